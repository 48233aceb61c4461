/*
 * Checks save files that are valid JSON but hold impossible values, such as negative coins or a
 * rate of 9. The theory edits one of GoodFile's texts by regex, loads it through the helpers of
 * CorruptSaveFileTests, saves, and restarts to see that the ".old" copy is still good. Three
 * further tests cover repair in parts, where only the damaged level, key or settings record comes
 * from the copy and the newer values around it stay. The edits depend on the exact text the
 * serializer writes, so a change of layout or member names shows up here first.
 */
using System.Text.RegularExpressions;
using Tavik.Engine;
using static Tavik.Tests.Core.CorruptSaveFileTests;

namespace Tavik.Tests.Core;

/// <summary>Save files that parse but hold values the game never writes: each is damage, read from the
/// ".old" copy (or, with none, the defaults) with an error line naming the file, kept aside as ".corrupt",
/// and the copy survives the saves that follow.</summary>
public class DamagedValueTests
{
    /// <summary>(kind, damage, whether it can be told without a copy): a renamed key or an emptied list looks
    /// like a real store on its own; only beside the copy, which has the keys, is it damage.</summary>
    private static readonly (Kind kind, string damage, bool alone)[] s_damages =
    {
        (Kind.Inventory, "coins 1e300", true),
        (Kind.Inventory, "coins 10^20", true),
        (Kind.Inventory, "coins -7", true),
        (Kind.Inventory, "coins 2.5", true),
        (Kind.Inventory, "time -3", true),
        (Kind.LevelProgress, "all negative", true),
        (Kind.LevelProgress, "unlock 3", true),
        (Kind.LevelProgress, "stars 9", true),
        (Kind.LevelProgress, "score -5", true),
        (Kind.LevelProgress, "wins 1.5", true),
        (Kind.LevelProgress, "no score", true),
        (Kind.LevelProgress, "record null", true),
        (Kind.DataSave, "key a number", true),
        (Kind.DataSave, "key renamed", false),
        (Kind.DataSave, "empty list", false),
        (Kind.DataSave, "int a word", true),
        (Kind.DataSave, "int 10^20", true),
        (Kind.DataSave, "long beyond a long", true),
    };

    /// <summary>
    /// Each of the 18 entries gives a case with a copy, and the 16 marked alone give a second one
    /// without, so 34 in all. "key renamed" and "empty list" are left out without a copy because
    /// nothing would show them to be damage.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var (kind, damage, alone) in s_damages)
        {
            yield return new object[] { kind, damage, true };
            if (alone) yield return new object[] { kind, damage, false };
        }
    }

    private static string Damaged(Kind kind, string damage)
    {
        // The patterns expect compact JSON with Coin at index 1 of the list. Sub changes the first
        // match only, so "unlock 3" touches the first level and leaves the second intact, while
        // "all negative" uses Regex.Replace and changes both records.
        string good = GoodFile(kind);
        // "no score" takes the comma along, or the JSON would no longer parse. "record null"
        // excludes braces inside the match, so it replaces just the innermost object around the
        // score and not the whole file. 10^20 is too big for a long as well as an int, and 1e30 is
        // beyond a long's limit of about 9.2e18.
        string bad = damage switch
        {
            "coins 1e300" => Sub(good, @"""dataList"":\[0,321,", "\"dataList\":[0,1e300,"),
            "coins 10^20" => Sub(good, @"""dataList"":\[0,321,", "\"dataList\":[0,100000000000000000000,"),
            "coins -7" => Sub(good, @"""dataList"":\[0,321,", "\"dataList\":[0,-7,"),
            "coins 2.5" => Sub(good, @"""dataList"":\[0,321,", "\"dataList\":[0,2.5,"),
            "time -3" => Sub(good, @"""timeList"":\[0,0,", "\"timeList\":[0,-3,"),
            "all negative" => Regex.Replace(good, @"""(unlock|rate|score|winCount|loseCount|playCount)"":\d+", "\"$1\":-4"),
            "unlock 3" => Sub(good, @"""unlock"":1", "\"unlock\":3"),
            "stars 9" => Sub(good, @"""rate"":0", "\"rate\":9"),
            "score -5" => Sub(good, @"""score"":321", "\"score\":-5"),
            "wins 1.5" => Sub(good, @"""winCount"":1", "\"winCount\":1.5"),
            "no score" => Sub(good, @"""score"":321,", ""),
            "record null" => Sub(good, @"\{[^{}]*""score"":321[^{}]*\}", "null"),
            "key a number" => Sub(good, @"""key"":""marker""", "\"key\":5"),
            "key renamed" => Sub(good, @"""key"":""marker""", "\"key\":\"markeq\""),
            "empty list" => Sub(good, @"""m_data"":\[.*\]", "\"m_data\":[]"),
            "int a word" => Sub(good, @"""i"":321", "\"i\":\"321\""),
            "int 10^20" => Sub(good, @"""i"":321", "\"i\":100000000000000000000"),
            "long beyond a long" => Sub(good, @"""l"":0", "\"l\":1e30"),
            _ => throw new ArgumentException(damage),
        };
        // A pattern that no longer matches returns the text unchanged; without this check an
        // intact file would be tested as a damaged one.
        Assert.NotEqual(good, bad);
        return bad;
    }

    /// <summary>
    /// Uses an instance because the static Regex.Replace has no overload with a count. In the
    /// replacement a "$" would be read as a group reference, while a backslash is taken literally.
    /// </summary>
    private static string Sub(string text, string pattern, string replacement) => new Regex(pattern).Replace(text, replacement, 1);

    /// <summary>
    /// The first host must load, report, set the damaged text aside and save; the second reads the
    /// result of that save; the third, run only with a copy, reads ".old" alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AValueTheGameNeverWrites_IsDamage_TheCopyIsReadAndSurvives(Kind kind, string damage, bool withOld)
    {
        using var folder = new TempFolder();
        string path = folder.Of(FileName(kind));
        string bad = Damaged(kind, damage);
        File.WriteAllText(path, bad);
        if (withOld) File.WriteAllText(path + ".old", GoodFile(kind));
        // Declared outside the block because the restart compares with it too, but set inside,
        // since DefaultMarker needs a running host for the inventory.
        int expected = 0;

        using (var core = new CoreHost(folder.Path))
        {
            expected = withOld ? 321 : DefaultMarker(kind);
            Assert.Equal(expected, LoadMarker(kind));
            Assert.True(core.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal)),
                "an error line names " + path + ":\n" + string.Join("\n", core.Log.Entries.Select(e => e.Text)));
            Assert.Equal(bad, File.ReadAllText(path + ".corrupt"));
            // This save is the risky step: rotating the damaged main file into ".old" here would
            // destroy the only good copy.
            SaveAll(kind);
            // The save made after the fall-back leaves the good copy where it was.
            if (withOld) Assert.Equal(GoodFile(kind), File.ReadAllText(path + ".old"));
        }
        using (new CoreHost(folder.Path))
            Assert.Equal(expected, LoadMarker(kind));
        // Without a copy there is nothing left to load once the main file is deleted.
        if (!withOld) return;
        File.Delete(path);
        using (new CoreHost(folder.Path))
            Assert.Equal(321, LoadMarker(kind));
    }

    /// <summary>
    /// Merges record by record. Level 1 is sound and keeps its newer 500, level 2 has the rate 9
    /// and takes 60 from the copy, level 3 exists only in the copy and gives 40, and level 4 is in
    /// neither file and starts at 0.
    /// </summary>
    [Fact]
    public void ADamagedLevelRecord_IsTakenFromTheCopy_TheOthersStayTheNewerOnes()
    {
        using var core = new CoreHost();
        string path = core.PathOf("LD_Main");
        var now = new DiskProgress { m_version = 1, levelName = "Main" };
        now.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 2, score = 500, rate = 3 });
        now.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 1, score = 77, rate = 9 });
        var before = new DiskProgress { m_version = 1, levelName = "Main" };
        before.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 1, score = 321, rate = 1 });
        before.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 1, score = 60, rate = 2 });
        before.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 1, score = 40, rate = 1 });
        File.WriteAllText(path, Json.ToJson(now));
        File.WriteAllText(path + ".old", Json.ToJson(before));

        var manager = CoreHost.AddSystem<LevelManager>("LevelManager");
        // Four definitions against two and three saved records, so the list covers a sound, a
        // damaged, a missing and an entirely new level.
        var info = manager.AddLevel(Enumerable.Range(0, 4).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, true);

        Assert.Equal(new[] { 500, 60, 40, 0 }, info.levels.Select(l => l.status.score));
        Assert.Equal(new[] { 3, 2, 1, 0 }, info.levels.Select(l => l.status.rate));
        // This index counts from 0, while the log lines below count levels from 1: index 2 is
        // "level 3", the last one with unlock set.
        Assert.Equal(2, info.lastUnlockedLevelIndex);
        Assert.True(core.Log.Contains("LevelStatusSave: " + path + ", level 2: \"rate\" is 9; its record is taken from " + path + ".old", LogLevel.Error));
        Assert.True(core.Log.Contains("LevelStatusSave: " + path + " has no record of level 3, which " + path + ".old has; taken from it", LogLevel.Error));
        Assert.True(info.save!.m_dirty, "the repaired progress is written at the next save");
        // The main file on disk still holds the rate 9 at this point, so the save must replace it
        // without moving it to ".old".
        manager.Save();
        Assert.Equal(Json.ToJson(before), File.ReadAllText(path + ".old"));
    }

    /// <summary>
    /// The store is serialized twice, with marker 321 for the copy and 555 for the main file, and
    /// only the main file's "SfxOn" key is then spoiled. The result must mix both: 0 for the sound
    /// from the copy, 555 from the main file.
    /// </summary>
    [Fact]
    public void ADamagedKey_IsTakenFromTheCopy_SoundStaysOff_AndTheNewerValuesStay()
    {
        string before, now;
        // A record takes its path from the running engine: a throwaway host stands in for the test's own.
        using (new HeadlessHost())
        {
            var store = DataSave2.Create("x");
            store.SetValue("SfxOn", 0);
            store.SetValue("marker", 321);
            before = Json.ToJson(store);
            store.SetValue("marker", 555);
            now = Json.ToJson(store);
        }
        using var core = new CoreHost();
        string path = core.PathOf(GameResourceHelper.kPlayerDataSaveFileName);
        File.WriteAllText(path, Sub(now, @"""key"":""SfxOn""", "\"key\":\"Sf\\u0000On\""));
        File.WriteAllText(path + ".old", before);

        var data = GameResourceHelper.GetPlayerDataSave();

        // The fallback 1 differs from the stored 0, so a key that was dropped instead of repaired
        // would fail here.
        Assert.Equal(0, data.GetValue("SfxOn", 1));
        Assert.Equal(555, data.GetValue("marker", -1));
        Assert.True(core.Log.Contains("DataSave2: " + path + " has no key \"SfxOn\", which " + path + ".old has; taken from it", LogLevel.Error));
        Assert.True(data.Save());
        Assert.Equal(before, File.ReadAllText(path + ".old"));
    }

    /// <summary>
    /// Here settings.json itself stays readable and only the record inside it is spoiled, so the
    /// fall-back has to happen for that one value.
    /// </summary>
    [Fact]
    public void AnUnreadableMainRecord_IsTakenFromTheSettingsCopy_AndTheCopySurvivesTheNextSaves()
    {
        using var folder = new TempFolder();
        string settings = folder.Of("settings.json");
        using (new CoreHost(folder.Path))
        {
            var data = GameStorage.GetData();
            data.playDate = 638000000000000000;
            data.starsInChest = 17;
            data.specialLevelOfferMarked.Add(42);
            // The first Save writes the record and the second rotates that file to ".old", so both
            // hold it.
            GameStorage.Save();
            GameStorage.Save();
        }
        string good = File.ReadAllText(settings);
        // The stored text is Base64, which has no quotes, so the group takes all of it. A failed
        // match gives an empty group, which the next line catches before Replace is called.
        string stored = Regex.Match(good, @"""GameStorage"": ""([^""]*)""").Groups[1].Value;
        Assert.NotEmpty(stored);
        File.WriteAllText(settings, good.Replace(stored, "{not base64}"));

        using (var core = new CoreHost(folder.Path))
        {
            var data = GameStorage.GetData();
            Assert.Equal(638000000000000000, data.playDate);
            Assert.Equal(17, data.starsInChest);
            Assert.Equal(new[] { 42 }, data.specialLevelOfferMarked);
            Assert.True(core.Log.Contains("GameStorage: the saved record cannot be read", LogLevel.Error));
            Assert.True(core.Log.Contains("GameStorage: loaded the record \"GameStorage\" of " + settings + ".old", LogLevel.Error));
            Assert.Equal("{not base64}", Settings.GetString(GameStorage.kCorruptSettingsKey));
            // Two saves, because the second rotates the result of the first into ".old"; damaged
            // text left in either file would show in the loop below.
            GameStorage.Save();
            GameStorage.Save();
        }
        // Both files hold the player's record: the damaged text never reached the copy.
        foreach (var file in new[] { settings, settings + ".old" })
        {
            string text = Regex.Match(File.ReadAllText(file), @"""GameStorage"": ""([^""]*)""").Groups[1].Value;
            // Reverses the stored form, Base64 around JSON, to check the files directly and not
            // through the loader under test.
            Assert.Equal(17, Json.FromJson<GameStorage.Data>(FileIoUtility.DecodeString(text))!.starsInChest);
        }
        using (new CoreHost(folder.Path))
            Assert.Equal(17, GameStorage.GetData().starsInChest);
    }
}
