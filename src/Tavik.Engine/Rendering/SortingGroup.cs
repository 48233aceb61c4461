namespace Tavik.Engine;

/// <summary>Draws the renderers of its subtree as one sort item at its own sorting layer and order (and
/// its position on the camera's sort axis); inside the group the members sort by their own keys. Groups
/// nest; adding, removing or disabling one takes effect in the next rendered frame.</summary>
public sealed class SortingGroup : Behaviour
{
    [Serialized] private string m_sortingLayerName = "Default";
    [Serialized] private int m_sortingOrder;
    internal int m_sortingLayerIndex;

    // Filled by the render system while it collects a frame.
    internal SortingGroup? m_parentGroup;
    internal int m_depth;
    internal int m_hierarchyIndex;

    public string SortingLayerName
    {
        get => m_sortingLayerName;
        set { m_sortingLayerName = value ?? "Default"; m_sortingLayerIndex = SortingLayers.IndexOf(m_sortingLayerName); }
    }

    public int SortingOrder { get => m_sortingOrder; set => m_sortingOrder = value; }
    public int SortingLayerIndex => m_sortingLayerIndex;

    public string sortingLayerName { get => SortingLayerName; set => SortingLayerName = value; }
    public int sortingOrder { get => SortingOrder; set => SortingOrder = value; }

    internal override void EngineAwake() => m_sortingLayerIndex = SortingLayers.IndexOf(m_sortingLayerName);

    /// <summary>The enabled group on this object, if any.</summary>
    internal static SortingGroup? On(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SortingGroup g && g.m_enabledCalled && !g.m_destroyed) return g;
        return null;
    }

    /// <summary>Orders two renderers when either sits in a group: both are lifted to the outermost level at
    /// which they differ (a group stands for all of its members there), and those two items are compared.</summary>
    internal static int Compare(Renderer a, Renderer b, Camera? sortCamera)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ga = a.m_sortingGroup;
        var gb = b.m_sortingGroup;
        int da = ga == null ? 0 : ga.m_depth + 1;
        int db = gb == null ? 0 : gb.m_depth + 1;
        for (int level = 0; ; level++)
        {
            var ia = ItemAt(a, ga, da, level);
            var ib = ItemAt(b, gb, db, level);
            if (ReferenceEquals(ia, ib)) continue; // the same group: look one level further in
            KeysOf(ia, out int layerA, out int orderA, out Transform posA, out int indexA);
            KeysOf(ib, out int layerB, out int orderB, out Transform posB, out int indexB);
            return RenderSystem.CompareKeys(layerA, orderA, posA, indexA, layerB, orderB, posB, indexB, sortCamera);
        }
    }

    /// <summary>What stands for the renderer at a nesting level: its group at that depth, or itself
    /// below its innermost group.</summary>
    private static object ItemAt(Renderer r, SortingGroup? innermost, int depthCount, int level)
    {
        if (level >= depthCount) return r;
        var g = innermost!;
        for (int d = depthCount - 1; d > level; d--) g = g.m_parentGroup!;
        return g;
    }

    private static void KeysOf(object item, out int layer, out int order, out Transform transform, out int index)
    {
        if (item is SortingGroup g)
        {
            layer = g.m_sortingLayerIndex; order = g.m_sortingOrder; transform = g.Transform; index = g.m_hierarchyIndex;
            return;
        }
        var r = (Renderer)item;
        layer = r.m_sortingLayerIndex; order = r.SortingOrder; transform = r.Transform; index = r.m_hierarchyIndex;
    }
}

public enum GradientMode { Blend, Fixed }

[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour over 0..1 from colour keys and alpha keys, each interpolated on its own (Blend) or
/// held until the next key (Fixed). Outside the keys the end keys hold; no keys means opaque white.</summary>
public sealed class Gradient
{
    private GradientColorKey[] m_colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] m_alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode Mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A two-colour gradient (alpha from the colours).</summary>
    public static Gradient FromTo(Color start, Color end) =>
        new(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });

    public GradientColorKey[] ColorKeys => (GradientColorKey[])m_colorKeys.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])m_alphaKeys.Clone();
    public GradientColorKey[] colorKeys => ColorKeys;
    public GradientAlphaKey[] alphaKeys => AlphaKeys;

    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        m_colorKeys = colorKeys == null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])colorKeys.Clone();
        m_alphaKeys = alphaKeys == null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])alphaKeys.Clone();
        // Insertion sort: stable and allocation-free for the handful of keys a gradient has.
        for (int i = 1; i < m_colorKeys.Length; i++)
            for (int j = i; j > 0 && m_colorKeys[j - 1].time > m_colorKeys[j].time; j--)
                (m_colorKeys[j - 1], m_colorKeys[j]) = (m_colorKeys[j], m_colorKeys[j - 1]);
        for (int i = 1; i < m_alphaKeys.Length; i++)
            for (int j = i; j > 0 && m_alphaKeys[j - 1].time > m_alphaKeys[j].time; j--)
                (m_alphaKeys[j - 1], m_alphaKeys[j]) = (m_alphaKeys[j], m_alphaKeys[j - 1]);
    }

    public Color Evaluate(float t)
    {
        var c = EvaluateRgb(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateRgb(float t)
    {
        var k = m_colorKeys;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        if (t >= k[^1].time) return k[^1].color;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        if (Mode == GradientMode.Fixed) return b.color;
        float span = b.time - a.time;
        float f = span > 0f ? (t - a.time) / span : 1f;
        return new Color(a.color.r + (b.color.r - a.color.r) * f, a.color.g + (b.color.g - a.color.g) * f, a.color.b + (b.color.b - a.color.b) * f, 1f);
    }

    private float EvaluateAlpha(float t)
    {
        var k = m_alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        if (t >= k[^1].time) return k[^1].alpha;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        if (Mode == GradientMode.Fixed) return b.alpha;
        float span = b.time - a.time;
        float f = span > 0f ? (t - a.time) / span : 1f;
        return a.alpha + (b.alpha - a.alpha) * f;
    }
}
