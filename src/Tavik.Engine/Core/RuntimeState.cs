namespace Tavik.Engine;

/// <summary>A static value that lives in the current runtime: each host (each test) gets its own copy, made
/// from <c>init</c> on first use, and a new runtime starts clean. Declare it once as a static readonly field
/// and put a static property of the old name in front, so call sites keep reading <c>X.s_field</c>.
/// Without a runtime the value lives in the flow's detached state, which the next runtime made in that
/// flow takes over (a flag set before the host starts still reaches it).</summary>
public sealed class RuntimeStatic<T>
{
    private readonly int m_slot = RuntimeState.NewSlot();
    private readonly Func<T>? m_init;

    public RuntimeStatic() { }

    public RuntimeStatic(Func<T> init) => m_init = init;

    public T Value
    {
        get => RuntimeState.Current.GetBox(m_slot, m_init).Value;
        set => RuntimeState.Current.GetBox(m_slot, m_init).Value = value;
    }

    /// <summary>The value's storage, for <c>ref</c> uses (Interlocked, ref locals).</summary>
    public ref T Ref => ref RuntimeState.Current.GetBox(m_slot, m_init).Value;
}

/// <summary>The slots of one runtime's <see cref="RuntimeStatic{T}"/> values.</summary>
public sealed class RuntimeState
{
    // Slot numbers only ever grow and are never reused; each RuntimeStatic takes one when its declaring
    // type initialises, so the count is bounded by the number of declarations.
    private static int s_nextSlot;
    private static readonly AsyncLocal<RuntimeState?> s_detached = new();

    private readonly object m_lock = new();
    private volatile StrongBox[] m_boxes = new StrongBox[64];

    internal abstract class StrongBox { }

    internal sealed class Box<T> : StrongBox
    {
        public T Value = default!;
    }

    /// <summary>The current runtime's state, or the flow's detached state when no runtime is current.</summary>
    public static RuntimeState Current => Runtime.TryCurrent?.State ?? (s_detached.Value ??= new RuntimeState());

    internal static int NewSlot() => Interlocked.Increment(ref s_nextSlot) - 1;

    /// <summary>The detached state of this flow, handed to a runtime being made (clean state when none).</summary>
    internal static RuntimeState TakeDetached()
    {
        var detached = s_detached.Value;
        if (detached == null) return new RuntimeState();
        s_detached.Value = null;
        return detached;
    }

    internal Box<T> GetBox<T>(int slot, Func<T>? init)
    {
        var boxes = m_boxes;
        if (slot < boxes.Length && boxes[slot] is Box<T> found) return found;
        return MakeBox(slot, init);
    }

    private Box<T> MakeBox<T>(int slot, Func<T>? init)
    {
        lock (m_lock)
        {
            if (slot < m_boxes.Length && m_boxes[slot] is Box<T> found) return found;
            // The initialiser runs under the lock, so a value is made once even when read from two threads;
            // it may read other slots itself, so the array is looked at again after it.
            var made = new Box<T> { Value = init != null ? init() : default! };
            var boxes = m_boxes;
            if (slot < boxes.Length && boxes[slot] is Box<T> raced) return raced;
            if (slot >= boxes.Length)
            {
                var grown = new StrongBox[System.Math.Max(slot + 1, boxes.Length * 2)];
                Array.Copy(boxes, grown, boxes.Length);
                boxes = grown;
            }
            boxes[slot] = made;
            m_boxes = boxes;
            return made;
        }
    }
}
