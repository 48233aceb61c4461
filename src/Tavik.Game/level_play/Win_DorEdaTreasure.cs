using System.Collections;
using Tavik.Engine;

namespace Tavik.BubbleGameNS.WinUI;

// Stand-in until the level play issue's ice-age treasure block of the win screen lands: it decides whether it
// shows, slides in with the event's state and raises its collect event; the event's bar, preview, level-up
// animation and start choices come with it.
/// <summary>The ice-age treasure block of the win screen.</summary>
public class Win_DorEdaTreasure : Behaviour
{
    public Canvas? m_canvas;
    public RectTransform? m_rootTransform;
    [NonSerialized] public bool m_isOpening;
    public GameObject? m_collectStateGameObject;
    public GameObject? m_levelRequiredStateGameObject;
    public Button? m_collectButton;
    [NonSerialized] public bool m_isLevelUp;
    [NonSerialized] public bool m_isLevelUpAnimating;
    [NonSerialized] public DorEdaTreasureActivityStateType m_curAcitivityState;
    [NonSerialized] public WinPanel? m_winPanel;

    public event Action? m_onCollectEvent;

    public bool IsBusy => m_isOpening || m_isLevelUpAnimating;

    public bool ShouldShowUI(DorEdaTreasureActivityStateType state) => state switch
    {
        DorEdaTreasureActivityStateType.Progress or DorEdaTreasureActivityStateType.Collect or DorEdaTreasureActivityStateType.ToOpen => true,
        DorEdaTreasureActivityStateType.Requirement => DorEdaTreasureSystem.IsBPlayer(),
        _ => false,
    };

    public void OnInstantiateFromPrefab()
    {
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(false);
        if (m_levelRequiredStateGameObject != null) m_levelRequiredStateGameObject.SetActive(false);
    }

    protected override void Awake() => m_winPanel = GetComponentInParent<WinPanel>(includeInactive: true);

    protected override void Start()
    {
        if (m_collectButton != null) m_collectButton.OnClick.AddListener(OnCollectClick);
    }

    public void Show(DorEdaTreasureActivityStateType state, bool isLevelUp)
    {
        m_curAcitivityState = state;
        m_isLevelUp = isLevelUp;
        m_isOpening = true;
        if (m_canvas != null) m_canvas.Enabled = false;
        GameObject.SetActive(true);
        StartRoutine(ShowCo());
    }

    private IEnumerator ShowCo()
    {
        yield return null;
        if (m_collectStateGameObject != null) m_collectStateGameObject.SetActive(m_curAcitivityState == DorEdaTreasureActivityStateType.Collect);
        if (m_levelRequiredStateGameObject != null) m_levelRequiredStateGameObject.SetActive(m_curAcitivityState == DorEdaTreasureActivityStateType.Requirement);
        if (m_rootTransform != null) m_rootTransform.AnchoredPosition = new Vector2(0, -500);
        yield return null;
        if (m_canvas != null) m_canvas.Enabled = true;
        if (m_rootTransform != null)
        {
            var slide = m_rootTransform.DOAnchorPos(Vector2.zero, 0.25f);
            while (slide.IsActive) yield return null;
        }
        m_isOpening = false;
    }

    public void OnCollectClick()
    {
        var handlers = m_onCollectEvent;
        if (handlers == null) return;
        try { handlers(); }
        catch (Exception e) { Log.Exception(e, "Win_DorEdaTreasure.m_onCollectEvent"); }
    }
}
