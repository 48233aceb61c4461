using Tavik.BubbleGameNS;
using Tavik.Engine;
using Tavik.Tests.App;

namespace Tavik.Tests.LevelPlay;

/// <summary>The real game run headless, with helpers to play the level on screen: fire the best shot
/// through a drag on the aim pad, leave the turret a few shots, and wait for the level's panels.</summary>
public sealed class LevelRun : IDisposable
{
    public readonly AppRun Run;

    public LevelRun(string? dataPath = null, Action? beforeBoot = null) => Run = new AppRun(dataPath, beforeBoot);

    public HeadlessHost Host => Run.Host;
    public BubbleGame Game => BubbleSceneManager.s_bubbleGame!;
    public BubbleGameContext Context => Game.m_gameContext;
    public BubbleTurret Turret => Game.m_turret!;
    public LevelStatus Status => Context.levelItem!.status;
    public int Coins => Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin)!.value;

    /// <summary>Boots a new player, who lands in level 1, and steps until its first shot may be fired.</summary>
    public LevelRun StartFirstLevel()
    {
        Run.RunUntilInitCompleted();
        Run.RunUntilEntryLeft(() => Run.IsGameShown, "first level started");
        return this;
    }

    /// <summary>The turret is loaded and the board idle: a shot may be fired.</summary>
    public bool IsReadyToShoot =>
        Game.CanTurretShootBubble() && !Game.IsBusy() && Turret.GetReadyShootBubbleDef() != null && !Turret.IsBusy;

    /// <summary>Drags from above the turret toward the best cell the real path tracer finds, and lets go.</summary>
    public void FireBestShot()
    {
        Host.RunUntil(() => IsReadyToShoot, 600, "turret ready");
        var dir = AutoPlayer.ChooseDirection(Game, Turret.GetReadyShootBubbleDef()!);
        if (dir == Vector2.zero) dir = Vector2.up;
        Fire(dir);
    }

    public void Fire(Vector2 dir)
    {
        WaitNoAdOverlay();
        var cam = Game.m_stage.m_camera;
        var origin = Turret.GetSlotPosition(0);
        var from = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 1.5f);
        var to = cam.WorldToScreenPoint(origin + new Vector3(dir.x, dir.y, 0f) * 6f);
        // A full energy booster may be the bubble ready: any shot counts. A release in a frame where the
        // board went busy again (a drop's later stage) fires nothing: aimed again once it is ready.
        int shots = ShotsFired();
        for (int attempt = 0; attempt < 3 && ShotsFired() == shots; attempt++)
        {
            if (attempt > 0) Host.RunUntil(() => IsReadyToShoot, 600, "turret ready again");
            Host.Drag(from, to, frames: 12);
            for (int frame = 0; frame < 60 && ShotsFired() == shots; frame++) Host.Step();
        }
        Assert.True(ShotsFired() > shots, $"a shot was fired (aim {dir}, board busy {Game.IsBusy()})");
    }

    /// <summary>Takes shots away until the turret holds exactly <paramref name="left"/>.</summary>
    public void LeaveShots(int left)
    {
        Host.RunUntil(() => IsReadyToShoot, 600, "turret ready");
        Turret.PunishPlayerWithBubble(Turret.GetBubbleCount() - left);
        Host.Step();
    }

    /// <summary>The open panel of a kind, once fully open; none otherwise.</summary>
    public T? OpenPanel<T>() where T : UIPanel
    {
        var panel = Game.m_scenePanelManager!.GetActivePanel<T>();
        return panel != null && panel.IsShowCompleted() ? panel : null;
    }

    public T WaitPanel<T>(int maxFrames = 1800) where T : UIPanel
    {
        Host.RunUntil(() => OpenPanel<T>() != null, maxFrames, typeof(T).Name + " open");
        return OpenPanel<T>()!;
    }

    private int ShotsFired()
    {
        var stat = Game.m_levelStatistic;
        return stat.m_shootColorBubbleCount + stat.m_inGamePlayerBoostersUsedCount + stat.m_inGameEnergyBoostersUsedCount;
    }

    /// <summary>Fires best shots until the win panel opens.</summary>
    public WinPanel PlayToWin(int maxShots = 80)
    {
        for (int i = 0; i < maxShots; i++)
        {
            Host.RunUntil(() => IsReadyToShoot || OpenPanel<WinPanel>() != null || Context.gameIsCompleted, 900, "ready or won");
            if (Context.gameIsCompleted) break;
            FireBestShot();
        }
        return WaitPanel<WinPanel>();
    }

    /// <summary>Steps until a level is started in the game scene.</summary>
    public void WaitLevelStarted(LevelName level) =>
        Host.RunUntil(() => Run.IsGameShown && Context.levelName.Equals(level), 1800, "level " + (level.index + 1) + " started");

    /// <summary>Steps until the desktop's stand-in ad (an interstitial or a video) is off the screen, so a tap
    /// reaches the game again.</summary>
    public void WaitNoAdOverlay() =>
        Host.RunUntil(() => PlatformSupport.CastToPlatform<DesktopPlatformSupport>() is not { IsOverlayUp: true }, 1200, "ad overlay gone");

    /// <summary>Taps a button once no stand-in ad covers it.</summary>
    public void TapThroughAds(Component button)
    {
        WaitNoAdOverlay();
        Host.Tap(button.GameObject);
    }

    public void Dispose() => Run.Dispose();
}
