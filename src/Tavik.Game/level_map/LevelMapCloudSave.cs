/*
 * Runs the map's cloud-save dialogs as chained coroutines and supplies the icon that starts them.
 * CloudSaveClickCo picks sign-in or sign-out. A successful sign-in loads and decodes the cloud
 * copy, then hands over to CloudSaveSyncFromUICo, which leads to an upload or to a choice between
 * the two saves, and that choice can start ApplyCloudSaveDataCo. The routines share the context's
 * lock counter, so each AddLock needs exactly one ReleaseLock on every exit. Panels report back
 * through m_completionCode, which the routines poll once a frame until it leaves None.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The map's cloud-save flows: sign in, sign out, and after a sign-in keep this device's progress or
/// the cloud's. Each flow chains the cloud-save dialogs, holds the map's lock while a dialog or a load is up
/// and always gives it back, and refreshes the map in place when the cloud's progress is applied. On the
/// desktop the map's cloud icon and the settings entry stay hidden; the developer panel and tests start the
/// flows through <see cref="OnCloudSaveClick"/>.</summary>
public static class LevelMapCloudSave
{
    /// <summary>Signed in: the sign-out flow; otherwise the sign-in flow. Ignored while the map is busy.</summary>
    public static void OnCloudSaveClick(LevelMap map)
    {
        // The busy test sits here and not in CloudSaveClickCo, so code that starts that routine
        // directly, as the icon's click does, does not pass through it.
        if (map.IsBusy || map.m_scenePanelManager == null) return;
        map.StartRoutine(CloudSaveClickCo(map));
    }

    /// <summary>The flow the cloud entry starts: the sign-out when signed in, else the sign-in.</summary>
    public static IEnumerator CloudSaveClickCo(LevelMap map) =>
        CloudSaveManager.Instance.IsLoginByPlayer() ? CloudSaveSignOutUICo(map) : CloudSaveSignInUICo(map);

    /// <summary>
    /// Returns null when the map has no panel manager or the panel could not be made, so each
    /// caller needs a path for null that still gives its lock back. The templates are added before
    /// the manager is asked for the panel.
    /// </summary>
    private static T? Open<T>(LevelMap map) where T : UIPanel
    {
        var manager = map.m_scenePanelManager;
        if (manager == null) return null;
        CloudSavePanels.AddTemplates(manager);
        var panel = manager.GetOrCreatePanel<T>(-1);
        if (panel == null) Log.Error("LevelMapCloudSave: {0} could not be made", typeof(T).Name);
        else panel.OpenPanel(false);
        return panel;
    }

    /// <summary>
    /// Takes null because callers pass on whatever is left after their wait, and their loops allow
    /// for a panel that has become null by then.
    /// </summary>
    private static void Close(UIPanel? panel)
    {
        if (panel != null) panel.ClosePanel(false);
    }

    /// <summary>
    /// Loops until the player cancels, declines to retry or signs in. There is no try/finally here:
    /// each stage pairs its own AddLock and ReleaseLock, so a new exit placed between the two must
    /// release first.
    /// </summary>
    public static IEnumerator CloudSaveSignInUICo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        var cloud = CloudSaveManager.Instance;
        while (true)
        {
            ctx.AddLock();
            var panel = Open<CloudSaveSignInPanel>(map);
            if (panel == null)
            {
                ctx.ReleaseLock();
                yield break;
            }
            while (panel != null && panel.m_completionCode == CloudSaveSignInPanel.CompletionCode.None) yield return null;
            // A panel that vanished during the wait counts as Cancel, which ends the flow without
            // a failure notice.
            var code = panel != null ? panel.m_completionCode : CloudSaveSignInPanel.CompletionCode.Cancel;
            // The fallback platform is never acted on, because a missing panel also yields Cancel
            // and the routine leaves before type is used.
            var type = panel != null ? panel.m_signInWithPlatformType : SignInPlatformType.Facebook;
            Close(panel);
            ctx.ReleaseLock();

            if (code == CloudSaveSignInPanel.CompletionCode.Cancel) yield break;
            if (code == CloudSaveSignInPanel.CompletionCode.SignIn)
            {
                ctx.AddLock();
                // Work already under way is waited out before the load is asked for, and the
                // second wait covers the load itself, so the sync test below sees its outcome.
                yield return null;
                while (cloud.IsBusy()) yield return null;
                cloud.LoadCloudData();
                while (cloud.IsBusy()) yield return null;
                ctx.ReleaseLock();
                if (cloud.Platform.IsCloudSynced())
                {
                    // The login is recorded only after a synced load. A load that did not sync
                    // skips this block and goes on to the failure notice.
                    cloud.SetLoginByPlayer(type);
                    TavikAnalytics.Instance.OnCloudSaveSignIn();
                    ctx.AddLock();
                    yield return new WaitSeconds(0.25f);
                    ctx.ReleaseLock();
                    // Decoding comes before the sync routine, which begins by reading
                    // GetCloudSaveData to decide between upload and choice.
                    cloud.DecodeCloudData();
                    SetCloudIconActive(map, false);
                    yield return CloudSaveSyncFromUICo(map);
                    yield break;
                }
                Log.Info("CloudSaveFromSettingsCo: cloud is not synced");
            }
            // A failed sign-in, or one that reached no cloud: the failure notice, and Ok tries again.
            ctx.AddLock();
            yield return new WaitSeconds(0.35f);
            ctx.ReleaseLock();
            // An iterator cannot return a value or take an out parameter, so the answer travels
            // back in this object.
            var retry = new Result_YesNo();
            yield return CloudSaveSignInFailUICo(map, retry, type);
            if (!retry.yes) yield break;
            ctx.AddLock();
            yield return new WaitSeconds(0.35f);
            ctx.ReleaseLock();
        }
    }

    /// <summary>
    /// Writes the answer into result: yes is true only for Ok, and false when the panel vanished.
    /// If the panel cannot be opened, result is left untouched.
    /// </summary>
    public static IEnumerator CloudSaveSignInFailUICo(LevelMap map, Result_YesNo? result, SignInPlatformType type)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        // The finally block also runs on yield break, so the early exit for a missing panel
        // releases the lock too.
        try
        {
            var panel = Open<CloudSaveSignInFailPanel>(map);
            if (panel == null) yield break;
            panel.SetSignInPlatform(type);
            while (panel != null && panel.m_completionCode == CloudSaveSignInFailPanel.CompletionCode.None) yield return null;
            if (result != null) result.yes = panel != null && panel.m_completionCode == CloudSaveSignInFailPanel.CompletionCode.Ok;
            Close(panel);
        }
        finally { ctx.ReleaseLock(); }
    }

    public static IEnumerator CloudSaveSignOutUICo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        // Starts as Cancel, so a panel that cannot be opened or vanishes never signs the player
        // out.
        var code = CloudSaveSignOutPanel.CompletionCode.Cancel;
        ctx.AddLock();
        try
        {
            var panel = Open<CloudSaveSignOutPanel>(map);
            if (panel == null) yield break;
            while (panel != null && panel.m_completionCode == CloudSaveSignOutPanel.CompletionCode.None) yield return null;
            if (panel != null) code = panel.m_completionCode;
            Close(panel);
        }
        finally { ctx.ReleaseLock(); }
        if (code != CloudSaveSignOutPanel.CompletionCode.SignOut) yield break;
        // Logout precedes the icon update because the icon's IsVisible is false while the player
        // is signed in; asked earlier, it would keep the icon hidden.
        CloudSaveManager.Instance.Logout();
        yield return null;
        SetCloudIconActive(map, true);
    }

    /// <summary>The cloud-save icon follows the sign-in (its own rule keeps it hidden on the desktop).</summary>
    private static void SetCloudIconActive(LevelMap map, bool active)
    {
        var icon = map.m_entryIconManager != null ? map.m_entryIconManager.m_cloudSaveEntryIcon : null;
        if (icon == null) return;
        // IsVisible returns bool?, and null counts as visible here; only an explicit false hides
        // the icon. After a sign-out on the desktop, active is true but IsVisible is false, so the
        // icon stays off.
        icon.SetIconActive(map.m_levelMapContext, active && icon.IsVisible(map.m_levelMapContext) != false, false);
    }

    public static IEnumerator CloudSaveSyncFromUICo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        yield return null;
        ctx.ReleaseLock();
        var cloud = CloudSaveManager.Instance;
        var c = cloud.GetCloudSaveData();
        // With no cloud save, the upload routine finds nothing to overwrite and skips its confirm
        // dialog. With a save whose id is already synced, it asks first. Any other save goes to
        // the choice dialog.
        if (c == null || cloud.IsIdSynced(c.jsonData.id)) yield return UploadSaveToCloudCo(map, true);
        else yield return CloudSaveSyncFromUIChooseCo(map, c);
    }

    /// <summary>
    /// One lock spans the whole loop, pauses between dialogs included. Cancelling a confirm dialog
    /// returns to the choice, while a dialog that vanishes ends the flow.
    /// </summary>
    public static IEnumerator CloudSaveSyncFromUIChooseCo(LevelMap map, CloudSaveData c)
    {
        Log.Info("CloudSaveFromSettingsChooseCo");
        var ctx = map.m_levelMapContext;
        var cloud = CloudSaveManager.Instance;
        ctx.AddLock();
        bool applyAfter = false;
        try
        {
            yield return null;
            while (true)
            {
                // Built anew on each pass, so a return to the choice shows the device's progress
                // as it is then.
                var local = cloud.CreateLocalSaveData();
                var choose = Open<CloudSaveChoosePanel>(map);
                if (choose == null) yield break;
                choose.SetSaveData(c, local);
                while (choose != null && choose.m_completionCode == CloudSaveChoosePanel.CompletionCode.None) yield return null;
                var code = choose != null ? choose.m_completionCode : CloudSaveChoosePanel.CompletionCode.None;
                Close(choose);

                if (code == CloudSaveChoosePanel.CompletionCode.Local)
                {
                    yield return new WaitSeconds(0.2f);
                    var confirm = Open<CloudSaveUploadConfirmPanel>(map);
                    if (confirm == null) yield break;
                    confirm.SetSaveData(local);
                    // The loop condition assigns answer as it polls. If the panel vanishes, the
                    // null test short-circuits and answer keeps None, which is neither Confirm nor
                    // Cancel and so ends the flow.
                    var answer = CloudSaveConfirmPanelBase.CompletionCode.None;
                    while (confirm != null && (answer = confirm.m_completionCode) == CloudSaveConfirmPanelBase.CompletionCode.None) yield return null;
                    Close(confirm);
                    if (answer == CloudSaveConfirmPanelBase.CompletionCode.Confirm)
                    {
                        // Uploads the same local data the player has just confirmed, not a newer
                        // snapshot.
                        cloud.UploadToCloud(cloud.CreateSave(local));
                        yield return new WaitSeconds(0.1f);
                        yield break;
                    }
                    if (answer != CloudSaveConfirmPanelBase.CompletionCode.Cancel) yield break;
                    yield return new WaitSeconds(0.15f);
                    continue;
                }
                if (code == CloudSaveChoosePanel.CompletionCode.Server)
                {
                    yield return new WaitSeconds(0.2f);
                    var confirm = Open<CloudSaveApplyConfirmPanel>(map);
                    if (confirm == null) yield break;
                    confirm.SetSaveData(c);
                    var answer = CloudSaveConfirmPanelBase.CompletionCode.None;
                    while (confirm != null && (answer = confirm.m_completionCode) == CloudSaveConfirmPanelBase.CompletionCode.None) yield return null;
                    Close(confirm);
                    if (answer == CloudSaveConfirmPanelBase.CompletionCode.Confirm)
                    {
                        applyAfter = true;
                        yield break;
                    }
                    if (answer != CloudSaveConfirmPanelBase.CompletionCode.Cancel) yield break;
                    yield return new WaitSeconds(0.2f);
                    continue;
                }
                // Backing out of the choice undoes the sign-in. A vanished panel gives None
                // instead, which leaves the player signed in.
                if (code == CloudSaveChoosePanel.CompletionCode.Cancel)
                {
                    cloud.Logout();
                    SetCloudIconActive(map, true);
                }
                yield break;
            }
        }
        finally
        {
            // The lock is released before the apply routine starts, since that one runs on its own
            // and takes its own lock. Only a confirmed cloud choice sets applyAfter.
            ctx.ReleaseLock();
            if (applyAfter) map.StartRoutine(ApplyCloudSaveDataCo(map, c));
        }
    }

    public static IEnumerator UploadSaveToCloudCo(LevelMap map, bool showWarning)
    {
        Log.Info("UploadSaveToCloudCo");
        var ctx = map.m_levelMapContext;
        var cloud = CloudSaveManager.Instance;
        ctx.AddLock();
        try
        {
            yield return null;
            var local = cloud.CreateLocalSaveData();
            // The save is made before the dialog opens, so what goes up matches the progress shown
            // for confirmation.
            var save = cloud.CreateSave(local);
            // Stays true when no question is needed, that is when showWarning is false or the
            // cloud holds no save. Once the dialog is up, only Confirm keeps it true.
            bool upload = true;
            if (showWarning && cloud.GetCloudSaveData() != null)
            {
                var confirm = Open<CloudSaveUploadConfirmPanel>(map);
                if (confirm != null)
                {
                    confirm.SetSaveData(local);
                    while (confirm != null && confirm.m_completionCode == CloudSaveConfirmPanelBase.CompletionCode.None) yield return null;
                    upload = confirm != null && confirm.m_completionCode == CloudSaveConfirmPanelBase.CompletionCode.Confirm;
                    Close(confirm);
                }
            }
            if (upload)
            {
                cloud.UploadToCloud(save);
                yield return new WaitSeconds(0.1f);
            }
            yield return null;
        }
        finally { ctx.ReleaseLock(); }
    }

    /// <summary>Applies the cloud's copy, then redraws the map from the new progress in place.</summary>
    public static IEnumerator ApplyCloudSaveDataCo(LevelMap map, CloudSaveData c)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        try
        {
            // The copy must be applied first, because every step below reads the progress it
            // brings.
            CloudSaveManager.Instance.ApplyServerSaveData(c);
            yield return null;
            if (map.m_itemUpdate != null) map.m_itemUpdate.HideAllLevelEntry();
            if (map.m_hud != null) map.m_hud.UpdateRedudClosetEntryIcon();
            // Without a LevelManager the map falls back to LevelName(0, 0). The scroll position
            // and the indicator both take this value, so they agree.
            var last = LevelManager.instanceExists ? LevelManager.Instance.GetLastUnlockedLevel(0) : new LevelName(0, 0);
            map.MoveToLevelInstant(last);
            map.MoveLevelIndicatorInstant(last);
            // Features the copy's progress has reached unlock as they would on an arrival.
            if (map.m_entryIconManager != null) map.m_entryIconManager.RefreshAndUnlock(map.m_levelMapContext);
            map.RunAfterCloudApply();
            if (map.m_hud != null && MainLevelSystem.instanceExists)
            {
                var main = MainLevelSystem.Instance;
                var king = map.m_kingLevelArea;
                // The king level's name is shown only if the map has a king area and all main
                // levels are completed; otherwise the last unlocked main level is named.
                map.m_hud.SetCurrentLevelName(king != null && main.IsAllLevelCompleted() ? king.GetCurrentLevel() : main.GetLastUnlockedLevelName());
            }
        }
        finally { ctx.ReleaseLock(); }
    }
}

/// <summary>The cloud-save sign-in icon: shown while the player is not signed in, never on the desktop (the
/// developer panel reaches the flows there).</summary>
public sealed class CloudSaveEntryIcon : LevelMapEntryIcon
{
    /// <summary>
    /// The instanceExists test stands before Instance is touched, so the icon is simply hidden
    /// while there is no manager.
    /// </summary>
    public override bool? IsVisible(LevelMapContext context) =>
        !GameBuild.IsPC && CloudSaveManager.instanceExists && !CloudSaveManager.Instance.IsLoginByPlayer();

    /// <summary>
    /// Only hands back the routine; the sign-in state is read when this is called, so one icon
    /// serves both flows.
    /// </summary>
    public override IEnumerator? CreateClickRoutine(LevelMap map) => LevelMapCloudSave.CloudSaveClickCo(map);

    [MapEntryIcon(MapIconSide.Left, 900)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<CloudSaveEntryIcon>(bar, "CloudSaveEntryIcon", MapArt.CloudSaveGlyph(), UiKit.Blue, UiKit.Tr("CloudSave", "Cloud save"));
}
