using Tavik.Engine;

namespace Tavik.SaveCrashProbe;

/// <summary>Loads the player's saved files from the data folder given as the only argument, then saves them
/// again and again with a growing counter: "DataSave.dat", "inventory.bin", the main saved record in the
/// settings store and "LD_Main". Prints "start N" with the counter it found, then "saved N" after each round
/// whose files are all written. It runs until it is killed.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tavik.SaveCrashProbe <data folder>");
            return 2;
        }
        Log.ConsoleEnabled = false; // standard output carries the protocol
        using var host = new HeadlessHost(new HostOptions { DataPath = args[0] });
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        var player = new GameObject("Player").AddComponent<Player>();
        levels.LoadLevel(0);
        host.RunUntil(() => levels.m_isLevelLoaded, 100, "levels loaded");
        var level = levels.GetMainLevel(0) ?? throw new InvalidOperationException("no main level");
        var data = GameResourceHelper.GetPlayerDataSave();
        int counter = data.GetValue("counter", 0);
        Console.Out.WriteLine("start " + counter);
        Console.Out.Flush();
        while (true)
        {
            counter++;
            data.SetValue("counter", counter);
            player.m_inventory.SetGameItemValue(GameItemName.Name.Coin, counter, InventoryTrace.ChangedReason.Cheat);
            GameStorage.GetData().rewardGemCount = counter;
            level.status.score = counter;
            levels.SetSaveDirty(level.levelName);
            GameSystemManager.Instance.CollectAndSaveData(true);
            levels.Save();
            Console.Out.WriteLine("saved " + counter);
            Console.Out.Flush();
        }
    }
}
