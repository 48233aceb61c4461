/*
 * Plays tweens and callbacks from one list, placed by start time in seconds. The building calls
 * keep the list in start order and stretch the duration. GotoTime then turns an absolute time into
 * a loop number and a position in that loop, RunTo finishes the loops in between, and Forward or
 * PoseMembers moves the members. The manager passes over a tween whose m_sequence is set, so a
 * member gets its time from here, not from the frame's delta. A callback may kill the sequence in
 * the middle of a step, so the steps return false and their callers stop at once.
 */
namespace Tavik.Engine;

/// <summary>A timeline of tweens, intervals and callbacks. Members read their start values when the
/// sequence reaches them; killing the sequence kills its members. Its own ease (linear unless set) warps
/// the timeline. Yoyo loops play the timeline backwards on odd loops without firing callbacks; incremental
/// loops replay like restart loops.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        /// <summary>
        /// Equals m_stamp once the callback has been passed in the current loop. −1 differs from
        /// the first m_stamp, so a new callback counts as not yet fired.
        /// </summary>
        public int FiredStamp = -1;
    }

    /// <summary>At most this many whole loops are played out in one frame; an endless sequence far
    /// shorter than a frame skips the rest.</summary>
    private const int MaxLoopsPerStep = 1000;

    private readonly List<Item> m_items = new();
    /// <summary>
    /// Start of the last added tween, which Join reuses. Callbacks and appended intervals leave it
    /// alone, so a Join after them still lines up with that tween.
    /// </summary>
    private double m_lastStart;
    /// <summary>
    /// The loop the members stand in now. RunTo compares it with the wanted loop to see how many
    /// must still be played out.
    /// </summary>
    private int m_loop;
    /// <summary>
    /// Raised at the begin, at every loop start and on rewind. That re-arms all callbacks at once,
    /// without a walk over the items.
    /// </summary>
    private int m_stamp;

    internal Sequence()
    {
        // The base class starts with DefaultEase, which would bend the time of the whole timeline.
        m_ease = Ease.Linear;
    }

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) { AddTween(m_duration, tween); return this; }

    /// <summary>Adds the tween at the start of the last added one.</summary>
    public Sequence Join(Tween tween) { AddTween(m_lastStart, tween); return this; }

    /// <summary>Adds the tween at a time of the timeline.</summary>
    public Sequence Insert(float time, Tween tween) { AddTween(time > 0f ? time : 0f, tween); return this; }

    public Sequence AppendInterval(float seconds)
    {
        // An interval is no item, just a longer duration: a 1 s tween, a 0.5 s interval and
        // another Append put the second tween at 1.5 s.
        if (seconds > 0f) m_duration += seconds;
        return this;
    }

    /// <summary>Pushes everything already added later by that much.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (seconds <= 0f) return this;
        // All starts move by the same amount, so the list stays in order and needs no sorting.
        foreach (var it in m_items) it.Start += seconds;
        m_lastStart += seconds;
        m_duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) { AddCallback(m_duration, callback); return this; }

    public Sequence InsertCallback(float time, Action callback) { AddCallback(time > 0f ? time : 0f, callback); return this; }

    private void AddCallback(double at, Action callback)
    {
        if (callback == null) return;
        // Neither the duration nor m_lastStart changes: a callback takes no time of its own.
        AddItem(new Item { Start = at, Callback = callback });
    }

    private void AddTween(double at, Tween tween)
    {
        if (!CanAdd(tween)) return;
        if (tween.m_loops < 0)
        {
            Log.Warning("A sequence cannot hold an endless tween: it plays one loop");
            tween.m_loops = 1;
        }
        tween.m_sequence = this;
        tween.m_time = 0;
        tween.m_complete = false;
        if (tween is Tweener tw)
        {
            tw.m_begun = false;
            tw.MarkInSequence();
        }
        AddItem(new Item { Start = at, Tween = tween });
        m_lastStart = at;
        // The span holds the member's delay and all its loops. A tween at 1 s with delay 0.5 and
        // two loops of 2 s ends at 5.5 s; the duration grows to that but never shrinks for a
        // shorter member.
        double end = at + tween.Span;
        if (end > m_duration) m_duration = (float)end;
    }

    private bool CanAdd(Tween tween)
    {
        if (tween == null) { Log.Warning("Sequence: a null tween was not added"); return false; }
        if (m_killed || tween.m_killed) { Log.Warning("Sequence: a killed tween cannot be added"); return false; }
        if (tween.m_sequence != null) { Log.Warning("Sequence: the tween already belongs to a sequence"); return false; }
        // Walks up through the parents, since adding an ancestor would close a ring, and Root,
        // which follows m_sequence until null, would never return.
        for (Tween? t = this; t != null; t = t.m_sequence)
            if (ReferenceEquals(t, tween)) { Log.Warning("Sequence: a sequence cannot hold itself"); return false; }
        return true;
    }

    private void AddItem(Item item)
    {
        // Kept in start order (stable), so earlier members settle before later ones read their start.
        int i = m_items.Count;
        while (i > 0 && m_items[i - 1].Start > item.Start) i--;
        m_items.Insert(i, item);
    }

    private void RecomputeDuration()
    {
        // Run once at the begin, because a member's delay, loops or duration may differ from when
        // it was added. Time added by intervals is kept, as the duration can only grow here.
        foreach (var it in m_items)
        {
            if (it.Tween == null) continue;
            double end = it.Start + it.Tween.Span;
            if (end > m_duration) m_duration = (float)end;
        }
    }

    private bool Backward => m_loopType == LoopType.Yoyo && (m_loop & 1) == 1;

    /// <summary>Timeline position after the sequence's own ease.</summary>
    private double Warp(double local)
    {
        // With d = 4 and InQuad, local 2 becomes 4 × 0.25 = 1. The ends stay exactly 0 and d, but
        // a Back ease can give positions outside that range in between.
        double d = m_duration;
        if (m_ease == Ease.Linear || d <= 0) return local;
        return d * Easing.Evaluate(m_ease, (float)(local / d));
    }

    private bool BeginIfDue(double t, bool callbacks)
    {
        if (m_begun) return true;
        if (t < m_delay - TimeEpsilon) return false;
        // Set before OnStart runs, so a callback that moves this sequence again does not begin it
        // twice.
        m_begun = true;
        RecomputeDuration();
        m_loop = 0;
        m_stamp++;
        if (callbacks && !Invoke(m_onStart)) return false;
        return true;
    }

    internal override void GotoTime(double t, bool callbacks)
    {
        m_time = t;
        if (!BeginIfDue(t, callbacks)) return;
        double play = t - m_delay;
        if (play < 0) play = 0;
        double d = m_duration;
        // With delay 1, duration 2 and three loops, t = 4.5 gives play 3.5, so loop 1 at local
        // 1.5. From play 6 on it is finishing and must stay at the end of loop 2, where the
        // division would give the start of loop 3. A finite sequence of zero length finishes at
        // once; an endless one stays in its loop at 0, which avoids dividing by zero.
        bool finishing = m_loops >= 0 && play >= d * m_loops - TimeEpsilon;
        int loop;
        double local;
        if (finishing) { loop = m_loops - 1; local = d; }
        else if (d <= 0) { loop = m_loop; local = 0; }
        else
        {
            double k = Math.Floor(play / d);
            loop = k > int.MaxValue - 1 ? int.MaxValue - 1 : (int)k;
            local = play - loop * d;
        }
        if (!RunTo(loop, local, callbacks)) return;
        if (callbacks && !Invoke(m_onUpdate)) return;
        if (finishing) MarkComplete(callbacks);
    }

    private bool RunTo(int loop, double local, bool callbacks)
    {
        if (loop - m_loop > MaxLoopsPerStep)
        {
            // Jumps to the loop before the wanted one, which is then played whole. From loop 0 to
            // 5000, loop 4999 is played out and the callbacks of those jumped over do not fire.
            m_loop = loop - 1;
            StartLoop();
        }
        while (m_loop < loop)
        {
            // Each loop is run to its full duration before the next starts, so a long frame still
            // fires its remaining callbacks and brings its members to their ends.
            if (!PlayLoopTo(m_duration, callbacks)) return false;
            m_loop++;
            StartLoop();
        }
        return PlayLoopTo(local, callbacks);
    }

    private bool PlayLoopTo(double local, bool callbacks)
    {
        double p = Warp(local);
        if (Backward)
        {
            // Mirrors the position: in a 4 s timeline, 1 s into an odd loop shows the pose at 3 s.
            PoseMembers(m_duration - p);
            return !m_killed;
        }
        return Forward(p, callbacks);
    }

    private bool Forward(double p, bool callbacks)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var it = m_items[i];
            // Items are in start order, so none after this one is due either.
            if (it.Start > p + TimeEpsilon) break;
            if (it.Callback != null)
            {
                if (it.FiredStamp == m_stamp) continue;
                // Marked before the call, so a callback that completes or moves the sequence does
                // not fire itself again.
                it.FiredStamp = m_stamp;
                if (callbacks && !Invoke(it.Callback)) return false;
                continue;
            }
            var tw = it.Tween!;
            // A finished member is left alone, so it does not overwrite a later one that now
            // drives the same value.
            if (tw.m_killed || tw.m_complete) continue;
            if (tw.TargetGone) { tw.KillInternal(false); continue; }
            double local = p - it.Start;
            try { tw.GotoTime(local > 0 ? local : 0, callbacks); }
            catch (Exception e)
            {
                Log.Exception(e, "Tween update");
                tw.KillInternal(false);
            }
            if (m_killed) return false;
        }
        return !m_killed;
    }

    /// <summary>Poses every member at timeline position p, latest first, so where members share a value
    /// the earliest one's pose wins.</summary>
    private void PoseMembers(double p)
    {
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            var tw = m_items[i].Tween;
            if (tw == null || tw.m_killed) continue;
            if (tw.TargetGone) { tw.KillInternal(false); continue; }
            double local = p - m_items[i].Start;
            // Before its start a member holds its first pose, after its end its last.
            if (local < 0) local = 0;
            double span = tw.Span;
            if (local > span) local = span;
            try { tw.PoseAt(local); }
            catch (Exception e)
            {
                Log.Exception(e, "Tween update");
                tw.KillInternal(false);
            }
            if (m_killed) return;
        }
    }

    private void StartLoop()
    {
        m_stamp++;
        // A backward loop continues from the poses the forward one left, so nothing is rewound.
        // For a forward loop the members go back latest first, so where two share a value the
        // earliest one's start remains.
        if (Backward) return;
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            var tw = m_items[i].Tween;
            if (tw != null && !tw.m_killed) tw.Rewind();
        }
    }

    internal override void PoseAt(double t)
    {
        m_time = t;
        if (!m_begun) return;
        double play = t - m_delay;
        if (play < 0) play = 0;
        double d = m_duration;
        int loop;
        double local;
        if ((m_loops >= 0 && play >= d * m_loops - TimeEpsilon) || d <= 0) { loop = m_loops >= 1 ? m_loops - 1 : 0; local = d; }
        else { loop = (int)Math.Floor(play / d); local = play - loop * d; }
        // Set directly, without StartLoop or RunTo: no loop is played out and no callback fires,
        // whichever way the parent's time moves.
        m_loop = loop;
        m_complete = false;
        double p = Warp(local);
        PoseMembers(Backward ? d - p : p);
    }

    internal override void GotoEnd()
    {
        // The huge time passes any delay. False means OnStart threw or killed the sequence, and
        // then there is nothing left to complete.
        if (!m_begun && !BeginIfDue(double.MaxValue, true)) return;
        int last = m_loops >= 0 ? m_loops - 1 : m_loop;
        // Remaining loops are played through with their callbacks, not skipped to the last pose.
        // With delay 1, duration 2 and three loops, the time then ends at 7.
        if (!RunTo(last, m_duration, true)) return;
        m_time = m_delay + (double)m_duration * (last + 1);
        if (!Invoke(m_onUpdate)) return;
        MarkComplete(true);
    }

    internal override void Rewind()
    {
        // Latest first, as in StartLoop. m_begun is left as it is, so a replay does not fire
        // OnStart again or measure the duration anew.
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            var tw = m_items[i].Tween;
            if (tw != null && !tw.m_killed) tw.Rewind();
        }
        m_time = 0;
        m_loop = 0;
        m_stamp++;
        m_complete = false;
    }

    internal override void OnKilled(bool callbacks)
    {
        // KillInternal has already set m_killed here and returns early for dead members, so a
        // member's callback that kills the sequence again does no harm.
        foreach (var it in m_items)
            it.Tween?.KillInternal(callbacks);
    }
}
