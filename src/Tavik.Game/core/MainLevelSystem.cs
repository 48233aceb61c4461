namespace Tavik;

/// <summary>The main campaign (group 0) of the level catalogue, for the map.</summary>
[AppSystem(120)]
public sealed class MainLevelSystem : GameSystem<MainLevelSystem>
{
    public bool IsMainLevel(LevelName levelName) => levelName.group == 0;

    public int GetLevelCount() => LevelManager.instanceExists ? LevelManager.Instance.GetLevelCount(0) : 0;

    public bool IsAllLevelCompleted() => LevelManager.instanceExists && LevelManager.Instance.IsAllLevelCompleted(0);

    public LevelName GetLastUnlockedLevelName() =>
        new(0, LevelManager.instanceExists ? LevelManager.Instance.GetLastUnlockedLevelIndex(0) : 0);

    public LevelName GetLevelToUnlock() =>
        LevelManager.instanceExists ? LevelManager.Instance.GetLevelToUnlock(0) : LevelName.InvalidLevelName;

    /// <summary>Unlocks the level and writes the progress at once.</summary>
    public void UnlockLevel(LevelName levelName)
    {
        if (!LevelManager.instanceExists) return;
        var levels = LevelManager.Instance;
        levels.UnlockLevel(levelName, false);
        levels.Save();
    }
}
