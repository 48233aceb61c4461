using Tavik.Engine;

namespace Tavik;

/// <summary>The modified bubbles' flip on screen: the sign shrinks and grows back, rebuilt at its smallest.</summary>
public sealed class ModifiedBubbleLook : ControllerView<ModifiedBubbleController>, IBubbleFlipLook
{
    protected override void Attach(ModifiedBubbleController controller) => controller.m_look = this;

    public void SetScale(OnBoardBubble bubble, float scale)
    {
        var view = BoardViews.Of<ModifiedBubbleView>(bubble);
        var sprite = view != null ? view.CahcedMainRendererTransform : null;
        if (sprite != null) sprite.LocalScale = new Vector3(scale, scale, scale);
    }

    public void Show(OnBoardBubble bubble)
    {
        var view = BoardViews.Of(bubble);
        if (view != null) view.Construct();
    }
}

/// <summary>The chameleons' change on screen: the bubble shrinks, shows its new colour and grows back.</summary>
public sealed class ChameleonLook : ControllerView<ColorBubbleController>, IBubbleFlipLook
{
    protected override void Attach(ColorBubbleController controller) => controller.m_look = this;

    public void SetScale(OnBoardBubble bubble, float scale)
    {
        var view = BoardViews.Of<ColorBubbleView>(bubble);
        if (view == null || view.m_baseTransform == null) return;
        view.m_baseTransform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void Show(OnBoardBubble bubble)
    {
        var view = BoardViews.Of<ColorBubbleView>(bubble);
        if (view != null) view.Construct(bubble.def);
    }
}

/// <summary>The switch bubbles on screen: rebuilt from their state, their colour part shrinking and growing
/// back around a change of colour.</summary>
public sealed class SwitchBubbleLook : ControllerView<SwitchBubbleController>, ISwitchLook
{
    protected override void Attach(SwitchBubbleController controller) => controller.m_look = this;

    public void Show(OnBoardBubble bubble)
    {
        var view = BoardViews.Of(bubble);
        if (view != null) view.Construct();
    }

    public bool CanAnimate(OnBoardBubble bubble) => BoardViews.Of(bubble) is SwitchBubbleView;

    public void TweenColor(OnBoardBubble bubble, float scale)
    {
        if (BoardViews.Of(bubble) is SwitchBubbleView view && view.m_colorRenderer != null)
            view.m_colorRenderer.transform.DOScale(scale, SwitchBubbleController.kColorTweenDuration);
    }
}
