/*
 * Carries a run of the level from its loss, or from the pause menu, to what follows: playing on, a
 * retry or the map. LoseCo is the trunk: it plays the loss, may offer a revive, records the result
 * and then hands over to a fail panel. The steps are coroutines that share m_gameContext, above
 * all gameIsPaused, which the loss holds while its panels are up. GotoLevelMapCo and ShowLossCo
 * both wait for that flag to clear before they set it themselves, so a caller has to drop the
 * pause before it enters either.
 */
using System.Collections;
using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

public partial class BubbleGame
{
    /// <summary>Longest wait for the map's camera to come up when leaving; the level goes on after it.</summary>
    public const float kMaxSwitchWait = 3f;

    /// <summary>No shots left: a loss, after a revive offer when the mode allows one.</summary>
    public void OnOutOfBubble() =>
        StartRoutine(LoseCo(m_levelStatistic.m_reviveCount > 0 ? GameCompleteType.ReviveLose : GameCompleteType.Lose));

    /// <summary>
    /// The type passed in steers the whole path. Lose and ReviveLose come from OnOutOfBubble and
    /// can lead to a revive, while Quit and RestartFromMenu come from the pause menu and go
    /// straight to the record.
    /// </summary>
    public IEnumerator LoseCo(GameCompleteType gameCompleteType)
    {
        // The loss is heard and seen before anything is asked.
        yield return ShowLossCo();
        // Out of shots, the player may take more and play on: then there is no loss.
        bool fromOutOfShots = gameCompleteType is GameCompleteType.Lose or GameCompleteType.ReviveLose;
        if (fromOutOfShots && m_gameModeContext.canRevive)
        {
            // ShowReviveChoiceCo cannot return a value, so it writes the answer into this object.
            // A shot count above zero is what marks an accepted revive; a closed or missing panel
            // brings no shots and the loss goes on.
            var info = new ReviveResultInfo();
            yield return ShowReviveChoiceCo(info);
            if (info.sourceType == ReviveSourceType.Coin && AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnReviveWithCoin();
            if (info.colorBubbleCount > 0)
            {
                yield return PlayOnCo(info);
                yield break;
            }
        }
        // The loss is recorded and saved before the panel, so leaving from it loses nothing.
        RecordLoss(gameCompleteType, fromOutOfShots);
        if (m_gameModeContext.currentGameModeType == BubbleGameModeType.ZuzeVuvuz)
        {
            yield return RescueLostCo();
            yield break;
        }
        // Retry, buy or leave, until the player has chosen a way out.
        yield return LosePanelCo(gameCompleteType);
    }

    /// <summary>A lost rescue level: its own fail panel, then a retry without pre-game boosters or the map.</summary>
    private IEnumerator RescueLostCo()
    {
        var fail = new ZuzeVuvuzManager.FailPanelContext();
        if (m_zuzeVuvuzManager != null) yield return m_zuzeVuvuzManager.ShowFailPanel(fail);
        // GotoLevelMapCo waits until the pause is gone, so with the loss's pause still set it
        // would wait forever. The retry can end on the map as well, when no life is left, so the
        // pause is dropped ahead of both branches.
        m_gameContext.gameIsPaused = false;
        AudioManager.Instance.FadePlayListVolumeTo(1f);
        if (fail.IsRetry) yield return RetryLevelCo(null, null);
        else yield return GotoLevelMapCo(false, false);
    }

    /// <summary>Pauses the level with the loss's music and the panda's fail.</summary>
    private IEnumerator ShowLossCo()
    {
        // A pause held by someone else has to end first. Otherwise its owner would clear the flag
        // later and set the level running under the loss.
        var context = m_gameContext;
        while (context.gameIsPaused) yield return null;
        RequestBanner(false);
        if (m_gameModeContext.currentGameModeType == BubbleGameModeType.Classic)
        {
            AudioManager.Instance.FadePlayListVolumeTo(0.1f);
            AudioManager.Instance.PlayLose();
        }
        // This pause outlives the method. PlayOnCo clears it when the player revives, and the fail
        // panels clear it just before they retry or leave.
        context.gameIsPaused = true;
        yield return new WaitSeconds(0.1f);
        if (m_mainCharacter != null) m_mainCharacter.PlayAnimation(MainCharacter.State.Fail, false);
        yield return new WaitSeconds(0.5f);
    }

    /// <summary>The revive's shots and boosters, then play goes on.</summary>
    private IEnumerator PlayOnCo(ReviveResultInfo info)
    {
        var context = m_gameContext;
        // The counters go up before LevelRevive reads the statistic's state. The higher
        // m_reviveCount also makes the next offer a step better and turns a later loss from Lose
        // into ReviveLose.
        m_levelStatistic.m_extraBubbleCount += info.colorBubbleCount;
        m_levelStatistic.m_reviveCount += 1;
        m_levelStatistic.LevelRevive(context, info);
        yield return RevivePlayerCo(info);
        yield return RewardReviveBoostersCo(info.boosterList);
        // Play resumes only when the shots and boosters have been handed out, so the player cannot
        // act on a half-filled turret.
        context.gameIsPaused = false;
        UseRandomFullEnergyBooster();
        if (m_mainCharacter != null) m_mainCharacter.PlayAnimation(MainCharacter.State.Idle, false);
    }

    /// <summary>
    /// Writes the loss in a fixed order: counts on the level item, then the treasure, cloud and
    /// statistic calls, then the context's result, and the local save last. GotoLevelMapCo later
    /// hands levelResultStatus to the map, and gameIsCompleted keeps the pause menu shut.
    /// </summary>
    private void RecordLoss(GameCompleteType gameCompleteType, bool fromOutOfShots)
    {
        var context = m_gameContext;
        var levelName = context.levelName;
        if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnPassLevel(levelName, false);
        var item = context.levelItem;
        // Running out of shots counts as a lost try. Leaving through the pause menu counts only in
        // a mode with infinite ammo, where shots cannot run out.
        if ((fromOutOfShots || m_gameModeContext.infinityAmmo) && item != null)
        {
            item.status.loseCount += 1;
            item.loseCount += 1;
            if (levelName.IsValid && LevelManager.instanceExists) LevelManager.Instance.SetSaveDirty(levelName);
        }
        // A main-group level counts here only while it has no win yet, whereas a king level counts
        // whatever its wins. The null check on item comes before its status is read.
        if ((levelName.IsValid && levelName.IsMainGroup && item != null && item.status.winCount == 0) || KingLevelSystem.IsKingLevel(levelName))
            DorEdaTreasureSystem.OnLoseLevel(levelName);
        CloudSaveManager.Instance.UploadToCloud();
        var board = m_board;
        // Both end rows are included, hence the 1: a top row of 4 and a bottom row of -5 give 4 +
        // 5 + 1 = 10 rows. No board, or a top row marked invalid, gives 0.
        int rows = board != null && board.m_topRowY != Board.kInvalidRowY ? board.m_topRowY - board.m_bottomRowY + 1 : 0;
        m_levelStatistic.LevelEnd(context, false, m_turret.GetBubbleCount(), context.retryCount, 0, 0,
            m_turret.m_switchSlotCount, item != null ? item.status : new LevelStatus(), rows, m_gameTarget.m_targetType, gameCompleteType);
        context.gameIsCompleted = true;
        context.levelResultStatus = LevelResultStatus.Lose;
        if (levelName.IsValid && LevelManager.instanceExists) LevelManager.Instance.Save();
    }

    private IEnumerator LosePanelCo(GameCompleteType reason)
    {
        var context = m_gameContext;
        var levelName = context.levelName;
        var item = context.levelItem;
        // The player's booster choice, carried from one showing of the panel to the next, since
        // the panel is closed after every answer. It stays null until a panel has answered.
        LosePanel.SaveContext? saved = null;
        bool retryWithVideo = false;
        // A pass shows the panel once and acts on its answer. Buying a booster or visiting the
        // coin shop starts another pass; leaving and retrying end the routine.
        while (true)
        {
            var panel = m_scenePanelManager.GetOrCreatePanel<LosePanel>(-1);
            // Close is the fallback, so a missing panel, or one gone before it has answered, leads
            // to the map instead of looping.
            var code = LosePanel.CompletionCode.Close;
            if (panel == null)
            {
                Log.Error("BubbleGame: no lose panel in this scene; back to the map");
            }
            else
            {
                if (saved != null) panel.m_saveCtxToRestore = saved;
                panel.m_endReason = reason;
                panel.Show(levelName, item, context.coinToPlay, retryWithVideo);
                while (panel != null && panel.m_completionCode == LosePanel.CompletionCode.None) yield return null;
                if (panel != null)
                {
                    // The answer and the choice are read before ClosePanel, while the panel still
                    // holds them.
                    code = panel.m_completionCode;
                    saved = panel.CreateSave();
                    panel.ClosePanel(false);
                }
            }
            // A level that may not be retried turns every answer into Close, a booster purchase
            // included.
            if (context.canNotRetry) code = LosePanel.CompletionCode.Close;
            if (code == LosePanel.CompletionCode.Close)
            {
                context.gameIsPaused = false;
                yield return GotoLevelMapCo(false, false);
                yield break;
            }
            if (code == LosePanel.CompletionCode.BuyPreWarBooster)
            {
                yield return null;
                yield return BuyPreWarBoosterPanel.BuyCo(m_scenePanelManager, Transform, LevelCamera, saved?.preWarBoostWantToBuy, "BubbleGame");
                continue;
            }
            // Retry (Play, or a retry paid by a video). Lives come first, so nothing is charged for a retry
            // that cannot start.
            if (!HasLives()) yield return LivesShopCo();
            if (!HasLives())
            {
                Log.Info("BubbleGame: no lives left for a retry; back to the map");
                context.gameIsPaused = false;
                yield return GotoLevelMapCo(false, false);
                yield break;
            }
            // Only Play costs coins; a retry paid by a video skips this block. With a price of 50
            // and 30 coins the shop opens. If the balance then reaches 50, the panel returns and
            // Play has to be chosen again; if not, the panel returns with the video retry switched
            // on.
            if (code == LosePanel.CompletionCode.Play && context.coinToPlay > 0)
            {
                var coins = CoinItem();
                if (coins == null || coins.value < context.coinToPlay)
                {
                    yield return null;
                    yield return ShopPanel.ShowOverCo(Transform, LevelCamera, OrderSource.Type.Activity, "BubbleGame");
                    yield return null;
                    coins = CoinItem();
                    if (coins == null || coins.value < context.coinToPlay) retryWithVideo = true;
                    continue;
                }
                coins.ChangeGameItemValue(-context.coinToPlay, InventoryTrace.ChangedReason.None);
            }
            context.gameIsPaused = false;
            // Boosters are used up only here, after lives and coins have both passed, so a retry
            // that falls through costs none of them.
            var preBoosters = TakePreBoosters(saved);
            // The lives were checked above, so livesChecked keeps RetryLevelCo from opening the
            // lives shop a second time.
            yield return RetryLevelCo(preBoosters, null, livesChecked: true);
            yield break;
        }
    }

    /// <summary>
    /// Gives null when there is no player or no coin item; callers treat that as too few coins.
    /// </summary>
    private static GameItem? CoinItem() => Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;

    /// <summary>
    /// Without a lives system nothing limits play, so the answer is yes. Otherwise unlimited lives
    /// or at least one life will do. This only looks; it takes no life.
    /// </summary>
    private static bool HasLives()
    {
        if (!LivesSystem.instanceExists) return true;
        var lives = LivesSystem.Instance;
        return lives.IsUnlimitedLives() || lives.GetLivesCount() >= 1;
    }

    /// <summary>The retry's pre-game boosters from the lose panel's choice; each one found costs one item
    /// unless a timed amount of it runs.</summary>
    private static List<BubbleGameBoosters.Type> TakePreBoosters(LosePanel.SaveContext? saved)
    {
        var result = new List<BubbleGameBoosters.Type>();
        if (saved == null) return result;
        (GameItemName.Name item, BubbleGameBoosters.Type booster)[] map =
        {
            (GameItemName.Name.AddBubble, BubbleGameBoosters.Type.FiveColorBubble),
            (GameItemName.Name.SuperShooter, BubbleGameBoosters.Type.SuperShoot),
            (GameItemName.Name.FireElf, BubbleGameBoosters.Type.FireElf),
        };
        // The result follows the order of the map, not the order of the player's choices, and only
        // the first checked item of a name counts.
        foreach (var (name, booster) in map)
        {
            GameItem? found = null;
            foreach (var checkedItem in saved.checkedGameItems)
                if (checkedItem != null && checkedItem.itemName == name) { found = checkedItem; break; }
            if (found == null) continue;
            result.Add(booster);
            // With 4 in stock and no time running, 3 remain; with time above 0 the stock stays at
            // 4.
            if (found.value > 0 && found.time <= 0f) found.ChangeGameItemValue(-1, InventoryTrace.ChangedReason.PreBooster);
        }
        return result;
    }

    /// <summary>The lives shop over the paused level, until the player closes it.</summary>
    public IEnumerator LivesShopCo()
    {
        var context = m_gameContext;
        // The lose panel calls this with the level paused, while RetryLevelCo may call it
        // unpaused. Restoring the earlier value suits both.
        bool wasPaused = context.gameIsPaused;
        context.gameIsPaused = true;
        var shop = m_scenePanelManager.GetOrCreatePanel<LivesShopPanel>(-1);
        if (shop != null)
        {
            shop.Show(true);
            while (shop != null && shop.m_completionCode == LivesShopPanel.CompletionCode.None) yield return null;
            if (shop != null) shop.Hide(true);
        }
        context.gameIsPaused = wasPaused;
    }

    /// <summary>The revive panel; its choice fills <paramref name="reviveInfo"/>.</summary>
    public IEnumerator ShowReviveChoiceCo(ReviveResultInfo reviveInfo)
    {
        var panel = m_scenePanelManager.GetOrCreatePanel<RevivePanel>(-1);
        if (panel == null)
        {
            Log.Error("BubbleGame: no revive panel in this scene; the loss goes on");
            yield break;
        }
        // The offer grows with the revives already used: 0 gives level 1, 1 gives level 2, and 2
        // or more give level 3.
        int level = Math.Min(m_levelStatistic.m_reviveCount + 1, 3);
        if (m_gameContext.levelName.IsValid)
        {
            var bomb = m_boosterManager.GetInventoryBooster(GameItemName.Name.Bomb);
            var fireball = m_boosterManager.GetInventoryBooster(GameItemName.Name.Fireball);
            // A locked or missing bomb drops levels 2 and 3 to 1. After that, a locked or missing
            // fireball drops 3 to 2, so the bomb has to be tested first.
            if (level >= 2 && (bomb == null || bomb.IsLocked())) level = 1;
            if (level == 3 && (fireball == null || fireball.IsLocked())) level = 2;
        }
        panel.Show(this, level);
        while (panel != null && panel.m_completionCode == RevivePanel.CompletionCode.None) yield return null;
        if (panel == null) yield break;
        var code = panel.m_completionCode;
        // The panel's values, the booster list as a copy, are taken before the panel closes,
        // because the branches below run without it.
        int coinsNeeded = panel.m_coinCount;
        int bubbles = panel.m_rewardedColorBubbleCount;
        var boosters = new List<BubbleDef>(panel.m_rewardedBubbleDefList);
        var source = panel.m_reviveSourceType;
        panel.ClosePanel(false);
        reviveInfo.Reset();
        switch (code)
        {
            case RevivePanel.CompletionCode.Shop:
            {
                yield return ShopPanel.ShowOverCo(Transform, LevelCamera, OrderSource.Type.Revive, "BubbleGame");
                var coins = CoinItem();
                // Still short of the revive's price after the shop, the player gets no second
                // offer and the loss goes on. With enough coins the same reviveInfo is filled by a
                // new round of this method.
                if (coins == null || coins.value < coinsNeeded) yield break;
                yield return ShowReviveChoiceCo(reviveInfo);
                yield break;
            }
            case RevivePanel.CompletionCode.Close:
            {
                DontGiveUpOffer.AddCloseReviveCount();
                if (!TavikIAP.instanceExists || !TavikIAP.Instance.m_isIapInitialized || !DontGiveUpOffer.ShouldShow()) yield break;
                TavikAnalytics.Instance.ShowDontGiveUpOffer(m_gameContext.levelName.index);
                DontGiveUpOffer.AddShowCount();
                DontGiveUpOffer.ClearCloseReviveCount();
                var offer = m_scenePanelManager.GetOrCreatePanel<DontGiveUpOfferPanel>(-1);
                if (offer == null) yield break;
                offer.OpenPanel(false);
                while (offer != null && offer.m_completionCode == OfferPackPanel.CompletionCode.None) yield return null;
                var answer = offer != null ? offer.m_completionCode : OfferPackPanel.CompletionCode.Close;
                if (offer != null) offer.ClosePanel(false);
                // Bought: the pack's boosters may turn the level, so the revive is offered again.
                if (answer == OfferPackPanel.CompletionCode.Buy) yield return ShowReviveChoiceCo(reviveInfo);
                yield break;
            }
            case RevivePanel.CompletionCode.Continue:
                // Continue is the only answer that writes shots into the result, which is what
                // LoseCo tests.
                if (bubbles > 0) reviveInfo.colorBubbleCount = bubbles;
                reviveInfo.boosterList.AddRange(boosters);
                reviveInfo.sourceType = source;
                yield break;
        }
    }

    /// <summary>The revive's shots: three one by one as the turret takes them, the rest at once.</summary>
    public IEnumerator RevivePlayerCo(ReviveResultInfo reviveInfo)
    {
        // The loss faded the music down; play goes on, so it comes back.
        AudioManager.Instance.FadePlayListVolumeTo(1f);
        int n = reviveInfo.colorBubbleCount;
        if (n <= 0) yield break;
        var effect = CreateRewardBubbleEffect();
        if (effect != null) effect.RewardBubble(n, m_turret);
        yield return new WaitSeconds(1f);
        ShowShotsGain(n);
        // For n = 5, three shots go in singly and the last two together after the loop; for n = 2
        // the loop gives both and nothing is left over.
        int oneByOne = Math.Min(3, n);
        for (int i = 0; i < oneByOne; i++)
        {
            m_turret.m_shootBubbleQueue.AddPlayerColorBubble(1);
            m_turret.FillSlots();
            // The first two shots each wait for the turret to settle, plus half a second, so they
            // are seen to arrive separately. The third is followed by the wait for the reward
            // effect instead.
            if (i < 2)
            {
                while (m_turret.IsBusy) yield return null;
                yield return new WaitSeconds(0.5f);
            }
        }
        yield return WaitRewardingCo(effect);
        if (n > 3) m_turret.m_shootBubbleQueue.AddPlayerColorBubble(n - 3);
        while (m_turret.IsBusy) yield return null;
        m_turret.FillSlots();
    }

    public void RetryLevel(List<BubbleGameBoosters.Type>? preBoosters, List<BubbleGameBoosters.Type>? preBoostersByVideo) =>
        StartRoutine(RetryLevelCo(preBoosters, preBoostersByVideo, livesChecked: false));

    /// <summary>Plays the level again with the same start parameter and the given pre-game boosters, when
    /// the player has a life for it.</summary>
    public IEnumerator RetryLevelCo(List<BubbleGameBoosters.Type>? preBoosters, List<BubbleGameBoosters.Type>? preBoostersByVideo, bool livesChecked = false)
    {
        InterstitialHelper.ShowInterstitial("fail");
        if (!livesChecked && !HasLives()) yield return LivesShopCo();
        // Asked again because the lives shop may have been closed without gaining a life.
        if (!livesChecked && !HasLives())
        {
            Log.Info("BubbleGame: no lives left for a retry; back to the map");
            yield return GotoLevelMapCo(false, false);
            yield break;
        }
        m_gameContext.gameIsStarted = false;
        // Working on a clone keeps these changes off the parameter the context holds. Without a
        // start parameter, the level name alone is enough to start again.
        var param = m_gameContext.startParam != null ? (BubbleGameStartParam)m_gameContext.startParam.Clone() : new BubbleGameStartParam { levelName = m_gameContext.levelName };
        param.preBoosters = preBoosters;
        param.preBoostersByVideo = preBoostersByVideo;
        // The copied parameter may still ask for the interstitial that follows a win, and a retry
        // does not follow one.
        param.showInterstitialOnStartupCauseByWin = false;
        StartGame(param);
    }

    // ---- pause ----

    /// <summary>The pause menu: only while the run is started, not paused and not busy.</summary>
    public void ShowSettingsPanel()
    {
        var c = m_gameContext;
        if (!c.gameIsStarted || c.gameIsPaused || c.gameIsCompleted || IsBusy()) return;
        // Set before the routine starts, so a second call in the meantime is turned away by the
        // check above.
        c.gameIsPaused = true;
        StartRoutine(ShowSettingsPanelCo());
    }

    private IEnumerator ShowSettingsPanelCo()
    {
        var context = m_gameContext;
        var panel = m_scenePanelManager.GetOrCreatePanel<BubblePausePanel>(-1);
        if (panel == null)
        {
            context.gameIsPaused = false;
            yield break;
        }
        panel.Show(this);
        InterstitialHelper.ShowInterstitial("pause");
        while (panel != null && panel.m_completionCode == BubblePausePanel.CompletionCode.None) yield return null;
        var code = panel != null ? panel.m_completionCode : BubblePausePanel.CompletionCode.Close;
        if (panel != null) panel.ClosePanel(false);
        context.gameIsPaused = false;
        if (code == BubblePausePanel.CompletionCode.Close) yield break;

        var stat = m_levelStatistic;
        // Quitting is a loss once a colour bubble has been shot or a booster used. An untouched
        // level can be left or restarted without the loss sequence.
        bool willLose = stat.m_shootColorBubbleCount > 0 || stat.m_inGamePlayerBoostersUsedCount > 0 || stat.m_inGameEnergyBoostersUsedCount > 0;
        if (willLose)
        {
            // The warning panel lands with the pause menu's issue; until then the choice stands.
            var quit = m_scenePanelManager.GetOrCreatePanel<QuitGamePanel>(-1);
            if (quit != null)
            {
                // The pause is taken again for the warning and dropped after it. Closing the
                // warning returns to play, and LoseCo needs the flag clear.
                context.gameIsPaused = true;
                quit.OpenPanel(false);
                while (quit != null && quit.m_completionCode == QuitGamePanel.CompletionCode.None) yield return null;
                context.gameIsPaused = false;
                var answer = quit != null ? quit.m_completionCode : QuitGamePanel.CompletionCode.Close;
                if (quit != null) quit.ClosePanel(false);
                if (answer == QuitGamePanel.CompletionCode.Close) yield break;
            }
        }
        var level = context.levelName;
        if (code == BubblePausePanel.CompletionCode.Home && level.IsValid) TavikAnalytics.Instance.LevelQuit(level);
        if (level.IsValid && level.IsMainGroup) TavikAnalytics.Instance.RestartLevel(level.index);
        var type = code == BubblePausePanel.CompletionCode.Restart ? GameCompleteType.RestartFromMenu : GameCompleteType.Quit;
        if (willLose)
        {
            yield return LoseCo(type);
            yield break;
        }
        var item = context.levelItem;
        // An untouched run is still reported to the statistic, with 0 rows, but the item's loss
        // counts stay as they were.
        m_levelStatistic.LevelEnd(context, false, m_turret.GetBubbleCount(), context.retryCount, 0, 0,
            m_turret.m_switchSlotCount, item != null ? item.status : new LevelStatus(), 0, m_gameTarget.m_targetType, type);
        if (code == BubblePausePanel.CompletionCode.Home)
        {
            // Set before leaving, because GotoLevelMapCo copies this status into the map's start
            // context.
            context.levelResultStatus = LevelResultStatus.Abort;
            GotoLevelMap(false, false);
        }
        else RetryLevel(null, null);
    }

    // ---- leaving ----

    public void GotoLevelMap(bool playNext, bool showInterstitialOnStartupCauseByWin) =>
        StartRoutine(GotoLevelMapCo(playNext, showInterstitialOnStartupCauseByWin));

    /// <summary>Switches to the map (or back to the level editor) with what the map needs to show the
    /// result, then stops this scene.</summary>
    public IEnumerator GotoLevelMapCo(bool playNext, bool showInterstitialOnStartupCauseByWin)
    {
        var context = m_gameContext;
        // Leaving from the lose or pause panel: the map's pictures are painted while this scene gives way.
        LevelMapNS.LevelMap.PaintPicturesAhead();
        while (context.gameIsPaused) yield return null;
        // With the earlier pause gone, the level is frozen again for the switch, and stays so
        // until the clean-up at the end.
        context.gameIsPaused = true;
        var camera = LevelCamera;
        if (camera != null) camera.Depth = 0f;
        m_aimInput.DisableInput();
        var switcher = GameSceneManager.instanceExists ? GameSceneManager.Instance : null;
        if (context.startParam != null && context.startParam.isFromEditor)
        {
            if (switcher != null) switcher.StartScene(SceneName.BubbleEditor, null);
        }
        else
        {
            var map = new LevelMapStartContext
            {
                focusLevel = context.levelName,
                levelResultStatus = context.levelResultStatus,
                playerWantCollectDorEdaReward = context.playerWantCollectDorEdaReward,
                playNext = playNext,
                showInterstitialOnStartupCauseByWin = showInterstitialOnStartupCauseByWin,
            };
            if (switcher != null) switcher.StartScene(SceneName.Level, map);
        }
        var root = m_scenePanelManager.m_panelRootTransform;
        float waited = 0f;
        // Unscaled time keeps the limit working even if game time is slowed or stopped.
        while (root != null && root.ChildCount > 0 && waited < kMaxSwitchWait) { waited += Time.UnscaledDeltaTime; yield return null; }
        // The camera wait gets its own 3 seconds, so the two waits together can last about 6. A
        // camera count of 1 means no second camera is enabled yet.
        waited = 0f;
        while (Camera.EnabledCount == 1 && waited < kMaxSwitchWait) { waited += Time.UnscaledDeltaTime; yield return null; }
        while (m_blackLoading.IsFading()) yield return null;
        // The board and turret are emptied only after the waits and the fade, so the player does
        // not see the level vanish before the switch.
        m_boardManager.ClearBoardContent();
        m_turret.ResetState();
        context.gameIsStarted = false;
        context.gameIsPaused = false;
        OnSceneStop();
    }
}
