/*
 * Drives the hidden developer access and the developer panel through simulated taps and typing, on
 * a map reached by a returning player. MapRun prepares that player in a temporary folder and
 * WriteConfig supplies the access configuration. The unlocking tests go through OpenSettings,
 * TapForTheField and Enter; the panel tests call OpenDebugPanel, which sets the unlock flags
 * directly, and then usually Reveal to bring up the right page before tapping. Resets and map
 * flows are tables of delegates, run case by case by one theory each. Outcomes are read from the
 * game's static systems, so a run must still be alive when they are checked.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.App;

/// <summary>
/// The tests in this class share the game's static state, such as TavikRW, LevelManager.Instance
/// and Clock, so each one starts its own run instead of relying on what another left behind.
/// </summary>
public class DeveloperModeTests
{
    /// <summary>
    /// Configurations hold the digest of this text, not the text itself, which lets the log checks
    /// search for both forms.
    /// </summary>
    private const string kTestCode = "open sesame 42";

    /// <summary>A returning player on the idle map, with a configuration folder of its own.</summary>
    private static AppRun MapRun(TempFolder folder, string? configFolder)
    {
        // The first run creates the saved progress. Its using block ends before the second run
        // starts on the same folder, so two runs never have that folder open together.
        using (var first = new AppRun(folder.Path, () => DeviceStorageUtil.s_publicDataDirectoryOverride = configFolder))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        // The second launch finds progress at level 3 and is expected to open on the map instead
        // of in a first level. The folder override is given again because it is applied at each
        // boot.
        var run = new AppRun(folder.Path, () => DeviceStorageUtil.s_publicDataDirectoryOverride = configFolder);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // Waiting for arrival matters because the callers tap the map's buttons straight away.
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>
    /// The folder is created in any case; a null json leaves it without the configuration file,
    /// which is how a test asks for missing configuration.
    /// </summary>
    private static string WriteConfig(TempFolder folder, string? json)
    {
        var dir = folder.Of("Config");
        Directory.CreateDirectory(dir);
        if (json != null) File.WriteAllText(Path.Combine(dir, DeveloperAccess.kFileName), json);
        return dir;
    }

    /// <summary>
    /// Builds the JSON by hand, using the same TavikRW.EncodeStr that the log checks use to work
    /// out the digest.
    /// </summary>
    private static string DigestConfig(string code) => "{\"accessCodeSha256\":\"" + TavikRW.EncodeStr(code) + "\"}";

    /// <summary>
    /// Taps the map's settings button, then polls until the panel exists, has finished its show
    /// animation and reports ready. Tapping its contents earlier could miss. The map must be idle
    /// and its HUD present.
    /// </summary>
    private static LevelSettingPanel OpenSettings(AppRun run)
    {
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        run.Host.RunUntil(() =>
        {
            panel = UIPanel.GetActivePanel<LevelSettingPanel>();
            return panel != null && panel.IsShowCompleted() && panel.m_isReady;
        }, 180, "settings panel open");
        return panel!;
    }

    /// <summary>
    /// Makes the unlocking taps back to back, with no waiting between them, since a pause resets
    /// the count. It returns once the field is both visible and focused, because Enter types into
    /// whatever has the focus.
    /// </summary>
    private static TextInputField TapForTheField(AppRun run, LevelSettingPanel panel)
    {
        for (int i = 0; i < TavikRW.kClicksToUnlock; i++) run.Host.Tap(panel.m_versionLabel!.GameObject);
        var field = panel.m_developerArea!.m_inputField!;
        run.Host.RunUntil(() => field.GameObject.ActiveInHierarchy && field.isFocused, 60, "code field shown");
        return field;
    }

    /// <summary>
    /// The step between typing and Return lets the field take in the text before it is submitted.
    /// </summary>
    private static void Enter(AppRun run, string text)
    {
        run.Host.Type(text);
        run.Host.Step();
        run.Host.PressKey(KeyCode.Return);
    }

    /// <summary>
    /// Searches the log for the entered code as typed, and for its digest in either letter case.
    /// The configured code's digest is looked for separately, since after a wrong attempt the
    /// entered code has a different one. Do not pass an empty code: every string contains the empty
    /// string, so any log entry would fail the check.
    /// </summary>
    private static void AssertNothingSecretLogged(AppRun run, string code)
    {
        string digest = TavikRW.EncodeStr(code);
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.Contains(code, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.Contains(digest, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.Contains(TavikRW.EncodeStr(kTestCode), StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void FiveQuickTaps_AndTheRightCode_UnlockTheDeveloperPanel_WithoutLoggingTheCode()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, DigestConfig(kTestCode)));
        var panel = OpenSettings(run);
        // Before unlocking, the settings must come without the developer panel; this makes its
        // later presence a result of the code.
        Assert.Null(panel.m_debugPanel);

        var field = TapForTheField(run, panel);
        // Showing the field must not unlock anything by itself; the flag may change only after the
        // code is entered.
        Assert.False(TavikRW.s_isGiven);
        Enter(run, kTestCode);
        Assert.True(TavikRW.s_isGiven);
        Assert.True(TavikRW.s_shouldGive);
        Assert.True(run.Log.Contains("Ok"));
        Assert.False(field.GameObject.ActiveSelf);
        AssertNothingSecretLogged(run, kTestCode);

        // Opened again, the settings carry the developer panel and its diagnostic lines.
        run.Host.Tap(panel.m_closeButton!.GameObject);
        // The map must also be free again, or the tap that reopens the settings might not be
        // taken.
        run.Host.RunUntil(() => UIPanel.GetActivePanel<LevelSettingPanel>() == null && !run.Map!.IsBusy, 120, "settings closed");
        // A new settings panel is needed: the developer panel is looked for in one opened after
        // the unlock, not in the one where the code was typed.
        panel = OpenSettings(run);
        run.Host.RunUntil(() => panel.m_debugPanel != null, 30, "developer panel loaded");
        run.Host.Step(2);
        Assert.StartsWith("\n\n\n", panel.m_debugPanel!.m_overlay!.Text);
        // The settings window with the developer panel's biggest page still fits the screen.
        Assert.True(panel.m_windowRoot!.Rect.height < 1880f, "window height " + panel.m_windowRoot.Rect.height);
        Assert.Contains("关卡GUID: " + LevelManager.Instance.m_guid, panel.m_debugPanel.m_overlay.Text);
    }

    [Theory]
    [InlineData("wrong code")]
    [InlineData("")]
    public void AWrongCode_HidesTheField_AndUnlocksNothing(string entered)
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, DigestConfig(kTestCode)));
        var panel = OpenSettings(run);
        var field = TapForTheField(run, panel);
        Enter(run, entered);
        Assert.False(TavikRW.s_isGiven);
        Assert.False(field.GameObject.ActiveSelf);
        // The entered text is skipped when empty, as the search would match any log entry; the
        // configured code is checked in both cases.
        if (entered.Length > 0) AssertNothingSecretLogged(run, entered);
        AssertNothingSecretLogged(run, kTestCode);

        // No second try while this panel lives.
        for (int i = 0; i < TavikRW.kClicksToUnlock; i++) run.Host.Tap(panel.m_versionLabel!.GameObject);
        // Gives a field that is wrongly shown after some delay the time to appear before its
        // absence is checked.
        run.Host.StepSeconds(1);
        Assert.False(field.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{\"accessCodeSha256\":\"1234\"}")]
    public void WithoutAUsableDigest_NoCodeUnlocks_AndTheReasonIsLogged(string? json)
    {
        // The three cases are no file at all, text that does not parse, and valid JSON whose value
        // is only four characters long.
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, json));
        var panel = OpenSettings(run);
        // The field still appears without a usable digest, so the refusal is tested at the moment
        // the code is entered.
        TapForTheField(run, panel);
        Enter(run, kTestCode);
        Assert.False(TavikRW.s_isGiven);
        Assert.True(run.Log.Contains("DeveloperAccess: "), "the missing or bad configuration is logged");
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void APauseBetweenTaps_StartsTheCountAgain()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, DigestConfig(kTestCode)));
        var panel = OpenSettings(run);
        var area = panel.m_developerArea!;
        // Three taps and then four make seven in all. The field stays hidden only if the pause
        // sets the count back to zero, leaving the second round at four, below kClicksToUnlock.
        for (int i = 0; i < 3; i++) run.Host.Tap(panel.m_versionLabel!.GameObject);
        run.Host.StepSeconds(1.2);
        // Checks the reset itself, so that a failure here is told apart from a wrong threshold
        // further down.
        Assert.Equal(0, area.m_clicks);
        for (int i = 0; i < 4; i++) run.Host.Tap(panel.m_versionLabel!.GameObject);
        run.Host.StepSeconds(1);
        Assert.False(area.m_inputField!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheShippedConfiguration_HoldsADigest()
    {
        // Reads the configuration from the real content root rather than a temporary folder, so a
        // shipped file with a missing or malformed digest fails here. A null value is tested as an
        // empty string.
        var path = Path.Combine(HostOptions.FindContentRoot(), "Config", DeveloperAccess.kFileName);
        var config = Json.FromJson<DeveloperAccess.DeveloperConfig>(File.ReadAllText(path));
        Assert.True(DeveloperAccess.IsDigest(config.accessCodeSha256 ?? ""));
    }

    /// <summary>
    /// Skips the taps and the code by setting both unlock flags. They must be set before the
    /// settings open, since that opening is the one expected to load the developer panel. It can be
    /// called again later in the same run, and then returns the panel of the new settings window.
    /// </summary>
    private static DebugPanel OpenDebugPanel(AppRun run, out LevelSettingPanel panel)
    {
        TavikRW.s_shouldGive = TavikRW.s_isGiven = true;
        panel = OpenSettings(run);
        // A lambda cannot capture an out parameter, so the wait below uses this local copy.
        var p = panel;
        run.Host.RunUntil(() => p.m_debugPanel != null, 30, "developer panel loaded");
        run.Host.Step(2);
        return panel.m_debugPanel!;
    }

    /// <summary>Taps the tab of a page of the developer panel and checks that the part is shown.</summary>
    private static void Reveal(AppRun run, DebugPanel debug, int page, Component part)
    {
        // Parts on other pages are inactive, so the tab must be tapped before a part can be; the
        // step lets the page change take effect.
        run.Host.Tap(debug.m_tabs[page].GameObject);
        run.Host.Step();
        Assert.True(part.GameObject.ActiveInHierarchy, part.GameObject.Name + " shown on its page");
    }

    /// <summary>
    /// 12 is used as typed, -5 is held to level 0, and 99999 is held to the last level. That last
    /// index depends on the map, so -1 stands for it here and is replaced once the map is loaded.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-5", 0)]
    [InlineData("99999", -1)]
    public void AJumpFromTheDebugPanel_MovesTheMapToThatLevel_HeldToTheMapsLevels(string typed, int expected)
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var map = run.Map!;
        if (expected < 0) expected = map.GetLevelCount() - 1;
        // The jump has to start somewhere other than its target or it would prove nothing. The map
        // therefore starts at its end, except when the last level is the target; then it starts at
        // level 0.
        map.MoveToMapEndInstant();
        if (expected == map.GetLevelCount() - 1) map.MoveToLevelInstant(new LevelName(map.m_levelGroupIndex, 0));
        float before = map.m_hud!.m_worldScroller!.VerticalNormalizedPosition;

        var debug = OpenDebugPanel(run, out var panel);
        run.Host.Tap(debug.m_levelNameInput!.GameObject);
        Enter(run, typed);
        run.Host.Tap(debug.m_jumpToLevelButton!.GameObject);
        // The jump closes the settings and may keep the map busy, so the scroll position is read
        // only after both have settled.
        run.Host.RunUntil(() => UIPanel.GetActivePanel<LevelSettingPanel>() == null && !map.IsBusy, 120, "settings closed");

        float target = map.GetVerticalNormalizedPosition(new LevelName(map.m_levelGroupIndex, expected));
        // Confirms, to three decimals, that the start and target positions really differ, so that
        // the equality below cannot pass without any movement.
        Assert.NotEqual(before, target, 3);
        Assert.Equal(target, map.m_hud.m_worldScroller.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheDateSetting_MovesTheGamesClock_AndIsKeptForTheNextLaunch()
    {
        using var folder = new TempFolder();
        DateTime today;
        // The block ends the first run before the next launch opens the same folder, so the offset
        // has to come from what was saved.
        using (var run = MapRun(folder, WriteConfig(folder, null)))
        {
            // Taken before the date is moved, as the fixed point for the comparisons in both
            // launches.
            today = Clock.Now.Date;
            var debug = OpenDebugPanel(run, out _);
            Reveal(run, debug, 2, debug.m_dateForwardButton!);
            // Forward, forward, back, forward gives 1 + 1 - 1 + 1 = 2 days, so both buttons must
            // work for the result to hold.
            run.Host.Tap(debug.m_dateForwardButton!.GameObject);
            run.Host.Tap(debug.m_dateForwardButton.GameObject);
            run.Host.Tap(debug.m_dateBackButton!.GameObject);
            run.Host.Tap(debug.m_dateForwardButton.GameObject);
            run.Host.Step();
            Assert.Equal(today.AddDays(2), Clock.Now.Date);
            Assert.Contains("(+2 d)", debug.m_dateLabel!.Text);
        }
        using var next = new AppRun(folder.Path);
        next.RunUntilInitCompleted();
        Assert.Equal(today.AddDays(2), Clock.Now.Date);
        // Takes the offset away again, which also shows that the clock returns to the unshifted
        // day.
        DeveloperDate.SetOffsetDays(0);
        Assert.Equal(today, Clock.Now.Date);
    }

    [Fact]
    public void TheFeaturesPage_ListsEachFeaturesActions_AndATapRunsOne()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var debug = OpenDebugPanel(run, out _);
        // Must hold before the search below: for a missing name IndexOf gives -1, and indexing the
        // groups with that would throw.
        Assert.Contains("Lives", debug.m_featureGroupNames);
        Reveal(run, debug, 3, debug.m_featureGroupButton!);
        // The names and the groups are parallel arrays, so the index of the name also finds the
        // group. Tapping the group button then moves from group to group until this one is active.
        int lives = Array.IndexOf(debug.m_featureGroupNames, "Lives");
        while (!debug.m_featureGroups[lives].GameObject.ActiveInHierarchy) run.Host.Tap(debug.m_featureGroupButton!.GameObject);
        Assert.Single(debug.m_featureGroups, g => g.GameObject.ActiveInHierarchy);
        // Single fails on a missing key as well as on a duplicate one, so the key must stay unique
        // among the feature buttons.
        var noLives = debug.m_featureButtons.Single(b => b.Action?.Key == "Lives/No lives");
        Assert.True(noLives.GameObject.ActiveInHierarchy);
        // There must be lives to lose, or the zero after the tap would say nothing.
        Assert.True(LivesSystem.Instance.GetLivesCount() > 0);
        run.Host.Tap(noLives.GameObject);
        Assert.Equal(0, LivesSystem.Instance.GetLivesCount());
    }

    /// <summary>Each reset of the developer panel's Resets page: what is set up before the tap, and what the
    /// tap must have changed.</summary>
    private static readonly Dictionary<string, (Func<DebugPanel, Button?> button, Action arrange, Func<bool> changed)> s_resets = new()
    {
        ["ClearToday"] = (d => d.m_clearTodayButton,
            () =>
            {
                // The three values start at 4, 3 and 0 and must become 0, 0 and 1. Reading with a
                // default of -1 keeps a missing entry from passing as a reset one.
                GameResourceHelper.GetPlayerDataSave().SetValue(DailyRewardHelper.kWatchInterstitialCount, 4);
                GameStorage.GetData().dontGiveUpShowCount = 3;
                FreeRewardSystem.Instance.m_data.freeCount[0] = 0;
            },
            () => GameResourceHelper.GetPlayerDataSave().GetValue(DailyRewardHelper.kWatchInterstitialCount, -1) == 0
                && GameStorage.GetData().dontGiveUpShowCount == 0 && FreeRewardSystem.Instance.m_data.freeCount[0] == 1),
        ["NextCheckIn"] = (d => d.m_moveBackCheckInDayButton,
            () => CheckInReward.Instance.nextCheckInDate = Clock.Now.Date.AddDays(1),
            () => CheckInReward.Instance.nextCheckInDate == DateTime.MinValue && CheckInReward.Instance.data.nextCheckInDate == 0),
        ["AddStar"] = (d => d.m_addStarButton,
            () => GameStorage.GetData().starsInChest = 4,
            () => GameStorage.GetData().starsInChest == 5),
        ["PiggyBank"] = (d => d.m_add3StarToPiggyBankButton,
            () => GameStorage.GetData().piggyBankCoin = 0,
            () => PiggyBankSystem.GetCoin() > 0),
        ["SpecialLevelOffer"] = (d => d.m_clearSpecialLevelOfferButton,
            () => SpecialLevelOffer.MarkLevel(7),
            () => !SpecialLevelOffer.IsLevelMarked(7)),
        ["Rate"] = (d => d.m_resetRateButton,
            () => RateController.AddPlayerRateCount(),
            () => !RateController.IsRated()),
        ["Season"] = (d => d.m_resetGoldPassActivityButton,
            () =>
            {
                // The activity is restarted first so that season data exists to collect into. The
                // 7 collected items and the bought pack must then be gone while the season itself
                // is started.
                RegularSeasonSystem.Instance.RestartActivity();
                RegularSeasonSystem.AddCollectionInCache(7);
                ChristmasPromotionSystem.Instance.m_saveData.newbiePackIsBought = true;
            },
            () => GameStorage.GetData().regularSeasonData!.isStarted && GameStorage.GetData().regularSeasonData!.collectionInCache == 0
                && !ChristmasPromotionSystem.Instance.m_saveData.newbiePackIsBought),
        ["SeasonCollection"] = (d => d.m_addCollectionButton,
            () => RegularSeasonSystem.Instance.RestartActivity(),
            () => GameStorage.GetData().regularSeasonData!.collectionInCache == LevelSettingPanel.kDebugCollectionCount),
        ["IceAge"] = (d => d.m_resetDorEdaTreasureButton,
            () => GameStorage.GetData().dorEdaTreasureDataV1!.joinCount = 2,
            () => DorEdaTreasureSystem.GetJoinCount() == 0),
        ["EndlessTreasure"] = (d => d.m_resetEndlessTreasureButton,
            () => Tavik.EndlessTreasureNS.EndlessTreasureSystem.Instance.m_saveData.isActivityStarted = true,
            () => !Tavik.EndlessTreasureNS.EndlessTreasureSystem.Instance.m_saveData.isActivityStarted),
        ["Costumes"] = (d => d.m_resetRedudSkinButton,
            () => Tavik.RedudSkin.RedudSkinSystem.Instance.m_playerRedudState.m_saveData.isMixed = true,
            () => !Tavik.RedudSkin.RedudSkinSystem.Instance.m_playerRedudState.m_saveData.isMixed),
        ["Tutorials"] = (d => d.m_clearTutorialButton,
            () =>
            {
                // Sets the three flags to the opposite of what the reset must leave, because the
                // check needs all of them cleared.
                StarChestSystem.SetHintTutorialIsShow();
                StarChestSystem.SetOpenTutorialIsShow();
                GameStorage.GetData().spinWheelIsUnlock = true;
            },
            () => !StarChestSystem.IsHintTutorialShow() && !StarChestSystem.IsOpenTutorialShow() && !GameStorage.GetData().spinWheelIsUnlock),
    };

    /// <summary>
    /// Only the names go to the test runner; the theory looks up the delegates by key. A new entry
    /// in the table therefore becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> ResetNames() => new(s_resets.Keys);

    [Theory]
    [MemberData(nameof(ResetNames))]
    public void EachResetOfTheDebugPanel_ChangesWhatItNames(string name)
    {
        var (button, arrange, changed) = s_resets[name];
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var debug = OpenDebugPanel(run, out _);
        // The button is read from the open panel by the entry's delegate, so the table can be
        // built before any run exists.
        var b = button(debug)!;
        Assert.NotNull(b);
        Reveal(run, debug, 4, b);
        // Arranging comes after the panel is open, so that opening it cannot disturb the prepared
        // state. The check that follows proves the change has not happened yet.
        arrange();
        Assert.False(changed());
        run.Host.Tap(b.GameObject);
        run.Host.Step();
        Assert.True(changed(), name + " changed by its button");
    }

    /// <summary>
    /// Shared by the flows that end back on the map: the settings must be gone and the map must
    /// accept input again.
    /// </summary>
    private static bool SettingsClosedAndMapFree(AppRun run) => UIPanel.GetActivePanel<LevelSettingPanel>() == null && !run.Map!.IsBusy;

    /// <summary>Each map flow of the developer panel's date-and-app page: what must be reached after the tap.
    /// The coin count before the tap is given for the chest.</summary>
    private static readonly Dictionary<string, (Func<DebugPanel, Button?> button, Func<AppRun, LevelSettingPanel, int, bool> reached)> s_flows = new()
    {
        ["Rate"] = (d => d.m_rateButton,
            (run, _, _) => UIPanel.GetActivePanel<LevelSettingPanel>() == null && UIPanel.GetActivePanel<RateRequestPanel>() is { } r && r.IsShowCompleted()),
        ["OpenEditor"] = (d => d.m_openEditorButton,
            (run, _, _) => Tavik.BubbleEditorNS.BubbleEditorSceneManager.s_scene is { m_isSetup: true, m_levelData: not null } && !LevelSceneManager.s_sceneIsStarted),
        ["StartDebugLevel"] = (d => d.m_startDebugLevelButton,
            (run, _, _) => run.IsGameShown && !run.Game!.m_gameContext.levelName.IsValid),
        ["OpenChest"] = (d => d.m_openChestButton,
            (run, _, coins) => SettingsClosedAndMapFree(run) && Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value > coins),
        ["PlayAddStarAnimation"] = (d => d.m_playAddStarAnimationButton,
            (run, _, _) => SettingsClosedAndMapFree(run)),
        ["ShowAd"] = (d => d.m_showAdButton,
            (run, panel, _) => UIPanel.GetActivePanel<LevelSettingPanel>() == panel && panel.m_completionCode == LevelSettingPanel.CompletionCode.None),
    };

    /// <summary>
    /// As with the resets, the keys alone are the theory data.
    /// </summary>
    public static TheoryData<string> FlowNames() => new(s_flows.Keys);

    [Theory]
    [MemberData(nameof(FlowNames))]
    public void EachMapFlowOfTheDebugPanel_RunsWhatItNames(string name)
    {
        var (button, reached) = s_flows[name];
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var debug = OpenDebugPanel(run, out var panel);
        var b = button(debug)!;
        Assert.NotNull(b);
        Reveal(run, debug, 2, b);
        // Taken before the tap, since the chest flow counts as reached only when the player has
        // more coins than this.
        int coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
        // ShowAd is left out because its goal, the same settings panel open with no completion
        // code, already holds before the tap. For it, the later check shows that the panel was
        // still there or came back.
        if (name != "ShowAd") Assert.False(reached(run, panel, coins), name + " reached before the tap");
        run.Host.Tap(b.GameObject);
        // Long enough for any flow to have started, or for a button that does nothing to show it did nothing.
        run.Host.StepSeconds(1);
        run.Host.RunUntil(() => reached(run, panel, coins), 900, name + " reached");
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void ThePlatformSwitches_SetTheDesktopOptions()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var debug = OpenDebugPanel(run, out _);
        // The toggle is known to start off, so a single tap must turn it on.
        Assert.False(DesktopPlatformOptions.Current.Offline);
        Reveal(run, debug, 1, debug.m_offlineToggle!);
        run.Host.Tap(debug.m_offlineToggle!.GameObject);
        Assert.True(DesktopPlatformOptions.Current.Offline);
        // The option must reach the game's own network check, not just the stored setting.
        Assert.False(NetworkHelper.HasInternet());
        Assert.Contains("Offline: ON", debug.m_offlineToggle.m_label!.Text);
        run.Host.Tap(debug.m_storeAnswerButton!.GameObject);
        // One tap moves the answer on to Confirm; the test depends on the starting answer being a
        // different one.
        Assert.Equal(DesktopStoreAnswer.Confirm, DesktopPlatformOptions.Current.StoreAnswer);
        run.Host.Tap(debug.m_videoAvailableToggle!.GameObject);
        Assert.False(DesktopPlatformOptions.Current.VideoAvailable);
    }

    [Fact]
    public void TheCloudSaveButton_SignsInAndUploads_ThenOffersTheSignOut_AndFreesTheMap()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, WriteConfig(folder, null));
        var map = run.Map!;
        var cloud = CloudSaveManager.Instance;
        // No cloud file may exist yet, so the one read after signing in must come from this
        // upload.
        Assert.False(File.Exists(FakeCloudSavePlatform.FilePath));

        var debug = OpenDebugPanel(run, out _);
        var button = debug.m_saveToCloudButton!;
        Reveal(run, debug, 1, button);
        Assert.Equal(UiKit.Translate("CloudSave", "?"), button.GetComponentInChildren<Label>()!.Text);
        run.Host.Tap(button.GameObject);

        // The settings window makes way for the sign-in dialog over the map.
        var signIn = CloudSaveFlowTests.WaitPanel<CloudSaveSignInPanel>(run);
        // Both panels must not be open at once: the settings close before the dialog is used.
        Assert.Null(UIPanel.GetActivePanel<LevelSettingPanel>());
        run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        CloudSaveFlowTests.WaitIdle(run);
        // A count left above zero would mean the sign-in flow had not given the map back.
        Assert.Equal(0, map.m_levelMapContext.busyCount);
        Assert.True(cloud.IsLoginByPlayer());
        // The id is read while signed in, then used to check both the sync state and the uploaded
        // file.
        string id = cloud.GetCloudSaveData()!.jsonData.id;
        Assert.True(cloud.IsIdSynced(id));
        Assert.Contains(id, File.ReadAllText(FakeCloudSavePlatform.FilePath));

        // Signed in, the same button leads to the sign-out.
        debug = OpenDebugPanel(run, out _);
        Reveal(run, debug, 1, debug.m_saveToCloudButton!);
        run.Host.Tap(debug.m_saveToCloudButton!.GameObject);
        var signOut = CloudSaveFlowTests.WaitPanel<CloudSaveSignOutPanel>(run);
        run.Host.Tap(signOut.m_signOutButton!.GameObject);
        CloudSaveFlowTests.WaitIdle(run);
        // Signing out must both clear the login and release the map, as signing in did.
        Assert.False(cloud.IsLoginByPlayer());
        Assert.Equal(0, map.m_levelMapContext.busyCount);
    }
}
