using System.Collections;
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

// The timed effects of special bubbles. A modifier works through the bubbles its processor listed over the
// following frames: it bursts its source itself and hands every other bubble back to the engine as a request,
// so the ordinary chain decides what the hit does. A listed bubble is held (inModify) until the modifier
// reaches it; while any modifier runs the engine is not idle.
public partial class BubbleSystem
{
    public const float kBombRingInterval = 0.08f;
    public const float kColorMatchDelay = 0.05f;
    public const float kAbsorbDuration = 0.6f;

    public abstract class BoardModifier
    {
        public BubbleSystem m_bubbleSystem = null!;
        public OnBoardBubble? sourceBubble;
        /// <summary>The source's definition when the modifier started, so its colour stays known.</summary>
        public BubbleDef? sourceBubbleDef;
        /// <summary>Neighbours already treated after one of this modifier's bursts.</summary>
        public readonly HashSet<OnBoardBubble> affectedBubbleOnDestroy = new();

        public void Init(BubbleSystem bubbleSystem)
        {
            m_bubbleSystem = bubbleSystem;
            sourceBubbleDef = sourceBubble != null ? sourceBubble.def.Clone() : null;
            bubbleSystem.OnBoardModifierStart(this);
        }

        /// <summary>Holds the bubble, waits, and releases it; then the caller tests its removal mark again.</summary>
        protected static IEnumerator HoldWhile(OnBoardBubble bubble, float seconds)
        {
            bubble.inModify++;
            try
            {
                yield return new WaitSeconds(seconds);
            }
            finally
            {
                bubble.inModify--;
            }
        }

        protected void Complete() => m_bubbleSystem.OnBoardModifierCompleted(this);
    }

    /// <summary>The bomb and the big bomb: the bomb bursts, then its rings follow 0.08 s apart.</summary>
    public class BombBoardModifier : BoardModifier
    {
        /// <summary>The bomb first, then the bubbles in its reach.</summary>
        public List<OnBoardBubble> matchedBubble = new();

        public IEnumerator Start()
        {
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            var at = system.GetBubbleWorldPosition(source);
            bool booster = source.def.HasAnyTag(Tag.Booster);
            if (system.m_bubbleSpringPointForce != null) system.m_bubbleSpringPointForce.AddCircleForce(at, booster ? 250f : 200f);
            if (system.m_effectManager != null) system.m_effectManager.PlayBombBurstWorld(at, booster);
            yield return null;

            var centre = source.pos.OffsetPointToCubePoint();
            var distances = new Dictionary<OnBoardBubble, int>(matchedBubble.Count);
            foreach (var bubble in matchedBubble) distances[bubble] = bubble.pos.OffsetPointToCubePoint().CubePointDistance(centre);
            matchedBubble.Sort((a, b) => distances[a].CompareTo(distances[b]));
            int last = 0;
            for (int i = 0; i < matchedBubble.Count; i++)
            {
                var bubble = matchedBubble[i];
                bubble.inModify--;
                if (ReferenceEquals(bubble, source))
                {
                    system.OnBubbleWillBeDestroy(source, this);
                    continue;
                }
                if (bubble.isMarkedTobeRemoved) continue;
                int distance = distances[bubble];
                if (distance != last)
                {
                    last = distance;
                    yield return HoldWhile(bubble, kBombRingInterval);
                    if (bubble.isMarkedTobeRemoved) continue;
                }
                system.AddBubbleToSolve(bubble, this);
            }
            yield return null;
            Complete();
        }
    }

    /// <summary>A black hole swallows the shot along a shrinking spiral; the engine stays busy until the
    /// spiral is over, although the shot's solving goes on meanwhile.</summary>
    public class AbsorbBoardModifier : BoardModifier
    {
        public OnBoardBubble playerBubble = null!;

        public IEnumerator Start()
        {
            var system = m_bubbleSystem;
            var shot = playerBubble;
            var blackHole = sourceBubble!;
            var view = shot.view;
            system.RemoveFromBoard(shot, false);
            if (!BoardViewParts.IsLive(view))
            {
                Complete();
                yield break;
            }
            var shotTransform = view!.transform;
            var oldParent = shotTransform.Parent;
            var groupObject = new GameObject("AbsorbSortingGroup");
            var group = groupObject.AddComponent<SortingGroup>();
            group.SortingLayerName = "Default+1";
            group.SortingOrder = 1;
            groupObject.Transform.SetParent(oldParent, false);
            groupObject.Transform.LocalPosition = Vector3.zero;
            var p = shotTransform.LocalPosition;
            shotTransform.SetParent(groupObject.Transform, true);
            var holeView = blackHole.view;
            var s = BoardViewParts.IsLive(holeView) ? holeView!.transform.LocalPosition : blackHole.boardPosition;
            float r = system.CellRadius;
            var a = s + 0.9f * r * Perp(Unit(p - s));
            var b = s + 0.7f * r * Perp(Unit(a - s));
            var c = s + 0.5f * r * Perp(Unit(b - s));
            var d = s + 0.3f * r * Perp(Unit(c - s));
            var path = new[] { Flat(p), Flat(a), Flat(b), Flat(c), Flat(d), Flat(s) };
            shotTransform.DOLocalPath(path, kAbsorbDuration, PathType.CatmullRom, PathMode.Full3D, 10).SetUpdate(true);
            shotTransform.DOScale(0.1f, kAbsorbDuration).SetUpdate(true);
            system.AddBusyLock(this);
            try
            {
                Complete();
                yield return null;

                if (system.m_soundController != null) system.m_soundController.PlayAbsort();
                if (BoardViewParts.IsLive(holeView) && system.m_bubbleSpringPointForce != null)
                    system.m_bubbleSpringPointForce.AddAbsortForce(holeView!.transform.Position);
                var lastHole = BoardViewParts.IsLive(holeView) ? holeView!.transform.LocalPosition : s;
                while (shotTransform != null && Tween.IsTweening(shotTransform))
                {
                    // The spiral follows the wobbling black hole; once the hole is gone it keeps its last centre.
                    if (BoardViewParts.IsLive(holeView) && ReferenceEquals(holeView!.ShownBubble, blackHole))
                    {
                        var now = holeView.transform.LocalPosition;
                        groupObject.Transform.LocalPosition += now - lastHole;
                        lastHole = now;
                    }
                    yield return null;
                }
            }
            finally
            {
                if (shotTransform != null) shotTransform.SetParent(oldParent, true);
                EngineObject.Destroy(groupObject);
                system.DestroyView(shot);
                system.RemoveBusyLock(this);
            }
        }

        private static Vector3 Perp(Vector3 v) => new(-v.y, v.x, 0f);

        private static Vector3 Unit(Vector3 v)
        {
            float length = v.magnitude;
            return length <= 1e-5f ? Vector3.zero : v / length;
        }

        private static Vector3 Flat(Vector3 v) => new(v.x, v.y, 0f);
    }

    /// <summary>The modifiers whose requests may carry a pigment action.</summary>
    public abstract class BaseColorMatchBoardModifier : BoardModifier
    {
    }

    /// <summary>A matched colour group: the whole group is queued in one frame, nearest first.</summary>
    public class ColorMatchBoardModifier : BaseColorMatchBoardModifier
    {
        /// <summary>The matched group, the bubble that made the match included.</summary>
        public List<OnBoardBubble> matchedBubble = new();

        public void Start() => m_bubbleSystem.RunRoutine(StartCo());

        private IEnumerator StartCo()
        {
            // Sorted now, while the distances are those of this group's search.
            matchedBubble.Sort((a, b) => a.distanceFromSource.CompareTo(b.distanceFromSource));
            yield return new WaitSeconds(kColorMatchDelay);
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            foreach (var bubble in matchedBubble)
            {
                bubble.inModify--;
                if (ReferenceEquals(bubble, source))
                {
                    PlayBurst(source, EffectCauseReason.ColorMatch);
                    system.OnBubbleWillBeDestroy(source, this);
                    continue;
                }
                if (bubble.isMarkedTobeRemoved) continue;
                var target = bubble;
                system.AddBubbleToSolve(bubble, this).solveAction = () => PeelPigment(target);
            }
            yield return null;
            Complete();
        }

        /// <summary>A two-pigment bubble loses the matched layer and stays.</summary>
        private bool PeelPigment(OnBoardBubble bubble)
        {
            var def = bubble.def;
            if (def.extraPigment == BubbleDef.kNoColorIndex) return false;
            var system = m_bubbleSystem;
            if (def.HasAnyTag(Tag.Clouded))
            {
                def.RemoveTag(Tag.Clouded);
                if (system.m_effectManager != null) system.m_effectManager.PlayCloudBurstWorld(system.GetBubbleWorldPosition(bubble));
            }
            if (sourceBubbleDef != null && sourceBubbleDef.color == def.color) def.color = def.extraPigment;
            def.extraPigment = BubbleDef.kNoColorIndex;
            RebuildView(bubble);
            PlayBurst(bubble, EffectCauseReason.ColorMatch);
            return true;
        }
    }

    private float CellRadius
    {
        get
        {
            var level = BoardLevel.Current;
            if (level != null && level.CellRadius > 0f) return level.CellRadius;
            return m_board != null ? m_board.m_cellRadius : 0.5f;
        }
    }
}
