using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the counters of the top bars (the map's and the reward presentations'): a white capsule
/// with the item's icon at its left end, the count beside it and the "+n" hint below.</summary>
public static class CurrencyBar
{
    public static readonly Color kText = Color.Hex("#3B3552");
    public const float kPillWidth = 320f;
    public const float kPillHeight = 92f;
    /// <summary>The band of a presentation's own bar, drawn over whatever the screen shows at its top.</summary>
    public static readonly Color kPresentationBand = new(0.1f, 0.12f, 0.32f, 0.96f);
    /// <summary>Where the side pills stand from their edge of the bar.</summary>
    public const float kSideInset = 212f;

    /// <summary>The booster kinds the stock counter adds up.</summary>
    public static readonly IReadOnlyList<GameItemName.Name> kBoosterKinds = new[]
    {
        GameItemName.Name.Bomb, GameItemName.Name.Rainbow, GameItemName.Name.Fireball, GameItemName.Name.Lightning,
        GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf,
    };

    /// <summary>A top bar along the top edge of <paramref name="parent"/>, on a soft band.</summary>
    public static RectTransform TopBar(Transform parent, float height = 150f, Color? band = null)
    {
        var top = UIObjects.Create("TopBar", parent);
        var rt = (RectTransform)top.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.zero;
        var image = top.AddComponent<Image>();
        image.Color = band ?? new Color(0.12f, 0.3f, 0.12f, 0.22f);
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>The capsule, anchored to a point of the parent; its icon is the drop target.</summary>
    public static (Image pill, Image icon) Pill(Transform parent, string name, Vector2 anchor, Vector2 position, Sprite? icon)
    {
        var pill = new UiKit(parent).ImageAt(name, PanelArt.Capsule(), new Vector2(kPillWidth, kPillHeight), Vector2.zero);
        ((RectTransform)pill.Transform).Place(anchor, new Vector2(kPillWidth, kPillHeight), position);
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(1, 1, 1, 0.92f);
        var iconImage = new UiKit(pill.Transform).ImageAt("Icon", icon, new Vector2(106, 106), new Vector2(-138, 4));
        return (pill, iconImage);
    }

    /// <summary>The count beside the icon.</summary>
    public static Label Count(Transform pill, float width = 190f) =>
        new UiKit(pill).TextAt("Count", "", 44, kText, new Vector2(width, 80), new Vector2(40 - (190f - width) / 2f, 0));

    /// <summary>The hint template under a pill (hidden; copies of it show).</summary>
    public static GameItemCollectAmountHint Hint(Transform pill)
    {
        var container = UIObjects.Create("Hints", pill);
        ((RectTransform)container.Transform).Place(new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(20, -30));
        var hintGo = UIObjects.Create("Hint", container.Transform);
        ((RectTransform)hintGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(240, 70), Vector2.zero);
        var hint = hintGo.AddComponent<GameItemCollectAmountHint>();
        hint.m_label = UiKit.Fill(new UiKit(hintGo.Transform).Outlined("Label", "+0", 48, 240, 70));
        hint.m_label.RaycastTarget = false;
        hintGo.SetActive(false);
        return hint;
    }

    public static UICoinView CoinView(Transform parent, Vector2 anchor, Vector2 position) =>
        CurrencyView<UICoinView>(parent, "Coins", anchor, position, PanelArt.Coin());

    public static UIGemView GemView(Transform parent, Vector2 anchor, Vector2 position) =>
        CurrencyView<UIGemView>(parent, "Gems", anchor, position, PanelArt.Gem());

    private static T CurrencyView<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Sprite iconSprite) where T : UICurrencyView, new()
    {
        var (pill, icon) = Pill(parent, name, anchor, position, iconSprite);
        var view = pill.GameObject.AddComponent<T>();
        view.m_label = Count(pill.Transform);
        view.m_dropTargetTransform = (RectTransform)icon.Transform;
        view.m_iconAnimation = icon.Transform;
        view.m_hintPrefab = Hint(pill.Transform);
        view.m_hintContainerTr = (RectTransform)view.m_hintPrefab.Transform.Parent!;
        return view;
    }

    /// <summary>Lives: the count (or the unlimited mark) on the heart, the timer (or "Unlimited") beside it.</summary>
    public static (UILivesCountView count, UILivesTimeView time) LivesViews(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (pill, icon) = Pill(parent, "Lives", anchor, position, PanelArt.Heart());
        var count = pill.GameObject.AddComponent<UILivesCountView>();
        count.m_livesCountLabel = new UiKit(icon.Transform).OutlinedAt("Count", "", 46, new Vector2(90, 80), new Vector2(0, 0));
        count.m_unlimitedLivesGameObject = new UiKit(icon.Transform).ImageAt("Unlimited", PanelArt.Infinity(), new Vector2(88, 88), new Vector2(0, 2)).GameObject;
        count.m_unlimitedLivesGameObject.SetActive(false);
        count.m_dropTargetTransform = (RectTransform)icon.Transform;

        var timeGo = UIObjects.Create("Timer", pill.Transform);
        ((RectTransform)timeGo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(190, 80), new Vector2(40, 0));
        var time = timeGo.AddComponent<UILivesTimeView>();
        time.m_nextRecoverTimeLabel = UiKit.Fill(new UiKit(timeGo.Transform).Text("Time", "", 40, kText, 190, 80));
        // The heart already carries the infinity sign while lives are unlimited; beside it the timer's
        // place says so in words rather than showing the sign a second time.
        var timeMark = new UiKit(timeGo.Transform).TextAt("Unlimited", UiKit.Tr("Unlimited", "Unlimited"), 40, Color.Hex("#E2456B"), new Vector2(190, 80), Vector2.zero);
        time.m_unlimtedLivesGameObject = timeMark.GameObject;
        time.m_unlimtedLivesGameObject.SetActive(false);
        time.m_dropTargetTransform = (RectTransform)timeGo.Transform;
        return (count, time);
    }

    /// <summary>The boosters in stock, as one total beside a bomb.</summary>
    public static UIBoosterStockView BoosterStockView(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (pill, icon) = Pill(parent, "Boosters", anchor, position, PanelArt.Bomb());
        var view = pill.GameObject.AddComponent<UIBoosterStockView>();
        view.m_sumLabel = Count(pill.Transform);
        view.m_boosterKinds = kBoosterKinds.ToArray();
        view.m_dropTargetTransform = (RectTransform)icon.Transform;
        return view;
    }
}
