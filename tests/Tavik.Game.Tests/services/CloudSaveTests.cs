/*
 * Exercises the cloud save manager with a file on disk in the place of the cloud. Tests either
 * upload through the manager and read the file, or write the file themselves and load it. Loading
 * only fetches the text; DecodeCloudData turns it into the held copy, and ApplyServerSaveData puts
 * that copy into the game. Whether an upload may replace what is in the cloud depends on the
 * remembered ids, which grow with each upload or apply and are cleared by signing out. SignIn,
 * Upload and Load step frames until the manager is idle, so their results can be checked right
 * after.
 */
using System.Text.Json;
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.Services;

/// <summary>The cloud save over the desktop's local store: the nested payload, ids, the load cases, the
/// apply and the upload rules. The world is a player with an inventory and a main campaign of 60 levels,
/// the first 12 open.</summary>
public class CloudSaveTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    public CloudSaveTests()
    {
        // The campaign as the game keeps it: saved, with the levels before the current one open.
        var defs = new List<LevelDef>();
        for (int i = 0; i < 60; i++) defs.Add(new BubbleLevelDef { scores = new[] { 1000, 2000, 3000 } });
        m_world.Levels.AddLevel(defs, LevelManager.kMainGroupName, 0, true);
        // Indexes 0 to 11 are the 12 open levels; the upload test counts on this number.
        for (int i = 0; i <= 11; i++) m_world.Levels.UnlockLevel(new LevelName(0, i), false);
    }

    public void Dispose() => m_world.Dispose();

    private static CloudSaveManager Cloud => CloudSaveManager.Instance;
    private static FakeCloudSavePlatform Fake => (FakeCloudSavePlatform)CloudSavePlatform.Implementation;

    /// <summary>Signs the store in (loading whatever the file holds) and marks the player as signed in.</summary>
    private void SignIn()
    {
        Cloud.Login(SignInPlatformType.Facebook);
        m_world.Host.RunUntil(() => !Cloud.IsBusy(), 200, "signed in");
        // A sign-in to the store and the mark that the player asked for it are set separately;
        // Logout is expected to clear the mark.
        Cloud.SetLoginByPlayer(SignInPlatformType.Facebook);
    }

    private void Upload(CloudSaveData save)
    {
        Cloud.UploadToCloud(save);
        // One frame before the wait gives the upload a chance to begin, so that the wait does not
        // end on a manager that is still idle.
        m_world.Host.Step();
        m_world.Host.RunUntil(() => !Cloud.IsBusy(), 100, "uploaded");
    }

    private void Load()
    {
        Cloud.LoadCloudData();
        m_world.Host.RunUntil(() => !Cloud.IsBusy(), 200, "loaded");
    }

    /// <summary>A "v1" text as another device would write it, with the given statuses and item array.</summary>
    private static string ForeignV1(int levels, string itemsJson, string id = "ID-7-123")
    {
        // Each level is open with 2 stars, so applied levels can be told from those of the test
        // world, which have none.
        var statuses = string.Join(",", Enumerable.Range(0, levels).Select(_ => "{\"unlock\":1,\"rate\":2,\"score\":100,\"winCount\":1,\"loseCount\":0,\"playCount\":1}"));
        string level = "{\"levelSaves\":[" + statuses + "],\"levelName\":\"Main\"}";
        // The level and inventory parts go in as JSON texts and not as objects, and the result
        // becomes a text again on the next line. The nesting must match what the manager reads.
        string content = JsonSerializer.Serialize(new { level, inventory = itemsJson, extra = "{\"isAdRemoved\":true}" });
        return JsonSerializer.Serialize(new { version = 0, dateTime = 0L, id, content });
    }

    /// <summary>
    /// Goes round the manager, so neither the held copy nor the remembered ids change until the
    /// file is loaded.
    /// </summary>
    private static void WriteCloudFile(string v1, string v2 = "") =>
        File.WriteAllText(FakeCloudSavePlatform.FilePath, JsonSerializer.Serialize(new { v1, v2 }));

    [Fact]
    public void AnUpload_WritesThePayloadNestedThreeDeep_RemembersItsId_AndTheSameCopyLoadsAsTheOneHeld()
    {
        m_world.Coins = 345;
        SignIn();
        var save = Cloud.CreateSave(Cloud.CreateLocalSaveData());
        Upload(save);

        // The id is remembered and the copy held only once the store has taken the upload; the
        // failing case is tested next.
        Assert.True(Cloud.IsIdSynced(save.jsonData.id));
        Assert.Same(save, Cloud.GetCloudSaveData());
        using var outer = JsonDocument.Parse(File.ReadAllText(FakeCloudSavePlatform.FilePath));
        // Each layer is a string inside the one around it, so it has to be taken out and parsed
        // afresh.
        using var v1 = JsonDocument.Parse(outer.RootElement.GetProperty("v1").GetString()!);
        Assert.Equal(save.jsonData.id, v1.RootElement.GetProperty("id").GetString());
        using var content = JsonDocument.Parse(v1.RootElement.GetProperty("content").GetString()!);
        using var level = JsonDocument.Parse(content.RootElement.GetProperty("level").GetString()!);
        // Only the 12 open levels of the 60 are written, so the length of the array tells how far
        // the player has come.
        Assert.Equal(12, level.RootElement.GetProperty("levelSaves").GetArrayLength());
        Assert.Equal("Main", level.RootElement.GetProperty("levelName").GetString());
        using var items = JsonDocument.Parse(content.RootElement.GetProperty("inventory").GetString()!);
        // An item's place in the array is its kind, from 0 to LastIndex, hence one entry more than
        // LastIndex. The coins are found below by the same rule.
        Assert.Equal(GameItemName.LastIndex + 1, items.RootElement.GetProperty("items").GetArrayLength());
        Assert.Equal(345, items.RootElement.GetProperty("items")[(int)GameItemName.Name.Coin].GetProperty("value").GetInt32());

        Load();
        // The loaded id equals that of the held copy, so decoding returns the very same object and
        // builds no new one.
        Assert.Same(save, Cloud.DecodeCloudData());
        Assert.True(m_world.Log.Contains("DecodeCloudSaveJsonData: same, ignore"));
    }

    [Fact]
    public void AnUploadTheStoreDidNotTake_IsNotCountedAsUploaded()
    {
        SignIn();
        // A folder in the file's place: the write fails.
        Directory.CreateDirectory(FakeCloudSavePlatform.FilePath);
        var save = Cloud.CreateSave(Cloud.CreateLocalSaveData());
        Upload(save);
        Assert.False(Cloud.IsIdSynced(save.jsonData.id));
        Assert.Null(Cloud.GetCloudSaveData());
        Assert.True(m_world.Log.Contains("UploadToCloudCo, upload failed"));
        // The failure path has to give back its busy mark too; otherwise IsBusy would stay true
        // and later waits would not end.
        Assert.Equal(0, Cloud.m_busyCount);
    }

    [Fact]
    public void IdsAreFresh_WithADoubleHyphen_AndOnlyTheLastFiveAreKept_UntilSignOut()
    {
        SignIn();
        var ids = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var save = Cloud.CreateSave(Cloud.CreateLocalSaveData());
            // Ids made here have two hyphens between the numbers; the foreign id in ForeignV1 has
            // one, so the two cannot be mixed up.
            Assert.Matches(@"^ID-\d+--\d+$", save.jsonData.id);
            Upload(save);
            ids.Add(save.jsonData.id);
        }
        Assert.Equal(6, ids.Distinct().Count());
        // The sixth upload pushes out the oldest id: ids[0] is forgotten while ids[1] to ids[5]
        // stay, stored in the order of upload.
        Assert.False(Cloud.IsIdSynced(ids[0]));
        Assert.All(ids.Skip(1), id => Assert.True(Cloud.IsIdSynced(id)));
        Assert.Equal(ids.Skip(1), GameStorage.GetData().cloudSyncDataV1.syncIds);

        Cloud.Logout();
        Assert.False(Cloud.IsLoginByPlayer());
        Assert.All(ids, id => Assert.False(Cloud.IsIdSynced(id)));
        Assert.Null(Cloud.GetCloudSaveData());
    }

    /// <summary>
    /// What decoding leaves: the same object as before, nothing, or the copy that was just loaded.
    /// </summary>
    public enum Held { Kept, Dropped, New }

    /// <summary>
    /// A bad text does not leave the earlier copy as a fallback: one that cannot be parsed, or a
    /// well-formed one with no levels, makes the result null even though an upload was held.
    /// </summary>
    [Theory]
    [InlineData("", Held.Kept)]
    [InlineData("not json", Held.Dropped)]
    [InlineData("{\"version\":0,\"id\":\"ID-1-2\",\"content\":\"\"}", Held.Dropped)]
    [InlineData("{\"version\":0,\"id\":\"X-1-2\",\"content\":\"{}\"}", Held.Dropped)]
    [InlineData("ZERO_LEVELS", Held.Dropped)]
    [InlineData("VALID", Held.New)]
    public void WhatALoadedTextDoesToTheHeldCopy(string v1, Held expected)
    {
        SignIn();
        var held = Cloud.CreateSave(Cloud.CreateLocalSaveData());
        Upload(held);
        // Attribute arguments must be constants, so these two cases carry a marker that is swapped
        // here for a generated text.
        if (v1 == "ZERO_LEVELS") v1 = ForeignV1(0, "{\"items\":[]}");
        if (v1 == "VALID") v1 = ForeignV1(3, "{\"items\":[]}");
        WriteCloudFile(v1);
        Load();
        var result = Cloud.DecodeCloudData();
        switch (expected)
        {
            case Held.Kept: Assert.Same(held, result); break;
            case Held.Dropped: Assert.Null(result); break;
            case Held.New: Assert.Equal("ID-7-123", result!.jsonData.id); break;
        }
    }

    [Theory]
    // the item array -> coins (kind 1) and gems (kind 2) read back; entry 0 is never applied
    [InlineData("{\"items\":[{\"value\":99,\"time\":0},{\"value\":50,\"time\":0},{\"value\":-5,\"time\":0}]}", 50, 0)]
    [InlineData("{\"items\":[{\"value\":0,\"time\":0},{\"value\":7,\"time\":0}]}", 7, -1)]
    public void TheItemArray_IsReadUpToTheKindsBothKnow_NegativeCountsReadAsZero(string items, int coins, int gems)
    {
        // Replaces the closing brackets to append forty entries, which makes the array run on well
        // past the coin and the gem.
        var longer = items.Replace("]}", string.Concat(Enumerable.Repeat(",{\"value\":1,\"time\":0}", 40)) + "]}");
        // A gem count of -1 marks the case with the short array, where no gem entry is expected at
        // all. In the other case the stored -5 comes back as 0.
        var inventory = CloudSaveInventory.FromJson(gems == -1 ? items : longer)!;
        Assert.DoesNotContain(inventory.m_items, i => i.name == GameItemName.Name.None);
        // Entry 0 is skipped, so at most LastIndex items remain, one fewer than the entries an
        // upload writes.
        Assert.True(inventory.m_items.Count <= GameItemName.LastIndex);
        Assert.Equal(coins, inventory.m_items.Single(i => i.name == GameItemName.Name.Coin).value);
        if (gems >= 0) Assert.Equal(gems, inventory.m_items.Single(i => i.name == GameItemName.Name.Gem).value);
        else Assert.DoesNotContain(inventory.m_items, i => i.name == GameItemName.Name.Gem);
        // Text that cannot be parsed gives null and throws nothing.
        Assert.Null(CloudSaveInventory.FromJson("[broken"));
    }

    [Fact]
    public void ApplyingACopyOfTenLevels_ToSixty_KeepsTheirStars_ResetsTheRest_OpensTheEleventh_AndSavesAtOnce()
    {
        // Opens the levels up to index 40, far beyond the copy's ten, so that applying the copy
        // has something to close again.
        for (int i = 12; i <= 40; i++) m_world.Levels.UnlockLevel(new LevelName(0, i), false);
        m_world.Coins = 10;
        m_world.Item(GameItemName.Name.Gem).value = 4;
        SignIn();
        WriteCloudFile(ForeignV1(10, "{\"items\":[{\"value\":0,\"time\":0},{\"value\":777,\"time\":0}]}"));
        Load();
        var copy = Cloud.DecodeCloudData()!;
        // Loading and decoding do not make the id a known one; only the apply below does, as the
        // same check shows there.
        Assert.False(Cloud.IsIdSynced(copy.jsonData.id));

        Cloud.ApplyServerSaveData(copy);
        var info = m_world.Levels.GetMainLevelInfo()!;
        for (int i = 0; i < 10; i++) Assert.Equal(2, info.levels[i].status.rate);
        // Index 10 is the first level after the copy's ten. It is opened so that play can go on,
        // but gets no stars.
        Assert.True(info.levels[10].status.isUnlock);
        Assert.Equal(0, info.levels[10].status.rate);
        // From index 11 on all are locked, including those opened at the start of the test: the
        // copy replaces the progress and is not merged with it.
        Assert.All(info.levels.Skip(11), l => Assert.False(l.status.isUnlock));
        Assert.Equal(777, m_world.Coins);
        // The copy's array ends after the coins, so the gems have no entry in it and keep their 4.
        Assert.Equal(4, m_world.Item(GameItemName.Name.Gem).value);
        Assert.True(AdRemoveHelper.IsAdRemoved());
        Assert.True(Cloud.IsIdSynced(copy.jsonData.id));

        // Written at once: the progress file and the main record already hold the applied state.
        Assert.Contains("\"rate\":2", File.ReadAllText(Path.Combine(m_world.Host.DataPath, "LD_Main")));
        var stored = GameStorage.GetData().cloudSyncDataV1.syncIds;
        Assert.Contains(copy.jsonData.id, stored);
    }

    [Fact]
    public void TheUploadAfterALevel_WaitsForSignInAndSync_AndLeavesACopyFromElsewhereAlone()
    {
        // Nobody is signed in yet, so the upload is dropped and no file appears.
        Cloud.UploadToCloud();
        m_world.Host.Step(3);
        Assert.False(File.Exists(FakeCloudSavePlatform.FilePath));

        // Has to be written before SignIn, which loads what the file holds.
        WriteCloudFile(ForeignV1(3, "{\"items\":[]}"));
        SignIn();
        Assert.NotNull(Cloud.DecodeCloudData());
        Cloud.UploadToCloud();
        m_world.Host.Step(3);
        // The loaded copy has an id this device does not know, so the upload is held back and the
        // other device's progress stays in the file.
        Assert.Contains("ID-7-123", File.ReadAllText(FakeCloudSavePlatform.FilePath));

        // Applying the copy makes its id a known one, which lifts the block: the next upload
        // replaces the file, and the former content is kept with the ending ".old".
        Cloud.ApplyServerSaveData(Cloud.GetCloudSaveData()!);
        Cloud.UploadToCloud();
        m_world.Host.Step();
        m_world.Host.RunUntil(() => !Cloud.IsBusy(), 100, "uploaded");
        Assert.DoesNotContain("ID-7-123", File.ReadAllText(FakeCloudSavePlatform.FilePath));
        Assert.True(File.Exists(FakeCloudSavePlatform.FilePath + ".old"));
    }

    [Fact]
    public void TheLocalStoreLoadsAfterItsDelay_FallsBackToTheOldCopy_AndTheSignInSwitchesFailOrHang()
    {
        DesktopPlatformOptions.Current.CloudLoadSeconds = 1.2f;
        // Only the ".old" file exists, so the values read below can have come from nowhere else.
        File.WriteAllText(FakeCloudSavePlatform.FilePath + ".old", JsonSerializer.Serialize(new { v1 = "old", v2 = "skin" }));
        Cloud.Login(SignInPlatformType.Facebook);
        Assert.True(Cloud.IsBusy());
        // The delay is 1.2 s: at 1.0 s the load is still running, and at 1.0 + 0.3 = 1.3 s it is
        // done.
        m_world.StepSeconds(1.0);
        Assert.True(Cloud.IsBusy());
        m_world.StepSeconds(0.3);
        Assert.False(Cloud.IsBusy());
        Assert.True(Cloud.IsLogin());
        Assert.Equal("old", Fake.getSaveData("v1"));
        Assert.Equal("skin", Fake.getSaveData("v2"));
        Assert.Null(Fake.getSaveData("v3"));

        // Clears the first sign-in, so that the results below cannot be left over from it.
        Fake.ClearSyncState();
        Fake.isLogin = false;
        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Fail;
        Cloud.Login(SignInPlatformType.Apple);
        // 1.5 s is longer than the load delay, so a sign-in that worked would have finished by
        // now. The failure ends the busy state without loading.
        m_world.StepSeconds(1.5);
        Assert.False(Cloud.IsBusy());
        Assert.False(Cloud.IsLogin());
        Assert.False(Cloud.Platform.IsCloudSynced());

        DesktopPlatformOptions.Current.CloudSignIn = DesktopCloudSignIn.Hang;
        Cloud.Login(SignInPlatformType.Facebook);
        // Twenty seconds is many times the delay, and the manager is still busy: it does not give
        // up on a hanging sign-in within that time.
        m_world.StepSeconds(20);
        Assert.True(Cloud.IsBusy());
    }
}
