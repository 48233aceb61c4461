/*
 * Runs the piggy bank dialog from its opening, through an optional purchase, to its close. Start
 * launches OpenCo, which fills in the numbers, decides whether the bank can be bought and lets the
 * bar grow; the buy button then starts BuyCo or, when nothing can be bought, closes the dialog.
 * The info button shows Intro over the panel and waits for it to end. Opening, buying and the
 * explanation share m_isBusy, which blocks clicks and the back key, and the dialog ends by setting
 * m_completionCode. Build creates the objects the other methods reach through the panel's fields.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik
{
    /// <summary>The piggy bank's dialog: how full the bank is, buying it from 500 coins, and the level-up after
    /// a purchase.</summary>
    public sealed class PiggyBankShopPanel : UIPanel
    {
        public const string TemplatePath = "Panels/PiggyBankShopPanel";

        public enum CompletionCode
        {
            None = 0,
            Close = 1,
        }

        /// <summary>
        /// Once this leaves None, the buy, close and info handlers ignore further input.
        /// </summary>
        [NonSerialized] public CompletionCode m_completionCode;
        public Image? m_iconImage;
        public Image? m_fillImage;
        public RectTransform? m_seperatorTransform;
        /// <summary>
        /// m_l1Label shows the coins needed to buy and sits at the separator; m_l2Label shows the
        /// full amount at the bar's end.
        /// </summary>
        public Label? m_l1Label, m_l2Label, m_coinLabel, m_levelLabel, m_buttonLabel;
        public Button? m_buyButton, m_descButton;
        public PiggyBankShopNS.Intro? m_intro;
        public RectTransform? m_barTransform;
        [NonSerialized] public TavikIAPProduct? m_product;
        /// <summary>
        /// Decides what the buy button does: true starts a purchase, false makes it a Continue
        /// button that closes the dialog. Set once while opening and cleared after a purchase.
        /// </summary>
        [NonSerialized] public bool m_canBuy;
        /// <summary>
        /// Held by one routine at a time. Each routine that sets it must clear it on every way out,
        /// or the dialog can no longer be closed.
        /// </summary>
        [NonSerialized] public bool m_isBusy;

        protected override void Start()
        {
            base.Start();
            // A product assigned before Start is kept; otherwise the system's own is loaded.
            m_product ??= PiggyBankSystem.LoadProduct();
            // The bar stays hidden until the panel has finished showing, so its fill animation
            // starts in full view.
            if (m_barTransform != null) m_barTransform.GameObject.SetActive(false);
            if (m_descButton != null) m_descButton.OnClick.AddListener(OnDescClick);
            StartRoutine(OpenCo());
        }

        private IEnumerator OpenCo()
        {
            m_isBusy = true;
            yield return null;
            ShowNumbers();
            // Needs a bank that may be bought and a store that is ready. This is checked only
            // here, so a store that becomes ready later does not change the button while the
            // dialog is open.
            m_canBuy = PiggyBankSystem.CanBuyPiggyBank() && TavikIAP.instanceExists && TavikIAP.Instance.IsIAPInitialized();
            SetButtonLabel();
            while (!IsShowCompleted()) yield return null;
            if (m_barTransform != null) m_barTransform.GameObject.SetActive(true);
            if (m_fillImage != null)
            {
                m_fillImage.FillAmount = 0f;
                var (_, full) = PiggyBankSystem.GetCoinTarget();
                // The cast avoids integer division: 600 coins of 800 fill the bar to 0.75. The
                // clamp keeps a count above the full amount at 1.
                m_fillImage.DOFillAmount(Math.Clamp(PiggyBankSystem.GetCoin() / (float)full, 0f, 1f), 0.25f);
            }
            m_isBusy = false;
            // Hooked up last, so presses during the opening do not reach OnBuyClick.
            if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        }

        /// <summary>
        /// Reads everything afresh from PiggyBankSystem, so it serves both the opening and the
        /// refresh after a purchase. It leaves the fill to its callers, which animate it.
        /// </summary>
        private void ShowNumbers()
        {
            var (buyable, full) = PiggyBankSystem.GetCoinTarget();
            if (m_l1Label != null) m_l1Label.Text = buyable.ToString(CultureInfo.InvariantCulture);
            if (m_l2Label != null) m_l2Label.Text = full.ToString(CultureInfo.InvariantCulture);
            if (m_seperatorTransform != null && m_barTransform != null)
            {
                // The separator stands at the buyable share of the bar, for example 500 / 800 =
                // 0.625. Both anchors get the same x, so it keeps its own width, and their y
                // values are left alone.
                float x = buyable / (float)full;
                m_seperatorTransform.AnchorMin = new Vector2(x, m_seperatorTransform.AnchorMin.y);
                m_seperatorTransform.AnchorMax = new Vector2(x, m_seperatorTransform.AnchorMax.y);
            }
            if (m_coinLabel != null) m_coinLabel.Text = PiggyBankSystem.GetCoin().ToString(CultureInfo.InvariantCulture);
            // The stored level counts from 0, the shown one from 1.
            if (m_levelLabel != null) m_levelLabel.Text = (PiggyBankSystem.GetLevel() + 1).ToString(CultureInfo.InvariantCulture);
        }

        private void SetButtonLabel()
        {
            if (m_buttonLabel == null) return;
            m_buttonLabel.Text = m_canBuy ? OfferFlow.PriceText(m_product) : UiKit.Translate("Continue", "Continue");
        }

        public void OnBuyClick()
        {
            if (m_isBusy || m_completionCode != CompletionCode.None) return;
            if (!m_canBuy)
            {
                m_completionCode = CompletionCode.Close;
                return;
            }
            StartRoutine(BuyCo());
        }

        private IEnumerator BuyCo()
        {
            m_isBusy = true;
            // This purchase's own copy of the product carries the bank's coins.
            var product = PiggyBankSystem.ProductForCoins(m_product);
            // Read before the purchase, because granting the product empties the bank and the
            // answer would be lost.
            bool full = PiggyBankSystem.IsPiggyBankFull();
            var buy = new IapBuyProduct();
            yield return OfferFlow.BuyCo(this, buy, product, OrderSource.Type.PigBank, InventoryTrace.ChangedReason.PigBank);
            // A missing product counts as a failed purchase. The numbers and m_canBuy stay as they
            // were, so the player can try again.
            if (!buy.m_isSuccess || product == null)
            {
                m_isBusy = false;
                yield break;
            }
            if (full) TavikAnalytics.Instance.BuyFullPiggyBank();
            // The purchase granted the coins and emptied the bank in one save; this only shows them arriving.
            yield return OfferFlow.CollectCo(this, OfferFlow.ItemsOf(product), null, 1f, false, null, InventoryTrace.ChangedReason.PigBank, presentOnly: true);
            yield return null;
            // Granting the product has changed the bank by now, so the coins, level and thresholds
            // are read again.
            ShowNumbers();
            if (m_fillImage != null) m_fillImage.DOFillAmount(0f, 0.25f);
            // One purchase per opening: the button turns to Continue, and the next press closes
            // the dialog.
            m_canBuy = false;
            SetButtonLabel();
            m_isBusy = false;
        }

        public override void OnCloseClick()
        {
            if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
        }

        public override void OnBackKeyClick() => OnCloseClick();

        /// <summary>
        /// The null check on m_intro here is what lets DescCo use it without one.
        /// </summary>
        public void OnDescClick()
        {
            if (m_isBusy || m_completionCode != CompletionCode.None || m_intro == null) return;
            StartRoutine(DescCo());
        }

        private IEnumerator DescCo()
        {
            m_isBusy = true;
            // Show raises m_isShowing before it returns, so the wait below cannot end too early.
            m_intro!.Show(m_backgroundCanvasGroup);
            while (m_intro.m_isShowing) yield return null;
            m_isBusy = false;
        }

        /// <summary>
        /// The numbers written here (level 1, 0 coins, 500, 800) are only initial texts;
        /// ShowNumbers replaces them when the dialog opens.
        /// </summary>
        [FeaturePanel(TemplatePath)]
        public static GameObject Build() =>
            UiKit.Dialog<PiggyBankShopPanel>("PiggyBankShopPanel", UiKit.Tr("PiggyBank", "Piggy bank"), Color.Hex("#F7A1C4"), Color.Hex("#D9608F"), 900, (ui, p) =>
            {
                p.m_closeButton = ui.CloseButton();
                p.m_descButton = ui.ButtonAt("Info", "?", new Vector2(96, 96), new Vector2(-380, 0), UiKit.Blue, 0.6f);
                UiKit.Pin(p.m_descButton, new Vector2(0, 1), new Vector2(80, -75));
                ui.Box("Pig", 800, 300, () =>
                {
                    p.m_iconImage = ui.ImageAt("Piggy", OfferArt.Piggy(), 300, 300, new Vector2(-140, 0));
                    var level = ui.ImageAt("Level", PanelArt.Disc(), 130, 130, new Vector2(170, 70));
                    level.Color = UiKit.Purple;
                    ui.Under(level.Transform, () => p.m_levelLabel = UiKit.Fill(ui.Outlined("Text", "1", 64, 130, 130)));
                    ui.TextAt("LevelCaption", UiKit.Tr("Level", "Level"), 38, UiKit.DarkText, new Vector2(220, 50), new Vector2(170, -15));
                    UiKit.Pin(ui.Row("Coins", 10, () =>
                    {
                        ui.Image("Coin", PanelArt.Coin(), 70, 70);
                        p.m_coinLabel = ui.BodyText("Count", "0", 60);
                    }), new Vector2(0.5f, 0.5f), new Vector2(170, -90));
                });
                ui.BodyText("Desc", UiKit.Tr("PiggyBankDesc", "Stars you win on levels drop coins into the bank. Open it from 500 coins!"), 40, 760, 110);
                p.m_barTransform = ui.Box("Bar", 720, 120, () =>
                {
                    var track = ui.ImageAt("Track", PanelArt.Capsule(), 720, 56, new Vector2(0, 20));
                    track.Color = new Color(0.2f, 0.13f, 0.35f, 0.22f);
                    ui.Under(track.Transform, () =>
                    {
                        var fill = UiKit.Fill(ui.Image("Fill", PanelArt.BarFill(), 720, 56), 6);
                        // FillAmount crops the image only in Filled mode; Horizontal makes it grow
                        // along the bar.
                        fill.Type = ImageType.Filled;
                        fill.FillMethod = FillMethod.Horizontal;
                        fill.PreserveAspect = false;
                        fill.Color = Color.Hex("#FFC83D");
                        p.m_fillImage = fill;
                        var sep = ui.NewRect("Separator");
                        // Matches the initial labels, 500 / 800 = 0.625, until ShowNumbers moves
                        // it.
                        sep.AnchorMin = new Vector2(0.625f, 0f);
                        sep.AnchorMax = new Vector2(0.625f, 1f);
                        sep.SizeDelta = new Vector2(8, 20);
                        sep.AnchoredPosition = Vector2.zero;
                        sep.GameObject.AddComponent<Image>().Color = Color.Hex("#D9608F");
                        p.m_seperatorTransform = sep;
                        // A child of the separator, so the threshold text moves along with it.
                        ui.Under(sep, () => p.m_l1Label = ui.TextAt("Threshold", "500", 34, UiKit.DarkText, new Vector2(120, 44), new Vector2(0, -52)));
                    });
                    // The bar is 720 wide, so its right end is at 360 from the centre; 330 puts
                    // the text just inside it.
                    p.m_l2Label = ui.TextAt("Full", "800", 34, UiKit.DarkText, new Vector2(120, 44), new Vector2(330, -32));
                });
                // Built without text of its own, because the label added below is the one
                // SetButtonLabel rewrites.
                p.m_buyButton = ui.Button("Buy", "", 460, 150, UiKit.Green);
                ui.Under(p.m_buyButton.Transform, () => p.m_buttonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Continue", "Continue"), 58, 460, 150)));
                p.m_intro = PiggyBankShopNS.Intro.Build(ui, p);
            });
    }
}

namespace Tavik.PiggyBankShopNS
{
    /// <summary>The piggy bank's explanation over its dialog.</summary>
    public sealed class Intro : Behaviour
    {
        public Button? m_closeButton;
        public Image? m_backgroundImage;
        /// <summary>
        /// True from Show until the closing animation ends; the panel's DescCo polls it to know
        /// when to accept input again.
        /// </summary>
        [NonSerialized] public bool m_isShowing;
        [NonSerialized] public bool m_isCloseClick;
        private CanvasGroup? m_panelBackground;

        protected override void Start()
        {
            // The click only raises a flag, which ShowCo picks up on a later frame.
            if (m_closeButton != null) m_closeButton.OnClick.AddListener(() => m_isCloseClick = true);
        }

        public void Show(CanvasGroup? panelBackground)
        {
            m_isShowing = true;
            m_panelBackground = panelBackground;
            GameObject.SetActive(true);
            if (m_backgroundImage != null) m_backgroundImage.GameObject.SetActive(true);
            // The dialog's own background is hidden at once and faded back in by ShowCo when the
            // explanation closes.
            if (panelBackground != null) panelBackground.Alpha = 0f;
            StartRoutine(ShowCo());
        }

        private IEnumerator ShowCo()
        {
            yield return null;
            Transform.LocalScale = Vector3.one * 0.8f;
            var show = Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
            while (show.IsActive && !show.IsComplete) yield return null;
            // Drops a click made during the opening animation or left from an earlier showing, so
            // only a new one closes the explanation.
            m_isCloseClick = false;
            while (!m_isCloseClick) yield return null;
            if (m_backgroundImage != null) m_backgroundImage.DOFade(0f, 0.15f);
            if (m_panelBackground != null) m_panelBackground.DOFade(1f, 0.15f);
            var hide = Transform.DOScale(0.8f, 0.15f);
            while (hide.IsActive && !hide.IsComplete) yield return null;
            m_isShowing = false;
            // The fade left the background at alpha 0. It is set back to 1 here, or the next
            // showing would have no visible background.
            if (m_backgroundImage != null) m_backgroundImage.Color = new Color(m_backgroundImage.Color.r, m_backgroundImage.Color.g, m_backgroundImage.Color.b, 1f);
            GameObject.SetActive(false);
        }

        public static Intro Build(UiKit ui, UIPanel panel)
        {
            // Assigned inside the Layer callback, so the code after it relies on that callback
            // having run before Layer returns.
            Intro intro = null!;
            var layer = ui.Layer("Intro", () =>
            {
                var bg = UiKit.Fill(ui.Image("Background", PanelArt.RoundedPanel(Color.Hex("#FFF8EA"), Color.Hex("#F6E7CC"), 44), 900, 900));
                intro = bg.GameObject.AddComponent<Intro>();
                intro.m_backgroundImage = bg;
                ui.Under(bg.Transform, () =>
                {
                    ui.ImageAt("Piggy", OfferArt.Piggy(), 220, 220, new Vector2(0, 150));
                    ui.TextAt("Text", UiKit.Tr("PiggyBankIntro", "Win stars on levels: each star drops coins into the bank.\nBuy the bank to take every coin in it."),
                        42, UiKit.DarkText, new Vector2(760, 260), new Vector2(0, -90));
                    intro.m_closeButton = ui.ButtonAt("Ok", UiKit.Tr("OK", "OK"), new Vector2(360, 130), new Vector2(0, -260), UiKit.Green, 0.42f);
                });
            });
            layer.GameObject.SetActive(true);
            // Only the Intro object is hidden while its layer stays active, since Show switches on
            // just the Intro object and not its parent.
            intro.GameObject.SetActive(false);
            return intro;
        }
    }
}
