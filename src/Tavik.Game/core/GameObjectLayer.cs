/*
 * Registers the game's physics layer names with the engine and keeps the number of each in a
 * static field. All the work happens in the static constructor, which the runtime runs once, at
 * the first use of a static field or method here. It first defines every name of the table in
 * consecutive slots, then asks the engine for each number by name and stores it. Code that looks a
 * layer up by its text without touching this class depends on EnsureRegistered having run earlier.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The game's 19 named physics layers and their engine layer numbers, looked up once.</summary>
public static class GameObjectLayer
{
    // The project's layer table: names first registered with the engine, then looked up like any other.
    private static readonly string[] s_table =
    {
        "Block", "Ball", "OnBoardBubble", "OnBoardPenetrableBubble", "BallPool", "Wall", "TopWall", "Bucket", "Floor",
        "RewardObject", "RewardBlock", "MiniWorldBall", "MiniWorldCollider", "TutorialBall", "TutorialCollider", "Drop",
        "Block_Effector", "InputCollider", "CollisionTest",
    };

    /// <summary>
    /// Each of these strings must match an entry of s_table letter for letter, since the text is
    /// the only link between a number field and its slot. Renaming a layer means changing both
    /// places.
    /// </summary>
    public static readonly string s_blockLayerName = "Block";
    public static readonly string s_ballLayerName = "Ball";
    public static readonly string s_onBoardBubbleLayerName = "OnBoardBubble";
    public static readonly string s_onBoardPenetrableBubbleLayerName = "OnBoardPenetrableBubble";
    /// <summary>
    /// The field name and the layer text differ here: this one is "BallPool", while "Bucket"
    /// belongs to s_topBucketLayerName.
    /// </summary>
    public static readonly string s_ballInTopBucketLayerName = "BallPool";
    public static readonly string s_wallLayerName = "Wall";
    public static readonly string s_topWallLayerName = "TopWall";
    public static readonly string s_topBucketLayerName = "Bucket";
    public static readonly string s_floorLayerName = "Floor";
    public static readonly string s_rewardObjectLayerName = "RewardObject";
    public static readonly string s_rewardBlockLayerName = "RewardBlock";
    public static readonly string s_miniWorldBallLayerName = "MiniWorldBall";
    public static readonly string s_miniWorldColliderLayerName = "MiniWorldCollider";
    public static readonly string s_tutorialBallLayerName = "TutorialBall";
    public static readonly string s_tutorialColliderLayerName = "TutorialCollider";
    public static readonly string s_dropLayerName = "Drop";
    public static readonly string s_blockEffectorLayerName = "Block_Effector";
    public static readonly string s_inputColliderLayerName = "InputCollider";
    public static readonly string s_collisionTestLayerName = "CollisionTest";

    /// <summary>
    /// These hold layer numbers, not bit masks. They are readonly and filled only by the static
    /// constructor, so they stay fixed for the life of the process.
    /// </summary>
    public static readonly int s_blockLayer;
    public static readonly int s_ballLayer;
    public static readonly int s_onboardBubbleLayer;
    public static readonly int s_onboardPenetrableBubbleLayer;
    public static readonly int s_ballInTopBucketLayer;
    public static readonly int s_wallLayer;
    public static readonly int s_topWallLayer;
    public static readonly int s_topBucketLayer;
    public static readonly int s_floorLayer;
    public static readonly int s_rewardObjectLayer;
    public static readonly int s_rewardBlockLayer;
    public static readonly int s_miniWorldBallLayer;
    public static readonly int s_miniWorldColliderLayer;
    public static readonly int s_tutorialBallLayer;
    public static readonly int s_tutorialColliderLayer;
    public static readonly int s_dropLayer;
    public static readonly int s_blockEffectorLayer;
    public static readonly int s_inputColliderLayer;
    public static readonly int s_collisionTestLayer;

    /// <summary>First engine layer slot used by the game's table (0–7 are the engine's own).</summary>
    public const int kFirstGameLayer = 8;

    /// <summary>
    /// Static field initializers run before this body, so the table and the name strings are
    /// already set. An exception in here would make every later use of the class's static fields
    /// and methods fail with TypeInitializationException.
    /// </summary>
    static GameObjectLayer()
    {
        // The position in the table decides the slot: "Block" at index 0 gets 8, "Wall" at index 5
        // gets 13, and "CollisionTest" at index 18 gets 26. Inserting or reordering entries
        // renumbers those after them, so new names belong at the end.
        for (int i = 0; i < s_table.Length; i++) LayerMask.Define(kFirstGameLayer + i, s_table[i]);
        // The lookups must follow the loop, because the names are defined there.
        s_blockLayer = LayerMask.NameToLayer(s_blockLayerName);
        s_ballLayer = LayerMask.NameToLayer(s_ballLayerName);
        s_onboardBubbleLayer = LayerMask.NameToLayer(s_onBoardBubbleLayerName);
        s_onboardPenetrableBubbleLayer = LayerMask.NameToLayer(s_onBoardPenetrableBubbleLayerName);
        s_ballInTopBucketLayer = LayerMask.NameToLayer(s_ballInTopBucketLayerName);
        s_wallLayer = LayerMask.NameToLayer(s_wallLayerName);
        s_topWallLayer = LayerMask.NameToLayer(s_topWallLayerName);
        s_topBucketLayer = LayerMask.NameToLayer(s_topBucketLayerName);
        s_floorLayer = LayerMask.NameToLayer(s_floorLayerName);
        s_rewardObjectLayer = LayerMask.NameToLayer(s_rewardObjectLayerName);
        s_rewardBlockLayer = LayerMask.NameToLayer(s_rewardBlockLayerName);
        s_miniWorldBallLayer = LayerMask.NameToLayer(s_miniWorldBallLayerName);
        s_miniWorldColliderLayer = LayerMask.NameToLayer(s_miniWorldColliderLayerName);
        s_tutorialBallLayer = LayerMask.NameToLayer(s_tutorialBallLayerName);
        s_tutorialColliderLayer = LayerMask.NameToLayer(s_tutorialColliderLayerName);
        s_dropLayer = LayerMask.NameToLayer(s_dropLayerName);
        s_blockEffectorLayer = LayerMask.NameToLayer(s_blockEffectorLayerName);
        s_inputColliderLayer = LayerMask.NameToLayer(s_inputColliderLayerName);
        s_collisionTestLayer = LayerMask.NameToLayer(s_collisionTestLayerName);
    }

    /// <summary>Forces the table to be registered (call once at start-up, before any layer lookup by name).</summary>
    public static void EnsureRegistered() { _ = s_blockLayer; }
}
