using Tavik.Engine;

namespace Tavik;

public enum GameLevelType
{
    Default = 0,
    Funny = 1,
    Difficulty = 2,
    LastLevel = 3,
    Count = 4,
}

/// <summary>The catalogue inside a level bundle (its asset "Assets/BundleInfo.prefab"): the level groups in
/// order, each naming its level assets in order.</summary>
public sealed class LevelBundleInfo : DataAsset
{
    public const string kAssetName = "Assets/BundleInfo.prefab";

    public string guid = "";
    public List<GameLevelContainer> levels = new();
    public string packDate = "";
}

/// <summary>One level group of the catalogue.</summary>
[Serializable]
public class GameLevelContainer
{
    /// <summary>The group's name ("Main" for the main campaign); also the name of its progress file.</summary>
    public string m_levelName = "";

    /// <summary>Names of the group's level assets in the bundle, in level order.</summary>
    public List<string> m_levelAssets = new();

    /// <summary>The loaded levels, in order; filled by the loader, not saved.</summary>
    [NonSerialized] public List<LevelDefBaseScriptableObject> m_levels = new();
}

/// <summary>Base of a level asset of the catalogue.</summary>
public abstract class LevelDefBaseScriptableObject : DataAsset, ISerializationHooks
{
    public GameLevelType levelType;

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize() { }

    public abstract LevelDef GetLevelDef();
}

/// <summary>A bubble level of the catalogue.</summary>
public sealed class BubbleLevelDefScriptableObject : LevelDefBaseScriptableObject
{
    public BubbleLevelDef levelDef = new();

    public override LevelDef GetLevelDef() => levelDef;

    public static BubbleLevelDefScriptableObject Wrap(BubbleLevelDef def, string name)
    {
        var asset = DataAsset.Create<BubbleLevelDefScriptableObject>();
        asset.levelDef = def;
        asset.Name = name;
        return asset;
    }
}
