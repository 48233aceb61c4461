namespace Tavik.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>Hierarchy: the whole system follows the lossy scale. Local: only the object's own scale.
/// Shape: the scale places particles but leaves their speed and size alone.</summary>
public enum ParticleSystemScalingMode { Hierarchy, Local, Shape }

/// <summary>Emitter shapes in the xy plane. Circle: anywhere in the (arc of the) circle, flying outwards.
/// Cone: across the base and up local +y, spread by the cone angle. Sphere: anywhere in the disc, flying
/// in a random direction.</summary>
public enum ParticleSystemShapeType { Circle, Cone, Sphere }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A value or a random value between two, drawn per particle.</summary>
[Serializable]
public struct ParticleRange
{
    public float Min, Max;

    public ParticleRange(float value) { Min = value; Max = value; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }

    public static implicit operator ParticleRange(float value) => new(value);

    public readonly bool IsConstant => Min == Max;
    internal readonly float Draw(ref ParticleRandom rng) => Min == Max ? Min : Min + (Max - Min) * rng.Value;
}

public enum ParticleColorMode { Color, TwoColors, Gradient }

/// <summary>A start colour: one colour, a random blend of two, or a random point of a gradient.</summary>
public struct ParticleColor
{
    public ParticleColorMode Mode;
    public Color Color;
    public Color ColorMax;
    public Gradient? Gradient;

    public ParticleColor(Color color) { Mode = ParticleColorMode.Color; Color = color; ColorMax = color; Gradient = null; }
    public ParticleColor(Color min, Color max) { Mode = ParticleColorMode.TwoColors; Color = min; ColorMax = max; Gradient = null; }
    public ParticleColor(Gradient gradient) { Mode = ParticleColorMode.Gradient; Color = Color.white; ColorMax = Color.white; Gradient = gradient; }

    public static implicit operator ParticleColor(Color color) => new(color);
    public static implicit operator ParticleColor(Gradient gradient) => new(gradient);

    internal readonly Color Draw(ref ParticleRandom rng)
    {
        switch (Mode)
        {
            case ParticleColorMode.TwoColors: return ColorMath.Lerp(Color, ColorMax, rng.Value);
            case ParticleColorMode.Gradient: return Gradient != null ? Gradient.Evaluate(rng.Value) : Color;
            default: return Color;
        }
    }
}

/// <summary>Count particles at a time of each emission cycle, repeated <see cref="Cycles"/> times
/// <see cref="Interval"/> seconds apart.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = count; Cycles = cycles < 1 ? 1 : cycles; Interval = interval;
    }
}

/// <summary>What a particle looks like right now (world or local space, as the system simulates).</summary>
public readonly record struct ParticleState(Vector3 Position, Vector3 Velocity, float RemainingLifetime, float StartLifetime,
    float StartSize, Color StartColor, float Rotation);

/// <summary>The engine's own small xorshift128, so each system draws from its own sequence.</summary>
internal struct ParticleRandom
{
    private uint m_x, m_y, m_z, m_w;

    public ParticleRandom(uint seed)
    {
        m_x = seed;
        m_y = m_x * 1812433253u + 1;
        m_z = m_y * 1812433253u + 1;
        m_w = m_z * 1812433253u + 1;
        if ((m_x | m_y | m_z | m_w) == 0) m_w = 1;
    }

    public uint Next()
    {
        uint t = m_x ^ (m_x << 11);
        m_x = m_y; m_y = m_z; m_z = m_w;
        m_w = m_w ^ (m_w >> 19) ^ t ^ (t >> 8);
        return m_w;
    }

    /// <summary>[0, 1], both ends included.</summary>
    public float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;
}

/// <summary>A particle emitter built in code. It simulates in the animation phase on scaled time (or
/// unscaled, when set) and draws each particle as a quad of its sprite, or of a soft disc without one.
/// Child systems below it play, stop, clear and count as alive with it unless asked otherwise.</summary>
public sealed class ParticleSystem : Renderer
{
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float Duration = 5f;
        public bool Loop = true;
        public float StartDelay;
        public ParticleRange StartLifetime = 5f;
        public ParticleRange StartSpeed = 5f;
        public ParticleRange StartSize = 1f;
        public ParticleColor StartColor = Color.white;
        /// <summary>Degrees about z.</summary>
        public ParticleRange StartRotation = 0f;
        /// <summary>Times the world gravity (0, −9.81).</summary>
        public float GravityModifier;
        public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
        public ParticleSystemScalingMode ScalingMode = ParticleSystemScalingMode.Hierarchy;
        public int MaxParticles = 1000;
        public bool PlayOnAwake = true;
        public bool UseUnscaledTime;
        public float SimulationSpeed = 1f;
    }

    public sealed class EmissionModule
    {
        public bool Enabled = true;
        /// <summary>Particles per second.</summary>
        public float RateOverTime = 10f;
        public readonly List<ParticleBurst> Bursts = new();

        public EmissionModule AddBurst(float time, int count, int cycles = 1, float interval = 0.01f)
        {
            Bursts.Add(new ParticleBurst(time, count, cycles, interval));
            return this;
        }

        public void SetBursts(params ParticleBurst[] bursts)
        {
            Bursts.Clear();
            Bursts.AddRange(bursts);
        }
    }

    public sealed class ShapeModule
    {
        public bool Enabled = true;
        public ParticleSystemShapeType ShapeType = ParticleSystemShapeType.Cone;
        public float Radius = 1f;
        /// <summary>Degrees of the circle used, from local +x counter-clockwise.</summary>
        public float Arc = 360f;
        /// <summary>Cone half-angle in degrees.</summary>
        public float Angle = 25f;
        /// <summary>1 emits from the whole area, 0 only from the rim.</summary>
        public float RadiusThickness = 1f;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled;
        public Gradient Color = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled;
        /// <summary>Multiplier of the start size over normalised age 0..1.</summary>
        public AnimationCurve Size = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    }

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Remaining, Lifetime, Size, Rotation;
        public Color Color;
    }

    public const float Gravity = 9.81f;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    /// <summary>Drawn for every particle; none draws a soft disc.</summary>
    public Sprite? Sprite;

    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private int[] m_burstCycles = Array.Empty<int>();
    private double m_time;
    private float m_delayLeft;
    private float m_rateCarry;
    private bool m_playing, m_emitting;
    private ParticleRandom m_random;
    private uint m_seed;
    private bool m_seeded;
    private bool m_registered;

    public bool IsPlaying => m_playing;
    public bool IsEmitting => m_emitting;
    public bool IsStopped => !m_playing && m_count == 0;
    public int ParticleCount => m_count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)m_time;

    /// <summary>The seed of this system's own generator; setting it restarts the sequence.</summary>
    public uint RandomSeed
    {
        get => m_seed;
        set { m_seed = value; m_seeded = true; m_random = new ParticleRandom(value); }
    }

    public ParticleState GetParticle(int index)
    {
        if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref m_particles[index];
        return new ParticleState(p.Position, p.Velocity, p.Remaining, p.Lifetime, p.Size, p.Color, p.Rotation);
    }

    // ---- lifecycle ----

    internal override void EngineAwake()
    {
        base.EngineAwake();
        // From the engine random, so a seeded headless run repeats particle for particle.
        if (!m_seeded) RandomSeed = unchecked((uint)Rand.Range(int.MinValue, int.MaxValue));
    }

    internal override void EngineEnable()
    {
        ParticleSimulation.For(Runtime.Current).Add(this);
        m_registered = true;
        if (Main.PlayOnAwake) PlaySelf();
    }

    internal override void EngineDisable()
    {
        if (!m_registered) return;
        m_registered = false;
        ParticleSimulation.For(Runtime.Current).Remove(this);
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(Transform, static ps => ps.PlaySelf(), activeOnly: true);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForChildren(Transform, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear), activeOnly: false);
            else ForChildren(Transform, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmitting), activeOnly: false);
        }
    }

    public void Clear(bool withChildren = true)
    {
        m_count = 0;
        if (withChildren) ForChildren(Transform, static ps => ps.m_count = 0, activeOnly: false);
    }

    /// <summary>Emitting, or any particle still alive (here or, with children, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (m_emitting || m_count > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Spawns particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count > 0) Spawn(count);
    }

    private void PlaySelf()
    {
        if (m_playing && m_emitting) return;
        m_playing = true;
        m_emitting = true;
        m_time = 0;
        m_rateCarry = 0f;
        m_delayLeft = Main.StartDelay > 0f ? Main.StartDelay : 0f;
        ResetBursts();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        m_emitting = false;
        m_playing = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) m_count = 0;
    }

    private static void ForChildren(Transform t, Action<ParticleSystem> action, bool activeOnly)
    {
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.m_destroyed || (activeOnly && !go.m_activeInHierarchy)) continue;
            var comps = go.m_components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.m_destroyed) action(ps);
            ForChildren(children[i], action, activeOnly);
        }
    }

    private static bool AnyChildAlive(Transform t)
    {
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.m_destroyed || !go.m_activeInHierarchy) continue;
            var comps = go.m_components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.m_destroyed && (ps.m_emitting || ps.m_count > 0)) return true;
            if (AnyChildAlive(children[i])) return true;
        }
        return false;
    }

    private void ResetBursts()
    {
        var bursts = Emission.Bursts;
        if (m_burstCycles.Length < bursts.Count) m_burstCycles = new int[bursts.Count];
        Array.Clear(m_burstCycles, 0, m_burstCycles.Length);
    }

    // ---- simulation ----

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!m_playing && m_count == 0) return;
        float dt = (Main.UseUnscaledTime ? unscaledDelta : scaledDelta) * (Main.SimulationSpeed > 0f ? Main.SimulationSpeed : 0f);
        UpdateParticles(dt);
        if (m_emitting) RunEmission(dt);
        if (m_playing && !m_emitting && m_count == 0) m_playing = false;
    }

    private void RunEmission(float dt)
    {
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f) return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }
        float duration = Main.Duration > 0f ? Main.Duration : 0f;
        double prev = m_time;
        m_time += dt;
        if (Emission.Enabled && Emission.RateOverTime > 0f && dt > 0f)
        {
            // Only the part of the step inside this cycle emits by rate when the system does not loop.
            double span = Main.Loop ? dt : System.Math.Max(0.0, System.Math.Min(m_time, duration) - prev);
            m_rateCarry += (float)(Emission.RateOverTime * span);
            int n = (int)m_rateCarry;
            m_rateCarry -= n;
            if (n > 0) Spawn(n);
        }
        FireBursts(System.Math.Min(m_time, duration));
        if (m_time + Tween.TimeEpsilon < duration) return;
        if (!Main.Loop) { m_emitting = false; return; }
        // Wrap into the next cycle; guard against a zero-length cycle spinning.
        if (duration <= 0f) { m_time = 0; ResetBursts(); return; }
        while (m_time + Tween.TimeEpsilon >= duration)
        {
            m_time -= duration;
            if (m_time < 0) m_time = 0;
            ResetBursts();
            FireBursts(m_time);
        }
    }

    private void FireBursts(double now)
    {
        if (!Emission.Enabled) return;
        var bursts = Emission.Bursts;
        if (m_burstCycles.Length < bursts.Count)
        {
            var grown = new int[bursts.Count];
            Array.Copy(m_burstCycles, grown, m_burstCycles.Length);
            m_burstCycles = grown;
        }
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            int cycles = b.Cycles < 1 ? 1 : b.Cycles;
            while (m_burstCycles[i] < cycles && b.Time + m_burstCycles[i] * b.Interval <= now + Tween.TimeEpsilon)
            {
                m_burstCycles[i]++;
                if (b.Count > 0) Spawn(b.Count);
            }
        }
    }

    private void UpdateParticles(float dt)
    {
        if (m_count == 0 || dt <= 0f) return;
        var gravity = new Vector3(0f, -Gravity * Main.GravityModifier, 0f);
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local && gravity.y != 0f)
        {
            // Gravity pulls down in the world; in local space that direction turns and scales with the object.
            var local = Quaternion.Inverse(Transform.Rotation) * gravity;
            var s = MotionScale();
            gravity = new Vector3(SafeDiv(local.x, s.x), SafeDiv(local.y, s.y), SafeDiv(local.z, s.z));
        }
        int i = 0;
        while (i < m_count)
        {
            ref var p = ref m_particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Scale of particle motion and size: applied when a locally simulated particle is drawn,
    /// and to a world particle's speed and size when it is born.</summary>
    private Vector3 MotionScale() => Main.ScalingMode switch
    {
        ParticleSystemScalingMode.Hierarchy => Transform.LossyScale,
        ParticleSystemScalingMode.Local => Transform.LocalScale,
        _ => Vector3.one,
    };

    /// <summary>Scale of where particles are born.</summary>
    private Vector3 PlacementScale() => Main.ScalingMode == ParticleSystemScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;

    private static float SizeFactor(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));

    private void Spawn(int n)
    {
        int max = Main.MaxParticles > 0 ? Main.MaxParticles : 0;
        if (m_count + n > max) n = max - m_count;
        if (n <= 0) return;
        if (m_particles.Length < m_count + n)
        {
            int cap = System.Math.Max(16, m_particles.Length * 2);
            while (cap < m_count + n) cap *= 2;
            if (cap > max) cap = max;
            Array.Resize(ref m_particles, cap);
        }
        bool world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var tr = Transform;
        var rotation = tr.Rotation;
        var origin = tr.Position;
        var place = PlacementScale();
        var motion = MotionScale();
        for (int k = 0; k < n; k++)
        {
            ShapePoint(out var pos, out var dir);
            float lifetime = Main.StartLifetime.Draw(ref m_random);
            float speed = Main.StartSpeed.Draw(ref m_random);
            float size = Main.StartSize.Draw(ref m_random);
            float rot = Main.StartRotation.Draw(ref m_random);
            var color = Main.StartColor.Draw(ref m_random);
            ref var p = ref m_particles[m_count++];
            if (world)
            {
                p.Position = origin + rotation * Vector3.Scale(place, pos);
                p.Velocity = rotation * Vector3.Scale(motion, dir) * speed;
                p.Size = size * SizeFactor(motion);
            }
            else if (Main.ScalingMode == ParticleSystemScalingMode.Shape)
            {
                p.Position = Vector3.Scale(place, pos);
                p.Velocity = dir * speed;
                p.Size = size;
            }
            else
            {
                p.Position = pos;
                p.Velocity = dir * speed;
                p.Size = size;
            }
            p.Lifetime = lifetime > 0f ? lifetime : 0.0001f;
            p.Remaining = p.Lifetime;
            p.Rotation = rot;
            p.Color = color;
        }
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            position = Vector3.zero;
            direction = Vector3.up;
            return;
        }
        float radius = s.Radius > 0f ? s.Radius : 0f;
        float thickness = Mathf.Clamp01(s.RadiusThickness);
        // Area-even radius between the rim and the centre, as far in as the thickness allows.
        float inner = 1f - thickness;
        float rr = radius * MathF.Sqrt(inner * inner + (1f - inner * inner) * m_random.Value);
        switch (s.ShapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                float arc = Mathf.Clamp(s.Arc, 0f, 360f) * Mathf.Deg2Rad;
                float a = arc * m_random.Value;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = d * rr;
                direction = d;
                return;
            }
            case ParticleSystemShapeType.Sphere:
            {
                float a = MathF.PI * 2f * m_random.Value;
                float b = MathF.PI * 2f * m_random.Value;
                position = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * rr;
                direction = new Vector3(MathF.Cos(b), MathF.Sin(b), 0f);
                return;
            }
            default:
            {
                // Across the base (a line of the radius either side), tilted outwards by up to the angle.
                float u = m_random.Value * 2f - 1f;
                float x = u * radius;
                float angle = Mathf.Clamp(s.Angle, 0f, 89.9f) * Mathf.Deg2Rad * u;
                position = new Vector3(x, 0f, 0f);
                direction = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f);
                return;
            }
        }
    }

    // ---- drawing ----

    public override Bounds Bounds
    {
        get
        {
            if (m_count == 0) return new Bounds(Transform.Position, Vector3.zero);
            var b = new Bounds(WorldCenter(0, out float s0), new Vector3(s0, s0, 0f));
            for (int i = 1; i < m_count; i++)
            {
                var c = WorldCenter(i, out float s);
                b.Encapsulate(new Bounds(c, new Vector3(s, s, 0f)));
            }
            return b;
        }
    }

    private Vector3 WorldCenter(int i, out float size)
    {
        ref var p = ref m_particles[i];
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World) { size = p.Size; return p.Position; }
        var s = MotionScale();
        size = p.Size * SizeFactor(s);
        var tr = Transform;
        return tr.Position + tr.Rotation * Vector3.Scale(s, p.Position);
    }

    protected internal override void Emit(RenderPass pass)
    {
        if (m_count == 0) return;
        var sprite = Sprite;
        var texture = sprite != null ? sprite.Texture : SoftDisc.Texture;
        var uv = sprite != null ? sprite.Uv : new Vector4(0f, 0f, 1f, 1f);
        float aspect = sprite != null && sprite.Rect.height > 0f ? sprite.Rect.width / sprite.Rect.height : 1f;
        Gradient? colorCurve = ColorOverLifetime.Enabled ? ColorOverLifetime.Color : null;
        AnimationCurve? sizeCurve = SizeOverLifetime.Enabled ? SizeOverLifetime.Size : null;
        for (int i = 0; i < m_count; i++)
        {
            var centre = WorldCenter(i, out float size);
            ref var p = ref m_particles[i];
            float age = 1f - p.Remaining / p.Lifetime;
            var color = p.Color;
            if (colorCurve != null) color *= colorCurve.Evaluate(age);
            if (sizeCurve != null) size *= sizeCurve.Evaluate(age);
            if (color.a <= 0f || size <= 0f) continue;
            float hy = size * 0.5f, hx = hy * aspect;
            float rad = p.Rotation * Mathf.Deg2Rad;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var cmd = NewCommand(DrawKind.Quad, color);
            cmd.Texture = texture;
            cmd.Uv = uv;
            var c = (Vector2)centre;
            cmd.P0 = c + Rotate(-hx, -hy, cos, sin);
            cmd.P1 = c + Rotate(-hx, hy, cos, sin);
            cmd.P2 = c + Rotate(hx, hy, cos, sin);
            cmd.P3 = c + Rotate(hx, -hy, cos, sin);
            cmd.Center = c;
            cmd.Radius = hy;
            pass.Commands.Add(cmd);
        }
    }

    private static Vector2 Rotate(float x, float y, float cos, float sin) => new(x * cos - y * sin, x * sin + y * cos);

    /// <summary>The default particle: a white disc whose alpha falls off smoothly to the rim.</summary>
    private static class SoftDisc
    {
        public static readonly Texture2D Texture = Make();

        private static Texture2D Make()
        {
            const int n = 32;
            var tex = new Texture2D(n, n, "ParticleSoftDisc");
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = Mathf.Clamp01(MathF.Sqrt(dx * dx + dy * dy));
                    float a = 1f - d * d * (3f - 2f * d);
                    tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
            }
            tex.Apply();
            return tex;
        }
    }
}

/// <summary>A line strip through the recent world positions of its object, newest first; points older
/// than <see cref="Time"/> seconds (scaled) drop off. Positions are taken after LateUpdate, so the trail
/// sees every move of the frame.</summary>
public sealed class TrailRenderer : Renderer
{
    public float Time = 5f;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    /// <summary>Colour from the head (0) to the tail (1).</summary>
    public Gradient ColorGradient = new();
    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;

    private Vector3[] m_points = new Vector3[16];
    private float[] m_times = new float[16];
    private int m_head, m_count; // ring: m_head is the oldest
    private Vector3 m_last;
    private bool m_hasLast;
    private Vector2[] m_scratch = new Vector2[16];
    private bool m_registered;

    public float Width { get => (StartWidth + EndWidth) * 0.5f; set { StartWidth = value; EndWidth = value; } }
    public int PositionCount => m_count;

    /// <summary>Forgets every point (after a teleport, or when a pooled object is reused).</summary>
    public void Clear()
    {
        m_head = 0;
        m_count = 0;
        m_hasLast = false;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)m_count ? m_points[(m_head + index) % m_points.Length] : Vector3.zero;

    internal override void EngineEnable()
    {
        ParticleSimulation.For(Runtime.Current).Add(this);
        m_registered = true;
    }

    internal override void EngineDisable()
    {
        if (!m_registered) return;
        m_registered = false;
        ParticleSimulation.For(Runtime.Current).Remove(this);
    }

    internal void Record(float now)
    {
        while (m_count > 0 && now - m_times[m_head] > Time)
        {
            m_head = (m_head + 1) % m_points.Length;
            m_count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        // Measured from the last point kept, even once it has aged out: an object standing still adds none.
        if (m_hasLast && (p - m_last).magnitude < MinVertexDistance) return;
        m_last = p;
        m_hasLast = true;
        if (m_count == m_points.Length) Grow();
        int at = (m_head + m_count) % m_points.Length;
        m_points[at] = p;
        m_times[at] = now;
        m_count++;
    }

    private void Grow()
    {
        int n = m_points.Length * 2;
        var points = new Vector3[n];
        var times = new float[n];
        for (int i = 0; i < m_count; i++)
        {
            int from = (m_head + i) % m_points.Length;
            points[i] = m_points[from];
            times[i] = m_times[from];
        }
        m_points = points;
        m_times = times;
        m_head = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.zero);
            for (int i = 0; i < m_count; i++) b.Encapsulate(GetPosition(i));
            return b;
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        if (m_count == 0) return;
        int needed = m_count + 1;
        if (m_scratch.Length < needed) m_scratch = new Vector2[System.Math.Max(needed, m_scratch.Length * 2)];
        // The head is where the object is now; then the kept points, newest to oldest.
        var head = (Vector2)Transform.Position;
        int n = 0;
        m_scratch[n++] = head;
        for (int i = m_count - 1; i >= 0; i--)
        {
            var p = (Vector2)m_points[(m_head + i) % m_points.Length];
            if (n == 1 && p == head) continue;
            m_scratch[n++] = p;
        }
        if (n < 2) return;
        var gradient = ColorGradient ?? s_white;
        var cmd = NewCommand(DrawKind.LineStrip, gradient.Evaluate(0f));
        cmd.EndColor = gradient.Evaluate(1f);
        cmd.Points = m_scratch;
        cmd.PointCount = n;
        cmd.Width = (StartWidth + EndWidth) * 0.5f;
        pass.Commands.Add(cmd);
    }

    private static readonly Gradient s_white = new();
}

/// <summary>Steps the particle systems in the animation phase and records trails after LateUpdate.</summary>
internal sealed class ParticleSimulation
{
    private readonly Runtime m_rt;
    private readonly List<ParticleSystem> m_systems = new();
    private readonly List<TrailRenderer> m_trails = new();

    private ParticleSimulation(Runtime rt) => m_rt = rt;

    public static ParticleSimulation For(Runtime rt) => rt.GetService(static rt =>
    {
        var s = new ParticleSimulation(rt);
        rt.AddPhaseHandler(FramePhase.Animation, s.Simulate);
        rt.AddPhaseHandler(FramePhase.Layout, s.RecordTrails);
        return s;
    });

    public void Add(ParticleSystem ps) { if (!m_systems.Contains(ps)) m_systems.Add(ps); }
    public void Remove(ParticleSystem ps) => m_systems.Remove(ps);
    public void Add(TrailRenderer t) { if (!m_trails.Contains(t)) m_trails.Add(t); }
    public void Remove(TrailRenderer t) => m_trails.Remove(t);

    private void Simulate()
    {
        var time = m_rt.Time;
        for (int i = 0; i < m_systems.Count; i++)
        {
            var ps = m_systems[i];
            try { ps.Step(time.DeltaTime, time.UnscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e, "Particles of " + ps.Name); }
        }
    }

    private void RecordTrails()
    {
        float now = m_rt.Time.Time;
        for (int i = 0; i < m_trails.Count; i++)
        {
            var t = m_trails[i];
            try { t.Record(now); }
            catch (Exception e) { Log.Exception(e, "Trail of " + t.Name); }
        }
    }
}
