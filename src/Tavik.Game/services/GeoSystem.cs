using Tavik.Engine;

namespace Tavik;

/// <summary>Keeps the device's country for other systems, as the platform gives it.</summary>
[AppSystem(210)]
public sealed class GeoSystem : GameSystem<GeoSystem>
{
    public string m_countryCode = "";

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(m_countryCode)) InitGeo();
    }

    public void InitGeo() => m_countryCode = PlatformSupport.Instance.GetDeviceCountryCode() ?? "";

    /// <summary>The stored code, asked for first when there is none.</summary>
    public string GetCountryCode()
    {
        if (string.IsNullOrEmpty(m_countryCode)) InitGeo();
        return m_countryCode;
    }
}
