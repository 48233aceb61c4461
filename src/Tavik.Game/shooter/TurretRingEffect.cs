using Tavik.Engine;

namespace Tavik;

/// <summary>The turret's ring: where its slots sit, the count label's anchor, and the base drawn under a
/// loaded front slot.</summary>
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
    [NonSerialized] public BubbleTurret? m_turret;

    protected override void Start()
    {
        if (m_turret == null)
        {
            var game = BubbleSceneManager.s_bubbleGame;
            if (game != null) m_turret = game.m_turret;
        }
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
    }

    public Vector3 GetCenterPosition() => m_ringTransform != null ? m_ringTransform.Position : transform.Position;

    protected override void LateUpdate()
    {
        if (m_fistSlotBase == null || m_turret == null) return;
        bool show = m_turret.IsSlotHasBubble(0) && !m_turret.IsBusy;
        if (m_fistSlotBase.ActiveSelf != show) m_fistSlotBase.SetActive(show);
    }
}
