namespace Tavik;

/// <summary>The save made at the moment the player is granted something or pays for it: everything the
/// central save writes (the inventory, the main saved record, the player's data store, the settings), then
/// the level progress. The progress goes last: a kill between the two leaves a win to be played again with
/// its coins already kept, never a won level whose coins are gone. A purchase's items are written with its
/// transaction in the inventory file, so a kill before the settings are written never grants it twice.</summary>
public static class GrantSave
{
    /// <summary>Writes every changed record now.</summary>
    public static void SaveNow()
    {
        GameSystemManager.Instance.CollectAndSaveData(true);
        if (LevelManager.instanceExists) LevelManager.Instance.Save();
    }

    /// <summary>The save of a win, once everything it grants is in memory: the following level of the
    /// campaign opens in the same save, so a kill before Next never leaves it locked.</summary>
    public static void SaveWin(LevelName won)
    {
        if (LevelManager.instanceExists) LevelManager.Instance.OpenLevelAfterWin(won);
        SaveNow();
    }
}
