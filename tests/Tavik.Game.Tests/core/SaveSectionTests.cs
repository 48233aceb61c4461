/*
 * Guards the names and values of the stored main record against changes in the code that declares
 * it. A sample with every known key is encoded into the settings, loaded by GameStorage and saved
 * again; StoredRecord decodes the result and AssertCarries compares it with the sample, level by
 * level. The comparison runs one way, so a new key may be added freely, while a renamed or dropped
 * one fails. The other tests cover a record that starts empty and one that holds unknown keys.
 */
using System.Text.Json;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>The main saved record is declared in pieces, one per feature; the stored JSON must stay the one
/// older and newer games read: every key a game already wrote is read back and written again under its name.</summary>
public class SaveSectionTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    /// <summary>A record as a game that already shipped stores it: every top-level key, each with a value that
    /// is not its default.</summary>
    private const string kShippedRecord = """
        {"freeRewardData":{"freeRewardIsUnlock":true,"day":3,"freeCount":[1,0,2],"nextFillDates":[638000000000000000,0,5]},
        "promotionData":{"today":19000,"promotionPopupCount":2,"dontRemindAgainForPromotionIsCheck":true,"todayData":{"promotionPopupCount":1},"shopCloseExpiredDate":77,"currentProductId":"pack.a","lastProductId":"pack.b","curProductExpiredDate":88},
        "starsInChest":17,"starChestIsUnlocked":true,"isStarChestHintTutorialShow":true,"isStarChestOpenTutorialShow":true,"openStarChestCount":4,
        "spinWheelFreeCount":2,"spinWheelFreeVideoCount":3,"spinWheelVideoNextFreeDate":123456789,"spinWheelPassLevelCount":6,"spinWheelIsUnlock":true,
        "preWarBoosterBarIsUnlock":true,"autoPopupCheckIn":true,"promotionPackIsUnlock":true,"checkInIsUnlock":true,"autoPopupPromotionPack":true,
        "piggyBankStar":[5,6,7],"piggyBankCoin":450,"piggyBankLevel":2,"piggyBankIsUnlock":true,"piggyBankAutoPopup":3,"piggyBankDisableAutoPopupOnFull":true,"doNotSendPiggyBankFullEvent":true,
        "specialLevelOfferMarked":[3,9,27],"dontGiveUpCloseReviveCount":2,"dontGiveUpShowCount":5,"dontGiveUpShowCd":2.5,
        "regularSeasonData":{"version":2,"isStarted":true,"hasVip":true,"freeCollection":[true,false],"vipCollection":[false,true],"season":7,"claim":true,"accumulatedCount":40,"collectionInLevel":3,"collectionInCache":1,"level":5,"lastCollectedCount":2,"panelOpenCount":9,"startDate":100,"endDate":200,"isCompleted":true,"collectionTimes":11},
        "iapCount":2,"unpayOnReviveCount":1,"notWatchVideoOnReviveCount":4,
        "christmasPromotion":{"isActivated":true,"startDate":10,"endDate":20,"newbiePackIsBought":true,"loginRewards":[{"name":2,"lastRewardDate":30,"startDate":5}]},
        "facebookToken":"t\"ok","loginType":3,
        "checkInData":{"nextCheckInDate":999,"rewardIndex":4,"checkInCount":12},
        "levelChest":{"level":3,"openLevelTreasureCount":8},
        "coinSystemData":{"nextHarvestDate":4444,"harvestCount":2,"isEnableCoinToPlayLaterInited_v1":true,"enableCoinToPlayLaterValue":1,"canHarvest":true},
        "lastDailyRewardDay":19001,
        "infinityPropData":{"startDate":55,"collectedCount":6,"collectionLevel":2,"isUnlocked":true},
        "easterData":{"level":3,"completeYear":2025,"activatedYear":2026,"state":2,"panelOpenCount":4,"promotionIsPurchased":true,"dailyPromotionPopup":true},
        "rateData":{"positiveShowRateUICount":2,"lastShowRateUILevelIndex":40,"rateCount":1},
        "appStatisticData":{"appInstallDate":1234,"appLaunchCount":9,"onlineTime":61.5,"onlineTimeToday":12.25,"onlineTimeWithin24h":3.5,"onlineTimeWithin48h":7.5,"passLevelWithin24h":4,"watchVideoWithin24":2,"watchVideoOrUseCoinSpinWithin24":true,"useInGameBoosterWithin24":3,"buyInGameBoosterWithCoinWithin24":true,"reviveWithCoinWithin24":true,"checkInWithin24":true,"watchVideoToday":1,"passLevelToday":2,"useInGameBoosterToday":3},
        "dorEdaTreasureDataV1":{"introIsPop":true,"dateIsSatisfied":true,"joinDate":321,"joinCount":2,"joinCountAcc":5,"activityStarted":true,"rewardStartLevel":10,"rewardWinStreakCount":3,"startLevelIndex":12,"winStreakCount":2,"abTestValue":1},
        "levelBundleSelection":2,
        "endlessTreasureData":{"startDate":66,"isActivityStarted":true,"level":4,"isRequirementMeet":true,"unlockedLevel":5},
        "playDate":777,
        "cloudSyncDataV1":{"loginByPlayer":true,"platformType":2,"syncIds":["id-1","id-2"]},
        "kingLevel":{"levelInRound":2,"level":7,"playCount":3,"tutorialIsShow":true,"isOpen":true},
        "playerProfileData":{"avatarIconId":6},
        "rewardGemCount":14}
        """;

    /// <summary>
    /// Reads the record back from the settings as plain JSON, without the game's own classes, so a
    /// renamed field cannot hide behind a reader renamed with it. Clone detaches the element from
    /// its document, which lets it be used after this method returns.
    /// </summary>
    private static JsonElement StoredRecord()
    {
        string json = FileIoUtility.DecodeString(Settings.GetString(GameStorage.kSettingsKey, ""));
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    /// <summary>Everything <paramref name="shipped"/> holds is in <paramref name="now"/> with the same value.</summary>
    private static void AssertCarries(JsonElement shipped, JsonElement now, string path)
    {
        // Goes down through records and lists until it meets a plain value. The path grows on the
        // way, so a failure names the exact place, such as "record.kingLevel.level".
        switch (shipped.ValueKind)
        {
            case JsonValueKind.Object:
                Assert.True(now.ValueKind == JsonValueKind.Object, path + " is no longer a record");
                foreach (var member in shipped.EnumerateObject())
                {
                    // Members are found by name, so their order may change. Names that exist just
                    // in the new record are not looked at.
                    Assert.True(now.TryGetProperty(member.Name, out var value), path + "." + member.Name + " is no longer saved");
                    AssertCarries(member.Value, value, path + "." + member.Name);
                }
                break;
            case JsonValueKind.Array:
                Assert.True(now.ValueKind == JsonValueKind.Array, path + " is no longer a list");
                // Lists must match in length and position: [5,6,7] saved as [5,6,7,0] fails here,
                // before any element is compared.
                Assert.Equal(shipped.GetArrayLength(), now.GetArrayLength());
                for (int i = 0; i < shipped.GetArrayLength(); i++) AssertCarries(shipped[i], now[i], path + "[" + i + "]");
                break;
            default:
                // Plain values are compared as written, not as parsed. A 2.5 saved as 2.50 fails,
                // and so does a quote inside a text that is escaped in another way.
                Assert.True(shipped.GetRawText() == now.GetRawText(), path + ": " + shipped.GetRawText() + " came back as " + now.GetRawText());
                break;
        }
    }

    /// <summary>
    /// The whole trip of a shipped record: encoded text, loaded fields, saved text. When a feature
    /// adds a saved key, the sample needs it too, with a value other than the default, or its loss
    /// would go unnoticed.
    /// </summary>
    [Fact]
    public void AShippedRecord_IsReadWhole_AndSavedAgainUnderTheSameKeys()
    {
        Settings.SetString(GameStorage.kSettingsKey, FileIoUtility.EncodeString(kShippedRecord));
        // Loading is asked for directly, so the record comes from the text just set even if
        // another one is already in memory.
        GameStorage.Instance.Load();
        var data = GameStorage.GetData();
        // These samples look at the fields themselves. The comparison at the end sees just the
        // stored text and would not tell whether the game can use the values.
        Assert.Equal(17, data.starsInChest);
        Assert.Equal(new[] { "id-1", "id-2" }, data.cloudSyncDataV1.syncIds);
        Assert.Equal(ChristmasPromotionName.Newbie, data.christmasPromotion.loginRewards[0].name);
        Assert.True(data.isIapUser);

        GameStorage.Save();
        AssertCarries(JsonDocument.Parse(kShippedRecord).RootElement, StoredRecord(), "record");
    }

    [Fact]
    public void AFreshRecord_IsSavedWithEveryKeyAShippedGameReads()
    {
        // Nothing was stored before, so this writes the record as a new player would get it.
        GameStorage.Save();
        var stored = StoredRecord();
        var keys = stored.EnumerateObject().Select(p => p.Name).ToList();
        var shipped = JsonDocument.Parse(kShippedRecord).RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // Top-level names alone are compared here, as the values are still defaults. A sub-record
        // that does not exist yet must have its key in the text all the same.
        Assert.Empty(shipped.Except(keys));
        // Enumerating the JSON yields a repeated name each time it occurs, so two sections that
        // declare the same key make the counts differ.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void ARecordFromAGameWithOtherSections_KeepsOursAndSkipsTheUnknownKeys()
    {
        // A later game may save sections this one does not know; what this one knows is still read.
        Settings.SetString(GameStorage.kSettingsKey, FileIoUtility.EncodeString(
            "{\"laterFeature\":{\"a\":1},\"piggyBankCoin\":90,\"kingLevel\":{\"level\":4,\"laterField\":true}}"));
        GameStorage.Instance.Load();
        var data = GameStorage.GetData();
        Assert.Equal(90, data.piggyBankCoin);
        // The unknown field inside kingLevel must not cost the known one beside it, so level still
        // reads 4.
        Assert.Equal(4, data.kingLevel.level);
        // The text has no promotionData, so loading must have created it, as it does for a fresh
        // record.
        Assert.NotNull(data.promotionData);
        // Unknown keys must not count as damage: a record taken for unreadable would be set aside
        // and replaced by a fresh one, and the player's progress with it.
        Assert.False(m_core.Log.Contains("GameStorage: the saved record cannot be read", LogLevel.Error));
    }
}
