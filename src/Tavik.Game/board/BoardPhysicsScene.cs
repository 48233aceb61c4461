using Tavik.Engine;

namespace Tavik;

/// <summary>Sits in the separate scene "BoardPhysics", whose own 2D world holds the board bubbles' colliders.
/// Shot geometry runs there in board-local coordinates, so <see cref="boardTransform"/> stays at the origin
/// while the board itself scrolls.</summary>
public class BoardPhysicsScene : Behaviour
{
    public const string kSceneName = "BoardPhysics";

    /// <summary>Parent of the board colliders.</summary>
    public Transform boardTransform;
    public Transform wallTransform;
    public PhysicsWorld2D? physicsScene;

    private static readonly RuntimeStatic<BoardPhysicsScene?> s_registeredSlot = new();

    /// <summary>The scene's holder as it registered itself, destroyed or not.</summary>
    public static BoardPhysicsScene? Registered { get => s_registeredSlot.Value; set => s_registeredSlot.Value = value; }

    public static BoardPhysicsScene? Instance
    {
        get
        {
            var registered = Registered;
            return registered != null ? registered : null;
        }
    }

    protected override void Awake()
    {
        Registered = this;
        physicsScene = GameObject.Scene.GetPhysicsWorld2D();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Registered, this)) Registered = null;
    }

    /// <summary>Builds the scene's content: the physics holder with its board and wall transforms.</summary>
    public static BoardPhysicsScene Build(Scene scene)
    {
        BoardPhysicsScene? made = null;
        Runtime.Current.Scenes.BuildInto(scene, () =>
        {
            // Colliders only: nothing here is drawn, and a large board holds tens of thousands of them.
            var root = new GameObject("BoardPhysics") { ExcludeFromRender = true };
            var board = new GameObject("Board");
            board.Transform.SetParent(root.Transform, false);
            var walls = new GameObject("Walls");
            walls.Transform.SetParent(root.Transform, false);
            // The references are in place before Awake runs, as they would be in an authored scene.
            root.SetActive(false);
            made = root.AddComponent<BoardPhysicsScene>();
            made.boardTransform = board.Transform;
            made.wallTransform = walls.Transform;
            root.SetActive(true);
        });
        return made!;
    }
}
