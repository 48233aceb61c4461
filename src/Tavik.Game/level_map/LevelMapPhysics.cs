using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>A collider that stands for one thing on the map (a level button or a backdrop tile), found by
/// the culling's overlap query.</summary>
public class ItemCollider : Behaviour
{
    public Transform? m_transform;
    public Collider2D? m_collider;
    public int m_index;
}

public sealed class LevelEntryItemCollider : ItemCollider
{
}

public sealed class BackgroundItemCollider : ItemCollider
{
}

/// <summary>Sits in the map's physics scene "LevelMapPhysics", whose own 2D world holds one collider per level
/// button and per backdrop tile, in map-content units.</summary>
public sealed class LevelMapPhysics : Behaviour
{
    public const string kSceneName = "LevelMapPhysics";

    public PhysicsWorld2D? physicsScene;
    public Transform? rootTransform;
    /// <summary>Whether the colliders have been made (once per run).</summary>
    public bool m_isGenerated;

    protected override void Awake()
    {
        physicsScene = GameObject.Scene.GetPhysicsWorld2D();
        LevelSceneManager.levelMapPhysics = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LevelSceneManager.levelMapPhysics, this)) LevelSceneManager.levelMapPhysics = null;
    }

    public static void Build(Scene scene)
    {
        Runtime.Current.Scenes.BuildInto(scene, () =>
        {
            var root = new GameObject("LevelMapPhysics");
            var colliders = new GameObject("Colliders");
            colliders.Transform.SetParent(root.Transform, false);
            root.SetActive(false);
            var physics = root.AddComponent<LevelMapPhysics>();
            physics.rootTransform = colliders.Transform;
            root.SetActive(true);
        });
    }

    /// <summary>One box per level button, reaching up to the next button so the path drawn between them is
    /// shown while either end is on screen, and one box per backdrop tile (one below the map and one above
    /// it included).</summary>
    public void GeneratePhysicsData(LevelMap map)
    {
        if (m_isGenerated || rootTransform == null) return;
        m_isGenerated = true;
        int levels = MainLevelSystem.instanceExists ? MainLevelSystem.Instance.GetLevelCount() : 0;
        for (int i = 0; i < levels; i++)
        {
            var a = map.GetLevelEntryMapPosition(i);
            var b = i + 1 < levels ? map.GetLevelEntryMapPosition(i + 1) : a;
            var centre = (a + b) * 0.5f;
            var size = new Vector2(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y)) + new Vector2(LevelEntryItemView.kSize, LevelEntryItemView.kSize);
            Add<LevelEntryItemCollider>("Level" + i, i, a, centre - a, size);
        }
        int tiles = (int)MathF.Ceiling(map.GetMapSize().y / LevelMap.kTileHeight) + 1;
        for (int i = -1; i <= tiles; i++)
            Add<BackgroundItemCollider>("Tile" + i, i, LevelMap.GetBackgroundPosition(i), Vector2.zero, new Vector2(map.GetMapSize().x, LevelMap.kTileHeight));
    }

    private void Add<T>(string name, int index, Vector2 position, Vector2 offset, Vector2 size) where T : ItemCollider, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(rootTransform!, false);
        go.Transform.LocalPosition = new Vector3(position.x, position.y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Offset = offset;
        box.Size = size;
        var item = go.AddComponent<T>();
        item.m_transform = go.Transform;
        item.m_collider = box;
        item.m_index = index;
    }
}
