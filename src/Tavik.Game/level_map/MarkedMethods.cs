using System.Reflection;

namespace Tavik.LevelMapNS;

/// <summary>The game's static methods that mark themselves as a feature's part of the map (world parts, side-bar
/// icons, arrival steps), found in one pass over the game's code rather than one pass per kind. The pass only
/// reads the code, so it starts on a worker at boot and is waited for where a list is first needed.</summary>
public static class MarkedMethods
{
    private static readonly Type[] s_marks = { typeof(MapWorldPartAttribute), typeof(MapEntryIconAttribute), typeof(MapArrivalStepAttribute) };

    private static readonly Lazy<Dictionary<Type, List<MethodInfo>>> s_found = new(Scan);

    /// <summary>Starts the pass on a worker, unless it is done or under way.</summary>
    public static void ScanAhead()
    {
        if (s_found.IsValueCreated) return;
        ThreadPool.QueueUserWorkItem(static found =>
        {
            // A failure is met again where a list is asked for.
            try { _ = found.Value; }
            catch (Exception) { }
        }, s_found, preferLocal: false);
    }

    /// <summary>The static methods carrying <typeparamref name="TMark"/>, in the order the game's types and their
    /// methods are listed.</summary>
    public static IReadOnlyList<MethodInfo> With<TMark>() where TMark : Attribute =>
        s_found.Value.TryGetValue(typeof(TMark), out var list) ? list : throw new ArgumentException(typeof(TMark).Name + " is not a map mark");

    private static Dictionary<Type, List<MethodInfo>> Scan()
    {
        var found = s_marks.ToDictionary(t => t, _ => new List<MethodInfo>());
        foreach (var type in typeof(MarkedMethods).Assembly.GetTypes())
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                foreach (var mark in s_marks)
                    if (method.IsDefined(mark, false)) found[mark].Add(method);
            }
        return found;
    }
}
