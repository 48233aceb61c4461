using System.Collections;
using Tavik.Engine;

namespace Tavik;

// Stand-ins for board element controllers, as far as the solve engine calls them; each keeps the real name
// and the calls the engine makes, and does the least that keeps a shot whole.

/// <summary>The switch bubbles.</summary>
public class SwitchBubbleController : BubbleController
{
}

/// <summary>The modified bubbles, which add or take shots.</summary>
public class ModifiedBubbleController : BubbleController, BubbleSystem.IChangeState
{
    public bool ChangeBubbleState(int stage, int topRow) => false;
}

/// <summary>The fire elves and rockets that fly to bubbles and hit them.</summary>
public class BubbleSpiritController : BubbleController, BubbleSystem.ITickable
{
    /// <summary>Spirits asked for, by type.</summary>
    public readonly int[] m_createdCount = new int[3];

    public void CreateSpirit(Vector3 worldPosition, BubbleSpirit.SpiritType spiritType) => m_createdCount[(int)spiritType]++;

    public bool HasWanderSpirit() => false;

    public void ReleaseWanderSpirit() { }

    public void DestroyAllWanderBubble() { }

    public void Tick() { }
}

/// <summary>The cuttlefish that swim off and ink other bubbles.</summary>
public class BubbleCuttleFishController : BubbleController
{
    public int m_injectCount;

    public void InjectInkToRandomTarget(OnBoardBubble sourceBubble) => m_injectCount++;
}

/// <summary>The timbo shells.</summary>
public class TimboController : BubbleController, BubbleSystem.ITickable
{
    public int m_refreshCount;

    public void RefreshTimboViewWithAnimation() => m_refreshCount++;

    public void RefreshTimboView(OnBoardBubble bubble) { }

    public void Tick() { }
}

/// <summary>The gems of collect levels, which fly to the HUD and free a panda.</summary>
public class RedudCollectController
{
    public BubbleSystem m_bubbleSystem = null!;
    public int m_collectCount;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    /// <summary>Takes the gem bubble over: here it only leaves the board.</summary>
    public void CollectGem(OnBoardBubble bubble)
    {
        m_collectCount++;
        m_bubbleSystem.RemoveFromBoard(bubble, false);
        m_bubbleSystem.DestroyView(bubble);
    }

    public void ResetState() => m_collectCount = 0;
}

/// <summary>The stars earned as the score passes the level's thresholds.</summary>
public class StarCollectController
{
    public BubbleSystem m_bubbleSystem = null!;
    public int m_lastScore;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    public void OnScoreChange(int score) => m_lastScore = score;
}

public partial class BubbleWingController
{
    public readonly List<OnBoardBubble> m_wanderBubbles = new();

    public bool HasWanderBubble() => m_wanderBubbles.Count > 0;

    /// <summary>A winged bubble that lost its support flies on without a cell.</summary>
    public void AddWanderBubble(OnBoardBubble wingBubble)
    {
        if (!m_wanderBubbles.Contains(wingBubble)) m_wanderBubbles.Add(wingBubble);
    }

    /// <summary>Between shots: gives wandering bubbles free cells. Here they simply drop.</summary>
    public IEnumerator GiveBubbleWingTargetCo()
    {
        DropAllActiveWingBubble();
        yield break;
    }

    public void DropAllActiveWingBubble()
    {
        var system = m_bubbleSystem;
        var drops = system != null ? system.m_bubbleDropManager : null;
        var wandering = m_wanderBubbles.ToArray();
        m_wanderBubbles.Clear();
        foreach (var bubble in wandering)
        {
            RemoveWing(bubble);
            if (drops != null) drops.DropSingleBubble(bubble);
        }
    }
}

public partial class CollectAttachedBubbleController
{
    /// <summary>The bubble's collectable flies to the HUD; here it is counted and its view goes.</summary>
    public void CollectAttachedBubble(OnBoardBubble onBoardBubble)
    {
        m_collectItemCount++;
        RemoveAttachedBubble(onBoardBubble);
    }

    public void ResetState() => m_collectItemCount = 0;
}
