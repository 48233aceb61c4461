using System.Collections;
using System.Reflection;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>Marks a static method <c>void Build(LevelMap map, RectTransform mapContent)</c> that adds a part to the
/// map's world while the map scene is built (the king-level area at the map's top is one).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class MapWorldPartAttribute : Attribute
{
}

/// <summary>The king-level area at the top of the map, as the map's arrival drives it: it opens when the whole
/// campaign is complete (the indicator then stands on it and the play button names the current king level)
/// and closes again when new campaign levels make the campaign incomplete. The king levels' feature derives
/// from this and sets <see cref="LevelMap.m_kingLevelArea"/> from a <see cref="MapWorldPartAttribute"/> method.</summary>
public abstract class MapKingLevelArea : Behaviour
{
    /// <summary>Where the indicator stands while the area is open.</summary>
    public RectTransform? m_indicatorTransform;

    /// <summary>Height the area takes at the map's top, map units.</summary>
    public virtual float Height => LevelMap.kKingLevelViewHeight;

    /// <summary>Whether the area belongs on this map at all (asked once the catalogue is loaded); an area that
    /// does not is hidden and the map ends with the coming-soon sign.</summary>
    public virtual bool IsAvailable() => true;

    /// <summary>Lays the area out for the viewport (world bounds) before the map's size is taken from <see cref="Height"/>.</summary>
    public virtual void Layout(Bounds viewport) { }

    public abstract bool IsOpen();
    public abstract void SetOpen();
    public abstract void SetClose();
    /// <summary>The king level the play button starts while the area is open.</summary>
    public abstract LevelName GetCurrentLevel();
    public abstract void SetCloseState();
    public abstract void SetOpenState();
    public abstract void SetStatePrepareOpen();

    /// <summary>The panel that tells the player the king levels have opened; the map holds itself meanwhile.</summary>
    public virtual IEnumerator ShowKingLevelUnlockCo(LevelMap map)
    {
        yield break;
    }

    /// <summary>The world-part methods of the game, found once.</summary>
    public static readonly IReadOnlyList<MethodInfo> kWorldParts = FindWorldParts();

    private static MethodInfo[] FindWorldParts()
    {
        var found = new List<MethodInfo>();
        foreach (var method in MarkedMethods.With<MapWorldPartAttribute>())
        {
            var ps = method.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType != typeof(LevelMap) || ps[1].ParameterType != typeof(RectTransform))
            {
                Log.Warning("LevelMap: {0}.{1} is not void (LevelMap, RectTransform) and adds nothing", method.DeclaringType!.Name, method.Name);
                continue;
            }
            found.Add(method);
        }
        found.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + a.Name, b.DeclaringType!.FullName + b.Name));
        return found.ToArray();
    }

    /// <summary>Adds every feature's world part; a failing one is logged and skipped.</summary>
    public static void BuildWorldParts(LevelMap map, RectTransform mapContent)
    {
        foreach (var method in kWorldParts)
        {
            try { method.Invoke(null, new object[] { map, mapContent }); }
            catch (TargetInvocationException e)
            {
                Log.Error("LevelMap: the world part of {0} could not be made: {1}", method.DeclaringType!.Name, e.InnerException?.Message ?? e.Message);
            }
        }
    }
}
