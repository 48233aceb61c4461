using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Tests.Services;

namespace Tavik.Tests.App;

/// <summary>A screen for the reward presentations and counters (<see cref="RewardWorldScene"/>, which the program's
/// scene "Reward" builds in the window): a camera, a scaled canvas with a panel root, the player with its inventory
/// and the lives system (not ticked, so timers hold still), over a data folder (a second world over the same folder
/// is a restart).</summary>
public sealed class RewardWorld : IDisposable
{
    private readonly ServiceHost m_services;
    private int m_saves;
    private readonly Action m_countSave;

    public HeadlessHost Host => m_services.Host;
    public CaptureLogSink Log => m_services.Log;
    public string DataPath => m_services.DataPath;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly RectTransform Root;
    public readonly Player Player;
    public readonly LivesSystem Lives;

    public RewardWorld(string? dataPath = null)
    {
        m_services = new ServiceHost(dataPath);
        m_countSave = () => m_saves++;
        GameSystemManager.s_onCollectSaveDataEvent += m_countSave;
        var o = RewardWorldScene.Create();
        Camera = o.camera;
        Canvas = o.canvas;
        Root = o.root;
        Player = o.player;
        Lives = o.lives;
        Host.Step();
    }

    /// <summary>Central saves so far.</summary>
    public int Saves => m_saves;

    public GameItem Item(GameItemName.Name name) => Player.m_inventory.GetItem(name)!;

    public int Amount(GameItemName.Name name) => Item(name).value;

    public void Set(GameItemName.Name name, int value) => Player.m_inventory.SetGameItemValue(name, value, InventoryTrace.ChangedReason.Cheat);

    /// <summary>What "inventory.bin" holds now: what a restart after a kill reads.</summary>
    public int Saved(GameItemName.Name name) => SavedInventory.Amount(DataPath, name);

    public void Dispose()
    {
        GameSystemManager.s_onCollectSaveDataEvent -= m_countSave;
        m_services.Dispose();
    }
}
