using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>An icon that counts stars flying into it (the star chest's).</summary>
public interface IStarDropTarget
{
    /// <summary>Where the stars land.</summary>
    Transform? StarTarget { get; }

    /// <summary>One star has landed: count it, and show and sound it.</summary>
    void OnDropStar();
}

/// <summary>The stars a level button shows fly to the middle of the screen, gather there, and then fly one by
/// one into the star chest's icon, which counts each as it lands.</summary>
public sealed class CollectStarForStarChestEffect : Behaviour
{
    public const int kStars = 3;
    public const float kStagger = 0.1f;

    public readonly List<CollectStarForStarChestEffect_Star> m_stars = new();
    public Canvas? m_canvas;
    public bool m_isCollecting { get; private set; }
    /// <summary>The stars that flew (read by tests).</summary>
    [NonSerialized] public int m_flying;
    /// <summary>Where the stars gathered, in world units (read by tests).</summary>
    public readonly List<Vector3> m_gatherPoints = new();

    public static CollectStarForStarChestEffect Create(Transform parent, Camera? camera, int sortingOrder)
    {
        var canvas = UIObjects.CreateCanvas("CollectStarForStarChestEffect", camera, sortingOrder);
        canvas.Transform.SetParent(parent, false);
        canvas.GameObject.AddComponent<CanvasScaler>().Apply();
        var effect = canvas.GameObject.AddComponent<CollectStarForStarChestEffect>();
        effect.m_canvas = canvas;
        for (int i = 0; i < kStars; i++)
        {
            var go = UIObjects.Create("Star" + i, canvas.Transform);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(120, 120);
            var star = go.AddComponent<CollectStarForStarChestEffect_Star>();
            var ui = new UiKit(go.Transform);
            star.m_motionViewGameObject = ui.ImageAt("Motion", PanelArt.Star(PanelArt.StarLook.Lit), new Vector2(120, 120), Vector2.zero).GameObject;
            var fly = ui.ImageAt("Fly", PanelArt.Star(PanelArt.StarLook.Lit), new Vector2(120, 120), Vector2.zero);
            new UiKit(fly.Transform).ImageAt("Glow", PanelArt.Glow(), new Vector2(200, 200), Vector2.zero).Color = new Color(1f, 0.9f, 0.4f, 0.6f);
            star.m_flyViewGameObject = fly.GameObject;
            star.m_flyViewGameObject.SetActive(false);
            go.SetActive(false);
            effect.m_stars.Add(star);
        }
        return effect;
    }

    /// <summary>Flies <paramref name="starCount"/> stars (held to 1 .. the level's rating) from the level button
    /// into the target.</summary>
    public void Collect(BaseLevelEntryItemView view, int starCount, IStarDropTarget target)
    {
        m_isCollecting = true;
        StartRoutine(CollectCo(view, starCount, target));
    }

    /// <summary>Where the stars gather: 0.1 of the half-height below the screen's centre, 1 unit apart.</summary>
    public static float[] GatherXs(int n) => n switch
    {
        1 => new[] { 0f },
        2 => new[] { -0.5f, 0.5f },
        _ => new[] { -1f, 0f, 1f },
    };

    private IEnumerator CollectCo(BaseLevelEntryItemView view, int starCount, IStarDropTarget target)
    {
        yield return null;
        int rating = view.m_levelItem != null ? Math.Clamp(view.m_levelItem.status.rate, 0, 3) : 0;
        int n = Math.Clamp(starCount, 1, Math.Max(1, Math.Min(rating, m_stars.Count)));
        var camera = m_canvas != null ? m_canvas.WorldCamera : null;
        var centre = camera != null ? camera.Transform.Position : Vector3.zero;
        float halfHeight = camera != null ? camera.OrthographicSize : 5f;
        for (int i = 0; i < n; i++)
        {
            var star = m_stars[i];
            star.Transform.Position = view.GetStarPosition(i);
            star.Transform.LocalScale = Vector3.zero;
            star.GameObject.SetActive(true);
        }
        for (int i = m_stars.Count - 1; i >= 0 && !m_stars[i].GameObject.ActiveSelf; i--) m_stars.RemoveAt(i);
        m_flying = m_stars.Count;
        yield return null;

        if (AudioManager.instanceExists) AudioManager.Instance.PlayBuyItem();
        float y = centre.y - 0.1f * halfHeight;
        var xs = GatherXs(n);
        m_gatherPoints.Clear();
        for (int i = 0; i < n; i++)
        {
            var point = new Vector3(centre.x + xs[i], y, centre.z);
            m_gatherPoints.Add(point);
            StartRoutine(m_stars[i].FlyToCenterTargetCo(point));
            yield return new WaitSeconds(kStagger);
        }
        while (m_stars.Exists(s => !s.m_isInCenter)) yield return null;
        yield return new WaitSeconds(0.2f);
        for (int i = 0; i < n; i++)
        {
            StartRoutine(m_stars[i].FlyToIconCo(target));
            yield return new WaitSeconds(kStagger);
        }
        while (m_stars.Exists(s => !s.m_isDrop)) yield return null;
        m_isCollecting = false;
        yield return null;
        Destroy(GameObject);
    }
}

/// <summary>One flying star: its motion look until it reaches the middle, its glowing look after.</summary>
public sealed class CollectStarForStarChestEffect_Star : Behaviour
{
    public bool m_isInCenter { get; private set; }
    public bool m_isDrop { get; private set; }
    public GameObject? m_motionViewGameObject;
    public GameObject? m_flyViewGameObject;

    public IEnumerator FlyToCenterTargetCo(Vector3 point)
    {
        yield return null;
        var grow = Transform.DOScale(0.3f, 0.1f);
        while (grow.IsActive && !grow.IsComplete) yield return null;
        var a = Transform.Position;
        point.z = a.z;
        Transform.DOLocalRotate(Vector3.zero, 0.25f);
        Transform.DOScale(1f, 0.3f);
        yield return FollowCo(a, point, 0.4f, t => t * t);
        if (m_motionViewGameObject != null) m_motionViewGameObject.SetActive(false);
        if (m_flyViewGameObject != null) m_flyViewGameObject.SetActive(true);
        m_isInCenter = true;
    }

    public IEnumerator FlyToIconCo(IStarDropTarget target)
    {
        yield return null;
        var a = Transform.Position;
        var b = target.StarTarget != null ? target.StarTarget.Position : a;
        b.z = a.z;
        Transform.DOLocalRotate(Vector3.zero, 0.25f);
        Transform.DOScale(0.5f, 0.6f);
        yield return FollowCo(a, b, 0.7f, t => t * (2f - t));
        m_isDrop = true;
        target.OnDropStar();
        GameObject.SetActive(false);
    }

    /// <summary>A Catmull-Rom path from a, bowed out sideways (turned 30 degrees off the straight way back),
    /// to b.</summary>
    private IEnumerator FollowCo(Vector3 a, Vector3 b, float duration, Func<float, float> ease)
    {
        var away = a - b;
        var d = away.magnitude > 0.00001f ? away / away.magnitude : Vector3.zero;
        float c = MathF.Cos(-MathF.PI / 6f), s = MathF.Sin(-MathF.PI / 6f);
        var turned = new Vector3(d.x * c - d.y * s, d.x * s + d.y * c, 0f);
        var m = a + turned * 0.3f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float t = ease(Math.Clamp(elapsed / duration, 0f, 1f));
            var p2 = Tavik.LevelMapNS.DropCollectionToEntryIconEffect.CatmullRom(new Vector2(a.x, a.y), new Vector2(m.x, m.y), new Vector2(b.x, b.y), t);
            Transform.Position = new Vector3(p2.x, p2.y, a.z);
            yield return null;
        }
        Transform.Position = b;
    }
}

public sealed partial class LevelMap
{
    /// <summary>Stars fly from the current level's button into a star-counting icon; the arrival waits for them.</summary>
    public IEnumerator CollectStarCo(int stars, IStarDropTarget target)
    {
        if (stars <= 0 || m_itemUpdate == null || !LevelManager.instanceExists) yield break;
        var view = m_itemUpdate.FindLevelEntryView(LevelManager.Instance.GetLastUnlockedLevelIndex(m_levelGroupIndex));
        if (view == null) yield break;
        var ctx = m_levelMapContext;
        ctx.trophiesCollectCount++;
        try
        {
            var effect = CollectStarForStarChestEffect.Create(Transform, m_camera, 10);
            effect.Collect(view, stars, target);
            while (effect != null && effect.m_isCollecting) yield return null;
        }
        finally { ctx.trophiesCollectCount--; }
    }
}
