namespace Tavik;

/// <summary>The level's own panels (<see cref="LevelPanelAttribute"/>, each marked in its own file): registered
/// by path and handed to a scene's panel manager in their order, so its GetOrCreatePanel finds them.</summary>
public static class LevelPanels
{
    private static readonly Lazy<PanelMarks.Entry<LevelPanelAttribute>[]> s_panels = new(() =>
        PanelMarks.Find<LevelPanelAttribute>().OrderBy(p => p.Mark.Order).ToArray());

    /// <summary>The panel types, in the order they are handed to a manager.</summary>
    public static IEnumerable<Type> PanelTypes => s_panels.Value.Select(p => p.Type);

    public static IEnumerable<string> TemplatePaths => s_panels.Value.Select(p => p.Path);

    public static void RegisterTemplates() => PanelMarks.RegisterTemplates(s_panels.Value);

    /// <summary>Adds the level's panel templates to the manager's list (once each).</summary>
    public static void AddTemplates(ScenePanelManager manager) => PanelMarks.AddTemplates(manager, s_panels.Value, nameof(LevelPanels));
}
