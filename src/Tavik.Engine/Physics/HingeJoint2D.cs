using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavik.Engine;

public struct JointMotor2D
{
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float MotorSpeed;
    public float MaxMotorTorque;

    public float motorSpeed { readonly get => MotorSpeed; set => MotorSpeed = value; }
    public float maxMotorTorque { readonly get => MaxMotorTorque; set => MaxMotorTorque = value; }
}

public struct JointAngleLimits2D
{
    /// <summary>Degrees.</summary>
    public float Min;
    public float Max;

    public float min { readonly get => Min; set => Min = value; }
    public float max { readonly get => Max; set => Max = value; }
}

/// <summary>Pins the body on this object to <see cref="ConnectedBody"/>, or to a fixed point of the world
/// when there is none, letting it turn about the anchor. Angles are degrees, counter-clockwise positive,
/// of this body relative to the connected one.</summary>
public sealed class HingeJoint2D : Behaviour
{
    [Serialized] private Rigidbody2D? m_connectedBody;
    [Serialized] private Vector2 m_anchor;
    [Serialized] private Vector2 m_connectedAnchor;
    [Serialized] private bool m_autoConfigureConnectedAnchor = true;
    [Serialized] private bool m_enableCollision;
    [Serialized] private bool m_useMotor;
    [Serialized] private JointMotor2D m_motor = new() { MaxMotorTorque = 10000f };
    [Serialized] private bool m_useLimits;
    [Serialized] private JointAngleLimits2D m_limits;

    private PhysicsWorld2D? m_world;
    private RevoluteJoint? m_joint;
    private Body? m_jointOwn, m_jointOther;
    private bool m_rebuild;

    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The body this one hangs on; null pins it to the world.</summary>
    public Rigidbody2D? ConnectedBody { get => m_connectedBody; set { m_connectedBody = value; m_rebuild = true; } }
    /// <summary>In this object's local coordinates.</summary>
    public Vector2 Anchor { get => m_anchor; set { m_anchor = value; m_rebuild = true; } }
    /// <summary>In the connected body's local coordinates, or a world point without one. Filled in when the
    /// joint is made while <see cref="AutoConfigureConnectedAnchor"/> is on.</summary>
    public Vector2 ConnectedAnchor { get => m_connectedAnchor; set { m_connectedAnchor = value; m_rebuild = true; } }
    public bool AutoConfigureConnectedAnchor { get => m_autoConfigureConnectedAnchor; set { m_autoConfigureConnectedAnchor = value; m_rebuild = true; } }
    public bool EnableCollision { get => m_enableCollision; set { m_enableCollision = value; m_rebuild = true; } }
    public bool UseMotor { get => m_useMotor; set { m_useMotor = value; ApplyDrive(); } }
    public JointMotor2D Motor { get => m_motor; set { m_motor = value; ApplyDrive(); } }
    public bool UseLimits { get => m_useLimits; set { m_useLimits = value; ApplyDrive(); } }
    public JointAngleLimits2D Limits { get => m_limits; set { m_limits = value; ApplyDrive(); } }

    public float JointAngle => m_joint != null ? m_joint.JointAngle * Rad2Deg : 0f;
    public float JointSpeed => m_joint != null ? m_joint.JointSpeed * Rad2Deg : 0f;
    /// <summary>True while the joint exists in the simulation (it is made at the first step with its body).</summary>
    public bool IsActive => m_joint != null && m_joint.World != null;

    public Rigidbody2D? connectedBody { get => ConnectedBody; set => ConnectedBody = value; }
    public bool useMotor { get => UseMotor; set => UseMotor = value; }
    public JointMotor2D motor { get => Motor; set => Motor = value; }

    internal override void EngineEnable()
    {
        if (m_world != null) return;
        m_world = PhysicsSystem.For(Runtime.Current).WorldFor(GameObject.Scene);
        m_world.AddJoint(this);
    }

    internal override void EngineDisable() => Detach();
    internal override void EngineDestroy() => Detach();

    internal override void EngineSceneChanged()
    {
        if (m_world == null) return;
        Detach();
        EngineEnable();
    }

    private void Detach()
    {
        DestroyJoint();
        m_world?.RemoveJoint(this);
        m_world = null;
    }

    internal void DetachFromWorld()
    {
        m_joint = null;
        m_world = null;
    }

    internal void SyncJoint(PhysicsWorld2D world)
    {
        var rb = GetComponent<Rigidbody2D>();
        var own = rb != null && ReferenceEquals(rb.m_world, world) ? rb.m_body : null;
        Body? other;
        // An assigned body that has since been destroyed breaks the joint; only "none" means the world.
        if (ReferenceEquals(m_connectedBody, null)) other = world.Ground;
        else other = m_connectedBody != null && ReferenceEquals(m_connectedBody.m_world, world) ? m_connectedBody.m_body : null;
        if (own == null || other == null || ReferenceEquals(own, other)) { DestroyJoint(); return; }
        if (m_joint != null && (m_rebuild || m_joint.World == null || !ReferenceEquals(m_jointOwn, own) || !ReferenceEquals(m_jointOther, other)))
            DestroyJoint();
        if (m_joint == null) Create(world, own, other);
        ApplyDrive();
    }

    private void Create(PhysicsWorld2D world, Body own, Body other)
    {
        m_rebuild = false;
        var wa = Transform.TransformPoint(m_anchor);
        var worldAnchor = new AVec(wa.x, wa.y);
        AVec otherLocal;
        if (m_autoConfigureConnectedAnchor)
        {
            otherLocal = other.GetLocalPoint(worldAnchor);
            m_connectedAnchor = m_connectedBody != null ? (Vector2)m_connectedBody.Transform.InverseTransformPoint(wa) : new Vector2(wa.x, wa.y);
        }
        else
        {
            var wb = m_connectedBody != null ? m_connectedBody.Transform.TransformPoint(m_connectedAnchor) : new Vector3(m_connectedAnchor.x, m_connectedAnchor.y, 0);
            otherLocal = other.GetLocalPoint(new AVec(wb.x, wb.y));
        }
        // Aether's angle is body B minus body A: with this body as B it reads counter-clockwise positive.
        m_joint = new RevoluteJoint(other, own, otherLocal, own.GetLocalPoint(worldAnchor), false)
        {
            CollideConnected = m_enableCollision,
        };
        world.Aether.Add(m_joint);
        m_jointOwn = own;
        m_jointOther = other;
    }

    private void ApplyDrive()
    {
        var j = m_joint;
        if (j == null) return;
        j.MotorEnabled = m_useMotor;
        j.MotorSpeed = m_motor.MotorSpeed * Deg2Rad;
        j.MaxMotorTorque = m_motor.MaxMotorTorque;
        j.LimitEnabled = m_useLimits;
        float lo = m_limits.Min * Deg2Rad, hi = m_limits.Max * Deg2Rad;
        if (lo > hi) (lo, hi) = (hi, lo);
        j.SetLimits(lo, hi);
        if (m_useMotor)
        {
            if (j.BodyA.BodyType != BodyType.Static) j.BodyA.Awake = true;
            if (j.BodyB.BodyType != BodyType.Static) j.BodyB.Awake = true;
        }
    }

    private void DestroyJoint()
    {
        if (m_joint != null && m_joint.World != null) m_joint.World.Remove(m_joint);
        m_joint = null;
        m_jointOwn = null;
        m_jointOther = null;
    }
}
