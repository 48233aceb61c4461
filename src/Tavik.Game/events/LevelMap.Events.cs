/*
 * Runs the event side of the level map: the treasure bar and its panels, the king-level panels,
 * and the weekly ranking. The static methods tagged MapArrivalStep are its entries when the player
 * arrives; taps come in through plain methods that do nothing while the map is busy and otherwise
 * start the matching coroutine. The treasure and ranking coroutines follow one pattern: lock
 * m_levelMapContext, wait a frame, create a panel, poll its m_completionCode, close it and release
 * the lock. Progress itself lives in DorEdaTreasureSystem, RobotMatchSystem and KingLevelSystem,
 * so the bar and the icon have to be refreshed after those change.
 */
using System.Collections;
using System.Globalization;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.KingLevel.UI;
using Tavik.LevelMapNS.DorEdaTreasureNS;
using Tavik.RobotMatch;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The events on the map: the ice-age treasure's bar and panels, the king levels (their opening,
/// the current king level, the start panel) and the weekly ranking with its entry icon.</summary>
public sealed partial class LevelMap
{
    /// <summary>
    /// Null until EnsureEventViews has built it, and still null after that when the HUD has no
    /// content transform, so code that updates the bar tests for null first.
    /// </summary>
    [NonSerialized] public DorEdaTreasureBarUI? m_dorEdaTreasureBar;

    /// <summary>The weekly ranking's icon on the map's side bar.</summary>
    public KingLevelRankEntryIcon? m_kingLevelRankIcon => m_entryIconManager != null ? m_entryIconManager.GetEntryIcon<KingLevelRankEntryIcon>() : null;

    // A map made without its scene's builder (a test's) still finds the events' panels.
    private static void EnsureEventTemplates() => MapPanels.RegisterTemplates();

    /// <summary>The event bar under the top bar and the ranking icon on the left, made once.</summary>
    private void EnsureEventViews()
    {
        EnsureEventTemplates();
        var content = m_hud != null ? m_hud.m_mainContentTransform : null;
        // With no HUD there is no parent for the bar. The field stays null, so a later call can
        // still build it.
        if (content == null) return;
        if (m_dorEdaTreasureBar == null)
        {
            var ui = new UiKit(content);
            // Under the top bar, where it hides no level near the pin and leaves the screen's sides free for
            // dragging the map.
            m_dorEdaTreasureBar = UiKit.Pin(DorEdaTreasureBarUI.Build(ui, 860, 160), new Vector2(0.5f, 1f), new Vector2(0, -100));
            // Starts inactive, so nothing is seen before the treasure's state has been worked out
            // and handed to the bar.
            m_dorEdaTreasureBar.GameObject.SetActive(false);
        }
    }

    /// <summary>Arrival, icons: the event bar's state and the ranking icon (nothing opens).</summary>
    [MapArrivalStep(MapArrivalStage.Icons, 100)]
    private static IEnumerator EventsIconsStep(LevelMap map, LevelMapStartContext context)
    {
        // The bar must exist before the state is pushed to it, because UpdateDorEdaTreasureState
        // skips a null bar and the arrival would leave it hidden.
        map.EnsureEventViews();
        map.UpdateDorEdaTreasureState();
        map.KingLevelRankOnSetup();
        yield break;
    }

    /// <summary>Arrival, automatic pop-ups (after the offers' own): the ice-age treasure's first intro and its
    /// waiting reward, then the weekly ranking.</summary>
    [MapArrivalStep(MapArrivalStage.AutoPopup, 200)]
    private static IEnumerator EventsAutoPopupStep(LevelMap map, LevelMapStartContext context)
    {
        // The two are yielded in turn, so the ranking is looked at after the treasure's panels
        // have closed and the two never compete for the screen.
        yield return map.DorEdaAutoPopupCo(context);
        yield return map.KingLevelRankOnStartCo();
    }

    /// <summary>Arrival, queue: the reward the player chose to collect on the win screen is granted at the end.</summary>
    [MapArrivalStep(MapArrivalStage.Collection, 100)]
    private static IEnumerator EventsCollectionStep(LevelMap map, LevelMapStartContext context)
    {
        // The same flag makes DorEdaAutoPopupCo skip the unclaimed-reward panel, so a player who
        // already chose to collect is not asked again and gets the pot through this launch entry
        // instead.
        if (context.playerWantCollectDorEdaReward && DorEdaTreasureSystem.HasReward())
            map.AddLaunch(0, entry => CollectLaunchCo(map, entry));
        yield break;
    }

    /// <summary>
    /// Holds the entry's isBusy flag from before the first wait until the collection coroutine has
    /// finished, so the flag covers the whole animation.
    /// </summary>
    private static IEnumerator CollectLaunchCo(LevelMap map, LevelMap_LaunchPopupManager.LaunchContext entry)
    {
        entry.isBusy = true;
        yield return map.CollectDorEdaRewardCo();
        entry.isBusy = false;
    }

    // ---- king levels ----

    private static bool AllMainLevelsCompleted => MainLevelSystem.instanceExists && MainLevelSystem.Instance.IsAllLevelCompleted();

    /// <summary>The panel that tells the player the king levels have opened (the map holds itself meanwhile).</summary>
    public IEnumerator ShowKingLevelUnlockPanelCo()
    {
        // Leaving here also skips the StartKingLevel analytics call, whereas a panel that merely
        // could not be created still reaches it.
        if (m_scenePanelManager == null) yield break;
        EnsureEventTemplates();
        var panel = m_scenePanelManager.CreatePanel<KingLevelUnlockPanel>(Templates.Load(KingLevelUnlockPanel.TemplatePath), autoDestroy: true);
        if (panel != null)
        {
            panel.OpenPanel(false);
            while (panel.m_completionCode == KingLevelUnlockPanel.CompletionCode.None) yield return null;
            yield return CloseEventPanelCo(panel);
        }
        TavikAnalytics.Instance.StartKingLevel();
    }

    /// <summary>
    /// Picks the start panel by level: a king level gets its own template, any other name goes to
    /// the overload without arguments. The result is null when there is no panel manager, so
    /// callers have to check it.
    /// </summary>
    private BaseLevelStartPanel? CreateStartPanel(LevelName levelName)
    {
        if (m_scenePanelManager == null) return null;
        if (!KingLevelSystem.IsKingLevel(levelName)) return CreateStartPanel();
        EnsureEventTemplates();
        return m_scenePanelManager.CreatePanel<KingLevelStartPanel>(Templates.Load(KingLevelStartPanel.TemplatePath), autoDestroy: true);
    }

    /// <summary>
    /// Turns a missing match system into null, which lets the ranking code leave early instead of
    /// touching Instance.
    /// </summary>
    private static RobotMatchSystem? RobotMatch => RobotMatchSystem.instanceExists ? RobotMatchSystem.Instance : null;

    /// <summary>
    /// Opens nothing. A match left over while king levels are disabled is ended before the icon is
    /// refreshed, so the icon is set from the state after that clean-up.
    /// </summary>
    public void KingLevelRankOnSetup()
    {
        var match = RobotMatch;
        if (match == null) return;
        if (!KingLevelSystem.IsKingLevelEnabled() && match.HasMatch())
        {
            match.EndMatch();
            // The round's level count belongs to one match. It is cleared wherever this code ends
            // or starts one; otherwise a new match would begin with the old round's levels.
            KingLevelSystem.ClearLevelInRound();
        }
        RefreshKingLevelRankIcon();
    }

    private void RefreshKingLevelRankIcon()
    {
        // With no match system the null from HasMatch becomes false, so the icon is switched off
        // rather than left as it was.
        if (m_kingLevelRankIcon != null) m_kingLevelRankIcon.SetIconActive(m_levelMapContext, RobotMatch?.HasMatch() ?? false, false);
    }

    /// <summary>
    /// Brings the weekly match up to date on arrival: drops it when king levels are disabled,
    /// starts one when none exists and the main levels are finished, then shows the ranking if the
    /// match has ended or the player has climbed.
    /// </summary>
    public IEnumerator KingLevelRankOnStartCo()
    {
        var match = RobotMatch;
        if (match == null) yield break;
        if (!KingLevelSystem.IsKingLevelEnabled())
        {
            match.EndMatch();
            KingLevelSystem.ClearLevelInRound();
            yield break;
        }
        if (!match.HasMatch() && AllMainLevelsCompleted)
        {
            KingLevelSystem.ClearLevelInRound();
            match.StartMatch();
        }
        match.UpdateMatchState();
        RefreshKingLevelRankIcon();
        // Asked again after UpdateMatchState, so the routine stops here both when no match could
        // be started and when the update left none. The icon has been refreshed by then.
        if (!match.HasMatch()) yield break;
        if (match.IsMatchCompleted())
        {
            match.TickMatch(true);
            yield return null;
            // The final ranking has to be shown before StartMatch below, because
            // ShowKingLevelRankCo picks its template from the current match's completed state.
            yield return ShowKingLevelRankCo(-1);
            // A finished match is followed at once by a new one if the main levels are still
            // complete, so one arrival can show two panels: the old result, then half a second
            // later the new ranking.
            if (AllMainLevelsCompleted)
            {
                KingLevelSystem.ClearLevelInRound();
                match.StartMatch();
                match.TickMatch(true);
                yield return new WaitSeconds(0.5f);
                yield return ShowKingLevelRankCo(-1);
            }
            RefreshKingLevelRankIcon();
            yield break;
        }
        var local = match.GetLocalUser();
        if (local == null) yield break;
        // Kept before TickMatch and UpdateRank can change them, since the same local user is read
        // again below to see what moved.
        int r0 = local.rank, k0 = local.level;
        bool ticked = match.TickMatch(false);
        if (local.level == KingLevelSystem.GetLevelInRound() || ticked) match.UpdateRank(KingLevelSystem.GetLevelInRound());
        // A smaller rank number is a climb. Going from 5 to 3 with a changed level opens the panel
        // with 5 as the previous rank; a rank that improves while the player's own level stands
        // still opens nothing.
        if (local.rank < r0 && local.level != k0) yield return ShowKingLevelRankCo(r0);
    }

    /// <summary>The ranking icon's tap.</summary>
    public void ShowKingLevelRank()
    {
        if (IsBusy) return;
        StartRoutine(ShowKingLevelRankCo(-1));
    }

    /// <summary>
    /// Waits until the ranking has been closed. The previous rank goes straight to the panel, and
    /// callers with no earlier rank to compare pass -1. The early exits come before the lock is
    /// taken, so they have nothing to release.
    /// </summary>
    public IEnumerator ShowKingLevelRankCo(int previousRank)
    {
        var match = RobotMatch;
        if (match == null || !match.HasMatch() || m_scenePanelManager == null) yield break;
        EnsureEventTemplates();
        m_levelMapContext.AddLock();
        yield return null;
        string path = match.IsMatchCompleted() ? KingLevelRankPanel.CompletedTemplatePath : KingLevelRankPanel.TemplatePath;
        var panel = m_scenePanelManager.CreatePanel<KingLevelRankPanel>(Templates.Load(path), autoDestroy: true);
        if (panel != null)
        {
            panel.ShowPanel(previousRank);
            while (panel.m_completionCode == KingLevelRankPanel.CompletionCode.None) yield return null;
            yield return CloseEventPanelCo(panel);
        }
        // Reached with or without a panel, so a failed creation does not leave the map locked.
        m_levelMapContext.ReleaseLock();
        RefreshKingLevelRankIcon();
    }

    // ---- the ice-age treasure ----

    /// <summary>The day's bookkeeping, the player's first run ever started at once, and the bar set.</summary>
    public void UpdateDorEdaTreasureState()
    {
        // The day is brought up to date first, so that the state below is solved from current
        // data.
        DorEdaTreasureSystem.UpdateDay();
        var state = DorEdaTreasureSystem.SolveState();
        // The free start needs both join counters at zero and a treasure waiting to open. A player
        // with either counter above zero is left to start it otherwise.
        if (DorEdaTreasureSystem.GetJoinCount() == 0 && DorEdaTreasureSystem.GetJoinCountAcc() == 0 && state == DorEdaTreasureActivityStateType.ToOpen)
        {
            DorEdaTreasureSystem.StartActivity(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0, DorEdaTreasureStartSource.Free);
            // Set by hand to match the start just made, so the bar shows the running treasure in
            // this same call.
            state = DorEdaTreasureActivityStateType.Progress;
        }
        if (m_dorEdaTreasureBar != null) m_dorEdaTreasureBar.UpdateState(state);
    }

    /// <summary>
    /// Two separate checks in sequence, so one arrival can show the intro and then the reward
    /// panel.
    /// </summary>
    private IEnumerator DorEdaAutoPopupCo(LevelMapStartContext? context)
    {
        if (DorEdaTreasureSystem.IsActivityStarted() && !DorEdaTreasureSystem.IsIntroPopup())
        {
            yield return new WaitSeconds(0.25f);
            yield return ShowDorEdaTreasureIntroPanelCo(true, DorEdaTreasureActivityStateType.None);
        }
        // Checked after the intro, which can lead through the treasure panel to a collection; a
        // pot emptied there is not offered again. A null context counts as the player not having
        // asked to collect.
        if (DorEdaTreasureSystem.HasReward() && (context == null || !context.playerWantCollectDorEdaReward))
        {
            yield return new WaitSeconds(0.25f);
            yield return ShowDorEdaTreasureUnclaimedRewardPanelCo();
        }
    }

    public void ShowDorEdaTreasurePanel()
    {
        if (IsBusy) return;
        StartRoutine(ShowDorEdaTreasurePanelCo());
    }

    public void ShowDorEdaTreasureIntroPanel(bool isFirstIntro, DorEdaTreasureActivityStateType state)
    {
        if (IsBusy) return;
        StartRoutine(ShowDorEdaTreasureIntroPanelCo(isFirstIntro, state));
    }

    public void CollectDorEdaReward()
    {
        if (IsBusy) return;
        StartRoutine(CollectDorEdaRewardCo());
    }

    /// <summary>Closes a panel and waits until it is gone, so the map is idle only once nothing of it is left
    /// (a back key pressed meanwhile would go to the closing panel).</summary>
    private static IEnumerator CloseEventPanelCo(UIPanel panel)
    {
        // The wait ends on a destroyed panel or on the Closed state. Life is tested first because
        // these panels are created with autoDestroy and may be gone before Closed is seen.
        panel.ClosePanel(false);
        while (EngineObject.IsAlive(panel) && panel.m_state != UIPanel.State.Closed) yield return null;
    }

    /// <summary>
    /// Returns null without a panel manager. The callers then skip the panel part but still go on
    /// to release their lock.
    /// </summary>
    private T? CreateEventPanel<T>(string path) where T : UIPanel
    {
        EnsureEventTemplates();
        return m_scenePanelManager != null ? m_scenePanelManager.CreatePanel<T>(Templates.Load(path), autoDestroy: true) : null;
    }

    public IEnumerator ShowDorEdaTreasurePanelCo()
    {
        m_levelMapContext.AddLock();
        yield return null;
        var panel = CreateEventPanel<DorEdaTreasurePanel>(DorEdaTreasurePanel.TemplatePath);
        // The default stands for a panel that could not be created, which is then treated as
        // closed with nothing to collect.
        var code = DorEdaTreasurePanel.CompletionCode.Close;
        if (panel != null)
        {
            panel.OpenPanel(false);
            while (panel.m_completionCode == DorEdaTreasurePanel.CompletionCode.None) yield return null;
            // Read before the panel is closed, as it may be destroyed by the time the wait
            // returns.
            code = panel.m_completionCode;
            yield return CloseEventPanelCo(panel);
        }
        // Released before collecting, because CollectDorEdaRewardCo takes a lock of its own. The
        // bar refresh at the end also covers the path without a collection.
        m_levelMapContext.ReleaseLock();
        if (code == DorEdaTreasurePanel.CompletionCode.Collect) yield return CollectDorEdaRewardCo();
        if (m_dorEdaTreasureBar != null) m_dorEdaTreasureBar.UpdateState();
    }

    public IEnumerator ShowDorEdaTreasureIntroPanelCo(bool isFirstIntro, DorEdaTreasureActivityStateType state)
    {
        m_levelMapContext.AddLock();
        yield return null;
        // Marked before the panel is created, so the automatic intro counts as shown even if the
        // panel fails to open.
        if (isFirstIntro) DorEdaTreasureSystem.SetIntroPopup();
        var panel = CreateEventPanel<DorEdaTreasureInfoPanel>(DorEdaTreasureInfoPanel.TemplatePath);
        var code = DorEdaTreasureInfoPanel.CompletionCode.Close;
        if (panel != null)
        {
            panel.Show(state);
            while (panel.m_completionCode == DorEdaTreasureInfoPanel.CompletionCode.None) yield return null;
            code = panel.m_completionCode;
            yield return CloseEventPanelCo(panel);
        }
        m_levelMapContext.ReleaseLock();
        // Play leads on to the treasure panel for the first intro; when the player reopened the
        // info, any code just closes it.
        if (isFirstIntro && code == DorEdaTreasureInfoPanel.CompletionCode.Play) yield return ShowDorEdaTreasurePanelCo();
    }

    /// <summary>
    /// The panel is an announcement: whichever code it finishes with, and even if it could not be
    /// created, the reward is collected afterwards.
    /// </summary>
    public IEnumerator ShowDorEdaTreasureUnclaimedRewardPanelCo()
    {
        if (!DorEdaTreasureSystem.HasReward()) yield break;
        m_levelMapContext.AddLock();
        yield return null;
        var panel = CreateEventPanel<DorEdaTreasureUnclaimedRewardsPanel>(DorEdaTreasureUnclaimedRewardsPanel.TemplatePath);
        if (panel != null)
        {
            panel.Show();
            while (panel.m_completionCode == DorEdaTreasureUnclaimedRewardsPanel.CompletionCode.None) yield return null;
            yield return CloseEventPanelCo(panel);
        }
        m_levelMapContext.ReleaseLock();
        yield return CollectDorEdaRewardCo();
    }

    /// <summary>Grants the waiting pot (saved as the presentation starts) and clears it.</summary>
    public IEnumerator CollectDorEdaRewardCo()
    {
        if (!DorEdaTreasureSystem.HasReward()) yield break;
        m_levelMapContext.AddLock();
        var pot = DorEdaTreasureSystem.GetCollectedItems();
        var items = new List<GameItemValue>();
        // Copied before SetRewardCollected clears the pot. Slots without an item or with a value
        // of zero or less are dropped.
        if (pot != null)
            foreach (var slot in pot)
                if (slot?.item != null && slot.value > 0) items.Add(new GameItemValue(slot.item, slot.value, slot.time));
        // Cleared before the first wait, so a second call made during the animation finds no
        // reward and leaves.
        DorEdaTreasureSystem.SetRewardCollected();
        var parent = m_scenePanelManager != null ? m_scenePanelManager.Transform : Transform;
        var effect = items.Count > 0 ? GameItemCollectEffect2.Create(parent) : null;
        if (effect != null)
        {
            effect.Setup(m_camera, 200, true);
            var param = new GameItemCollectParam();
            // Lays the items out in a row centred on zero, 1.5 apart: three sit at -1.5, 0 and
            // 1.5, two at -0.75 and 0.75.
            for (int i = 0; i < items.Count; i++) param.AddItemData(items[i], new Vector3((i - (items.Count - 1) / 2f) * 1.5f, 0, 0));
            effect.Collect(param, InventoryTrace.ChangedReason.DorEdaTreasure);
            while (effect != null && effect.m_isShow) yield return null;
        }
        else
        {
            // Without an effect the values are changed directly and saved at once. Null items were
            // filtered out of the list above, and an empty list just saves.
            foreach (var item in items) item.item!.ChangeGameItemValue(item.value, InventoryTrace.ChangedReason.DorEdaTreasure);
            GrantSave.SaveNow();
        }
        m_levelMapContext.ReleaseLock();
        if (m_dorEdaTreasureBar != null) m_dorEdaTreasureBar.UpdateState();
    }
}

/// <summary>The weekly ranking's entry on the map's side bar: a crown with the time left under it, shown while
/// a match exists; a tap shows the ranking.</summary>
public sealed class KingLevelRankEntryIcon : LevelMapEntryIcon
{
    public override bool? IsVisible(LevelMapContext context) => RobotMatchSystem.instanceExists && RobotMatchSystem.Instance.HasMatch();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => map.ShowKingLevelRankCo(-1);

    /// <summary>
    /// Writes the time at once, so the label does not wait for the next long tick.
    /// </summary>
    public override void OnUpdateState(LevelMapContext context) => OnTickLong(context);

    public override void OnTickLong(LevelMapContext context)
    {
        if (m_label != null) m_label.Text = KingLevelRank_Timer.GetTimeInString();
    }

    [MapEntryIcon(MapIconSide.Left, 200)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<KingLevelRankEntryIcon>(bar, "KingLevelRankEntryIcon", KingLevelArt.Crown(), Color.Hex("#7B52E0"), "");
}
