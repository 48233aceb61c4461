/*
 * Plays level 2 of the main group until the shots run out, then compares the colours pictured in
 * the revive panel's goal block with those still on the board. The board is read after the panel
 * has appeared, so that both sides describe the same moment.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>The revive panel's goal block in a real level: it shows what is still to do on this board.</summary>
public class ReviveGoalTests
{
    [Fact]
    public void OutOfShotsOnLevel2_TheGoalShowsTheColoursLeftOnTheBoard_AndNoBlue()
    {
        using var run = new LevelRun().StartFirstLevel();
        // Both numbers count from zero, so index 1 is the second level.
        var level2 = new LevelName(0, 1);
        LevelManager.Instance.UnlockLevel(level2, false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level2 });
        run.Host.RunUntil(() => run.Context.levelName.Equals(level2) && run.IsReadyToShoot, 2400, "level 2 started");
        run.LeaveShots(1);
        run.FireBestShot();
        var revive = run.WaitPanel<RevivePanel>();

        var onBoard = run.Game.m_board!.GetKind(BubblePrefab.Type.Color).Select(b => (int)b.def.color).ToHashSet();
        Assert.DoesNotContain(2, onBoard);
        var block = revive.m_targetCollectBubbleGo!;
        Assert.True(block.ActiveInHierarchy);
        Assert.False(revive.m_targetCollectGemGo!.ActiveInHierarchy);
        var shown = block.GetComponentsInChildren<Image>().Where(i => i.GameObject.ActiveInHierarchy).Select(i => i.Sprite).ToList();
        // Maps each sprite back to its colour. ToDictionary throws on a repeated key, so each
        // colour needs its own sprite.
        var colours = onBoard.ToDictionary(c => BubbleArt.Get(ArtNames.Color(c))!, c => c);
        Assert.All(shown, s => Assert.True(s != null && colours.ContainsKey(s), $"the goal shows {s?.Name}, not a colour on the board"));
        // Sorting makes the order on the panel irrelevant, but a missing or repeated colour still
        // fails: for a board of 0, 1, 3 the images 3, 0, 1 pass and 0, 1, 3, 3 do not.
        Assert.Equal(onBoard.OrderBy(c => c), shown.Select(s => colours[s!]).OrderBy(c => c));
    }
}
