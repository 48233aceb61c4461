namespace Tavik.Engine;

/// <summary>Behaviours implementing this get <see cref="OnCollisionEnter2D"/> after the physics step in
/// which one of their object's colliders (or a collider of their object's body) began touching another.</summary>
public interface ICollisionEnter2DHandler
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>Behaviours implementing this get <see cref="OnTriggerEnter2D"/> when a trigger collider and
/// another collider, one of them on their object or its body, began to overlap.</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>One point of a contact, as seen by the receiver.</summary>
public struct ContactPoint2D
{
    public Vector2 Point { readonly get; internal set; }
    /// <summary>Unit normal pointing from the other collider toward the receiver's.</summary>
    public Vector2 Normal { readonly get; internal set; }
    public Collider2D? Collider { readonly get; internal set; }
    public Collider2D? OtherCollider { readonly get; internal set; }

    public readonly Vector2 point => Point;
    public readonly Vector2 normal => Normal;
}

/// <summary>A contact that began, as seen by one of its two sides.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] m_contacts;

    internal Collision2D(Collider2D own, Collider2D other, ContactPoint2D[] contacts)
    {
        OwnCollider = own;
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        OtherRigidbody = own.AttachedRigidbody;
        GameObject = Rigidbody != null ? Rigidbody.GameObject : other.GameObject;
        m_contacts = contacts;
    }

    /// <summary>The receiver's collider.</summary>
    public Collider2D OwnCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The other side's body (null for a static collider).</summary>
    public Rigidbody2D? Rigidbody { get; }
    /// <summary>The receiver's body.</summary>
    public Rigidbody2D? OtherRigidbody { get; }
    /// <summary>The other side's object: its body's object, else its collider's.</summary>
    public GameObject GameObject { get; }
    public Transform Transform => GameObject.Transform;
    public int ContactCount => m_contacts.Length;
    public ContactPoint2D[] Contacts => (ContactPoint2D[])m_contacts.Clone();
    public ContactPoint2D GetContact(int index) => m_contacts[index];

    // lower-case aliases for ported code
    public Collider2D collider => Collider;
    public Collider2D otherCollider => OwnCollider;
    public Rigidbody2D? rigidbody => Rigidbody;
    public Rigidbody2D? otherRigidbody => OtherRigidbody;
    public GameObject gameObject => GameObject;
    public Transform transform => Transform;
    public int contactCount => ContactCount;
    public ContactPoint2D[] contacts => Contacts;
}

/// <summary>A pair that began touching during a step, waiting for delivery after it.</summary>
internal struct PendingContact
{
    public Collider2D A, B;
    public float NormalX, NormalY;     // from A toward B
    public int PointCount;
    public Vector2 P0, P1;
}

internal static class ContactDelivery
{
    public static void Deliver(in PendingContact ev)
    {
        var a = ev.A;
        var b = ev.B;
        if (a == null || b == null) return; // destroyed since the step
        if (a.IsTrigger || b.IsTrigger)
        {
            SendTrigger(a, b);
            SendTrigger(b, a);
            return;
        }
        SendCollision(a, b, ev, -1f);
        SendCollision(b, a, ev, 1f);
    }

    private static void SendTrigger(Collider2D own, Collider2D other)
    {
        var handlers = Receivers<ITriggerEnter2DHandler>(own);
        if (handlers == null) return;
        foreach (var (h, owner) in handlers)
        {
            if (!owner.IsActiveAndEnabled || other == null) continue;
            try { h.OnTriggerEnter2D(other); }
            catch (Exception e) { Log.Exception(e, "OnTriggerEnter2D of " + owner.Name); }
        }
    }

    private static void SendCollision(Collider2D own, Collider2D other, in PendingContact ev, float sign)
    {
        var handlers = Receivers<ICollisionEnter2DHandler>(own);
        if (handlers == null) return;
        var n = new Vector2(ev.NormalX * sign, ev.NormalY * sign);
        var points = new ContactPoint2D[ev.PointCount];
        for (int i = 0; i < points.Length; i++)
            points[i] = new ContactPoint2D { Point = i == 0 ? ev.P0 : ev.P1, Normal = n, Collider = own, OtherCollider = other };
        var collision = new Collision2D(own, other, points);
        foreach (var (h, owner) in handlers)
        {
            if (!owner.IsActiveAndEnabled) continue;
            try { h.OnCollisionEnter2D(collision); }
            catch (Exception e) { Log.Exception(e, "OnCollisionEnter2D of " + owner.Name); }
        }
    }

    /// <summary>Enabled behaviours on the collider's object and, when different, on its body's object;
    /// taken before any is called, so handlers may add or remove components.</summary>
    private static List<(T, Behaviour)>? Receivers<T>(Collider2D own) where T : class
    {
        List<(T, Behaviour)>? list = null;
        Collect(own.GameObject, ref list);
        var rb = own.AttachedRigidbody;
        if (rb != null && !ReferenceEquals(rb.GameObject, own.GameObject)) Collect(rb.GameObject, ref list);
        return list;

        static void Collect(GameObject go, ref List<(T, Behaviour)>? into)
        {
            var comps = go.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i] is Behaviour b && b.IsActiveAndEnabled)
                    (into ??= new List<(T, Behaviour)>()).Add((h, b));
            }
        }
    }
}
