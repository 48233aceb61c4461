using Tavik.Engine;
using static Tavik.BubbleTemplates;

namespace Tavik;

/// <summary>One pooled particle burst: its name (its template is <see cref="BubbleTemplates.EffectPath"/> of it),
/// its place among the effect manager's pools, the sound the pool plays, how many finished copies the pool keeps,
/// whether a new play stops it at once, and the parts of its template. A bubble kind declares the bursts it owns
/// (<see cref="IBubbleKindLook.Bursts"/>); the covers' and elements' bursts are in <see cref="BurstEffects"/>.</summary>
public sealed class BurstEffect
{
    public BurstEffect(string name, int order, string sound, Func<GameObject, RecycleParticle> build, int poolSize = 10, bool stopsOnNewPlay = true)
    {
        Name = name;
        Order = order;
        Sound = sound;
        Build = build;
        PoolSize = poolSize;
        StopsOnNewPlay = stopsOnNewPlay;
    }

    public string Name { get; }

    /// <summary>The pools are made in this order (a number of its own per burst).</summary>
    public int Order { get; }

    /// <summary>The sound group the pool plays, at most once per frame.</summary>
    public string Sound { get; }

    /// <summary>Adds the burst's particles to the (inactive) root of its template.</summary>
    public Func<GameObject, RecycleParticle> Build { get; }

    public int PoolSize { get; }

    /// <summary>False for the bursts that finish on their own when a new play starts.</summary>
    public bool StopsOnNewPlay { get; }
}

/// <summary>The bursts' table: those the kinds declare and those of the covers and elements (web, cloud, the
/// elements' soap and shell bursts, ink, the falling bubbles' burst), in their pools' order. The names the board
/// plays through its own <see cref="IBoardEffects"/> calls are here; a kind's new burst names itself in its file
/// and is played with <see cref="IBoardEffects.PlayBurstWorld"/>.</summary>
public static class BurstEffects
{
    public const string kColorMatch = "ColorMatch";
    public const string kWoodBreak = "WoodBreak";
    public const string kDirectionalLaser = "DirectionalLaser";
    public const string kLightning = "Lightning";
    public const string kCloudBreak = "CloudBreak";
    public const string kClone = "Clone";
    public const string kSpiderWeb = "SpiderWeb";
    public const string kIce = "Ice";
    public const string kSoapBubble = "SoapBubble";
    public const string kTimbo = "Timbo";
    public const string kBomb = "Bomb";
    public const string kInk = "Ink";
    public const string kChameleon = "Chameleon";
    public const string kBubbleDropBurst = "BubbleDropBurst";
    public const string kTint = "Tint";

    private static readonly Lazy<BurstEffect[]> s_all = new(Collect);

    /// <summary>Every burst, in its pools' order.</summary>
    public static IReadOnlyList<BurstEffect> All => s_all.Value;

    public static BurstEffect? Find(string name)
    {
        foreach (var burst in s_all.Value)
            if (burst.Name == name) return burst;
        return null;
    }

    /// <summary>A plain burst: a root particle system and named children, each with its look.</summary>
    public static RecycleParticle Plain(GameObject go, ParticleLook.Kind rootLook, params (string name, ParticleLook.Kind look)[] children) =>
        Effect<RecycleParticle>(go, rootLook, children);

    /// <summary>A burst with looks of its own (painted with the <see cref="ParticleLook"/> helpers), for a kind whose
    /// particles no other burst has.</summary>
    public static RecycleParticle Own(GameObject go, Action<ParticleSystem> rootLook, params (string name, Action<ParticleSystem> look)[] children)
    {
        var p = go.AddComponent<RecycleParticle>();
        p.m_transform = go.Transform;
        go.AddComponent<ParticleLook>().m_configure = rootLook;
        p.m_particleSystem = go.AddComponent<ParticleSystem>();
        rootLook(p.m_particleSystem);
        foreach (var (name, look) in children) Particles(go, name, look);
        return p;
    }

    private static BurstEffect[] Collect()
    {
        var all = BubbleKindLooks.All.SelectMany(look => look.Bursts).Concat(Shared).OrderBy(b => b.Order).ToList();
        // A second burst of a name or a place would take the first one's pool: the first declared stays.
        var names = new HashSet<string>();
        var orders = new HashSet<int>();
        all.RemoveAll(b =>
        {
            bool clash = !names.Add(b.Name) | !orders.Add(b.Order);
            if (clash) Log.Error("BurstEffects: {0} ({1}) shares its name or place with another burst", b.Name, b.Order);
            return clash;
        });
        return all.ToArray();
    }

    private static IEnumerable<BurstEffect> Shared =>
    [
        new(kCloudBreak, 50, "burst_cloud", go => Plain(go, ParticleLook.Kind.CloudPuffs)),
        new(kSpiderWeb, 70, "burst_web", go => Plain(go, ParticleLook.Kind.WebThreads)),
        new(kSoapBubble, 90, "burst_soap", go => Plain(go, ParticleLook.Kind.SoapRing, ("Droplets", ParticleLook.Kind.Droplets))),
        new(kTimbo, 100, "burst_timbo", go => Plain(go, ParticleLook.Kind.ShellChips)),
        new(kInk, 120, "ink", go => Plain(go, ParticleLook.Kind.InkBlots), stopsOnNewPlay: false),
        new(kBubbleDropBurst, 140, "Drop", go => Plain(go, ParticleLook.Kind.SoapRing, ("Droplets", ParticleLook.Kind.Droplets)), stopsOnNewPlay: false),
    ];
}
