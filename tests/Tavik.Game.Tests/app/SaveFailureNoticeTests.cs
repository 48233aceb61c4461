using Tavik.Engine;

namespace Tavik.Tests.App;

/// <summary>The data folder stops taking writes (a full disk, a folder the game may not write) while the player
/// plays: the player is told on screen, nothing on disk is damaged, and what was won meanwhile is written as
/// soon as the folder takes writes again, without the player doing anything.</summary>
public class SaveFailureNoticeTests
{
    public static TheoryData<string> Faults => new() { "disk full", "no rights" };

    private static Exception Fault(string kind) => kind == "disk full"
        ? new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28)
        : new UnauthorizedAccessException("Access denied");

    private static SaveFailureNotice Notice => EngineObject.FindObjectOfType<SaveFailureNotice>()!;

    private static int SavedCoins(string dataPath)
    {
        var record = Json.FromJson<Inventory.SaveData>(File.ReadAllText(Path.Combine(dataPath, Inventory.kFileName)))!;
        return record.dataList[(int)GameItemName.Name.Coin];
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingSave_ShowsTheNotice_WithinASecond_AndWhatWasWonIsWrittenWhenSavingWorksAgain(string kind)
    {
        using var folder = new Tavik.Tests.Core.TempFolder();
        int coinsBefore;
        using (var run = new AppRun(folder.Path))
        {
            run.RunUntilInitCompleted();
            run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
            Assert.False(Notice.IsShown, "no notice while saves work");
            coinsBefore = SavedCoins(run.DataPath);
            var onDisk = Directory.GetFiles(run.DataPath).Where(f => !f.EndsWith(".jsonl") && !f.EndsWith("log.txt"))
                .ToDictionary(f => f, File.ReadAllBytes);

            var health = SaveHealth.For(Runtime.Current);
            health.WriteFault = _ => Fault(kind);
            var coin = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!;
            coin.ChangeGameItemValue(725, InventoryTrace.ChangedReason.Win_Coin);
            run.App.CollectAndSaveData(true);

            run.Host.RunUntil(() => Notice.IsShown, 60, "the notice shown within a second");
            Assert.Equal(SaveFailureNotice.kText, Notice.m_label!.Text);
            Assert.Contains(health.FailingPaths, p => p.EndsWith(Inventory.kFileName, StringComparison.Ordinal));
            // Every file is as it was: the failed writes touched nothing.
            foreach (var (path, bytes) in onDisk) Assert.Equal(bytes, File.ReadAllBytes(path));
            run.Host.Step(300);
            Assert.True(Notice.IsShown, "the notice stays while saving fails");

            // Room again: the game's own retry writes the coins, and the notice goes.
            health.WriteFault = null;
            run.Host.RunUntil(() => !Notice.IsShown, 200, "the notice gone once saving works");
            Assert.Equal(coinsBefore + 725, SavedCoins(run.DataPath));
            Assert.False(health.IsFailing);
            Assert.True(run.Log.Contains("Saving works again", LogLevel.Info));
        }
        using (new AppRun(folder.Path))
            Assert.Equal(coinsBefore + 725, SavedCoins(folder.Path));
    }

    [Fact]
    public void AFailureOfAnotherKind_IsLogged_ButShowsNoNotice()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        SaveHealth.For(Runtime.Current).WriteFault = _ => new IOException("The file is in use");
        Player.Instance.m_inventory.MarkDirty();
        run.App.CollectAndSaveData(true);
        run.Host.Step(30);
        Assert.False(Notice.IsShown);
        Assert.True(run.Log.Contains("SaveFile fail", LogLevel.Error));
    }

    [Fact]
    public void AFileNothingWritesAgain_DoesNotHoldTheNoticeForEver()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        string once = Path.Combine(run.DataPath, "written-once.json");
        SaveHealth.For(Runtime.Current).WriteFault = p => p == once ? Fault("disk full") : null;
        Assert.False(FileIoUtility.SaveFile(once, "{}", true));
        run.Host.RunUntil(() => Notice.IsShown, 60, "the notice shown");
        // The game's stores write fine, so the next round of saving finds nothing failing.
        run.Host.RunUntil(() => !Notice.IsShown, 200, "the notice gone after the next round of saving");
        Assert.False(File.Exists(once));
    }
}
