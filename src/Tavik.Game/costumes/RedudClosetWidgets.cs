/*
 * Builds the closet screen's widgets: the panda preview, backdrop, loading cover, tabs and the
 * bars of costume cells. RedudCloset_SkinBarManager.SetData hands each bar its list for the chosen
 * closet type; the bar borrows cells from the pool in RedudCloset_Shared, lays them out and fills
 * them, and each cell draws its picture through RedudCostumeIcons. A tap travels back from the
 * cell to the bar holding it and on to the manager's callbacks. It selects nothing by itself: the
 * selection changes through SetItemSelected and ClearSelection, and a refill drops it. The
 * manager's two coroutines must run to their end to leave the bars in their resting state.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.RedudSkin.UI.Closet;

namespace Tavik.RedudSkin.UI;

/// <summary>The closet's panda: a skeleton in the canvas that shows the preview state over the player's
/// composed skin. A tap plays the next of its click animations with its sound; it cheers after purchases.</summary>
public class RedudView : Behaviour, IPointerClickHandler
{
    /// <summary>One reaction to a tap: the animation and the sound group played with it.</summary>
    public sealed class ClickAnimationInfo
    {
        public string animationName = "";
        /// <summary>
        /// PlaySound maps any group other than the cheer to the click sound, so another name here
        /// still plays the click.
        /// </summary>
        public string audioSource = GameSounds.kClosetClick;
    }

    public SkeletonGraphic? m_skeleton;
    /// <summary>
    /// Null until Setup has found both the graphic and the skeleton data; UpdateSkin does nothing
    /// while it is null.
    /// </summary>
    public RedudSkinState? m_skinState;
    public float m_srcRedudSpineHeight = 12f;
    public string m_idleAnimationName = "idle";
    public string m_cheerAnimationName = "cheer";
    public List<ClickAnimationInfo> m_clickAnimationList = new()
    {
        new ClickAnimationInfo { animationName = "surprise" },
        new ClickAnimationInfo { animationName = "laugh" },
        new ClickAnimationInfo { animationName = "doubt" },
    };
    // Past the end of the list, so the first tap shuffles it before playing.
    public int m_clickAnimationIndex = 100;
    public string m_cheerAudioSource = GameSounds.kClosetCheer;

    /// <summary>
    /// Must run before the panda can show or react: it initializes the graphic, wraps the player's
    /// current skin (or the plain one if there is none) in a preview state and starts the idle
    /// loop. Without a graphic or skeleton data it leaves everything untouched.
    /// </summary>
    public void Setup(RedudSkinSystem system)
    {
        var data = RedudSkeletonLibrary.Get();
        if (m_skeleton == null || data == null) return;
        m_skeleton.Initialize(data);
        var skin = system.GetCurrentSkin() ?? RedudSkeletonLibrary.PlainSkin(data);
        m_skinState = new RedudSkinState(system.m_skinStore, skin, system.GetPlayerRedudState());
        // Needs the skeleton made by Initialize and the state made just above; with either missing
        // it would return without dressing the panda.
        UpdateSkin();
        m_skeleton.AnimationState?.SetAnimation(0, m_idleAnimationName, true);
    }

    /// <summary>
    /// Recomposes the preview skin and puts it on the skeleton. Call it after a change to
    /// m_skinState, since the skeleton does not follow the state by itself.
    /// </summary>
    public void UpdateSkin()
    {
        var sk = m_skeleton?.Skeleton;
        if (sk == null || m_skinState == null) return;
        m_skinState.UpdateSkin();
        sk.SetSkin(m_skinState.m_skin);
        // The slots still hold the old skin's attachments after SetSkin; resetting them picks up
        // the new ones. Applying the animation afterwards puts back the pose that the reset wiped
        // from the slots.
        sk.SetSlotsToSetupPose();
        m_skeleton!.AnimationState?.Apply(sk);
    }

    /// <summary>
    /// Plays the list in shuffled rounds. With three entries the first tap moves the index from 100
    /// to 101, which is past the end, so the list is shuffled and entry 0 plays; the next taps play
    /// 1 and 2, and the fourth shuffles again. One round repeats no entry, but the last of a round
    /// may come first in the next. Taps are ignored while track 0 has no animation, as before
    /// Setup.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (m_skeleton?.AnimationState?.GetCurrent(0) == null || m_clickAnimationList.Count == 0) return;
        m_clickAnimationIndex++;
        if (m_clickAnimationIndex >= m_clickAnimationList.Count)
        {
            m_clickAnimationIndex = 0;
            m_clickAnimationList.Shuffle();
        }
        PlayClickAnimation(m_clickAnimationIndex);
    }

    /// <summary>
    /// An index outside the list is ignored, with neither sound nor animation.
    /// </summary>
    public void PlayClickAnimation(int index)
    {
        if (index < 0 || index >= m_clickAnimationList.Count) return;
        var entry = m_clickAnimationList[index];
        PlaySound(entry.audioSource);
        Play(entry.animationName);
    }

    public void PlayCheer()
    {
        Play(m_cheerAnimationName);
        PlaySound(m_cheerAudioSource);
    }

    private static void PlaySound(string group)
    {
        // Only the two groups the closet's panda owns.
        if (group == GameSounds.kClosetCheer) Sounds.Play(GameSounds.kClosetCheer);
        else Sounds.Play(GameSounds.kClosetClick);
    }

    private void Play(string name)
    {
        var a = m_skeleton?.AnimationState;
        if (a == null) return;
        // The reaction plays once on the track the idle loop uses, and the idle is queued behind
        // it, so the panda returns to rest without a timer or callback.
        a.SetAnimation(0, name, false);
        a.AddAnimation(0, m_idleAnimationName, true, 0f);
    }
}

/// <summary>A picture over the closet's backdrop that keeps its shape and covers the whole screen, cut at the
/// sides or at the top and bottom.</summary>
public class RedudClosetBackground : Behaviour
{
    public Image? m_image;
    /// <summary>
    /// Width divided by height of the shown sprite; 1 when the sprite has no height, which avoids a
    /// division by zero.
    /// </summary>
    public float m_aspectRatio = 1f;
    /// <summary>
    /// The parent size of the last fit. Fit runs every frame from LateUpdate and stops early while
    /// this still matches.
    /// </summary>
    private Vector2 m_fittedTo;

    public void Show(Sprite sprite)
    {
        if (m_image == null) return;
        m_image.Sprite = sprite;
        m_aspectRatio = sprite.Rect.height > 0 ? sprite.Rect.width / sprite.Rect.height : 1f;
        // A new sprite may have another shape while the parent's size is unchanged, so the
        // remembered size is cleared to make Fit work again.
        m_fittedTo = Vector2.zero;
        GameObject.SetActive(true);
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>
    /// Sizes the picture to the parent's width first and, if that leaves it too low, to the height.
    /// A square picture in a 1000 by 2000 parent would be 1000 high, so it becomes 2000 by 2000 and
    /// loses 500 at each side. With ratio 0.5 in a 1000 by 1500 parent it is 1000 by 2000 and loses
    /// 250 at the top and bottom.
    /// </summary>
    private void Fit()
    {
        if (Transform.Parent is not RectTransform parent || Transform is not RectTransform rt) return;
        var size = parent.Rect.size;
        // A parent that has no size yet is not remembered, so a later frame tries again.
        if (size == m_fittedTo || size.x <= 0 || size.y <= 0) return;
        m_fittedTo = size;
        float w = size.x, h = size.x / m_aspectRatio;
        if (h < size.y) { h = size.y; w = size.y * m_aspectRatio; }
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = Vector2.zero;
    }
}

/// <summary>The cover shown while the closet opens and closes.</summary>
public class RedudSkinLoadingView : Behaviour
{
    public CanvasGroup? m_group;

    public void Show()
    {
        GameObject.SetActive(true);
        if (m_group != null) m_group.Alpha = 1f;
    }

    /// <summary>
    /// Lets taps through at once, while the cover is still fading, and deactivates the object only
    /// when the quarter second is over. Without a group there is nothing to fade, so it hides
    /// immediately.
    /// </summary>
    public void FadeOut()
    {
        if (m_group == null) { GameObject.SetActive(false); return; }
        m_group.BlocksRaycasts = false;
        Tween.Virtual(1f, 0f, 0.25f, v => m_group.Alpha = v).OnComplete(() => GameObject.SetActive(false));
    }

    public void FadeIn()
    {
        GameObject.SetActive(true);
        if (m_group == null) return;
        // Taps are blocked from the first moment of the fade, before the cover is opaque.
        m_group.BlocksRaycasts = true;
        Tween.Virtual(0f, 1f, 0.1f, v => m_group.Alpha = v);
    }
}

/// <summary>The tabs: suits, hats, tops and trousers.</summary>
public class RedudCloset_CategoryBar : Behaviour
{
    public readonly List<(SkinPart.PartType type, Button button, Image face)> m_tabs = new();
    public Action<SkinPart.PartType>? m_onClick;
    public SkinPart.PartType m_selected = SkinPart.PartType.Head;

    public static readonly Color kOn = Color.Hex("#F25AA7");
    public static readonly Color kOff = Color.Hex("#B58BD8");

    public void Add(SkinPart.PartType type, Button button, Image face)
    {
        m_tabs.Add((type, button, face));
        // The callback is read at the moment of the click, so m_onClick may be set after the tabs
        // are added.
        button.OnClick.AddListener(() => m_onClick?.Invoke(type));
    }

    /// <summary>
    /// Only records the type and recolours the tabs; it does not call m_onClick, so the bar of
    /// cells has to be switched separately.
    /// </summary>
    public void Select(SkinPart.PartType type)
    {
        m_selected = type;
        foreach (var (t, button, _) in m_tabs) button.SetBaseColor(t == type ? kOn : kOff);
    }
}

/// <summary>Switches between every costume and the player's own.</summary>
public class RedudCloset_ClosetTypeButton : Behaviour
{
    public Button? m_button;
    public Label? m_label;

    /// <summary>
    /// The label names the closet a tap leads to, not the one on screen: in the shop it reads
    /// "Mine", in the player's own closet "Shop".
    /// </summary>
    public void Show(RedudCloset_ClosetType.ClosetType type)
    {
        if (m_label == null) return;
        m_label.Text = type == RedudCloset_ClosetType.ClosetType.Shop ? UiKit.Translate("Closet_Mine", "Mine") : UiKit.Translate("Shop", "Shop");
    }
}

/// <summary>What the bars of one closet share: the idle cells waiting for the next fill, and the titles of
/// the products looked up once.</summary>
public class RedudCloset_Shared : Behaviour
{
    public Transform? m_itemPoolRoot;
    [NonSerialized] public RedudCloset_Pool? m_pool;
    public readonly Dictionary<string, string> m_localizedProductNameDict = new(StringComparer.Ordinal);

    /// <summary>
    /// Made on first use and kept, so the bars under this object draw from one pool and a cell
    /// given up by one can serve another of the same kind.
    /// </summary>
    public RedudCloset_Pool GetPool() => m_pool ??= new RedudCloset_Pool(this);

    /// <summary>
    /// Cached by productName, so products sharing that name share a title, and a title found once
    /// is returned later without a new translation.
    /// </summary>
    public string GetLocalizedProductTitle(RedudSkinShop.ProductInfo product)
    {
        if (m_localizedProductNameDict.TryGetValue(product.productName, out var title)) return title;
        title = RedudCostumeIcons.Title(product);
        m_localizedProductNameDict[product.productName] = title;
        return title;
    }
}

/// <summary>Idle cells of the bars, oldest first: a fill takes from here before it makes a new cell, and
/// cells a bar no longer needs wait here hidden.</summary>
public sealed class RedudCloset_Pool
{
    public readonly RedudCloset_Shared m_shared;
    public readonly Queue<RedudCloset_SkinBarItem> m_partPool = new();
    /// <summary>
    /// Kept apart from the part cells because only cells created for suits have a title label.
    /// </summary>
    public readonly Queue<RedudCloset_SkinBarItem> m_suitPool = new();
    /// <summary>Cells made because the pool had none.</summary>
    public int m_createdCount;

    public RedudCloset_Pool(RedudCloset_Shared shared) => m_shared = shared;

    public RedudCloset_SkinBarItem GetPartItem(Transform parent) => Get(m_partPool, parent, false);
    public RedudCloset_SkinBarItem GetSuitItem(Transform parent) => Get(m_suitPool, parent, true);

    /// <summary>
    /// Returns an active cell under the given parent. The caller must still set m_bar and call
    /// SetData, as a reused cell comes back with no bar and with the data and picture of its last
    /// use.
    /// </summary>
    private RedudCloset_SkinBarItem Get(Queue<RedudCloset_SkinBarItem> queue, Transform parent, bool forSuit)
    {
        RedudCloset_SkinBarItem? cell = null;
        while (queue.Count > 0 && cell == null)
        {
            var next = queue.Dequeue();
            // A cell may have been destroyed while it waited; such entries are dropped and the
            // search goes on to the next in the queue.
            if (EngineObject.IsAlive(next)) cell = next;
        }
        if (cell != null) cell.Transform.SetParent(parent, false);
        else
        {
            cell = RedudCloset_SkinBarItem.Create(parent, m_shared, forSuit);
            m_createdCount++;
        }
        cell.GameObject.SetActive(true);
        return cell;
    }

    /// <summary>
    /// The caller must also take the cell out of its own list, or two bars could end up holding it.
    /// The data and picture stay on the cell, so a refill with the same product can keep the
    /// picture.
    /// </summary>
    public void RecycleItem(RedudCloset_SkinBarItem cell)
    {
        cell.GameObject.SetActive(false);
        // Click handlers go through m_bar, so clearing it cuts the cell off from the bar it
        // leaves.
        cell.m_bar = null;
        cell.Transform.SetParent(m_shared.m_itemPoolRoot ?? m_shared.Transform, false);
        (cell.m_isForSuit ? m_suitPool : m_partPool).Enqueue(cell);
    }
}

/// <summary>The bars of cells, one per category; one is on screen at a time.</summary>
public class RedudCloset_SkinBarManager : Behaviour
{
    public const float kSlideSeconds = 0.25f;
    public static readonly Vector2 kSlideAway = new(0, -600);

    public readonly List<RedudCloset_SkinBar> m_skinBars = new();
    public RedudCloset_StoreState? m_storeState;
    public RedudCloset_SkinBar? m_currentSkinBar;
    public Action<RedudCloset_SkinBar, RedudCloset_SkinData>? m_onItemClick, m_onConfirmClick;
    /// <summary>The copy of the old bar sliding away while the closet type changes.</summary>
    [NonSerialized] public GameObject? m_slidingCopy;

    /// <summary>
    /// Refills every bar, hidden ones included, so that switching category later needs no new data.
    /// A category without a bar is skipped. The part type None marks the suit bar, which is handled
    /// apart from the types in AllPartType.
    /// </summary>
    public void SetData(RedudCloset_StoreState state, RedudCloset_ClosetType.ClosetType type)
    {
        m_storeState = state;
        var suitBar = m_skinBars.Find(b => b.m_partType == SkinPart.PartType.None);
        if (suitBar != null) { suitBar.m_manager = this; suitBar.SetData(GetSuit(type), type); }
        foreach (var part in SkinPart.AllPartType)
        {
            var bar = m_skinBars.Find(b => b.m_partType == part);
            if (bar == null) continue;
            bar.m_manager = this;
            bar.SetData(GetPartData(part, type), type);
        }
    }

    public List<RedudCloset_SkinData> GetSuit(RedudCloset_ClosetType.ClosetType type) =>
        m_storeState == null ? new() : type == RedudCloset_ClosetType.ClosetType.Owner ? m_storeState.ownSuits : m_storeState.allSuits;

    public List<RedudCloset_SkinData> GetPartData(SkinPart.PartType part, RedudCloset_ClosetType.ClosetType type) =>
        m_storeState == null ? new() : m_storeState.Get(part, type);

    public RedudCloset_SkinBar? Find(SkinPart.PartType type) => m_skinBars.Find(b => b.m_partType == type);

    /// <summary>
    /// A bar chosen by ShowBar before Start stays visible; the others are hidden.
    /// </summary>
    protected override void Start()
    {
        foreach (var bar in m_skinBars) if (!ReferenceEquals(bar, m_currentSkinBar)) bar.GameObject.SetActive(false);
    }

    /// <summary>
    /// Switches at once, without a slide. If no bar has the type, the current bar becomes null and
    /// nothing is shown.
    /// </summary>
    public void ShowBar(SkinPart.PartType type)
    {
        if (m_currentSkinBar != null) { m_currentSkinBar.GameObject.SetActive(false); m_currentSkinBar.ClearSelection(); }
        m_currentSkinBar = Find(type);
        if (m_currentSkinBar != null) m_currentSkinBar.GameObject.SetActive(true);
    }

    public RedudCloset_SkinBar? GetCurrentSkinBar() => m_currentSkinBar;

    /// <summary>
    /// Slides the old bar away over the new one, which grows from half size. If there is no old or
    /// no new bar it falls back to ShowBar, and it does nothing when the type is already on screen.
    /// m_currentSkinBar stays the old bar until the slide ends, so callers reading it midway get
    /// the old one.
    /// </summary>
    public IEnumerator ChangeBarCo(SkinPart.PartType type)
    {
        if (m_currentSkinBar != null && m_currentSkinBar.m_partType == type) yield break;
        var old = m_currentSkinBar;
        var next = Find(type);
        if (old == null || next == null) { ShowBar(type); yield break; }
        var group = old.GameObject.GetComponent<CanvasGroup>() ?? old.GameObject.AddComponent<CanvasGroup>();
        var ort = (RectTransform)old.Transform;
        group.DOFade(0.5f, kSlideSeconds);
        ort.DOAnchorPos(kSlideAway, kSlideSeconds);
        // Drawn last, the leaving bar stays above the one growing in behind it.
        old.Transform.SetAsLastSibling();
        yield return null;
        next.GameObject.SetActive(true);
        next.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var scale = next.Transform.DOScale(Vector3.one, kSlideSeconds);
        while (scale.IsActive) yield return null;
        // The old bar must be ready to be shown again: removing the group drops the half alpha,
        // and the position goes back to zero once the bar is hidden, so the jump is not seen.
        Destroy(group);
        old.GameObject.SetActive(false);
        ort.AnchoredPosition = Vector2.zero;
        old.ClearSelection();
        m_currentSkinBar = next;
    }

    /// <summary>The old listing slides away as a copy drawn over the bar, while the bar, scrolled back to its
    /// start, grows back with the new listing.</summary>
    public IEnumerator ChangeClosetTypeCo(RedudCloset_StoreState state, RedudCloset_ClosetType.ClosetType type)
    {
        yield return null;
        var cur = m_currentSkinBar;
        if (cur != null)
        {
            cur.m_scrollRect?.StopMovement();
            // The copy has to be taken before SetData refills the cells, because it must still
            // show the old listing.
            var copy = Instantiate(cur.GameObject, cur.Transform.Parent, false);
            copy.Name = cur.GameObject.Name + "_Sliding";
            var bar = copy.GetComponent<RedudCloset_SkinBar>();
            // The copy is only a picture: it loses its bar component and, below, stops catching
            // taps, so it cannot act as a second bar or cover the new cells.
            if (bar != null) Destroy(bar);
            var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.DOFade(0.5f, kSlideSeconds);
            ((RectTransform)copy.Transform).DOAnchorPos(kSlideAway, kSlideSeconds);
            copy.Transform.SetAsLastSibling();
            m_slidingCopy = copy;
            // Shrunk here, a frame before the new data arrives, so that the refilled bar starts
            // its growth from half size.
            cur.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            cur.ResetScroll();
        }
        yield return null;
        foreach (var bar in m_skinBars) bar.ResetScroll();
        SetData(state, type);
        // Without a current bar the data is still refilled; only the animation is left out.
        if (cur == null) yield break;
        var scale = cur.Transform.DOScale(Vector3.one, kSlideSeconds);
        while (scale.IsActive) yield return null;
        if (m_slidingCopy != null) Destroy(m_slidingCopy);
        m_slidingCopy = null;
    }

    public void RefreshBars() { foreach (var b in m_skinBars) b.UpdateItemsView(); }
    public void ClearBarSelection() { foreach (var b in m_skinBars) b.ClearSelection(); }
}

/// <summary>One horizontal bar of cells.</summary>
public class RedudCloset_SkinBar : Behaviour
{
    public List<RedudCloset_SkinData> m_skinData = new();
    public RedudCloset_ClosetType.ClosetType m_closetType;
    public SkinPart.PartType m_partType;
    public ScrollRect? m_scrollRect;
    /// <summary>
    /// IsBusy is true while this is above zero.
    /// </summary>
    public int m_busyCount;
    public RedudCloset_Shared? m_shared;
    public readonly List<RedudCloset_SkinBarItem> m_items = new();
    public float m_paddingSpace = 24f;
    public float m_paddingHorizontal = 36f;
    /// <summary>
    /// Index into both m_skinData and m_items, or -1 when nothing is selected.
    /// </summary>
    public int m_selectedItemIndex = -1;
    public RedudCloset_SkinBarManager? m_manager;

    public bool IsBusy => m_busyCount > 0;

    public SkinPart.PartType GetPartType() => m_partType;

    /// <summary>
    /// The search includes inactive parents, so a bar in a hidden closet can be filled too.
    /// </summary>
    private RedudCloset_Shared? Shared => m_shared ??= GetComponentInParent<RedudCloset_Shared>(true);

    /// <summary>
    /// Keeps the given list itself, not a copy, and pairs cell i with data[i], so a change in the
    /// list's order or length needs a new call. The old selection goes away, since each refilled
    /// cell computes its state afresh. Without scroll content or shared object only the fields are
    /// set.
    /// </summary>
    public void SetData(List<RedudCloset_SkinData> data, RedudCloset_ClosetType.ClosetType type)
    {
        m_skinData = data;
        m_closetType = type;
        m_selectedItemIndex = -1;
        var content = m_scrollRect?.Content;
        var shared = Shared;
        if (content == null || shared == null) return;
        var pool = shared.GetPool();
        bool forSuit = m_partType == SkinPart.PartType.None;
        // At least three cells are kept: with one costume, cells 1 and 2 get null and show the
        // empty mark.
        int n = Math.Max(3, data.Count);
        while (m_items.Count < n)
        {
            var cell = forSuit ? pool.GetSuitItem(content) : pool.GetPartItem(content);
            cell.m_bar = this;
            m_items.Add(cell);
        }
        // Runs from the end so that removing a cell does not shift the ones still to be visited.
        for (int i = m_items.Count - 1; i >= n; i--)
        {
            pool.RecycleItem(m_items[i]);
            m_items.RemoveAt(i);
        }
        LayoutItems(content);
        for (int i = 0; i < m_items.Count; i++) m_items[i].SetData(i < data.Count ? data[i] : null, shared);
    }

    /// <summary>
    /// Places cells from the left, taking the first one's width for all. Three cells of 250 need
    /// 750 + 2 * 24 + 2 * 36 = 870; in a view of 1000 the spare 130 is halved, so they start at 36
    /// + 65 = 101 and sit centred. Four need 1144, more than the view, so they start at 36 and the
    /// content scrolls.
    /// </summary>
    private void LayoutItems(RectTransform content)
    {
        int k = m_items.Count;
        if (k == 0) { content.SizeDelta = new Vector2(0, content.SizeDelta.y); return; }
        float w = ((RectTransform)m_items[0].Transform).SizeDelta.x;
        float total = w * k + m_paddingSpace * (k - 1) + 2 * m_paddingHorizontal;
        float view = m_scrollRect!.Viewport != null ? m_scrollRect.Viewport.Rect.width : 1000f;
        content.SizeDelta = new Vector2(MathF.Max(total, view), content.SizeDelta.y);
        float x = total <= view ? m_paddingHorizontal + (view - total) / 2f : m_paddingHorizontal;
        for (int i = 0; i < k; i++)
        {
            var rt = (RectTransform)m_items[i].Transform;
            // Anchor and pivot at the left edge make the x below the cell's left side.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = new Vector2(x + i * (w + m_paddingSpace), 0f);
        }
    }

    public void ResetScroll()
    {
        if (m_scrollRect == null) return;
        m_scrollRect.StopMovement();
        m_scrollRect.HorizontalNormalizedPosition = 0f;
    }

    /// <summary>
    /// Moves the highlight to the cell of this costume, clearing the former one first so that one
    /// cell at most is selected. Data not in this bar, or already selected, changes nothing.
    /// </summary>
    public void SetItemSelected(RedudCloset_SkinData data)
    {
        int i = m_skinData.IndexOf(data);
        if (i < 0 || i == m_selectedItemIndex || i >= m_items.Count) return;
        if (m_selectedItemIndex >= 0 && m_selectedItemIndex < m_items.Count) m_items[m_selectedItemIndex].SetStateSelected(false);
        m_items[i].SetStateSelected(true);
        m_selectedItemIndex = i;
    }

    public void ClearSelection()
    {
        if (m_selectedItemIndex < 0) return;
        if (m_selectedItemIndex < m_items.Count) m_items[m_selectedItemIndex].SetStateSelected(false);
        m_selectedItemIndex = -1;
    }

    /// <summary>
    /// Redraws from the present data and keeps the selection; enough after a purchase, because
    /// ownership is read again on each redraw.
    /// </summary>
    public void UpdateItemsView() { foreach (var i in m_items) i.UpdateView(); }

    public void OnItemDataChange(RedudCloset_SkinData data)
    {
        int i = m_skinData.IndexOf(data);
        if (i >= 0 && i < m_items.Count) m_items[i].UpdateView();
    }

    internal void OnItemClick(RedudCloset_SkinBarItem item)
    {
        if (item.m_data != null) m_manager?.m_onItemClick?.Invoke(this, item.m_data);
    }

    /// <summary>
    /// Passed on only from the selected cell, so a confirm cannot concern a costume other than the
    /// highlighted one.
    /// </summary>
    internal void OnConfirmClick(RedudCloset_SkinBarItem item)
    {
        if (item.m_data != null && m_items.IndexOf(item) == m_selectedItemIndex) m_manager?.m_onConfirmClick?.Invoke(this, item.m_data);
    }
}

/// <summary>One cell: the costume's picture and, below it, owned, locked or its price; the selected cell
/// carries the buy button. Cells move between bars through the pool, so a tap goes to the bar that holds
/// the cell now.</summary>
public class RedudCloset_SkinBarItem : Behaviour
{
    [Flags]
    public enum State
    {
        None = 0,
        Empty = 2,
        Gem = 32,
        Iap = 64,
        Free = 128,
        Selected = 256,
    }

    public const float kWidth = 250f, kHeight = 300f;

    public bool m_isForSuit;
    public Button? m_mainButton;
    public Image? m_bgImage;
    public RectTransform? m_iconRoot;
    public Button? m_confirmButton;
    /// <summary>The confirm button's store price, or "Free".</summary>
    public Label? m_confirmLabel;
    /// <summary>The confirm button's gem price, next to its gem.</summary>
    public Label? m_confirmGemLabel;
    public Image? m_confirmGemIcon;
    public GameObject? m_emptyMarkObject;
    public Label? m_bottomLabel;
    public Image? m_bottomIcon;
    public Label? m_titleLabel;
    public State m_state;
    public RedudCloset_SkinData? m_data;
    public RedudCloset_SkinBar? m_bar;
    public RedudCloset_Shared? m_shared;
    private GameObject? m_icon;
    private string? m_iconFor;

    public static readonly Color kNormal = Color.Hex("#FFF4FB");
    public static readonly Color kSelected = Color.Hex("#FFD36B");
    private static readonly Color kEmptyMark = Color.Hex("#E7BCD8");

    /// <summary>
    /// Builds the whole cell once, with every element it may need; later fills only toggle and
    /// rewrite these. The result has no bar and no data, so the caller sets both.
    /// </summary>
    public static RedudCloset_SkinBarItem Create(Transform parent, RedudCloset_Shared? shared, bool forSuit)
    {
        var ui = new UiKit(parent);
        var cellRt = ui.Box("Cell", kWidth, kHeight);
        var cell = cellRt.GameObject.AddComponent<RedudCloset_SkinBarItem>();
        cell.m_shared = shared;
        cell.m_isForSuit = forSuit;
        ui.Under(cellRt, () =>
        {
            var bg = UiKit.Fill(ui.Block("Background", kNormal, kWidth, kHeight, 36));
            // The background is the button's tap surface, so it has to receive raycasts.
            bg.RaycastTarget = true;
            cell.m_bgImage = bg;
            var b = cellRt.GameObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            UIButtonSound.Add(b, UIButtonSound.ButtonType.Click);
            cell.m_mainButton = b;
            // An empty cell shows a bare hanger: nothing hangs here yet.
            var mark = UiKit.Pin(ui.Box("EmptyMark", 180, 160), new Vector2(0.5f, 0.5f), new Vector2(0, 20));
            ui.Under(mark, () =>
            {
                UiKit.Pin(ui.Block("Hook", kEmptyMark, 18, 46, 9).RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 52));
                UiKit.Pin(ui.Block("HookTop", kEmptyMark, 40, 18, 9).RectTransform, new Vector2(0.5f, 0.5f), new Vector2(12, 72));
                var left = UiKit.Pin(ui.Block("ArmLeft", kEmptyMark, 100, 18, 9).RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-40, 2));
                left.LocalEulerAngles = new Vector3(0, 0, 32);
                var right = UiKit.Pin(ui.Block("ArmRight", kEmptyMark, 100, 18, 9).RectTransform, new Vector2(0.5f, 0.5f), new Vector2(40, 2));
                right.LocalEulerAngles = new Vector3(0, 0, -32);
                UiKit.Pin(ui.Block("Bar", kEmptyMark, 170, 18, 9).RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -26));
            });
            cell.m_emptyMarkObject = mark.GameObject;
            cell.m_iconRoot = UiKit.Pin(ui.Box("Icon", 220, 200), new Vector2(0.5f, 0.5f), new Vector2(0, 30));
            cell.m_bottomIcon = ui.ImageAt("BottomIcon", PanelArt.Gem(), 54, 54, new Vector2(-60, -112));
            cell.m_bottomLabel = ui.OutlinedAt("BottomLabel", "", 44, new Vector2(200, 60), new Vector2(14, -112));
            if (forSuit) cell.m_titleLabel = ui.OutlinedAt("Title", "", 34, new Vector2(240, 44), new Vector2(0, 120));
            cell.m_confirmButton = ui.ButtonAt("Confirm", "", new Vector2(220, 80), new Vector2(0, -112), UiKit.Green);
            ui.Under(cell.m_confirmButton.Transform, () =>
            {
                cell.m_confirmLabel = ui.OutlinedAt("Price", "", 40, new Vector2(200, 70), new Vector2(0, 2));
                cell.m_confirmGemIcon = ui.ImageAt("Gem", PanelArt.Gem(), 50, 50, new Vector2(-52, 2));
                // Keeps the gem picture from taking taps meant for the button beneath it.
                cell.m_confirmGemIcon.RaycastTarget = false;
                cell.m_confirmGemLabel = ui.OutlinedAt("Gems", "", 40, new Vector2(140, 70), new Vector2(22, 2));
            });
        });
        // The bar is looked up when the tap happens, not captured here, so the listeners stay
        // right when the cell moves to another bar.
        cell.m_mainButton!.OnClick.AddListener(() => cell.m_bar?.OnItemClick(cell));
        cell.m_confirmButton!.OnClick.AddListener(() => cell.m_bar?.OnConfirmClick(cell));
        cell.SetDefaultState();
        return cell;
    }

    /// <summary>Nothing shown but the background: no picture, mark, line or button.</summary>
    public void SetDefaultState()
    {
        m_confirmButton?.GameObject.SetActive(false);
        m_emptyMarkObject?.SetActive(false);
        SetBottom(null, "");
    }

    /// <summary>
    /// Computes the state from the data alone, which drops any Selected flag, and then redraws.
    /// Null makes an empty cell; a null shared object keeps the earlier one.
    /// </summary>
    public void SetData(RedudCloset_SkinData? data, RedudCloset_Shared? shared = null)
    {
        if (shared != null) m_shared = shared;
        m_data = data;
        m_state = CalculateStateFromData(data);
        BuildIcon();
        UpdateView();
    }

    public static State CalculateStateFromData(RedudCloset_SkinData? d)
    {
        if (d == null) return State.Empty;
        return d.productInfo.priceType switch
        {
            RedudSkinShop.PriceType.Iap => State.Iap,
            RedudSkinShop.PriceType.Gem => State.Gem,
            _ => State.Free,
        };
    }

    public void SetStateSelected(bool on)
    {
        m_state = on ? m_state | State.Selected : m_state & ~State.Selected;
        UpdateView();
    }

    private void BuildIcon()
    {
        // A cell that shows the same product again keeps its picture.
        string? name = m_data?.productInfo.productName;
        // Needs a living picture as well as the same name: if the last attempt produced none, it
        // is tried again.
        if (m_icon != null && name != null && name == m_iconFor) return;
        if (m_icon != null) Destroy(m_icon);
        m_icon = null;
        m_iconFor = null;
        if (m_data == null || m_iconRoot == null) return;
        m_icon = RedudCostumeIcons.Create(m_iconRoot, m_data.productInfo);
        m_iconFor = name;
    }

    /// <summary>
    /// Redraws the cell from m_data and m_state. The bottom line takes the first case that fits:
    /// confirm button, owned, locked, gems, store price, free. An unselected costume for 50 gems
    /// shows the gem and 50 there; once selected, the line is cleared and the confirm button shows
    /// the price instead.
    /// </summary>
    public void UpdateView()
    {
        var d = m_data;
        m_mainButton?.SetBaseColor((m_state & State.Selected) != 0 ? kSelected : kNormal);
        // An empty cell cannot be tapped.
        if (m_mainButton != null) m_mainButton.Interactable = (m_state & State.Empty) == 0;
        m_emptyMarkObject?.SetActive(d == null);
        m_iconRoot?.GameObject.SetActive(d != null);
        if (d == null)
        {
            m_confirmButton?.GameObject.SetActive(false);
            SetBottom(null, "");
            if (m_titleLabel != null) m_titleLabel.Text = "";
            return;
        }
        bool own = d.skinData.IsOwn();
        // An owned or locked costume can be highlighted but gets no buy button.
        bool confirm = !own && (m_state & State.Selected) != 0 && !d.isLocked;
        m_confirmButton?.GameObject.SetActive(confirm);
        if (confirm) SetPrice(d.productInfo.gem, d.iapPriceLabel);
        // The button sits in the same place as the bottom line, so the line is emptied while the
        // button shows.
        if (confirm) SetBottom(null, "");
        else if (own) SetBottom(null, UiKit.Translate("Closet_Owned", "Owned"));
        else if (d.isLocked) SetBottom(BoosterArt.Lock(), UiKit.Translate("Level", "Level") + " " + d.skinData.unlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else if (d.productInfo.priceType == RedudSkinShop.PriceType.Gem) SetBottom(PanelArt.Gem(), d.productInfo.gem.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else if (d.productInfo.priceType == RedudSkinShop.PriceType.Iap) SetBottom(null, d.iapPriceLabel ?? "");
        else SetBottom(null, UiKit.Translate("Free", "Free"));
        if (m_titleLabel != null) m_titleLabel.Text = m_shared != null ? m_shared.GetLocalizedProductTitle(d.productInfo) : RedudCostumeIcons.Title(d.productInfo);
    }

    /// <summary>The confirm button's price: the gems with their icon, or else the store price ("Free" without one).</summary>
    public void SetPrice(int gem, string? label)
    {
        bool gems = gem > 0;
        if (m_confirmLabel != null)
        {
            m_confirmLabel.GameObject.SetActive(!gems);
            m_confirmLabel.Text = gems ? "" : label ?? UiKit.Translate("Free", "Free");
        }
        if (m_confirmGemLabel != null)
        {
            m_confirmGemLabel.GameObject.SetActive(gems);
            m_confirmGemLabel.Text = gems ? gem.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        m_confirmGemIcon?.GameObject.SetActive(gems);
    }

    private void SetBottom(Sprite? icon, string text)
    {
        if (m_bottomIcon != null)
        {
            m_bottomIcon.GameObject.SetActive(icon != null);
            m_bottomIcon.Sprite = icon;
        }
        if (m_bottomLabel != null)
        {
            m_bottomLabel.Text = text;
            // With an icon at its left the text moves 24 to the right; alone it is centred.
            m_bottomLabel.RectTransform.AnchoredPosition = new Vector2(icon != null ? 24 : 0, -112);
        }
    }
}

/// <summary>A costume's picture for cells and pop-ups: a suit as a small panda wearing it, a part as its
/// main piece.</summary>
public static class RedudCostumeIcons
{
    /// <summary>
    /// Returns null for a product with neither a suit nor a part. A suit whose skeleton data is
    /// missing falls through to the part picture, if the product has one.
    /// </summary>
    public static GameObject? Create(RectTransform parent, RedudSkinShop.ProductInfo product)
    {
        var data = RedudSkeletonLibrary.Get();
        if (product.suitData != null && data != null)
        {
            var go = UIObjects.Create("Panda", parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
            rt.Pivot = new Vector2(0.5f, 0f);
            // Takes 86% of the parent's height, standing on its lower edge: in a cell's 220 by 200
            // icon box the panda gets 220 by 172.
            rt.SizeDelta = new Vector2(parent.SizeDelta.x, parent.SizeDelta.y * 0.86f);
            rt.AnchoredPosition = new Vector2(0, 4);
            var g = go.AddComponent<SkeletonGraphic>();
            g.RaycastTarget = false;
            g.Initialize(data);
            var skin = RedudSkeletonLibrary.PlainSkin(data);
            // The parts are added on top of the plain skin, so the panda's body remains where the
            // suit covers nothing.
            foreach (var p in product.suitData.parts) skin.AddSkin(p?.skin);
            g.Skeleton!.SetSkin(skin);
            g.Skeleton.SetSlotsToSetupPose();
            // No animation runs here, so the bones are computed once by hand for the still pose.
            g.Skeleton.UpdateWorldTransform();
            g.Enabled = true;
            return go;
        }
        var part = product.partData;
        if (part == null) return null;
        string piece = part.partType switch { SkinPart.PartType.Head => "hat", SkinPart.PartType.Coat => "coat", _ => "pant" };
        // The art folder is the part's name up to its first underscore: a coat named "sailor_01"
        // gives "sailor/coat". A name with no underscore, or with one only at its start, is used
        // whole.
        int us = part.name.IndexOf('_');
        var sprite = RedudArt.GetSprite((us > 0 ? part.name[..us] : part.name) + "/" + piece);
        var ui = new UiKit(parent);
        var img = ui.ImageAt("Piece", sprite, part.partType == SkinPart.PartType.Pant ? new Vector2(200, 120) : new Vector2(200, 167), Vector2.zero);
        img.RaycastTarget = false;
        return img.GameObject;
    }

    /// <summary>
    /// The costume's display name is the fallback passed along with the translation key.
    /// </summary>
    public static string Title(RedudSkinShop.ProductInfo p) => UiKit.Translate("RedudProduct_" + p.productName, p.skinData.displayName);
}
