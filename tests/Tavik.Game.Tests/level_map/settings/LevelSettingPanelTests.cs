/*
 * Drives the settings panel of the map through simulated runs of the app. MapRun puts a player on
 * the idle map, OpenSettings taps the settings button and waits for the panel, and the tests then
 * tap rows or press the back key and check panel fields, played sounds, the log and saved values.
 * WaitClosed checks that the map is released once the panel is gone. The temp folder carries the
 * save between runs, so a second run over the same folder acts as a restart, and the folder is
 * declared first so that it outlives the runs using it.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests.Settings;

public class LevelSettingPanelTests
{
    /// <summary>A returning player on the idle map (a first run plays the first level).</summary>
    private static AppRun MapRun(TempFolder folder, bool firstVisit)
    {
        // A throwaway run gets past the first level and moves the main level to 3. Its using ends
        // with this block, so it is disposed before the second run opens the same folder. Passing
        // false skips this and keeps whatever progress and settings the folder already holds.
        if (firstVisit)
        {
            using var first = new AppRun(folder.Path);
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        // The map being shown is not enough for a tap: the run is handed out only after this
        // second wait.
        MapProbe.WaitArrived(run);
        return run;
    }

    private static LevelSettingPanel OpenSettings(AppRun run)
    {
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        // The lambda stores the panel on each poll, so the one returned is the one that met the
        // condition. Finding it is only the start: its show must be completed and its ready flag
        // set before a test taps anything.
        run.Host.RunUntil(() =>
        {
            panel = UIPanel.GetActivePanel<LevelSettingPanel>();
            return panel != null && panel.IsShowCompleted() && panel.m_isReady;
        }, 120, "settings panel open");
        Assert.True(run.Map.IsBusy, "the map is held while the settings are up");
        return panel!;
    }

    private static void WaitClosed(AppRun run, LevelSettingPanel panel)
    {
        // The parameter is never reassigned, so this turns true only through the engine type's own
        // equality, which reports a destroyed panel as null. ReferenceEquals would never end the
        // wait.
        run.Host.RunUntil(() => panel == null, 120, "settings panel gone");
        Assert.False(run.Map!.IsBusy);
    }

    /// <summary>
    /// The mark is the play count taken just before an action. With 7 sounds played at the mark and
    /// 8 now, only the eighth name is returned.
    /// </summary>
    private static List<string> SoundsSince(int mark) => AudioSystem.Current.Played.Skip(mark).Select(p => p.Name).ToList();

    [Fact]
    public void TheSettingsButton_OpensTheDesktopPanel_WhoseButtonsSoundAndAct_AndCloseReleasesTheMap()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        int mark = AudioSystem.Current.Played.Count;
        var panel = OpenSettings(run);
        // The whole list is compared, so a second sound on opening would fail as well as a missing
        // one.
        Assert.Equal(new[] { GameSounds.kUIOpen }, SoundsSince(mark));

        // The desktop rows only: no cloud save or purchase restore, no share or feedback (they would only write a
        // log line) and no privacy policy without an address; rating (a dialog), the stand-in social sign-in and
        // the level editor on every desktop.
        Assert.NotNull(panel.m_sfxButton);
        Assert.NotNull(panel.m_musicButton);
        Assert.NotNull(panel.m_vibrationButton);
        // Names are compared in child order, so this fixes the order of the rows as well as which
        // are visible.
        Assert.Equal(new[] { "Language", "Rate", "Login", "LevelEditor" }, ShownRows(panel));
        // The fields checked from here on must be set even though their rows are not in the list
        // above: a hidden row still exists.
        Assert.NotNull(panel.m_cloudSaveButton);
        Assert.NotNull(panel.m_restoreIapButton);
        Assert.NotNull(panel.m_shareButton);
        Assert.NotNull(panel.m_contactUsButton);
        Assert.NotNull(panel.m_privacyButton);
        // The window fits what it shows: the four rows stacked at their spacing, the body as tall as the
        // window, and the version label just above the foot.
        Assert.Equal(4 * LevelSettingPanelTemplate.kRowSize.y + 3 * LevelSettingPanelTemplate.kRowSpacing, panel.m_buttonListRoot!.Rect.height, 2);
        var window = panel.m_windowRoot!;
        var body = (RectTransform)window.Find("Body")!;
        Assert.Equal(body.Rect.height, window.Rect.height, 2);
        // Both edges are measured in the window's space, so their difference is the gap between
        // the foot of the body and the foot of the label.
        Assert.Equal(UiKit.FootPadding, Bottom(panel.m_versionLabel!.RectTransform, window) - Bottom(body, window), 1);
        // The y axis points up, so the rows clear the label when their bottom is the larger value.
        Assert.True(Bottom(panel.m_buttonListRoot, window) > Top(panel.m_versionLabel.RectTransform, window), "the rows end above the version");
        Assert.Equal("v" + Application.Version, panel.m_versionLabel!.Text);
        Assert.True(panel.m_canvas!.Enabled);

        // A fresh mark keeps the opening sound out of the closing check.
        mark = AudioSystem.Current.Played.Count;
        run.Host.Tap(panel.m_closeButton!.GameObject);
        Assert.Equal(new[] { GameSounds.kUIClose }, SoundsSince(mark));
        // The code is read straight after the tap, while the panel still exists; WaitClosed then
        // waits for it to go.
        Assert.Equal(LevelSettingPanel.CompletionCode.Close, panel.m_completionCode);
        WaitClosed(run, panel);
    }

    [Fact]
    public void TheBackKey_ClosesThePanel_AndTheSettingsButtonOpensItAgain()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        var panel = OpenSettings(run);
        run.Host.PressKey(KeyCode.Escape);
        Assert.Equal(LevelSettingPanel.CompletionCode.Close, panel.m_completionCode);
        WaitClosed(run, panel);
        // The key press that closed the panel must not also reach the map and bring up the quit
        // dialog.
        Assert.Null(UIPanel.GetActivePanel<AppQuitConfirmPanel>());

        var again = OpenSettings(run);
        // A new showing starts from None, so the Close of the previous one is not carried over.
        Assert.Equal(LevelSettingPanel.CompletionCode.None, again.m_completionCode);
    }

    [Theory]
    [InlineData(UISettingButton.SettingType.Sfx)]
    [InlineData(UISettingButton.SettingType.Music)]
    [InlineData(UISettingButton.SettingType.Vibration)]
    public void EachSwitch_TurnsItsSettingOffAtOnce_KeepsItAfterARestart_AndTurnsItBackOn(UISettingButton.SettingType type)
    {
        using var folder = new TempFolder();
        // The braces end the first run before the restart below, so the second run can know the
        // setting only from what was saved in the folder.
        using (var run = MapRun(folder, firstVisit: true))
        {
            var panel = OpenSettings(run);
            var toggle = Switch(panel, type);
            // The switch must start on, otherwise the off check after the tap would prove nothing.
            AssertApplied(run, type, on: true);
            Assert.False(toggle.m_offImage!.ActiveSelf);
            Assert.True(toggle.m_onImage!.ActiveSelf, "the on mark shows");

            run.Host.Tap(toggle.GameObject);
            run.Host.Step();
            AssertApplied(run, type, on: false);
            Assert.True(toggle.m_offImage.ActiveSelf, "the off mark shows");
            Assert.False(toggle.m_onImage.ActiveSelf, "the on mark is gone");
            // The other two are untouched.
            foreach (var other in Enum.GetValues<UISettingButton.SettingType>().Where(t => t != type))
                Assert.True(Switch(panel, other).IsOn(), other + " stays on");

            run.Host.Tap(panel.m_closeButton!.GameObject);
            WaitClosed(run, panel);
        }

        // With firstVisit false no extra run is made, and the saved off state is the first thing
        // checked, before the panel is opened.
        using var restarted = MapRun(folder, firstVisit: false);
        AssertApplied(restarted, type, on: false);
        var reopened = OpenSettings(restarted);
        var again = Switch(reopened, type);
        Assert.True(again.m_offImage!.ActiveSelf, "the off mark shows after the restart");
        // The time is static and may hold a value from earlier, so only a change from this reading
        // counts as a pulse.
        float lastPulse = VibrationDevice.s_lastTimePlay;

        restarted.Host.Tap(again.GameObject);
        restarted.Host.Step();
        AssertApplied(restarted, type, on: true);
        Assert.False(again.m_offImage.ActiveSelf);
        Assert.True(again.m_onImage!.ActiveSelf);
        // Turning vibration on gives one pulse; the sound switches do not.
        Assert.Equal(type == UISettingButton.SettingType.Vibration, VibrationDevice.s_lastTimePlay != lastPulse);
    }

    /// <summary>
    /// Walks the direct children in order and keeps those whose own active flag is set, which
    /// leaves hidden rows out.
    /// </summary>
    private static string[] ShownRows(LevelSettingPanel panel) =>
        Enumerable.Range(0, panel.m_buttonListRoot!.ChildCount).Select(i => panel.m_buttonListRoot.GetChild(i))
            .Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name).ToArray();

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("not a link", false)]
    [InlineData("ftp://example.org/privacy", false)]
    [InlineData("https://example.org/privacy", true)]
    public void ThePrivacyRow_ShowsOnlyWithAnAddressABrowserCanOpen_AndOpensIt(string link, bool shown)
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        // The link is set after the run has loaded its configuration and before the panel opens,
        // as the rows are read right after opening.
        GameDataConfig.DefaultInstance.GetConfig()!.privacyLink = link;
        var panel = OpenSettings(run);
        Assert.Equal(shown, ShownRows(panel).Contains("Privacy"));
        // The four usual rows, plus Privacy when the link is usable.
        Assert.Equal(shown ? 5 : 4, ShownRows(panel).Length);
        if (!shown) return;
        run.Host.Tap(panel.m_privacyButton!.GameObject);
        Assert.True(run.Log.Contains("OpenUrl: https://example.org/privacy"), "the policy opens in the browser");
        Assert.Equal(LevelSettingPanel.CompletionCode.None, panel.m_completionCode);
    }

    [Fact]
    public void TheSocialSignIn_ShowsLoadingForHalfASecond_ThenTheStandInsFailure_AndReconnectRunsItAgain()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        var panel = OpenSettings(run);
        run.Host.Tap(panel.m_loginButton!.GameObject);
        Assert.True(panel.m_isBusy);

        // The first pass ends by tapping reconnect, which must bring loading up again; the second
        // ends with continue, which finishes the sign-in.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Loading first, saying that the desktop's sign-in is a stand-in; the back key does not close the
            // settings meanwhile.
            run.Host.RunUntil(() => panel.m_loginStatePanel != null && panel.m_loginStatePanel.IsShowCompleted(), 120, "loading shown");
            // Kept so that the result can later be told apart from it by reference, since the same
            // field holds both in turn.
            var loading = panel.m_loginStatePanel!;
            Assert.True(loading.m_loadingStateGameObject!.ActiveSelf);
            Assert.False(loading.m_failedStateGameObject!.ActiveSelf);
            Assert.Contains(EngineObject.FindObjectsOfType<Label>(), l => l.Text == FBLoginStatePanel.kStandInNote && l.IsActiveAndEnabled);
            // 0.2 seconds is well inside the half second, so the same loading panel must still be
            // up.
            run.Host.StepSeconds(0.2);
            Assert.Same(loading, panel.m_loginStatePanel);
            Assert.True(loading.IsOpenOrOpening(), "loading stays at least half a second");

            // Then the failure, as a second panel.
            run.Host.RunUntil(() => panel.m_loginStatePanel != null && !ReferenceEquals(panel.m_loginStatePanel, loading)
                && panel.m_loginStatePanel.IsShowCompleted(), 180, "result shown");
            var result = panel.m_loginStatePanel!;
            Assert.True(result.m_failedStateGameObject!.ActiveSelf);
            Assert.False(result.m_successStateGameObject!.ActiveSelf);
            Assert.Equal(LevelSettingPanel.CompletionCode.None, panel.m_completionCode);
            if (attempt == 0) run.Host.Tap(result.m_connectToFBButton!.GameObject);
            else run.Host.Tap(result.m_continueButton!.GameObject);
        }

        run.Host.RunUntil(() => !panel.m_isBusy, 120, "sign-in over");
        Assert.Null(panel.m_loginStatePanel);
        // The settings' background must be back at full alpha once the sign-in is over.
        Assert.Equal(1f, panel.m_backgroundCanvasGroup!.Alpha, 2);
        run.Host.Tap(panel.m_closeButton!.GameObject);
        Assert.Equal(LevelSettingPanel.CompletionCode.Close, panel.m_completionCode);
        WaitClosed(run, panel);
    }

    [Fact]
    public void ClosingTheLoadingPanel_EndsTheSignIn_AndTheSettingsStayOpen()
    {
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        var panel = OpenSettings(run);
        run.Host.Tap(panel.m_loginButton!.GameObject);
        run.Host.RunUntil(() => panel.m_loginStatePanel != null && panel.m_loginStatePanel.IsShowCompleted(), 120, "loading shown");
        var loading = panel.m_loginStatePanel!;
        run.Host.PressKey(KeyCode.Escape);
        // The back key acts on the loading panel alone: it gets Close while the settings stay at
        // None.
        Assert.Equal(FBLoginStatePanel.CompletionCode.Close, loading.m_completionCode);
        Assert.Equal(LevelSettingPanel.CompletionCode.None, panel.m_completionCode);
        run.Host.RunUntil(() => !panel.m_isBusy, 120, "sign-in over");
        Assert.True(panel.IsShowCompleted());
        // Searches the live panels rather than the settings' own field, so a result panel that the
        // field no longer points to would be found too.
        Assert.False(EngineObject.FindObjectsOfType<FBLoginStatePanel>().Any(p => p.IsOpenOrOpening()), "no result panel follows");
    }

    /// <summary>Edges of a rect in another rect's space.</summary>
    private static float Bottom(RectTransform rect, RectTransform space) => Corner(rect, space, 0).y;
    private static float Top(RectTransform rect, RectTransform space) => Corner(rect, space, 1).y;

    /// <summary>
    /// Takes world corners into the other rect's local space, so edges of rects with different
    /// parents can be compared. Index 0 serves as a bottom corner and 1 as a top one.
    /// </summary>
    private static Vector3 Corner(RectTransform rect, RectTransform space, int i)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return space.InverseTransformPoint(corners[i]);
    }

    private static UISettingButton Switch(LevelSettingPanel panel, UISettingButton.SettingType type) => type switch
    {
        UISettingButton.SettingType.Sfx => panel.m_sfxButton!,
        UISettingButton.SettingType.Music => panel.m_musicButton!,
        _ => panel.m_vibrationButton!,
    };

    /// <summary>
    /// Checks a setting both in the player's save and in its live effect: mixer volume for sound,
    /// playback as well for music, the static flag for vibration.
    /// </summary>
    private static void AssertApplied(AppRun run, UISettingButton.SettingType type, bool on)
    {
        var record = GameResourceHelper.GetPlayerDataSave();
        var audio = AudioSystem.Current;
        switch (type)
        {
            case UISettingButton.SettingType.Sfx:
                // The fallback of -1 matches neither 1 nor 0, so a value that was never saved
                // fails instead of passing as off.
                Assert.Equal(on ? 1 : 0, record.GetValue(GameSettings.kSfxOn, -1));
                Assert.True(audio.TryGetMixerVolume(GameSettings.s_volumeOfSfxName, out var sfxDb));
                Assert.Equal(on ? 0f : -80f, sfxDb);
                break;
            case UISettingButton.SettingType.Music:
                Assert.Equal(on ? 1 : 0, record.GetValue(GameSettings.kMusicOn, -1));
                Assert.True(audio.TryGetMixerVolume(GameSettings.s_volumeOfMusicName, out var musicDb));
                Assert.Equal(on ? 0f : -80f, musicDb);
                // The playlist controller may not exist yet just after a start, so it is awaited
                // before its state is read.
                run.Host.RunUntil(() => AudioManager.Instance.m_playlistController != null, 60, "music player");
                Assert.Equal(on, AudioManager.Instance.m_playlistController!.IsPlaying);
                break;
            default:
                Assert.Equal(on ? 1 : 0, record.GetValue(GameSettings.kVibrationOn, -1));
                Assert.Equal(on, GameSettings.s_isVibrationOn);
                break;
        }
    }
}
