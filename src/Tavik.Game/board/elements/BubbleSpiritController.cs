using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

/// <summary>The fire elves and rockets released by bursting bubbles. Each wanders until it is handed a target
/// bubble (at most one hand-out every half second), flies to it and has the engine hit it. A spirit whose
/// target is gone or refused wanders again; one that has wandered for over a second at a hand-out leaves.</summary>
[BoardElement(100)]
public class BubbleSpiritController : BubbleController, BubbleSystem.ITickable, IBubbleSpiritController, BubbleSystem.IResetState
{
    public const float kReleaseInterval = 0.5f;
    public const float kMaxWanderSeconds = 1f;
    public const float kStartScale = 0.5f;
    public const float kGrowDuration = 0.5f;
    public const float kSpawnZ = -2f;

    public readonly LinkedList<BubbleSpirit> m_spirits = new();
    public readonly List<BubbleSpirit> m_wanderSpirits = new();
    public float m_lastReleaseTime = float.MinValue;
    /// <summary>Spirits made in this play, by type.</summary>
    public readonly int[] m_createdCount = new int[3];

    public override bool GetIsRunning() => HasSpirit();

    public bool HasSpirit() => m_spirits.Count > 0;

    public bool HasWanderSpirit() => m_wanderSpirits.Count > 0;

    public bool HasMovingSpirit() => m_spirits.Count > m_wanderSpirits.Count;

    public BubbleSystem GetBubbleSystem() => m_bubbleSystem;

    /// <summary>A spirit set free at the world position: it wanders, then flies to a bubble of its choosing.</summary>
    public void ReleaseSpirit(Vector3 worldPosition, BubbleSpiritType spiritType) => CreateSpirit(worldPosition, spiritType);

    public BubbleSpirit? CreateSpirit(Vector3 worldPosition, BubbleSpiritType spiritType)
    {
        var resource = BubbleResource.Instance;
        bool rocket = spiritType == BubbleSpiritType.Rocket;
        var template = rocket ? resource.m_spiritRocketPrefab : resource.m_spiritFirePrefab;
        if (template == null)
        {
            Log.Warning("CreateSpirit: no template for {0}", spiritType);
            return null;
        }
        var spirit = EngineObject.Instantiate(template, new Vector3(worldPosition.x, worldPosition.y, kSpawnZ), Quaternion.identity,
            m_bubbleSystem.m_rootTransform);
        spirit.gameObject.SetActive(true);
        spirit.Init(this);
        spirit.m_transform.LocalScale = Vector3.one * kStartScale;
        spirit.m_transform.DOScale(spirit.m_renderTargetScale, kGrowDuration);
        spirit.SetWander();
        m_wanderSpirits.Add(spirit);
        m_spirits.AddLast(spirit.m_node!);
        if (rocket) spirit.m_transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        if ((int)spiritType < m_createdCount.Length) m_createdCount[(int)spiritType]++;
        return spirit;
    }

    /// <summary>Whether a spirit may be sent to a bubble.</summary>
    public static bool IsValidSpiritTarget(OnBoardBubble bubble)
    {
        var def = bubble.def;
        if (def.blockerCloseState || bubble.inModify > 0) return false;
        var wing = bubble.wing;
        if (wing != null && (wing.m_isFlying || wing.m_node.List != null)) return false;
        if (def.HasAnyTag(Tag.Modified)) return def.modifiedAddState;
        return def.HasAnyTag(BubbleTagDef.kEffectTag) || def.IsColorKindBubble() || def.fragile > 0;
    }

    private bool IsTargeted(OnBoardBubble candidate)
    {
        for (var node = m_spirits.First; node != null; node = node.Next)
        {
            var target = node.Value != null ? node.Value.m_targetBubble : null;
            if (target != null && target.pos == candidate.pos) return true;
        }
        return false;
    }

    public void ReleaseWanderSpirit()
    {
        float now = Time.time;
        if (now - m_lastReleaseTime < kReleaseInterval) return;
        m_lastReleaseTime = now;
        var candidates = ListPool<OnBoardBubble>.Get();
        try
        {
            var manager = m_bubbleSystem.m_boardManager;
            if (manager != null) manager.GetVisibleBubbles(candidates, false, 0, IsValidSpiritTarget, int.MinValue);
            if (candidates.Count > 0)
            {
                candidates.Shuffle();
                // As many candidates are looked at as spirits wander; one already targeted uses up a turn.
                for (int i = 0, k = m_wanderSpirits.Count - 1; i < candidates.Count && k >= 0; i++, k--)
                {
                    var candidate = candidates[i];
                    if (IsTargeted(candidate)) continue;
                    var spirit = m_wanderSpirits[k];
                    m_wanderSpirits.RemoveBySwap(k);
                    spirit.SetTarget(candidate);
                }
                m_bubbleSystem.ResetHangTime();
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(candidates);
        }
        for (int i = m_wanderSpirits.Count - 1; i >= 0; i--)
        {
            var spirit = m_wanderSpirits[i];
            if (spirit != null && spirit.m_wander.m_wanderTime <= kMaxWanderSeconds) continue;
            m_wanderSpirits.RemoveBySwap(i);
            DestroySpirit(spirit);
        }
    }

    public void DestroyAllWanderBubble()
    {
        foreach (var spirit in m_wanderSpirits) DestroySpirit(spirit);
        m_wanderSpirits.Clear();
    }

    public void OnTargetReach(BubbleSpirit bubbleSpirit)
    {
        var target = bubbleSpirit.m_targetBubble;
        bool accepted = target != null && target.isOnBoard && m_bubbleSystem.OnSpiritReachTarget(target.pos, bubbleSpirit.m_spiritType);
        bubbleSpirit.ClearTarget();
        if (accepted) DestroySpirit(bubbleSpirit);
        else OnTargetInvalid(bubbleSpirit);
    }

    public void OnTargetInvalid(BubbleSpirit bubbleSpirit)
    {
        bubbleSpirit.SetWander();
        if (!m_wanderSpirits.Contains(bubbleSpirit)) m_wanderSpirits.Add(bubbleSpirit);
    }

    public void DestroySpirit(BubbleSpirit? bubbleSpirit)
    {
        if (bubbleSpirit == null)
        {
            // Destroyed from outside: only its node may be left.
            PruneDeadSpirits();
            return;
        }
        var effects = m_bubbleSystem.m_effectManager;
        if (effects != null) effects.PlayBombBurstWorld(bubbleSpirit.m_transform.Position, false);
        var node = bubbleSpirit.m_node;
        if (node != null && node.List == m_spirits) m_spirits.Remove(node);
        EngineObject.Destroy(bubbleSpirit.gameObject);
    }

    private void PruneDeadSpirits()
    {
        var node = m_spirits.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value == null) m_spirits.Remove(node);
            node = next;
        }
        m_wanderSpirits.RemoveAll(s => s == null);
    }

    /// <summary>A spirit heading for a bubble that is no longer on the board, or has no view to reach, would fly
    /// for ever: it gives the target up.</summary>
    private static bool HasUnreachableTarget(BubbleSpirit spirit)
    {
        var target = spirit.m_targetBubble;
        return target != null && (!target.isOnBoard || target.bubbleView == null);
    }

    public void Tick()
    {
        float dt = Time.DeltaTime;
        var node = m_spirits.First;
        while (node != null)
        {
            var next = node.Next;
            var spirit = node.Value;
            if (spirit == null)
            {
                PruneDeadSpirits();
                return;
            }
            if (HasUnreachableTarget(spirit))
            {
                spirit.ClearTarget();
                OnTargetInvalid(spirit);
            }
            else if (!Tween.IsTweening(spirit.m_transform)) spirit.Tick(dt);
            node = next;
        }
    }

    /// <summary>A new play: every spirit goes at once.</summary>
    public void ResetState()
    {
        for (var node = m_spirits.First; node != null; node = node.Next)
            if (node.Value != null) EngineObject.Destroy(node.Value.gameObject);
        m_spirits.Clear();
        m_wanderSpirits.Clear();
        m_lastReleaseTime = float.MinValue;
        Array.Clear(m_createdCount);
    }
}
