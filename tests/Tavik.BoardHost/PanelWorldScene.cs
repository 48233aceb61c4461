using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>A level scene as the level's panels see it, built into the current runtime: a camera, the HUD canvas
/// at the reference resolution, the scene's panel manager with the level's panel templates, the player with an
/// inventory, the coin system, a main catalogue of 60 levels and a level controller on a level whose star scores
/// are 1000, 2000 and 3000. The panel tests build it in their headless host; the scene "Panel" builds it in the
/// window and opens one of the level's panels on it, as the tests show it.</summary>
public static class PanelWorldScene
{
    public const string kSceneName = "Panel";
    public const int kLevelCount = 60;
    /// <summary>The level the panels are shown for (level 12) and the furthest one unlocked, as indexes.</summary>
    public const int kDefaultLevelIndex = 11;

    /// <summary>The objects of a built world.</summary>
    public sealed class Objects
    {
        public Camera camera;
        public Canvas canvas;
        public ScenePanelManager manager;
        public BubbleGame game;
        public Player player;
        public LevelManager levels;

        public BubbleGameContext Context => game.m_gameContext;

        /// <summary>Plays the given level: its catalogue item when the catalogue has it, else a stand-alone one.</summary>
        public void SetLevel(LevelName name, bool hard = false)
        {
            var context = Context;
            context.levelName = name;
            var item = levels.GetLevel(name) ?? new LevelItemData(name, NewLevelDef(), new LevelStatus());
            item.isHardLevel = hard;
            context.levelItem = item;
            context.levelDef = (BubbleLevelDef)item.levelDef;
        }

        /// <summary>Makes the panel from its template, fully built but not shown.</summary>
        public T Create<T>() where T : UIPanel => manager.GetOrCreatePanel<T>(-1)!;
    }

    /// <summary>Builds the world in the scene being built (or the active scene), on the level given.</summary>
    public static Objects Create(int levelIndex = kDefaultLevelIndex, int unlockedIndex = kDefaultLevelIndex)
    {
        var o = new Objects();
        (o.camera, o.canvas) = WorldScenes.PortraitCanvas(10f);
        var panels = UIObjects.Create("Panels", o.canvas.Transform);
        ((RectTransform)panels.Transform).Stretch();
        o.manager = panels.AddComponent<ScenePanelManager>();
        o.manager.m_panelRootTransform = panels.Transform;
        o.manager.m_cameraForUI = o.camera;
        LevelPanels.AddTemplates(o.manager);

        o.player = new GameObject("Player").AddComponent<Player>();
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        o.levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        var defs = new List<LevelDef>();
        for (int i = 0; i < kLevelCount; i++) defs.Add(NewLevelDef());
        o.levels.AddLevel(defs, LevelManager.kMainGroupName, 0, false);
        o.levels.UnlockLevel(new LevelName(0, unlockedIndex), false);

        // The level controller the panels reach, held still: it neither starts a level nor ticks.
        o.game = new GameObject("BubbleGame").AddComponent<BubbleGame>();
        o.game.Enabled = false;
        o.SetLevel(new LevelName(0, levelIndex));
        return o;
    }

    private static BubbleLevelDef NewLevelDef() => new() { scores = new[] { 1000, 2000, 3000 } };

    // ---- the scene "Panel" ----

    /// <summary>How each panel the scene offers is shown: as its tests show it, with a plausible content.</summary>
    public static readonly IReadOnlyList<(string name, Func<Objects, UIPanel> show)> Panels = new (string, Func<Objects, UIPanel>)[]
    {
        ("WinPanel", o =>
        {
            var c = o.Context;
            c.stars = 3;
            c.newScore = 3480;
            c.lastScore = 2100;
            c.coinWin = 120;
            c.rewardGem = 3;
            var panel = o.Create<WinPanel>();
            panel.Show(o.game);
            return panel;
        }),
        ("LosePanel", o =>
        {
            GameStorage.GetData().preWarBoosterBarIsUnlock = true;
            var panel = o.Create<LosePanel>();
            panel.Show(o.Context.levelName, o.Context.levelItem, 0, false);
            return panel;
        }),
        ("RevivePanel", o =>
        {
            var panel = o.Create<RevivePanel>();
            panel.Show(o.game, 1);
            return panel;
        }),
        ("LoseWarningPanel", o =>
        {
            var panel = o.Create<LoseWarningPanel>();
            panel.Show(o.game, 900, true, 1);
            return panel;
        }),
        ("TargetInfoPanel", o =>
        {
            var panel = o.Create<TargetInfoPanel>();
            panel.Show(o.game);
            return panel;
        }),
        ("BubblePausePanel", o =>
        {
            var panel = o.Create<BubblePausePanel>();
            panel.Show(o.game);
            return panel;
        }),
        ("QuitGamePanel", o =>
        {
            var panel = o.Create<QuitGamePanel>();
            panel.OpenPanel(false);
            return panel;
        }),
        ("LivesShopPanel", o =>
        {
            var panel = o.Create<LivesShopPanel>();
            panel.Show(true);
            return panel;
        }),
        ("BuyBoosterPanel", o =>
        {
            BoosterBar.AddBuyPanelTemplate(o.manager);
            var panel = o.Create<BuyBoosterPanel>();
            panel.Show(false, BubbleResource.Instance!.GetBoosterInfo(GameItemName.Name.Rainbow)!, 900, 3);
            return panel;
        }),
    };

    /// <summary>The panel of that name (any letter case) the scene shows, or null.</summary>
    public static Func<Objects, UIPanel>? PanelNamed(string name) =>
        Panels.FirstOrDefault(p => string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)).show;

    public static string? CheckChoice(string? choice) =>
        choice == null || PanelNamed(choice) != null ? null : "no such panel; the panels are " + string.Join(", ", Panels.Select(p => p.name));

    /// <summary>The panel shown when none is named.</summary>
    public static string DefaultPanel => Panels[0].name;

    [WatchableScene(kSceneName, "one of the level's panels over the level the panel tests build (WinPanel when none is named)",
        Choice = "PANEL", Check = nameof(CheckChoice))]
    public static void Build(Scene scene, string? choice)
    {
        var o = Create();
        var show = PanelNamed(choice ?? DefaultPanel);
        if (show == null)
        {
            Log.Error("PanelWorldScene: no panel {0}; showing {1}", choice ?? "", DefaultPanel);
            show = Panels[0].show;
        }
        // Shown once the world's objects have started, as the tests show a panel a frame after building.
        o.game.StartRoutine(ShowNextFrame(o, show));
    }

    private static System.Collections.IEnumerator ShowNextFrame(Objects o, Func<Objects, UIPanel> show)
    {
        yield return null;
        var panel = show(o);
        Log.Info("PanelWorldScene: showing {0}", panel.GetType().Name);
    }
}
