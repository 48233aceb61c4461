/*
 * Boots the app on a temporary folder, steps its frames by hand and checks the level map's launch
 * queue, entry icons, feature dialogs and star flight. Apart from the win test, the tests run the
 * app twice on one folder: the first run sets the main level, the second lands on the map, where
 * the test waits for the arrival to end before touching the live LevelMap. The probe icons stand
 * in for real features: the map calls their overrides, while the tests steer them by public flags
 * and read their counters back.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.LevelPlay;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>A feature's icon for the tests: shown while its flag is set, reached once the player has passed
/// a level, and opening the quit dialog as its panel.</summary>
public sealed class ProbeEntryIcon : LevelMapEntryIcon
{
    public bool featureOn;
    public bool reached;
    public bool unlocked;
    public int unlockCalls;
    public int stateUpdates;
    public int longTicks;
    public int clicksOpened;
    public bool wantTutorial;

    public override bool? IsVisible(LevelMapContext context) => featureOn;
    /// <summary>
    /// True from the moment the test sets reached until OnUnlock sets unlocked, so refreshing again
    /// cannot unlock the icon a second time.
    /// </summary>
    public override bool ShouldUnlock(LevelMapContext context) => reached && !unlocked;

    protected override void OnUnlock(LevelMapContext context)
    {
        unlocked = true;
        unlockCalls++;
    }

    public override void UpdateState(LevelMapContext context) => stateUpdates++;
    public override void OnTickLong(LevelMapContext context) => longTicks++;

    /// <summary>
    /// An iterator, so both conditions are read when the result is enumerated, not when the method
    /// is called. It yields one tutorial at most, and once that tutorial's callback has cleared
    /// wantTutorial, later enumerations yield nothing.
    /// </summary>
    public override IEnumerable<EntryIconTutorial> GetArrivalTutorials(LevelMapContext context, bool unlockedNow)
    {
        if (wantTutorial && unlockedNow) yield return new EntryIconTutorial(true, null, () => wantTutorial = false);
    }

    public override IEnumerator? CreateClickRoutine(LevelMap map)
    {
        // Counted when the map asks for a routine, before any panel exists, so a click that is
        // turned away earlier leaves the count alone.
        clicksOpened++;
        return map.PanelRoutineCo(() => map.OpenPanel<AppQuitConfirmPanel>(AppQuitConfirmPanel.TemplatePath),
            p => p.m_completionCode != AppQuitConfirmPanel.CompletionCode.None);
    }
}

/// <summary>The frame the features plug into: the launch queue, the icons and their manager, the shape of a
/// feature dialog and the arrival that ties them together.</summary>
public class MapFrameTests
{
    /// <summary>
    /// Returns a second run that has opened on the map with its arrival finished. The caller
    /// disposes that run, and must keep the folder alive longer than it.
    /// </summary>
    private static AppRun OnTheMap(TempFolder folder, int current = 20)
    {
        // The block ends this run before the next one opens the same folder, which is how the new
        // level carries over.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    private static ProbeEntryIcon AddProbeIcon(LevelMap map)
    {
        var bar = map.m_entryIconManager!.Transform;
        var icon = EntryIconBuilder.Create<ProbeEntryIcon>(bar, "Probe", PanelArt.Gem(), UiKit.Green, "Probe");
        map.m_entryIconManager.Add(icon);
        return icon;
    }

    /// <summary>
    /// Steps frames until the quit dialog exists and its show animation is complete, so that a tap
    /// afterwards meets a dialog that is ready for it.
    /// </summary>
    private static AppQuitConfirmPanel WaitQuitPanel(AppRun run)
    {
        AppQuitConfirmPanel? found = null;
        run.Host.RunUntil(() => (found = UIPanel.GetActivePanel<AppQuitConfirmPanel>()) != null && found.IsShowCompleted(), 120, "dialog open");
        run.Host.Step(2);
        return found!;
    }

    /// <summary>
    /// Counts every open sound played so far, so a test has to take a baseline first and compare
    /// against that.
    /// </summary>
    private static int OpenSounds => AudioSystem.Current.Played.Count(s => s.Name == GameSounds.kUIOpen);

    [Fact]
    public void TheLaunchQueue_RunsBySmallerPriorityFirst_HalfASecondApart_AndWaitsWhileAnEntryIsBusy()
    {
        // Declared before the run, so it is disposed after it: using variables are released in
        // reverse order.
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var queue = run.Map!.m_launchPopupManager!;
        var ran = new List<(int priority, double time)>();
        LevelMap_LaunchPopupManager.LaunchContext? busy = null;
        // As an iterator it records nothing when called; the entry is added when the queue first
        // advances the routine, so the recorded time is the real start.
        IEnumerator Record(LevelMap_LaunchPopupManager.LaunchContext e)
        {
            ran.Add((e.priority, Time.UnscaledTime));
            yield break;
        }
        // Priority 5 is queued ahead of priority 0 on purpose: running in order of insertion would
        // put 5 first and fail the check below.
        queue.AddLaunch(5, Record);
        busy = queue.AddLaunch(0, e =>
        {
            // Set while the routine is being created, so the entry already counts as busy when its
            // body ends at once. The test clears the same flag later through the object AddLaunch
            // returned.
            e.isBusy = true;
            return Record(e);
        });
        queue.ProcessLaunch();
        // No frame is stepped in between, so the first entry has to run inside ProcessLaunch
        // itself.
        Assert.Single(ran);
        Assert.Equal(0, ran[0].priority);
        // The busy entry keeps the queue where it is.
        run.Host.StepSeconds(2);
        Assert.Single(ran);
        Assert.True(queue.HasLaunch());
        // Taken just before the flag is cleared, because the gap is measured from the entry's
        // release and not from its start two seconds earlier.
        double freed = Time.UnscaledTime;
        busy.isBusy = false;
        run.Host.RunUntil(() => ran.Count == 2, 120, "second entry");
        Assert.Equal(5, ran[1].priority);
        Assert.InRange(ran[1].time - freed, LevelMap_LaunchPopupManager.kGapSeconds, LevelMap_LaunchPopupManager.kGapSeconds + 0.1);
        Assert.False(queue.HasLaunch());
        run.Host.Step(2);
        Assert.False(queue.IsProcessing);
    }

    [Fact]
    public void AnArrivalAfterAWin_RunsItsStepsInOrder_AndTheQueuedPopupsOneAtATime()
    {
        using var run = new LevelRun().StartFirstLevel();
        var win = run.PlayToWin();
        run.Host.Tap(win.m_closeButton!.GameObject);
        run.Host.RunUntil(() => run.Run.IsMapShown && !BubbleSceneManager.s_sceneIsStarted, 600, "map shown");
        var map = run.Run.Map!;
        // Two features queue their pop-ups while the map arrives.
        var opened = new List<int>();
        int open = 0, most = 0;
        foreach (int priority in new[] { 3, 1 })
        {
            int p = priority;
            // The three callbacks open the panel, tell when the player has answered it, and run
            // after it has closed. The last lowers the open count again.
            map.AddLaunch(p, _ => map.PanelRoutineCo(() =>
            {
                opened.Add(p);
                // Keeps the peak number of dialogs open together: a second one opening before the
                // first had closed would raise it to 2.
                most = Math.Max(most, ++open);
                return map.OpenPanel<AppQuitConfirmPanel>(AppQuitConfirmPanel.TemplatePath);
            }, d => d.m_completionCode != AppQuitConfirmPanel.CompletionCode.None, _ => open--));
        }
        for (int i = 0; i < 2; i++)
        {
            var panel = WaitQuitPanel(run.Run);
            // The launch step comes before the completed step, so the arrival must still be
            // unfinished and the map held while a queued dialog is up.
            Assert.False(map.m_levelMapContext.showCompleted);
            Assert.True(map.IsBusy);
            run.Host.Tap(panel.m_noButton!.GameObject);
            run.Host.RunUntil(() => UIPanel.GetActivePanel<AppQuitConfirmPanel>() == null, 120, "dialog closed");
        }
        MapProbe.WaitArrived(run.Run);
        Assert.Equal(new[] { 1, 3 }, opened);
        Assert.Equal(1, most);
        Assert.Equal(new[] { "interstitial", "unlock", "icons", "walk", "tutorials", "autopopup", "launch", "completed" }, map.m_arrivalTrace);
        Assert.Equal(0, map.m_levelMapContext.busyCount);
    }

    [Fact]
    public void AnIcon_ShowsAndHidesWithItsFeature_UnlocksOnce_AndOpensOnlyOnAnIdleMap()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var ctx = map.m_levelMapContext;
        var icon = AddProbeIcon(map);
        var icons = map.m_entryIconManager!;

        icons.RefreshAndUnlock(ctx);
        Assert.False(icon.GameObject.ActiveSelf);
        icon.featureOn = true;
        icons.RefreshAndUnlock(ctx);
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.True(icon.stateUpdates > 0);
        icon.featureOn = false;
        icons.RefreshAndUnlock(ctx);
        Assert.False(icon.GameObject.ActiveSelf);

        // Reaching the feature lists it once, unlocks and shows it even before its own rule would.
        icon.reached = true;
        // featureOn is still false here, so the icon can only be shown because of the unlock.
        var first = icons.RefreshAndUnlock(ctx);
        Assert.Contains(icon, first.iconToUnlockList);
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.Equal(1, icon.unlockCalls);
        Assert.DoesNotContain(icon, icons.RefreshAndUnlock(ctx).iconToUnlockList);
        Assert.Equal(1, icon.unlockCalls);

        // Shown, the icon ticks every frame of the idle map.
        icon.featureOn = true;
        icons.RefreshAndUnlock(ctx);
        int ticks = icon.longTicks;
        run.Host.Step(5);
        Assert.Equal(ticks + 5, icon.longTicks);

        // A tap while a dialog holds the map plays the open sound and opens nothing more.
        run.Host.Step(2);
        icon.OnClick();
        var dialog = WaitQuitPanel(run);
        Assert.Equal(1, icon.clicksOpened);
        // Read after the first click, whose own sound is thereby left out; the refused click must
        // add exactly one.
        int sounds = OpenSounds;
        icon.OnClick();
        run.Host.Step();
        Assert.Equal(1, icon.clicksOpened);
        Assert.Equal(sounds + 1, OpenSounds);
        run.Host.Tap(dialog.m_noButton!.GameObject);
        run.Host.RunUntil(() => !map.IsBusy, 120, "map idle");
        Assert.Equal(0, ctx.busyCount);

        // The red dot is the icon's own.
        Assert.False(icon.IsRedDotShown);
        icon.SetRedDot(true);
        Assert.True(icon.IsRedDotShown);
    }

    [Fact]
    public void AFeatureDialog_ThatCannotOpen_GivesTheMapBack()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        bool after = false;
        // The opener returns null, so there is no panel to wait for. The routine must still
        // release the map, and must skip the closing callback, which would set after to true.
        Assert.True(map.StartFeatureRoutine(map.PanelRoutineCo<AppQuitConfirmPanel>(() => null, _ => true, _ => after = true)));
        Assert.True(map.IsBusy);
        run.Host.Step(3);
        Assert.False(map.IsBusy);
        Assert.False(after);
        // A second feature on a busy map is refused.
        map.m_levelMapContext.AddLock();
        Assert.False(map.StartFeatureRoutine(map.PanelRoutineCo<AppQuitConfirmPanel>(() => null, _ => true)));
        map.m_levelMapContext.ReleaseLock();
    }
}

/// <summary>A star-counting icon for the star flight.</summary>
public sealed class ProbeStarIcon : LevelMapEntryIcon, IStarDropTarget
{
    public int stars;
    public readonly List<int> framesLanded = new();
    public Transform? StarTarget => Transform;

    public void OnDropStar()
    {
        stars++;
        // The frame numbers let the test tell stars landing one by one from stars landing
        // together.
        framesLanded.Add(Time.FrameCount);
    }
}

public class StarFlightTests
{
    /// <summary>
    /// The flown count is the asked count raised to at least 1 and capped by the rating: 2 of 3
    /// gives 2, 5 against a rating of 2 gives 2, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(2, 5, 2)]
    [InlineData(1, 0, 1)]
    public void StarsFlyFromTheCurrentLevelIntoTheIcon_HeldToTheLevelsRating_AndCountAsTheyLand(int rating, int asked, int flown)
    {
        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(20);
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var map = run.Map!;
        var current = MapProbe.Entry(map, 20)!;
        // Sets the rating on the live map entry, after the map has been built, so each row can
        // choose its own cap.
        current.m_levelItem!.status.rate = rating;
        var icon = EntryIconBuilder.Create<ProbeStarIcon>(map.m_entryIconManager!.Transform, "StarProbe", PanelArt.Chest(false), UiKit.Orange, "0", shown: true);
        if (asked > 0)
        {
            map.StartRoutine(map.CollectStarCo(asked, icon));
            Assert.Equal(1, map.m_levelMapContext.trophiesCollectCount);
        }
        else
        {
            // The map asks for nothing when it has nothing; the effect itself flies at least one.
            map.StartRoutine(map.CollectStarCo(asked, icon));
            Assert.Equal(0, map.m_levelMapContext.trophiesCollectCount);
            CollectStarForStarChestEffect.Create(map.Transform, map.m_camera, 10).Collect(current, asked, icon);
        }
        CollectStarForStarChestEffect? effect = null;
        // Waits for the moment all the stars have their gather points; the effect is gone again
        // after the flight, so it has to be caught while it runs.
        run.Host.RunUntil(() => (effect = EngineObject.FindObjectOfType<CollectStarForStarChestEffect>()) != null && effect.m_gatherPoints.Count == flown, 120, "stars gathering");
        var centre = map.m_camera!.Transform.Position;
        // Taken relative to the camera, since the map may be scrolled, and rounded to three
        // decimals to absorb float error before the exact comparison.
        var xs = effect!.m_gatherPoints.Select(p => MathF.Round(p.x - centre.x, 3)).ToArray();
        Assert.Equal(CollectStarForStarChestEffect.GatherXs(flown), xs);
        Assert.Equal(0, icon.stars);
        // Waits for the map's collect count as well as the stars, so the flight is over for the
        // map too and not just for the icon.
        run.Host.RunUntil(() => icon.stars == flown && map.m_levelMapContext.trophiesCollectCount == 0, 300, "stars landed");
        Assert.Equal(flown, icon.stars);
        // One at a time: each lands a few frames after the one before.
        Assert.Equal(flown, icon.framesLanded.Distinct().Count());
        run.Host.Step(2);
        Assert.Null(EngineObject.FindObjectOfType<CollectStarForStarChestEffect>());
    }
}

public class MapIconsOnTheHudTests
{
    [Fact]
    public void TheMapsOwnIcons_StandInTheSideBars_AndStayHiddenWhileTheirFeaturesHaveNothing()
    {
        using var folder = new TempFolder();
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(20);
        }
        using var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        var icons = run.Map!.m_entryIconManager!;
        var cloud = icons.GetEntryIcon<CloudSaveEntryIcon>()!;
        var mini = icons.GetEntryIcon<MiniGameEntryIcon>()!;
        Assert.Equal("LeftIcons", cloud.Transform.Parent!.GameObject.Name);
        Assert.Equal("RightIcons", mini.Transform.Parent!.GameObject.Name);
        // The desktop shows no cloud icon; the mini-game shows exactly while a rescue level can be played.
        Assert.False(cloud.GameObject.ActiveSelf);
        // Compared with the live rule instead of a fixed value, so the check holds whether or not
        // a rescue level is open at this progress.
        Assert.Equal(ZuzeVuvuzLevelManager.HasAnyLevelCanPlay(), mini.GameObject.ActiveSelf);
        Assert.All(icons.m_levelEntryIcons, i => Assert.Same(icons, i.m_manager));
    }
}
