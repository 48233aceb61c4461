using Tavik.Engine;

namespace Tavik.SaveCrashProbe;

/// <summary>Loads the player's saved files from the data folder given as the first argument, then saves them
/// again and again with a growing counter: "DataSave.dat", "inventory.bin", the main saved record in the
/// settings store and "LD_Main". Prints "start N" with the counter it found, then "saved N" after each round
/// whose files are all written. It runs until it is killed.
/// <para>With "win" as the second argument it plays the game instead: a new player's first level, played
/// by the automated player until the win is recorded; it then prints "won COINS GEMS" (the amounts the win
/// left in the inventory) and does nothing more until it is killed.</para>
/// <para>With "buy" it buys the 600-coin pack through the desktop's stand-in store, answered "confirm", and
/// stops on the frame the store has written the paid purchase to its pending file, before the game has
/// granted it; it prints "confirmed COINS" (the coins before the purchase) and waits to be killed.</para></summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[1] == "win") return PlayToTheWin(args[0]);
        if (args.Length == 2 && args[1] == "buy") return BuyUntilConfirmed(args[0]);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tavik.SaveCrashProbe <data folder> [win]");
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

    private static int PlayToTheWin(string dataPath)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        App.s_autoplay = true;
        AppScenes.Boot();
        host.RunUntil(() => BubbleSceneManager.s_bubbleGame is { } game && game.m_gameContext.levelResultStatus == LevelResultStatus.Win,
            60 * 60 * 5, "the first level won");
        var inventory = Player.Instance.m_inventory;
        Console.Out.WriteLine("won " + inventory.GetItem(GameItemName.Name.Coin)!.value + " " + inventory.GetItem(GameItemName.Name.Gem)!.value);
        Console.Out.Flush();
        // The kill comes now: nothing after the win may run first.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private sealed class Buyer : Behaviour { }

    private static int BuyUntilConfirmed(string dataPath)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        AppScenes.Boot();
        host.RunUntil(() => App.instanceExists && App.Instance.m_isInitCompleted && TavikIAP.instanceExists && TavikIAP.Instance.m_isIapInitialized,
            60 * 60, "the store up");
        DesktopPlatformOptions.Current.StoreAnswer = DesktopStoreAnswer.Confirm;
        int coins = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;
        var product = TavikIAP.Instance.GetTavikProduct("com.tavik.orvel.coins600") ?? throw new InvalidOperationException("no coin pack");
        var buyer = new GameObject("Buyer").AddComponent<Buyer>();
        EngineObject.KeepAlive(buyer.GameObject);
        buyer.StartRoutine(new IapBuyProduct().BuyProductCo(product, OrderSource.Type.LevelMap));
        host.RunUntil(() => DesktopStore.ReadPending().purchases.Count > 0, 60 * 10, "the purchase confirmed");
        Console.Out.WriteLine("confirmed " + coins);
        Console.Out.Flush();
        // The kill comes now: the paid purchase is pending and not yet granted.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
