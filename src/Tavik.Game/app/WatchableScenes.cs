using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks a static <c>void Build(Scene scene)</c> as a scene that can be opened on its own in the window
/// (the program's <c>--scene NAME</c>), so what a demo or a test builds can be looked at rather than only read.
/// The scene builds everything it needs itself: no App, no saves.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WatchableSceneAttribute : Attribute
{
    public WatchableSceneAttribute(string name, string about)
    {
        Name = name;
        About = about;
    }

    public string Name { get; }
    /// <summary>One line for the list of scenes.</summary>
    public string About { get; }
}

/// <summary>The watchable scenes found in a set of assemblies, and opening one in place of the game.</summary>
public static class WatchableScenes
{
    public sealed record Entry(string Name, string About, Action<Scene> Build);

    /// <summary>Every marked builder, sorted by name. A mark on a method of the wrong shape, or a name taken
    /// twice, is logged and left out (the first one found keeps the name).</summary>
    public static List<Entry> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<Entry>();
        foreach (var assembly in assemblies.Distinct())
            foreach (var method in MarkedIn(assembly))
            {
                var mark = method.GetCustomAttribute<WatchableSceneAttribute>()!;
                if (method.ReturnType != typeof(void) || method.GetParameters() is not [{ ParameterType: var p }] || p != typeof(Scene))
                {
                    Log.Error("WatchableScenes: {0}.{1} is marked but is not a static void Build(Scene)", method.DeclaringType?.Name ?? "?", method.Name);
                    continue;
                }
                if (found.Any(e => string.Equals(e.Name, mark.Name, StringComparison.OrdinalIgnoreCase)))
                {
                    Log.Error("WatchableScenes: the name {0} is taken twice; {1}.{2} is left out", mark.Name, method.DeclaringType?.Name ?? "?", method.Name);
                    continue;
                }
                found.Add(new Entry(mark.Name, mark.About, method.CreateDelegate<Action<Scene>>()));
            }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    /// <summary>The scene of that name (any letter case), or null.</summary>
    public static Entry? Lookup(IEnumerable<Entry> scenes, string name) =>
        scenes.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The names with their lines, one a line, for the usage text.</summary>
    public static string Describe(IEnumerable<Entry> scenes)
    {
        var list = scenes.ToList();
        int width = list.Count == 0 ? 0 : list.Max(e => e.Name.Length);
        return string.Join("\n", list.Select(e => "  " + e.Name.PadRight(width) + "  " + e.About));
    }

    /// <summary>Registers the scene and asks for it as the only scene: it is built on the next frame.</summary>
    public static void Open(Entry scene)
    {
        if (!Runtime.Current.Scenes.IsRegistered(scene.Name)) SceneManager.Register(scene.Name, scene.Build);
        Log.Info("WatchableScenes: opening {0}", scene.Name);
        SceneManager.LoadSceneAsync(scene.Name, LoadSceneMode.Single);
    }

    private static IEnumerable<MethodInfo> MarkedIn(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (method.IsDefined(typeof(WatchableSceneAttribute), false)) yield return method;
    }
}
