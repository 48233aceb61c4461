/*
 * Turns a click or drag on a board cell into an edit of the bubble there. BubbleBrushManager.Setup
 * gathers the brushes below it and Init points them at one shared BubbleBrushContext, so Setup has
 * to run before SetBrush can find anything. The manager's setters then fill that context and
 * choose the current brush, and its Paint passes the cell on to that brush. The paint, delete,
 * copy and rotation brushes hand the work to the editor scene, while the two colour brushes change
 * an existing bubble's definition themselves and redraw it. BubblePropertySystem applies a
 * property to a bubble by changing its definition's tags or its view's bug marker.
 */
using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

public enum BrushName
{
    None = 0,
    Select = 1,
    Paint = 2,
    Delete = 3,
    Copy = 4,
    Rotation = 5,
    PrimaryColor = 6,
    SecondColor = 7,
}

/// <summary>What the brushes share: the bubble to paint or the property to toggle, and the colour.</summary>
public sealed class BubbleBrushContext
{
    /// <summary>
    /// The manager's setters fill either this or def and clear the other, which is how the paint
    /// brush knows whether to place a bubble or toggle a property.
    /// </summary>
    public BubblePropertyModify? attribModify;
    public BubbleDef? def;
    /// <summary>
    /// Starts at 0, which IsValidColor rejects, so the colour brushes do nothing until SetColor
    /// supplies a valid index.
    /// </summary>
    public int colorIndex;
}

[Serializable]
public sealed class BubblePropertyModify
{
    public enum PropertyType
    {
        None = 0,
        Wing = 1,
        FireElf = 2,
        Timbo = 3,
        SpiderWeb = 4,
        Blocker = 5,
        Clouded = 6,
        Cuttlefish = 7,
        Bug1 = 8,
        Bug2 = 9,
    }

    public PropertyType propertyType;
}

/// <summary>Base of the brushes: one is current, and a click or a drag applies it to a cell.</summary>
public abstract class BubbleBrush : Behaviour
{
    public BubbleEditorScene? m_editor;
    public BubbleBrushContext m_context = new();
    public BubbleBrushManager? m_brushManager;

    public abstract BrushName m_brushName { get; }

    /// <summary>
    /// Replaces the brush's own context with the manager's by reference. Later changes to the
    /// context's fields reach the brush, but assigning a new object to the manager's m_context
    /// would not until Init runs again.
    /// </summary>
    public void Init(BubbleEditorScene? editor, BubbleBrushManager manager)
    {
        m_editor = editor;
        m_brushManager = manager;
        m_context = manager.m_context;
    }

    public virtual void OnSelected() { }

    public virtual void OnDeselected() { }

    public virtual void Paint(Vector2Int cell) { }
}

public sealed class BubbleBrushPaint : BubbleBrush
{
    public override BrushName m_brushName => BrushName.Paint;

    /// <summary>
    /// A bubble definition takes precedence over a property; with neither set, painting does
    /// nothing.
    /// </summary>
    public override void Paint(Vector2Int cell)
    {
        if (m_editor == null) return;
        if (m_context.def != null) m_editor.CreateBubble(cell, m_context.def);
        else if (m_context.attribModify != null) m_editor.ToggleBubbleProperty(cell, m_context.attribModify);
    }
}

public sealed class BubbleBrushDelete : BubbleBrush
{
    public override BrushName m_brushName => BrushName.Delete;
    public override void Paint(Vector2Int cell) => m_editor?.RemoveBubble(cell);
}

public sealed class BubbleBrushCopy : BubbleBrush
{
    public override BrushName m_brushName => BrushName.Copy;
    public override void Paint(Vector2Int cell) => m_editor?.PickAtBoard(cell);
}

public sealed class BubbleBrushRotation : BubbleBrush
{
    public override BrushName m_brushName => BrushName.Rotation;
    public override void Paint(Vector2Int cell) => m_editor?.RotationBubble(cell);
}

/// <summary>Sets the first colour of colour and gem bubbles and the colour of chameleons; on an empty cell
/// it paints a colour bubble of that colour.</summary>
public sealed class BubbleBrushPrimaryColor : BubbleBrush
{
    public override BrushName m_brushName => BrushName.PrimaryColor;

    public override void Paint(Vector2Int cell)
    {
        int c = m_context.colorIndex;
        // The range check also keeps the cast to byte below from losing anything.
        if (!EditorResource.IsValidColor(c) || m_editor == null) return;
        var bubble = m_editor.m_board.GetBubble(cell);
        if (bubble != null)
        {
            EditorPalette.Of(bubble.def.prefabType)?.SetPrimaryColor(bubble.def, (byte)c);
            // Passing null makes the view redraw the definition it already holds. The redraw
            // happens even when the palette has no entry for this kind and nothing was changed.
            bubble.view?.Construct(null);
            return;
        }
        // A new definition for each painted cell keeps a later recolouring of one bubble from
        // reaching another painted here.
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = (byte)c };
        BubbleDefBuilder.Build(def);
        m_editor.CreateBubble(cell, def);
    }
}

/// <summary>Toggles the second colour (pigment) of a colour bubble.</summary>
public sealed class BubbleBrushSecondColor : BubbleBrush
{
    public override BrushName m_brushName => BrushName.SecondColor;

    public override void Paint(Vector2Int cell)
    {
        int c = m_context.colorIndex;
        if (!EditorResource.IsValidColor(c) || m_editor == null) return;
        var bubble = m_editor.m_board.GetBubble(cell);
        // Unlike the primary colour brush, this one leaves an empty cell empty.
        if (bubble == null) return;
        EditorPalette.Of(bubble.def.prefabType)?.SetSecondColor(bubble.def, (byte)c);
        bubble.view?.Construct(null);
    }
}

/// <summary>Selects the current brush and applies it.</summary>
public sealed class BubbleBrushManager : Behaviour
{
    public readonly List<BubbleBrush> m_bubbleBrushList = new();
    public BubbleBrushContext m_context = new();
    public BubbleBrush? m_currentBrush;
    public BubbleEditorScene? m_editor;

    /// <summary>Collects the brushes under this object and gives them the shared context.</summary>
    public void Setup(BubbleEditorScene editor)
    {
        m_editor = editor;
        // Clearing first keeps a repeated Setup from listing the same brushes twice.
        m_bubbleBrushList.Clear();
        m_bubbleBrushList.AddRange(GetComponentsInChildren<BubbleBrush>(true));
        foreach (var b in m_bubbleBrushList) b.Init(editor, this);
    }

    public BrushName GetCurrentBrushName() => m_currentBrush != null ? m_currentBrush.m_brushName : BrushName.None;

    public BubbleBrush? GetBrush(BrushName name)
    {
        foreach (var b in m_bubbleBrushList)
            if (b.m_brushName == name) return b;
        return null;
    }

    /// <summary>
    /// Choosing the current brush again returns early, so its callbacks don't run a second time. A
    /// name that no listed brush carries leaves no current brush, and Paint then ignores cells. The
    /// old brush is told while it is still current, the new one after it has become current.
    /// </summary>
    public void SetBrush(BrushName name)
    {
        var found = GetBrush(name);
        if (ReferenceEquals(found, m_currentBrush)) return;
        m_currentBrush?.OnDeselected();
        m_currentBrush = found;
        m_currentBrush?.OnSelected();
    }

    public void SetColor(int index) => m_context.colorIndex = index;

    /// <summary>
    /// Builds the given definition in place, so the caller's object is the one changed and kept.
    /// </summary>
    public void SetBubbleDef(BubbleDef def)
    {
        BubbleDefBuilder.Build(def);
        m_context.def = def;
        m_context.attribModify = null;
        Log.Info("SetContext to bubble: " + def.prefabType);
    }

    public void SetPropertyModify(BubblePropertyModify modify)
    {
        m_context.attribModify = modify;
        // Needed because the paint brush looks at def first; a leftover bubble would hide the
        // property.
        m_context.def = null;
    }

    public void Paint(Vector2Int cell)
    {
        if (m_currentBrush == null) return;
        Log.Info("Paint to {0} with {1}", cell, m_currentBrush.m_brushName);
        m_currentBrush.Paint(cell);
    }
}

/// <summary>Toggles a property of a bubble; the builder drops what the bubble's kind does not take.</summary>
public sealed class BubblePropertySystem : Behaviour
{
    /// <summary>
    /// Bug1 and Bug2 fall through to None because they are shown by the view's marker, not by a
    /// tag.
    /// </summary>
    public static BubbleTagDef.Tag TagOf(BubblePropertyModify.PropertyType p) => p switch
    {
        BubblePropertyModify.PropertyType.Wing => BubbleTagDef.Tag.Wing,
        BubblePropertyModify.PropertyType.FireElf => BubbleTagDef.Tag.AttachedFireElf,
        BubblePropertyModify.PropertyType.Timbo => BubbleTagDef.Tag.Timbo,
        BubblePropertyModify.PropertyType.SpiderWeb => BubbleTagDef.Tag.SpiderWeb,
        BubblePropertyModify.PropertyType.Clouded => BubbleTagDef.Tag.Clouded,
        BubblePropertyModify.PropertyType.Cuttlefish => BubbleTagDef.Tag.Cuttlefish,
        BubblePropertyModify.PropertyType.Blocker => BubbleTagDef.Tag.Blocker,
        _ => BubbleTagDef.Tag.None,
    };

    public void ToggleBubbleProperty(Bubble bubble, BubblePropertyModify modify)
    {
        var def = bubble.def;
        var p = modify.propertyType;
        // Blocker steps through three states instead of two: no blocker, then closed, then open,
        // then none again. A bubble without one therefore needs three applications to get back to
        // where it began.
        if (p == BubblePropertyModify.PropertyType.Blocker)
        {
            bool has = (def.tags & BubbleTagDef.Tag.Blocker) != 0;
            if (!has) { def.tags |= BubbleTagDef.Tag.Blocker; def.blockerCloseState = true; }
            else if (def.blockerCloseState) def.blockerCloseState = false;
            else def.tags &= ~BubbleTagDef.Tag.Blocker;
        }
        else
        {
            var tag = TagOf(p);
            // Exclusive or sets the tag if absent and clears it if present, so applying Wing to a
            // winged bubble removes the wings.
            if (tag != BubbleTagDef.Tag.None) def.tags ^= tag;
        }
        BubbleDefBuilder.Build(def);
        bubble.view?.Construct(null);
        if (bubble.view != null)
        {
            // A bug kind is set, not flipped: applying Bug1 twice leaves marker 1 showing, and
            // Bug2 then replaces it. Nothing is written to the definition, so without a view the
            // choice has no effect.
            if (p == BubblePropertyModify.PropertyType.Bug1) bubble.view.SetBugType(1);
            else if (p == BubblePropertyModify.PropertyType.Bug2) bubble.view.SetBugType(2);
        }
    }
}
