using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks the static builder of a feature's dialog (<c>static GameObject Build()</c> on the panel's own
/// class): its template is registered under <see cref="PanelMarkAttribute.TemplatePath"/> and handed to the
/// level's panel manager, so a feature declares its panels in its own folder.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class FeaturePanelAttribute : PanelMarkAttribute
{
    public FeaturePanelAttribute(string templatePath) : base(templatePath) { }
}

/// <summary>Marks the static builder of one of the level's own panels (revive, win, pause, …): registered and
/// handed to the level's panel manager before the features' dialogs, smaller <see cref="Order"/> first.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LevelPanelAttribute : PanelMarkAttribute
{
    public LevelPanelAttribute(string templatePath, int order) : base(templatePath) => Order = order;

    public int Order { get; }
}

/// <summary>Marks the static builder of a screen or panel whose template is registered when the app starts, for
/// code that loads it by path (the events' screens).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class AppPanelAttribute : PanelMarkAttribute
{
    public AppPanelAttribute(string templatePath) : base(templatePath) { }
}

/// <summary>Marks the static builder of a panel the level map opens: registered when the map is built.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class MapPanelAttribute : PanelMarkAttribute
{
    public MapPanelAttribute(string templatePath) : base(templatePath) { }
}

/// <summary>What the panel marks share: the path the marked builder's template is registered under.</summary>
public abstract class PanelMarkAttribute : Attribute
{
    protected PanelMarkAttribute(string templatePath) => TemplatePath = templatePath;

    public string TemplatePath { get; }
}

/// <summary>The marked panel builders of the game, found once per process, and what is done with them: their
/// templates registered by path and the panels handed to a scene's manager.</summary>
public static class PanelMarks
{
    public readonly record struct Entry<TMark>(string Path, Func<GameObject> Build, Type Type, TMark Mark);

    /// <summary>Every builder with the mark, in path order.</summary>
    public static Entry<TMark>[] Find<TMark>() where TMark : PanelMarkAttribute
    {
        var found = new List<Entry<TMark>>();
        // Only components are looked at: the search runs while a scene is first built.
        foreach (var type in typeof(PanelMarks).Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = method.GetCustomAttribute<TMark>(false);
                if (mark == null) continue;
                if (method.ReturnType != typeof(GameObject) || method.GetParameters().Length != 0)
                {
                    Log.Error("PanelMarks: {0}.{1} is not a panel's GameObject Build()", type.Name, method.Name);
                    continue;
                }
                found.Add(new Entry<TMark>(mark.TemplatePath, method.CreateDelegate<Func<GameObject>>(), type, mark));
            }
        }
        // One fixed order whatever the order of the code.
        found.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return found.ToArray();
    }

    public static void RegisterTemplates<TMark>(IEnumerable<Entry<TMark>> entries)
    {
        foreach (var e in entries)
            if (!Templates.IsRegistered(e.Path)) Templates.Register(e.Path, e.Build);
    }

    /// <summary>Registers the entries' templates and adds their panels to the manager's list, in the entries'
    /// order, each once.</summary>
    public static void AddTemplates<TMark>(ScenePanelManager manager, IEnumerable<Entry<TMark>> entries, string owner)
    {
        var list = entries as Entry<TMark>[] ?? entries.ToArray();
        RegisterTemplates(list);
        foreach (var e in list)
        {
            if (!typeof(UIPanel).IsAssignableFrom(e.Type)) continue;
            if (manager.m_panelPrefabList.Any(p => p != null && p.GetType() == e.Type)) continue;
            var template = Templates.Load(e.Path);
            var panel = template != null ? template.GetComponent(e.Type) as UIPanel : null;
            if (panel == null)
            {
                Log.Error("{0}: template {1} did not build", owner, e.Path);
                continue;
            }
            manager.m_panelPrefabList.Add(panel);
        }
    }
}

/// <summary>The code-made templates of the features' dialogs (<see cref="FeaturePanelAttribute"/>): registered by
/// path and handed to a scene's panel manager, so its GetOrCreatePanel finds them.</summary>
public static class FeaturePanels
{
    private static readonly Lazy<PanelMarks.Entry<FeaturePanelAttribute>[]> s_panels = new(PanelMarks.Find<FeaturePanelAttribute>);

    public static IEnumerable<string> TemplatePaths => s_panels.Value.Select(p => p.Path);

    /// <summary>The panel types, in the order they are handed to a manager.</summary>
    public static IEnumerable<Type> PanelTypes => s_panels.Value.Select(p => p.Type);

    public static void RegisterTemplates() => PanelMarks.RegisterTemplates(s_panels.Value);

    /// <summary>Adds the features' panel templates to the manager's list (once each).</summary>
    public static void AddTemplates(ScenePanelManager manager) => PanelMarks.AddTemplates(manager, s_panels.Value, nameof(FeaturePanels));
}

/// <summary>The templates of the panels the map opens (<see cref="MapPanelAttribute"/>).</summary>
public static class MapPanels
{
    private static readonly Lazy<PanelMarks.Entry<MapPanelAttribute>[]> s_panels = new(PanelMarks.Find<MapPanelAttribute>);

    public static IEnumerable<string> TemplatePaths => s_panels.Value.Select(p => p.Path);

    public static void RegisterTemplates() => PanelMarks.RegisterTemplates(s_panels.Value);
}

/// <summary>The templates registered when the app starts (<see cref="AppPanelAttribute"/>).</summary>
public static class AppPanels
{
    private static readonly Lazy<PanelMarks.Entry<AppPanelAttribute>[]> s_panels = new(PanelMarks.Find<AppPanelAttribute>);

    public static IEnumerable<string> TemplatePaths => s_panels.Value.Select(p => p.Path);

    public static void RegisterTemplates() => PanelMarks.RegisterTemplates(s_panels.Value);
}
