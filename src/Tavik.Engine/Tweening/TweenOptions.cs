namespace Tavik.Engine;

/// <summary>Chainable settings: <c>t.DOMove(p, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
/// Each returns the tween it was called on, typed as it was.</summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_ease = ease;
        return tween;
    }

    /// <summary>A delayed tween reads its start value when the delay is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayInternal(seconds);
        return tween;
    }

    /// <summary>−1 (any negative) loops for ever; OnComplete runs after the last loop, never for endless ones.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < 0 && tween.m_sequence != null)
        {
            Log.Warning("A sequence cannot hold an endless tween: it plays one loop");
            loops = 1;
        }
        tween.m_loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        tween.m_loopType = loopType;
        return tween;
    }

    /// <summary>The end value is an offset from the start ("+200 up", "−360° about z").</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween is Tweener t) t.SetRelative(relative);
        return tween;
    }

    /// <summary>The duration given at creation is a speed (units or degrees per second); the duration
    /// becomes distance ÷ speed at once.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        if (tween is Tweener t) t.SetSpeedBased(speedBased);
        return tween;
    }

    /// <summary>Unscaled tweens run on real frame time, so also while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.m_unscaled = unscaled;
        return tween;
    }

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> and <see cref="Tween.IsTweening"/> find the tween by.
    /// A destroyed engine-object target kills the tween at its next update.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.m_target = target;
        return tween;
    }

    /// <summary>Off: a completed tween stays (complete, active) until killed, and can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.m_autoKill = autoKill;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.m_onStart = action;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.m_onUpdate = action;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.m_onComplete = action;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.m_onKill = action;
        return tween;
    }

    /// <summary>Plays from the given value to the current one: the value jumps to the given one at once.</summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tweener
    {
        tween.SetFrom(relative);
        return tween;
    }
}
