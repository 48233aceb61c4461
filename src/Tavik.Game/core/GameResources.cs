using Tavik.Engine;

namespace Tavik;

/// <summary>A starting amount of an item kind.</summary>
[Serializable]
public class DefafultGameItemValue
{
    public GameItemName.Name name;
    public int value;
}

/// <summary>The shared game resources: every item asset, the booster items, the starting amounts and the
/// purchase and shop templates (stored as resource paths).</summary>
public sealed class GameResources : DataAsset
{
    public const string kResourcePath = "GameResources";

    /// <summary>Resource path of the template holding the purchase product definitions.</summary>
    public string m_iapProductCollectionPrefab = "";
    /// <summary>Resource paths of every item asset.</summary>
    public List<string> m_gameItemPaths = new();
    /// <summary>Resource paths of the booster item assets.</summary>
    public List<string> m_boosterGameItemPaths = new();
    /// <summary>Resource path of the shop panel template.</summary>
    public string m_shopPanelPrefab = "";
    public DefafultGameItemValue[] m_defaultGameItemValues = Array.Empty<DefafultGameItemValue>();

    [NonSerialized] public GameItem[] m_gameItems = Array.Empty<GameItem>();
    [NonSerialized] public GameItem[] m_boosterGameItems = Array.Empty<GameItem>();

    private static readonly RuntimeStatic<GameResources?> s_instance = new(LoadInstance);

    /// <summary>The asset, looked up once per run; null when it is missing.</summary>
    public static GameResources? Instance => s_instance.Value;

    private static GameResources? LoadInstance()
    {
        var loaded = Resources.Load<GameResources>(kResourcePath);
        if (loaded == null) Log.Error("GameResources: resource \"{0}\" is missing", kResourcePath);
        return loaded;
    }

    protected override void OnEnable()
    {
        m_gameItems = LoadItems(m_gameItemPaths);
        m_boosterGameItems = LoadItems(m_boosterGameItemPaths);
        m_defaultGameItemValues ??= Array.Empty<DefafultGameItemValue>();
    }

    public GameItem? GetGameItem(GameItemName.Name name)
    {
        foreach (var item in m_gameItems)
            if (item != null && item.itemName == name) return item;
        return null;
    }

    private static GameItem[] LoadItems(List<string>? paths)
    {
        var items = new List<GameItem>();
        if (paths == null) return items.ToArray();
        foreach (var path in paths)
        {
            var item = string.IsNullOrEmpty(path) ? null : Resources.Load<GameItem>(path);
            if (item == null) Log.Error("GameResources: item asset \"{0}\" is missing", path);
            else items.Add(item);
        }
        return items.ToArray();
    }
}
