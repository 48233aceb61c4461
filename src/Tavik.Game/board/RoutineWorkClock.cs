using System.Collections;
using System.Diagnostics;

namespace Tavik;

/// <summary>Adds up the time spent inside the steps of the routines run through it, so the cost of the
/// board's own work can be read apart from everything else a frame does.</summary>
public sealed class RoutineWorkClock
{
    private long m_ticks;
    // Routines started from inside a timed step run their first step within it: count it once.
    private int m_depth;

    public TimeSpan Elapsed => TimeSpan.FromSeconds(m_ticks / (double)Stopwatch.Frequency);

    public void Reset() => m_ticks = 0;

    internal void Add(long ticks) => m_ticks += ticks;

    /// <summary>The routine as the scheduler sees it, with its steps timed. Nested routines run inside it
    /// at once, as they would unwrapped; every other wait is handed on.</summary>
    public IEnumerator Wrap(IEnumerator routine) => new TimedRoutine(routine, this);

    private sealed class TimedRoutine : IEnumerator, IDisposable
    {
        private readonly Stack<IEnumerator> m_stack = new();
        private readonly RoutineWorkClock m_clock;

        public TimedRoutine(IEnumerator routine, RoutineWorkClock clock)
        {
            m_stack.Push(routine);
            m_clock = clock;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            long start = Stopwatch.GetTimestamp();
            m_clock.m_depth++;
            try
            {
                while (m_stack.Count > 0)
                {
                    var top = m_stack.Peek();
                    if (!top.MoveNext())
                    {
                        m_stack.Pop();
                        (top as IDisposable)?.Dispose();
                        continue;
                    }
                    if (top.Current is IEnumerator nested)
                    {
                        m_stack.Push(nested);
                        continue;
                    }
                    Current = top.Current;
                    return true;
                }
                Current = null;
                return false;
            }
            finally
            {
                if (--m_clock.m_depth == 0) m_clock.Add(Stopwatch.GetTimestamp() - start);
            }
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>Stopping the routine disposes the nested ones innermost first, so their cleanup runs.</summary>
        public void Dispose()
        {
            while (m_stack.Count > 0) (m_stack.Pop() as IDisposable)?.Dispose();
        }
    }
}
