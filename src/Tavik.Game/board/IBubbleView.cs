using Tavik.Engine;

namespace Tavik;

/// <summary>The view of a board bubble as the board sees it: where it stands, the definition it shows and the
/// board bubble it shows. The views' side (<c>shooter/</c>) implements it and reads a bubble's view as its own
/// type.</summary>
public interface IBubbleView
{
    Transform transform { get; }

    /// <summary>The definition the view was last built from.</summary>
    BubbleDef ShownDef { get; }

    /// <summary>The board bubble the view shows; null for a view off the board.</summary>
    OnBoardBubble? ShownBubble { get; }

    void AttachToOnBoardBubble(OnBoardBubble bubble);

    /// <summary>Draws the view again from the definition (or the one it holds).</summary>
    void Construct(BubbleDef? def = null);
}

/// <summary>A view with an idle animation (the laser's sweep, the bomb's fuse).</summary>
public interface IBubbleIdleAnimation
{
    void PlayIdleAnimation();
    void StopIdleAnimation();
}

/// <summary>A view that turns to face a new direction (the laser).</summary>
public interface IBubbleTurnAnimation
{
    /// <summary>Turns about z to <paramref name="degrees"/> over <paramref name="seconds"/>.</summary>
    void PlayTurn(float degrees, float seconds);
}

/// <summary>A piece a bubble's view carries (its collider, timbo shell, blocker lid, smoke, wing, collectable,
/// cuttlefish, ink): the board only holds it, asks whether it is there and hands it back to the views.</summary>
public interface IBubbleViewPart
{
}

/// <summary>The wings of a winged bubble as the solve engine reads them: whether it flies, whether it flies to
/// a cell, and giving that cell up.</summary>
public interface IBubbleWingState : IBubbleViewPart
{
    bool IsFlying { get; }
    bool HasTarget { get; }
    void ClearTarget();
}

/// <summary>Presence of views and their parts as the engine's own test says it: a part that is an engine object
/// already destroyed counts as gone.</summary>
public static class BoardViewParts
{
    public static bool IsLive(object? part) => part is not null && (part is not EngineObject o || EngineObject.IsAlive(o));
}
