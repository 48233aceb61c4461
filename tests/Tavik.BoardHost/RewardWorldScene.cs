using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A screen for the reward presentations and counters, built into the current runtime: a camera, a scaled
/// canvas with a panel root, the player with its inventory and the lives system (not ticked, so timers hold still).
/// The reward tests build it in their headless host; the scene "Reward" builds it in the window and plays one of the
/// two presentations on it again and again.</summary>
public static class RewardWorldScene
{
    public const string kSceneName = "Reward";

    /// <summary>The objects of a built world.</summary>
    public sealed class Objects
    {
        public Camera camera;
        public Canvas canvas;
        public RectTransform root;
        public Player player;
        public LivesSystem lives;

        public GameItem Item(GameItemName.Name name) => player.m_inventory.GetItem(name)!;
    }

    /// <summary>Builds the world in the scene being built (or the active scene).</summary>
    public static Objects Create()
    {
        var o = new Objects();
        (o.camera, o.canvas) = WorldScenes.PortraitCanvas(9.6f);
        var root = UIObjects.Create("Panels", o.canvas.Transform);
        o.root = (RectTransform)root.Transform;
        o.root.Stretch();
        o.player = new GameObject("Player").AddComponent<Player>();
        o.lives = new GameObject("LivesSystem").AddComponent<LivesSystem>();
        return o;
    }

    // ---- the scene "Reward" ----

    /// <summary>The full presentation (the caller's icon, copies flying into the counters) and the light one (a coin
    /// swarm and copies from where the rewards stood).</summary>
    public static readonly IReadOnlyList<string> Presentations = new[] { "Full", "Light" };

    public static string? CheckChoice(string? choice) =>
        choice == null || Presentations.Contains(choice, StringComparer.OrdinalIgnoreCase) ? null : "the presentations are " + string.Join(", ", Presentations);

    [WatchableScene(kSceneName, "a reward presentation (Full when none is named, or Light) arriving in its counters, again and again",
        Choice = "KIND", Check = nameof(CheckChoice))]
    public static void Build(Scene scene, string? choice)
    {
        var o = Create();
        bool light = string.Equals(choice, "Light", StringComparison.OrdinalIgnoreCase);
        var player = new GameObject("RewardWatch").AddComponent<RewardWatch>();
        player.m_world = o;
        player.m_light = light;
    }

    /// <summary>The caller's chest below the middle of the screen, which the full presentation takes its copy from.</summary>
    public static Image CallerIcon(Objects o) =>
        new UiKit(o.root).ImageAt("ChestIcon", PanelArt.Chest(false), new Vector2(200, 200), new Vector2(0, -300));

    /// <summary>Starts the full presentation of 50 coins, 5 gems and 2 bombs out of the caller's icon.</summary>
    public static GameItemCollectEffect StartFull(Objects o, Image icon)
    {
        var effect = GameItemCollectEffect.Create(o.root)!;
        effect.Setup(o.camera, 50, "openbox");
        var items = new List<GameItemValue>
        {
            new(o.Item(GameItemName.Name.Coin), 50, 0),
            new(o.Item(GameItemName.Name.Gem), 5, 0),
            new(o.Item(GameItemName.Name.Bomb), 2, 0),
        };
        effect.Collect(items, GameItemCollectEffect.CreateIconObject(icon), 1.5f, false, true, InventoryTrace.ChangedReason.Cheat);
        return effect;
    }

    /// <summary>Starts the light presentation of 30 coins and 2 bombs from below the middle of the screen.</summary>
    public static GameItemCollectEffect2 StartLight(Objects o)
    {
        var effect = GameItemCollectEffect2.Create(o.root)!;
        effect.Setup(o.camera, 50, false);
        var param = new GameItemCollectParam();
        param.AddItemData(new GameItemValue(o.Item(GameItemName.Name.Coin), 30, 0), new Vector3(0, -2, 0));
        param.AddItemData(new GameItemValue(o.Item(GameItemName.Name.Bomb), 2, 0), new Vector3(0, -2, 0));
        effect.Collect(param, InventoryTrace.ChangedReason.Cheat);
        return effect;
    }
}

/// <summary>Plays the scene's presentation, waits for it to remove itself, and plays it again after a pause.</summary>
public sealed class RewardWatch : Behaviour
{
    public RewardWorldScene.Objects? m_world;
    public bool m_light;
    /// <summary>Presentations started so far.</summary>
    public int m_played;

    private const float kPauseSeconds = 1f;

    protected override void Start() => StartRoutine(PlayCo());

    private IEnumerator PlayCo()
    {
        var icon = m_world != null && !m_light ? RewardWorldScene.CallerIcon(m_world) : null;
        while (m_world != null)
        {
            yield return null;
            m_played++;
            if (m_light)
            {
                var effect = RewardWorldScene.StartLight(m_world);
                while (effect != null && effect.m_isShow) yield return null;
            }
            else
            {
                var effect = RewardWorldScene.StartFull(m_world, icon!);
                while (effect != null && effect.m_isShow) yield return null;
            }
            yield return new WaitSeconds(kPauseSeconds);
        }
    }
}
