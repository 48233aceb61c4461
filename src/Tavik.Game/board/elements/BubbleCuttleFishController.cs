using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

/// <summary>The cuttlefish resting on a bubble and the ink it left.</summary>
public class CuttleFishViewState
{
    // Read as their view types on the views' side (shooter/OnBoardBubbleViews.cs).
    public IBubbleViewPart? fishPart;
    public IBubbleViewPart? inkPart;
    /// <summary>The controller is already moving this fish (or has reserved this bubble for its ink).</summary>
    public bool isInController;
}

/// <summary>What the cuttlefish's view half shows.</summary>
public interface ICuttleFishLook
{
    /// <summary>True when a fish is drawn on the bubble.</summary>
    bool HasFish(OnBoardBubble bubble);

    /// <summary>Starts the effect under <paramref name="root"/> that takes the fish off the source and inks the
    /// target (if any); false when it cannot be made.</summary>
    bool Swim(OnBoardBubble source, OnBoardBubble? target, Transform? root);

    /// <summary>Effects still playing (those destroyed from outside no longer count).</summary>
    int Running { get; }

    /// <summary>Every effect stops and goes.</summary>
    void StopAll();
}

/// <summary>The cuttlefish that leave a hit bubble and swim up to ink a random bubble above every waiting fish.
/// Fish hit together share one target pass; the pass runs as a task over two frames.</summary>
[BoardElement(110)]
public class BubbleCuttleFishController : BubbleController, BubbleSystem.IResetState
{
    /// <summary>One fish waiting for its target.</summary>
    public class FindTargetContext
    {
        public OnBoardBubble sourceBubble = null!;
        public OnBoardBubble? targetBubble;
        /// <summary>The search has dealt with this fish (with or without a target).</summary>
        public bool hasAssignTarget;
    }

    public readonly List<FindTargetContext> m_findTargetContext = new();
    /// <summary>Set by the view half; without one no fish swims.</summary>
    public ICuttleFishLook? m_look;

    /// <summary>Fish effects still playing.</summary>
    public int RunningEffects => m_look?.Running ?? 0;

    public override bool GetIsRunning()
    {
        int effects = RunningEffects;
        return m_findTargetContext.Count > 0 || effects > 0;
    }

    public bool IsValidSourceBubble(OnBoardBubble sourceBubble)
    {
        var state = sourceBubble.cuttleFishState;
        return state != null && HasFish(sourceBubble) && !state.isInController;
    }

    private bool HasFish(OnBoardBubble bubble) => m_look != null && m_look.HasFish(bubble);

    /// <summary>Whether a bubble may receive ink.</summary>
    public static bool IsValidInkTarget(OnBoardBubble bubble)
    {
        var def = bubble.def;
        return bubble.inModify <= 0
            && !def.HasAnyTag(Tag.Blocker | Tag.Clouded | Tag.SpiderWeb)
            && def.color != BubbleDef.kNoColorIndex
            && bubble.cuttleFishState == null
            && !bubble.isMarkedTobeRemoved;
    }

    /// <summary>A hit bubble's fish is handed over; the first fish of a batch starts the pass.</summary>
    public void InjectInkToRandomTarget(OnBoardBubble sourceBubble)
    {
        if (!IsValidSourceBubble(sourceBubble)) return;
        m_findTargetContext.Add(new FindTargetContext { sourceBubble = sourceBubble });
        sourceBubble.cuttleFishState!.isInController = true;
        if (m_findTargetContext.Count == 1) StartPass();
    }

    private void StartPass() =>
        m_bubbleSystem.RunForget(token => InjectFromAsync(m_findTargetContext, token), "BubbleCuttleFishController.InjectFromAsync");

    public async Task InjectFromAsync(List<FindTargetContext> contexts, CancellationToken token)
    {
        try
        {
            await PassAsync(contexts, token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A failed pass must not leave fish waiting for ever: the shot would never end.
            Log.Exception(e, "BubbleCuttleFishController.InjectFromAsync");
            AbandonWaiting(contexts);
        }
    }

    private void AbandonWaiting(List<FindTargetContext> contexts)
    {
        foreach (var context in contexts)
        {
            if (context.targetBubble != null && context.targetBubble.cuttleFishState != null
                && !HasFish(context.targetBubble)) ReleaseReservation(context.targetBubble);
            var state = context.sourceBubble.cuttleFishState;
            if (state != null) state.isInController = false;
        }
        contexts.Clear();
    }

    private async Task PassAsync(List<FindTargetContext> contexts, CancellationToken token)
    {
        await Frame.Next(token);
        FindRandomInkTargetBubble(contexts);
        foreach (var context in contexts)
        {
            var target = context.targetBubble;
            if (target != null && target.cuttleFishState == null) target.cuttleFishState = new CuttleFishViewState { isInController = true };
        }
        await Frame.Next(token);
        for (int i = contexts.Count - 1; i >= 0; i--)
        {
            var context = contexts[i];
            if (!context.hasAssignTarget) continue;
            contexts.RemoveAt(i);
            if (!context.sourceBubble.isMarkedTobeRemoved) InjectInkTo(context.sourceBubble, context.targetBubble);
            else if (context.targetBubble != null) ReleaseReservation(context.targetBubble);
        }
        if (contexts.Count > 0) StartPass();
    }

    private void ReleaseReservation(OnBoardBubble target)
    {
        var manager = m_bubbleSystem.m_boardManager;
        if (manager != null) manager.RemoveCuttleFish(target, true, true, true);
        else target.cuttleFishState = null;
    }

    /// <summary>One bubble chosen uniformly among the visible bubbles that may receive ink, or null.</summary>
    public OnBoardBubble? FindRandomInkTargetBubble()
    {
        var manager = m_bubbleSystem.m_boardManager;
        if (manager == null) return null;
        var candidates = ListPool<OnBoardBubble>.Get();
        try
        {
            manager.GetVisibleBubbles(candidates, false, 0, IsValidInkTarget, int.MinValue);
            return candidates.Count > 0 ? candidates[Rand.Range(0, candidates.Count)] : null;
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(candidates);
        }
    }

    /// <summary>Gives the waiting fish distinct random targets above the highest of them; once the targets run
    /// out, the next fish goes without one and the rest wait for another pass.</summary>
    public void FindRandomInkTargetBubble(List<FindTargetContext> contexts)
    {
        var manager = m_bubbleSystem.m_boardManager;
        int fromRow = int.MinValue;
        foreach (var context in contexts)
            if (!context.hasAssignTarget && context.targetBubble == null)
                fromRow = Math.Max(fromRow, context.sourceBubble.pos.y + 1);
        var candidates = ListPool<OnBoardBubble>.Get();
        try
        {
            if (manager != null) manager.GetVisibleBubbles(candidates, false, 0, IsValidInkTarget, fromRow);
            if (candidates.Count == 0)
            {
                foreach (var context in contexts) context.hasAssignTarget = true;
                return;
            }
            candidates.Shuffle();
            int next = 0;
            foreach (var context in contexts)
            {
                if (context.hasAssignTarget || context.targetBubble != null) continue;
                context.hasAssignTarget = true;
                if (next >= candidates.Count) break;
                context.targetBubble = candidates[next++];
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(candidates);
        }
    }

    /// <summary>Starts the effect that takes the fish off the source and inks the target (if any).</summary>
    public void InjectInkTo(OnBoardBubble sourceBubble, OnBoardBubble? targetBubble)
    {
        if (m_look == null || !m_look.Swim(sourceBubble, targetBubble, m_bubbleSystem.m_rootTransform))
        {
            // Without the effect the fish simply leaves; the reserved target stays clean.
            Log.Warning("InjectInkTo: no cuttlefish effect template; the fish leaves without ink");
            var manager = m_bubbleSystem.m_boardManager;
            if (manager != null) manager.RemoveCuttleFish(sourceBubble, true, true, true);
            if (targetBubble != null) ReleaseReservation(targetBubble);
        }
    }

    /// <summary>A new play: no fish waits and no effect plays on.</summary>
    public void ResetState()
    {
        m_findTargetContext.Clear();
        m_look?.StopAll();
    }
}
