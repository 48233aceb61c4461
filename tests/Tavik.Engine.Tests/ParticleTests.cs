/*
 * Runs particle systems and a trail inside a headless engine and checks what they hold and draw
 * after a known number of frames. The tests configure objects, advance the host with Step, then
 * read the system's own state or the renderer's last commands. The first frame has no length and
 * later ones last 1/60 s, so after n frames the clock stands at (n − 1) / 60 s; the frame counts
 * are picked from that. Objects are made without naming a host, so a host must exist before the
 * first GameObject, and a camera before any test that reads draws.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class ParticleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with a fresh
    /// engine, a clock at zero and no leftover systems.
    /// </summary>
    private HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Gives a system that emits nothing by itself: one cycle of a second, no rate, no bursts. A
    /// test's particle count then comes only from the bursts or rate it adds. Particles live 0.5 s
    /// unless the test changes that.
    /// </summary>
    private static ParticleSystem NewSystem(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Parented before the particle component is added, and without keeping the world position,
        // so the child sits at the parent's origin.
        if (parent != null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.RateOverTime = 0f;
        return ps;
    }

    public static IEnumerable<object[]> BurstCases()
    {
        // bursts (time, count, cycles, interval), frames stepped, particles expected
        yield return new object[] { new[] { new ParticleBurst(0f, 25) }, 1, 25 };
        // Six frames reach 5/60 = 0.083 s, just short of the second burst at 0.1 s; the next
        // case's seventh frame reaches 0.1 s and adds its 7 to the 5.
        yield return new object[] { new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.1f, 7) }, 6, 5 };
        yield return new object[] { new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.1f, 7) }, 7, 12 };
        // The cycles fire at 0.05, 0.10 and 0.15 s, all before the twelfth frame at 11/60 = 0.183
        // s: 3 × 4 = 12.
        yield return new object[] { new[] { new ParticleBurst(0.05f, 4, cycles: 3, interval: 0.05f) }, 12, 12 };
        yield return new object[] { new[] { new ParticleBurst(0f, 2000) }, 1, 1000 }; // max particles
    }

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void Bursts_EmitTheirCountsAtTheirTimes(ParticleBurst[] bursts, int frames, int expected)
    {
        var ps = NewSystem("bursts");
        // Five seconds outlasts the longest case, so no particle dies and the live count equals
        // the number emitted.
        ps.Main.StartLifetime = 5f;
        ps.Emission.SetBursts(bursts);
        m_host.Step(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void RateOverTime_EmitsAboutRateTimesSeconds()
    {
        var ps = NewSystem("rate");
        // Longer than the whole run of about 1.5 s, so a count that stays level later means
        // emission ended, not that deaths balanced births.
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 30f;
        m_host.Step(61); // one second after the first (zero-length) frame
        // 30 per second over one second; the range allows the last particle to be missing through
        // rounding of the summed frame times.
        Assert.InRange(ps.ParticleCount, 29, 30);
        m_host.Step(30);
        Assert.InRange(ps.ParticleCount, 29, 30); // duration over, not looping: no more
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void WhenLifetimesEnd_TheSystemIsNoLongerAlive()
    {
        var ps = NewSystem("short");
        ps.Main.Duration = 0.2f;
        ps.Emission.AddBurst(0f, 10);
        m_host.Step(2);
        // Checked at 1/60 s, with the 0.2 s emission still under way. The later stages are
        // emission over with particles left, then nothing left, and only the last one ends
        // IsPlaying here.
        Assert.True(ps.IsAlive() && ps.IsPlaying);
        m_host.Step(20); // 0.35 s: emission over, particles (0.5 s) still alive
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        m_host.Step(12); // past 0.5 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void StartLifetimeAndSize_SettableWhileRunning()
    {
        var ps = NewSystem("runtime");
        // Looping with a 0.1 s cycle makes the burst at time 0 fire again soon, which gives a
        // second particle born under the changed settings.
        ps.Main.Loop = true;
        ps.Emission.AddBurst(0f, 1);
        ps.Main.Duration = 0.1f;
        m_host.Step(2);
        Assert.Equal(0.5f, ps.GetParticle(0).StartLifetime);
        ps.Main.StartLifetime = 2f;
        ps.Main.StartSize = new ParticleRange(0.3f, 0.4f);
        m_host.Step(7); // next cycle's burst
        // Frame 9 is at 8/60 = 0.133 s, so the first particle, with its 0.5 s life, is still
        // there. The new one is found by its lifetime rather than by index.
        var newest = Enumerable.Range(0, ps.ParticleCount).Select(ps.GetParticle).First(p => p.StartLifetime == 2f);
        Assert.InRange(newest.StartSize, 0.3f, 0.4f);
    }

    [Fact]
    public void Stop_EmittingKeepsParticles_AndClearDropsThem()
    {
        var keep = NewSystem("keep");
        var clear = NewSystem("clear");
        foreach (var ps in new[] { keep, clear })
        {
            ps.Main.Loop = true;
            ps.Emission.RateOverTime = 60f;
        }
        m_host.Step(10);
        Assert.True(keep.ParticleCount > 0 && clear.ParticleCount > 0);
        // The default Stop only ends emission: the particles live on, so the system is alive but
        // no longer playing.
        keep.Stop();
        clear.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, clear.ParticleCount);
        Assert.False(clear.IsAlive());
        int kept = keep.ParticleCount;
        Assert.True(keep.IsAlive());
        Assert.False(keep.IsPlaying);
        m_host.Step(5);
        Assert.True(keep.ParticleCount <= kept);
        Assert.Equal(0, clear.ParticleCount);
        // With the five frames before, 45 frames or 0.75 s have passed since the stop, more than
        // the 0.5 s lifetime, so even the youngest particle is gone.
        m_host.Step(40);
        Assert.False(keep.IsAlive());
    }

    [Fact]
    public void ChildSystems_PlayStopAndCountWithTheParent()
    {
        var parent = NewSystem("parent");
        parent.Main.PlayOnAwake = false;
        // The flag and the explicit Stop together make sure that neither system runs until the
        // test calls Play.
        parent.Stop();
        var child = NewSystem("child", parent.Transform);
        child.Main.PlayOnAwake = false;
        child.Stop();
        child.Emission.AddBurst(0f, 3);
        parent.Play(withChildren: false);
        m_host.Step(2);
        Assert.Equal(0, child.ParticleCount);
        // Stopped and cleared so that the next Play, which includes children by default, starts
        // the child's cycle from its burst at time 0.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        parent.Play();
        m_host.Step(2);
        Assert.Equal(3, child.ParticleCount);
        parent.Stop();              // the parent itself has nothing alive, its child has
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        parent.Clear();
        Assert.False(parent.IsAlive());
    }

    /// <summary>
    /// Runs one system for 30 frames in a host of its own and returns its particles. The system is
    /// made after the inner host, so it belongs to that host and draws on its seed. Speed, size and
    /// colour are ranges, which lets a different seed show in the result.
    /// </summary>
    private static List<ParticleState> RunSeeded(int seed, Action<ParticleSystem>? extra = null)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed });
        var ps = NewSystem("seeded");
        ps.Main.Loop = true;
        ps.Main.StartSpeed = new ParticleRange(1f, 4f);
        ps.Main.StartSize = new ParticleRange(0.1f, 0.5f);
        ps.Main.StartColor = new ParticleColor(Color.red, Color.blue);
        ps.Main.GravityModifier = 0.5f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
        ps.Emission.RateOverTime = 40f;
        extra?.Invoke(ps);
        host.Step(30);
        // ToList reads the particles now; a lazy query would run only after the host had been
        // disposed.
        return Enumerable.Range(0, ps.ParticleCount).Select(ps.GetParticle).ToList();
    }

    [Fact]
    public void SameSeed_SameParticles_OtherSeed_Others()
    {
        var a = RunSeeded(7);
        var b = RunSeeded(7);
        var c = RunSeeded(8);
        // Keeps two empty lists from passing as equal. About 40 × 29/60 = 19 particles are
        // expected, none yet past its 0.5 s life.
        Assert.True(a.Count > 10);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Gravity_PullsDown_WorldParticlesStayWhenTheEmitterMoves()
    {
        var local = NewSystem("local");
        var world = NewSystem("world");
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.Main.StartLifetime = 5f;
            // With no start speed and no shape, the particle begins at the emitter and only
            // gravity moves it.
            ps.Main.StartSpeed = 0f;
            ps.Main.GravityModifier = 1f;
            ps.Shape.Enabled = false;
            ps.Emission.AddBurst(0f, 1);
        }
        m_host.Step(31);
        Assert.Equal(-ParticleSystem.Gravity * 0.5f, world.GetParticle(0).Velocity.y, 1);
        // Half a second of free fall covers g × 0.5² / 2, about 1.2 units for a g near 9.8.
        Assert.True(world.GetParticle(0).Position.y < -1f);
        var worldAt = world.GetParticle(0).Position;
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        // The view is made large so that the fallen particles and the emitters moved to x = 10 are
        // all inside it.
        new GameObject("camera").AddComponent<Camera>().OrthographicSize = 50f;
        m_host.Step();
        var draws = m_host.Renderer.LastCommands;
        var worldDraw = draws.Single(d => ReferenceEquals(d.Source, world));
        var localDraw = draws.Single(d => ReferenceEquals(d.Source, local));
        // Draw centres are in world space: the world particle stays near its old x, while the
        // local one is carried along to 10.
        Assert.True(MathF.Abs(worldDraw.Center.x - worldAt.x) < 0.01f);
        Assert.Equal(10f, localDraw.Center.x, 3);
    }

    [Fact]
    public void Draws_QuadsOfTheSprite_OrASoftDisc()
    {
        new GameObject("camera").AddComponent<Camera>();
        var plain = NewSystem("plain");
        var sprited = NewSystem("sprited");
        var tex = new Texture2D(8, 8, "spark");
        sprited.Sprite = Sprite.Create(tex);
        sprited.SortingOrder = 3;
        foreach (var ps in new[] { plain, sprited }) ps.Emission.AddBurst(0f, 4);
        m_host.Step(2);
        var draws = m_host.Renderer.LastCommands;
        var plainDraws = draws.Where(d => ReferenceEquals(d.Source, plain)).ToList();
        var spriteDraws = draws.Where(d => ReferenceEquals(d.Source, sprited)).ToList();
        // Each particle is a draw command of its own, tied to its system through Source.
        Assert.Equal(4, plainDraws.Count);
        Assert.Equal(4, spriteDraws.Count);
        Assert.All(spriteDraws, d => Assert.Same(tex, d.Texture));
        Assert.All(spriteDraws, d => Assert.Equal(3, d.SortingOrder));
        // Without a sprite the system still draws textured quads, with a texture of its own whose
        // alpha fades from the middle to the corners.
        Assert.All(plainDraws, d => Assert.True(d.Kind == DrawKind.Quad && d.Texture != null && !ReferenceEquals(d.Texture, tex)));
        var disc = plainDraws[0].Texture!;
        Assert.True(disc.GetPixel(disc.Width / 2, disc.Height / 2).a > 200 && disc.GetPixel(0, 0).a < 10, "soft disc");
    }

    [Fact]
    public void ColourAndSizeOverLifetime_ShapeTheDraws()
    {
        new GameObject("camera").AddComponent<Camera>();
        var ps = NewSystem("fade");
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSize = 2f;
        ps.Main.StartSpeed = 0f;
        ps.Emission.AddBurst(0f, 1);
        ps.ColorOverLifetime.Enabled = true;
        // Alpha runs from 1 at birth to 0 at death, so at half life it is 0.5. The start colour is
        // left alone and does not change that figure.
        ps.ColorOverLifetime.Color = new Gradient(new[] { new GradientColorKey(Color.white, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        m_host.Step(31); // half its life
        var d = m_host.Renderer.LastCommands.Single(c => ReferenceEquals(c.Source, ps));
        Assert.Equal(0.5f, d.Color.a, 2);
        Assert.Equal(1f, Vector2.Distance(d.P0, d.P1), 2); // 2 × 0.5
    }

    [Fact]
    public void Trail_KeepsRecentPositions_DropsOldOnes_AndClears()
    {
        new GameObject("camera").AddComponent<Camera>();
        var go = new GameObject("comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.MinVertexDistance = 0.05f;
        trail.ColorGradient = Gradient.FromTo(Color.white, new Color(1, 1, 1, 0));
        // Moved before each step by 0.1, twice the minimum distance, so each frame adds a point.
        // The ten points span 9/60 = 0.15 s, under the 0.25 s limit, so none has aged out yet.
        for (int i = 0; i < 10; i++) { go.Transform.Position = new Vector3(i * 0.1f, 0, 0); m_host.Step(); }
        Assert.Equal(10, trail.PositionCount);
        var strip = m_host.Renderer.LastCommands.Single(c => ReferenceEquals(c.Source, trail));
        Assert.Equal(DrawKind.LineStrip, strip.Kind);
        Assert.Equal((Vector2)go.Transform.Position, strip.Points![0]);      // newest first
        Assert.Equal(Vector2.zero, strip.Points[strip.PointCount - 1]);
        // The gradient runs from the newest point, opaque, to the oldest, fully clear.
        Assert.Equal(1f, strip.Color.a);
        Assert.Equal(0f, strip.EndColor.a);
        m_host.Step(8);                  // standing still: nothing new, the oldest points age out
        Assert.InRange(trail.PositionCount, 2, 9);
        m_host.Step(12);
        // The newest point is now 20 frames, or 0.33 s, old, past the 0.25 s limit, so a trail at
        // rest empties completely.
        Assert.Equal(0, trail.PositionCount);
        go.Transform.Position = new Vector3(5, 5, 0);
        m_host.Step();
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}
