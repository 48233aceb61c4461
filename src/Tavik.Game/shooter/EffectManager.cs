/*
 * Plays the level's short particle effects and keeps finished ones for reuse. EffectManager builds
 * one pool per burst when it wakes; a play call takes a particle from its pool, places it under
 * the board or world parent and hands it to the pool's Play, which lists it as running and may
 * start the sound. The pool's Update later moves finished particles back to the idle queue. Trails
 * of flying bubbles are reused through a separate queue, while modified-bubble badges are created
 * for each burst and destroyed when their routine ends.
 */
using System.Collections;
using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>Owner of the in-level particle effects: one recycling pool per burst of the bursts' table
/// (<see cref="BurstEffects"/>: the kinds declare theirs) with the board's play operations over them, and
/// the other in-level effect managers (score popups, number toasts, the modified-bubble bursts, the fireball
/// screen effect, the booster-full hints). Whatever the scene does not set is made here from the bubble
/// templates, so the component works on its own.</summary>
public class EffectManager : Behaviour, IBoardEffects
{
    /// <summary>
    /// The burst scales are multiples of BubbleView.kScale, applied in Place; a big bomb is
    /// therefore drawn 2.5 / 2 = 1.25 times as large as a plain one.
    /// </summary>
    public const float kBombScale = 2f;
    public const float kBigBombScale = 2.5f;
    public const float kTintScale = 2f;
    public const int kColorMatchPoolSize = 40;

    [NonSerialized] public IBoardLevel? m_level;
    /// <summary>One pool per burst of the bursts' table, by name, made in the table's order.</summary>
    [NonSerialized] public readonly Dictionary<string, RecycleParticlePool> m_pools = new();
    public BoosterFullHintEffect m_comboHintFullEffect;
    public BoosterFullHintEffect m_collectFullHintEffect;
    public BubbleScoreEffectManager m_bubbleScoreEffectManager;
    public ModifiedBubbleEffectManager m_modifiedBubbleEffectManager;
    public NumberToastEffectManager m_numberToastEffectManager;
    public FireballEffect m_fireBallEffect;
    /// <summary>
    /// Parent of effects given in board coordinates, which move with it. A value set beforehand is
    /// kept; otherwise TakeScene fills it from the current level, at Start or at the first play
    /// that needs it.
    /// </summary>
    public Transform? m_boardTransform;
    public Transform? m_worldTransform;

    /// <summary>Effects asked for since the scene started.</summary>
    public int m_playedCount;

    /// <summary>
    /// The pools are made in Awake so that they exist before Start preloads one of them.
    /// </summary>
    protected override void Awake() => EnsureParts();

    protected override void Start()
    {
        TakeScene();
        // Fills the colour-match queue up to its limit, so the first matches reuse particles and
        // do not instantiate them during play.
        var colorMatch = ColorMatchPool;
        if (colorMatch != null) colorMatch.PreLoad(colorMatch.m_maxCountInPool);
    }

    /// <summary>The game, the board's effect container and the solve engine's root.</summary>
    private void TakeScene()
    {
        var level = BoardLevel.Current;
        m_level = level;
        if (level == null) return;
        var board = level.Board;
        if (m_boardTransform == null && board != null) m_boardTransform = board.m_effectContainerTransform;
        var system = level.BubbleSystem;
        // Only unset parents are filled, so repeated calls from BoardParent and WorldParent do not
        // replace a parent that is already in place.
        if (m_worldTransform == null && system != null) m_worldTransform = system.transform;
    }

    /// <summary>The effect manager of a solve engine, when it has one of ours.</summary>
    public static EffectManager? Of(BubbleSystem? system) => system != null ? system.m_effectManager as EffectManager : null;

    /// <summary>The pool of a burst of the table; null for a name the table does not have.</summary>
    public RecycleParticlePool? Pool(string burst) => m_pools.TryGetValue(burst, out var pool) ? pool : null;

    private RecycleParticlePool? ColorMatchPool => Pool(BurstEffects.kColorMatch);

    /// <summary>
    /// Makes only what is missing: bursts that already have a pool and parts that are already set
    /// are left alone, so a second call adds nothing.
    /// </summary>
    private void EnsureParts()
    {
        BubbleResource.Instance.EnsureInitialized();
        Transform? pools = null;
        foreach (var burst in BurstEffects.All)
        {
            if (Pool(burst.Name) != null) continue;
            // The common parent is made on the first missing pool, so no empty "Pools" object
            // appears when there is nothing to add.
            if (pools == null)
            {
                var go = new GameObject("Pools");
                go.Transform.SetParent(transform, false);
                pools = go.Transform;
            }
            var holder = new GameObject(burst.Name + "Pool");
            holder.Transform.SetParent(pools, false);
            // The holder is inactive while the component is added and filled in. The pool's Awake
            // reads m_objectPrefab, so the prefab has to be set before the holder is switched on
            // below.
            holder.SetActive(false);
            var pool = holder.AddComponent<RecycleParticlePool>();
            pool.m_objectPrefab = Templates.Load(BubbleTemplates.EffectPath(burst.Name))!.GetComponent<RecycleParticle>()!;
            pool.m_soundGroupName = burst.Sound;
            pool.m_maxCountInPool = burst.PoolSize;
            holder.SetActive(true);
            m_pools[burst.Name] = pool;
        }
        if (m_bubbleScoreEffectManager == null) m_bubbleScoreEffectManager = Part<BubbleScoreEffectManager>("ScorePopups");
        if (m_numberToastEffectManager == null) m_numberToastEffectManager = Part<NumberToastEffectManager>("NumberToasts");
        if (m_modifiedBubbleEffectManager == null) m_modifiedBubbleEffectManager = Part<ModifiedBubbleEffectManager>("ModifiedBursts");
        if (m_fireBallEffect == null) m_fireBallEffect = Instance<FireballEffect>(BubbleTemplates.kFireballEffect);
        // Both hints are separate copies of the same template and start hidden, so showing one
        // does not affect the other.
        if (m_comboHintFullEffect == null) m_comboHintFullEffect = Instance<BoosterFullHintEffect>(BubbleTemplates.kBoosterFullHint, false);
        if (m_collectFullHintEffect == null) m_collectFullHintEffect = Instance<BoosterFullHintEffect>(BubbleTemplates.kBoosterFullHint, false);
    }

    private T Part<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Copies a template under this object and returns its component. The active state is set
    /// explicitly because templates are kept inactive and their copies start that way.
    /// </summary>
    private T Instance<T>(string template, bool active = true) where T : Component
    {
        var copy = Instantiate(Templates.Load(template)!, transform, false);
        copy.SetActive(active);
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Looks the level up again while the parent is unset, which covers a level that was not ready
    /// at Start. If it is still null, the pool's Get falls back to the pool's own container.
    /// </summary>
    private Transform? BoardParent
    {
        get
        {
            if (m_boardTransform == null) TakeScene();
            return m_boardTransform;
        }
    }

    /// <summary>
    /// Resolved on demand like BoardParent, but from the solve engine's transform.
    /// </summary>
    private Transform? WorldParent
    {
        get
        {
            if (m_worldTransform == null) TakeScene();
            return m_worldTransform;
        }
    }

    /// <summary>Takes a particle of the kind, placed in world or board space, scaled (0 keeps the template's
    /// scale) and played.</summary>
    private RecycleParticle? PlayAt(RecycleParticlePool? pool, Vector3 position, bool world, float scale, bool sound, Transform? parentOverride = null)
    {
        // Counts requests, not visible effects: it goes up even when the burst has no pool.
        m_playedCount++;
        if (pool == null) return null;
        var parent = parentOverride != null ? parentOverride : world ? WorldParent : BoardParent;
        // The parent is set first, then the position, because Get attaches without keeping the
        // world position and a place set earlier would shift.
        var particle = pool.Get(parent);
        if (particle == null) return null;
        Place(particle, position, world, scale);
        pool.Play(particle, sound);
        return particle;
    }

    /// <summary>
    /// Prepares a particle that may have been used before. The rotation is reset because a laser
    /// leaves its angle on the particle. A scale of 0 leaves the size untouched, while 2 gives
    /// twice BubbleView.kScale on each axis.
    /// </summary>
    private static void Place(RecycleParticle particle, Vector3 position, bool world, float scale)
    {
        var t = particle.m_transform;
        if (world) t.Position = position;
        else t.LocalPosition = position;
        t.LocalRotation = Quaternion.identity;
        if (scale > 0f) t.LocalScale = Vector3.one * (BubbleView.kScale * scale);
    }

    /// <summary>Any burst of the table by its name, at its template's size; an unknown name plays nothing.</summary>
    public void PlayBurstWorld(string burst, Vector3 worldPosition, bool withSound = true) => PlayAt(Pool(burst), worldPosition, true, 1f, withSound);

    public void PlayBubbleDropBurstWorld(Vector3 worldPosition, bool withSound) => PlayAt(Pool(BurstEffects.kBubbleDropBurst), worldPosition, true, 1f, withSound);

    public void PlayWoodBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kWoodBreak), worldPosition, true, 1f, true);

    public void PlayInkSplashWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kInk), worldPosition, true, 1f, true);

    public void PlayBombBurstWorld(Vector3 worldPosition, bool isBigBomb = false) =>
        PlayAt(Pool(BurstEffects.kBomb), worldPosition, true, isBigBomb ? kBigBombScale : kBombScale, true);

    public void PlayTintBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kTint), worldPosition, true, kTintScale, true);

    public void PlayTimboBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kTimbo), worldPosition, true, 1f, true);

    public void PlaySoapBubbleBurstWorld(Vector3 worldPosition, bool withSound) => PlayAt(Pool(BurstEffects.kSoapBubble), worldPosition, true, 1f, withSound);

    public void PlayIceBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kIce), worldPosition, true, 1f, true);

    public void PlaySpiderWebBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kSpiderWeb), worldPosition, true, 1f, true);

    public void PlayCloudBurstWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kCloudBreak), worldPosition, true, 1f, true);

    /// <summary>The beam of a laser from its board position, turned about z by the angle (degrees).</summary>
    public void PlayDirectionalLaser(Vector3 boardPosition, float angle)
    {
        var particle = PlayAt(Pool(BurstEffects.kDirectionalLaser), boardPosition, false, 0f, true);
        // The angle is set after PlayAt because Place turns the particle back to no rotation.
        if (particle != null) particle.m_transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
    }

    public void PlayLightning(Vector3 boardPosition) => PlayAt(Pool(BurstEffects.kLightning), boardPosition, false, 0f, true);

    public void PlayClone(Vector3 boardPosition) => PlayAt(Pool(BurstEffects.kClone), boardPosition, false, 0f, true);

    /// <summary>
    /// Implemented explicitly, as are the two score toast calls below, so it can be called only
    /// through an IBoardEffects reference.
    /// </summary>
    void IBoardEffects.PlayModifiedBurst(OnBoardBubble bubble)
    {
        var modified = m_modifiedBubbleEffectManager;
        if (modified != null) modified.PlayBurstEffect(bubble);
    }

    void IBoardEffects.EmitScoreToast(Vector3 worldPosition, int points)
    {
        var toasts = m_bubbleScoreEffectManager;
        if (toasts != null) toasts.EmitScore(worldPosition, points);
    }

    /// <summary>
    /// Score popups are cleared only by this call; ResetState below does not touch them.
    /// </summary>
    void IBoardEffects.ResetScoreToasts()
    {
        var toasts = m_bubbleScoreEffectManager;
        if (toasts != null) toasts.ResetState();
    }

    /// <summary>The clone effect at a world position, moving with the board.</summary>
    public void PlayCloneWorld(Vector3 worldPosition) => PlayAt(Pool(BurstEffects.kClone), worldPosition, true, 0f, true, BoardParent);

    /// <summary>
    /// Does not go through PlayAt, because the particle must be tinted for its colour before it
    /// plays. The order is take and tint, place, then play through the same pool, which is known to
    /// exist once a particle came out of it.
    /// </summary>
    public void PlayColorMatch(Vector3 boardPosition, byte color, bool withSound)
    {
        var particle = GetColorMatchParticle2(color, false);
        if (particle == null) return;
        Place(particle, boardPosition, false, 0f);
        ColorMatchPool!.Play(particle, withSound);
    }

    public void PlayColorMatchWorld(Vector3 worldPosition, byte color, bool withSound)
    {
        var particle = GetColorMatchParticle2(color, true);
        if (particle == null) return;
        Place(particle, worldPosition, true, 0f);
        ColorMatchPool!.Play(particle, withSound);
    }

    public void PlayChameleon(Vector3 boardPosition, byte color)
    {
        // Played silently; the sound is started by hand once the sprite is set. PlaySound still
        // limits it to one start per frame.
        var particle = PlayAt(Pool(BurstEffects.kChameleon), boardPosition, false, 1f, false);
        if (particle == null) return;
        particle.m_particleSystem.Sprite = BubbleResource.Instance.GetFragileColorSprite(color);
        Pool(BurstEffects.kChameleon)?.PlaySound();
    }

    /// <summary>A colour-match particle under the world or board parent, tinted for the colour: the shards
    /// take the colour's gradient over their life, the sparks its colour.</summary>
    public ColorMatchParticle2? GetColorMatchParticle2(byte color, bool world)
    {
        // Counted here because this path skips PlayAt.
        m_playedCount++;
        var pool = ColorMatchPool;
        if (pool == null) return null;
        // The particle comes back active but is not yet in the pool's running list. The caller has
        // to pass it to the pool's Play, or the pool will not notice when it finishes.
        var particle = pool.Get(world ? WorldParent : BoardParent) as ColorMatchParticle2;
        if (particle == null) return null;
        var skin = BubbleResource.Instance.GetColorDesc(color);
        if (particle.m_particleSystem1 != null)
        {
            particle.m_particleSystem1.ColorOverLifetime.Enabled = true;
            particle.m_particleSystem1.ColorOverLifetime.Color = skin.gradient;
        }
        // Both tints are mixed towards white, the root more strongly. A colour channel of 0.2
        // becomes 0.2 + 0.8 × 0.35 = 0.48 for the sparks and 0.2 + 0.8 × 0.55 = 0.64 for the root.
        if (particle.m_particleSystem2 != null) particle.m_particleSystem2.Main.StartColor = Color.Lerp(skin.color, Color.white, 0.35f);
        particle.m_particleSystem.Main.StartColor = Color.Lerp(skin.color, Color.white, 0.55f);
        return particle;
    }

    /// <summary>The older colour-match look, with the colour's disc as its sheet; nothing plays it.</summary>
    public ColorMatchParticle? GetColorMatchParticleOld(byte color, bool world)
    {
        var pool = ColorMatchPool;
        var particle = pool != null ? pool.Get(world ? WorldParent : BoardParent) as ColorMatchParticle : null;
        if (particle == null) return null;
        var skin = BubbleResource.Instance.GetColorDesc(color);
        if (particle.m_particleSystem1 != null) particle.m_particleSystem1.ColorOverLifetime.Color = skin.gradient;
        if (particle.m_particleSystem2 != null) particle.m_particleSystem2.Main.StartColor = skin.color;
        if (particle.m_spriteShapeParticleSystem != null) particle.m_spriteShapeParticleSystem.Sprite = skin.baseSprite;
        return particle;
    }

    /// <summary>A new play: the short bursts stop at once (ink, chameleon, drop and tint bursts finish on
    /// their own), the hints hide, and the bursts, toasts and fireball effect are cleared.</summary>
    public void ResetState()
    {
        foreach (var burst in BurstEffects.All)
        {
            // Bursts skipped here stay in their pool's running list, and the pool takes them back
            // when they end.
            if (!burst.StopsOnNewPlay) continue;
            var pool = Pool(burst.Name);
            if (pool != null) pool.ResetState();
        }
        if (m_comboHintFullEffect != null) m_comboHintFullEffect.ResetState();
        if (m_collectFullHintEffect != null) m_collectFullHintEffect.ResetState();
        if (m_modifiedBubbleEffectManager != null) m_modifiedBubbleEffectManager.ResetState();
        if (m_numberToastEffectManager != null) m_numberToastEffectManager.ResetState();
        if (m_fireBallEffect != null) m_fireBallEffect.ResetState();
    }
}

/// <summary>A pooled particle effect: its root particle system plays and stops with its children.</summary>
public class RecycleParticle : Behaviour
{
    public ParticleSystem m_particleSystem;
    /// <summary>
    /// The particle's own node in the pool's running list, reused for each play so that no node is
    /// allocated. Its List is null while the particle is not running; AddToPlay and Put depend on
    /// that.
    /// </summary>
    [NonSerialized] public LinkedListNode<RecycleParticle>? m_node;
    public Transform m_transform;
    [NonSerialized] public RecycleParticlePool? m_pool;

    /// <summary>
    /// Called by the pool right after instantiation, while the copy is still inactive. It ties the
    /// particle to its pool and fills m_transform when the template left it unset.
    /// </summary>
    public void Init(RecycleParticlePool pool)
    {
        m_pool = pool;
        m_node ??= new LinkedListNode<RecycleParticle>(this);
        if (m_transform == null) m_transform = transform;
    }

    public void Play()
    {
        // Clears what a reused particle may still show from its last play; true includes the child
        // systems.
        m_particleSystem.Clear(true);
        m_particleSystem.Play(true);
    }
}

/// <summary>The older colour-match effect with a sheet of the colour's disc.</summary>
public class ColorMatchParticle : RecycleParticle
{
    public ParticleSystem m_spriteShapeParticleSystem;
    public ParticleSystem m_particleSystem1;
    public ParticleSystem m_particleSystem2;
}

/// <summary>The colour-match effect: a ring, shards in the colour's gradient and sparks in its colour.</summary>
public class ColorMatchParticle2 : RecycleParticle
{
    public ParticleSystem m_particleSystem1;
    public ParticleSystem m_particleSystem2;
}

/// <summary>One kind of particle effect, pooled: finished effects are kept for reuse (up to a limit), and the
/// kind's sound starts at most once per frame however many effects play.</summary>
public class RecycleParticlePool : Behaviour
{
    public RecycleParticle m_objectPrefab;
    /// <summary>
    /// Idle particles: inactive and under the container. A particle is either here or with a caller
    /// or the running list, not in both.
    /// </summary>
    [NonSerialized] public readonly Queue<RecycleParticle> m_pool = new();
    public Transform? m_containerTransform;
    [NonSerialized] public readonly LinkedList<RecycleParticle> m_runningObjects = new();
    public string m_soundGroupName = "";
    /// <summary>
    /// Limits the idle particles kept, not how many may play together. With a limit of 10 and an
    /// empty queue, 12 finishing effects leave 10 in the queue and 2 are destroyed.
    /// </summary>
    public int m_maxCountInPool = 10;
    /// <summary>
    /// Starts at -1, which no frame number equals, so the first sound is not held back.
    /// </summary>
    [NonSerialized] public int m_lastPlayFrameCount = -1;
    /// <summary>Particles made so far (instantiated, not reused).</summary>
    [NonSerialized] public int m_createdCount;

    // Templates are built inactive and stay so (other pools share them), so copies start inactive and are
    // initialised before they wake.
    protected override void Awake()
    {
        if (m_containerTransform == null) m_containerTransform = transform;
        if (m_objectPrefab != null) m_objectPrefab.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes idle copies ahead of time. It does not check the limit, so callers should pass no more
    /// than m_maxCountInPool. Without a prefab it stops at once.
    /// </summary>
    public void PreLoad(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = Make(m_containerTransform!);
            if (p == null) return;
            p.gameObject.SetActive(false);
            m_pool.Enqueue(p);
        }
    }

    private RecycleParticle? Make(Transform parent)
    {
        if (m_objectPrefab == null) return null;
        var p = Instantiate(m_objectPrefab, parent, false);
        p.Init(this);
        m_createdCount++;
        return p;
    }

    /// <summary>An idle particle (or a new one) under the parent, active.</summary>
    public RecycleParticle? Get(Transform? parent)
    {
        // Without a parent the particle goes under the pool's own container.
        if (parent == null) parent = m_containerTransform != null ? m_containerTransform : transform;
        RecycleParticle? p;
        if (m_pool.Count == 0)
        {
            p = Make(parent);
            if (p == null) return null;
            p.gameObject.SetActive(true);
            return p;
        }
        // SetParent with false keeps the local values of the last use, so the caller must place
        // the particle again.
        p = m_pool.Dequeue();
        p.transform.SetParent(parent, false);
        p.gameObject.SetActive(true);
        return p;
    }

    /// <summary>
    /// Listing the particle as running comes first and is what lets OnUpdate and ResetState find it
    /// later.
    /// </summary>
    public void Play(RecycleParticle particle, bool withAudio)
    {
        AddToPlay(particle);
        particle.Play();
        if (withAudio) PlaySound();
    }

    /// <summary>The pool's sound, unless one already started this frame.</summary>
    public void PlaySound()
    {
        int frame = Time.FrameCount;
        if (frame == m_lastPlayFrameCount) return;
        // Recorded before the name check, so a pool without a sound name also does its work once
        // per frame.
        m_lastPlayFrameCount = frame;
        if (!string.IsNullOrEmpty(m_soundGroupName)) Sounds.Play(m_soundGroupName, 1f, 0f);
    }

    public void AddToPlay(RecycleParticle particle)
    {
        particle.m_node ??= new LinkedListNode<RecycleParticle>(particle);
        // A linked list throws when a node that already belongs to a list is added, so a particle
        // played again while it runs keeps its place.
        if (particle.m_node.List == null) m_runningObjects.AddLast(particle.m_node);
    }

    /// <summary>Deactivated and kept while the pool has room; destroyed otherwise.</summary>
    public void Put(RecycleParticle particle)
    {
        // Taken off the running list first, so that the next play of this particle can add its
        // node again.
        if (particle.m_node != null && particle.m_node.List != null) particle.m_node.List.Remove(particle.m_node);
        if (m_pool.Count < m_maxCountInPool)
        {
            particle.gameObject.SetActive(false);
            particle.transform.SetParent(m_containerTransform, false);
            m_pool.Enqueue(particle);
        }
        else Destroy(particle.gameObject);
    }

    public void ResetState()
    {
        var node = m_runningObjects.First;
        while (node != null)
        {
            // Read before the node is removed, since removal clears its links.
            var next = node.Next;
            var p = node.Value;
            // Stops and clears the particle with its children, so that nothing of this burst is
            // left to show when it is reused.
            if (p != null) p.m_particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            // Removed here also for entries whose particle is null. Put then sees a node without a
            // list and skips its own removal.
            m_runningObjects.Remove(node);
            if (p != null) Put(p);
            node = next;
        }
    }

    /// <summary>Finished effects go back every second frame.</summary>
    protected override void Update() => OnUpdate();

    public void OnUpdate()
    {
        // Works on odd frames only: frame 7 goes on (7 & 1 = 1), frame 8 returns. A finished
        // effect may therefore wait one more frame.
        if ((Time.FrameCount & 1) == 0) return;
        var node = m_runningObjects.First;
        while (node != null)
        {
            var next = node.Next;
            var p = node.Value;
            // A particle can be destroyed from outside, for example together with the parent it
            // was playing under. Its node is dropped and nothing goes back to the queue.
            if (p == null || !EngineObject.IsAlive(p)) m_runningObjects.Remove(node);
            else if (!p.m_particleSystem.IsAlive(true)) Put(p);
            node = next;
        }
    }
}

/// <summary>The trails of flying colour bubbles, pooled.</summary>
public class BubbleTrailController : Behaviour
{
    /// <summary>
    /// Trails are found by this name under a bubble's base transform. It must stay unique among
    /// those children, because it decides whether a bubble already has a trail.
    /// </summary>
    public const string kTrailName = "Trail";

    public BubbleTrailEffect m_prefab;
    [NonSerialized] public readonly Queue<BubbleTrailEffect> m_pools = new();

    protected override void Awake()
    {
        if (m_prefab == null) m_prefab = Templates.Load(BubbleTemplates.kTrail)!.GetComponent<BubbleTrailEffect>()!;
    }

    public void AddTrail(ColorBubbleView view)
    {
        if (view == null || view.m_baseTransform == null) return;
        // One trail per bubble: a second call changes nothing, not even the colour.
        if (view.m_baseTransform.Find(kTrailName) != null) return;
        BubbleTrailEffect trail;
        if (m_pools.Count > 0)
        {
            trail = m_pools.Dequeue();
            trail.gameObject.SetActive(true);
            trail.transform.SetParent(view.m_baseTransform, false);
            // A reused trail keeps its old local position when it is attached, so it is moved back
            // to the bubble's centre.
            trail.transform.LocalPosition = Vector3.zero;
        }
        else
        {
            trail = Instantiate(m_prefab, view.m_baseTransform, false);
            trail.gameObject.Name = kTrailName;
            trail.gameObject.SetActive(true);
        }
        // The colour is set on each use, because a pooled trail may last have followed a bubble of
        // another colour.
        var c = BubbleResource.Instance.GetColorDesc(view.m_def.color).trailColor;
        trail.m_mainParticleSystem.Main.StartColor = c;
        if (trail.m_starParticleSystem != null) trail.m_starParticleSystem.Main.StartColor = Color.Lerp(c, Color.white, 0.5f);
        trail.m_mainParticleSystem.Play(true);
    }

    /// <summary>
    /// Finds the trail by name, takes it off the bubble and keeps it under this controller. A
    /// bubble without a trail is left as it is, so calling this twice does no harm.
    /// </summary>
    public void RemoveTrail(ColorBubbleView view)
    {
        if (view == null || view.m_baseTransform == null) return;
        var t = view.m_baseTransform.Find(kTrailName);
        if (t == null) return;
        var trail = t.GetComponent<BubbleTrailEffect>();
        t.SetParent(transform, false);
        if (trail != null)
        {
            // Cleared before it is queued, so the next bubble does not show old particles.
            trail.m_mainParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            m_pools.Enqueue(trail);
        }
        t.gameObject.SetActive(false);
    }
}

/// <summary>
/// The star system is optional, as AddTrail checks it for null; the main system is required.
/// </summary>
public class BubbleTrailEffect : Behaviour
{
    public ParticleSystem m_mainParticleSystem;
    public ParticleSystem m_starParticleSystem;
}

/// <summary>The +1 / −1 badge that pops out of a modified bubble when it bursts.</summary>
public class ModifiedBubbleEffectManager : Behaviour
{
    public ModifiedBubbleBurstEffect m_burstEffectPrefab;
    public Transform? m_effectContainerTransfrom;
    /// <summary>
    /// Badges now showing. An entry stays until its routine reports completion or ResetState clears
    /// the list.
    /// </summary>
    [NonSerialized] public readonly List<ModifiedBubbleBurstEffect> m_effects = new();
    public Sprite? m_addSprite;
    public Sprite? m_minusSprite;

    protected override void Awake()
    {
        if (m_burstEffectPrefab == null) m_burstEffectPrefab = Templates.Load(BubbleTemplates.kModifiedBurst)!.GetComponent<ModifiedBubbleBurstEffect>()!;
        if (m_effectContainerTransfrom == null) m_effectContainerTransfrom = transform;
        if (m_addSprite == null) m_addSprite = BubbleArt.Get(ArtNames.ModifiedAdd);
        if (m_minusSprite == null) m_minusSprite = BubbleArt.Get(ArtNames.ModifiedSub);
    }

    /// <summary>
    /// Makes a new badge for each burst at the bubble's cell; without a board it uses the bubble's
    /// boardPosition. The badge is activated and listed before its animation starts, so that
    /// completion finds it in the list.
    /// </summary>
    public void PlayBurstEffect(OnBoardBubble bubble)
    {
        var burst = Instantiate(m_burstEffectPrefab, m_effectContainerTransfrom, false);
        var board = BoardLevel.Current?.Board;
        burst.transform.Position = board != null ? board.OffsetPointToWorldPosition(bubble.pos) : bubble.boardPosition;
        burst.gameObject.SetActive(true);
        m_effects.Add(burst);
        burst.PlayAnimation(this, bubble.def.modifiedAddState);
    }

    public void OnBurstEffectCompleted(ModifiedBubbleBurstEffect burst)
    {
        // A badge that is no longer listed was already dealt with, so it is not destroyed a second
        // time.
        if (!m_effects.Remove(burst)) return;
        Destroy(burst.gameObject);
    }

    public void ResetState()
    {
        foreach (var e in m_effects)
        {
            if (e == null) continue;
            // Ends the badge's routine, so it cannot report completion after the list is cleared.
            e.StopAnimation();
            Destroy(e.gameObject);
        }
        m_effects.Clear();
    }
}

public class ModifiedBubbleBurstEffect : Behaviour
{
    public ParticleSystem m_burstParticleSystem;
    public SpriteRenderer m_renderer;
    public StateAnimator m_animation;
    [NonSerialized] private ModifiedBubbleEffectManager? m_manager;

    public void PlayAnimation(ModifiedBubbleEffectManager manager, bool isAdd)
    {
        // Remembered so that PlayCo can report back when the badge is done.
        m_manager = manager;
        m_renderer.Sprite = isAdd ? manager.m_addSprite : manager.m_minusSprite;
        StartRoutine(PlayCo());
    }

    /// <summary>Called by the burst clip as the badge pops.</summary>
    public void PlayBurst()
    {
        if (m_burstParticleSystem != null) m_burstParticleSystem.Play(true);
    }

    public void StopAnimation() => StopAllRoutines();

    /// <summary>
    /// Waits for the clip to end, then for the particles that PlayBurst started, and then has the
    /// manager destroy the badge. A missing animator or particle system skips its wait.
    /// </summary>
    private IEnumerator PlayCo()
    {
        // Gives the animator one frame to enter its state before its progress is read.
        yield return null;
        while (m_animation != null && (m_animation.IsInTransition(0) || m_animation.GetCurrentStateInfo(0).NormalizedTime < 1f)) yield return null;
        while (m_burstParticleSystem != null && m_burstParticleSystem.IsAlive(true)) yield return null;
        if (m_manager != null) m_manager.OnBurstEffectCompleted(this);
    }
}
