/*
 * Drives the cloud-save dialogs by taps and keys in a headless run and checks the player's
 * progress, the cloud copy and the map's lock count afterwards. OnTheMap builds a known save and
 * reopens it, SignIn starts the sign-in and leaves it under way, and WaitPanel and WaitIdle carry
 * a test from one dialog to the next and back to a free map. The outcome is chosen beforehand
 * through DesktopPlatformOptions, or by putting a foreign copy where the fake platform keeps its
 * cloud file. A flow that takes a lock on the map and does not return it shows up as a busyCount
 * other than the expected one.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The map's cloud-save flows in the running game, driven by taps on the dialogs: sign-in and
/// upload, the choice between this device and a copy from elsewhere, sign-in failures and the start-up
/// apply. Every flow must give the map its input back and keep the progress the player chose.</summary>
public class CloudSaveFlowTests
{
    /// <summary>
    /// A level index, counted from 0, so the dialogs show this device as level 21. The copy from
    /// elsewhere is checked against kCurrent + 11, which is 31 both on its label and as the last
    /// unlocked index once it is applied, so do not derive one from the other by adding 1.
    /// </summary>
    private const int kCurrent = 20;

    /// <summary>A player at level 21 with 500 coins, back on the map of a second run.</summary>
    private static AppRun OnTheMap(TempFolder folder)
    {
        // The first run must be closed before the second opens the folder, hence the inner block.
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(kCurrent);
            Player.Instance.m_inventory.SetGameItemValue(GameItemName.Name.Coin, 500, InventoryTrace.ChangedReason.None);
            // Writes the level and the coins out, so that the second run starts from them.
            GrantSave.SaveNow();
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>
    /// Waits until a panel of this type is active, fully shown and visible, then returns it ready
    /// to be tapped. On a timeout the type's name tells which dialog did not come.
    /// </summary>
    internal static T WaitPanel<T>(AppRun run) where T : UIPanel
    {
        run.Host.RunUntil(() => UIPanel.GetActivePanel<T>() is { } p && p.IsShowCompleted() && p.m_canvas!.Enabled, 240, typeof(T).Name + " open");
        // The dialogs wire their buttons a frame or two after they show.
        run.Host.Step(3);
        // Looked up again after the extra frames, so the caller gets the panel that is active now.
        return UIPanel.GetActivePanel<T>()!;
    }

    /// <summary>
    /// The common end of the flows: neither the map nor the cloud manager may be busy. The further
    /// 30 frames give anything that starts late time to show itself, and the lock count must then
    /// be exactly 0.
    /// </summary>
    internal static void WaitIdle(AppRun run)
    {
        run.Host.RunUntil(() => !run.Map!.IsBusy && !CloudSaveManager.Instance.IsBusy(), 900, "map idle");
        run.Host.Step(30);
        Assert.Equal(0, run.Map!.m_levelMapContext.busyCount);
        Assert.False(run.Map.IsBusy);
    }

    /// <summary>
    /// Both values go through the game's singletons at each call, so after a restart they describe
    /// the new run.
    /// </summary>
    private static int Coins => Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
    private static int LastUnlocked => LevelManager.Instance.GetLastUnlockedLevelIndex(0);

    private static void SignIn(AppRun run)
    {
        // Calls the entry's handler directly, because the cloud icon is hidden on the desktop and
        // cannot be tapped there.
        LevelMapCloudSave.OnCloudSaveClick(run.Map!);
        var signIn = WaitPanel<CloudSaveSignInPanel>(run);
        Assert.Contains(signIn.GetComponentsInChildren<Label>(), l => l.Text == CloudSavePanels.kStandInNote);
        run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        // Returns while the dialog is still loading. The result is not known yet, so the caller
        // has to wait for the panel or the idle map it expects.
        Assert.True(signIn.IsLoadingShown);
    }

    [Fact]
    public void SigningInWithNoCloudCopy_UploadsThisDevice_AndTheMapIsFreeAgain()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        SignIn(run);
        WaitIdle(run);

        var cloud = CloudSaveManager.Instance;
        Assert.True(cloud.IsLoginByPlayer());
        var held = cloud.GetCloudSaveData()!;
        Assert.True(cloud.IsIdSynced(held.jsonData.id));
        // Finding the id in the fake platform's file shows that the upload reached the cloud side
        // and not just the manager's memory.
        Assert.Contains(held.jsonData.id, File.ReadAllText(FakeCloudSavePlatform.FilePath));
        // 21 levels for the last unlocked index 20, since the count includes index 0.
        Assert.Equal(kCurrent + 1, held.contentData!.LevelCount);
        Assert.Equal(500, Coins);

        // Signed in, the same entry offers the sign-out, which the player confirms.
        LevelMapCloudSave.OnCloudSaveClick(run.Map!);
        var signOut = WaitPanel<CloudSaveSignOutPanel>(run);
        run.Host.Tap(signOut.m_signOutButton!.GameObject);
        WaitIdle(run);
        Assert.False(cloud.IsLoginByPlayer());
    }

    [Fact]
    public void ACopyFromElsewhere_IsOfferedBesideThisDevice_AndTakingItReplacesTheProgress()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // Written after this run has reached the map, so the copy is met at the sign-in and not by
        // the apply at start-up.
        FakeCloudSavePlatform.WriteForeignCloudCopy();
        SignIn(run);

        var choose = WaitPanel<CloudSaveChoosePanel>(run);
        // This device is on the left of the comparison with Lv.21 and 500 coins, the copy with
        // Lv.31 and 1500. The numbers differ in both, so swapped sections would be noticed.
        Assert.Equal($"Lv.{kCurrent + 1}", choose.m_localSection.m_levelLabel!.Text);
        Assert.Equal($"Lv.{kCurrent + 11}", choose.m_serverSection.m_levelLabel!.Text);
        Assert.Equal("500", choose.m_localSection.m_gameItemViews[0].m_countLabel!.Text);
        Assert.Equal("1500", choose.m_serverSection.m_gameItemViews[0].m_countLabel!.Text);

        // The cloud's, then Cancel: back to the choice with nothing changed.
        run.Host.Tap(choose.m_serverSection.m_syncButton!.GameObject);
        var apply = WaitPanel<CloudSaveApplyConfirmPanel>(run);
        Assert.Equal($"Lv.{kCurrent + 11}", apply.m_section.m_levelLabel!.Text);
        run.Host.Tap(apply.m_section.m_cancelButton!.GameObject);
        // Looked up again after the cancel, so it does not matter whether the same panel comes
        // back or a new one.
        choose = WaitPanel<CloudSaveChoosePanel>(run);
        // Picking a side is not yet a decision: until the confirm button is tapped, coins and
        // level must be those of this device.
        Assert.Equal(500, Coins);
        Assert.Equal(kCurrent, LastUnlocked);

        run.Host.Tap(choose.m_serverSection.m_syncButton!.GameObject);
        apply = WaitPanel<CloudSaveApplyConfirmPanel>(run);
        run.Host.Tap(apply.m_section.m_confirmButton!.GameObject);
        WaitIdle(run);

        Assert.Equal(1500, Coins);
        Assert.Equal(kCurrent + 11, LastUnlocked);
        Assert.True(CloudSaveManager.Instance.IsIdSynced(CloudSaveManager.Instance.GetCloudSaveData()!.jsonData.id));
        Assert.Equal(new LevelName(0, kCurrent + 11), LevelManager.Instance.GetLastUnlockedLevel(0));
        // Index 25 lies beyond the 20 this device had reached, so a rate of 3 there must have come
        // from the copy. It shows that the single levels were replaced too, not only the totals.
        Assert.Equal(3, LevelManager.Instance.GetMainLevelInfo()!.levels[kCurrent + 5].status.rate);
    }

    [Fact]
    public void KeepingThisDevice_AsksFirst_CancelGoesBack_AndClosingTheChoiceSignsOut()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        FakeCloudSavePlatform.WriteForeignCloudCopy();
        // The file's text is kept to compare with later: equal text means nothing was uploaded,
        // different text means this device's save went up.
        string foreign = File.ReadAllText(FakeCloudSavePlatform.FilePath);
        SignIn(run);

        var choose = WaitPanel<CloudSaveChoosePanel>(run);
        run.Host.Tap(choose.m_localSection.m_syncButton!.GameObject);
        var upload = WaitPanel<CloudSaveUploadConfirmPanel>(run);
        Assert.Equal($"Lv.{kCurrent + 1}", upload.m_section.m_levelLabel!.Text);
        run.Host.Tap(upload.m_section.m_cancelButton!.GameObject);
        choose = WaitPanel<CloudSaveChoosePanel>(run);
        Assert.Equal(foreign, File.ReadAllText(FakeCloudSavePlatform.FilePath));

        run.Host.Tap(choose.m_closeButton!.GameObject);
        WaitIdle(run);
        // Closing the choice without taking a side ends the sign-in as well, and neither the
        // device nor the cloud file may have changed.
        Assert.False(CloudSaveManager.Instance.IsLoginByPlayer());
        Assert.Equal(500, Coins);
        Assert.Equal(kCurrent, LastUnlocked);
        Assert.Equal(foreign, File.ReadAllText(FakeCloudSavePlatform.FilePath));

        // Again, and this time this device's progress goes up.
        SignIn(run);
        choose = WaitPanel<CloudSaveChoosePanel>(run);
        run.Host.Tap(choose.m_localSection.m_syncButton!.GameObject);
        upload = WaitPanel<CloudSaveUploadConfirmPanel>(run);
        run.Host.Tap(upload.m_section.m_confirmButton!.GameObject);
        WaitIdle(run);
        Assert.NotEqual(foreign, File.ReadAllText(FakeCloudSavePlatform.FilePath));
        Assert.True(CloudSaveManager.Instance.IsIdSynced(CloudSaveManager.Instance.GetCloudSaveData()!.jsonData.id));
        Assert.Equal(500, Coins);
    }

    [Fact]
    public void AFailedSignIn_ShowsTheNotice_OkTriesAgain_AndOfflineShowsTheNoConnectionPanel()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        // Set before the tap, as the option decides how the coming sign-in ends.
        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Fail;
        SignIn(run);
        var fail = WaitPanel<CloudSaveSignInFailPanel>(run);
        Assert.True(fail.m_fbIconGameObject!.ActiveSelf);
        run.Host.Tap(fail.m_confirmButton!.GameObject);

        // Offline: the dialog stays open with the no-connection panel over it.
        DesktopPlatformOptions.Current.Offline = true;
        var signIn = WaitPanel<CloudSaveSignInPanel>(run);
        run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        var noConnection = WaitPanel<NoConnectionPanel>(run);
        run.Host.Tap(noConnection.m_continueButton!.GameObject);
        // The dialog has a lock count of its own, which must be back at 0 before its button is
        // used again. A completion code of None then means that it is still open for an answer.
        run.Host.RunUntil(() => signIn.m_busyCount == 0 && UIPanel.GetActivePanel<NoConnectionPanel>() == null, 120, "sign-in dialog free");
        Assert.Equal(CloudSaveSignInPanel.CompletionCode.None, signIn.m_completionCode);

        // A sign-in that hangs: the back key only stops the wait, a second one closes the dialog.
        DesktopPlatformOptions.Current.Offline = false;
        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Hang;
        run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        run.Host.Step(10);
        // Both must hold before the key is pressed; with no wait to stop, the first press would
        // not test what it is meant to.
        Assert.True(signIn.IsLoadingShown);
        Assert.True(CloudSaveManager.Instance.IsBusy());
        run.Host.PressKey(KeyCode.Escape);
        Assert.Equal(CloudSaveSignInPanel.CompletionCode.None, signIn.m_completionCode);
        Assert.False(signIn.IsLoadingShown);
        run.Host.PressKey(KeyCode.Escape);
        Assert.Equal(CloudSaveSignInPanel.CompletionCode.Cancel, signIn.m_completionCode);
        // Waits for the map alone, where WaitIdle would also wait for the cloud manager.
        run.Host.RunUntil(() => !run.Map!.IsBusy, 120, "map free");
        Assert.Equal(0, run.Map!.m_levelMapContext.busyCount);
        Assert.False(CloudSaveManager.Instance.IsLoginByPlayer());
    }

    [Fact]
    public void ASignedInPlayer_TakesACopyFromElsewhereAtStartUp_WithoutBeingAsked()
    {
        using var folder = new TempFolder();
        using (var run = OnTheMap(folder))
        {
            SignIn(run);
            WaitIdle(run);
            // Replaces the copy that this device has just uploaded, while the player stays signed
            // in. The next start therefore finds progress from another place.
            FakeCloudSavePlatform.WriteForeignCloudCopy();
            GrantSave.SaveNow();
        }
        using var again = new AppRun(folder.Path);
        again.RunUntilEntryLeft(() => again.IsMapShown, "map shown");
        // The copy must be applied exactly once, and by the time the map is shown: no dialog is
        // answered here, and the values are read straight away.
        Assert.True(again.CountLog("ApplyServerSaveData") == 1);
        Assert.Equal(1500, Coins);
        Assert.Equal(kCurrent + 11, LastUnlocked);
    }
    /// <summary>Steps until the sign-in dialog has answered SignIn, then keeps the cloud from reporting itself
    /// synced, as a cloud that was reached but not brought up to date.</summary>
    private static void KeepCloudUnsynced(AppRun run, CloudSaveSignInPanel signIn)
    {
        // The dialog must have finished with its sign-in before the cloud is held back, so that
        // the sign-in succeeds and only the sync is missing.
        run.Host.RunUntil(() => signIn.m_completionCode == CloudSaveSignInPanel.CompletionCode.SignIn, 600, "sign-in answered");
        var fake = (FakeCloudSavePlatform)CloudSavePlatform.Implementation;
        for (int frame = 0; frame < 900 && UIPanel.GetActivePanel<CloudSaveSignInFailPanel>() == null; frame++)
        {
            // Set again before every frame, so that the flag is false even if the platform raises
            // it in between. The loop ends when the notice appears; if it never does, the caller's
            // own checks fail.
            fake.isSynced = false;
            run.Host.Step();
        }
    }

    [Fact]
    public void ASignInThatReachesNoSyncedCloud_ShowsTheNotice_AndEveryWayOutGivesTheMapBack()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        SignIn(run);
        // SignIn has left the dialog open, so the active panel is the one whose answer is awaited.
        KeepCloudUnsynced(run, UIPanel.GetActivePanel<CloudSaveSignInPanel>()!);
        Assert.True(run.CountLog("CloudSaveFromSettingsCo: cloud is not synced") > 0);
        var fail = WaitPanel<CloudSaveSignInFailPanel>(run);
        // One lock is right here: the flow is still running and holds the map while the notice is
        // open.
        Assert.Equal(1, run.Map!.m_levelMapContext.busyCount);
        // Ok tries again: the sign-in dialog, held by one lock only.
        run.Host.Tap(fail.m_confirmButton!.GameObject);
        var again = WaitPanel<CloudSaveSignInPanel>(run);
        Assert.Equal(1, run.Map.m_levelMapContext.busyCount);
        run.Host.Tap(again.m_signInWithFacebook!.GameObject);
        // Takes the new dialog, because the first one already has its SignIn answer and would end
        // the wait at once.
        KeepCloudUnsynced(run, again);
        fail = WaitPanel<CloudSaveSignInFailPanel>(run);
        run.Host.Tap(fail.m_closeButton!.GameObject);
        WaitIdle(run);
        Assert.False(CloudSaveManager.Instance.IsLoginByPlayer());
    }

    [Fact]
    public void AFailedSignIn_RetriedAndFailedAgain_ThenClosed_LeavesTheMapFree()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Fail;
        SignIn(run);
        // The count is checked in each round, so a retry that took a second lock without giving
        // back the first would show as 2. The first sign-in and both retries fail, which makes the
        // notice closed after the loop the third.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var fail = WaitPanel<CloudSaveSignInFailPanel>(run);
            Assert.Equal(1, run.Map!.m_levelMapContext.busyCount);
            run.Host.Tap(fail.m_confirmButton!.GameObject);
            var signIn = WaitPanel<CloudSaveSignInPanel>(run);
            Assert.Equal(1, run.Map.m_levelMapContext.busyCount);
            run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        }
        var last = WaitPanel<CloudSaveSignInFailPanel>(run);
        run.Host.Tap(last.m_closeButton!.GameObject);
        WaitIdle(run);

        // Cancelling the sign-in dialog and backing out of the sign-out dialog give the map back too.
        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Succeed;
        LevelMapCloudSave.OnCloudSaveClick(run.Map!);
        var cancel = WaitPanel<CloudSaveSignInPanel>(run);
        run.Host.Tap(cancel.m_closeButton!.GameObject);
        WaitIdle(run);
        SignIn(run);
        WaitIdle(run);
        LevelMapCloudSave.OnCloudSaveClick(run.Map!);
        var signOut = WaitPanel<CloudSaveSignOutPanel>(run);
        run.Host.Tap(signOut.m_closeButton!.GameObject);
        WaitIdle(run);
        // Closing the sign-out dialog is not a sign-out: the map is free and the player is still
        // signed in.
        Assert.True(CloudSaveManager.Instance.IsLoginByPlayer());
    }

    [Fact]
    public void TheCloudIcon_StaysHiddenOnTheDesktop_AndFollowsTheSignInElsewhere()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        var map = run.Map!;
        var icon = map.m_entryIconManager!.m_cloudSaveEntryIcon!;
        Assert.False(icon.GameObject.ActiveSelf);
        // The icon follows this flag only when the entry icons are updated, so the update is
        // called by hand and the icon gets a few frames before it is tapped.
        GameBuild.IsPC = false;
        map.m_entryIconManager.UpdateEntryIcon(map.m_levelMapContext);
        Assert.True(icon.GameObject.ActiveSelf);
        run.Host.Step(3);
        // A tap on it starts the sign-in; once signed in it hides, after the sign-out it shows again.
        run.Host.Tap(icon.GameObject);
        var signIn = WaitPanel<CloudSaveSignInPanel>(run);
        run.Host.Tap(signIn.m_signInWithFacebook!.GameObject);
        // Waits for the login itself first, so a sign-in that does not succeed fails here under
        // its own name and not later at the icon.
        run.Host.RunUntil(() => CloudSaveManager.Instance.IsLoginByPlayer(), 900, "signed in");
        WaitIdle(run);
        Assert.False(icon.GameObject.ActiveSelf);
        LevelMapCloudSave.OnCloudSaveClick(map);
        var signOut = WaitPanel<CloudSaveSignOutPanel>(run);
        run.Host.Tap(signOut.m_signOutButton!.GameObject);
        WaitIdle(run);
        // No update is called by hand after the sign-out, so the flow itself has to bring the icon
        // back.
        Assert.True(icon.GameObject.ActiveSelf);
    }
}
