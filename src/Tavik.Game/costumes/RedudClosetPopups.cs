using System.Collections;
using Tavik.Engine;

namespace Tavik.RedudSkin.UI;

/// <summary>What every closet pop-up shares: its own canvas over the closet, a dimmed backdrop that fades
/// in, a window, and a close that destroys it (after a delay when asked).</summary>
public abstract class RedudClosetPopup : Behaviour
{
    public Canvas? m_canvas;
    public CanvasGroup? m_backgroundCanvasGroup;
    public int m_busyCount;

    public bool IsBusy => m_busyCount > 0;

    public void ClosePanel(float delay = 0f) => StartRoutine(ClosePanelCo(delay));

    private IEnumerator ClosePanelCo(float delay)
    {
        float end = Time.time + delay;
        yield return null;
        while (Time.time < end) yield return null;
        Destroy(GameObject);
    }

    protected IEnumerator OpenCo()
    {
        m_busyCount++;
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_backgroundCanvasGroup != null)
        {
            var g = m_backgroundCanvasGroup;
            var t = Tween.Virtual(0.1f, 1f, 0.15f, v => g.Alpha = v);
            while (t.IsActive) yield return null;
        }
        m_busyCount--;
    }
}

public class RedudSkinExplainUI : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;
    public GameObject? m_lockedInfoObject;
    public bool m_showLockedInfoObject;

    public void ShowLevelUnlockInfo() => m_showLockedInfoObject = true;

    protected override void Start()
    {
        if (m_lockedInfoObject != null) m_lockedInfoObject.SetActive(m_showLockedInfoObject);
        StartRoutine(OpenCo());
        m_claimButton?.OnClick.AddListener(() => { if (!IsBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Claim; });
    }
}

public class LockedHintPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Play = 2 }
    public CompletionCode m_completionCode;
    public Button? m_laterButton, m_playButton, m_closeButton;
    public Label? m_infoLabel;

    public void SetupInfo(int targetLevel)
    {
        if (m_infoLabel != null)
            m_infoLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UiKit.Translate("Closet_LockedHint", "This costume opens at level {0}."), targetLevel);
    }

    protected override void Start()
    {
        StartRoutine(OpenCo());
        m_laterButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
        m_closeButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
        m_playButton?.OnClick.AddListener(() => Set(CompletionCode.Play));
    }

    private void Set(CompletionCode code) { if (m_completionCode == CompletionCode.None) m_completionCode = code; }
}

/// <summary>Gems for a player who was already far on the map when the closet opened; granted at the claim.</summary>
public class RegularUserReward : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;
    public Label? m_gemLabel;
    public int m_rewardedGem;

    protected override void Start()
    {
        if (m_gemLabel != null) m_gemLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "X{0}", m_rewardedGem);
        StartRoutine(OpenCo());
        m_claimButton?.OnClick.AddListener(OnClaimClick);
    }

    public void OnClaimClick()
    {
        if (IsBusy || m_completionCode != CompletionCode.None) return;
        m_busyCount++;
        if (Player.instanceExists && m_rewardedGem > 0)
        {
            Player.Instance.m_inventory.ChangeGameItemValue(GameItemName.Name.Gem, m_rewardedGem, InventoryTrace.ChangedReason.Shop);
            GrantSave.SaveNow();
        }
        m_completionCode = CompletionCode.Claim;
        m_busyCount--;
    }
}

/// <summary>One or several costumes just acquired, shown with a claim button.</summary>
public class SkinAcquiredUI : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Claim = 1 }
    public CompletionCode m_completionCode;
    public Button? m_claimButton;

    protected override void Start()
    {
        StartRoutine(OpenCo());
        m_claimButton?.OnClick.AddListener(() => { if (!IsBusy && m_completionCode == CompletionCode.None) m_completionCode = CompletionCode.Claim; });
    }
}

/// <summary>A costume sold in the store: its picture, its countdown, its price.</summary>
public class BuyIapProductPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Buy = 2 }
    public CompletionCode m_completionCode;
    public Button? m_buyButton, m_closeButton;
    public Label? m_timeLabel;
    public RedudSkinShop.PromotionInfo? m_promotion;

    protected override void Start()
    {
        StartRoutine(OpenCo());
        m_buyButton?.OnClick.AddListener(() => Set(CompletionCode.Buy));
        m_closeButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
    }

    protected override void Update()
    {
        if (m_timeLabel == null || m_promotion == null) return;
        var end = m_promotion.nextEndDate;
        m_timeLabel.Text = GameUtility.GetFormattedDate(end == null ? null : end.Value - Clock.Now);
    }

    private void Set(CompletionCode code) { if (!IsBusy && m_completionCode == CompletionCode.None) m_completionCode = code; }
}

/// <summary>Leaving while trying on items not owned: buy them, or take them off.</summary>
public class BuyUnpaidPartPanel : RedudClosetPopup
{
    public enum CompletionCode { None = 0, Close = 1, Buy = 2 }
    public CompletionCode m_completionCode;
    public Button? m_buyButton, m_closeButton;

    protected override void Start()
    {
        StartRoutine(OpenCo());
        m_buyButton?.OnClick.AddListener(() => Set(CompletionCode.Buy));
        m_closeButton?.OnClick.AddListener(() => Set(CompletionCode.Close));
    }

    private void Set(CompletionCode code) { if (!IsBusy && m_completionCode == CompletionCode.None) m_completionCode = code; }
}

/// <summary>Builds the closet's pop-ups with the kit: a canvas over the opener, a dimmer and a window.</summary>
public static class RedudClosetPopups
{
    private static readonly Color kHeaderTop = Color.Hex("#F77DBE");
    private static readonly Color kHeaderBottom = Color.Hex("#D9479A");

    private static T Make<T>(Transform parent, Camera? camera, int order, string name, Term title, float width, Action<UiKit, T> content)
        where T : RedudClosetPopup, new()
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = order;
        canvas.WorldCamera = camera;
        canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        canvas.Enabled = false;
        go.AddComponent<CanvasGroup>();
        var popup = go.AddComponent<T>();
        popup.m_canvas = canvas;
        popup.m_backgroundCanvasGroup = UiKit.Dimmer(go.Transform, 0.6f);
        popup.m_backgroundCanvasGroup.Alpha = 0.1f;
        var ui = new UiKit(go.Transform);
        ui.Window(width, title, kHeaderTop, kHeaderBottom, () => content(ui, popup));
        return popup;
    }

    public static RedudSkinExplainUI Explain(Transform parent, Camera? camera, int order, bool showUnlockInfo, int unlockLevel = 20) =>
        Make<RedudSkinExplainUI>(parent, camera, order, "RedudSkinExplainUI", UiKit.Tr("Closet", "Closet"), 900, (ui, p) =>
        {
            p.m_showLockedInfoObject = showUnlockInfo;
            ui.Row("Pandas", 20, () =>
            {
                foreach (var suit in new[] { "pirate", "wizard", "astronaut" }) SuitPicture(ui, suit, 200, 280);
            });
            ui.BodyText("Info", UiKit.Tr("Closet_Explain", "Dress Redud up! Try on hats, tops and pants, then keep what you like."), 44, 780, 160);
            var info = ui.BodyText("Unlock", "", 44, 780, 70);
            info.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UiKit.Translate("Closet_UnlockInfo", "The closet opens at level {0}."), unlockLevel);
            p.m_lockedInfoObject = info.GameObject;
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("OK", "OK"), 420, 130, UiKit.Green);
        });

    public static LockedHintPanel LockedHint(Transform parent, Camera? camera, int order, int level)
    {
        var panel = Make<LockedHintPanel>(parent, camera, order, "LockedHintPanel", UiKit.Tr("Closet", "Closet"), 860, (ui, p) =>
        {
            p.m_infoLabel = ui.BodyText("Info", "", 48, 760, 140);
            ui.Row("Buttons", 40, () =>
            {
                p.m_laterButton = ui.Button("Later", UiKit.Tr("Closet_Later", "Later"), 320, 130, UiKit.Grey);
                p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 320, 130, UiKit.Green);
            });
        });
        panel.SetupInfo(level);
        return panel;
    }

    public static RegularUserReward RegularReward(Transform parent, Camera? camera, int order, int gems)
    {
        var panel = Make<RegularUserReward>(parent, camera, order, "RegularUserReward", UiKit.Tr("Closet", "Closet"), 860, (ui, p) =>
        {
            ui.BodyText("Info", UiKit.Tr("Closet_RegularReward", "Thanks for playing! A gift of gems for you."), 46, 760, 140);
            ui.Row("Gems", 20, () =>
            {
                ui.Image("Gem", PanelArt.Gem(), 140, 140);
                p.m_gemLabel = ui.Outlined("Count", "", 80, 300, 120);
            });
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 420, 130, UiKit.Green);
        });
        panel.m_rewardedGem = gems;
        return panel;
    }

    public static SkinAcquiredUI Acquired(Transform parent, Camera? camera, int order, IReadOnlyList<RedudSkinShop.ProductInfo> products, Skin? wearing) =>
        Make<SkinAcquiredUI>(parent, camera, order, products.Count > 1 ? "MultipleSkinAcquiredUI" : "SkinAcquiredUI", UiKit.Tr("Closet_NewCostume", "New costume!"), 900, (ui, p) =>
        {
            ui.Row("Items", 20, () =>
            {
                foreach (var product in products)
                {
                    var box = ui.Box(product.productName, 220, 260);
                    RedudCostumeIcons.Create(box, product);
                }
            });
            p.m_claimButton = ui.Button("Claim", UiKit.Tr("Collect", "Collect"), 420, 130, UiKit.Green);
        });

    public static BuyIapProductPanel BuyIapProduct(Transform parent, Camera? camera, int order, RedudSkinShop.ProductInfo product)
    {
        var panel = Make<BuyIapProductPanel>(parent, camera, order, "BuyIapProductPanel", UiKit.Tr("Closet_BuyCostume", "Buy costume"), 860, (ui, p) =>
        {
            var box = ui.Box("Picture", 300, 360);
            RedudCostumeIcons.Create(box, product);
            ui.Outlined("Title", RedudCostumeIcons.Title(product), 56, 700, 80);
            p.m_timeLabel = ui.BodyText("Time", "", 44, 600, 60);
            ui.Row("Buttons", 40, () =>
            {
                p.m_closeButton = ui.Button("Close", UiKit.Tr("Closet_Later", "Later"), 300, 130, UiKit.Grey);
                p.m_buyButton = ui.Button("Buy", TavikIapUtility.GetFormatPrice(product.iapProduct), 300, 130, UiKit.Green);
            });
        });
        panel.m_promotion = product.promotionInfo;
        return panel;
    }

    public static BuyUnpaidPartPanel BuyUnpaidPart(Transform parent, Camera? camera, int order, IReadOnlyList<RedudSkinShop.ProductInfo> unpaid, Skin? wearing) =>
        Make<BuyUnpaidPartPanel>(parent, camera, order, "BuyUnpaidPartPanel", UiKit.Tr("Closet", "Closet"), 900, (ui, p) =>
        {
            ui.BodyText("Info", UiKit.Tr("Closet_Unpaid", "You are trying on items you don't own yet."), 46, 780, 130);
            ui.Row("Items", 20, () =>
            {
                foreach (var product in unpaid)
                {
                    var box = ui.Box(product.productName, 200, 220);
                    RedudCostumeIcons.Create(box, product);
                }
            });
            int gems = unpaid.Sum(u => u.gem);
            ui.Row("Buttons", 40, () =>
            {
                p.m_closeButton = ui.Button("TakeOff", UiKit.Tr("Closet_TakeOff", "Take off"), 320, 130, UiKit.Grey);
                p.m_buyButton = ui.Button("Buy", UiKit.Tr("Closet_Buy", "Buy"), 320, 130, UiKit.Green);
            });
        });

    /// <summary>A panda wearing a whole suit, for pictures.</summary>
    public static void SuitPicture(UiKit ui, string suit, float w, float h)
    {
        var box = ui.Box(suit, w, h);
        if (!RedudSkinSystem.instanceExists) return;
        var product = RedudSkinSystem.Instance.m_skinShop.GetProduct(suit);
        if (product != null) RedudCostumeIcons.Create(box, product);
    }
}
