/*
 * Plays keyed clips on game objects and calls component methods at set times. An AnimationClip
 * holds the tracks and events, while the playing time lives in the players: StateAnimator runs one
 * named state, ClipPlayer keeps a time and speed for each clip. Both join the runtime's Animators
 * list in OnEnable and leave it in OnDisable. In the animation phase, Animators calls Advance on
 * each active entry, which moves the time, poses the object and then fires the events passed on
 * the way.
 */
namespace Tavik.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>
/// Each value is handled by a case in AnimationClip.Apply; one without a case there is ignored
/// silently.
/// </summary>
public enum AnimProperty { LocalPositionX, LocalPositionY, LocalScale, LocalScaleX, LocalScaleY, RotationZ, Alpha, Active, FillAmount, AnchoredX, AnchoredY }

/// <summary>One keyed value over time, applied to an object found by path under the animated root.</summary>
public sealed class AnimTrack
{
    public string Path = "";
    public AnimProperty Property;
    /// <summary>
    /// Must be added in ascending time order, since Evaluate scans from the front and nothing sorts
    /// them.
    /// </summary>
    public readonly List<(float time, float value)> Keys = new();

    public AnimTrack Key(float time, float value) { Keys.Add((time, value)); return this; }

    /// <summary>
    /// Holds the first value before the first key and the last value after the last key. Two keys
    /// at one time make a step: the earlier value applies at exactly that time, the later one just
    /// after it.
    /// </summary>
    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0f;
        if (t <= Keys[0].time) return Keys[0].value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].time)
            {
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                // Smooth in and out between keys, as authored panel clips usually are.
                u = u * u * (3f - 2f * u);
                // For keys (0, 0) and (1, 10) at t = 0.25, u is eased to 0.15625 and the result is
                // 1.5625.
                return v0 + (v1 - v0) * u;
            }
        }
        return Keys[^1].value;
    }
}

public sealed class ClipEvent
{
    public float Time;
    public string Method = "";
    public object? Argument;
}

/// <summary>A clip built in code: a length, a wrap mode and keyed tracks by path.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public WrapMode Wrap = WrapMode.Once;
    /// <summary>
    /// Applied in list order, so when two tracks drive the same property of one object, the later
    /// one wins.
    /// </summary>
    public readonly List<AnimTrack> Tracks = new();
    public readonly List<ClipEvent> Events = new();

    public AnimTrack Track(string path, AnimProperty property)
    {
        var t = new AnimTrack { Path = path, Property = property };
        Tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Once and ClampForever give the same pose time; they differ only in ClipPlayer, which
    /// switches a finished Once clip off. A length of zero or less pins looping modes to 0, as
    /// there is no period to wrap by.
    /// </summary>
    public float WrapTime(float t) => Wrap switch
    {
        WrapMode.Loop => Length > 0 ? Mathf.Repeat(t, Length) : 0,
        WrapMode.PingPong => Length > 0 ? Mathf.PingPong(t, Length) : 0,
        _ => Mathf.Clamp(t, 0, Length),
    };

    /// <summary>Poses the object at time t (wrapped); fires no events.</summary>
    public void SampleAnimation(GameObject root, float t)
    {
        float wt = WrapTime(t);
        foreach (var track in Tracks)
        {
            // Paths are looked up on every sample, so children added or renamed later are picked
            // up. A path that finds nothing skips its track and leaves the others working.
            var target = string.IsNullOrEmpty(track.Path) ? root.Transform : root.Transform.Find(track.Path);
            if (target == null) continue;
            Apply(target, track.Property, track.Evaluate(wt));
        }
    }

    internal static void Apply(Transform t, AnimProperty p, float v)
    {
        switch (p)
        {
            case AnimProperty.LocalPositionX: { var lp = t.LocalPosition; lp.x = v; t.LocalPosition = lp; break; }
            case AnimProperty.LocalPositionY: { var lp = t.LocalPosition; lp.y = v; t.LocalPosition = lp; break; }
            // On a plain Transform the guard fails, no other case matches, and the track does
            // nothing.
            case AnimProperty.AnchoredX when t is RectTransform rt: { var a = rt.AnchoredPosition; a.x = v; rt.AnchoredPosition = a; break; }
            case AnimProperty.AnchoredY when t is RectTransform rt: { var a = rt.AnchoredPosition; a.y = v; rt.AnchoredPosition = a; break; }
            case AnimProperty.LocalScale: t.LocalScale = new Vector3(v, v, t.LocalScale.z); break;
            case AnimProperty.LocalScaleX: { var s = t.LocalScale; s.x = v; t.LocalScale = s; break; }
            case AnimProperty.LocalScaleY: { var s = t.LocalScale; s.y = v; t.LocalScale = s; break; }
            case AnimProperty.RotationZ: t.LocalRotation = Quaternion.Euler(0, 0, v); break;
            case AnimProperty.Alpha:
            {
                // Only the first component found gets the value, in the order CanvasGroup,
                // Graphic, SpriteRenderer. A group therefore takes precedence over a graphic on
                // the same object.
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null) { g.Alpha = Mathf.Clamp01(v); break; }
                var gr = t.GameObject.GetComponent<Graphic>();
                if (gr != null) { gr.Alpha = Mathf.Clamp01(v); break; }
                var sr = t.GameObject.GetComponent<SpriteRenderer>();
                if (sr != null) sr.Color = sr.Color.WithAlpha(Mathf.Clamp01(v));
                break;
            }
            // Turns an eased value into a switch: keys going from 0 to 1 activate the object
            // halfway between them.
            case AnimProperty.Active: t.GameObject.SetActive(v >= 0.5f); break;
            case AnimProperty.FillAmount:
            {
                var img = t.GameObject.GetComponent<Image>();
                if (img != null) img.FillAmount = v;
                break;
            }
        }
    }

    internal void FireEvents(GameObject root, float from, float to)
    {
        // A paused frame or a backward step covers no time and fires nothing.
        if (Events.Count == 0 || to <= from) return;
        foreach (var e in Events)
        {
            // The start is excluded and the end included, so an event on a frame boundary fires
            // once: at 0.5, the step 0.4 to 0.5 fires it and 0.5 to 0.6 does not.
            if (e.Time <= from || e.Time > to) continue;
            // Iterates over a copy, because the called method may add or remove components.
            foreach (var c in root.m_components.ToArray())
            {
                var m = c.GetType().GetMethod(e.Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
                if (m == null) continue;
                // Argument is passed only to a method with exactly one parameter. A failure is
                // logged, and the remaining components still get the event.
                try { m.Invoke(c, m.GetParameters().Length == 1 ? new[] { e.Argument } : null); }
                catch (Exception ex) { Log.Exception(ex, "Clip event " + e.Method); }
            }
        }
    }
}

public struct AnimatorStateInfo
{
    public int NameHash;
    public float NormalizedTime;
    public float Length;
    public bool IsName(string name) => NameHash == StateAnimator.StringToHash(name);
}

/// <summary>Named states, each a clip; Play switches at once and the state info shows the new state as soon as
/// Play returns. Normalized time past 1 keeps growing for a non-looping state while the pose holds.</summary>
public sealed class StateAnimator : Behaviour, ICopyHook, IAnimated
{
    private readonly Dictionary<int, AnimationClip> m_states = new();
    public string DefaultState = "";
    public bool KeepStateOnDisable;
    public bool UnscaledTime;
    private int m_current;
    private float m_time;
    private bool m_hasState;

    /// <summary>
    /// Hashes UTF-16 code units in order and is case-sensitive. States are stored under this value
    /// alone, so callers may keep the hash and skip the string.
    /// </summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and machines.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>
    /// Adding a name again replaces its clip.
    /// </summary>
    public void AddState(string name, AnimationClip clip) => m_states[StringToHash(name)] = clip;

    /// <summary>
    /// Runs on the source and fills the copy. The clip objects are shared, so a later edit to a
    /// clip shows in both.
    /// </summary>
    void ICopyHook.AfterCopy(ICopyHook copy)
    {
        // Clips are shared configuration; the copy starts in no state.
        var other = (StateAnimator)copy;
        foreach (var kv in m_states) other.m_states[kv.Key] = kv.Value;
    }

    public bool HasState(int layer, int hash) => m_states.ContainsKey(hash);

    public void Play(string name, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(name), layer, normalizedTime);

    /// <summary>
    /// Poses the object at once instead of waiting for the next frame, and fires no events. An
    /// unknown hash logs a warning and leaves the current state running. The layer is not used.
    /// </summary>
    public void Play(int hash, int layer = 0, float normalizedTime = 0f)
    {
        if (!m_states.TryGetValue(hash, out var clip)) { Log.Warning("Animator: no state {0} on {1}", hash, Name); return; }
        m_current = hash;
        m_hasState = true;
        // Converts a fraction of the clip to seconds: 0.5 of a 2-second clip starts at 1. Negative
        // infinity means the beginning and must be caught before the multiplication.
        m_time = float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime * clip.Length;
        clip.SampleAnimation(GameObject, m_time);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!m_hasState || !m_states.TryGetValue(m_current, out var clip)) return default;
        // Time is not wrapped here: 3 seconds into a 2-second clip reads 1.5, even when looping. A
        // clip without length reports 1, meaning finished.
        return new AnimatorStateInfo { NameHash = m_current, Length = clip.Length, NormalizedTime = clip.Length > 0 ? m_time / clip.Length : 1f };
    }

    public bool IsInTransition(int layer) => false;

    protected internal override void OnEnable()
    {
        Animators.For(Runtime.Current).Add(this);
        // With KeepStateOnDisable set and a state already chosen, the default is not replayed and
        // the old state continues from its stored time.
        if ((!KeepStateOnDisable || !m_hasState) && !string.IsNullOrEmpty(DefaultState) && m_states.ContainsKey(StringToHash(DefaultState)))
            Play(DefaultState);
    }

    protected internal override void OnDisable() => Animators.For(Runtime.Current).Remove(this);

    void IAnimated.Advance()
    {
        if (!m_hasState || !m_states.TryGetValue(m_current, out var clip)) return;
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float prev = m_time;
        m_time += dt;
        // Posing comes before the events, so the called methods see this frame's pose.
        clip.SampleAnimation(GameObject, m_time);
        clip.FireEvents(GameObject, prev, m_time);
    }
}

/// <summary>Named clips on one object (the legacy player): Play restarts a clip at 0 and stops the others.</summary>
public sealed class ClipPlayer : Behaviour, ICopyHook, IAnimated
{
    public sealed class ClipState
    {
        public AnimationClip Clip = null!;
        public float Time;
        public float Speed = 1f;
        public bool Enabled;
        public float Length => Clip.Length;
    }

    private readonly Dictionary<string, ClipState> m_clips = new();
    public string DefaultClip = "";
    public bool PlayAutomatically;

    /// <summary>
    /// Writes the name into the clip itself. Reusing a name replaces the old state with a stopped
    /// one at time 0 and speed 1.
    /// </summary>
    public void AddClip(AnimationClip clip, string name) { clip.Name = name; m_clips[name] = new ClipState { Clip = clip }; }

    void ICopyHook.AfterCopy(ICopyHook copy)
    {
        var other = (ClipPlayer)copy;
        // Each copy needs its own ClipState, or playing one object would move the other's time.
        // Speed carries over; time and the enabled flag do not.
        foreach (var kv in m_clips) other.m_clips[kv.Key] = new ClipState { Clip = kv.Value.Clip, Speed = kv.Value.Speed };
    }
    public ClipState? this[string name] => m_clips.TryGetValue(name, out var s) ? s : null;
    public AnimationClip? GetClip(string name) => m_clips.TryGetValue(name, out var s) ? s.Clip : null;

    public bool Play() => !string.IsNullOrEmpty(DefaultClip) && Play(DefaultClip);

    public bool Play(string name)
    {
        // Checked before anything is stopped, so an unknown name leaves the playing clip alone.
        if (!m_clips.TryGetValue(name, out var st)) return false;
        foreach (var s in m_clips.Values) s.Enabled = false;
        st.Enabled = true;
        st.Time = 0f;
        st.Clip.SampleAnimation(GameObject, 0f);
        return true;
    }

    public void Stop() { foreach (var s in m_clips.Values) s.Enabled = false; }
    public void Stop(string name) { if (m_clips.TryGetValue(name, out var s)) s.Enabled = false; }

    public bool IsPlaying(string name) => m_clips.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>Every clip's state, playing or not.</summary>
    public IEnumerable<ClipState> States => m_clips.Values;
    public bool IsPlayingAny { get { foreach (var s in m_clips.Values) if (s.Enabled) return true; return false; } }

    /// <summary>Applies the current times without advancing.</summary>
    public void Sample()
    {
        // Play leaves one state enabled, but Enabled can also be set directly. With several on,
        // they are applied in turn and later ones overwrite shared properties.
        foreach (var s in m_clips.Values) if (s.Enabled) s.Clip.SampleAnimation(GameObject, s.Time);
    }

    protected internal override void OnEnable()
    {
        Animators.For(Runtime.Current).Add(this);
        if (PlayAutomatically) Play();
    }

    protected internal override void OnDisable() => Animators.For(Runtime.Current).Remove(this);

    void IAnimated.Advance()
    {
        float dt = Time.DeltaTime;
        foreach (var s in m_clips.Values)
        {
            if (!s.Enabled) continue;
            float prev = s.Time;
            s.Time += dt * s.Speed;
            s.Clip.SampleAnimation(GameObject, s.Time);
            s.Clip.FireEvents(GameObject, prev, s.Time);
            // Reads the time after the events, so a method that restarted this clip has set it to
            // 0 and the clip stays enabled. ClampForever never gets here and keeps holding its end
            // pose.
            if (s.Clip.Wrap == WrapMode.Once && s.Time >= s.Clip.Length) s.Enabled = false;
        }
    }
}

/// <summary>What the animation phase advances once a frame.</summary>
internal interface IAnimated
{
    void Advance();
}

/// <summary>Advances animators, clip players and skeleton views in the animation phase.</summary>
internal sealed class Animators
{
    private readonly List<Behaviour> m_list = new();

    /// <summary>
    /// The list and its phase handler are created together, so a runtime gets the handler when its
    /// first animator asks for the service.
    /// </summary>
    public static Animators For(Runtime rt) => rt.GetService(static rt =>
    {
        var a = new Animators();
        rt.AddPhaseHandler(FramePhase.Animation, a.Run);
        return a;
    });

    /// <summary>
    /// The check for duplicates keeps a behaviour from advancing twice in a frame. Whatever is
    /// added must implement IAnimated, because Run casts it.
    /// </summary>
    public void Add(Behaviour b) { if (!m_list.Contains(b)) m_list.Add(b); }
    public void Remove(Behaviour b) => m_list.Remove(b);

    private void Run()
    {
        // Indexing rather than foreach, since Advance can enable or disable behaviours and so
        // change this list while it is being walked.
        for (int i = 0; i < m_list.Count; i++)
        {
            var b = m_list[i];
            if (b.m_destroyed || !b.IsActiveAndEnabled) continue;
            // Caught per entry, so one failing animation does not stop those after it.
            try
            {
                ((IAnimated)b).Advance();
            }
            catch (Exception e) { Log.Exception(e, "Animation of " + b.Name); }
        }
    }
}
