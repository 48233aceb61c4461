/*
 * Calls methods of the analytics facade on a running service host and compares what reaches the
 * host's recorder. Two tables drive it: s_cases pairs a call with its full expected records, while
 * the InlineData rows of Forwarders_SendTheirTokenByItsRule list the tokens of a first and a
 * second call. xUnit builds a new instance for each row, so the constructor starts a new host,
 * adds the levels and empties the recorder before the test body runs, and Dispose ends that host.
 * The calls go through the static TavikAnalytics.Instance, so a host must be up before one is
 * made.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>The facade's other methods, with the analytics service up: which sinks, names and parameters.</summary>
public class AnalyticsFacadeTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host already exists when the
    /// constructor adds the LevelManager to the static CoreHost.
    /// </summary>
    private readonly ServiceHost m_host = new();

    /// <summary>
    /// The order matters: levels first, then the service, then the clear, so that a test begins
    /// with level data in place and an empty record list.
    /// </summary>
    public AnalyticsFacadeTests()
    {
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        // Ten levels cover indexes 0 to 9; the highest one used as a level index in the cases is
        // ShowDontGiveUpOffer(9), reported as level 10. The name "Main" comes back as the
        // LevelGroup parameter of the LevelScore case.
        levels.AddLevel(Enumerable.Range(0, 10).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), "Main", 0, false);
        m_host.StartService();
        // Drops whatever the start itself recorded. The tests compare the whole record list, so
        // one leftover start event would make them fail.
        m_host.Recorder.Clear();
    }

    /// <summary>
    /// xUnit calls this after each test, also after a failed one, so a host does not outlive the
    /// row that made it.
    /// </summary>
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Looks the instance up on each access instead of caching it. The static case table outlives
    /// single hosts, and a cached instance would tie later cases to the first one.
    /// </summary>
    private static TavikAnalytics A => TavikAnalytics.Instance;

    /// <summary>
    /// One record a call must leave behind. Params is an ordered list of pairs, not a dictionary,
    /// because the test also checks the order in which the parameters were added. Values keep their
    /// type: the user property UserLevel is the string "5", while the level parameter of level_up
    /// is the number 5.
    /// </summary>
    private sealed record Expected(string Sink, string Name, params (string Key, object Value)[] Params);

    /// <summary>
    /// Builds a coin item that holds the given balance, which the facade reports as it stands,
    /// apart from the amount moved. ItemAcquired(Coin(500), 50) expects amount 50 and balance 500,
    /// not 550, and ItemSpend(Coin(450), 50) expects 450, not 400: the item passed in already
    /// includes the transaction. It is called inside the case lambdas, so the asset is created
    /// while a host is running.
    /// </summary>
    private static GameItem Coin(int balance)
    {
        var item = DataAsset.Create<GameItem>();
        item.itemName = GameItemName.Name.Coin;
        item.SetValue(balance);
        return item;
    }

    /// <summary>
    /// A user property shows up as a setUserProperty record on the service sink, with the
    /// property's own name and value as its two parameters. The value is text here even for
    /// numbers, so SetUserProperty(3, 2, 40) expects "40", "3" and "2".
    /// </summary>
    private static Expected Prop(string name, string value) => new("service", "setUserProperty", ("name", name), ("value", value));
    /// <summary>
    /// An attribution token is the record's name and comes without parameters to compare. One call
    /// may send several: EnterFirstLevelTime(100f) expects the tokens ending in 30 and in 60, in
    /// that order, as 100 is past both.
    /// </summary>
    private static Expected Token(string token) => new("attribution", token);

    /// <summary>
    /// Maps a case name to a deferred call and the records it must leave, in sending order. The
    /// table is built once, yet a call reaches the current test's host because its lambda reads A
    /// only when invoked. Level indexes go in zero-based and come out one-based: LevelName(0, 4)
    /// and RestartLevel(4) are both reported as 5, while the invalid level name gives -1. An empty
    /// array means that nothing may be recorded. Keys must differ, since a later duplicate would
    /// silently replace the earlier case; suffixes such as -noLevel keep variants of one method
    /// apart.
    /// </summary>
    private static readonly Dictionary<string, (Action call, Expected[] records)> s_cases = new()
    {
        ["LevelUP"] = (() => A.LevelUP(new LevelName(0, 4)), new[]
        {
            Prop("UserLevel", "5"),
            new Expected("service", "level_up", ("level", 5), ("character", 0)),
            new Expected("analytics", "level_up", ("new_level_index", 5), ("LevelGroup", 0)),
            new Expected("zub", "setUserProp", ("name", "levels"), ("value", 5)),
        }),
        ["LevelScore"] = (() => A.LevelScore(new LevelName(0, 4), 900), new[]
        {
            new Expected("service", "post_score", ("level_name", 5), ("score", 900), ("LevelGroup", "Main"), ("character", 0)),
        }),
        ["LevelQuit"] = (() => A.LevelQuit(new LevelName(0, 2)), new[] { new Expected("analytics", "level_quit", ("level_index", 3)) }),
        ["RestartLevel"] = (() => A.RestartLevel(4), new[] { new Expected("analytics", "RestartLevel", ("Level", 5)) }),
        ["ShowSpecialLevelOffer"] = (() => A.ShowSpecialLevelOffer(0), new[] { new Expected("analytics", "ShowSpecialLevelOffer", ("Level", 1)) }),
        ["ShowDontGiveUpOffer"] = (() => A.ShowDontGiveUpOffer(9), new[] { new Expected("analytics", "ShowDontGiveUpOffer", ("Level", 10)) }),
        ["VisitScreen"] = (() => A.VisitScreen(TavikAnalytics.ScreenType.Game), new[]
        {
            new Expected("service", "VisitScreen_Game"),
            new Expected("analytics", "screen_visit", ("screen_name", "Game")),
        }),
        ["Share"] = (() => A.Share(TavikAnalytics.EventSource.Win), new[]
        {
            new Expected("service", "share", ("source", "Win")),
            new Expected("analytics", "social_share", ("share_type", "text"), ("social_network", "none"), ("Source", "Win")),
        }),
        ["Rate"] = (() => A.Rate(TavikAnalytics.EventSource.LevelSetting), new[]
        {
            new Expected("service", "Rate", ("source", "LevelSetting")),
            new Expected("analytics", "Rate", ("Source", "LevelSetting")),
        }),
        ["Feedback"] = (() => A.Feedback(TavikAnalytics.EventSource.MenuSettings), new[]
        {
            new Expected("service", "FeedbackApp", ("source", "MenuSettings")),
            new Expected("analytics", "FeedbackApp", ("Source", "MenuSettings")),
        }),
        ["SetUserProperty"] = (() => A.SetUserProperty(3, 2, 40), new[]
        {
            Prop("UserLevel", "40"), Prop("LaunchCount", "3"), Prop("PlayDay", "2"),
            new Expected("zub", "setUserProp", ("name", "levels"), ("value", 40)),
        }),
        ["SetLevelSelection"] = (() => A.SetLevelSelection(2, false), new[]
        {
            Prop("LevelSelection", "2"),
            new Expected("zub", "setUserProp", ("name", "level_selection"), ("value", 2)),
        }),
        ["SetLevelSelection-serviceOnly"] = (() => A.SetLevelSelection(2, true), new[] { Prop("LevelSelection", "2") }),
        ["SendUnlockCoinToPlayLaterTest"] = (() => A.SendUnlockCoinToPlayLaterTest(2), new[] { new Expected("service", "coinToPlayTest", ("unlockLater", 2)) }),
        ["SetCoinToPlayLaterUserProperty"] = (() => A.SetCoinToPlayLaterUserProperty(1), new[] { Prop("CoinToPlayType", "1") }),
        ["OnCloudSaveSignIn"] = (() => A.OnCloudSaveSignIn(), new[]
        {
            new Expected("service", "cloudSaveSignIn"),
            Prop("CloudSaveSignIn", "1"),
            new Expected("analytics", "level_complete", ("level_name", "cloudSaveSignIn")),
        }),
        ["StartKingLevel"] = (() => A.StartKingLevel(), new[] { new Expected("service", "startKingLevel"), Prop("StartKingLevel", "1") }),
        ["ItemAcquired"] = (() => A.ItemAcquired(Coin(500), 50, TavikAnalytics.GameItemTransactionContext.livesShop), new[]
        {
            new Expected("analytics", "item_acquired", ("currency_type", "soft"), ("transaction_context", "livesShop"),
                ("amount", 50), ("item_id", "Coin"), ("balance", 500)),
        }),
        ["ItemSpend"] = (() => A.ItemSpend(Coin(450), 50, TavikAnalytics.GameItemTransactionContext.store), new[]
        {
            new Expected("analytics", "item_spent", ("currency_type", "soft"), ("transaction_context", "store"),
                ("amount", 50), ("item_id", "Coin"), ("balance", 450)),
        }),
        ["BuyRedudSkin"] = (() => A.BuyRedudSkin("panda \"red\""), new[] { new Expected("service", "buyRedudSkin", ("item_name", "panda \"red\"")) }),
        ["OpenStarChest"] = (() => A.OpenStarChest(4), new[] { new Expected("service", "OpenStarChest", ("value", 4)) }),
        ["OpenLevelChest"] = (() => A.OpenLevelChest(2), new[] { new Expected("service", "OpenLevelChest", ("value", 2)) }),
        ["ShowGoldPassActivityScreen"] = (() => A.ShowGoldPassActivityScreen(), new[] { new Expected("analytics", "ShowGoldPassActivity") }),
        ["GoldPassActivityLevelUp"] = (() => A.GoldPassActivityLevelUp("Season 3", 7), new[]
        {
            new Expected("service", "GoldPassActivity", ("level", 7), ("ActivityName", "Season 3")),
        }),
        ["HarvestCoin"] = (() => A.HarvestCoin(new LevelName(0, 4), 300, 100, true), new[]
        {
            new Expected("service", "HarvestCoin", ("level_name", 5), ("AllCoin", 300), ("CoinAdded", 100), ("Double", true)),
        }),
        ["HarvestCoin-noLevel"] = (() => A.HarvestCoin(LevelName.InvalidLevelName, 300, 100, false), new[]
        {
            new Expected("service", "HarvestCoin", ("level_name", -1), ("AllCoin", 300), ("CoinAdded", 100), ("Double", false)),
        }),
        ["MainPageUI"] = (() => A.MainPageUI(3), new[]
        {
            Prop("MainPageUI", "3"),
            new Expected("service", "MainPageUI", ("Name", 3)),
            new Expected("analytics", "MainPageUI", ("Name", 3)),
        }),
        ["PlaySpinWheel"] = (() => A.PlaySpinWheel(), new[] { new Expected("service", "PlaySpinWheel"), new Expected("analytics", "PlaySpinWheel") }),
        ["DorEdaTreasure_Start-firstOfTheDay"] = (() => A.DorEdaTreasure_Start(1, 2, "map"), new[]
        {
            new Expected("service", "dorEdaTreasure_join", ("count", 1), ("countAcc", 2), ("source", "map")),
            Token("dorEdaTreasureStartFirstActivityDaily"), Token("dorEdaTreasureStartFirstActivityDailyOnce"),
        }),
        ["DorEdaTreasure_Start-firstEver"] = (() => A.DorEdaTreasure_Start(1, 1, "map"), new[]
        {
            new Expected("service", "dorEdaTreasure_join", ("count", 1), ("countAcc", 1), ("source", "map")),
        }),
        ["DorEdaTreasure_LevelUp"] = (() => A.DorEdaTreasure_LevelUp(3, 1, 2), new[]
        {
            new Expected("service", "dorEdaTreasure_levelup", ("count", 1), ("countAcc", 2), ("level", 3)),
            Token("dorEdaTreasureLevels_3"),
        }),
        ["DorEdaTreasure_Lose"] = (() => A.DorEdaTreasure_Lose(3, 1, 2), new[]
        {
            new Expected("service", "dorEdaTreasure_lose", ("count", 1), ("countAcc", 2), ("level", 3)),
            Token("dorEdaTreasureLose"),
        }),
        ["DorEdaTreasure_Collect"] = (() => A.DorEdaTreasure_Collect(3, 2), new[]
        {
            new Expected("service", "dorEdaTreasure_collect", ("countAcc", 2), ("level", 3)),
            Token("dorEdaTreasureCollectReward"), Token("dorEdaTreasureCollectRewardOnce"),
        }),
        ["UnlockInfinitePropsLevel"] = (() => A.UnlockInfinitePropsLevel(7), new[] { Token("unlockInfinitePropsLevel_3") }),
        ["TrackPlayDays"] = (() => A.TrackPlayDays(3), new[] { Token("playDays_3") }),
        ["TrackPlayDays-noMilestone"] = (() => A.TrackPlayDays(8), Array.Empty<Expected>()),
        ["EnterFirstLevelTime"] = (() => A.EnterFirstLevelTime(100f), new[] { Token("enterFirstLevelTimes_30"), Token("enterFirstLevelTimes_60") }),
        ["ExitGameWithCoinsless"] = (() => A.ExitGameWithCoinsless(), new[] { Token("exitGameWithCoinsless") }),
        ["ReportException"] = (() => A.ReportException(new InvalidOperationException("Setup coin system timeout!")), Array.Empty<Expected>()),
        ["Easter"] = (() =>
        {
            // These four calls share one case because they have the same expectation: after all of
            // them the recorder must still be empty. An unexpected record shows its sink and name
            // in the failure message, which points to the call that sent it.
            A.CompleteEasterEgg();
            A.TrackEnterEasterEggMap();
            A.DisplayEasterPack();
            A.DisplayEasterSale();
        }, Array.Empty<Expected>()),
    };

    /// <summary>
    /// Hands xUnit just the keys and leaves the delegates in the table. A string can be serialised
    /// by the test runner, so the cases are listed and can be run one by one under their names; a
    /// new entry in s_cases is picked up here without further work.
    /// </summary>
    public static IEnumerable<object[]> Cases => s_cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Runs one entry of s_cases and compares the recorder's list with it in two passes: first the
    /// sequence of sinks and names, then the parameters of each record. Extra, absent and reordered
    /// records all fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachMethod_SendsItsEvents(string caseName)
    {
        var (call, expected) = s_cases[caseName];
        call();
        var records = m_host.Recorder.Records;
        // Comparing the sequences also proves that the counts match, so the loop below can index
        // records by i without running out of range. It is what tells close variants apart:
        // DorEdaTreasure_Start(1, 2, "map") must add two attribution tokens after its service
        // event, and DorEdaTreasure_Start(1, 1, "map") none.
        Assert.Equal(expected.Select(e => $"{e.Sink}/{e.Name}"), records.Select(r => $"{r.sink}/{r.name}"));
        for (int i = 0; i < expected.Length; i++)
        {
            // A parameter with the key "raw" is left out of the comparison, so a record may carry
            // one without its case having to list it. Any other unlisted parameter makes the next
            // assertion fail.
            var actual = records[i].parameters.Where(kv => kv.Key != "raw").Select(kv => (kv.Key, kv.Value));
            // Order and value type both count here. The cast to object? only gives both sides the
            // same tuple type; a boxed 5 still does not equal the string "5".
            Assert.Equal(expected[i].Params.Select(p => (p.Key, (object?)p.Value)), actual);
        }
    }

    /// <summary>
    /// Complements the ReportException entry of the case table, which checks just the empty record
    /// list: here the exception's message must also turn up in the host's log at the Exception
    /// level.
    /// </summary>
    [Fact]
    public void ReportException_OnlyWritesTheLog()
    {
        A.ReportException(new InvalidOperationException("Restore IAP with null transactionID"));
        Assert.True(m_host.Log.Contains("Restore IAP with null transactionID", LogLevel.Exception));
        // Without this line the test would still pass if the exception were logged and sent as an
        // analytics event too.
        Assert.Empty(m_host.Recorder.Records);
    }

    // Facade method → the tokens of its first and of its second call (rules: every, once, once a day).
    [Theory]
    [InlineData("FirstTimeLaunchGame", "firstTimeLaunchGame", "")]
    [InlineData("FirstTimeEnterMenuScene", "firstTimeEnterMenuScene", "")]
    [InlineData("FirstTimeClickPlayInMenuScene", "firstTimeClickPlayInMenuScene", "")]
    [InlineData("DisplayLivesShopWithVideo", "displayLivesShopWithAddLifeVideo", "displayLivesShopWithAddLifeVideo")]
    [InlineData("ClickLivesShopVideo", "clickLivesShopAddLiveVideo", "clickLivesShopAddLiveVideo")]
    [InlineData("DisplayFreeReward", "displayFreeReward", "displayFreeReward")]
    [InlineData("DisplayFreeRewardWithFreeCoin", "displayFreeRewardWithFreeCoin", "displayFreeRewardWithFreeCoin")]
    [InlineData("DisplayFreeRewardWithVideo", "displayFreeRewardWithVideo", "displayFreeRewardWithVideo")]
    [InlineData("ClickFreeRewardFreeCoin", "clickFreeRewardFreeCoin", "clickFreeRewardFreeCoin")]
    [InlineData("DisplayFreeRewardRank1Video", "displayFreeRewardRank1WithVideo", "displayFreeRewardRank1WithVideo")]
    [InlineData("DisplayFreeRewardRank2Video", "displayFreeRewardRank2WithVideo", "displayFreeRewardRank2WithVideo")]
    [InlineData("DisplayFreeRewardRank3Video", "displayFreeRewardRank3WithVideo", "displayFreeRewardRank3WithVideo")]
    [InlineData("ClickFreeRewardRank1Video", "clickFreeRewardRank1Video", "clickFreeRewardRank1Video")]
    [InlineData("ClickFreeRewardRank2Video", "clickFreeRewardRank2Video", "clickFreeRewardRank2Video")]
    [InlineData("ClickFreeRewardRank3Video", "clickFreeRewardRank3Video", "clickFreeRewardRank3Video")]
    [InlineData("DisplaySpinFromLevelScene", "displaySpinFromLevelScene", "displaySpinFromLevelScene")]
    [InlineData("DisplaySpinWithVideoInLevelScene", "displaySpinWheelWithVideoInLevelScene", "displaySpinWheelWithVideoInLevelScene")]
    [InlineData("ClickSpinVideoInLevelScene", "clickSpinWheelVideoInLevelScene", "clickSpinWheelVideoInLevelScene")]
    [InlineData("DisplaySpinFromGameScene", "displaySpinFromGameScene", "displaySpinFromGameScene")]
    [InlineData("DisplaySpinWithVideoInGameScene", "displaySpinWheelWithVideoInGameScene", "displaySpinWheelWithVideoInGameScene")]
    [InlineData("ClickSpinVideoInGameScene", "clickSpinWheelVideoInGameScene", "clickSpinWheelVideoInGameScene")]
    [InlineData("DisplaySpinPositive", "displaySpinPositive", "displaySpinPositive")]
    [InlineData("DisplaySpinWithVideoPositive", "displaySpinWithVideoPositive", "displaySpinWithVideoPositive")]
    [InlineData("ClickSpinVideoPositive", "clickSpinVideoPositive", "clickSpinVideoPositive")]
    [InlineData("DisplayCheckIn", "displayCheckIn", "displayCheckIn")]
    [InlineData("DisplayCheckInDoubleVideo", "displayCheckInWithDoubleVideo", "displayCheckInWithDoubleVideo")]
    [InlineData("ClickCheckInDoubleVideo", "clickCheckInDoubleVideo", "clickCheckInDoubleVideo")]
    [InlineData("DisplayRevive", "displayRevive", "displayRevive")]
    [InlineData("DisplayReviveWithVideo", "displayReviveWithVideo", "displayReviveWithVideo")]
    [InlineData("ClickReviveVideo", "clickReviveVideo", "clickReviveVideo")]
    [InlineData("ClickRetryInLose", "clickRetryInLose", "clickRetryInLose")]
    [InlineData("ClickLoseVideo", "clickLoseVideo", "clickLoseVideo")]
    [InlineData("DisplayLevelStart", "displayLevelStart", "displayLevelStart")]
    [InlineData("DisplayLevelStartWithVideo", "displayLevelStartWithVideo", "displayLevelStartWithVideo")]
    [InlineData("ClickLevelStartVideo", "clickLevelStartVideo", "clickLevelStartVideo")]
    [InlineData("DisplayAdd3BubbleInGame", "displayAdd3BubbleInGame", "displayAdd3BubbleInGame")]
    [InlineData("ClickAdd3BubbleInGame", "clickAdd3BubbleInGame", "clickAdd3BubbleInGame")]
    [InlineData("DisplayAdd5BubbleVideoOnStart", "displayAdd5BubbleVideoOnStart", "displayAdd5BubbleVideoOnStart")]
    [InlineData("ClickAdd5BubbleVideoOnStart", "clickAdd5BubbleVideoOnStart", "clickAdd5BubbleVideoOnStart")]
    [InlineData("DisplayOpenChestWithDoubleVideo", "displayOpenChestWithDoubleVideo", "displayOpenChestWithDoubleVideo")]
    [InlineData("ClickOpenChestWithDoubleVideo", "clickOpenChestWithDoubleVideo", "clickOpenChestWithDoubleVideo")]
    [InlineData("DisplayWinWithVideo", "displayWinWithVideo", "displayWinWithVideo")]
    [InlineData("ClickWinVideo", "clickWinVideo", "clickWinVideo")]
    [InlineData("PiggyBankIsFull", "piggyBankIsFull", "piggyBankIsFull")]
    [InlineData("CanBuyPiggyBankOnce", "canBuyPiggyBankOnce", "canBuyPiggyBankOnce")]
    [InlineData("BuyFullPiggyBank", "buyFullPiggyBank", "buyFullPiggyBank")]
    [InlineData("BuyFiveBubbleOnReviveOnce", "buyFiveBubbleOnReviveOnce", "buyFiveBubbleOnReviveOnce")]
    [InlineData("ClickLevelMapNavigationStart", "clickLevelMapNavigationStart", "clickLevelMapNavigationStart")]
    [InlineData("ClickLevelMapNavigationEvent", "clickLevelMapNavigationEvent", "clickLevelMapNavigationEvent")]
    [InlineData("ClickLevelMapNavigationShop", "clickLevelMapNavigationShop", "clickLevelMapNavigationShop")]
    [InlineData("ClickLevelMapNavigationEpisode", "clickLevelMapNavigationEpisode", "clickLevelMapNavigationEpisode")]
    [InlineData("ClickLevelMapNavigationRank", "clickLevelMapNavigationRank", "clickLevelMapNavigationRank")]
    [InlineData("DisplayPromotionPackPositive", "displayPromotionPackPositive", "displayPromotionPackPositive")]
    [InlineData("DisplayPromotionPackPositiveOnce", "displayPromotionPackPositiveOnce", "")]
    [InlineData("DisplayRandomBoosterWithVideo", "displayRandomBoosterWithVideo", "displayRandomBoosterWithVideo")]
    [InlineData("ClickRandomBoosterWithVideo", "clickRandomBoosterWithVideo", "clickRandomBoosterWithVideo")]
    [InlineData("PlayWithInfinitePropsUnlockState", "playWithInfinitePropsIsUnlockedState", "")]
    [InlineData("DorEdaTreasureClickIcon", "dorEdaTreasureClickIcon,dorEdaTreasureClickIconOnce", "dorEdaTreasureClickIcon")]
    [InlineData("DorEdaTreasureStartActivityWithVideo", "dorEdaTreasureStartActivityWithVideo", "dorEdaTreasureStartActivityWithVideo")]
    [InlineData("DorEdaTreasureStartActivityWithCoin", "dorEdaTreasureStartActivityWithCoin", "dorEdaTreasureStartActivityWithCoin")]
    public void Forwarders_SendTheirTokenByItsRule(string method, string first, string second)
    {
        // Finds the method by its name in the row, and the empty type list picks the overload
        // without parameters. The compiler does not check these names: after a rename the lookup
        // returns null and the Invoke below throws, so the row must be renamed along with the
        // method.
        var m = typeof(TavikAnalytics).GetMethod(method, Type.EmptyTypes)!;
        m.Invoke(A, null);
        // The whole token list is compared, in order. DorEdaTreasureClickIcon mixes two rules: its
        // first call must send the plain token and then the Once token, its second call the plain
        // one alone.
        Assert.Equal(Split(first), m_host.Tokens());
        // Empties the records but not what the facade remembers about tokens already sent, so the
        // next comparison sees the second call by itself. Making a new host here instead would
        // defeat the check of the once rules.
        m_host.Recorder.Clear();
        m.Invoke(A, null);
        // An empty second column stands for a token limited to once or once a day. Both calls
        // happen within moments, so this test does not tell those two rules apart.
        Assert.Equal(Split(second), m_host.Tokens());
        // Looks at the second call's records, as the first call's were cleared, and passes when
        // there are none. Tokens() yields tokens only, so this is the check that no other sink
        // received anything.
        Assert.All(m_host.Recorder.Records, r => Assert.Equal("attribution", r.sink));
    }

    /// <summary>
    /// Splitting a zero-length string would give an array with one empty element, which never
    /// equals an empty token list. The explicit branch makes such a column mean that no token is
    /// expected.
    /// </summary>
    private static string[] Split(string tokens) => tokens.Length == 0 ? Array.Empty<string>() : tokens.Split(',');
}
