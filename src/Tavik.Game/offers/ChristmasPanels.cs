/*
 * Holds the two dialogs of the Christmas sales and the page that shows one pack. The sales dialog
 * links its prebuilt pages to the data of ChristmasPromotionSystem, drops those with nothing to
 * sell, and lets the player turn through the rest; a page's buy button goes back through its panel
 * to the shared Buy of PackSalePanel. The daily dialog only peeks at the rewards when it opens and
 * takes them from the system during the grant. Both count running work in m_busyCount, so each
 * increment needs its matching decrement, or input stays blocked.
 */
using System.Collections;
using System.Globalization;
using Tavik.ChristmasPromotionNS;
using Tavik.Engine;

namespace Tavik
{
    /// <summary>The Christmas sales dialog: one page per pack (the starter pack only until bought), a price, the
    /// coins paid at once and the daily reward, and the time left in the season.</summary>
    public sealed class ChristmasPromotionPanel : PackSalePanel
    {
        public const string TemplatePath = "Panels/ChristmasPromotionPanel";

        public List<ChristmasPromotionPage> m_pages = new();
        public Button? m_previousButton, m_nextButton;
        public Label? m_timerLabel;
        public CanvasGroup? m_contentGroup;
        [NonSerialized] public int m_pageIndex;
        /// <summary>
        /// Seconds until the countdown text is rebuilt. It starts at zero, so the first Update
        /// fills the label at once.
        /// </summary>
        private float m_nextRefresh;
        private bool m_finished;

        /// <summary>
        /// Null while no promotion system exists, so callers use ?. on it. In expressions inside
        /// this class, the name System means this property and not the namespace.
        /// </summary>
        private static ChristmasPromotionSystem? System => ChristmasPromotionSystem.instanceExists ? ChristmasPromotionSystem.Instance : null;

        protected override void Start()
        {
            base.Start();
            StartRoutine(StartCo());
        }

        private IEnumerator StartCo()
        {
            m_busyCount++;
            yield return null;
            if (m_contentGroup != null) m_contentGroup.Alpha = 0f;
            var s = System;
            // Loops over a copy, because pages are removed from m_pages on the way.
            foreach (var page in m_pages.ToArray())
            {
                page.m_data = s?.m_promotionData?.GetByName(page.m_name);
                page.m_panel = this;
                // && binds tighter than ||, so a page goes either because it is the starter pack
                // and already bought, or because it has no data. Without a promotion system every
                // page lacks data, and the list ends up empty.
                if (page.m_name == ChristmasPromotionName.Newbie && s != null && s.IsNewbiePackBought() || page.m_data == null)
                {
                    // Taken out of the list before it is destroyed, so ShowPage and Turn never
                    // reach a dead page.
                    m_pages.Remove(page);
                    Destroy(page.GameObject);
                    continue;
                }
                // Needs m_data, which was set above.
                page.Setup();
            }
            yield return null;
            if (m_previousButton != null) m_previousButton.OnClick.AddListener(() => Turn(-1));
            if (m_nextButton != null) m_nextButton.OnClick.AddListener(() => Turn(1));
            // Index 0 is the first page that survived, so a player who owns the starter pack
            // begins at the basic one. With no pages left this only hides the arrows.
            ShowPage(0);
            yield return null;
            if (m_contentGroup != null) m_contentGroup.DOFade(1f, 0.25f);
            m_busyCount--;
        }

        private void Turn(int step)
        {
            if (!IsIdle || m_pages.Count == 0) return;
            // Adding the count keeps the remainder from going negative when stepping back: from
            // page 0 of 3, (0 - 1 + 3) % 3 gives page 2. The check above also prevents a remainder
            // by zero.
            ShowPage((m_pageIndex + step + m_pages.Count) % m_pages.Count);
        }

        private void ShowPage(int index)
        {
            m_pageIndex = index;
            for (int i = 0; i < m_pages.Count; i++) m_pages[i].GameObject.SetActive(i == index);
            bool several = m_pages.Count > 1;
            if (m_previousButton != null) m_previousButton.GameObject.SetActive(several);
            if (m_nextButton != null) m_nextButton.GameObject.SetActive(several);
        }

        protected override void Update()
        {
            base.Update();
            if (m_timerLabel == null || m_finished) return;
            m_nextRefresh -= Time.deltaTime;
            if (m_nextRefresh > 0f) return;
            // Without a system the end date is DateTime.MinValue, which leads straight to the
            // finished text.
            var end = System?.m_endDate ?? DateTime.MinValue;
            var r = end - Clock.Now;
            if (r < TimeSpan.Zero)
            {
                m_timerLabel.Text = UiKit.Translate("Finished", "Finished");
                // Ends the refreshing for the life of this panel, so a later change of the end
                // date is not picked up.
                m_finished = true;
            }
            else if (r.TotalDays >= 1)
            {
                // Rounds up, so 2.3 days left reads as 3. A text in whole days changes rarely,
                // which is why the next refresh is an hour away.
                m_timerLabel.Text = string.Format(CultureInfo.InvariantCulture, UiKit.Translate("DaysLeft", "{0}Days"), (int)MathF.Ceiling((float)r.TotalDays));
                m_nextRefresh = 3600f;
            }
            else
            {
                // Less than a day is left here, so Hours loses nothing: 5 hours and 7 minutes give
                // "05H 07M".
                m_timerLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}H {1:D2}M", r.Hours, r.Minutes);
                m_nextRefresh = 0.2f;
            }
        }

        public void OnBuyClick(ChristmasPromotionPage page) => Buy(page.m_data?.product, InventoryTrace.ChangedReason.Christmas);

        [FeaturePanel(TemplatePath)]
        public static GameObject Build() =>
            UiKit.Dialog<ChristmasPromotionPanel>("ChristmasPromotionPanel", UiKit.Tr("ChristmasSale", "Christmas sale"), Color.Hex("#E8413C"), Color.Hex("#A8231F"), 940, (ui, p) =>
            {
                p.m_closeButton = ui.CloseButton();
                var content = ui.Box("Pages", 860, 700, () =>
                {
                    // This order is the order in which the arrows turn the pages.
                    foreach (var name in new[] { ChristmasPromotionName.Newbie, ChristmasPromotionName.Basic, ChristmasPromotionName.Enhance })
                        p.m_pages.Add(ChristmasPromotionPage.Build(ui, name));
                    p.m_previousButton = ui.ButtonAt("Previous", "<", new Vector2(90, 110), new Vector2(-400, 0), UiKit.Blue, 0.6f);
                    p.m_nextButton = ui.ButtonAt("Next", ">", new Vector2(90, 110), new Vector2(400, 0), UiKit.Blue, 0.6f);
                });
                // Covers the pages and both arrows, so StartCo can keep them invisible until the
                // unsold pages are sorted out, then fade them in together.
                p.m_contentGroup = content.GameObject.AddComponent<CanvasGroup>();
                ui.Row("Timer", 14, () =>
                {
                    ui.BodyText("Ends", UiKit.Tr("EndsIn", "Ends in"), 44);
                    p.m_timerLabel = ui.BodyText("Time", "", 48, 260, 60);
                });
            });
    }

    /// <summary>The daily reward of the bought Christmas packs. The day's rewards are taken when the player
    /// collects them, not when the dialog opens.</summary>
    public sealed class ChristmasDailyRewardPanel : UIPanel
    {
        public const string TemplatePath = "Panels/ChristmasDailyRewardPanel";

        public enum CompletionCode
        {
            None = 0,
            Collected = 1,
        }

        public List<GameItemView> m_gameItemViews = new();
        public Button? m_collectButton;
        public CanvasGroup? m_containerCanvasGroup;
        [NonSerialized] public List<GameItemValue> m_items = new();
        /// <summary>
        /// Above zero while StartCo or CollectCo is at work; OnCollectClick does nothing then.
        /// </summary>
        [NonSerialized] public int m_busyCount;
        [NonSerialized] public CompletionCode m_completionCode;

        protected override void Start()
        {
            base.Start();
            StartRoutine(StartCo());
        }

        private IEnumerator StartCo()
        {
            m_busyCount++;
            if (m_containerCanvasGroup != null) m_containerCanvasGroup.Alpha = 0f;
            yield return null;
            foreach (var v in m_gameItemViews) v.GameObject.SetActive(false);
            yield return null;
            // Peeking leaves the rewards with the system, so a dialog that is closed before
            // collecting has not used them up.
            m_items = ChristmasPromotionSystem.instanceExists ? ChristmasPromotionSystem.Instance.PeekReward() : new List<GameItemValue>();
            yield return null;
            // Stops at the shorter of the two lists. Views without an item stay hidden, and items
            // beyond the last view are not drawn but are still in m_items, which CollectCo passes
            // on whole.
            for (int i = 0; i < m_items.Count && i < m_gameItemViews.Count; i++)
            {
                var view = m_gameItemViews[i];
                var item = m_items[i];
                view.GameObject.SetActive(true);
                if (view.m_icon != null) view.m_icon.Sprite = PanelArt.ItemIcon(item.item!.itemName);
                if (view.m_countLabel != null) view.m_countLabel.Text = OfferFlow.CountText(item.item!.itemName, item.value);
            }
            yield return null;
            if (m_containerCanvasGroup != null) m_containerCanvasGroup.DOFade(1f, 0.25f);
            m_busyCount--;
            // Connected last, so the button has no effect until the items are filled in.
            if (m_collectButton != null) m_collectButton.OnClick.AddListener(OnCollectClick);
        }

        public void OnCollectClick()
        {
            if (m_busyCount > 0 || m_completionCode != CompletionCode.None) return;
            StartRoutine(CollectCo());
        }

        private IEnumerator CollectCo()
        {
            m_busyCount++;
            // Looked up before the collection starts and may be null; the grant callback then
            // skips GetReward.
            var s = ChristmasPromotionSystem.instanceExists ? ChristmasPromotionSystem.Instance : null;
            List<GameItemValue> items = new();
            // Taken and granted in one save.
            yield return OfferFlow.CollectCo(this, m_items, null, 1f, false, null, InventoryTrace.ChangedReason.Christmas,
                onGrant: () => items = s?.GetReward() ?? new List<GameItemValue>());
            m_busyCount--;
            // Set only after the whole collection has run. From then on OnCollectClick ignores
            // clicks, so the same m_items can't be handed out twice by this panel.
            m_completionCode = CompletionCode.Collected;
        }

        /// <summary>
        /// Deliberately empty: a close click must not end the dialog, and m_completionCode changes
        /// only through collecting.
        /// </summary>
        public override void OnCloseClick() { }

        [FeaturePanel(TemplatePath)]
        public static GameObject Build() =>
            UiKit.Dialog<ChristmasDailyRewardPanel>("ChristmasDailyRewardPanel", UiKit.Tr("ChristmasDaily", "Christmas gift"), Color.Hex("#E8413C"), Color.Hex("#A8231F"), 900, (ui, p) =>
            {
                ui.Image("Tree", OfferArt.Tree(), 220, 220);
                var row = ui.Row("Items", 20, () =>
                {
                    for (int i = 0; i < 4; i++)
                    {
                        var box = ui.Box("Item" + i, 180, 220);
                        var view = box.GameObject.AddComponent<GameItemView>();
                        ui.Under(box, () =>
                        {
                            view.m_icon = ui.ImageAt("Icon", PanelArt.Coin(), 130, 130, new Vector2(0, 30));
                            view.m_countLabel = ui.OutlinedAt("Count", "", 48, new Vector2(180, 60), new Vector2(0, -75));
                        });
                        p.m_gameItemViews.Add(view);
                    }
                });
                // Sits on the row alone, so the tree and the collect button stay visible while the
                // items are still being filled in.
                p.m_containerCanvasGroup = row.GameObject.AddComponent<CanvasGroup>();
                p.m_collectButton = ui.Button("Collect", UiKit.Tr("Collect", "Collect"), 460, 150, UiKit.Green, 0.42f);
            });
    }
}

namespace Tavik.ChristmasPromotionNS
{
    /// <summary>One pack of the Christmas sales dialog.</summary>
    public sealed class ChristmasPromotionPage : Behaviour
    {
        public ChristmasPromotionName m_name;
        public Button? m_buyButton;
        public Label? m_priceLabel, m_coinLabel, m_titleLabel;
        public List<GameItemView> m_dailyViews = new();
        [NonSerialized] public ChristmasPromotionData.PromotionData? m_data;
        [NonSerialized] public ChristmasPromotionPanel? m_panel;

        protected override void Start()
        {
            // m_panel is read at the moment of the click, so the listener may be added before the
            // panel has set it.
            if (m_buyButton != null) m_buyButton.OnClick.AddListener(() => m_panel?.OnBuyClick(this));
        }

        /// <summary>
        /// Fills the labels and daily slots from m_data, which the panel must set first. Without a
        /// product the price keeps its loading text and the coins show 0.
        /// </summary>
        public void Setup()
        {
            var product = m_data?.product;
            if (m_priceLabel != null && product != null) m_priceLabel.Text = OfferFlow.PriceText(product);
            // Adds up the coin entries only, so 500 and 200 coins beside a booster give 700. A
            // missing product ends the whole chain as null, which becomes 0.
            int coins = product?.gameItems.Where(v => v?.item?.itemName == GameItemName.Name.Coin).Sum(v => v!.value) ?? 0;
            if (m_coinLabel != null) m_coinLabel.Text = coins.ToString(CultureInfo.InvariantCulture);
            var daily = m_data?.items ?? new List<GameItemValue>();
            for (int i = 0; i < m_dailyViews.Count; i++)
            {
                var view = m_dailyViews[i];
                // A slot shows only when the pack has an entry with an item at that place. Entries
                // beyond the last slot are not drawn.
                bool shown = i < daily.Count && daily[i]?.item != null;
                view.GameObject.SetActive(shown);
                if (!shown) continue;
                if (view.m_icon != null) view.m_icon.Sprite = PanelArt.ItemIcon(daily[i].item!.itemName);
                if (view.m_countLabel != null) view.m_countLabel.Text = OfferFlow.CountText(daily[i].item!.itemName, daily[i].value);
            }
        }

        /// <summary>
        /// Builds the card with placeholder texts and icons, since the pack's data isn't known yet;
        /// Setup replaces them later.
        /// </summary>
        public static ChristmasPromotionPage Build(UiKit ui, ChristmasPromotionName name)
        {
            ChristmasPromotionPage page = null!;
            var card = ui.ImageAt(name.ToString(), PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F3E6CF"), 36), 680, 680, Vector2.zero);
            // The component is added before the children are built, because the callback below
            // stores its labels and buttons in it.
            page = card.GameObject.AddComponent<ChristmasPromotionPage>();
            page.m_name = name;
            ui.Under(card.Transform, () =>
            {
                Term title = name switch
                {
                    ChristmasPromotionName.Newbie => UiKit.Tr("ChristmasNewbie", "Christmas starter"),
                    ChristmasPromotionName.Enhance => UiKit.Tr("ChristmasEnhance", "Christmas big pack"),
                    _ => UiKit.Tr("ChristmasBasic", "Christmas pack"),
                };
                page.m_titleLabel = ui.TextAt("Title", title, 56, UiKit.DarkText, new Vector2(640, 80), new Vector2(0, 270));
                ui.ImageAt("Tree", OfferArt.Tree(), 170, 170, new Vector2(-200, 140));
                ui.ImageAt("Coin", PanelArt.Coin(), 100, 100, new Vector2(40, 150));
                page.m_coinLabel = ui.TextAt("Coins", "0", 60, UiKit.DarkText, new Vector2(220, 80), new Vector2(190, 150));
                ui.TextAt("DailyCaption", UiKit.Tr("ChristmasDailyDesc", "Then every day for 7 days:"), 38, Color.Hex("#8A7B9C"), new Vector2(640, 56), new Vector2(0, 35));
                for (int i = 0; i < 3; i++)
                {
                    var box = ui.NewRect("Daily" + i);
                    // The slots lie at x = -200, 0 and 200; at 180 wide each, that leaves 20
                    // between neighbours.
                    box.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 170), new Vector2(-200 + i * 200, -70));
                    var view = box.GameObject.AddComponent<GameItemView>();
                    ui.Under(box, () =>
                    {
                        view.m_icon = ui.ImageAt("Icon", PanelArt.Coin(), 100, 100, new Vector2(0, 25));
                        view.m_countLabel = ui.OutlinedAt("Count", "", 42, new Vector2(180, 56), new Vector2(0, -55));
                    });
                    page.m_dailyViews.Add(view);
                }
                page.m_buyButton = ui.ButtonAt("Buy", "", new Vector2(420, 140), new Vector2(0, -240), UiKit.Green);
                ui.Under(page.m_buyButton.Transform, () => page.m_priceLabel = UiKit.Fill(ui.Outlined("Price", TavikIapUtility.kLoading, 54, 420, 140)));
            });
            return page;
        }
    }
}
