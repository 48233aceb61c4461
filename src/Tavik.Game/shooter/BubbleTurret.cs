using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>What the turret needs of the running level (the level controller answers it).</summary>
public interface ITurretHost
{
    /// <summary>The level has started and is neither paused nor completed.</summary>
    bool CanTurretShootBubble();
    /// <summary>Hands the fired bubble to the solve engine.</summary>
    void OnShootBubble(BubbleView view, bool isBooster, bool isEnergy, Vector2 dir);
    void EndBooster(bool used);
    bool IsUsingBooster();
    /// <summary>The solve engine is still settling a shot.</summary>
    bool IsSolveEngineBusy();
    /// <summary>Colour shots fired so far in the level.</summary>
    int ColorShotCount();
}

/// <summary>A booster the player loads into the turret.</summary>
public interface ITurretBooster
{
    Vector3 ViewWorldPosition { get; }
    BubbleDef BoosterBubbleDef { get; }
    /// <summary>Loaded because its energy bar is full: it costs no shot.</summary>
    bool IsEnergyFull();
}

/// <summary>The shooter at the bottom of the play area: up to three slots holding the next bubbles (slot 0
/// fires), fed from the shot colour queue, with refill, swap and booster-loading animations.</summary>
public class BubbleTurret : Behaviour, IBoardTurret
{
    public const int kSlotCount = 3;
    public const float kLoadWait = 0.05f;
    /// <summary>The count label warns while fewer shots than this are left.</summary>
    public const int kHintBelowCount = 6;
    /// <summary>Shots given or taken are toasted this far above the count label.</summary>
    public static readonly Vector3 kToastOffset = new(0f, 0.1f, 0f);
    /// <summary>Where the turret puts its own count label and infinity sign when the scene sets none:
    /// beside the front slot, to its lower right.</summary>
    public static readonly Vector3 kDefaultLabelOffset = new(1.25f, -0.45f, 0f);

    public class ShootableBubble
    {
        public BubbleView bubbleView = null!;
        public bool isEnergyBooster;
    }

    public class TurretSlot
    {
        public int slotIndex;
        /// <summary>The slot's animated holder; a loaded view is its child at local position zero.</summary>
        public Transform ctrlTransform = null!;
        public Vector3 scale = Vector3.one;
        public Vector3 localPosition;
        public Vector3 worldPosition;
        public ShootableBubble? bubble;
        public BubbleView? attachedBubble => bubble != null ? bubble.bubbleView : null;
    }

    /// <summary>Runs the turret's animations as routines on the turret, one at a time.</summary>
    public class TurretAnimation
    {
        public bool m_isAnimating { get; internal set; }
        public readonly BubbleTurret m_turret;
        public TurretAnimation(BubbleTurret turret) => m_turret = turret;
    }

    /// <summary>The slots' views by index, for code that loads or reads a slot directly.</summary>
    public sealed class SlotViews
    {
        private readonly BubbleTurret m_owner;
        internal SlotViews(BubbleTurret owner) => m_owner = owner;
        public int Length => kSlotCount;
        public BubbleView? this[int index]
        {
            get => index >= 0 && index < m_owner.m_slots.Count ? m_owner.m_slots[index].attachedBubble : null;
            set
            {
                m_owner.EnsureSlots();
                if (index < 0 || index >= m_owner.m_slots.Count) return;
                m_owner.m_slots[index].bubble = value != null ? new ShootableBubble { bubbleView = value } : null;
            }
        }
    }

    public readonly List<TurretSlot> m_slots = new();
    [NonSerialized] public readonly SlotViews m_slotViews;

    public BubbleTurret() => m_slotViews = new SlotViews(this);
    /// <summary>Where the slots sit and how large they are (the ring's slot marks); optional.</summary>
    public Transform[] m_slotTransforms = Array.Empty<Transform>();
    public TurretRingEffect? m_ringEffect;
    [NonSerialized] public TurretAnimation m_turretAnimation = null!;
    /// <summary>The shot-count label, where reward bubbles land; its texts show the count.</summary>
    public Transform? m_playerBubbleCountLabel;
    public GameObject? m_infinityAmmoSignGameObject;
    /// <summary>The label's warning clip, played over and over while few shots are left.</summary>
    [NonSerialized] public ClipPlayer? m_playerBubbleCountHintAnimation;
    [NonSerialized] private Transform? m_hintLabel;
    [NonSerialized] private TextRenderer[] m_countTexts = Array.Empty<TextRenderer>();
    /// <summary>The level the turret shoots in; taken from the board's level when not set.</summary>
    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>Where shots given and taken are toasted; the effect manager's when none is set.</summary>
    [NonSerialized] public NumberToastEffectManager? m_numberToastEffectManager;
    [NonSerialized] public SwitchBubbleController? m_switchbubbleController;
    [NonSerialized] public ITurretHost? m_host;
    public ShootBubbleQueue m_shootBubbleQueue = new();
    /// <summary>The aim input whose direction a loaded booster follows and resets.</summary>
    [NonSerialized] public PlayerAimInput? m_aimInput;
    /// <summary>The turret's area on screen, in world space.</summary>
    public Bounds m_worldBounds = new(new Vector3(0f, -8f, 0f), new Vector3(3f, 2f, 0f));
    public bool m_slot3IsUnlock { get; private set; }
    [NonSerialized] public int m_oldBubbleCount = -1;
    public float m_designHeight = 1.15f;
    [NonSerialized] public BubbleDef? m_bubbleDefWillBeReplaceByPlayerBooster;
    public int m_switchSlotCount { get; private set; }
    /// <summary>The count the label shows; −1 hidden, 100 and more as the infinity sign.</summary>
    public int m_shownCount { get; private set; } = -1;

    protected override void Awake()
    {
        m_turretAnimation = new TurretAnimation(this);
        EnsureSlots();
    }

    protected override void Start()
    {
        if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
        EnsureCountLabel();
        SetPlayerBubbleCountLabel(-1);
        BubbleSceneManager.s_onSceneStartEvent += OnSceneStart;
        BubbleSceneManager.s_onSceneStopEvent += OnSceneStop;
    }

    protected override void OnDestroy()
    {
        BubbleSceneManager.s_onSceneStartEvent -= OnSceneStart;
        BubbleSceneManager.s_onSceneStopEvent -= OnSceneStop;
    }

    private void OnSceneStart()
    {
        SetCountLabelWhite();
        if (m_ringEffect == null) return;
        m_ringEffect.Hide();
        m_ringEffect.gameObject.SetActive(true);
    }

    private IBoardLevel? Game
    {
        get
        {
            if (BoardLevel.Live(m_level) == null) m_level = BoardLevel.Current;
            return BoardLevel.Live(m_level);
        }
    }

    private BubbleSystem? SolveEngine
    {
        get
        {
            var game = Game;
            return game?.BubbleSystem;
        }
    }

    /// <summary>Without a label from the scene the turret makes its own, with the infinity sign beside it.</summary>
    private void EnsureCountLabel()
    {
        if (m_playerBubbleCountLabel == null)
        {
            var label = Instantiate(Templates.Load(BubbleTemplates.kTurretCountLabel)!, transform, false);
            label.Transform.LocalPosition = kDefaultLabelOffset;
            m_playerBubbleCountLabel = label.Transform;
        }
        if (m_infinityAmmoSignGameObject == null)
        {
            m_infinityAmmoSignGameObject = Instantiate(Templates.Load(BubbleTemplates.kTurretInfinitySign)!, transform, false);
            m_infinityAmmoSignGameObject.Transform.LocalPosition = kDefaultLabelOffset + new Vector3(0f, EffectTemplates.kCountLabelSize * 0.6f, 0f);
        }
    }

    /// <summary>The label's texts and clip, looked up again whenever the label is replaced.</summary>
    private void TakeCountLabelParts()
    {
        if (m_playerBubbleCountLabel == m_hintLabel && m_hintLabel != null) return;
        m_hintLabel = m_playerBubbleCountLabel;
        if (m_hintLabel == null)
        {
            m_playerBubbleCountHintAnimation = null;
            m_countTexts = Array.Empty<TextRenderer>();
            return;
        }
        var hint = m_hintLabel.gameObject.GetComponent<ClipPlayer>();
        if (hint == null)
        {
            hint = m_hintLabel.gameObject.AddComponent<ClipPlayer>();
            hint.AddClip(EffectTemplates.PlainCountHintClip(), EffectTemplates.kCountHintClip);
            hint.DefaultClip = EffectTemplates.kCountHintClip;
        }
        m_playerBubbleCountHintAnimation = hint;
        m_countTexts = m_hintLabel.gameObject.GetComponentsInChildren<TextRenderer>(true);
    }

    private void SetCountLabelWhite()
    {
        TakeCountLabelParts();
        foreach (var text in m_countTexts)
            if (text.gameObject.Name == "Label") text.Color = Color.white;
    }

    /// <summary>Whether the label's warning clip runs.</summary>
    public bool IsCountHintPlaying()
    {
        TakeCountLabelParts();
        return m_playerBubbleCountHintAnimation != null && m_playerBubbleCountHintAnimation.IsPlayingAny;
    }

    /// <summary>Stops the warning and puts the label back at rest (its clip's last pose).</summary>
    private void StopCountHint()
    {
        TakeCountLabelParts();
        var hint = m_playerBubbleCountHintAnimation;
        if (hint == null) return;
        hint.Stop();
        var clip = hint.GetClip(hint.DefaultClip);
        if (clip != null) clip.SampleAnimation(hint.gameObject, clip.Length);
    }

    private void OnSceneStop()
    {
        if (m_playerBubbleCountLabel != null) m_playerBubbleCountLabel.gameObject.SetActive(false);
        if (m_ringEffect != null) m_ringEffect.gameObject.SetActive(false);
    }

    internal void EnsureSlots()
    {
        if (m_slots.Count > 0) return;
        for (int i = 0; i < kSlotCount; i++)
        {
            var holder = new GameObject("Slot" + i);
            holder.Transform.SetParent(transform, false);
            if (i < m_slotTransforms.Length && m_slotTransforms[i] != null)
                holder.Transform.Position = m_slotTransforms[i].Position;
            m_slots.Add(new TurretSlot { slotIndex = i, ctrlTransform = holder.Transform });
        }
        SetupLayout();
    }

    public bool IsBusy => m_turretAnimation != null && m_turretAnimation.m_isAnimating;

    public void SetupLayout()
    {
        if (m_ringEffect != null)
        {
            if (m_ringEffect.m_slotTransforms.Length > 0) m_slotTransforms = m_ringEffect.m_slotTransforms;
            if (m_playerBubbleCountLabel != null && m_ringEffect.m_bubbleCountLabelTr != null)
                m_playerBubbleCountLabel.Position = m_ringEffect.m_bubbleCountLabelTr.Position;
        }
        for (int i = 0; i < m_slots.Count; i++)
        {
            var slot = m_slots[i];
            slot.slotIndex = i;
            var holder = slot.ctrlTransform;
            var mark = i < m_slotTransforms.Length ? m_slotTransforms[i] : null;
            if (mark != null)
            {
                slot.worldPosition = mark.Position;
                slot.scale = mark.LocalScale;
            }
            else
            {
                slot.worldPosition = holder.Position;
                slot.scale = holder.LocalScale;
            }
            var parent = holder.Parent;
            slot.localPosition = parent != null ? parent.InverseTransformPoint(slot.worldPosition) : slot.worldPosition;
            holder.LocalPosition = slot.localPosition;
            holder.LocalScale = slot.scale;
        }
    }

    public void SetupShootQueue(int levelSeed, IReadOnlyList<byte>? colors, IReadOnlyList<byte>? predefined, int shotCount) =>
        m_shootBubbleQueue.Setup(unchecked((uint)levelSeed), colors, predefined, shotCount);

    // ---- queries ----

    public BubbleDef? GetReadyShootBubbleDef() => m_slots[0].attachedBubble != null ? m_slots[0].attachedBubble!.m_def : null;
    public BubbleView? GetFrontBubbleView() => m_slots[0].attachedBubble;
    public bool IsSlotHasBubble(int slot) => slot >= 0 && slot < m_slots.Count && m_slots[slot].bubble != null;

    public int GetBubbleCount()
    {
        int n = m_shootBubbleQueue.GetPlayerBubbleCount();
        foreach (var s in m_slots) if (s.bubble != null) n++;
        return n;
    }

    public bool IsAllSlotsEmpty() =>
        !IsSlotHasBubble(0) && !IsSlotHasBubble(1) && (!m_slot3IsUnlock || !IsSlotHasBubble(2));

    /// <summary>Where the slot sits: its mark when the ring has one, else its place from the last layout.</summary>
    public Vector3 GetSlotPosition(int slot)
    {
        if (slot >= 0 && slot < m_slotTransforms.Length && m_slotTransforms[slot] != null) return m_slotTransforms[slot].Position;
        return slot >= 0 && slot < m_slots.Count ? m_slots[slot].worldPosition : transform.Position;
    }

    public Vector3 GetSlotStaticPosition(int slot)
    {
        if (slot < 0 || slot >= m_slots.Count) return transform.Position;
        var parent = m_slots[slot].ctrlTransform.Parent;
        return (parent != null ? parent.Position : Vector3.zero) + m_slots[slot].localPosition;
    }

    public Bounds GetBoundsInWorld() => m_worldBounds;

    public Transform GetBubbleDropTarget() => m_playerBubbleCountLabel != null ? m_playerBubbleCountLabel : transform;

    // ---- slots ----

    /// <summary>Hides the count label and the ring.</summary>
    public void HideAll()
    {
        HidePlayerCount();
        if (m_ringEffect != null) m_ringEffect.Hide();
    }

    public void HidePlayerCount()
    {
        if (m_playerBubbleCountLabel != null) m_playerBubbleCountLabel.gameObject.SetActive(false);
        if (m_infinityAmmoSignGameObject != null) m_infinityAmmoSignGameObject.SetActive(false);
    }

    /// <summary>Shows the count again; with unlimited shots only the infinity sign, never a count beside it.</summary>
    public void ShowPlayerCount()
    {
        bool infinite = m_shownCount >= 100;
        if (m_playerBubbleCountLabel != null) m_playerBubbleCountLabel.gameObject.SetActive(!infinite);
        if (m_infinityAmmoSignGameObject != null) m_infinityAmmoSignGameObject.SetActive(infinite);
    }

    public void ShowPlayerBubbleCount() => ShowPlayerCount();

    /// <summary>Hands every loaded bubble over, from the last slot to the front slot, and empties the slots.</summary>
    public void DetachAllSlots(List<BubbleView> views)
    {
        for (int i = m_slots.Count - 1; i >= 0; i--)
        {
            var v = m_slots[i].attachedBubble;
            m_slots[i].bubble = null;
            if (v != null) views.Add(v);
        }
    }

    public bool RemoveLastSlot()
    {
        for (int i = m_slots.Count - 1; i >= 0; i--)
        {
            var v = m_slots[i].attachedBubble;
            if (v == null) continue;
            m_slots[i].bubble = null;
            Destroy(v.gameObject);
            return true;
        }
        return false;
    }

    public void SetSuperShooterUnlockState(bool unlocked)
    {
        m_slot3IsUnlock = unlocked;
        if (m_slots.Count > 2) m_slots[2].ctrlTransform.gameObject.SetActive(unlocked);
        if (m_ringEffect != null) m_ringEffect.SetSlot3Visible(unlocked);
    }

    public void RewardPlayerWithBubble(int count)
    {
        m_shootBubbleQueue.AddPlayerColorBubble(count);
        ToastAtLabel(count);
    }

    /// <summary>Takes shots away, from the queue first, then from the slots; the number taken.</summary>
    public int PunishPlayerWithBubble(int count)
    {
        int rest = m_shootBubbleQueue.DecreasePlayerBubble(count, true);
        // Minus what the queue gave up; 0 when it had nothing left (that toast never shows).
        ToastAtLabel(rest - count);
        int taken = Math.Max(0, count) - rest;
        for (int i = 0; i < rest; i++)
        {
            if (!RemoveLastSlot()) break;
            taken++;
        }
        return taken;
    }

    private void ToastAtLabel(int number)
    {
        var toasts = m_numberToastEffectManager;
        if (toasts == null)
        {
            var system = SolveEngine;
            var effects = EffectManager.Of(system);
            if (effects != null) toasts = effects.m_numberToastEffectManager;
        }
        if (toasts != null) toasts.ToastNumber(GetBubbleDropTarget().Position + kToastOffset, number);
    }

    // ---- per frame ----

    public void Tick()
    {
        int count = GetBubbleCount();
        if (count != m_oldBubbleCount)
        {
            m_oldBubbleCount = count;
            SetPlayerBubbleCountLabel(count);
        }
        if (count < kHintBelowCount && IsLevelRunning() && !IsCountHintPlaying() && m_playerBubbleCountHintAnimation != null)
            m_playerBubbleCountHintAnimation.Play();
        var front = m_slots[0].attachedBubble;
        if (!IsBusy && front != null && front.m_def.prefabType == BubblePrefab.Type.FireBall && m_aimInput != null)
        {
            var dir = m_aimInput.m_inputData.dir;
            if (dir != Vector2.zero)
                front.transform.Rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg - 90f);
        }
    }

    private bool IsLevelRunning()
    {
        var game = Game;
        return game != null && game.IsGameStarted && !game.IsGameCompleted;
    }

    public void SetPlayerBubbleCountLabel(int count)
    {
        m_shownCount = count;
        bool infinite = count >= 100;
        bool shown = count >= 0 && !infinite;
        if (m_playerBubbleCountLabel != null) m_playerBubbleCountLabel.gameObject.SetActive(shown);
        if (m_infinityAmmoSignGameObject != null) m_infinityAmmoSignGameObject.SetActive(infinite);
        if (!shown) return;
        TakeCountLabelParts();
        var text = IntToStringStatic.GetString(count);
        foreach (var t in m_countTexts) t.Text = text;
    }

    // ---- shooting ----

    public void ShootBubble(Vector2 direction)
    {
        var front = m_slots[0].bubble;
        if (front == null || IsBusy || m_host == null || !m_host.CanTurretShootBubble() || direction == Vector2.zero)
        {
            Log.Error("Cannot Shoot");
            return;
        }
        bool isBooster = m_host.IsUsingBooster();
        bool isEnergy = front.isEnergyBooster;
        if (m_bubbleDefWillBeReplaceByPlayerBooster != null)
        {
            // An inventory booster costs one shot, taken from the virtual shots first.
            m_shootBubbleQueue.PushPlayerQueue(m_bubbleDefWillBeReplaceByPlayerBooster, false);
            m_bubbleDefWillBeReplaceByPlayerBooster = null;
            m_shootBubbleQueue.DecreasePlayerBubble(1, false);
        }
        if (isBooster) m_host.EndBooster(true);
        m_slots[0].bubble = null;
        m_host.OnShootBubble(front.bubbleView, isBooster, isEnergy, direction);
    }

    public void SwapSlots()
    {
        if (IsBusy || (m_host != null && m_host.IsSolveEngineBusy()) || GetBubbleCount() <= 1) return;
        if (!IsSlotHasBubble(0) || !IsSlotHasBubble(1)) return;
        m_switchSlotCount++;
        StartRoutine(SwapRoutine());
    }

    public bool UseBooster(ITurretBooster booster)
    {
        var front = GetFrontBubbleView();
        if (front == null || IsBusy || front.m_def.HasAnyTag(BubbleTagDef.Tag.Booster)
            || (m_host != null && m_host.IsSolveEngineBusy())) return false;
        StartRoutine(BoosterRoutine(booster));
        if (m_aimInput != null) m_aimInput.ResetDir();
        return true;
    }

    public void CancelBooster()
    {
        if (m_bubbleDefWillBeReplaceByPlayerBooster != null)
        {
            m_shootBubbleQueue.PushPlayerQueue(m_bubbleDefWillBeReplaceByPlayerBooster, false);
            m_bubbleDefWillBeReplaceByPlayerBooster = null;
        }
        if (m_host != null) m_host.EndBooster(false);
        var view = m_slots[0].attachedBubble;
        m_slots[0].bubble = null;
        if (view != null) Recycle(view);
        FillSlots();
    }

    public void OnStartFillPlayerBoosterAtFrontSlot() =>
        m_bubbleDefWillBeReplaceByPlayerBooster = m_shootBubbleQueue.NextPlayerBubble(false);

    /// <summary>The board's colours changed: loaded bubbles of a colour that left get one still there; the
    /// queued shots too, except on the desktop build, where only what the player can see changes.</summary>
    public void OnBoardColorChanged() => UpdateTurretColorBubble(null);

    byte? IBoardTurret.NextOtherColor(bool filter, bool visibleColorOnly, byte[]? ignore)
    {
        var queue = m_shootBubbleQueue;
        return queue != null ? queue.NextOtherColor(filter, visibleColorOnly, ignore) : null;
    }

    public void UpdateTurretColorBubble(BoardManager? boardManager)
    {
        var manager = boardManager != null ? boardManager : m_shootBubbleQueue.m_boardManager;
        if (manager == null) return;
        var allowed = manager.m_visualColors.Count > 0 ? manager.m_visualColors : manager.m_onBoardColors;
        foreach (var slot in m_slots)
        {
            var view = slot.attachedBubble;
            if (view == null) continue;
            var def = view.m_def;
            if (def.color == BubbleDef.kNoColorIndex || allowed.Contains(def.color)) continue;
            def.color = m_shootBubbleQueue.NextPlayerColor(true, true, null);
            BubbleDefBuilder.Build(def);
            view.Construct(def);
        }
        if (!GameBuild.IsPC) m_shootBubbleQueue.OnBoardColorChanged(allowed);
    }

    public void ResetState()
    {
        StopAllRoutines();
        foreach (var slot in m_slots)
        {
            var view = slot.attachedBubble;
            slot.bubble = null;
            if (view != null) Recycle(view);
        }
        if (m_turretAnimation != null) m_turretAnimation.m_isAnimating = false;
        m_switchSlotCount = 0;
        m_oldBubbleCount = -1;
        StopCountHint();
        SetPlayerBubbleCountLabel(-1);
        SetCountLabelWhite();
        SetSuperShooterUnlockState(false);
        if (m_ringEffect != null) m_ringEffect.Hide();
        m_bubbleDefWillBeReplaceByPlayerBooster = null;
    }

    // ---- animations ----

    public void FillSlots()
    {
        if (IsBusy) return;
        StartRoutine(IsAllSlotsEmpty() ? FillAllRoutine() : RefillRoutine());
    }

    private IEnumerator FillAllRoutine()
    {
        m_turretAnimation.m_isAnimating = true;
        bool frontLoaded = false;
        if (!IsSlotHasBubble(0) && LoadSlot(0)) frontLoaded = true;
        if (!IsSlotHasBubble(1) && m_shootBubbleQueue.GetPlayerBubbleCount() > 0)
        {
            yield return new WaitSeconds(kLoadWait);
            LoadSlot(1);
        }
        if (m_slot3IsUnlock && !IsSlotHasBubble(2) && m_shootBubbleQueue.GetPlayerBubbleCount() > 0)
        {
            yield return new WaitSeconds(kLoadWait);
            LoadSlot(2);
        }
        yield return WaitTweens();
        EndAnimation(frontLoaded);
    }

    private IEnumerator RefillRoutine()
    {
        m_turretAnimation.m_isAnimating = true;
        yield return null;
        bool frontLoaded = false;
        if (IsSlotHasBubble(1) && !IsSlotHasBubble(0))
        {
            MoveBubble(1, 0);
            frontLoaded = true;
        }
        if (IsSlotHasBubble(2) && !IsSlotHasBubble(1))
        {
            yield return new WaitSeconds(kLoadWait);
            MoveBubble(2, 1);
        }
        if (!IsSlotHasBubble(1) && m_shootBubbleQueue.GetPlayerBubbleCount() > 0)
        {
            yield return new WaitSeconds(kLoadWait);
            LoadSlot(1);
        }
        if (m_slot3IsUnlock && !IsSlotHasBubble(2) && m_shootBubbleQueue.GetPlayerBubbleCount() > 0)
        {
            yield return new WaitSeconds(kLoadWait);
            LoadSlot(2);
        }
        yield return WaitTweens();
        EndAnimation(frontLoaded);
    }

    private void EndAnimation(bool frontLoaded)
    {
        if (frontLoaded) OnFrontSlotLoaded();
        m_turretAnimation.m_isAnimating = false;
    }

    private IEnumerator WaitTweens()
    {
        while (true)
        {
            bool any = false;
            foreach (var s in m_slots) any |= Tween.IsTweening(s.ctrlTransform);
            if (!any) yield break;
            yield return null;
        }
    }

    private bool LoadSlot(int index)
    {
        var def = m_shootBubbleQueue.NextPlayerBubble(true);
        if (def == null) return false;
        var slot = m_slots[index];
        var view = CreateView(def, slot.ctrlTransform);
        slot.bubble = new ShootableBubble { bubbleView = view };
        slot.ctrlTransform.LocalPosition = slot.localPosition;
        slot.ctrlTransform.LocalScale = Vector3.one * 0.2f;
        slot.ctrlTransform.DOScale(slot.scale, 0.15f);
        return true;
    }

    private void MoveBubble(int from, int to)
    {
        var a = m_slots[from];
        var b = m_slots[to];
        b.bubble = a.bubble;
        a.bubble = null;
        var view = b.attachedBubble!;
        view.transform.SetParent(b.ctrlTransform, false);
        view.transform.LocalPosition = Vector3.zero;
        var offset = from == 1 && to == 0 ? new Vector3(0.5f, 0f, 0f) : new Vector3(0.1f, 0.3f, 0f);
        var mid = (a.localPosition + b.localPosition) * 0.5f + offset;
        b.ctrlTransform.LocalPosition = a.localPosition;
        b.ctrlTransform.LocalScale = a.scale;
        b.ctrlTransform.DOLocalPath(new[] { a.localPosition, mid, b.localPosition }, 0.25f);
        b.ctrlTransform.DOScale(b.scale, 0.15f);
    }

    private IEnumerator SwapRoutine()
    {
        m_turretAnimation.m_isAnimating = true;
        var oldFront = m_slots[0].bubble!;
        m_slots[0].bubble = null;
        MoveBubble(1, 0);
        int target = 1;
        if (IsSlotHasBubble(2))
        {
            MoveBubble(2, 1);
            target = 2;
        }
        var slot = m_slots[target];
        slot.bubble = oldFront;
        oldFront.bubbleView.transform.SetParent(slot.ctrlTransform, false);
        oldFront.bubbleView.transform.LocalPosition = Vector3.zero;
        slot.ctrlTransform.LocalPosition = m_slots[0].localPosition;
        bool shrunk = false;
        slot.ctrlTransform.DOScale(Vector3.zero, 0.1f).OnComplete(() => shrunk = true);
        while (!shrunk) yield return null;
        slot.ctrlTransform.LocalPosition = slot.localPosition;
        slot.ctrlTransform.DOScale(slot.scale, 0.1f);
        OnFrontSlotLoaded();
        yield return WaitTweens();
        m_turretAnimation.m_isAnimating = false;
    }

    private IEnumerator BoosterRoutine(ITurretBooster booster)
    {
        m_turretAnimation.m_isAnimating = true;
        // The loaded shots go back in order: the front one ends on top of the queue.
        for (int i = m_slots.Count - 1; i >= 0; i--)
        {
            var view = m_slots[i].attachedBubble;
            if (view == null) continue;
            m_slots[i].bubble = null;
            m_shootBubbleQueue.PushPlayerQueue(view.m_def, true);
            view.transform.SetParent(transform, true);
            view.transform.DOScale(BubbleView.kScale * 0.5f, 0.15f).OnComplete(() => Recycle(view));
        }
        var front = m_slots[0];
        var boosterView = CreateView(booster.BoosterBubbleDef.Clone(), front.ctrlTransform);
        // Tagged after the view is built, so building the definition cannot strip it.
        boosterView.m_def.tags |= BubbleTagDef.Tag.Booster;
        bool energy = booster.IsEnergyFull();
        front.bubble = new ShootableBubble { bubbleView = boosterView, isEnergyBooster = energy };
        if (!energy) OnStartFillPlayerBoosterAtFrontSlot();
        front.ctrlTransform.Position = booster.ViewWorldPosition;
        var start = front.ctrlTransform.LocalPosition;
        var mid = (start + front.localPosition) * 0.5f + new Vector3(0f, 1f, 0f);
        bool arrived = false;
        front.ctrlTransform.LocalScale = front.scale;
        front.ctrlTransform.DOLocalPath(new[] { start, mid, front.localPosition }, 0.2f).OnComplete(() => arrived = true);
        while (!arrived) yield return null;
        OnFrontSlotLoaded();
        m_turretAnimation.m_isAnimating = false;
    }

    /// <summary>Raised when the front slot has a new bubble, after the board's switch bubbles took its
    /// colour and the view started its ready effect.</summary>
    public event Action<BubbleView>? m_onFrontSlotLoaded;

    public void OnFrontSlotLoaded()
    {
        var view = GetFrontBubbleView();
        if (view == null) return;
        // Until the first colour shot the switches take the colour at once, even one they already show.
        bool first = m_host == null || m_host.ColorShotCount() == 0;
        UpdateSwitchBubbleState(view.m_def, first, first);
        if (view is IShootableBubble shootable) shootable.PlayShootReadyEffect();
        m_onFrontSlotLoaded?.Invoke(view);
    }

    private SwitchBubbleController? SwitchController
    {
        get
        {
            if (m_switchbubbleController == null)
            {
                var system = SolveEngine;
                if (system != null) m_switchbubbleController = system.GetBubbleController<SwitchBubbleController>();
            }
            return m_switchbubbleController;
        }
    }

    /// <summary>The switch bubbles follow the loaded shot: lit in its colour, dark while it has none.</summary>
    public void UpdateSwitchBubbleState(BubbleDef def, bool forceColor, bool instant)
    {
        var switches = SwitchController;
        if (switches == null || !switches.HasBubble()) return;
        byte color = def.color;
        if (switches.PeekIsOff() && color != BubbleDef.kNoColorIndex) switches.SwithOn();
        else if (color == BubbleDef.kNoColorIndex && !switches.PeekIsOff()) switches.SwitchOff();
        if (color != BubbleDef.kNoColorIndex && (color != switches.PeekColor() || forceColor)) switches.ChangeColor(color, instant);
    }

    private BubbleView CreateView(BubbleDef def, Transform parent)
    {
        BubbleView? view = null;
        if (BubbleFactory.instanceExists) view = BubbleFactory.Instance.CreateBubbleViewFromPool(def, parent, true);
        if (view == null)
        {
            var go = new GameObject("Bubble");
            go.Transform.SetParent(parent, false);
            view = go.AddComponent<BubbleView>();
            view.m_def = def;
        }
        view.transform.LocalPosition = Vector3.zero;
        return view;
    }

    private void Recycle(BubbleView view)
    {
        if (view == null) return;
        if (BubbleFactory.instanceExists) BubbleFactory.Instance.RecycleBubble(view);
        else Destroy(view.gameObject);
    }
}
