/*
 * Turns a booster's state into what its button shows. SetLockState and SetUnlimitedMode only store
 * a flag, which UpdateView later applies to the images, while SetCount, SetEnergyLevel and
 * ShowEnergyFullEffect change their own parts at once. The stock group depends on the energy level
 * too, so UpdateView has to follow a change that fills or empties the meter. Image, label and
 * effect references may be null, and the step concerned is then skipped.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The look of one button of the booster bar: its icon, the energy ring, the lock, the stock count
/// (or the "+" of an empty stock), the unlimited mark and the glow of a full meter.</summary>
public class BoosterButtonView : Behaviour
{
    public const float kFillSeconds = 0.5f;
    /// <summary>The full-meter particles are this many times as large as the button.</summary>
    public const float kFullParticleScale = 1.8f;
    public const float kFullPulseScale = 1.12f;
    public const float kFullPulseSeconds = 0.6f;

    public Image? m_progressImage;
    public Image? m_itemImage;
    public Image? m_lockedImage;
    public Label? m_invetoryCountLabel;
    public Button? m_button;
    /// <summary>Where collected bubbles fly to.</summary>
    public Transform? m_dropTargetTransform;
    /// <summary>
    /// BoosterBar.CreateButton leaves this unset, so on buttons it builds the pulsing glow alone
    /// marks a full meter.
    /// </summary>
    public ParticleSystem? m_energyFullParticleSystem;
    public GameObject? m_energyFullEffectGameObject;
    [NonSerialized] public bool m_unlimitedMode;
    [NonSerialized] public bool m_isUnLocked = true;
    public GameObject? m_unlimitedGameObject;
    public GameObject? m_inventoryInfoGameObject;
    public GameObject? m_normalStockGameObject;
    public GameObject? m_emptyStockGameObject;
    public Transform? m_transform;
    /// <summary>The fill last set, 0 to 1.</summary>
    [NonSerialized] public float m_energyLevel;
    /// <summary>
    /// Set once the particle size has been measured; later shows reuse that size.
    /// </summary>
    [NonSerialized] public bool m_effectBoundsIsUpdate;

    private Tween? m_fillTween;

    protected override void Start()
    {
        if (m_transform == null) m_transform = transform;
        if (m_progressImage != null) m_progressImage.GameObject.SetActive(true);
    }

    public bool IsLocked() => !m_isUnLocked;

    /// <summary>
    /// Exactly one of the two badges is on: 3 shows the red badge with its number, while 0 or less
    /// shows the "+".
    /// </summary>
    public void SetCount(int count)
    {
        if (m_invetoryCountLabel != null) m_invetoryCountLabel.Text = IntToStringStatic.GetString(count);
        if (m_normalStockGameObject != null) m_normalStockGameObject.SetActive(count > 0);
        if (m_emptyStockGameObject != null) m_emptyStockGameObject.SetActive(count <= 0);
    }

    public void SetLockState(bool isUnlocked) => m_isUnLocked = isUnlocked;

    public void SetUnlimitedMode(bool unlimited) => m_unlimitedMode = unlimited;

    public void SetEnergyLevel(float level, bool withAnimation)
    {
        level = Mathf.Clamp01(level);
        // Takes the target value at once, even while the ring is still moving, so UpdateView never
        // waits for the animation.
        m_energyLevel = level;
        // An older fill still running would go on writing to the ring and override the new level.
        if (m_fillTween != null) m_fillTween.Kill();
        m_fillTween = null;
        if (m_progressImage == null) return;
        if (withAnimation) m_fillTween = m_progressImage.DOFillAmount(level, kFillSeconds);
        else m_progressImage.FillAmount = level;
    }

    public void ShowEnergyFullEffect(bool show)
    {
        if (m_energyFullParticleSystem != null)
        {
            if (show && !m_effectBoundsIsUpdate)
            {
                m_effectBoundsIsUpdate = true;
                var rt = transform as RectTransform;
                // Sized from the button's height in world units: a button 1 unit high gives
                // particles of 1.8.
                if (rt != null) m_energyFullParticleSystem.Main.StartSize = kFullParticleScale * GameUtility.GetBoundsInWorld(rt).size.y;
            }
            if (show) m_energyFullParticleSystem.Play(true);
            else m_energyFullParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        var glow = m_energyFullEffectGameObject;
        // A repeated call with the same state leaves the running pulse alone instead of restarting
        // it.
        if (glow == null || glow.ActiveSelf == show) return;
        glow.SetActive(show);
        // The pulse loops without end and has to be killed by its target; the scale is then reset
        // because the kill can leave it anywhere between 1 and 1.12.
        Tween.Kill(glow.Transform);
        glow.Transform.LocalScale = Vector3.one;
        // A full booster breathes, so the player sees it is free to fire.
        if (show) glow.Transform.DOScale(kFullPulseScale, kFullPulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void UpdateView()
    {
        bool unlocked = m_isUnLocked;
        if (m_button != null) m_button.Interactable = unlocked;
        if (m_lockedImage != null) m_lockedImage.GameObject.SetActive(!unlocked);
        if (m_progressImage != null) m_progressImage.GameObject.SetActive(unlocked);
        if (m_itemImage != null) m_itemImage.GameObject.SetActive(unlocked);
        // A full meter pays for the next shot, so the stock is hidden at level 1 and returns once
        // the energy is spent.
        if (m_inventoryInfoGameObject != null) m_inventoryInfoGameObject.SetActive(unlocked && m_energyLevel < 1f);
        if (m_unlimitedGameObject != null) m_unlimitedGameObject.SetActive(m_unlimitedMode);
        if (m_invetoryCountLabel != null) m_invetoryCountLabel.GameObject.SetActive(!m_unlimitedMode);
    }
}
