/*
 * Plays the flight of a collected gem for RedudCollectController. MakeGem builds the effect
 * object, and Fly later takes it from the running context and leads it through its stages: the
 * bubble's view bursts and goes, the gem drops, flies to the goal, shrinks and sparkles. Between
 * stages WaitWhileAsync polls the tweens on the gem's transform once a frame and watches the
 * context's cancellation token. Once Fly has entered its try block, the controller gets
 * OnEffectComplete however the flight ends.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A collected gem on screen: it bursts out of its bubble, drops a little, flies to the goal counter
/// along a straight, dipped or bent way, shrinks there and sparkles.</summary>
public sealed class GemCollectLook : ControllerView<RedudCollectController>, IGemCollectLook
{
    private RedudCollectController m_controller = null!;

    protected override void Attach(RedudCollectController controller)
    {
        m_controller = controller;
        controller.m_look = this;
    }

    private BubbleSystem System => m_controller.m_bubbleSystem;

    public object? MakeGem(Transform? root, Vector3 from, IBoardLevel? game)
    {
        var template = BubbleResource.Instance.m_gemCollectEffectPrefab;
        if (template == null || root == null) return null;
        var effect = EngineObject.Instantiate(template, root, false);
        effect.gameObject.SetActive(true);
        if (effect.m_transform == null) effect.m_transform = effect.transform;
        effect.m_transform.Position = from;
        var icon = game?.GoalIcon;
        if (icon != null && effect.m_renderer != null) effect.m_renderer.Sprite = icon;
        return effect;
    }

    /// <summary>
    /// The argument must be an object that MakeGem returned, because the cast throws on another
    /// type; a gem already destroyed is skipped.
    /// </summary>
    public void DestroyGem(object gem)
    {
        var effect = (GemCollectEffect)gem;
        if (effect != null) EngineObject.Destroy(effect.gameObject);
    }

    public bool HasView(OnBoardBubble bubble) => BoardViews.Of(bubble) != null;

    public async Task Fly(RedudCollectController.RunningContext context)
    {
        var token = context.tokenSrc.Token;
        try
        {
            // Nothing has been touched yet, so a cancel that arrives within this first frame
            // leaves the bubble's view in place.
            await Frame.Next();
            if (token.IsCancellationRequested) return;
            var effect = (GemCollectEffect?)context.effect;
            if (effect == null) return;
            var t = effect.m_transform;
            var game = BoardLevel.Live(System.m_level);
            // Without a live level the gem simply flies 10 units up from where it stands.
            var target = game?.GemDropPoint ?? t.Position + new Vector3(0f, 10f, 0f);
            target.z = 0f;
            var bubble = context.bubble;
            var effects = System.m_effectManager;
            if (effects != null) effects.PlaySoapBubbleBurstWorld(System.GetBubbleWorldPosition(bubble), true);
            System.DestroyView(bubble);
            _ = t.DOLocalMove(t.LocalPosition + new Vector3(0f, -RedudCollectController.kDropDistance, 0f), RedudCollectController.kDropDuration);
            if (effect.m_animation != null)
            {
                effect.m_animation.Enabled = true;
                effect.m_animation.Play();
            }
            // The path below starts at the gem's current position, so the drop has to end first. A
            // stage that runs out of time also gives true and the flight goes on.
            if (!await WaitWhileAsync(() => Tween.IsTweening(t), token)) return;
            RedudCollectController.GetFlightPath(t.Position, target, Rand.Value, out var path);
            // Speed-based: the duration argument is the speed.
            if (path.Length == 1) _ = t.DOMove(path[0], RedudCollectController.kFlySpeed).SetSpeedBased(true).SetEase(Ease.Linear);
            else _ = t.DOPath(path, RedudCollectController.kFlySpeed).SetSpeedBased(true).SetEase(Ease.Linear);
            if (!await WaitWhileAsync(() => Tween.IsTweening(t), token)) return;
            AudioManager.Instance.PlaySound(RedudCollectController.kCollectSound);
            // A cancel during the drop or the flight returns before this line, so OnGemLanded is
            // called only for a gem that got through both stages.
            RedudCollectController.OnGemLanded(game);
            _ = t.DOScale(0f, RedudCollectController.kShrinkDuration);
            var particles = effect.m_particleSystem;
            if (particles != null) particles.Play(true);
            // The result is ignored because only the finally block is left to run.
            await WaitWhileAsync(() => Tween.IsTweening(t) || (particles != null && particles.IsAlive(true)), token);
        }
        finally
        {
            m_controller.OnEffectComplete(context);
        }
    }

    /// <summary>Waits frame by frame while the condition holds (at most the controller's longest stage); false
    /// when the flight was cancelled.</summary>
    private static async Task<bool> WaitWhileAsync(Func<bool> condition, CancellationToken token)
    {
        // Each call has its own clock, and the condition is tested before the first wait, so a
        // stage with nothing to wait for costs no frame.
        float start = Time.time;
        while (true)
        {
            if (token.IsCancellationRequested) return false;
            if (!condition() || Time.time - start > RedudCollectController.kMaxStageSeconds) return true;
            await Frame.Next();
        }
    }
}
