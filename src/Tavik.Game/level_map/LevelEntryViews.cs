using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The pictures of a level button by state: star rows for 0 to 3 stars and the backgrounds by lock
/// state and difficulty.</summary>
public sealed class LevelItemViewDefScriptObject : DataAsset
{
    public Sprite?[] m_stars = new Sprite?[4];
    public Sprite? bg_unlockSprite_normal;
    public Sprite? bg_lockedSprite_normal;
    public Sprite? bg_unlockSprite_hard;
    public Sprite? bg_lockedSprite_hard;

    public static LevelItemViewDefScriptObject CreateDefault()
    {
        var def = DataAsset.Create<LevelItemViewDefScriptObject>();
        for (int i = 0; i < 4; i++) def.m_stars[i] = MapArt.StarRow(i);
        def.bg_unlockSprite_normal = MapArt.LevelButton(MapArt.ButtonLook.Open);
        def.bg_lockedSprite_normal = MapArt.LevelButton(MapArt.ButtonLook.Locked);
        def.bg_unlockSprite_hard = MapArt.LevelButton(MapArt.ButtonLook.OpenHard);
        def.bg_lockedSprite_hard = MapArt.LevelButton(MapArt.ButtonLook.LockedHard);
        return def;
    }
}

/// <summary>One level's button on the map, placed and refreshed by the culling.</summary>
public abstract class BaseLevelEntryItemView : Behaviour
{
    public LevelItemViewDefScriptObject? m_def;
    [NonSerialized] public LevelItemData? m_levelItem;
    [NonSerialized] public int m_index = -1;
    public RectTransform? m_rectTransform;
    public Image? m_starRenderer;
    public RectTransform? m_starTransform;
    public Button? m_button;
    [NonSerialized] public LevelMap? m_levelMap;

    // A tap on any kind of level button asks the map to open that level.
    protected override void Start()
    {
        if (m_button != null) m_button.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (m_levelMap != null) m_levelMap.OnLevelEntryClick(this);
    }

    public abstract void SetLevelIndex(LevelMap map, int index, LevelItemData? levelItem);
    public abstract void RefreshView();
    public abstract Vector3 GetStarPosition(int index);
}

/// <summary>The ordinary level button: its number on a round face whose look follows the lock state and the
/// difficulty, the star row hanging from its lower rim (the space above is the pin's), and the stepping stones
/// of the path up to the next level.</summary>
public sealed class LevelEntryItemView : BaseLevelEntryItemView
{
    /// <summary>The button's diameter in map units.</summary>
    public const float kSize = 1.2f;
    /// <summary>The star row: its size and its centre below the button's centre, map units.</summary>
    public static readonly Vector2 kStarRowSize = new(kSize * 1.08f, kSize * 0.47f);
    public const float kStarRowDrop = kSize * 0.6f;
    public const int kStoneCount = 5;
    private const float kStoneSpacing = 0.36f;
    private const float kStoneSize = 0.26f;

    public Label? m_indexLable;
    public Image? m_backgroundImage;
    public readonly List<Image> m_stones = new();

    public override void SetLevelIndex(LevelMap map, int index, LevelItemData? levelItem)
    {
        m_levelMap = map;
        m_index = index;
        m_levelItem = levelItem;
        UpdateView();
        LayStones(map, index);
    }

    public override void RefreshView() => UpdateView();

    public override Vector3 GetStarPosition(int index) => m_starRenderer != null ? m_starRenderer.Transform.Position : Transform.Position;

    /// <summary>The look of the level's state.</summary>
    public void UpdateView()
    {
        if (m_indexLable != null) m_indexLable.Text = IntToStringStatic.GetString(m_index + 1);
        var def = m_def;
        if (m_levelItem == null)
        {
            if (m_backgroundImage != null && def != null) m_backgroundImage.Sprite = def.bg_lockedSprite_normal;
            if (m_starRenderer != null) m_starRenderer.GameObject.SetActive(false);
            return;
        }
        bool unlocked = m_levelItem.status.isUnlock;
        bool hard = m_levelItem.isHardLevel;
        if (m_starRenderer != null) m_starRenderer.GameObject.SetActive(unlocked);
        if (m_indexLable != null) m_indexLable.Color = unlocked ? Color.white : Color.Hex("#F2F4F8");
        if (def == null) return;
        if (!unlocked)
        {
            if (m_backgroundImage != null) m_backgroundImage.Sprite = hard ? def.bg_lockedSprite_hard : def.bg_lockedSprite_normal;
            return;
        }
        if (m_starTransform != null) m_starTransform.LocalScale = Vector3.one;
        if (m_backgroundImage != null) m_backgroundImage.Sprite = hard ? def.bg_unlockSprite_hard : def.bg_unlockSprite_normal;
        int rate = Math.Clamp(m_levelItem.status.rate, 0, 3);
        if (m_starRenderer != null && def.m_stars.Length > rate) m_starRenderer.Sprite = def.m_stars[rate];
    }

    private void LayStones(LevelMap map, int index) => LayStones(m_stones, map, index);

    /// <summary>Lays the stones along a gentle curve towards the next level, keeping clear of both buttons.</summary>
    internal static void LayStones(List<Image> stones, LevelMap map, int index)
    {
        bool hasNext = index + 1 < map.GetLevelCount();
        var from = map.GetLevelEntryMapPosition(index);
        var to = hasNext ? map.GetLevelEntryMapPosition(index + 1) : from;
        var delta = to - from;
        float length = delta.magnitude;
        float clear = kSize * 0.5f + 0.2f;
        int count = hasNext ? Math.Clamp((int)((length - clear * 2f) / kStoneSpacing) + 1, 0, stones.Count) : 0;
        // A sideways bow, so the path curves rather than runs ruled.
        var side = length > 0f ? new Vector2(-delta.y, delta.x) / length : Vector2.zero;
        float bow = (index % 2 == 0 ? 1f : -1f) * 0.18f;
        for (int i = 0; i < stones.Count; i++)
        {
            var stone = stones[i];
            bool shown = i < count;
            stone.Enabled = shown;
            if (!shown) continue;
            float t = count == 1 ? 0.5f : (clear + (length - clear * 2f) * i / (count - 1)) / length;
            var p = delta * t + side * bow * MathF.Sin(t * MathF.PI);
            stone.RectTransform.AnchoredPosition = p;
        }
    }

    /// <summary>The stones of the path to the next level, under everything else of a level's view.</summary>
    internal static void AddStones(Transform parent, List<Image> stones)
    {
        var stone = MapArt.PathStone();
        for (int i = 0; i < kStoneCount; i++)
        {
            var s = UIObjects.Create("Stone" + i, parent);
            ((RectTransform)s.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(kStoneSize * 1.25f, kStoneSize), Vector2.zero);
            var img = s.AddComponent<Image>();
            img.Sprite = stone;
            img.RaycastTarget = false;
            stones.Add(img);
        }
    }

    /// <summary>The button as the map's template builds it, in map units.</summary>
    public static LevelEntryItemView Build(Transform parent, LevelItemViewDefScriptObject def)
    {
        var go = UIObjects.Create("LevelEntry", parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(kSize, kSize), Vector2.zero);
        var view = go.AddComponent<LevelEntryItemView>();
        view.m_def = def;
        view.m_rectTransform = rt;

        // The stones first, so the button and its stars are drawn over them.
        AddStones(go.Transform, view.m_stones);

        var face = UIObjects.Create("Face", go.Transform);
        ((RectTransform)face.Transform).Stretch();
        var bg = face.AddComponent<Image>();
        bg.Sprite = def.bg_lockedSprite_normal;
        view.m_backgroundImage = bg;
        var button = face.AddComponent<Button>();
        button.TargetGraphic = bg;
        view.m_button = button;

        var number = UIObjects.Create("Number", face.Transform);
        ((RectTransform)number.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(kSize, kSize * 0.6f), new Vector2(0, kSize * 0.06f));
        var label = number.AddComponent<Label>();
        label.FontSize = kSize * 0.4f;
        label.OutlineColor = new Color(0.08f, 0.1f, 0.25f, 0.6f);
        label.OutlineWidth = 0.035f;
        view.m_indexLable = label;

        var stars = UIObjects.Create("Stars", go.Transform);
        var srt = (RectTransform)stars.Transform;
        srt.Place(new Vector2(0.5f, 0.5f), kStarRowSize, new Vector2(0, -kStarRowDrop));
        var starImage = stars.AddComponent<Image>();
        starImage.Sprite = def.m_stars[0];
        starImage.RaycastTarget = false;
        view.m_starRenderer = starImage;
        view.m_starTransform = srt;
        return view;
    }
}

/// <summary>A level that holds the level chest, ahead of the player: the chest itself is its button (no number,
/// no face of its own). It starts its level like any button; once the chest is won the level shows an
/// ordinary button again.</summary>
public sealed class LevelTreasureLevelEntryItem : BaseLevelEntryItemView
{
    public const float kChestSize = 1.45f;

    public readonly List<Image> m_stones = new();

    /// <summary>Whether the map shows a level as its chest: the level chest sits on it and has not been won.</summary>
    public static bool IsTreasureLevel(int levelIndex)
    {
        if (!LevelChestSystem.instanceExists) return false;
        var (hasChest, notReached) = LevelChestSystem.GetChestState(levelIndex);
        return hasChest && notReached;
    }

    public override void SetLevelIndex(LevelMap map, int index, LevelItemData? levelItem)
    {
        m_levelMap = map;
        m_index = index;
        m_levelItem = levelItem;
        LevelEntryItemView.LayStones(m_stones, map, index);
    }

    public override void RefreshView() { }

    public override Vector3 GetStarPosition(int index) => m_starRenderer != null ? m_starRenderer.Transform.Position : Transform.Position;

    public static LevelTreasureLevelEntryItem Build(Transform parent, LevelItemViewDefScriptObject def)
    {
        var go = UIObjects.Create("LevelTreasureEntry", parent);
        var rt = (RectTransform)go.Transform;
        float size = LevelEntryItemView.kSize;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(size, size), Vector2.zero);
        var view = go.AddComponent<LevelTreasureLevelEntryItem>();
        view.m_def = def;
        view.m_rectTransform = rt;
        LevelEntryItemView.AddStones(go.Transform, view.m_stones);

        var glow = UIObjects.Create("Glow", go.Transform);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(kChestSize * 1.3f, kChestSize * 1.3f), Vector2.zero);
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = PanelArt.Glow();
        glowImage.Color = new Color(1f, 0.85f, 0.4f, 0.7f);
        glowImage.RaycastTarget = false;
        var chest = UIObjects.Create("Chest", go.Transform);
        ((RectTransform)chest.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(kChestSize, kChestSize), Vector2.zero);
        var chestImage = chest.AddComponent<Image>();
        chestImage.Sprite = PanelArt.Chest(false);
        var button = chest.AddComponent<Button>();
        button.TargetGraphic = chestImage;
        view.m_button = button;

        // Never won, so no stars to show; the row is there for the pin's star pop when the chest is played.
        var stars = UIObjects.Create("Stars", go.Transform);
        var srt = (RectTransform)stars.Transform;
        srt.Place(new Vector2(0.5f, 0.5f), LevelEntryItemView.kStarRowSize, new Vector2(0, -LevelEntryItemView.kStarRowDrop));
        var starImage = stars.AddComponent<Image>();
        starImage.Sprite = def.m_stars[0];
        starImage.RaycastTarget = false;
        view.m_starRenderer = starImage;
        view.m_starTransform = srt;
        stars.SetActive(false);
        return view;
    }
}

/// <summary>One backdrop tile; the culling cycles a few of them over the tile indices.</summary>
public sealed class MapItemView : Behaviour
{
    public RectTransform? m_rectTransform;
    public Image? m_backgroundRenderer;
    /// <summary>The chapter's colour over the tile.</summary>
    public UIGradientImage? m_veil;
    [NonSerialized] public int m_indexInMap = int.MinValue;
    public int m_mapPrefabIndex;

    public static MapItemView Build(Transform parent, int variant)
    {
        var go = UIObjects.Create("Tile" + variant, parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(LevelMapDataNS.LevelMapData.kMapWidth, LevelMap.kTileHeight), Vector2.zero);
        var view = go.AddComponent<MapItemView>();
        view.m_rectTransform = rt;
        view.m_mapPrefabIndex = variant;
        var image = go.AddComponent<Image>();
        image.Sprite = MapArt.Tile(variant);
        view.m_backgroundRenderer = image;
        view.m_veil = MapChapters.AddVeil(go.Transform);
        go.SetActive(false);
        return view;
    }
}

/// <summary>The marker on the player's current level: a pin that stands on the button's upper face and bobs,
/// and a glowing ring. Pin and ring stay inside the gap to the neighbouring levels.</summary>
public sealed class LevelEntryIndicator : Behaviour
{
    /// <summary>The pin's size, where its point stands above the button's centre, and how high it bobs.</summary>
    public static readonly Vector2 kPinSize = new(0.74f, 0.99f);
    public const float kPinFoot = LevelEntryItemView.kSize * 0.25f;
    public const float kPinBob = 0.12f;
    public const float kHaloSize = LevelEntryItemView.kSize * 1.4f;

    public RectTransform? m_transform;
    [NonSerialized] public bool m_isMoving;
    public RectTransform? m_pin;
    public Image? m_halo;
    /// <summary>Stands in for the idle and burst particles: the bob and the ring's pulse run while idle,
    /// and a short pop of the ring marks the arrival.</summary>
    [NonSerialized] public bool m_idlePlaying = true;
    private float m_time;
    private float m_burst;

    public void PlayIdleParticle() => m_idlePlaying = true;
    public void StopIdleParticle() => m_idlePlaying = false;
    public void PlayBurst() => m_burst = 1f;
    public void StopBurst() => m_burst = 0f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_time += dt;
        if (m_pin != null)
        {
            float bob = m_idlePlaying && !m_isMoving ? MathF.Abs(MathF.Sin(m_time * 3.2f)) * kPinBob : 0f;
            m_pin.AnchoredPosition = new Vector2(0, kPinFoot + bob);
        }
        if (m_halo != null)
        {
            m_burst = MathF.Max(0f, m_burst - dt * 2.5f);
            float pulse = m_idlePlaying ? 0.5f + 0.5f * MathF.Sin(m_time * 4f) : 0f;
            m_halo.Color = new Color(1, 1, 1, 0.55f + 0.45f * pulse);
            float scale = 1f + 0.06f * pulse + m_burst * 0.6f;
            m_halo.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    public static LevelEntryIndicator Build(Transform parent)
    {
        var go = UIObjects.Create("LevelIndicator", parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(LevelEntryItemView.kSize, LevelEntryItemView.kSize), Vector2.zero);
        var indicator = go.AddComponent<LevelEntryIndicator>();
        indicator.m_transform = rt;
        var halo = UIObjects.Create("Halo", go.Transform);
        ((RectTransform)halo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(kHaloSize, kHaloSize), Vector2.zero);
        var haloImage = halo.AddComponent<Image>();
        haloImage.Sprite = MapArt.Halo();
        haloImage.RaycastTarget = false;
        indicator.m_halo = haloImage;
        var pin = UIObjects.Create("Pin", go.Transform);
        var prt = (RectTransform)pin.Transform;
        prt.Place(new Vector2(0.5f, 0.5f), kPinSize, new Vector2(0, kPinFoot), new Vector2(0.5f, 0f));
        var pinImage = pin.AddComponent<Image>();
        pinImage.Sprite = MapArt.Pin();
        pinImage.RaycastTarget = false;
        indicator.m_pin = prt;
        return indicator;
    }
}

/// <summary>The closing piece at the top of the map: a sign that more levels are on the way.</summary>
public sealed class ComingSoonView : Behaviour
{
    public RectTransform? m_transform;
    /// <summary>The last chapter's colour over the closing meadow.</summary>
    public UIGradientImage? m_veil;

    public static ComingSoonView Build(Transform parent)
    {
        var go = UIObjects.Create("ComingSoon", parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(LevelMapDataNS.LevelMapData.kMapWidth, LevelMap.kTileHeight), Vector2.zero, new Vector2(0.5f, 1f));
        var view = go.AddComponent<ComingSoonView>();
        view.m_transform = rt;
        var tile = UIObjects.Create("Meadow", go.Transform);
        ((RectTransform)tile.Transform).Stretch();
        var meadow = tile.AddComponent<Image>();
        meadow.Sprite = MapArt.Tile(1);
        view.m_veil = MapChapters.AddVeil(tile.Transform);
        var sign = UIObjects.Create("Sign", go.Transform);
        ((RectTransform)sign.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(4.8f, 3f), new Vector2(0, -0.2f));
        var signImage = sign.AddComponent<Image>();
        signImage.Sprite = MapArt.Sign();
        signImage.RaycastTarget = false;
        var text = UIObjects.Create("Text", sign.Transform);
        ((RectTransform)text.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(4f, 1.6f), new Vector2(0, 0.45f));
        var label = text.AddComponent<Label>();
        label.Text = UiKit.Tr("ComingSoon", "More levels\ncoming soon!");
        LocalizedLabel.Attach(label, "ComingSoon", "More levels\ncoming soon!");
        label.FontSize = 0.5f;
        label.Color = Color.white;
        label.OutlineColor = Color.Hex("#5A3418");
        label.OutlineWidth = 0.04f;
        return view;
    }
}
