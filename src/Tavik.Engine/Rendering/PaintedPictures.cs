namespace Tavik.Engine;

/// <summary>The pictures of this run painted ahead (<see cref="Texture2D.Painted"/>), so that those still not
/// drawn long after can let their pixels go when memory is given back: a panel built with the screen but not
/// opened, a costume never worn. Should one be drawn later, it is painted again then.</summary>
internal sealed class PaintedPictures
{
    /// <summary>How long (real seconds) a painted picture may wait for its first draw before its pixels go.</summary>
    public const double kWaitSeconds = 60;

    private readonly Runtime m_rt;
    private readonly List<(WeakReference<Texture2D> texture, double madeAt)> m_waiting = new();

    private PaintedPictures(Runtime rt) => m_rt = rt;

    public static PaintedPictures For(Runtime rt) => rt.GetService(static r => new PaintedPictures(r));

    public int Count
    {
        get { lock (m_waiting) return m_waiting.Count; }
    }

    /// <param name="untilNextRelease">Painted ahead for a screen about to come back: if it is still not drawn
    /// when memory is next given back, a new screen is up and it was not that one, so the pixels go then.</param>
    public void Add(Texture2D texture, bool untilNextRelease = false)
    {
        double madeAt = untilNextRelease ? double.NegativeInfinity : m_rt.Time.RealtimeSinceStartup;
        lock (m_waiting)
        {
            for (int i = 0; i < m_waiting.Count; i++)
                if (m_waiting[i].texture.TryGetTarget(out var t) && ReferenceEquals(t, texture))
                {
                    m_waiting[i] = (m_waiting[i].texture, System.Math.Min(madeAt, m_waiting[i].madeAt));
                    return;
                }
            m_waiting.Add((new WeakReference<Texture2D>(texture), madeAt));
        }
    }

    /// <summary>Lets go of the pixels of every picture painted at least <see cref="kWaitSeconds"/> ago (or painted
    /// ahead until the next release) and not drawn since; forgets those drawn or destroyed. The bytes let go.</summary>
    public long LetGoOfOldOnes()
    {
        double now = m_rt.Time.RealtimeSinceStartup;
        long bytes = 0;
        lock (m_waiting)
        {
            for (int i = m_waiting.Count - 1; i >= 0; i--)
            {
                var (weak, madeAt) = m_waiting[i];
                // Drawn (or its pixels asked for) since: nothing is waiting any more.
                if (!weak.TryGetTarget(out var t) || !EngineObject.IsAlive(t) || !t.PaintingPending)
                {
                    m_waiting.RemoveAt(i);
                    continue;
                }
                if (now - madeAt < kWaitSeconds) continue;
                if (t.LetGoOfPainting())
                {
                    bytes += (long)t.Width * t.Height * 4;
                    m_waiting.RemoveAt(i);
                }
            }
        }
        return bytes;
    }
}

/// <summary>Pictures painted again for a screen about to come back, which a window uploads a few a frame as their
/// paintings end, before that screen draws them: its first frame then draws them rather than uploading them all
/// at once. A picture drawn (or its pixels asked for) in the meantime is forgotten.</summary>
internal sealed class PicturesToUpload
{
    private readonly List<WeakReference<Texture2D>> m_waiting = new();

    public static PicturesToUpload For(Runtime rt) => rt.GetService(static () => new PicturesToUpload());

    public int Count => m_waiting.Count;

    public void Add(Texture2D texture)
    {
        foreach (var weak in m_waiting)
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t, texture)) return;
        m_waiting.Add(new WeakReference<Texture2D>(texture));
    }

    /// <summary>Hands each waiting picture whose painting has ended to <paramref name="upload"/>, which returns false
    /// when the frame's share is spent (that picture stays for the next frame); forgets those handed over and those
    /// drawn or destroyed since.</summary>
    public void Take(Func<Texture2D, bool> upload)
    {
        for (int i = 0; i < m_waiting.Count;)
        {
            if (!m_waiting[i].TryGetTarget(out var t) || !EngineObject.IsAlive(t) || !t.PaintingPending)
            {
                m_waiting.RemoveAt(i);
                continue;
            }
            if (!t.IsPainted)
            {
                i++;
                continue;
            }
            if (!upload(t)) return;
            m_waiting.RemoveAt(i);
        }
    }
}
