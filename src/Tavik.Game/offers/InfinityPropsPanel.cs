/*
 * Shows the day's booster count against three chests and lets the player claim them one at a time.
 * Build makes the widgets and binds them to the panel's fields; Start then runs StartCo, which
 * fills labels and chest looks from InfinityPropsSystem and moves the bar once the dialog is
 * shown. The Get button claims the next chest through CollectCo or, with nothing to claim, records
 * Close in m_completionCode. Counts and levels live in InfinityPropsSystem, so RefreshChests and
 * RefreshButton must run again after a claim.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.UINS
{

    /// <summary>The infinity props' dialog: the day's collected boosters toward three chests (3, 10 and 25), and
    /// the next reachable chest to open.</summary>
    public sealed class InfinityPropsPanel : UIPanel
    {
        public const string TemplatePath = "Panels/InfinityPropsPanel";

        public enum CompletionCode
        {
            None = 0,
            Close = 1,
        }

        public InfinityPropsNS.Chest[] m_chests = Array.Empty<InfinityPropsNS.Chest>();
        public Image? m_progressFillImage;
        public Label? m_progressLabel;
        public Label[] m_targetLabel = Array.Empty<Label>();
        public Label? m_getButtonLabel;
        public Button? m_getButton;
        /// <summary>
        /// True from a successful claim until the treasure chest has gone; meanwhile Get, close and
        /// back-key clicks are ignored.
        /// </summary>
        [NonSerialized] public bool m_isBusy;
        /// <summary>
        /// Leaves None once: the click handlers test for None first, so a later click cannot
        /// replace the outcome.
        /// </summary>
        [NonSerialized] public CompletionCode m_completionCode;

        /// <summary>The bar's share for a count: linear.</summary>
        public static float Curve(float share) => Math.Clamp(share, 0f, 1f);

        protected override void Start()
        {
            base.Start();
            if (m_getButton != null) m_getButton.OnClick.AddListener(OnGetClick);
            StartRoutine(StartCo());
        }

        private IEnumerator StartCo()
        {
            yield return null;
            RefreshChests();
            int collected = Math.Clamp(InfinityPropsSystem.GetCollectionCount(), 0, InfinityPropsSystem.kMaxCollection);
            if (m_progressFillImage != null) m_progressFillImage.FillAmount = 0f;
            if (m_progressLabel != null) m_progressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", collected, InfinityPropsSystem.kMaxCollection);
            // Labels are matched by position: index 0 belongs to level 1, so three labels read 3,
            // 10 and 25.
            for (int i = 0; i < m_targetLabel.Length; i++)
                m_targetLabel[i].Text = InfinityPropsSystem.GetTargetCollectionCount(i + 1).ToString(CultureInfo.InvariantCulture);
            RefreshButton();
            while (!IsShowCompleted()) yield return null;
            // The cast keeps the division in floating point: 12 of 25 fills 0.48 of the bar, where
            // integer division would give 0.
            if (m_progressFillImage != null) m_progressFillImage.DOFillAmount(Curve(collected / (float)InfinityPropsSystem.kMaxCollection), 0.25f);
        }

        /// <summary>
        /// Uses the same CanLevelUp test as OnGetClick, so the caption agrees with what a click
        /// will do.
        /// </summary>
        private void RefreshButton()
        {
            if (m_getButtonLabel != null)
                m_getButtonLabel.Text = InfinityPropsSystem.CanLevelUp() ? UiKit.Translate("Get", "Get") : UiKit.Translate("Continue", "Continue");
        }

        /// <summary>
        /// With level 1 claimed and 12 boosters collected, reachable is 2: chest 1 looks collected,
        /// chest 2 bobs and chest 3 stays closed.
        /// </summary>
        private void RefreshChests()
        {
            int claimed = InfinityPropsSystem.GetLevel();
            int reachable = InfinityPropsSystem.CollectionToLevel();
            foreach (var chest in m_chests) chest.SetLook(claimed >= chest.m_level, chest.m_level > claimed && chest.m_level <= reachable);
        }

        public void OnGetClick()
        {
            if (m_isBusy || m_completionCode != CompletionCode.None) return;
            if (InfinityPropsSystem.CanLevelUp()) StartRoutine(CollectCo());
            else m_completionCode = CompletionCode.Close;
        }

        /// <summary>
        /// Claims one level, then presents its reward. With several chests reachable, each needs
        /// its own click.
        /// </summary>
        private IEnumerator CollectCo()
        {
            yield return null;
            // The claim is tested again because a frame has passed since the click and the event
            // may have restarted. On failure the dialog is only redrawn from the current state.
            if (!InfinityPropsSystem.CollectNextReward())
            {
                RefreshChests();
                RefreshButton();
                yield break;
            }
            m_isBusy = true;
            // Read after the claim raised the level, so it names the chest just claimed: going
            // from 0 to 1 gives the reward of level 1, 5 minutes.
            int claimed = InfinityPropsSystem.GetLevel();
            var root = m_scenePanelManager != null && m_scenePanelManager.m_panelRootTransform != null ? m_scenePanelManager.m_panelRootTransform : Transform.Parent ?? Transform;
            var chest = TreasureChest.Create(root);
            if (chest != null)
            {
                // Subscribed before Show, so the handler is in place whenever the chest raises its
                // event; the save then includes the raised level.
                chest.m_onOpenEvent += GameStorage.Save;
                chest.Show(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50,
                    InfinityPropsSystem.GetReward(claimed), false, InventoryTrace.ChangedReason.InfinityProp);
            }
            yield return null;
            TavikAnalytics.Instance.UnlockInfinitePropsLevel(claimed);
            yield return null;
            // Redrawn while the treasure chest may still be up, so the dialog behind it already
            // shows the new state when it goes.
            RefreshChests();
            RefreshButton();
            while (chest != null && IsAlive(chest) && chest.m_isShow) yield return null;
            // Reached at once when no chest could be created, since the wait above ends on null.
            m_isBusy = false;
        }

        public override void OnCloseClick()
        {
            if (!m_isBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Close;
        }

        public override void OnBackKeyClick() => OnCloseClick();

        [FeaturePanel(TemplatePath)]
        public static GameObject Build() =>
            UiKit.Dialog<InfinityPropsPanel>("InfinityPropsPanel", UiKit.Tr("InfinityProps", "Unlimited boosters"), Color.Hex("#3A8FEA"), Color.Hex("#2361B8"), 920, (ui, p) =>
            {
                p.m_closeButton = ui.CloseButton();
                ui.BodyText("Desc", UiKit.Tr("InfinityPropsDesc", "Shoot boosters in levels today to open chests of unlimited boosters!"), 42, 800, 110);
                var chests = new List<InfinityPropsNS.Chest>();
                var targets = new List<Label>();
                ui.Row("Chests", 40, () =>
                {
                    // The loop order matters: level 1 lands at index 0 of both lists, which is how
                    // StartCo pairs targets with levels.
                    for (int level = 1; level <= 3; level++)
                    {
                        var box = ui.Box("Chest" + level, 220, 250);
                        var chest = box.GameObject.AddComponent<InfinityPropsNS.Chest>();
                        chest.m_level = level;
                        ui.Under(box, () =>
                        {
                            chest.m_image = ui.ImageAt("Picture", PanelArt.Chest(false), 200, 200, new Vector2(0, 30));
                            var sign = ui.ImageAt("Infinity", PanelArt.Infinity(), 80, 80, new Vector2(70, 100));
                            sign.Color = Color.Hex("#FFC83D");
                            // Left empty here because StartCo writes the number from
                            // GetTargetCollectionCount.
                            targets.Add(ui.OutlinedAt("Target", "", 48, new Vector2(200, 60), new Vector2(0, -100)));
                        });
                        chests.Add(chest);
                    }
                });
                // Copied only after the row's callback has filled the lists; taken earlier, the
                // arrays would be empty.
                p.m_chests = chests.ToArray();
                p.m_targetLabel = targets.ToArray();
                var track = ui.Image("Track", PanelArt.Capsule(), 760, 64);
                track.Color = new Color(0.2f, 0.13f, 0.35f, 0.22f);
                ui.Under(track.Transform, () =>
                {
                    var fill = UiKit.Fill(ui.Image("Fill", PanelArt.BarFill(), 760, 64), 6);
                    // FillAmount acts on the drawn width only for an image of the Filled type, so
                    // the bar depends on this setting.
                    fill.Type = ImageType.Filled;
                    fill.FillMethod = FillMethod.Horizontal;
                    fill.PreserveAspect = false;
                    fill.Color = Color.Hex("#7FD0FF");
                    p.m_progressFillImage = fill;
                    p.m_progressLabel = UiKit.Fill(ui.Outlined("Label", "0/25", 42, 760, 64));
                });
                p.m_getButton = ui.Button("Get", "", 460, 150, UiKit.Green);
                ui.Under(p.m_getButton.Transform, () => p.m_getButtonLabel = UiKit.Fill(ui.Outlined("Label", UiKit.Tr("Get", "Get"), 58, 460, 150)));
            });
    }
}

namespace Tavik.UINS.InfinityPropsNS
{
    /// <summary>One chest of the infinity props: closed, reachable (bobbing) or collected.</summary>
    public sealed class Chest : Behaviour
    {
        public int m_level;
        public Image? m_image;

        /// <summary>
        /// Can be called repeatedly on the same chest: each call sets sprite, colour, scale and
        /// motion anew. Without an image it does nothing.
        /// </summary>
        public void SetLook(bool collected, bool collectable)
        {
            if (m_image == null) return;
            m_image.Sprite = PanelArt.Chest(collected);
            m_image.Color = collected ? new Color(1f, 1f, 1f, 0.55f) : Color.white;
            // The old tween must end before the scale is reset, or it would keep driving the
            // scale; without the reset a chest stopped in mid-bob would stay enlarged.
            Tween.Kill(m_image.Transform);
            m_image.Transform.LocalScale = Vector3.one;
            if (collectable) m_image.Transform.DOScale(1.08f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
