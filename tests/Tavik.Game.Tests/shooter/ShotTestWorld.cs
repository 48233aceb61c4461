using Tavik.Engine;
using Tavik.Tests.Board;

namespace Tavik.Tests.Shooter;

/// <summary>The board test world with side walls and a top wall in the board physics scene, the way the
/// level lays them out: box colliders whose inner faces are at ±<see cref="SideX"/> and at <see cref="TopY"/>
/// in board-local units.</summary>
public sealed class ShotTestWorld : IDisposable
{
    public readonly BoardTestWorld W;
    public readonly float SideX;
    public readonly float TopY;
    public Transform LeftWall = null!, RightWall = null!, TopWall = null!;

    public ShotTestWorld(float sideX = 6f, float topY = 1f, int cellsInRow = 11, bool desktop = true)
    {
        W = new BoardTestWorld(desktop, cellsInRow);
        SideX = sideX;
        TopY = topY;
    }

    public Tavik.Board Board => W.Board;
    public BoardHostGame Game => W.Game;
    public float R => Game.CellRadius;
    public PhysicsWorld2D World => BoardPhysicsScene.Instance!.physicsScene!;

    /// <summary>Loads the bubbles, then puts the walls in.</summary>
    public ShotTestWorld Load(params BubbleDef[] bubbles)
    {
        W.Load(BoardTestWorld.Level(bubbles));
        BuildWalls();
        W.Step();
        return this;
    }

    private void BuildWalls()
    {
        var parent = BoardPhysicsScene.Instance!.wallTransform;
        LeftWall = Box(parent, "LeftWall", GameObjectLayer.s_wallLayer, new Vector2(-SideX - 5f, 0f), new Vector2(10f, 400f));
        RightWall = Box(parent, "RightWall", GameObjectLayer.s_wallLayer, new Vector2(SideX + 5f, 0f), new Vector2(10f, 400f));
        TopWall = Box(parent, "TopWall", GameObjectLayer.s_topWallLayer, new Vector2(0f, TopY + 5f), new Vector2(400f, 10f));
    }

    private static Transform Box(Transform parent, string name, int layer, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go.Transform;
    }

    /// <summary>World position of a board-local point.</summary>
    public Vector2 ToWorld(Vector2 local) => Board.m_boardTransform.TransformPoint(local);

    public BubblePathResult Trace(Vector2 localStart, Vector2 dir, int maxBounce)
    {
        var result = new BubblePathResult();
        BubblePathUtil.GetMovePath(Game, ToWorld(localStart), dir, maxBounce, result);
        return result;
    }

    public void Dispose() => W.Dispose();
}
