/*
 * Provides a small lives dialog and a video button that switches between two looks. The dialog's
 * Show clears the outcome and opens it, the click handlers record the first choice in
 * m_completionCode, and Hide closes it. The video button is separate: UpdateVideoState asks
 * whether a video is ready, and its Update carries the stored answer over to the objects on
 * screen. LivesShopPanel uses that button for its video offer.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik
{
    /// <summary>A small dialog with the lives state and a button to get more.</summary>
    public sealed class ShowLivesInfoPanel : UIPanel
    {
        public const string TemplatePath = "Panels/ShowLivesInfoPanel";

        public enum CompletionCode
        {
            None = 0,
            Close = 1,
            AddMore = 2,
        }

        public Button? m_addMoreButton;
        public UILivesTimeView? m_livesTimeView;
        [NonSerialized] public CompletionCode m_completionCode;

        protected override void Update()
        {
            base.Update();
            if (m_livesTimeView != null) m_livesTimeView.UpdateTime();
        }

        protected override void Start()
        {
            base.Start();
            if (m_addMoreButton != null) m_addMoreButton.OnClick.AddListener(OnAddMoreClick);
        }

        public void Show()
        {
            // Cleared before opening, because the click handlers ignore everything while an
            // earlier outcome is still set.
            m_completionCode = CompletionCode.None;
            OpenPanel(false);
        }

        public void Hide(bool enableBackgroundAnimation)
        {
            // Without the animation the background is switched off at once, before the panel
            // starts to close.
            if (m_backgroundCanvasGroup != null && !enableBackgroundAnimation) m_backgroundCanvasGroup.GameObject.SetActive(false);
            ClosePanel(false);
        }

        public void OnAddMoreClick()
        {
            if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.AddMore;
        }

        public override void OnCloseClick()
        {
            if (m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
        }

        public override void OnBackKeyClick() => OnCloseClick();

        /// <summary>Slides the add-more button into view.</summary>
        public IEnumerator ShowAddMoreButtonCo()
        {
            yield return null;
            // Moves to a fixed anchored position, 800 below the anchor, whatever the starting
            // point; a second run would end in the same place.
            if (m_addMoreButton != null && m_addMoreButton.Transform is RectTransform rt) rt.DOAnchorPos(new Vector2(0, -800), 0.25f);
        }

        public static void RegisterTemplate()
        {
            // The test makes repeated calls harmless: the template is registered once.
            if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        }

        private static GameObject Build() =>
            UiKit.Dialog<ShowLivesInfoPanel>("ShowLivesInfoPanel", UiKit.Tr("Lives", "Lives"), Color.Hex("#FF7F9E"), Color.Hex("#E2456B"), 760, (ui, p) =>
            {
                p.m_closeButton = ui.CloseButton();
                ui.Image("Heart", PanelArt.Heart(), 170, 170);
                // The view sits on the same object as the text, so GetComponent finds the label
                // just made. The "5" is only the initial text.
                var count = ui.Text("Count", "5", 72, PanelArt.kDarkText, 300, 100).GameObject.AddComponent<UILivesCountView>();
                count.m_livesCountLabel = count.GetComponent<Label>();
                var time = ui.BodyText("Time", "", 46, 600, 70).GameObject.AddComponent<UILivesTimeView>();
                time.m_nextRecoverTimeLabel = time.GetComponent<Label>();
                p.m_livesTimeView = time;
                p.m_addMoreButton = ui.Button("AddMore", UiKit.Tr("LivesAddMore", "Get more lives"), 460, 130, UiKit.Green, 0.4f);
            });
    }
}

namespace Tavik.UINS
{
    /// <summary>A video offer's button: it shows a loading look while no video is ready for its page.</summary>
    public sealed class UIVideoLoadingButton : Behaviour
    {
        public const string kDefaultPage = "main";

        public GameObject? m_loadingObject;
        public GameObject? m_normalObject;
        /// <summary>
        /// A stored answer, refreshed only by UpdateVideoState. It starts false, so the loading
        /// look shows until a check finds a video.
        /// </summary>
        [NonSerialized] public bool m_hasVideo;
        public GameObject? m_grayButton;
        [PredefineStringFilter("main", "success", "pause", "fail", "revive", "tryagain", "gameingadd5", "openbox")]
        public string m_videoPage = kDefaultPage;

        public void UpdateVideoState() => m_hasVideo = RewardVideoHelper.HasRewardVideo(m_videoPage);

        protected override void Update()
        {
            // Equal values mean the loading object is in the wrong state, since it must be active
            // exactly when there is no video. SetActive is therefore called only on a change; the
            // normal object below follows the opposite rule.
            if (m_loadingObject != null && m_loadingObject.ActiveSelf == m_hasVideo) m_loadingObject.SetActive(!m_hasVideo);
            if (m_normalObject != null && m_normalObject.ActiveSelf != m_hasVideo) m_normalObject.SetActive(m_hasVideo);
        }
    }
}
