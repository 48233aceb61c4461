using System.Runtime.CompilerServices;

namespace Tavik.Engine;

/// <summary>A resource load from <c>Resources.LoadAsync</c>. Never done inside the call: it completes at the
/// start of the next frame, so routines yielding on it and Update see it in that frame. Routines can yield
/// it and tasks can await it (the await gives the asset).</summary>
public sealed class ResourceRequest<T> : IAsyncOperation, IPendingResourceLoad where T : class
{
    private readonly TaskCompletionSource<T?> m_tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ResourceCache m_cache;
    private readonly int m_frame;
    private Action<ResourceRequest<T>>? m_completed;

    internal ResourceRequest(ResourceCache cache, string path, int frame)
    {
        m_cache = cache;
        Path = path;
        m_frame = frame;
    }

    public string Path { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset once done; null before, or when there is none.</summary>
    public T? Asset { get; private set; }

    /// <summary>Raised once when done; a handler added afterwards runs at once.</summary>
    public event Action<ResourceRequest<T>> Completed
    {
        add { if (IsDone) value(this); else m_completed += value; }
        remove => m_completed -= value;
    }

    public Task<T?> Task => m_tcs.Task;
    public TaskAwaiter<T?> GetAwaiter() => m_tcs.Task.GetAwaiter();

    int IPendingResourceLoad.RequestFrame => m_frame;

    void IPendingResourceLoad.Complete()
    {
        Asset = m_cache.Load<T>(Path);
        IsDone = true;
        m_tcs.TrySetResult(Asset);
        var handlers = m_completed;
        m_completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Resource load completion " + Path); }
    }
}

internal interface IPendingResourceLoad
{
    int RequestFrame { get; }
    void Complete();
}
