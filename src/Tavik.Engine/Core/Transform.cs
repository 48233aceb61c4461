/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * the world matrix, rotation and scale are a cache. Setters write a local value and call
 * MarkDirty, which marks the subtree stale; the next world read goes through EnsureWorld, which
 * refreshes the ancestors first and then this node. World setters convert their value through the
 * parent and end in the local ones. A node sits either in its parent's child list or, through its
 * GameObject, in its scene's root list, so code that relinks must update the list and m_parent
 * together.
 */
using System.Collections;
using M4 = System.Numerics.Matrix4x4;

namespace Tavik.Engine;

/// <summary>Position, rotation and scale in a hierarchy. Sibling order is draw order in a canvas and search
/// order everywhere. World values are cached and recomputed lazily after a change up the chain.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;
    private Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    /// <summary>
    /// While this is true the descendants are stale too, because EnsureWorld refreshes a parent
    /// before its child. MarkDirty relies on that to stop early. It starts true so the first read
    /// fills the cache.
    /// </summary>
    private bool m_worldDirty = true;
    private M4 m_world;
    private Quaternion m_worldRotation;
    private Vector3 m_lossyScale;
    /// <summary>Bumped whenever this transform's world pose may have changed (physics sync reads it).</summary>
    internal int m_version;
    /// <summary>Bumped on every pose change of any transform: physics skips its per-collider scan when this has not moved.</summary>
    internal static int s_poseStamp;

    /// <summary>
    /// Null for a root despite the non-null type, so callers walking up must still test for it.
    /// </summary>
    public Transform Parent => m_parent!;
    public Transform parent { get => m_parent!; set => SetParent(value, true); }
    public int ChildCount => m_children.Count;
    public int childCount => m_children.Count;
    public Transform Root { get { var t = this; while (t.m_parent is not null) t = t.m_parent; return t; } }

    public Transform GetChild(int index) => m_children[index];

    /// <summary>
    /// The hook runs after MarkDirty and only for this setter; code that writes m_localPosition
    /// directly has to keep rect transforms in step itself.
    /// </summary>
    public Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; MarkDirty(); OnLocalPositionSet(); } }
    public Quaternion LocalRotation { get => m_localRotation; set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => m_localScale; set { m_localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => m_localRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        // System.Numerics uses row vectors, so the translation is the matrix's fourth row.
        get { EnsureWorld(); return new Vector3(m_world.M41, m_world.M42, m_world.M43); }
        set => LocalPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return m_worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    public Vector3 LossyScale { get { EnsureWorld(); return m_lossyScale; } }

    // Lower-case aliases keep ported code close to its description.
    public Vector3 position { get => Position; set => Position = value; }
    public Vector3 localPosition { get => LocalPosition; set => LocalPosition = value; }
    public Quaternion rotation { get => Rotation; set => Rotation = value; }
    public Quaternion localRotation { get => LocalRotation; set => LocalRotation = value; }
    public Vector3 localScale { get => LocalScale; set => LocalScale = value; }
    public Vector3 lossyScale => LossyScale;
    public Vector3 eulerAngles { get => EulerAngles; set => EulerAngles = value; }
    public Vector3 localEulerAngles { get => LocalEulerAngles; set => LocalEulerAngles = value; }

    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Up => Rotation * Vector3.up;
    public Vector3 Forward => Rotation * Vector3.forward;

    internal M4 WorldMatrix { get { EnsureWorld(); return m_world; } }

    /// <summary>Sets the world position, the world rotation and the local scale, each only when it differs
    /// bit for bit from what the setter would store: a pose set again every frame keeps the poses below it
    /// valid.</summary>
    internal void SetPoseIfChanged(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        var lp = m_parent is null ? position : m_parent.InverseTransformPoint(position);
        if (!Same(lp, m_localPosition)) LocalPosition = lp;
        // Normalised before the comparison because the stored rotation is; a raw product could
        // differ in its last bits and mark the subtree stale every frame.
        var lr = Quaternion.Normalize(m_parent is null ? rotation : Quaternion.Inverse(m_parent.Rotation) * rotation);
        if (!Same(lr, m_localRotation)) LocalRotation = lr;
        if (!Same(localScale, m_localScale)) LocalScale = localScale;
    }

    /// <summary>
    /// Compares bits rather than values, so a NaN matches the same NaN and is not set again each
    /// frame, while 0 and -0 count as different.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vector3 a, Vector3 b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z);
    private static bool Same(Quaternion a, Quaternion b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z) && Same(a.w, b.w);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { m_localPosition = position; m_localRotation = rotation; MarkDirty(); }

    /// <summary>
    /// By default delta follows this transform's own axes, turned by its world rotation but not
    /// scaled: a delta of length 2 asks for a move of 2 world units even at scale 3.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes; on the left it would turn
    /// about the parent's.
    /// </summary>
    public void Rotate(float x, float y, float z) => LocalRotation = m_localRotation * Quaternion.Euler(x, y, z);

    public Vector3 TransformPoint(Vector3 p)
    {
        EnsureWorld();
        var r = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.x, p.y, p.z), m_world);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureWorld();
        // A matrix with a zero scale on some axis has no inverse. The result is then zero, so
        // setting Position under such a parent stores a zero local position.
        if (!M4.Invert(m_world, out var inv)) return Vector3.zero;
        var r = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.x, p.y, p.z), inv);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 TransformVector(Vector3 v)
    {
        EnsureWorld();
        // TransformNormal skips the translation row, so rotation and scale apply but position does
        // not.
        var r = System.Numerics.Vector3.TransformNormal(new System.Numerics.Vector3(v.x, v.y, v.z), m_world);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        EnsureWorld();
        if (!M4.Invert(m_world, out var inv)) return Vector3.zero;
        var r = System.Numerics.Vector3.TransformNormal(new System.Numerics.Vector3(v.x, v.y, v.z), inv);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent)) return;
        // Starts at newParent itself, so parenting to oneself is refused too. A cycle would make
        // the upward walks, such as Root, run for ever; nothing has been changed yet when this
        // returns.
        for (var t = newParent; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, this)) { Log.Error("SetParent: a transform cannot become its own descendant"); return; }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Must be read before m_parent changes, since a stale pose would otherwise be worked out
        // against the new parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        if (m_parent is not null) RemoveByReference(m_parent.m_children, this);
        else if (go.m_scene != null) RemoveByReference(go.m_scene.m_roots, go);

        m_parent = newParent;
        if (newParent is not null)
        {
            // Appending makes this the last sibling, whatever its index was before.
            newParent.m_children.Add(this);
            var scene = newParent.GameObject.m_scene;
            if (!ReferenceEquals(scene, go.m_scene) && scene != null) go.SetSceneRecursive(scene);
        }
        else
        {
            // An object that loses its parent stays in its scene and becomes the last root there.
            go.m_scene?.m_roots.Add(go);
        }

        if (worldPositionStays)
        {
            m_parent = newParent;
            if (newParent is null)
            {
                m_localPosition = wp; m_localRotation = wr; m_localScale = ws;
            }
            else
            {
                m_localPosition = newParent.InverseTransformPoint(wp);
                m_localRotation = Quaternion.Inverse(newParent.Rotation) * wr;
                var ps = newParent.LossyScale;
                // Divides out the parent's scale per axis: world scale 6 under a parent scale of 2
                // becomes local 3, and under 0 becomes 0.
                m_localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
        }
        // The pose fields were written directly, so one call here covers them all. It is also
        // needed when the local values are kept, as the new parent changes the world pose.
        MarkDirty();
        if (this is RectTransform rt)
        {
            if (worldPositionStays) rt.SyncAnchoredFromLocal();
            else rt.Relayout();
        }
        // These come last so that whatever they trigger finds the links and the pose already
        // final.
        Lifecycle.RefreshActive(go, go.ParentActive);
        Runtime.Current.OnHierarchyChanged(this);
    }

    /// <summary>Reparents without waking or world-pose fix-up (used while copying a tree).</summary>
    internal void SetParentSilently(Transform parent)
    {
        // Neither leaves an old parent's or scene's list nor checks for a cycle, so the transform
        // must not be in any list yet.
        m_parent = parent;
        parent.m_children.Add(this);
        MarkDirty();
    }

    internal virtual void CopyPoseFrom(Transform src)
    {
        m_localPosition = src.m_localPosition;
        m_localRotation = src.m_localRotation;
        m_localScale = src.m_localScale;
        MarkDirty();
    }

    /// <summary>Removes by identity, searching from the end: the overloaded equality of engine objects is
    /// slow, and recently added children (pooled views) are usually near the end.</summary>
    internal static void RemoveByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    internal static int IndexByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>
    /// Dividing by zero would give infinity or NaN, which would spread into the world values of the
    /// whole subtree.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Empty segments are skipped, so "a//b" equals "a/b" and an empty path returns this transform.
    /// For "a/b" the first pass takes "a" and leaves "b", the second takes "b" and leaves nothing.
    /// </summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment over the path itself: animation tracks look their targets up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            // Follows the first living child with the name and does not backtrack: if two children
            // are called "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in t.m_children)
                if (!c.m_destroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// True for the transform itself as well as for any depth below other; a null other gives
    /// false.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (m_parent is not null) return IndexByReference(m_parent.m_children, this);
        return GameObject.m_scene != null ? IndexByReference(GameObject.m_scene.m_roots, GameObject) : 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = m_parent is not null ? m_parent.m_children : null;
        if (list != null)
        {
            RemoveByReference(list, this);
            // Clamped after the removal, so the limit is the count without this item: with four
            // children, int.MaxValue becomes 3, which is the end. SetAsLastSibling depends on
            // this.
            list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        }
        else if (GameObject.m_scene != null)
        {
            var roots = GameObject.m_scene.m_roots;
            RemoveByReference(roots, GameObject);
            roots.Insert(System.Math.Clamp(index, 0, roots.Count), GameObject);
        }
        Runtime.Current.OnHierarchyChanged(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes an entry from m_children.
        foreach (var c in m_children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Enumerates a snapshot of the direct children, so a loop body may reparent or reorder them;
    /// each enumeration allocates an array.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void DetachForDestroy()
    {
        var go = GameObject;
        if (m_parent is not null) RemoveByReference(m_parent.m_children, this);
        else if (go.m_scene != null) RemoveByReference(go.m_scene.m_roots, go);
        m_parent = null;
    }

    protected void MarkDirty()
    {
        // The stamp is shared by all transforms, and the interlocked increment keeps changes from
        // different threads from being lost.
        Interlocked.Increment(ref s_poseStamp);
        // Already stale means the descendants are stale as well, so there is nothing to walk and
        // OnWorldChanged is not raised again.
        if (m_worldDirty) { m_version++; return; }
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        m_worldDirty = true;
        m_version++;
        // Raised before the children are marked, so an override reading a child's world values
        // here can still get the old cached ones.
        OnWorldChanged();
        // In a chain A, B, C, reading B refreshes A and B only. Moving A then marks A and B again,
        // while C, still stale, just gets a new version.
        foreach (var c in m_children)
            if (!c.m_worldDirty) c.MarkDirtyRecursive();
            else c.m_version++;
    }

    /// <summary>Rect transforms keep their anchored position in step with a directly set local position.</summary>
    private protected virtual void OnLocalPositionSet() { }

    /// <summary>Called when this transform's world pose becomes stale (rect transforms mark layout here).</summary>
    protected virtual void OnWorldChanged() { }

    private void EnsureWorld()
    {
        if (!m_worldDirty) return;
        var s = m_localScale;
        var r = m_localRotation;
        // With row vectors the leftmost factor applies first. At scale 2 and position (5, 0, 0)
        // without rotation, the point (1, 0, 0) becomes (2, 0, 0) and then (7, 0, 0).
        var local = M4.CreateScale(s.x, s.y, s.z)
                    * M4.CreateFromQuaternion(new System.Numerics.Quaternion(r.x, r.y, r.z, r.w))
                    * M4.CreateTranslation(m_localPosition.x, m_localPosition.y, m_localPosition.z);
        if (m_parent is not null)
        {
            m_world = local * m_parent.WorldMatrix;
            // Quaternions compose parent first, the reverse of the matrix product above.
            m_worldRotation = m_parent.Rotation * m_localRotation;
            var ps = m_parent.LossyScale;
            // A plain product per axis that ignores rotation: a unit-scale child turned 90 degrees
            // under a parent of (2, 1, 1) still reports (2, 1, 1).
            m_lossyScale = new Vector3(ps.x * s.x, ps.y * s.y, ps.z * s.z);
        }
        else
        {
            m_world = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = s;
        }
        m_worldDirty = false;
    }
}
