using Tavik.Engine;
using Tavik.Tests.Services;

namespace Tavik.Tests.LevelPlay;

/// <summary>Answers every key with "T:" and the key, so tests see which term a label asked for.</summary>
internal sealed class EchoLanguage : ILanguage
{
    public string GetCurrentLanguageCode() => "en";
    public void SetCurrentLanguageCode(string newCode) { }
    public string GetTr(string key) => "T:" + key;
}

/// <summary>A level scene as the panels see it (<see cref="PanelWorldScene"/>, which the program's scene "Panel"
/// builds in the window): a camera, the HUD canvas at the reference resolution, the scene's panel manager with the
/// level's panel templates, the player with an inventory, the coin system, a main catalogue of 60 levels and a
/// level controller on level 12 whose star scores are 1000, 2000 and 3000. Every test gets fresh statics and a
/// fresh data folder.</summary>
public sealed class PanelWorld : IDisposable
{
    private readonly ServiceHost m_services;
    private readonly PanelWorldScene.Objects m_objects;

    public HeadlessHost Host => m_services.Host;
    public CaptureLogSink Log => m_services.Log;
    public string DataPath => m_services.DataPath;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly ScenePanelManager Manager;
    public readonly BubbleGame Game;
    public readonly Player Player;
    public readonly LevelManager Levels;

    public PanelWorld(int levelIndex = PanelWorldScene.kDefaultLevelIndex, int unlockedIndex = PanelWorldScene.kDefaultLevelIndex)
    {
        m_services = new ServiceHost();
        DesktopPlatformOptions.Current.VideoSeconds = 0.5f;
        m_objects = PanelWorldScene.Create(levelIndex, unlockedIndex);
        Camera = m_objects.camera;
        Canvas = m_objects.canvas;
        Manager = m_objects.manager;
        Game = m_objects.game;
        Player = m_objects.player;
        Levels = m_objects.levels;
        Host.Step();
    }

    public BubbleGameContext Context => Game.m_gameContext;

    /// <summary>Plays the given level: its catalogue item when the catalogue has it, else a stand-alone one.</summary>
    public void SetLevel(LevelName name, bool hard = false) => m_objects.SetLevel(name, hard);

    public GameItem Item(GameItemName.Name name) => Player.m_inventory.GetItem(name)!;

    public int Coins
    {
        get => Item(GameItemName.Name.Coin).value;
        set => Item(GameItemName.Name.Coin).SetValue(value);
    }

    public T Create<T>() where T : UIPanel => m_objects.Create<T>();

    /// <summary>Steps until the panel is fully open.</summary>
    public void Open(UIPanel panel) => Host.RunUntil(panel.IsShowCompleted, 120, panel.Name + " opened");

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public void Tap(Component c) => Host.Tap(c.GameObject);

    /// <summary>Steps until the condition holds, declining an opened level chest's offer to double its
    /// content (tapping "No, thanks") whenever it shows, as a player who does not want the video does.</summary>
    public void RunUntilDecliningDouble(Func<bool> condition, int maxFrames, string what)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return;
            var offer = EngineObject.FindObjectOfType<UI_DoubleReward>();
            if (offer != null && offer.m_canvas != null && offer.m_canvas.Enabled && offer.m_selection == UI_DoubleReward.Selection.None && frame % 5 == 4)
                Tap(offer.m_noThanksButton!);
            else Host.Step();
        }
        if (!condition()) throw new TimeoutException("Condition not reached after " + maxFrames + " frames: " + what);
    }

    /// <summary>Closes the panel as its caller does and steps until it is destroyed.</summary>
    public void CloseAndWait(UIPanel panel)
    {
        panel.ClosePanel(false);
        Host.RunUntil(() => panel == null, 120, "panel destroyed");
    }

    public void Dispose()
    {
        m_services.Dispose();
    }
}
