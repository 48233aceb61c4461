using Tavik.Engine;

namespace Tavik;

/// <summary>A scrolling list inside a rectangle: a clipping viewport that catches drags anywhere in it, and a
/// content rectangle pinned to the start of the scroll direction for the rows to go in.</summary>
public readonly record struct ScrollArea(ScrollRect scroll, RectTransform viewport, RectTransform content, RectMask2D mask, Image catcher)
{
    /// <summary>Builds the area under <paramref name="owner"/>, which gets the scroll component; rows scroll along
    /// one axis, and the content starts <paramref name="length"/> long.</summary>
    public static ScrollArea Create(RectTransform owner, string contentName, bool vertical, float length)
    {
        var viewport = UIObjects.Create("Viewport", owner);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch();
        var mask = viewport.AddComponent<RectMask2D>();
        // Drags anywhere in the list scroll it, not only on its rows.
        var catcher = viewport.AddComponent<Image>();
        catcher.Color = Color.clear;
        var list = UIObjects.Create(contentName, vrt);
        var crt = (RectTransform)list.Transform;
        if (vertical)
        {
            crt.AnchorMin = new Vector2(0, 1);
            crt.AnchorMax = new Vector2(1, 1);
            crt.Pivot = new Vector2(0.5f, 1);
            crt.SizeDelta = new Vector2(0, length);
        }
        else
        {
            crt.AnchorMin = new Vector2(0, 0);
            crt.AnchorMax = new Vector2(0, 1);
            crt.Pivot = new Vector2(0, 0.5f);
            crt.SizeDelta = new Vector2(length, 0);
        }
        crt.AnchoredPosition = Vector2.zero;
        var scroll = owner.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = vrt;
        scroll.Content = crt;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return new ScrollArea(scroll, vrt, crt, mask, catcher);
    }
}
