using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

public sealed partial class LevelMap
{
    /// <summary>Panels opened within this time of the last one closing wait for the rest of it.</summary>
    public const float kPanelSpacingSeconds = 0.35f;

    /// <summary>Pre-game booster items and the booster each one starts the level with, in order.</summary>
    public static readonly (GameItemName.Name item, BubbleGameBoosters.Type booster)[] kPreGameBoosters =
    {
        (GameItemName.Name.AddBubble, BubbleGameBoosters.Type.FiveColorBubble),
        (GameItemName.Name.SuperShooter, BubbleGameBoosters.Type.SuperShoot),
        (GameItemName.Name.FireElf, BubbleGameBoosters.Type.FireElf),
    };

    /// <summary>A tap on a level button: taken only when the map is idle and the level is open.</summary>
    public void OnLevelEntryClick(BaseLevelEntryItemView view)
    {
        if (IsBusy || m_isFocusingLevel || m_isInTutorialStage || !m_levelMapContext.showCompleted) return;
        // Locked levels answer the tap too: the sound comes before the lock is looked at.
        if (AudioManager.instanceExists) AudioManager.Instance.PlayOpenSound();
        var levelName = new LevelName(m_levelGroupIndex, view.m_index);
        var item = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        if (item != null && item.status.isUnlock) StartRoutine(StartLevelCo(levelName, false));
    }

    public void StartLevel(LevelName levelName, bool canNotRetry)
    {
        if (IsBusy) return;
        StartRoutine(StartLevelCo(levelName, canNotRetry));
    }

    public void StartCurrentLevel()
    {
        if (IsBusy || !LevelManager.instanceExists) return;
        StartLevel(new LevelName(m_levelGroupIndex, LevelManager.Instance.GetLastUnlockedLevelIndex(m_levelGroupIndex)), false);
    }

    public IEnumerator StartLevelCo(LevelName levelName, bool canNotRetry)
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        yield return null;
        float wait = UIPanel.s_lastTimeClose + kPanelSpacingSeconds - Time.UnscaledTime;
        if (wait > 0f)
        {
            wait = MathF.Min(wait, kPanelSpacingSeconds);
            Log.Info("Wait {0}", wait);
            yield return new WaitRealSeconds(wait);
        }
        if (levelName.index < 0) levelName = LevelName.InvalidLevelName;

        var lives = App.instanceExists ? App.Instance.m_livesSystem : null;
        if (lives != null && !lives.IsUnlimitedLives() && lives.GetLivesCount() <= 0)
        {
            yield return ShowLivesShopCo();
            if (!lives.IsUnlimitedLives() && lives.GetLivesCount() <= 0)
            {
                ctx.ReleaseLock();
                yield break;
            }
        }

        BaseLevelStartPanel.SaveContext? save = null;
        if (levelName.IsValid)
        {
            while (true)
            {
                var panel = CreateStartPanel(levelName);
                if (panel == null)
                {
                    // Without a panel the level starts as the panel's Play would start it.
                    Log.Error("LevelMap.StartLevelCo: no level start panel");
                    break;
                }
                if (save != null)
                {
                    if (save.preWarBoostWantToBuy != null && save.preWarBoostWantToBuy.value > 0 &&
                        save.preWarBoostWantToBuyIndex >= 0 && save.preWarBoostWantToBuyIndex < save.preWarChecked.Length)
                        save.preWarChecked[save.preWarBoostWantToBuyIndex] = true;
                    panel.RestoreSave(save);
                }
                var item = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
                panel.Show(levelName, item != null ? item.levelDef : null);
                while (panel.m_completionCode == BaseLevelStartPanel.CompletionCode.None) yield return null;
                save = panel.CreateSave();
                var code = panel.m_completionCode;
                panel.ClosePanel(false);
                if (code == BaseLevelStartPanel.CompletionCode.Close)
                {
                    ctx.ReleaseLock();
                    yield break;
                }
                if (code == BaseLevelStartPanel.CompletionCode.Play) break;
                yield return null;
                yield return BuyPreWarBoosterPanel.BuyCo(m_scenePanelManager, m_scenePanelManager != null ? m_scenePanelManager.Transform : Transform, m_camera, save.preWarBoostWantToBuy, "LevelMap");
            }
            if (LevelManager.instanceExists && LevelManager.Instance.GetLevel(levelName) == null)
                levelName = levelName.WithIndex(LevelManager.Instance.GetLevelCount(m_levelGroupIndex) - 1);
        }

        var boosters = new List<BubbleGameBoosters.Type>();
        var byVideo = new List<BubbleGameBoosters.Type>();
        if (save != null) TakePreGameBoosters(save, boosters, byVideo);
        ctx.ReleaseLock();
        yield return PlayLevelCo(levelName, canNotRetry, boosters, byVideo);
    }

    /// <summary>The ticked boosters go into the level; one of each is taken from the stock unless it was
    /// won by a video. A ticked booster with no stock still goes in, and nothing is taken.</summary>
    public static void TakePreGameBoosters(BaseLevelStartPanel.SaveContext save, List<BubbleGameBoosters.Type> boosters, List<BubbleGameBoosters.Type> byVideo)
    {
        foreach (var (itemName, booster) in kPreGameBoosters)
        {
            var item = save.checkedGameItems.Find(i => i.itemName == itemName);
            if (item == null) continue;
            boosters.Add(booster);
            if (save.permanentCheckedGameItems.Contains(item)) byVideo.Add(booster);
            else if (item.value > 0) item.ChangeGameItemValue(-1, InventoryTrace.ChangedReason.PreBooster);
        }
    }

    /// <summary>The ordinary start panel; a king level has its own (events).</summary>
    private BaseLevelStartPanel? CreateStartPanel()
    {
        if (m_scenePanelManager == null) return null;
        return m_scenePanelManager.CreatePanel<NormalLevelStartPanel>(Templates.Load(NormalLevelStartPanel.TemplatePath), autoDestroy: true);
    }

    private IEnumerator ShowLivesShopCo()
    {
        if (m_scenePanelManager == null) yield break;
        var panel = m_scenePanelManager.CreatePanel<LivesShopPanel>(Templates.Load(LivesShopPanel.TemplatePath), autoDestroy: true);
        if (panel == null) yield break;
        panel.OpenPanel(false);
        while (panel.m_completionCode == LivesShopPanel.CompletionCode.None) yield return null;
        panel.ClosePanel(false);
    }

    /// <summary>Leaves the map for the bubble game with the level and its start boosters.</summary>
    public IEnumerator PlayLevelCo(LevelName levelName, bool canNotRetry, List<BubbleGameBoosters.Type>? boosters, List<BubbleGameBoosters.Type>? byVideo)
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        if (m_camera != null) m_camera.Depth = 0f;
        var param = new BubbleGameStartParam
        {
            levelName = levelName,
            preBoosters = boosters,
            preBoostersByVideo = byVideo,
            coinToPlay = 0,
            canNotRetry = canNotRetry,
            themeIndex = levelName.IsValid && m_mapData != null ? m_mapData.GetPointData(levelName.index).themeIndex : 0,
        };
        if (GameSceneManager.instanceExists) GameSceneManager.Instance.StartScene(SceneName.BubbleGame, param);
        yield return null;
        var root = m_scenePanelManager != null ? m_scenePanelManager.m_panelRootTransform : null;
        while (root != null && root.ChildCount > 0) yield return null;
        if (m_hud != null && m_hud.m_contentUIController != null) m_hud.m_contentUIController.EnableAutoHideUI(false);
        while (Camera.EnabledCount == 1) yield return null;
        while (m_blackLoading != null && m_blackLoading.IsFading()) yield return null;
        ctx.ReleaseLock();
        OnSceneStop();
    }

    // ---- the HUD's other buttons ----

    /// <summary>The lives shop, from the add-lives button of the top bar.</summary>
    public void ShowLivesShop()
    {
        if (IsBusy) return;
        StartRoutine(HoldMapCo(ShowLivesShopCo()));
    }

    /// <summary>Runs a panel routine with the map held, so nothing else starts meanwhile.</summary>
    private IEnumerator HoldMapCo(IEnumerator routine)
    {
        m_levelMapContext.AddLock();
        try { yield return routine; }
        finally { m_levelMapContext.ReleaseLock(); }
    }
}
