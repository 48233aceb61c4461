/*
 * Checks the contract between GameSystem and GameSystemManager by running small recording systems
 * inside a CoreHost and comparing the text lines they leave behind. Add puts the systems of a test
 * on one shared list, so the order of its lines is the order of the hooks across systems. The
 * tests call the manager's tick, level, offline and save entry points directly and step the host
 * where the frame count matters. GameSystemFrameTests works the other way round: a
 * GameSystemDriver sits in the host, and stepping frames produces the ticks.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>A system that writes every hook it gets into a shared trace.</summary>
public class TraceSystem : GameSystem
{
    /// <summary>
    /// Starts as a list of the system's own; GameSystemTests.Add swaps in the shared one, while the
    /// frame test keeps this one.
    /// </summary>
    public List<string> Trace = new();
    public string Tag = "";
    public bool ThrowOnTick;
    public bool ThrowOnSave;

    public override void OnTick(float deltaTime)
    {
        // Written before the throw, so a failing tick still shows in the trace. The format rounds
        // to three decimals, which lets a float sum such as 0.05 + 0.06 compare as "0.11".
        Trace.Add($"{Tag}.tick {deltaTime:0.###}");
        if (ThrowOnTick) throw new InvalidOperationException("tick failure of " + Tag);
    }

    public override void OnLongTick(float deltaTime) => Trace.Add($"{Tag}.long {deltaTime:0.###}");

    public override void OnSave()
    {
        Trace.Add($"{Tag}.save");
        if (ThrowOnSave) throw new InvalidOperationException("save failure of " + Tag);
    }

    public override void OnLevelLoaded()
    {
        // The registry test also reads IsLevelLoaded, which this override does not set itself, so
        // keep the base call.
        base.OnLevelLoaded();
        Trace.Add($"{Tag}.loaded");
    }

    public float OfflineTime => m_offlineTime;
}

/// <summary>
/// Passes itself as the type argument, which gives the static Instance this type. It needs no
/// hooks, as its test looks at creation and destruction.
/// </summary>
public class TypedTraceSystem : GameSystem<TypedTraceSystem> { }

public class GameSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so host and trace start fresh and
    /// Dispose ends the host after the test.
    /// </summary>
    private readonly CoreHost m_core = new();
    private readonly List<string> m_trace = new();

    public void Dispose()
    {
        m_core.Dispose();
    }

    private TraceSystem Add(string tag)
    {
        // List and tag are assigned after the system exists, so a hook that ran during AddSystem
        // would land in the old list with an empty tag.
        var s = CoreHost.AddSystem<TraceSystem>(tag);
        s.Trace = m_trace;
        s.Tag = tag;
        return s;
    }

    /// <summary>
    /// In these cases a long tick comes once the gathered time reaches 0.1, and it carries the
    /// whole sum. The rest is not carried over: with frames of 0.07 the sum is 0.14 at index 1 and
    /// starts again from 0, so the next one comes at index 3. Carrying 0.04 over would have reached
    /// 0.11 at index 2 already.
    /// </summary>
    public static IEnumerable<object[]> LongTickCases => new[]
    {
        // frame times -> the long ticks they give, by frame index
        new object[] { new[] { 0.05f, 0.03f, 0.03f }, new[] { "2:0.11" } },
        new object[] { new[] { 0.1f, 0.1f }, new[] { "0:0.1", "1:0.1" } },
        new object[] { new[] { 0.05f, 2f }, new[] { "1:2.05" } },
        new object[] { new[] { 0.02f, 0.02f, 0.02f, 0.02f }, Array.Empty<string>() },
        new object[] { new[] { 0.07f, 0.07f, 0.07f, 0.07f }, new[] { "1:0.14", "3:0.14" } },
    };

    [Theory]
    [MemberData(nameof(LongTickCases))]
    public void LongTick_GathersFrameTime_AndRestartsFromZero(float[] frames, string[] expected)
    {
        var s = Add("a");
        var got = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            // Emptied per frame so that a long tick found below belongs to frame i and can be
            // stored with that index.
            m_trace.Clear();
            GameSystemManager.Instance.OnTick(frames[i]);
            foreach (var line in m_trace)
                if (line.StartsWith("a.long ", StringComparison.Ordinal)) got.Add(i + ":" + line["a.long ".Length..]);
            Assert.Contains($"a.tick {frames[i]:0.###}", m_trace);
        }
        Assert.Equal(expected, got);
        Assert.True(s.IsActiveAndEnabled);
    }

    [Fact]
    public void EverySystem_GetsItsFrameTick_BeforeItsOwnLongTick_InEnableOrder()
    {
        Add("a");
        Add("b");
        GameSystemManager.Instance.OnTick(0.05f);
        Assert.Equal(new[] { "a.tick 0.05", "b.tick 0.05" }, m_trace);
        m_trace.Clear();
        GameSystemManager.Instance.OnTick(0.06f);
        // The manager finishes one system before it turns to the next: a.long stands before
        // b.tick. Both long ticks get 0.05 + 0.06 = 0.11, so the gathered time must not be reset
        // between systems.
        Assert.Equal(new[] { "a.tick 0.06", "a.long 0.11", "b.tick 0.06", "b.long 0.11" }, m_trace);
        Assert.Equal(0f, GameSystemManager.Instance.LongTickDeltaTime);
    }

    [Fact]
    public void Registry_FollowsEnableOrder_DisabledSystemsLeave_AndReturnAtTheEnd()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Assert.Equal(new GameSystem[] { a, b, c }, GameSystem.Registered);
        a.Enabled = false;
        GameSystemManager.Instance.OnTick(0.01f);
        Assert.Equal(new[] { "b.tick 0.01", "c.tick 0.01" }, m_trace);
        a.Enabled = true;
        // Enabling appends to the registry instead of giving the old place back, so a now runs
        // behind c.
        Assert.Equal(new GameSystem[] { b, c, a }, GameSystem.Registered);
        m_trace.Clear();
        GameSystemManager.Instance.OnLevelLoaded();
        Assert.Equal(new[] { "b.loaded", "c.loaded", "a.loaded" }, m_trace);
        Assert.True(a.IsLevelLoaded && b.IsLevelLoaded && c.IsLevelLoaded);
    }

    [Fact]
    public void OfflineTime_AddsUp_InEverySystem()
    {
        var a = Add("a");
        var b = Add("b");
        // The second call adds to the first, 30 + 12.5 = 42.5. These values are exact in a float,
        // so the checks need no tolerance.
        GameSystemManager.Instance.OnRestoreOfflineTime(30f);
        GameSystemManager.Instance.OnRestoreOfflineTime(12.5f);
        Assert.Equal(42.5f, a.OfflineTime);
        Assert.Equal(42.5f, b.OfflineTime);
    }

    [Fact]
    public void AFailingHook_IsLogged_AndTheOtherSystemsStillRun()
    {
        var a = Add("a");
        a.ThrowOnTick = true;
        a.ThrowOnSave = true;
        Add("b");
        // One frame of 0.2 is enough for a long tick, so tick and long tick fall in the same call.
        // The trace shows that the throw in a's tick costs neither a its long tick nor b its turn.
        GameSystemManager.Instance.OnTick(0.2f);
        Assert.Equal(new[] { "a.tick 0.2", "a.long 0.2", "b.tick 0.2", "b.long 0.2" }, m_trace);
        Assert.True(m_core.Log.Contains("tick failure of a", LogLevel.Exception));
        // The gathered time is reset although a hook threw; otherwise the next short frame would
        // give another long tick.
        Assert.Equal(0f, GameSystemManager.Instance.LongTickDeltaTime);

        m_trace.Clear();
        // Forced, because the host has not been stepped and an unforced save in frame 0 is
        // skipped.
        GameSystemManager.Instance.CollectAndSaveData(true);
        Assert.Equal(new[] { "a.save", "b.save" }, m_trace);
        Assert.True(m_core.Log.Contains("save failure of a", LogLevel.Exception));
        // The steps after the failing one still ran: the main record reached the settings file.
        Assert.Contains(GameStorage.kSettingsKey, File.ReadAllText(m_core.PathOf(SettingsStore.FileName)));
    }

    [Fact]
    public void ABadFrameTime_DoesNotStopTheLongTicks()
    {
        Add("a");
        // A NaN added to a running sum stays there, and a comparison of NaN with a limit is false,
        // so one bad frame could end the long ticks for good. The 0.1 that follows must be enough
        // on its own.
        GameSystemManager.Instance.OnTick(float.NaN);
        m_trace.Clear();
        GameSystemManager.Instance.OnTick(0.1f);
        Assert.Contains("a.long 0.1", m_trace);
    }

    [Fact]
    public void TypedSystem_Instance_IsSetAtCreation_AndClearedWhenDestroyed()
    {
        Assert.Null(TypedTraceSystem.Instance);
        var s = CoreHost.AddSystem<TypedTraceSystem>("typed");
        Assert.Same(s, TypedTraceSystem.Instance);
        Assert.Contains(s, GameSystem.Registered);
        EngineObject.Destroy(s.GameObject);
        // The checks come after a frame step, which gives the destruction a frame to finish.
        m_core.Host.Step();
        // Uses the == operator, which an engine type may define itself, whereas Assert.Null looks
        // at the bare reference.
        Assert.True(TypedTraceSystem.Instance == null);
        Assert.DoesNotContain(s, GameSystem.Registered);
    }

    // ---- the central save ----

    [Fact]
    public void CollectAndSaveData_RunsInItsFixedOrder_AndWritesWhatTheEventPutIntoThePlayersRecord()
    {
        Add("a");
        Add("b");
        // Moves the frame count away from 0, where the unforced save below would be skipped.
        m_core.Host.Step(2);
        void OnCollect()
        {
            m_trace.Add("event");
            // What a subscriber stores here is written by the same save.
            GameResourceHelper.GetPlayerDataSave().SetValue("fromEvent", 7);
        }
        GameSystemManager.s_onCollectSaveDataEvent += OnCollect;
        GameStorage.GetData().rewardGemCount = 11;

        GameSystemManager.Instance.CollectAndSaveData(false);

        Assert.Equal(new[] { "a.save", "b.save", "event" }, m_trace);
        Assert.Contains("\"fromEvent\"", File.ReadAllText(m_core.PathOf("DataSave.dat")));
        // The record is clean after the save, so its write came after the event that changed it.
        Assert.False(GameResourceHelper.GetPlayerDataSave().m_isDirty);
        // The settings store was flushed with the main record in it.
        var settings = new SettingsStore(m_core.DataPath);
        // The setting is stored encoded and must be decoded before it is parsed. It is read
        // through a second SettingsStore on the same folder, so the value comes from disk and not
        // from the running game's memory.
        var stored = Json.FromJson<GameStorage.Data>(FileIoUtility.DecodeString(settings.GetString(GameStorage.kSettingsKey)));
        Assert.Equal(11, stored.rewardGemCount);
        // The event is static and not tied to this test's manager, so the local handler is taken
        // off by name.
        GameSystemManager.s_onCollectSaveDataEvent -= OnCollect;
    }

    [Fact]
    public void SecondUnforcedSaveInAFrame_IsSkipped_AForcedOneRuns()
    {
        Add("a");
        m_core.Host.Step(3);
        GameSystemManager.Instance.CollectAndSaveData(false);
        Assert.Equal(Time.FrameCount, GameSystemManager.Instance.LastSaveFrameCount);
        var data = GameResourceHelper.GetPlayerDataSave();
        // Changed after the save of this frame, so its presence in the file tells whether a later
        // call really wrote.
        data.SetValue("late", 1);
        m_trace.Clear();

        GameSystemManager.Instance.CollectAndSaveData(false);
        Assert.Empty(m_trace);
        // Counted and not just searched for: one skipped call gives one entry, at Info level,
        // since skipping is a normal outcome.
        Assert.Equal(1, m_core.Log.Entries.Count(e => e.Text == "Skip CollectAndSaveData" && e.Level == LogLevel.Info));
        Assert.DoesNotContain("\"late\"", File.ReadAllText(m_core.PathOf("DataSave.dat")));

        GameSystemManager.Instance.CollectAndSaveData(true);
        Assert.Equal(new[] { "a.save" }, m_trace);
        Assert.Contains("\"late\"", File.ReadAllText(m_core.PathOf("DataSave.dat")));

        // A new frame is enough to let an unforced save through again.
        m_core.Host.Step();
        m_trace.Clear();
        GameSystemManager.Instance.CollectAndSaveData(false);
        Assert.Equal(new[] { "a.save" }, m_trace);
    }

    [Fact]
    public void BeforeAnySave_AnUnforcedSaveInFrameZero_IsSkipped()
    {
        Add("a");
        // Frame 0 counts as already saved, so the unforced call does nothing although no save has
        // run yet.
        Assert.Equal(0, Time.FrameCount);
        GameSystemManager.Instance.CollectAndSaveData(false);
        Assert.Empty(m_trace);
        Assert.True(m_core.Log.Contains("Skip CollectAndSaveData"));
        Assert.False(File.Exists(m_core.PathOf(SettingsStore.FileName)));
    }

    [Fact]
    public void AThrowingCollectSaveSubscriber_DoesNotStopTheOthersOrTheWrites()
    {
        m_core.Host.Step(2);
        var calls = new List<string>();
        // Bad is subscribed before Good on purpose: a plain call of a multicast delegate ends at
        // the first exception, and Good would then not run.
        void Bad() { calls.Add("bad"); throw new InvalidOperationException("broken subscriber"); }
        void Good() { calls.Add("good"); GameResourceHelper.GetPlayerDataSave().SetValue("good", 1); }
        GameSystemManager.s_onCollectSaveDataEvent += Bad;
        GameSystemManager.s_onCollectSaveDataEvent += Good;
        GameSystemManager.Instance.CollectAndSaveData(true);
        Assert.Equal(new[] { "bad", "good" }, calls);
        Assert.Contains("\"good\"", File.ReadAllText(m_core.PathOf("DataSave.dat")));
        Assert.True(m_core.Log.Contains("broken subscriber", LogLevel.Exception));
    }
}

public class GameSystemFrameTests
{
    [Fact]
    public void FramesOfTheHost_DriveTheTicks_WithTheUnscaledFrameTime()
    {
        using var core = new CoreHost(frameDelta: 0.03);
        var s = CoreHost.AddSystem<TraceSystem>("a");
        // Add is not used here, so the lines go to the system's own list.
        s.Tag = "a";
        CoreHost.AddSystem<GameSystemDriver>("App");
        Time.TimeScale = 0f; // the long tick runs on unscaled time, also while the game is paused
        core.Host.Step(8);
        // The first frame has no frame time; then 0.03 per frame: 0.12 is reached in the fifth frame.
        var longs = s.Trace.Where(t => t.StartsWith("a.long", StringComparison.Ordinal)).ToList();
        // The sums over the eight frames are 0, 0.03, 0.06, 0.09, 0.12 and then, from zero again,
        // 0.03, 0.06, 0.09. The last three stay below the limit, which leaves one long tick.
        Assert.Equal(new[] { "a.long 0.12" }, longs);
        // The plain tick also runs in the first frame, whose frame time is zero.
        Assert.Equal(8, s.Trace.Count(t => t.StartsWith("a.tick", StringComparison.Ordinal)));
    }
}
