/*
 * Runs a modal offer whose result is polled rather than returned: Show stores the offer and clears
 * m_completionCode, a click writes the code once through Choose, and the caller reads it. The
 * canvas stays disabled from OnInstantiateFromPrefab until StartCo has filled the labels, so an
 * empty template is not seen. After that first fill, m_isStarted lets Show refresh the open panel
 * directly. RegisterTemplate has to run before the panel can be made from TemplatePath, and Build
 * wires the fields that the other methods test for null.
 */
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
    /// <summary>
    /// Seconds for one full turn of the light; Refresh loops that turn without end.
    /// </summary>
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
    /// <summary>
    /// Set by StartCo after its one-frame wait. Until then Show only stores values, because StartCo
    /// will draw them itself.
    /// </summary>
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
        // Clearing the old code reopens the panel for a choice; with a code left over, Choose
        // would ignore each click.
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
        // A reopened panel may still have its endless rotation running, and the check keeps a
        // second one from being stacked on it. Each loop adds another -360 degrees in the light's
        // own axes at constant speed, so the turn has no visible seam.
        if (m_lightTransform != null && !Tween.IsTweening(m_lightTransform))
            m_lightTransform.DOLocalRotate(new Vector3(0f, 0f, -360f), kLightTurnSeconds, RotateMode.LocalAxisAdd)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // The hard look needs both a layout that supports it and a hard level; otherwise the
        // normal skin is set, which also undoes a hard skin from an earlier Show.
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(m_supportHardSkin && m_isHardSkin);
        UpdateView();
    }

    public void UpdateView()
    {
        var info = m_boosterInfo;
        // Without booster info the labels and icon keep what they last showed.
        if (info == null) return;
        string english = EnglishName(info.boosterName);
        if (m_titleLabel != null) m_titleLabel.Text = UiKit.Tr(info.title, english);
        // The description key is derived from the title key: a title of "Bomb" would look up
        // "Bomb_Desc", with the English text passed along beside it.
        if (m_descLabel != null) m_descLabel.Text = UiKit.Tr(info.title + "_Desc", EnglishDescription(info.boosterName));
        // A bundle of 3 is written as "x3".
        if (m_amountLabel != null) m_amountLabel.Text = "x" + IntToStringStatic.GetString(m_amount);
        // The invariant culture keeps a price free of local separators: 1900 gives "1900" and 2.5
        // gives "2.5" in any locale.
        if (m_prizeLabel != null) m_prizeLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", m_prize);
        if (m_iconImage != null)
        {
            // The shared item art comes first, and the path in the info is loaded only when that
            // art is missing. The result is assigned even if null, so the icon of a previously
            // offered booster does not remain.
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
        // The first choice wins. If Buy and Close are tapped before the caller reacts, the code
        // stays Buy.
        if (m_completionCode != CompletionCode.None) return;
        m_completionCode = code;
    }

    public void OnBuyClick() => Choose(CompletionCode.Buy);
    public void OnShopClick() => Choose(CompletionCode.Shop);
    public override void OnCloseClick() => Choose(CompletionCode.Close);

    protected override void OnClosePanel()
    {
        // The rotation loops forever, so it has to be killed here; Refresh starts a new one at the
        // next Show.
        if (m_lightTransform != null) Tween.Kill(m_lightTransform);
    }

    // ---- the template, built in code ----

    public static void RegisterTemplate()
    {
        // Repeated calls keep the first registration.
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
    }

    private static GameObject Build() =>
        UiKit.Dialog<BuyBoosterPanel>("BuyBoosterPanel", "", Color.Hex("#FFB347"), Color.Hex("#F27A1D"), 860, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            // The dialog is built with an empty title, and UpdateView writes the booster's name
            // into this label.
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();

            // The booster in its socket under turning light, with the amount bought.
            ui.Box("Showcase", 520, 400, () =>
            {
                p.m_lightTransform = ui.ImageAt("Light", BoosterArt.LightRays(), 520, 520, Vector2.zero).Transform;
                ui.ImageAt("Socket", BoosterArt.Socket(), 280, 280, Vector2.zero);
                p.m_iconImage = ui.ImageAt("Icon", null, 220, 220, Vector2.zero);
                p.m_iconImage.PreserveAspect = true;
                p.m_amountLabel = UiKit.Pin(ui.Outlined("Amount", "", 72, 200, 100), new Vector2(0.5f, 0.5f), new Vector2(150, -110));
                p.m_amountLabel.Color = PanelArt.kGold;
            });

            p.m_descLabel = ui.BodyText("Desc", "", 44, 720, 140);
            // The content callback builds the price inside the button and hands back its label
            // through m_prizeLabel; the "0" is replaced by UpdateView.
            p.m_buyButton = ui.Button("BuyButton", "", 420, 140, UiKit.Green, content: () => p.m_prizeLabel = ui.CoinPrice("0", 64));
            p.m_shopButton = ui.Button("ShopButton", UiKit.Tr("MoreCoins", "More coins"), 300, 90, UiKit.Blue);
        });
}
