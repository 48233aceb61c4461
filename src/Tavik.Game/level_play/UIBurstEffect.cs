using Tavik.Engine;

namespace Tavik;

/// <summary>A short burst drawn in the UI: a glow that swells and fades, and sparks that fly out from it.
/// Panels play it where a star lands or a chest opens.</summary>
public class UIBurstEffect : Behaviour
{
    public Image? m_glow;
    public Image?[] m_sparks = Array.Empty<Image?>();
    public float m_duration = 0.45f;
    public float m_sparkDistance = 150f;

    public bool IsPlaying => Tween.IsTweening(Transform);

    public void Play()
    {
        GameObject.SetActive(true);
        Tween.Kill(Transform);
        // The transform is the tween target of the whole burst, so one test tells whether it still runs.
        Tween.Virtual(0f, 1f, m_duration, _ => { }).SetTarget(Transform);
        if (m_glow != null)
        {
            Tween.Kill(m_glow.Transform);
            Tween.Kill(m_glow);
            m_glow.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            m_glow.Alpha = 1f;
            m_glow.Transform.DOScale(1.5f, m_duration).SetEase(Ease.OutCubic);
            m_glow.DOFade(0f, m_duration).SetEase(Ease.InQuad);
        }
        for (int i = 0; i < m_sparks.Length; i++)
        {
            var spark = m_sparks[i];
            if (spark == null) continue;
            float a = (i + 0.5f) / m_sparks.Length * MathF.PI * 2f;
            var rt = spark.RectTransform;
            Tween.Kill(rt);
            Tween.Kill(spark);
            rt.AnchoredPosition = Vector2.zero;
            rt.LocalScale = Vector3.one;
            spark.Alpha = 1f;
            rt.DOAnchorPos(new Vector2(MathF.Cos(a), MathF.Sin(a)) * m_sparkDistance, m_duration).SetEase(Ease.OutCubic);
            rt.DOScale(0.3f, m_duration);
            spark.DOFade(0f, m_duration).SetEase(Ease.InQuad);
        }
    }

    /// <summary>A burst of the given size with a warm glow and six sparks, hidden until played.</summary>
    public static UIBurstEffect Create(Transform parent, string name, float size, Color color)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.zero);
        var burst = go.AddComponent<UIBurstEffect>();
        burst.m_glow = new UiKit(go.Transform).ImageAt("Glow", PanelArt.Glow(), new Vector2(size, size), Vector2.zero);
        burst.m_glow.Color = color;
        var sparks = new Image?[6];
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i] = new UiKit(go.Transform).ImageAt("Spark" + i, PanelArt.Star(PanelArt.StarLook.Lit, 64), new Vector2(size * 0.22f, size * 0.22f), Vector2.zero);
            sparks[i]!.Alpha = 0f;
        }
        burst.m_sparks = sparks;
        burst.m_sparkDistance = size * 0.7f;
        go.SetActive(false);
        return burst;
    }
}
