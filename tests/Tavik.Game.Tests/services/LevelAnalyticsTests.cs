/*
 * Checks the exact records that level start, end and revive calls leave in each analytics sink. A
 * table of named cases pairs a call with its expected records; one theory runs the call and
 * compares sinks, event names, keys, values and order. Records for the zub sink also carry a raw
 * JSON text, which is parsed and held against the typed fields. The constructor fills the level
 * catalogue and the inventory first, then starts the service and clears the recorder, so the
 * expected values rest on that set-up. Separate tests cover side levels, unknown groups and the
 * rounding of the clean ratio.
 */
using System.Text.Json;
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>What a level start, end and revive send, sink by sink.</summary>
public class LevelAnalyticsTests : IDisposable
{
    private readonly ServiceHost m_host = new();
    private readonly LevelManager m_levels;

    public LevelAnalyticsTests()
    {
        m_levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        m_levels.AddLevel(Defs(10), "Main", 0, false);
        // The quotes in the name are there for the escaping check in the side-group test; the main
        // group must stay at index 0, as kLevel5 points to it.
        m_levels.AddLevel(Defs(3), "Side \"Easter\"", 1, false);
        var player = CoreHost.AddSystem<Player>("Player");
        // The amounts 2, 3 and 4 differ on purpose of the check: they come back as item_pre_1_num,
        // item_pre_2_num and item_pre_3_num in the start case, so swapped items would show.
        player.m_inventory.SetGameItemValue(GameItemName.Name.AddBubble, 2, InventoryTrace.ChangedReason.Cheat);
        player.m_inventory.SetGameItemValue(GameItemName.Name.FireElf, 3, InventoryTrace.ChangedReason.Cheat);
        player.m_inventory.SetGameItemValue(GameItemName.Name.SuperShooter, 4, InventoryTrace.ChangedReason.Cheat);
        m_host.StartService();
        m_host.Recorder.Clear();
    }

    public void Dispose() => m_host.Dispose();

    private static List<LevelDef> Defs(int n) => Enumerable.Range(0, n).Select(_ => (LevelDef)new BubbleLevelDef()).ToList();

    private static TavikAnalytics A => TavikAnalytics.Instance;

    /// <summary>
    /// Both indexes count from zero: group 0 and level 4, which the sinks report as 5 or "level-5".
    /// </summary>
    private static readonly LevelName kLevel5 = new(0, 4);

    /// <summary>
    /// Params is an array rather than a dictionary because the order of the parameters is checked
    /// as well.
    /// </summary>
    private sealed record Expected(string Sink, string Name, params (string Key, object Value)[] Params);

    private static List<BubbleGameBoosters.Type> Boosters(params BubbleGameBoosters.Type[] t) => t.ToList();

    /// <summary>
    /// One played level shared by the win and lose cases; just the success flag, score, rate,
    /// remaining lines and end type change. The position in each int array is the item number: the
    /// first array's ones at 1 and 4 become item_in_1 and item_in_4, the second's one at 4 becomes
    /// item_in_4_create, and the third's 5, 6, 7, 8 become item_in_1_num to item_in_4_num.
    /// </summary>
    private static void Complete(bool win, GameCompleteType type) => A.LevelComplete(
        kLevel5, 83, win, 7, 2, 1, 1, 0, win ? 12345 : 0, 16, 900, win ? 2 : 0, 2, 5, 3,
        new LevelStatus { unlock = 1, winCount = 1, loseCount = 2, playCount = 3 },
        BubbleGameTargetType.Collect, Boosters(BubbleGameBoosters.Type.FireElf), true, true,
        new[] { 0, 1, 0, 0, 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 1, 0, 0, 0 }, 6,
        new List<WatchVideoSource> { WatchVideoSource.InGame_GameStart, WatchVideoSource.RandomBooster },
        new[] { 0, 5, 6, 7, 8, 0, 0, 0 }, 30, 3, win ? 0 : 4, type);

    /// <summary>
    /// Parameters the service sink must get, in sending order; moving a line here breaks the
    /// comparison. The values mirror the arguments in Complete, so change both together.
    /// </summary>
    private static (string, object)[] ServiceEnd(bool win) => new (string, object)[]
    {
        ("level_name", 5), ("CompleteTime", 83), ("success", win), ("character", 0), ("BubbleCount", 7),
        ("LevelGroup", "Main"), ("UsePlayerBoosterCount", 2), ("UseEnergyBoosterCount", 1), ("ReviveCount", 1),
        ("RetryCount", 0), ("Score", win ? 12345 : 0), ("ShootCount", 16), ("Coin", 900), ("Rate", win ? 2 : 0),
        ("WinCount", 1), ("LoseCount", 2), ("WatchVideoCount", 2), ("ExtraBubbleCount", 5), ("SwitchSlotCount", 3),
    };

    /// <summary>
    /// Parameters for the zub sink, also in sending order. Some are derived: 6 matches in 16 shots
    /// is 37.5 percent, giving a clean_ratio of 38; start_step is 30 initial steps plus 3 extra,
    /// 33; is_first_try is 0 because playCount is 3, where the start case has playCount 1 and
    /// expects 1.
    /// </summary>
    private static (string, object)[] ZubEnd(bool win, string endType) => new (string, object)[]
    {
        ("level_name", "主关卡"), ("level_index", 5), ("level_type", "收集"), ("is_first_try", 0),
        ("star_num", win ? 2 : 0), ("score", win ? 12345 : 0), ("remain_step", 7), ("cost_step", 16),
        ("exchanges_count", 3), ("level_time", 83), ("is_video_reward_add5balls", 1), ("is_video_reward_add3balls", 0),
        ("is_video_reward_props", 1), ("item_pre_1", 0), ("item_pre_2", 1), ("item_pre_3", 0),
        ("item_in_1", 1), ("item_in_2", 0), ("item_in_3", 0), ("item_in_4", 1),
        ("item_in_1_create", 0), ("item_in_4_create", 1), ("clean_ratio", 38),
        ("item_in_1_num", 5), ("item_in_2_num", 6), ("item_in_3_num", 7), ("item_in_4_num", 8),
        ("initial_step", 30), ("start_step", 33), ("remain_lines", win ? 0 : 4), ("end_type", endType),
    };

    /// <summary>
    /// Each call is a lambda, so it runs inside the test, after the constructor has set up the
    /// catalogue and inventory; the expected records are built once, when the class is initialised.
    /// Order in each array matters. Attribution hears of the start but not of the end, and a revive
    /// goes to zub alone.
    /// </summary>
    private static readonly Dictionary<string, (Action call, Expected[] records)> s_cases = new()
    {
        ["start"] = (
            () => A.LevelStart(kLevel5, new LevelStatus { unlock = 1, playCount = 1 }, BubbleGameTargetType.ClearAllColorBubble,
                Boosters(BubbleGameBoosters.Type.FiveColorBubble, BubbleGameBoosters.Type.SuperShoot), true, false),
            new[]
            {
                new Expected("service", "level_start", ("level_name", 5), ("character", 0), ("LevelGroup", "Main")),
                new Expected("zub", "level_enter", ("level_name", "主关卡"), ("level_index", 5), ("level_type", "清除泡泡"),
                    ("is_first_try", 1), ("item_pre_1", 1), ("item_pre_2", 0), ("item_pre_3", 1),
                    ("item_pre_1_num", 2), ("item_pre_2_num", 3), ("item_pre_3_num", 4),
                    ("is_video_reward_addballs", 1), ("is_video_reward_props", 0)),
                new Expected("funnel", "GA_StartLevel", ("level", "level-5")),
                new Expected("analytics", "level_start", ("level_name", "level-5"), ("level_index", 5)),
                new Expected("attribution", "enterLevel_5"),
            }),
        ["end-win"] = (
            () => Complete(true, GameCompleteType.Win),
            new[]
            {
                new Expected("service", "level_end", ServiceEnd(true)),
                new Expected("zub", "level_complete", ZubEnd(true, "win")),
                new Expected("funnel", "GA_FinishLevel", ("level", "level-5")),
                new Expected("analytics", "level_complete", ("level_name", "level-5"), ("level_index", 5), ("CompleteTime", 83)),
            }),
        ["end-lose"] = (
            () => Complete(false, GameCompleteType.ReviveLose),
            new[]
            {
                new Expected("service", "level_end", ServiceEnd(false)),
                new Expected("zub", "level_fail", ZubEnd(false, "revive_fail")),
                new Expected("funnel", "GA_FailLevel", ("level", "level-5")),
                new Expected("analytics", "level_fail", ("level_name", "level-5"), ("level_index", 5), ("CompleteTime", 83)),
            }),
        ["revive"] = (
            () => A.LevelRevive(kLevel5, new LevelStatus { unlock = 1, playCount = 3 },
                Boosters(BubbleGameBoosters.Type.FiveColorBubble), false, true, 2, true, false, false),
            new[]
            {
                new Expected("zub", "level_revive", ("level_name", "主关卡"), ("level_index", 5), ("is_first_try", 0),
                    ("item_pre_1", 1), ("item_pre_2", 0), ("item_pre_3", 0), ("is_video_reward_addballs", 0),
                    ("is_video_reward_props", 1), ("revive_ads", 0), ("revive_gold", 1), ("revive_pay", 0), ("revive_times", 2)),
            }),
    };

    /// <summary>
    /// Passes just the key to the theory, which looks up the call and records itself, so test cases
    /// are listed by a plain name.
    /// </summary>
    public static IEnumerable<object[]> Cases => s_cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Cases))]
    public void EverySink_GetsItsEvent_WithTheExactNameAndParameters(string caseName)
    {
        var (call, expected) = s_cases[caseName];
        call();
        var records = m_host.Recorder.Records;
        // Compares the full lists first, so an extra or missing record fails here and the loop
        // below can index both sides alike.
        Assert.Equal(expected.Select(e => $"{e.Sink}/{e.Name}"), records.Select(r => $"{r.sink}/{r.name}"));
        for (int i = 0; i < expected.Length; i++)
        {
            // The raw text is left out because the typed expectations don't list it;
            // AssertRawMatches checks it for zub.
            var actual = records[i].parameters.Where(kv => kv.Key != "raw").Select(kv => (kv.Key, kv.Value)).ToList();
            // Pairs are compared in order and with their types, so an int 5 does not match the
            // text "5".
            Assert.Equal(expected[i].Params.Select(p => (p.Key, (object?)p.Value)), actual);
            if (expected[i].Sink == "zub") AssertRawMatches(records[i]);
        }
    }

    /// <summary>The text the ZUB back end gets carries the same fields, in the same order, as JSON.</summary>
    private static void AssertRawMatches(AnalyticsRecord record)
    {
        using var doc = JsonDocument.Parse((string)record["raw"]!);
        var fields = doc.RootElement.EnumerateObject().ToList();
        var typed = record.parameters.Where(kv => kv.Key != "raw").ToList();
        // Must come before the loop: Zip stops at the shorter list, so a field missing at the end
        // would otherwise pass unnoticed.
        Assert.Equal(typed.Select(kv => kv.Key), fields.Select(f => f.Name));
        foreach (var (kv, f) in typed.Zip(fields))
        {
            // Ints must be JSON numbers and the rest JSON strings; the getters throw when the JSON
            // kind is the other one.
            if (kv.Value is int n) Assert.Equal(n, f.Value.GetInt32());
            else Assert.Equal(kv.Value, f.Value.GetString());
        }
    }

    [Fact]
    public void ASideGroupLevel_GoesToZubAsTheSideCampaign_WithoutFunnelEngineOrAttribution()
    {
        // Group 1 is the side group added in the constructor.
        var side = new LevelName(1, 2);
        A.LevelStart(side, new LevelStatus(), BubbleGameTargetType.Collect, Boosters(), false, false);
        A.LevelComplete(side, 10, true, 0, 0, 0, 0, 0, 10, 0, 0, 1, 0, 0, 0, new LevelStatus(), BubbleGameTargetType.Collect,
            Boosters(), false, false, new int[8], new int[8], 0, new List<WatchVideoSource>(), new int[8], 20, 0, 0, GameCompleteType.Win);
        var records = m_host.Recorder.Records;
        Assert.Equal(new[] { "service/level_start", "zub/level_enter", "service/level_end", "zub/level_complete" },
            records.Select(r => $"{r.sink}/{r.name}"));
        Assert.All(records.Where(r => r.sink == "zub"), r => Assert.Equal("副本", r["level_name"]));
        Assert.Equal("Side \"Easter\"", records[0]["LevelGroup"]);
        Assert.Equal(0, records[3]["clean_ratio"]); // no shot fired
        // The record's text form must escape the quotes in the group name to remain valid JSON.
        Assert.Contains("\"LevelGroup\":\"Side \\\"Easter\\\"\"", records[0].ToString());
    }

    [Fact]
    public void AGroupMissingFromTheCatalogue_SendsNoGroupName()
    {
        // The constructor adds groups 0 and 1 only, so group 5 has no name to send.
        A.LevelStart(new LevelName(5, 0), new LevelStatus(), BubbleGameTargetType.None, Boosters(), false, false);
        var service = m_host.Sink("service").Single();
        // The key must be absent altogether, not present with a null or empty value; the event
        // itself is still sent.
        Assert.DoesNotContain("LevelGroup", service.parameters.Keys);
        Assert.Equal("不明", m_host.Sink("zub").Single()["level_type"]);
    }

    /// <summary>
    /// Zero shots give 0 instead of a division by zero. The 12.5 row is the one that tells the
    /// rounding modes apart: rounding halves away from zero would give 13, while 37.5 becomes 38
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 8, 12)]   // 12.5 goes to the even 12
    [InlineData(3, 8, 38)]   // 37.5 goes to the even 38
    [InlineData(2, 3, 67)]
    [InlineData(5, 5, 100)]
    public void CleanRatio_RoundsHalvesToEven(int matches, int shots, int expected) =>
        Assert.Equal(expected, TavikAnalytics.CleanRatio(matches, shots));
}
