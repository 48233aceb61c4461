using Tavik.Engine;

namespace Tavik;

// Stand-in until the services work lands: it counts the pictures of the "AvatarIconLibrary" resource.
// Until then there are no pictures, so every saved id is replaced and the random id is 0.
/// <summary>The avatar pictures.</summary>
public sealed class AvatarIconManager
{
    private static AvatarIconManager? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<AvatarIconManager?> s_instanceSlot = new();

    public static AvatarIconManager Instance => s_instance ??= new AvatarIconManager();

    /// <summary>Number of avatar pictures.</summary>
    public int Count => 0;

    /// <summary>True when 0 ≤ id &lt; the number of pictures.</summary>
    public bool IsIdValid(int id) => id >= 0 && id < Count;

    /// <summary>A random picture index; 0 when there is none.</summary>
    public int GetRandomId() => Count > 0 ? Tavik.Engine.Rand.Range(0, Count) : 0;
}
