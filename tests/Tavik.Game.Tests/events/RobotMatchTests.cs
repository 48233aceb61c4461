/*
 * Tests the robot roster loader, the draw of robots and the weekly match built from them, with
 * roster texts written for the purpose and a clock set by hand. Roster makes the text, Match
 * installs a RobotUserManager from it and then adds the RobotMatchSystem that draws from that
 * manager. From there a test moves the clock, calls TickMatch to apply what the robots gained and
 * UpdateMatchState to let the end of the week take effect. Stored matches pass through Settings
 * under RobotMatchSystem.SaveKeyName. The restart test opens two hosts in turn over one folder, so
 * the second finds what the first saved.
 */
using Tavik.Engine;
using Tavik.RobotMatch;
using Tavik.RobotUser;
using Tavik.Tests.Core;

namespace Tavik.Tests.Events;

/// <summary>
/// xUnit builds a new instance for each test case, so a theory row gets its own m_core, and Dispose
/// ends that host before the next case sets up its clock and settings.
/// </summary>
public class RobotMatchTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    /// <summary>
    /// Takes the date as wall time whatever kind it carries and converts it with the machine's time
    /// zone, so Clock receives UTC while the tests can speak of Mondays and six o'clock in local
    /// time.
    /// </summary>
    private static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>A roster with the given number of robots per group 1 to 6; group g gains exactly g per tick.</summary>
    public static string Roster(params int[] perGroup)
    {
        var lines = new List<string> { "id,name,group,range" };
        // Ids run on across the groups from 1, which leaves 0 to the player. Roster(1, 2) gives
        // "1,Robot1,1,1_1", "2,Robot2,2,2_2" and "3,Robot3,2,2_2" below the header; the header is
        // needed because the loader drops the first line unread.
        int id = 1;
        for (int g = 0; g < perGroup.Length; g++)
            for (int k = 0; k < perGroup[g]; k++, id++)
                lines.Add(string.Format("{0},Robot{0},{1},{1}_{1}", id, g + 1));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Whatever the system has to find when it comes up, such as a stored match in Settings, must
    /// be in place before this call. The manager is installed first for the same reason, and the
    /// step gives the new system a frame before the test uses it. A null roster gives a manager
    /// without robots.
    /// </summary>
    private RobotMatchSystem Match(string? roster)
    {
        RobotUserManager.SetInstance(new RobotUserManager(roster));
        var match = CoreHost.AddSystem<RobotMatchSystem>("RobotMatchSystem");
        m_core.Host.Step();
        return match;
    }

    [Fact]
    public void TheRosterSkipsBadLinesWithTheirMessages_AndTheHeaderAlways()
    {
        using var log = new CaptureLogSink();
        var text = "1,Looks,1,1_2\n" +          // a header that looks like data is still skipped
                   "2,Ann,1,2_2\n" +
                   "3,Bo\n" +                   // too few fields: silently
                   "4,,1,1_2\n" +
                   "x,Cy,1,1_2\n" +
                   "0,Di,1,1_2\n" +
                   "5,Ed,one,1_2\n" +
                   "6,Fa,1,1-2\n" +
                   "2,Gu,2,1_2\n" +
                   "7,Ho,3,0_3,extra";
        var data = RobotUserLoader.Load(text)!;
        // Nine lines after the header leave two robots: the first line with id 2 wins over the
        // later one, and 7 is kept in spite of its fifth field.
        Assert.Equal(new[] { 2, 7 }, data.userInfoMap.Keys.OrderBy(k => k));
        Assert.Equal((2, 2), (data.userInfoMap[2].increaseRangeStart, data.userInfoMap[2].increaseRangeEnd));
        Assert.True(log.Contains("RobotUserLoader, line has error: 4,,1,1_2", LogLevel.Error));
        Assert.True(log.Contains("RobotUserLoader, id is invalid: 0", LogLevel.Error));
        // Both the line with id x and the line with id 0 end in this message, as an id that is not
        // a number is reported as 0.
        Assert.Equal(2, log.Entries.Count(e => e.Text.StartsWith("RobotUserLoader, id is invalid: 0", StringComparison.Ordinal)));
        Assert.True(log.Contains("RobotUserLoader, type is invalid: one", LogLevel.Error));
        Assert.True(log.Contains("RobotUserLoader, invalid range: 1-2", LogLevel.Error));
        Assert.True(log.Contains("RobotUserLoader, duplicate id: 2", LogLevel.Error));
        Assert.False(log.Contains("Bo"));
    }

    [Fact]
    public void MoreThanTwentyGroupsDropTheRoster_AndAnythingButGroupsOneToSixLeavesNone()
    {
        // Two limits apply in turn. The loader accepts up to 20 groups and returns null at 21,
        // while the manager needs exactly the groups 1 to 6, so a roster of five or seven loads
        // but leaves HasRoster false.
        Assert.Null(RobotUserLoader.Load(Roster(Enumerable.Repeat(1, 21).ToArray())));
        Assert.NotNull(RobotUserLoader.Load(Roster(Enumerable.Repeat(1, 20).ToArray())));
        Assert.False(new RobotUserManager(Roster(1, 1, 1, 1, 1)).HasRoster);
        Assert.False(new RobotUserManager(Roster(1, 1, 1, 1, 1, 1, 1)).HasRoster);
        Assert.True(new RobotUserManager(Roster(1, 1, 1, 1, 1, 1)).HasRoster);
        Assert.Null(new RobotUserManager(null).GenerateUser(29));
    }

    /// <summary>
    /// The shares for 29 robots are 1, 4, 10, 10, 3 and 1. In the third row group 2 has two robots
    /// instead of four, so group 5 gives 3 + 2 = 5. In the last row group 5 has just two, nothing
    /// else fills in, and the match gets 28.
    /// </summary>
    [Theory]
    // robots per group 1..6 -> drawn per group 1..6
    [InlineData(new[] { 5, 9, 20, 20, 9, 5 }, new[] { 1, 4, 10, 10, 3, 1 })]
    [InlineData(new[] { 1, 4, 10, 10, 3, 1 }, new[] { 1, 4, 10, 10, 3, 1 })]
    [InlineData(new[] { 1, 2, 10, 10, 9, 1 }, new[] { 1, 2, 10, 10, 5, 1 })]     // group 5 fills in
    [InlineData(new[] { 1, 4, 10, 10, 2, 1 }, new[] { 1, 4, 10, 10, 2, 1 })]     // short: 28 robots
    public void AMatchDrawsEachGroupsShare_GroupFiveLastFillingTheGap(int[] roster, int[] drawn)
    {
        var manager = new RobotUserManager(Roster(roster));
        var robots = manager.GenerateUser(29)!;
        Assert.Equal(drawn, Enumerable.Range(1, 6).Select(g => robots.Count(r => r.type == g)));
        // Equal counts mean that no robot was drawn twice, which matters most when group 5 is
        // asked for more than its share.
        Assert.Equal(robots.Count, robots.Select(r => r.id).Distinct().Count());
    }

    [Fact]
    public void TheShippedRosterHasEnoughRobotsInEveryGroup()
    {
        var text = Resources.Load<TextAsset>(RobotUserManager.kResourcePath);
        Assert.NotNull(text);
        var manager = new RobotUserManager(text!.Text);
        Assert.True(manager.HasRoster);
        // The same manager must give a full 29 on all twenty draws, so a draw may not leave the
        // roster short for the next one.
        for (int i = 0; i < 20; i++) Assert.Equal(29, manager.GenerateUser(29)!.Count);
    }

    /// <summary>
    /// Ticks are counted in six-hour steps from Monday 00:00, and the match stores one less than
    /// the current count, not below 0. Wednesday 10:00 is hour 58, so 9 steps and tick 8; Sunday
    /// 20:00 is hour 164, so 27 steps and tick 26; Monday 03:00 stays at 0.
    /// </summary>
    [Theory]
    // joined (local) -> tick stored at the start, week's Monday
    [InlineData("2026-12-23 10:00", 8, "2026-12-21")]   // Wednesday
    [InlineData("2026-12-21 03:00", 0, "2026-12-21")]   // Monday before six
    [InlineData("2026-12-27 20:00", 26, "2026-12-21")]  // Sunday belongs to the week begun the Monday before
    public void AMatchJoinedMidWeekStartsAtThePreviousTick_AndEndsNextMonday(string joined, int tick, string monday)
    {
        SetLocal(DateTime.Parse(joined, System.Globalization.CultureInfo.InvariantCulture));
        var match = Match(Roster(5, 9, 20, 20, 9, 5));
        match.StartMatch();
        var start = DateTime.Parse(monday, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(start.AddDays(7), match.GetMatchEndDateTime());
        match.OnSave();
        var stored = Json.FromJson<RobotMatchData>(Settings.GetString(RobotMatchSystem.SaveKeyName));
        Assert.Equal(tick, stored.matchTick);
        // The 29 drawn robots and the player, who has id 0, make 30; the list is stored in the
        // order of its ranks.
        Assert.Equal(30, stored.users.Count);
        Assert.Single(stored.users, u => u.id == 0);
        Assert.Equal(Enumerable.Range(1, 30), stored.users.Select(u => u.rank));
    }

    [Fact]
    public void AWeekOfMatchOnTheGamesClock_RobotsGainEverySixHours_AndTheFinalRanksFollowTheScores()
    {
        SetLocal(new DateTime(2026, 12, 21, 3, 0, 0));
        var match = Match(Roster(5, 9, 20, 20, 9, 5));
        match.StartMatch();
        // One robot can speak for its group because all robots of a group gain the same per tick.
        // The null check passes over an entry without robot data.
        int ScoreOf(int type) => match.GetMatchUsers()!.First(u => u.userInfo?.type == type).level;

        // Before six nothing is gained.
        Assert.True(match.TickMatch(true));
        Assert.All(match.GetMatchUsers()!, u => Assert.Equal(0, u.level));

        int player = 0;
        // The hours 6 to 162 give 27 ticks, with the clock an hour past each. UpdateRank takes the
        // player's total rather than a gain, and the six midnights at 24 to 144 bring it to 54.
        for (int hour = 6; hour < 7 * 24; hour += 6)
        {
            SetLocal(new DateTime(2026, 12, 21, 0, 0, 0).AddHours(hour + 1));
            Assert.True(match.TickMatch(true));
            if (hour % 24 == 0) match.UpdateRank(player += 9);
            int ticks = hour / 6;
            for (int g = 1; g <= 6; g++) Assert.Equal(g * ticks, ScoreOf(g));
            match.UpdateMatchState();
            Assert.False(match.IsMatchCompleted());
        }
        // Ticking again within the same six hours changes nothing.
        Assert.True(match.TickMatch(true));
        Assert.Equal(6 * 27, ScoreOf(6));

        var users = match.GetMatchUsers()!;
        Assert.Equal(Enumerable.Range(1, 30), users.Select(u => u.rank));
        for (int i = 1; i < users.Count; i++) Assert.True(users[i - 1].level >= users[i].level);
        // 54 king levels: above the robots gaining 1 a tick (27), below those gaining 2 (54 ties) or more.
        var local = match.GetLocalUser()!;
        Assert.Equal(54, local.level);
        // The draw holds 24 robots of groups 3 to 6 above 54 and four of group 2 level with the
        // player, so any rank from 25 to 29 is right; the order among ties is left open.
        Assert.InRange(local.rank, 1 + users.Count(u => u.level > 54), users.Count(u => u.level >= 54));

        // Monday 00:00: the week is over; a tick after the end applies nothing.
        SetLocal(new DateTime(2026, 12, 28, 0, 30, 0));
        // Time alone does not close the match: TickMatch still returns true here, though it adds
        // nothing. Once UpdateMatchState has marked the match completed, TickMatch returns false
        // and UpdateRank leaves the player's level as it was.
        Assert.True(match.TickMatch(true));
        Assert.Equal(6 * 27, ScoreOf(6));
        match.UpdateMatchState();
        Assert.True(match.IsMatchCompleted());
        Assert.False(match.TickMatch(true));
        match.UpdateRank(99);
        Assert.Equal(54, local.level);

        match.EndMatch();
        Assert.False(match.HasMatch());
        Assert.Equal("", Settings.GetString(RobotMatchSystem.SaveKeyName, "x"));
    }

    public static IEnumerable<object[]> BadStoredMatches()
    {
        // Builds entries with consecutive ids from firstId. Users(30, 0) is a full set with the
        // player, so its row is refused for the version alone, while 500 to 529 lie beyond the 68
        // robots of the roster used below.
        string Users(int count, int firstId) =>
            string.Join(",", Enumerable.Range(firstId, count).Select(i => "{\"id\":" + i + ",\"rank\":1,\"level\":0}"));
        yield return new object[] { "not json", null! };
        yield return new object[] { "{\"users\":[],\"matchTick\":0,\"version\":1,\"matchJoinDateTime\":0}", null! };
        yield return new object[] { "{\"users\":[" + Users(30, 0) + "],\"matchTick\":0,\"version\":2,\"matchJoinDateTime\":0}", null! };
        yield return new object[] { "{\"users\":[" + Users(29, 0) + "],\"matchTick\":0,\"version\":1,\"matchJoinDateTime\":0}", null! };
        yield return new object[] { "{\"users\":[" + Users(30, 500) + "],\"matchTick\":0,\"version\":1,\"matchJoinDateTime\":0}", null! };
        // Thirty robots that all exist, but no player: refused with its own line.
        yield return new object[] { "{\"users\":[" + Users(30, 1) + "],\"matchTick\":0,\"version\":1,\"matchJoinDateTime\":0}",
            "RobotMatchSystem: stored match has no entry of the player (id 0); it is invalid and ignored" };
    }

    [Theory]
    [MemberData(nameof(BadStoredMatches))]
    public void ABadStoredMatchIsIgnored_AndANewOneCanStart(string stored, string? line)
    {
        // The sink opens before Match because the stored text is read, and its error logged, while
        // the system comes up.
        using var log = new CaptureLogSink();
        Settings.SetString(RobotMatchSystem.SaveKeyName, stored);
        var match = Match(Roster(5, 9, 20, 20, 9, 5));
        Assert.False(match.HasMatch());
        if (line != null) Assert.True(log.Contains(line, LogLevel.Error));
        // Refusing a stored match leaves its text in Settings untouched.
        Assert.Equal(stored, Settings.GetString(RobotMatchSystem.SaveKeyName));
        match.StartMatch();
        Assert.NotNull(match.GetLocalUser());
    }

    [Fact]
    public void WithoutARosterNoMatchStarts()
    {
        using var log = new CaptureLogSink();
        var match = Match(null);
        match.StartMatch();
        Assert.False(match.HasMatch());
        Assert.False(match.TickMatch(true));
        Assert.True(log.Contains("RobotMatchSystem: no robot roster, no match started", LogLevel.Error));
        // Saving without a match must not create the key.
        match.OnSave();
        Assert.False(Settings.HasKey(RobotMatchSystem.SaveKeyName));
    }

    [Fact]
    public void ForcingTheEndMarksAnExistingMatchCompleted()
    {
        var match = Match(Roster(5, 9, 20, 20, 9, 5));
        // Without a match the call has no effect and, above all, creates none.
        match.ForceMatchCompleted();
        Assert.False(match.HasMatch());
        match.StartMatch();
        match.ForceMatchCompleted();
        Assert.True(match.IsMatchCompleted());
    }
}

/// <summary>
/// Has no shared host, since its test needs two of them in turn over the same folder, the first
/// disposed before the second opens.
/// </summary>
public class RobotMatchRestartTests
{
    private static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    private static RobotMatchSystem Match(CoreHost core, string roster)
    {
        RobotUserManager.SetInstance(new RobotUserManager(roster));
        var match = CoreHost.AddSystem<RobotMatchSystem>("RobotMatchSystem");
        core.Host.Step();
        return match;
    }

    private static string Roster(params int[] perGroup) => RobotMatchTests.Roster(perGroup);

    [Fact]
    public void ARunningMatchComesBackAfterARestart_WithItsRobotsAndScores()
    {
        using var folder = new TempFolder();
        string stored;
        using (var first = new CoreHost(folder.Path))
        {
            SetLocal(new DateTime(2026, 12, 22, 13, 0, 0));
            var match = Match(first, Roster(5, 9, 20, 20, 9, 5));
            match.StartMatch();
            // A day is four ticks, so the robots have scores and the comparison after the restart
            // is not one between zeros.
            SetLocal(new DateTime(2026, 12, 23, 13, 0, 0));
            match.TickMatch(true);
            match.UpdateRank(4);
            // OnSave hands the match to Settings and Settings.Save writes them out; the second
            // host depends on both.
            match.OnSave();
            Settings.Save();
            stored = string.Join(";", match.GetMatchUsers()!.Select(u => u.id + ":" + u.rank + ":" + u.level));
        }
        using (var second = new CoreHost(folder.Path))
        {
            // 13:00 and 14:00 on Wednesday lie in the same six-hour step, so no new gain can blur
            // the comparison.
            SetLocal(new DateTime(2026, 12, 23, 14, 0, 0));
            var match = Match(second, Roster(5, 9, 20, 20, 9, 5));
            Assert.True(match.HasMatch());
            Assert.Equal(stored, string.Join(";", match.GetMatchUsers()!.Select(u => u.id + ":" + u.rank + ":" + u.level)));
            // The compared text covers just id, rank and level. The robot data has to be found
            // again by id, which is why both hosts get the same roster.
            Assert.All(match.GetMatchUsers()!.Where(u => u.id != 0), u => Assert.NotNull(u.userInfo));
            Assert.Equal(new DateTime(2026, 12, 28), match.GetMatchEndDateTime());
            Assert.Equal(4, match.GetLocalUser()!.level);
        }
    }
}
