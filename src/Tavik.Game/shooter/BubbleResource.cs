using Tavik.Engine;

namespace Tavik;

/// <summary>The look of one bubble colour.</summary>
[Serializable]
public class BubbleColorSkinDesc
{
    public Sprite? baseSprite;
    public Sprite? extraPigmentSprite;
    public Sprite? gemSprite;
    public Sprite? fragileColorSprite;
    public Color color;
    public Color indicatorColor;
    public Color trailColor;
    public int colorSpriteNameIndex;

    public Sprite? GetByIndex(int index) => index switch
    {
        0 => baseSprite,
        1 => extraPigmentSprite,
        2 => gemSprite,
        _ => null,
    };
}

/// <summary>The shared asset of the bubble game: colour skins, special sprites and the view and collider
/// templates. Stand-in: the presentation issue completes it (element views, effects, boosters, goal icons);
/// this one draws its art in code when it is first loaded: a shaded disc per colour and a neutral disc.</summary>
public class BubbleResource : DataAsset
{
    public const string kResourcePath = "BubbleResource";
    public const int kSkinCount = 9;
    /// <summary>Texture size of a bubble; a bubble is one unit across.</summary>
    public const int kBubbleTextureSize = 128;

    public List<BubbleColorSkinDesc> m_colorSkinDescList = new();
    public Sprite[] m_blockerSprites = Array.Empty<Sprite>();
    /// <summary>The disc of the kinds that have no art of their own yet.</summary>
    public Sprite? m_neutralSprite;
    public GameObject? m_circleBubbleColliderPrefab;
    public GameObject? m_slateBubbleColliderPrefab;
    public GameObject? m_bubbleSpriteRendererPrefab;
    public BubbleView[] m_bubblePrefabs = Array.Empty<BubbleView>();
    [NonSerialized] public BubbleView?[] m_blockPrefabSorted = Array.Empty<BubbleView?>();
    [NonSerialized] public List<int> m_remapColorIndex = new();

    private static BubbleResource? s_instance;
    private static Runtime? s_instanceRuntime;
    private static bool s_registered;

    // The nine colours, bright and far apart in hue and lightness.
    public static readonly Color32[] kSkinColors =
    {
        new(0xE8, 0x41, 0x3C, 0xFF), // red
        new(0x2F, 0x7F, 0xE0, 0xFF), // blue
        new(0x3D, 0xBA, 0x4E, 0xFF), // green
        new(0xF6, 0xC6, 0x23, 0xFF), // yellow
        new(0x9B, 0x4F, 0xD6, 0xFF), // purple
        new(0xF2, 0x7A, 0x1A, 0xFF), // orange
        new(0xF2, 0x5A, 0xA7, 0xFF), // pink
        new(0x2E, 0xC6, 0xD8, 0xFF), // cyan
        new(0x8B, 0x5A, 0x3C, 0xFF), // brown
    };

    public static readonly Color32 kNeutralColor = new(0xB8, 0xBE, 0xC8, 0xFF);

    /// <summary>The asset for this run, built on first use.</summary>
    public static BubbleResource Instance
    {
        get
        {
            if (s_instance == null || !ReferenceEquals(s_instanceRuntime, Runtime.TryCurrent))
            {
                s_instanceRuntime = Runtime.TryCurrent;
                s_instance = Load();
            }
            return s_instance!;
        }
    }

    public static BubbleResource Load()
    {
        if (!s_registered)
        {
            s_registered = true;
            Resources.Register(kResourcePath, () => CreateDefault());
        }
        var loaded = Resources.Load<BubbleResource>(kResourcePath);
        return loaded != null ? loaded : CreateDefault();
    }

    protected override void OnEnable() => m_blockPrefabSorted = Array.Empty<BubbleView?>();

    /// <summary>Colour 1..9 → its skin; anything else falls back to skin 9.</summary>
    public BubbleColorSkinDesc GetColorDesc(int color)
    {
        if (color < BubbleDef.kColorIndexStart || color > BubbleDef.kColorIndexLast) color = BubbleDef.kColorIndexLast;
        color = GetMappedColor(color);
        return m_colorSkinDescList[color - 1];
    }

    public Sprite? GetColorSprite(int color) => GetColorDesc(color).baseSprite;

    public Sprite? GetFragileColorSprite(int color) => GetColorDesc(color).fragileColorSprite;

    public Sprite? GetExtraPigmentSprite(int color)
    {
        int index = GetMappedColor(color) - 1;
        return index >= 0 && index < m_colorSkinDescList.Count ? m_colorSkinDescList[index].extraPigmentSprite : null;
    }

    public static bool IsValidColor(int color) => color >= BubbleDef.kColorIndexStart && color <= BubbleDef.kColorIndexLast;

    public int GetColorNumber() => m_colorSkinDescList.Count;

    public int GetMappedColor(int color) =>
        m_remapColorIndex.Count > 0 && color >= 0 && color < m_remapColorIndex.Count ? m_remapColorIndex[color] : color;

    /// <summary>The view template of a kind, or null for a kind without one.</summary>
    public BubbleView? GetPrefab(BubblePrefab.Type kind)
    {
        EnsureInitialized();
        int index = (int)kind - 1;
        return index >= 0 && index < m_blockPrefabSorted.Length ? m_blockPrefabSorted[index] : null;
    }

    public void EnsureInitialized()
    {
        if (m_blockPrefabSorted.Length > 0) return;
        var sorted = new BubbleView?[BubblePrefab.LastIndex];
        foreach (var template in m_bubblePrefabs)
        {
            if (template == null || template.m_def == null) continue;
            int index = (int)template.m_def.prefabType - 1;
            if (index >= 0 && index < sorted.Length) sorted[index] = template;
        }
        m_blockPrefabSorted = sorted;
    }

    // ---- the art, drawn once ----

    /// <summary>Builds the asset with its textures and templates.</summary>
    public static BubbleResource CreateDefault()
    {
        var res = DataAsset.Create<BubbleResource>();
        res.Name = kResourcePath;
        for (int i = 0; i < kSkinCount; i++)
        {
            var c = kSkinColors[i];
            var sprite = MakeSprite(BubbleDiscPainter.PaintDisc(c, kBubbleTextureSize), "Bubble_" + (i + 1));
            res.m_colorSkinDescList.Add(new BubbleColorSkinDesc
            {
                baseSprite = sprite,
                extraPigmentSprite = sprite,
                gemSprite = sprite,
                fragileColorSprite = sprite,
                color = c,
                indicatorColor = c,
                trailColor = c,
                colorSpriteNameIndex = i + 1,
            });
        }
        res.m_neutralSprite = MakeSprite(BubbleDiscPainter.PaintDisc(kNeutralColor, kBubbleTextureSize), "Bubble_Neutral");
        res.m_blockerSprites = new[]
        {
            MakeSprite(BubbleDiscPainter.PaintLid(closed: true, kBubbleTextureSize), "Blocker_Closed"),
            MakeSprite(BubbleDiscPainter.PaintLid(closed: false, kBubbleTextureSize), "Blocker_Open"),
        };
        res.BuildTemplates();
        return res;
    }

    private static Sprite MakeSprite(Color32[] pixels, string name)
    {
        var tex = new Texture2D(kBubbleTextureSize, kBubbleTextureSize, name);
        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, kBubbleTextureSize);
    }

    private void BuildTemplates()
    {
        var views = new List<BubbleView>();
        for (int k = 1; k <= BubblePrefab.LastIndex; k++)
        {
            var kind = (BubblePrefab.Type)k;
            if (kind == BubblePrefab.Type.BallReward) continue;
            views.Add(kind == BubblePrefab.Type.Color ? BuildColorTemplate() : BuildGenericTemplate(kind));
        }
        m_bubblePrefabs = views.ToArray();
        m_circleBubbleColliderPrefab = BuildTemplate("Bubble/CircleBubbleCollider", () =>
        {
            var go = new GameObject("CircleBubbleCollider");
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            var bc = go.AddComponent<BubbleCollider>();
            bc.m_transform = go.Transform;
            return go;
        });
        m_slateBubbleColliderPrefab = BuildTemplate("Bubble/SlateBubbleCollider", () =>
        {
            var go = new GameObject("SlateBubbleCollider");
            go.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 1f);
            var bc = go.AddComponent<BubbleCollider>();
            bc.m_transform = go.Transform;
            return go;
        });
        m_bubbleSpriteRendererPrefab = BuildTemplate("Bubble/BubbleSpriteRenderer", () =>
        {
            var go = new GameObject("BubbleSpriteRenderer");
            go.AddComponent<SpriteRenderer>().SortingOrder = 16;
            return go;
        });
    }

    private static GameObject BuildTemplate(string path, Func<GameObject> build)
    {
        if (!Templates.IsRegistered(path)) Templates.Register(path, build);
        return Templates.Load(path)!;
    }

    private static BubbleView BuildColorTemplate() => BuildTemplate("Bubble/ColorBubbleView", () =>
    {
        var go = new GameObject("ColorBubbleView");
        go.SetActive(false);
        var view = go.AddComponent<ColorBubbleView>();
        view.m_transform = go.Transform;
        view.m_def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 1 };
        var baseGo = new GameObject("Base");
        baseGo.Transform.SetParent(go.Transform, false);
        view.m_baseTransform = baseGo.Transform;
        view.m_baseRenderer = baseGo.AddComponent<SpriteRenderer>();
        view.m_baseRenderer.SortingOrder = 10;
        var pigmentGo = new GameObject("Pigment");
        pigmentGo.Transform.SetParent(baseGo.Transform, false);
        pigmentGo.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1f);
        view.m_pigmentRenderer = pigmentGo.AddComponent<SpriteRenderer>();
        view.m_pigmentRenderer.SortingOrder = 11;
        pigmentGo.SetActive(false);
        return go;
    }).GetComponent<ColorBubbleView>()!;

    private static BubbleView BuildGenericTemplate(BubblePrefab.Type kind) => BuildTemplate("Bubble/GenericBubbleView/" + kind, () =>
    {
        var go = new GameObject(kind + "BubbleView");
        go.SetActive(false);
        var view = go.AddComponent<GenericBubbleView>();
        view.m_kind = kind;
        view.m_transform = go.Transform;
        view.m_def = new BubbleDef { prefabType = kind };
        var baseGo = new GameObject("Base");
        baseGo.Transform.SetParent(go.Transform, false);
        view.m_baseTransform = baseGo.Transform;
        view.m_baseRenderer = baseGo.AddComponent<SpriteRenderer>();
        view.m_baseRenderer.SortingOrder = 10;
        return go;
    }).GetComponent<GenericBubbleView>()!;

    internal static void ResetStatics()
    {
        s_instance = null;
        s_instanceRuntime = null;
    }
}

public static class BubbleResourceExtensions
{
    /// <summary>The closed lid is the first frame, the open one the last.</summary>
    public static Sprite? GetBlockerSprite(this BubbleResource resource, bool closed)
    {
        var frames = resource.m_blockerSprites;
        if (frames.Length == 0) return null;
        return closed ? frames[0] : frames[^1];
    }
}
