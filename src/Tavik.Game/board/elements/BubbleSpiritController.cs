using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

/// <summary>The kinds of spirit a bursting bubble releases.</summary>
public enum BubbleSpiritType : byte { None = 0, FireElf = 1, Rocket = 2 }

/// <summary>A spirit as the board sees it. The view half draws and flies it and reports its arrival to the
/// controller (<see cref="BubbleSpiritController.OnTargetReach"/>); the controller hands out its targets.</summary>
public interface IBoardSpirit
{
    BubbleSpiritType SpiritType { get; }
    OnBoardBubble? TargetBubble { get; }
    /// <summary>Its place in the controller's list of spirits.</summary>
    LinkedListNode<IBoardSpirit> Node { get; }
    /// <summary>Seconds it has wandered since it last began to.</summary>
    float WanderTime { get; }
    /// <summary>False once its picture has been destroyed.</summary>
    bool IsAlive { get; }
    /// <summary>Where it is drawn, in the world.</summary>
    Vector3 Position { get; }
    /// <summary>Still growing in: it neither moves nor wanders yet.</summary>
    bool IsGrowing { get; }

    void SetTarget(OnBoardBubble target);
    void ClearTarget();
    void SetWander();
    void Tick(float dt);
}

/// <summary>What the spirits' view half makes and removes.</summary>
public interface ISpiritLook
{
    /// <summary>A new spirit of the type at the world position under <paramref name="root"/>, growing in (a rocket
    /// pointing up); null without its template.</summary>
    IBoardSpirit? Make(Vector3 worldPosition, BubbleSpiritType spiritType, Transform? root);

    void Destroy(IBoardSpirit spirit);

    /// <summary>True when the bubble shows a view a spirit can fly to.</summary>
    bool HasView(OnBoardBubble bubble);
}

/// <summary>The fire elves and rockets released by bursting bubbles. Each wanders until it is handed a target
/// bubble (at most one hand-out every half second), flies to it and has the engine hit it. A spirit whose
/// target is gone or refused wanders again; one that has wandered for over a second at a hand-out leaves.</summary>
[BoardElement(100)]
public class BubbleSpiritController : BubbleController, BubbleSystem.ITickable, BubbleSystem.IResetState
{
    public const float kReleaseInterval = 0.5f;
    public const float kMaxWanderSeconds = 1f;
    public const float kStartScale = 0.5f;
    public const float kGrowDuration = 0.5f;
    public const float kSpawnZ = -2f;

    public readonly LinkedList<IBoardSpirit> m_spirits = new();
    public readonly List<IBoardSpirit> m_wanderSpirits = new();
    /// <summary>Set by the view half; without one no spirit is released.</summary>
    public ISpiritLook? m_look;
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

    public IBoardSpirit? CreateSpirit(Vector3 worldPosition, BubbleSpiritType spiritType)
    {
        var spirit = m_look?.Make(worldPosition, spiritType, m_bubbleSystem.m_rootTransform);
        if (spirit == null) return null;
        spirit.SetWander();
        m_wanderSpirits.Add(spirit);
        m_spirits.AddLast(spirit.Node);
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
            var target = node.Value.IsAlive ? node.Value.TargetBubble : null;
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
            if (spirit.IsAlive && spirit.WanderTime <= kMaxWanderSeconds) continue;
            m_wanderSpirits.RemoveBySwap(i);
            DestroySpirit(spirit);
        }
    }

    public void DestroyAllWanderBubble()
    {
        foreach (var spirit in m_wanderSpirits) DestroySpirit(spirit);
        m_wanderSpirits.Clear();
    }

    public void OnTargetReach(IBoardSpirit bubbleSpirit)
    {
        var target = bubbleSpirit.TargetBubble;
        bool accepted = target != null && target.isOnBoard && m_bubbleSystem.OnSpiritReachTarget(target.pos, bubbleSpirit.SpiritType);
        bubbleSpirit.ClearTarget();
        if (accepted) DestroySpirit(bubbleSpirit);
        else OnTargetInvalid(bubbleSpirit);
    }

    public void OnTargetInvalid(IBoardSpirit bubbleSpirit)
    {
        bubbleSpirit.SetWander();
        if (!m_wanderSpirits.Contains(bubbleSpirit)) m_wanderSpirits.Add(bubbleSpirit);
    }

    public void DestroySpirit(IBoardSpirit? bubbleSpirit)
    {
        if (bubbleSpirit == null || !bubbleSpirit.IsAlive)
        {
            // Destroyed from outside: only its node may be left.
            PruneDeadSpirits();
            return;
        }
        var effects = m_bubbleSystem.m_effectManager;
        if (effects != null) effects.PlayBombBurstWorld(bubbleSpirit.Position, false);
        var node = bubbleSpirit.Node;
        if (node != null && node.List == m_spirits) m_spirits.Remove(node);
        m_look?.Destroy(bubbleSpirit);
    }

    private void PruneDeadSpirits()
    {
        var node = m_spirits.First;
        while (node != null)
        {
            var next = node.Next;
            if (!node.Value.IsAlive) m_spirits.Remove(node);
            node = next;
        }
        m_wanderSpirits.RemoveAll(s => s == null || !s.IsAlive);
    }

    /// <summary>A spirit heading for a bubble that is no longer on the board, or has no view to reach, would fly
    /// for ever: it gives the target up.</summary>
    private bool HasUnreachableTarget(IBoardSpirit spirit)
    {
        var target = spirit.TargetBubble;
        return target != null && (!target.isOnBoard || m_look == null || !m_look.HasView(target));
    }

    public void Tick()
    {
        float dt = Time.DeltaTime;
        var node = m_spirits.First;
        while (node != null)
        {
            var next = node.Next;
            var spirit = node.Value;
            if (!spirit.IsAlive)
            {
                PruneDeadSpirits();
                return;
            }
            if (HasUnreachableTarget(spirit))
            {
                spirit.ClearTarget();
                OnTargetInvalid(spirit);
            }
            else if (!spirit.IsGrowing) spirit.Tick(dt);
            node = next;
        }
    }

    /// <summary>A new play: every spirit goes at once.</summary>
    public void ResetState()
    {
        for (var node = m_spirits.First; node != null; node = node.Next)
            if (node.Value.IsAlive) m_look?.Destroy(node.Value);
        m_spirits.Clear();
        m_wanderSpirits.Clear();
        m_lastReleaseTime = float.MinValue;
        Array.Clear(m_createdCount);
    }
}
