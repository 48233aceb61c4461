/*
 * Plays the grant of a booster on an overlay laid over a panel. Build creates the overlay and
 * hands its dimmer and icon to the component, and Start hides both until they are needed.
 * StartReward raises m_isPlaying and runs RewardCo, which animates a copy of the slot's icon,
 * ticks the slot and lowers the flag again, so the flag tells a caller when the slot has been
 * ticked.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.PreWarBoosterNS;

/// <summary>The flight of a booster won by a video: the icon grows in the middle of the panel, then flies
/// onto its slot, which then stays ticked for free.</summary>
public class RewardBoosterToPlayerEffect : Behaviour
{
    public Image? m_iconImage;
    public CanvasGroup? m_backgroundCanvas;

    public bool m_isPlaying { get; private set; }

    protected override void Start()
    {
        if (m_iconImage != null) m_iconImage.Enabled = false;
        if (m_backgroundCanvas != null) m_backgroundCanvas.GameObject.SetActive(false);
    }

    public void StartReward(CanvasGroup? hostBackground, PreWarBoosterItemView slot)
    {
        // Raised before the routine starts, so a caller that polls right after this call already
        // sees the effect as running.
        m_isPlaying = true;
        StartRoutine(RewardCo(hostBackground, slot));
    }

    private IEnumerator RewardCo(CanvasGroup? hostBackground, PreWarBoosterItemView slot)
    {
        // Gives a freshly built effect one frame for Start to do its hiding, which would otherwise
        // undo the showing below.
        yield return null;
        if (hostBackground != null) hostBackground.Alpha = 0f;
        if (m_backgroundCanvas != null)
        {
            m_backgroundCanvas.GameObject.SetActive(true);
            m_backgroundCanvas.Alpha = 1f;
        }
        var icon = m_iconImage;
        if (icon != null && slot != null && slot.m_icon != null)
        {
            var rt = (RectTransform)icon.Transform;
            icon.Sprite = slot.m_icon.Sprite;
            rt.SizeDelta = ((RectTransform)slot.m_icon.Transform).SizeDelta;
            rt.AnchoredPosition = new Vector2(0, 200);
            rt.LocalScale = Vector3.one * 1.3f;
            icon.Enabled = true;
            rt.DOScale(1.5f, 0.4f);
            // The growth takes 0.4 s, so the icon rests at full size for about 0.1 s before it
            // flies.
            yield return new WaitSeconds(0.5f);
            rt.DOMove(slot.m_icon.Transform.Position, 0.5f);
            rt.DOScale(1f, 0.5f);
            // The host returns while the effect's own dimmer leaves, both over the 0.5 s of the
            // flight.
            if (hostBackground != null) hostBackground.DOFade(1f, 0.5f);
            if (m_backgroundCanvas != null) m_backgroundCanvas.DOFade(0f, 0.5f);
            while (Tween.IsTweening(rt)) yield return null;
        }
        else if (hostBackground != null) hostBackground.Alpha = 1f;
        // Reached with or without the flight: a missing icon costs the animation, not the tick.
        if (slot != null) slot.SetPermanentChecked();
        if (icon != null) icon.Enabled = false;
        m_isPlaying = false;
        if (m_backgroundCanvas != null) m_backgroundCanvas.GameObject.SetActive(false);
    }

    /// <summary>The effect layer over a panel: its own dimmer and the flying icon.</summary>
    public static RewardBoosterToPlayerEffect Build(Transform panel)
    {
        var go = UIObjects.Create("RewardBoosterToPlayerEffect", panel);
        ((RectTransform)go.Transform).Stretch();
        var effect = go.AddComponent<RewardBoosterToPlayerEffect>();
        var dim = UIObjects.Create("Background", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.12f, 0.7f);
        effect.m_backgroundCanvas = dim.AddComponent<CanvasGroup>();
        effect.m_iconImage = new UiKit(go.Transform).ImageAt("Icon", null, 150, 150, Vector2.zero);
        return effect;
    }
}
