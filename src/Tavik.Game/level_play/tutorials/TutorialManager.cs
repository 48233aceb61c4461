using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Decides which tutorials a level teaches and runs them one after another as overlay panels: at
/// level start a gameplay tutorial, a booster introduction (which unlocks that booster for the run) and a
/// new-bubble explanation, each from the scene's tables. Nothing is remembered about shown tutorials: a
/// level teaches them every time it is started.</summary>
public class TutorialManager
{
    public const string kTemplateFolder = "BubbleTutorials/";
    public const float kGapSeconds = 0.5f;
    public const float kDestroyDelay = 0.15f;

    [NonSerialized] public BubbleGame? m_bubbleGame;
    public readonly Dictionary<int, GameConfig.BubbleTutorials> m_bubbleExplainDict = new();
    [NonSerialized] public bool m_isRunningTutorial;
    /// <summary>The energy booster introduced in this run; null when none.</summary>
    [NonSerialized] public BoosterInfo? m_energyBoosterInfo;
    public TutorialInfoData? m_boosterUnlockData;
    [NonSerialized] public List<TutorialInfoData.TutorialInfo> m_tutorialInfo = new();
    private bool m_isSetup;
    private Action<float>? m_onPlayingTick;

    /// <summary>Level set 2 reads the second list of each pair.</summary>
    private static bool IsSecondLevelSet => GameStorage.GetData().levelBundleSelection == 2;

    public void Setup(BubbleGame game)
    {
        if (m_isSetup && ReferenceEquals(m_bubbleGame, game)) return;
        m_isSetup = true;
        m_bubbleGame = game;
        m_onPlayingTick ??= OnPlayingTick;
        game.m_onPlayingTickEvent -= m_onPlayingTick;
        game.m_onPlayingTickEvent += m_onPlayingTick;
        m_bubbleExplainDict.Clear();
        var config = GameDataConfig.DefaultInstance.GetConfig();
        var bubbleGame = config != null ? config.bubbleGame : null;
        var list = bubbleGame != null ? (IsSecondLevelSet ? bubbleGame.bubbleExplainList2 : bubbleGame.bubbleExplainList) : null;
        if (list != null)
        {
            foreach (var entry in list)
            {
                if (entry == null) continue;
                // A level listed twice is a configuration fault: the first entry stays.
                if (!m_bubbleExplainDict.TryAdd(entry.levelIndex, entry))
                    Log.Error("TutorialManager: level {0} is listed twice in the new-bubble table", entry.levelIndex);
            }
        }
        UpdateTutorialInfo();
    }

    /// <summary>Chooses the level set's list and writes each introduced booster's level into its description,
    /// which the bar's lock reads. With several entries for one booster the last one wins.</summary>
    public void UpdateTutorialInfo()
    {
        var game = m_bubbleGame;
        if (m_boosterUnlockData == null && game != null)
        {
            m_boosterUnlockData = game.GetComponent<TutorialInfoData>();
            if (m_boosterUnlockData == null) m_boosterUnlockData = game.GameObject.AddComponent<TutorialInfoData>();
        }
        var data = m_boosterUnlockData;
        m_tutorialInfo = data == null ? new() : (IsSecondLevelSet ? data.m_tutorialInfoList2 : data.m_tutorialInfoList) ?? new();
        var resource = BubbleResource.Instance;
        if (resource == null) return;
        foreach (var info in m_tutorialInfo)
        {
            if (info == null || info.tutorialType != TutorialInfoData.TutorialType.Booster || info.boosterName == GameItemName.Name.None) continue;
            var booster = resource.GetBoosterInfo(info.boosterName);
            if (booster != null) booster.unlockLevel = info.levelToUnlock;
        }
    }

    public void ResetState()
    {
        m_energyBoosterInfo = null;
        m_isRunningTutorial = false;
    }

    /// <summary>The gameplay tutorial of a level number; none for Booster entries or no entry.</summary>
    public TutorialInfoData.TutorialType GameplayTutorialOf(int levelNumber)
    {
        foreach (var info in m_tutorialInfo)
            if (info != null && info.levelToUnlock == levelNumber) return info.tutorialType;
        return TutorialInfoData.TutorialType.None;
    }

    /// <summary>The booster the level number introduces, in the resource's list order; null when none.</summary>
    public static BoosterInfo? BoosterIntroducedOn(int levelNumber)
    {
        var resource = BubbleResource.Instance;
        if (resource == null) return null;
        foreach (var info in resource.m_boosterInfo)
            if (info != null && info.unlockLevel == levelNumber) return info;
        return null;
    }

    public IEnumerator ShowStartupTutorialCo(LevelName levelName)
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game == null) yield break;
        Setup(game);
        int n = levelName.index + 1;
        m_isRunningTutorial = true;
        int shown = 0;

        IEnumerator? gameplay = GameplayTutorialOf(n) switch
        {
            TutorialInfoData.TutorialType.Swipe => ShowTutorialPanelCo<Tutorial_Swipe>(null),
            TutorialInfoData.TutorialType.Reflection => ShowTutorialPanelCo<Tutorial_Reflection>(null),
            TutorialInfoData.TutorialType.Swap => ShowTutorialPanelCo<Tutorial_SwapBubble>(null),
            TutorialInfoData.TutorialType.Collect => ShowTutorialPanelCo<Tutorial_CollectableBubble>(null),
            _ => null,
        };
        if (gameplay != null)
        {
            yield return gameplay;
            shown++;
        }

        var booster = BoosterIntroducedOn(n);
        if (booster != null)
        {
            if (shown > 0) yield return new WaitSeconds(kGapSeconds);
            shown++;
            var button = game.m_boosterManager.GetInventoryBooster(booster.boosterName);
            if (button == null)
                Log.Warning("TutorialManager: the bar has no button for {0}", booster.boosterName);
            else if (booster.boosterName is GameItemName.Name.Bomb or GameItemName.Name.Fireball)
            {
                m_energyBoosterInfo = booster;
                yield return ShowTutorialPanelCo<Tutorial_EnergyBooster_Unlock>(button);
            }
            else
            {
                button.SetUnlimitedMode();
                yield return ShowTutorialPanelCo<Tutorial_BoosterExplain>(button);
            }
        }

        if (m_bubbleExplainDict.TryGetValue(n, out var explain))
        {
            if (shown > 0) yield return new WaitSeconds(kGapSeconds);
            yield return ShowTutorialPanelCo<Tutorial_BubbleExplain>(explain.iconName);
            shown++;
        }
        m_isRunningTutorial = false;
    }

    /// <summary>The introduced energy booster has just become full for the first time: once the board is
    /// quiet its two tutorials run, with aiming blocked.</summary>
    private void OnPlayingTick(float delta)
    {
        var game = m_bubbleGame;
        if (game == null || !game.m_isEnergyBoosterFullOnce || game.m_isEnergyBoosterFullTutorialShow) return;
        var context = game.m_gameContext;
        if (!context.gameIsStarted || context.gameIsPaused || context.gameIsCompleted || game.m_gameTarget.m_isTargetCompleted) return;
        if (game.IsBusy() || m_isRunningTutorial) return;
        game.m_isEnergyBoosterFullTutorialShow = true;
        game.StartRoutine(EnergyBoosterSequenceCo(game));
    }

    private IEnumerator EnergyBoosterSequenceCo(BubbleGame game)
    {
        var context = game.m_gameContext;
        context.gameIsPaused = true;
        if (game.m_aimInput != null) game.m_aimInput.DisableInput();
        yield return null;
        context.gameIsPaused = false;
        yield return ShowEnergyBoosterFullTutorialCo();
        context.gameIsPaused = true;
        while (game.m_turret != null && game.m_turret.IsBusy) yield return null;
        context.gameIsPaused = false;
        var ready = game.m_turret != null ? game.m_turret.GetReadyShootBubbleDef() : null;
        if (ready != null && ready.HasAnyTag(BubbleTagDef.Tag.Booster)) yield return ShowEnergyBoosterShootTutorialCo();
        if (game.m_aimInput != null) game.m_aimInput.EnableInput();
    }

    public IEnumerator ShowEnergyBoosterFullTutorialCo() => ShowEnergyTutorialCo<Tutorial_EnergyBooster_Full>();

    public IEnumerator ShowEnergyBoosterShootTutorialCo() => ShowEnergyTutorialCo<Tutorial_EnergyBooster_Shoot>();

    private IEnumerator ShowEnergyTutorialCo<T>() where T : TutorialPanel
    {
        var game = m_bubbleGame;
        if (m_energyBoosterInfo == null || game == null) yield break;
        m_isRunningTutorial = true;
        var button = game.m_boosterManager.GetInventoryBooster(m_energyBoosterInfo.boosterName);
        if (button != null) yield return ShowTutorialPanelCo<T>(button);
        m_isRunningTutorial = false;
    }

    /// <summary>Shows one overlay from its template and waits until the player has done what it asks.
    /// A missing template is logged and skipped, so the level goes on.</summary>
    public IEnumerator ShowTutorialPanelCo<T>(object? data) where T : TutorialPanel
    {
        var game = m_bubbleGame;
        string path = kTemplateFolder + typeof(T).Name;
        TutorialOverlays.RegisterTemplates();
        var template = Templates.IsRegistered(path) ? Templates.Load(path) : null;
        yield return null;
        var manager = game != null ? game.m_scenePanelManager : null;
        var panel = template != null && manager != null ? manager.CreatePanel<T>(template, false) : null;
        if (panel == null || game == null)
        {
            Log.Error("TutorialManager: tutorial {0} cannot be shown", path);
            yield break;
        }
        panel.Show(game, data);
        while (panel != null && !panel.m_isCompleted) yield return null;
        if (panel == null) yield break;
        panel.ClosePanel(false);
        yield return new WaitSeconds(kDestroyDelay);
        if (panel != null) EngineObject.Destroy(panel.GameObject);
    }
}
