/*
 * Tests how PlayerAimInput turns a pointer into an aim direction, a flag for whether the shot may
 * fire, and aim events. The constructor builds a camera and an aim object in a headless host,
 * fixes the start position at kOrigin and collects published events in m_events. The angle tests
 * feed world points through InjectInput and read m_inputData. The pointer tests call EnableInput
 * first, send screen-space events to the handlers and count what is published, stepping the host
 * where time matters.
 */
using Tavik.Engine;
using Xunit;

namespace Tavik.Tests.Shooter;

public sealed class AimInputTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly PlayerAimInput m_aim;
    private readonly Camera m_camera;
    private readonly List<(bool isDown, Vector2 dir, bool good)> m_events = new();
    private static readonly Vector2 kOrigin = new(0f, -4f);

    public AimInputTests()
    {
        m_host = new HeadlessHost(new HostOptions { ScreenWidth = 546, ScreenHeight = 972 });
        var camGo = new GameObject("Camera");
        m_camera = camGo.AddComponent<Camera>();
        m_camera.OrthographicSize = 9.72f;
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var go = new GameObject("Aim");
        // The trigger child is in place before PlayerAimInput is added, and GetChild(0) finds it
        // because it is the only child.
        new GameObject("Trigger").Transform.SetParent(go.Transform, false);
        go.Transform.GetChild(0).gameObject.AddComponent<EventTrigger>();
        m_aim = go.AddComponent<PlayerAimInput>();
        m_aim.m_camera = m_camera;
        m_aim.SetStartPosition(kOrigin);
        InputData.s_onAimEvent += d => m_events.Add((d.isDown, d.dir, d.goodShoot));
        m_host.Step();
    }

    public void Dispose()
    {
        m_host.Dispose();
    }

    /// <summary>
    /// Degrees run anticlockwise from the positive x axis around kOrigin: At(90) is (0, -1), three
    /// units above (0, -4).
    /// </summary>
    private static Vector2 At(float degrees, float distance = 3f) =>
        kOrigin + new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad)) * distance;

    private static float AngleOf(Vector2 d) => MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;

    /// <summary>
    /// The handlers take screen positions, so the world point goes through the test camera first.
    /// </summary>
    private PointerEventData Event(Vector2 world, int id = 0, PointerButton button = PointerButton.Left)
    {
        var screen = m_camera.WorldToScreenPoint(new Vector3(world.x, world.y, 0f));
        return new PointerEventData { PointerId = id, Button = button, Position = new Vector2(screen.x, screen.y) };
    }

    /// <summary>
    /// Whether a shot may fire depends on the pointer's own angle, not the clamped one: 9.5 is
    /// published as 10, a legal aim, yet isn't fireable. The far side mirrors this, with 175
    /// published as 170.
    /// </summary>
    public static IEnumerable<object[]> AimCases() => new[]
    {
        // pointer angle from the origin (degrees), published angle, fireable
        new object[] { 45f, 45f, true },
        new object[] { 10.5f, 10.5f, true },
        new object[] { 9.5f, 10f, false },
        new object[] { 5f, 10f, false },
        new object[] { 169.5f, 169.5f, true },
        new object[] { 175f, 170f, false },
        new object[] { 90f, 90f, true },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void FireabilityAtTheAimLimits(float pointerAngle, float publishedAngle, bool fireable)
    {
        m_aim.InjectInput(At(pointerAngle));
        var d = m_aim.m_inputData;
        Assert.True(d.isDown);
        Assert.Equal(publishedAngle, AngleOf(d.dir), 2);
        Assert.Equal(1f, d.dir.magnitude, 4);
        Assert.Equal(fireable, d.goodShoot);
    }

    [Fact]
    public void ADownwardDragAimsAwayButNeverFires()
    {
        // Dragging to (-1, -2) below the origin aims the opposite way, along (1, 2), or about
        // (0.447, 0.894) once normalised.
        m_aim.InjectInput(kOrigin + new Vector2(-1f, -2f));
        var d = m_aim.m_inputData;
        Assert.Equal(PlayerAimInput.DragMode.Down, m_aim.m_pointerData.dragMode);
        Assert.Equal(new Vector2(1f, 2f).normalized.x, d.dir.x, 4);
        Assert.False(d.goodShoot);
        // The same d is read again after the release, which relies on m_inputData being updated in
        // place.
        m_aim.EndInjectInput();
        Assert.False(d.isDown);
        Assert.False(d.goodShoot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressJustBelowTheOriginNeverFires(bool clamp)
    {
        m_aim.m_clampAngle = clamp;
        // Only half a unit below the origin, this press doesn't enter the Down mode that the drag
        // of two units did. Its raw angle is about -68 degrees, which becomes 10 with clamping and
        // a zero direction without.
        m_aim.InjectInput(kOrigin + new Vector2(0.2f, -0.5f));
        var d = m_aim.m_inputData;
        Assert.Equal(PlayerAimInput.DragMode.None, m_aim.m_pointerData.dragMode);
        Assert.False(d.goodShoot);
        if (clamp) Assert.Equal(10f, AngleOf(d.dir), 2);
        else Assert.Equal(Vector2.zero, d.dir);
    }

    [Fact]
    public void AReleaseFromAnotherPointerIsIgnored()
    {
        m_aim.EnableInput();
        m_events.Clear();
        // Pointer 0 presses first and owns the aim, so the press and drag of pointer 1 publish
        // nothing and leave the angle at 60.
        m_aim.OnPointerDown(Event(At(60f), id: 0));
        m_aim.OnPointerDown(Event(At(120f), id: 1));
        m_aim.OnDrag(Event(At(130f), id: 1));
        Assert.Single(m_events);
        Assert.Equal(60f, AngleOf(m_aim.m_inputData.dir), 1);

        m_aim.OnPointerUp(Event(At(120f), id: 1));
        Assert.True(m_aim.m_inputData.isDown);
        Assert.Single(m_events);

        // Only the owner's release ends the press. Its event pairs isDown false with a true good
        // flag, which marks a shot to fire.
        m_aim.OnPointerUp(Event(At(60f), id: 0));
        Assert.Equal(2, m_events.Count);
        Assert.False(m_events[^1].isDown);
        Assert.True(m_events[^1].good);
        Assert.Equal(PlayerAimInput.DragMode.None, m_aim.m_pointerData.dragMode);
    }

    [Fact]
    public void TheRightButtonDoesNotPress()
    {
        m_aim.EnableInput();
        m_aim.OnPointerDown(Event(At(60f), button: PointerButton.Right));
        Assert.False(m_aim.m_pointerData.pointerDown);
    }

    [Fact]
    public void AHeldAimRepeatsEveryThirdFrameAndDisableReleasesWithoutFiring()
    {
        m_aim.EnableInput();
        m_aim.OnPointerDown(Event(At(70f)));
        // Drops the event of the press itself so that only repeats are counted.
        m_events.Clear();
        var frames = new List<int>();
        InputData.s_onAimEvent += _ => frames.Add(Time.FrameCount);
        // Nine consecutive frames hold exactly three whose count leaves remainder 2 when divided
        // by 3, hence three repeats.
        m_host.Step(9);
        Assert.Equal(3, m_events.Count);
        Assert.All(frames, f => Assert.Equal(2, f % 3));

        // The aim at 70 degrees was fireable, yet disabling publishes a release with the good flag
        // false.
        m_aim.DisableInput();
        Assert.False(m_events[^1].isDown);
        Assert.False(m_events[^1].good);
        int count = m_events.Count;
        // Six frames would bring two more repeats if the aim were still held.
        m_host.Step(6);
        Assert.Equal(count, m_events.Count);
    }
}
