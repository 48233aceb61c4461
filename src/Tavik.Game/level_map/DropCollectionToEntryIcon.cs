/*
 * Plays a batch of item drops into map icons and reports when the whole batch is done. Callers
 * queue items with AddDropEffect and then call StartCollectionEffect, whose routine starts one
 * DropCollectionToEntryIconEffect per item, waits for them, runs the completion callbacks and
 * empties the queue. The manager follows each effect through its m_isDroping flag. An effect works
 * out its positions in its own local space, then pops, arcs and fades its picture; its curve
 * helper also serves the star flight.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik.LevelNS
{
    /// <summary>Queues collected items that fly into their map icons on arrival: one drop per item pops out
    /// beside its icon, arcs in and bursts. A batch starts 0.1 s apart in a random order; the queue empties
    /// only when every drop has landed, so the arrival waits on <see cref="HasEffect"/>.</summary>
    public sealed class DropCollectionToEntryIconManager : Behaviour
    {
        public const float kStaggerSeconds = 0.1f;
        public const float kSettleSeconds = 0.25f;

        public sealed class DropEffectContext
        {
            public LevelMapEntryIcon? entryIcon;
            public Sprite? icon;
            public float scale;
            public DropCollectionToEntryIconEffect? effect;
            public Action<DropEffectContext>? onCompletedEvent;
        }

        public Canvas? m_canvas;
        public readonly List<DropEffectContext> m_curEffect = new();
        /// <summary>The order the last batch started in (read by tests).</summary>
        public readonly List<DropEffectContext> m_lastStartOrder = new();

        /// <summary>
        /// The returned context lets the caller attach onCompletedEvent before the batch finishes.
        /// </summary>
        public DropEffectContext AddDropEffect(LevelMapEntryIcon entryIcon, Sprite? icon, float extraScale)
        {
            var c = new DropEffectContext { entryIcon = entryIcon, icon = icon, scale = extraScale };
            m_curEffect.Add(c);
            return c;
        }

        public bool HasEffect() => m_curEffect.Count > 0;

        public void StartCollectionEffect()
        {
            if (m_curEffect.Count > 0) StartRoutine(CollectionEffectCo());
        }

        private IEnumerator CollectionEffectCo()
        {
            // The queue is read a frame later, so items added in the same frame after the start
            // call still join the batch.
            yield return null;
            m_curEffect.Shuffle();
            m_lastStartOrder.Clear();
            // The loop yields between items, so the queue must not change until it ends: a List
            // enumerator throws once its list is modified.
            foreach (var c in m_curEffect)
            {
                var effect = DropCollectionToEntryIconEffect.Create(Transform);
                // Without an icon the effect never starts and its flag stays false, so the wait
                // below is not held up by it.
                if (c.entryIcon != null) effect.StartDropEffect(c.entryIcon, m_canvas, c.icon, c.scale);
                c.effect = effect;
                m_lastStartOrder.Add(c);
                yield return new WaitSeconds(kStaggerSeconds);
            }
            while (m_curEffect.Exists(c => c.effect != null && c.effect.m_isDroping)) yield return null;
            yield return new WaitSeconds(kSettleSeconds);
            foreach (var c in m_curEffect)
            {
                // A throwing callback is logged so that the remaining drops are still finished and
                // the queue is still cleared; otherwise HasEffect would stay true. The effect
                // object still exists while its callback runs.
                try { c.onCompletedEvent?.Invoke(c); }
                catch (Exception e) { Log.Exception(e, "DropCollectionToEntryIconManager: a drop's completion failed"); }
                if (c.effect != null) Destroy(c.effect.GameObject);
            }
            m_curEffect.Clear();
        }
    }
}

namespace Tavik.LevelMapNS
{
    /// <summary>One drop: the item pops out one icon-width beside its icon (towards the middle of the screen),
    /// arcs into it along a curve and fades with a burst.</summary>
    public sealed class DropCollectionToEntryIconEffect : Behaviour
    {
        public const float kPopSeconds = 0.15f;
        public const float kArcSeconds = 0.4f;
        public const float kFadeSeconds = 0.25f;

        public bool m_isDroping { get; private set; }
        [NonSerialized] public bool m_autoDestroyAfterCompleted;
        [NonSerialized] public Image? m_item;

        public static DropCollectionToEntryIconEffect Create(Transform parent)
        {
            var go = UIObjects.Create("DropCollectionToEntryIconEffect", parent);
            ((RectTransform)go.Transform).Stretch();
            return go.AddComponent<DropCollectionToEntryIconEffect>();
        }

        public void SetAutoDestroyAfterCompleted() => m_autoDestroyAfterCompleted = true;

        public void StartDropEffect(LevelMapEntryIcon target, Canvas? canvas, Sprite? sprite, float extraScale)
        {
            if (m_isDroping) return;
            // Raised before the routine starts, so the manager's wait sees the drop as running at
            // once.
            m_isDroping = true;
            StartRoutine(StartDropEffectCo(target, sprite, extraScale));
        }

        /// <summary>Where the drop starts: beside the icon, on the side towards the effect's origin.</summary>
        public static Vector2 SpawnCentre(Vector2 iconCentre, Vector2 iconExtents) =>
            new(iconCentre.x + (iconCentre.x < 0f ? 2f : -2f) * iconExtents.x, iconCentre.y);

        private IEnumerator StartDropEffectCo(LevelMapEntryIcon target, Sprite? sprite, float extraScale)
        {
            yield return null;
            var rt = (RectTransform)Transform;
            var b = target.GetBounds();
            var local = rt.InverseTransformPoint(b.center);
            // Converting the centre and a corner and subtracting them gives the half-size in local
            // units, whatever the canvas scale.
            var far = rt.InverseTransformPoint(b.center + b.extents);
            var centre = new Vector2(local.x, local.y);
            var extents = new Vector2(MathF.Abs(far.x - local.x), MathF.Abs(far.y - local.y));
            // With half-width 75, an icon at x = -400 spawns its drop at -250 and one at 400 at
            // 250; an icon at exactly 0 spawns to the left, at -150.
            var spawn = SpawnCentre(centre, extents);
            var size = extents * 2f * extraScale;
            var item = new UiKit(Transform).ImageAt("Item", sprite, size, spawn);
            item.RaycastTarget = false;
            m_item = item;
            yield return AnimateItemDropCo(item, centre, extents, spawn);
            m_isDroping = false;
            yield return null;
            // The flag drops a frame before this, so a poller can see the landing while the object
            // exists. The manager does not request this and destroys its effects itself.
            if (m_autoDestroyAfterCompleted) Destroy(GameObject);
        }

        private IEnumerator AnimateItemDropCo(Image item, Vector2 target, Vector2 extents, Vector2 spawn)
        {
            yield return null;
            var irt = (RectTransform)item.Transform;
            // The midpoint is raised by half the icon's height, which bends the path into an arc.
            var mid = (spawn + target) * 0.5f + new Vector2(0, extents.y);
            // The pop starts a quarter of the way towards the icon and moves out to the spawn
            // point: from -287.5 to -250 for an icon at -400.
            irt.AnchoredPosition = spawn + (target - spawn) * 0.25f;
            var pop = irt.DOAnchorPos(spawn, kPopSeconds);
            while (pop.IsActive && !pop.IsComplete) yield return null;
            irt.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            irt.DOScale(1f, kPopSeconds).SetEase(Ease.OutBack);
            yield return new WaitSeconds(kPopSeconds);
            // A Catmull-Rom curve through the start, the raised middle and the icon.
            float elapsed = 0f;
            while (elapsed < kArcSeconds)
            {
                elapsed += Time.DeltaTime;
                float t = Math.Clamp(elapsed / kArcSeconds, 0f, 1f);
                irt.AnchoredPosition = CatmullRom(spawn, mid, target, t);
                yield return null;
            }
            // Only now does the fade begin, and m_isDroping stays true until it ends, so "landed"
            // includes the burst.
            irt.AnchoredPosition = target;
            var fade = item.DOFade(0f, kFadeSeconds);
            irt.DOScale(1.4f, kFadeSeconds);
            while (fade.IsActive && !fade.IsComplete) yield return null;
        }

        /// <summary>A point on the Catmull-Rom curve through three points (the ends repeated), t over its whole length.</summary>
        public static Vector2 CatmullRom(Vector2 a, Vector2 b, Vector2 c, float t)
        {
            // Each half of t covers one segment: 0.25 is halfway through the first in parameter,
            // 0.5 is exactly b, and 1 is c. Repeating an end point stands in for its absent
            // neighbour.
            float u = t * 2f;
            if (u <= 1f) return Segment(a, a, b, c, u);
            return Segment(a, b, c, c, u - 1f);
        }

        private static Vector2 Segment(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
        {
            float t2 = t * t, t3 = t2 * t;
            // At t = 0 this reduces to p1 and at t = 1 to p2, so the two segments meet at the
            // middle point without a jump; p0 and p3 only shape the slope.
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }
}
