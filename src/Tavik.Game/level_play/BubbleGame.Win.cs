/*
 * Runs a won level from the met goal to whatever is played next. ShowWinCo is the spine: it marks
 * the run completed, waits for falling bubbles, predicts the final score, records the win through
 * OnWinLevel, plays the emission of the remaining shots, and ends in ShowMiniGameWin or
 * ShowWinPanel by game mode. The steps share m_gameContext, whose gameIsPaused is set during the
 * sequence and cleared by the two endings. ShowWinPanel turns the player's choice into the next
 * level, a rescue level, a retry or the map. EmitAllBubbleBoard is the adapter through which the
 * emission reaches the turret, drops and score.
 */
using System.Collections;
using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

public partial class BubbleGame
{
    /// <summary>The win particles of the running win, destroyed when the win panel has closed.</summary>
    [NonSerialized] public GameObject? m_winParticle;
    /// <summary>The score the win predicted before the remaining shots were emitted.</summary>
    [NonSerialized] public int m_predictedScore;

    /// <summary>The score of the run so far.</summary>
    public int Score => m_bubbleSystem != null ? m_bubbleSystem.m_scoreController.m_score : 0;

    /// <summary>Stars for a score: the thresholds are counted in order while the score reaches them.</summary>
    public static int ScoreToStar(int score, int[]? scores)
    {
        // Reaching a threshold exactly earns its star. With thresholds 1000, 2000 and 3000, a
        // score of 2500 passes two and stops at the third, giving 2. The loop stops at the first
        // threshold not reached, so the list has to ascend: with 1000, 3000, 2000 the same score
        // gives 1. A null list gives 0, and a longer list still gives at most 3.
        int stars = 0;
        if (scores != null)
        {
            foreach (int threshold in scores)
            {
                if (score < threshold) break;
                stars++;
            }
        }
        return Math.Clamp(stars, 0, 3);
    }

    public int ScoreToStar(int score) => ScoreToStar(score, m_gameContext.levelDef != null ? m_gameContext.levelDef.scores : null);

    /// <summary>
    /// Starts the same routine as DecideRound; if both happen in one run, the later one ends at the
    /// gameIsCompleted check.
    /// </summary>
    public void OnTargetCompleted() => StartRoutine(ShowWinCo());

    /// <summary>The win: the run freezes, falling bubbles land, the win is recorded, the remaining shots
    /// are emitted for 500 points each, and the win panel decides what comes next.</summary>
    public IEnumerator ShowWinCo()
    {
        var context = m_gameContext;
        // Checked and set before the first yield, so a second start cannot slip in between. From
        // here on OnPlayerAim and CanTurretShootBubble refuse new shots as well.
        if (context.gameIsCompleted) yield break;
        context.gameIsCompleted = true;
        // A win goes back to the map: its pictures are painted again during the win sequence.
        LevelMapNS.LevelMap.PaintPicturesAhead();
        // A pause held by other code is waited out here. This has to come before the routine sets
        // gameIsPaused itself further down, or it would wait for its own pause.
        yield return null;
        while (context.gameIsPaused) yield return null;
        RequestBanner(false);
        var levelName = context.levelName;
        if (m_mainCharacter != null) m_mainCharacter.PlayAnimation(MainCharacter.State.Win, false);
        m_hud.HideUI(true);
        if (m_gameModeContext.currentGameModeType == BubbleGameModeType.Classic)
        {
            AudioManager.Instance.FadePlayListVolumeTo(0.2f);
            AudioManager.Instance.PlayWin();
        }
        CreateWinParticles();
        context.gameIsPaused = true;
        // Read before the emission uses the shots up, so LevelEnd reports what the player really
        // had left.
        int shotsLeft = m_turret.GetBubbleCount();
        yield return null;
        yield return m_bubbleSystem.WaitDropBubbleCompleteCo();

        // Predicted only after the drops have finished, so that the score they add is already in
        // Score and the remaining shots are what is left to estimate. With a Score of 12000 and an
        // estimate of 2500, the win is recorded at 14500 before any of those shots is shown.
        m_predictedScore = Score + m_bubbleSystem.CalculateCurrentOnBoardScore();
        OnWinLevel(m_predictedScore);
        var status = context.levelItem != null ? context.levelItem.status : new LevelStatus();
        // Has to follow OnWinLevel, which fills in newScore and stars and updates the status
        // passed here.
        m_levelStatistic.LevelEnd(context, true, shotsLeft, context.retryCount, context.newScore, context.stars,
            m_turret.m_switchSlotCount, status, 0, m_gameTarget.m_targetType, GameCompleteType.Win);
        if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnPassLevel(levelName, true);

        // The emission is only a show as far as the record goes: the win is already saved, so an
        // interruption from here on does not lose it.
        m_emitAllBubbleController.StartEmitAllBubble(this, new EmitAllBubbleBoard(this));
        yield return null;
        while (m_emitAllBubbleController.m_isEmitting) yield return null;
        // The recorded score is not corrected here; a difference is logged and the prediction
        // stands. A change to how drops or emitted shots score therefore has to be made in the
        // prediction too.
        if (Score != m_predictedScore) Log.Error("Score is difference from predictScore {0} : {1}", Score, m_predictedScore);
        m_turret.HideAll();
        if (GameBuild.IsPC)
        {
            // The configured delay is held between 0 and 10 seconds, so a bad value cannot stall
            // the win; 0 skips the wait.
            float delay = Math.Clamp(GameDataConfig.DefaultInstance.GetFileConfig().winDelay, 0f, 10f);
            if (delay > 0f) yield return new WaitSeconds(delay);
        }
        var rescue = LevelName.InvalidLevelName;
        if (levelName.IsValid && levelName.IsMainGroup)
        {
            // An invalid name means this level triggers no rescue level. A valid one is unlocked
            // at once, whatever the player then picks on the win panel, and is handed on so that
            // Next can lead to it.
            rescue = ZuzeVuvuzLevelManager.GetTriggerLevelName(levelName.index);
            if (rescue.IsValid && LevelManager.instanceExists) LevelManager.Instance.UnlockLevel(rescue, false);
        }
        if (m_gameModeContext.currentGameModeType == BubbleGameModeType.ZuzeVuvuz) yield return ShowMiniGameWin();
        else yield return ShowWinPanel(rescue);
    }

    /// <summary>The rescue level's own end: the stop button, the drill pulled back, the reward, the map.</summary>
    public IEnumerator ShowMiniGameWin()
    {
        // Without a manager the panels are skipped, but the clean-up below still runs, so the run
        // does not stay paused and the map is still reached.
        var manager = m_zuzeVuvuzManager;
        if (manager != null)
        {
            yield return manager.ShowStopPanel();
            yield return new WaitSeconds(0.5f);
            yield return manager.ShowWinPanel();
        }
        // Undoes the pause set by ShowWinCo; ShowWinPanel does the same on its own path.
        m_gameContext.gameIsPaused = false;
        if (m_winParticle != null) Destroy(m_winParticle);
        m_winParticle = null;
        AudioManager.Instance.FadePlayListVolumeTo(1f);
        yield return null;
        GotoLevelMap(true, false);
    }

    /// <summary>The rate request, when it is due after this level.</summary>
    public IEnumerator RateCo(TavikAnalytics.EventSource eventSource)
    {
        // Ends when the player has answered or the panel has gone away by itself. It does not mark
        // the request as shown; ShowWinPanel does that before calling it.
        var panel = m_scenePanelManager.GetOrCreatePanel<RateRequestPanel>(-1);
        if (panel == null) yield break;
        panel.m_eventSource = eventSource;
        panel.OpenPanel(false);
        yield return null;
        while (panel != null && panel.m_completionCode == RateRequestPanel.CompletionCode.None) yield return null;
        if (panel != null) panel.ClosePanel(false);
    }

    /// <summary>
    /// Purely decorative: without a resource or template the win goes on with m_winParticle
    /// unchanged. The copy is parented first and positioned afterwards, at turret slot 0, so the
    /// parent's own placement does not shift it.
    /// </summary>
    private void CreateWinParticles()
    {
        var resource = BubbleResource.Instance;
        var template = resource != null ? resource.m_winParticleSystem : null;
        if (template == null) return;
        var parent = m_bubbleSystem.m_rootTransform != null ? m_bubbleSystem.m_rootTransform : Transform;
        var copy = Instantiate(template, parent, false);
        copy.Transform.LocalScale = Vector3.one * Board.sBoardScale;
        copy.Transform.Position = m_turret.GetSlotPosition(0);
        m_winParticle = copy.GameObject;
    }

    /// <summary>Records the win: stars, best score, win counts, the first-win coins and gems (granted here,
    /// together), and the feature systems that count wins; then saves all of it at once.</summary>
    public void OnWinLevel(int score)
    {
        var context = m_gameContext;
        // Stars, result and score are set before the early return below, so a play without a level
        // record still has them for the rest of the win sequence.
        context.stars = ScoreToStar(score);
        context.levelResultStatus = LevelResultStatus.Win;
        var levelName = context.levelName;
        // The score is this play's own; an editor's test play (no level name) has no record to beat or keep.
        context.newScore = score;
        context.lastScore = 0;
        if (!levelName.IsValid || context.levelItem == null) return;
        var item = context.levelItem;
        var status = item.status;
        // Has to be read before winCount is raised on the next line; the coins, gems and unlock
        // events below depend on it.
        context.isFirstWin = status.winCount == 0;
        status.winCount += 1;
        item.winCount += 1;
        var levels = LevelManager.instanceExists ? LevelManager.Instance : null;
        // Only an improvement counts: going from 1 star to 3 reports 2 new ones, and repeating 3
        // stars reports none. The chest is told before the stored rate changes, because the
        // difference is taken from the old one.
        if (status.rate < context.stars)
        {
            StarChestSystem.OnStarCollectOnWin(levelName, context.stars - status.rate);
            if (levels != null) levels.SetRate(levelName, context.stars);
            else status.rate = context.stars;
        }
        // The old best has to be copied before the block below overwrites it, so that lastScore
        // and newScore can be compared later.
        context.lastScore = status.score;
        context.newScore = score;
        if (status.score < score)
        {
            status.score = score;
            TavikAnalytics.Instance.LevelScore(levelName, score);
        }
        // The level-up event is for a first win at the edge of the player's progress. NextLevelCo
        // unlocks the following level only later, so at this point the level just won can still be
        // the last unlocked one.
        if (levels != null)
        {
            levels.SetSaveDirty(levelName);
            if (context.isFirstWin && levelName.IsMainGroup && levelName.index >= levels.GetLastUnlockedLevelIndex(levelName.group))
                TavikAnalytics.Instance.LevelUP(levelName);
        }
        if (context.isFirstWin)
        {
            // Depends on context.stars, set at the top, and is 0 without a coin system. Replays do
            // not enter this block, so they grant neither coins nor gems.
            context.coinWin = CoinSystem.instanceExists ? CoinSystem.Instance.GetWinCoinForLevel(levelName, context.stars) : 0;
            if (RedudSkinSystem.IsUnlock())
            {
                var data = GameStorage.GetData();
                // The first gem reward ever is 10 and each later one 3. rewardGemCount counts
                // rewards, not gems: after three of them it is 3 while 16 gems were given.
                context.rewardGem = data.rewardGemCount == 0 ? 10 : 3;
                data.rewardGemCount += 1;
            }
            var inventory = Player.instanceExists ? Player.Instance.m_inventory : null;
            if (inventory != null)
            {
                if (context.coinWin > 0) inventory.ChangeGameItemValue(GameItemName.Name.Coin, context.coinWin, InventoryTrace.ChangedReason.Win_Coin);
                if (context.rewardGem > 0) inventory.ChangeGameItemValue(GameItemName.Name.Gem, context.rewardGem, InventoryTrace.ChangedReason.Win_Coin);
                // The level that taught an energy booster leaves the player one to start with.
                var taught = m_tutorialManager.m_energyBoosterInfo;
                if (taught != null) inventory.ChangeGameItemValue(taught.boosterName, 1, InventoryTrace.ChangedReason.Init);
            }
        }
        var collector = m_bubbleSystem != null ? m_bubbleSystem.m_collectAttachedBubbleController : null;
        CollectionActivityManager.OnCollectFromGameResult(collector != null ? collector.m_collectItemCount : 0, m_inGameCollectionStatistic);
        // A main-group level counts once, on its first win; a king level counts on every win.
        if (((context.isFirstWin && levelName.IsMainGroup) || KingLevelSystem.IsKingLevel(levelName)) && DorEdaTreasureSystem.IsActivityStarted())
            context.isDorEdaTreasureLevelUp = DorEdaTreasureSystem.OnWinNewLevel();
        // Listeners run before the save, so what they change in stored data can still be part of
        // it, and the upload comes last so that it follows the local save.
        BubbleGameEvent.TriggerOnGameLevelWinEvent(levelName);
        GrantSave.SaveWin(levelName);
        CloudSaveManager.Instance.UploadToCloud();
    }

    private IEnumerator ShowWinPanel(LevelName newMiniGameLevel)
    {
        var context = m_gameContext;
        var panel = m_scenePanelManager.GetOrCreatePanel<WinPanel>(-1);
        // Next is the fallback: it stays in force when the scene has no win panel, or when the
        // panel disappears without giving a code, so the player is not left stuck on a finished
        // level.
        var code = WinPanel.CompletionCode.Next;
        bool rateShown = false;
        if (panel == null)
        {
            Log.Error("BubbleGame: no win panel in this scene; going on to the next level");
        }
        else
        {
            panel.Show(this);
            if (newMiniGameLevel.IsValid) panel.SetNextLevelIsMiniGame();
            while (panel != null && panel.m_completionCode == WinPanel.CompletionCode.None) yield return null;
            if (panel != null) code = panel.m_completionCode;
            var level0 = context.levelName;
            // Retry and the treasure choice skip the rate request, so it does not stand between
            // the player and what was asked for.
            if ((code == WinPanel.CompletionCode.Next || code == WinPanel.CompletionCode.Close) && level0.IsValid && level0.IsMainGroup
                && RateController.ShouldShowRateForLevel(level0.index))
            {
                // The automatic request counts its showing, so it opens at most once per level and three times.
                RateController.SetLastShowRateUILevelIndex(level0.index);
                RateController.AddPositiveRateUI();
                yield return RateCo(TavikAnalytics.EventSource.InGameLevel);
                // Passed on negated as showInterstitialOnStartupCauseByWin, so a rate request and
                // an interstitial do not follow the same win.
                rateShown = true;
            }
            // The local is never reassigned, so the wait after this line relies on a destroyed
            // panel comparing equal to null. It keeps the next level or the map from starting
            // while the panel is still closing.
            if (panel != null) panel.ClosePanel(false);
            while (panel != null) yield return null;
        }
        context.gameIsPaused = false;
        if (m_winParticle != null) Destroy(m_winParticle);
        m_winParticle = null;

        var level = context.levelName;
        switch (code)
        {
            case WinPanel.CompletionCode.Next:
                // The order of these tests is the priority. A first win that brings index + 1 to
                // the treasure's required level goes to the map: with 30 required, that is index
                // 29. A season that can start does the same. Only then does a rescue level come
                // before the ordinary next one, so a rescue skipped here stays unlocked but is not
                // played right away.
                if (level.IsValid && level.IsMainGroup && level.index + 1 == DorEdaTreasureSystem.GetLevelRequired() && context.isFirstWin)
                    GotoLevelMap(true, false);
                else if (level.IsValid && level.IsMainGroup && RegularSeasonSystem.SolveState() == RegularSeasonActivityState.StateType.CanStart)
                    GotoLevelMap(true, false);
                else if (level.IsValid && level.IsMainGroup && level.index < 20000000)
                {
                    if (newMiniGameLevel.IsValid) yield return PlayZuzeVuvuzLevelCo(newMiniGameLevel);
                    else yield return NextLevelCo(level.WithIndex(level.index + 1), null, !rateShown);
                }
                else GotoLevelMap(true, !rateShown);
                break;
            case WinPanel.CompletionCode.Retry:
                RetryLevel(null, null);
                break;
            case WinPanel.CompletionCode.Close:
                GotoLevelMap(false, !rateShown);
                break;
            case WinPanel.CompletionCode.CollectDorEdaTreasure:
                // Set before leaving, because the map is where the flag has to be found.
                context.playerWantCollectDorEdaReward = true;
                GotoLevelMap(false, false);
                break;
        }
    }

    /// <summary>Starts the following level in this scene; back to the map after the catalogue's last level.</summary>
    public IEnumerator NextLevelCo(LevelName levelName, List<BubbleGameBoosters.Type>? preBoosters, bool showInterstitialOnStartupCauseByWin)
    {
        var levels = LevelManager.instanceExists ? LevelManager.Instance : null;
        // No entry for the name means the catalogue has ended, or there is no level manager; both
        // lead to the map instead of a start with a missing level.
        if (levels == null || levels.GetLevel(levelName) == null)
        {
            yield return GotoLevelMapCo(false, false);
            yield break;
        }
        // Unlocked and saved before StartGame, so progress is kept even if the new level is left
        // at once. The entry cost and retry rule of the current run are carried over in the
        // parameters.
        levels.UnlockLevel(levelName, false);
        levels.Save();
        var param = new BubbleGameStartParam
        {
            levelName = levelName,
            preBoosters = preBoosters,
            coinToPlay = m_gameContext.coinToPlay,
            canNotRetry = m_gameContext.canNotRetry,
            showInterstitialOnStartupCauseByWin = showInterstitialOnStartupCauseByWin,
            // The next level is played on its own group's backdrop, as when it is started from the map.
            themeIndex = Tavik.LevelMapDataNS.LevelMapData.DefaultThemeIndex(levelName.index),
        };
        StartGame(param);
    }

    /// <summary>
    /// Passes only the level name, so unlike NextLevelCo it carries over no entry cost, retry rule,
    /// boosters or interstitial request.
    /// </summary>
    public IEnumerator PlayZuzeVuvuzLevelCo(LevelName levelName)
    {
        if (LevelManager.instanceExists) LevelManager.Instance.UnlockLevel(levelName, false);
        StartGame(new BubbleGameStartParam { levelName = levelName });
        // There is nothing to wait for, but C# needs a yield in the body to make this an iterator
        // that ShowWinPanel can yield on.
        yield break;
    }

    /// <summary>The end-of-level emission's view of this level: the turret, the solve engine's combo and
    /// root, the drop manager and the score.</summary>
    public sealed class EmitAllBubbleBoard : IEmitAllBubbleBoard
    {
        /// <summary>
        /// Each member reads through the game when called and caches nothing, so the emission sees
        /// the current combo, turret and score controller.
        /// </summary>
        private readonly BubbleGame m_game;

        public EmitAllBubbleBoard(BubbleGame game) => m_game = game;

        private BubbleDropManager? Drops => m_game.m_bubbleSystem != null && m_game.m_bubbleSystem.m_bubbleDropManager != null ? m_game.m_bubbleSystem.m_bubbleDropManager : null;

        public BubbleTurret? Turret => m_game.m_turret;
        public LevelName Level => m_game.m_gameContext.levelName;
        public bool InfinityAmmo => m_game.m_gameModeContext.infinityAmmo;
        public int Combo => m_game.m_bubbleSystem != null ? m_game.m_bubbleSystem.m_combo : 0;
        public Transform? RootTransform => m_game.m_bubbleSystem != null && m_game.m_bubbleSystem.m_rootTransform != null ? m_game.m_bubbleSystem.m_rootTransform : null;

        /// <summary>
        /// Does nothing without a drop manager. IsInDropStart and HasBubbleDroping then report
        /// false, so a caller waiting for the drops to end is not held up.
        /// </summary>
        public void StartDropBubble(List<OnBoardBubble> bubbles, int combo)
        {
            var drops = Drops;
            if (drops != null) drops.StartDropBubble(bubbles, combo, false, null);
        }

        public bool IsInDropStart
        {
            get
            {
                var drops = Drops;
                return drops != null && drops.IsInDropStart();
            }
        }

        public bool HasBubbleDroping
        {
            get
            {
                var drops = Drops;
                return drops != null && drops.HasBubbleDroping();
            }
        }

        /// <summary>
        /// Both overloads add to the same score controller that Score reads, which is how the
        /// emission brings Score up to m_predictedScore.
        /// </summary>
        public void AddEmitScore(Vector3 worldPosition)
        {
            if (m_game.m_bubbleSystem != null) m_game.m_bubbleSystem.m_scoreController.AddEmitScore(worldPosition);
        }

        public void AddEmitScore(int count)
        {
            if (m_game.m_bubbleSystem != null) m_game.m_bubbleSystem.m_scoreController.AddEmitScore(count);
        }
    }
}
