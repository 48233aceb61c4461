using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik.BubbleGameNS.WinUI;

/// <summary>The three result stars of the win screen: each flies in from above, turns once and lands on its
/// slot with a burst, 0.35 s after the one before.</summary>
public class WinStarBar : Behaviour
{
    [Serializable]
    public class StarInfo
    {
        /// <summary>Where the star lands.</summary>
        public Transform? targetTransform;
        /// <summary>The star's image.</summary>
        public Transform? transform;
        /// <summary>The burst played on landing.</summary>
        public UIBurstEffect? particle;
    }

    public const float kLaunchInterval = 0.35f;
    public const float kFlightSeconds = 0.25f;

    public Sprite? m_starOnSprite_normal;
    public Sprite? m_starOnSprite_hard;
    public StarInfo?[] m_stars = Array.Empty<StarInfo?>();
    [NonSerialized] public bool m_requestStop;

    public bool m_isStarAnimationCompleted { get; private set; }

    /// <summary>Offsets of the start points from the slots, in world units: from the upper left, above and the
    /// upper right.</summary>
    private static readonly Vector3[] s_startOffsets = { new(-2, 2, 0), new(0, 2, 0), new(2, 2, 0) };

    public void ShowStarAnimation(bool isHardLevel, int starCount)
    {
        m_isStarAnimationCompleted = false;
        StartRoutine(BarCo(isHardLevel, Math.Clamp(starCount, 0, 3)));
    }

    public void StopAnimation() => m_requestStop = true;

    private IEnumerator BarCo(bool isHard, int starCount)
    {
        if (starCount == 0)
        {
            m_isStarAnimationCompleted = true;
            yield break;
        }
        for (int i = 0; i < starCount && i < m_stars.Length; i++)
        {
            var star = m_stars[i];
            if (star != null && star.targetTransform != null)
                StartRoutine(StarCo(star, star.targetTransform.Position + s_startOffsets[Math.Min(i, 2)], isHard));
            yield return new WaitSeconds(kLaunchInterval);
        }
        m_isStarAnimationCompleted = true;
    }

    private IEnumerator StarCo(StarInfo star, Vector3 start, bool isHard)
    {
        if (m_requestStop || star.transform == null || star.targetTransform == null) yield break;
        var t = star.transform;
        t.Position = start;
        t.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        t.LocalRotation = Quaternion.identity;
        t.GameObject.SetActive(true);
        var image = t.GameObject.GetComponent<Image>();
        if (image != null)
        {
            var sprite = isHard && m_starOnSprite_hard != null ? m_starOnSprite_hard : m_starOnSprite_normal;
            if (sprite != null) image.Sprite = sprite;
        }
        var move = t.DOMove(star.targetTransform.Position, kFlightSeconds);
        var turn = t.DOLocalRotate(new Vector3(0, 0, 360), kFlightSeconds, RotateMode.FastBeyond360);
        var scale = t.DOScale(1f, kFlightSeconds);
        yield return null;
        while (move.IsActive || turn.IsActive || scale.IsActive) yield return null;
        if (star.particle != null) star.particle.Play();
    }
}

/// <summary>The overlay played when the win screen is left: each reward rises from where it was shown as a
/// "+n" label, then the screen dims.</summary>
public class WinCollect : Behaviour
{
    [Serializable]
    public class ItemInfo
    {
        public GameItemName.Name itemName;
        public Vector3 location;
        public int value;
    }

    public CanvasGroup? m_backgroundCanvasGroup;
    public GameItemView? m_itemPrefab;

    public bool m_isPlaying { get; private set; }

    public void Show(List<ItemInfo> items)
    {
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.Alpha = 0f;
        m_isPlaying = true;
        GameObject.SetActive(true);
        StartRoutine(ShowCo(items));
    }

    private IEnumerator ShowCo(List<ItemInfo> items)
    {
        yield return null;
        var resources = GetComponentInParent<WinResources>();
        foreach (var info in items)
        {
            if (m_itemPrefab == null) break;
            var view = Instantiate(m_itemPrefab, Transform, false);
            view.Transform.Position = info.location;
            var icon = resources != null ? resources.GetIcon(info.itemName) : PanelArt.ItemIcon(info.itemName);
            if (view.m_icon != null && icon != null) view.m_icon.Sprite = icon;
            if (view.m_countLabel != null) view.m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", info.value);
            view.GameObject.SetActive(true);
            var group = view.GameObject.GetComponent<CanvasGroup>();
            if (group != null) group.DOFade(0.5f, 1f);
            var rt = (RectTransform)view.Transform;
            rt.DOAnchorPosY(rt.AnchoredPosition.y + 200f, 1.5f);
        }
        yield return new WaitSeconds(0.4f);
        if (m_backgroundCanvasGroup != null) m_backgroundCanvasGroup.DOFade(1f, 0.5f);
        yield return new WaitSeconds(0.3f);
        m_isPlaying = false;
    }
}

/// <summary>The pictures of the items the win screen can show.</summary>
public class WinResources : Behaviour
{
    [Serializable]
    public class ItemIcon
    {
        public GameItemName.Name itemName;
        public Sprite? icon;
    }

    public List<ItemIcon> m_itemIcons = new();

    /// <summary>The first picture of the item kind; none when the catalogue lacks it.</summary>
    public Sprite? GetIcon(GameItemName.Name name)
    {
        foreach (var entry in m_itemIcons)
            if (entry != null && entry.itemName == name && entry.icon != null) return entry.icon;
        return null;
    }
}

/// <summary>The gem label block of the win screen (one for main levels, one for king levels).</summary>
public class WinUIInfo : Behaviour
{
    public Label? m_gemLabel;
    public RectTransform? m_gemIconTransform;

    public void SetGem(int gems)
    {
        if (m_gemLabel != null) m_gemLabel.Text = IntToStringStatic.GetString(gems);
    }
}

/// <summary>The level-chest bar of the win screen: levels counted towards the next chest; when a chest is
/// due it opens, shows its content and may offer to double it by video. It grants nothing itself.</summary>
public class LevelChestBar : Behaviour
{
    public const string kOpenBoxVideoPage = "openbox";

    public List<GameItemView> m_itemViews = new();
    public GameObject? m_normalStateGameObject;
    public GameObject? m_collectStateGameObject;
    /// <summary>The chest picture; it shakes open where a skeleton would play its collect animation.</summary>
    public Transform? m_chestSkeleton;
    public string m_idleAnimationName = "idle";
    public string m_collectAnimationName = "collect";
    public ClipPlayer? m_animation;
    public UIBurstEffect? m_collectPS;
    public UIBurstEffect? m_openPS;
    public UI_DoubleReward? m_doubleRewardPrefab;
    public Image? m_levelChestProgressBarFillImage;
    public Label? m_levelChestLabel;
    /// <summary>The caption and bar towards the chest; the chest's content takes their place once it opens.</summary>
    public GameObject? m_progressGameObject;
    [NonSerialized] public List<GameItemValue>? m_itemValues;
    [NonSerialized] public bool m_videoIsWatched;

    public bool m_isCollecting { get; private set; }
    public bool m_isRewardToPlayer { get; set; }

    protected override void Start()
    {
        if (m_normalStateGameObject != null) m_normalStateGameObject.SetActive(true);
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(false);
        if (m_animation != null) m_animation.Enabled = false;
        if (m_collectPS != null) m_collectPS.GameObject.SetActive(false);
    }

    /// <summary>Shows the progress towards the next chest; returns (levels passed, levels in the span).</summary>
    public (int pass, int full) ShowCurrentChestLevelProgress()
    {
        int levelIndex = LevelChestSystem.GetLevel();
        var (fill, pass, full) = LevelChestSystem.GetProgress(levelIndex);
        if (full != 0 && fill >= 1f)
        {
            fill = 0f;
            pass = 0;
            full = LevelChestSystem.GetProgress(levelIndex + 1).full;
        }
        if (full == 0)
        {
            SetFill(1f);
            SetLabel(UiKit.Tr("Completed", "Completed"));
        }
        else
        {
            SetFill(fill);
            SetLabel(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", pass, full));
        }
        return (pass, full);
    }

    public IEnumerator AnimateProgressBarCo(bool shouldOpenChest, int level, int chestPassStart, int chestFullStart)
    {
        float target;
        if (shouldOpenChest)
        {
            SetLabel(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", chestFullStart, chestFullStart));
            target = 1f;
        }
        else
        {
            var (fill, pass, full) = LevelChestSystem.GetProgress(level);
            SetLabel(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", pass, full));
            target = fill;
        }
        if (m_levelChestProgressBarFillImage == null) yield break;
        var tween = m_levelChestProgressBarFillImage.DOFillAmount(target, 0.25f);
        while (tween.IsActive) yield return null;
    }

    private void SetFill(float fill)
    {
        if (m_levelChestProgressBarFillImage != null) m_levelChestProgressBarFillImage.FillAmount = fill;
    }

    private void SetLabel(string text)
    {
        if (m_levelChestLabel != null) m_levelChestLabel.Text = text;
    }

    public void Collect()
    {
        if (m_isCollecting) return;
        m_isCollecting = true;
        StartRoutine(CollectCo());
    }

    private IEnumerator CollectCo()
    {
        yield return null;
        if (m_collectPS != null) m_collectPS.Play();
        yield return new WaitSeconds(0.1f);
        if (m_animation != null)
        {
            m_animation.Enabled = true;
            m_animation.Play("FocusChest");
        }
        yield return null;
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(true);
        CanvasGroup? fade = null;
        if (m_normalStateGameObject != null)
        {
            fade = m_normalStateGameObject.AddComponent<CanvasGroup>();
            fade.DOFade(0f, 0.2f);
        }
        while (m_animation != null && m_animation.IsPlaying("FocusChest")) yield return null;
        if (m_chestSkeleton != null) m_chestSkeleton.DOPunchScale(new Vector3(0.25f, -0.15f, 0f), 0.6f, 6, 0.6f);
        yield return new WaitSeconds(0.8f);

        m_itemValues = StarChestSystem.GetReward().ToItemValue();
        SetupItems();
        // Granted and saved as it is shown, with the chest counted as opened: a game closed while the player
        // looks at it, or at the offer to double it, keeps the content.
        GrantContent(m_itemValues, true);
        if (m_progressGameObject != null) m_progressGameObject.SetActive(false);
        yield return null;
        if (m_animation != null) m_animation.Play("ShowItems");
        yield return null;
        if (m_normalStateGameObject != null) m_normalStateGameObject.SetActive(false);
        if (fade != null) Destroy(fade);
        yield return null;

        if (m_openPS != null)
        {
            if (m_chestSkeleton != null) m_openPS.Transform.Position = m_chestSkeleton.Position;
            m_openPS.Play();
        }
        while (m_animation != null && m_animation.IsPlaying("ShowItems")) yield return null;
        yield return new WaitSeconds(0.2f);

        if (RewardVideoHelper.HasRewardVideo(kOpenBoxVideoPage) && m_doubleRewardPrefab != null)
            yield return DoubleRewardCo();
        m_isCollecting = false;
    }

    private IEnumerator DoubleRewardCo()
    {
        var winPanel = GetComponentInParent<WinPanel>();
        var parent = winPanel != null && winPanel.Transform.Parent != null ? winPanel.Transform.Parent : Transform;
        var popup = Instantiate(m_doubleRewardPrefab!, parent, false);
        var panelCanvas = winPanel != null ? winPanel.m_canvas : null;
        if (popup.m_canvas != null && panelCanvas != null)
        {
            popup.m_canvas.WorldCamera = panelCanvas.WorldCamera;
            popup.m_canvas.SortingLayerName = panelCanvas.SortingLayerName;
            popup.m_canvas.SortingOrder = panelCanvas.SortingOrder + 50;
        }
        popup.Show(m_itemValues ?? new List<GameItemValue>());
        while (popup != null && popup.m_completionCode == UI_DoubleReward.CompletionCode.None) yield return null;
        var code = popup != null ? popup.m_completionCode : UI_DoubleReward.CompletionCode.Claim;
        if (code != UI_DoubleReward.CompletionCode.Double) yield break;

        m_videoIsWatched = false;
        yield return null;
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kOpenBoxVideoPage, WatchVideoSource.Win_Level_Double);
        yield return null;
        TavikAnalytics.Instance.ClickWinVideo();
        while (videos.m_isWatchingVideo) yield return null;
        m_videoIsWatched = videos.m_shouldReward;
        if (!m_videoIsWatched || m_itemValues == null) yield break;
        var added = new List<GameItemValue>();
        for (int i = 0; i < m_itemValues.Count; i++)
        {
            if (m_itemValues[i].item is { } item) added.Add(new GameItemValue(item, m_itemValues[i].value, m_itemValues[i].time));
            m_itemValues[i].value *= 2;
            if (i < m_itemViews.Count && m_itemViews[i] != null && m_itemViews[i].m_countLabel != null)
                m_itemViews[i].m_countLabel!.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", m_itemValues[i].value);
        }
        GrantContent(added, false);
    }

    /// <summary>Adds the values to the player's items (and counts the chest as opened the first time) in one save.</summary>
    private void GrantContent(List<GameItemValue> values, bool opened)
    {
        foreach (var value in values)
            if (value.item is { } item) item.ChangeGameItemValue(value.value, InventoryTrace.ChangedReason.Win_LevelTreasure);
        if (opened) LevelChestSystem.CollectReward();
        GrantSave.SaveNow();
        m_isRewardToPlayer = true;
    }

    /// <summary>Fills the slots with the chest's items; an item the win screen has no picture for is dropped
    /// from the content and the next item takes its slot.</summary>
    public void SetupItems()
    {
        var resources = GetComponentInParent<WinResources>();
        var items = m_itemValues;
        int slot = 0;
        if (items != null)
        {
            for (int i = 0; i < items.Count;)
            {
                var item = items[i];
                var kind = item.item != null ? item.item.itemName : GameItemName.Name.None;
                var icon = resources != null ? resources.GetIcon(kind) : null;
                if (icon == null)
                {
                    items.RemoveAt(i);
                    continue;
                }
                if (slot < m_itemViews.Count && m_itemViews[slot] != null)
                {
                    var view = m_itemViews[slot];
                    view.GameObject.SetActive(true);
                    view.m_itemName = kind;
                    if (view.m_icon != null) view.m_icon.Sprite = icon;
                    view.Transform.LocalPosition = Vector3.zero;
                    if (view.m_countLabel != null) view.m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", item.value);
                }
                slot++;
                i++;
            }
        }
        for (; slot < m_itemViews.Count; slot++)
            if (m_itemViews[slot] != null) m_itemViews[slot].GameObject.SetActive(false);
    }
}
