/*
 * Couples a component to an Aether body, translating between degrees and radians and between the
 * engine's transform and the body's pose. Register creates the body and Unregister destroys it;
 * the settings, velocities and pending forces live in fields, so most setters also work while no
 * body exists. Around a step, PullPose takes over transform changes, BeforeStep turns pending
 * moves and forces into velocities and Aether forces, and AfterStep restores borrowed velocities
 * and writes the pose back. A version number and the last exchanged pose tell a change made by
 * code from the component's own write. Mass is recalculated lazily through a dirty flag.
 */
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavik.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }
public enum CollisionDetectionMode2D { Discrete, Continuous }

/// <summary>A simulated body. Colliders on its object and below are its fixtures. It lives in the world of
/// its object's scene while the object is active; after each step its pose is written back to the
/// transform, and a transform moved by code moves the body before the next step. Angles are degrees.</summary>
public sealed class Rigidbody2D : Component
{
    [Serialized] private RigidbodyType2D m_bodyType = RigidbodyType2D.Dynamic;
    [Serialized] private float m_mass = 1f;
    [Serialized] private float m_gravityScale = 1f;
    [Serialized] private float m_drag;
    [Serialized] private float m_angularDrag = 0.05f;
    [Serialized] private bool m_freezeRotation;
    [Serialized] private CollisionDetectionMode2D m_collisionDetection = CollisionDetectionMode2D.Discrete;
    [Serialized] private bool m_simulated = true;

    /// <summary>
    /// Set and cleared together with m_body: both are null while the body is out of a world, and
    /// members then fall back on the fields or the transform.
    /// </summary>
    internal PhysicsWorld2D? m_world;
    internal Body? m_body;
    /// <summary>
    /// Set whenever the type, mass or rotation lock changes; ApplyMassIfDirty clears it once a body
    /// exists, so a change made without a body waits for Register.
    /// </summary>
    internal bool m_massDirty = true;
    /// <summary>
    /// Remembers that the component is enabled even while Simulated is false, so that turning
    /// Simulated on registers the body only for an enabled component.
    /// </summary>
    private bool m_componentActive;

    // Kept while the body is out of a world, restored when it comes back.
    private Vector2 m_velocity;
    private float m_angularVelocityRad;

    // Pending for the next step.
    private Vector2 m_force;
    private float m_torque;
    /// <summary>
    /// One request each: a second MovePosition or MoveRotation before the step replaces the first
    /// target, whereas forces and torques add up.
    /// </summary>
    private bool m_moveTo, m_rotateTo;
    private Vector2 m_moveTarget;
    private float m_rotateTargetRad;
    /// <summary>
    /// True between BeforeStep and AfterStep when a move borrowed the velocity; the saved value
    /// below is then put back.
    /// </summary>
    private bool m_restoreVelocity, m_restoreAngular;
    private AVec m_savedVelocity;
    private float m_savedAngular;

    // The pose last exchanged with the transform.
    private int m_syncedVersion;
    /// <summary>
    /// Compared exactly, in world units and radians. The angle is the body's own after a step, so
    /// it can lie beyond one turn.
    /// </summary>
    private float m_lastX, m_lastY, m_lastAngle;

    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public PhysicsWorld2D? World => m_world;

    public RigidbodyType2D BodyType
    {
        get => m_bodyType;
        set
        {
            if (m_bodyType == value) return;
            m_bodyType = value;
            if (m_body == null) return;
            // Without a body the new type is only stored and Register applies it. With one, the
            // mass is marked dirty because ApplyMassIfDirty does its work for dynamic bodies only.
            m_body.BodyType = Map(value);
            ApplySettings();
            m_massDirty = true;
        }
    }

    /// <summary>
    /// Setting false chooses Dynamic whatever the type was, so a Static body becomes Dynamic too.
    /// </summary>
    public bool IsKinematic { get => m_bodyType == RigidbodyType2D.Kinematic; set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    public float Mass
    {
        get => m_mass;
        set
        {
            // The negated test also catches NaN, which fails every comparison: 0, -3 and NaN all
            // become 0.0001, which keeps the division by mass in AddForce finite.
            if (!(value > 0f)) { Log.Warning("Rigidbody2D.Mass must be positive (got {0}); using 0.0001", value); value = 0.0001f; }
            m_mass = value;
            m_massDirty = true;
            ApplyMassIfDirty();
        }
    }

    public float GravityScale { get => m_gravityScale; set { m_gravityScale = value; ApplySettings(); } }
    /// <summary>Linear damping.</summary>
    public float Drag { get => m_drag; set { m_drag = System.Math.Max(0, value); ApplySettings(); } }
    /// <summary>
    /// Negative damping would add speed, so -0.2 is stored as 0.
    /// </summary>
    public float AngularDrag { get => m_angularDrag; set { m_angularDrag = System.Math.Max(0, value); ApplySettings(); } }
    /// <summary>
    /// The mass is redone after the flag reaches the body, since ApplyMassIfDirty sets a scaled
    /// inertia only while rotation is free.
    /// </summary>
    public bool FreezeRotation { get => m_freezeRotation; set { m_freezeRotation = value; ApplySettings(); m_massDirty = true; ApplyMassIfDirty(); } }
    public CollisionDetectionMode2D CollisionDetectionMode { get => m_collisionDetection; set { m_collisionDetection = value; ApplySettings(); } }
    /// <summary>Continuous collision: no tunnelling through other bodies either.</summary>
    public bool ContinuousCollision { get => m_collisionDetection == CollisionDetectionMode2D.Continuous; set => CollisionDetectionMode = value ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete; }

    /// <summary>False takes the body (and its colliders' fixtures) out of the simulation; queries still see the colliders.</summary>
    public bool Simulated
    {
        get => m_simulated;
        set
        {
            if (m_simulated == value) return;
            m_simulated = value;
            // Unregister saves the velocities and Register gives them back, so a body switched off
            // and on goes on at its former speed.
            if (value && m_componentActive) Register();
            else if (!value) Unregister();
        }
    }

    public Vector2 Velocity
    {
        get => m_body != null ? new Vector2(m_body.LinearVelocity.X, m_body.LinearVelocity.Y) : m_velocity;
        set
        {
            if (m_bodyType == RigidbodyType2D.Static) return;
            if (m_body == null) { m_velocity = value; return; }
            m_body.LinearVelocity = new AVec(value.x, value.y);
            // Only a nonzero velocity wakes the body; writing zero to a sleeping one lets it sleep
            // on.
            if (value.x != 0 || value.y != 0) m_body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => (m_body != null ? m_body.AngularVelocity : m_angularVelocityRad) * Rad2Deg;
        set
        {
            if (m_bodyType == RigidbodyType2D.Static) return;
            // The body and the kept field both hold radians: 180 degrees per second is stored as
            // about 3.1416.
            float rad = value * Deg2Rad;
            if (m_body == null) { m_angularVelocityRad = rad; return; }
            m_body.AngularVelocity = rad;
            if (rad != 0) m_body.Awake = true;
        }
    }

    public Vector2 Position
    {
        get
        {
            if (m_body != null) return new Vector2(m_body.Position.X, m_body.Position.Y);
            var p = Transform.Position;
            return new Vector2(p.x, p.y);
        }
        set
        {
            var p = Transform.Position;
            // The transform is written first and PullPose carries it to the body at once, so a
            // read straight afterwards gives the new place. The transform's z is kept.
            Transform.Position = new Vector3(value.x, value.y, p.z);
            PullPose();
        }
    }

    public float Rotation
    {
        get
        {
            // The body's angle is not wrapped and can pass 360 after several turns; without a body
            // the angle comes from PoseOf and stays within -180 to 180.
            if (m_body != null) return m_body.Rotation * Rad2Deg;
            PoseOf(Transform, out _, out _, out float a);
            return a * Rad2Deg;
        }
        set
        {
            Transform.Rotation = Quaternion.Euler(0, 0, value);
            PullPose();
        }
    }

    /// <summary>Rotational inertia about the centre of mass, from the colliders scaled to <see cref="Mass"/>.</summary>
    public float Inertia
    {
        get
        {
            if (m_body == null || m_world == null) return 0f;
            m_world.PrepareMassProperties();
            var c = m_body.LocalCenter;
            // Aether gives inertia about the body's origin, so mass times the squared distance to
            // the centre is taken off. With mass 2, centre (1, 0) and inertia 5, the result is 3.
            return m_body.Inertia - m_body.Mass * (c.X * c.X + c.Y * c.Y);
        }
    }

    public Vector2 WorldCenterOfMass
    {
        get
        {
            if (m_body == null) return Position;
            var c = m_body.WorldCenter;
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>
    /// Both this and IsSleeping are false without a body, so one is not simply the opposite of the
    /// other.
    /// </summary>
    public bool IsAwake => m_body != null && m_body.Awake;
    public bool IsSleeping => m_body != null && !m_body.Awake;
    public void WakeUp() { if (m_body != null) m_body.Awake = true; }
    public void Sleep() { if (m_body != null) m_body.Awake = false; }

    // lower-case aliases for ported code
    public Vector2 velocity { get => Velocity; set => Velocity = value; }
    public float angularVelocity { get => AngularVelocity; set => AngularVelocity = value; }
    public float mass { get => Mass; set => Mass = value; }
    public float gravityScale { get => GravityScale; set => GravityScale = value; }
    public RigidbodyType2D bodyType { get => BodyType; set => BodyType = value; }
    public bool isKinematic { get => IsKinematic; set => IsKinematic = value; }
    public Vector2 position { get => Position; set => Position = value; }
    public float rotation { get => Rotation; set => Rotation = value; }
    public bool simulated { get => Simulated; set => Simulated = value; }

    /// <summary>Force: acts over the next step (Δv = F / m × step). Impulse: changes the velocity now by
    /// impulse / mass. Only dynamic bodies respond.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) { m_force += force; return; }
        // An impulse of (4, 0) on mass 2 adds 2 to the x velocity. Without a body the change goes
        // into the kept velocity, which Register applies later.
        var dv = force / m_mass;
        if (m_body == null) { m_velocity += dv; return; }
        var v = m_body.LinearVelocity;
        m_body.LinearVelocity = new AVec(v.X + dv.x, v.Y + dv.y);
        m_body.Awake = true;
    }

    /// <summary>Force: a torque over the next step. Impulse: changes the angular velocity now by
    /// impulse / inertia.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) { m_torque += torque; return; }
        // An angular impulse needs the inertia, which only a body in a world has, so without one
        // the call does nothing. The mass properties are brought up to date first because the
        // impulse is divided by that inertia.
        if (m_body == null || m_world == null) return;
        m_world.PrepareMassProperties();
        m_body.ApplyAngularImpulse(torque);
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next step (pushing what is in the way).</summary>
    public void MovePosition(Vector2 position) { m_moveTo = true; m_moveTarget = position; }

    /// <summary>Turns the body to <paramref name="angle"/> degrees over the next step.</summary>
    public void MoveRotation(float angle) { m_rotateTo = true; m_rotateTargetRad = angle * Deg2Rad; }

    // ---- lifecycle ----

    internal override void EngineEnable()
    {
        m_componentActive = true;
        if (m_simulated) Register();
    }

    internal override void EngineDisable()
    {
        m_componentActive = false;
        Unregister();
    }

    internal override void EngineDestroy()
    {
        m_componentActive = false;
        Unregister();
    }

    internal override void EngineSceneChanged()
    {
        if (m_world == null) return;
        var target = PhysicsSystem.For(Runtime.Current).WorldFor(GameObject.Scene);
        if (ReferenceEquals(target, m_world)) return;
        // Leaving the old world stores the velocities that registering in the new one restores, so
        // the motion carries over.
        Unregister();
        Register();
    }

    private void Register()
    {
        if (m_world != null) return;
        var world = PhysicsSystem.For(Runtime.Current).WorldFor(GameObject.Scene);
        // With an invalid world the component stays without a body and its members keep using the
        // fields.
        if (!world.IsValid) return;
        PoseOf(Transform, out float x, out float y, out float a);
        var body = world.Aether.CreateBody(new AVec(x, y), a, Map(m_bodyType));
        // Leads from the Aether body back to this component.
        body.Tag = this;
        // Must be set before ApplySettings and ApplyMassIfDirty, which both return at once while
        // m_body is null.
        m_body = body;
        m_world = world;
        ApplySettings();
        if (m_bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = new AVec(m_velocity.x, m_velocity.y);
            body.AngularVelocity = m_angularVelocityRad;
        }
        // The body starts at the transform's pose, so this counts as already exchanged and the
        // first PullPose finds nothing to move.
        m_lastX = x; m_lastY = y; m_lastAngle = a;
        m_syncedVersion = Transform.m_version;
        m_massDirty = true;
        ApplyMassIfDirty();
        world.AddBody(this);
    }

    private void Unregister()
    {
        // Makes a second call harmless, as when EngineDestroy follows EngineDisable.
        if (m_world == null || m_body == null) { m_world = null; m_body = null; return; }
        m_velocity = new Vector2(m_body.LinearVelocity.X, m_body.LinearVelocity.Y);
        m_angularVelocityRad = m_body.AngularVelocity;
        var world = m_world;
        var body = m_body;
        // Cleared before RemoveBody, so code that reads this component during the removal sees no
        // body and gets the velocities saved above. The body is passed along because the field is
        // already null.
        m_world = null;
        m_body = null;
        world.RemoveBody(this, body);
    }

    /// <summary>The owning world was unloaded.</summary>
    internal void DetachFromWorld()
    {
        // Unlike Unregister, this neither asks the world to remove the body nor copies its
        // velocities.
        m_world = null;
        m_body = null;
    }

    private void ApplySettings()
    {
        var b = m_body;
        if (b == null) return;
        b.LinearDamping = m_drag;
        b.AngularDamping = m_angularDrag;
        b.IsBullet = m_collisionDetection == CollisionDetectionMode2D.Continuous;
        // Gravity scale 1 uses Aether's own gravity; any other scale is applied as a force each step.
        b.IgnoreGravity = m_gravityScale != 1f;
        // Rotation lock affects the inertia, so only a real change marks the mass dirty; other
        // settings leave it alone.
        if (b.FixedRotation != m_freezeRotation) { b.FixedRotation = m_freezeRotation; m_massDirty = true; }
    }

    internal void ApplyMassIfDirty()
    {
        if (!m_massDirty) return;
        var b = m_body;
        if (b == null) return;
        // Cleared for non-dynamic bodies too, which is enough because a change of BodyType sets it
        // again.
        m_massDirty = false;
        if (b.BodyType != ABodyType.Dynamic) return;
        // Area-based mass data from the fixtures (density 1), then scaled to the set mass.
        b.ResetMassData();
        float areaMass = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        // Moves the inertia from the origin to the centre of mass, where it scales directly with
        // mass. Area mass 4, centre (1, 0) and inertia 10 give 6; for a set mass of 2 that becomes
        // 6 × 2/4 + 2 × 1 = 5 about the origin.
        float inertiaCom = b.Inertia - areaMass * lc2;
        // Without fixtures or area there is nothing to scale and areaMass could be zero in the
        // division below; only the mass is set then.
        bool hasShape = b.FixtureList.Count > 0 && areaMass > 0f;
        // Set before the inertia, whose value about the origin includes this mass times the
        // squared centre distance.
        b.Mass = m_mass;
        if (hasShape && !m_freezeRotation && inertiaCom > 0f)
            b.Inertia = inertiaCom * (m_mass / areaMass) + m_mass * lc2;
    }

    // ---- stepping ----

    /// <summary>A transform moved by code since the last exchange moves the body there.</summary>
    internal void PullPose()
    {
        var b = m_body;
        if (b == null) return;
        int v = Transform.m_version;
        // The cheap test: an unchanged version skips working out the pose.
        if (v == m_syncedVersion) return;
        PoseOf(Transform, out float x, out float y, out float a);
        // A version can change while the pose stays the same, and such a change must not wake a
        // sleeping body.
        if (x != m_lastX || y != m_lastY || a != m_lastAngle)
        {
            b.SetTransform(new AVec(x, y), a);
            b.Awake = true;
        }
        m_lastX = x; m_lastY = y; m_lastAngle = a;
        m_syncedVersion = v;
    }

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = m_body;
        if (b == null) return;
        if (m_moveTo)
        {
            m_moveTo = false;
            if (b.BodyType == ABodyType.Static) b.SetTransform(new AVec(m_moveTarget.x, m_moveTarget.y), b.Rotation);
            else
            {
                // Kept so that AfterStep can undo the travel velocity; otherwise the body would
                // fly on after reaching its target.
                m_savedVelocity = b.LinearVelocity;
                m_restoreVelocity = true;
                var p = b.Position;
                // Speed that covers the distance in one step, so dt must not be zero: from x 1 to
                // 1.5 in 0.02 s is 25 units per second.
                b.LinearVelocity = new AVec((m_moveTarget.x - p.X) / dt, (m_moveTarget.y - p.Y) / dt);
                b.Awake = true;
            }
        }
        if (m_rotateTo)
        {
            m_rotateTo = false;
            if (b.BodyType == ABodyType.Static) b.SetTransform(b.Position, m_rotateTargetRad);
            else
            {
                m_savedAngular = b.AngularVelocity;
                m_restoreAngular = true;
                b.AngularVelocity = (m_rotateTargetRad - b.Rotation) / dt;
                b.Awake = true;
            }
        }
        if (b.BodyType == ABodyType.Dynamic)
        {
            var center = b.WorldCenter;
            if (m_force.x != 0 || m_force.y != 0) b.ApplyForce(new AVec(m_force.x, m_force.y), center);
            if (m_torque != 0) b.ApplyTorque(m_torque);
            // Aether's ApplyForce wakes a body, so a sleeping one is skipped and can stay asleep.
            // Scale 0 needs no force, as IgnoreGravity already turns gravity off.
            if (m_gravityScale != 1f && m_gravityScale != 0f && b.Awake)
            {
                // Multiplied by the mass so that acceleration does not depend on it: mass 2 and
                // scale 0.5 under gravity -9.81 give a force of -9.81, an acceleration of -4.905.
                float k = m_mass * m_gravityScale;
                b.ApplyForce(new AVec(gravity.x * k, gravity.y * k), center);
            }
        }
        // Cleared for each body type, so a force queued before a switch to Kinematic does not act
        // later.
        m_force = Vector2.zero;
        m_torque = 0;
    }

    internal void AfterStep()
    {
        var b = m_body;
        if (b == null) return;
        // Replaces whatever the step made of the borrowed velocity, collisions included.
        if (m_restoreVelocity) { b.LinearVelocity = m_savedVelocity; m_restoreVelocity = false; }
        if (m_restoreAngular) { b.AngularVelocity = m_savedAngular; m_restoreAngular = false; }
        if (b.BodyType == ABodyType.Static) return;
        var p = b.Position;
        float a = b.Rotation;
        var t = Transform;
        // The transform is written only when the body moved, so resting bodies cause no transform
        // changes.
        if (p.X != m_lastX || p.Y != m_lastY)
        {
            var old = t.Position;
            t.Position = new Vector3(p.X, p.Y, old.z);
        }
        // Written wrapped: a body that spins for long keeps a precise transform angle.
        if (a != m_lastAngle) t.Rotation = Quaternion.Euler(0, 0, (float)(System.Math.IEEERemainder(a, 2 * System.Math.PI) * (180.0 / System.Math.PI)));
        // Keeps the unwrapped angle for the next comparison: at 7 radians the transform receives
        // about 41.07 degrees while 7 is stored here.
        m_lastX = p.X; m_lastY = p.Y; m_lastAngle = a;
        // Read after the writes above, so that PullPose does not take them for a move made by
        // code.
        m_syncedVersion = t.m_version;
    }

    /// <summary>World position and z angle (radians) of a transform; scale stays with the shapes.</summary>
    internal static void PoseOf(Transform t, out float x, out float y, out float angle)
    {
        var p = t.Position;
        // Turning the right vector and measuring its direction in the XY plane gives the z angle:
        // (0, 1) yields π/2. The result lies between -π and π.
        var r = t.Rotation * Vector3.right;
        x = p.x; y = p.y;
        angle = MathF.Atan2(r.y, r.x);
    }

    /// <summary>
    /// A value outside the enum is treated as Dynamic.
    /// </summary>
    private static ABodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        RigidbodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
