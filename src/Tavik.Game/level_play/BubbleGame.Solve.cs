using Tavik.Engine;

namespace Tavik;

// The level controller's side of aiming and shots: the aim events drive the path preview and fire the
// turret, every launched bubble goes to the solve engine, and the end of each round decides whether the
// level is won, goes on or has run out of shots.
public partial class BubbleGame : IShotFlightListener, ITurretHost
{
    /// <summary>Aim time before the path preview shows, so a quick tap does not flash it.</summary>
    public const float kPreviewDelay = 0.1f;

    /// <summary>Shots whose processing has completed in this run.</summary>
    [NonSerialized] public int m_roundCompletedCount;
    /// <summary>Shots that made a colour match themselves in this run.</summary>
    [NonSerialized] public int m_colorMatchShotCount;
    /// <summary>Raised at the end of every shot's processing.</summary>
    public event Action? m_onRoundCompletedEvent;

    /// <summary>The solve engine, its flight or the turret is still working.</summary>
    public bool IsBusy()
    {
        if (m_bubbleSystem == null) return false;
        var flight = m_bubbleSystem.m_bubbleMovement as BubbleMovement;
        return m_bubbleSystem.IsBusy() || (flight != null && flight.IsRunning()) || (m_turret != null && m_turret.IsBusy);
    }

    // ---- the turret's questions ----

    public bool CanTurretShootBubble()
    {
        var c = m_gameContext;
        return c.gameIsStarted && !c.gameIsPaused && !c.gameIsCompleted;
    }

    public bool IsSolveEngineBusy() => m_bubbleSystem != null && m_bubbleSystem.IsBusy();

    public int ColorShotCount() => m_levelStatistic.m_shootColorBubbleCount;

    // ---- aiming ----

    /// <summary>A good aim held down shows the preview after 0.1 s; lifting the finger on a good aim fires.</summary>
    public void OnPlayerAim(InputData inputData)
    {
        var c = m_gameContext;
        var ready = m_turret.GetReadyShootBubbleDef();
        bool valid = ready != null && inputData.goodShoot && !IsBusy() && !c.gameIsPaused && !c.gameIsCompleted;
        bool aiming = inputData.isDown && valid;
        m_physicsIndicatorController.OnInput(inputData.dir, aiming && m_aimDuration > kPreviewDelay, ready);
        if (!inputData.isDown && valid && inputData.dir != Vector2.zero) m_turret.ShootBubble(inputData.dir);
        m_aimDuration = aiming ? m_aimDuration + Time.DeltaTime : 0f;
        m_hud.SetTopBarAlphaWithAnimation(aiming && m_aimDuration > kPreviewDelay ? 0.2f : 1f);
    }

    /// <summary>The turret fired: counted, and handed to the solve engine, which flies it.</summary>
    public void OnShootBubble(BubbleView view, bool isBooster, bool isEnergyBooster, Vector2 dir)
    {
        if (m_bubbleSystem == null) return;
        m_lastShotIsBooster = isBooster;
        if (isBooster) m_levelStatistic.UseBooster(view.m_def, !isEnergyBooster);
        else m_levelStatistic.m_shootColorBubbleCount++;
        m_inGameCollectionStatistic.CollectShootBubble(view.m_def);
        var flight = m_bubbleSystem.m_bubbleMovement as BubbleMovement;
        if (flight != null && flight.m_listener == null) flight.m_listener = this;
        m_bubbleSystem.ShootPlayerBubble(view, dir);
        ShotLaunchLook.OnLaunch(view, dir, this, m_bubbleSystem, m_turret, ref m_trailController, Transform);
    }

    public void OnPlayerBubbleMoveCompleted(PlayerBubbleInfo playerBubbleInfo)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.EndPlayerBubbleMove(playerBubbleInfo);
        ShotLaunchLook.OnLanded(playerBubbleInfo, m_trailController);
    }

    public void DestroyBubbleByPlayerBubble(OnBoardBubble bubble, EffectCauseReason cause)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.DestroyBubbleByPlayerBubble(bubble, cause);
    }

    public void OnBubbleOverlapByPlayerBubbleWhileMove(BubbleView view, OnBoardBubble bubble)
    {
        if (m_bubbleSystem != null) m_bubbleSystem.OnBubbleOverlapByPlayerBubbleWhileMove(view, bubble);
    }

    // ---- the end of a round ----

    /// <summary>Once at the end of every shot's processing: the goal is checked before the shots left, so
    /// the last shot that meets the goal wins.</summary>
    public void OnRoundCompleted()
    {
        if (m_bubbleSystem != null && m_bubbleSystem.IsPlayerBubbleCauseColorMatch())
        {
            m_colorMatchShotCount++;
            m_levelStatistic.m_playerBubbleCauseColorMatchCount++;
        }
        m_gameTarget.CheckTargetCompleted();
        m_roundCompletedCount++;
        DecideRound();
        var handlers = m_onRoundCompletedEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "BubbleGame.m_onRoundCompletedEvent"); }
        }
    }

    /// <summary>What the end of a round leads to: the win, the next shot (with the five-shots hint), or the
    /// loss.</summary>
    private void DecideRound()
    {
        int n = m_turret.GetBubbleCount();
        if (m_gameTarget.m_isTargetCompleted)
        {
            StartRoutine(ShowWinCo());
        }
        else if (n != 0 || m_gameModeContext.infinityAmmo)
        {
            m_turret.FillSlots();
            if (n == 5 && !m_isFiveBubblesLeftHint)
            {
                m_isFiveBubblesLeftHint = true;
                if (m_fiveBubblesLeftHint != null) m_fiveBubblesLeftHint.ShowHint();
            }
            if (m_mainCharacter != null) m_mainCharacter.PlayAnimation(n < 6 ? MainCharacter.State.Nervours : MainCharacter.State.Idle, false);
        }
        else
        {
            OnOutOfBubble();
        }
        m_gameTarget.TriggerTargetChanged();
        m_hud.OnPlayerRoundComplete();
    }

    /// <summary>Records a watched rewarded video in the run.</summary>
    public void OnWatchRewardVideo(WatchVideoSource source)
    {
        m_levelStatistic.m_watchVideoCount++;
        m_gameContext.watchedRewardVideos.Add(source);
    }

    public partial class BubbleGameTarget
    {
        /// <summary>Once met, stays met. Clear-all: no colour bubble is left; the others: the collected
        /// count reaches the target.</summary>
        public void CheckTargetCompleted()
        {
            if (m_isTargetCompleted || m_targetType == BubbleGameTargetType.None) return;
            m_isTargetCompleted = m_targetType == BubbleGameTargetType.ClearAllColorBubble
                ? GetTargetCurrentCount() == 0
                : GetTargetCurrentCount() >= m_targetCount;
        }
    }
}
