using Tavik.Engine;

namespace Tavik;

/// <summary>The launcher round the turret's slots: where its slots sit, the count label's anchor, the shadow
/// drawn under a loaded front slot, the third slot's socket, and the barrel, which turns to the aim.</summary>
public class TurretRingEffect : Behaviour
{
    public const float kShowOffsetY = -3f;
    public const float kShowDuration = 0.5f;

    public Transform? m_ringTransform;
    public Transform[] m_slotTransforms = Array.Empty<Transform>();
    /// <summary>The ring's animated root.</summary>
    public RectTransform? m_ctrlTransform;
    public Transform? m_bubbleCountLabelTr;
    public GameObject? m_fistSlotBase;
    /// <summary>Turns about the front slot to point where the player aims; straight up at rest.</summary>
    public Transform? m_barrelTransform;
    public GameObject? m_thirdSocket;
    /// <summary>The word over the count of shots; it follows the count label's visibility.</summary>
    public TextRenderer? m_countCaption;
    /// <summary>The caption's term: re-read when the language changes, as the HUD's labels are.</summary>
    public string m_countCaptionTerm = "Shots";
    public string m_countCaptionEnglish = "Shots";
    private Action? m_onLanguageChanged;
    /// <summary>Degrees from straight up the barrel points at now.</summary>
    [NonSerialized] public float m_barrelAngle;
    public const float kBarrelTurnSpeed = 540f;
    [NonSerialized] public BubbleTurret? m_turret;

    protected override void Start()
    {
        if (m_turret == null)
        {
            // The level's turret, when it is one of ours.
            m_turret = BoardLevel.Current?.Turret as BubbleTurret;
        }
    }

    protected override void OnEnable()
    {
        m_onLanguageChanged ??= RefreshCaption;
        LanguageManager.s_onCurrentLanguageChangedEvent += m_onLanguageChanged;
        RefreshCaption();
    }

    protected override void OnDisable()
    {
        if (m_onLanguageChanged != null) LanguageManager.s_onCurrentLanguageChangedEvent -= m_onLanguageChanged;
    }

    public void RefreshCaption()
    {
        if (m_countCaption != null && m_countCaptionTerm.Length > 0)
            m_countCaption.Text = UiKit.Translate(m_countCaptionTerm, m_countCaptionEnglish);
    }

    public void Show()
    {
        if (m_ctrlTransform == null) return;
        m_ctrlTransform.AnchoredPosition = new Vector2(0f, kShowOffsetY);
        m_ctrlTransform.gameObject.SetActive(true);
        m_ctrlTransform.DOAnchorPos(Vector2.zero, kShowDuration);
    }

    public void Hide()
    {
        if (m_ctrlTransform != null) m_ctrlTransform.gameObject.SetActive(false);
    }

    public void SetSlot3Visible(bool visible)
    {
        if (m_slotTransforms.Length > 2 && m_slotTransforms[2] != null) m_slotTransforms[2].gameObject.SetActive(visible);
        if (m_thirdSocket != null) m_thirdSocket.SetActive(visible);
    }

    public Vector3 GetCenterPosition() => m_ringTransform != null ? m_ringTransform.Position : transform.Position;

    protected override void LateUpdate()
    {
        if (m_turret == null) return;
        TurnBarrel(Time.DeltaTime);
        if (m_countCaption != null)
        {
            var label = m_turret.m_playerBubbleCountLabel;
            bool shown = label != null && label.gameObject.ActiveInHierarchy;
            if (m_countCaption.Enabled != shown) m_countCaption.Enabled = shown;
        }
        if (m_fistSlotBase == null) return;
        bool show = m_turret.IsSlotHasBubble(0) && !m_turret.IsBusy;
        if (m_fistSlotBase.ActiveSelf != show) m_fistSlotBase.SetActive(show);
    }

    private void TurnBarrel(float deltaTime)
    {
        if (m_barrelTransform == null || m_turret == null) return;
        var aim = m_turret.m_aimInput;
        var dir = aim != null ? aim.m_inputData.dir : Vector2.zero;
        float target = dir != Vector2.zero ? MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg - 90f : 0f;
        m_barrelAngle = Mathf.MoveTowards(m_barrelAngle, target, kBarrelTurnSpeed * deltaTime);
        m_barrelTransform.LocalRotation = Quaternion.Euler(0f, 0f, m_barrelAngle);
    }
}
