/*
 * Checks the two ways the game keeps its state: DataSave2, a key-value store with a file of its
 * own, and GameStorage, one large record held as Base64 text in the settings. Most tests write
 * through the real code, load again from what was stored and compare, some after damaging or
 * removing a file in between. They share no state through fields but a CoreHost, which gives the
 * data folder and the log they inspect. AssertFreshRecord states what a new main record looks
 * like, for the tests that start without a readable one.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class SaveRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host,
    /// and Dispose ends it before the case is over.
    /// </summary>
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    private string DataSavePath => m_core.PathOf("DataSave.dat");

    // ---- the key-value record ----

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Bool_ReadsTheIntSlot_AsAboveZero(int stored, bool expected)
    {
        var store = DataSave2.Create("a.dat");
        store.SetValue("flag", stored);
        // The default passed in is the opposite of the expected answer, so a read that misses the
        // key and falls back to it fails.
        Assert.Equal(expected, store.GetValue("flag", !expected));
    }

    [Fact]
    public void EachType_ReadsItsOwnSlot_AndMissingKeysGiveTheDefault()
    {
        var store = DataSave2.Create("a.dat");
        store.SetValue("f", 2.5f);
        Assert.Equal(0, store.GetValue("f", 99));       // the untouched int slot, not the float
        Assert.Equal(2.5f, store.GetValue("f", 0f));
        // This number does not fit in 32 bits, so it comes back whole only if the long has a slot
        // of its own.
        store.SetValue("f", 123456789012L);
        Assert.Equal(123456789012L, store.GetValue("f", 0L));
        Assert.Equal(2.5f, store.GetValue("f", 0f));    // other slots keep what they held
        store.SetValue("s", "text");
        Assert.Equal("text", store.GetValue("s", ""));
        Assert.Equal(-3, store.GetValue("missing", -3));
        Assert.Equal("d", store.GetValue("missing", "d"));
    }

    [Fact]
    public void SettingTheSameValue_StillMarksDirty_AndAStoreIsWrittenOncePerChange()
    {
        var store = DataSave2.Create("a.dat");
        string path = store.m_saveFilePath;
        // A new store counts as changed, so even an empty one is written by its first save.
        Assert.True(store.m_isDirty);
        Assert.True(store.Save());
        Assert.True(File.Exists(path));
        Assert.False(store.m_isDirty);

        // Deleting the file makes a write visible. Save returning true with no file afterwards
        // shows that it had nothing to do and counts that as success.
        File.Delete(path);
        Assert.True(store.Save());
        Assert.False(File.Exists(path)); // nothing changed: nothing written

        store.SetValue("k", 1);
        store.Save();
        // The value is equal to the stored one, yet the store must become dirty again; the file
        // coming back below proves the write.
        store.SetValue("k", 1);
        Assert.True(store.m_isDirty);
        File.Delete(path);
        store.Save();
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void EntriesKeepTheirOrder_AcrossLoadAndSave_NewKeysGoLast()
    {
        var store = DataSave2.Create("order.dat");
        // The keys are out of alphabetical order on purpose, so a store that sorted them would be
        // noticed.
        foreach (var key in new[] { "z", "a", "m" }) store.SetValue(key, 1);
        store.Save();
        var loaded = DataSave2.Load("order.dat", false)!;
        Assert.True(loaded.m_isDirty); // a loaded store is written again by its next save
        loaded.SetValue("b", 2);
        // Changing "a" must keep its second place while the new "b" goes to the end, which gives
        // z, a, m, b.
        loaded.SetValue("a", 5);
        loaded.Save();
        var again = DataSave2.Load("order.dat", false)!;
        // The test reads m_data directly, without the serializer, so it makes this call itself to
        // have the list filled.
        again.OnBeforeSerialize();
        Assert.Equal(new[] { "z", "a", "m", "b" }, again.m_data.Select(d => d.key));
        Assert.Equal(5, again.GetValue("a", 0));
        // The first 11 characters are the opening brace, the quoted name, the colon and the
        // bracket, which pins the name of the list in the file.
        Assert.Equal("{\"m_data\":[", Json.ToJson(again)[..11]);
    }

    [Fact]
    public void Load_OfAMissingFile_GivesNull_OrAFreshStoreWhenAsked()
    {
        Assert.Null(DataSave2.Load("none.dat", false));
        var fresh = DataSave2.Load("none.dat", true)!;
        Assert.Equal(0, fresh.Count);
        Assert.Equal(m_core.PathOf("none.dat"), fresh.m_saveFilePath);
    }

    [Fact]
    public void FirstStart_WritesTheDefaults_ThenLoadsThem_AndTheFirstSaveWritesAgain()
    {
        Assert.False(File.Exists(DataSavePath));
        var data = GameResourceHelper.GetPlayerDataSave();
        Assert.True(File.Exists(DataSavePath));
        var defaults = GameResourceHelper.GetDefaultSave();
        Assert.NotNull(defaults);
        // The two defaults differ, so a key missing from both stores gives -1 against -2 and fails
        // instead of passing as equal.
        Assert.Equal(defaults!.GetValue("SfxOn", -1), data.GetValue("SfxOn", -2));
        Assert.True(data.HasKey("MusicOn"));
        Assert.True(data.m_isDirty);
        // A second call hands out the same object, so changes made through one caller are seen by
        // the next.
        Assert.Same(data, GameResourceHelper.GetPlayerDataSave());
        data.Save();
        Assert.True(File.Exists(DataSavePath + ".old")); // the written defaults became the old copy
    }

    [Fact]
    public void MissingPlayerFile_BesideItsOldCopy_IsRestoredFromTheCopy_NotFromTheDefaults()
    {
        var store = DataSave2.Create(DataSavePath);
        store.SetValue("counter", 41);
        store.SetValue("SfxOn", 0);
        store.Save();
        File.Move(DataSavePath, DataSavePath + ".old"); // a write cut off between its renames

        var data = GameResourceHelper.GetPlayerDataSave();
        Assert.Equal(41, data.GetValue("counter", -1));
        Assert.Equal(0, data.GetValue("SfxOn", -1));
        Assert.True(m_core.Log.Contains("found old file"));
    }

    [Fact]
    public void AFailedWrite_KeepsTheStoreDirty_AndTheNextSaveWritesIt()
    {
        var store = DataSave2.Create("retry.dat");
        store.SetValue("v", 1);
        // A folder where the temporary file must go makes the write fail.
        Directory.CreateDirectory(store.m_saveFilePath + ".tmp");
        Assert.False(store.Save());
        Assert.True(store.m_isDirty);
        Assert.False(File.Exists(store.m_saveFilePath));
        Assert.True(m_core.Log.Contains("tried again at the next save", LogLevel.Error));

        // With the obstacle gone, nothing is set again before the save: the write below happens
        // because the failed one left the store dirty.
        Directory.Delete(store.m_saveFilePath + ".tmp");
        Assert.True(store.Save());
        Assert.False(store.m_isDirty);
        Assert.Equal(1, DataSave2.Load("retry.dat", false)!.GetValue("v", 0));
    }

    // ---- the main saved record ----

    private static readonly string[] s_createdOnLoad =
        { "promotionData", "specialLevelOfferMarked", "dorEdaTreasureDataV1", "cloudSyncDataV1", "kingLevel", "playerProfileData" };

    /// <summary>
    /// Walks the public fields by reflection, so a sub-record added later is checked too. It must
    /// be null unless s_createdOnLoad names it; one that loading creates therefore has to be added
    /// to that list.
    /// </summary>
    private static void AssertFreshRecord(GameStorage.Data data)
    {
        foreach (var f in typeof(GameStorage.Data).GetFields())
        {
            // Numbers, texts and arrays are passed over, as the rule about existing or missing
            // concerns sub-records and lists.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.FieldType.IsArray) continue;
            var value = f.GetValue(data);
            if (s_createdOnLoad.Contains(f.Name)) Assert.True(value != null, f.Name + " should exist");
            else Assert.True(value == null, f.Name + " should be missing");
        }
        Assert.NotNull(data.cloudSyncDataV1.syncIds);
        Assert.Equal(0, data.iapCount);
    }

    [Fact]
    public void NoStoredRecord_GivesAFreshOne_WithTheSixSubRecords()
    {
        AssertFreshRecord(GameStorage.GetData());
        Assert.Same(GameStorage.GetData(), GameStorage.Instance.m_data);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("e30")]                     // cut off: not a whole Base64 text
    [InlineData("W10=")]                    // "[]": JSON, but not a record
    [InlineData("eyJpYXBDb3VudCI6")]        // {"iapCount": cut off
    public void AStoredTextThatCannotBeRead_IsLoggedAndKeptAside_AndARecordStartsFresh(string stored)
    {
        // The text must be in place before the first GetData of the test, which is what loads it.
        Settings.SetString(GameStorage.kSettingsKey, stored);
        var data = GameStorage.GetData();
        AssertFreshRecord(data);
        Assert.True(m_core.Log.Contains("GameStorage: the saved record cannot be read", LogLevel.Error));
        Assert.Equal(stored, Settings.GetString(GameStorage.kCorruptSettingsKey));

        // A later save writes the new record but cannot reach the kept text.
        data.iapCount = 2;
        GameStorage.Save();
        // A second store opened on the same folder reads what reached the disk, not the values
        // held in memory.
        var settings = new SettingsStore(m_core.DataPath);
        Assert.Equal(stored, settings.GetString(GameStorage.kCorruptSettingsKey));
        Assert.NotEqual(stored, settings.GetString(GameStorage.kSettingsKey));
    }

    [Fact]
    public void ARecordSavedAndLoadedAgain_KeepsEveryField()
    {
        var data = GameStorage.GetData();
        data.specialLevelOfferMarked.AddRange(new[] { 3, 9, 27 });
        data.freeRewardData = new FreeRewardData { freeRewardIsUnlock = true, day = 4, freeCount = new[] { 1, 2 }, nextFillDates = new[] { -8585000000000000000L, 0L } };
        data.christmasPromotion = new ChristmasPromotionData { isActivated = true };
        data.christmasPromotion.loginRewards.Add(new ChristmasPromotionData.LoginReward { name = ChristmasPromotionName.Newbie, startDate = 5 });
        data.easterData = new EasterData { level = 3, promotionIsPurchased = true };
        data.loginType = LoginType.Apple;
        data.facebookToken = "t\"ok";
        data.levelBundleSelection = 2;
        data.iapCount = 1;
        data.cloudSyncDataV1.syncIds.Add("id-1");
        data.piggyBankStar = new[] { 5, 6, 7 };
        // Taken before the save and compared after the load, this text covers the record as a
        // whole. The single checks further down also catch a field that the text might leave out
        // on both sides.
        string before = GameStorage.Instance.ToString();
        GameStorage.Save();

        GameStorage.Instance.Load(); // read back from the settings store, as a restart does
        var loaded = GameStorage.GetData();
        // A different object proves that the record was rebuilt from the settings and is not the
        // one filled above.
        Assert.NotSame(data, loaded);
        Assert.Equal(before, GameStorage.Instance.ToString());
        Assert.Equal(new[] { 3, 9, 27 }, loaded.specialLevelOfferMarked);
        Assert.Equal(new[] { 1, 2 }, loaded.freeRewardData.freeCount);
        Assert.Equal(-8585000000000000000L, loaded.freeRewardData.nextFillDates[0]);
        Assert.Equal(ChristmasPromotionName.Newbie, loaded.christmasPromotion.loginRewards[0].name);
        Assert.Equal(LoginType.Apple, loaded.loginType);
        Assert.Equal("t\"ok", loaded.facebookToken);
        Assert.True(loaded.isIapUser);
        Assert.Equal(3, loaded.easterData.level);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void IsIapUser_FollowsThePurchaseCount(int count, bool expected)
    {
        Assert.Equal(expected, new GameStorage.Data { iapCount = count }.isIapUser);
    }

    [Fact]
    public void EasterReset_ClearsItsFlags_AndTheBaseFields()
    {
        // Each of the seven fields gets a value other than its default, so one that Reset forgot
        // would show up in the JSON below.
        var easter = new EasterData { level = 2, completeYear = 2024, activatedYear = 2025, state = 3, panelOpenCount = 4, promotionIsPurchased = true, dailyPromotionPopup = true };
        easter.Reset();
        Assert.Equal("{\"level\":0,\"completeYear\":0,\"activatedYear\":0,\"state\":0,\"panelOpenCount\":0,\"promotionIsPurchased\":false,\"dailyPromotionPopup\":false}", Json.ToJson(easter));
    }
}
