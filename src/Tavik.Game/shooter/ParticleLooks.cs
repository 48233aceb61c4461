/*
 * Turns a named look into module settings on the particle system of the same object. Awake finds
 * the system and hands it either to the custom delegate or to Configure, whose switch picks the
 * numbers and passes them to Burst for one-shot effects or Stream for looping ones. Stream runs
 * Burst first and then overrides what a loop needs, so a change in Burst reaches both. Both
 * helpers rewrite the modules they touch, so adjustments special to one look have to come after
 * the helper call. The helpers are static and keep no state, which lets a custom delegate call
 * them too.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The looks of the game's particle systems. A copy of a template keeps its components but not a
/// particle system's modules, so every particle object carries one of these, added before its particle
/// system: it sets the modules up in Awake, before the system first wakes.</summary>
public class ParticleLook : Behaviour
{
    /// <summary>
    /// None is the zero value and so the default of m_kind; Configure has no case for it and leaves
    /// the system untouched. A new member needs its own case there, since a missing one fails
    /// silently in the same way.
    /// </summary>
    public enum Kind
    {
        None, BurstRing, BurstShards, BurstSparks, WoodChips, Dust, Flash, LaserBeam, LightningBolt, CloudPuffs,
        CloneSparkle, WebThreads, IceShards, SoapRing, Droplets, ShellChips, BombRing, BombFire, BombSmoke, BombSparks,
        InkBlots, ChameleonFace, PaintBlots, BombFuse, BlackHoleSwirl, FireballTrail, RainbowReady, TrailMain,
        TrailStar, ModifiedBurst, WinConfetti, GemSparkle, StarReach, InkTrail, FireballScreen, RewardTrail, RewardHit,
        RewardIn, ElfSparkle, VolcanoEmbers, LavaTrail, IndicatorCorner,
    }

    /// <summary>
    /// Awake reads this once, so it has to be set before the object wakes. Changing it later does
    /// nothing unless Configure is called again.
    /// </summary>
    public Kind m_kind;
    /// <summary>A look of its own (a kind's burst declared with its kind), used instead of <see cref="m_kind"/>.</summary>
    public Action<ParticleSystem>? m_configure;
    /// <summary>Starts playing as soon as it wakes, whatever the look's own default.</summary>
    public bool m_forcePlayOnAwake;

    /// <summary>
    /// The particle system must be found on this same object when Awake runs; without one the
    /// method returns and no look is applied.
    /// </summary>
    protected override void Awake()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        if (m_configure != null) m_configure(ps);
        else Configure(ps, m_kind);
        // Has to follow the look, because Burst and Stream both write PlayOnAwake and would undo
        // it. It only switches playing on: false keeps whatever the look chose, which for a plain
        // burst means waiting for a call to play.
        if (m_forcePlayOnAwake) ps.Main.PlayOnAwake = true;
    }

    private static Sprite? Art(string name) => BubbleArt.Get(name);

    /// <summary>
    /// Keeps one colour for the whole life and fades only the alpha: full until holdUntil, then
    /// falling to 0 at the end. With holdUntil 0.2 and a life of 0.28 s, the particle is opaque for
    /// 0.056 s and fades over the remaining 0.224 s. holdUntil is a fraction of the life, not
    /// seconds, and should stay below 1, where the last key sits.
    /// </summary>
    public static Gradient Fade(Color c, float holdUntil = 0.5f) => new(
        new[] { new GradientColorKey(c, 0f), new GradientColorKey(c, 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, holdUntil), new GradientAlphaKey(0f, 1f) });

    /// <summary>
    /// Shifts from a to b over the life while the alpha drops slowly to 0.9 at the midpoint and
    /// then to 0, so most of the fading falls in the half where b dominates.
    /// </summary>
    public static Gradient Fade2(Color a, Color b) => new(
        new[] { new GradientColorKey(a, 0f), new GradientColorKey(b, 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.5f), new GradientAlphaKey(0f, 1f) });

    /// <summary>
    /// Opaque from end to end because it serves as a start colour; the fading comes separately from
    /// the gradient over lifetime that Burst sets.
    /// </summary>
    private static Gradient Rainbow() => new(
        new[]
        {
            new GradientColorKey(ArtColors.Hex(0xE8413C), 0f), new GradientColorKey(ArtColors.Hex(0xF6C623), 0.25f),
            new GradientColorKey(ArtColors.Hex(0x3DBA4E), 0.5f), new GradientColorKey(ArtColors.Hex(0x2F7FE0), 0.75f),
            new GradientColorKey(ArtColors.Hex(0xF25AA7), 1f),
        },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });

    /// <summary>
    /// A straight line of size factors over the life. Despite the name it also shrinks when from is
    /// larger than to, as in Grow(1f, 0.2f).
    /// </summary>
    public static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear(0f, from, 1f, to);

    /// <summary>
    /// Loses only 0.15 of the size in the first 60% of the life and 0.65 in the last 40%, so
    /// particles stay readable and then vanish quickly. A new curve is built on each access, so
    /// changing one look's curve can't alter another's.
    /// </summary>
    public static AnimationCurve Shrink => new(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.85f), new Keyframe(1f, 0.2f));

    /// <summary>A one-shot burst.</summary>
    public static void Burst(ParticleSystem ps, int count, ParticleRange life, ParticleRange speed, ParticleRange size, string sprite,
        ParticleColor color, float gravity = 0f, ParticleSystemShapeType shape = ParticleSystemShapeType.Circle, float radius = 0.25f,
        Gradient? fade = null, AnimationCurve? sizeCurve = null, bool spin = true, int order = 30)
    {
        var m = ps.Main;
        // The one burst fires at time 0, so this short duration doesn't cut it off. It matters
        // once a look adds a rate, as LaserBeam does, and then has to be lengthened.
        m.Duration = 0.1f;
        m.Loop = false;
        m.PlayOnAwake = false;
        m.StartDelay = 0f;
        m.StartLifetime = life;
        m.StartSpeed = speed;
        m.StartSize = size;
        m.StartColor = color;
        // Spin only picks a random starting angle per particle; no turning during flight is set up
        // here. Looks made of a single ring, flash or face pass false to stay upright.
        m.StartRotation = spin ? new ParticleRange(0f, 360f) : new ParticleRange(0f);
        m.GravityModifier = gravity;
        m.SimulationSpace = ParticleSystemSimulationSpace.Local;
        // Room for two overlapping plays, with a floor of 8: a count of 1 gives 8, a count of 60
        // gives 120. A look that passes count 0 and then sets a rate gets only 8 and must raise
        // the cap itself.
        m.MaxParticles = Math.Max(count * 2, 8);
        ps.Emission.Enabled = true;
        // Clears any steady emission, so the particles come from the single burst at time 0 alone.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, count));
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = radius;
        ps.Shape.Arc = 360f;
        // Matters for the cone shape only. Cone looks that want another spread set it after the
        // helper; VolcanoEmbers keeps these 20 degrees.
        ps.Shape.Angle = 20f;
        // 1 emits from the whole area of the shape. Looks that should start on the rim set 0
        // afterwards.
        ps.Shape.RadiusThickness = 1f;
        ps.ColorOverLifetime.Enabled = true;
        // This gradient multiplies the start colour, so the white default leaves the tint alone
        // and only fades it. A start alpha below 1 caps the result: Dust begins at 0.8 and fades
        // from there.
        ps.ColorOverLifetime.Color = fade ?? Fade(Color.white);
        // Written both ways, so configuring a system again without a curve also turns off a curve
        // set earlier.
        ps.SizeOverLifetime.Enabled = sizeCurve != null;
        if (sizeCurve != null) ps.SizeOverLifetime.Size = sizeCurve;
        ps.Sprite = Art(sprite);
        ps.SortingOrder = order;
    }

    /// <summary>A looping emitter.</summary>
    public static void Stream(ParticleSystem ps, float rate, ParticleRange life, ParticleRange speed, ParticleRange size, string sprite,
        ParticleColor color, bool world, float radius = 0.2f, Gradient? fade = null, AnimationCurve? sizeCurve = null,
        ParticleSystemShapeType shape = ParticleSystemShapeType.Circle, bool playOnAwake = true, int order = 30)
    {
        // Count 0 reuses Burst for the settings both helpers share, with gravity 0 and random
        // start angles. The lines below must come after it, as it has just set a non-looping
        // system with a cap of 8.
        Burst(ps, 0, life, speed, size, sprite, color, 0f, shape, radius, fade, sizeCurve, true, order);
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.PlayOnAwake = playOnAwake;
        // World space leaves particles where they were born while the emitter moves on, which is
        // what draws a trail; local space carries them along with the object.
        m.SimulationSpace = world ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
        // Holds two seconds of emission, but at least 16: a rate of 60 gives 120, a rate of 7
        // gives 14 and is raised to 16. Particles living longer than two seconds would reach the
        // cap and thin out the stream.
        m.MaxParticles = Math.Max(16, (int)(rate * 2f));
        // Removes the zero-count burst that the Burst call left behind, so the rate below is the
        // sole source of particles.
        ps.Emission.Bursts.Clear();
        ps.Emission.RateOverTime = rate;
    }

    /// <summary>
    /// Can be called directly on a system as well as through Awake. It overwrites the modules the
    /// helpers cover but does not start the system; a kind without a case changes nothing.
    /// </summary>
    public static void Configure(ParticleSystem ps, Kind kind)
    {
        var white = Color.white;
        switch (kind)
        {
            // One motionless ring whose size curve does all the work: 1.05 times 0.6 to 1.7 swells
            // it from 0.63 to about 1.79 in 0.28 s.
            case Kind.BurstRing:
                Burst(ps, 1, 0.28f, 0f, 1.05f, ArtNames.PartRing, white, sizeCurve: Grow(0.6f, 1.7f), fade: Fade(white, 0.2f), spin: false);
                break;
            case Kind.BurstShards:
                Burst(ps, 8, new ParticleRange(0.32f, 0.5f), new ParticleRange(2.8f, 4.8f), new ParticleRange(0.2f, 0.32f), ArtNames.PartShard,
                    white, gravity: 0.5f, radius: 0.3f, sizeCurve: Shrink);
                break;
            case Kind.BurstSparks:
                Burst(ps, 5, new ParticleRange(0.22f, 0.35f), new ParticleRange(1.2f, 2.4f), new ParticleRange(0.22f, 0.36f), ArtNames.PartSpark,
                    white, radius: 0.35f, sizeCurve: Shrink);
                break;
            case Kind.WoodChips:
                Burst(ps, 8, new ParticleRange(0.35f, 0.55f), new ParticleRange(2.5f, 4.5f), new ParticleRange(0.22f, 0.34f), ArtNames.PartChip,
                    white, gravity: 1.2f, radius: 0.3f);
                break;
            case Kind.Dust:
                Burst(ps, 5, new ParticleRange(0.35f, 0.5f), new ParticleRange(0.6f, 1.2f), new ParticleRange(0.45f, 0.7f), ArtNames.PartPuff,
                    new ParticleColor(ArtColors.Hex(0xD9B88A, 0.8f)), radius: 0.3f, sizeCurve: Grow(0.7f, 1.3f));
                break;
            case Kind.Flash:
                Burst(ps, 1, 0.2f, 0f, 1.6f, ArtNames.PartDot, new ParticleColor(ArtColors.Hex(0xFFF6C8, 0.9f)), sizeCurve: Grow(0.6f, 1.4f), spin: false);
                break;
            // A beam made from a rate rather than a burst: 260 per second for 0.45 s gives about
            // 117 particles, each flying 22 × 0.55 = 12.1 units. The angle of 0 keeps them
            // parallel. Duration, cap and rate depend on each other; at Burst's own cap of 8 the
            // beam would break up.
            case Kind.LaserBeam:
                Burst(ps, 0, 0.55f, 22f, new ParticleRange(0.3f, 0.42f), ArtNames.PartDot, new ParticleColor(ArtColors.Hex(0xFF5A36), ArtColors.Hex(0xFFE066)),
                    shape: ParticleSystemShapeType.Cone, radius: 0.12f, fade: Fade(white, 0.7f), spin: false);
                ps.Shape.Angle = 0f;
                ps.Main.Duration = 0.45f;
                ps.Main.MaxParticles = 160;
                ps.Emission.RateOverTime = 260f;
                break;
            // A narrow 4 degree cone with widely spread speeds, so the sparks string out into a
            // line: the slowest, shortest-lived go 10 × 0.25 = 2.5 units, the fastest up to 20 ×
            // 0.4 = 8.
            case Kind.LightningBolt:
                Burst(ps, 26, new ParticleRange(0.25f, 0.4f), new ParticleRange(10f, 20f), new ParticleRange(0.25f, 0.45f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFF36B), ArtColors.Hex(0x8FE3FF)), shape: ParticleSystemShapeType.Cone, radius: 0.3f, sizeCurve: Shrink);
                ps.Shape.Angle = 4f;
                break;
            case Kind.CloudPuffs:
                Burst(ps, 7, new ParticleRange(0.35f, 0.55f), new ParticleRange(1.2f, 2.2f), new ParticleRange(0.5f, 0.8f), ArtNames.PartPuff,
                    white, radius: 0.35f, sizeCurve: Grow(0.8f, 1.4f));
                break;
            case Kind.CloneSparkle:
                Burst(ps, 10, new ParticleRange(0.3f, 0.5f), new ParticleRange(1.5f, 3f), new ParticleRange(0.25f, 0.4f), ArtNames.PartSpark,
                    new ParticleColor(Rainbow()), radius: 0.3f, sizeCurve: Shrink);
                break;
            case Kind.WebThreads:
                Burst(ps, 7, new ParticleRange(0.3f, 0.5f), new ParticleRange(1.5f, 3f), new ParticleRange(0.3f, 0.45f), ArtNames.PartThread,
                    white, gravity: 0.6f, radius: 0.35f);
                break;
            case Kind.IceShards:
                Burst(ps, 9, new ParticleRange(0.35f, 0.55f), new ParticleRange(2.5f, 4.5f), new ParticleRange(0.2f, 0.34f), ArtNames.PartIce,
                    white, gravity: 1f, radius: 0.3f);
                break;
            case Kind.SoapRing:
                Burst(ps, 1, 0.3f, 0f, 1.1f, ArtNames.PartRing, new ParticleColor(ArtColors.Hex(0xDDF0FF, 0.95f)), sizeCurve: Grow(0.7f, 1.5f), spin: false);
                break;
            case Kind.Droplets:
                Burst(ps, 8, new ParticleRange(0.25f, 0.4f), new ParticleRange(1.8f, 3.4f), new ParticleRange(0.1f, 0.18f), ArtNames.PartDot,
                    new ParticleColor(ArtColors.Hex(0xE6F5FF)), gravity: 0.8f, radius: 0.4f);
                break;
            case Kind.ShellChips:
                Burst(ps, 8, new ParticleRange(0.35f, 0.5f), new ParticleRange(2.5f, 4f), new ParticleRange(0.22f, 0.32f), ArtNames.PartShard,
                    new ParticleColor(ArtColors.Hex(0xF29A76)), gravity: 1f, radius: 0.35f);
                break;
            case Kind.BombRing:
                Burst(ps, 1, 0.32f, 0f, 1.2f, ArtNames.PartRing, new ParticleColor(ArtColors.Hex(0xFFD36B)), sizeCurve: Grow(0.5f, 1.8f), spin: false);
                break;
            // The start colour stays white because the fire's yellow to red comes from Fade2 over
            // the lifetime; a tinted start colour would multiply into it. The fireball and lava
            // looks rely on the same thing.
            case Kind.BombFire:
                Burst(ps, 12, new ParticleRange(0.25f, 0.45f), new ParticleRange(1.5f, 3.5f), new ParticleRange(0.4f, 0.7f), ArtNames.PartFlame,
                    white, radius: 0.25f, fade: Fade2(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xE8321E)), sizeCurve: Grow(1f, 0.4f));
                break;
            case Kind.BombSmoke:
                Burst(ps, 6, new ParticleRange(0.45f, 0.6f), new ParticleRange(0.6f, 1.4f), new ParticleRange(0.5f, 0.8f), ArtNames.PartPuff,
                    new ParticleColor(ArtColors.Hex(0x5C6270, 0.8f)), radius: 0.3f, sizeCurve: Grow(0.7f, 1.4f));
                break;
            case Kind.BombSparks:
                Burst(ps, 10, new ParticleRange(0.3f, 0.5f), new ParticleRange(3f, 6f), new ParticleRange(0.16f, 0.26f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFF2A8)), gravity: 0.6f, radius: 0.2f, sizeCurve: Shrink);
                break;
            case Kind.InkBlots:
                Burst(ps, 7, new ParticleRange(0.35f, 0.55f), new ParticleRange(1.5f, 3f), new ParticleRange(0.25f, 0.45f), ArtNames.PartBlot,
                    new ParticleColor(ArtColors.Hex(0x4A2368)), gravity: 0.8f, radius: 0.3f);
                break;
            // Pops to 1.25 times its size at 30% of the life, about 0.1 s, then shrinks to 0.2 by
            // the end.
            case Kind.ChameleonFace:
                Burst(ps, 1, 0.35f, 0f, 1f, ArtNames.Chameleon(1), white, sizeCurve: new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.3f, 1.25f), new Keyframe(1f, 0.2f)), spin: false);
                break;
            case Kind.PaintBlots:
                Burst(ps, 12, new ParticleRange(0.35f, 0.55f), new ParticleRange(2.5f, 5f), new ParticleRange(0.22f, 0.4f), ArtNames.PartBlot,
                    new ParticleColor(Rainbow()), gravity: 0.8f, radius: 0.3f);
                break;
            case Kind.BombFuse:
                Stream(ps, 14f, new ParticleRange(0.2f, 0.35f), new ParticleRange(0.4f, 1.1f), new ParticleRange(0.1f, 0.18f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xFF8A1E)), world: false, radius: 0.04f, sizeCurve: Shrink, order: 13);
                break;
            // The negative speed pulls dots inward. They cover 0.6 × 0.6 = 0.36 units from a rim
            // of radius 0.42, so they die just short of the centre. Changing life, speed or radius
            // alone would make them overshoot or stop early.
            case Kind.BlackHoleSwirl:
                Stream(ps, 7f, 0.6f, -0.6f, new ParticleRange(0.08f, 0.14f), ArtNames.PartDot, new ParticleColor(ArtColors.Hex(0xD9A6FF)), world: false,
                    radius: 0.42f, fade: Fade(white, 0.3f), order: 13);
                // Births on the rim only; dots born inside the circle would cross the centre and
                // fly out the other side.
                ps.Shape.RadiusThickness = 0f;
                break;
            case Kind.FireballTrail:
                Stream(ps, 60f, new ParticleRange(0.2f, 0.35f), new ParticleRange(0.2f, 0.6f), new ParticleRange(0.5f, 0.8f), ArtNames.PartFlame,
                    white, world: true, radius: 0.25f, fade: Fade2(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xD8281A)), sizeCurve: Grow(1f, 0.3f), order: 9);
                break;
            // Does not play on waking, so whoever owns the system has to start it. The trail, gem,
            // reward trail and elf streams are set the same way.
            case Kind.RainbowReady:
                Stream(ps, 10f, new ParticleRange(0.4f, 0.7f), new ParticleRange(0.2f, 0.6f), new ParticleRange(0.18f, 0.3f), ArtNames.PartSpark,
                    new ParticleColor(Rainbow()), world: false, radius: 0.5f, sizeCurve: Shrink, playOnAwake: false, order: 13);
                ps.Shape.RadiusThickness = 0f;
                break;
            // Speed 0 in world space: the dots stay where the emitter passed and shrink there, so
            // the tail's length follows from the emitter's speed and the life of 0.18 to 0.3 s.
            // About 21 are alive at most, far below the cap of 140.
            case Kind.TrailMain:
                Stream(ps, 70f, new ParticleRange(0.18f, 0.3f), 0f, new ParticleRange(0.35f, 0.55f), ArtNames.PartDot, white, world: true,
                    radius: 0.2f, sizeCurve: Grow(1f, 0.2f), playOnAwake: false, order: 9);
                break;
            case Kind.TrailStar:
                Stream(ps, 10f, new ParticleRange(0.25f, 0.4f), new ParticleRange(0.2f, 0.5f), new ParticleRange(0.18f, 0.28f), ArtNames.PartSpark,
                    white, world: true, radius: 0.3f, sizeCurve: Shrink, playOnAwake: false, order: 9);
                break;
            case Kind.ModifiedBurst:
                Burst(ps, 10, new ParticleRange(0.35f, 0.5f), new ParticleRange(1.5f, 3f), new ParticleRange(0.2f, 0.32f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFF6B0)), radius: 0.3f, sizeCurve: Shrink);
                break;
            // Sorting order 40 draws it above looks left at the default 30. The 35 degree angle
            // has to be set after Burst, which writes 20.
            case Kind.WinConfetti:
                Burst(ps, 60, new ParticleRange(1.2f, 1.8f), new ParticleRange(5f, 9f), new ParticleRange(0.2f, 0.35f), ArtNames.PartShard,
                    new ParticleColor(Rainbow()), gravity: 0.7f, shape: ParticleSystemShapeType.Cone, radius: 2f, order: 40);
                ps.Shape.Angle = 35f;
                break;
            case Kind.GemSparkle:
                Stream(ps, 18f, new ParticleRange(0.25f, 0.4f), new ParticleRange(0.1f, 0.4f), new ParticleRange(0.15f, 0.25f), ArtNames.PartSpark,
                    white, world: true, radius: 0.2f, sizeCurve: Shrink, playOnAwake: false, order: 41);
                break;
            case Kind.StarReach:
                Burst(ps, 10, new ParticleRange(0.3f, 0.5f), new ParticleRange(1.5f, 3f), new ParticleRange(0.2f, 0.35f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFE36B)), radius: 0.2f, sizeCurve: Shrink, order: 41);
                break;
            case Kind.InkTrail:
                Stream(ps, 25f, new ParticleRange(0.2f, 0.3f), 0f, new ParticleRange(0.2f, 0.3f), ArtNames.PartDot,
                    new ParticleColor(ArtColors.Hex(0x4A2368)), world: true, radius: 0.08f, sizeCurve: Grow(1f, 0.2f), order: 18);
                break;
            case Kind.FireballScreen:
                Burst(ps, 40, new ParticleRange(0.5f, 0.8f), new ParticleRange(6f, 14f), new ParticleRange(0.6f, 1.1f), ArtNames.PartFlame,
                    white, shape: ParticleSystemShapeType.Cone, radius: 0.4f, fade: Fade2(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xD8281A)),
                    sizeCurve: Grow(1f, 0.3f), order: 40);
                ps.Shape.Angle = 12f;
                break;
            case Kind.RewardTrail:
                Stream(ps, 40f, 0.4f, 0f, new ParticleRange(0.25f, 0.4f), ArtNames.PartSpark, new ParticleColor(ArtColors.Hex(0xFFF2A8)), world: true,
                    radius: 0.1f, sizeCurve: Shrink, playOnAwake: false, order: 42);
                break;
            case Kind.RewardHit:
                Burst(ps, 12, new ParticleRange(0.3f, 0.5f), new ParticleRange(2f, 4f), new ParticleRange(0.25f, 0.4f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFE36B)), radius: 0.2f, sizeCurve: Shrink, order: 42);
                break;
            // Sparks converge from a rim of radius 1.4. They travel between 1.5 × 0.4 = 0.6 and 3
            // × 0.6 = 1.8 units, so some fade on the way in and the fastest pass slightly beyond
            // the centre.
            case Kind.RewardIn:
                Burst(ps, 16, new ParticleRange(0.4f, 0.6f), new ParticleRange(-3f, -1.5f), new ParticleRange(0.2f, 0.35f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFF6B0)), radius: 1.4f, sizeCurve: Shrink, order: 42);
                ps.Shape.RadiusThickness = 0f;
                break;
            case Kind.ElfSparkle:
                Stream(ps, 16f, new ParticleRange(0.25f, 0.4f), new ParticleRange(0.2f, 0.6f), new ParticleRange(0.14f, 0.24f), ArtNames.PartSpark,
                    new ParticleColor(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xFF8A1E)), world: true, radius: 0.15f, sizeCurve: Shrink, playOnAwake: false, order: 21);
                break;
            case Kind.VolcanoEmbers:
                Stream(ps, 4f, new ParticleRange(0.5f, 0.8f), new ParticleRange(0.3f, 0.7f), new ParticleRange(0.1f, 0.16f), ArtNames.PartDot,
                    new ParticleColor(ArtColors.Hex(0xFFB347)), world: false, radius: 0.12f, shape: ParticleSystemShapeType.Cone, order: 13);
                break;
            // Five rings per second living 0.6 s keep about three on screen, each swelling from
            // 0.5 × 0.35 = 0.175 to 0.55 in size.
            case Kind.IndicatorCorner:
                // A soft ring that keeps swelling out of the bounce point; tinted with the aim line each draw.
                Stream(ps, 5f, 0.6f, 0f, 0.5f, ArtNames.PartRing, white, world: false, radius: 0.01f,
                    fade: Fade(white, 0.25f), sizeCurve: Grow(0.35f, 1.1f), order: 21);
                // Stream has no spin parameter and passes true to Burst, so the random start angle
                // has to be reset here.
                ps.Main.StartRotation = new ParticleRange(0f);
                // Lowers Stream's minimum of 16; 8 still leaves room above the three or so rings
                // alive at a time.
                ps.Main.MaxParticles = 8;
                break;
            // Like the other trails, it relies on speed 0 and world space to leave flames behind.
            // It keeps Stream's default of playing on waking, so it needs no separate start.
            case Kind.LavaTrail:
                Stream(ps, 30f, new ParticleRange(0.2f, 0.3f), 0f, new ParticleRange(0.2f, 0.3f), ArtNames.PartFlame, white, world: true,
                    radius: 0.05f, fade: Fade2(ArtColors.Hex(0xFFE36B), ArtColors.Hex(0xD8281A)), sizeCurve: Grow(1f, 0.2f), order: 20);
                break;
        }
    }
}
