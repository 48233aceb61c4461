using Tavik.Engine;

namespace Tavik;

/// <summary>The damped spring that pulls a board bubble's view back to its cell after a push. Visual only:
/// cells and bubbles never move. Pooled by the board manager; a sleeping spring costs nothing.</summary>
public sealed class BubbleSpring
{
    public const float kStiffness = 120f;
    /// <summary>√120: critical damping for the stiffness.</summary>
    public const float kDamping = 10.954452f;
    public const float kSleepSpeedSqr = 0.0001f;
    public const float kSleepDelay = 0.5f;

    public float m_velocityDampingRatio = 0.1f;
    /// <summary>The cell centre in board-local coordinates.</summary>
    public Vector2 m_targetPosition;
    /// <summary>The view's local position, refreshed from the view before each step.</summary>
    public Vector2 m_position;
    /// <summary>Seconds the spring has been nearly still.</summary>
    public float m_sleepTime;
    public Vector2 m_velocity;
    /// <summary>Pushes gathered since the last step.</summary>
    public Vector2 m_force;
    public bool m_enableSpring = true;
    public bool m_isSleep = true;

    /// <summary>Asleep and at rest; position and target stay.</summary>
    public void Reset()
    {
        m_isSleep = true;
        m_velocity = Vector2.zero;
        m_force = Vector2.zero;
        m_sleepTime = 0f;
    }

    public void AddForce(Vector2 force)
    {
        m_force += force;
        m_isSleep = false;
    }

    public void EnableSpring(bool enable) => m_enableSpring = enable;

    /// <summary>Adds only the restoring acceleration to the velocity.</summary>
    public void SolveSpring(float dt) => m_velocity += (m_targetPosition - m_position) * kStiffness * dt;

    public void Tick(float dt)
    {
        if (m_isSleep) return;
        var v = m_velocity;
        if (m_enableSpring) v += ((m_targetPosition - m_position) * kStiffness - v * kDamping) * dt;
        v = (v + m_force * dt) / (1f + m_velocityDampingRatio * dt);
        m_velocity = v;
        if (v.sqrMagnitude < kSleepSpeedSqr)
        {
            m_sleepTime += dt;
            if (m_sleepTime >= kSleepDelay) m_isSleep = true;
        }
        else
        {
            m_sleepTime = 0f;
            m_position += v * dt;
        }
        m_force = Vector2.zero;
    }
}
