using Tavik.Engine;

namespace Tavik;

/// <summary>The view of one bubble (on the board, in the turret, in flight): turns a definition into what is
/// drawn. Stand-in: the presentation issue completes the views, one class per bubble kind with the real
/// art; until then colour bubbles are plain shaded discs and the other kinds neutral discs.</summary>
public class BubbleView : Behaviour
{
    /// <summary>The uniform local scale of every bubble view, collider and board effect.</summary>
    public static float kScale = 1f;
    public static float kDefaultScale = 1f;
    public static float kRelativeScale = 1f;

    public BubbleDef m_def;
    /// <summary>The board bubble that owns the view, if any.</summary>
    [NonSerialized] public OnBoardBubble? m_onBoardBubble;
    public Transform m_transform;
    /// <summary>Sorting order of the blocker lid drawn on this view; 0 or less lets the board pick.</summary>
    public int m_blockerViewOrder;
    public int m_cuttleFishInkViewOrder = 11;

    public virtual BubblePrefab.Type m_prefabType => BubblePrefab.Type.None;

    /// <summary>Binds a definition (or keeps the one held, or makes a default one) and redraws. A definition
    /// that is new to the view is normalised for the view's kind first.</summary>
    public void Construct(BubbleDef? def)
    {
        var previous = m_def;
        if (def != null) m_def = def;
        else if (m_def == null) m_def = new BubbleDef();
        m_def.prefabType = m_prefabType;
        if (!ReferenceEquals(m_def, previous)) BubbleDefBuilder.Build(m_def);
        OnConstruct();
        OnConstructCompleted();
    }

    public void AttachToOnBoardBubble(OnBoardBubble bubble) => m_onBoardBubble = bubble;

    protected virtual void OnConstruct() { }

    protected virtual void OnConstructCompleted() { }

    /// <summary>Clears run-time state before the view goes back to its pool: the link with its board bubble
    /// is cut both ways.</summary>
    public virtual void ResetState()
    {
        var bubble = m_onBoardBubble;
        if (bubble != null && ReferenceEquals(bubble.bubbleView, this)) bubble.bubbleView = null;
        m_onBoardBubble = null;
    }

    public virtual void OnSpawnFromPool(BubbleDef def) { }

    internal static void ResetStatics()
    {
        kScale = 1f;
        kDefaultScale = 1f;
        kRelativeScale = 1f;
    }
}

/// <summary>A colour bubble: the colour's shaded disc, and a smaller disc of the second pigment.</summary>
public class ColorBubbleView : BubbleView
{
    public Transform m_baseTransform;
    public SpriteRenderer m_baseRenderer;
    public SpriteRenderer m_pigmentRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Color;

    protected override void OnConstruct()
    {
        var resource = BubbleResource.Instance;
        m_baseRenderer.Sprite = null;
        m_baseRenderer.Sprite = resource.GetColorSprite(m_def.color);
        bool pigment = m_def.extraPigment != BubbleDef.kNoColorIndex;
        m_pigmentRenderer.gameObject.SetActive(pigment);
        if (pigment) m_pigmentRenderer.Sprite = resource.GetExtraPigmentSprite(m_def.extraPigment);
    }

    public override void ResetState()
    {
        base.ResetState();
        if (m_baseTransform != null) m_baseTransform.LocalScale = Vector3.one;
    }
}

/// <summary>Every kind that has no view of its own yet: a neutral disc, stretched over three cells for a
/// slate and turned with its rotation.</summary>
public class GenericBubbleView : BubbleView
{
    public BubblePrefab.Type m_kind;
    public Transform m_baseTransform;
    public SpriteRenderer m_baseRenderer;

    public override BubblePrefab.Type m_prefabType => m_kind;

    protected override void OnConstruct()
    {
        m_baseRenderer.Sprite = BubbleResource.Instance.m_neutralSprite;
        bool slate = m_def.patternType == BubblePattern.Type.Flat3;
        m_baseTransform.LocalScale = slate ? new Vector3(3f, 1f, 1f) : Vector3.one;
        var angles = transform.LocalEulerAngles;
        transform.LocalEulerAngles = new Vector3(angles.x, angles.y, slate ? 60f * m_def.rotation : 0f);
    }
}
