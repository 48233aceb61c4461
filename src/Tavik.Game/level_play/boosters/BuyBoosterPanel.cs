using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Offers a bundle of an in-level booster for coins when the player has none left: the booster's
/// name, description, icon and price, with buy, shop and close. It only reports the choice; the level's
/// booster flow takes the coins and adds the boosters.</summary>
public class BuyBoosterPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Buy = 1,
        Close = 2,
        Shop = 3,
    }

    public const string TemplatePath = "Panels/BuyBoosterPanel";
    public const float kLightTurnSeconds = 5f;

    public Button? m_buyButton;
    public Button? m_shopButton;
    public Label? m_titleLabel;
    public Label? m_descLabel;
    public Label? m_prizeLabel;
    public Label? m_amountLabel;
    public Image? m_iconImage;
    public Transform? m_lightTransform;
    [NonSerialized] public BoosterInfo? m_boosterInfo;
    public PanelSkinManager? m_panelSkin;
    [NonSerialized] public float m_prize;
    /// <summary>Whether this layout has a hard look at all.</summary>
    public bool m_supportHardSkin = true;
    [NonSerialized] public bool m_isHardSkin;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>The bundle size the caller asked for; the layout does not show it.</summary>
    [NonSerialized] public int m_amount;
    private bool m_isStarted;

    public override void OnInstantiateFromPrefab()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_buyButton != null) m_buyButton.OnClick.AddListener(OnBuyClick);
        if (m_shopButton != null) m_shopButton.OnClick.AddListener(OnShopClick);
        StartRoutine(StartCo());
    }

    public void Show(bool isHardSkin, BoosterInfo boosterInfo, float prize, int amount)
    {
        m_isHardSkin = isHardSkin;
        m_boosterInfo = boosterInfo;
        m_prize = prize;
        m_amount = amount;
        m_completionCode = CompletionCode.None;
        OpenPanel(false);
        // Reopened after the shop: the same panel shows the offer again.
        if (m_isStarted) Refresh();
    }

    private IEnumerator StartCo()
    {
        yield return null;
        m_isStarted = true;
        Refresh();
        if (m_canvas != null) m_canvas.Enabled = true;
    }

    private void Refresh()
    {
        if (m_lightTransform != null && !Tween.IsTweening(m_lightTransform))
            m_lightTransform.DOLocalRotate(new Vector3(0f, 0f, -360f), kLightTurnSeconds, RotateMode.LocalAxisAdd)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(m_supportHardSkin && m_isHardSkin);
        UpdateView();
    }

    public void UpdateView()
    {
        var info = m_boosterInfo;
        if (info == null) return;
        string english = EnglishName(info.boosterName);
        if (m_titleLabel != null) m_titleLabel.Text = PanelKit.Tr(info.title, english);
        if (m_descLabel != null) m_descLabel.Text = PanelKit.Tr(info.title + "_Desc", EnglishDescription(info.boosterName));
        if (m_amountLabel != null) m_amountLabel.Text = "x" + IntToStringStatic.GetString(m_amount);
        if (m_prizeLabel != null) m_prizeLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", m_prize);
        if (m_iconImage != null)
        {
            var icon = PanelArt.ItemIcon(info.boosterName);
            if (icon == null && !string.IsNullOrEmpty(info.icon)) icon = Resources.Load<Sprite>(info.icon);
            m_iconImage.Sprite = icon;
        }
    }

    private static string EnglishName(GameItemName.Name name) => name switch
    {
        GameItemName.Name.Bomb => "Bomb",
        GameItemName.Name.Rainbow => "Rainbow Ball",
        GameItemName.Name.Fireball => "Fireball",
        GameItemName.Name.Lightning => "Lightning",
        _ => name.ToString(),
    };

    private static string EnglishDescription(GameItemName.Name name) => name switch
    {
        GameItemName.Name.Bomb => "Blasts every bubble around the spot where it lands.",
        GameItemName.Name.Rainbow => "Matches any colour it touches.",
        GameItemName.Name.Fireball => "Burns a straight line through the bubbles.",
        GameItemName.Name.Lightning => "Clears the whole row it strikes.",
        _ => "",
    };

    private void Choose(CompletionCode code)
    {
        if (m_completionCode != CompletionCode.None) return;
        m_completionCode = code;
    }

    public void OnBuyClick() => Choose(CompletionCode.Buy);
    public void OnShopClick() => Choose(CompletionCode.Shop);
    public override void OnCloseClick() => Choose(CompletionCode.Close);

    protected override void OnClosePanel()
    {
        if (m_lightTransform != null) Tween.Kill(m_lightTransform);
    }

    // ---- the template, built in code ----

    public static void RegisterTemplate()
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    private static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<BuyBoosterPanel>("BuyBoosterPanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        panel.m_panelSkin = panel.GameObject.AddComponent<PanelSkinManager>();
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(860, 1000), "", Color.Hex("#FFB347"), Color.Hex("#F27A1D"));
        panel.m_titleLabel = frame.title;
        var body = frame.body;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));

        var light = PanelKit.AddImage(body, "Light", BoosterArt.LightRays(), new Vector2(520, 520), new Vector2(0, 150));
        panel.m_lightTransform = light.Transform;
        PanelKit.AddImage(body, "Socket", BoosterArt.Socket(), new Vector2(280, 280), new Vector2(0, 150));
        panel.m_iconImage = PanelKit.AddImage(body, "Icon", null, new Vector2(220, 220), new Vector2(0, 150));
        panel.m_iconImage.PreserveAspect = true;
        panel.m_amountLabel = PanelKit.AddOutlinedText(body, "Amount", "", 72, new Vector2(200, 100), new Vector2(150, 40));
        panel.m_amountLabel.Color = PanelArt.kGold;

        panel.m_descLabel = PanelKit.AddText(body, "Desc", "", 44, PanelArt.kDarkText, new Vector2(720, 140), new Vector2(0, -120));
        PanelKit.AddTextSkin(panel.m_descLabel);

        var buy = PanelKit.AddButton(body, "BuyButton", "", new Vector2(420, 140), new Vector2(0, -290), PanelKit.Green);
        panel.m_prizeLabel = PanelKit.AddCoinPrice(buy.Transform, "0", 64, new Vector2(-40, 4));
        panel.m_buyButton = buy;
        panel.m_shopButton = PanelKit.AddButton(body, "ShopButton", PanelKit.Tr("MoreCoins", "More coins"), new Vector2(300, 90), new Vector2(0, -430), PanelKit.Blue);
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }
}
