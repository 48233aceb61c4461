namespace Tavik.Engine;

/// <summary>One animation playing or queued on a track. Callbacks come in the order Start, Event,
/// Complete (every loop), End.</summary>
public sealed class TrackEntry
{
    public SkeletalAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop;
    public float TimeScale = 1f;
    /// <summary>Seconds played (scaled by <see cref="TimeScale"/>), growing past the duration.</summary>
    public float TrackTime;
    /// <summary>For a queued entry: the previous entry's track time at which this one takes over. For a
    /// playing looping entry set from its Complete: how long it waits before the next loop.</summary>
    public float Delay;
    public TrackEntry? Next { get; internal set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry, SkeletonEvent>? Event;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    internal bool m_started;
    internal bool m_waiting;
    internal bool m_holding;
    internal bool m_ended;
    internal bool m_completedOnce;

    internal TrackEntry(SkeletalAnimation animation, int track, bool loop)
    {
        Animation = animation; TrackIndex = track; Loop = loop;
    }

    public string AnimationName => Animation.Name;
    public float Duration => Animation.Duration;
    /// <summary>A non-looping entry has reached its end (a looping one has ended a loop).</summary>
    public bool IsComplete => m_completedOnce || (Animation.Duration <= 0f ? m_started : TrackTime >= Animation.Duration);
    /// <summary>Where the pose is taken within the animation.</summary>
    public float AnimationTime => Loop && Duration > 0f ? TrackTime % Duration : MathF.Min(TrackTime, Duration);

    internal void RaiseStart(AnimationState s) { Start?.Invoke(this); s.RaiseStart(this); }
    internal void RaiseEvent(AnimationState s, SkeletonEvent e) { Event?.Invoke(this, e); s.RaiseEvent(this, e); }
    internal void RaiseComplete(AnimationState s) { Complete?.Invoke(this); s.RaiseComplete(this); }
    internal void RaiseEnd(AnimationState s)
    {
        if (m_ended) return;
        m_ended = true;
        End?.Invoke(this);
        s.RaiseEnd(this);
    }

    public override string ToString() => Animation.Name;
}

/// <summary>Tracks of animations over one skeleton's data. Track 0 is the main one; higher tracks pose over
/// it. Entries set replace the current one; entries added wait in the track's queue.</summary>
public sealed class AnimationState
{
    private readonly SkeletonData m_data;
    private readonly List<TrackEntry?> m_tracks = new();

    public event Action<TrackEntry>? Started;
    public event Action<TrackEntry, SkeletonEvent>? EventRaised;
    public event Action<TrackEntry>? Completed;
    public event Action<TrackEntry>? Ended;

    /// <summary>When set, <see cref="Update"/> does nothing: the pose and times hold.</summary>
    public bool Freeze;
    public float TimeScale = 1f;

    public AnimationState(SkeletonData data) => m_data = data;

    public SkeletonData Data => m_data;
    public int TrackCount => m_tracks.Count;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < m_tracks.Count ? m_tracks[track] : null;

    /// <summary>True while track 0 has an entry that loops or has not completed.</summary>
    public bool IsPlaying(int track = 0)
    {
        var e = GetCurrent(track);
        return e != null && (e.Loop || !e.IsComplete || e.Next != null);
    }

    internal void RaiseStart(TrackEntry e) => Started?.Invoke(e);
    internal void RaiseEvent(TrackEntry e, SkeletonEvent ev) => EventRaised?.Invoke(e, ev);
    internal void RaiseComplete(TrackEntry e) => Completed?.Invoke(e);
    internal void RaiseEnd(TrackEntry e) => Ended?.Invoke(e);

    private SkeletalAnimation? Find(string name)
    {
        var a = m_data.FindAnimation(name);
        if (a == null) Log.Warning("Skeleton {0} has no animation {1}", m_data.Name, name);
        return a;
    }

    private void EnsureTrack(int track) { while (m_tracks.Count <= track) m_tracks.Add(null); }

    /// <summary>Plays an animation now on the track, ending the current entry and dropping the queue.
    /// Its Start comes with the next update. Null when the animation is unknown (nothing changes).</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        EnsureTrack(track);
        var old = m_tracks[track];
        var entry = new TrackEntry(anim, track, loop);
        m_tracks[track] = entry;
        if (old != null) old.RaiseEnd(this);
        return entry;
    }

    /// <summary>Queues an animation after the last entry of the track. A delay ≤ 0 starts it when the
    /// previous entry ends (at the end of its current loop when it loops), moved by the delay; a delay
    /// above 0 starts it that long after the previous entry started. On an empty track it plays after
    /// the delay.</summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        EnsureTrack(track);
        var entry = new TrackEntry(anim, track, loop);
        var last = m_tracks[track];
        if (last == null)
        {
            m_tracks[track] = entry;
            entry.Delay = MathF.Max(0f, delay);
            entry.m_waiting = entry.Delay > 0f;
            return entry;
        }
        while (last.Next != null) last = last.Next;
        last.Next = entry;
        if (delay <= 0f)
        {
            float d = last.Duration;
            if (d > 0f)
                delay += last.Loop ? d * (1 + (int)(last.TrackTime / d)) : MathF.Max(d, last.TrackTime);
            else delay += last.TrackTime;
        }
        entry.Delay = MathF.Max(0f, delay);
        return entry;
    }

    /// <summary>Ends the track's entry and drops its queue; the pose stays.</summary>
    public void ClearTrack(int track)
    {
        var e = GetCurrent(track);
        if (e == null) return;
        m_tracks[track] = null;
        e.RaiseEnd(this);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and raises the callbacks in order.</summary>
    public void Update(float delta)
    {
        if (Freeze) return;
        delta *= TimeScale;
        for (int i = 0; i < m_tracks.Count; i++) UpdateTrack(i, delta);
    }

    private void UpdateTrack(int track, float delta)
    {
        var e = m_tracks[track];
        if (e == null) return;
        if (e.m_waiting)
        {
            e.Delay -= delta;
            if (e.Delay > 0f) return;
            delta = -e.Delay;
            e.Delay = 0f;
            e.m_waiting = false;
        }
        if (!e.m_started)
        {
            e.m_started = true;
            e.RaiseStart(this);
            if (m_tracks[track] != e) return;
        }
        // A looping entry told to wait (from its Complete) holds at the loop's end until the wait is over.
        if (e.m_holding)
        {
            e.Delay -= delta * e.TimeScale;
            if (e.Delay > 0f) return;
            delta = -e.Delay / MathF.Max(e.TimeScale, 1e-6f);
            e.Delay = 0f;
            e.m_holding = false;
        }
        float old = e.TrackTime;
        float now = old + delta * e.TimeScale;
        float d = e.Duration;
        if (e.Loop && d > 0f)
        {
            int loopsBefore = (int)(old / d), loopsAfter = (int)(now / d);
            if (loopsAfter > loopsBefore)
            {
                // Finish this loop first: its events, its Complete, then perhaps a wait.
                float boundary = (loopsBefore + 1) * d;
                e.TrackTime = boundary;
                RaiseEvents(e, old % d, d, true);
                if (m_tracks[track] != e) return;
                e.m_completedOnce = true;
                e.RaiseComplete(this);
                if (m_tracks[track] != e) return;
                if (e.Delay > 0f && e.Next == null) { e.m_holding = true; return; }
                e.Delay = e.Next == null ? 0f : e.Delay;
                RaiseEvents(e, 0f, now - boundary, false);
                e.TrackTime = now;
            }
            else
            {
                e.TrackTime = now;
                RaiseEvents(e, old % d, now % d, false);
            }
        }
        else
        {
            e.TrackTime = now;
            RaiseEvents(e, MathF.Min(old, d), MathF.Min(now, d), old < d && now >= d);
            if (m_tracks[track] != e) return;
            if (!e.m_completedOnce && now >= d && (old < d || d <= 0f))
            {
                e.m_completedOnce = true;
                e.RaiseComplete(this);
                if (m_tracks[track] != e) return;
            }
        }
        var next = e.Next;
        if (next != null && e.TrackTime >= next.Delay)
        {
            float carry = e.TrackTime - next.Delay;
            m_tracks[track] = next;
            next.Delay = 0f;
            e.Next = null;
            e.RaiseEnd(this);
            if (m_tracks[track] != next) return;
            // The queued entry starts in this frame with what was left of it.
            next.m_started = true;
            next.RaiseStart(this);
            if (m_tracks[track] != next || carry <= 0f) return;
            UpdateTrack(track, carry);
        }
    }

    private void RaiseEvents(TrackEntry e, float from, float to, bool includeEnd)
    {
        var events = e.Animation.Events;
        if (events.Count == 0) return;
        for (int k = 0; k < events.Count; k++)
        {
            var ev = events[k];
            bool inside = ev.Time >= from && (ev.Time < to || (includeEnd && ev.Time <= to));
            if (!inside) continue;
            e.RaiseEvent(this, ev);
            if (m_tracks[e.TrackIndex] != e) return;
        }
    }

    /// <summary>Poses the skeleton from every track, lowest first, then updates its world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var e in m_tracks)
        {
            if (e == null || e.m_waiting) continue;
            e.Animation.Apply(skeleton, e.AnimationTime, e.Loop);
        }
        skeleton.UpdateWorldTransform();
    }
}
