/*
 * Runs the settings window, whose outcome is a single value, m_completionCode:
 * LevelSettingFlow.ShowSettingCo polls it every frame, and once it leaves None carries the choice
 * out and closes the panel. OnInstantiateFromPrefab hides the canvas and the rows that do not
 * apply, then StartCo lays the window out, binds the handlers and shows it, going through
 * SetupDebugButtonsCo when TavikRW.s_isGiven is set. Handlers that do not need the map, such as
 * the links, the cheats and the sign-in, do their work here and leave the code alone. FbLoginCo
 * holds m_isBusy while its state panels are up, and SetOnce drops choices made in that time.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The map's settings: the sound, music and vibration switches, the links and feedback rows and the
/// app's version. What needs the map (language, rating, the editor, cloud save, debug codes) is reported as a
/// completion code for the map's settings routine; the rest the panel does itself.</summary>
public sealed class LevelSettingPanel : UIPanel
{
    public const string TemplatePath = "Panels/LevelSettingPanel";

    /// <summary>
    /// UnlockAllLevel, JumpToLevel and SetLevel are carried out by LevelSettingFlow.Act while the
    /// panel is still open; Language, Rate, OpenEditor, StartDebugLevel, OpenChest and CloudSave
    /// run after it has closed. A new value needs its own case in Act, or it is only logged as not
    /// offered, and a branch in ShowSettingCo if it must wait for the close.
    /// </summary>
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Language = 2,
        UnlockAllLevel = 3,
        StartDebugLevel = 4,
        JumpToLevel = 5,
        Rate = 6,
        SetLevel = 7,
        OpenEditor = 8,
        OpenChest = 9,
        CloudSave = 10,
    }

    /// <summary>
    /// Nothing here puts it back to None, so a panel instance serves for one outcome.
    /// </summary>
    public CompletionCode m_completionCode { get; private set; }
    public Button? m_cloudSaveButton;
    public CloudSaveButton? m_cloudSaveView;
    public Button? m_restoreIapButton;
    public Button? m_shareButton;
    public Button? m_rateButton;
    public Button? m_languageButton;
    public Button? m_privacyButton;
    public Button? m_contactUsButton;
    /// <summary>The social sign-in row (a stand-in on the desktop).</summary>
    public Button? m_loginButton;
    public Label? m_versionLabel;
    public RectTransform? m_debugPanelContainer;
    /// <summary>
    /// Null until SetupDebugButtonsCo has instantiated it; the handlers that read a typed level
    /// from it fall back to 0.
    /// </summary>
    public DebugPanel? m_debugPanel;
    /// <summary>
    /// Held by FbLoginCo from the start of a sign-in until the background is back. Meanwhile the
    /// back key, SetOnce, the level jumps and a second sign-in are refused.
    /// </summary>
    [NonSerialized] public bool m_isBusy;
    public Button? m_levelEditorButton;
    /// <summary>
    /// Counted from 0 within the map's current level group. Act clamps it: in a group of 40 levels,
    /// 99 becomes 39 and -3 becomes 0.
    /// </summary>
    public int m_jumpToLevelName { get; private set; }
    /// <summary>
    /// Counted from 1, unlike the jump index: Act subtracts one, so 12 selects index 11. A 0 means
    /// that nothing was chosen and leaves the progress as it is.
    /// </summary>
    public int m_setLevelName { get; private set; }
    public RectTransform? m_buttonListRoot;
    public RectTransform? m_windowRoot;
    public UISettingButton? m_sfxButton;
    public UISettingButton? m_musicButton;
    public UISettingButton? m_vibrationButton;
    /// <summary>The hidden developer area (over the version label) and its code field.</summary>
    public TavikRW? m_developerArea;

    /// <summary>The first frame's set-up is done and the panel is visible.</summary>
    public bool m_isReady { get; private set; }

    public static bool IsMobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Hidden until its first frame has laid it out; purchases are restored only on iOS and cloud
    /// save is offered only on the phones. A row whose target the desktop does not have (sharing and feedback
    /// only write a log line there, and a privacy policy needs an address) is not shown at all.</summary>
    public override void OnInstantiateFromPrefab()
    {
        // Switched on again by StartCo, or by SetupDebugButtonsCo on the developer path; a new way
        // through the set-up must do the same, or the panel stays invisible.
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_restoreIapButton != null)
            m_restoreIapButton.GameObject.SetActive(Application.Platform is RuntimePlatform.IPhonePlayer || Application.IsEditor);
        if (m_cloudSaveButton != null)
            m_cloudSaveButton.GameObject.SetActive(IsMobile || Application.IsEditor);
        bool desktop = IsDesktopPlayer();
        if (m_shareButton != null) m_shareButton.GameObject.SetActive(!desktop);
        if (m_contactUsButton != null) m_contactUsButton.GameObject.SetActive(!desktop);
        // Depends on the configured address and not on the platform, so a phone without a usable
        // link loses the row too.
        if (m_privacyButton != null) m_privacyButton.GameObject.SetActive(HasPrivacyLink());
    }

    /// <summary>The configured privacy address is one a browser can open.</summary>
    public static bool HasPrivacyLink()
    {
        var config = GameDataConfig.DefaultInstance.GetConfig();
        string? link = config != null ? config.privacyLink : null;
        // The absolute kind matters, because reading Scheme on a relative Uri throws. A bare host
        // name fails the parse, while a file or mail address parses but is refused by the scheme
        // test.
        return !string.IsNullOrWhiteSpace(link) && Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartCo());
    }

    private IEnumerator StartCo()
    {
        yield return null;
        LayoutPanel();
        Bind(m_languageButton, OnLanguageClick);
        Bind(m_rateButton, OnRateClick);
        Bind(m_privacyButton, OnPrivacyClick);
        Bind(m_contactUsButton, OnContactUsClick);
        if (m_levelEditorButton != null) m_levelEditorButton.GameObject.SetActive(false);
        Bind(m_restoreIapButton, OnRestoreIapClick);
        Bind(m_shareButton, OnShareClick);
        Bind(m_loginButton, OnLoginClick);
        if (m_versionLabel != null) m_versionLabel.Text = "v" + Application.Version;
        Bind(m_cloudSaveButton, OnCloudSaveClick);
        if (m_cloudSaveView != null) m_cloudSaveView.UpdateState();
        // Read once per panel, so a change of the flag while the settings are open shows only in
        // the next panel.
        if (TavikRW.s_isGiven)
        {
            // The developer panel carries its own editor button.
            yield return SetupDebugButtonsCo();
            // Also reached when the developer panel could not be made: a yield break in the nested
            // routine ends that routine only.
            m_isReady = true;
            yield break;
        }
        if (m_levelEditorButton != null)
        {
            // A debug version offers the editor on any platform, other versions on the desktop
            // player only.
            m_levelEditorButton.GameObject.SetActive(App.IsDebugVersion() || IsDesktopPlayer());
            m_levelEditorButton.OnClick.AddListener(OnOpenEditorClick);
        }
        if (m_canvas != null) m_canvas.Enabled = true;
        m_isReady = true;
    }

    /// <summary>Loads the developer panel into its place once the panel is open, and binds its controls.</summary>
    private IEnumerator SetupDebugButtonsCo()
    {
        DebugPanel.Register();
        var template = Templates.Load(DebugPanel.TemplatePath);
        // Shown before the wait, so the ordinary rows, which StartCo has already bound, can be
        // used while the developer panel is still to come.
        if (m_canvas != null) m_canvas.Enabled = true;
        while (!IsShowCompleted()) yield return null;
        if (template == null || m_debugPanelContainer == null)
        {
            Log.Error("LevelSettingPanel: the developer panel could not be made");
            yield break;
        }
        m_debugPanelContainer.GameObject.SetActive(true);
        var go = Instantiate(template, m_debugPanelContainer, false);
        m_debugPanel = go.GetComponent<DebugPanel>();
        // The new child changes the height the window has to fit, so the layout made by StartCo no
        // longer holds.
        LayoutPanel();
        yield return null;
        var d = m_debugPanel;
        // Null when the template's root carries no DebugPanel; the ordinary settings go on without
        // the developer controls.
        if (d == null) yield break;
        Bind(d.m_rateButton, OnRateClick);
        Bind(d.m_unlockAllLevelButton, OnUnlockAllLevelClick);
        Bind(d.m_startDebugLevelButton, OnStartDebugLevelClick);
        Bind(d.m_resetLivesButton, OnResetLivesClick);
        Bind(d.m_addCoinButton, OnAddCoinClick);
        Bind(d.m_showAdButton, OnShowAdClick);
        if (d.m_highQualityToggle != null) d.m_highQualityToggle.m_onValueChanged.AddListener(OnToggleHighQualityChange);
        Bind(d.m_clearTutorialButton, OnClearTutorialClick);
        Bind(d.m_jumpToLevelButton, OnJumpToLevelClick);
        Bind(d.m_playAddStarAnimationButton, PlayAddStarAnimation);
        Bind(d.m_lockPreWarBoosterButton, OnLockPerWarBoosterClick);
        Bind(d.m_cleanCoinButton, OnCleanCoinClick);
        Bind(d.m_setLevelButton, OnSetLevelClick);
        Bind(d.m_openEditorButton, OnOpenEditorClick);
        // The settings' cloud row is hidden on the desktop, so the developer panel carries the cloud flows.
        Bind(d.m_saveToCloudButton, OnCloudSaveClick);
        Bind(d.m_showAdDebugButton, OnShowAdDebugClick);
        Bind(d.m_openChestButton, OnOpenChestClick);
        Bind(d.m_addGemButton, OnAddGemClick);
        Bind(d.m_clearTodayButton, OnClearToday);
        Bind(d.m_moveBackCheckInDayButton, OnMoveToNextCheckInClick);
        Bind(d.m_addStarButton, OnAddStarClick);
        Bind(d.m_add3StarToPiggyBankButton, OnAdd3StarToPiggyBankClick);
        Bind(d.m_clearSpecialLevelOfferButton, OnClearSpecialLevelOfferClick);
        Bind(d.m_resetGoldPassActivityButton, OnResetGoldPassActivityClick);
        Bind(d.m_addCollectionButton, OnAddCollectionClick);
        Bind(d.m_resetRateButton, OnResetRateClick);
        Bind(d.m_resetDorEdaTreasureButton, OnResetDorEdaTreasureClick);
        Bind(d.m_resetEndlessTreasureButton, OnResetEndlessTreasureClick);
        Bind(d.m_resetRedudSkinButton, OnResetRedudSkinClick);
        if (d.m_highQualityToggle != null)
        {
            var pipeline = App.instanceExists ? App.Instance.m_renderPipelineAsset : null;
            // An exact comparison is enough, because OnToggleHighQualityChange writes 2 or 1 and
            // nothing between. Any other scale, or no pipeline at all, shows as off.
            d.m_highQualityToggle.isOn = pipeline != null && pipeline.renderScale == 2f;
        }
    }

    // ---- the developer panel's handlers ----

    public const int kCheatAmount = 1000;

    /// <summary>
    /// Only reports the choice. Act unlocks the levels through LevelManager and then refreshes the
    /// visible ones on the map.
    /// </summary>
    public void OnUnlockAllLevelClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.UnlockAllLevel;
    }

    /// <summary>
    /// ShowSettingCo starts the level once the panel is closed and the map's lock released, passing
    /// InvalidLevelName instead of a level picked here.
    /// </summary>
    public void OnStartDebugLevelClick()
    {
        if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.StartDebugLevel;
    }

    public void OnResetLivesClick()
    {
        if (LivesSystem.instanceExists) LivesSystem.Instance.ResetLivesForDebug();
    }

    public void OnAddCoinClick() => Cheat(GameItemName.Name.Coin, kCheatAmount);

    public void OnAddGemClick() => Cheat(GameItemName.Name.Gem, kCheatAmount);

    /// <summary>
    /// Adds the amount to what the player already holds, with Cheat as the recorded reason, and
    /// saves at once. Without a player or the item, nothing is changed or saved.
    /// </summary>
    private static void Cheat(GameItemName.Name name, int amount)
    {
        var item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(name) : null;
        if (item == null) return;
        item.ChangeGameItemValue(amount, InventoryTrace.ChangedReason.Cheat);
        GrantSave.SaveNow();
    }

    public void OnCleanCoinClick()
    {
        var item = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        if (item == null) return;
        item.SetValue(0);
        GrantSave.SaveNow();
    }

    public void OnShowAdClick() { }

    /// <summary>
    /// Writes to the pipeline asset held by App, so the choice outlasts this panel, and the next
    /// developer panel reads its toggle back from renderScale.
    /// </summary>
    public void OnToggleHighQualityChange(bool on)
    {
        var pipeline = App.instanceExists ? App.Instance.m_renderPipelineAsset : null;
        if (pipeline == null) return;
        pipeline.msaaSampleCount = on ? 8 : 1;
        pipeline.renderScale = on ? 2f : 1f;
    }

    public void OnClearTutorialClick()
    {
        StarChestSystem.ResetTutorialForDebug();
        GameStorage.GetData().spinWheelIsUnlock = false;
    }

    public void OnJumpToLevelClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        // The code and the index are set within one click, and ShowSettingCo polls between frames,
        // so it cannot see the code without its index.
        m_completionCode = CompletionCode.JumpToLevel;
        m_jumpToLevelName = m_debugPanel != null ? m_debugPanel.GetJumpToLevelName() : 0;
    }

    /// <summary>
    /// Ends the panel with Close, for which Act does nothing more, so the player is simply back on
    /// the map.
    /// </summary>
    public void PlayAddStarAnimation() => m_completionCode = CompletionCode.Close;

    public void OnLockPerWarBoosterClick() => GameStorage.GetData().preWarBoosterBarIsUnlock = false;

    public void OnSetLevelClick()
    {
        if (m_isBusy || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.SetLevel;
        // Without a developer panel this is 0, which Act skips, so the settings just close. Any
        // other number makes Act set the level, save and quit the application.
        m_setLevelName = m_debugPanel != null ? m_debugPanel.GetSetToLevelName() : 0;
    }

    public void OnShowAdDebugClick() => PlatformSupport.Instance.ShowAdDebugView();

    public void OnOpenChestClick() => m_completionCode = CompletionCode.OpenChest;

    // ---- the developer panel's resets ----

    public const int kDebugCollectionCount = 50;

    public void OnClearToday()
    {
        DailyRewardHelper.ClearToday();
        if (FreeRewardSystem.instanceExists) FreeRewardSystem.Instance.Clear();
    }

    public void OnMoveToNextCheckInClick() => CheckInReward.Instance.MoveToNextCheckIn();

    public void OnAddStarClick() => StarChestSystem.AddStar(1);

    public void OnAdd3StarToPiggyBankClick()
    {
        if (!PiggyBankSystem.IsPiggyBankFull()) PiggyBankSystem.AddCoinForDebug(3);
    }

    public void OnClearSpecialLevelOfferClick() => SpecialLevelOffer.Clear();

    /// <summary>
    /// The two systems are tested separately, so the absence of one does not keep the other from
    /// being reset.
    /// </summary>
    public void OnResetGoldPassActivityClick()
    {
        if (RegularSeasonSystem.instanceExists) RegularSeasonSystem.Instance.RestartActivity();
        if (ChristmasPromotionSystem.instanceExists) ChristmasPromotionSystem.Instance.ResetData();
    }

    public void OnAddCollectionClick()
    {
        if (RegularSeasonSystem.CanCollectItem()) RegularSeasonSystem.AddCollectionInCache(kDebugCollectionCount);
    }

    public void OnResetRateClick() => RateController.ClearAll();

    public void OnResetDorEdaTreasureClick() => DorEdaTreasureSystem.ResetForDebug();

    public void OnResetEndlessTreasureClick()
    {
        if (Tavik.EndlessTreasureNS.EndlessTreasureSystem.instanceExists) Tavik.EndlessTreasureNS.EndlessTreasureSystem.Instance.StopActivity();
    }

    public void OnResetRedudSkinClick()
    {
        if (!Tavik.RedudSkin.RedudSkinSystem.instanceExists) return;
        var skins = Tavik.RedudSkin.RedudSkinSystem.Instance;
        // The reset comes before the save, so that what gets stored is the suit as it stands after
        // the reset.
        skins.ResetData();
        skins.SavePlayerSuit();
    }

    /// <summary>The editor is the desktop's: every desktop player offers it, whatever the operating system.</summary>
    private static bool IsDesktopPlayer() => Application.Platform == RuntimePlatform.DesktopPlayer;

    /// <summary>
    /// A row missing from the template is passed over. The handler is added to those already there,
    /// so bind each button once per panel, or a click runs its handler twice.
    /// </summary>
    private static void Bind(Button? button, Action handler)
    {
        if (button != null) button.OnClick.AddListener(handler);
    }

    /// <summary>The window fits the rows shown (its layout leaves hidden rows out); laid out now, so the
    /// first frame the panel shows is already in shape.</summary>
    public void LayoutPanel()
    {
        if (m_windowRoot != null) LayoutRebuilder.ForceRebuildImmediate(m_windowRoot);
    }

    /// <summary>
    /// The first choice wins: a tap on Language followed by Close in the same frame still opens the
    /// language dialog. While a sign-in runs, the tap is lost and not kept for later.
    /// </summary>
    private void SetOnce(CompletionCode code)
    {
        if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = code;
    }

    public override void OnBackKeyClick()
    {
        if (!m_isBusy) OnCloseClick();
    }

    public override void OnCloseClick() => SetOnce(CompletionCode.Close);

    public void OnLanguageClick() => SetOnce(CompletionCode.Language);

    public void OnRateClick() => SetOnce(CompletionCode.Rate);

    public void OnOpenEditorClick() => m_completionCode = CompletionCode.OpenEditor;

    /// <summary>
    /// While a cloud save is running the click is dropped and the settings stay open.
    /// </summary>
    public void OnCloudSaveClick()
    {
        if (!CloudSaveManager.Instance.IsBusy()) SetOnce(CompletionCode.CloudSave);
    }

    public void OnPrivacyClick()
    {
        var config = GameDataConfig.DefaultInstance.GetConfig();
        var link = config != null ? config.privacyLink : null;
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning("LevelSettingPanel: no privacy link configured");
            return;
        }
        Application.OpenUrl(link);
    }

    public void OnContactUsClick() => PlatformSupport.Instance.SendFeedback(FeedbackSubject());

    public static string FeedbackSubject() => Application.ProductName + "(" + Application.Version + ")";

    public void OnShareClick()
    {
        TavikAnalytics.Instance.Share(TavikAnalytics.EventSource.LevelSetting);
        PlatformSupport.Instance.Share();
    }

    // ---- social sign-in ----

    public const float kLoginFadeSeconds = 0.25f;
    /// <summary>
    /// Counted in unscaled time. It is also the earliest moment at which the player's closing of
    /// the loading panel takes effect.
    /// </summary>
    public const float kLoginMinimumLoadingSeconds = 0.5f;

    /// <summary>The state panels of the running sign-in, for whoever watches the flow.</summary>
    [NonSerialized] public FBLoginStatePanel? m_loginStatePanel;

    /// <summary>Signs out an account, or signs in; ignored while a sign-in runs.</summary>
    public void OnLoginClick()
    {
        // The flag covers the result panel, which is still up after the sign-in itself has ended;
        // IsLogging below covers a sign-in still running after its loading panel was closed.
        if (m_isBusy || !Player.instanceExists) return;
        var player = Player.Instance;
        if (player.IsLogging()) return;
        // An anonymous login does not count as an account, so such a player goes on to sign in
        // instead of being logged out.
        if (player.IsLogin() && player.GetLoginType() != LoginType.Anonymous)
        {
            player.Logout();
            return;
        }
        StartRoutine(FbLoginCo());
    }

    /// <summary>Starts the social sign-in and reports it: a loading panel while it runs (at least half a second),
    /// then success or failure; the failure's reconnect starts it again. The player may close the loading panel.</summary>
    public IEnumerator FbLoginCo()
    {
        // Each pass is one attempt. Only Reconnect on the result panel leads to another; the other
        // outcomes leave by yield break, and each must have released m_isBusy by then.
        while (true)
        {
            var player = Player.Instance;
            player.LoginWithFacebook();
            // Raised before the first yield, so no click can come between the start of the sign-in
            // and the flag.
            m_isBusy = true;
            yield return null;

            FBLoginStatePanel.RegisterTemplate();
            var template = Templates.Load(FBLoginStatePanel.TemplatePath);
            var manager = m_scenePanelManager;
            if (template == null || manager == null)
            {
                Log.Warning("LevelSettingPanel: no sign-in state panel, the sign-in runs unseen");
                // The sign-in is not cancelled, but no state panel covers the settings, so they
                // are freed at once. The background has not been faded yet and needs no restoring.
                m_isBusy = false;
                yield break;
            }
            // From here on every exit has to bring the background back, through EndLoginCo or
            // directly as below. It stays faded between attempts.
            FadeBackground(0f);
            var loading = manager.CreatePanel<FBLoginStatePanel>(template, true);
            if (loading == null)
            {
                FadeBackground(1f);
                m_isBusy = false;
                yield break;
            }
            m_loginStatePanel = loading;
            loading.SetUI(FBLoginStatePanel.UIName.Loading);
            loading.OpenPanel(false);
            float wait = kLoginMinimumLoadingSeconds;
            // A sign-in done in 0.1 s still shows the panel for 0.5 s, so it does not flash. If
            // the player closes it at 0.2 s, the loop ends at about 0.5 s; if at 1 s, it ends
            // then, even with the sign-in still running.
            while (player.IsLogging() || wait > 0f)
            {
                wait -= Time.UnscaledDeltaTime;
                if (wait <= 0f && loading.m_completionCode != FBLoginStatePanel.CompletionCode.None) break;
                yield return null;
            }
            // Read after the loop, so a close made while the sign-in was finishing counts too; the
            // player then gets no result panel.
            bool closedByPlayer = loading.m_completionCode != FBLoginStatePanel.CompletionCode.None;
            loading.ClosePanel(false);
            if (closedByPlayer)
            {
                yield return EndLoginCo();
                yield break;
            }

            // Leaves a gap between the closing of the loading panel and the result, in real time
            // so that a changed time scale does not stretch it.
            yield return new WaitRealSeconds(kLoginFadeSeconds);
            var result = manager.CreatePanel<FBLoginStatePanel>(template, true);
            if (result == null)
            {
                yield return EndLoginCo();
                yield break;
            }
            m_loginStatePanel = result;
            // Judged by the player's state now, not by how the loop ended: without an account
            // login the outcome is Fail.
            result.SetUI(player.IsLoginWithAccount() ? FBLoginStatePanel.UIName.Success : FBLoginStatePanel.UIName.Fail);
            result.OpenPanel(false);
            while (result.m_completionCode == FBLoginStatePanel.CompletionCode.None) yield return null;
            var code = result.m_completionCode;
            result.ClosePanel(false);
            if (code != FBLoginStatePanel.CompletionCode.Reconnect)
            {
                yield return EndLoginCo();
                yield break;
            }
            yield return new WaitRealSeconds(kLoginFadeSeconds);
            // There is no yield between here and the top of the loop, where the flag is raised
            // again, so the settings do not become clickable between attempts.
            m_isBusy = false;
        }
    }

    /// <summary>
    /// Shared ending once the state panels are done. The flag falls only after the wait, which is
    /// as long as the fade, so clicks stay blocked until the window is fully back.
    /// </summary>
    private IEnumerator EndLoginCo()
    {
        FadeBackground(1f);
        yield return new WaitSeconds(kLoginFadeSeconds);
        m_loginStatePanel = null;
        m_isBusy = false;
    }

    private void FadeBackground(float alpha)
    {
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(alpha, kLoginFadeSeconds);
    }

    /// <summary>Only the iOS store restores purchases; the button is hidden everywhere else.</summary>
    public void OnRestoreIapClick() => Log.Info("LevelSettingPanel: restoring purchases is not offered on this platform");
}
