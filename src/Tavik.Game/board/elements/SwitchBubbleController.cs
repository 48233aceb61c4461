using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the switch bubbles' view half shows.</summary>
public interface ISwitchLook
{
    /// <summary>The bubble's picture built again from its state.</summary>
    void Show(OnBoardBubble bubble);

    /// <summary>True when the bubble's picture can play the colour change; else the colour changes at once.</summary>
    bool CanAnimate(OnBoardBubble bubble);

    /// <summary>Tweens the colour part of the picture to a scale over <see cref="SwitchBubbleController.kColorTweenDuration"/>.</summary>
    void TweenColor(OnBoardBubble bubble, float scale);
}

/// <summary>The switch bubbles follow the turret's loaded bubble: they take its colour, and go dark while it
/// has none. They share one state; the first switch bubble of the board stands for all.</summary>
[BoardElement(40)]
public class SwitchBubbleController : BubbleController
{
    public const float kColorShrinkScale = 0.6f;
    public const float kColorTweenDuration = 0.12f;

    /// <summary>Set by the view half.</summary>
    public ISwitchLook? m_look;

    private LinkedList<OnBoardBubble>? Switches
    {
        get
        {
            var board = m_bubbleSystem != null ? m_bubbleSystem.m_board : null;
            return board != null ? board.GetKind(BubblePrefab.Type.Switch) : null;
        }
    }

    public bool HasBubble()
    {
        var switches = Switches;
        return switches != null && switches.Count > 0;
    }

    public byte PeekColor()
    {
        var first = Switches?.First;
        return first != null ? first.Value.def.color : BubbleDef.kNoColorIndex;
    }

    public bool PeekIsOff()
    {
        var first = Switches?.First;
        return first != null && first.Value.def.HasAnyTag(BubbleTagDef.Tag.SwitchOff);
    }

    public void SwithOn() => m_bubbleSystem.StartRoutine(SwitchOnCo());

    private IEnumerator SwitchOnCo()
    {
        SetOff(false);
        yield break;
    }

    public void SwitchOff() => SetOff(true);

    private void SetOff(bool off)
    {
        var switches = Switches;
        if (switches == null) return;
        for (var node = switches.First; node != null; node = node.Next)
        {
            var bubble = node.Value;
            if (off) bubble.def.AddTag(BubbleTagDef.Tag.SwitchOff);
            else bubble.def.RemoveTag(BubbleTagDef.Tag.SwitchOff);
            bubble.NoteColorChanged();
            m_look?.Show(bubble);
        }
    }

    public void ChangeColor(byte color, bool instant) => m_bubbleSystem.StartRoutine(ChangeColorCo(color, instant));

    private IEnumerator ChangeColorCo(byte color, bool instant)
    {
        // One lock per change, so an overlapping change cannot release another's.
        var busyLock = new object();
        m_bubbleSystem.AddBusyLock(busyLock);
        var animated = ListPool<OnBoardBubble>.Get();
        try
        {
            var manager = m_bubbleSystem.m_boardManager;
            int top = manager != null ? manager.GetVisibleTopRow(true, 2) : int.MaxValue;
            var switches = Switches;
            if (switches != null)
                for (var node = switches.First; node != null; node = node.Next)
                {
                    var bubble = node.Value;
                    if (instant || bubble.pos.y > top || m_look == null || !m_look.CanAnimate(bubble)) SetColor(bubble, color);
                    else animated.Add(bubble);
                }
            if (animated.Count == 0) yield break;
            yield return null;
            foreach (var bubble in animated) m_look!.TweenColor(bubble, kColorShrinkScale);
            yield return new WaitSeconds(kColorTweenDuration);
            foreach (var bubble in animated)
            {
                SetColor(bubble, color);
                m_look!.TweenColor(bubble, 1f);
            }
            yield return new WaitSeconds(kColorTweenDuration);
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(animated);
            m_bubbleSystem.RemoveBusyLock(busyLock);
        }
    }

    private void SetColor(OnBoardBubble bubble, byte color)
    {
        bubble.def.color = color;
        bubble.NoteColorChanged();
        m_look?.Show(bubble);
    }
}
