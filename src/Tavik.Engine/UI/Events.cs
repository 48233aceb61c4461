/*
 * Carries pointer input to UI components and on to the callbacks registered with them. A component
 * takes part by implementing the handler interfaces, each of which receives a PointerEventData.
 * EventTrigger sends all its handler methods through Fire, which runs the entries of the matching
 * type; Button remembers a press between down and up, tints its graphic and raises OnClick. The
 * two UiEvent classes log a listener that throws and carry on, while an exception from an
 * EventTrigger callback leaves Fire and reaches the caller.
 */
namespace Tavik.Engine;

public enum PointerButton { Left, Right, Middle }

public sealed class PointerEventData
{
    public int PointerId;
    public PointerButton Button;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The pressed canvas's camera; null for overlay canvases.</summary>
    public Camera? PressEventCamera;
    public bool UseDragThreshold = true;
    public bool Dragging;
    public GameObject? PointerPress;
    public GameObject? PointerDrag;
    public GameObject? RawPointerPress;
    public GameObject? PointerCurrentRaycast;
    /// <summary>
    /// The event data is a class, so a call to Use is seen by whoever holds the same object.
    /// </summary>
    public bool Used;
    public void Use() => Used = true;

    public int pointerId => PointerId;
    public Vector2 position => Position;
    public Vector2 delta => Delta;
    public Vector2 pressPosition => PressPosition;
    public Camera? pressEventCamera => PressEventCamera;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerDown, PointerUp, PointerClick, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>Routes every pointer event kind to entries that code can append at run time.</summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID;
        public readonly List<Action<PointerEventData>> Callback = new();
    }

    /// <summary>
    /// Entries run in list order, and several may have the same type.
    /// </summary>
    public readonly List<Entry> Triggers = new();

    /// <summary>
    /// Appends a new entry even when one of this type exists, so earlier callbacks stay and run
    /// first.
    /// </summary>
    public void Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        var e = new Entry { EventID = type };
        e.Callback.Add(callback);
        Triggers.Add(e);
    }

    private void Fire(EventTriggerType t, PointerEventData d)
    {
        // Callbacks may add entries: copies, rented so that a drag fired every frame allocates nothing.
        int n = Triggers.Count;
        var entries = System.Buffers.ArrayPool<Entry>.Shared.Rent(n);
        Triggers.CopyTo(entries);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = entries[i];
                if (e.EventID != t) continue;
                int m = e.Callback.Count;
                // A lone callback is read from the list before it is called, so changes it makes
                // to the list do no harm and no copy is needed.
                if (m == 1) { e.Callback[0](d); continue; }
                var callbacks = System.Buffers.ArrayPool<Action<PointerEventData>>.Shared.Rent(m);
                e.Callback.CopyTo(callbacks);
                try { for (int j = 0; j < m; j++) callbacks[j](d); }
                finally
                {
                    // Cleared so that the pool does not keep callbacks and their targets alive,
                    // and before the return, since another renter may own the array afterwards.
                    // The finally block does this even when a callback throws.
                    Array.Clear(callbacks, 0, m);
                    System.Buffers.ArrayPool<Action<PointerEventData>>.Shared.Return(callbacks);
                }
            }
        }
        finally
        {
            // Only the first n slots were written, so only those are cleared.
            Array.Clear(entries, 0, n);
            System.Buffers.ArrayPool<Entry>.Shared.Return(entries);
        }
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}

/// <summary>A list of callbacks (button clicks and the like).</summary>
public sealed class UiEvent
{
    /// <summary>
    /// Adding the same callback twice makes it run twice; RemoveListener takes out one occurrence
    /// per call.
    /// </summary>
    private readonly List<Action> m_listeners = new();
    public void AddListener(Action a) => m_listeners.Add(a);
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;
    public void Invoke()
    {
        // Runs over a copy, as changing a list during foreach throws. A listener removed by an
        // earlier one is still called this time, and one added waits for the next Invoke.
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>
/// Follows the same rules as UiEvent, but hands each listener a value.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    public void AddListener(Action<T> a) => m_listeners.Add(a);
    public void RemoveListener(Action<T> a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public void Invoke(T v)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(v); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A clickable element with tint states. Clicks need the pointer released over it with no drag.</summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Graphic? TargetGraphic;
    [Serialized] private bool m_interactable = true;
    public Color NormalColor = Color.white;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public UiEvent OnClick { get; private set; } = new();
    /// <summary>
    /// Set by a press that is accepted and cleared by the release. ApplyTint looks at it only while
    /// the button is interactable, so the disabled colour wins.
    /// </summary>
    private bool m_pressed;

    public UiEvent onClick => OnClick;
    public bool Interactable { get => m_interactable; set { m_interactable = value; ApplyTint(); } }
    public bool interactable { get => Interactable; set => Interactable = value; }

    /// <summary>Interactable and not inside a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        // The button's own flag comes first, then the groups from its own object upwards. A group
        // that ignores its parents is still asked itself before the walk ends.
        if (!m_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used, if
        // there is one.
        if (TargetGraphic == null) TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic == null || TargetGraphic is Label) return;
        var baseColor = TargetGraphic.Color;
        var tint = !m_interactable ? DisabledColor : m_pressed ? PressedColor : NormalColor;
        // The first call keeps the untinted colour and later calls multiply that, not the current
        // colour. Otherwise tints would pile up: two presses would take white to 0.78 and then to
        // about 0.61, and a release, which multiplies by white, could not restore it.
        m_tintedBase ??= baseColor;
        var b = m_tintedBase.Value;
        TargetGraphic.Color = new Color(b.r * tint.r, b.g * tint.g, b.b * tint.b, b.a * tint.a);
    }

    private Color? m_tintedBase;

    /// <summary>Resets the colour the tint multiplies (call after changing the target's colour).</summary>
    public void SetBaseColor(Color c) { m_tintedBase = c; ApplyTint(); }

    /// <summary>
    /// A press is ignored while the button is not interactable, but the release below is handled
    /// regardless, so a button switched off in mid-press does not stay pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; m_pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { m_pressed = false; ApplyTint(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again here, since the button or a group above it may have been switched off
        // after the press. Other mouse buttons can tint it but do not click it.
        if (!IsActiveAndEnabled || !IsInteractable() || e.Button != PointerButton.Left) return;
        OnClick.Invoke();
    }

}
