/*
 * Checks how scene controllers register, load and show, and how GameSceneManager switches between
 * them. FakeGameScene plays the part of a screen: its load coroutine and ShowScene write
 * name@frame entries into Trace, which the switch test compares with the frames at which the
 * static transition event fired. Frames advance through HeadlessHost.Step, so those numbers are
 * exact. xUnit builds a new test class instance per test, which gives each test its own host,
 * disposed afterwards.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>
/// Passing itself as the type argument gives this class its own inherited static Instance, which
/// the registry test reads.
/// </summary>
public class FakeGameScene : BaseGameScene<FakeGameScene>
{
    /// <summary>
    /// Number of yields in LoadSceneCo. With 0 the coroutine ends on its first run, without waiting
    /// for a frame.
    /// </summary>
    public int LoadFrames = 2;
    public readonly List<string> Trace = new();
    public override SceneName m_sceneName => SceneName.BubbleGame;

    public override IEnumerator LoadSceneCo(GameStartParam? context)
    {
        Trace.Add("load@" + Time.FrameCount);
        for (int i = 0; i < LoadFrames; i++) yield return null;
    }

    public override void ShowScene(GameStartParam? context)
    {
        base.ShowScene(context);
        Trace.Add("show@" + Time.FrameCount);
    }
}

public class SceneSwitchTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        m_host.Dispose();
    }

    [Fact]
    public void Switch_LoadsThenShows_RaisesTheEventOneFrameLater()
    {
        var manager = new GameObject("GameSceneManager").AddComponent<GameSceneManager>();
        var scene = new GameObject("BubbleScene").AddComponent<FakeGameScene>();
        var events = new List<int>();
        void OnTransition() => events.Add(Time.FrameCount);
        // The event is static, so the handler has to be removed again at the end; a named local
        // function makes that possible.
        GameSceneManager.s_onSceneTransitionEvent += OnTransition;
        var param = new BubbleGameStartParam { coinToPlay = 5 };

        manager.StartScene(SceneName.BubbleGame, param);
        Assert.True(manager.m_isInTransition);
        m_host.Step(6);
        // Started before the first frame: two load frames end in frame 1, the event follows one frame later.
        Assert.Equal(new[] { "load@0", "show@1" }, scene.Trace);
        Assert.Equal(new[] { 2 }, events);
        Assert.False(manager.m_isInTransition);
        Assert.Same(scene, manager.m_currentScene);
        Assert.Same(param, scene.m_gameStartContext);

        // Switching to the current screen runs the whole routine again.
        scene.LoadFrames = 0;
        manager.StartScene(scene, null);
        m_host.Step(2);
        Assert.Equal(2, events.Count);
        // The null context replaces the parameter of the first switch instead of leaving it in
        // place.
        Assert.Null(scene.m_gameStartContext);
        GameSceneManager.s_onSceneTransitionEvent -= OnTransition;
    }

    [Fact]
    public void Registry_FirstCreatedWins_DestroyedControllerLeaves()
    {
        var first = new GameObject("a").AddComponent<FakeGameScene>();
        var second = new GameObject("b").AddComponent<FakeGameScene>();
        var manager = new GameObject("m").AddComponent<GameSceneManager>();
        // The manager was created after both controllers and still finds them, so registration
        // does not wait for a manager.
        Assert.Same(first, manager.GetScene(SceneName.BubbleGame));
        Assert.Null(manager.GetScene(SceneName.Entry));
        EngineObject.Destroy(first.GameObject);
        // The step lets the destruction run. After it, both the registry and the static Instance
        // have moved on to the second controller.
        m_host.Step();
        Assert.Same(second, manager.GetScene(SceneName.BubbleGame));
        Assert.Same(second, FakeGameScene.Instance);
    }

    [Fact]
    public void SecondSingleton_LogsDuplicate_AndDestroysItself()
    {
        using var log = new CaptureLogSink();
        var a = new GameObject("m1").AddComponent<GameSceneManager>();
        var b = new GameObject("m2").AddComponent<GameSceneManager>();
        Assert.True(log.Contains("Singleton Duplicate", LogLevel.Error));
        m_host.Step();
        // The variable still refers to an instance. It is the engine object's own == that reports
        // a destroyed object as null, so Assert.Null, which looks at the reference alone, would
        // not do here.
        Assert.True(b == null);
        Assert.Same(a, GameSceneManager.Instance);
        Assert.True(GameSceneManager.instanceExists);
    }

    [Fact]
    public void Clone_IsShallow_ListsAreShared()
    {
        var p = new BubbleGameStartParam { preBoosters = new List<BubbleGameBoosters.Type>(), levelName = new LevelName(0, 4) };
        var c = (BubbleGameStartParam)p.Clone();
        Assert.NotSame(p, c);
        // Added after the clone was taken, so finding it in the clone shows that both hold one
        // list.
        p.preBoosters.Add(BubbleGameBoosters.Type.Bomb);
        Assert.Single(c.preBoosters!);
        Assert.Equal(new LevelName(0, 4), c.levelName);
        var d = LevelMapStartContext.GetDefault();
        Assert.False(d.focusLevel.IsValid);
    }
}
