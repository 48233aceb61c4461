using Tavik.Engine;

namespace Tavik;

/// <summary>What the board asks of the views of its bubbles: made from the views' pools, fitted with the parts
/// the bubble's kind and tags call for, and given back. The views' side answers it
/// (<c>shooter/BoardBubbleViewFactory.cs</c>); the board decides when, the views how.</summary>
public interface IBoardBubbleViews
{
    /// <summary>A built view of the definition under <paramref name="parent"/>; null when none can be made.</summary>
    IBubbleView? CreateView(BubbleDef def, Transform parent);
    /// <summary>Back to its pool; nothing happens without pools (the scene is going).</summary>
    void RecycleView(IBubbleView view);

    /// <summary>The bubble's collider in the board's physics under <paramref name="physicsRoot"/>, on the layer;
    /// null for a shape without one.</summary>
    IBubbleViewPart? CreateCollider(BubbleDef def, Transform physicsRoot, int layer);
    /// <summary>The collider at the bubble's board place, at the views' scale, turned as given, pointing back to
    /// the bubble.</summary>
    void PlaceCollider(IBubbleViewPart collider, OnBoardBubble bubble, Quaternion rotation);
    /// <summary>A falling bubble's collider goes with its view (one is made if it gave its own up).</summary>
    void FitFallingCollider(OnBoardBubble bubble, IBubbleView view);
    void RecycleCollider(IBubbleViewPart collider);

    /// <summary>The timbo shell drawn over the bubble's view.</summary>
    IBubbleViewPart CreateTimbo(OnBoardBubble bubble, IBubbleView view);
    void RemoveTimbo(IBubbleViewPart timbo);

    /// <summary>The blocker lid over the view, open or closed; drawn at the view's own order or the default.</summary>
    IBubbleViewPart CreateBlocker(IBubbleView view, bool closed, int defaultOrder);
    /// <summary>Gives back an extra sprite drawn on a view (a blocker lid, an ink blot).</summary>
    void RecycleOverlay(IBubbleViewPart overlay);

    IBubbleViewPart CreateCuttleFish(IBubbleView view);
    void RecycleCuttleFish(IBubbleViewPart fish);

    /// <summary>A lava drop a volcano throws, under <paramref name="parent"/>; the board moves it and destroys it.</summary>
    Behaviour CreateVolcanoDrop(Transform? parent);

    /// <summary>The timbo shells are not drawn (nor their bursts played).</summary>
    bool TimbosHidden { get; }

    /// <summary>A collectable left without its controller goes at once.</summary>
    void DestroyAttached(IBubbleViewPart attached);
}

/// <summary>The one class of the game that answers <see cref="IBoardBubbleViews"/>, found by reading the game's
/// code once per process. It holds no state (each call goes to the running game's view pools), so one serves
/// every run.</summary>
public static class BoardBubbleViews
{
    private static readonly Lazy<IBoardBubbleViews> s_found = new(BoardServices.FindOne<IBoardBubbleViews>);

    public static IBoardBubbleViews Current => s_found.Value;
}
