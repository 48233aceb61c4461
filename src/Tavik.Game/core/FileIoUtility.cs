using System.Text;
using Tavik.Engine;

namespace Tavik;

/// <summary>Save-file helpers. Every write keeps the previous copy as "&lt;name&gt;.old" and goes through
/// "&lt;name&gt;.tmp" and a replace, so a crash mid-write never leaves a half file under the real name.
/// Reads fall back to the ".old" copy. Nothing here throws to the caller.</summary>
public static class FileIoUtility
{
    public const string kOldSuffix = ".old";
    public const string kTempSuffix = ".tmp";
    public const string kCorruptSuffix = ".corrupt";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // Reading is strict: a byte that is not UTF-8 is damage, and must send the reader to the ".old" copy
    // rather than turn into a replacement character that quietly renames a member or a key.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The folder every save file lives in. The one place to change when the platform bridge
    /// answers it.</summary>
    public static string GetPersistentDataPath() => Application.PersistentDataPath;

    /// <summary><paramref name="fileName"/> inside the data folder (a rooted name is returned as it is).</summary>
    public static string GetPersistentFilePath(string fileName) => Path.Combine(GetPersistentDataPath(), fileName);

    // ---- writing ----

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="filePath"/>; with
    /// <paramref name="moveOldFile"/> the previous file becomes the ".old" copy. False on failure (logged).</summary>
    public static bool SaveFile(string filePath, byte[] bytes, bool moveOldFile)
    {
        string tempPath = filePath + kTempSuffix;
        try
        {
            string? folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                SaveHealth.Current?.ThrowIfFaulted(filePath);
                stream.Write(bytes ?? Array.Empty<byte>());
                stream.Flush(flushToDisk: true);
            }

            if (moveOldFile && File.Exists(filePath))
            {
                // The previous file becomes the ".old" copy and the new one takes its name in one step,
                // so the real name never points at nothing.
                File.Replace(tempPath, filePath, filePath + kOldSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tempPath, filePath, overwrite: true);
            }
            SaveHealth.Current?.ReportWritten(filePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SaveFile fail: {0}, {1}", filePath, e.Message);
            TryDelete(tempPath);
            SaveHealth.Current?.ReportFailure(filePath, e);
            return false;
        }
    }

    /// <summary>Writes the UTF-8 bytes of <paramref name="data"/> (no byte-order mark).</summary>
    public static bool SaveFile(string filePath, string data, bool moveOldFile) =>
        SaveFile(filePath, s_utf8.GetBytes(data ?? ""), moveOldFile);

    /// <summary>Writes <paramref name="data"/> in encoding <paramref name="e"/>, always keeping the ".old" copy.</summary>
    public static bool SaveFile(string filePath, string data, Encoding e)
    {
        byte[] bytes;
        try { bytes = e.GetBytes(data ?? ""); }
        catch (Exception ex)
        {
            Log.Error("SaveFile fail: {0}, {1}", filePath, ex.Message);
            return false;
        }
        return SaveFile(filePath, bytes, true);
    }

    // ---- reading ----

    /// <summary>The file's bytes, or null. With <paramref name="fallBackToOld"/>, a missing file is first
    /// restored from its ".old" copy.</summary>
    public static byte[]? ReadFileAsByte(string filePath, bool fallBackToOld)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                if (!fallBackToOld) return null;
                string oldPath = filePath + kOldSuffix;
                if (File.Exists(oldPath))
                {
                    File.Move(oldPath, filePath);
                    Log.Error("found old file " + oldPath);
                }
            }
            return File.ReadAllBytes(filePath);
        }
        catch
        {
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null (also, with an error line, when it is not valid UTF-8);
    /// falls back as <see cref="ReadFileAsByte"/>.</summary>
    public static string? ReadFileAsString(string filePath, bool fallBackToOld) =>
        Decode(filePath, ReadFileAsByte(filePath, fallBackToOld), s_strictUtf8);

    /// <summary>The file decoded with <paramref name="e"/>, with the fall-back to the ".old" copy.</summary>
    public static string? ReadFileAsString(string filePath, Encoding e) =>
        Decode(filePath, ReadFileAsByte(filePath, true), e);

    /// <summary>Reads the file and hands its text to <paramref name="parse"/>. When the text is missing,
    /// empty, or <paramref name="parse"/> returns false or throws, the ".old" copy is tried the same way;
    /// a main file that only its copy could replace is kept aside as "&lt;name&gt;.corrupt". False when
    /// neither copy could be used: the caller then starts from its defaults.</summary>
    public static bool ReadFileWithFallBack(string filePath, Func<string, bool> parse)
    {
        string? text = ReadFileAsString(filePath, true);
        if (text != null && TryParse(filePath, text, parse)) return true;

        string oldPath = filePath + kOldSuffix;
        if (!File.Exists(oldPath))
        {
            if (File.Exists(filePath)) Log.Error("ReadFile: {0} is unreadable and has no old copy", filePath);
            return false;
        }

        string? oldText = ReadFileAsString(oldPath, false);
        if (oldText == null || !TryParse(oldPath, oldText, parse))
        {
            Log.Error("ReadFile: neither {0} nor its old copy is readable", filePath);
            return false;
        }

        // Keep the good copy where the next save's rotation cannot overwrite it with the broken file.
        try { File.Move(filePath, filePath + kCorruptSuffix, overwrite: true); }
        catch (Exception e) { Log.Error("ReadFile: could not set aside {0}, {1}", filePath, e.Message); }
        Log.Error("ReadFile: {0} is unreadable, loaded {1}", filePath, oldPath);
        return true;
    }

    /// <summary>A record read from the JSON file with <see cref="ReadFileWithFallBack"/>; null when neither
    /// the file nor its ".old" copy holds one.</summary>
    public static T? ReadJsonFile<T>(string filePath) where T : class, new()
    {
        T? result = null;
        bool ok = ReadFileWithFallBack(filePath, text =>
        {
            result = Json.FromJson<T>(text);
            return result != null;
        });
        return ok ? result : null;
    }

    private static bool TryParse(string path, string text, Func<string, bool> parse)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("ReadFile: {0} is empty", path);
            return false;
        }
        try
        {
            return parse(text);
        }
        catch (Exception e)
        {
            // Bad content of any kind means "use the other copy", never a crash.
            Log.Error("ReadFile: {0} does not parse, {1}: {2}", path, e.GetType().Name, e.Message);
            return false;
        }
    }

    private static string? Decode(string filePath, byte[]? bytes, Encoding e)
    {
        if (bytes == null) return null;
        try
        {
            string text = e.GetString(bytes);
            // A byte-order mark from a hand-edited file is not part of the content.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception ex)
        {
            Log.Error("ReadFile: {0} is not valid text, {1}", filePath, ex.Message);
            return null;
        }
    }

    // ---- Base64 ----

    /// <summary>Base64 (standard alphabet, padded) of the UTF-8 bytes.</summary>
    public static string EncodeString(string contentStr) => Convert.ToBase64String(s_utf8.GetBytes(contentStr ?? ""));

    /// <summary>The UTF-8 text of the Base64 bytes. Bad Base64 throws <see cref="FormatException"/>, bytes
    /// that are not UTF-8 <see cref="DecoderFallbackException"/>;
    /// callers reading stored values catch it and use their defaults.</summary>
    public static string DecodeString(string contentStr) => s_strictUtf8.GetString(Convert.FromBase64String(contentStr));

    // ---- removal ----

    /// <summary>Deletes the file with its ".old" and ".tmp" companions, so a removed save cannot come back
    /// through the fall-back. False on failure (logged).</summary>
    public static bool RemoveFile(string filePath)
    {
        try
        {
            DeleteIfExists(filePath + kOldSuffix);
            DeleteIfExists(filePath + kTempSuffix);
            DeleteIfExists(filePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("RemoveFile fail: {0}, {1}", filePath, e.Message);
            return false;
        }
    }

    private static void DeleteIfExists(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    private static void TryDelete(string path)
    {
        try { DeleteIfExists(path); }
        catch { /* the next write replaces it */ }
    }
}
