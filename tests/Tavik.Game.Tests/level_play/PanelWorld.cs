using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Tests.Services;

namespace Tavik.Tests.LevelPlay;

/// <summary>Answers every key with "T:" and the key, so tests see which term a label asked for.</summary>
internal sealed class EchoLanguage : ILanguage
{
    public string GetCurrentLanguageCode() => "en";
    public void SetCurrentLanguageCode(string newCode) { }
    public string GetTr(string key) => "T:" + key;
}

/// <summary>A level scene as the panels see it: a camera, the HUD canvas at the reference resolution, the
/// scene's panel manager with the level's panel templates, the player with an inventory, the coin system,
/// a main catalogue of 60 levels and a level controller on level 12 whose star scores are 1000, 2000 and
/// 3000. Every test gets fresh statics and a fresh data folder.</summary>
public sealed class PanelWorld : IDisposable
{
    private readonly ServiceHost m_services;

    public HeadlessHost Host => m_services.Host;
    public CaptureLogSink Log => m_services.Log;
    public string DataPath => m_services.DataPath;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly ScenePanelManager Manager;
    public readonly BubbleGame Game;
    public readonly Player Player;
    public readonly LevelManager Levels;

    public PanelWorld(int levelIndex = 11, int unlockedIndex = 11)
    {
        m_services = new ServiceHost();
        DesktopPlatformOptions.Current.VideoSeconds = 0.5f;

        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 10f;
        Canvas = UIObjects.CreateCanvas("HUD", Camera, 0);
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Apply();
        var panels = UIObjects.Create("Panels", Canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        Manager = panels.AddComponent<ScenePanelManager>();
        Manager.m_panelRootTransform = panels.Transform;
        Manager.m_cameraForUI = Camera;
        LevelPanels.AddTemplates(Manager);

        Player = CoreHost.AddSystem<Player>("Player");
        CoreHost.AddSystem<CoinSystem>("CoinSystem");
        Levels = CoreHost.AddSystem<LevelManager>("LevelManager");
        var defs = new List<LevelDef>();
        for (int i = 0; i < 60; i++) defs.Add(new BubbleLevelDef { scores = new[] { 1000, 2000, 3000 } });
        Levels.AddLevel(defs, LevelManager.kMainGroupName, 0, false);
        Levels.UnlockLevel(new LevelName(0, unlockedIndex), false);

        // The level controller the panels reach, held still: it neither starts a level nor ticks.
        Game = new GameObject("BubbleGame").AddComponent<BubbleGame>();
        Game.Enabled = false;
        SetLevel(new LevelName(0, levelIndex));
        Host.Step();
    }

    public BubbleGameContext Context => Game.m_gameContext;

    /// <summary>Plays the given level: its catalogue item when the catalogue has it, else a stand-alone one.</summary>
    public void SetLevel(LevelName name, bool hard = false)
    {
        Context.levelName = name;
        var item = Levels.GetLevel(name) ?? new LevelItemData(name, new BubbleLevelDef { scores = new[] { 1000, 2000, 3000 } }, new LevelStatus());
        item.isHardLevel = hard;
        Context.levelItem = item;
        Context.levelDef = (BubbleLevelDef)item.levelDef;
    }

    public GameItem Item(GameItemName.Name name) => Player.m_inventory.GetItem(name)!;

    public int Coins
    {
        get => Item(GameItemName.Name.Coin).value;
        set => Item(GameItemName.Name.Coin).SetValue(value);
    }

    public T Create<T>() where T : UIPanel => Manager.GetOrCreatePanel<T>(-1)!;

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
