/*
 * Tests how LevelManager joins a list of level definitions with the player's saved progress, opens
 * levels and writes the progress back. Most tests hand made-up definitions to AddLevel, which
 * fills a group slot; slot 0 is the main campaign and its progress file is LD_Main. WriteProgress
 * prepares such a file beforehand, and Load runs the real loading of the shipped catalogue
 * instead. Two smaller classes at the end cover the level cap tied to the game version and the
 * form of version texts.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class LevelManagerTests : IDisposable
{
    private readonly CoreHost m_core;
    private readonly LevelManager m_manager;

    public LevelManagerTests() : this("1.0.12") { }

    /// <summary>
    /// The version has to be known before the host is built, since the number of levels AddLevel
    /// accepts can depend on it.
    /// </summary>
    protected LevelManagerTests(string version)
    {
        m_core = new CoreHost(version: version);
        m_manager = CoreHost.AddSystem<LevelManager>("LevelManager");
    }

    public void Dispose() => m_core.Dispose();

    /// <summary>
    /// Empty definitions are enough here, because these tests look at progress and not at what is
    /// in a level.
    /// </summary>
    private static List<LevelDef> Defs(int n) => Enumerable.Range(0, n).Select(_ => (LevelDef)new BubbleLevelDef()).ToList();

    /// <summary>
    /// Goes through LevelStatusSave so that the file gets the version mark without which it would
    /// be ignored on load.
    /// </summary>
    private void WriteProgress(string group, params LevelStatus[] records)
    {
        var save = DataAsset.Create<LevelStatusSave>();
        save.levelName = group;
        save.m_levelStatus = records.ToList();
        // If this write failed unnoticed, the test would go on as a first start and check the
        // wrong thing.
        Assert.True(save.Save());
    }

    /// <summary>
    /// The play count is derived from wins and losses, so the records stay consistent in
    /// themselves.
    /// </summary>
    private static LevelStatus S(int unlock, int win = 0, int lose = 0, int rate = 0, int score = 0) =>
        new() { unlock = unlock, winCount = win, loseCount = lose, rate = rate, score = score, playCount = win + lose };

    /// <summary>
    /// An unlock value of 0 is closed, 1 is open and 2 is opened by the debug command. The last
    /// unlocked index is the end of the unbroken run from the first level: in the first row index 3
    /// stays open, but the gap at 2 keeps the result at 1.
    /// </summary>
    public static IEnumerable<object[]> RepairCases => new[]
    {
        // saved (unlock, win, lose) per level -> unlock after loading, last unlocked index
        new object[] { new[] { (1, 1, 0), (1, 0, 0), (0, 0, 0), (1, 0, 0) }, new[] { 1, 1, 0, 1 }, 1 },
        new object[] { new[] { (1, 1, 0), (2, 0, 0), (0, 0, 0) }, new[] { 1, 0, 0 }, 0 },       // debug unlock, never won: taken back
        new object[] { new[] { (1, 1, 0), (2, 1, 0), (0, 0, 0) }, new[] { 1, 1, 0 }, 1 },       // debug unlock, won in sequence: kept
        new object[] { new[] { (1, 0, 0), (0, 0, 0), (2, 1, 0) }, new[] { 1, 0, 0 }, 0 },       // after a gap even a won debug unlock goes
        new object[] { new[] { (1, 1, 0), (0, 0, 1), (0, 0, 0) }, new[] { 1, 1, 0 }, 1 },       // a loss proves the level was open
        new object[] { new[] { (0, 0, 0), (0, 0, 0) }, new[] { 1, 0 }, 0 },                     // the first level is always open
        new object[] { new[] { (1, 3, 0), (1, 2, 0), (1, 1, 0) }, new[] { 1, 1, 1 }, 2 },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void SavedProgress_IsRepairedOnLoad(
        (int unlock, int win, int lose)[] saved, int[] expectedUnlock, int expectedLast)
    {
        WriteProgress("Main", saved.Select(s => S(s.unlock, s.win, s.lose)).ToArray());
        var info = m_manager.AddLevel(Defs(saved.Length), "Main", 0, true);
        Assert.Equal(expectedUnlock, info.levels.Select(l => l.status.unlock));
        Assert.Equal(expectedLast, info.lastUnlockedLevelIndex);
        // A cleared debug unlock loses its stats too.
        foreach (var l in info.levels.Where(l => l.status.unlock == 0)) Assert.Equal(0, l.status.winCount);
    }

    [Fact]
    public void StarsAreSummed()
    {
        // Stars beyond 0 to 3 in the file are damage, read from the copy (DamagedValueTests).
        WriteProgress("Main", S(1, 1, rate: 3), S(1, 1, rate: 0), S(1, 1, rate: 2));
        var info = m_manager.AddLevel(Defs(3), "Main", 0, true);
        Assert.Equal(new[] { 3, 0, 2 }, info.levels.Select(l => l.status.rate));
        Assert.Equal(5, m_manager.GetMainLevelRateCount());
        // Raising the second level from 0 to 1 star moves the total from 5 to 6 without a reload.
        // Index 7 is outside the group and gives 0.
        Assert.Equal(1, m_manager.SetRate(new LevelName(0, 1), 1));
        Assert.Equal(6, m_manager.GetMainLevelRateCount());
        Assert.Equal(0, m_manager.SetRate(new LevelName(0, 7), 3));
    }

    [Fact]
    public void FirstStart_OnlyTheFirstLevelIsOpen()
    {
        var info = m_manager.AddLevel(Defs(4), "Main", 0, true);
        Assert.Equal(new[] { 1, 0, 0, 0 }, info.levels.Select(l => l.status.unlock));
        Assert.Equal(0, info.lastUnlockedLevelIndex);
        Assert.NotNull(info.save);
        // The save object holds a record for each of the four levels, even though no file existed.
        Assert.Equal(4, info.save!.Count);
    }

    [Fact]
    public void ProgressBeyondTheCatalogue_IsKept_AndNewLevelsGetFreshRecords()
    {
        WriteProgress("Main", S(1, 1, score: 10), S(1, 1, score: 20), S(1, 1, score: 30));
        // Two levels meet three saved records. The third has no level to belong to and must still
        // stay in the save.
        var info = m_manager.AddLevel(Defs(2), "Main", 0, true);
        Assert.Equal(3, info.save!.Count);
        m_manager.SetSaveDirty(new LevelName(0, 0));
        m_core.Host.Step();
        m_manager.Save();
        Assert.True(File.Exists(m_core.PathOf("LD_Main")));
        // Now five levels exist. The third finds its old score of 30 again after the file was
        // rewritten, and the last two get new records.
        var reloaded = m_manager.AddLevel(Defs(5), "Main", 0, true);
        Assert.Equal(30, reloaded.levels[2].status.score);
        Assert.Equal(5, reloaded.save!.Count);
    }

    [Fact]
    public void AnUnversionedFile_IsNotTrusted()
    {
        // Both levels are won in this file, but its version is 0. The win count of 0 below shows
        // that the records were dropped and the group began anew.
        File.WriteAllText(m_core.PathOf("LD_Main"), "{\"m_levelStatus\":[{\"unlock\":1,\"winCount\":1},{\"unlock\":1,\"winCount\":1}],\"m_version\":0,\"levelName\":\"Main\"}");
        var info = m_manager.AddLevel(Defs(2), "Main", 0, true);
        Assert.Equal(0, info.levels[0].status.winCount);
        Assert.Equal(0, info.lastUnlockedLevelIndex);
    }

    /// <summary>
    /// The group name becomes part of the file name, so separators, a colon, a parent folder and an
    /// empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:d")]
    [InlineData("..")]
    [InlineData("")]
    public void GroupNamesThatCannotBeFileNames_AreRefused_AndTheGroupIsNotSaved(string name)
    {
        var info = m_manager.AddLevel(Defs(3), name, -1, true);
        Assert.Null(info.save);
        // Without a save not even the first level counts as unlocked, unlike a group that starts
        // with no file.
        Assert.Equal(-1, info.lastUnlockedLevelIndex);
        Assert.True(m_core.Log.Contains("cannot be used in a file name", LogLevel.Error));
        Assert.Null(LevelStatusSave.GetPath(name));
        // Marking a group that has no save must be harmless and must not create a file.
        m_manager.SetSaveDirty(new LevelName(info.levelGroup, 0));
        Assert.Empty(Directory.GetFileSystemEntries(m_core.DataPath, "LD_*"));
        // Looks one folder above the data folder, where "../escape" would point.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(m_core.DataPath)!, "escape")));
    }

    /// <summary>
    /// The numbers are indexes, one below the level shown: 38 is level 39. From there each tenth
    /// index is hard, 48 and 58 here, while 28 fits the pattern but comes too early.
    /// </summary>
    [Theory]
    [InlineData(37, false)]
    [InlineData(38, true)]
    [InlineData(39, false)]
    [InlineData(28, false)]
    [InlineData(48, true)]
    [InlineData(58, true)]
    public void HardLevels_AreEveryTenthFromLevel39(int index, bool hard)
    {
        var info = m_manager.AddLevel(Defs(70), "Main", 0, false);
        m_manager.CreateLevelDifficulty(info);
        Assert.Equal(hard, info.levels[index].isHardLevel);
    }

    [Fact]
    public void TheWinOpensTheNextLevelOnDisk_TheMapStillWalksThere()
    {
        var info = m_manager.AddLevel(Defs(3), "Main", 0, true);
        var other = m_manager.AddLevel(Defs(3), "Event", 1, true);
        m_manager.OpenLevelAfterWin(new LevelName(0, 0)); // not won yet: nothing opens
        Assert.False(info.levels[1].status.isUnlock);

        info.levels[0].status.winCount = 1;
        other.levels[0].status.winCount = 1;
        // Cleared by hand, so that the mark found below must come from OpenLevelAfterWin.
        info.save!.m_dirty = false;
        m_manager.OpenLevelAfterWin(new LevelName(0, 0));
        m_manager.OpenLevelAfterWin(new LevelName(1, 0));
        m_manager.OpenLevelAfterWin(new LevelName(0, 2)); // the last level: nothing after it
        Assert.True(info.levels[1].status.isUnlock);
        Assert.True(info.save.m_dirty);
        Assert.False(other.levels[1].status.isUnlock); // only the campaign opens its next level itself
        // Opening changes the level's record but not the group's index. That is why
        // GetLevelToUnlock still names level 1, until UnlockLevel moves the index there.
        Assert.Equal(0, info.lastUnlockedLevelIndex);
        Assert.Equal(new LevelName(0, 1), m_manager.GetLevelToUnlock(0));

        m_manager.UnlockLevel(new LevelName(0, 1), false);
        Assert.Equal(1, info.lastUnlockedLevelIndex);
        // The index now stands on level 1, which is not won, so nothing waits to be opened.
        Assert.Equal(LevelName.InvalidLevelName, m_manager.GetLevelToUnlock(0));

        // A restart reads the opened level as the player's level.
        Assert.True(info.save.Save());
        // The index itself is worked out again from the records on load, so the opened level alone
        // is enough to move it to 1.
        var again = m_manager.AddLevel(Defs(3), "Main", 0, true);
        Assert.Equal(1, again.lastUnlockedLevelIndex);
    }

    [Fact]
    public void UnlockLevel_WithAndWithoutTheDebugCommand()
    {
        var info = m_manager.AddLevel(Defs(5), "Main", 0, true);
        var save = info.save!;
        save.m_dirty = false;

        m_manager.UnlockLevel(new LevelName(0, 2), true);
        Assert.Equal(2, info.levels[2].status.unlock);
        Assert.Equal(0, info.lastUnlockedLevelIndex); // a debug unlock does not move the player
        Assert.True(save.m_dirty);

        save.m_dirty = false;
        m_manager.UnlockLevel(new LevelName(0, 2), true);
        Assert.Equal(2, info.levels[2].status.unlock);
        // A normal unlock turns the debug value 2 into 1. Level 1 is still closed, so the index
        // stays at 0, and the save is not marked dirty by this step.
        m_manager.UnlockLevel(new LevelName(0, 2), false);
        Assert.Equal(1, info.levels[2].status.unlock);
        Assert.Equal(0, info.lastUnlockedLevelIndex);
        Assert.False(save.m_dirty);

        m_manager.UnlockLevel(new LevelName(0, 1), false);
        // The index moves to the level just unlocked and does not run on to level 2, though that
        // one is open already.
        Assert.Equal(1, info.lastUnlockedLevelIndex);
        m_manager.UnlockLevel(new LevelName(0, 9), false); // outside the group: nothing
        m_manager.UnlockLevel(new LevelName(3, 0), false);
        Assert.Equal(1, info.lastUnlockedLevelIndex);
    }

    [Fact]
    public void LevelToUnlock_NeedsAWinOfTheCurrentLevel_AndANextLevel()
    {
        var info = m_manager.AddLevel(Defs(2), "Main", 0, true);
        Assert.Equal(LevelName.InvalidLevelName, m_manager.GetLevelToUnlock(0));
        info.levels[0].status.winCount = 1;
        Assert.Equal(new LevelName(0, 1), m_manager.GetLevelToUnlock(0));
        m_manager.UnlockLevel(new LevelName(0, 1), false);
        info.levels[1].status.winCount = 1;
        // The last level is won and has no successor, so the answer is the invalid name and not an
        // index past the end.
        Assert.Equal(LevelName.InvalidLevelName, m_manager.GetLevelToUnlock(0));
        Assert.True(m_manager.IsAllLevelCompleted(0));
        Assert.True(m_manager.IsCurrentLevel(new LevelName(0, 1)));
        // For a group that does not exist the two getters fall back differently: the name is the
        // invalid one, but the index is 0, which is also a real level. Check the name to tell them
        // apart.
        Assert.Equal(LevelName.InvalidLevelName, m_manager.GetLastUnlockedLevel(4));
        Assert.Equal(0, m_manager.GetLastUnlockedLevelIndex(4));
    }

    [Fact]
    public void CloudRestore_CopiesTheCloudRecords_OpensTheNextLevel_AndWritesAtOnce()
    {
        var info = m_manager.AddLevel(Defs(100), "Main", 0, true);
        // Local progress far beyond the cloud copy, put there to show that a restore erases it and
        // does not merge.
        info.levels[50].status.score = 777;
        // The records are won but have unlock 0, so the open levels found afterwards were opened
        // by the restore itself. The stars run 0, 1, 2, 3, 0 and the scores 100 to 104.
        var cloud = Enumerable.Range(0, 5).Select(i => S(0, 1, rate: i % 4, score: 100 + i)).ToList();
        m_manager.ReloadLevelStatus(info, cloud);

        // Five won records open indexes 0 to 4 and also the next one, 5, which makes six.
        Assert.All(info.levels.Take(6), l => Assert.Equal(1, l.status.unlock));
        Assert.Equal(104, info.levels[4].status.score);
        Assert.Equal(0, info.levels[5].status.winCount);
        Assert.Equal(0, info.levels[50].status.score);
        Assert.All(info.levels.Skip(6), l => Assert.Equal(0, l.status.unlock));
        Assert.Equal(5, info.lastUnlockedLevelIndex);
        Assert.Equal(0 + 1 + 2 + 3 + 0, info.calculatedRateCount);
        // Read from disk with no Save call in the test, so ReloadLevelStatus must have written the
        // file itself.
        var onDisk = Json.FromJson<DiskProgress>(File.ReadAllText(m_core.PathOf("LD_Main")));
        Assert.Equal(1, onDisk.m_version);
        Assert.Equal("Main", onDisk.levelName);
        Assert.Equal(104, onDisk.m_levelStatus[4].score);
    }

    [Fact]
    public void CloudRestore_OfAnEmptyCopy_OpensTheFirstLevelOnly()
    {
        var info = m_manager.AddLevel(Defs(3), "Main", 0, true);
        // Opened locally so that the empty copy has something to close again.
        info.levels[1].status.unlock = 1;
        m_manager.ReloadLevelStatus(info, new List<LevelStatus>());
        Assert.Equal(new[] { 1, 0, 0 }, info.levels.Select(l => l.status.unlock));
        Assert.Equal(0, info.lastUnlockedLevelIndex);
    }

    [Fact]
    public void DebugMainLevel_OpensEverythingBefore_AndClearsFromTheLevelOn()
    {
        Load();
        // Takes slot 0 over from the shipped levels loaded just before, so the debug call below
        // works on these six.
        var info = m_manager.AddLevel(Defs(6), "Main", 0, true);
        // Lies behind the target level, to show that later progress is wiped.
        info.levels[4].status.winCount = 3;
        m_manager.SetMainLevelForDebug(3);
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 0 }, info.levels.Select(l => l.status.unlock));
        // A level that was closed before the jump gets a filled-in score.
        Assert.Equal(100000, info.levels[2].status.score);
        Assert.Equal(0, info.levels[0].status.score); // was already open: kept as it was
        Assert.Equal(0, info.levels[4].status.winCount);
        Assert.True(File.Exists(m_core.PathOf("LD_Main")));
    }

    /// <summary>Loads the shipped catalogue and steps until the manager reports it.</summary>
    private void Load(int selection = 0)
    {
        // Loading ends in a later frame, so frames are run until the flag is set. The limit of 20
        // keeps a load that does not end from hanging the test.
        m_manager.LoadLevel(selection);
        m_core.Host.RunUntil(() => m_manager.m_isLevelLoaded, 20, "levels loaded");
    }

    [Fact]
    public void ShippedCatalogue_LoadsMainIntoSlotZero_WithValidLevels()
    {
        LevelBundle? seenBundle = null;
        LevelBundleInfo? seenInfo = null;
        void OnLoaded(LevelBundle b, LevelBundleInfo i)
        {
            seenBundle = b;
            seenInfo = i;
            Assert.True(b.IsLoaded); // raised before the bundle is released
        }
        // Subscribed before the load starts, because the event is raised during it. The handler
        // checks the bundle while it is still open, and the check after Load finds it released.
        LevelManager.s_onLevelLoadedFromBundleEvent += OnLoaded;
        Load();
        Assert.NotNull(seenBundle);
        Assert.False(seenBundle!.IsLoaded);
        Assert.Equal(seenInfo!.guid, m_manager.m_guid);
        Assert.False(string.IsNullOrEmpty(m_manager.m_guid));

        var main = m_manager.GetMainLevelInfo()!;
        Assert.Same(main, m_manager.GetLevelInfo(0));
        Assert.InRange(main.levels.Count, 3, 1000);
        // Each asset in the bundle's first group has become a level; the version used here has no
        // cap on them.
        Assert.Equal(seenInfo.levels[0].m_levelAssets.Count, main.levels.Count);
        foreach (var level in main.levels)
        {
            var def = Assert.IsType<BubbleLevelDef>(level.levelDef);
            Assert.NotEmpty(def.bubbles);
            Assert.True(def.ballCount > 0, $"{level.levelName} has shots");
            Assert.NotEmpty(def.scores);
            // Equal neighbours are allowed, but a later star must not need fewer points than the
            // one before it.
            for (int i = 1; i < def.scores.Length; i++) Assert.True(def.scores[i - 1] <= def.scores[i], $"{level.levelName} star scores ascend");
            Assert.NotEmpty(def.bubbleColors);
            foreach (var b in def.bubbles)
            {
                Assert.True(BubbleLevelDef.IsValidBubblePoint(b.pos), $"{level.levelName} bubble at {b.pos}");
                // The lower end of the range is the mark for no colour, so a bubble without one is
                // valid.
                Assert.InRange(b.color, BubbleDef.kNoColorIndex, BubbleDef.kColorIndexLast);
            }
        }
        Assert.DoesNotContain(m_core.Log.Entries, e => e.Level >= LogLevel.Error);
        LevelManager.s_onLevelLoadedFromBundleEvent -= OnLoaded;
    }

    [Fact]
    public void MissingCatalogue_IsLogged_AndTheLoadStillEnds_WithoutTouchingProgress()
    {
        // Redirected before Load, so that no catalogue can be found.
        m_core.Host.Runtime.Application.StreamingAssetsPath = m_core.PathOf("no-such-folder");
        WriteProgress("Main", S(1, 1, score: 55));
        string before = File.ReadAllText(m_core.PathOf("LD_Main"));
        // Returns although nothing was loaded: the loaded flag is set after a failure too, so it
        // does not prove that groups exist.
        Load();
        Assert.Equal(0, m_manager.GetGroupCount());
        Assert.True(m_core.Log.Contains("could not be loaded", LogLevel.Error));
        // With no groups there is nothing to store. The file must stay as it was, or one failed
        // load would cost the player the progress.
        m_manager.Save();
        Assert.Equal(before, File.ReadAllText(m_core.PathOf("LD_Main")));
    }

    [Fact]
    public void ChangedGroups_AreWrittenOnSceneChangePauseAndQuit_AndAFailedWriteIsRetried()
    {
        Load();
        m_core.Host.Step();
        var path = m_core.PathOf("LD_Main");
        var level = m_manager.GetMainLevel(0)!;

        level.status.score = 123;
        m_manager.SetSaveDirty(level.levelName);
        // A folder in place of the temporary file blocks the write that minimising sets off. The
        // mark must stay set for the next attempt.
        Directory.CreateDirectory(path + ".tmp");
        m_core.Host.Minimise(true);
        m_core.Host.Step();
        Assert.False(File.Exists(path));
        Assert.True(m_manager.GetSave(0)!.m_dirty);
        Directory.Delete(path + ".tmp");

        SceneManager.Register("Other", _ => { });
        var op = SceneManager.LoadSceneAsync("Other", LoadSceneMode.Additive);
        m_core.Host.Step(2);
        Assert.True(op.IsDone);
        // The scene was loaded additively, so the active scene is changed by this call. By now the
        // write has been repeated, with the folder out of the way.
        SceneManager.SetActiveScene(op.Scene!);
        Assert.Contains("\"score\":123", File.ReadAllText(path));
        Assert.False(m_manager.GetSave(0)!.m_dirty);
    }
}

/// <summary>The shape of a progress file on disk.</summary>
[Serializable]
public class DiskProgress
{
    /// <summary>
    /// The field names are the keys in the JSON file and must match them. Reading through this
    /// plain class checks the file without the game's own loading and repair.
    /// </summary>
    public List<LevelStatus> m_levelStatus = new();
    public int m_version;
    public string levelName = "";
}

public class OldReleaseLevelCapTests
{
    [Theory]
    [InlineData("0.9.1", 1750)]
    [InlineData("0.9.2", 1750)]
    [InlineData("0.9.3", 1800)]
    [InlineData("1.0.12", 1800)]
    [InlineData("0.9.1.0", 1800)]
    public void TwoOldReleases_CapTheLevelCount(string version, int expected)
    {
        using var core = new CoreHost(version: version);
        var manager = CoreHost.AddSystem<LevelManager>("LevelManager");
        var info = manager.AddLevel(Enumerable.Range(0, 1800).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, false);
        Assert.Equal(expected, info.levels.Count);
    }

    [Fact]
    public void TheGamesVersion_IsAThreePartProductVersion()
    {
        var parts = GameBuild.ProductVersion.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.All(parts, p => Assert.True(int.TryParse(p, out _), p));
        var informational = typeof(GameBuild).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        // Compares the start alone, because an informational version may carry a suffix such as
        // "+abcdef" after the number.
        Assert.StartsWith(GameBuild.ProductVersion, informational);
    }

    /// <summary>
    /// Whatever follows a plus or minus sign is dropped, a fourth part is cut and a missing third
    /// becomes 0. A part that is not a number, or an empty text, gives null.
    /// </summary>
    [Theory]
    [InlineData("1.0.12+abcdef", "1.0.12")]
    [InlineData("1.0.12.0", "1.0.12")]
    [InlineData("2.1", "2.1.0")]
    [InlineData("3.4.5-beta", "3.4.5")]
    [InlineData("x.1", null)]
    [InlineData("", null)]
    public void VersionTexts_AreCutToThreeParts(string text, string? expected)
    {
        Assert.Equal(expected, GameBuild.ToProductVersion(text));
    }
}
