using System.Collections;
using System.Reflection;
using Tavik.Engine;
using Tavik.RedudSkin;
using Tavik.RedudSkin.UI;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>Where in the arrival a feature's step runs.</summary>
public enum MapArrivalStage
{
    /// <summary>Right after the icons have been refreshed and unlocked, before the HUD comes in (feature
    /// states that icons show; nothing may open here).</summary>
    Icons = 0,
    /// <summary>After the map's own icon tutorials, still in the tutorial stage (level taps refused).</summary>
    Tutorials = 1,
    /// <summary>The one-time automatic pop-ups; a step that opens something holds the map while it is open.</summary>
    AutoPopup = 2,
    /// <summary>Just before the pop-up queue runs: queue pop-ups (<see cref="LevelMap.AddLaunch"/>) and icon effects here.</summary>
    Collection = 3,
    /// <summary>After the queue, when the map has been handed to the player.</summary>
    Finish = 4,
}

/// <summary>Marks a static method <c>IEnumerator Step(LevelMap map, LevelMapStartContext context)</c> that the
/// map's arrival runs to its end at <see cref="Stage"/>, in ascending <see cref="Order"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class MapArrivalStepAttribute : Attribute
{
    public MapArrivalStepAttribute(MapArrivalStage stage, int order)
    {
        Stage = stage;
        Order = order;
    }

    public MapArrivalStage Stage { get; }
    public int Order { get; }
}

public sealed partial class LevelMap
{
    /// <summary>The features' arrival steps of the game, found once, by stage and order.</summary>
    public static readonly IReadOnlyList<(MapArrivalStage stage, int order, MethodInfo step)> kArrivalSteps = FindArrivalSteps();

    private static (MapArrivalStage, int, MethodInfo)[] FindArrivalSteps()
    {
        var found = new List<(MapArrivalStage, int, MethodInfo)>();
        foreach (var method in MarkedMethods.With<MapArrivalStepAttribute>())
        {
            var mark = method.GetCustomAttribute<MapArrivalStepAttribute>()!;
            var ps = method.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType != typeof(LevelMap) || ps[1].ParameterType != typeof(LevelMapStartContext) ||
                method.ReturnType != typeof(IEnumerator))
            {
                Log.Warning("LevelMap: {0}.{1} is not IEnumerator (LevelMap, LevelMapStartContext) and is not an arrival step", method.DeclaringType!.Name, method.Name);
                continue;
            }
            found.Add((mark.Stage, mark.Order, method));
        }
        found.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) :
            a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : string.CompareOrdinal(a.Item3.DeclaringType!.FullName, b.Item3.DeclaringType!.FullName));
        return found.ToArray();
    }

    /// <summary>Runs every feature step of a stage in turn; a step that fails is logged and the arrival goes on.</summary>
    private IEnumerator RunArrivalStageCo(MapArrivalStage stage, LevelMapStartContext context)
    {
        foreach (var (s, _, method) in kArrivalSteps)
        {
            if (s != stage) continue;
            IEnumerator? step = null;
            try { step = (IEnumerator?)method.Invoke(null, new object[] { this, context }); }
            catch (TargetInvocationException e)
            {
                Log.Error("LevelMap: arrival step {0}.{1} failed: {2}", method.DeclaringType!.Name, method.Name, e.InnerException?.Message ?? e.Message);
            }
            if (step != null) yield return step;
        }
    }

    /// <summary>After the cloud's progress has been applied in place: the features' <see cref="MapArrivalStage.Icons"/>
    /// steps run again (they read state only, so one frame each is enough).</summary>
    public void RunAfterCloudApply()
    {
        var context = m_startContext ?? LevelMapStartContext.GetDefault();
        StartRoutine(RunArrivalStageCo(MapArrivalStage.Icons, context));
    }

    /// <summary>The arrival's log of its steps, in the order they ran (read by tests).</summary>
    public readonly List<string> m_arrivalTrace = new();

    private void Trace(string step) => m_arrivalTrace.Add(step);

    /// <summary>What the map does each time the player comes to it: the level after a first win opens and the
    /// pin walks there, icons of newly reached features unlock, first-time tutorials and automatic pop-ups show,
    /// and the queued pop-ups run one at a time. Only then does the map take input and tick its icons.</summary>
    private IEnumerator ShowSceneCo(LevelMapStartContext context)
    {
        m_arrivalTrace.Clear();
        if (context.showInterstitialOnStartupCauseByWin)
        {
            Trace("interstitial");
            InterstitialHelper.ShowInterstitial("success");
        }
        m_idleTime = 0f;
        m_shouldUpdateLevelItem = false;
        while (!m_isSetup || IsBusy) yield return null;
        var ctx = m_levelMapContext;
        ctx.OnStart();
        var track = Runtime.Current.GetService(() => new FirstVisit());
        if (!track.sent)
        {
            track.sent = true;
            TavikAnalytics.Instance.FirstTimeEnterLevelScene();
        }
        if (m_levelIndicator != null) m_levelIndicator.StopIdleParticle();
        var controller = m_hud != null ? m_hud.m_contentUIController : null;
        if (controller != null) controller.HideUI(true);
        AudioManager.Instance.PlayMusicLevel();
        if (UILoading.instanceExists) UILoading.Instance.Hide(false);

        // Unlock.
        var main = MainLevelSystem.instanceExists ? MainLevelSystem.Instance : null;
        var king = m_kingLevelArea;
        var last = main != null ? main.GetLastUnlockedLevelName() : new LevelName(m_levelGroupIndex, 0);
        var toUnlock = main != null ? main.GetLevelToUnlock() : LevelName.InvalidLevelName;
        var previous = LevelName.InvalidLevelName;
        var focus = LevelName.InvalidLevelName;
        bool walk = false;
        bool allCompleted = main != null && main.IsAllLevelCompleted() && king != null;
        var kingLevel = allCompleted ? king!.GetCurrentLevel() : LevelName.InvalidLevelName;
        if (toUnlock.IsValid && main != null)
        {
            previous = last;
            main.UnlockLevel(toUnlock);
            last = main.GetLastUnlockedLevelName();
            walk = previous.IsValid && previous != last;
            focus = last;
            Trace("unlock");
        }
        else if (context.focusLevel.IsValid && context.focusLevel.IsMainGroup) focus = context.focusLevel;
        else if (!allCompleted) focus = last;

        // The king-level area opens once the campaign is complete and closes when it no longer is.
        bool aboutToOpen = false, aboutToClose = false;
        if (king != null)
        {
            bool open = king.IsOpen();
            if (allCompleted && !open)
            {
                king.SetOpen();
                aboutToOpen = true;
            }
            if (!allCompleted && open)
            {
                aboutToClose = true;
                king.SetClose();
            }
            if (aboutToOpen || aboutToClose || allCompleted)
            {
                walk = false;
                focus = LevelName.InvalidLevelName;
            }
            ctx.targetLevelIsKingLevel = allCompleted;
            ctx.targetLevelName = allCompleted ? kingLevel : last;
        }
        else
        {
            // With every level done and no king area to show, the last level is still the place to look at.
            if (!focus.IsValid) focus = last;
            ctx.targetLevelIsKingLevel = false;
            ctx.targetLevelName = last;
        }

        // Where the view was put, to put it there again if a feature's bar changes the view's height.
        LevelName? viewOn = null;
        bool pinOnArea = false;
        if (!aboutToClose && !allCompleted)
        {
            viewOn = focus;
            MoveToLevelInstant(focus);
            MoveLevelIndicatorInstant(walk ? previous : last);
            if (king != null) king.SetCloseState();
        }
        else if (aboutToOpen)
        {
            viewOn = last;
            MoveToLevelInstant(last);
            MoveLevelIndicatorInstant(last);
            king!.SetStatePrepareOpen();
        }
        else
        {
            pinOnArea = true;
            MoveToMapEndInstant();
            if (king!.m_indicatorTransform != null) MoveLevelIndicatorInstant(king.m_indicatorTransform.Position);
            if (aboutToClose) king.SetCloseState();
            else king.SetOpenState();
        }
        if (m_hud != null)
        {
            m_hud.SetCurrentLevelName(ctx.targetLevelName);
            m_hud.UpdateRedudClosetEntryIcon();
        }
        if (m_worldGameObject != null) m_worldGameObject.SetActive(true);
        // The clouds are rolled again around the new view.
        if (m_cloudSystem != null)
        {
            m_cloudSystem.Enabled = true;
            m_cloudSystem.ResetState();
        }
        if (m_itemUpdate != null) m_itemUpdate.HideAllLevelEntry();
        m_shouldUpdateLevelItem = true;
        yield return WaitPhysicsStep.Instance;

        if (m_camera != null)
        {
            m_camera.GameObject.SetActive(true);
            m_camera.Depth = kShownDepth;
        }
        yield return null;

        // Icons: shown by their features, and those whose feature was just reached unlocked.
        var unlock = m_entryIconManager != null ? m_entryIconManager.RefreshAndUnlock(ctx) : new EntryIconUnlockContext();
        Trace("icons");
        yield return RunArrivalStageCo(MapArrivalStage.Icons, context);
        if (m_hud != null && m_hud.FitViewport())
        {
            // The view's new height: the map's end (the king levels' area takes the view's shape) follows.
            SetupViewport();
            SetupMapContent();
            if (viewOn is { } level) MoveToLevelInstant(level);
            else MoveToMapEndInstant();
            if (pinOnArea && king?.m_indicatorTransform != null) MoveLevelIndicatorInstant(king.m_indicatorTransform.Position);
        }
        yield return null;

        RedDotView.SetVisible(false);
        RefreshRewardVideoState();
        yield return null;

        if (controller != null)
        {
            controller.ShowUI(false);
            while (controller.m_isAnimating) yield return null;
        }
        while (ctx.trophiesCollectCount > 0) yield return null;

        if (walk)
        {
            Trace("walk");
            yield return MoveLevelIndicatorToCo(last, kUnlockWalkSeconds);
            yield return PlayLevelIndicatorReachAnimationCo(last);
        }
        else if (aboutToClose)
        {
            Trace("king close");
            StartRoutine(FocusLevelCo(last, kKingAreaCloseSeconds));
            yield return MoveLevelIndicatorToCo(last, kKingAreaCloseSeconds);
            yield return PlayLevelIndicatorReachAnimationCo(last);
            while (m_isFocusingLevel) yield return null;
        }
        else if (aboutToOpen)
        {
            Trace("king open");
            yield return ShowKingLevelUnlockCo(king!);
            yield return new WaitSeconds(0.5f);
            StartRoutine(FocusLevelCo(1f, kKingAreaOpenSeconds));
            var stand = king!.m_indicatorTransform != null ? king.m_indicatorTransform.Position : Vector3.zero;
            yield return MoveLevelIndicatorToCo(stand, kKingAreaOpenSeconds);
            while (m_isFocusingLevel) yield return null;
            king.SetOpenState();
        }

        Trace("tutorials");
        yield return ShowTutorialsCo(unlock, context);
        Trace("autopopup");
        yield return RunArrivalStageCo(MapArrivalStage.AutoPopup, context);

        yield return RunArrivalStageCo(MapArrivalStage.Collection, context);
        if (m_dropCollectionManager != null && m_dropCollectionManager.HasEffect())
        {
            m_dropCollectionManager.StartCollectionEffect();
            while (m_dropCollectionManager.HasEffect()) yield return null;
        }

        if (m_launchPopupManager != null && m_launchPopupManager.HasLaunch())
        {
            Trace("launch");
            m_launchPopupManager.ProcessLaunch();
            while (m_launchPopupManager.HasLaunch() || m_launchPopupManager.IsProcessing) yield return null;
        }

        // The clouds only dress the arrival; the idle map shows none drifting.
        if (m_cloudSystem != null) m_cloudSystem.Enabled = false;
        if (controller != null) controller.EnableAutoHideUI(true);
        m_idleTime = 0f;
        ctx.showCompleted = true;
        Trace("completed");
        // The start panel and the level show bubbles: their pictures go up while the map waits for a tap.
        BubbleArt.UploadSoon();
        if (m_levelIndicator != null) m_levelIndicator.PlayIdleParticle();
        yield return RunArrivalStageCo(MapArrivalStage.Finish, context);
        if (m_playCurrentLevelAfterArrival)
        {
            m_playCurrentLevelAfterArrival = false;
            StartCurrentLevel();
        }
    }

    public const float kKingAreaCloseSeconds = 2f;
    public const float kKingAreaOpenSeconds = 1f;

    /// <summary>The king levels' unlock panel, with the map held while it is up.</summary>
    private IEnumerator ShowKingLevelUnlockCo(MapKingLevelArea king)
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        try
        {
            yield return null;
            yield return king.ShowKingLevelUnlockCo(this);
        }
        finally { ctx.ReleaseLock(); }
    }

    /// <summary>Whether the first-visit event of this run was sent.</summary>
    private sealed class FirstVisit
    {
        public bool sent;
    }

    private IEnumerator PlayLevelIndicatorReachAnimationCo(LevelName level)
    {
        yield return null;
        var view = m_itemUpdate != null ? m_itemUpdate.FindLevelEntryView(level.index) : null;
        if (view == null) yield break;
        view.RefreshView();
        if (m_levelIndicator != null) m_levelIndicator.PlayBurst();
        if (view.m_starTransform == null) yield break;
        view.m_starTransform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        view.m_starTransform.DOScale(1f, 0.35f).SetEase(Ease.InBack);
    }

    // ---- tutorials ----

    /// <summary>The first-time pointers at icons: every icon's tutorials of this arrival in turn, then the
    /// features' own tutorial steps. Level taps are refused for the whole stage.</summary>
    private IEnumerator ShowTutorialsCo(EntryIconUnlockContext unlock, LevelMapStartContext context)
    {
        m_isInTutorialStage = true;
        try
        {
            var ctx = m_levelMapContext;
            var icons = m_entryIconManager != null ? m_entryIconManager.m_levelEntryIcons : new List<LevelMapEntryIcon>();
            var ordered = icons.Select((icon, i) => (icon, i)).OrderBy(p => p.icon.TutorialOrder).ThenBy(p => p.i).Select(p => p.icon).ToList();
            foreach (var icon in ordered)
            {
                bool unlockedNow = unlock.iconToUnlockList.Contains(icon);
                foreach (var tutorial in icon.GetArrivalTutorials(ctx, unlockedNow))
                {
                    if (ctx.tutorialShouldDelay) yield return new WaitSeconds(0.5f);
                    ctx.tutorialShowCount++;
                    tutorial.onShown?.Invoke();
                    yield return ShowIconTutorial(icon, tutorial.needClick, tutorial.descKey);
                }
            }
            if (ShouldShowRedudSkinTutorial())
            {
                if (ctx.tutorialShouldDelay) yield return new WaitSeconds(0.5f);
                ctx.tutorialShowCount++;
                yield return ShowRedudSkinTutorial();
            }
            yield return RunArrivalStageCo(MapArrivalStage.Tutorials, context);
        }
        finally { m_isInTutorialStage = false; }
    }

    /// <summary>The closet is offered once its level is passed and it is still locked.</summary>
    private static bool ShouldShowRedudSkinTutorial() =>
        RedudSkinSystem.instanceExists && !RedudSkinSystem.IsUnlock() &&
        Player.instanceExists && RedudClosetEntry.CanUnlock(Player.Instance.GetPlayerLevel_Pass());

    /// <summary>Set when the closet opened by its tutorial asked for the next level: the level starts once the
    /// arrival is over (the tutorial holds the map until then).</summary>
    [NonSerialized] private bool m_playCurrentLevelAfterArrival;

    /// <summary>Points at the HUD's closet button; the tap unlocks the closet and opens it. The map stays held
    /// while the closet is open.</summary>
    public IEnumerator ShowRedudSkinTutorial()
    {
        if (App.s_autoLoadLevelTestMode || App.s_autoplay) yield break;
        var entry = m_hud != null ? m_hud.m_redudSkinEntry : null;
        if (entry == null) yield break;
        var ctx = m_levelMapContext;
        ctx.AddLock();
        try
        {
            yield return null;
            yield return ShowIconTutorialCo((RectTransform)entry.Transform, true, entry.m_tutorialString.Text);
            if (RedudSkinSystem.instanceExists)
            {
                RedudSkinSystem.Instance.SetUnlock();
                RedudSkinSystem.Instance.SavePlayerSuit();
            }
            entry.SetState(true);
            yield return new WaitSeconds(0.5f);
            var code = RedudClosetPanel.CompletionCode.None;
            var parent = m_scenePanelManager != null ? m_scenePanelManager.Transform : Transform;
            yield return RedudClosetPanel.ShowCo(parent, m_camera, c => code = c);
            if (code == RedudClosetPanel.CompletionCode.PlayNextLevel) m_playCurrentLevelAfterArrival = true;
        }
        finally { ctx.ReleaseLock(); }
    }

    /// <summary>Points at an icon until the player taps; a tap on the icon opens what the icon opens.</summary>
    public IEnumerator ShowIconTutorial(LevelMapEntryIcon icon, bool needClick, string? descKey)
    {
        var code = LevelMapIconTutorial.CompletionCode.None;
        yield return ShowIconTutorialCo(icon.m_rectTransform ?? (RectTransform)icon.Transform, needClick,
            string.IsNullOrEmpty(descKey) ? null : UiKit.Tr(descKey, descKey).Text, c => code = c);
        if (code != LevelMapIconTutorial.CompletionCode.ClickIcon) yield break;
        var open = icon.CreateClickRoutine(this);
        if (open != null) yield return open;
    }

    /// <summary>The overlay at any rectangle of the HUD (the icons, the closet button). Holds the map until
    /// the player has tapped; <paramref name="onCode"/> gets the answer.</summary>
    public IEnumerator ShowIconTutorialCo(RectTransform target, bool needClick, string? description, Action<LevelMapIconTutorial.CompletionCode>? onCode = null)
    {
        if (App.s_autoLoadLevelTestMode || App.s_autoplay) yield break;
        var ctx = m_levelMapContext;
        ctx.AddLock();
        var code = LevelMapIconTutorial.CompletionCode.Close;
        try
        {
            yield return null;
            var overlay = LevelMapIconTutorial.Create(Transform, m_camera);
            overlay.Show(m_camera, target, needClick);
            if (!string.IsNullOrEmpty(description)) overlay.SetDescription(description);
            while (overlay != null && overlay.m_completionCode == LevelMapIconTutorial.CompletionCode.None) yield return null;
            if (overlay is not null) code = overlay.m_completionCode;
        }
        finally { ctx.ReleaseLock(); }
        onCode?.Invoke(code);
    }
}
