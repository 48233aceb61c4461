/*
 * Builds the game's object templates in code and files a builder for each under a string path.
 * RegisterAll does this once per run and must come before anything is looked up by those paths;
 * BubbleResource calls it before resolving its own. The builders share a few building blocks: Root
 * makes the inactive top object, and Child, Sprite and Particles hang parts below it. Bubble views
 * are assembled by each kind's descriptor with the help of Simple, WebOnly and WebCloud, pooled
 * effects by BuildEffect, and the rest by their own lambda or method.
 */
using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The templates of bubble views, element views and effects, built in code and registered by path
/// (the bubble resource asset names them). A template is built inactive, so every copy starts inactive and
/// wakes only once it is set up.</summary>
public static class BubbleTemplates
{
    /// <summary>
    /// These paths are also kept as text inside the stored bubble resource, so changing one here
    /// without changing the asset leaves its field null.
    /// </summary>
    public const string kCircleCollider = "Bubble/CircleBubbleCollider";
    public const string kSlateCollider = "Bubble/SlateBubbleCollider";
    public const string kSpriteRenderer = "Bubble/BubbleSpriteRenderer";
    public const string kTimbo = "Bubble/TimboView";
    public const string kSmokeView = "Bubble/SmokeView";
    /// <summary>
    /// Not named by the bubble resource; the smoke view's builder loads it.
    /// </summary>
    public const string kSmokePuff = "Bubble/SmokePuff";
    public const string kSpider = "Bubble/SpiderView";
    public const string kBeetle = "Bubble/BeetleView";
    public const string kCuttleFish = "Bubble/CuttleFishView";
    public const string kCuttleFishEffect = "Bubble/CuttleFishEffect";
    public const string kSpiritFire = "Bubble/SpiritFireElf";
    public const string kSpiritRocket = "Bubble/SpiritRocket";
    public const string kVolcanoDrop = "Bubble/VolcanoDrop";
    public const string kScorePopup = "Bubble/ScorePopup";
    public const string kGemCollect = "Bubble/GemCollectEffect";
    public const string kStarCollect = "Bubble/StarCollectEffect";
    public const string kWinParticles = "Bubble/WinParticles";
    public const string kAttachedChristmas = "Bubble/AttachedChristmas";
    public const string kTrail = "Effects/BubbleTrail";
    public const string kModifiedBurst = "Effects/ModifiedBurst";
    public const string kNumberToast = "Effects/NumberToast";
    public const string kFireballEffect = "Effects/FireballEffect";
    public const string kFiveBubblesLeftHint = "Effects/FiveBubblesLeftHint";
    public const string kBoosterFullHint = "Effects/BoosterFullHint";
    public const string kAlarm = "Effects/Alarm";
    public const string kBubbleMoveEffect = "Effects/BubbleMoveEffect";
    public const string kCollectDropBubbleEffect = "Effects/CollectDropBubbleEffect";
    public const string kFireElfRewardElf = "Effects/RewardFireElf";
    public const string kIndicatorCorner = "Effects/IndicatorCorner";
    public const string kEffectRangeMark = "Effects/EffectRangeMark";
    /// <summary>
    /// Lies between the plain bubble sprite renderer at 16 and the flying spirits at 21.
    /// </summary>
    public const int kEffectRangeMarkOrder = 19;
    public const string kTurretCountLabel = "Effects/TurretCountLabel";
    public const string kTurretInfinitySign = "Effects/TurretInfinitySign";

    /// <summary>
    /// Kept in a RuntimeStatic slot, as the shared BubbleResource is, and starts out false.
    /// </summary>
    private static bool s_registered { get => s_registeredSlot.Value; set => s_registeredSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_registeredSlot = new();

    /// <summary>
    /// The enum member's name is part of the path, as in "Bubble/View/Rainbow". Renaming a member
    /// changes the path and breaks a stored asset that still has the old one.
    /// </summary>
    public static string ViewPath(BubblePrefab.Type kind) => "Bubble/View/" + kind;

    /// <summary>
    /// For example "Effects/Particle/Bomb" for the bomb burst.
    /// </summary>
    public static string EffectPath(EffectManager.EffectKind kind) => "Effects/Particle/" + kind;

    /// <summary>
    /// Can be called from several places; after the first call it does nothing. It hands over
    /// builder functions, so the objects are made by those functions and not by the lines that
    /// register them.
    /// </summary>
    public static void RegisterAll()
    {
        if (s_registered) return;
        // Set before the work starts, so a call that comes back in during registration returns
        // instead of registering twice.
        s_registered = true;
        foreach (var look in BubbleKindLooks.All)
        {
            // A kind without a view gets no path here and no entry in the built-in asset, which is
            // why BubbleResource.GetPrefab returns null for it.
            if (!look.HasView) continue;
            // The loop variable is new in each round, so each builder keeps its own look.
            Templates.Register(ViewPath(look.Kind), () => BuildView(look));
        }
        // Covers the whole enum: a new effect kind gets a path at once and is built by the default
        // case of BuildEffect until it has its own.
        foreach (var kind in Enum.GetValues<EffectManager.EffectKind>())
            Templates.Register(EffectPath(kind), () => BuildEffect(kind));
        Templates.Register(kCircleCollider, () =>
        {
            var go = Root("CircleBubbleCollider");
            // Half of a bubble's width of one unit.
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            // Must sit on the same object as the collider: the path trace takes the object it hit
            // and asks it for this component to find the bubble.
            go.AddComponent<BubbleCollider>().m_transform = go.Transform;
            return go;
        });
        Templates.Register(kSlateCollider, () =>
        {
            var go = Root("SlateBubbleCollider");
            // Three bubbles wide and one high.
            go.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 1f);
            go.AddComponent<BubbleCollider>().m_transform = go.Transform;
            return go;
        });
        Templates.Register(kSpriteRenderer, () =>
        {
            var go = Root("BubbleSpriteRenderer");
            // Only the order is set; the renderer has no sprite until its user gives it one.
            go.AddComponent<SpriteRenderer>().SortingOrder = 16;
            return go;
        });
        Templates.Register(kTimbo, BuildTimbo);
        // Above the bubbles and their webs, clouds and bugs, below the path preview.
        Templates.Register(kEffectRangeMark, () =>
        {
            var go = Root("EffectRangeMark");
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = BubbleArt.Get(ArtNames.RangeMark);
            r.SortingOrder = kEffectRangeMarkOrder;
            return go;
        });
        Templates.Register(kSmokePuff, () =>
        {
            var go = Root("SmokePuff");
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = BubbleArt.Get(ArtNames.SmokePuff);
            r.SortingOrder = 19;
            return go;
        });
        Templates.Register(kSmokeView, () =>
        {
            var go = Root("SmokeView");
            var view = go.AddComponent<SmokeView>();
            // The view refers to the puff template itself, not to a child of its own. This works
            // because kSmokePuff is registered under its own path above.
            view.m_rendererPrefab = Templates.Load(kSmokePuff)!.GetComponent<SpriteRenderer>()!;
            return go;
        });
        // ArtNames.Spider is passed as a function from frame number to art name; BuildBug calls it
        // once per frame.
        Templates.Register(kSpider, () => BuildBug<BubbleSpiderView>("SpiderView", BubbleBugType.Spider, ArtNames.Spider));
        Templates.Register(kBeetle, () => BuildBug<BubbleBeetleView>("BeetleView", BubbleBugType.Beetle, ArtNames.Beetle));
        Templates.Register(kCuttleFish, () =>
        {
            var go = Root("CuttleFishView");
            go.AddComponent<CuttleFishView>().m_transform = go.Transform;
            Sprite(go, "Fish", ArtNames.CuttleFish, BubbleView.kOrderCuttleFish);
            return go;
        });
        Templates.Register(kCuttleFishEffect, BuildCuttleFishEffect);
        // The component is a subclass, yet the resource finds it as BubbleSpirit. The spirit type
        // is set separately and has to agree with the subclass.
        Templates.Register(kSpiritFire, () =>
        {
            var go = Root("SpiritFireElf");
            var spirit = go.AddComponent<BubbleSpirit_FireElf>();
            spirit.m_transform = go.Transform;
            spirit.m_spiritType = BubbleSpiritType.FireElf;
            spirit.m_renderTargetScale = new Vector3(0.7f, 0.7f, 1f);
            // The particle system is not kept in a field of the spirit, so it is told to start by
            // itself when the copy wakes.
            Particles(go, "Sparkle", ParticleLook.Kind.ElfSparkle, playOnAwake: true);
            Sprite(go, "Elf", ArtNames.FireElf, 21);
            return go;
        });
        Templates.Register(kSpiritRocket, () =>
        {
            var go = Root("SpiritRocket");
            var spirit = go.AddComponent<BubbleSpirit_Rocket>();
            spirit.m_transform = go.Transform;
            spirit.m_spiritType = BubbleSpiritType.Rocket;
            spirit.m_renderTargetScale = new Vector3(0.7f, 0.7f, 1f);
            Sprite(go, "Rocket", ArtNames.Rocket, 21);
            return go;
        });
        Templates.Register(kVolcanoDrop, () =>
        {
            var go = Root("VolcanoDrop");
            go.AddComponent<VolcanoDropView>().m_transform = go.Transform;
            Particles(go, "Trail", ParticleLook.Kind.LavaTrail);
            // Only the picture is scaled to 0.6; the root and the trail beside it keep their size.
            Sprite(go, "Drop", ArtNames.VolcanoDrop, 21).transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            return go;
        });
        Templates.Register(kScorePopup, BuildScorePopup);
        Templates.Register(kGemCollect, () =>
        {
            var go = Root("GemCollectEffect");
            var e = go.AddComponent<GemCollectEffect>();
            e.m_transform = go.Transform;
            e.m_particleSystem = Particles(go, "Sparkle", ParticleLook.Kind.GemSparkle);
            // Starts with the gem of colour 1. The renderer is kept in a field, so another gem's
            // sprite can be put in.
            e.m_renderer = Sprite(go, "Gem", ArtNames.Gem(1), 41);
            return go;
        });
        Templates.Register(kStarCollect, () =>
        {
            var go = Root("StarCollectEffect");
            var e = go.AddComponent<StarCollectEffect>();
            e.m_transform = go.Transform;
            e.m_renderer = Sprite(go, "Star", ArtNames.Star, 41);
            // Held in a field and created without playOnAwake, unlike the elf's sparkle.
            e.m_particleOnReach = Particles(go, "Reach", ParticleLook.Kind.StarReach);
            return go;
        });
        Templates.Register(kWinParticles, () =>
        {
            var go = Root("WinParticles");
            // The particle system sits on the root itself, because the resource fetches it with
            // LoadTemplate, which looks for the component there.
            go.AddComponent<ParticleLook>().m_kind = ParticleLook.Kind.WinConfetti;
            go.AddComponent<ParticleSystem>();
            return go;
        });
        Templates.Register(kAttachedChristmas, () =>
        {
            var go = Root("AttachedChristmas");
            var view = go.AddComponent<AttachedBubbleView>();
            view.m_type = AttachedBubbleView.CollectableBubleType.Christmas;
            // Item and cover both start active and share one sorting order.
            view.m_renderer = Sprite(go, "Item", ArtNames.Christmas, BubbleView.kOrderMark);
            view.m_coverSprite = Sprite(go, "Cover", ArtNames.ChristmasCover, BubbleView.kOrderMark);
            return go;
        });
        // Runs under the same once-only guard, so these templates too are registered a single
        // time.
        EffectTemplates.Register();
    }

    // ---- building blocks ----

    public static GameObject Root(string name)
    {
        var go = new GameObject(name);
        // Switched off before any component is added, so nothing wakes on the template while it is
        // being put together.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The child itself stays active and sleeps only because its root is inactive; switching on the
    /// root of a copy wakes the whole tree. Passing false to SetParent keeps the child's local
    /// values, so it sits at the parent's origin.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Adds a picture as a child of its own, so it can be scaled, turned or hidden apart from its
    /// parent. The renderer is returned for callers that must keep it in a field.
    /// </summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, string art, int order, bool active = true)
    {
        var go = Child(parent, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BubbleArt.Get(art);
        r.SortingOrder = order;
        // With active false, the part stays hidden even after the root is switched on, until it is
        // switched on itself.
        go.SetActive(active);
        return r;
    }

    /// <summary>A particle system with its look, on a child object.</summary>
    public static ParticleSystem Particles(GameObject parent, string name, ParticleLook.Kind look, bool playOnAwake = false)
    {
        var go = Child(parent, name);
        // The look component is added and filled in before the particle system, so its settings
        // are in place when the system arrives.
        var binder = go.AddComponent<ParticleLook>();
        binder.m_kind = look;
        binder.m_forcePlayOnAwake = playOnAwake;
        var ps = go.AddComponent<ParticleSystem>();
        // Applies the look to the template right away, besides recording it in the component.
        ParticleLook.Configure(ps, look);
        return ps;
    }

    /// <summary>
    /// Built for each view that can be webbed but hidden at first; the returned renderer lets the
    /// view show it.
    /// </summary>
    public static SpriteRenderer Web(GameObject root) => Sprite(root, "Web", ArtNames.Web, BubbleView.kOrderWeb, false);

    /// <summary>
    /// Hidden at first, like the web, with its own sorting order.
    /// </summary>
    public static SpriteRenderer Cloud(GameObject root) => Sprite(root, "Cloud", ArtNames.Cloud, BubbleView.kOrderCloud, false);

    // ---- bubble views ----

    /// <summary>The kind's view template: a root named after the kind, the view and its parts as the kind's
    /// descriptor builds them, and the definition the view starts with.</summary>
    private static GameObject BuildView(IBubbleKindLook look)
    {
        var go = Root(look.Kind + "BubbleView");
        // The descriptor adds the view component to the root and hangs the parts below it. The
        // fields common to all views are filled in afterwards, so a descriptor need not set them.
        var view = look.BuildView(go);
        view.m_transform = go.Transform;
        // BubbleResource.EnsureInitialized files the template by this definition's prefabType; a
        // wrong kind here would put the view in another kind's slot.
        view.m_def = look.TemplateDef();
        return go;
    }

    /// <summary>A view with one base picture.</summary>
    public static T Simple<T>(GameObject go, string art) where T : BubbleView, new()
    {
        // The view goes on the root, where BubbleResource looks for it, and the picture on a child
        // named "Base".
        var view = go.AddComponent<T>();
        Sprite(go, "Base", art, BubbleView.kOrderBase);
        return view;
    }

    /// <summary>A view with one base picture and a spider web over it.</summary>
    public static T WebOnly<T>(GameObject go, string art, Action<T, SpriteRenderer> bind) where T : BubbleView, new()
    {
        var view = Simple<T>(go, art);
        // T is known here only as a BubbleView, so the caller's bind stores the renderer in
        // whatever field T has for it.
        bind(view, Web(go));
        return view;
    }

    /// <summary>A view with one base picture, a spider web and a cloud over it.</summary>
    public static T WebCloud<T>(GameObject go, string art, Action<T, SpriteRenderer, SpriteRenderer> bind) where T : BubbleView, new()
    {
        var view = Simple<T>(go, art);
        // The web comes first and the cloud second; bind must take them in that order, since both
        // have the same type and a swap would still compile.
        bind(view, Web(go), Cloud(go));
        return view;
    }

    // ---- particle pool effects ----

    private static ParticleSystem RootParticles(GameObject go, ParticleLook.Kind look)
    {
        // Like Particles, but on the given object itself instead of a child, and without forcing
        // it to play on awake.
        go.AddComponent<ParticleLook>().m_kind = look;
        var ps = go.AddComponent<ParticleSystem>();
        ParticleLook.Configure(ps, look);
        return ps;
    }

    /// <summary>
    /// Makes a pooled effect with its main system on the root and further systems as named
    /// children. Only the root system is stored in the effect; a caller that needs a child turned
    /// or kept adds it itself, as the laser does.
    /// </summary>
    private static T Effect<T>(GameObject go, ParticleLook.Kind rootLook, params (string name, ParticleLook.Kind look)[] children) where T : RecycleParticle, new()
    {
        var p = go.AddComponent<T>();
        p.m_transform = go.Transform;
        p.m_particleSystem = RootParticles(go, rootLook);
        foreach (var (name, look) in children) Particles(go, name, look);
        return p;
    }

    /// <summary>
    /// Each case must leave a RecycleParticle or a component of its own on the root, with its
    /// transform and main particle system set.
    /// </summary>
    private static GameObject BuildEffect(EffectManager.EffectKind kind)
    {
        var go = Root(kind + "Effect");
        switch (kind)
        {
            case EffectManager.EffectKind.ColorMatch:
            {
                // Does not use Effect, because this component keeps the shards and the sparks in
                // separate fields, which Effect would not fill.
                var p = go.AddComponent<ColorMatchParticle2>();
                p.m_transform = go.Transform;
                p.m_particleSystem = RootParticles(go, ParticleLook.Kind.BurstRing);
                p.m_particleSystem1 = Particles(go, "Shards", ParticleLook.Kind.BurstShards);
                p.m_particleSystem2 = Particles(go, "Sparks", ParticleLook.Kind.BurstSparks);
                break;
            }
            case EffectManager.EffectKind.WoodBreak: Effect<RecycleParticle>(go, ParticleLook.Kind.WoodChips, ("Dust", ParticleLook.Kind.Dust)); break;
            case EffectManager.EffectKind.DirectionalLaser:
            {
                Effect<RecycleParticle>(go, ParticleLook.Kind.Flash);
                // The beam leaves along the effect's +x; its emitter fires along its own +y.
                Particles(go, "Beam", ParticleLook.Kind.LaserBeam).transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
                break;
            }
            case EffectManager.EffectKind.Lightning:
            {
                Effect<RecycleParticle>(go, ParticleLook.Kind.Flash);
                // The bolt fires along its own +y. A turn of -90 degrees sends (0, 1) to (1, 0),
                // to the right; +90 on the next line sends it to (-1, 0), to the left.
                Particles(go, "Right", ParticleLook.Kind.LightningBolt).transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
                Particles(go, "Left", ParticleLook.Kind.LightningBolt).transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                break;
            }
            case EffectManager.EffectKind.CloudBreak: Effect<RecycleParticle>(go, ParticleLook.Kind.CloudPuffs); break;
            // Several kinds share the soap ring as main system and differ in the child: sparkle
            // for Clone, shards for Ice, droplets for SoapBubble.
            case EffectManager.EffectKind.Clone: Effect<RecycleParticle>(go, ParticleLook.Kind.SoapRing, ("Sparkle", ParticleLook.Kind.CloneSparkle)); break;
            case EffectManager.EffectKind.SpiderWeb: Effect<RecycleParticle>(go, ParticleLook.Kind.WebThreads); break;
            case EffectManager.EffectKind.Ice: Effect<RecycleParticle>(go, ParticleLook.Kind.SoapRing, ("Shards", ParticleLook.Kind.IceShards)); break;
            case EffectManager.EffectKind.SoapBubble: Effect<RecycleParticle>(go, ParticleLook.Kind.SoapRing, ("Droplets", ParticleLook.Kind.Droplets)); break;
            case EffectManager.EffectKind.Timbo: Effect<RecycleParticle>(go, ParticleLook.Kind.ShellChips); break;
            case EffectManager.EffectKind.Bomb:
                Effect<RecycleParticle>(go, ParticleLook.Kind.BombRing, ("Fire", ParticleLook.Kind.BombFire), ("Smoke", ParticleLook.Kind.BombSmoke), ("Sparks", ParticleLook.Kind.BombSparks));
                break;
            case EffectManager.EffectKind.Ink: Effect<RecycleParticle>(go, ParticleLook.Kind.InkBlots); break;
            case EffectManager.EffectKind.Chameleon: Effect<RecycleParticle>(go, ParticleLook.Kind.ChameleonFace, ("Shards", ParticleLook.Kind.BurstShards)); break;
            // Built from the same parts as SoapBubble, but under its own path and name.
            case EffectManager.EffectKind.BubbleDropBurst: Effect<RecycleParticle>(go, ParticleLook.Kind.SoapRing, ("Droplets", ParticleLook.Kind.Droplets)); break;
            // Takes any kind without a case above, so each registered effect path yields a working
            // object.
            default: Effect<RecycleParticle>(go, ParticleLook.Kind.BombRing, ("Paint", ParticleLook.Kind.PaintBlots)); break;
        }
        return go;
    }

    // ---- element views ----

    /// <summary>The angle of each neighbour direction, in the order of the one-cell neighbour offsets.</summary>
    public static float NeighbourAngle(Vector2Int offset, int anchorRow)
    {
        // Taking the lowest bit also works for negative rows: -1 & 1 is 1, an odd row.
        int parity = anchorRow & 1;
        int targetParity = (anchorRow + offset.y) & 1;
        // Odd rows lie half a cell to the right of even ones. Offset (0, 1) from row 0 lands on an
        // odd row, so dx is 0.5 and the angle 60 degrees; from row 1 it lands on an even row, so
        // dx is -0.5 and the angle 120.
        float dx = offset.x + 0.5f * (targetParity - parity);
        // The factor is half the square root of 3, the distance between rows when cells are one
        // unit wide.
        float dy = offset.y * 0.8660254f;
        // In degrees from -180 to 180, counted from +x towards +y, which suits a turn about z.
        return MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
    }

    private static GameObject BuildTimbo()
    {
        var go = Root("TimboView");
        var view = go.AddComponent<TimboView>();
        var root = Child(go, "Root");
        view.m_rootGameObject = root;
        // Neighbour set 0 goes with anchor row 0 in the angle call below. The two must be changed
        // together, because the same offset points elsewhere from an odd row.
        foreach (var offset in HexGrid.s_oneCell_offsetNeighbors[0])
        {
            // The parts start hidden, each turned towards one neighbour. They enter m_parts in the
            // order of the offsets, so an index there stands for a direction.
            var part = Sprite(root, "Part", ArtNames.TimboPart, BubbleView.kOrderTimbo, false);
            part.transform.LocalEulerAngles = new Vector3(0f, 0f, NeighbourAngle(offset, 0));
            view.m_parts.Add(part.transform);
        }
        return go;
    }

    /// <summary>
    /// Shared by the spider and the beetle, which differ in view class, bug type and frame
    /// pictures.
    /// </summary>
    private static GameObject BuildBug<T>(string name, BubbleBugType type, Func<int, string> frames) where T : BubbleWalkingBugView, new()
    {
        var go = Root(name);
        var view = go.AddComponent<T>();
        view.m_bugType = type;
        view.m_transform = go.Transform;
        view.m_spriteRenderer = Sprite(go, "Body", frames(0), BubbleView.kOrderBug);
        // The scale is on the body only, so the root that the view moves keeps a scale of one.
        view.m_spriteRenderer.transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        // Both fields point at the same renderer; a change through one shows in the other.
        view.m_renderer = view.m_spriteRenderer;
        // Frame 0 is also the picture the body starts with, so the first animation frame matches
        // the resting look.
        view.m_frameSprites = Enumerable.Range(0, ArtNames.kBugFrames).Select(i => BubbleArt.Get(frames(i))!).ToArray();
        view.m_animationTime = 0.4f;
        return go;
    }

    private static GameObject BuildCuttleFishEffect()
    {
        var go = Root("CuttleFishEffect");
        var effect = go.AddComponent<CuttleFishEffect>();
        var fish = Child(go, "Fish");
        Sprite(fish, "Body", ArtNames.CuttleFish, 20);
        effect.m_cuttleFishTransform = fish.Transform;
        // Ink is a sibling of Fish, not its child, so the clip that shrinks the fish leaves the
        // ink alone.
        var ink = Child(go, "Ink");
        var blot = Sprite(ink, "Drop", ArtNames.PartBlot, 20);
        blot.Color = ArtColors.Hex(0x4A2368);
        blot.transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        Particles(ink, "Trail", ParticleLook.Kind.InkTrail);
        effect.m_inkTransform = ink.Transform;
        var clips = go.AddComponent<ClipPlayer>();
        var swim = new AnimationClip { Length = 0.5f, Wrap = WrapMode.Once };
        // Tracks find their objects by name path from the root, so "Fish" and "Fish/Body" must
        // match the children made above. The fish swells to 1.2 at 0.15 seconds and shrinks to
        // nothing at 0.5.
        swim.Track("Fish", AnimProperty.LocalScale).Key(0f, 1f).Key(0.15f, 1.2f).Key(0.5f, 0f);
        // Fades over the full half second, so the fish is gone in size and alpha at the moment the
        // clip ends.
        swim.Track("Fish/Body", AnimProperty.Alpha).Key(0f, 1f).Key(0.5f, 0f);
        clips.AddClip(swim, "Inject");
        // Must be the name the clip was added under.
        clips.DefaultClip = "Inject";
        effect.m_animation = clips;
        return go;
    }

    private static GameObject BuildScorePopup()
    {
        var go = Root("ScorePopup");
        var popup = go.AddComponent<BubbleScoreEffect>();
        // The clip moves and scales Body instead of the root, so the popup can be placed anywhere
        // by its root without the animation overwriting that position.
        var body = Child(go, "Body");
        var label = Child(body, "Label").AddComponent<TextRenderer>();
        label.FontSize = BubbleScoreEffect.kFontSize;
        EffectTemplates.Headline(label);
        label.SortingLayerName = "Foreground";
        label.SortingOrder = 51;
        popup.m_textMesh = label;
        var clips = go.AddComponent<ClipPlayer>();
        // The clip's length and its last keys use the same constant, so a change of duration keeps
        // them together. It must stay above 0.2, the time of the last fixed key, or the keys would
        // be out of order.
        var clip = new AnimationClip { Length = BubbleScoreEffect.kDuration, Wrap = WrapMode.Once };
        // A quick rise of 0.25 in the first 0.15 seconds, then a slower 0.6 over the rest of the
        // time.
        clip.Track("Body", AnimProperty.LocalPositionY).Key(0f, 0f).Key(0.15f, 0.25f).Key(BubbleScoreEffect.kDuration, 0.85f);
        // Pops from half size past full size to 1.15, settles at 1 by 0.2 seconds and shrinks
        // slightly to 0.9 as it drifts up.
        clip.Track("Body", AnimProperty.LocalScale).Key(0f, 0.5f).Key(0.1f, 1.15f).Key(0.2f, 1f).Key(BubbleScoreEffect.kDuration, 0.9f);
        clips.AddClip(clip, "Popup");
        clips.DefaultClip = "Popup";
        popup.m_animation = clips;
        return go;
    }
}
