using System.Text.Json;

namespace Tavik.Engine;

/// <summary>Assets by path (no extension). Code registrations come first, then templates, then files under
/// "&lt;content root&gt;/Resources/": "&lt;path&gt;.json" for data assets; ".txt", ".json" or ".bytes" for
/// <see cref="TextAsset"/>. Every load of a path gives the same instance for the run. A missing asset gives
/// null and one warning per path, never an exception.</summary>
public static class Resources
{
    // Paths match regardless of case, as the files they name do.
    private static readonly Dictionary<string, Func<object?>> s_factories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers an asset built in code; the builder runs once per run, on first load.</summary>
    public static void Register(string path, Func<object?> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        var key = ResourceCache.Normalize(path) ?? throw new ArgumentException($"Invalid resource path '{path}'", nameof(path));
        lock (s_factories) s_factories[key] = create;
    }

    /// <summary>Registers an existing instance under a path.</summary>
    public static void Register(string path, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Register(path, () => instance);
    }

    public static void Unregister(string path)
    {
        var key = ResourceCache.Normalize(path);
        if (key == null) return;
        lock (s_factories) s_factories.Remove(key);
    }

    internal static Func<object?>? FactoryFor(string key)
    {
        lock (s_factories) return s_factories.TryGetValue(key, out var f) ? f : null;
    }

    public static T? Load<T>(string path) where T : class => ResourceCache.For(Runtime.Current).Load<T>(path);

    /// <summary>Loads in the next frame, never inside the call.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => ResourceCache.For(Runtime.Current).LoadAsync<T>(path);
}

/// <summary>One run's loaded assets, missing paths and pending async loads.</summary>
internal sealed class ResourceCache
{
    private static readonly string[] s_textExtensions = { ".txt", ".json", ".bytes" };

    private readonly Runtime m_rt;
    private readonly Dictionary<string, List<object>> m_loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (Func<object?> factory, object? made)> m_built = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<(string path, Type type)> m_missing = new();
    private readonly HashSet<string> m_warned = new(StringComparer.Ordinal);
    private readonly List<IPendingResourceLoad> m_pending = new();
    private readonly List<IPendingResourceLoad> m_ready = new();

    private ResourceCache(Runtime rt)
    {
        m_rt = rt;
        // The earliest phase of a frame, so routines and Update of the completing frame see the asset.
        rt.AddPhaseHandler(FramePhase.PlatformEvents, CompletePending);
    }

    public static ResourceCache For(Runtime rt) => rt.GetService(static rt => new ResourceCache(rt));

    private string ResourcesRoot => Path.Combine(m_rt.Application.ContentRoot, "Resources");

    /// <summary>Counts frames from the very start of each frame (0 before the first one), unlike FrameCount,
    /// which is 0 during the first frame as well.</summary>
    private int FrameIndex => m_rt.Time.m_firstFrameDone ? m_rt.Time.FrameCount + 1 : 0;

    // ---- loading ----

    public T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (key == null)
        {
            WarnMissing(path ?? "");
            return null;
        }

        var factory = Resources.FactoryFor(key);
        if (factory != null && Built(key, factory) is T registered) return registered;

        if (m_loaded.TryGetValue(key, out var list))
            foreach (var o in list)
                if (o is T cached && (o is not EngineObject eo || EngineObject.IsAlive(eo))) return cached;

        var template = FromTemplate<T>(key);
        if (template != null) return template;

        var type = typeof(T);
        var missingKey = (key.ToLowerInvariant(), type);
        if (m_missing.Contains(missingKey))
        {
            WarnMissing(path);
            return null;
        }
        var loaded = LoadFile(key, type);
        if (loaded is T result)
        {
            if (!m_loaded.TryGetValue(key, out list)) m_loaded[key] = list = new List<object>();
            list.Add(result);
            return result;
        }
        m_missing.Add(missingKey);
        WarnMissing(path);
        return null;
    }

    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(this, path ?? "", FrameIndex);
        m_pending.Add(request);
        return request;
    }

    private void CompletePending()
    {
        if (m_pending.Count == 0) return;
        int now = FrameIndex;
        m_ready.Clear();
        foreach (var p in m_pending)
            if (p.RequestFrame < now) m_ready.Add(p);
        foreach (var p in m_ready) m_pending.Remove(p);
        // Loads requested by completion handlers belong to this frame and complete in the next.
        foreach (var p in m_ready)
        {
            try { p.Complete(); }
            catch (Exception e) { Log.Exception(e, "Resources.LoadAsync"); }
        }
        m_ready.Clear();
    }

    private object? Built(string key, Func<object?> factory)
    {
        if (m_built.TryGetValue(key, out var entry) && ReferenceEquals(entry.factory, factory)) return entry.made;
        object? made = null;
        try { made = factory(); }
        catch (Exception e) { Log.Exception(e, "Building resource " + key); }
        m_built[key] = (factory, made);
        return made;
    }

    private static T? FromTemplate<T>(string key) where T : class
    {
        var type = typeof(T);
        bool wantsObject = type.IsAssignableFrom(typeof(GameObject));
        bool wantsComponent = typeof(Component).IsAssignableFrom(type);
        if (!wantsObject && !wantsComponent) return null;
        if (!Templates.IsRegistered(key)) return null;
        var go = Templates.Load(key);
        if (go == null) return null;
        if (wantsObject) return (T)(object)go;
        var c = go.GetComponent(type);
        return c != null ? (T)(object)c : null;
    }

    private object? LoadFile(string key, Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
        {
            var file = FindFile(key + ".json");
            return file == null ? null : LoadDataAsset(type, file, key);
        }
        if (type.IsAssignableFrom(typeof(TextAsset)))
        {
            foreach (var ext in s_textExtensions)
            {
                var file = FindFile(key + ext);
                if (file != null) return LoadText(file, key);
            }
        }
        return null;
    }

    private static DataAsset? LoadDataAsset(Type type, string file, string key)
    {
        DataAsset asset;
        try { asset = DataAsset.Make(type); }
        catch (Exception e)
        {
            Log.Exception(e, "Creating data asset " + key);
            return null;
        }
        asset.Name = LastSegment(key);
        string? problem = null;
        try
        {
            var text = TextAsset.Decode(File.ReadAllBytes(file));
            if (string.IsNullOrWhiteSpace(text)) problem = "the file is empty";
            else Json.FromJsonOverwrite(text, asset);
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem != null)
        {
            Log.Warning("Resources.Load: data asset {0} is corrupt ({1}); using defaults", file, problem);
            // The state of an asset read from an empty object, its after-read hook included.
            Json.FromJsonOverwrite("{}", asset);
        }
        asset.RunOnEnable();
        return asset;
    }

    private static TextAsset? LoadText(string file, string key)
    {
        try
        {
            return new TextAsset(File.ReadAllBytes(file)) { Name = LastSegment(key) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Resources.Load: cannot read {0}: {1}", file, e.Message);
            return null;
        }
    }

    /// <summary>The file for a relative path under the resources folder. Names match regardless of case,
    /// so content behaves the same on every file system; an exact match wins.</summary>
    private string? FindFile(string relative)
    {
        try
        {
            var root = ResourcesRoot;
            var exact = Path.Combine(root, relative);
            if (File.Exists(exact)) return exact;
            if (!Directory.Exists(root)) return null;
            var segments = relative.Split('/');
            string? dir = root;
            for (int i = 0; i < segments.Length - 1; i++)
            {
                dir = MatchEntry(Directory.GetDirectories(dir), segments[i]);
                if (dir == null) return null;
            }
            return MatchEntry(Directory.GetFiles(dir), segments[^1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string? MatchEntry(string[] entries, string name)
    {
        // Listings come in no stable order: sort so the same one wins everywhere.
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (var e in entries)
            if (string.Equals(Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    private void WarnMissing(string path)
    {
        if (m_warned.Add(path)) Log.Warning("Resources.Load: not found: {0}", path);
    }

    private static string LastSegment(string key)
    {
        int slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    /// <summary>The path with forward slashes and no leading or trailing slash; null when empty or when it
    /// would leave the resources folder.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0 || p.Contains(':') || p.Contains('\0')) return null;
        foreach (var segment in p.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        return p;
    }
}
