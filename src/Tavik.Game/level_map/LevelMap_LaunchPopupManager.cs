using System.Collections;
using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The pop-ups that features queue during an arrival, shown one at a time by ascending priority at the
/// arrival's end, half a second apart. Entries added while the queue runs are taken in the same run.</summary>
public sealed class LevelMap_LaunchPopupManager : Behaviour
{
    public const float kGapSeconds = 0.5f;

    public sealed class LaunchContext
    {
        /// <summary>Smaller runs first.</summary>
        public int priority;
        /// <summary>While set, the queue waits after the pop-up's routine has returned.</summary>
        public bool isBusy;
        /// <summary>The pop-up to show, given its entry; null shows nothing.</summary>
        public Func<LaunchContext, IEnumerator>? callback;
    }

    public readonly List<LaunchContext> m_context = new();
    private Routine? m_running;

    /// <summary>Queues an entry with the priority; the caller sets its <see cref="LaunchContext.callback"/>.</summary>
    public LaunchContext AddLaunch(int priority)
    {
        var entry = new LaunchContext { priority = priority };
        m_context.Add(entry);
        return entry;
    }

    /// <summary>Queues a pop-up routine with the priority.</summary>
    public LaunchContext AddLaunch(int priority, Func<LaunchContext, IEnumerator> callback)
    {
        var entry = AddLaunch(priority);
        entry.callback = callback;
        return entry;
    }

    public bool HasLaunch() => m_context.Count > 0;

    public bool IsProcessing => m_running != null && m_running.IsRunning;

    public void ProcessLaunch()
    {
        if (m_context.Count == 0 || IsProcessing) return;
        m_running = StartRoutine(ProcessLaunchCo());
    }

    private IEnumerator ProcessLaunchCo()
    {
        while (m_context.Count > 0)
        {
            // Stable: entries of one priority keep the order they were queued in.
            int best = 0;
            for (int i = 1; i < m_context.Count; i++)
                if (m_context[i].priority < m_context[best].priority) best = i;
            var entry = m_context[best];
            m_context.RemoveAt(best);
            IEnumerator? routine = null;
            if (entry.callback != null)
            {
                try { routine = entry.callback(entry); }
                catch (Exception e) { Log.Exception(e, "LevelMap_LaunchPopupManager: a pop-up failed to start"); }
            }
            if (routine != null) yield return routine;
            while (entry.isBusy) yield return null;
            if (m_context.Count == 0) break;
            yield return new WaitSeconds(kGapSeconds);
        }
        m_running = null;
    }
}
