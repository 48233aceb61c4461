using Tavik.Engine;

namespace Tavik;

/// <summary>Pieces the event screens share: a vertical scroll list clipped to its box.</summary>
public static class EventUi
{
    /// <summary>A scroll view of the given size in the current layout; its content is anchored to the top and
    /// children are placed on it freely.</summary>
    public static (ScrollRect scroll, RectTransform content) ScrollList(UiKit ui, string name, float width, float height, Color? back = null)
    {
        var area = ScrollArea.Create(ui.Box(name, width, height), "Content", vertical: true, height);
        area.catcher.Color = back ?? Color.clear;
        area.catcher.CornerRadius = back != null ? 30f : 0f;
        return (area.scroll, area.content);
    }

    /// <summary>A round badge with a number, for ranks and steps.</summary>
    public static Label Badge(UiKit ui, string name, Color color, float size, Vector2 position, out Image disc)
    {
        disc = ui.ImageAt(name, PanelArt.Disc(), size, size, position);
        disc.Color = color;
        Label label = null!;
        ui.Under(disc.Transform, () => label = UiKit.Fill(ui.Outlined("Number", "", size * 0.45f, size, size)));
        return label;
    }
}
