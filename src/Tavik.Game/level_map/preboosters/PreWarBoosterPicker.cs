using System.Collections;
using Tavik.Engine;

namespace Tavik.PreWarBoosterNS;

/// <summary>Counts the flows that hold a panel (videos, pages, tutorials). Nested flows each hold it once;
/// a stray release never takes the count below zero, so one flow's end cannot free another's hold.</summary>
public sealed class BusyCounter
{
    private int m_count;

    public bool IsBusy => m_count > 0;
    public int Count => m_count;

    public void Hold() => m_count++;

    public void Release()
    {
        if (m_count > 0) m_count--;
        else Log.Warning("BusyCounter: released more often than held");
    }
}

/// <summary>The pre-game booster choice shared by the level start and lose panels: the "pick your boosters"
/// caption with the booster page button, the bar of three slots, and what a tap on them does. The panel's
/// busy counter lives here too, so the page, videos and tutorials of either panel hold it the same way.</summary>
[Serializable]
public sealed class PreWarBoosterPicker
{
    /// <summary>The slot items, left to right.</summary>
    public static readonly GameItemName.Name[] kSlotItems = { GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf };

    /// <summary>The level number from which the bar can be unlocked by its tutorial.</summary>
    public const int kUnlockLevel = 7;

    public RectTransform? m_bar;
    public List<PreWarBoosterItemView> m_slots = new();
    public Label? m_caption;
    public Button? m_introButton;
    public PreWarBoosterIntro? m_intro;
    [NonSerialized] public BusyCounter m_busy = new();

    public bool IsBusy => m_busy.IsBusy;

    // ---- building ----

    /// <summary>The caption row and the bar, as rows of the panel's column. The bar sits in a box of its own
    /// size, so the column keeps its place while a tutorial lifts the bar out.</summary>
    public void Build(UiKit ui)
    {
        ui.Row("SelectBoostersRow", 16, () =>
        {
            var pill = ui.Row("SelectBoosters", 0, () => m_caption = ui.BodyText("Label", "", 42, 0, 70), padding: new RectOffset(50, 50, 3, 3));
            var plate = pill.GameObject.AddComponent<Image>();
            plate.Sprite = PanelArt.Capsule();
            plate.Type = ImageType.Sliced;
            plate.Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
            plate.RaycastTarget = false;
            m_introButton = ui.Button("BoosterIntro", "?", 84, 84, UiKit.Blue, 0.7f);
        });
        ui.Box("PreWarBoosterPlace", 820, 240, () =>
        {
            m_bar = ui.Row("PreWarBoosters", 40, () =>
            {
                foreach (var kind in kSlotItems) m_slots.Add(BuildSlot(ui, kind));
            });
            UiKit.Pin(m_bar, new Vector2(0.5f, 0.5f), Vector2.zero);
        });
    }

    /// <summary>The page that explains the boosters, over the whole panel.</summary>
    public void BuildIntro(Transform panel)
    {
        var go = UIObjects.Create("PreWarBoosterIntro", panel);
        ((RectTransform)go.Transform).Stretch();
        var intro = go.AddComponent<PreWarBoosterIntro>();
        go.AddComponent<CanvasGroup>();
        go.AddComponent<PanelSkinManager>();
        var dim = UIObjects.Create("Background", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        intro.m_backgroundImage = dim.AddComponent<Image>();
        intro.m_backgroundImage.Color = new Color(0.05f, 0.05f, 0.12f, 0.55f);
        string[] texts =
        {
            UiKit.Tr("AddBubbleDesc", "Start with 5 more bubbles"),
            UiKit.Tr("SuperShooterDesc", "A third bubble in the turret"),
            UiKit.Tr("FireElfDesc", "Fire spirits clear the way"),
        };
        var ui = new UiKit(go.Transform);
        ui.Window(860, UiKit.Tr("Boosters", "Boosters"), Color.Hex("#4FB3FF"), UiKit.SkyBottom, () =>
        {
            intro.m_closeButton = ui.CloseButton();
            ui.Column("Boosters", 50, () =>
            {
                for (int i = 0; i < kSlotItems.Length; i++)
                {
                    int k = i;
                    ui.Row("Booster" + i, 40, () =>
                    {
                        ui.Image("Icon" + k, PanelArt.ItemIcon(kSlotItems[k]), 140, 140);
                        ui.BodyText("Text" + k, texts[k], 44, 540, 140, TextAnchor.MiddleLeft);
                    });
                }
            }, padding: new RectOffset(0, 0, 20, 0));
        });
        var player = go.AddComponent<ClipPlayer>();
        var show = new AnimationClip { Name = "Show", Length = 0.25f };
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(0.15f, 1);
        show.Track("Window", AnimProperty.LocalScale).Key(0, 0.8f).Key(0.18f, 1.05f).Key(0.25f, 1f);
        player.AddClip(show, "Show");
        var close = new AnimationClip { Name = "Close", Length = 0.2f };
        close.Track("", AnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        player.AddClip(close, "Close");
        intro.m_animation = player;
        go.SetActive(false);
        m_intro = intro;
    }

    private static PreWarBoosterItemView BuildSlot(UiKit ui, GameItemName.Name kind)
    {
        var rt = ui.Box(kind.ToString(), 220, 220);
        var view = rt.GameObject.AddComponent<PreWarBoosterItemView>();
        var resources = GameResources.Instance;
        view.gameItem = resources != null ? resources.GetGameItem(kind) : null;
        ui.Under(rt, () =>
        {
            var face = ui.ImageAt("Face", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#E3E8F5"), 40, rim: Color.Hex("#B9C3DC")), 210, 210, Vector2.zero);
            face.RaycastTarget = true;
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            view.button = button;

            view.iconStateGameObject = ui.Layer("Icon", () =>
            {
                view.m_icon = ui.ImageAt("Image", PanelArt.ItemIcon(kind), 150, 150, new Vector2(0, 6));
                var stock = ui.ImageAt("Stock", PanelArt.Capsule(), 84, 60, new Vector2(68, -74));
                stock.Color = Color.Hex("#3A8FEA");
                ui.Under(stock.Transform, () => view.stockLabel = UiKit.Fill(ui.Outlined("Label", "0", 40, 84, 60)));
                var plus = ui.ImageAt("Plus", PanelArt.Disc(), 88, 88, new Vector2(68, -74));
                plus.Color = Color.Hex("#43C24F");
                ui.Under(plus.Transform, () => UiKit.Fill(ui.Outlined("Label", "+", 52, 88, 88)).RectTransform.AnchoredPosition = new Vector2(0, 2));
                view.m_plusGameObject = plus.GameObject;
                view.checkedImage = ui.ImageAt("Check", PanelArt.Check(), 80, 80, new Vector2(-72, 72));
            }).GameObject;
            // A won slot's tick is gold, so the player sees it costs nothing.
            view.permanentCheckedSprite = PanelArt.Star(PanelArt.StarLook.Lit, 96);

            var locked = ui.Layer("Locked", () =>
            {
                var shade = ui.ImageAt("Shade", PanelArt.Capsule(), 200, 200, Vector2.zero);
                shade.Color = new Color(0.3f, 0.32f, 0.42f, 0.55f);
                var lockIcon = ui.ImageAt("Image", PanelArt.ItemIcon(kind), 130, 130, new Vector2(0, 6));
                lockIcon.Color = new Color(0.2f, 0.2f, 0.25f, 0.55f);
                UiKit.Pin(ui.Outlined("Label", UiKit.Tr("Locked", "Locked"), 36, 200, 50), new Vector2(0.5f, 0.5f), new Vector2(0, -72));
            }).GameObject;
            view.lockedStateGameObject = locked;
            locked.SetActive(false);
        });
        return view;
    }

    // ---- running ----

    /// <summary>Hooks the slots and the page button to the panel, and hides the bar and caption until
    /// <see cref="ShowCo"/>.</summary>
    public void Wire(Action<PreWarBoosterItemView> onSlotClick, Action onIntroClick)
    {
        if (m_introButton != null)
        {
            m_introButton.OnClick.AddListener(onIntroClick);
            m_introButton.GameObject.SetActive(false);
        }
        if (m_bar != null) m_bar.GameObject.SetActive(false);
        if (m_caption != null) m_caption.Enabled = false;
        foreach (var item in m_slots)
        {
            if (item == null || item.button == null) continue;
            var slot = item;
            item.button.OnClick.AddListener(() => onSlotClick(slot));
        }
    }

    /// <summary>Shows the bar with an earlier choice put back (won slots first, then the ticks), then the
    /// caption, then the page button.</summary>
    public IEnumerator ShowCo(bool unlocked, bool[]? checks, bool[]? permanent)
    {
        if (m_bar != null) m_bar.GameObject.SetActive(true);
        for (int i = 0; i < m_slots.Count; i++)
        {
            var item = m_slots[i];
            if (item == null) continue;
            item.UpdateBoosterItemView(unlocked);
            if (permanent != null && i < permanent.Length && permanent[i]) item.SetPermanentChecked();
            if (checks != null && i < checks.Length) item.SetCheck(checks[i]);
        }
        yield return null;
        if (m_caption == null) yield break;
        m_caption.Enabled = true;
        m_caption.Text = UiKit.Tr("SelectProp", "Pick your boosters");
        yield return null;
        if (m_introButton != null) m_introButton.GameObject.SetActive(true);
    }

    /// <summary>A tap on a slot: a ticked slot is unticked (a won one stays ticked), an unticked one is
    /// ticked when there is stock. False when the slot is empty and the booster has to be bought first.</summary>
    public static bool Toggle(PreWarBoosterItemView item)
    {
        if (item.IsChecked)
        {
            item.SetCheck(false);
            return true;
        }
        if (item.gameItem != null && item.gameItem.value > 0)
        {
            item.SetCheck(true);
            return true;
        }
        return false;
    }

    /// <summary>Plays a rewarded video while the panel is held; <paramref name="result"/> says whether it earned its
    /// reward. <paramref name="afterStart"/> runs a frame after the video has started.</summary>
    public IEnumerator WatchVideoCo(WatchVideoSource source, RewardVideoResult result, Action? afterStart = null)
    {
        m_busy.Hold();
        yield return null;
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(null, source);
        if (afterStart != null)
        {
            yield return null;
            afterStart();
        }
        while (videos.m_isWatchingVideo) yield return null;
        m_busy.Release();
        if (videos.m_shouldReward) result.shouldReward = true;
    }

    /// <summary>Shows the booster page over the panel and holds the panel until it closes.</summary>
    public IEnumerator IntroCo(CanvasGroup? background, bool hard)
    {
        if (m_intro == null) yield break;
        m_busy.Hold();
        try
        {
            m_intro.Show(background, hard);
            while (m_intro != null && m_intro.m_isShowing) yield return null;
        }
        finally { m_busy.Release(); }
    }

    /// <summary>Writes the slots' ticks into a save context's arrays and lists, in slot order.</summary>
    public void Snapshot(bool[] checks, bool[] permanent, List<GameItem> checkedItems, List<GameItem> permanentItems, bool permanentFromSlots = true)
    {
        for (int i = 0; i < m_slots.Count && i < checks.Length; i++)
        {
            var item = m_slots[i];
            if (item == null) continue;
            checks[i] = item.IsChecked;
            if (permanentFromSlots) permanent[i] = item.isPermanentChecked;
            if (!item.IsChecked || item.gameItem == null) continue;
            checkedItems.Add(item.gameItem);
            if (permanent[i]) permanentItems.Add(item.gameItem);
        }
    }

    /// <summary>The slots' ticks and the booster the player went to buy, into <paramref name="save"/>.</summary>
    public T Save<T>(T save, GameItem? wantToBuy, bool permanentFromSlots = true) where T : PreWarBoosterChoice
    {
        Snapshot(save.preWarChecked, save.preWarPermanentChecked, save.checkedGameItems, save.permanentCheckedGameItems, permanentFromSlots);
        save.preWarBoostWantToBuy = wantToBuy;
        if (wantToBuy != null) save.preWarBoostWantToBuyIndex = IndexOf(wantToBuy);
        return save;
    }

    /// <summary>The first slot holding <paramref name="item"/>, -1 when none.</summary>
    public int IndexOf(GameItem item) => m_slots.FindIndex(s => s != null && s.gameItem == item);
}

/// <summary>The player's choice of pre-game boosters, kept across a detour (the shop, the buy panel) so the start or
/// lose panel shown next opens with the same ticks.</summary>
public class PreWarBoosterChoice
{
    public bool[] preWarChecked = new bool[3];
    public bool[] preWarPermanentChecked = new bool[3];
    public GameItem? preWarBoostWantToBuy;
    public int preWarBoostWantToBuyIndex;
    public List<GameItem> checkedGameItems = new();
    public List<GameItem> permanentCheckedGameItems = new();
}
