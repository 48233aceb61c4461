using Tavik.Engine;

namespace Tavik;

/// <summary>What a fired bubble shows on its way: a colour bubble draws its colour's trail until its flight
/// ends, a fireball is hidden while the screen's fireball effect shows it; the shot sounds as it leaves.
/// The level controller and the board host fire through it alike.</summary>
public static class ShotLaunchLook
{
    public const string kShootSound = "bubble_shoot";

    /// <summary>The bubble has just been handed to the solve engine's flight from the turret's front slot.</summary>
    public static void OnLaunch(BubbleView view, Vector2 dir, IBoardLevel level, BubbleSystem system, BubbleTurret turret,
        ref BubbleTrailController? trails, Transform owner)
    {
        if (view is ColorBubbleView color) Trails(ref trails, owner).AddTrail(color);
        else if (view is FireBallBubbleView)
        {
            var effects = EffectManager.Of(system);
            if (effects != null && effects.m_fireBallEffect != null)
            {
                view.GameObject.SetActive(false);
                effects.m_fireBallEffect.PlayEffect(level, turret.GetSlotPosition(0), dir);
            }
        }
        Sounds.Play(kShootSound);
    }

    /// <summary>The flight is over: a colour bubble's trail goes back to the pool.</summary>
    public static void OnLanded(PlayerBubbleInfo info, BubbleTrailController? trails)
    {
        if (info.bubbleView is ColorBubbleView color && trails != null) trails.RemoveTrail(color);
    }

    /// <summary>The trails' pool; made on the owner's object the first time a trail is drawn.</summary>
    public static BubbleTrailController Trails(ref BubbleTrailController? trails, Transform owner)
    {
        if (trails == null)
        {
            var go = new GameObject("BubbleTrailController");
            go.Transform.SetParent(owner, false);
            trails = go.AddComponent<BubbleTrailController>();
        }
        return trails;
    }
}
