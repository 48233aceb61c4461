/*
 * Runs the endless treasure panel, from the cards sliding in to the claim of the last pack. A tap
 * on a card's button reaches the manager, which turns away locked cards and raises an event; the
 * panel checks that it is neither busy nor closing and calls the manager's claim routine. That
 * routine grants a free pack or buys a paid one, saves, then animates. The manager's m_cards runs
 * from top to bottom with the hidden spare last, one entry more than m_cardSlots. InitSlots must
 * run before the slots are read.
 */
using System.Collections;
using Tavik.EndlessTreasureNS;
using Tavik.Engine;

namespace Tavik.UINS.EndlessTreasureNS;

/// <summary>The endless treasure: the run's packs as a column of cards, the next pack on top. Only the top
/// card can be claimed; a paid pack is bought first. After a claim the column moves up one card and a spare
/// card brings the next pack in at the bottom. Closes itself when the last pack has been claimed.</summary>
public sealed class EndlessTreasurePanel : UIPanel
{
    public const string TemplatePath = "Panels/EndlessTreasurePanel";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    public EndlessTreasureUI_Manager? m_manager;
    public Label? m_timerLabel;
    /// <summary>
    /// Closing is only recorded here. Once this is set, further closes, claims and connection
    /// notices are ignored.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public int m_busyCount;
    private float m_timerRefresh;

    [AppPanel(TemplatePath)]
    private static GameObject Build() => EndlessTreasurePanelBuilder.Build();

    /// <summary>
    /// Covers the manager's locks as well as the panel's own. The manager's IsBusy does not see the
    /// panel's, which is why the event handlers below test again.
    /// </summary>
    public bool IsBusy() => m_busyCount > 0 || (m_manager != null && m_manager.IsBusy());
    /// <summary>
    /// A count and not a flag, so overlapping routines can each hold the lock; every AddLock needs
    /// its own ReleaseLock.
    /// </summary>
    public void AddLock() => m_busyCount++;
    public void ReleaseLock() => m_busyCount--;

    /// <summary>
    /// Reads the slots while the cards still stand where they were built, and keeps the canvas
    /// hidden until OpenCo has filled them.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        m_manager?.InitSlots();
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_manager != null)
        {
            // Has no effect if OnInstantiateFromPrefab has already done it.
            m_manager.InitSlots();
            m_manager.m_onCollectEvent += OnCollectPack;
            m_manager.m_onAllCollectionCompletedEvent += OnAllCollectionCompleted;
            m_manager.m_onNoConnectionEvent += OnNoConnection;
        }
        StartRoutine(OpenCo());
    }

    /// <summary>
    /// The order matters: UpdateUI puts the cards on their slots, the prepare step shifts them from
    /// there, and only then is the canvas shown. Shown earlier, the cards would be seen at rest
    /// before sliding in.
    /// </summary>
    private IEnumerator OpenCo()
    {
        AddLock();
        yield return null;
        m_manager?.UpdateUI();
        m_manager?.PrepareAnimationScreenIn();
        if (m_canvas != null) m_canvas.Enabled = true;
        m_manager?.AnimateScreenIn();
        ReleaseLock();
    }

    protected override void Update()
    {
        base.Update();
        // Starts at zero, so the first update fills the label and later ones do so once a second.
        // While the label or the system is missing, the countdown stays at or below zero and each
        // frame tries again.
        m_timerRefresh -= Time.DeltaTime;
        if (m_timerRefresh > 0 || m_timerLabel == null || !EndlessTreasureSystem.instanceExists) return;
        m_timerRefresh = 1f;
        var end = EndlessTreasureSystem.Instance.GetCurActivityExpiredDate();
        m_timerLabel.Text = end == null ? "" : EventTimeText.Left(end.Value - Clock.Now);
    }

    public override void OnCloseClick()
    {
        if (IsBusy() || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public void OnCollectPack(EndlessTreasureUI_Card card)
    {
        if (IsBusy() || m_completionCode != CompletionCode.None || m_manager == null) return;
        m_manager.CollectPack(card);
    }

    /// <summary>
    /// Relies on the manager releasing its lock before it raises the event; under a lock this would
    /// return and the panel would not close itself.
    /// </summary>
    public void OnAllCollectionCompleted()
    {
        if (IsBusy() || m_completionCode != CompletionCode.None) return;
        m_completionCode = CompletionCode.Close;
    }

    public void OnNoConnection()
    {
        if (IsBusy() || m_completionCode != CompletionCode.None) return;
        StartRoutine(NoConnectionCo());
    }

    /// <summary>
    /// Holds the panel's lock while the dialog is up, so claims and the close button do nothing.
    /// Both ways out release it.
    /// </summary>
    private IEnumerator NoConnectionCo()
    {
        AddLock();
        yield return null;
        var template = Templates.Load(NoConnectionPanel.TemplatePath);
        var manager = m_scenePanelManager;
        NoConnectionPanel? panel = null;
        if (template != null && manager != null) panel = manager.CreatePanel<NoConnectionPanel>(template, autoDestroy: true);
        else if (template != null)
        {
            // With no scene panel manager the dialog is created under this panel, and a sorting
            // order 50 higher puts it in front.
            panel = Instantiate(template, Transform, false).GetComponent<NoConnectionPanel>();
            if (panel != null)
            {
                panel.SetupPanel(m_canvas != null ? m_canvas.WorldCamera : null, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50);
                panel.SetAutoDestroy(true);
            }
        }
        if (panel == null)
        {
            ReleaseLock();
            yield break;
        }
        panel.OpenPanel();
        while (EngineObject.IsAlive(panel) && panel.m_completionCode == NoConnectionPanel.CompletionCode.None) yield return null;
        // The wait also ends if the dialog is destroyed without an answer, so it is closed only
        // when still alive.
        if (EngineObject.IsAlive(panel)) panel.ClosePanel();
        ReleaseLock();
    }
}

/// <summary>
/// One place in the column. Its position and skin stay the same while the cards pass from slot to
/// slot.
/// </summary>
[Serializable]
public sealed class EndlessTreasureUI_CardSlotInfo
{
    public Vector2 position;
    public Color skin;
}

/// <summary>The cards of the panel and the claim sequence.</summary>
public sealed class EndlessTreasureUI_Manager : Behaviour
{
    /// <summary>
    /// The cards in their built order. m_cards starts as a copy of this list and is rotated by each
    /// claim.
    /// </summary>
    public List<EndlessTreasureUI_Card> m_originalCards = new();
    [NonSerialized] public List<EndlessTreasureUI_Card> m_cards = new();
    [NonSerialized] public int m_busyCount;
    public event Action<EndlessTreasureUI_Card>? m_onCollectEvent;
    public event Action? m_onAllCollectionCompletedEvent;
    public event Action? m_onNoConnectionEvent;
    public List<Color> m_skins = new();
    public EndlessTreasureUI_CollectEffect? m_collectEffect;
    public EndlessTreasureUI_DropLockEffect? m_dropLockEffect;
    public EndlessTreasureUI_PreviewManager? m_preview;
    public EndlessTreasureUI_ClaimEffectManager? m_claimEffect;
    [NonSerialized] public EndlessTreasureUI_CardSlotInfo[] m_cardSlots = Array.Empty<EndlessTreasureUI_CardSlotInfo>();
    private bool m_slotsInited;

    private static EndlessTreasureSystem System => EndlessTreasureSystem.Instance;

    public bool IsBusy() => m_busyCount > 0;
    public void AddLock() => m_busyCount++;
    public void ReleaseLock() => m_busyCount--;

    /// <summary>
    /// Takes the slots from where the cards stand: four cards give three slots, and the fourth
    /// card, left without one, is the spare. It runs once only, since a second run would undo the
    /// rotation of m_cards and read positions that animations have changed.
    /// </summary>
    public void InitSlots()
    {
        if (m_slotsInited) return;
        m_slotsInited = true;
        m_cards = new List<EndlessTreasureUI_Card>(m_originalCards);
        m_cardSlots = new EndlessTreasureUI_CardSlotInfo[Math.Max(0, m_cards.Count - 1)];
        foreach (var card in m_cards)
        {
            card.Init(this);
            card.GameObject.SetActive(false);
        }
        for (int i = 0; i < m_cardSlots.Length; i++)
        {
            var card = m_cards[i];
            m_cardSlots[i] = new EndlessTreasureUI_CardSlotInfo
            {
                position = card.m_rectTransform!.AnchoredPosition,
                skin = i < m_skins.Count ? m_skins[i] : Color.white,
            };
            card.SetSlotInfo(m_cardSlots[i]);
            card.SetSkin(m_cardSlots[i].skin);
        }
    }

    /// <summary>
    /// The listeners are tied to the card and not to its place, so they stay right when m_cards is
    /// rotated.
    /// </summary>
    protected override void Start()
    {
        foreach (var card in m_originalCards)
        {
            var c = card;
            if (c.m_collectButton != null) c.m_collectButton.OnClick.AddListener(() => OnCollectClick(c));
            if (c.m_treasureBox?.m_button != null) c.m_treasureBox.m_button.OnClick.AddListener(() => OnPreviewClick(c));
        }
    }

    /// <summary>
    /// Puts pack level + i on card i. With level 4, a last index of 5 and three slots, packs 4 and
    /// 5 are shown and the third card is hidden. Packs past the current level are locked.
    /// </summary>
    public void UpdateUI()
    {
        if (!EndlessTreasureSystem.instanceExists) return;
        var (level, unlocked) = System.GetLevelInfo();
        var data = System.m_data;
        for (int i = 0; i < m_cardSlots.Length; i++)
        {
            var card = m_cards[i];
            int p = level + i;
            bool active = p <= data.lastLevelIndex;
            card.GameObject.SetActive(active);
            if (!active) continue;
            card.m_rectTransform!.AnchoredPosition = m_cardSlots[i].position;
            var pack = data.packs[p];
            card.UpdateItems(p, pack.Rewards, pack.iapProduct, p > level, EndlessTreasureSystem.IsFreePack(p, unlocked, pack.iapProduct));
        }
        if (m_cards.Count > 0) m_cards[^1].GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds to the current positions, so UpdateUI has to put the cards on their slots first. The
    /// first card is shifted by 200 and the third by 300.
    /// </summary>
    public void PrepareAnimationScreenIn()
    {
        for (int k = 0; k < m_cards.Count; k++)
        {
            var rt = m_cards[k].m_rectTransform!;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.x + 200 + 50 * k, rt.AnchoredPosition.y);
        }
    }

    public void AnimateScreenIn() => StartRoutine(AnimateScreenInCo());

    private IEnumerator AnimateScreenInCo()
    {
        AddLock();
        yield return null;
        foreach (var card in m_cards)
        {
            // The spare and cards without a pack are passed over; a spare is set on its slot when
            // it comes in.
            if (!card.GameObject.ActiveSelf || card.m_slotInfo == null) continue;
            var rt = card.m_rectTransform!;
            // The time follows the distance: 200 units take 0.4 s and 300 take 0.6 s. The floor of
            // 0.05 s keeps it above zero for a card already in place.
            float distance = (rt.AnchoredPosition - card.m_slotInfo.position).magnitude;
            rt.DOAnchorPos(card.m_slotInfo.position, Math.Max(distance / 500f, 0.05f)).SetEase(Ease.OutBack);
            yield return null;
        }
        ReleaseLock();
    }

    /// <summary>
    /// A locked card answers with a shake and the hint and goes no further. Otherwise the panel
    /// decides through the event, since only it knows whether it is closing.
    /// </summary>
    public void OnCollectClick(EndlessTreasureUI_Card card)
    {
        if (IsBusy()) return;
        if (card.IsLock())
        {
            card.PlayLockHintAnimation();
            m_claimEffect?.ShowClaimEffect();
            return;
        }
        m_onCollectEvent?.Invoke(card);
    }

    public void OnPreviewClick(EndlessTreasureUI_Card card)
    {
        if (IsBusy() || m_preview == null || card.m_treasureBox?.m_signTransform == null || !EndlessTreasureSystem.instanceExists) return;
        var data = System.m_data;
        // A card that has had no pack holds -1; this test keeps the index into packs in range.
        if (card.m_level < 0 || card.m_level > data.lastLevelIndex) return;
        m_preview.ShowPreview(card.m_treasureBox.m_signTransform.Position, data.packs[card.m_level].Rewards, card.m_level);
    }

    public void CollectPack(EndlessTreasureUI_Card card) => StartRoutine(CollectPackWithIapCo(card));

    /// <summary>
    /// Claims the pack of the current level; a card showing another level is ignored. A free pack
    /// goes straight to CollectPackCo, which grants it. A paid one needs an initialised store and a
    /// connection, and if the purchase does not succeed the routine ends with the card and the run
    /// untouched by it.
    /// </summary>
    public IEnumerator CollectPackWithIapCo(EndlessTreasureUI_Card card)
    {
        var (level, unlocked) = System.GetLevelInfo();
        if (card.m_level != level) yield break;
        AddLock();
        yield return null;
        // Released before the branches, because CollectPackCo takes its own lock and the panel
        // ignores the no-connection event while the manager is busy.
        ReleaseLock();
        var pack = System.m_data.packs[level];
        if (EndlessTreasureSystem.IsFreePack(card.m_level, unlocked, pack.iapProduct))
        {
            yield return CollectPackCo(card, grant: true);
            yield break;
        }
        if (!TavikIAP.instanceExists || !TavikIAP.Instance.m_isIapInitialized || !NetworkHelper.HasInternet())
        {
            m_onNoConnectionEvent?.Invoke();
            yield break;
        }
        var buy = new IapBuyProduct();
        // The purchase grants the pack's items (its product's) and moves the run past it in its own save.
        yield return buy.BuyProductCo(pack.iapProduct, OrderSource.Type.Activity, InventoryTrace.ChangedReason.EndlessTreasure);
        Log.Info("EndlessTreasure, BuyProductCo " + (buy.m_isSuccess ? "True" : "False"));
        if (!buy.m_isSuccess) yield break;
        yield return CollectPackCo(card, grant: false);
    }

    /// <summary>
    /// CollectPackCo calls this only for a free pack; for a bought one it would give the items a
    /// second time.
    /// </summary>
    public static void GiveToPlayer(List<GameItemValue> rewards)
    {
        foreach (var v in rewards) RewardGrant.Apply(v.item, v.value, v.value, v.time, InventoryTrace.ChangedReason.EndlessTreasure);
    }

    /// <summary>
    /// Records the claim first and shows it afterwards: button and rewards, new skins and the
    /// falling lock, the claimed card shrinking, the column moving up, the spare coming in. The
    /// lock is held throughout, so a second claim cannot start while m_cards is being reordered.
    /// </summary>
    private IEnumerator CollectPackCo(EndlessTreasureUI_Card card, bool grant)
    {
        AddLock();
        yield return null;
        // Place, pack number and rewards are read before the run moves on and the cards are
        // rotated.
        int index = m_cards.IndexOf(card);
        int topPack = card.m_level;
        var rewards = System.m_data.packs[card.m_level].Rewards;
        // A bought pack moved the run on with its purchase.
        if (grant)
        {
            System.LevelUp();
            GiveToPlayer(rewards);
        }
        // The claim and the run's step are kept at once: a kill during the show neither loses nor repeats them.
        GrantSave.SaveNow();
        StartRoutine(card.AnimateButtonCheckedCo());
        yield return null;
        m_collectEffect?.Collect(rewards);
        yield return new WaitSeconds(0.5f);

        // Each visible card fades to the skin of the card above it while still in its old place,
        // so the colours fit when the column moves. The card right below the claimed one also
        // drops its lock, as its pack is now the current one.
        for (int i = index + 1; i < m_cards.Count; i++)
        {
            var below = m_cards[i];
            if (!below.GameObject.ActiveSelf || m_cards[i - 1].m_slotInfo == null) continue;
            StartRoutine(below.AnimateSkinCo(m_cards[i - 1].m_slotInfo!.skin));
            if (i == index + 1 && below.m_lockedRootTransform != null)
            {
                below.m_lockedRootTransform.GameObject.SetActive(false);
                m_dropLockEffect?.PlayDropEffect(below.m_lockedRootTransform.Position);
            }
        }
        yield return card.AnimateCollectedCo();
        yield return null;
        while (m_cards.Any(c => c.IsAnimating())) yield return null;
        // Each card takes the slot of the one above. This works because AnimateMoveUpCo changes
        // m_slotInfo only after its first yield; if it did so at once, the third card would read
        // the second card's new slot and both would head for the top.
        for (int i = 1; i < m_cards.Count; i++)
        {
            var c = m_cards[i];
            if (c.GameObject.ActiveSelf && !ReferenceEquals(c, card) && m_cards[i - 1].m_slotInfo != null) c.AnimateMoveUp(m_cards[i - 1].m_slotInfo!);
        }
        yield return null;
        // Has to come before the rotation, because it takes the last entry of m_cards as the
        // spare.
        yield return MoveHiddenCardUp(topPack);
        m_cards.RemoveAt(index);
        // The claimed card, hidden by now, becomes the spare for the next claim.
        m_cards.Add(card);
        while (m_cards.Any(c => c.IsAnimating())) yield return null;
        // Released before the event, or the panel would ignore it as busy.
        ReleaseLock();
        if (System.SolveActivityState() == EndlessTreasureActivityState.Completed) m_onAllCollectionCompletedEvent?.Invoke();
    }

    private IEnumerator MoveHiddenCardUp(int topPack)
    {
        // With four cards, three packs are on show: after a claim of pack 7 the next one to bring
        // in is 7 + 4 - 1 = 10. Past the last pack nothing comes in and the column gets shorter.
        int p = topPack + m_cards.Count - 1;
        var data = System.m_data;
        if (p > data.lastLevelIndex || m_cardSlots.Length == 0) yield break;
        var spare = m_cards[^1];
        spare.SetSlotInfo(m_cardSlots[^1]);
        var pack = data.packs[p];
        spare.UpdateItems(p, pack.Rewards, pack.iapProduct, true, EndlessTreasureSystem.IsFreePack(p, System.GetLevelInfo().unlockedLevel, pack.iapProduct));
        spare.GameObject.SetActive(true);
        yield return spare.AnimateMoveFromHiddenSpot();
    }
}

/// <summary>The box shown on a card whose pack has more rewards than cells; a tap opens the preview.</summary>
public sealed class EndlessTreasureUI_TreasureBox : Behaviour
{
    public Button? m_button;
    /// <summary>
    /// The preview's arrow points at this transform's position.
    /// </summary>
    public RectTransform? m_signTransform;
}

/// <summary>One card of the column: a pack's rewards, its claim button (free or the price), its lock.</summary>
public sealed class EndlessTreasureUI_Card : Behaviour
{
    public RectTransform? m_rectTransform;
    public RectTransform? m_rootTransform;
    public Image? m_backImage;
    public Image? m_frontImage;
    [NonSerialized] public EndlessTreasureUI_Manager? m_manager;
    public List<Image> m_itemIcons = new();
    public List<Label> m_itemCounts = new();
    public GameObject? m_itemContainerGameObject;
    public EndlessTreasureUI_TreasureBox? m_treasureBox;
    /// <summary>
    /// The card's current place in the column; null on the first spare until it comes in.
    /// </summary>
    [NonSerialized] public EndlessTreasureUI_CardSlotInfo? m_slotInfo;
    public Button? m_collectButton;
    public GameObject? m_freeLabelGameObject;
    public Label? m_priceLabel;
    public RectTransform? m_lockedRootTransform;
    public RectTransform? m_checkImageTransform;
    /// <summary>
    /// Animations running on this card. The claim routine waits until no card has any before it
    /// goes on, so each raise needs a matching drop.
    /// </summary>
    [NonSerialized] public int m_animatingCount;
    [NonSerialized] public int m_level = -1;
    [NonSerialized] public int m_lockShakeCount;

    public void Init(EndlessTreasureUI_Manager manager) => m_manager = manager;
    public void SetSlotInfo(EndlessTreasureUI_CardSlotInfo slot) => m_slotInfo = slot;
    public bool IsLock() => m_lockedRootTransform != null && m_lockedRootTransform.GameObject.ActiveSelf;
    public bool IsAnimating() => m_animatingCount > 0;

    /// <summary>
    /// Fills the card for a pack and clears what an earlier claim left on it, since cards are
    /// reused. With three item cells, three rewards are shown one by one and four are shown as the
    /// box.
    /// </summary>
    public void UpdateItems(int level, List<GameItemValue> rewards, TavikIAPProduct? product, bool isLocked, bool isFree)
    {
        m_level = level;
        bool box = m_itemIcons.Count < rewards.Count;
        if (m_itemContainerGameObject != null) m_itemContainerGameObject.SetActive(!box);
        if (m_treasureBox != null) m_treasureBox.GameObject.SetActive(box);
        if (!box)
        {
            for (int i = 0; i < m_itemIcons.Count; i++)
            {
                bool shown = i < rewards.Count;
                // The icon's parent is switched, so an unused cell goes as a whole.
                var cell = m_itemIcons[i].Transform.Parent!.GameObject;
                cell.SetActive(shown);
                if (!shown) continue;
                var kind = rewards[i].item != null ? rewards[i].item!.itemName : GameItemName.Name.None;
                m_itemIcons[i].Sprite = PanelArt.ItemIcon(kind);
                // Time is shown in minutes, 1800 as "x30m". Coins get the "x" here too, unlike in
                // CountText.
                m_itemCounts[i].Text = string.Format("x{0}", rewards[i].time > 0 ? (rewards[i].time / 60) + "m" : rewards[i].value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        if (m_lockedRootTransform != null) m_lockedRootTransform.GameObject.SetActive(isLocked);
        if (m_freeLabelGameObject != null) m_freeLabelGameObject.SetActive(isFree);
        if (m_priceLabel != null)
        {
            m_priceLabel.GameObject.SetActive(!isFree);
            if (!isFree && product != null) m_priceLabel.Text = TavikIapUtility.GetFormatPrice(product);
        }
        // AnimateButtonCheckedCo leaves the button at scale 0 and the check mark on; without this
        // reset a reused card would come back looking claimed.
        if (m_collectButton != null) m_collectButton.Transform.LocalScale = Vector3.one;
        if (m_checkImageTransform != null) m_checkImageTransform.GameObject.SetActive(false);
        if (m_rootTransform != null) m_rootTransform.LocalScale = Vector3.one;
    }

    /// <summary>
    /// The back image carries the lasting colour; the front one is needed only during a fade and is
    /// hidden here.
    /// </summary>
    public void SetSkin(Color skin)
    {
        if (m_frontImage != null) m_frontImage.GameObject.SetActive(false);
        if (m_backImage != null)
        {
            m_backImage.GameObject.SetActive(true);
            m_backImage.Color = skin;
        }
    }

    public void PlayLockHintAnimation()
    {
        m_lockShakeCount++;
        if (m_lockedRootTransform != null) m_lockedRootTransform.DOPunchPosition(new Vector3(18, 0, 0), 0.4f, 12, 0.5f);
    }

    /// <summary>
    /// The check mark starts at 0.2 s, just before the button's 0.25 s shrink ends, so one runs
    /// into the other.
    /// </summary>
    public IEnumerator AnimateButtonCheckedCo()
    {
        yield return null;
        if (m_collectButton != null) m_collectButton.Transform.DOScale(0f, 0.25f).SetEase(Ease.InBack);
        yield return new WaitSeconds(0.2f);
        if (m_checkImageTransform != null)
        {
            m_checkImageTransform.GameObject.SetActive(true);
            m_checkImageTransform.LocalScale = Vector3.zero;
            m_checkImageTransform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>
    /// Fades the front image in over the old colour, then hands the new colour to the back image.
    /// Without a front image the skin changes at once, and the finally still lowers the count on
    /// that early exit.
    /// </summary>
    public IEnumerator AnimateSkinCo(Color skin)
    {
        m_animatingCount++;
        try
        {
            yield return null;
            if (m_frontImage == null) { SetSkin(skin); yield break; }
            m_frontImage.Color = new Color(skin.r, skin.g, skin.b, 0f);
            m_frontImage.GameObject.SetActive(true);
            var fade = m_frontImage.DOFade(1f, 0.5f);
            while (fade.IsPlaying) yield return null;
            SetSkin(skin);
        }
        finally { m_animatingCount--; }
    }

    public IEnumerator AnimateCollectedCo()
    {
        yield return null;
        if (m_rootTransform == null) { GameObject.SetActive(false); yield break; }
        var shrink = m_rootTransform.DOScale(0f, 0.35f);
        while (shrink.IsPlaying) yield return null;
        // Put back to full size in the same step that hides the card, so the jump is not seen.
        m_rootTransform.LocalScale = Vector3.one;
        GameObject.SetActive(false);
    }

    public void AnimateMoveUp(EndlessTreasureUI_CardSlotInfo slot) => StartRoutine(AnimateMoveUpCo(slot));

    public IEnumerator AnimateMoveUpCo(EndlessTreasureUI_CardSlotInfo slot)
    {
        m_animatingCount++;
        try
        {
            yield return null;
            var move = m_rectTransform!.DOAnchorPos(slot.position, 0.25f);
            // The new slot is recorded as the move starts, not when it ends, but after the yield
            // above that CollectPackCo depends on.
            m_slotInfo = slot;
            while (move.IsPlaying) yield return null;
        }
        finally { m_animatingCount--; }
    }

    /// <summary>
    /// The card does not travel: it is set on its slot with that slot's skin and grows there in
    /// 0.35 s. SetSlotInfo must come first, or it keeps its old position and colour. Without a root
    /// there is nothing to wait for.
    /// </summary>
    public IEnumerator AnimateMoveFromHiddenSpot()
    {
        m_animatingCount++;
        try
        {
            if (m_rootTransform != null) m_rootTransform.LocalScale = Vector3.zero;
            var grow = m_rootTransform?.DOScale(1f, 0.35f);
            if (m_slotInfo != null)
            {
                m_rectTransform!.AnchoredPosition = m_slotInfo.position;
                SetSkin(m_slotInfo.skin);
            }
            while (grow != null && grow.IsPlaying) yield return null;
        }
        finally { m_animatingCount--; }
    }
}
