namespace Tavik;

// Stand-in until the services work lands: the cloud restore lives here and calls into the inventory
// (SetGameItemValue with reason None) and the level progress (LevelManager.ReloadLevelStatus).
/// <summary>The cloud save and its restore.</summary>
public sealed class CloudSaveManager
{
    private static CloudSaveManager? s_instance;

    public static CloudSaveManager Instance => s_instance ??= new CloudSaveManager();

    internal static void ResetStatics() => s_instance = null;
}
