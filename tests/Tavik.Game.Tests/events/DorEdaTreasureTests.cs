/*
 * Drives the treasure system through its static methods, with no UI: opening rules, the draw of
 * the A/B group, repair of a bad record, wins, losses, the turn of the day and the choice of step
 * rewards. A test seeds the stored record and creates the system through World, then calls
 * StartActivity, OnWinNewLevel, OnLoseLevel or UpdateDay and reads the outcome from SolveState and
 * the pot. The clock, the stored record and the system are reached through statics, so the clock
 * and the record must be in place before World adds the system.
 */
using Tavik.DorEdaTreasureNS;
using Tavik.Engine;
using Tavik.Tests.Core;
using S = Tavik.DorEdaTreasureSystem;
using St = Tavik.DorEdaTreasureActivityStateType;

namespace Tavik.Tests.Events;

public class DorEdaTreasureTests : IDisposable
{
    private readonly CoreHost m_core;

    /// <summary>
    /// xUnit creates a new instance for each test or data row, so the host and the clock start
    /// afresh. The chosen hour lies past the opening date and well away from midnight; a test that
    /// needs either edge moves the clock itself.
    /// </summary>
    public DorEdaTreasureTests() : this(null) { }

    private DorEdaTreasureTests(string? folder)
    {
        m_core = new CoreHost(folder);
        IceAge.SetLocal(new DateTime(2026, 12, 22, 10, 0, 0));
    }

    public void Dispose() => m_core.Dispose();

    /// <summary>The player, a main campaign of 300 levels with <paramref name="passed"/> passed, and the system.</summary>
    private static void World(int passed, int group = 2, Action<DorEdaTreasureData>? record = null)
    {
        CoreHost.AddSystem<Player>("Player");
        var levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        levels.AddLevel(Enumerable.Range(0, 300).Select(_ => (LevelDef)new BubbleLevelDef()).ToList(), LevelManager.kMainGroupName, 0, false);
        // Level indexes start at 0, so unlocking index 10 means that levels 0 to 9, ten in number,
        // are passed.
        if (passed > 0) levels.UnlockLevel(new LevelName(0, passed), false);
        // The record is filled before the system is added, because the system repairs it on load.
        // The callback runs after the group is set and may override it.
        GameStorage.GetData().dorEdaTreasureDataV1.abTestValue = group;
        record?.Invoke(GameStorage.GetData().dorEdaTreasureDataV1);
        CoreHost.AddSystem<S>("DorEdaTreasureSystem");
    }

    /// <summary>
    /// The list is indexed by the enum's number. A missing list or entry throws here and fails the
    /// test; it is not read as zero.
    /// </summary>
    private static int Pot(GameItemName.Name kind) => S.GetCollectedItems()![(int)kind]!.value;

    /// <summary>
    /// The rows sit on both sides of each limit: group 2 is refused at 9 and let in at 10, group 1
    /// at 19 and 20, and two joins leave the event open where three close it.
    /// </summary>
    [Theory]
    // group, passed levels, joins today -> state
    [InlineData(2, 10, 0, St.ToOpen)]
    [InlineData(2, 9, 0, St.Requirement)]
    [InlineData(1, 19, 0, St.Requirement)]
    [InlineData(1, 20, 0, St.ToOpen)]
    [InlineData(2, 40, 2, St.ToOpen)]
    [InlineData(2, 40, 3, St.Completed)]
    public void TheEventOpensAtTheGroupsLevel_AndClosesForTheDayAfterThreeJoins(int group, int passed, int joins, St state)
    {
        World(passed, group, d => { d.joinCount = joins; d.joinDate = joins > 0 ? Clock.Now.ToBinary() : 0; });
        Assert.Equal(state, S.SolveState());
        Assert.Equal(group == 2 ? 10 : 20, S.GetLevelRequired());
    }

    [Fact]
    public void BeforeTheOpeningDateItIsClosed_OnceSeenSettingTheClockBackDoesNotCloseIt()
    {
        // The clock goes back before World, so the system first loads with the opening date still
        // ahead. With 50 levels passed, only the date can hold the event closed.
        IceAge.SetLocal(new DateTime(2021, 11, 19, 23, 0, 0));
        World(50);
        Assert.Equal(St.Requirement, S.SolveState());
        IceAge.SetLocal(new DateTime(2021, 11, 20, 0, 0, 0));
        Assert.Equal(St.ToOpen, S.SolveState());
        IceAge.SetLocal(new DateTime(2021, 11, 1, 0, 0, 0));
        Assert.Equal(St.ToOpen, S.SolveState());
        Assert.True(IceAge.Data.dateIsSatisfied);
    }

    [Theory]
    // joins, a run on -> group drawn
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void APlayerWhoJoinedBeforeTheGroupWasDrawnIsGroupA(int joins, bool running)
    {
        // Group 0 means not drawn yet. Either sign of earlier play, a join or a running run, is
        // enough for group 1; the second row keeps the joins at zero to test the run alone.
        World(50, group: 0, d =>
        {
            d.joinDate = Clock.Now.ToBinary();
            d.joinCount = joins;
            d.activityStarted = running;
            d.startLevelIndex = running ? 40 : -1;
        });
        Assert.Equal(1, S.GetABTestValue());
        Assert.False(S.IsBPlayer());
    }

    [Fact]
    public void ANewPlayersGroupIsDrawnOnce_AndLogged()
    {
        // The sink must exist before World, or a draw logged while the system is being created
        // would be missed.
        using var log = new CaptureLogSink();
        World(0, group: 0);
        int group = S.GetABTestValue();
        Assert.InRange(group, 1, 2);
        Assert.True(log.Contains("DorEda, ab test:" + group, LogLevel.Info));
        Assert.Equal(group, S.GetABTestValue());
    }

    /// <summary>
    /// Each row holds a record, the expected state and the expected joins. The records are
    /// delegates so that Clock.Now is read inside World, after the constructor has set the clock,
    /// and not when the rows are built.
    /// </summary>
    public static IEnumerable<object[]> BrokenRecords => new[]
    {
        // a half-started run is dropped
        new object[] { (Action<DorEdaTreasureData>)(d => { d.joinDate = 0; d.activityStarted = true; d.startLevelIndex = 40; d.joinCount = 2; }), St.ToOpen, 0 },
        // a pending reward beside a running run is dropped, the run stays
        new object[] { (Action<DorEdaTreasureData>)(d => { d.joinDate = Clock.Now.ToBinary(); d.joinCount = 1; d.activityStarted = true; d.startLevelIndex = 40; d.winStreakCount = -2; d.rewardStartLevel = 40; d.rewardWinStreakCount = 3; }), St.Progress, 1 },
        // a reward of no steps is cleared
        new object[] { (Action<DorEdaTreasureData>)(d => { d.joinDate = Clock.Now.ToBinary(); d.joinCount = 1; d.rewardStartLevel = 40; d.rewardWinStreakCount = 0; }), St.ToOpen, 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ABrokenRecordIsRepairedOnLoad(Action<DorEdaTreasureData> record, St state, int joins)
    {
        World(50, record: record);
        Assert.Equal(state, S.SolveState());
        Assert.Equal(joins, S.GetJoinCount());
        Assert.Equal(0, S.GetLevel());
        Assert.False(S.HasReward());
    }

    [Fact]
    public void ARunFromStartThroughItsLevelsToThePot_AcrossARestart()
    {
        using var folder = new TempFolder();
        // The qualified name picks the table of step rewards; plain DorEdaTreasureData in this
        // class is the saved record.
        var steps = DorEdaTreasureNS.DorEdaTreasureData.LoadOrDefault().rewards;
        Assert.True(steps.Count >= 3);
        // Adds up one item kind over the first n steps. Using level1 is right only because a run
        // from 30 stays far below 201, where the variant changes.
        int Sum(GameItemName.Name kind, int n) => steps.Take(n).Select(s => s.level1).Where(r => r.itemName == kind).Sum(r => r.value);

        using (var first = new CoreHost(folder.Path))
        {
            IceAge.SetLocal(new DateTime(2026, 12, 22, 10, 0, 0));
            World(30);
            Assert.Equal(St.ToOpen, S.SolveState());
            S.StartActivity(30, DorEdaTreasureStartSource.Free);
            Assert.Equal(St.Progress, S.SolveState());
            for (int i = 0; i < 3; i++) Assert.True(S.OnWinNewLevel());
            Assert.Equal(3, S.GetLevel());
            Assert.Equal(Sum(GameItemName.Name.Coin, 3), Pot(GameItemName.Name.Coin));
            // Written before the first host goes, so that the second one, opened on the same
            // folder, finds the run.
            GameStorage.Save();
            Settings.Save();
        }
        using (var second = new CoreHost(folder.Path))
        {
            // Still the same day, because a run left on past midnight would time out. World sets
            // the group again, but the streak and joins come from the saved record.
            IceAge.SetLocal(new DateTime(2026, 12, 22, 18, 0, 0));
            World(30);
            Assert.Equal(St.Progress, S.SolveState());
            Assert.Equal(3, S.GetLevel());
            Assert.Equal(Sum(GameItemName.Name.Coin, 3), Pot(GameItemName.Name.Coin));
            foreach (var kind in Enum.GetValues<GameItemName.Name>().Where(k => k != GameItemName.Name.None))
                Assert.Equal(Sum(kind, 3), Pot(kind));

            while (S.IsActivityStarted()) Assert.True(S.OnWinNewLevel());
            // The last step ends the run with the whole streak waiting.
            Assert.Equal(St.Collect, S.SolveState());
            Assert.True(S.HasReward());
            Assert.Equal(0, S.GetLevel());
            // With the run over, a further win is refused and cannot add to the waiting pot.
            Assert.False(S.OnWinNewLevel());
            Assert.Equal(Sum(GameItemName.Name.Coin, steps.Count), Pot(GameItemName.Name.Coin));
            S.SetRewardCollected();
            Assert.Equal(St.ToOpen, S.SolveState());
            Assert.Equal(0, Pot(GameItemName.Name.Coin));
            Assert.Equal(1, S.GetJoinCount());
        }
    }

    [Fact]
    public void ALossEndsTheRunAndThePotIsGone()
    {
        World(30);
        S.StartActivity(30, DorEdaTreasureStartSource.Coin);
        for (int i = 0; i < 4; i++) S.OnWinNewLevel();
        Assert.True(Pot(GameItemName.Name.Coin) > 0);
        // The result tells whether a run was ended: true here, false for the second loss below,
        // when none is on.
        Assert.True(S.OnLoseLevel(new LevelName(0, 31)));
        Assert.False(S.HasReward());
        Assert.Equal(0, Pot(GameItemName.Name.Coin));
        Assert.Equal(St.ToOpen, S.SolveState());
        Assert.False(S.OnLoseLevel(new LevelName(0, 31)));
    }

    [Theory]
    // streak when midnight passed -> reward waits
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void ARunStillOnAfterMidnightEndsWithItsPot_OnlyWhenItWonAStep(int streak, bool pending)
    {
        World(30);
        IceAge.SetLocal(new DateTime(2026, 12, 22, 23, 0, 0));
        S.StartActivity(30, DorEdaTreasureStartSource.Free);
        // Starting again while a run is on counts a second join. That gives the total a value of
        // 2, which must survive midnight while the day's count drops to 0.
        S.StartActivity(30, DorEdaTreasureStartSource.Free);
        for (int i = 0; i < streak; i++) S.OnWinNewLevel();
        IceAge.SetLocal(new DateTime(2026, 12, 23, 0, 5, 0));
        Assert.True(S.IsTimeout());
        S.UpdateDay();
        Assert.Equal(pending, S.HasReward());
        Assert.Equal(pending ? St.Collect : St.ToOpen, S.SolveState());
        // The day's joins start again.
        Assert.Equal(0, S.GetJoinCount());
        Assert.Equal(2, S.GetJoinCountAcc());
    }

    [Fact]
    public void TheFourthTryOfTheDayFindsItCompleted_TheNextDayItOpensAgain()
    {
        World(30);
        // The state is checked before each start, with 0, 1 and 2 joins. Losing ends the run but
        // does not give the join back, so the third one uses up the day.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(St.ToOpen, S.SolveState());
            S.StartActivity(30, DorEdaTreasureStartSource.Free);
            S.OnLoseLevel(new LevelName(0, 30));
        }
        Assert.Equal(St.Completed, S.SolveState());
        IceAge.SetLocal(new DateTime(2026, 12, 23, 8, 0, 0));
        S.UpdateDay();
        Assert.Equal(St.ToOpen, S.SolveState());
    }

    [Fact]
    public void StepRewardsTakeTheVariantOfTheirOwnLevel_ThePreviewThatOfTheStart()
    {
        World(195);
        var steps = DorEdaTreasureNS.DorEdaTreasureData.LoadOrDefault().rewards;
        S.StartActivity(195, DorEdaTreasureStartSource.Free);
        var run = S.GetTargetReward()!;
        // The variant follows the level at which a step is played: from 195, steps 0 to 5 fall on
        // 195 to 200 and take level1, while step 6 falls on 201 and takes level2. Assert.Same
        // compares references, so the run must hand out the table's own objects.
        for (int i = 0; i < steps.Count; i++) Assert.Same(195 + i >= 201 ? steps[i].level2 : steps[i].level1, run[i]);
        var preview = S.GetTargetReward(195);
        for (int i = 0; i < steps.Count; i++) Assert.Same(steps[i].level1, preview[i]);
        Assert.Same(steps[0].level3, steps[0].Get(1001));
        // A very high level does not keep the highest variant: 1001 gives level3, but 10000 gives
        // level1 again.
        Assert.Same(steps[0].level1, steps[0].Get(10000));
    }
}
