using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>An archive of data assets shipped beside the game (the level catalogue, event levels). The file
/// is a zip archive written by the content packer: a "manifest.json" listing the asset names, and one
/// entry per asset holding its JSON text under that name ("Assets/BundleInfo.prefab", ...).
/// <para>Loads never complete inside the call: a request made in frame N is done at the start of frame N+1,
/// so routines yielding on it and Update see it then. A missing or damaged file completes with no bundle and
/// one error line; so does a second load of a file that is still loaded.</para></summary>
public sealed class LevelBundle
{
    public const string kManifestEntry = "manifest.json";
    public const int kFormatVersion = 1;

    private readonly Dictionary<string, byte[]> m_assets;
    private readonly List<string> m_assetNames;
    private readonly List<EngineObject> m_loadedObjects = new();
    private readonly BundleSystem m_system;

    private LevelBundle(BundleSystem system, string path, Dictionary<string, byte[]> assets, List<string> names)
    {
        m_system = system;
        Path = path;
        m_assets = assets;
        m_assetNames = names;
    }

    /// <summary>The full path of the bundle file.</summary>
    public string Path { get; }

    /// <summary>False once <see cref="Unload"/> ran; asset loads then complete with nothing.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Asset names in manifest order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => m_assetNames;

    public bool Contains(string assetName) => assetName != null && m_assets.ContainsKey(assetName);

    /// <summary>Opens the bundle file in the next frame.</summary>
    public static LevelBundleRequest LoadFromFileAsync(string path)
    {
        var system = BundleSystem.For(Runtime.Current);
        return system.RequestBundle(path ?? "");
    }

    /// <summary>Reads one asset in the next frame: a <see cref="TextAsset"/> gets the raw bytes, a data asset
    /// or a serializable record is read from the JSON text. An unknown name or unreadable text completes with
    /// nothing and an error line.</summary>
    public LevelBundleAssetRequest<T> LoadAssetAsync<T>(string assetName) where T : class
    {
        var request = new LevelBundleAssetRequest<T>(this, assetName ?? "", m_system.Stamp);
        m_system.Enqueue(request);
        return request;
    }

    /// <summary>Reads one plain record (neither an engine object nor a data asset) from its JSON text, like
    /// <see cref="LoadAssetAsync{T}"/> and done in the same frame, but read on a worker from now on: many records
    /// asked for at once are read side by side, off the game thread. The record's constructor and fields must not
    /// touch the scene. What goes wrong is logged on the game thread when the request completes.</summary>
    public LevelBundleAssetRequest<T> LoadRecordAsync<T>(string assetName) where T : class
    {
        if (typeof(EngineObject).IsAssignableFrom(typeof(T)))
            throw new ArgumentException(typeof(T).Name + " is an engine object; load it with LoadAssetAsync", nameof(T));
        var request = new LevelBundleAssetRequest<T>(this, assetName ?? "", m_system.Stamp);
        // The bytes are taken now: an unload before the request completes clears the bundle's table.
        if (IsLoaded && m_assets.TryGetValue(request.AssetName, out var bytes)) request.DecodeOnWorker(bytes);
        m_system.Enqueue(request);
        return request;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the engine objects
    /// (data and text assets) read from it are destroyed too. Plain records read from it stay with whoever
    /// holds them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        m_system.Release(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in m_loadedObjects)
            {
                try { EngineObject.DestroyImmediate(o); }
                catch (Exception e) { Log.Exception(e, "LevelBundle.Unload " + Path); }
            }
        }
        m_loadedObjects.Clear();
        m_assets.Clear();
    }

    internal object? ReadAsset(string assetName, Type type)
    {
        if (!IsLoaded)
        {
            Log.Error("LevelBundle: {0} is unloaded, cannot load {1}", Path, assetName);
            return null;
        }
        if (!m_assets.TryGetValue(assetName, out var bytes))
        {
            Log.Error("LevelBundle: no asset {0} in {1}", assetName, Path);
            return null;
        }
        var (result, damage) = TryDecode(assetName, type, bytes);
        if (damage != null) return Unreadable(assetName, type, damage);
        if (result is EngineObject eo) m_loadedObjects.Add(eo);
        return result;
    }

    /// <summary>The record a worker read for a <see cref="LoadRecordAsync{T}"/>, checked as
    /// <see cref="ReadAsset"/> checks on completion: nothing once the bundle is unloaded.</summary>
    internal object? TakeRecord(string assetName, Type type, (object? result, Exception? damage)? decoded)
    {
        if (!IsLoaded || decoded == null) return ReadAsset(assetName, type);
        var (result, damage) = decoded.Value;
        return damage != null ? Unreadable(assetName, type, damage) : result;
    }

    private object? Unreadable(string assetName, Type type, Exception e)
    {
        Log.Error("LevelBundle: asset {0} in {1} is unreadable as {2}: {3}", assetName, Path, type.Name, e.Message);
        return null;
    }

    /// <summary>The asset read from its bytes, or the damage that kept it from being read. Touches nothing but the
    /// bytes and the new object, so it may run on a worker.</summary>
    internal static (object? result, Exception? damage) TryDecode(string assetName, Type type, byte[] bytes)
    {
        try { return (Decode(assetName, type, bytes), null); }
        // A lone surrogate escape fails as an invalid operation, a byte that is not UTF-8 as a decoder
        // fallback (an argument exception): both are damaged content like any other.
        catch (Exception e) when (IsDamage(e) || e is InvalidCastException or MissingMethodException)
        {
            return (null, e);
        }
    }

    private static object? Decode(string assetName, Type type, byte[] bytes)
    {
        string leaf = assetName;
        int slash = leaf.LastIndexOf('/');
        if (slash >= 0) leaf = leaf[(slash + 1)..];
        int dot = leaf.LastIndexOf('.');
        if (dot > 0) leaf = leaf[..dot];

        if (type.IsAssignableFrom(typeof(TextAsset))) return new TextAsset(bytes) { Name = leaf };
        string text = DecodeStrict(bytes);
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            var asset = DataAsset.Make(type);
            asset.Name = leaf;
            if (string.IsNullOrWhiteSpace(text)) throw new JsonException("the asset is empty");
            Json.FromJsonOverwrite(text, asset);
            asset.RunOnEnable();
            return asset;
        }
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("the asset is empty");
        return Json.FromJson(text, type);
    }

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The asset's text; a byte that is not UTF-8 throws rather than becoming a replacement character
    /// inside a level name or a colour.</summary>
    private static string DecodeStrict(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(System.Text.Encoding.UTF8.Preamble)) span = span[System.Text.Encoding.UTF8.Preamble.Length..];
        return s_strictUtf8.GetString(span);
    }

    /// <summary>The exceptions a damaged archive, manifest or asset text throws while it is read.</summary>
    internal static bool IsDamage(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or JsonException or NotSupportedException
            or ArgumentException or InvalidOperationException or FormatException or OverflowException;

    /// <summary>Reads the archive into memory; null (with the reason) when it is not a bundle.</summary>
    internal static LevelBundle? Open(BundleSystem system, string path, out string reason)
    {
        reason = "";
        try
        {
            if (!File.Exists(path))
            {
                reason = "the file does not exist";
                return null;
            }
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            byte[]? manifest = null;
            using (var stream = File.OpenRead(path))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Read))
            {
                foreach (var entry in zip.Entries)
                {
                    if (entry.FullName.EndsWith('/')) continue;
                    var bytes = ReadEntry(entry);
                    if (entry.FullName == kManifestEntry) manifest = bytes;
                    else assets[entry.FullName] = bytes;
                }
            }
            if (manifest == null)
            {
                reason = "it has no " + kManifestEntry;
                return null;
            }
            var names = ReadManifest(manifest, assets, out reason);
            if (names == null) return null;
            return new LevelBundle(system, path, assets, names);
        }
        catch (Exception e) when (IsDamage(e))
        {
            reason = e.Message;
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 256);
        s.CopyTo(ms);
        if (ms.Length != entry.Length) throw new InvalidDataException($"entry {entry.FullName} is truncated");
        return ms.ToArray();
    }

    private static List<string>? ReadManifest(byte[] manifest, Dictionary<string, byte[]> assets, out string reason)
    {
        reason = "";
        using var doc = JsonDocument.Parse(manifest);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reason = "the manifest is not a bundle manifest";
            return null;
        }
        if (!format.TryGetInt32(out int version) || version != kFormatVersion)
        {
            reason = "the manifest has format " + format.GetRawText() + ", expected " + kFormatVersion;
            return null;
        }
        var names = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (string.IsNullOrEmpty(name) || !assets.ContainsKey(name))
            {
                reason = "the manifest lists " + (name ?? item.GetRawText()) + ", which the archive lacks";
                return null;
            }
            names.Add(name);
        }
        return names;
    }
}

/// <summary>The load of a bundle file; done in the frame after the request. Routines yield it, tasks await it.</summary>
public sealed class LevelBundleRequest : IAsyncOperation, IPendingBundleWork
{
    private readonly TaskCompletionSource<LevelBundle?> m_tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<LevelBundleRequest>? m_completed;

    internal LevelBundleRequest(string path, int stamp)
    {
        Path = path;
        Stamp = stamp;
    }

    public string Path { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle once done; null before, or when it could not be opened.</summary>
    public LevelBundle? Bundle { get; private set; }

    public event Action<LevelBundleRequest> Completed
    {
        add { if (IsDone) value(this); else m_completed += value; }
        remove => m_completed -= value;
    }

    public TaskAwaiter<LevelBundle?> GetAwaiter() => m_tcs.Task.GetAwaiter();

    public int Stamp { get; }

    internal void Finish(LevelBundle? bundle)
    {
        if (IsDone) return;
        Bundle = bundle;
        IsDone = true;
        m_tcs.TrySetResult(bundle);
        var handlers = m_completed;
        m_completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Bundle load completion " + Path); }
    }

    void IPendingBundleWork.Complete(BundleSystem system) => system.CompleteBundle(this);

    void IPendingBundleWork.Fail() => Finish(null);
}

/// <summary>The load of one asset from a bundle; done in the frame after the request.</summary>
public sealed class LevelBundleAssetRequest<T> : IAsyncOperation, IPendingBundleWork where T : class
{
    private readonly TaskCompletionSource<T?> m_tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LevelBundle m_bundle;
    private Action<LevelBundleAssetRequest<T>>? m_completed;

    internal LevelBundleAssetRequest(LevelBundle bundle, string assetName, int stamp)
    {
        m_bundle = bundle;
        AssetName = assetName;
        Stamp = stamp;
    }

    public string AssetName { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once done; null before, or when there is none.</summary>
    public T? Asset { get; private set; }

    public event Action<LevelBundleAssetRequest<T>> Completed
    {
        add { if (IsDone) value(this); else m_completed += value; }
        remove => m_completed -= value;
    }

    public TaskAwaiter<T?> GetAwaiter() => m_tcs.Task.GetAwaiter();

    public int Stamp { get; }

    // Set for a record read on a worker; taken, and waited for if still being read, when the request completes.
    private Lazy<(object? result, Exception? damage)>? m_decoding;

    internal void DecodeOnWorker(byte[] bytes)
    {
        string name = AssetName;
        m_decoding = new Lazy<(object?, Exception?)>(() => LevelBundle.TryDecode(name, typeof(T), bytes), LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(static d =>
        {
            // Anything but damage is thrown again on the game thread, where the request completes.
            try { _ = d.Value; }
            catch (Exception) { }
        }, m_decoding, preferLocal: false);
    }

    void IPendingBundleWork.Complete(BundleSystem system) =>
        Finish((m_decoding != null ? m_bundle.TakeRecord(AssetName, typeof(T), m_decoding.Value) : m_bundle.ReadAsset(AssetName, typeof(T))) as T);

    void IPendingBundleWork.Fail() => Finish(null);

    private void Finish(T? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        m_tcs.TrySetResult(Asset);
        var handlers = m_completed;
        m_completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Bundle asset completion " + AssetName); }
    }
}

internal interface IPendingBundleWork
{
    int Stamp { get; }
    void Complete(BundleSystem system);
    /// <summary>Finishes the work with nothing, when completing it threw: whoever waits on it must go on.</summary>
    void Fail();
}

/// <summary>One run's open bundles and pending bundle work.</summary>
internal sealed class BundleSystem
{
    private readonly Runtime m_rt;
    private readonly Dictionary<string, LevelBundle> m_open = new(StringComparer.Ordinal);
    private readonly List<IPendingBundleWork> m_pending = new();
    private readonly List<IPendingBundleWork> m_ready = new();

    private BundleSystem(Runtime rt)
    {
        m_rt = rt;
        // The earliest phase of a frame, so routines and Update of the completing frame see the result.
        rt.AddPhaseHandler(FramePhase.PlatformEvents, CompletePending);
    }

    public static BundleSystem For(Runtime rt) => rt.GetService(static rt => new BundleSystem(rt));

    /// <summary>Frames begun so far; work stamped with it completes once a later frame has begun.</summary>
    public int Stamp => m_rt.FramesStarted;

    public LevelBundleRequest RequestBundle(string path)
    {
        var request = new LevelBundleRequest(path, Stamp);
        m_pending.Add(request);
        return request;
    }

    public void Enqueue(IPendingBundleWork work) => m_pending.Add(work);

    private void CompletePending()
    {
        if (m_pending.Count == 0) return;
        int now = Stamp;
        m_ready.Clear();
        foreach (var p in m_pending)
            if (p.Stamp < now) m_ready.Add(p);
        foreach (var p in m_ready) m_pending.Remove(p);
        // Work requested by completion handlers belongs to this frame and completes in the next.
        var batch = m_ready.ToArray();
        m_ready.Clear();
        foreach (var p in batch)
        {
            try { p.Complete(this); }
            catch (Exception e)
            {
                Log.Exception(e, "LevelBundle");
                try { p.Fail(); }
                catch (Exception f) { Log.Exception(f, "LevelBundle"); }
            }
        }
    }

    public void CompleteBundle(LevelBundleRequest request)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(request.Path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("LevelBundle: cannot load {0}: {1}", request.Path, e.Message);
            request.Finish(null);
            return;
        }
        if (m_open.ContainsKey(full))
        {
            Log.Error("LevelBundle: {0} is already loaded", full);
            request.Finish(null);
            return;
        }
        var bundle = LevelBundle.Open(this, full, out var reason);
        if (bundle == null)
        {
            Log.Error("LevelBundle: cannot load {0}: {1}", full, reason);
            request.Finish(null);
            return;
        }
        m_open[full] = bundle;
        request.Finish(bundle);
    }

    public void Release(LevelBundle bundle)
    {
        if (m_open.TryGetValue(bundle.Path, out var open) && ReferenceEquals(open, bundle)) m_open.Remove(bundle.Path);
    }
}
