/*
 * Drives the lives, time and main level systems inside a test host, where game time advances as
 * the tests step frames. A test adds its systems to a CoreHost, steps it so that they tick, then
 * checks their state, the player's inventory, the log or the saved data. Lives start out
 * unlimited, so the refill tests first step one frame and then call ResetLivesForDebug to get a
 * finite count and a running timer. Disposing the test class disposes its host.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class LivesTimeTests : IDisposable
{
    // A third of a second per frame (the longest frame the engine takes): 300 s are 900 frames.
    private readonly CoreHost m_core = new(frameDelta: 1.0 / 3.0);
    private readonly Player m_player;
    private readonly LivesSystem m_lives;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own host, player and
    /// lives system.
    /// </summary>
    public LivesTimeTests()
    {
        m_player = CoreHost.AddSystem<Player>("Player");
        m_lives = CoreHost.AddSystem<LivesSystem>("LivesSystem");
        CoreHost.AddSystem<GameSystemDriver>("App");
    }

    public void Dispose() => m_core.Dispose();

    private GameItem LivesItem => m_player.m_inventory.GetItem(GameItemName.Name.Lives)!;

    /// <summary>
    /// Goes through the inventory instead of LivesSystem, so the tests step a frame before checking
    /// how the system reacted.
    /// </summary>
    private void SetLives(int n) => m_player.m_inventory.SetGameItemValue(GameItemName.Name.Lives, n, InventoryTrace.ChangedReason.Cheat);

    [Fact]
    public void EveryRun_HasUnlimitedLives_FromItsFirstFrame_AndTicksFillThem()
    {
        // The system must hold the player's own item object, or it would miss the values that
        // SetLives writes.
        Assert.Same(LivesItem, m_lives.LivesItem);
        m_core.Host.Step();
        Assert.True(m_lives.IsUnlimitedLives());
        Assert.True(m_lives.IsUnlimitedLivesForever());
        SetLives(2);
        m_core.Host.Step();
        Assert.Equal(5, m_lives.GetLivesCount());
        m_lives.DecreaseLives();
        Assert.Equal(5, m_lives.GetLivesCount()); // nothing is spent while unlimited
    }

    [Fact]
    public void AfterTheDebugReset_ALifeArrivesEvery300Seconds()
    {
        m_core.Host.Step();
        m_lives.ResetLivesForDebug();
        Assert.Equal(0, m_lives.GetLivesCount());
        Assert.False(m_lives.IsUnlimitedLives());
        // The fallback is true, so reading false proves that the reset stored the flag and that it
        // isn't merely absent.
        Assert.False(GameResourceHelper.GetPlayerDataSave().GetValue(LivesSystem.kUnlimitedLives, true));
        Assert.Equal(300f, m_lives.m_nextLivesRecoveryTime);

        // 299 s fall just short of the first life; 1.5 s more pass the 300 s mark and start the
        // next countdown.
        m_core.Host.StepSeconds(299);
        Assert.Equal(0, m_lives.GetLivesCount());
        m_core.Host.StepSeconds(1.5);
        Assert.Equal(1, m_lives.GetLivesCount());
        Assert.InRange(m_lives.m_nextLivesRecoveryTime, 299f, 300f); // the next one is on its way

        // Four more lives need just under 1200 s from here, so 1202 s leave room for frame
        // rounding. At five lives the timer stops at 0.
        m_core.Host.StepSeconds(300 * 4 + 2);
        Assert.Equal(5, m_lives.GetLivesCount());
        Assert.True(m_lives.IsLivesFull());
        Assert.Equal(0f, m_lives.m_nextLivesRecoveryTime);
    }

    [Fact]
    public void ALongOfflineTime_GivesOneLifePerTick_NotOnePer300Seconds()
    {
        m_core.Host.Step();
        m_lives.ResetLivesForDebug();
        SetLives(2);
        m_core.Host.Step(3); // the refill timer runs
        // 1000 s would cover three refill periods, yet the next tick gives one life, 2 to 3, and
        // restarts the timer at a full 300 s without carrying the rest over.
        GameSystemManager.Instance.OnRestoreOfflineTime(1000f);
        m_core.Host.Step();
        Assert.Equal(3, m_lives.GetLivesCount());
        Assert.Equal(300f, m_lives.m_nextLivesRecoveryTime);
    }

    [Fact]
    public void DecreaseLives_FromFull_StartsTheRefill()
    {
        m_core.Host.Step();
        m_lives.ResetLivesForDebug();
        SetLives(5);
        m_core.Host.Step();
        Assert.Equal(0f, m_lives.m_nextLivesRecoveryTime);
        m_lives.DecreaseLives();
        Assert.Equal(4, m_lives.GetLivesCount());
        Assert.Equal(300f, m_lives.m_nextLivesRecoveryTime);
        // Added lives may pass the refill limit of five: 4 + 3 gives 7, and being over the limit
        // stops the timer.
        m_lives.AddLives(3);
        Assert.Equal(7, m_lives.GetLivesCount());
        Assert.Equal(0f, m_lives.m_nextLivesRecoveryTime);
    }

    [Fact]
    public void UnlimitedTime_FromTheItem_HoldsTheLivesFull_ThenRunsOut()
    {
        m_core.Host.Step();
        m_lives.ResetLivesForDebug();
        SetLives(1);
        m_player.m_inventory.SetGameItemValue(GameItemName.Name.UnlimitedLivesTime, 60, InventoryTrace.ChangedReason.Shop);
        // This tick moves the 60 s out of the item into the system's own timer, so the item reads
        // 0 afterwards, and it fills the lives from 1 to 5.
        m_core.Host.Step();
        Assert.Equal(0, m_player.m_inventory.GetItem(GameItemName.Name.UnlimitedLivesTime)!.value);
        Assert.True(m_lives.IsUnlimitedLives());
        Assert.Equal(5, m_lives.GetLivesCount());
        m_core.Host.StepSeconds(61);
        Assert.False(m_lives.IsUnlimitedLives());

        // The remaining time is kept in the player's record by the central save.
        m_lives.AddUnlimitedTime(500);
        GameSystemManager.Instance.CollectAndSaveData(true);
        // A missing key would give the fallback 0, which is outside the range, so this also proves
        // that the time was written.
        Assert.InRange(DataSave2.Load(GameResourceHelper.kPlayerDataSaveFileName, false)!.GetValue(LivesSystem.kUnlimitedLivesTime, 0f), 499f, 500f);
    }

    /// <summary>
    /// Units are whole and rounded down, with days from 86400 s on: 5399 s is 1.49 hours and gives
    /// 1H, 86399 s gives 23H. The value 999999999 gives a word instead of its 11574 days.
    /// </summary>
    [Theory]
    [InlineData(7200, "2H")]
    [InlineData(5399, "1H")]
    [InlineData(90000, "1D")]
    [InlineData(86399, "23H")]
    [InlineData(3 * 86400, "3D")]
    [InlineData(999999999, "Unlimited")]
    public void UnlimitedTimeTexts(int seconds, string expected)
    {
        Assert.Equal(expected, LivesSystem.GetUnlimitedLivesFormatString(seconds));
    }

    [Fact]
    public void ForeverLives_ClearAStoredUnlimitedTime_OnTheFirstTick()
    {
        GameResourceHelper.GetPlayerDataSave().SetValue(LivesSystem.kUnlimitedLivesTime, 120f);
        var lives = m_lives;
        m_core.Host.Step();
        // Forever wins in every run: the stored time is read, then cleared by the first tick.
        Assert.True(lives.IsUnlimitedLivesForever());
        Assert.Equal(0f, lives.m_unlimitedTime);
    }
}

/// <summary>
/// These tests use the host's default frame length, and each adds just the systems it needs.
/// </summary>
public class TimeAndMainLevelSystemTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    [Fact]
    public void LeavingTheEntryScene_LogsTheStartUpTimes()
    {
        var time = CoreHost.AddSystem<TimeSystem>("TimeSystem");
        m_core.Host.StepSeconds(1.5);
        time.OnEntrySceneCompleted();
        // Single fails if the line is missing and also if it is logged twice.
        var line = m_core.Log.Entries.Single(e => e.Text.StartsWith("StartFirstLevel:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        // After the prefix come numbers separated by a comma and a space. They are parsed with the
        // invariant culture so that the decimal point reads the same under any locale.
        var parts = line.Text["StartFirstLevel:".Length..].Split(", ");
        Assert.Equal(time.GetTimeSinceStartup(), float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.InRange(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 1.4f, 1.6f);
        // Leaving the entry scene stops this stopwatch, so thirty more frames must not change it.
        float frozen = time.StartupStopwatchSeconds;
        m_core.Host.Step(30);
        Assert.Equal(frozen, time.StartupStopwatchSeconds);
    }

    [Fact]
    public void MainLevelSystem_UnlocksAndWritesAtOnce()
    {
        var manager = CoreHost.AddSystem<LevelManager>("LevelManager");
        var main = CoreHost.AddSystem<MainLevelSystem>("MainLevelSystem");
        manager.LoadLevel(0);
        // Loading completes while the host runs, and the level counts and statuses below need it
        // finished.
        m_core.Host.RunUntil(() => manager.m_isLevelLoaded, 20, "levels loaded");
        Assert.Equal(manager.GetLevelCount(0), main.GetLevelCount());
        Assert.Equal(new LevelName(0, 0), main.GetLastUnlockedLevelName());
        Assert.Equal(LevelName.InvalidLevelName, main.GetLevelToUnlock());
        // No level is offered for unlocking until the last unlocked one has a win; one win on
        // level 0 offers level 1.
        manager.GetMainLevel(0)!.status.winCount = 1;
        Assert.Equal(new LevelName(0, 1), main.GetLevelToUnlock());

        main.UnlockLevel(main.GetLevelToUnlock());
        Assert.Equal(new LevelName(0, 1), main.GetLastUnlockedLevelName());
        // Read straight after UnlockLevel, with no frame or save call between, so the unlock
        // itself must have written the file.
        var onDisk = Json.FromJson<DiskProgress>(File.ReadAllText(m_core.PathOf("LD_Main")));
        Assert.Equal(1, onDisk.m_levelStatus[1].unlock);
        Assert.True(main.IsMainLevel(new LevelName(0, 3)));
        Assert.False(main.IsMainLevel(new LevelName(1, 0)));
        Assert.False(main.IsAllLevelCompleted());
    }
}
