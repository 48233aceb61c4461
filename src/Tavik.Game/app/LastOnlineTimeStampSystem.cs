using Tavik.Engine;

namespace Tavik;

// Stand-in until the offline-time issue lands: that issue stores the moment of every pause under
// "lastOnlineTimeStamp" and works out the seconds away on resume and at start-up. Until then nothing is
// measured, so the app hands over only what is put here.
/// <summary>The source of the seconds the app spent away.</summary>
public sealed class LastOnlineTimeStampSystem : Behaviour
{
    public const string kOnlineTimeStamp = "lastOnlineTimeStamp";

    /// <summary>Seconds away not yet handed over.</summary>
    public float m_offlineTime;

    public float GetOfflineTime() => m_offlineTime;

    public void ClearOfflineTime() => m_offlineTime = 0f;
}
