using System.Collections;
using System.Reflection;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>A tag of an icon, read by the arrival's icon tutorials.</summary>
public enum EntryIconName
{
    None = 0,
    Spin = 1,
    StarChest = 2,
    LevelChest = 3,
}

/// <summary>Which side bar of the map's HUD an icon stands in.</summary>
public enum MapIconSide
{
    Left = 0,
    Right = 1,
}

/// <summary>Marks a static method <c>LevelMapEntryIcon Build(Transform bar)</c> that makes a feature's map icon.
/// The map's HUD calls every marked method once while it is built, in ascending <see cref="Order"/> within a
/// side, and stacks the icons down that side bar; hidden icons leave no gap.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class MapEntryIconAttribute : Attribute
{
    public MapEntryIconAttribute(MapIconSide side, int order)
    {
        Side = side;
        Order = order;
    }

    public MapIconSide Side { get; }
    public int Order { get; }
}

/// <summary>A one-shot pointer at an icon that the arrival shows (see <see cref="LevelMapEntryIcon.GetArrivalTutorials"/>).</summary>
/// <param name="needClick">Only a tap on the icon ends it; otherwise a tap anywhere does.</param>
/// <param name="descKey">A text key explained beside the pointer, or null for none.</param>
/// <param name="onShown">Called as the tutorial shows, so the feature can note that it was shown.</param>
public sealed record EntryIconTutorial(bool needClick, string? descKey, Action? onShown = null);

/// <summary>The icons whose features the player has just reached on this arrival.</summary>
public sealed class EntryIconUnlockContext
{
    public readonly List<LevelMapEntryIcon> iconToUnlockList = new();
}

/// <summary>Base of every feature icon on the map. A feature's icon derives from it and overrides what it
/// needs: whether it is shown (<see cref="IsVisible"/>), whether its feature has just been reached
/// (<see cref="ShouldUnlock"/>, <see cref="OnUnlock"/>), what a tap opens (<see cref="CreateClickRoutine"/>),
/// its look (<see cref="UpdateState"/>, <see cref="OnTickLong"/>) and its red dot
/// (<see cref="UpdateRedDotVisibility"/>, shown with <see cref="SetRedDot"/>).</summary>
public abstract class LevelMapEntryIcon : Behaviour
{
    public RectTransform? m_rectTransform;
    public Button? m_button;
    /// <summary>The icon's mark; the icon shows or hides its object, the global switch its picture.</summary>
    public RedDotView? m_redDotView;
    public EntryIconName m_iconName;
    /// <summary>The icon's caption (a timer, a count, or the feature's name).</summary>
    public Label? m_label;
    [NonSerialized] public EntryIconManager? m_manager;

    protected override void Start()
    {
        if (m_rectTransform == null) m_rectTransform = Transform as RectTransform;
        if (m_button == null) m_button = GetComponent<Button>();
        if (m_button != null) m_button.OnClick.AddListener(OnClick);
    }

    /// <summary>Every tap plays the open sound; the feature opens only when the map is idle.</summary>
    public void OnClick()
    {
        if (AudioManager.instanceExists) AudioManager.Instance.PlayOpenSound();
        var map = m_manager != null ? m_manager.m_levelMap : LevelSceneManager.s_levelMap;
        if (map == null || map.IsBusy) return;
        var routine = CreateClickRoutine(map);
        if (routine != null) map.StartRoutine(routine);
    }

    /// <summary>The routine a tap on the idle map starts (usually one of <see cref="LevelMap.PanelRoutineCo{T}"/>);
    /// null opens nothing.</summary>
    public virtual IEnumerator? CreateClickRoutine(LevelMap map) => null;

    /// <summary>Whether the icon is shown by the map's visibility pass; null leaves it as it is.</summary>
    public virtual bool? IsVisible(LevelMapContext context) => null;

    /// <summary>The feature has been reached on this arrival and is not unlocked yet: the map lists the icon,
    /// unlocks it (<see cref="OnUnlock"/>) and shows it.</summary>
    public virtual bool ShouldUnlock(LevelMapContext context) => false;

    /// <summary>Marks the feature unlocked (saved by the feature); called once, when the icon is listed.</summary>
    protected virtual void OnUnlock(LevelMapContext context) { }

    /// <summary>The pointers the arrival shows at this icon, after the indicator has walked: <paramref name="unlockedNow"/>
    /// is true when the icon was listed on this arrival. A tap on the icon during a tutorial opens what a tap on
    /// the icon opens.</summary>
    public virtual IEnumerable<EntryIconTutorial> GetArrivalTutorials(LevelMapContext context, bool unlockedNow) => Array.Empty<EntryIconTutorial>();

    /// <summary>Orders the tutorials of several icons on one arrival (smaller first).</summary>
    public virtual int TutorialOrder => 100;

    public virtual void UpdateRedDotVisibility(LevelMapContext context) { }

    /// <summary>Every frame while the map is idle and the icon shown (timers).</summary>
    public virtual void OnTickLong(LevelMapContext context) { }

    public virtual void UpdateState(LevelMapContext context) => OnUpdateState(context);

    public virtual void OnUpdateState(LevelMapContext context) { }

    /// <summary>Shows or hides the icon; a shown icon refreshes its look. With <paramref name="causeByUnlock"/>
    /// the feature is first marked unlocked.</summary>
    public virtual void SetIconActive(LevelMapContext context, bool active, bool causeByUnlock)
    {
        if (causeByUnlock) OnUnlock(context);
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
        if (active) UpdateState(context);
    }

    /// <summary>Shows or hides the icon's mark.</summary>
    public void SetRedDot(bool shown)
    {
        if (m_redDotView != null && m_redDotView.GameObject.ActiveSelf != shown) m_redDotView.GameObject.SetActive(shown);
    }

    public bool IsRedDotShown => m_redDotView != null && m_redDotView.GameObject.ActiveSelf;

    public Bounds GetBounds()
    {
        var rt = m_rectTransform ?? (RectTransform)Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var b = new Bounds(corners[0], Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(corners[i]);
        return b;
    }
}

/// <summary>The map's feature icons: collected from the side bars, shown and hidden by their features,
/// unlocked when the player reaches them, and ticked while the map is idle.</summary>
public sealed class EntryIconManager : Behaviour
{
    [NonSerialized] public LevelMap? m_levelMap;
    /// <summary>Every icon under the root, hidden ones too, in hierarchy order.</summary>
    public readonly List<LevelMapEntryIcon> m_levelEntryIcons = new();
    public Transform? m_entryIconRoot;
    private bool m_collected;

    public CloudSaveEntryIcon? m_cloudSaveEntryIcon => GetEntryIcon<CloudSaveEntryIcon>();

    protected override void Awake() => Collect();

    protected override void Start()
    {
        m_levelMap = GetComponentInParent<LevelMap>(includeInactive: true) ?? LevelSceneManager.s_levelMap;
        Collect();
    }

    /// <summary>Finds the icons once (the HUD is built before the map first runs).</summary>
    public void Collect()
    {
        if (m_collected) return;
        m_collected = true;
        m_levelEntryIcons.Clear();
        var root = m_entryIconRoot ?? Transform;
        m_levelEntryIcons.AddRange(root.GetComponentsInChildren<LevelMapEntryIcon>(includeInactive: true));
        foreach (var icon in m_levelEntryIcons) icon.m_manager = this;
    }

    /// <summary>Takes an icon made after the HUD was built (its look made with <see cref="EntryIconBuilder"/>).</summary>
    public void Add(LevelMapEntryIcon icon)
    {
        Collect();
        if (m_levelEntryIcons.Contains(icon)) return;
        m_levelEntryIcons.Add(icon);
        icon.m_manager = this;
    }

    public T? GetEntryIcon<T>() where T : LevelMapEntryIcon
    {
        Collect();
        foreach (var icon in m_levelEntryIcons)
            if (icon is T t) return t;
        return null;
    }

    /// <summary>Every frame once the arrival is over: the shown icons move their timers on.</summary>
    public void TickOnRun_Long(LevelMapContext context)
    {
        for (int i = 0; i < m_levelEntryIcons.Count; i++)
        {
            var icon = m_levelEntryIcons[i];
            if (icon.GameObject.ActiveSelf) icon.OnTickLong(context);
        }
    }

    /// <summary>Shows each icon whose feature says so, hides the others that have a say.</summary>
    public void UpdateEntryIcon(LevelMapContext context)
    {
        Collect();
        foreach (var icon in m_levelEntryIcons)
        {
            var visible = icon.IsVisible(context);
            if (visible.HasValue) icon.SetIconActive(context, visible.Value, false);
        }
    }

    /// <summary>The icons whose features the player has just reached, in list order.</summary>
    public EntryIconUnlockContext GetUnlockState(LevelMapContext context)
    {
        Collect();
        var result = new EntryIconUnlockContext();
        foreach (var icon in m_levelEntryIcons)
            if (icon.ShouldUnlock(context)) result.iconToUnlockList.Add(icon);
        return result;
    }

    /// <summary>The visibility pass, then every newly reached icon unlocked and shown.</summary>
    public EntryIconUnlockContext RefreshAndUnlock(LevelMapContext context)
    {
        UpdateEntryIcon(context);
        var unlock = GetUnlockState(context);
        foreach (var icon in unlock.iconToUnlockList) icon.SetIconActive(context, true, true);
        return unlock;
    }

    /// <summary>The icon-making methods of the game, found once, by side and order.</summary>
    public static readonly IReadOnlyList<(MapIconSide side, int order, MethodInfo build)> kIconFactories = FindFactories();

    private static (MapIconSide, int, MethodInfo)[] FindFactories()
    {
        var found = new List<(MapIconSide, int, MethodInfo)>();
        foreach (var method in MarkedMethods.With<MapEntryIconAttribute>())
        {
            var mark = method.GetCustomAttribute<MapEntryIconAttribute>()!;
            var ps = method.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(Transform) || !typeof(LevelMapEntryIcon).IsAssignableFrom(method.ReturnType))
            {
                Log.Warning("EntryIconManager: {0}.{1} is not LevelMapEntryIcon (Transform) and makes no icon", method.DeclaringType!.Name, method.Name);
                continue;
            }
            found.Add((mark.Side, mark.Order, method));
        }
        found.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) :
            a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : string.CompareOrdinal(a.Item3.DeclaringType!.FullName, b.Item3.DeclaringType!.FullName));
        return found.ToArray();
    }

    /// <summary>Makes every feature's icon into its side bar. A failing factory is logged and skipped.</summary>
    public static void BuildIcons(Transform leftBar, Transform rightBar)
    {
        foreach (var (side, _, build) in kIconFactories)
        {
            try { build.Invoke(null, new object[] { side == MapIconSide.Left ? leftBar : rightBar }); }
            catch (TargetInvocationException e)
            {
                Log.Error("EntryIconManager: the icon of {0} could not be made: {1}", build.DeclaringType!.Name, e.InnerException?.Message ?? e.Message);
            }
        }
    }
}

/// <summary>Makes an icon's look with the UI kit: a round coloured face with its picture, a caption under it
/// and a red dot on its shoulder.</summary>
public static class EntryIconBuilder
{
    public static readonly Vector2 kIconSize = new(150, 150);
    public const float kCellHeight = 200f;
    public const float kCaptionFontSize = 34f;
    /// <summary>The widest a caption is written: the face and a little of the column's margin on each side.</summary>
    public const float kCaptionWidth = 176f;

    /// <summary>A new icon of type <typeparamref name="T"/> under <paramref name="bar"/>; it starts hidden
    /// unless <paramref name="shown"/>.</summary>
    public static T Create<T>(Transform bar, string name, Sprite picture, Color color, Term caption, bool shown = false) where T : LevelMapEntryIcon, new()
    {
        var go = UIObjects.Create(name, bar);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(kIconSize.x, kCellHeight);
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = kIconSize.x;
        le.PreferredHeight = kCellHeight;
        var ui = new UiKit(go.Transform);
        var face = ui.ImageAt("Face", PanelArt.Disc(), kIconSize, new Vector2(0, 22));
        face.Color = color;
        face.RaycastTarget = true;
        ui.ImageAt("Gloss", PanelArt.Disc(), new Vector2(116, 62), new Vector2(0, 54)).Color = new Color(1, 1, 1, 0.25f);
        ui.ImageAt("Picture", picture, new Vector2(104, 104), new Vector2(0, 22));
        // The caption may stand out past the face, but no further than the column's margin from the screen's
        // edge; a longer one is written smaller.
        var label = ui.OutlinedAt("Caption", caption, kCaptionFontSize, new Vector2(kCaptionWidth, 50), new Vector2(0, -72));
        label.Wrap = false;
        go.AddComponent<CaptionFit>().m_label = label;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = go.AddComponent<T>();
        icon.m_rectTransform = rt;
        icon.m_button = button;
        icon.m_label = label;
        icon.m_redDotView = RedDot(go.Transform, new Vector2(52, 78));
        icon.m_redDotView.GameObject.SetActive(false);
        go.SetActive(shown);
        return icon;
    }

    /// <summary>A progress bar behind an icon's caption (the caption reads the count over it); its fill starts empty.</summary>
    public static Image AddFillBar(LevelMapEntryIcon icon, Color fill)
    {
        var ui = new UiKit(icon.Transform);
        var back = ui.ImageAt("FillBack", null, new Vector2(kFillBarWidth + 8f, 40f), new Vector2(0, -72));
        back.Color = new Color(0.12f, 0.1f, 0.25f, 0.75f);
        back.CornerRadius = 20f;
        var bar = new UiKit(back.Transform).ImageAt("Fill", null, new Vector2(kFillBarWidth, 30f), Vector2.zero);
        bar.Color = fill;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // Under the caption.
        if (icon.m_label != null) back.Transform.SetSiblingIndex(icon.m_label.Transform.GetSiblingIndex());
        return bar;
    }

    public const float kFillBarWidth = 140f;

    /// <summary>A red dot badge at a position of its parent.</summary>
    public static RedDotView RedDot(Transform parent, Vector2 position)
    {
        var go = UIObjects.Create("RedDot", parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(48, 48), position);
        var dot = go.AddComponent<RedDotView>();
        var view = new UiKit(go.Transform).ImageAt("View", PanelArt.Disc(), new Vector2(48, 48), Vector2.zero);
        view.Color = new Color(0.92f, 0.16f, 0.18f, 1f);
        new UiKit(view.Transform).ImageAt("Shine", PanelArt.Disc(), new Vector2(22, 14), new Vector2(-6, 9)).Color = new Color(1, 1, 1, 0.45f);
        dot.m_viewGameObject = view.GameObject;
        return dot;
    }
}

/// <summary>Writes an icon's caption smaller when it is wider than its place, so that a long name or a long
/// timer is read whole rather than cut at the screen's edge. Measures only when the text has changed.</summary>
public sealed class CaptionFit : Behaviour
{
    public Label? m_label;
    public float m_fontSize = EntryIconBuilder.kCaptionFontSize;
    public float m_maxWidth = EntryIconBuilder.kCaptionWidth;
    private string? m_fittedText;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var label = m_label;
        if (label == null || string.Equals(label.Text, m_fittedText, StringComparison.Ordinal)) return;
        m_fittedText = label.Text;
        label.FontSize = m_fontSize;
        float width = label.Text.Length == 0 ? 0f : label.PreferredWidth;
        if (width > m_maxWidth) label.FontSize = MathF.Floor(m_fontSize * m_maxWidth / width);
    }
}
