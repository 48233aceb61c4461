using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks a static <c>void Build(Scene scene)</c> as a scene that can be opened on its own in the window
/// (the program's <c>--scene NAME</c>), so what a demo or a test builds can be looked at rather than only read.
/// The scene builds everything it needs itself: no App, no saves (a scene that is the game itself, as the level
/// tests' world is, boots it the way the program does). A scene that takes a choice (which level,
/// which panel: <c>--scene NAME:CHOICE</c>) is a <c>void Build(Scene scene, string? choice)</c> and names the
/// choice in <see cref="Choice"/>; <see cref="Check"/> may name a static <c>string? Check(string? choice)</c> of the
/// same class that returns what is wrong with a choice (null when it is good), so a bad one is refused before the
/// window opens.</summary>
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
    /// <summary>What the choice after the colon is, for the list of scenes (e.g. "N"); null for a scene without one.</summary>
    public string? Choice { get; init; }
    /// <summary>The name of the static method that checks a choice, or null when any choice is taken.</summary>
    public string? Check { get; init; }
}

/// <summary>The watchable scenes found in a set of assemblies, and opening one in place of the game.</summary>
public static class WatchableScenes
{
    public sealed record Entry(string Name, string About, Action<Scene, string?> Build)
    {
        /// <summary>What the choice after the colon is; null when the scene takes none.</summary>
        public string? Choice { get; init; }
        /// <summary>What is wrong with a choice, or null when it is good.</summary>
        public Func<string?, string?>? Check { get; init; }

        /// <summary>The name as it is written on the command line, with its choice.</summary>
        public string Usage => Choice == null ? Name : Name + "[:" + Choice + "]";
    }

    /// <summary>Between a scene's name and its choice on the command line.</summary>
    public const char kChoiceSeparator = ':';

    /// <summary>Every marked builder, sorted by name. A mark on a method of the wrong shape (or naming a check it
    /// does not have), or a name taken twice, is logged and left out (the first one found keeps the name).</summary>
    public static List<Entry> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<Entry>();
        foreach (var assembly in assemblies.Distinct())
            foreach (var method in MarkedIn(assembly))
            {
                var mark = method.GetCustomAttribute<WatchableSceneAttribute>()!;
                var entry = EntryOf(method, mark);
                if (entry == null) continue;
                if (found.Any(e => string.Equals(e.Name, mark.Name, StringComparison.OrdinalIgnoreCase)))
                {
                    Log.Error("WatchableScenes: the name {0} is taken twice; {1}.{2} is left out", mark.Name, method.DeclaringType?.Name ?? "?", method.Name);
                    continue;
                }
                found.Add(entry);
            }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    private static Entry? EntryOf(MethodInfo method, WatchableSceneAttribute mark)
    {
        string where = (method.DeclaringType?.Name ?? "?") + "." + method.Name;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        bool takesChoice = mark.Choice != null;
        var shape = takesChoice ? new[] { typeof(Scene), typeof(string) } : new[] { typeof(Scene) };
        if (method.ReturnType != typeof(void) || !parameters.SequenceEqual(shape))
        {
            Log.Error("WatchableScenes: {0} is marked but is not a static void Build({1})", where, takesChoice ? "Scene, string" : "Scene");
            return null;
        }
        Action<Scene, string?> build;
        if (takesChoice) build = method.CreateDelegate<Action<Scene, string?>>();
        else
        {
            var plain = method.CreateDelegate<Action<Scene>>();
            build = (scene, _) => plain(scene);
        }
        Func<string?, string?>? check = null;
        if (mark.Check != null)
        {
            var checker = method.DeclaringType?.GetMethod(mark.Check, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(string) });
            if (checker == null || checker.ReturnType != typeof(string))
            {
                Log.Error("WatchableScenes: {0} names the check {1}, which is not a static string? {1}(string?) beside it", where, mark.Check);
                return null;
            }
            check = checker.CreateDelegate<Func<string?, string?>>();
        }
        return new Entry(mark.Name, mark.About, build) { Choice = mark.Choice, Check = check };
    }

    /// <summary>The scene of that name (any letter case), or null. A choice after the colon is not part of the name.</summary>
    public static Entry? Lookup(IEnumerable<Entry> scenes, string name)
    {
        string bare = Split(name).name;
        return scenes.FirstOrDefault(e => string.Equals(e.Name, bare, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The name and the choice (null when there is no colon, or nothing after it) of a command-line scene.</summary>
    public static (string name, string? choice) Split(string text)
    {
        int at = text.IndexOf(kChoiceSeparator);
        if (at < 0) return (text.Trim(), null);
        string choice = text[(at + 1)..].Trim();
        return (text[..at].Trim(), choice.Length == 0 ? null : choice);
    }

    /// <summary>What is wrong with opening the scene with this choice, or null when it may open: a choice given to a
    /// scene that takes none, or one its check refuses.</summary>
    public static string? Problem(Entry scene, string? choice)
    {
        if (choice != null && scene.Choice == null) return $"the scene {scene.Name} takes no choice (':{choice}')";
        string? problem;
        try { problem = scene.Check?.Invoke(choice); }
        catch (Exception e) { problem = "its check failed: " + e.Message; }
        return problem == null ? null : $"the scene {scene.Name} cannot open with '{choice}': {problem}";
    }

    /// <summary>The names with their lines, one a line, for the usage text.</summary>
    public static string Describe(IEnumerable<Entry> scenes)
    {
        var list = scenes.ToList();
        int width = list.Count == 0 ? 0 : list.Max(e => e.Usage.Length);
        return string.Join("\n", list.Select(e => "  " + e.Usage.PadRight(width) + "  " + e.About));
    }

    /// <summary>Registers the scene and asks for it as the only scene: it is built on the next frame, with the choice.</summary>
    public static void Open(Entry scene, string? choice = null)
    {
        // Registered again each time: the builder carries this opening's choice.
        SceneManager.Register(scene.Name, s => scene.Build(s, choice));
        if (choice == null) Log.Info("WatchableScenes: opening {0}", scene.Name);
        else Log.Info("WatchableScenes: opening {0} with {1}", scene.Name, choice);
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
