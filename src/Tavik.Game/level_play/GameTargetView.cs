using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The goal counter of the top bar: the goal's icon (for clearing the board, the colours still on it;
/// for collecting, the item collected), its count ("12" bubbles left, or "3/10" gems) counting to each new
/// value in about a sixth of a second, and an optional ring that fills with progress.</summary>
public class GameTargetView : Behaviour
{
    public Image? m_targetImage;
    public Label? m_label;
    /// <summary>Where collected gems fly to.</summary>
    public Transform? m_dropPointTr;
    [NonSerialized] public BubbleGame.BubbleGameTarget? m_gameTarget;
    public Image? m_fillImage;
    [NonSerialized] public bool m_canFillProgressImage;
    [NonSerialized] public float m_targetFillProgressImageValue;
    [NonSerialized] public float m_currentFillProgressImageValue;
    [NonSerialized] public float m_currentTextCount = -1f;
    [NonSerialized] public int m_targetCurrentTextCount = -1;
    [NonSerialized] public int m_textAnimationSpeed;
    [NonSerialized] public bool m_isTextAnimating;
    [NonSerialized] public bool m_isSetup;

    /// <summary>One small bubble per colour for the clear-all goal, made with the view; unused ones hidden.</summary>
    public Image?[] m_colorImages = Array.Empty<Image?>();
    /// <summary>Across the icon's place, in canvas units (the cluster fits in it).</summary>
    public float m_iconSize = 100f;
    /// <summary>The colours the cluster shows, bit c for colour c.</summary>
    [NonSerialized] public int m_shownColorMask = -1;

    /// <summary>The whole number last written to the label.</summary>
    private int m_drawnCount = int.MinValue;

    public void SetupTarget(BubbleGame.BubbleGameTarget target)
    {
        m_gameTarget = target;
        m_isSetup = true;
        if (m_targetImage != null)
        {
            var icon = ItemIcon(target);
            if (icon != null) m_targetImage.Sprite = icon;
        }
        m_shownColorMask = -1;
        ShowColors(target.m_targetType == BubbleGameTargetType.ClearAllColorBubble);
        m_canFillProgressImage = m_fillImage != null && target.m_targetType != BubbleGameTargetType.ClearBubble;
        m_targetFillProgressImageValue = 0f;
        m_currentFillProgressImageValue = 0f;
        if (m_fillImage != null) m_fillImage.FillAmount = 0f;
        UpdateTarget(true);
    }

    public void UpdateTarget(bool instant)
    {
        if (m_gameTarget == null) return;
        int c = m_gameTarget.GetTargetCurrentCount();
        if (c == m_currentTextCount) return;
        if (m_currentTextCount < 0f || instant)
        {
            m_currentTextCount = c;
            m_targetCurrentTextCount = c;
            m_isTextAnimating = false;
            Redraw(c);
            return;
        }
        m_targetCurrentTextCount = c;
        // Any change takes about a sixth of a second, however large.
        m_textAnimationSpeed = Math.Abs(c - Mathf.RoundToInt(m_currentTextCount)) * 6;
        m_isTextAnimating = true;
    }

    /// <summary>The goal's target-changed event: a collect goal moves only with its gem arrivals during play.</summary>
    public void OnTargetChanged(bool gameIsStarted)
    {
        if (m_gameTarget == null) return;
        if (m_gameTarget.m_targetType == BubbleGameTargetType.Collect)
        {
            if (!gameIsStarted) UpdateTarget(true);
            return;
        }
        UpdateTarget(!gameIsStarted);
    }

    /// <summary>Called every frame by the top bar.</summary>
    public void Tick(float deltaTime)
    {
        if (!m_isSetup) return;
        if (m_isTextAnimating)
        {
            m_currentTextCount = Mathf.MoveTowards(m_currentTextCount, m_targetCurrentTextCount, m_textAnimationSpeed * deltaTime);
            if (m_currentTextCount == m_targetCurrentTextCount) m_isTextAnimating = false;
            int shown = Mathf.RoundToInt(m_currentTextCount);
            if (shown != m_drawnCount) Redraw(shown);
        }
        if (m_canFillProgressImage && m_fillImage != null && m_currentFillProgressImageValue != m_targetFillProgressImageValue)
        {
            m_currentFillProgressImageValue = Mathf.MoveTowards(m_currentFillProgressImageValue, m_targetFillProgressImageValue, 0.5f * deltaTime);
            m_fillImage.FillAmount = m_currentFillProgressImageValue;
        }
    }

    public void Clear()
    {
        m_gameTarget = null;
        m_currentTextCount = -1f;
        m_targetCurrentTextCount = -1;
        m_isTextAnimating = false;
        m_isSetup = false;
        m_drawnCount = int.MinValue;
    }

    /// <summary>The picture of what a collect or clear goal takes.</summary>
    public static Sprite? ItemIcon(BubbleGame.BubbleGameTarget target) => target.m_targetDef != null ? target.m_targetDef.icon : null;

    /// <summary>Clear-all: the cluster of the colours left replaces the single icon.</summary>
    private void ShowColors(bool clearAll)
    {
        if (m_targetImage != null) m_targetImage.GameObject.SetActive(!clearAll || m_colorImages.Length == 0);
        if (!clearAll)
        {
            foreach (var image in m_colorImages)
                if (image != null) image.GameObject.SetActive(false);
            return;
        }
        UpdateColors();
    }

    private void UpdateColors()
    {
        if (m_gameTarget == null || m_colorImages.Length == 0) return;
        int mask = m_gameTarget.ColorMaskOnBoard();
        if (mask == m_shownColorMask) return;
        m_shownColorMask = mask;
        LayoutColorCluster(m_colorImages, mask, m_iconSize, m_iconOffset);
    }

    /// <summary>The goal a level's definition sets, as the board will choose it: its gems, else its power gems
    /// (the kind collected), else clearing every colour (the colours, bit c for colour c).</summary>
    public static (BubblePrefab.Type collect, int colorMask) GoalOf(BubbleLevelDef? def)
    {
        if (def == null || def.bubbles == null) return (BubblePrefab.Type.None, 0);
        bool gems = false, power = false;
        int mask = 0;
        foreach (var b in def.bubbles)
        {
            if (b == null) continue;
            if (b.prefabType == BubblePrefab.Type.GemCollect) gems = true;
            else if (b.prefabType == BubblePrefab.Type.Power) power = true;
            else if (b.prefabType == BubblePrefab.Type.Color && b.color is > 0 and < 31) mask |= 1 << b.color;
        }
        if (gems || def.gemCount > 0) return (BubblePrefab.Type.GemCollect, mask);
        return power ? (BubblePrefab.Type.Power, mask) : (BubblePrefab.Type.None, mask);
    }

    /// <summary>Shows one small bubble per colour of the mask in a place <paramref name="iconSize"/> across:
    /// one colour fills it, more sit round a ring, smaller the more there are; unused images are hidden.</summary>
    public static void LayoutColorCluster(Image?[] images, int mask, float iconSize, Vector2 centre)
    {
        int n = System.Numerics.BitOperations.PopCount((uint)mask);
        n = Math.Min(n, images.Length);
        float ring = n <= 1 ? 0f : iconSize * (n <= 3 ? 0.24f : 0.3f);
        float size = n <= 1 ? iconSize : Math.Min(iconSize * 0.56f, 2f * MathF.PI * ring / n * 1.05f);
        int k = 0;
        for (int c = 1; c < 31 && k < n; c++)
        {
            if ((mask & (1 << c)) == 0) continue;
            var image = images[k];
            if (image != null)
            {
                image.Sprite = BubbleArt.Get(ArtNames.Color(Math.Min(c, 9)));
                float a = MathF.PI / 2f + 2f * MathF.PI * k / Math.Max(1, n);
                var rt = image.RectTransform;
                rt.SizeDelta = new Vector2(size, size);
                rt.AnchoredPosition = centre + new Vector2(-MathF.Cos(a) * ring, MathF.Sin(a) * ring);
                image.GameObject.SetActive(true);
            }
            k++;
        }
        for (; k < images.Length; k++)
            if (images[k] != null) images[k]!.GameObject.SetActive(false);
    }

    /// <summary>Where the icon's place is centred in the view.</summary>
    public Vector2 m_iconOffset;

    private void Redraw(int n)
    {
        m_drawnCount = n;
        if (m_gameTarget == null) return;
        if (m_gameTarget.m_targetType == BubbleGameTargetType.ClearAllColorBubble)
        {
            if (m_label != null) m_label.Text = IntToStringStatic.GetString(n);
            UpdateColors();
            return;
        }
        int target = m_gameTarget.m_targetCount;
        if (m_label != null) m_label.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, target);
        // A goal of nothing to collect is already met.
        m_targetFillProgressImageValue = target > 0 ? Mathf.Clamp01(n / (float)target) : 1f;
    }
}
