/*
 * Loads shipped level files into a SolveTestWorld and plays six matching shots on each, one at a
 * time. The tags passed with a level must be found on its bubbles before play. After each shot the
 * engine must be idle, the wing and spirit controllers empty, and the board's bubble list in
 * agreement with its cell lookup.
 */
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.Tests.Board.Elements;

/// <summary>The shipped levels built around the wings, the cuttlefish and the fire elves, played shot by shot.</summary>
public class ElementLevelTests
{
    [Theory]
    [InlineData("Main/level_072.json", (int)Tag.Wing)]
    [InlineData("Main/level_205.json", (int)(Tag.Cuttlefish | Tag.Timbo))]
    [InlineData("Main/level_211.json", (int)(Tag.AttachedFireElf | Tag.Timbo | Tag.Wing))]
    public void An_element_level_carries_its_elements_and_plays_shots_to_rest(string file, int tags)
    {
        using var w = new SolveTestWorld();
        var level = BoardDemoScene.LoadLevelFile(Path.Combine("levels", file));
        w.Load(level.bubbles.Select(b => b.Clone()));
        // The mask travels as an int and is cast back here. None is skipped because HasFlag is
        // true for a zero flag.
        foreach (Tag tag in Enum.GetValues<Tag>())
            if (tag != Tag.None && ((Tag)tags).HasFlag(tag))
                Assert.Contains(w.Board.m_bubbles, b => b.def.HasAnyTag(tag));
        Assert.All(w.Board.m_bubbles.Where(b => b.wing != null), b => Assert.NotNull(b.wing!.m_picture));
        Assert.All(w.Board.m_bubbles.Where(b => b.def.HasAnyTag(Tag.Cuttlefish)), b => Assert.NotNull(b.cuttleFishState!.cuttleFishView));

        for (int shot = 0; shot < 6; shot++)
        {
            // A level with no match to offer within the six shots fails here.
            Assert.True(SolveHarness.TryPickMatchShot(w.Board, w.Engine.m_bubbleFinder, out var cell, out var colour));
            w.ShootAndSettle(SolveTestWorld.Shot(colour), cell.x, cell.y);
            Assert.False(w.Engine.IsBusy());
            // Nothing is left in the air: every winged bubble is on the board or gone.
            Assert.Empty(w.Engine.m_wingController.m_wanderBubbles);
            Assert.Empty(w.Engine.m_wingController.m_flyingWings);
            Assert.False(w.Engine.m_spiritController!.HasSpirit());
            // Two bubbles claiming one cell would fail, since the lookup returns a single bubble.
            Assert.All(w.Board.m_bubbles, b => Assert.Same(b, w.Board.GetBubble(b.pos)));
        }
        Assert.Equal(0, w.Errors);
    }
}
