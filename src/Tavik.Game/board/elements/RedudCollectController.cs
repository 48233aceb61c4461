using Tavik.Engine;

namespace Tavik;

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
        public GemCollectEffect? effect;
        public CancellationTokenSource tokenSrc = new();
        public OnBoardBubble bubble = null!;
        internal readonly object m_busyLock = new();
    }

    public BubbleSystem m_bubbleSystem = null!;
    public readonly List<RunningContext> m_runningEffects = new();

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    public bool HasRunningEffect() => m_runningEffects.Count > 0;

    private IBoardLevel? Game => BoardLevel.Live(m_bubbleSystem.m_level);

    public void CollectGem(OnBoardBubble bubble)
    {
        var from = m_bubbleSystem.GetBubbleWorldPosition(bubble);
        m_bubbleSystem.RemoveFromBoard(bubble, false);
        var game = Game;
        if (game != null) game.OnGemCollectStart(from);
        var template = BubbleResource.Instance.m_gemCollectEffectPrefab;
        if (template == null || m_bubbleSystem.m_rootTransform == null)
        {
            Log.Warning("CollectGem: no gem effect template; the gem is counted without its flight");
            m_bubbleSystem.DestroyView(bubble);
            if (game != null) game.OnGemCollected();
            return;
        }
        var effect = EngineObject.Instantiate(template, m_bubbleSystem.m_rootTransform, false);
        effect.gameObject.SetActive(true);
        if (effect.m_transform == null) effect.m_transform = effect.transform;
        effect.m_transform.Position = from;
        var icon = game?.GoalIcon;
        if (icon != null && effect.m_renderer != null) effect.m_renderer.Sprite = icon;
        var context = new RunningContext { effect = effect, bubble = bubble };
        m_runningEffects.Add(context);
        m_bubbleSystem.AddBusyLock(context.m_busyLock);
        m_bubbleSystem.RunForget(_ => FlyAsync(context), "RedudCollectController.CollectGem");
    }

    private async Task FlyAsync(RunningContext context)
    {
        var token = context.tokenSrc.Token;
        try
        {
            await Frame.Next();
            if (token.IsCancellationRequested) return;
            var effect = context.effect;
            if (effect == null) return;
            var t = effect.m_transform;
            var game = Game;
            var target = game?.GemDropPoint ?? t.Position + new Vector3(0f, 10f, 0f);
            target.z = 0f;
            var bubble = context.bubble;
            var effects = m_bubbleSystem.m_effectManager;
            if (effects != null) effects.PlaySoapBubbleBurstWorld(m_bubbleSystem.GetBubbleWorldPosition(bubble), true);
            m_bubbleSystem.DestroyView(bubble);
            _ = t.DOLocalMove(t.LocalPosition + new Vector3(0f, -kDropDistance, 0f), kDropDuration);
            if (effect.m_animation != null)
            {
                effect.m_animation.Enabled = true;
                effect.m_animation.Play();
            }
            if (!await WaitWhileAsync(() => Tween.IsTweening(t), token)) return;
            GetFlightPath(t.Position, target, Rand.Value, out var path);
            // Speed-based: the duration argument is the speed.
            if (path.Length == 1) _ = t.DOMove(path[0], kFlySpeed).SetSpeedBased(true).SetEase(Ease.Linear);
            else _ = t.DOPath(path, kFlySpeed).SetSpeedBased(true).SetEase(Ease.Linear);
            if (!await WaitWhileAsync(() => Tween.IsTweening(t), token)) return;
            AudioManager.Instance.PlaySound(kCollectSound);
            if (game != null)
            {
                game.OnGemLanded();
                game.OnGemCollected();
            }
            _ = t.DOScale(0f, kShrinkDuration);
            var particles = effect.m_particleSystem;
            if (particles != null) particles.Play(true);
            await WaitWhileAsync(() => Tween.IsTweening(t) || (particles != null && particles.IsAlive(true)), token);
        }
        finally
        {
            OnEffectComplete(context);
        }
    }

    /// <summary>Waits frame by frame while the condition holds (at most <see cref="kMaxStageSeconds"/>); false
    /// when the flight was cancelled or its effect is gone.</summary>
    private async Task<bool> WaitWhileAsync(Func<bool> condition, CancellationToken token)
    {
        float start = Time.time;
        while (true)
        {
            if (token.IsCancellationRequested) return false;
            if (!condition() || Time.time - start > kMaxStageSeconds) return true;
            await Frame.Next();
        }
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
        if (runningContext.effect != null) EngineObject.Destroy(runningContext.effect.gameObject);
        runningContext.effect = null;
        // A flight cut off before the burst still owes the bubble's view back.
        var bubble = runningContext.bubble;
        if (bubble.bubbleView != null) m_bubbleSystem.DestroyView(bubble);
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
