/*
 * Tests SettingsStore, which keeps typed values in memory and writes them to settings.json in its
 * folder on Save. A second store on the same folder plays the part of a restart and shows what
 * reached the disk. Around the main file the tests use three companions: .tmp for a write in
 * progress, .old for the save before the last, and .corrupt for a damaged file moved aside. Many
 * tests damage these files by hand and then check which state a new store recovers and what it
 * logs. The last two go through the Settings class and a HeadlessHost, where the store belongs to
 * the current runtime.
 */
using System.Text;

namespace Tavik.Engine.Tests;

public class SettingsTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavik-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set up before a test makes its first store, so warnings logged while reading a file are
    /// caught.
    /// </summary>
    private readonly CaptureLogSink m_log = new();

    public SettingsTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        m_log.Dispose();
        try { Directory.Delete(m_dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// These paths repeat the store's own naming scheme; a change of names there has to be made
    /// here too.
    /// </summary>
    private string MainFile => Path.Combine(m_dir, "settings.json");
    private string TmpFile => MainFile + ".tmp";
    private string CorruptFile => MainFile + ".corrupt";

    /// <summary>
    /// Beyond plain text: nothing at all, JSON inside the string with quotes to escape, and control
    /// characters next to accented letters and an emoji that takes two UTF-16 units.
    /// </summary>
    public static IEnumerable<object[]> StringValues() => new[]
    {
        new object[] { "" },
        new object[] { "plain" },
        new object[] { "{\"level\":3,\"name\":\"a \\\"b\\\"\",\"list\":[1,2]}" },
        new object[] { "line\nbreak\t\u0001 é€😀" },
    };

    [Theory]
    [MemberData(nameof(StringValues))]
    public void String_SurvivesASaveAndANewStore(string value)
    {
        var a = new SettingsStore(m_dir);
        a.SetString("key", value);
        Assert.True(a.Save());
        Assert.Equal(value, new SettingsStore(m_dir).GetString("key"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Float_SurvivesASaveAndANewStore(float value)
    {
        var a = new SettingsStore(m_dir);
        a.SetFloat("f", value);
        Assert.True(a.Save());
        // Compares bits because -0 and 0 count as equal as numbers, so a lost sign would go
        // unnoticed. The default 7 is not among the cases, so a missing key fails as well.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(new SettingsStore(m_dir).GetFloat("f", 7f)));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Int_SurvivesASaveAndANewStore(int value)
    {
        var a = new SettingsStore(m_dir);
        a.SetInt("i", value);
        Assert.True(a.Save());
        // The default 7 is none of the tested values, so it can only appear when the key was lost.
        Assert.Equal(value, new SettingsStore(m_dir).GetInt("i", 7));
    }

    [Fact]
    public void Changes_StayInMemoryUntilSave()
    {
        var a = new SettingsStore(m_dir);
        a.SetInt("i", 1);
        Assert.Equal(1, a.GetInt("i"));
        // A set alone must not touch the disk; the next line checks the same through a second
        // store.
        Assert.False(File.Exists(MainFile));
        Assert.False(new SettingsStore(m_dir).HasKey("i"));
        Assert.True(a.Save());
        Assert.True(new SettingsStore(m_dir).HasKey("i"));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(TmpFile));
    }

    [Fact]
    public void DeleteKey_AndDeleteAll_ArePersisted()
    {
        var a = new SettingsStore(m_dir);
        a.SetInt("a", 1);
        a.SetString("b", "x");
        a.SetFloat("c", 2f);
        a.Save();

        var b = new SettingsStore(m_dir);
        // This store never set the key itself: it removes one that it read from disk, and the next
        // store must miss that key and no other.
        b.DeleteKey("b");
        b.Save();
        var c = new SettingsStore(m_dir);
        Assert.True(c.HasKey("a"));
        Assert.False(c.HasKey("b"));
        Assert.Equal("gone", c.GetString("b", "gone"));

        c.DeleteAll();
        c.Save();
        var d = new SettingsStore(m_dir);
        Assert.False(d.HasKey("a"));
        Assert.False(d.HasKey("c"));
    }

    [Theory]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("int", "string")]
    [InlineData("int", "float")]
    [InlineData("float", "string")]
    [InlineData("float", "int")]
    public void WrongTypeGetter_GivesTheDefault(string stored, string asked)
    {
        // Runs once against the store that did the writing and once against one that read the
        // file, so the type must be remembered in memory and on disk alike.
        foreach (var saved in new[] { false, true })
        {
            var a = new SettingsStore(m_dir);
            // The second pass finds the file saved by the first, so it starts by clearing it.
            a.DeleteAll();
            switch (stored)
            {
                // The text is a valid number on purpose: the int and float getters must give the
                // default instead of parsing it.
                case "string": a.SetString("k", "5"); break;
                case "int": a.SetInt("k", 5); break;
                default: a.SetFloat("k", 5f); break;
            }
            a.Save();
            var s = saved ? new SettingsStore(m_dir) : a;
            Assert.True(s.HasKey("k"));
            switch (asked)
            {
                case "string": Assert.Equal("dflt", s.GetString("k", "dflt")); Assert.Equal("", s.GetString("k")); break;
                case "int": Assert.Equal(-9, s.GetInt("k", -9)); break;
                default: Assert.Equal(-9f, s.GetFloat("k", -9f)); break;
            }
        }
    }

    [Fact]
    public void SettingAnotherType_ReplacesTheValue()
    {
        var a = new SettingsStore(m_dir);
        a.SetInt("k", 3);
        a.SetString("k", "three");
        a.Save();
        var b = new SettingsStore(m_dir);
        // A key has one type at a time. The string setter dropped the int 3, so this gives the
        // default 0.
        Assert.Equal(0, b.GetInt("k"));
        Assert.Equal("three", b.GetString("k"));
    }

    /// <summary>
    /// The places where a write can be torn. The two cases that name only the temporary file leave
    /// the main file whole; in the other three the main file is damaged and recovery needs the copy
    /// of the save before. Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Tear { PartialTmp, EmptyTmp, TruncatedMain, TruncatedMainAndPartialTmp, EmptyMain }

    [Theory]
    [InlineData(Tear.PartialTmp)]
    [InlineData(Tear.EmptyTmp)]
    [InlineData(Tear.TruncatedMain)]
    [InlineData(Tear.TruncatedMainAndPartialTmp)]
    [InlineData(Tear.EmptyMain)]
    public void TornWrite_NeverLosesTheLastGoodSave(Tear tear)
    {
        var a = new SettingsStore(m_dir);
        a.SetString("save", "good");
        a.SetInt("coins", 120);
        Assert.True(a.Save());
        // What the next save writes; a crash may lose that state, never the one before it.
        var scratch = new SettingsStore(Path.Combine(m_dir, "scratch"));
        scratch.SetString("save", "next");
        scratch.SetInt("coins", 999);
        scratch.Save();
        var next = File.ReadAllBytes(scratch.Path);

        bool mainDamaged = tear is Tear.TruncatedMain or Tear.TruncatedMainAndPartialTmp or Tear.EmptyMain;
        if (mainDamaged)
        {
            // The next save went through, then its file was damaged on disk.
            a.SetString("save", "next");
            a.SetInt("coins", 999);
            // This save turns the good state into the .old copy, which is what recovery falls back
            // on once the main file is damaged.
            Assert.True(a.Save());
            // Equal settings must give equal bytes, which shows that the bytes damaged below are
            // really those of the next save.
            Assert.Equal(next, File.ReadAllBytes(MainFile));
            File.WriteAllBytes(MainFile, tear == Tear.EmptyMain ? Array.Empty<byte>() : next[..(next.Length / 2)]);
        }
        // Three bytes short, the temporary file holds nearly all of the newer state but its JSON
        // is not closed, so it must be rejected.
        if (tear is Tear.PartialTmp or Tear.TruncatedMainAndPartialTmp) File.WriteAllBytes(TmpFile, next[..(next.Length - 3)]);
        if (tear == Tear.EmptyTmp) File.WriteAllBytes(TmpFile, Array.Empty<byte>());

        var b = new SettingsStore(m_dir);
        // The answer is the same in all five cases: read from the whole main file, or from the
        // copy when that is damaged. A result of "next" would mean a torn file was believed.
        Assert.Equal("good", b.GetString("save"));
        Assert.Equal(120, b.GetInt("coins"));
        if (mainDamaged) Assert.True(m_log.Contains(MainFile, LogLevel.Warning));

        // And the recovered state is written back as a whole main file.
        Assert.True(b.Save());
        Assert.Equal("good", new SettingsStore(m_dir).GetString("save"));
    }

    [Fact]
    public void FirstSaveCutBeforeItsRename_KeepsTheCompleteTmp()
    {
        var a = new SettingsStore(m_dir);
        a.SetInt("coins", 5);
        a.Save();
        // Recreates a crash between writing the temporary file and renaming it. As this was the
        // first save there is no older copy, so the complete temporary file is the only source.
        File.Move(MainFile, TmpFile);
        Assert.Equal(5, new SettingsStore(m_dir).GetInt("coins"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"strings\":{\"a\":\"b\"")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"floats\":[]}")]
    [InlineData("{\"strings\":{\"a\":1}}")]
    [InlineData("{} trailing")]
    [InlineData("\u0001\u00ff\u0000")]
    public void CorruptFile_IsMovedAside_Logged_AndTheStoreStartsEmpty(string content)
    {
        // Some contents do not parse; others are valid JSON of the wrong shape, such as an array
        // at the root, a fraction among the ints or a number among the strings.
        File.WriteAllText(MainFile, content);
        // Bytes are compared because the text was encoded on writing; the moved file must be
        // identical, so nothing of the damaged data is lost.
        var before = File.ReadAllBytes(MainFile);
        var s = new SettingsStore(m_dir);

        Assert.False(s.HasKey("a"));
        Assert.Equal("", s.GetString("a"));
        Assert.False(File.Exists(MainFile));
        Assert.Equal(before, File.ReadAllBytes(CorruptFile));
        Assert.True(m_log.Contains(MainFile, LogLevel.Warning));
        Assert.True(m_log.Contains(CorruptFile, LogLevel.Warning));

        // Having met a damaged file must not stop the store from saving again.
        s.SetInt("fresh", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new SettingsStore(m_dir).GetInt("fresh"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"strings\":{}}")]
    [InlineData("{\"strings\":{},\"ints\":{}}")]
    [InlineData("{\"later\":{},\"floats\":{},\"ints\":{}}")]
    public void AFileWithoutTheSectionsOfItsOldCopy_IsDamage_AndTheCopyIsKept(string content)
    {
        var a = new SettingsStore(m_dir);
        a.SetString("GameStorage", "record");
        a.SetInt("coins", 120);
        Assert.True(a.Save());
        // After this second save the main file holds 130 and the .old copy 120, so recovery costs
        // only the latest change.
        a.SetInt("coins", 130);
        Assert.True(a.Save());
        var good = File.ReadAllBytes(MainFile + ".old");
        File.WriteAllText(MainFile, content);

        // The contents are valid JSON but lack at least one of the sections strings, ints and
        // floats. Taken at face value they would silently wipe the player's settings.
        var b = new SettingsStore(m_dir);
        Assert.Equal("record", b.GetString("GameStorage"));
        Assert.Equal(120, b.GetInt("coins"));
        Assert.True(m_log.Contains(MainFile + " is unreadable", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(CorruptFile));

        // The save of the same run writes the recovered state and leaves the good copy where it was.
        b.SetInt("lives", 5);
        Assert.True(b.Save());
        // A usual save would replace the copy with the previous main file. After a recovery it
        // must stay byte for byte, or the last good save would be gone.
        Assert.Equal(good, File.ReadAllBytes(MainFile + ".old"));
        var c = new SettingsStore(m_dir);
        Assert.Equal((120, 5, "record"), (c.GetInt("coins"), c.GetInt("lives"), c.GetString("GameStorage")));
    }

    [Fact]
    public void ANewPlayersFirstFiles_AreReadAsTheyAre()
    {
        // No copy yet: nothing to compare with, so a file with few sections is simply what was written.
        File.WriteAllText(MainFile, "{\"ints\":{\"a\":4}}");
        Assert.Equal(4, new SettingsStore(m_dir).GetInt("a"));
        // The second save in this folder makes the first .old copy; the check against the copy
        // must not take the healthy file for damage.
        var s = new SettingsStore(Path.Combine(m_dir, "new"));
        s.SetInt("b", 1);
        Assert.True(s.Save());
        s.SetInt("b", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new SettingsStore(Path.Combine(m_dir, "new")).GetInt("b"));
        Assert.False(File.Exists(CorruptFile));
        Assert.False(File.Exists(Path.Combine(m_dir, "new", "settings.json.corrupt")));
    }

    [Fact]
    public void UnknownSections_AreIgnored()
    {
        // Skipping has to cope with nested arrays and objects, and an unknown section alone must
        // not count as damage.
        File.WriteAllText(MainFile, "{\"later\":{\"x\":[1,{}]},\"ints\":{\"a\":4}}");
        var s = new SettingsStore(m_dir);
        Assert.Equal(4, s.GetInt("a"));
        Assert.False(File.Exists(CorruptFile));
    }

    [Fact]
    public void FailingSave_LogsAnErrorWithThePath_AndReturnsFalse()
    {
        // A plain file sits where the store expects its folder, so writing below it fails.
        var blocker = Path.Combine(m_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var s = new SettingsStore(blocker);
        s.SetInt("a", 1);
        // Reported through the return value and the log, not as an exception to the caller.
        Assert.False(s.Save());
        Assert.True(m_log.Contains(s.Path, LogLevel.Error));
        // Kept in memory for a later try.
        Assert.Equal(1, s.GetInt("a"));
    }

    [Fact]
    public void File_IsReadableJsonWithTypedSections()
    {
        var s = new SettingsStore(m_dir);
        s.SetString("name", "a");
        s.SetInt("level", 3);
        s.SetFloat("volume", 0.5f);
        s.Save();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(MainFile, Encoding.UTF8));
        Assert.Equal("a", doc.RootElement.GetProperty("strings").GetProperty("name").GetString());
        Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("level").GetInt32());
        // 0.5 has an exact binary form, so the float compares equal to the double without a
        // tolerance.
        Assert.Equal(0.5, doc.RootElement.GetProperty("floats").GetProperty("volume").GetDouble());
    }

    [Fact]
    public void Quit_FlushesTheStore_AndARestartReadsIt()
    {
        using (var host = new HeadlessHost(new HostOptions { DataPath = m_dir }))
        {
            Settings.SetString("GameStorage", "abc");
            Settings.SetInt("count", 2);
            host.Step();
            Assert.Same(SettingsStore.For(host.Runtime), SettingsStore.For(host.Runtime));
            Assert.Equal(Path.Combine(host.DataPath, "settings.json"), SettingsStore.For(host.Runtime).Path);
            // An ordinary frame does not save; the values are still only in memory.
            Assert.False(File.Exists(MainFile));
            // Only asks for the close; the step after it carries it out and sets HasQuit.
            host.RequestClose();
            host.Step();
            Assert.True(host.Runtime.HasQuit);
        }
        // Nothing here called Save, so the file comes from the host's shutdown.
        Assert.True(File.Exists(MainFile));
        using (var restart = new HeadlessHost(new HostOptions { DataPath = m_dir }))
        {
            Assert.Equal("abc", Settings.GetString("GameStorage"));
            Assert.Equal(2, Settings.GetInt("count"));
        }
    }

    [Fact]
    public void EachRuntime_HasItsOwnStore()
    {
        var other = Path.Combine(m_dir, "other");
        using (new HeadlessHost(new HostOptions { DataPath = m_dir }))
        {
            Settings.SetInt("x", 1);
            Assert.True(Settings.Save());
        }
        // With one store for the whole process the key set above would still be found; a new
        // runtime gets a store for its own data folder.
        using (new HeadlessHost(new HostOptions { DataPath = other }))
        {
            Assert.False(Settings.HasKey("x"));
        }
    }
}
