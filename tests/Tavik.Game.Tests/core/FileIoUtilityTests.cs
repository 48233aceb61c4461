/*
 * Pins down how FileIoUtility writes, rotates and recovers files on a real disk, inside the data
 * folder of a headless host. A save goes through ".tmp" and can keep the previous content as
 * ".old"; a read can fall back to that copy when the main file is missing or its parser rejects
 * it. The tests set up file states by hand, such as a cut-off write or a blocked rotation, then
 * check the contents, the leftover files and the logged errors. The last ones cover other
 * encodings and the Base64 helpers.
 */
using System.Text;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own host and log, and
/// error counts start at zero.
/// </summary>
public class FileIoUtilityTests : IDisposable
{
    /// <summary>
    /// Small target for ReadJsonFile. A file may leave out a member, as {"level":3} does with name.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int level;
        public string name = "";
    }

    private readonly HeadlessHost m_host = new();
    private readonly CaptureLogSink m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_host.Dispose();
    }

    private string PathOf(string name) => Path.Combine(m_host.DataPath, name);

    [Fact]
    public void SaveFiles_LiveInTheHostsDataFolder()
    {
        Assert.Equal(m_host.DataPath, FileIoUtility.GetPersistentDataPath());
        Assert.Equal(PathOf("DataSave.dat"), FileIoUtility.GetPersistentFilePath("DataSave.dat"));
    }

    /// <summary>
    /// Traces main and copy through four saves: "first" with no copy, "second" with "first",
    /// "third" with "second", and then "fourth" with "second", because the last call passes false
    /// and skips the rotation.
    /// </summary>
    [Fact]
    public void SavingTwice_KeepsThePreviousContentAsOld_AndLeavesNoTemporaryFile()
    {
        string path = PathOf("LD_Main");
        Assert.True(FileIoUtility.SaveFile(path, "first ü", true));
        Assert.False(File.Exists(path + ".old"));
        Assert.True(FileIoUtility.SaveFile(path, "second ü", true));
        Assert.Equal("second ü", File.ReadAllText(path));
        Assert.Equal("first ü", File.ReadAllText(path + ".old"));
        Assert.False(File.Exists(path + ".tmp"));
        // Compared as bytes because ReadAllText strips a byte-order mark and would hide one.
        Assert.Equal(Encoding.UTF8.GetBytes("second ü"), File.ReadAllBytes(path)); // no byte-order mark

        Assert.True(FileIoUtility.SaveFile(path, "third", true)); // an existing copy is replaced
        Assert.Equal("third", File.ReadAllText(path));
        Assert.Equal("second ü", File.ReadAllText(path + ".old"));

        Assert.True(FileIoUtility.SaveFile(path, "fourth", false));
        Assert.Equal("fourth", File.ReadAllText(path));
        Assert.Equal("second ü", File.ReadAllText(path + ".old")); // untouched without rotation
    }

    /// <summary>
    /// Both folder levels are absent, so the save must create the whole chain and not just the last
    /// folder.
    /// </summary>
    [Fact]
    public void SaveFile_CreatesAMissingFolder()
    {
        string path = PathOf(Path.Combine("Tavik_adjust", "Event_default"));
        Assert.True(FileIoUtility.SaveFile(path, "{}", true));
        Assert.Equal("{}", FileIoUtility.ReadFileAsString(path, true));
    }

    [Fact]
    public void FailedWrite_LeavesTheCurrentFileWhole()
    {
        string path = PathOf("inventory.bin");
        Assert.True(FileIoUtility.SaveFile(path, "good content", true));
        // A folder where the ".old" copy should go makes the rotation fail after the new bytes are written.
        Directory.CreateDirectory(path + ".old");
        // The file inside keeps the folder from being removed by a plain, non-recursive delete.
        File.WriteAllText(Path.Combine(path + ".old", "x"), "blocker");

        // The failure is reported by the return value and a log line, not by an exception, so
        // callers have to check the result.
        Assert.False(FileIoUtility.SaveFile(path, "new content", true));
        Assert.Equal("good content", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.True(m_log.Contains("SaveFile fail", LogLevel.Error));
    }

    /// <summary>
    /// A read must ignore the ".tmp" file, and the next save must replace it instead of failing on
    /// it or leaving it behind.
    /// </summary>
    [Fact]
    public void LeftoverTemporaryFile_FromACrash_ChangesNothing()
    {
        string path = PathOf("DataSave.dat");
        FileIoUtility.SaveFile(path, "{\"level\":3}", true);
        File.WriteAllText(path + ".tmp", "{\"lev"); // a write cut off before its replace
        Assert.Equal(3, FileIoUtility.ReadJsonFile<Record>(path)!.level);
        Assert.True(FileIoUtility.SaveFile(path, "{\"level\":4}", true));
        Assert.Equal(4, FileIoUtility.ReadJsonFile<Record>(path)!.level);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The copy is moved, not duplicated: afterwards the main file exists and ".old" does not. The
    /// recovery is logged as an error although the read succeeds.
    /// </summary>
    [Fact]
    public void MissingMain_IsRestoredFromOld()
    {
        string path = PathOf("LD_Main");
        File.WriteAllText(path + ".old", "old content");
        Assert.Equal("old content", FileIoUtility.ReadFileAsString(path, true));
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".old"));
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Text == "found old file " + path + ".old");
    }

    /// <summary>
    /// With false, a missing file gives null and the copy stays where it is. With true and neither
    /// file present the result is also null, and none of these reads counts as an error.
    /// </summary>
    [Fact]
    public void MissingMain_WithoutFallBack_GivesNullAndMovesNothing()
    {
        string path = PathOf("LD_Main");
        File.WriteAllText(path + ".old", "old content");
        Assert.Null(FileIoUtility.ReadFileAsByte(path, false));
        Assert.Null(FileIoUtility.ReadFileAsString(path, false));
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".old"));
        Assert.Null(FileIoUtility.ReadFileAsString(PathOf("nothing"), true));
        Assert.Equal(0, m_log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Two saves leave level 13 in the main file and 12 in the copy, so 12 after the damage proves
    /// the fall-back. Empty and blank files count as corrupt too, not as an empty record.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":")]     // cut off mid-write
    [InlineData("not json at all")]
    [InlineData("")]                // an empty file
    [InlineData("   \n")]
    public void CorruptMain_FallsBackToOld_AndKeepsTheGoodCopySafe(string broken)
    {
        string path = PathOf("DataSave.dat");
        FileIoUtility.SaveFile(path, Json.ToJson(new Record { level = 12, name = "kept" }), true);
        FileIoUtility.SaveFile(path, Json.ToJson(new Record { level = 13, name = "newer" }), true);
        File.WriteAllText(path, broken);

        var record = FileIoUtility.ReadJsonFile<Record>(path);
        Assert.NotNull(record);
        Assert.Equal((12, "kept"), (record!.level, record.name));
        Assert.True(m_log.Contains("ReadFile: " + path, LogLevel.Error));

        // The next save must not rotate the broken file over the good copy.
        Assert.True(FileIoUtility.SaveFile(path, Json.ToJson(new Record { level = 14 }), true));
        // Breaking the main file again forces a second fall-back. It still gives 12, so the save
        // of level 14 left the copy alone.
        File.WriteAllText(path, broken);
        Assert.Equal(12, FileIoUtility.ReadJsonFile<Record>(path)!.level);
    }

    /// <summary>
    /// Null is the result both for two unreadable files and for no file at all; only the "neither"
    /// line in the log tells the damage apart.
    /// </summary>
    [Fact]
    public void BothCopiesCorrupt_GiveNothing_SoTheCallerUsesDefaults()
    {
        string path = PathOf("DataSave.dat");
        File.WriteAllText(path, "{broken");
        File.WriteAllText(path + ".old", "{also broken");
        Assert.Null(FileIoUtility.ReadJsonFile<Record>(path));
        Assert.True(m_log.Contains("neither", LogLevel.Error));
        Assert.Null(FileIoUtility.ReadJsonFile<Record>(PathOf("absent")));
    }

    /// <summary>
    /// The callback's return value decides: false for "v2" makes the reader offer the copy "v1",
    /// while true for "v3" ends the read with the copy never offered. The list records the order of
    /// the attempts.
    /// </summary>
    [Fact]
    public void ReadFileWithFallBack_TriesOldWhenTheParserRejectsTheMain()
    {
        string path = PathOf("FakeCloudData");
        File.WriteAllText(path, "v2");
        File.WriteAllText(path + ".old", "v1");
        var offered = new List<string>();
        Assert.True(FileIoUtility.ReadFileWithFallBack(path, text => { offered.Add(text); return text == "v1"; }));
        Assert.Equal(new[] { "v2", "v1" }, offered);

        offered.Clear();
        File.WriteAllText(path, "v3");
        Assert.True(FileIoUtility.ReadFileWithFallBack(path, text => { offered.Add(text); return true; }));
        Assert.Equal(new[] { "v3" }, offered); // a good main file is used as it is
    }

    /// <summary>
    /// Covers both states: main file with a copy, then the copy alone. RemoveFile returns true in
    /// the second case as well.
    /// </summary>
    [Fact]
    public void RemoveFile_DeletesTheFileAndItsCopies()
    {
        string path = PathOf("CurrentEditLevel.json");
        FileIoUtility.SaveFile(path, "a", true);
        FileIoUtility.SaveFile(path, "b", true);
        Assert.True(FileIoUtility.RemoveFile(path));
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".old"));

        // Only the copy left: it goes too, so the fall-back cannot bring the removed file back.
        File.WriteAllText(path + ".old", "stale");
        Assert.True(FileIoUtility.RemoveFile(path));
        Assert.Null(FileIoUtility.ReadFileAsString(path, true));
    }

    /// <summary>
    /// This overload takes no rotation flag, yet still keeps the previous text as ".old". The copy
    /// has to be read with the same encoding it was written in.
    /// </summary>
    [Fact]
    public void OtherEncodings_RoundTripWithRotation()
    {
        string path = PathOf("text16");
        Assert.True(FileIoUtility.SaveFile(path, "eins €", Encoding.Unicode));
        Assert.True(FileIoUtility.SaveFile(path, "zwei €", Encoding.Unicode));
        Assert.Equal("zwei €", FileIoUtility.ReadFileAsString(path, Encoding.Unicode));
        Assert.Equal("eins €", File.ReadAllText(path + ".old", Encoding.Unicode));
    }

    /// <summary>
    /// The é takes two bytes, so "héllo" is six bytes and needs no padding, while the seven bytes
    /// of {"a":1} end in "==". Empty text maps to empty text both ways.
    /// </summary>
    [Theory]
    [InlineData("héllo", "aMOpbGxv")]
    [InlineData("", "")]
    [InlineData("{\"a\":1}", "eyJhIjoxfQ==")]
    public void Base64_EncodesUtf8(string text, string base64)
    {
        Assert.Equal(base64, FileIoUtility.EncodeString(text));
        Assert.Equal(text, FileIoUtility.DecodeString(base64));
    }

    /// <summary>
    /// The "*" is outside the Base64 alphabet. DecodeString lets the exception through, so a caller
    /// that reads stored text has to handle it.
    /// </summary>
    [Fact]
    public void Base64_BadInputFails()
    {
        Assert.Throws<FormatException>(() => FileIoUtility.DecodeString("not*base64"));
    }
}
