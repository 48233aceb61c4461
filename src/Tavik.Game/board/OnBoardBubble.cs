using Tavik.Engine;

namespace Tavik;

/// <summary>One bubble standing on the board: its definition, the cells it covers, its view and the things
/// attached to it, and the stamps that board searches leave on it instead of keeping visited sets.</summary>
public class OnBoardBubble
{
    private static int s_currentSearchVersion { get => s_currentSearchVersionSlot.Value; set => s_currentSearchVersionSlot.Value = value; }
    private static readonly RuntimeStatic<int> s_currentSearchVersionSlot = new(() => 1);

    /// <summary>The version of the last search that took this bubble; 0 for a new bubble, which no fresh
    /// version ever matches.</summary>
    public int searchVersion;
    public readonly LinkedListNode<OnBoardBubble> onBoardNode;
    public readonly LinkedListNode<OnBoardBubble> kindNode;
    /// <summary>Made when the bubble first becomes a roof anchor.</summary>
    public LinkedListNode<OnBoardBubble>? nailedNode;
    /// <summary>The cells of a multi-cell bubble, anchor first; null for a one-cell bubble.</summary>
    public List<BoardGrid_Cell>? cells;
    /// <summary>The cell of a one-cell bubble.</summary>
    public BoardGrid_Cell? cell;
    // The view and the parts it carries, held by the board's own interfaces; the views' side reads them as
    // their own types (shooter/OnBoardBubbleViews.cs: bubbleView, timbo, wing, ...).
    public IBubbleView? view;
    public IBubbleViewPart? colliderPart;
    public IBubbleViewPart? timboPart;
    public IBubbleViewPart? blockerPart;
    public IBubbleViewPart? smokePart;
    public IBubbleViewPart? wingPart;
    public IBubbleViewPart? attachedPart;
    public BubbleBugContext? bubbleBug;
    public CuttleFishViewState? cuttleFishState;
    private BubbleDef m_def = new();

    /// <summary>Owned by the bubble: the board keeps the very definition it was given.</summary>
    public BubbleDef def
    {
        get => m_def;
        set
        {
            m_def = value;
            NoteColorChanged();
        }
    }
    /// <summary>Centre of the anchor cell in board-local coordinates.</summary>
    public Vector3 boardPosition;
    public int flushVisitedId;
    /// <summary>Running board modifiers holding this bubble.</summary>
    public int inModify;
    public BubbleSpring? bubbleSpring;
    private bool m_isMarkedTobeRemoved;

    /// <summary>It is leaving the board; searches skip it.</summary>
    public bool isMarkedTobeRemoved
    {
        get => m_isMarkedTobeRemoved;
        set
        {
            if (m_isMarkedTobeRemoved == value) return;
            m_isMarkedTobeRemoved = value;
            NoteColorChanged();
        }
    }
    public int distanceFromSource;
    public int combo;
    public bool canBeCollectedByBooster;
    public BubbleSystem? bubbleSystem;
    /// <summary>A roof anchor under a closed blocker was hit this shot.</summary>
    public bool wasHit;

    // What this bubble last added to the board's colour counts.
    internal BoardColorStats? m_colorStats;
    internal bool m_colorStatDirty;
    internal bool m_colorStatCounted;
    internal int m_colorStatRow;
    internal byte m_colorStatColor;
    internal byte m_colorStatPigment;

    public OnBoardBubble()
    {
        onBoardNode = new LinkedListNode<OnBoardBubble>(this);
        kindNode = new LinkedListNode<OnBoardBubble>(this);
    }

    /// <summary>A new board object of the class that goes with the kind (its descriptor's); a plain one for a
    /// value with no descriptor.</summary>
    public static OnBoardBubble CreateBubble(BubblePrefab.Type kind) => BubbleKinds.Find(kind)?.CreateBubble() ?? new OnBoardBubble();

    public void Init(BubbleSystem? system) => bubbleSystem = system;

    /// <summary>Call after changing the colour or pigment of a bubble that stays on its cell.</summary>
    public void NoteColorChanged()
    {
        if (m_colorStats != null) m_colorStats.Touch(this);
    }

    public Vector2Int pos => def.pos;

    /// <summary>On the board exactly while it is in the board's list of bubbles.</summary>
    public bool isOnBoard => onBoardNode.List != null;

    public bool IsNailed => nailedNode != null && nailedNode.List != null;

    public bool IsColorBlocked =>
        def.blockerCloseState || def.HasAnyTag(BubbleTagDef.Tag.SwitchOff) || cuttleFishState != null;

    /// <summary>A fresh search version: the counter, then counted on.</summary>
    public static int NextVersion() => s_currentSearchVersion++;

    public override string ToString() => "OnBoardBubble " + def;
}
