/*
 * Drives 2D bodies, colliders, triggers and a joint through a headless engine and checks motion,
 * contact callbacks and queries against hand-worked figures. A test places colliders with Ball,
 * Floor or the PhysicsScene helpers, adds a ContactProbe where it wants to hear contacts, then
 * advances the host by seconds, or by exact physics steps through FixedSteps where the figure
 * depends on the step count. The probes keep what they were told, and the captured log shows what
 * the engine reported. The tests work on Physics2D.DefaultWorld, so the host must exist before
 * anything is placed.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Records the contact callbacks it gets.</summary>
public class ContactProbe : Behaviour, ICollisionEnter2DHandler, ITriggerEnter2DHandler
{
    public readonly List<Collision2D> Collisions = new();
    public readonly List<Collider2D> Triggers = new();
    /// <summary>
    /// Holds one frame number per collision, in the same order as Collisions, so two probes can be
    /// compared to see whether both sides heard a contact in the same frame.
    /// </summary>
    public readonly List<int> Frames = new();
    public bool Throw;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Collisions.Add(collision);
        Frames.Add(Time.FrameCount);
        // Thrown only after recording, so a test can still see that the call arrived.
        if (Throw) throw new InvalidOperationException("probe failure");
    }

    public void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other);
}

public class PhysicsBodyTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CaptureLogSink m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// Gives a dynamic ball ready to fall. The position is set before the components are added, so
    /// collider and body start in the right place, and the collider comes before the body, which
    /// has to take up one that already exists.
    /// </summary>
    private static (GameObject go, Rigidbody2D rb, CircleCollider2D col) Ball(Vector2 at, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject("ball") { Layer = layer };
        go.Transform.Position = at;
        var col = go.AddComponent<CircleCollider2D>();
        col.Radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        return (go, rb, col);
    }

    /// <summary>
    /// A box 10 wide and 1 high around the origin, with no body and so static. Its top face is at y
    /// = 0.5, which puts a resting ball of radius 0.5 at y = 1.
    /// </summary>
    private static BoxCollider2D Floor(int layer = 0) => PhysicsScene.Box(new Vector2(0, 0), new Vector2(10, 1), 0, layer, "floor");

    /// <summary>Steps frames until the default world has taken <paramref name="steps"/> more fixed steps.</summary>
    private void FixedSteps(int steps)
    {
        var world = Physics2D.DefaultWorld;
        int target = world.StepCount + steps;
        // Frames and physics steps need not match one to one, so frames run until the step count
        // is reached, within a limit that makes a stalled world fail: 33 frames for 10 steps.
        m_host.RunUntil(() => world.StepCount >= target, steps * 3 + 3, "fixed steps");
        // A last frame that took two steps would overshoot, and figures based on the step count
        // would then be wrong.
        Assert.Equal(target, world.StepCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void FreeFall_VelocityGrowsByGravityTimesScaleEachStep(float scale)
    {
        // High up with nothing below, so no contact disturbs the fall.
        var (_, rb, _) = Ball(new Vector2(0, 100));
        rb.GravityScale = scale;
        FixedSteps(10);
        float dt = Time.FixedDeltaTime;
        PhysicsScene.Near(-9.81f * scale * dt * 10, rb.Velocity.y, 1e-3f, "vy");
        PhysicsScene.Near(0f, rb.Velocity.x, 1e-6f, "vx");
        Assert.True(rb.Transform.Position.y <= 100f);
        // Without gravity the height must be exactly unchanged, with no drift from copying the
        // position between body and transform.
        if (scale == 0f) Assert.Equal(100f, rb.Transform.Position.y);
    }

    [Fact]
    public void DynamicBody_FallsOntoStaticFloor_AndEachSideHearsTheContactOnce()
    {
        var floor = Floor();
        var floorProbe = floor.GameObject.AddComponent<ContactProbe>();
        var (ball, rb, ballCol) = Ball(new Vector2(0.25f, 3));
        var ballProbe = ball.AddComponent<ContactProbe>();

        // The 2-unit drop takes about 0.64 s; the remaining time lets the ball settle, so that
        // rest position and speed can be checked.
        m_host.StepSeconds(2.5);

        // Resting on the floor's top face (y = 0.5), within Aether's contact slop.
        PhysicsScene.Near(1f, ball.Transform.Position.y, 0.02f, "rest height");
        PhysicsScene.Near(0.25f, ball.Transform.Position.x, 0.01f, "rest x");
        PhysicsScene.Near(0f, rb.Velocity.magnitude, 0.05f, "rest speed");

        // Single also proves that a ball settling on the floor does not report the same contact
        // again.
        var atFloor = Assert.Single(floorProbe.Collisions);
        Assert.Same(floor, atFloor.OwnCollider);
        Assert.Same(ballCol, atFloor.Collider);
        Assert.Same(ball, atFloor.GameObject);
        Assert.Same(rb, atFloor.Rigidbody);
        Assert.True(atFloor.ContactCount >= 1);
        // The normal points from the other collider towards the receiver: down for the floor,
        // which is under the ball, and up for the ball.
        PhysicsScene.Near(new Vector2(0, -1), atFloor.GetContact(0).Normal, 1e-3f, "floor-side normal");
        PhysicsScene.Near(0.5f, atFloor.GetContact(0).Point.y, 0.05f, "contact point");

        var atBall = Assert.Single(ballProbe.Collisions);
        Assert.Same(ballCol, atBall.OwnCollider);
        Assert.Same(floor, atBall.Collider);
        Assert.Same(floor.GameObject, atBall.GameObject);
        // The floor has no body, so the ball is handed null here; a handler must allow for that.
        Assert.Null(atBall.Rigidbody);
        PhysicsScene.Near(new Vector2(0, 1), atBall.GetContact(0).Normal, 1e-3f, "ball-side normal");
        Assert.Equal(floorProbe.Frames, ballProbe.Frames);
    }

    [Fact]
    public void ContactHandler_ThatThrows_IsLogged_AndTheOtherSideStillHearsIt()
    {
        var floor = Floor();
        var floorProbe = floor.GameObject.AddComponent<ContactProbe>();
        floorProbe.Throw = true;
        var (ball, _, _) = Ball(new Vector2(0, 2));
        var ballProbe = ball.AddComponent<ContactProbe>();
        m_host.StepSeconds(1.5);
        Assert.Single(floorProbe.Collisions);
        // The floor's exception must not stop delivery of the same contact to the ball.
        Assert.Single(ballProbe.Collisions);
        Assert.True(m_log.Contains("probe failure", LogLevel.Exception));
    }

    [Fact]
    public void DisabledReceiver_GetsNoCallback()
    {
        var floor = Floor();
        var probe = floor.GameObject.AddComponent<ContactProbe>();
        // Only the probe is disabled, not the collider, so the contact still happens, as the
        // ball's probe shows.
        probe.Enabled = false;
        var (ball, _, _) = Ball(new Vector2(0, 2));
        var ballProbe = ball.AddComponent<ContactProbe>();
        m_host.StepSeconds(1.5);
        Assert.Empty(probe.Collisions);
        Assert.Single(ballProbe.Collisions);
    }

    [Fact]
    public void Trigger_IsPassedThrough_AndBothSidesHearOnTriggerEnter()
    {
        var zone = PhysicsScene.Box(new Vector2(0, 0), new Vector2(4, 1), 0, 0, "zone");
        zone.IsTrigger = true;
        var zoneProbe = zone.GameObject.AddComponent<ContactProbe>();
        var (ball, _, ballCol) = Ball(new Vector2(0, 2));
        var ballProbe = ball.AddComponent<ContactProbe>();
        m_host.StepSeconds(1.5);
        // Free fall for 1.5 s covers about 11 units, so the ball ends far below −2 unless
        // something held it up.
        Assert.True(ball.Transform.Position.y < -2f, "fell through the trigger");
        Assert.Same(ballCol, Assert.Single(zoneProbe.Triggers));
        Assert.Same(zone, Assert.Single(ballProbe.Triggers));
        Assert.Empty(zoneProbe.Collisions);
    }

    [Fact]
    public void IgnoredLayerPair_BodiesPassThrough_QueriesStillSeeTheCollider()
    {
        var floor = Floor(9);
        var probe = floor.GameObject.AddComponent<ContactProbe>();
        var (ball, _, _) = Ball(new Vector2(0, 2), 0.5f, 8);
        Physics2D.IgnoreLayerCollision(8, 9, true);
        // Set as (8, 9) and read as (9, 8): the order of the two layers does not matter.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        m_host.StepSeconds(1.5);
        Assert.True(ball.Transform.Position.y < -2f, "fell through the floor");
        Assert.Empty(probe.Collisions);
        var hits = new RaycastHit2D[1];
        // The mask picks layer 9 alone. Queries go by their mask and not by the ignored pairs, so
        // the floor is still found.
        Assert.Equal(1, Physics2D.CircleCast(new Vector2(0, 5), 0.5f, Vector2.down, 10, 1 << 9, hits));
        Assert.Same(floor, hits[0].Collider);

        // Collisions again once the pair is allowed.
        Physics2D.IgnoreLayerCollision(8, 9, false);
        // A new ball is needed, since the first has already fallen past the floor.
        var (ball2, _, _) = Ball(new Vector2(2, 2), 0.5f, 8);
        m_host.StepSeconds(1.5);
        PhysicsScene.Near(1f, ball2.Transform.Position.y, 0.02f, "second ball rests");
    }

    [Fact]
    public void ConcavePolygonFloor_CatchesABallInItsNotch()
    {
        // A U shape: the notch between x = 1 and 2 has its floor at y = 1, the prongs reach y = 3.
        var u = PhysicsScene.Polygon(new Vector2(-1.5f, 0), new Vector2[]
        {
            new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
        });
        // The shape is shifted by −1.5, so the notch spans x = −0.5 to 0.5 and a ball of radius
        // 0.3 fits. It rests at 1 + 0.3 = 1.3; if the outline were filled in to its convex hull,
        // it would stop at 3.3, on top of the prongs.
        var (ball, _, _) = Ball(new Vector2(0, 5), 0.3f);
        m_host.StepSeconds(2);
        PhysicsScene.Near(0f, ball.Transform.Position.x, 0.02f, "stays in the notch");
        PhysicsScene.Near(1.3f, ball.Transform.Position.y, 0.02f, "rests on the notch floor");
        Assert.True(u.World == Physics2D.DefaultWorld);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SleepingBody_WakesWhenTheFloorUnderItGoesOrMovesAway(bool remove)
    {
        var floor = Floor();
        var (ball, rb, _) = Ball(new Vector2(0, 1.5f));
        m_host.StepSeconds(3);
        // The test means something only from this state: a sleeping body is not simulated, so if
        // nothing woke it, it would hang in the air.
        Assert.True(rb.IsSleeping, "settled and asleep");
        float y = ball.Transform.Position.y;
        // Two ways to lose support: the collider leaves the world, or it moves so that its top is
        // at −2.5, too far down to catch the ball before the check.
        if (remove) floor.Enabled = false;
        else floor.Transform.Position = new Vector3(0, -3, 0);
        m_host.StepSeconds(0.5);
        Assert.True(ball.Transform.Position.y < y - 0.5f, "falls once the floor is gone");
    }

    [Fact]
    public void AddForce_Impulse_ChangesVelocityByImpulseOverMass_AtOnce()
    {
        var (_, rb, _) = Ball(new Vector2(0, 0));
        rb.GravityScale = 0;
        rb.Mass = 2;
        rb.AddForce(new Vector2(3, 4), ForceMode2D.Impulse);
        // No step has run yet: an impulse changes velocity at once by impulse / mass, (3, 4) / 2 =
        // (1.5, 2). The next one adds −1.5 to x and brings it to 0.
        PhysicsScene.Near(new Vector2(1.5f, 2f), rb.Velocity, 1e-6f, "after impulse");
        rb.AddForce(new Vector2(-3, 0), ForceMode2D.Impulse);
        PhysicsScene.Near(new Vector2(0f, 2f), rb.Velocity, 1e-6f, "after second impulse");
    }

    [Fact]
    public void AddForce_Force_ActsOverOneFixedStep()
    {
        var (_, rb, _) = Ball(new Vector2(0, 0));
        rb.GravityScale = 0;
        rb.Mass = 2;
        rb.AddForce(new Vector2(10, 0), ForceMode2D.Force);
        // Unlike an impulse, a force waits for the next physics step and then adds force / mass ×
        // step time.
        PhysicsScene.Near(0f, rb.Velocity.x, 1e-6f, "before the step");
        FixedSteps(1);
        float dv = 10f / 2f * Time.FixedDeltaTime;
        PhysicsScene.Near(dv, rb.Velocity.x, 1e-5f, "after one step");
        // The velocity must stay the same over these steps, which shows the force was used up by
        // the first one.
        FixedSteps(3);
        PhysicsScene.Near(dv, rb.Velocity.x, 1e-5f, "no more push later");
    }

    [Fact]
    public void AddTorque_Impulse_UsesTheInertiaOfTheCollidersScaledToTheMass()
    {
        var (_, rb, _) = Ball(new Vector2(0, 0), 0.5f);
        rb.GravityScale = 0;
        rb.Mass = 2;
        // A disc: I = m r² / 2 = 2 × 0.25 / 2.
        PhysicsScene.Near(0.25f, rb.Inertia, 1e-5f, "inertia");
        rb.AddTorque(1f, ForceMode2D.Impulse);
        // An angular impulse of 1 over an inertia of 0.25 gives 4 rad/s; AngularVelocity is in
        // degrees, about 229 per second.
        PhysicsScene.Near(4f * 180f / MathF.PI, rb.AngularVelocity, 1e-2f, "deg/s");
        FixedSteps(5);
        // The last factor has the form of Box2D's damping for one step, 1 / (1 + drag × dt), with
        // a drag of 0.05. It is applied once for all five steps; the half-degree tolerance covers
        // the difference.
        float expectedAngle = 4f * Time.FixedDeltaTime * 5 * (1f / (1f + 0.05f * Time.FixedDeltaTime));
        Assert.True(rb.Transform.EulerAngles.z > 0f, "turned counter-clockwise");
        PhysicsScene.Near(expectedAngle * 180f / MathF.PI, rb.Rotation, 0.5f, "angle");
    }

    [Fact]
    public void Body_DestroyedMidRun_LeavesTheWorldAtTheDestroyPass()
    {
        var world = Physics2D.DefaultWorld;
        var (ball, rb, col) = Ball(new Vector2(0, 5));
        FixedSteps(3);
        Assert.Equal(1, world.BodyCount);
        EngineObject.Destroy(ball);
        // Still present until the end of the frame.
        Assert.Equal(1, world.BodyCount);
        var hits = new RaycastHit2D[1];
        // Queries, too, still find the ball between the Destroy call and the end of the frame.
        Assert.Equal(1, Physics2D.CircleCast(new Vector2(-5, ball.Transform.Position.y), 0.1f, Vector2.right, 10, -1, hits));
        m_host.Step();
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.ColliderCount);
        Assert.Equal(0, Physics2D.CircleCast(new Vector2(-5, 5), 0.1f, Vector2.down, 20, -1, hits));
        // The references themselves are not null: a destroyed engine object compares equal to
        // null.
        Assert.True(rb == null && col == null);
        // Stepping on with a clean log shows that the world no longer reaches for the removed body
        // or collider.
        FixedSteps(3);
        Assert.Equal(0, m_log.Count(LogLevel.Exception));
        Assert.Equal(0, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void Rigidbody_AddedAndRemovedAtRunTime_TurnsAStaticColliderIntoAFallingOne_AndBack()
    {
        var c = PhysicsScene.Circle(new Vector2(0, 10), 0.5f);
        FixedSteps(3);
        // An exact comparison, because a collider without a body must not be moved at all.
        Assert.Equal(10f, c.Transform.Position.y);
        var rb = c.GameObject.AddComponent<Rigidbody2D>();
        Assert.Same(rb, c.AttachedRigidbody);
        FixedSteps(10);
        float y = c.Transform.Position.y;
        Assert.True(y < 10f, "falls once it has a body");
        EngineObject.Destroy(rb);
        // Destroying the body takes effect only in this frame's destroy pass. The height is read
        // again afterwards, since the body may still move during the frame.
        m_host.Step();
        y = c.Transform.Position.y;
        FixedSteps(5);
        Assert.Equal(y, c.Transform.Position.y);
        Assert.Equal(0, Physics2D.DefaultWorld.BodyCount);
    }

    [Fact]
    public void ChildCollider_IsAFixtureOfTheParentBody_AndTheTransformFollowsTheBody()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var col = child.AddComponent<CircleCollider2D>();
        var rb = parent.AddComponent<Rigidbody2D>();
        // The collider was on the child before the parent had a body, so adding the body has to
        // search its children for colliders.
        Assert.Same(rb, col.AttachedRigidbody);
        FixedSteps(10);
        Assert.True(parent.Transform.Position.y < 10f);
        PhysicsScene.Near(parent.Transform.Position.x + 1f, child.Transform.Position.x, 1e-4f, "child rides along");
        // The query shape follows the moved child.
        var hits = new RaycastHit2D[1];
        Assert.Equal(1, Physics2D.Raycast(new Vector2(1, 20), Vector2.down, 30, -1, hits));
        // The ray comes down at x = 1, the child's offset, and meets the top of the circle, half a
        // unit above its centre with the default radius.
        PhysicsScene.Near(child.Transform.Position.y + 0.5f, hits[0].Point.y, 1e-4f, "query point");
        Assert.Same(rb, hits[0].Rigidbody);
    }

    [Fact]
    public void Kinematic_MovePosition_ArrivesAfterOneStep_AndKeepsItsVelocity()
    {
        var (go, rb, _) = Ball(new Vector2(0, 0));
        rb.BodyType = RigidbodyType2D.Kinematic;
        // The whole distance is covered in the next physics step, however far it is. The velocity
        // must read zero again afterwards, or the body would drift on during the three further
        // steps.
        rb.MovePosition(new Vector2(1, 0.5f));
        FixedSteps(1);
        PhysicsScene.Near(new Vector2(1, 0.5f), go.Transform.Position, 1e-4f, "arrived");
        PhysicsScene.Near(Vector2.zero, rb.Velocity, 1e-6f, "velocity");
        FixedSteps(3);
        PhysicsScene.Near(new Vector2(1, 0.5f), go.Transform.Position, 1e-4f, "stays");
    }

    [Fact]
    public void TransformMovedByCode_TeleportsTheBody()
    {
        var (go, rb, _) = Ball(new Vector2(0, 0));
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(1, 0);
        FixedSteps(2);
        // The new position must reach the body before the next step; otherwise the step would
        // write the body's old place back over it.
        go.Transform.Position = new Vector3(-20, 3, 0);
        FixedSteps(1);
        // One step at 1 unit per second from x = −20: the body goes on from the new place and
        // keeps its velocity.
        PhysicsScene.Near(new Vector2(-20 + Time.FixedDeltaTime, 3), go.Transform.Position, 1e-4f, "moved on from the new place");
        PhysicsScene.Near(new Vector2(1, 0), rb.Velocity, 1e-5f, "velocity kept");
    }

    [Fact]
    public void HingeJoint_ToTheWorld_SwingsAPendulumAtFixedLength()
    {
        var (go, rb, _) = Ball(new Vector2(1, 0), 0.1f);
        var hinge = go.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-1, 0); // the world point (0, 0)
        FixedSteps(15);
        Assert.True(hinge.IsActive);
        var p = (Vector2)go.Transform.Position;
        // The pivot is the world origin, so the distance from the origin is the length of the
        // pendulum, which starts at 1 and must hold.
        PhysicsScene.Near(1f, p.magnitude, 0.01f, "length");
        Assert.True(p.y < -0.3f, "swung down");
        PhysicsScene.Near(0f, hinge.ConnectedAnchor.magnitude, 1e-4f, "auto-configured world anchor");
        // The ball starts to the right of the pivot, so falling turns it clockwise, which is
        // negative.
        Assert.True(rb.AngularVelocity < 0f, "turning clockwise on the way down");
    }

    [Fact]
    public void SpinningBody_KeepsItsContact_ManyTurnsLater()
    {
        // A wheel spinning near Aether's top rate for hundreds of radians, always over a trigger pin.
        var wheel = new GameObject("wheel");
        var box = wheel.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 0.5f);
        var rb = wheel.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.AngularDrag = 0;
        // In degrees per second, about 70 rad/s. Gravity and drag are off, so the wheel neither
        // leaves the pin nor slows down.
        rb.AngularVelocity = 4000f;
        var pin = PhysicsScene.Circle(new Vector2(0, 0), 0.1f);
        pin.IsTrigger = true;
        var probe = pin.GameObject.AddComponent<ContactProbe>();
        FixedSteps(500);
        // The limit works out at 50 radians, nearly eight turns. Rotation counts turns on without
        // wrapping, while the transform's angle stays within 0 to 360.
        Assert.True(MathF.Abs(rb.Rotation) > 500f * 180f / MathF.PI / 10, "spun many turns");
        // The pin is under the wheel's centre at any angle, so a second enter would mean the
        // contact had been lost and found again.
        Assert.Same(box, Assert.Single(probe.Triggers));
        float z = wheel.Transform.EulerAngles.z;
        Assert.InRange(z, 0f, 360f);
    }

    [Fact]
    public void ScriptWorld_OnlySteppedBySimulate_AndDeliversContactsThere()
    {
        var world = Physics2D.DefaultWorld;
        world.SimulationMode = SimulationMode2D.Script;
        var floor = Floor();
        var probe = floor.GameObject.AddComponent<ContactProbe>();
        var (ball, _, _) = Ball(new Vector2(0, 1.5f));
        m_host.Step(10);
        // In script mode frames take no physics steps, so the ball has not moved either.
        Assert.Equal(0, world.StepCount);
        Assert.Equal(1.5f, ball.Transform.Position.y);
        // Falling half a unit takes about 0.32 s, some 16 steps; 60 is only the limit. No frame
        // runs in this loop, so the contact must be delivered from inside Simulate.
        for (int i = 0; i < 60 && probe.Collisions.Count == 0; i++) Assert.True(world.Simulate(0.02f));
        Assert.Single(probe.Collisions);
        // A step of no length is refused and returns false.
        Assert.False(world.Simulate(0f));

        world.SimulationMode = SimulationMode2D.FixedUpdate;
        // While the engine steps the world itself, a manual step is refused with a warning, so
        // time is not advanced twice.
        Assert.False(world.Simulate(0.02f));
        Assert.True(m_log.Contains("Simulate:", LogLevel.Warning));
    }
}
