using Tavik.Engine;

namespace Tavik;

// What the board's collect controllers tell the level while gems and stars fly.
public partial class BubbleGame
{
    /// <summary>A gem left the board at this world position (a panda is freed there).</summary>
    public event Action<Vector3>? m_onGemCollectStartEvent;
    /// <summary>A gem reached the goal counter.</summary>
    public event Action? m_onGemCollectedEvent;
    /// <summary>A star reached the score bar, with its index.</summary>
    public event Action<int>? m_onStarCollectedEvent;

    /// <summary>Gems that reached the goal counter in this play.</summary>
    [NonSerialized] public int m_collectedGemCount;

    internal void RaiseGemCollectStart(Vector3 worldPosition) => Raise(m_onGemCollectStartEvent, worldPosition, "m_onGemCollectStartEvent");

    internal void RaiseGemCollected()
    {
        m_collectedGemCount++;
        var handlers = m_onGemCollectedEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "BubbleGame.m_onGemCollectedEvent"); }
        }
    }

    internal void RaiseStarCollected(int starIndex) => Raise(m_onStarCollectedEvent, starIndex, "m_onStarCollectedEvent");

    private static void Raise<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Exception(e, "BubbleGame." + name); }
        }
    }
}
