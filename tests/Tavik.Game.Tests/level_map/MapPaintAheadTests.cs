using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelMapTests;

/// <summary>A window lets the map's pictures go while a level is played; they are painted again as the level
/// is won, before the map shows, so that it comes back whole rather than piece by piece.</summary>
public class MapPaintAheadTests
{
    [Fact]
    public void TheMapsPicturesLetGoDuringALevel_ArePaintedAgainAsItIsWon_BeforeTheMapShows()
    {
        using var folder = new TempFolder();
        MapAutoPlayerTests.WinFirstLevels(folder, 3);
        using var run = MapAutoPlayerTests.AutoplayRun(folder);
        var map = run.Run.Map!;
        var tiles = map.GameObject.GetComponentsInChildren<MapItemView>()
            .Where(v => v.GameObject.ActiveInHierarchy && v.m_backgroundRenderer?.Sprite != null)
            .Select(v => v.m_backgroundRenderer!.Sprite!.Texture).Distinct().ToList();
        Assert.NotEmpty(tiles);
        // And other pictures it shows: buttons, bands and icons, some shared with panels.
        var shown = map.m_uiRoot!.GetComponentsInChildren<Image>().Select(i => i.Sprite?.Texture).OfType<Texture2D>().ToHashSet();
        var shared = shown.Where(t => !tiles.Contains(t) && t.CanBePaintedAgain).Take(3).ToList();
        Assert.NotEmpty(shared);
        tiles.AddRange(shared);
        // A tile the map does not show where it stands is not painted for nothing.
        var hidden = map.GameObject.GetComponentsInChildren<MapItemView>(includeInactive: true)
            .Select(v => v.m_backgroundRenderer?.Sprite?.Texture).OfType<Texture2D>().First(t => !shown.Contains(t));

        run.WaitLevelStarted(new LevelName(0, 3));
        // The automated player waits here, so that the level ends in a win when the test says (it may lose).
        var player = run.Game.GetComponent<AutoPlayer>()!;
        player.Enabled = false;
        // As a window does at the level's memory release: the copies it made at the map's upload go.
        foreach (var t in tiles.Append(hidden))
        {
            _ = t.Pixels;
            t.ReleasePixels(_ => throw new InvalidOperationException(t.Name + " was read back, not painted again"));
            Assert.True(t.BackendCopyGoing());
        }
        // Nothing paints them while the level is played.
        run.Host.Step(120);
        Assert.All(tiles.Append(hidden), t => Assert.False(t.IsPainted));

        // The level's goal is met.
        run.Game.OnTargetCompleted();
        run.Host.Step();
        Assert.True(run.Context.gameIsCompleted);
        Assert.False(LevelSceneManager.s_sceneIsStarted);
        // No frame is stepped: the tiles are painted on workers, with the map not shown.
        // Generous: on a loaded machine the workers can wait long for a core.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (!tiles.All(t => t.IsPainted) && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.All(tiles, t => Assert.True(t.IsPainted, t.Name + " was not painted ahead of the map"));
        Assert.False(hidden.IsPainted, hidden.Name + ", not shown, was painted");

        // The map comes back with them, and play goes on.
        player.Enabled = true;
        run.WaitLevelStarted(new LevelName(0, 4));
        Assert.All(tiles, t => Assert.Equal(t.Width * t.Height, t.Pixels.Length));
        Assert.Equal(0, run.Run.Log.Count(LogLevel.Exception));
    }
}
