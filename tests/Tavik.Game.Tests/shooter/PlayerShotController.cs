using Tavik.Engine;

namespace Tavik;

/// <summary>Joins the shooter's parts for a running level: aim updates drive the path preview, a fireable
/// release fires the turret, the fired bubble goes to the level controller (which hands it to the solve
/// engine and its flight), and the turret refills once the board has settled. Answers the turret's questions
/// from the level's state.</summary>
public class PlayerShotController : Behaviour, ITurretHost
{
    /// <summary>Aim time before the preview shows, so a quick tap does not flash it.</summary>
    public const float kPreviewDelay = 0.1f;

    /// <summary>The board host the shots are played in; the runtime's board level when none is set.</summary>
    [NonSerialized] public BoardHostGame? m_level;
    public BubbleTurret? m_turret;
    public PlayerAimInput? m_aimInput;
    public PhysicsIndicatorController? m_indicator;
    /// <summary>Where fired bubbles go; the level controller when none is set.</summary>
    [NonSerialized] public Action<BubbleView, bool, bool, Vector2>? m_onShoot;
    [NonSerialized] public float m_aimTime;
    [NonSerialized] public int m_colorShotCount;
    private bool m_waitingRefill;
    private bool m_subscribed;

    protected override void OnEnable()
    {
        // The shooter wakes for each level: its counts start again.
        ResetState();
        if (m_subscribed) return;
        InputData.s_onAimEvent += OnPlayerAim;
        m_subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!m_subscribed) return;
        InputData.s_onAimEvent -= OnPlayerAim;
        m_subscribed = false;
    }

    /// <summary>A new level: no colour shot fired yet, no aim held, no refill pending.</summary>
    public void ResetState()
    {
        m_colorShotCount = 0;
        m_aimTime = 0f;
        m_waitingRefill = false;
    }

    protected override void Start()
    {
        if (m_level == null) m_level = BoardLevel.Current as BoardHostGame;
        if (m_turret != null)
        {
            m_turret.m_host = this;
            if (m_turret.m_aimInput == null) m_turret.m_aimInput = m_aimInput;
            var front = m_turret.GetSlotPosition(0);
            if (m_aimInput != null) m_aimInput.SetStartPosition(front);
            if (m_indicator != null) m_indicator.SetStartPosition(front);
        }
    }

    protected override void Update()
    {
        // The next bubble comes up once the shot has been settled.
        if (m_waitingRefill && m_turret != null && !IsLevelBusy())
        {
            m_waitingRefill = false;
            m_turret.FillSlots();
        }
    }

    private bool IsLevelBusy() => m_level != null && m_level.IsBusy();

    private bool CanAim()
    {
        if (m_turret == null || m_turret.GetFrontBubbleView() == null || m_turret.IsBusy || m_waitingRefill) return false;
        return CanTurretShootBubble() && !IsLevelBusy();
    }

    public void OnPlayerAim(InputData data)
    {
        bool ok = CanAim() && data.goodShoot;
        if (data.isDown)
        {
            if (ok) m_aimTime += Time.DeltaTime;
            bool show = ok && m_aimTime > kPreviewDelay;
            if (m_indicator != null) m_indicator.OnInput(data.dir, show, show ? m_turret!.GetReadyShootBubbleDef() : null);
            return;
        }
        m_aimTime = 0f;
        if (m_indicator != null) m_indicator.OnInput(data.dir, false, null);
        if (ok && data.dir != Vector2.zero) m_turret!.ShootBubble(data.dir);
    }

    // ---- the turret's questions ----

    public bool CanTurretShootBubble()
    {
        return m_level != null && m_level.CanTurretShootBubble();
    }

    public void OnShootBubble(BubbleView view, bool isBooster, bool isEnergy, Vector2 dir)
    {
        if (view.m_def.color != BubbleDef.kNoColorIndex) m_colorShotCount++;
        m_waitingRefill = true;
        if (m_onShoot != null) m_onShoot(view, isBooster, isEnergy, dir);
        else if (m_level != null) m_level.OnShootBubble(view, isBooster, isEnergy, dir);
    }

    /// <summary>No in-level booster bar yet: nothing is ever in use.</summary>
    public void EndBooster(bool used) { }

    public bool IsUsingBooster() => false;

    public bool IsSolveEngineBusy() => m_level != null && m_level.IsSolveEngineBusy();

    public int ColorShotCount() => m_colorShotCount;
}
