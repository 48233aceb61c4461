using Tavik.Engine;

namespace Tavik;

/// <summary>A wheel's turn on screen: its body turns, the bubbles it carries slide to their new cells.</summary>
public sealed class WheelLook : ControllerView<WheelController>, IWheelLook
{
    protected override void Attach(WheelController controller) => controller.m_look = this;

    public void TurnBody(OnBoardBubble wheel, float degrees)
    {
        var view = BoardViews.Of<WheelBubbleView>(wheel);
        if (view != null && view.m_bodyTransform != null)
            view.m_bodyTransform.LocalRotation = Quaternion.Euler(0f, 0f, -degrees);
    }

    public void Place(OnBoardBubble bubble, Vector3 boardPosition)
    {
        var view = BoardViews.Of(bubble);
        if (view != null) view.transform.LocalPosition = boardPosition;
    }
}
