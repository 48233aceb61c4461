/*
 * Holds what the game draws bubbles with, in two halves: text paths that are stored, and the
 * sprites and templates those paths are resolved into at run time. Instance runs Load once, which
 * takes the stored asset or builds the same data through CreateDefault and FillDefaults. OnEnable
 * then resolves the paths, so the runtime fields mean nothing before it has run. Colour lookups
 * pass through one shared remap table that RemapColor refills, and view lookups pass through an
 * index by kind that is built on the first GetPrefab and dropped on each OnEnable.
 */
using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The look of one bubble colour. Sprites are named by resource path in the asset and resolved when
/// it loads.</summary>
[Serializable]
public class BubbleColorSkinDesc
{
    /// <summary>
    /// Filled by Resolve from the path fields below; null before that, and also when the path is
    /// empty or finds no sprite.
    /// </summary>
    [NonSerialized] public Sprite? baseSprite;
    [NonSerialized] public Sprite? extraPigmentSprite;
    [NonSerialized] public Sprite? gemSprite;
    [NonSerialized] public Sprite? fragileColorSprite;
    /// <summary>
    /// The stored source of the shard gradient: Resolve derives the gradient from it again, while
    /// the two tints below are stored values and do not follow a change made here.
    /// </summary>
    public Color color;
    /// <summary>Colour over lifetime of the colour-match shards: the colour, lighter, fading out.</summary>
    [NonSerialized] public Gradient gradient = new();
    public Color indicatorColor;
    public Color trailColor;
    /// <summary>
    /// In the built-in values this is the colour number, so it is one more than the skin's position
    /// in the list.
    /// </summary>
    public int colorSpriteNameIndex;

    /// <summary>
    /// An empty path is allowed and leaves the matching sprite null.
    /// </summary>
    public string baseSpritePath = "";
    public string extraPigmentSpritePath = "";
    public string gemSpritePath = "";
    public string fragileColorSpritePath = "";

    /// <summary>
    /// The fragile-colour sprite has no index here: 3, like any value outside 0..2, gives null.
    /// </summary>
    public Sprite? GetByIndex(int index) => index switch
    {
        0 => baseSprite,
        1 => extraPigmentSprite,
        2 => gemSprite,
        _ => null,
    };

    /// <summary>
    /// Overwrites each derived field, so it can run again after the paths or the colour change.
    /// </summary>
    internal void Resolve()
    {
        baseSprite = BubbleResource.LoadSprite(baseSpritePath);
        extraPigmentSprite = BubbleResource.LoadSprite(extraPigmentSpritePath);
        gemSprite = BubbleResource.LoadSprite(gemSpritePath);
        fragileColorSprite = BubbleResource.LoadSprite(fragileColorSpritePath);
        // Halfway to white: a channel of 0.2 becomes 0.6.
        var light = Color.Lerp(color, Color.white, 0.5f);
        // The colour reaches its full tone at 45% of the lifetime and the fade starts only at 60%,
        // so the shards show the true colour before they vanish.
        gradient = new Gradient(
            new[] { new GradientColorKey(light, 0f), new GradientColorKey(color, 0.45f), new GradientColorKey(color, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
    }
}

/// <summary>The shared asset of the bubble game: colour skins, the sprites of special states, the templates
/// of views, element views and effects, the view template of every bubble kind and the boosters. It ships as
/// "Resources/BubbleResource.json"; its sprites and templates are named by resource path ("BubbleArt/…",
/// "Bubble/…") and resolved when it loads. When the file is missing or unreadable the same values are built
/// in code, with one error line.</summary>
public class BubbleResource : DataAsset
{
    /// <summary>
    /// Also given as the name of the asset built in code, so both variants carry the same name.
    /// </summary>
    public const string kResourcePath = "BubbleResource";
    /// <summary>
    /// The least number of skins Load accepts, and the number FillDefaults makes. GetColorDesc
    /// indexes up to the last colour without checking the list's length, so a shorter list must not
    /// get through.
    /// </summary>
    public const int kSkinCount = 9;
    /// <summary>Texture size of a bubble picture; a bubble is one unit across.</summary>
    public const int kBubbleTextureSize = BubbleArt.kCellPixels;

    /// <summary>
    /// Ordered by colour number: position 0 holds colour 1, position 8 holds colour 9.
    /// </summary>
    public List<BubbleColorSkinDesc> m_colorSkinDescList = new();
    /// <summary>
    /// From here on come the runtime references that ResolveReferences fills from the stored paths.
    /// Arrays leave out sprites that were not found, so they can be shorter than their path lists.
    /// </summary>
    [NonSerialized] public Sprite[] m_chameleonSprites = Array.Empty<Sprite>();
    [NonSerialized] public Sprite[] m_blockerSprites = Array.Empty<Sprite>();
    [NonSerialized] public Sprite? m_timboSprite;
    [NonSerialized] public Sprite? m_switchSpriteOn;
    [NonSerialized] public Sprite? m_switchSpriteOff;
    [NonSerialized] public Sprite? m_blackHoleOnSprite;
    [NonSerialized] public Sprite? m_blackHoleOffSprite;
    [NonSerialized] public Sprite? m_blackHoleSprite;
    [NonSerialized] public Sprite[] m_wingSprites = Array.Empty<Sprite>();
    [NonSerialized] public Sprite? m_coverSprite;
    [NonSerialized] public BubbleSpirit? m_spiritFirePrefab;
    [NonSerialized] public BubbleSpirit? m_spiritRocketPrefab;
    [NonSerialized] public VolcanoDropView? m_volcanDropPrefab;
    [NonSerialized] public SmokeView? m_smokeViewPrefab;
    [NonSerialized] public BubbleScoreEffect? m_bubbleScorePrefab;
    [NonSerialized] public GemCollectEffect? m_gemCollectEffectPrefab;
    [NonSerialized] public StarCollectEffect? m_starCollectEffectPrefab;
    [NonSerialized] public GameObject? m_slateBubbleColliderPrefab;
    [NonSerialized] public GameObject? m_circleBubbleColliderPrefab;
    [NonSerialized] public GameObject? m_bubbleSpriteRendererPrefab;
    [NonSerialized] public BubbleSpiderView? m_spiderViewPrefab;
    [NonSerialized] public BubbleBeetleView? m_beetleViewPrefab;
    [NonSerialized] public CuttleFishView? m_cuttleFishViewPrefab;
    [NonSerialized] public CuttleFishEffect? m_cuttleFishEffectPrefab;
    [NonSerialized] public Sprite? m_cuttleFishInkSprite;
    [NonSerialized] public TimboView? m_timboViewPrefab;
    [NonSerialized] public ParticleSystem? m_winParticleSystem;
    /// <summary>
    /// In the order of the stored paths, without the missing ones; not ordered by kind.
    /// </summary>
    [NonSerialized] public BubbleView[] m_bubblePrefabs = Array.Empty<BubbleView>();
    /// <summary>
    /// The same templates by kind, at the kind's value minus one, with null for a kind without a
    /// template. An empty array means the index is not built yet.
    /// </summary>
    [NonSerialized] public BubbleView?[] m_blockPrefabSorted = Array.Empty<BubbleView?>();
    /// <summary>
    /// The position is the colour asked for, the value is the colour shown. Empty means no
    /// remapping. It is not stored with the asset.
    /// </summary>
    [NonSerialized] public List<int> m_remapColorIndex = new();
    public List<BoosterInfo> m_boosterInfo = new();
    /// <summary>The disc of a bubble without a colour.</summary>
    [NonSerialized] public Sprite? m_neutralSprite;

    // Resource paths, as the asset stores them.
    public List<string> m_chameleonSpritePaths = new();
    /// <summary>
    /// The order matters: GetBlockerSprite takes the first frame as closed and the last as open.
    /// </summary>
    public List<string> m_blockerSpritePaths = new();
    public string m_timboSpritePath = "";
    public string m_switchSpriteOnPath = "";
    public string m_switchSpriteOffPath = "";
    public string m_blackHoleOnSpritePath = "";
    public string m_blackHoleOffSpritePath = "";
    public string m_blackHoleSpritePath = "";
    public List<string> m_wingSpritePaths = new();
    public string m_coverSpritePath = "";
    public string m_cuttleFishInkSpritePath = "";
    public string m_neutralSpritePath = "";
    public string m_spiritFirePrefabPath = "";
    public string m_spiritRocketPrefabPath = "";
    public string m_volcanDropPrefabPath = "";
    public string m_smokeViewPrefabPath = "";
    public string m_bubbleScorePrefabPath = "";
    public string m_gemCollectEffectPrefabPath = "";
    public string m_starCollectEffectPrefabPath = "";
    public string m_slateBubbleColliderPrefabPath = "";
    public string m_circleBubbleColliderPrefabPath = "";
    public string m_bubbleSpriteRendererPrefabPath = "";
    public string m_spiderViewPrefabPath = "";
    public string m_beetleViewPrefabPath = "";
    public string m_cuttleFishViewPrefabPath = "";
    public string m_cuttleFishEffectPrefabPath = "";
    public string m_timboViewPrefabPath = "";
    public string m_winParticleSystemPath = "";
    /// <summary>
    /// The order does not matter for lookup by kind, because EnsureInitialized reads the kind from
    /// each template's definition.
    /// </summary>
    public List<string> m_bubblePrefabPaths = new();

    private static readonly RuntimeStatic<BubbleResource> s_instance = new(Load);

    /// <summary>The nine colours (the first skin colours of the shipped asset).</summary>
    public static Color32[] kSkinColors => BubbleArt.kSkinColors;

    /// <summary>The asset for this run, loaded on first use.</summary>
    public static BubbleResource Instance => s_instance.Value;

    /// <summary>The shipped asset; the values built in code when it is missing, so the game still draws.</summary>
    public static BubbleResource Load()
    {
        // Art and templates are registered before the load, because the asset's paths point at
        // them and are resolved when it is enabled.
        BubbleArt.RegisterResources();
        BubbleTemplates.RegisterAll();
        var loaded = Resources.Load<BubbleResource>(kResourcePath);
        // With only 8 skins, GetColorDesc(9) would read position 8 of an 8-item list and throw, so
        // a short list is treated like a missing file.
        if (loaded != null && loaded.m_colorSkinDescList.Count >= kSkinCount) return loaded;
        Log.Error("BubbleResource: resource \"{0}\" is missing or has fewer than {1} colour skins; using the built-in one",
            kResourcePath, kSkinCount);
        var made = CreateDefault();
        made.Name = kResourcePath;
        return made;
    }

    /// <summary>
    /// The index by kind is emptied along with the resolving. Otherwise EnsureInitialized would see
    /// a filled array, return early and keep handing out the earlier templates.
    /// </summary>
    protected override void OnEnable()
    {
        m_blockPrefabSorted = Array.Empty<BubbleView?>();
        ResolveReferences();
    }

    /// <summary>
    /// The empty check keeps unset paths away from the resource lookup; they simply give null.
    /// </summary>
    internal static Sprite? LoadSprite(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);

    /// <summary>
    /// Loads the template object and returns the component on it, so T must sit on the template's
    /// root. T may be a base class: the fire elf and the rocket are both fetched as BubbleSpirit.
    /// Null when the path is empty, the object is missing or it has no such component.
    /// </summary>
    private static T? LoadTemplate<T>(string path) where T : Component
    {
        if (string.IsNullOrEmpty(path)) return null;
        var go = Resources.Load<GameObject>(path);
        return go != null ? go.GetComponent<T>() : null;
    }

    private static GameObject? LoadObject(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<GameObject>(path);

    /// <summary>
    /// A null list gives an empty array. Sprites that are not found are skipped and the rest move
    /// up: if the second of three is missing, the third ends up at index 1.
    /// </summary>
    private static Sprite[] LoadSprites(List<string>? paths)
    {
        var list = new List<Sprite>();
        if (paths != null)
            foreach (var p in paths)
            {
                var s = LoadSprite(p);
                if (s != null) list.Add(s);
            }
        return list.ToArray();
    }

    /// <summary>Turns the stored paths into the sprites and templates the game uses.</summary>
    private void ResolveReferences()
    {
        // Registered here as well as in Load, so the paths can be resolved however the asset came
        // to be enabled. BubbleTemplates.RegisterAll returns at once when it has already run.
        BubbleArt.RegisterResources();
        BubbleTemplates.RegisterAll();
        // A null entry in the list is passed over.
        foreach (var skin in m_colorSkinDescList) skin?.Resolve();
        m_chameleonSprites = LoadSprites(m_chameleonSpritePaths);
        m_blockerSprites = LoadSprites(m_blockerSpritePaths);
        m_wingSprites = LoadSprites(m_wingSpritePaths);
        m_timboSprite = LoadSprite(m_timboSpritePath);
        m_switchSpriteOn = LoadSprite(m_switchSpriteOnPath);
        m_switchSpriteOff = LoadSprite(m_switchSpriteOffPath);
        m_blackHoleOnSprite = LoadSprite(m_blackHoleOnSpritePath);
        m_blackHoleOffSprite = LoadSprite(m_blackHoleOffSpritePath);
        m_blackHoleSprite = LoadSprite(m_blackHoleSpritePath);
        m_coverSprite = LoadSprite(m_coverSpritePath);
        m_cuttleFishInkSprite = LoadSprite(m_cuttleFishInkSpritePath);
        m_neutralSprite = LoadSprite(m_neutralSpritePath);
        // A template that is not found leaves its field null with no message from this method;
        // only the bubble views below are reported one by one.
        m_spiritFirePrefab = LoadTemplate<BubbleSpirit>(m_spiritFirePrefabPath);
        m_spiritRocketPrefab = LoadTemplate<BubbleSpirit>(m_spiritRocketPrefabPath);
        m_volcanDropPrefab = LoadTemplate<VolcanoDropView>(m_volcanDropPrefabPath);
        m_smokeViewPrefab = LoadTemplate<SmokeView>(m_smokeViewPrefabPath);
        m_bubbleScorePrefab = LoadTemplate<BubbleScoreEffect>(m_bubbleScorePrefabPath);
        m_gemCollectEffectPrefab = LoadTemplate<GemCollectEffect>(m_gemCollectEffectPrefabPath);
        m_starCollectEffectPrefab = LoadTemplate<StarCollectEffect>(m_starCollectEffectPrefabPath);
        m_slateBubbleColliderPrefab = LoadObject(m_slateBubbleColliderPrefabPath);
        m_circleBubbleColliderPrefab = LoadObject(m_circleBubbleColliderPrefabPath);
        m_bubbleSpriteRendererPrefab = LoadObject(m_bubbleSpriteRendererPrefabPath);
        m_spiderViewPrefab = LoadTemplate<BubbleSpiderView>(m_spiderViewPrefabPath);
        m_beetleViewPrefab = LoadTemplate<BubbleBeetleView>(m_beetleViewPrefabPath);
        m_cuttleFishViewPrefab = LoadTemplate<CuttleFishView>(m_cuttleFishViewPrefabPath);
        m_cuttleFishEffectPrefab = LoadTemplate<CuttleFishEffect>(m_cuttleFishEffectPrefabPath);
        m_timboViewPrefab = LoadTemplate<TimboView>(m_timboViewPrefabPath);
        m_winParticleSystem = LoadTemplate<ParticleSystem>(m_winParticleSystemPath);
        var views = new List<BubbleView>();
        foreach (var path in m_bubblePrefabPaths)
        {
            // A missing view costs only its own kind: the error names the path, the loop goes on,
            // and GetPrefab later returns null for that kind.
            var view = LoadTemplate<BubbleView>(path);
            if (view != null) views.Add(view);
            else Log.Error("BubbleResource: view template \"{0}\" is missing", path);
        }
        m_bubblePrefabs = views.ToArray();
        // Gives a booster stored without a definition an empty one, so code that reads bubbleDef
        // after this point finds an object there.
        foreach (var info in m_boosterInfo) info.bubbleDef ??= new BubbleDef();
    }

    /// <summary>Colour 1..9 → its skin; anything else falls back to skin 9.</summary>
    public BubbleColorSkinDesc GetColorDesc(int color)
    {
        // The range check comes before the remap, so an invalid number such as 0 or 12 becomes 9
        // first. RemapColor keeps 9 in place, so the fallback looks the same with or without a
        // shuffle.
        if (color < BubbleDef.kColorIndexStart || color > BubbleDef.kColorIndexLast) color = BubbleDef.kColorIndexLast;
        color = GetMappedColor(color);
        // Colours count from 1 and the list from 0. If colour 1 is mapped to 4, the skin at
        // position 3 is returned.
        return m_colorSkinDescList[color - 1];
    }

    /// <summary>
    /// An invalid colour gives the sprite of skin 9, not null; null comes back only when that
    /// skin's sprite was not found.
    /// </summary>
    public Sprite? GetColorSprite(int color) => GetColorDesc(color).baseSprite;

    public Sprite? GetFragileColorSprite(int color) => GetColorDesc(color).fragileColorSprite;

    /// <summary>The second-pigment overlay of a colour 1..9; nothing for any other value.</summary>
    public Sprite? GetExtraPigmentSprite(int color)
    {
        // Unlike GetColorDesc there is no fallback skin: a number outside 1..9 draws no overlay.
        if (color < BubbleDef.kColorIndexStart || color > BubbleDef.kColorIndexLast) return null;
        int index = GetMappedColor(color) - 1;
        return index >= 0 && index < m_colorSkinDescList.Count ? m_colorSkinDescList[index].extraPigmentSprite : null;
    }

    /// <summary>
    /// Both ends are included, and 0 is not valid. The remap table plays no part.
    /// </summary>
    public static bool IsValidColor(int color) => color >= BubbleDef.kColorIndexStart && color <= BubbleDef.kColorIndexLast;

    /// <summary>
    /// Counts skins, so it is also the excluded upper end for GetRandomColor: nine skins give 1..8.
    /// </summary>
    public int GetColorNumber() => m_colorSkinDescList.Count;

    /// <summary>
    /// Returns the number unchanged while the table is empty or when the number lies outside it.
    /// With a table starting 0, 3, 7, colour 2 becomes 7.
    /// </summary>
    public int GetMappedColor(int color) =>
        m_remapColorIndex.Count > 0 && color >= 0 && color < m_remapColorIndex.Count ? m_remapColorIndex[color] : color;

    /// <summary>A uniform colour from 1 up to, but not including, the number of skins.</summary>
    public byte GetRandomColor() => (byte)Rand.Range(1, GetColorNumber());

    /// <summary>
    /// Gives the base sprite of the last skin, the same on each call and without the remap; null
    /// when there are no skins.
    /// </summary>
    public Sprite? GetRandomColorSprite() => m_colorSkinDescList.Count > 0 ? m_colorSkinDescList[^1].baseSprite : null;

    /// <summary>Maps 0 and 9 to themselves and 1..8 to a shuffle of the other colours.</summary>
    public void RemapColor()
    {
        // Starts from an empty table, so repeated calls do not pile up. The colours are copied in,
        // and the shuffle leaves BubbleDef's shared list as it is.
        m_remapColorIndex.Clear();
        foreach (var c in BubbleDef.kValidColorIndex) m_remapColorIndex.Add(c);
        // The last colour is taken out before the shuffle and put back at the end, which keeps it
        // at its own position.
        m_remapColorIndex.Remove(BubbleDef.kColorIndexLast);
        m_remapColorIndex.Shuffle();
        // Fills position 0 so that positions equal colour numbers again. A result may be
        // 0,3,7,1,8,2,6,5,4,9: colour 1 is shown as 3, colour 4 as 8, and 9 stays 9.
        m_remapColorIndex.Insert(0, 0);
        m_remapColorIndex.Add(BubbleDef.kColorIndexLast);
    }

    /// <summary>The view template of a kind, or null for a kind without one.</summary>
    public BubbleView? GetPrefab(BubblePrefab.Type kind)
    {
        EnsureInitialized();
        // Kinds with a view count from 1, so a kind of value 0 gives index -1 and null.
        int index = (int)kind - 1;
        return index >= 0 && index < m_blockPrefabSorted.Length ? m_blockPrefabSorted[index] : null;
    }

    /// <summary>
    /// Builds the index by kind from m_bubblePrefabs, so it must run after OnEnable has resolved
    /// them. Later calls return at once until OnEnable empties the index.
    /// </summary>
    public void EnsureInitialized()
    {
        if (m_blockPrefabSorted.Length > 0) return;
        var sorted = new BubbleView?[BubblePrefab.LastIndex];
        foreach (var template in m_bubblePrefabs)
        {
            // Without a definition the template's kind is unknown, so it cannot be filed.
            if (template == null || template.m_def == null) continue;
            int index = (int)template.m_def.prefabType - 1;
            // When two templates share a kind, the later one in the list wins.
            if (index >= 0 && index < sorted.Length) sorted[index] = template;
        }
        // Assigned only when complete, since a non-empty array is the sign that the index is
        // ready.
        m_blockPrefabSorted = sorted;
    }

    /// <summary>
    /// Searches in list order and returns the first entry with that name, or null when there is
    /// none.
    /// </summary>
    public BoosterInfo? GetBoosterInfo(GameItemName.Name name)
    {
        foreach (var info in m_boosterInfo)
            if (info != null && info.boosterName == name) return info;
        return null;
    }

    // ---- the built-in values, the same as the shipped file ----

    /// <summary>The asset's values as shipped: the skins, the special sprites, every template and the boosters.</summary>
    public static BubbleResource CreateDefault()
    {
        // The order counts: templates are registered, then the paths are filled in, then they are
        // resolved.
        BubbleArt.RegisterResources();
        BubbleTemplates.RegisterAll();
        var res = DataAsset.Create<BubbleResource>();
        FillDefaults(res);
        // Called by hand because the paths exist only now; an enable during creation would have
        // had nothing to resolve.
        res.OnEnable();
        return res;
    }

    /// <summary>
    /// Writes paths and plain values and loads nothing. It appends to the lists, so it needs a
    /// fresh resource: a second call would double the skins, views and boosters.
    /// </summary>
    internal static void FillDefaults(BubbleResource res)
    {
        string A(string name) => BubbleArt.Path(name);
        // Art names and colour numbers count from 1, the colour array from 0, hence the i - 1
        // below.
        for (int i = 1; i <= kSkinCount; i++)
        {
            Color c = BubbleArt.kSkinColors[i - 1];
            // The tints move each channel part of the way to white: 0.4 becomes 0.55 for the
            // indicator and 0.61 for the trail.
            res.m_colorSkinDescList.Add(new BubbleColorSkinDesc
            {
                color = c,
                indicatorColor = Color.Lerp(c, Color.white, 0.25f),
                trailColor = Color.Lerp(c, Color.white, 0.35f),
                colorSpriteNameIndex = i,
                baseSpritePath = A(ArtNames.Color(i)),
                extraPigmentSpritePath = A(ArtNames.Pigment(i)),
                gemSpritePath = A(ArtNames.Gem(i)),
                fragileColorSpritePath = A(ArtNames.Chameleon(i)),
            });
            // The same picture as the skin's fragile-colour sprite, here at index i - 1.
            res.m_chameleonSpritePaths.Add(A(ArtNames.Chameleon(i)));
        }
        // Frames are added in rising order, which puts the closed lid first and the open one last.
        for (int f = 0; f < ArtNames.kBlockerFrames; f++) res.m_blockerSpritePaths.Add(A(ArtNames.Blocker(f)));
        for (int f = 0; f < ArtNames.kWingFrames; f++) res.m_wingSpritePaths.Add(A(ArtNames.Wing(f)));
        res.m_timboSpritePath = A(ArtNames.TimboPart);
        res.m_switchSpriteOnPath = A(ArtNames.SwitchOn);
        res.m_switchSpriteOffPath = A(ArtNames.SwitchOff);
        res.m_blackHoleOnSpritePath = A(ArtNames.BlackHoleOn);
        res.m_blackHoleOffSpritePath = A(ArtNames.BlackHoleOff);
        res.m_blackHoleSpritePath = A(ArtNames.BlackHole);
        // The same cloud picture that BubbleTemplates.Cloud lays over bubble views.
        res.m_coverSpritePath = A(ArtNames.Cloud);
        res.m_cuttleFishInkSpritePath = A(ArtNames.Ink);
        res.m_neutralSpritePath = A(ArtNames.Neutral);
        // These constants are the very keys the templates are registered under; a path with no
        // registration or resource behind it would resolve to null.
        res.m_spiritFirePrefabPath = BubbleTemplates.kSpiritFire;
        res.m_spiritRocketPrefabPath = BubbleTemplates.kSpiritRocket;
        res.m_volcanDropPrefabPath = BubbleTemplates.kVolcanoDrop;
        res.m_smokeViewPrefabPath = BubbleTemplates.kSmokeView;
        res.m_bubbleScorePrefabPath = BubbleTemplates.kScorePopup;
        res.m_gemCollectEffectPrefabPath = BubbleTemplates.kGemCollect;
        res.m_starCollectEffectPrefabPath = BubbleTemplates.kStarCollect;
        res.m_slateBubbleColliderPrefabPath = BubbleTemplates.kSlateCollider;
        res.m_circleBubbleColliderPrefabPath = BubbleTemplates.kCircleCollider;
        res.m_bubbleSpriteRendererPrefabPath = BubbleTemplates.kSpriteRenderer;
        res.m_spiderViewPrefabPath = BubbleTemplates.kSpider;
        res.m_beetleViewPrefabPath = BubbleTemplates.kBeetle;
        res.m_cuttleFishViewPrefabPath = BubbleTemplates.kCuttleFish;
        res.m_cuttleFishEffectPrefabPath = BubbleTemplates.kCuttleFishEffect;
        res.m_timboViewPrefabPath = BubbleTemplates.kTimbo;
        res.m_winParticleSystemPath = BubbleTemplates.kWinParticles;
        // Uses the same HasView test as BubbleTemplates.RegisterAll, so each path listed here has
        // a registered builder.
        foreach (var look in BubbleKindLooks.All)
            if (look.HasView) res.m_bubblePrefabPaths.Add(BubbleTemplates.ViewPath(look.Kind));
        res.m_boosterInfo.AddRange(new[]
        {
            Booster(GameItemName.Name.Bomb, BubblePrefab.Type.BigBomb, 8, "Booster_Bomb"),
            Booster(GameItemName.Name.Rainbow, BubblePrefab.Type.Rainbow, 0, "Booster_Rainbow"),
            Booster(GameItemName.Name.Fireball, BubblePrefab.Type.FireBall, 10, "Booster_Fireball"),
            Booster(GameItemName.Name.Lightning, BubblePrefab.Type.Lightning, 0, "Booster_Lightning"),
        });
    }

    /// <summary>
    /// Only the lightning booster's definition carries the Booster tag; the others get None. The
    /// icon path ends in the item's enum name, as in "Sprites/Items/Bomb", so renaming an enum
    /// member changes the path.
    /// </summary>
    private static BoosterInfo Booster(GameItemName.Name name, BubblePrefab.Type kind, int energy, string title) => new()
    {
        boosterName = name,
        bubbleDef = new BubbleDef { prefabType = kind, tags = kind == BubblePrefab.Type.Lightning ? BubbleTagDef.Tag.Booster : BubbleTagDef.Tag.None },
        energyFullLevel = energy,
        title = title,
        desc = "",
        icon = "Sprites/Items/" + name,
    };
}

/// <summary>
/// Picks the lid picture by position, so it relies on the frame order in the resource. Null when no
/// frame was loaded; with a single frame, open and closed look the same.
/// </summary>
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
