/*
 * Builds and runs the cloud save dialogs: sign-in, failed sign-in, sign-out, the choice between
 * local and cloud progress, and two confirmations. Each dialog's static Build makes its template,
 * and AddTemplates registers the templates and hands them to a screen's panel manager. A copy
 * starts hidden; its opening routine shows it and hooks up the buttons, and the player's answer
 * goes through SetCode into m_completionCode for the caller to read. The choose and confirm
 * dialogs fill their progress once while opening, so their SetSaveData has to be called before
 * that.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The cloud-save dialogs' templates and the look they share.</summary>
public static class CloudSavePanels
{
    public const string kFolder = "Panels/CloudSave/";
    /// <summary>On the desktop the account and the cloud are simulated; the sign-in dialog says so.</summary>
    public const string kStandInNote = "Stand-in sign-in: no account is checked; the cloud copy is a local file.";
    /// <summary>The kinds each progress section shows.</summary>
    public static readonly GameItemName.Name[] kShownItems =
    {
        GameItemName.Name.Coin, GameItemName.Name.Gem, GameItemName.Name.Bomb, GameItemName.Name.Rainbow,
    };

    public static void RegisterTemplates()
    {
        Register(CloudSaveSignInPanel.TemplatePath, CloudSaveSignInPanel.Build);
        Register(CloudSaveSignInFailPanel.TemplatePath, CloudSaveSignInFailPanel.Build);
        Register(CloudSaveSignOutPanel.TemplatePath, CloudSaveSignOutPanel.Build);
        Register(CloudSaveChoosePanel.TemplatePath, CloudSaveChoosePanel.Build);
        Register(CloudSaveApplyConfirmPanel.TemplatePath, CloudSaveApplyConfirmPanel.Build);
        Register(CloudSaveUploadConfirmPanel.TemplatePath, CloudSaveUploadConfirmPanel.Build);
        // The sign-in dialog opens this panel itself when there is no network, so its template has
        // to be known too, although AddTemplates puts no prefab for it in the manager's list.
        NoConnectionPanel.RegisterTemplate();
    }

    /// <summary>Gives a screen's panel manager the dialogs' templates (once).</summary>
    public static void AddTemplates(ScenePanelManager manager)
    {
        // Registration comes first because each Add below loads its template by path.
        RegisterTemplates();
        Add<CloudSaveSignInPanel>(manager, CloudSaveSignInPanel.TemplatePath);
        Add<CloudSaveSignInFailPanel>(manager, CloudSaveSignInFailPanel.TemplatePath);
        Add<CloudSaveSignOutPanel>(manager, CloudSaveSignOutPanel.TemplatePath);
        Add<CloudSaveChoosePanel>(manager, CloudSaveChoosePanel.TemplatePath);
        Add<CloudSaveApplyConfirmPanel>(manager, CloudSaveApplyConfirmPanel.TemplatePath);
        Add<CloudSaveUploadConfirmPanel>(manager, CloudSaveUploadConfirmPanel.TemplatePath);
    }

    private static void Register(string path, Func<GameObject> build)
    {
        // A path that is already registered keeps its first builder, so several screens can call
        // AddTemplates in turn.
        if (!Templates.IsRegistered(path)) Templates.Register(path, build);
    }

    private static void Add<T>(ScenePanelManager manager, string path) where T : UIPanel
    {
        // A manager that already has a prefab of this type keeps it, so a repeated call adds no
        // second entry.
        if (manager.GetPanelPrefab<T>() != null) return;
        var template = Templates.Load(path);
        var panel = template != null ? template.GetComponent<T>() : null;
        // Covers both a template that did not load and one without the expected component. Only
        // this dialog is left out; the caller goes on with the others.
        if (panel == null)
        {
            Log.Error("CloudSavePanels: no template at {0}", path);
            return;
        }
        manager.m_panelPrefabList.Add(panel);
    }

    /// <summary>One side's progress: its level line and a few item counts.</summary>
    public static void FillSection(Label? levelLabel, List<GameItemView> views, CloudSaveContentData? content)
    {
        // Missing content shows as level 0 and zero counts, so no text from the template stays
        // behind.
        int levels = content?.LevelCount ?? 0;
        if (levelLabel != null) levelLabel.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", levels);
        foreach (var view in views)
        {
            if (view == null || view.m_countLabel == null) continue;
            int count = content?.CountOf(view.m_itemName) ?? 0;
            // Coins and gems show the bare number and other kinds get a prefix: 250 coins read
            // "250", 3 bombs read "x3".
            bool plain = view.m_itemName is GameItemName.Name.Coin or GameItemName.Name.Gem;
            view.m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, plain ? "{0}" : "x{0}", count);
        }
    }

    /// <summary>Builds a progress block: title, level line and item counts in a row.</summary>
    public static (Label level, List<GameItemView> views) ProgressBlock(UiKit ui, string title)
    {
        // Assigned inside the column callback below, so that callback has to run before the method
        // returns; the null is only a placeholder until then.
        Label level = null!;
        var views = new List<GameItemView>();
        ui.Column("Progress", 14, () =>
        {
            ui.BodyText("Title", title, 44, 760, 60);
            level = ui.BodyText("Level", "Lv.0", 56, 760, 70);
            ui.Row("Items", 24, () =>
            {
                foreach (var kind in kShownItems)
                {
                    ui.Column(kind.ToString(), 4, () =>
                    {
                        var icon = ui.Image("Icon", PanelArt.ItemIcon(kind), 100, 100);
                        var count = ui.BodyText("Count", "0", 38, 150, 50);
                        // The view sits on the icon's object and remembers the kind, which
                        // FillSection later uses to look up the count for this label.
                        var view = icon.GameObject.AddComponent<GameItemView>();
                        view.m_itemName = kind;
                        view.m_icon = icon;
                        view.m_countLabel = count;
                        views.Add(view);
                    });
                }
            });
        });
        return (level, views);
    }

    /// <summary>Hides the canvas of a dialog that has just been made; its first-frame routine shows it.</summary>
    public static void HideCanvas(UIPanel panel)
    {
        // Turns off the canvas alone and leaves the object active, since Start and the opening
        // routine still have to run on it to show it again.
        if (panel.m_canvas != null) panel.m_canvas.Enabled = false;
    }

    public static void ShowCanvas(UIPanel panel)
    {
        if (panel.m_canvas != null) panel.m_canvas.Enabled = true;
    }
}

/// <summary>What the cloud-save dialogs share: hidden until their opening routine has filled them, and a
/// completion code that is set once and, on the dialogs that count a busy state, only while not busy.</summary>
public abstract class CloudSaveDialog<TCode> : UIPanel where TCode : struct, Enum
{
    /// <summary>
    /// Raised and lowered in pairs by the routines. A way out that forgets to lower it leaves the
    /// dialog ignoring clicks, close and back key for good.
    /// </summary>
    public int m_busyCount;
    /// <summary>
    /// The default value, None in each dialog, means that the player has not decided yet.
    /// </summary>
    [NonSerialized] public TCode m_completionCode;

    /// <summary>A code waits until the dialog is not busy.</summary>
    protected virtual bool CodeWaitsForIdle => true;

    /// <summary>
    /// An opening routine that never reaches ShowCanvas leaves the dialog open but invisible.
    /// </summary>
    public override void OnInstantiateFromPrefab() => CloudSavePanels.HideCanvas(this);

    /// <summary>
    /// Starts the opening routine, so a subclass that prepares fields in its own Start has to do
    /// that before calling this one.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        StartRoutine(OpenCo());
    }

    /// <summary>
    /// The dialog's opening steps: wait a frame, fill in what it shows, turn the canvas on and add
    /// the button listeners.
    /// </summary>
    protected abstract IEnumerator OpenCo();

    protected void SetCode(TCode code)
    {
        // A code that arrives while busy is dropped, not queued; the player has to press again.
        if (CodeWaitsForIdle && m_busyCount > 0) return;
        // The first code wins: once Close is stored, a later Ok changes nothing. The test against
        // default relies on None being 0 in the dialog's enum.
        if (EqualityComparer<TCode>.Default.Equals(m_completionCode, default)) m_completionCode = code;
    }
}

/// <summary>The sign-in dialog: it starts the platform's sign-in and waits for it (at most 10 s), shows the
/// no-connection panel when offline, and reports Cancel, Fail or SignIn. The back key during a sign-in only
/// stops the wait; a second one closes the dialog.</summary>
public class CloudSaveSignInPanel : CloudSaveDialog<CloudSaveSignInPanel.CompletionCode>
{
    /// <summary>
    /// Fail covers both the time-out and a login that ends without being signed in. Being offline
    /// sets no code, so the dialog stays open for another try.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Cancel = 1,
        Fail = 2,
        SignIn = 3,
    }

    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveSignInPanel";
    /// <summary>
    /// Counted from the moment Login has been called; the time spent waiting for earlier cloud work
    /// is not part of it.
    /// </summary>
    public const float kSignInTimeoutSeconds = 10f;

    /// <summary>
    /// The template holds a single button and a pair. OnInstantiateFromPrefab shows one of the two
    /// layouts and points m_signInWithFacebook and m_signInWithApple at the buttons in use.
    /// </summary>
    public Button? m_singleSignInWithFacebook;
    public Button? m_bothSignInWithFacebook;
    public Button? m_bothSignInWithApple;
    public GameObject? m_bothGameObject;
    /// <summary>
    /// Set by the back key and read by SignInCo on each pass of its wait.
    /// </summary>
    public bool m_playerRequestCancel;
    public Button? m_signInWithFacebook;
    public Button? m_signInWithApple;
    public GameObject? m_loadingView;
    [NonSerialized] public SignInPlatformType m_signInWithPlatformType;
    /// <summary>
    /// True only while SignInCo waits for the login to end. It makes the back key stop that wait
    /// instead of closing the dialog.
    /// </summary>
    private bool m_signingIn;

    // The sign-in's own outcome comes while it still counts as busy.
    protected override bool CodeWaitsForIdle => false;

    /// <summary>
    /// Picks the button layout for the platform. This has to happen before OpenCo, which adds
    /// listeners only to the buttons chosen here.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        bool both = CloudSaveManager.Instance.Platform.IsSupportLoginWithApple();
        if (m_bothGameObject != null) m_bothGameObject.SetActive(both);
        if (m_singleSignInWithFacebook != null) m_singleSignInWithFacebook.GameObject.SetActive(!both);
        m_signInWithFacebook = both ? m_bothSignInWithFacebook : m_singleSignInWithFacebook;
        // Left null without Apple support, so OpenCo adds no listener and
        // GetButtonFromPlatformType returns null for that account kind.
        m_signInWithApple = both ? m_bothSignInWithApple : null;
        if (m_loadingView != null) m_loadingView.SetActive(false);
    }

    protected override IEnumerator OpenCo()
    {
        // Busy until the listeners are in place, so close and back key set no Cancel during the
        // first frame.
        m_busyCount++;
        yield return null;
        CloudSavePanels.ShowCanvas(this);
        if (m_signInWithFacebook != null) m_signInWithFacebook.OnClick.AddListener(() => OnSignInClick(SignInPlatformType.Facebook));
        if (m_signInWithApple != null) m_signInWithApple.OnClick.AddListener(() => OnSignInClick(SignInPlatformType.Apple));
        m_busyCount--;
    }

    public Button? GetButtonFromPlatformType(SignInPlatformType type) => type switch
    {
        SignInPlatformType.Facebook => m_signInWithFacebook,
        SignInPlatformType.Apple => m_signInWithApple,
        _ => null,
    };

    /// <summary>
    /// Ignored while a routine keeps the dialog busy or once a result is stored, so a late click
    /// cannot start a login behind a finished dialog.
    /// </summary>
    public void OnSignInClick(SignInPlatformType type)
    {
        if (m_busyCount > 0 || m_completionCode != CompletionCode.None) return;
        StartRoutine(SignInCo(type));
    }

    public bool IsLoadingShown => m_loadingView != null && m_loadingView.ActiveSelf;

    /// <summary>
    /// Swaps the dialog's background for the loading view and back. The early return also skips the
    /// background when there is no loading view or its state already fits.
    /// </summary>
    private void ShowLoading(bool shown)
    {
        if (m_loadingView == null || m_loadingView.ActiveSelf == shown) return;
        m_loadingView.SetActive(shown);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.alpha = shown ? 0f : 1f;
    }

    /// <summary>
    /// Makes one sign-in attempt: check the network, wait for earlier cloud work, log in, then poll
    /// until the login ends, the time runs out or the player stops it. Each way out lowers the busy
    /// count and hides the loading view.
    /// </summary>
    private IEnumerator SignInCo(SignInPlatformType type)
    {
        m_signInWithPlatformType = type;
        m_busyCount++;
        ShowLoading(true);
        yield return null;
        if (!NetworkHelper.HasInternet())
        {
            yield return new WaitSeconds(0.2f);
            ShowLoading(false);
            // Lowered here because ShowNoConnectionCo raises the count again for itself.
            m_busyCount--;
            yield return ShowNoConnectionCo();
            yield break;
        }
        var cloud = CloudSaveManager.Instance;
        while (cloud.IsBusy()) yield return null;
        // Comes after earlier cloud work has ended and before the new login starts, so neither of
        // them runs while the state is being cleared.
        cloud.Platform.ClearSyncState();
        cloud.Login(type);
        yield return null;
        // Cleared just before the wait, so a back key from an earlier attempt cannot stop this
        // one.
        m_playerRequestCancel = false;
        m_signingIn = true;
        float elapsed = 0f;
        while (cloud.IsBusy())
        {
            // Adds up frame times, so the limit falls on the first frame where the sum reaches 10
            // s; at a steady 60 frames per second that is about 600 passes.
            elapsed += Time.DeltaTime;
            // Ends only the waiting. The login is not cancelled here, and a new attempt first
            // waits above until the cloud is idle.
            if (elapsed >= kSignInTimeoutSeconds || m_playerRequestCancel)
            {
                m_signingIn = false;
                ShowLoading(false);
                m_busyCount--;
                // A time-out counts as a failure, while a stop by the player leaves the code at
                // None and the dialog ready for another click. If both happen in the same frame,
                // the time-out wins.
                if (elapsed >= kSignInTimeoutSeconds) SetCode(CompletionCode.Fail);
                yield break;
            }
            yield return null;
        }
        m_signingIn = false;
        yield return null;
        yield return null;
        m_busyCount--;
        // The end of the busy state does not tell success from failure, so the platform is asked
        // whether someone is signed in.
        SetCode(cloud.Platform.IsLogin() ? CompletionCode.SignIn : CompletionCode.Fail);
        ShowLoading(false);
    }

    private IEnumerator ShowNoConnectionCo()
    {
        // Keeps the dialog underneath busy while the panel is up, so it takes no clicks, close or
        // back key. The finally block lowers the count even if the enumerator is disposed before
        // its end.
        m_busyCount++;
        try { yield return NoConnectionPanel.ShowCo(m_scenePanelManager); }
        finally { m_busyCount--; }
    }

    public override void OnCloseClick()
    {
        // Tests the busy count itself, because this dialog has switched off the test in SetCode
        // through CodeWaitsForIdle.
        if (m_busyCount <= 0) SetCode(CompletionCode.Cancel);
    }

    public override void OnBackKeyClick()
    {
        // During the wait the key only leaves a request, which SignInCo sees on its next pass.
        // When idle it cancels the dialog, and at other busy moments it does nothing.
        if (m_signingIn) m_playerRequestCancel = true;
        else if (m_busyCount <= 0) SetCode(CompletionCode.Cancel);
    }

    /// <summary>
    /// Puts both button layouts into the template, since the choice between them is made for each
    /// copy in OnInstantiateFromPrefab.
    /// </summary>
    public static GameObject Build() =>
        UiKit.Dialog<CloudSaveSignInPanel>("CloudSaveSignInPanel", UiKit.Tr("CloudSave", "Cloud save"), UiKit.SkyTop, UiKit.SkyBottom, 860, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Text", UiKit.Tr("CloudSaveSignInText", "Sign in to keep your progress in the cloud."), 44, 760, 130);
            ui.BodyText("StandIn", CloudSavePanels.kStandInNote, 34, 760, 100);
            p.m_singleSignInWithFacebook = ui.Button("SignInButton", UiKit.Tr("SignIn", "Sign in"), 520, 140, UiKit.Blue);
            p.m_bothGameObject = ui.Column("Both", 24, () =>
            {
                p.m_bothSignInWithFacebook = ui.Button("SignInFacebookButton", UiKit.Tr("SignInFacebook", "Social account"), 620, 140, UiKit.Blue);
                p.m_bothSignInWithApple = ui.Button("SignInAppleButton", UiKit.Tr("SignInApple", "Apple account"), 620, 140, UiKit.Grey);
            }).GameObject;
            var window = ui.LastWindow!.window;
            ui.Under(window, () =>
            {
                var loading = ui.Layer("Loading", () => ui.OutlinedAt("Label", UiKit.Tr("SigningIn", "Signing in..."), 60, new Vector2(800, 120), Vector2.zero));
                loading.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.15f, 0.85f);
                // The layer is still active in the template; each copy hides it when it is made.
                p.m_loadingView = loading.GameObject;
            });
        });
}

/// <summary>Shown after a failed sign-in: Ok tries again, Close ends.</summary>
public class CloudSaveSignInFailPanel : CloudSaveDialog<CloudSaveSignInFailPanel.CompletionCode>
{
    /// <summary>
    /// Ok only reports that the player wants another attempt; no login is started from here.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Ok = 2,
    }

    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveSignInFailPanel";

    public Button? m_confirmButton;
    /// <summary>
    /// Despite the names, Build stores the objects of two text labels in these fields.
    /// </summary>
    public GameObject? m_fbIconGameObject;
    public GameObject? m_appleIconGameObject;

    protected override IEnumerator OpenCo()
    {
        // Busy for the first two frames, until the retry button has its listener; a close or back
        // key in that time is dropped by SetCode.
        m_busyCount++;
        yield return null;
        CloudSavePanels.ShowCanvas(this);
        yield return null;
        if (m_confirmButton != null) m_confirmButton.OnClick.AddListener(() => SetCode(CompletionCode.Ok));
        m_busyCount--;
    }

    /// <summary>
    /// Leaves only the label of the given account kind visible. Without this call both labels stay
    /// as the template has them, so call it once the dialog has been made.
    /// </summary>
    public void SetSignInPlatform(SignInPlatformType type)
    {
        if (m_appleIconGameObject != null) m_appleIconGameObject.SetActive(type == SignInPlatformType.Apple);
        if (m_fbIconGameObject != null) m_fbIconGameObject.SetActive(type == SignInPlatformType.Facebook);
    }

    public override void OnCloseClick() => SetCode(CompletionCode.Close);
    public override void OnBackKeyClick() => SetCode(CompletionCode.Close);

    public static GameObject Build() =>
        UiKit.Dialog<CloudSaveSignInFailPanel>("CloudSaveSignInFailPanel", UiKit.Tr("SignInFailed", "Sign-in failed"), UiKit.Orange, UiKit.Red, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Row("Account", 0, () =>
            {
                p.m_fbIconGameObject = ui.BodyText("Social", UiKit.Tr("SocialAccount", "Social account"), 40, 600, 60).GameObject;
                p.m_appleIconGameObject = ui.BodyText("Apple", UiKit.Tr("AppleAccount", "Apple account"), 40, 600, 60).GameObject;
            });
            ui.BodyText("Text", UiKit.Tr("SignInFailedText", "We could not sign you in. Try again?"), 44, 720, 130);
            p.m_confirmButton = ui.Button("RetryButton", UiKit.Tr("Retry", "Retry"), 460, 140, UiKit.Green);
        });
}

/// <summary>Asks before signing out of the cloud save.</summary>
public class CloudSaveSignOutPanel : CloudSaveDialog<CloudSaveSignOutPanel.CompletionCode>
{
    public enum CompletionCode
    {
        None = 0,
        Cancel = 1,
        SignOut = 2,
    }

    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveSignOutPanel";

    public Button? m_signOutButton;

    protected override IEnumerator OpenCo()
    {
        // As in the failure dialog, close and back key are dropped until the button below has its
        // listener.
        m_busyCount++;
        yield return null;
        CloudSavePanels.ShowCanvas(this);
        yield return null;
        // Nothing is signed out here; the code only tells the caller that the player agreed.
        if (m_signOutButton != null) m_signOutButton.OnClick.AddListener(() => SetCode(CompletionCode.SignOut));
        m_busyCount--;
    }

    public override void OnCloseClick() => SetCode(CompletionCode.Cancel);
    public override void OnBackKeyClick() => SetCode(CompletionCode.Cancel);

    public static GameObject Build() =>
        UiKit.Dialog<CloudSaveSignOutPanel>("CloudSaveSignOutPanel", UiKit.Tr("CloudSave", "Cloud save"), UiKit.SkyTop, UiKit.SkyBottom, 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Text", UiKit.Tr("SignOutText", "Sign out of the cloud save? Your progress stays on this device."), 44, 720, 160);
            p.m_signOutButton = ui.Button("SignOutButton", UiKit.Tr("SignOut", "Sign out"), 460, 140, UiKit.Red);
        });
}

/// <summary>One side of the choose dialog.</summary>
public sealed class CloudSaveChoose_Section
{
    public Label? m_levelLabel;
    public List<GameItemView> m_gameItemViews = new();
    public Button? m_syncButton;
}

/// <summary>The progress shown by a confirm dialog, with its two buttons.</summary>
public sealed class CloudSaveConfirm_Section
{
    public Label? m_levelLabel;
    public List<GameItemView> m_gameItemViews = new();
    public Button? m_cancelButton;
    public Button? m_confirmButton;
}

/// <summary>Local progress and cloud progress side by side; the player keeps one. Closing signs out; the
/// back key does nothing.</summary>
public class CloudSaveChoosePanel : CloudSaveDialog<CloudSaveChoosePanel.CompletionCode>
{
    /// <summary>
    /// Local and Server name the side whose progress the player keeps, not the side that gets
    /// replaced.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Local = 1,
        Server = 2,
        Cancel = 3,
    }

    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveChoosePanel";

    [NonSerialized] public CloudSaveContentData? m_localSaveData;
    [NonSerialized] public CloudSaveData? m_serverSaveData;
    /// <summary>
    /// Empty until Start fills it from the fields below, so its label and button are null before
    /// then.
    /// </summary>
    [NonSerialized] public CloudSaveChoose_Section m_localSection = new();
    [NonSerialized] public CloudSaveChoose_Section m_serverSection = new();
    // The sections' parts, kept as fields so that the copy made from the template finds its own.
    public Label? m_localLevel, m_serverLevel;
    public Button? m_localButton, m_serverButton;
    public List<GameItemView> m_localViews = new(), m_serverViews = new();

    /// <summary>
    /// Only stores the two sides. They are drawn once, after the opening routine's first frame, so
    /// data set later does not reach the screen. A null side shows as level 0 with zero counts.
    /// </summary>
    public void SetSaveData(CloudSaveData? server, CloudSaveContentData? local)
    {
        m_serverSaveData = server;
        m_localSaveData = local;
    }

    protected override void Start()
    {
        // Has to come before base.Start, which starts the opening routine that reads both
        // sections.
        m_localSection = new CloudSaveChoose_Section { m_levelLabel = m_localLevel, m_gameItemViews = m_localViews, m_syncButton = m_localButton };
        m_serverSection = new CloudSaveChoose_Section { m_levelLabel = m_serverLevel, m_gameItemViews = m_serverViews, m_syncButton = m_serverButton };
        base.Start();
    }

    /// <summary>
    /// Unlike the sign-in dialogs, this one never raises the busy count, so SetCode accepts a close
    /// from the start. The two keep buttons work only after the second wait, when their listeners
    /// are added.
    /// </summary>
    protected override IEnumerator OpenCo()
    {
        yield return null;
        CloudSavePanels.FillSection(m_localSection.m_levelLabel, m_localSection.m_gameItemViews, m_localSaveData);
        // A missing cloud copy and one whose content was not decoded look the same here: level 0
        // and zero counts.
        CloudSavePanels.FillSection(m_serverSection.m_levelLabel, m_serverSection.m_gameItemViews, m_serverSaveData?.contentData);
        CloudSavePanels.ShowCanvas(this);
        yield return null;
        if (m_localSection.m_syncButton != null) m_localSection.m_syncButton.OnClick.AddListener(() => SetCode(CompletionCode.Local));
        if (m_serverSection.m_syncButton != null) m_serverSection.m_syncButton.OnClick.AddListener(() => SetCode(CompletionCode.Server));
    }

    /// <summary>
    /// Only reports Cancel; the signing out that follows is left to the caller.
    /// </summary>
    public override void OnCloseClick() => SetCode(CompletionCode.Cancel);

    public static GameObject Build() =>
        UiKit.Dialog<CloudSaveChoosePanel>("CloudSaveChoosePanel", UiKit.Tr("ChooseProgress", "Choose progress"), UiKit.SkyTop, UiKit.SkyBottom, 900, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.BodyText("Text", UiKit.Tr("ChooseProgressText", "This device and the cloud hold different progress. Keep one:"), 40, 800, 110);
            (p.m_localLevel, p.m_localViews) = CloudSavePanels.ProgressBlock(ui, UiKit.Tr("ThisDevice", "This device"));
            p.m_localButton = ui.Button("LocalButton", UiKit.Tr("KeepThisDevice", "Keep this device's"), 560, 130, UiKit.Green);
            (p.m_serverLevel, p.m_serverViews) = CloudSavePanels.ProgressBlock(ui, UiKit.Tr("Cloud", "Cloud"));
            p.m_serverButton = ui.Button("ServerButton", UiKit.Tr("KeepCloud", "Keep the cloud's"), 560, 130, UiKit.Blue);
        });
}

/// <summary>Base of the two confirm dialogs: the progress that is about to win, Cancel and Confirm.</summary>
public abstract class CloudSaveConfirmPanelBase : CloudSaveDialog<CloudSaveConfirmPanelBase.CompletionCode>
{
    public enum CompletionCode
    {
        None = 0,
        Cancel = 1,
        Confirm = 2,
    }

    [NonSerialized] public CloudSaveConfirm_Section m_section = new();
    public Label? m_levelLabel;
    public List<GameItemView> m_views = new();
    public Button? m_cancelButton;
    public Button? m_confirmButton;

    /// <summary>
    /// The progress that will remain: the cloud's in the apply dialog, this device's in the upload
    /// dialog. The opening routine reads it once.
    /// </summary>
    protected abstract CloudSaveContentData? ShownContent { get; }

    protected override void Start()
    {
        // Gathers the copy's own parts before base.Start, because the opening routine works
        // through m_section alone.
        m_section = new CloudSaveConfirm_Section { m_levelLabel = m_levelLabel, m_gameItemViews = m_views, m_cancelButton = m_cancelButton, m_confirmButton = m_confirmButton };
        base.Start();
    }

    protected override IEnumerator OpenCo()
    {
        yield return null;
        // Filled before the canvas is turned on, so the template's "Lv.0" and zero counts do not
        // show first.
        CloudSavePanels.FillSection(m_section.m_levelLabel, m_section.m_gameItemViews, ShownContent);
        CloudSavePanels.ShowCanvas(this);
        yield return null;
        if (m_section.m_cancelButton != null) m_section.m_cancelButton.OnClick.AddListener(() => SetCode(CompletionCode.Cancel));
        if (m_section.m_confirmButton != null) m_section.m_confirmButton.OnClick.AddListener(() => SetCode(CompletionCode.Confirm));
    }

    /// <summary>
    /// Gives both confirm dialogs the same layout; the name, texts and confirm colour vary. It adds
    /// no close button, unlike the other dialogs, so the player answers with Cancel or Confirm.
    /// </summary>
    protected static GameObject BuildConfirm<T>(string name, string title, string text, string progressTitle, Color confirmColor) where T : CloudSaveConfirmPanelBase, new() =>
        UiKit.Dialog<T>(name, title, UiKit.Orange, UiKit.Red, 860, (ui, p) =>
        {
            ui.BodyText("Text", text, 42, 760, 150);
            (p.m_levelLabel, p.m_views) = CloudSavePanels.ProgressBlock(ui, progressTitle);
            ui.Row("Buttons", 30, () =>
            {
                p.m_cancelButton = ui.Button("CancelButton", UiKit.Tr("Cancel", "Cancel"), 330, 140, UiKit.Grey);
                p.m_confirmButton = ui.Button("ConfirmButton", UiKit.Tr("Confirm", "Confirm"), 330, 140, confirmColor);
            });
        });
}

/// <summary>Confirms that the cloud's progress replaces this device's.</summary>
public class CloudSaveApplyConfirmPanel : CloudSaveConfirmPanelBase
{
    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveApplyConfirmPanel";

    [NonSerialized] public CloudSaveData? m_serverSaveData;

    /// <summary>
    /// Call this before the opening routine fills the section. The whole copy is kept, but only its
    /// decoded content is shown.
    /// </summary>
    public void SetSaveData(CloudSaveData? server) => m_serverSaveData = server;

    protected override CloudSaveContentData? ShownContent => m_serverSaveData?.contentData;

    public static GameObject Build() => BuildConfirm<CloudSaveApplyConfirmPanel>("CloudSaveApplyConfirmPanel", UiKit.Tr("UseCloud", "Use the cloud's progress?"),
        UiKit.Tr("UseCloudText", "The progress on this device will be replaced by:"), UiKit.Tr("Cloud", "Cloud"), UiKit.Blue);
}

/// <summary>Confirms that this device's progress replaces the cloud's.</summary>
public class CloudSaveUploadConfirmPanel : CloudSaveConfirmPanelBase
{
    public const string TemplatePath = CloudSavePanels.kFolder + "CloudSaveUploadConfirmPanel";

    [NonSerialized] public CloudSaveContentData? m_localSaveData;

    /// <summary>
    /// Takes decoded content directly, since this device's progress does not come wrapped in a
    /// cloud copy. The same timing applies: set it before the section is filled.
    /// </summary>
    public void SetSaveData(CloudSaveContentData? local) => m_localSaveData = local;

    protected override CloudSaveContentData? ShownContent => m_localSaveData;

    public static GameObject Build() => BuildConfirm<CloudSaveUploadConfirmPanel>("CloudSaveUploadConfirmPanel", UiKit.Tr("UseDevice", "Upload this device's progress?"),
        UiKit.Tr("UseDeviceText", "The progress in the cloud will be replaced by:"), UiKit.Tr("ThisDevice", "This device"), UiKit.Green);
}
