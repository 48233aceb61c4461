/*
 * Gives board bubbles of several kinds the effect that plays when they burst. Each kind's
 * PlayBurstAnimation asks BubbleBurst.Effects for the effect manager and does nothing when that
 * returns null. Colour, gem, rainbow and chameleon bursts are placed by boardPosition, while
 * empty, ice and wood bursts use the world position of the bubble's view. The methods only start
 * effects and change no bubble state.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A board kind that plays its own burst when it is destroyed.</summary>
public interface IBubbleBurstAnimation
{
    void PlayBurstAnimation(EffectCauseReason reason);
}

/// <summary>What made a bubble burst; the burst effects pick their sound and look from it.</summary>
public enum EffectCauseReason
{
    None = 0,
    DirectionalLaser = 1,
    Lightening = 2,
    ColorMatch = 3,
    Bomb = 4,
    Rainbow = 5,
    Tint = 6,
    PlayerBubbleCollide = 7,
}

/// <summary>Shared helpers of the burst animations: the effect manager of the running game, when there is one.</summary>
internal static class BubbleBurst
{
    /// <summary>
    /// Null when the bubble has no bubble system or that system has no effect manager, so each
    /// caller must check before playing.
    /// </summary>
    public static IBoardEffects? Effects(OnBoardBubble bubble)
    {
        var system = bubble.bubbleSystem;
        if (system == null) return null;
        var effects = system.m_effectManager;
        return effects != null ? effects : null;
    }

    /// <summary>
    /// True for ColorMatch and Rainbow alone; a Bomb or Lightening burst, for example, gives false.
    /// </summary>
    public static bool WithColorSound(EffectCauseReason reason) =>
        reason == EffectCauseReason.ColorMatch || reason == EffectCauseReason.Rainbow;

    /// <summary>
    /// Needs a live view to give a real position; without one the result is Vector3.zero, not null.
    /// </summary>
    public static Vector3 ViewWorldPosition(OnBoardBubble bubble) =>
        BoardViewParts.IsLive(bubble.view) ? bubble.view!.transform.Position : Vector3.zero;
}

public class OnBoardColorBubble : OnBoardBubble, IBubbleBurstAnimation
{
    /// <summary>
    /// The reason affects only the sound flag; the colour comes from the bubble's definition.
    /// </summary>
    public virtual void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        if (effects != null) effects.PlayColorMatch(boardPosition, def.color, BubbleBurst.WithColorSound(reason));
    }
}

public class OnBoardSwitchBubble : OnBoardColorBubble
{
}

public class OnBoardGemBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        // The flag is fixed at false, so even a ColorMatch reason does not turn it on.
        if (effects != null) effects.PlayColorMatch(boardPosition, def.color, false);
    }
}

public class OnBoardRainbowBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        // The colour is drawn afresh for each burst and def.color is not read; the flag is true
        // whatever the reason.
        if (effects != null) effects.PlayColorMatch(boardPosition, (byte)Rand.Range(1, 9), true);
    }
}

public class OnBoardChameleonBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        if (effects == null) return;
        // While the view is live, the face it shows decides the effect; otherwise the definition's
        // fragileColor stands in.
        byte face = BoardViewParts.IsLive(view) ? view!.ShownDef.fragileColor : def.fragileColor;
        effects.PlayChameleon(boardPosition, face);
    }
}

public class OnBoardEmptyBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        if (effects != null) effects.PlaySoapBubbleBurstWorld(BubbleBurst.ViewWorldPosition(this), true);
    }
}

public class OnBoardIceBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        if (effects != null) effects.PlayIceBurstWorld(BubbleBurst.ViewWorldPosition(this));
    }
}

public class OnBoardWoodBubble : OnBoardBubble, IBubbleBurstAnimation
{
    public void PlayBurstAnimation(EffectCauseReason reason)
    {
        var effects = BubbleBurst.Effects(this);
        if (effects != null) effects.PlayWoodBurstWorld(BubbleBurst.ViewWorldPosition(this));
    }
}
