using Tavik.Engine;

namespace Tavik;

/// <summary>What the gems' view half shows.</summary>
public interface IGemCollectLook
{
    /// <summary>The flying gem made at <paramref name="from"/> under <paramref name="root"/>, in the level's goal
    /// picture; null when it cannot be made.</summary>
    object? MakeGem(Transform? root, Vector3 from, IBoardLevel? game);

    /// <summary>The gem's flight: it bursts out of its bubble (whose view goes back), drops, flies to the goal
    /// counter, where <see cref="RedudCollectController.OnGemLanded"/> counts it, and fades. However it ends it
    /// hands the context back through <see cref="RedudCollectController.OnEffectComplete"/>; a cancelled context
    /// ends it on its next frame.</summary>
    Task Fly(RedudCollectController.RunningContext context);

    void DestroyGem(object gem);

    /// <summary>True while the bubble still shows its view.</summary>
    bool HasView(OnBoardBubble bubble);
}

/// <summary>The gems of collect levels: a gem that bursts or falls leaves the board, frees a panda, and flies
/// to the goal counter, which counts it on arrival. The engine stays busy until the gem has landed. A reset
/// ends every flight on its next frame.</summary>
public class RedudCollectController
{
    public const float kDropDistance = 0.25f;
    public const float kDropDuration = 1f;
    public const float kFlySpeed = 9f;
    public const float kStraightDistance = 4f;
    public const float kPathDip = 0.5f;
    public const float kPathBend = 0.5f;
    public const float kShrinkDuration = 0.1f;
    /// <summary>Longest wait on any one stage of a flight, so a broken effect cannot hold the level.</summary>
    public const float kMaxStageSeconds = 8f;
    public const string kCollectSound = "CollectItem";

    /// <summary>One gem in flight.</summary>
    public class RunningContext
    {
        /// <summary>The flying gem, made by the look.</summary>
        public object? effect;
        public CancellationTokenSource tokenSrc = new();
        public OnBoardBubble bubble = null!;
        internal readonly object m_busyLock = new();
    }

    public BubbleSystem m_bubbleSystem = null!;
    public readonly List<RunningContext> m_runningEffects = new();
    /// <summary>Set by the view half; without one a gem is counted at once.</summary>
    public IGemCollectLook? m_look;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    public bool HasRunningEffect() => m_runningEffects.Count > 0;

    private IBoardLevel? Game => BoardLevel.Live(m_bubbleSystem.m_level);

    public void CollectGem(OnBoardBubble bubble)
    {
        var from = m_bubbleSystem.GetBubbleWorldPosition(bubble);
        m_bubbleSystem.RemoveFromBoard(bubble, false);
        var game = Game;
        if (game != null) game.OnGemCollectStart(from);
        var gem = m_look?.MakeGem(m_bubbleSystem.m_rootTransform, from, game);
        if (gem == null)
        {
            Log.Warning("CollectGem: no gem effect template; the gem is counted without its flight");
            m_bubbleSystem.DestroyView(bubble);
            if (game != null) game.OnGemCollected();
            return;
        }
        var context = new RunningContext { effect = gem, bubble = bubble };
        m_runningEffects.Add(context);
        m_bubbleSystem.AddBusyLock(context.m_busyLock);
        m_bubbleSystem.RunForget(_ => m_look!.Fly(context), "RedudCollectController.CollectGem");
    }

    /// <summary>The flying gem reached the counter: the level counts it.</summary>
    public static void OnGemLanded(IBoardLevel? game)
    {
        if (game == null) return;
        game.OnGemLanded();
        game.OnGemCollected();
    }

    /// <summary>The points a gem flies through from <paramref name="from"/> to <paramref name="target"/>: straight
    /// when near; with a dip at the halfway point when the target is not far above; otherwise bent sideways by
    /// half a unit, to the right of its way when the target lies more than a unit to the right, else to the side
    /// <paramref name="random"/> picks.</summary>
    public static void GetFlightPath(Vector3 from, Vector3 target, float random, out Vector3[] path)
    {
        var start = new Vector3(from.x, from.y, 0f);
        var end = new Vector3(target.x, target.y, 0f);
        float d = new Vector2(end.x - start.x, end.y - start.y).magnitude;
        if (d < kStraightDistance)
        {
            path = new[] { end };
            return;
        }
        if (start.y + kStraightDistance >= end.y)
        {
            path = new[] { start, new Vector3((start.x + end.x) * 0.5f, start.y - kPathDip, 0f), end };
            return;
        }
        var to = end - start;
        var u = to.magnitude > 0.00001f ? to / to.magnitude : Vector3.zero;
        var axis = start.x + 1f < end.x || random > 0.5f ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 0f, -1f);
        var side = Vector3.Cross(u, axis);
        side = side.magnitude > 0.00001f ? side / side.magnitude : Vector3.zero;
        path = new[] { start, start + u * (3f * d / 7f) + side * kPathBend, end };
    }

    public void OnEffectComplete(RunningContext runningContext)
    {
        if (!m_runningEffects.Remove(runningContext)) return;
        m_bubbleSystem.RemoveBusyLock(runningContext.m_busyLock);
        if (runningContext.effect != null) m_look?.DestroyGem(runningContext.effect);
        runningContext.effect = null;
        // A flight cut off before the burst still owes the bubble's view back.
        var bubble = runningContext.bubble;
        if (m_look != null && m_look.HasView(bubble)) m_bubbleSystem.DestroyView(bubble);
        runningContext.tokenSrc.Dispose();
    }

    /// <summary>Every flight ends on its next frame, without its sound or counter update.</summary>
    public void ResetState()
    {
        foreach (var context in m_runningEffects) context.tokenSrc.Cancel();
        var game = Game;
        if (game != null) game.ResetCollectedGems();
    }
}
