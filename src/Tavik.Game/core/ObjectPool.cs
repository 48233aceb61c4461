using Tavik.Engine;

namespace Tavik;

/// <summary>A stack of reusable objects. The borrower gives back what it takes, exactly once.
/// The pool never shrinks and has no upper bound.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    // Mirrors the stack so a second release of a free object is caught wherever it sits,
    // not only when it is the one released last. Identity, not equality: two empty lists are equal.
    private readonly HashSet<T> m_free = new(ReferenceEqualityComparer.Instance);

    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool() : this(null, null) { }

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
            m_free.Remove(element);
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (element == null)
        {
            Log.Error("ObjectPool: Release of null ignored");
            return;
        }
        if (!m_free.Add(element))
        {
            // Pushing it again would hand the same object to two borrowers later.
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
