/*
 * Animates the panda beside the turret and the pandas rescued during a run, both from the same
 * skeleton data. RedudCharacter is placed by Layout, sunk below the stage by
 * SetupForEntryAnimation and raised by ShowEntryAnimation, in that order; afterwards PlayAnimation
 * and taps share animation track 0. PandasManager takes a spot from PandasLandingField for each
 * rescue, flies a RedudSpine there in Step, and moves it from the flying list to the landed one.
 * RemoveAllPandas returns both lists to a pool and frees the spots for the next run.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The character beside the turret, as the level drives it: laid out after the turret and the
/// booster bar, brought in with the board, and told which state the run is in.</summary>
public class MainCharacter : Behaviour
{
    public enum State
    {
        /// <summary>
        /// The starting value of m_curState, distinct from Idle so that the first request for Idle
        /// is not dropped as a repeat.
        /// </summary>
        None = 0,
        Idle = 1,
        Win = 2,
        Nervours = 3,
        Fail = 4,
    }

    public float m_characterHeight = 3.2f;
    /// <summary>
    /// Create clears this when there is no skeleton data; Layout and PlayAnimation then return at
    /// once.
    /// </summary>
    public bool m_isCharacterEnabled = true;
    /// <summary>The character's design box in world units, centred on its feet.</summary>
    public Rect m_boundsInDesign = new(-1.4f, 0f, 2.8f, 3.4f);

    public virtual void Layout(BubbleGame game) { }
    public virtual void SetupForEntryAnimation(BubbleGame game) { }
    public virtual void ShowEntryAnimation() { }
    public virtual void PlayAnimation(State state, bool instant) { }
    /// <summary>
    /// The holder's origin is at the feet, so its position serves as the ground height for the
    /// landing field.
    /// </summary>
    public virtual Vector3 GetBottomPosition() => Transform.Position;
}

/// <summary>The panda beside the turret: wears the player's costume and reacts to the run (idle, nervous
/// when few shots are left, cheering at a win, sad at a loss) and to taps on its head, stomach and legs.</summary>
public class RedudCharacter : MainCharacter
{
    public SkeletonAnimation? m_spineAnimation;
    /// <summary>
    /// Taken from the holder at the first Layout while still near zero. Layout uses only its z
    /// afterwards, so repeated layouts keep the same depth.
    /// </summary>
    public Vector3 m_defaultPosition;
    public Vector3 m_inScenePosition;
    public string m_idleAnimation = "idle";
    public string m_winAnimation = "win";
    public string m_nervoursAnimation = "nervous";
    public string m_nervoursLoopAnimation = "nervous_loop";
    public string m_failAnimation = "fail";
    public string m_failLoopAnimation = "fail_loop";
    public AudioSource? m_idleAudioSource, m_winAudioSource, m_nervousAudioSource, m_failAudioSource;
    public AudioSource? m_surpriseAudioSource, m_laughAudioSource, m_doubtAudioSource;
    public State m_curState;
    public string m_surpriseAnimation = "surprise";
    public string m_laughAnimation = "laugh";
    public string m_doubtAnimation = "doubt";
    /// <summary>
    /// The costume version last taken from RedudSkinSystem; ApplyCostume does nothing while the two
    /// match.
    /// </summary>
    public int m_suitVersion;
    /// <summary>The camera taps are read through (the level camera).</summary>
    public Camera? m_camera;

    /// <summary>
    /// Seconds a tap animation must have run before another tap may replace it.
    /// </summary>
    public const float kTapGuard = 0.2f;

    /// <summary>Makes the panda under <paramref name="parent"/>: a holder placed by the layout and the
    /// skeleton inside it, which the entry animation moves.</summary>
    public static RedudCharacter Create(Transform parent)
    {
        var go = new GameObject("RedudCharacter");
        go.Transform.SetParent(parent, false);
        var c = go.AddComponent<RedudCharacter>();
        var spineGo = new GameObject("Spine");
        spineGo.Transform.SetParent(go.Transform, false);
        var spine = spineGo.AddComponent<SkeletonAnimation>();
        spine.SortingLayerName = "Foreground";
        spine.SortingOrder = 5;
        var data = RedudSkeletonLibrary.Get();
        if (data != null)
        {
            // The skin name is set before Initialize, which is the call that builds the skeleton.
            spine.InitialSkinName = RedudSkeletonLibrary.kPoseSkinName;
            spine.Initialize(data);
            spine.SetHeight(c.m_characterHeight);
        }
        else c.m_isCharacterEnabled = false;
        c.m_spineAnimation = spine;
        // Idle says nothing; every other state and each tap has its voice.
        c.m_winAudioSource = Voice(go, GameSounds.kRedudWin);
        c.m_nervousAudioSource = Voice(go, GameSounds.kRedudNervous);
        c.m_failAudioSource = Voice(go, GameSounds.kRedudFail);
        c.m_surpriseAudioSource = Voice(go, GameSounds.kRedudSurprise);
        c.m_laughAudioSource = Voice(go, GameSounds.kRedudLaugh);
        c.m_doubtAudioSource = Voice(go, GameSounds.kRedudDoubt);
        return c;
    }

    /// <summary>A source on its own child playing the first take of a named sound; none when the game has no
    /// such sound.</summary>
    private static AudioSource? Voice(GameObject owner, string sound)
    {
        // An unknown name and an empty clip list both give null, and PlaySound and OnTap skip a
        // null source, so a missing sound only costs its voice.
        if (!GameSoundBank.Sounds.TryGetValue(sound, out var clips) || clips.Length == 0)
        {
            Log.Warning("RedudCharacter: no sound {0}", sound);
            return null;
        }
        // Each sound gets its own child and source, so OnTap can stop the tap voices without
        // cutting off the win or fail voice.
        var go = new GameObject(sound);
        go.Transform.SetParent(owner.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clips[0];
        return source;
    }

    public override void Layout(BubbleGame game)
    {
        if (!m_isCharacterEnabled) return;
        if (m_defaultPosition.sqrMagnitude < 1e-10f) m_defaultPosition = Transform.Position;
        var t = game.m_turret.GetBoundsInWorld();
        // Without a bar, a box 8 wide and 1.4 high is assumed, centred 1 below the turret's
        // bottom, so its top lies 0.3 under the turret.
        var bar = game.m_boosterManager.m_boosterBarGameObject;
        // The bar as it will stand in this level: the set-up runs before the bar and its canvas are shown.
        Bounds b = bar != null && bar.Transform is RectTransform rt ? game.m_hud.GetBoundsOnStage(rt) : new Bounds(new Vector3(0, t.min.y - 1f, 0), new Vector3(8f, 1.4f, 0f));
        var d = m_boundsInDesign;
        // The panda is fitted between the top of the bar and the top of the turret. With the
        // turret's top at -3 and the bar's at -6.4, the gap is 3.4, which over a design height of
        // 3.4 gives scale 1. A gap of 0.1 or less, or a negative one, falls back to scale 1
        // instead of a tiny or flipped panda.
        float top = t.max.y - b.max.y;
        float s = d.height > 0f && top > 0.1f ? top / d.height : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        // The box's right edge touches the turret's left edge: a turret starting at -1 with scale
        // 1 puts the centre at -1 - 1.4 = -2.4.
        float x = t.min.x - d.width * s / 2f;
        // The centre may not lie further right than a third of the way along the bar. For a bar
        // from -4 with width 8 that limit is about -1.33, so -2.4 stands.
        x = MathF.Min(x, b.min.x + b.size.x / 3f);
        // The box hangs from the turret's top, so with a fitted scale the feet land on the bar's
        // top: -3 - 3.4 = -6.4.
        float y = t.max.y - d.height * s;
        m_inScenePosition = new Vector3(x, y, m_defaultPosition.z);
        Transform.Position = m_inScenePosition;
    }

    public override void SetupForEntryAnimation(BubbleGame game)
    {
        var spine = m_spineAnimation;
        if (spine == null || !spine.IsValid) return;
        var stage = game.m_stage.m_worldBounds;
        var p = spine.Transform.Position;
        // The lossy scale includes the one set by Layout, so Layout must have run for this height
        // to be right.
        float boxHeight = m_boundsInDesign.height * Transform.LossyScale.y;
        // Only the inner skeleton object moves; the holder keeps its place as the target of the
        // entry. With the stage bottom at -5 and a box 3.4 high, the feet go to -8.4 and the top
        // of the box just reaches the stage edge.
        spine.Transform.Position = new Vector3(p.x, stage.min.y - boxHeight, p.z);
        ApplyCostume();
    }

    /// <summary>Takes the player's composed costume skin when it changed since the last time.</summary>
    public void ApplyCostume()
    {
        var spine = m_spineAnimation;
        if (spine?.Skeleton == null || !RedudSkinSystem.instanceExists) return;
        var system = RedudSkinSystem.Instance;
        if (system.m_suitChangedVersion == m_suitVersion) return;
        m_suitVersion = system.m_suitChangedVersion;
        var skin = system.GetCurrentSkin();
        if (skin == null) return;
        spine.Skeleton.SetSkin(skin);
        // The slots still hold attachments of the old skin until they are reset. The animation is
        // then applied again so that what it sets on the slots is not lost to the reset.
        spine.Skeleton.SetSlotsToSetupPose();
        spine.AnimationState?.Apply(spine.Skeleton);
    }

    public override void ShowEntryAnimation() => StartCoroutine(EntryCo());

    private IEnumerator EntryCo()
    {
        yield return null;
        // Local zero is the holder's origin, so this half-second move ends exactly where Layout
        // put the panda.
        if (m_spineAnimation != null) m_spineAnimation.Transform.DOLocalMove(Vector3.zero, 0.5f);
    }

    public override void PlayAnimation(State state, bool instant)
    {
        // Repeating the current state changes nothing, so callers may report it often without
        // restarting the loop or the voice.
        if (state == m_curState || !m_isCharacterEnabled) return;
        var spine = m_spineAnimation;
        var anim = spine?.AnimationState;
        if (spine?.Skeleton == null || anim == null) return;
        // Recorded only once a skeleton and animation state exist; a request made before that is
        // not remembered and has to be sent again.
        m_curState = state;
        if (instant)
        {
            // An instant change drops the pose and the tracks, so nothing of the old animation
            // shows in the new one.
            spine.Skeleton.SetToSetupPose();
            anim.ClearTracks();
        }
        else
        {
            var cur = anim.GetCurrent(0);
            if (cur != null) { cur.Loop = false; cur.TimeScale = 2f; }
        }
        switch (state)
        {
            case State.Idle: Queue(anim, instant, m_idleAnimation, true); break;
            case State.Win: Queue(anim, instant, m_winAnimation, true); PlaySound(m_winAudioSource); break;
            case State.Nervours:
                Queue(anim, instant, m_nervoursAnimation, false);
                // Queued with delay 0, the loop follows when the one-shot above has finished, and
                // it holds until another state is played.
                anim.AddAnimation(0, m_nervoursLoopAnimation, true, 0f);
                PlaySound(m_nervousAudioSource);
                break;
            case State.Fail:
                Queue(anim, instant, m_failAnimation, false);
                anim.AddAnimation(0, m_failLoopAnimation, true, 0f);
                PlaySound(m_failAudioSource);
                break;
        }
    }

    // Without mixing between animations the new state takes over at once; the old entry was told to end
    // fast only so that a caller reading it sees it going.
    private static void Queue(AnimationState anim, bool instant, string name, bool loop) => anim.SetAnimation(0, name, loop);

    private static void PlaySound(AudioSource? source) { if (source != null) source.Play(); }

    public void SetVisibility(bool visible) { if (m_spineAnimation != null) m_spineAnimation.Enabled = visible; }
    public bool GetVisibility() => m_spineAnimation != null && m_spineAnimation.Enabled;

    public enum TapPart { None, Head, Stomach, Leg }

    protected override void Update()
    {
        // Without a camera a screen point cannot be turned into a world point, so taps are
        // ignored.
        if (!Input.GetMouseButtonDown(0) || m_camera == null) return;
        var part = HitTest(m_camera.ScreenToWorldPoint(Input.MousePosition));
        if (part != TapPart.None) OnTap(part);
    }

    /// <summary>Which part of the panda a world point is on: its head, its stomach or its legs.</summary>
    public TapPart HitTest(Vector3 world)
    {
        var sk = m_spineAnimation?.Skeleton;
        if (sk == null || m_spineAnimation == null) return TapPart.None;
        // The test runs in the skeleton object's local space, so the scale chosen by Layout does
        // not change how the point compares with the radii below.
        var local = m_spineAnimation.Transform.InverseTransformPoint(world);
        var head = sk.FindBone("head");
        var body = sk.FindBone("body");
        // The parts are tested from the top down and the first hit wins, so a point inside both
        // the head and the stomach circle counts as the head. The circles follow their bones and
        // so move with the animation.
        if (head != null && Near(local, head.LocalToSkeleton(0, 1.6f), 2.8f)) return TapPart.Head;
        if (body != null && Near(local, body.LocalToSkeleton(0, 0.2f), 2.4f)) return TapPart.Stomach;
        // What both circles missed counts as legs within a fixed strip above the feet: local (2,
        // 0.5) is a leg, while (2.5, 0.5) is no hit.
        if (local.y >= 0f && local.y < 2.4f && MathF.Abs(local.x) < 2.2f) return TapPart.Leg;
        return TapPart.None;
    }

    /// <summary>
    /// Comparing squares avoids a square root; a point exactly on the circle counts as inside.
    /// </summary>
    private static bool Near(Vector3 p, Vector2 c, float r) => (new Vector2(p.x, p.y) - c).sqrMagnitude <= r * r;

    /// <summary>A tap answers only while idle and not within the first moments of an earlier tap's animation.</summary>
    public bool OnTap(TapPart part)
    {
        var anim = m_spineAnimation?.AnimationState;
        if (anim == null || m_curState != State.Idle || part == TapPart.None) return false;
        var cur = anim.GetCurrent(0);
        // Idle can be interrupted at any time, a tap's animation only after kTapGuard: a second
        // tap at 0.1 s is refused and one at 0.3 s starts a new reaction.
        bool free = cur == null || cur.AnimationName == m_idleAnimation || cur.TrackTime > kTapGuard;
        if (!free) return false;
        // An earlier reaction's voice may still sound when a new tap is accepted, so the three tap
        // voices are silenced first.
        m_surpriseAudioSource?.Stop(); m_laughAudioSource?.Stop(); m_doubtAudioSource?.Stop();
        var (name, sound) = part switch
        {
            TapPart.Head => (m_surpriseAnimation, m_surpriseAudioSource),
            TapPart.Stomach => (m_laughAnimation, m_laughAudioSource),
            _ => (m_doubtAnimation, m_doubtAudioSource),
        };
        PlaySound(sound);
        anim.SetAnimation(0, name, false);
        // Idle is queued behind the reaction because m_curState stays Idle throughout, and a later
        // PlayAnimation(Idle) would be ignored as a repeat.
        anim.AddAnimation(0, m_idleAnimation, true, 0f);
        return true;
    }
}

/// <summary>One rescued panda: flies from a collected gem bubble to its spot, lands, cheers, then idles.</summary>
public class RedudSpine : Behaviour
{
    public SkeletonAnimation? m_skeleton;
    public Transform? m_transform;
    public string m_flyAnimationName = "fly";
    public string m_happyAnimationName = "happy";
    public string m_idleAnimationName = "idle";
    public string m_idle2AnimationName = "idle2";
    public string m_landingAnimationName = "landing";
    /// <summary>
    /// Both idle names in an order drawn once per panda; NextIdleAnimationName walks through it in
    /// a circle.
    /// </summary>
    public List<string> m_idleAnimationNameList = new();
    public int m_curIdleAnimationNameIndex;

    private sealed class IdleBag : ShuffleBag<string> { }

    /// <summary>One bag of idle names shared by every rescued panda of the run.</summary>
    public static ShuffleBag<string> s_idleAnimationBag => Runtime.Current.GetService(() => new IdleBag());

    public static RedudSpine Create(Transform parent, float height)
    {
        var go = new GameObject("RescuedRedud");
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RedudSpine>();
        r.m_transform = go.Transform;
        var spine = go.AddComponent<SkeletonAnimation>();
        spine.SortingLayerName = "Foreground";
        spine.SortingOrder = 4;
        var data = RedudSkeletonLibrary.Get();
        if (data != null)
        {
            spine.InitialSkinName = RedudSkeletonLibrary.kPoseSkinName;
            spine.Initialize(data);
            spine.SetHeight(height);
        }
        r.m_skeleton = spine;
        return r;
    }

    protected override void OnEnable()
    {
        // A panda taken from the pool is enabled again, and this keeps its names from being added
        // twice.
        if (m_idleAnimationNameList.Count != 0) return;
        m_idleAnimationNameList.Add(m_idleAnimationName);
        if (Rand.Value < 0.5f) m_idleAnimationNameList.Add(m_idle2AnimationName);
        else m_idleAnimationNameList.Insert(0, m_idle2AnimationName);
        m_curIdleAnimationNameIndex = 0;
    }

    private AnimationState? State => m_skeleton?.AnimationState;

    public void PlayFlyAnimation() => State?.SetAnimation(0, m_flyAnimationName, true);

    public void PlayLandingAnimation()
    {
        var s = State;
        if (s == null) return;
        s.SetAnimation(0, m_landingAnimationName, false);
        var happy = s.AddAnimation(0, m_happyAnimationName, false, 0f);
        // The idle chain starts when the cheer completes. Clearing the tracks before then, as
        // Recycle does, drops this entry along with its handler.
        if (happy != null) happy.Complete += _ => PlayIdleAnimation();
    }

    public void PlayIdleAnimation()
    {
        var s = State;
        if (s == null) return;
        var bag = s_idleAnimationBag;
        if (bag.Count == 0)
        {
            // The numbers are weights: seven of nine entries are the plain idle, and one each is
            // the second idle and the cheer. The bag is shared, so the first panda to get here
            // fills it for the others.
            bag.Add(m_idleAnimationName, 7);
            bag.Add(m_idle2AnimationName, 1);
            bag.Add(m_happyAnimationName, 1);
        }
        s.ClearTrack(0);
        TrackEntry? last = null;
        for (int i = 0; i < bag.Count; i++)
        {
            var e = s.AddAnimation(0, bag.NextItem(), false, 0f);
            // A speed up to 5% slower or faster lets pandas that landed together drift out of
            // step.
            if (e != null) { e.TimeScale = Rand.Range(0.95f, 1.05f); last = e; }
        }
        // The last queued entry calls this method again, which keeps the panda moving until its
        // tracks are cleared.
        if (last != null) last.Complete += _ => PlayIdleAnimation();
    }

    public string NextIdleAnimationName()
    {
        if (m_idleAnimationNameList.Count == 0) return m_idleAnimationName;
        var n = m_idleAnimationNameList[m_curIdleAnimationNameIndex];
        // With two names the index runs 0, 1, 0, 1; the check for an empty list above also guards
        // this division.
        m_curIdleAnimationNameIndex = (m_curIdleAnimationNameIndex + 1) % m_idleAnimationNameList.Count;
        return n;
    }

    public void PlayNextIdleAnimation()
    {
        var s = State;
        if (s == null) return;
        var cur = s.GetCurrent(0);
        // A looping entry stops repeating here, which lets the queued idle follow it.
        if (cur != null) cur.Loop = false;
        s.AddAnimation(0, NextIdleAnimationName(), true, 0f);
    }

    /// <summary>Wears the player's costume too, like the panda beside the turret.</summary>
    public void ApplySkin(Skin? skin)
    {
        var sk = m_skeleton?.Skeleton;
        // Without a skeleton or a skin the panda keeps its present look. DropRedud starts the fly
        // animation right after this call, so no animation is applied again here.
        if (sk == null || skin == null) return;
        sk.SetSkin(skin);
        sk.SetSlotsToSetupPose();
    }
}

/// <summary>Rows of landing spots at the bottom of the screen; when every spot is taken, random points of
/// its rectangle.</summary>
public class PandasLandingField : Behaviour
{
    [Serializable]
    public sealed class StepPoint { public List<Vector2> points = new(); }

    /// <summary>
    /// Only the width and height are read, for the random points: x within 3 of the centre and y
    /// from 0 to 1.2.
    /// </summary>
    public Rect m_markTransform = new(-3f, 0f, 6f, 1.2f);
    public List<StepPoint> m_stepPoints = new();
    public int m_pointIndex;
    /// <summary>
    /// The spots in the order they are handed out, rebuilt by Restart; m_pointIndex is the next
    /// free one.
    /// </summary>
    public List<Vector2> m_points = new();

    /// <summary>Three rows of spots across the field, the nearest row first.</summary>
    public void BuildDefaultSteps()
    {
        m_stepPoints.Clear();
        for (int row = 0; row < 3; row++)
        {
            var step = new StepPoint();
            // The rows hold 7, 6 and 5 spots, 18 in all, each spread from -2.7 to 2.7. In the
            // first row the step is 5.4 / 6 = 0.9, so its second spot is at x = -1.8. The row
            // heights are 0.1, 0.55 and 1.
            int n = 7 - row;
            for (int i = 0; i < n; i++) step.points.Add(new Vector2(-2.7f + (5.4f * i / (n - 1)), 0.1f + row * 0.45f));
            m_stepPoints.Add(step);
        }
    }

    public void Restart()
    {
        m_pointIndex = 0;
        m_points.Clear();
        foreach (var step in m_stepPoints)
        {
            // A copy is shuffled, so m_stepPoints keeps its layout for the next run.
            var row = new List<Vector2>(step.points);
            for (int i = row.Count - 1; i > 0; i--)
            {
                // An unbiased shuffle: each place from the end swaps with one at or before it.
                // Shuffling row by row mixes the spots within a row but still fills a nearer row
                // before the next.
                int j = Rand.Range(0, i + 1);
                (row[i], row[j]) = (row[j], row[i]);
            }
            m_points.AddRange(row);
        }
    }

    public Vector3 GetLandingTarget()
    {
        Vector3 local;
        if (m_pointIndex < m_points.Count) local = m_points[m_pointIndex++];
        else local = new Vector3(Rand.Range(-m_markTransform.width / 2f, m_markTransform.width / 2f), Rand.Range(0f, m_markTransform.height), 0f);
        // Adding the field's local position gives a point in its parent's space, the pandas'
        // container, which is where DropRedud and Step work.
        return Transform.LocalPosition + new Vector3(local.x, local.y, 0f);
    }
}

/// <summary>The pandas rescued from gem bubbles: each flies from its bubble down to the landing field and
/// stays there until the run ends.</summary>
public class PandasManager : Behaviour
{
    public enum RedudState { None, Happy, Idle1, Idle2, JustLand }

    /// <summary>
    /// One flight in progress. The positions are local to the container and the times are in
    /// seconds; showLanding records that the landing animation has begun, so that it starts once.
    /// </summary>
    public sealed class FlyingRedud
    {
        public RedudSpine redud = null!;
        public Vector3 targetPos, startPos;
        public float dropDuration, time;
        public bool showLanding;
    }

    public sealed class LandedRedud { public RedudSpine redud = null!; }

    public PandasLandingField? m_landingField;
    /// <summary>
    /// Inactive pandas put here by Recycle; DropRedud reuses them before creating new ones.
    /// </summary>
    public readonly Queue<RedudSpine> m_redudPool = new();
    public Transform? m_pandasContainer;
    public readonly List<FlyingRedud> m_flyingPandas = new();
    public readonly List<LandedRedud> m_landedPandas = new();
    /// <summary>Whether a rescue plays the collect sound (scene data; off by default).</summary>
    public bool m_playSaveSound;
    public float m_redudHeight = 1.1f;

    /// <summary>
    /// Units per second, used to derive a flight's duration. The motion is eased, so this is the
    /// average speed.
    /// </summary>
    public const float kSpeed = 5f;
    public const float kLandingDistance = 1.6f;

    public static PandasManager Create(Transform parent)
    {
        var go = new GameObject("PandasManager");
        go.Transform.SetParent(parent, false);
        var m = go.AddComponent<PandasManager>();
        var container = new GameObject("Pandas");
        container.Transform.SetParent(go.Transform, false);
        m.m_pandasContainer = container.Transform;
        var field = new GameObject("LandingField");
        // The field must be a direct child of the container, because its landing targets are used
        // as the pandas' local positions.
        field.Transform.SetParent(container.Transform, false);
        m.m_landingField = field.AddComponent<PandasLandingField>();
        m.m_landingField.BuildDefaultSteps();
        // Restart copies the steps into the list of spots, so they have to be built first.
        m.m_landingField.Restart();
        return m;
    }

    public void SetupLandingPosition(Vector3 world)
    {
        if (m_landingField == null) return;
        var t = m_landingField.Transform;
        var p = t.Position;
        // Only the height follows the panda's feet, 0.1 above them; the field keeps its horizontal
        // place and depth.
        t.Position = new Vector3(p.x, world.y + 0.1f, p.z);
    }

    public void DropRedud(Vector3 world)
    {
        if (m_pandasContainer == null || m_landingField == null) return;
        // The bubble's world position is brought into the container's space, and the panda starts
        // half a unit below it.
        var start = m_pandasContainer.InverseTransformPoint(world) + new Vector3(0f, -0.5f, 0f);
        var target = m_landingField.GetLandingTarget();
        var redud = m_redudPool.Count > 0 ? m_redudPool.Dequeue() : RedudSpine.Create(m_pandasContainer, m_redudHeight);
        redud.GameObject.SetActive(true);
        // Done at every drop, since a pooled panda may still wear the costume of an earlier run.
        if (RedudSkinSystem.instanceExists) redud.ApplySkin(RedudSkinSystem.Instance.GetCurrentSkin());
        redud.Transform.LocalPosition = start;
        // The duration comes from the flat distance, ignoring z: 10 units at speed 5 take 2
        // seconds.
        var fly = new FlyingRedud
        {
            redud = redud, startPos = start, targetPos = target,
            dropDuration = Vector2.Distance(start, target) / kSpeed,
        };
        m_flyingPandas.Add(fly);
        redud.PlayFlyAnimation();
        if (m_playSaveSound) Sounds.Play(GameSounds.kCollectItem);
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        // Walking backwards lets a landed panda be removed inside the loop: the last entry, which
        // takes its slot, was already moved in this step.
        for (int i = m_flyingPandas.Count - 1; i >= 0; i--)
        {
            var f = m_flyingPandas[i];
            f.time += dt;
            // A start that coincides with the target gives a duration of 0, which counts as
            // arrived instead of dividing by zero.
            float t = f.dropDuration <= 0f ? 1f : Mathf.Clamp01(f.time / f.dropDuration);
            // The fall starts slowly and gathers speed: halfway through the time, e is 1 -
            // cos(45°), about 0.29 of the way.
            float e = 1f - MathF.Cos(t * MathF.PI / 2f);
            var p = f.startPos + (f.targetPos - f.startPos) * e;
            // The depth comes from the target rather than the current point, so it stays fixed
            // during the flight: a target at (0.9, 0.55) gives 0.9 + 5.5 = 6.4.
            f.redud.Transform.LocalPosition = new Vector3(p.x, p.y, f.targetPos.x + 10f * f.targetPos.y);
            // The landing animation begins before touchdown, as soon as fewer than 1.6 units
            // remain; a shorter flight begins it in its first step.
            if (!f.showLanding && Vector2.Distance(p, f.targetPos) < kLandingDistance)
            {
                f.showLanding = true;
                f.redud.PlayLandingAnimation();
            }
            if (e >= 1f)
            {
                m_flyingPandas[i] = m_flyingPandas[^1];
                m_flyingPandas.RemoveAt(m_flyingPandas.Count - 1);
                m_landedPandas.Add(new LandedRedud { redud = f.redud });
                if (!f.showLanding) { f.showLanding = true; f.redud.PlayLandingAnimation(); }
            }
        }
    }

    public void RemoveAllPandas()
    {
        // A panda is in only one of the two lists, so it enters the pool once.
        foreach (var f in m_flyingPandas) Recycle(f.redud);
        foreach (var l in m_landedPandas) Recycle(l.redud);
        m_flyingPandas.Clear();
        m_landedPandas.Clear();
        m_landingField?.Restart();
    }

    private void Recycle(RedudSpine r)
    {
        // Clearing the tracks ends the idle chain, so a pooled panda does not go on queueing
        // animations.
        r.m_skeleton?.AnimationState?.ClearTracks();
        r.GameObject.SetActive(false);
        m_redudPool.Enqueue(r);
    }
}
