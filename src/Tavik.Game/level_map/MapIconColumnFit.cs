using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>Keeps a side bar's column of feature icons above the bottom band: when the shown icons stack taller
/// than the room from the column's top down to the band, the column is scaled down from its top corner, so the
/// last icon stays whole and can be tapped.</summary>
public sealed class MapIconColumnFit : Behaviour
{
    public const float kGap = 12f;

    /// <summary>The height kept free at the bar's foot (the bottom band).</summary>
    public float m_bottomReserve = LevelMapHud.kBottomBandHeight;

    protected override void LateUpdate()
    {
        var rt = (RectTransform)Transform;
        if (rt.Parent is not RectTransform bar) return;
        var group = GetComponent<VerticalLayoutGroup>();
        float stack = 0f;
        int shown = 0;
        // By index: enumerating a transform copies its children, and this runs every frame.
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var element = child.GameObject.GetComponent<LayoutElement>();
            stack += element != null && element.PreferredHeight > 0 ? element.PreferredHeight : ((RectTransform)child).SizeDelta.y;
            shown++;
        }
        if (shown > 1 && group != null) stack += group.Spacing * (shown - 1);
        float top = bar.Rect.height * rt.AnchorMin.y + rt.AnchoredPosition.y;
        float room = top - m_bottomReserve - kGap;
        float scale = stack > room && room > 0f ? room / stack : 1f;
        if (MathF.Abs(rt.LocalScale.x - scale) > 0.001f) rt.LocalScale = new Vector3(scale, scale, 1f);
    }
}
