using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>One entry of a shop list; an entry with a product sells it when tapped.</summary>
public class ShopListItem : Behaviour
{
    /// <summary>Gap above the entry.</summary>
    public float m_topPadding = 24f;
    public RectTransform? m_rectTransform;
    /// <summary>Listed while the list is collapsed.</summary>
    public bool m_viewInCollapsed = true;
    public Label? m_priceLabel;
    public Button? m_mainButton;
    public TavikIAPProduct? m_product;
    /// <summary>The product's resource path, resolved on first use.</summary>
    public string m_productPath = "";

    [NonSerialized] public ShopView? m_view;

    public TavikIAPProduct? Product
    {
        get
        {
            if (m_product == null && !string.IsNullOrEmpty(m_productPath)) m_product = Resources.Load<TavikIAPProduct>(m_productPath);
            return m_product;
        }
    }

    protected override void Awake() => m_rectTransform ??= Transform as RectTransform;

    protected override void Start()
    {
        if (m_mainButton != null) m_mainButton.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (m_view != null) m_view.OnListItemClick(this);
    }

    /// <summary>The pack's bonus line ("20% More"), when it has one.</summary>
    public Label? m_moreLabel;

    public virtual void UpdateView(ShopView view)
    {
        m_view = view;
        if (m_priceLabel != null && Product != null) m_priceLabel.Text = TavikIapUtility.GetFormatPrice(Product);
        // Written at each showing, so it reads in the language of the day.
        if (m_moreLabel != null && Product != null) m_moreLabel.Text = MoreRateText(Product.moreRate);
    }

    /// <summary>A pack's bonus in the current language ("20% More").</summary>
    public static string MoreRateText(int rate)
    {
        string format = UiKit.Translate("ShopMoreRate", "{0}% More");
        try { return string.Format(CultureInfo.InvariantCulture, format, rate); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, "{0}% More", rate); }
    }

    public float Height => m_rectTransform != null ? m_rectTransform.SizeDelta.y : 0f;

    /// <summary>The count of the product's first item, as a count label shows it.</summary>
    protected string FirstItemCount()
    {
        var p = Product;
        return p != null && p.gameItems.Count > 0 && p.gameItems[0] != null ? p.gameItems[0].value.ToString(CultureInfo.InvariantCulture) : "0";
    }
}

/// <summary>A pack of coins: the price and the number of coins.</summary>
public sealed class ShopListItemCoin : ShopListItem
{
    public Label? m_coinCountLabel;
    public Image? m_iconImage;

    public override void UpdateView(ShopView view)
    {
        base.UpdateView(view);
        if (m_coinCountLabel != null) m_coinCountLabel.Text = FirstItemCount();
    }
}

/// <summary>A pack of gems: the price and the number of gems.</summary>
public sealed class ShopListItemGem : ShopListItem
{
    public Label? m_gemCountLabel;

    public override void UpdateView(ShopView view)
    {
        base.UpdateView(view);
        if (m_gemCountLabel != null) m_gemCountLabel.Text = FirstItemCount();
    }
}

/// <summary>A bundle of items: the price, the title and one slot per item kind it holds.</summary>
public sealed class ShopListItemBundle : ShopListItem
{
    public Transform? m_lightTransform;
    /// <summary>One slot per item kind, indexed by kind.</summary>
    public ShopBundleGameItem?[] m_shopBundleItems = Array.Empty<ShopBundleGameItem?>();
    public Label? m_titleLabel;
    public Image? m_iconImage;
    public List<ShopBundleGameItem> m_visibleItems = new();
    public bool m_showLightAnimation;
    public HorizontalLayoutGroup? m_layoutGroup;
    /// <summary>Shown beside the items when the bundle removes the ads.</summary>
    public GameObject? m_noAdsMark;

    protected override void Start()
    {
        base.Start();
        if (m_showLightAnimation && m_lightTransform != null)
        {
            m_lightTransform.GameObject.SetActive(true);
            m_lightTransform.DOLocalRotate(new Vector3(0, 0, -360), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        }
    }

    public override void UpdateView(ShopView view)
    {
        base.UpdateView(view);
        foreach (var slot in m_shopBundleItems) if (slot != null) slot.GameObject.SetActive(false);
        m_visibleItems.Clear();
        var p = Product;
        if (p != null)
        {
            foreach (var value in p.gameItems)
            {
                var item = value?.item;
                if (item == null) continue;
                int kind = (int)item.itemName;
                var slot = kind >= 0 && kind < m_shopBundleItems.Length ? m_shopBundleItems[kind] : null;
                if (slot == null) continue;
                slot.UpdateView(value!);
                slot.GameObject.SetActive(true);
                if (item.itemName != GameItemName.Name.Coin) m_visibleItems.Add(slot);
            }
            if (m_titleLabel != null) m_titleLabel.Text = UiKit.Tr(p.bundleNameTr, p.bundleName);
        }
        if (m_noAdsMark != null) m_noAdsMark.SetActive(p != null && p.removeAd);
    }
}

/// <summary>The button that shows the rest of a collapsed list; it sells nothing.</summary>
public sealed class ShopListItemExpandButton : ShopListItem
{
    public GameObject? m_more;
    public GameObject? m_less;
    public bool m_isExpand;

    public void SetExpandFace()
    {
        m_isExpand = true;
        if (m_more != null) m_more.SetActive(true);
        if (m_less != null) m_less.SetActive(false);
    }
}

/// <summary>One item of a bundle: its picture and amount.</summary>
public sealed class ShopBundleGameItem : Behaviour
{
    public GameItemName.Name m_gameItemName;
    public RectTransform? m_rectTransform;
    public Image? m_image;
    public Label? m_label;

    public void UpdateView(GameItemValue value)
    {
        if (m_label == null) return;
        var name = value.item != null ? value.item.itemName : m_gameItemName;
        m_label.Text = name switch
        {
            GameItemName.Name.UnlimitedLivesTime => LivesSystem.GetUnlimitedLivesFormatString(value.value),
            GameItemName.Name.Coin => value.value.ToString(CultureInfo.InvariantCulture),
            _ => "x" + value.value.ToString(CultureInfo.InvariantCulture),
        };
    }
}
