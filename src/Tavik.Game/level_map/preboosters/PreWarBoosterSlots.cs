using System.Collections;
using Tavik.Engine;

namespace Tavik.PreWarBoosterNS;

/// <summary>The bar of three pre-game booster slots, built in code for the start and lose panels.</summary>
public static class PreWarBoosterSlots
{
    /// <summary>The slot items, left to right.</summary>
    public static readonly GameItemName.Name[] kSlotItems = { GameItemName.Name.AddBubble, GameItemName.Name.SuperShooter, GameItemName.Name.FireElf };

    /// <summary>The level number from which the bar can be unlocked by its tutorial.</summary>
    public const int kUnlockLevel = 7;

    /// <summary>"Pick your boosters" on a pill at height <paramref name="y"/> of the panel's body, with the
    /// booster page button beside it (returned).</summary>
    public static Button BuildCaption(Transform body, float y, out Label label)
    {
        var pill = PanelKit.AddImage(body, "SelectBoosters", PanelArt.Capsule(), new Vector2(600, 76), Vector2.zero);
        ((RectTransform)pill.Transform).Place(new Vector2(0.5f, 1), new Vector2(600, 76), new Vector2(-30, y));
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(0.2f, 0.13f, 0.35f, 0.12f);
        label = PanelKit.AddText(pill.Transform, "Label", "", 42, PanelArt.kDarkText, new Vector2(800, 70), Vector2.zero);
        PanelKit.AddTextSkin(label);
        var intro = PanelKit.AddButton(body, "BoosterIntro", "?", new Vector2(84, 84), Vector2.zero, PanelKit.Blue, 0.7f);
        ((RectTransform)intro.Transform).Place(new Vector2(0.5f, 1), new Vector2(84, 84), new Vector2(330, y));
        return intro;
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

    /// <summary>Locks or unlocks the slots and puts back an earlier choice: won slots first, then the ticks.</summary>
    public static void Restore(List<PreWarBoosterItemView> slots, bool unlocked, bool[]? checks, bool[]? permanent)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var item = slots[i];
            if (item == null) continue;
            item.UpdateBoosterItemView(unlocked);
            if (permanent != null && i < permanent.Length && permanent[i]) item.SetPermanentChecked();
            if (checks != null && i < checks.Length) item.SetCheck(checks[i]);
        }
    }

    /// <summary>Writes the slots' ticks into a save context's arrays and lists, in slot order.</summary>
    public static void Snapshot(List<PreWarBoosterItemView> slots, bool[] checks, bool[] permanent, List<GameItem> checkedItems, List<GameItem> permanentItems, bool permanentFromSlots = true)
    {
        for (int i = 0; i < slots.Count && i < checks.Length; i++)
        {
            var item = slots[i];
            if (item == null) continue;
            checks[i] = item.IsChecked;
            if (permanentFromSlots) permanent[i] = item.isPermanentChecked;
            if (!item.IsChecked || item.gameItem == null) continue;
            checkedItems.Add(item.gameItem);
            if (permanent[i]) permanentItems.Add(item.gameItem);
        }
    }

    /// <summary>The first slot holding <paramref name="item"/>, -1 when none.</summary>
    public static int IndexOf(List<PreWarBoosterItemView> slots, GameItem item) => slots.FindIndex(s => s != null && s.gameItem == item);

    /// <summary>The "pick your boosters" caption fitted to its text, then the intro button beside it.</summary>
    public static IEnumerator SelectBoostersCo(Label? label, Button? introButton)
    {
        yield return null;
        if (label == null) yield break;
        label.Enabled = true;
        label.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 800f);
        label.Text = PanelKit.Tr("SelectProp", "Pick your boosters");
        yield return null;
        if (introButton != null) introButton.GameObject.SetActive(true);
        if (label.Transform.Parent is RectTransform parent)
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, label.PreferredWidth + 100f);
    }

    /// <summary>The bar with its three slots under <paramref name="parent"/>, top-anchored at <paramref name="y"/>.</summary>
    public static RectTransform BuildBar(Transform parent, float y, List<PreWarBoosterItemView> slots)
    {
        var bar = UIObjects.Create("PreWarBoosters", parent);
        ((RectTransform)bar.Transform).Place(new Vector2(0.5f, 1), new Vector2(820, 240), new Vector2(0, y));
        for (int i = 0; i < kSlotItems.Length; i++) slots.Add(BuildSlot(bar.Transform, kSlotItems[i], -260 + 260 * i));
        return (RectTransform)bar.Transform;
    }

    public static PreWarBoosterItemView BuildSlot(Transform parent, GameItemName.Name kind, float x)
    {
        var go = UIObjects.Create(kind.ToString(), parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(x, 0));
        var view = go.AddComponent<PreWarBoosterItemView>();
        var resources = GameResources.Instance;
        view.gameItem = resources != null ? resources.GetGameItem(kind) : null;

        var face = PanelKit.AddImage(go.Transform, "Face", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#E3E8F5"), 40, rim: Color.Hex("#B9C3DC")), new Vector2(210, 210), Vector2.zero);
        face.Type = ImageType.Sliced;
        face.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        view.button = button;

        var icon = UIObjects.Create("Icon", go.Transform);
        ((RectTransform)icon.Transform).Stretch();
        view.iconStateGameObject = icon;
        view.m_icon = PanelKit.AddImage(icon.Transform, "Image", PanelArt.ItemIcon(kind), new Vector2(150, 150), new Vector2(0, 6));
        var stock = PanelKit.AddImage(icon.Transform, "Stock", PanelArt.Capsule(), new Vector2(84, 60), new Vector2(68, -74));
        stock.Type = ImageType.Sliced;
        stock.Color = Color.Hex("#3A8FEA");
        view.stockLabel = PanelKit.AddOutlinedText(stock.Transform, "Label", "0", 40, Vector2.zero, Vector2.zero);
        ((RectTransform)view.stockLabel.Transform).Stretch();
        var plus = PanelKit.AddImage(icon.Transform, "Plus", PanelArt.Disc(), new Vector2(88, 88), new Vector2(68, -74));
        plus.Color = Color.Hex("#43C24F");
        var plusLabel = PanelKit.AddOutlinedText(plus.Transform, "Label", "+", 52, Vector2.zero, new Vector2(0, 2));
        ((RectTransform)plusLabel.Transform).Stretch();
        view.m_plusGameObject = plus.GameObject;
        view.checkedImage = PanelKit.AddImage(icon.Transform, "Check", PanelArt.Check(), new Vector2(80, 80), new Vector2(-72, 72));
        // A won slot's tick is gold, so the player sees it costs nothing.
        view.permanentCheckedSprite = PanelArt.Star(PanelArt.StarLook.Lit, 96);

        var locked = UIObjects.Create("Locked", go.Transform);
        ((RectTransform)locked.Transform).Stretch();
        var shade = PanelKit.AddImage(locked.Transform, "Shade", PanelArt.Capsule(), new Vector2(200, 200), Vector2.zero);
        shade.Type = ImageType.Sliced;
        shade.Color = new Color(0.3f, 0.32f, 0.42f, 0.55f);
        var lockIcon = PanelKit.AddImage(locked.Transform, "Image", PanelArt.ItemIcon(kind), new Vector2(130, 130), new Vector2(0, 6));
        lockIcon.Color = new Color(0.2f, 0.2f, 0.25f, 0.55f);
        PanelKit.AddOutlinedText(locked.Transform, "Label", PanelKit.Tr("Locked", "Locked"), 36, new Vector2(200, 50), new Vector2(0, -72));
        view.lockedStateGameObject = locked;
        locked.SetActive(false);
        return view;
    }
}
