using System.Text.Json;
using Tavik.Engine;

namespace Tavik;

/// <summary>Reading of the game's save files: the file, then its ".old" copy (see
/// <see cref="FileIoUtility.ReadFileWithFallBack"/>). When neither can be used, a damaged file is copied to
/// "&lt;name&gt;.corrupt" before the caller starts from defaults, so the next save's rotation cannot throw
/// the only trace of the player's data away.</summary>
internal static class SaveFileRecovery
{
    /// <summary>True when the file or its copy was parsed.</summary>
    public static bool Read(string path, Func<string, bool> parse)
    {
        if (FileIoUtility.ReadFileWithFallBack(path, parse)) return true;
        KeepDamagedCopy(path);
        return false;
    }

    /// <summary>True when the file or its ".old" copy exists (so a failed read means damage, not a first run).</summary>
    public static bool AnyCopyExists(string path) =>
        File.Exists(path) || File.Exists(path + FileIoUtility.kOldSuffix);

    /// <summary>Checks that the text is a JSON object whose named members have the given kinds (a member
    /// listed with <see cref="JsonValueKind.True"/> may be either bool). Throws <see cref="JsonException"/>
    /// naming the first that is missing or of another kind: the serializer would silently skip it and a
    /// damaged file would pass for an empty one.</summary>
    public static void RequireMembers(string text, params (string name, JsonValueKind kind)[] members)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        foreach (var (name, kind) in members)
        {
            if (!root.TryGetProperty(name, out var value)) throw new JsonException($"member \"{name}\" is missing");
            bool fits = kind == JsonValueKind.True
                ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
                : value.ValueKind == kind;
            if (!fits) throw new JsonException($"member \"{name}\" is {value.ValueKind}, not {kind}");
        }
    }

    /// <summary>Checks that the member <paramref name="name"/> of the JSON object is a list of at least
    /// <paramref name="minCount"/> entries, each of the kind <paramref name="entryKind"/> (or null when
    /// <paramref name="nullAllowed"/>). Throws <see cref="JsonException"/> otherwise: the serializer reads an
    /// entry of another kind as 0 and a short list as an empty one, so the damage would load as a new player.</summary>
    public static void RequireList(string text, string name, JsonValueKind entryKind, int minCount = 0, bool nullAllowed = false)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        if (!root.TryGetProperty(name, out var list)) throw new JsonException($"member \"{name}\" is missing");
        if (list.ValueKind != JsonValueKind.Array) throw new JsonException($"member \"{name}\" is {list.ValueKind}, not a list");
        int count = list.GetArrayLength();
        if (count < minCount) throw new JsonException($"\"{name}\" has {count} entries, fewer than {minCount}");
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            bool fits = entry.ValueKind == entryKind || (nullAllowed && entry.ValueKind == JsonValueKind.Null);
            if (!fits) throw new JsonException($"entry {index} of \"{name}\" is {entry.ValueKind}, not {entryKind}");
            index++;
        }
    }

    /// <summary>Checks that every entry of the list <paramref name="name"/> is a number from
    /// <paramref name="min"/> to <paramref name="max"/>, and whole when <paramref name="whole"/>. Throws
    /// <see cref="JsonException"/> naming the first that is not: the serializer reads a number out of its
    /// type's range as 0, so 10^20 coins would load as none and be saved so.</summary>
    public static void RequireNumbersIn(string text, string name, double min, double max, bool whole)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(name, out var list)
            || list.ValueKind != JsonValueKind.Array)
            throw new JsonException($"member \"{name}\" is not a list");
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (!IsNumberIn(entry, min, max, whole))
                throw new JsonException($"entry {index} of \"{name}\" is {entry.GetRawText()}, not a {(whole ? "whole " : "")}number from {min} to {max}");
            index++;
        }
    }

    /// <summary>True when the element is a finite number from <paramref name="min"/> to <paramref name="max"/>,
    /// and whole when <paramref name="whole"/>.</summary>
    public static bool IsNumberIn(JsonElement e, double min, double max, bool whole) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)
        && d >= min && d <= max && (!whole || d == Math.Floor(d));

    /// <summary>Neither copy could be read: the damaged main file is moved to "&lt;name&gt;.corrupt", so the
    /// save made from defaults neither rotates it over the ".old" copy nor finds it again; an unreadable
    /// ".old" copy is kept as "&lt;name&gt;.old.corrupt", out of reach of the save after that one.</summary>
    private static void KeepDamagedCopy(string path)
    {
        SetAside(path, path + FileIoUtility.kCorruptSuffix, move: true);
        SetAside(path + FileIoUtility.kOldSuffix, path + FileIoUtility.kOldSuffix + FileIoUtility.kCorruptSuffix, move: false);
    }

    private static void SetAside(string path, string aside, bool move)
    {
        try
        {
            if (!File.Exists(path)) return;
            if (move) File.Move(path, aside, overwrite: true);
            else File.Copy(path, aside, overwrite: true);
            Log.Error("ReadFile: kept the unreadable {0} as {1}", path, aside);
        }
        catch (Exception e)
        {
            Log.Error("ReadFile: could not keep a copy of {0}, {1}", path, e.Message);
        }
    }
}
