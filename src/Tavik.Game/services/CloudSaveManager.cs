using Tavik.Engine;

namespace Tavik;

// Stand-in until the services work lands: the cloud restore lives here and calls into the inventory
// (SetGameItemValue with reason None) and the level progress (LevelManager.ReloadLevelStatus). Until then
// the player is never signed in, so the entry screen's cloud step ends at once; the rest only answers.
/// <summary>The cloud save and its restore.</summary>
public sealed class CloudSaveManager
{
    private static CloudSaveManager? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<CloudSaveManager?> s_instanceSlot = new();
    private readonly CloudSavePlatform m_platform = new();

    public static CloudSaveManager Instance => s_instance ??= new CloudSaveManager();

    public CloudSavePlatform Platform => m_platform;

    /// <summary>The player signed in for cloud saves.</summary>
    public bool IsLoginByPlayer() => false;

    /// <summary>The platform is signed in.</summary>
    public bool IsLogin() => false;

    public bool IsBusy() => false;

    /// <summary>Asks the platform for the cloud copy.</summary>
    public void LoadCloudData() { }

    /// <summary>The fetched cloud copy; none while nothing was fetched.</summary>
    public CloudSaveData? DecodeCloudData() => null;

    public bool IsIdSynced(string? id) => false;

    public void ApplyServerSaveData(CloudSaveData data) { }
}

/// <summary>The cloud store behind the manager.</summary>
public sealed class CloudSavePlatform
{
    public bool IsCloudSynced() => false;
}

/// <summary>A cloud copy of the player's progress.</summary>
public sealed class CloudSaveData
{
    public CloudSaveJsonData jsonData = new();
}

public sealed class CloudSaveJsonData
{
    /// <summary>The copy's sync id.</summary>
    public string id = "";
}
