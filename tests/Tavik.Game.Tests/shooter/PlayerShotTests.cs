/*
 * Drives the shooter through pointer events and checks when it previews, fires and refills. The
 * constructor builds a scene of a one-bubble board, a preview rig, a camera, a turret and an aim
 * input, then loads the turret and enables input, so a test starts with a bubble ready. A test
 * presses and releases at an angle made by At; the aim input passes that on to
 * PlayerShotController, which shows the preview or fires. Fired shots land in m_fired and not on
 * the board. Dispose tears down the shared world.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

public sealed class PlayerShotTests : IDisposable
{
    private readonly ShotTestWorld m_s;
    private readonly PreviewRig m_preview;
    private readonly BubbleTurret m_turret;
    private readonly PlayerAimInput m_aim;
    private readonly PlayerShotController m_shots;
    private readonly Camera m_camera;
    private readonly List<(BubbleView view, Vector2 dir)> m_fired = new();

    public PlayerShotTests()
    {
        m_s = new ShotTestWorld(topY: 1f).Load(BoardTestWorld.Color(0, 0, 1));
        m_preview = new PreviewRig(m_s);
        var camGo = new GameObject("ShotCamera");
        m_camera = camGo.AddComponent<Camera>();
        m_camera.OrthographicSize = 12f;
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);

        var root = new GameObject("Shooter");
        // Kept inactive until the references below are set, because the controller's Start reads
        // m_turret, m_aimInput and m_indicator to hand out the front slot's position.
        root.SetActive(false);
        var turretGo = new GameObject("Turret");
        turretGo.Transform.SetParent(root.Transform, false);
        turretGo.Transform.Position = m_s.ToWorld(new Vector2(0f, -9f));
        m_turret = turretGo.AddComponent<BubbleTurret>();
        var aimGo = new GameObject("Aim");
        aimGo.Transform.SetParent(root.Transform, false);
        new GameObject("Trigger").Transform.SetParent(aimGo.Transform, false);
        aimGo.Transform.GetChild(0).gameObject.AddComponent<EventTrigger>();
        m_aim = aimGo.AddComponent<PlayerAimInput>();
        m_aim.m_camera = m_camera;
        m_shots = root.AddComponent<PlayerShotController>();
        m_shots.m_turret = m_turret;
        m_shots.m_aimInput = m_aim;
        m_shots.m_indicator = m_preview.Controller;
        m_shots.m_level = m_s.Game;
        // Takes the place of the level's OnShootBubble, so no shot flies and the board does not
        // become busy; the refill then waits only for the controller's next Update.
        m_shots.m_onShoot = (view, _, _, dir) => m_fired.Add((view, dir));
        root.SetActive(true);
        m_s.W.Step();

        m_s.Game.IsGameStarted = true;
        m_turret.SetupShootQueue(3, new byte[] { 1, 2, 3 }, new byte[] { 2, 3, 1, 2 }, 10);
        m_turret.FillSlots();
        // CanAim refuses while the turret is busy, so a press before this point would neither
        // preview nor fire.
        m_s.W.Host.RunUntil(() => !m_turret.IsBusy, 60, "turret loaded");
        m_aim.EnableInput();
    }

    public void Dispose()
    {
        m_s.Dispose();
    }

    /// <summary>
    /// Works backwards from the wanted aim: a world point at the given angle from the front slot is
    /// projected through the aim input's own camera. Angles run counter-clockwise from the right,
    /// so 90 is straight up; At(60) lies about (2, 3.46) from the slot.
    /// </summary>
    private PointerEventData At(float degrees, float distance = 4f)
    {
        var origin = (Vector2)m_turret.GetSlotPosition(0);
        var world = origin + new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad)) * distance;
        var screen = m_camera.WorldToScreenPoint(new Vector3(world.x, world.y, 0f));
        return new PointerEventData { PointerId = 0, Button = PointerButton.Left, Position = new Vector2(screen.x, screen.y) };
    }

    [Fact]
    public void HoldingShowsThePreviewAndReleasingFiresTheFrontBubbleThenTheTurretRefills()
    {
        var front = m_turret.GetFrontBubbleView();
        Assert.Equal(2, front!.m_def.color);
        m_aim.OnPointerDown(At(60f));
        Assert.False(m_preview.Drawer.IsDrawing());
        // Thirty frames at 60 a second is 0.5 s of aiming, well past the 0.1 s kPreviewDelay that
        // kept the preview hidden on the press.
        m_s.W.Step(30);
        Assert.True(m_preview.Drawer.IsDrawing());
        Assert.True(m_preview.Controller.m_context.collisionPoints.Count >= 2);

        m_aim.OnPointerUp(At(60f));
        Assert.False(m_preview.Drawer.IsDrawing());
        Assert.Single(m_fired);
        Assert.Same(front, m_fired[0].view);
        Assert.Equal(60f, MathF.Atan2(m_fired[0].dir.y, m_fired[0].dir.x) * Mathf.Rad2Deg, 1);
        Assert.Equal(1, m_shots.ColorShotCount());

        m_s.W.Host.RunUntil(() => m_turret.GetFrontBubbleView() != null && !m_turret.IsBusy, 60, "refilled");
        // The predefined shots are 2, 3, 1, 2: the 2 has been fired, so 3 moves up.
        Assert.Equal(3, m_turret.GetReadyShootBubbleDef()!.color);
    }

    /// <summary>
    /// One angle points below the slot and the other is almost flat; for both the controller must
    /// keep the preview hidden and the bubble in the turret.
    /// </summary>
    [Theory]
    [InlineData(-60f)]
    [InlineData(5f)]
    public void AReleaseThatIsNotFireableDoesNotShoot(float degrees)
    {
        m_aim.OnPointerDown(At(degrees));
        m_s.W.Step(30);
        Assert.False(m_preview.Drawer.IsDrawing());
        m_aim.OnPointerUp(At(degrees));
        Assert.Empty(m_fired);
        Assert.NotNull(m_turret.GetFrontBubbleView());
    }

    [Fact]
    public void APausedLevelNeitherPreviewsNorFires()
    {
        m_s.Game.IsGamePaused = true;
        m_aim.OnPointerDown(At(80f));
        m_s.W.Step(30);
        m_aim.OnPointerUp(At(80f));
        Assert.False(m_preview.Drawer.IsDrawing());
        Assert.Empty(m_fired);
    }
}
