using System.Collections;
using System.Collections.ObjectModel;
using Tavik.Engine;

namespace Tavik;

public partial class BubbleSystem
{
    /// <summary>What a stage tells the pass it runs in.</summary>
    public enum StageOutcome
    {
        /// <summary>On to the next stage of the pass.</summary>
        Next = 0,
        /// <summary>The pass is over; the next one starts from the top.</summary>
        EndPass = 1,
        /// <summary>The passes are over; the finish stages run.</summary>
        Finish = 2,
    }

    /// <summary>One named stage of a shot's road. The pass stages run in every pass, in order, until one of
    /// them says <see cref="StageOutcome.Finish"/>; then the finish stages run once, in order.</summary>
    public sealed class ShotStage
    {
        public readonly string m_name;
        public readonly bool m_isFinish;
        internal readonly Func<BubbleSystem, ShotRoad, IEnumerator?> m_run;

        internal ShotStage(string name, bool isFinish, Func<BubbleSystem, ShotRoad, IEnumerator?> run)
        {
            m_name = name;
            m_isFinish = isFinish;
            m_run = run;
        }

        public override string ToString() => m_name;
    }

    /// <summary>The state of one shot along its road: its once-per-shot marks and the combo it leads to.
    /// A stage sets <see cref="outcome"/>, asks for a frame's wait with <see cref="waitFrame"/>, or returns a
    /// routine that runs to its end before the next stage.</summary>
    public sealed class ShotRoad
    {
        public bool shotEnded;
        public bool targetCompleted;
        public bool comboUpdated;
        public bool bugsMoved;
        public bool volcanoStarted;
        public bool finished;
        public int nextCombo;
        internal StageOutcome m_outcome;
        internal bool m_waitFrame;
        internal bool m_acted;
    }

    /// <summary>The road of every shot, in the order it is taken. A pass runs once per frame at most: it
    /// takes the shot onto the board, drains the requests, lets hanging bubbles fall, then between the shots
    /// fires the elements' stage 0, settles the combo, bugs and volcano once the board is idle, fires stage 1,
    /// and drops what is left; the finish then hands the board back to the level.</summary>
    public static ReadOnlyCollection<ShotStage> ShotRoadStages { get; } = Array.AsReadOnly(new ShotStage[]
    {
        // Nothing queued: let a frame go by, so flights, bursts and timers move on.
        Pass(nameof(WaitForWork), static (s, r) => s.WaitForWork(r)),
        // The flight has landed: the shot joins the board and is solved at once with its neighbours.
        Pass(nameof(AttachShot), static (s, r) => s.AttachShot(r)),
        // Spirits waiting for work go when nothing else is queued.
        Pass(nameof(ReleaseSpirits), static (s, r) => s.ReleaseSpirits(r)),
        // The hang clock runs from the first bubble this shot removed.
        Pass(nameof(CountHangTime), static (s, r) => s.CountHangTime(r)),
        // Every queued request, the ones added while draining included.
        Pass(nameof(DrainRequests), static (s, r) => s.DrainRequests(r)),
        // What no longer hangs from the roof falls as soon as bubbles were removed.
        Pass(nameof(DropHanging), static (s, r) => s.DropHanging(r)),
        // The between-shot work waits for the shot to have ended.
        Pass(nameof(AwaitShotEnd), static (s, r) => s.AwaitShotEnd(r)),
        // The target is checked before the elements move; a won level calls the wings home.
        Pass(nameof(CheckTarget), static (s, r) => s.CheckTarget(r)),
        // The elements' first between-shot stage, once no modifier runs.
        Pass(nameof(FireStage0), static (s, r) => s.FireStage0(r)),
        // Winged bubbles pick targets at their own pace.
        Pass(nameof(GiveWingTargets), static (s, r) => s.GiveWingTargets(r)),
        // A won level has no more work for spirits.
        Pass(nameof(DestroySpirits), static (s, r) => s.DestroySpirits(r)),
        Pass(nameof(ScrollBoard), static (s, r) => s.ScrollBoard(r)),
        // The rest waits for the board to be idle.
        Pass(nameof(AwaitIdle), static (s, r) => s.AwaitIdle(r)),
        // Combo, bugs and volcano once per shot, in this order: the volcano may start a modifier.
        Pass(nameof(UpdateCombo), static (s, r) => s.UpdateCombo(r)),
        Pass(nameof(MoveBugs), static (s, r) => s.MoveBugs(r)),
        Pass(nameof(StartVolcano), static (s, r) => s.StartVolcano(r)),
        // Stage 1 and the final drop wait for the bugs to stand and the modifiers to end.
        Pass(nameof(AwaitStill), static (s, r) => s.AwaitStill(r)),
        Pass(nameof(FireStage1), static (s, r) => s.FireStage1(r)),
        Pass(nameof(DropRemaining), static (s, r) => s.DropRemaining(r)),
        // The finish: the drops are under way, the board is settled, the view is on target, and the level
        // gets its round back.
        Finish(nameof(AwaitDropStart), static (s, r) => s.AwaitDropStart(r)),
        Finish(nameof(SettleShot), static (s, r) => s.SettleShot(r)),
        Finish(nameof(AwaitFocus), static (s, r) => s.AwaitFocus(r)),
        Finish(nameof(CompleteRound), static (s, r) => s.CompleteRound(r)),
    });

    /// <summary>Raised with a stage's name whenever it does its work in a shot (a waiting stage only once
    /// it lets the shot on).</summary>
    public event Action<string>? m_onShotStage;

    private static ShotStage Pass(string name, Func<BubbleSystem, ShotRoad, IEnumerator?> run) => new(name, false, run);

    private static ShotStage Finish(string name, Func<BubbleSystem, ShotRoad, IEnumerator?> run) => new(name, true, run);

    private IEnumerator ProcessBubbleCo()
    {
        var ctx = m_context;
        int generation = m_playGeneration;
        ctx.OnStart(m_board!.m_bubbleRemoveVersion);
        m_routineShot = ctx.playerBubble;
        var road = new ShotRoad { shotEnded = m_routineShot == null, nextCombo = m_combo };
        var stages = ShotRoadStages;
        try
        {
            bool finish = false;
            while (!finish)
            {
                for (int i = 0; i < stages.Count && !stages[i].m_isFinish; i++)
                {
                    var wait = RunStage(stages[i], road);
                    if (road.m_waitFrame) yield return null;
                    if (wait != null) yield return wait;
                    if (road.m_outcome == StageOutcome.Next) continue;
                    finish = road.m_outcome == StageOutcome.Finish;
                    break;
                }
            }
            for (int i = 0; i < stages.Count; i++)
            {
                if (!stages[i].m_isFinish) continue;
                var wait = RunStage(stages[i], road);
                if (road.m_waitFrame) yield return null;
                if (wait != null) yield return wait;
            }
        }
        finally
        {
            if (!road.finished && generation == m_playGeneration)
            {
                // The routine failed or was stopped in the middle of a shot: end the shot anyway, or the level
                // would wait for it for ever.
                Log.Error("ProcessBubbleCo ended before the shot was settled; the shot is closed");
                ctx.solveBubbleList.Clear();
                ctx.isRunning = false;
                ctx.playerBubble = null;
                m_routineShot = null;
                Level?.OnRoundCompleted();
            }
        }
    }

    private IEnumerator? RunStage(ShotStage stage, ShotRoad road)
    {
        road.m_outcome = StageOutcome.Next;
        road.m_waitFrame = false;
        road.m_acted = false;
        var wait = stage.m_run(this, road);
        if (road.m_acted) m_onShotStage?.Invoke(stage.m_name);
        return wait;
    }

    // ---- the pass stages ----

    private IEnumerator? WaitForWork(ShotRoad road)
    {
        road.m_waitFrame = m_context.solveBubbleList.Count == 0;
        return null;
    }

    private IEnumerator? AttachShot(ShotRoad road)
    {
        var shot = m_routineShot;
        if (road.shotEnded || shot == null || shot.onBoardBubble != null || m_context.isPlayerBubbleMoving) return null;
        // A fireball never attaches; it has done its work in flight.
        if (!shot.bubbleDef.HasAnyTag(BubbleTagDef.Tag.FireBall) && !TryAttach(shot))
        {
            if (BoardViewParts.IsLive(shot.view)) BoardBubbleViews.Current.RecycleView(shot.view!);
            shot.view = null;
            m_routineShot = null;
        }
        road.shotEnded = true;
        road.m_acted = true;
        return null;
    }

    private IEnumerator? ReleaseSpirits(ShotRoad road)
    {
        if (m_context.solveBubbleList.Count == 0 && m_spiritController != null && m_spiritController.HasWanderSpirit())
        {
            m_spiritController.ReleaseWanderSpirit();
            road.m_acted = true;
        }
        return null;
    }

    private IEnumerator? CountHangTime(ShotRoad road)
    {
        if (m_board!.m_bubbleRemoveVersion != m_context.bubbleRemoveVersionStart) m_context.hangElapsedTime += Time.DeltaTime;
        return null;
    }

    private IEnumerator? DrainRequests(ShotRoad road)
    {
        road.m_acted = m_context.solveBubbleList.Count > 0;
        DrainSolveList();
        return null;
    }

    private IEnumerator? DropHanging(ShotRoad road)
    {
        if (!ShouldTickHang()) return null;
        road.m_acted = true;
        return TickHangCo();
    }

    private IEnumerator? AwaitShotEnd(ShotRoad road)
    {
        if (!road.shotEnded) road.m_outcome = StageOutcome.EndPass;
        return null;
    }

    private IEnumerator? CheckTarget(ShotRoad road)
    {
        var target = GameTarget;
        if (!m_wingController.HasWanderBubble() && target != null)
        {
            target.CheckCompleted();
            target.TriggerChanged();
        }
        road.targetCompleted = target != null && target.IsCompleted;
        if (road.targetCompleted && (m_wingController.HasWanderBubble() || m_wingController.IsRunning()))
            m_wingController.DropAllActiveWingBubble();
        return null;
    }

    private IEnumerator? FireStage0(ShotRoad road)
    {
        var ctx = m_context;
        if (ctx.changeState_stage0_fired || ctx.runningBoardModifiers.Count > 0) return null;
        ctx.changeState_stage0_fired = true;
        m_bubbleControllerManager.ChangeState(0, StageTopRow());
        road.m_acted = true;
        road.m_outcome = StageOutcome.EndPass;
        return null;
    }

    private IEnumerator? GiveWingTargets(ShotRoad road)
    {
        if (!m_wingController.HasWanderBubble()) return null;
        m_context.wingStartElapsedTime += Time.DeltaTime;
        if (m_context.wingStartElapsedTime <= kWingTargetInterval || m_blockTickHang != 0) return null;
        m_context.wingStartElapsedTime = 0f;
        road.m_acted = true;
        return GiveWingTargetsCo();
    }

    private IEnumerator GiveWingTargetsCo()
    {
        yield return TickHangCo();
        yield return m_wingController.GiveBubbleWingTargetCo();
        if (m_wingController.HasWanderBubble()) yield return null;
    }

    private IEnumerator? DestroySpirits(ShotRoad road)
    {
        if (road.targetCompleted && m_spiritController != null && m_spiritController.HasWanderSpirit())
        {
            m_spiritController.DestroyAllWanderBubble();
            road.m_acted = true;
        }
        return null;
    }

    private IEnumerator? ScrollBoard(ShotRoad road)
    {
        TickBoardScroll();
        return null;
    }

    private IEnumerator? AwaitIdle(ShotRoad road)
    {
        if (!IsIdle()) road.m_outcome = StageOutcome.EndPass;
        return null;
    }

    private IEnumerator? UpdateCombo(ShotRoad road)
    {
        if (road.comboUpdated) return null;
        road.comboUpdated = true;
        road.m_acted = true;
        var current = m_routineShot;
        bool increase = m_context.positiveBoardModifierCount > 0;
        if (increase) road.nextCombo++;
        else road.nextCombo = 0;
        // A booster shot raises the combo but never charges the combo reward booster.
        if (!increase || (current != null && !current.bubbleDef.HasAnyTag(BubbleTagDef.Tag.Booster)))
            UpdateComboRewardBooster(increase);
        return null;
    }

    private IEnumerator? MoveBugs(ShotRoad road)
    {
        if (road.bugsMoved) return null;
        road.bugsMoved = true;
        road.m_acted = true;
        if (m_bubbleBugController != null) m_bubbleBugController.MoveBug();
        return null;
    }

    private IEnumerator? StartVolcano(ShotRoad road)
    {
        if (road.volcanoStarted) return null;
        road.volcanoStarted = true;
        road.m_acted = true;
        TriggerVolcano();
        return null;
    }

    private IEnumerator? AwaitStill(ShotRoad road)
    {
        bool bugsMoving = m_bubbleBugController != null && m_bubbleBugController.m_isBugMoving;
        if (bugsMoving || !m_context.changeState_stage0_fired || m_context.runningBoardModifiers.Count > 0)
            road.m_outcome = StageOutcome.EndPass;
        return null;
    }

    private IEnumerator? FireStage1(ShotRoad road)
    {
        if (m_context.changeState_stage1_fired) return null;
        m_context.changeState_stage1_fired = true;
        m_bubbleControllerManager.ChangeState(1, StageTopRow());
        road.m_acted = true;
        road.m_outcome = StageOutcome.EndPass;
        return null;
    }

    private IEnumerator? DropRemaining(ShotRoad road)
    {
        FinalDrop();
        road.m_acted = true;
        // Wings still wandering, or work the drop started, keep the passes going.
        if (!m_wingController.HasWanderBubble() && IsIdle())
        {
            m_timboController.RefreshTimboViewWithAnimation();
            road.m_outcome = StageOutcome.Finish;
        }
        return null;
    }

    // ---- the finish stages ----

    private IEnumerator? AwaitDropStart(ShotRoad road)
    {
        road.m_acted = true;
        return m_bubbleDropManager != null && m_bubbleDropManager.IsInDropStart() ? WhileCo(() => m_bubbleDropManager.IsInDropStart()) : null;
    }

    private IEnumerator? SettleShot(ShotRoad road)
    {
        ClearStateHit();
        // The combo this shot reached counts from the next shot on; its own scores used the old one.
        m_combo = road.nextCombo;
        var scroller = m_boardScroller;
        if (scroller != null && !scroller.m_focusingTarget) scroller.RequestFocusTargetView();
        road.m_acted = true;
        return null;
    }

    private IEnumerator? AwaitFocus(ShotRoad road)
    {
        var scroller = m_boardScroller;
        road.m_acted = true;
        return scroller != null && scroller.m_focusingTarget ? WhileCo(() => scroller.m_focusingTarget) : null;
    }

    private IEnumerator? CompleteRound(ShotRoad road)
    {
        var endTarget = GameTarget;
        if (endTarget != null) endTarget.TriggerChanged();
        UpdateBoardColor();
        road.finished = true;
        m_context.isRunning = false;
        road.m_acted = true;
        Level?.OnRoundCompleted();
        return null;
    }

    private static IEnumerator WhileCo(Func<bool> condition)
    {
        while (condition()) yield return null;
    }
}
