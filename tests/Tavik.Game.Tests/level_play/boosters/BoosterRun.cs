using Tavik.Engine;

namespace Tavik.Tests.LevelPlay.Boosters;

/// <summary>The first level of a new player, played headless, with the booster bar at hand: the bar's
/// buttons by item, taps on them, and a booster shot fired through a drag on the aim pad.</summary>
public sealed class BoosterRun : IDisposable
{
    public readonly LevelRun Level = new LevelRun().StartFirstLevel();

    public HeadlessHost Host => Level.Host;
    public BubbleGame Game => Level.Game;
    public BubbleTurret Turret => Level.Turret;
    public BoosterManager Bar => Game.m_boosterManager;

    public InventoryBooster Button(GameItemName.Name item) => Bar.GetInventoryBooster(item)!;

    public GameItem Item(GameItemName.Name item) => Player.Instance.m_inventory.GetItem(item)!;

    public int Stock(GameItemName.Name item) => Item(item).value;

    public int Coins
    {
        get => Item(GameItemName.Name.Coin).value;
        set => Item(GameItemName.Name.Coin).SetValue(value);
    }

    /// <summary>The first level introduces none of the boosters; its introduction unlocks one for the run.</summary>
    public InventoryBooster Unlocked(GameItemName.Name item)
    {
        var booster = Button(item);
        booster.UnLockCurrentLevel();
        return booster;
    }

    /// <summary>Waits until the bottom bar is back in place and the turret may fire, then taps the button.</summary>
    public void Tap(InventoryBooster booster)
    {
        Host.RunUntil(() => Level.IsReadyToShoot && !Game.m_hud.m_bottomUIIsAnimating && Game.m_hud.m_isBottomUIShow, 900, "bar ready");
        Host.Tap(booster.m_boosterView.GameObject);
    }

    /// <summary>The booster sits in the front slot and the turret is idle.</summary>
    public bool IsBoosterLoaded
    {
        get
        {
            var def = Turret.GetReadyShootBubbleDef();
            return Game.IsUsingBooster() && !Turret.IsBusy && def != null && def.HasAnyTag(BubbleTagDef.Tag.Booster);
        }
    }

    public void WaitLoaded() => Host.RunUntil(() => IsBoosterLoaded, 300, "booster loaded");

    /// <summary>Drags straight up from the front slot and lets go; steps until the turret has let the booster go.</summary>
    public void FireBooster()
    {
        var cam = Game.m_stage.m_camera;
        var slot = Turret.GetSlotPosition(0);
        var start = cam.WorldToScreenPoint(slot + new Vector3(0f, 1.5f, 0f));
        var end = cam.WorldToScreenPoint(slot + new Vector3(0.2f, 6f, 0f));
        Host.Drag(start, end, frames: 12);
        Host.RunUntil(() => !Game.IsUsingBooster(), 120, "booster fired");
    }

    public void WaitRoundsAfter(int rounds) =>
        Host.RunUntil(() => Game.m_roundCompletedCount > rounds && !Game.IsBusy(), 1200, "round completed");

    public BuyBoosterPanel? OpenBuyPanel => Level.OpenPanel<BuyBoosterPanel>();

    public void Dispose() => Level.Dispose();
}
