/*
 * Drives a pre-game booster slot and the page that explains the boosters. The slot's setters end
 * in UpdateState, which redraws the slot from its two flags, the tick image's active state and the
 * item's count. The page runs as a routine: Show makes it visible and hides the host's background,
 * then ShowCo plays the entry, waits for a close tap, brings the host's background back and plays
 * the exit.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.PreWarBoosterNS;

/// <summary>One pre-game booster slot: ticked, unticked, or won for good by a video.</summary>
public class PreWarBoosterItemView : Behaviour
{
    public GameItem? gameItem;
    public GameObject? lockedStateGameObject;
    public GameObject? iconStateGameObject;
    public Label? stockLabel;
    public Image? checkedImage;
    public Button? button;
    public GameObject? m_plusGameObject;
    public Image? m_icon;
    [NonSerialized] public bool isPermanentChecked;
    public Sprite? permanentCheckedSprite;
    [NonSerialized] public bool m_isUnlocked;

    /// <summary>
    /// The tick image's active state is itself the record of an ordinary tick, so a slot without
    /// that image can be checked only permanently.
    /// </summary>
    public bool IsChecked => (checkedImage != null && checkedImage.GameObject.ActiveSelf) || isPermanentChecked;

    protected override void Awake()
    {
        if (checkedImage != null) checkedImage.GameObject.SetActive(false);
    }

    public void SetCheck(bool check)
    {
        // A booster won for good can't be unticked, so later calls are ignored whatever they ask
        // for.
        if (isPermanentChecked) return;
        if (checkedImage != null) checkedImage.GameObject.SetActive(check);
        UpdateState();
    }

    public void SetPermanentChecked()
    {
        // Set before UpdateState, which then finds IsChecked true and turns the tick on. On a
        // locked slot the flag is kept and the tick appears at the unlock.
        isPermanentChecked = true;
        if (checkedImage != null && permanentCheckedSprite != null) checkedImage.Sprite = permanentCheckedSprite;
        UpdateState();
    }

    public void UpdateBoosterItemView(bool isUnlock)
    {
        m_isUnlocked = isUnlock;
        UpdateState();
    }

    public void SetUnlock() => UpdateBoosterItemView(true);

    public void UpdateStockCount() => UpdateState();

    public void UpdateState()
    {
        if (iconStateGameObject != null) iconStateGameObject.SetActive(m_isUnlocked);
        if (lockedStateGameObject != null) lockedStateGameObject.SetActive(!m_isUnlocked);
        if (button != null) button.Enabled = m_isUnlocked;
        // A locked slot leaves its tick, stock and plus as they were; the unlock passes through
        // here again and refreshes them.
        if (!m_isUnlocked) return;
        bool check = IsChecked;
        if (checkedImage != null) checkedImage.GameObject.SetActive(check);
        int stock = gameItem != null ? gameItem.value : 0;
        if (stockLabel != null) stockLabel.Text = IntToStringStatic.GetString(stock);
        // The plus shows only on an empty, unticked slot: stock 0 won by a video hides it, stock 0
        // without a tick shows it.
        if (m_plusGameObject != null) m_plusGameObject.SetActive(stock <= 0 && !check);
    }
}

/// <summary>The explanation page of the pre-game boosters.</summary>
public class PreWarBoosterIntro : Behaviour
{
    public Button? m_closeButton;
    public ClipPlayer? m_animation;
    public Image? m_backgroundImage;
    [NonSerialized] public bool m_isCloseClick;

    public bool m_isShowing { get; private set; }

    protected override void Start()
    {
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(() => m_isCloseClick = true);
    }

    public void Show(CanvasGroup? hostBackground, bool isHard)
    {
        GameObject.SetActive(true);
        m_isShowing = true;
        if (m_backgroundImage != null)
        {
            // The page's own background takes the host's colour, so it can stand in for the one
            // hidden below.
            var hostImage = hostBackground != null ? hostBackground.GameObject.GetComponent<Image>() : null;
            if (hostImage != null) m_backgroundImage.Color = hostImage.Color;
            m_backgroundImage.GameObject.SetActive(true);
        }
        if (hostBackground != null) hostBackground.GameObject.SetActive(false);
        var skin = GameObject.GetComponent<PanelSkinManager>();
        if (skin != null) skin.ChangeSkin(isHard);
        StartRoutine(ShowCo(hostBackground));
    }

    private IEnumerator ShowCo(CanvasGroup? hostBackground)
    {
        yield return null;
        if (m_animation != null && m_animation.Play("Show"))
            while (m_animation.IsPlaying("Show")) yield return null;
        // Taps during the entry do not count.
        m_isCloseClick = false;
        while (!m_isCloseClick) yield return null;
        if (m_backgroundImage != null) m_backgroundImage.GameObject.SetActive(false);
        if (hostBackground != null) hostBackground.GameObject.SetActive(true);
        // Once the exit clip has started, the page also outlasts any tween on the host's
        // background; if no clip starts, neither is waited for.
        if (m_animation != null && m_animation.Play("Close"))
            while (m_animation.IsPlaying("Close") || (hostBackground != null && Tween.IsTweening(hostBackground))) yield return null;
        m_isShowing = false;
        GameObject.SetActive(false);
    }
}
