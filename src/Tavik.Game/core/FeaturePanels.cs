using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks the static builder of a feature's dialog (<c>static GameObject Build()</c> on the panel's own
/// class): its template is registered under <see cref="TemplatePath"/> and handed to the level's panel manager,
/// so a feature declares its panels in its own folder.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class FeaturePanelAttribute : Attribute
{
    public FeaturePanelAttribute(string templatePath) => TemplatePath = templatePath;

    public string TemplatePath { get; }
}

/// <summary>The code-made templates of the features' dialogs (<see cref="FeaturePanelAttribute"/>): registered by
/// path and handed to a scene's panel manager, so its GetOrCreatePanel finds them.</summary>
public static class FeaturePanels
{
    private readonly record struct Entry(string Path, Func<GameObject> Build, Type Type);

    private static readonly Lazy<Entry[]> s_panels = new(Scan);

    public static IEnumerable<string> TemplatePaths => s_panels.Value.Select(p => p.Path);

    /// <summary>The panel types, in the order they are handed to a manager.</summary>
    public static IEnumerable<Type> PanelTypes => s_panels.Value.Select(p => p.Type);

    public static void RegisterTemplates()
    {
        foreach (var (path, build, _) in s_panels.Value)
            if (!Templates.IsRegistered(path)) Templates.Register(path, build);
    }

    /// <summary>Adds the features' panel templates to the manager's list (once each).</summary>
    public static void AddTemplates(ScenePanelManager manager)
    {
        RegisterTemplates();
        foreach (var (path, _, type) in s_panels.Value)
        {
            if (manager.m_panelPrefabList.Any(p => p != null && p.GetType() == type)) continue;
            var template = Templates.Load(path);
            var panel = template != null ? template.GetComponent(type) as UIPanel : null;
            if (panel == null)
            {
                Log.Error("FeaturePanels: template {0} did not build", path);
                continue;
            }
            manager.m_panelPrefabList.Add(panel);
        }
    }

    private static Entry[] Scan()
    {
        var found = new List<Entry>();
        // Only panel classes are looked at: the search runs while the level's scene is first built.
        foreach (var type in typeof(FeaturePanels).Assembly.GetTypes())
        {
            if (!typeof(UIPanel).IsAssignableFrom(type)) continue;
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = method.GetCustomAttribute<FeaturePanelAttribute>(false);
                if (mark == null) continue;
                if (method.ReturnType != typeof(GameObject) || method.GetParameters().Length != 0)
                {
                    Log.Error("FeaturePanels: {0}.{1} is not a panel's GameObject Build()", type.Name, method.Name);
                    continue;
                }
                found.Add(new Entry(mark.TemplatePath, method.CreateDelegate<Func<GameObject>>(), type));
            }
        }
        // One fixed order whatever the order of the code.
        found.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return found.ToArray();
    }
}
