/*
 * Checks that start-up survives damaged save files: broken bytes go to disk, a headless run starts
 * over them, and one marker value is read back. GoodFile builds an intact file with the marker
 * 321, Damaged spoils it, LoadMarker makes the owning system load it, and SaveAll forces the write
 * that could endanger the good copy. The damaged file has to be on disk before its system loads,
 * and SaveAll works on the systems that LoadMarker added in the same host. The settings store is
 * tested separately, through Settings and GameStorage. DamagedValueTests shares the internal
 * helpers.
 */
using System.Text;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>Damaged save files of every kind: each gives a clear error line, loads its intact ".old" copy when
/// there is one and the defaults when there is not, keeps the damaged bytes aside, and never throws.</summary>
public class CorruptSaveFileTests
{
    public enum Kind { DataSave, Inventory, LevelProgress }

    /// <summary>
    /// Each name selects an arm of Damaged. The last arm there catches every name not listed, so a
    /// misspelt entry would run as "wrong member types" instead of failing.
    /// </summary>
    private static readonly string[] s_damages =
    {
        "truncated", "garbage", "empty", "not a record", "null", "wrong member types",
        "list renamed", "bad utf-8 byte", "list of words",
    };

    /// <summary>
    /// Yields the full product: 3 kinds, 9 damages, with and without a copy, so 54 cases. A new
    /// Kind joins through Enum.GetValues, but the switches with a default arm would handle it as
    /// one of the existing kinds.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var kind in Enum.GetValues<Kind>())
            foreach (var damage in s_damages)
                foreach (var withOld in new[] { true, false })
                    yield return new object[] { kind, damage, withOld };
    }

    internal static string FileName(Kind kind) => kind switch
    {
        Kind.DataSave => "DataSave.dat",
        Kind.Inventory => "inventory.bin",
        _ => "LD_Main",
    };

    /// <summary>A complete file of the kind holding the marker value 321.</summary>
    internal static string GoodFile(Kind kind)
    {
        switch (kind)
        {
            case Kind.DataSave:
                // A record takes its path from the running engine: a throwaway host stands in for the test's own.
                using (new HeadlessHost())
                {
                    var store = DataSave2.Create("x");
                    store.SetValue("marker", 321);
                    return Json.ToJson(store);
                }
            case Kind.Inventory:
                // The array is indexed by item name, so it needs LastIndex + 1 entries. Items
                // other than Coin stay at 0, which the starting-items test relies on for Bomb.
                var data = new int[GameItemName.LastIndex + 1];
                data[(int)GameItemName.Name.Coin] = 321;
                return Json.ToJson(new Inventory.SaveData { isSetup = true, dataList = data, timeList = new float[data.Length] });
            default:
                // Only the first level carries a score, so the text "score":321 occurs once and
                // DamagedValueTests can find that record by it.
                var progress = new DiskProgress { m_version = 1, levelName = "Main" };
                progress.m_levelStatus.Add(new LevelStatus { unlock = 1, winCount = 1, score = 321 });
                progress.m_levelStatus.Add(new LevelStatus { unlock = 1 });
                return Json.ToJson(progress);
        }
    }

    /// <summary>The member holding the file's entries.</summary>
    private static string ListName(Kind kind) => kind switch
    {
        Kind.DataSave => "m_data",
        Kind.Inventory => "dataList",
        _ => "m_levelStatus",
    };

    private static byte[] Damaged(Kind kind, string damage)
    {
        string good = GoodFile(kind);
        string list = "\"" + ListName(kind) + "\"";
        // Replace and the regex return the text unchanged when the name is absent. The test would
        // then write an intact file, so it stops here instead.
        Assert.Contains(list, good);
        // For "list renamed", list[..^2] cuts the last letter and the closing quote, so "m_data"
        // becomes "m_datz". The 0xFF byte, which UTF-8 never uses, lands on the third character of
        // the name; a character index serves as a byte index only while the text before it is
        // ASCII. "list of words" writes LastIndex + 1 entries, so for the inventory the length
        // fits and only the element type is wrong.
        return damage switch
        {
            // One letter of the list's name changed: the rest of the file is intact.
            "list renamed" => Encoding.UTF8.GetBytes(good.Replace(list, list[..^2] + "z\"")),
            "bad utf-8 byte" => ReplaceByte(Encoding.UTF8.GetBytes(good), good.IndexOf(list, StringComparison.Ordinal) + 3, 0xFF),
            "list of words" => Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(good, list + @":\[[^\]]*\]",
                list + ":[" + string.Join(",", Enumerable.Repeat("\"a\"", GameItemName.LastIndex + 1)) + "]")),
            "truncated" => Encoding.UTF8.GetBytes(good[..(good.Length / 2)]),
            "garbage" => new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x22 },
            "empty" => Array.Empty<byte>(),
            "not a record" => Encoding.UTF8.GetBytes("[1,2,3]"),
            "null" => Encoding.UTF8.GetBytes("null"),
            // Well-formed, but nothing in it fits: an inventory with no grant and no amounts, progress with
            // no version, a store with no entries.
            _ => Encoding.UTF8.GetBytes("{\"isSetup\":\"yes\",\"dataList\":\"many\",\"m_data\":7,\"m_levelStatus\":{},\"m_version\":\"one\"}"),
        };
    }

    /// <summary>
    /// Changes the given array in place and returns it, so that it can be used as a switch arm.
    /// </summary>
    private static byte[] ReplaceByte(byte[] bytes, int index, byte value)
    {
        bytes[index] = value;
        return bytes;
    }

    /// <summary>The marker value the loaders see after start-up; the defaults give something else.</summary>
    internal static int LoadMarker(Kind kind)
    {
        switch (kind)
        {
            case Kind.DataSave:
                // The fallback -1 comes back when the store has no such key, which is the value
                // DefaultMarker gives for this kind.
                return GameResourceHelper.GetPlayerDataSave().GetValue("marker", -1);
            case Kind.Inventory:
                // Adding the Player is what loads the inventory, so the file must already be in
                // the data folder.
                var player = CoreHost.AddSystem<Player>("Player");
                return player.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
            default:
                var manager = CoreHost.AddSystem<LevelManager>("LevelManager");
                // Two definitions match the two records GoodFile writes; the marker is the score
                // of the first.
                var info = manager.AddLevel(new List<LevelDef> { new BubbleLevelDef(), new BubbleLevelDef() }, "Main", 0, true);
                return info.levels[0].status.score;
        }
    }

    /// <summary>
    /// Call it while a host runs: the inventory default is read from GameResources. Single throws
    /// unless exactly one default entry is for Coin.
    /// </summary>
    internal static int DefaultMarker(Kind kind) => kind switch
    {
        Kind.Inventory => GameResources.Instance!.m_defaultGameItemValues.Single(d => d.name == GameItemName.Name.Coin).value,
        Kind.DataSave => -1,
        _ => 0,
    };

    /// <summary>
    /// Runs three hosts over one folder: the first falls back and saves, the second loads what that
    /// save left, and the third loads again, from the copy alone if there was one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedFile_LoadsItsCopyOrTheDefaults_WithAClearLine(Kind kind, string damage, bool withOld)
    {
        using var folder = new TempFolder();
        string path = folder.Of(FileName(kind));
        // Built before the CoreHost below, because GoodFile starts and ends a host of its own for
        // DataSave.
        var bad = Damaged(kind, damage);
        File.WriteAllBytes(path, bad);
        if (withOld) File.WriteAllText(path + ".old", GoodFile(kind));

        using (var core = new CoreHost(folder.Path))
        {
            int marker = LoadMarker(kind);

            Assert.Equal(withOld ? 321 : DefaultMarker(kind), marker);
            Assert.True(core.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal)),
                "an error line names " + path);
            // The damaged bytes are kept where no later save's rotation reaches them.
            Assert.Equal(bad, File.ReadAllBytes(path + ".corrupt"));
            // The fallbacks differ, -5 and -6, so a "SfxOn" missing from both stores fails the
            // test instead of comparing equal.
            if (kind == Kind.DataSave && !withOld)
                Assert.Equal(GameResourceHelper.GetDefaultSave()!.GetValue("SfxOn", -5), GameResourceHelper.GetPlayerDataSave().GetValue("SfxOn", -6));
            SaveAll(kind);
        }
        // The save after the fall-back did not rotate the damaged file over the good copy: a restart (or a
        // second fall-back) still finds the player's data.
        using (new CoreHost(folder.Path))
            Assert.Equal(withOld ? 321 : DefaultMarker(kind), LoadMarker(kind));
        // With the main file gone, 321 can only come from ".old".
        if (withOld) File.Delete(path);
        using (new CoreHost(folder.Path))
            Assert.Equal(withOld ? 321 : DefaultMarker(kind), LoadMarker(kind));
    }

    /// <summary>A forced write of the kind's file, as the next central save or level save makes it.</summary>
    internal static void SaveAll(Kind kind)
    {
        // Needs LoadMarker to have run in the same host, since Player.Instance and
        // LevelManager.Instance are the systems it added. Each kind is marked dirty first, so that
        // there is something to write.
        switch (kind)
        {
            case Kind.DataSave:
                var store = GameResourceHelper.GetPlayerDataSave();
                store.m_isDirty = true;
                Assert.True(store.Save());
                break;
            case Kind.Inventory:
                Player.Instance.m_inventory.MarkDirty();
                Assert.True(Player.Instance.m_inventory.Save());
                break;
            default:
                LevelManager.Instance.SetSaveDirty(new LevelName(0, 0));
                Assert.True(LevelManager.Instance.GetSave(0)!.Save());
                break;
        }
    }

    /// <summary>
    /// Each case replaces one list of a good inventory file and leaves valid JSON. In "[0,321]" and
    /// the "timeList" cases the coin amount is still readable, so there the log line and the
    /// ".corrupt" file, not the 321, prove that the copy was used.
    /// </summary>
    [Theory]
    [InlineData("\"dataList\":[]")]
    [InlineData("\"dataList\":[0,321]")]
    [InlineData("\"dataList\":[0,\"321\",0,0,0,0,0,0,0,0,0,0]")]
    [InlineData("\"dataList\":[0,321,0,0,0,0,0,0,0,0,0,null]")]
    [InlineData("\"timeList\":[]")]
    [InlineData("\"timeList\":[0,0,0,0,0,0,0,0,0,0,0,{}]")]
    public void AnInventoryWithAShortOrMistypedList_LoadsItsCopy_NotZeroCoins(string damagedList)
    {
        using var core = new CoreHost();
        string path = core.PathOf("inventory.bin");
        string good = GoodFile(Kind.Inventory);
        // The text before the colon, quotes included, is both the member to look for and the start
        // of its replacement.
        string member = damagedList[..damagedList.IndexOf(':')];
        string bad = System.Text.RegularExpressions.Regex.Replace(good, member + @":\[[^\]]*\]", damagedList);
        Assert.NotEqual(good, bad);
        File.WriteAllText(path, bad);
        File.WriteAllText(path + ".old", good);

        var player = CoreHost.AddSystem<Player>("Player");

        Assert.Equal(321, player.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
        Assert.True(core.Log.Contains("ReadFile: " + path + " is unreadable, loaded " + path + ".old", LogLevel.Error));
        Assert.Equal(bad, File.ReadAllText(path + ".corrupt"));
    }

    /// <summary>
    /// The copy has isSetup true and 0 bombs. Losing that flag would make the inventory look new,
    /// so the test checks the flag and both amounts.
    /// </summary>
    [Fact]
    public void ADamagedInventory_WithAnIntactCopy_IsNotGrantedTheStartingItemsAgain()
    {
        using var core = new CoreHost();
        string path = core.PathOf("inventory.bin");
        File.WriteAllText(path, "{\"isSetup\":tr");
        File.WriteAllText(path + ".old", GoodFile(Kind.Inventory));
        var player = CoreHost.AddSystem<Player>("Player");
        Assert.True(player.m_inventory.IsSetup());
        Assert.Equal(0, player.m_inventory.GetItem(GameItemName.Name.Bomb)!.value);
        Assert.Equal(321, player.m_inventory.GetItem(GameItemName.Name.Coin)!.value);
    }

    /// <summary>
    /// All but the last are valid Base64 around bad content, so they fail only after decoding. In
    /// "not UTF-8", 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "truncated", FileIoUtility.EncodeString("{\"iapCount\":") },
        { "null", FileIoUtility.EncodeString("null") },
        { "a list", FileIoUtility.EncodeString("[3]") },
        { "not UTF-8", Convert.ToBase64String(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }) },
        { "not Base64", "{not base64}" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void TheSettingsStore_WithADamagedMainRecord_KeepsTheTextAside(string what, string stored)
    {
        using var core = new CoreHost();
        // The text is stored before the first GetData call, so the load meets the damaged record.
        // With no earlier save to fall back on, iapCount comes out as 0.
        Settings.SetString(GameStorage.kSettingsKey, stored);
        Settings.Save();
        Assert.Equal(0, GameStorage.GetData().iapCount);
        Assert.True(core.Log.Contains("GameStorage: the saved record cannot be read", LogLevel.Error), what);
        Assert.Equal(stored, Settings.GetString(GameStorage.kCorruptSettingsKey));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"strings\":{}}")]
    public void ASettingsFileWithoutItsSections_LoadsTheMainRecordFromTheCopy(string content)
    {
        using var folder = new TempFolder();
        using (new CoreHost(folder.Path))
        {
            // The second Save moves the file holding 7 to ".old" and writes 8, so both files hold
            // a record before the main one is overwritten.
            GameStorage.GetData().iapCount = 7;
            GameStorage.Save();
            GameStorage.GetData().iapCount = 8;
            GameStorage.Save();
        }
        File.WriteAllText(folder.Of("settings.json"), content);
        using (var core = new CoreHost(folder.Path))
        {
            // Either saved value passes; a new player's record would give 0.
            Assert.True(GameStorage.GetData().iapCount >= 7, "the record of the copy, not a new player's");
            Assert.True(core.Log.Contains(folder.Of("settings.json") + " is unreadable", LogLevel.Warning));
            GameStorage.Save();
        }
        // The restart shows that the save made after the fall-back wrote the recovered record.
        using (new CoreHost(folder.Path))
            Assert.True(GameStorage.GetData().iapCount >= 7);
    }
}
