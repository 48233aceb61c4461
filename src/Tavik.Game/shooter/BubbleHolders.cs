using Tavik.Engine;

namespace Tavik;

/// <summary>Sits on a bubble collider in the board physics scene, so a query that meets the collider finds
/// its board bubble.</summary>
public class BubbleCollider : Behaviour
{
    public Transform m_transform;
    [NonSerialized] public OnBoardBubble? bubble;
}

/// <summary>Handle of a bubble's collider.</summary>
public class BubbleColliderHolder
{
    public BubblePattern.Type type;
    public BubbleCollider bubbleCollider;

    public void SetActive(bool active)
    {
        if (bubbleCollider != null) bubbleCollider.gameObject.SetActive(active);
    }
}

/// <summary>One pooled extra sprite drawn on a bubble (blocker lid, wing, ink blot).</summary>
public class BubbleSpriteRendererHolder
{
    public Transform transform;
    public SpriteRenderer spriteRenderer;
}

// The views of the board elements attached to bubbles. Stand-ins: the element views' issue completes them.

/// <summary>The shell cover of a timbo bubble.</summary>
public class TimboView : Behaviour
{
    [NonSerialized] public OnBoardBubble? m_bubble;

    public void OnCreated(OnBoardBubble bubble) => m_bubble = bubble;

    public void OnRemove() => m_bubble = null;
}

/// <summary>Handle of a timbo cover view.</summary>
public class TimboViewHolder
{
    public TimboView? m_timboView;
}

/// <summary>The smoke cloud over a cell.</summary>
public class SmokeView : Behaviour
{
}

/// <summary>One smoke cloud of the smoke controller.</summary>
public class BubbleSmokeHolder
{
    public Vector2Int gridPoint;
    public SmokeView? smokeView;
    public bool updated;
}

/// <summary>The wings of one winged bubble.</summary>
public class BubbleWing
{
    public OnBoardBubble? m_bubble;
    public BubbleWingController? m_controller;
    public BubbleSpriteRendererHolder? m_spriteHolder;
}

/// <summary>A collectable item shown on a bubble.</summary>
public class AttachedBubbleView : Behaviour
{
}

/// <summary>A cuttlefish resting on a bubble.</summary>
public class CuttleFishView : Behaviour
{
}
