/*
 * Puts the offers on the level map: the icons along its sides, the dialogs they open, and the
 * dialogs that open by themselves when the player arrives. An icon reads its offer's system to
 * decide whether it is visible, may unlock and shows a red dot, and most icons return one of the
 * OfferMapFlows routines for a click. Those routines open a panel, wait until its completion code
 * leaves None or its presentation ends, and in several cases refresh the icon afterwards. The
 * wheel and the chests take a lock on the map's context themselves and release it in a finally
 * block; the panels go through the map's PanelRoutineCo. Icon builders and arrival steps are
 * marked with attributes instead of being called from here.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>What a tap on the offers' map icons opens: each holds the map until its dialog has closed.</summary>
public static class OfferMapFlows
{
    private static Player? PlayerOrNull => Player.instanceExists ? Player.Instance : null;

    /// <summary>
    /// Counts as 0 while there is no player, which is below every unlock level the icons compare it
    /// with, so nothing unlocks too early.
    /// </summary>
    public static int PassedLevel => PlayerOrNull?.GetPlayerLevel_Pass() ?? 0;

    /// <summary>
    /// The three functions given to PanelRoutineCo open the panel, tell when the player is done
    /// with it, and tidy up with the panel in hand. The other panel flows here follow the same
    /// pattern.
    /// </summary>
    public static IEnumerator ShowFreeRewardCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.GetOrOpenPanel<FreeRewardPanel>(FreeRewardPanel.TemplatePath, FreeRewardPanel.Build),
            p => p.m_completionCode != FreeRewardPanel.CompletionCode.None,
            _ => Refresh<FreeRewardEntryIcon>(map));

    public static IEnumerator ShowCheckInCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.GetOrOpenPanel<CheckInPanel>(CheckInPanel.TemplatePath, CheckInPanel.Build),
            p => p.m_completionCode != CheckInPanel.CompletionCode.None,
            _ =>
            {
                // Refresh is not enough here: the icon lives only as long as there is something to
                // check in for, so both its red dot and its visibility are set again from
                // HasCheckIn once the dialog is done.
                var icon = map.m_entryIconManager?.GetEntryIcon<CheckInEntryIcon>();
                if (icon == null) return;
                icon.UpdateRedDotVisibility(map.m_levelMapContext);
                icon.SetIconActive(map.m_levelMapContext, CheckInReward.Instance.HasCheckIn, false);
            }, waitFrame: false, close: p => p.Hide());

    public static IEnumerator ShowPiggyBankCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<PiggyBankShopPanel>(PiggyBankShopPanel.TemplatePath, PiggyBankShopPanel.Build),
            p => p.m_completionCode != PiggyBankShopPanel.CompletionCode.None,
            _ => Refresh<PiggyBankEntryIcon>(map));

    public static IEnumerator ShowPromotionCo(LevelMap map, bool positive)
    {
        // Tested when the routine runs, not when it is created, so a promotion that ended in the
        // meantime opens nothing.
        if (!IAPPromotionSystem.instanceExists || !IAPPromotionSystem.Instance.HasPromotion()) yield break;
        var promotion = IAPPromotionSystem.Instance;
        yield return map.PanelRoutineCo(() =>
            {
                var manager = map.m_scenePanelManager;
                if (manager == null) return null;
                // The templates have to be registered before Templates.Load asks for one on the
                // next line.
                FeaturePanels.RegisterTemplates();
                var panel = manager.CreatePanel<PromotionPackPanel>(Templates.Load(PromotionPackPanel.TemplatePath), autoDestroy: true);
                // The product and its end date are read as the panel opens, so it shows what is
                // current then. A tap on the icon passes false for positive, the automatic pop-up
                // passes true.
                panel?.Show(promotion.GetCurrentProductId(), promotion.GetCurProductExpiredDate(), positive);
                return panel;
            },
            p => p.m_completionCode != PromotionPackPanel.CompletionCode.None,
            _ => Refresh<PromotionEntryIcon>(map));
    }

    public static IEnumerator ShowChristmasCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<ChristmasPromotionPanel>(ChristmasPromotionPanel.TemplatePath, ChristmasPromotionPanel.Build),
            p => p.m_completionCode != ChristmasPromotionPanel.CompletionCode.None);

    public static IEnumerator ShowChristmasDailyCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<ChristmasDailyRewardPanel>(ChristmasDailyRewardPanel.TemplatePath, ChristmasDailyRewardPanel.Build),
            p => p.m_completionCode != ChristmasDailyRewardPanel.CompletionCode.None);

    public static IEnumerator ShowInfinityPropsCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<InfinityPropsPanel>(InfinityPropsPanel.TemplatePath, InfinityPropsPanel.Build),
            p => p.m_completionCode != InfinityPropsPanel.CompletionCode.None);

    /// <summary>
    /// A separate overload, since a method with an optional parameter cannot be passed by name as
    /// the one-parameter function that OnMap takes.
    /// </summary>
    public static IEnumerator ShowEasterSaleCo(LevelMap map) => ShowEasterSaleCo(map, false);

    /// <summary>The Easter pack; <paramref name="payUserOnly"/> picks the paying players' pack.</summary>
    public static IEnumerator ShowEasterSaleCo(LevelMap map, bool payUserOnly) =>
        map.PanelRoutineCo(() =>
            {
                // The pack is chosen after the panel is opened but before it is handed back to the
                // map's routine; a panel that could not be opened is passed on as null.
                var panel = map.OpenPanel<EasterSalePanel>(EasterSalePanel.TemplatePath, EasterSalePanel.Build);
                panel?.SetProductType(payUserOnly);
                return panel;
            },
            p => p.m_completionCode != EasterSalePanel.CompletionCode.None);

    public static IEnumerator ShowEasterHelpCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<EasterHelpPanel>(EasterHelpPanel.TemplatePath, EasterHelpPanel.Build),
            p => p.m_completionCode != EasterHelpPanel.CompletionCode.None);

    /// <summary>The finished Easter world: a paying player's button leads on to the paying players' pack.</summary>
    public static IEnumerator ShowEasterCompleteCo(LevelMap map)
    {
        // Filled in by the last function below while the panel is still at hand. If that function
        // never runs it stays None, and no sale follows.
        var code = EasterCompletePanel.CompletionCode.None;
        bool payUser = GameStorage.GetData().isIapUser;
        yield return map.PanelRoutineCo(() =>
            {
                var panel = map.OpenPanel<EasterCompletePanel>(EasterCompletePanel.TemplatePath, EasterCompletePanel.Build);
                panel?.SetForPayUser(payUser);
                return panel;
            },
            p => p.m_completionCode != EasterCompletePanel.CompletionCode.None,
            p => code = p.m_completionCode);
        // The sale starts only after the first panel's routine has ended, so the two dialogs do
        // not overlap.
        if (code == EasterCompletePanel.CompletionCode.EasterPack) yield return ShowEasterSaleCo(map, true);
    }

    public static IEnumerator ShowEasterForeshowCo(LevelMap map) =>
        map.PanelRoutineCo(() => map.OpenPanel<EasterForeshowPanel>(EasterForeshowPanel.TemplatePath, EasterForeshowPanel.Build),
            p => p.m_completionCode != EasterForeshowPanel.CompletionCode.None);

    /// <summary>The wheel over the map; when the player runs out of coins the shop opens, then a new wheel.</summary>
    public static IEnumerator ShowSpinWheelCo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        // One round is one wheel, and perhaps a visit to the shop after it. Coming back from the
        // shop starts a new round with a fresh wheel; any other ending leaves the loop.
        while (true)
        {
            // Starts at None each round, so a wheel destroyed before it reports a result ends the
            // flow instead of repeating the last round's answer.
            var code = SpinWheel.CompletionCode.None;
            // Held while the wheel is up. The finally block gives it back on the early exit too,
            // when no wheel could be created.
            ctx.AddLock();
            try
            {
                var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
                var wheel = SpinWheel.Create(parent);
                if (wheel == null) yield break;
                wheel.Setup(map.m_camera, 50, false, false, false);
                while (EngineObject.IsAlive(wheel) && wheel.m_completionCode == SpinWheel.CompletionCode.None) yield return null;
                // The wait above also ends when the wheel is destroyed from elsewhere, so it must
                // be checked again before its result is read and it is closed.
                if (EngineObject.IsAlive(wheel))
                {
                    code = wheel.m_completionCode;
                    wheel.Close();
                }
            }
            finally { ctx.ReleaseLock(); }
            // The player may have used a free spin, so the icon's label and red dot are brought up
            // to date before the shop can open.
            Refresh<SpinWheelEntryIcon>(map);
            if (code != SpinWheel.CompletionCode.Shop) yield break;
            // A second lock for the shop, since the wheel's was released above. The two blocks are
            // separate so that each lock has exactly one release.
            ctx.AddLock();
            try
            {
                var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
                yield return ShopPanel.ShowOverCo(parent, map.m_camera, OrderSource.Type.Spin, "LevelMap");
            }
            finally { ctx.ReleaseLock(); }
        }
    }

    /// <summary>A full chest opens (its stars are taken as it opens); otherwise nothing opens here.</summary>
    public static IEnumerator PlayerClickStarChestIconCo(LevelMap map)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        try
        {
            yield return null;
            // Checked after the frame's wait, just before the chest is created. Leaving here still
            // releases the lock.
            if (!StarChestSystem.IsChestFull()) yield break;
            var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
            var chest = TreasureChest.Create(parent);
            if (chest == null) yield break;
            // Added before Show, so the opening cannot be missed. The stars are spent when the
            // chest opens and not when it appears: a chest that goes away unopened costs nothing.
            // The icon is then set from the reduced count and the new state is saved at once.
            chest.m_onOpenEvent += () =>
            {
                StarChestSystem.ConsumeStars();
                map.m_entryIconManager?.GetEntryIcon<StarChestEntryIcon>()?.SetStars(StarChestSystem.GetStars(), StarChestSystem.kStarFullNumber);
                GameStorage.Save();
            };
            chest.Show(map.m_camera, 100, StarChestSystem.GetReward(), true, InventoryTrace.ChangedReason.Star_GiftBox);
            while (EngineObject.IsAlive(chest) && chest.m_isShow) yield return null;
        }
        finally { ctx.ReleaseLock(); }
    }

    /// <summary>
    /// Updates an icon after its dialog has closed. An icon that is missing or switched off is left
    /// alone.
    /// </summary>
    private static void Refresh<T>(LevelMap map) where T : LevelMapEntryIcon
    {
        var icon = map.m_entryIconManager?.GetEntryIcon<T>();
        if (icon != null && icon.GameObject.ActiveSelf) icon.UpdateState(map.m_levelMapContext);
    }

    /// <summary>
    /// Starts a flow from the developer menu. It needs a shown map that accepts the routine;
    /// otherwise it only writes to the log.
    /// </summary>
    private static void OnMap(Func<LevelMap, IEnumerator> flow)
    {
        var map = LevelSceneManager.s_levelMap;
        if (map == null) Log.Warning("Offers: the map is not shown");
        else if (!map.StartFeatureRoutine(flow(map))) Log.Info("Offers: the map is busy");
    }

    [DeveloperAction("Offers", "Open the spin wheel")]
    private static void DebugSpinWheel() => OnMap(ShowSpinWheelCo);

    [DeveloperAction("Offers", "Open the piggy bank")]
    private static void DebugPiggy() => OnMap(ShowPiggyBankCo);

    [DeveloperAction("Offers", "Open the infinity props")]
    private static void DebugInfinity() => OnMap(ShowInfinityPropsCo);

    [DeveloperAction("Offers", "Open the Easter sale")]
    private static void DebugEasterSale() => OnMap(ShowEasterSaleCo);

    [DeveloperAction("Offers", "Open the Easter announcement")]
    private static void DebugEasterForeshow() => OnMap(ShowEasterForeshowCo);

    [DeveloperAction("Offers", "Open the Easter rules")]
    private static void DebugEasterHelp() => OnMap(ShowEasterHelpCo);

    [DeveloperAction("Offers", "Open the Easter finish")]
    private static void DebugEasterComplete() => OnMap(ShowEasterCompleteCo);

    [DeveloperAction("Offers", "Open the Christmas gift")]
    private static void DebugChristmasDaily() => OnMap(ShowChristmasDailyCo);

    /// <summary>
    /// Written as a lambda because OpenChestCo needs more than the map. It shows the star chest's
    /// reward in a chest that is not marked as a star chest, and spends no stars.
    /// </summary>
    [DeveloperAction("Offers", "Open a level chest")]
    private static void DebugLevelChest() => OnMap(map => OpenChestCo(map, StarChestSystem.GetReward(), false, InventoryTrace.ChangedReason.Level_GiftBox));

    /// <summary>
    /// Shows a chest with a reward chosen by the caller and waits until it is gone. Unlike the star
    /// chest's flow it neither checks nor takes any stars, so whatever the chest costs is the
    /// caller's to settle.
    /// </summary>
    public static IEnumerator OpenChestCo(LevelMap map, RewardContext reward, bool starChest, InventoryTrace.ChangedReason reason)
    {
        var ctx = map.m_levelMapContext;
        ctx.AddLock();
        try
        {
            yield return null;
            var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
            var chest = TreasureChest.Create(parent);
            if (chest == null) yield break;
            chest.Show(map.m_camera, 100, reward, starChest, reason);
            while (EngineObject.IsAlive(chest) && chest.m_isShow) yield return null;
        }
        finally { ctx.ReleaseLock(); }
    }

    // ---- the arrival's automatic pop-ups ----

    [MapArrivalStep(MapArrivalStage.AutoPopup, 100)]
    private static IEnumerator AutoPopupCo(LevelMap map, LevelMapStartContext context)
    {
        // The automated players meet no pop-up, as they meet no tutorial.
        if (App.s_autoplay || App.s_autoLoadLevelTestMode) yield break;
        var data = GameStorage.GetData();
        var promotionIcon = map.m_entryIconManager?.GetEntryIcon<PromotionEntryIcon>();
        // Needs the promotion unlocked, not yet popped up, and its icon on show.
        if (data.promotionPackIsUnlock && !data.autoPopupPromotionPack && promotionIcon != null && promotionIcon.GameObject.ActiveSelf)
        {
            // The first of the arrival's one-time pop-ups, ahead of the piggy bank's and the events' intros.
            yield return new WaitSeconds(0.25f);
            // Set after the pause but before the dialog, so a pop-up that is cut short, or finds
            // no promotion to show, still counts as done.
            data.autoPopupPromotionPack = true;
            yield return ShowPromotionCo(map, true);
        }
        var piggyIcon = map.m_entryIconManager?.GetEntryIcon<PiggyBankEntryIcon>();
        if (piggyIcon != null && piggyIcon.GameObject.ActiveSelf)
        {
            // The bank can pop up for two reasons: it was just unlocked and has never popped up,
            // or it is full. The first rules out the second, so a bank that is both shows once on
            // this arrival and keeps the other pop-up for a later one.
            bool first = data.piggyBankIsUnlock && data.piggyBankAutoPopup == 0;
            bool full = !first && !data.piggyBankDisableAutoPopupOnFull && PiggyBankSystem.IsPiggyBankFull();
            // Marks the full bank as announced, so later arrivals do not announce it again while
            // this flag stays set.
            if (full) data.piggyBankDisableAutoPopupOnFull = true;
            if (first || full)
            {
                yield return new WaitSeconds(0.25f);
                // Counts both kinds of pop-up. Any value above 0 means that the introduction is
                // over.
                data.piggyBankAutoPopup++;
                yield return ShowPiggyBankCo(map);
            }
        }
    }

    /// <summary>The day's gift of the bought Christmas packs, once the player is on the map.</summary>
    [MapArrivalStep(MapArrivalStage.Collection, 100)]
    private static IEnumerator ChristmasDailyStepCo(LevelMap map, LevelMapStartContext context)
    {
        // Only queues the gift with the map's launches; the lambda puts off creating the dialog's
        // routine until the map asks for it.
        if (!App.s_autoplay && !App.s_autoLoadLevelTestMode && ChristmasPromotionSystem.instanceExists && ChristmasPromotionSystem.Instance.HasDailyReward())
            map.AddLaunch(10, entry => ShowChristmasDailyCo(map));
        // Nothing to wait for. The statement makes this method an iterator, which an arrival step
        // must return.
        yield break;
    }
}

/// <summary>
/// The free reward's icon. It reads "Free" while a reward is waiting, and counts down to the next
/// one when none is and its date is known.
/// </summary>
public sealed class FreeRewardEntryIcon : LevelMapEntryIcon
{
    public enum State
    {
        None = 0,
        Free = 1,
        Time = 2,
    }

    /// <summary>
    /// What the label was last set to. It starts at None, so the first update writes the text;
    /// after that "Free" is written only on a change, while the countdown is written on each
    /// update.
    /// </summary>
    [NonSerialized] public State m_state;

    /// <summary>
    /// Null until the system exists. The members below then report the icon as hidden, not
    /// unlockable and without a red dot.
    /// </summary>
    private static FreeRewardSystem? S => FreeRewardSystem.instanceExists ? FreeRewardSystem.Instance : null;

    public override bool? IsVisible(LevelMapContext context) => S != null && S.IsUnlock();

    /// <summary>
    /// True only while still locked: a player who has passed level 7 gets nothing, from level 8 on
    /// the icon unlocks.
    /// </summary>
    public override bool ShouldUnlock(LevelMapContext context) => S != null && !S.IsUnlock() && OfferMapFlows.PassedLevel >= 8;

    protected override void OnUnlock(LevelMapContext context) => S?.SetUnlock();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.ShowFreeRewardCo(map);

    public override void UpdateState(LevelMapContext context)
    {
        var s = S;
        if (s == null) return;
        bool has = s.HasFreeReward();
        var next = s.GetMinNextFillDate();
        if (next != null && !has)
        {
            m_state = State.Time;
            // DaysOrTime rounds days up, so 1 day and 2 hours read as two days; below one day it
            // shows hours, minutes and seconds.
            if (m_label != null) m_label.Text = OfferFlow.DaysOrTime(next.Value - Clock.Now);
            SetRedDot(false);
        }
        else if (m_state != State.Free)
        {
            m_state = State.Free;
            if (m_label != null) m_label.Text = UiKit.Translate("Free", "Free");
        }
        UpdateRedDotVisibility(context);
    }

    public override void UpdateRedDotVisibility(LevelMapContext context) => SetRedDot(S != null && S.HasFreeReward());

    public override void OnTickLong(LevelMapContext context) => UpdateState(context);

    [MapEntryIcon(MapIconSide.Left, 100)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<FreeRewardEntryIcon>(bar, "FreeRewardEntryIcon", OfferArt.Gift(), UiKit.Orange, UiKit.Tr("Free", "Free"));
}

/// <summary>
/// The spin wheel's icon, visible before it is unlocked too. UpdateView does all the work: it swaps
/// the turning picture for the grey one, and chooses between a free spin, a paid one and a
/// countdown.
/// </summary>
public sealed class SpinWheelEntryIcon : LevelMapEntryIcon
{
    public enum State
    {
        None = 0,
        Free = 1,
        Spin = 2,
        Time = 3,
    }

    /// <summary>
    /// Build fills in these two, and UpdateView shows exactly one of them. Either may be null, in
    /// which case it is skipped.
    /// </summary>
    public GameObject? m_normalStateGameObject;
    public GameObject? m_lockedStateGameObject;
    [NonSerialized] public State m_state;

    private static SpinWheelSystem? S => SpinWheelSystem.instanceExists ? SpinWheelSystem.Instance : null;

    public override bool? IsVisible(LevelMapContext context) => true;

    public override bool ShouldUnlock(LevelMapContext context) => S != null && !S.IsUnlock() && OfferMapFlows.PassedLevel >= 20;

    protected override void OnUnlock(LevelMapContext context) => S?.SetUnlock();

    /// <summary>
    /// A locked wheel has no click routine, in line with the button that UpdateView makes
    /// unresponsive.
    /// </summary>
    public override IEnumerator? CreateClickRoutine(LevelMap map) => S != null && S.IsUnlock() ? OfferMapFlows.ShowSpinWheelCo(map) : null;

    public override IEnumerable<EntryIconTutorial> GetArrivalTutorials(LevelMapContext context, bool unlockedNow) =>
        // On the arrival that unlocks the wheel, however far past its level the player has come.
        unlockedNow ? new[] { new EntryIconTutorial(true, null) } : Array.Empty<EntryIconTutorial>();

    public override void UpdateState(LevelMapContext context) => UpdateView(context);

    public override void OnTickLong(LevelMapContext context) => UpdateView(context);

    private void UpdateView(LevelMapContext context)
    {
        var s = S;
        bool unlocked = s != null && s.IsUnlock();
        if (m_button != null) m_button.Interactable = unlocked;
        if (m_normalStateGameObject != null) m_normalStateGameObject.SetActive(unlocked);
        if (m_lockedStateGameObject != null) m_lockedStateGameObject.SetActive(!unlocked);
        if (!unlocked)
        {
            if (m_label != null) m_label.Text = UiKit.Translate("Locked", "Locked");
            SetRedDot(false);
            return;
        }
        if (s!.HasFreeVideo() || s.HasFreeSpin())
        {
            // A free video counts as free only if a reward video can be shown now. With a free
            // video due, none to show and no free spin, the icon reads "Spin" and has no red dot.
            var wanted = context.hasRewardVideo || s.HasFreeSpin() ? State.Free : State.Spin;
            // The label and the red dot already match, so the long tick does not write them again.
            if (m_state == wanted) return;
            m_state = wanted;
            if (m_label != null) m_label.Text = wanted == State.Free ? UiKit.Translate("Free", "Free") : UiKit.Translate("Spin", "Spin");
            SetRedDot(wanted == State.Free);
            return;
        }
        // Nothing is free, so the time to the next free video is written on each call. Setting the
        // state here also makes the branch above write its label again once something is free.
        m_state = State.Time;
        if (m_label != null) m_label.Text = OfferFlow.HoursText(s.NextFreeVideoTimeSpan());
        SetRedDot(false);
    }

    public override void UpdateRedDotVisibility(LevelMapContext context)
    {
        var s = S;
        // The && binds tighter than the ||: a free spin is enough by itself, a free video needs a
        // video to show. This is the same condition under which UpdateView sets the state to Free.
        SetRedDot(s != null && s.IsUnlock() && (s.HasFreeSpin() || s.HasFreeVideo() && context.hasRewardVideo));
    }

    [MapEntryIcon(MapIconSide.Left, 200)]
    private static LevelMapEntryIcon Build(Transform bar)
    {
        var icon = EntryIconBuilder.Create<SpinWheelEntryIcon>(bar, "SpinWheelEntryIcon", OfferArt.Wheel(8, 256), UiKit.Purple, UiKit.Tr("Spin", "Spin"), shown: true);
        icon.m_iconName = EntryIconName.Spin;
        var picture = icon.Transform.Find("Picture");
        if (picture != null)
        {
            icon.m_normalStateGameObject = picture.GameObject;
            // Added to the picture alone, so the label stays upright and the grey wheel of the
            // locked state stands still.
            picture.GameObject.AddComponent<UISpinWheelIconRotation>();
        }
        var ui = new UiKit(icon.Transform);
        var locked = ui.ImageAt("Locked", OfferArt.Wheel(8, 256), EntryIconBuilder.kIconSize * 0.7f, new Vector2(0, 22));
        locked.Color = new Color(0.55f, 0.55f, 0.6f, 1f);
        icon.m_lockedStateGameObject = locked.GameObject;
        // Hidden until UpdateView finds the wheel locked.
        locked.GameObject.SetActive(false);
        return icon;
    }
}

/// <summary>Turns the spin-wheel icon's picture round every 8 s while it is shown.</summary>
public sealed class UISpinWheelIconRotation : Behaviour
{
    /// <summary>
    /// Kept so that OnDisable can end the tween, which repeats without end.
    /// </summary>
    private Tween? m_turn;

    /// <summary>
    /// A new tween each time the picture is shown. FastBeyond360 keeps the full turn from being
    /// shortened to no turn at all, and the linear easing hides the point where one round joins the
    /// next.
    /// </summary>
    protected override void OnEnable() =>
        m_turn = Transform.DOLocalRotate(new Vector3(0, 0, -360), 8f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

    protected override void OnDisable() => m_turn?.Kill();
}

/// <summary>
/// The check-in's icon. HasCheckIn decides both its visibility and its red dot, so once the day's
/// check-in is done ShowCheckInCo takes it off the map.
/// </summary>
public sealed class CheckInEntryIcon : LevelMapEntryIcon
{
    public override bool? IsVisible(LevelMapContext context) => CheckInReward.Instance.HasCheckIn;

    public override bool ShouldUnlock(LevelMapContext context) => !GameStorage.GetData().checkInIsUnlock && OfferMapFlows.PassedLevel >= 1;

    protected override void OnUnlock(LevelMapContext context) => GameStorage.GetData().checkInIsUnlock = true;

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.ShowCheckInCo(map);

    public override void UpdateState(LevelMapContext context) => UpdateRedDotVisibility(context);

    public override void UpdateRedDotVisibility(LevelMapContext context) => SetRedDot(CheckInReward.Instance.HasCheckIn);

    [MapEntryIcon(MapIconSide.Left, 300)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<CheckInEntryIcon>(bar, "CheckInEntryIcon", OfferArt.Calendar(), UiKit.Green, UiKit.Tr("DailyCheckIn", "Daily reward"));
}

/// <summary>
/// The star chest's icon: a bar that fills with stars and a label that turns to "Full". Its values
/// come through SetStars, from UpdateState or from the chest's opening.
/// </summary>
public sealed class StarChestEntryIcon : LevelMapEntryIcon
{
    public enum State
    {
        None = 0,
        Collect = 1,
        Open = 2,
    }

    [NonSerialized] public int m_starCount;
    [NonSerialized] public int m_fullStarCount = StarChestSystem.kStarFullNumber;
    [NonSerialized] public State m_state;
    public Image? m_progressFillImage;

    public override bool? IsVisible(LevelMapContext context) => StarChestSystem.IsUnlock();

    public override bool ShouldUnlock(LevelMapContext context) => !StarChestSystem.IsUnlock() && OfferMapFlows.PassedLevel >= 3000000;

    protected override void OnUnlock(LevelMapContext context) => StarChestSystem.SetUnlock();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.PlayerClickStarChestIconCo(map);

    /// <summary>
    /// Forgets the last state, so the next SetStars draws a full chest again instead of returning
    /// early.
    /// </summary>
    protected override void OnEnable() => m_state = State.None;

    public override void UpdateState(LevelMapContext context) => SetStars(StarChestSystem.GetStars(), StarChestSystem.kStarFullNumber);

    /// <summary>
    /// With 12 of 20 stars the bar is at 0.6 and the label reads "12/20"; with 25 of 20 the bar
    /// stops at 1, the label reads "Full" and the red dot shows. A target of 0 counts as full and
    /// is never divided by.
    /// </summary>
    public void SetStars(int stars, int fullStars)
    {
        m_starCount = stars;
        m_fullStarCount = fullStars;
        bool full = stars >= fullStars;
        // A full chest that is already drawn needs no new text, even if more stars come in; the
        // counts above are stored all the same.
        if (full && m_state == State.Open) return;
        m_state = full ? State.Open : State.Collect;
        if (m_progressFillImage != null) m_progressFillImage.FillAmount = fullStars > 0 ? Math.Clamp(stars / (float)fullStars, 0f, 1f) : 1f;
        if (m_label != null) m_label.Text = full ? UiKit.Translate("Full", "Full") : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", stars, fullStars);
        SetRedDot(full);
    }

    [MapEntryIcon(MapIconSide.Right, 200)]
    private static LevelMapEntryIcon Build(Transform bar)
    {
        var icon = EntryIconBuilder.Create<StarChestEntryIcon>(bar, "StarChestEntryIcon", PanelArt.Chest(false), PanelArt.kGold, "0/20");
        icon.m_iconName = EntryIconName.StarChest;
        icon.m_progressFillImage = EntryIconBuilder.AddFillBar(icon, PanelArt.kGold);
        return icon;
    }
}

public sealed class LevelChestEntryIcon : LevelMapEntryIcon
{
    public Image? m_fillImage;

    public override bool? IsVisible(LevelMapContext context) => false;

    public override void UpdateState(LevelMapContext context)
    {
        // A target of 0 means there is no further chest to work towards: the bar is full and the
        // label says so in place of "0/0".
        var (fraction, done, target) = LevelChestSystem.GetProgress(LevelChestSystem.GetLevel());
        if (m_fillImage != null) m_fillImage.FillAmount = target == 0 ? 1f : fraction;
        if (m_label != null) m_label.Text = target == 0 ? UiKit.Translate("Completed", "Completed") : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, target);
    }

    [MapEntryIcon(MapIconSide.Right, 210)]
    private static LevelMapEntryIcon Build(Transform bar)
    {
        var icon = EntryIconBuilder.Create<LevelChestEntryIcon>(bar, "LevelChestEntryIcon", PanelArt.Chest(false), UiKit.Orange, "0/8");
        icon.m_iconName = EntryIconName.LevelChest;
        icon.m_fillImage = EntryIconBuilder.AddFillBar(icon, UiKit.Orange);
        return icon;
    }
}

public sealed class PiggyBankEntryIcon : LevelMapEntryIcon
{
    public Image? m_progressFillImage;

    // The bank is present in full, but its icon stays hidden: no flow credits it.
    public override bool? IsVisible(LevelMapContext context) => false;

    public override bool ShouldUnlock(LevelMapContext context) => !PiggyBankSystem.IsUnlock() && OfferMapFlows.PassedLevel >= 100000;

    protected override void OnUnlock(LevelMapContext context) => PiggyBankSystem.SetUnlock();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.ShowPiggyBankCo(map);

    public override void UpdateState(LevelMapContext context)
    {
        // Only the first amount, the one at which the bank can be bought, matters to the icon.
        var (buyable, _) = PiggyBankSystem.GetCoinTarget();
        // With 750 coins of 3000 the bar is at 0.25 and the label reads "750"; from 3000 on the
        // label reads "Open". An amount of 0 or less counts as reached, which also avoids dividing
        // by it.
        float x = buyable > 0 ? Math.Clamp(PiggyBankSystem.GetCoin() / (float)buyable, 0f, 1f) : 1f;
        if (m_progressFillImage != null) m_progressFillImage.FillAmount = x;
        if (m_label != null) m_label.Text = x >= 1f ? UiKit.Translate("Open", "Open") : PiggyBankSystem.GetCoin().ToString(CultureInfo.InvariantCulture);
    }

    [MapEntryIcon(MapIconSide.Right, 300)]
    private static LevelMapEntryIcon Build(Transform bar)
    {
        var icon = EntryIconBuilder.Create<PiggyBankEntryIcon>(bar, "PiggyBankEntryIcon", OfferArt.Piggy(), Color.Hex("#F7A1C4"), "0");
        icon.m_progressFillImage = EntryIconBuilder.AddFillBar(icon, PanelArt.kGold);
        return icon;
    }
}

/// <summary>
/// The promotion pack's icon: a countdown to the end of the current product and a badge with its
/// bonus. It needs both the unlock and a product, and removes itself when the product runs out.
/// </summary>
public sealed class PromotionEntryIcon : LevelMapEntryIcon
{
    /// <summary>The current product's bonus, on a badge over the icon's shoulder.</summary>
    public Label? m_moreLabel;

    private static IAPPromotionSystem? S => IAPPromotionSystem.instanceExists ? IAPPromotionSystem.Instance : null;

    public override bool? IsVisible(LevelMapContext context) => S != null && S.IsPromotionUnlock() && S.HasProduct();

    public override bool ShouldUnlock(LevelMapContext context) => S != null && !S.IsPromotionUnlock() && OfferMapFlows.PassedLevel >= 12;

    protected override void OnUnlock(LevelMapContext context) => S?.SetPromotionUnlock();

    /// <summary>
    /// Unlocks here and passes false on, so the base does not treat the call as an unlock again.
    /// The product is looked up after the unlock, and without one the icon stays off whatever the
    /// caller asked for.
    /// </summary>
    public override void SetIconActive(LevelMapContext context, bool active, bool causeByUnlock)
    {
        if (causeByUnlock) OnUnlock(context);
        base.SetIconActive(context, active && S != null && S.HasProduct(), false);
    }

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.ShowPromotionCo(map, false);

    public override void UpdateState(LevelMapContext context)
    {
        var s = S;
        if (s == null) return;
        // An end that has passed reads "00:00:00", as DaysOrTime does not count below zero.
        if (m_label != null) m_label.Text = OfferFlow.DaysOrTime(s.GetCurProductExpiredDate() - Clock.Now);
        var product = s.GetCurrentProduct();
        // The rate starts at -1 in m_moreRateShown, so a first product with a rate of 0 is written
        // too.
        if (m_moreLabel != null && product != null && m_moreRateShown != product.moreRate)
        {
            m_moreRateShown = product.moreRate;
            m_moreLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}%\nMore", product.moreRate);
        }
    }

    // The bonus written last, so the long tick does not write the same text again.
    [NonSerialized] private int m_moreRateShown = -1;

    public override void OnTickLong(LevelMapContext context)
    {
        var s = S;
        // The product can run out while the map is open, so the tick checks for it and switches
        // the icon off.
        if (s != null && s.GetCurrentProduct() != null) UpdateState(context);
        else GameObject.SetActive(false);
    }

    [MapEntryIcon(MapIconSide.Right, 100)]
    private static LevelMapEntryIcon Build(Transform bar)
    {
        var icon = EntryIconBuilder.Create<PromotionEntryIcon>(bar, "PromotionEntryIcon", PanelArt.Chest(true), UiKit.Red, "00:00:00");
        var ui = new UiKit(icon.Transform);
        var badge = ui.ImageAt("MoreBadge", PanelArt.Disc(), new Vector2(96, 96), new Vector2(-44, 66));
        badge.Color = UiKit.Orange;
        // Placed under the badge and not the icon, so text and disc stay together. It is empty
        // until UpdateState knows the product.
        icon.m_moreLabel = new UiKit(badge.Transform).OutlinedAt("More", "", 27, new Vector2(92, 76), Vector2.zero);
        icon.m_moreLabel.LineSpacing = 0.85f;
        return icon;
    }
}

/// <summary>
/// The Christmas sale's icon, shown while the sale is active: days, then hours and minutes to its
/// end, and a red dot while a daily gift is waiting. UpdateState and the long tick run the same
/// code.
/// </summary>
public sealed class ChristmasPromotionEntryIcon : LevelMapEntryIcon
{
    /// <summary>
    /// Makes the label fade in once, on the first tick that has both the system and a label.
    /// </summary>
    [NonSerialized] public bool m_timerIsInited;
    /// <summary>
    /// The value and format behind the text on show. The format is compared by reference, so a
    /// different translation, as after a change of language, also has the text made again.
    /// </summary>
    [NonSerialized] private long m_shownValue = long.MinValue;
    [NonSerialized] private string? m_shownFormat;

    private static ChristmasPromotionSystem? S => ChristmasPromotionSystem.instanceExists ? ChristmasPromotionSystem.Instance : null;

    public override bool? IsVisible(LevelMapContext context) => S != null && S.IsActivate();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => OfferMapFlows.ShowChristmasCo(map);

    public override void UpdateState(LevelMapContext context) => OnTickLong(context);

    public override void OnTickLong(LevelMapContext context)
    {
        var s = S;
        if (s == null || m_label == null) return;
        if (!m_timerIsInited)
        {
            m_timerIsInited = true;
            m_label.Color = new Color(m_label.Color.r, m_label.Color.g, m_label.Color.b, 0f);
            m_label.DOFade(1f, 0.25f);
        }
        var r = s.m_endDate - Clock.Now;
        // Ticked every frame: the text is made again only when what it shows changes.
        var format = r < TimeSpan.Zero ? UiKit.Translate("Finished", "Finished") : r.TotalDays >= 1 ? UiKit.Translate("DaysLeft", "{0}Days") : null;
        // One number for whatever the text shows: -1 for finished, the days rounded up from one
        // day on, and from -2 downwards the minutes left below that. 5 hours 7 minutes gives -2 -
        // 307 = -309, and 0 minutes gives -2, so the three ranges never meet.
        long shown = r < TimeSpan.Zero ? -1 : r.TotalDays >= 1 ? (long)Math.Ceiling(r.TotalDays) : -2 - (r.Hours * 60 + r.Minutes);
        if (shown != m_shownValue || !ReferenceEquals(format, m_shownFormat) || m_label.Text.Length == 0)
        {
            m_shownValue = shown;
            m_shownFormat = format;
            // The three cases match those of the format above, which is null only in the last one.
            // 5 hours 7 minutes reads "05H 07M", and 2 days 3 hours is shown as 3 days.
            m_label.Text = r < TimeSpan.Zero ? format!
                : r.TotalDays >= 1 ? string.Format(CultureInfo.InvariantCulture, format!, (int)Math.Ceiling(r.TotalDays))
                : string.Format(CultureInfo.InvariantCulture, "{0:D2}H {1:D2}M", r.Hours, r.Minutes);
        }
        // Outside the check above, since the gift can be taken while the text stays the same.
        SetRedDot(s.HasDailyReward());
    }

    [MapEntryIcon(MapIconSide.Right, 150)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<ChristmasPromotionEntryIcon>(bar, "ChristmasPromotionEntryIcon", OfferArt.Tree(), UiKit.Red, "");
}
