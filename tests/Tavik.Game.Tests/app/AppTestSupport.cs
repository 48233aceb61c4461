using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.MenuSceneNS;
using Tavik.Tests.Services;

namespace Tavik.Tests.App;

/// <summary>A headless run of the real game: the scenes registered and "App" loaded alone, over a data folder
/// (a new one unless given; a second run over the same folder is a restart).</summary>
public sealed class AppRun : IDisposable
{
    private readonly ServiceHost m_services;
    private int m_saves;
    private readonly Action m_countSave;

    public AppRun(string? dataPath = null, Action? beforeBoot = null, bool pictureFirst = false)
    {
        m_services = new ServiceHost(dataPath);
        m_countSave = () => m_saves++;
        GameSystemManager.s_onCollectSaveDataEvent += m_countSave;
        beforeBoot?.Invoke();
        KeepToucher();
        AppScenes.Boot(pictureFirst);
    }

    /// <summary>The first levels open with a lesson (how to aim, the shot off the wall, the swap) every time
    /// they start; unless a test looks at one itself, it is touched away as a player who knows it would.</summary>
    public bool TouchesAimDemonstration { get; set; } = true;

    private AimDemonstrationToucher? m_toucher;

    /// <summary>The toucher lives across scenes; a restart of the app takes every kept object, so it is made
    /// again after one.</summary>
    private void KeepToucher()
    {
        if (m_toucher != null && SceneManager.GetKeptAliveRoots().Contains(m_toucher.GameObject)) return;
        var toucher = new GameObject("aim demonstration toucher");
        m_toucher = toucher.AddComponent<AimDemonstrationToucher>();
        m_toucher.m_run = this;
        EngineObject.KeepAlive(toucher);
    }

    public HeadlessHost Host => m_services.Host;
    public CaptureLogSink Log => m_services.Log;
    public string DataPath => m_services.DataPath;
    public AnalyticsRecorder Recorder => m_services.Recorder;

    /// <summary>Central saves so far.</summary>
    public int Saves => m_saves;

    public Tavik.App App => Tavik.App.Instance;

    public bool IsInitCompleted => Tavik.App.instanceExists && Tavik.App.Instance.m_isInitCompleted;

    public BubbleGame? Game => BubbleSceneManager.s_bubbleGame;

    /// <summary>A level is on screen and its start sequence is over: shots are allowed.</summary>
    public bool IsGameShown => Game != null && BubbleSceneManager.s_sceneIsStarted && Game.m_gameContext.gameIsStarted;

    public LevelMap? Map => LevelSceneManager.s_levelMap;

    public bool IsMapShown => Map != null && LevelSceneManager.s_sceneIsStarted;

    public void RunUntilInitCompleted()
    {
        Host.RunUntil(() => IsInitCompleted, 600, "app init completed");
        KeepToucher();
    }

    /// <summary>Steps until the entry screen has handed over and is gone.</summary>
    public void RunUntilEntryLeft(Func<bool> shown, string what)
    {
        Host.RunUntil(() =>
        {
            if (TouchesAimDemonstration) TouchAimDemonstration();
            return shown();
        }, 1200, what);
        Host.RunUntil(() => EntrySceneManager.s_entryScene == null, 60, "entry scene unloaded");
        Host.RunUntil(() => !GameSceneManager.Instance.m_isInTransition, 60, "transition over");
        // The transition's save comes one frame after the switch.
        Host.Step(2);
    }

    /// <summary>Ends a lesson of the first levels that waits for its touch.</summary>
    public void TouchAimDemonstration() => AimLessons.TouchAway(Game);

    public int IndexOfLog(string fragment)
    {
        var entries = Log.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Text.Contains(fragment, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int CountLog(string fragment) => Log.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        GameSystemManager.s_onCollectSaveDataEvent -= m_countSave;
        m_services.Dispose();
    }
}

/// <summary>Touches the aim demonstration away each frame while its run wants it.</summary>
internal sealed class AimDemonstrationToucher : Behaviour
{
    public AppRun? m_run;

    protected override void Update()
    {
        if (m_run is { TouchesAimDemonstration: true }) m_run.TouchAimDemonstration();
    }
}
