using Tavik.Engine;

namespace Tavik;

/// <summary>Pieces the event screens share: a vertical scroll list clipped to its box.</summary>
public static class EventUi
{
    /// <summary>A scroll view of the given size in the current layout; its content is anchored to the top and
    /// children are placed on it freely.</summary>
    public static (ScrollRect scroll, RectTransform content) ScrollList(UiKit ui, string name, float width, float height, Color? back = null)
    {
        var box = ui.Box(name, width, height);
        var viewport = UIObjects.Create("Viewport", box);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch();
        viewport.AddComponent<RectMask2D>();
        var catcher = viewport.AddComponent<Image>();
        catcher.Color = back ?? Color.clear;
        catcher.CornerRadius = back != null ? 30f : 0f;
        var list = UIObjects.Create("Content", vrt);
        var crt = (RectTransform)list.Transform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, height);
        crt.AnchoredPosition = Vector2.zero;
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = vrt;
        scroll.Content = crt;
        scroll.Horizontal = false;
        return (scroll, crt);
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
