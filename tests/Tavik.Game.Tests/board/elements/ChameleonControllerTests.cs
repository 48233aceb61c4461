/*
 * Checks how chameleon bubbles change colour after a shot. The controller writes the new colour
 * into the def first; the view then shrinks, swaps its sprites at the smallest size and grows
 * back, and the engine stays busy meanwhile. One test times these stages frame by frame, one
 * leaves the controller no other colour to draw, and one resets the engine halfway through.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.Tests.Board.Elements;

public class ChameleonControllerTests
{
    private static BubbleDef Chameleon(int x, int y, byte color)
    {
        var def = Color(x, y, color);
        def.tags |= Tag.Chameleon;
        return def;
    }

    [Fact]
    public void Each_chameleon_takes_another_colour_of_the_board_and_its_view_follows_after_the_shrink()
    {
        using var w = new SolveTestWorld(kFineFrame);
        // Board colours 2, 3 and 4; the chameleons are 3 and 4.
        w.Load(Roof(2, -5, 5).Concat(new[] { Chameleon(-5, 0, 3), Chameleon(5, 0, 4) }));
        var first = w.Bubble(-5, 0);
        var second = w.Bubble(5, 0);
        var view = (ColorBubbleView)first.bubbleView!;
        // Kept so that the redraw can be spotted as the first frame with a different sprite
        // object.
        var oldSprite = view.m_baseRenderer.Sprite;
        var colours = w.Engine.m_colorBubbleController!;

        w.Shoot(Shot(1), 0, -1);
        // Three moments expected in this order: the def's colour changes, the sprite follows, the
        // controller stops.
        float? changed = null, redrawn = null, ended = null;
        float smallest = 1f;
        bool busyThroughout = true;
        w.Host.RunUntil(() =>
        {
            if (changed == null && first.def.color != 3) changed = w.Now;
            if (changed != null && ended == null)
            {
                smallest = Math.Min(smallest, view.m_baseTransform.LocalScale.x);
                // Evaluated before ended is set, so the engine must still be busy in the very
                // frame in which the controller is first seen to have stopped.
                busyThroughout &= w.Engine.IsBusy();
                if (redrawn == null && !ReferenceEquals(view.m_baseRenderer.Sprite, oldSprite)) redrawn = w.Now;
                if (!colours.IsRunning()) ended = w.Now;
            }
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");

        Assert.NotEqual(3, first.def.color);
        // The board's colours 2, 3 and 4 without the bubble's own: 3 leaves 2 and 4, while the
        // second chameleon's 4 leaves 2 and 3. The shot's colour 1 is in neither set.
        Assert.Contains(first.def.color, new byte[] { 2, 4 });
        Assert.NotEqual(4, second.def.color);
        Assert.Contains(second.def.color, new byte[] { 2, 3 });
        // The new colour shows only once the view has shrunk (0.15 s and a frame), the grow takes as long.
        Assert.InRange(redrawn!.Value - changed!.Value, 0.15f, 0.155f);
        // Shrink and grow take 0.15 s each, 0.30 s together, with 0.01 s of room for whole frames.
        Assert.InRange(ended!.Value - changed.Value, 0.30f, 0.31f);
        Assert.InRange(smallest, 0.6f, 0.601f);
        Assert.True(busyThroughout);
        Assert.Equal(Vector3.one, view.m_baseTransform.LocalScale);
        Assert.Same(BubbleResource.Instance.GetColorSprite(first.def.color), view.m_baseRenderer.Sprite);
        Assert.Same(BubbleResource.Instance.GetFragileColorSprite(first.def.color), view.m_chameleonRenderer.Sprite);
        // Two chameleons changed but the count is 1: it counts passes, not bubbles.
        Assert.Equal(1, colours.m_changeCount);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_chameleon_alone_in_its_colour_falls_back_to_a_colour_of_the_level()
    {
        using var w = new SolveTestWorld();
        // The chameleon fills the roof's gap at x = 0, so the loaded board is all colour 3 and
        // offers no other colour.
        w.Load(Roof(3, 0).Append(Chameleon(0, 0, 3)));
        w.ShootAndSettle(Shot(1), 0, -1);
        // Nothing else to draw from: the picker says so and draws among the level's colours.
        Assert.True(w.Log.Contains("No Random Data to Pick"));
        // Its old colour 3 is allowed here, as the draw among the level's colours may return it.
        Assert.Contains(w.Bubble(0, 0).def.color, new byte[] { 1, 2, 3, 4 });
        Assert.False(w.Engine.IsBusy());
    }

    [Fact]
    public void A_reset_in_the_middle_of_the_change_leaves_nothing_running_and_no_view_shrunk()
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2, -5).Append(Chameleon(-5, 0, 3)));
        var bubble = w.Bubble(-5, 0);
        var view = (ColorBubbleView)bubble.bubbleView!;
        var colours = w.Engine.m_colorBubbleController!;
        w.Shoot(Shot(1), 0, -1);
        w.Host.RunUntil(() => colours.IsRunning(), 20000, "chameleon running");
        w.Host.Step(100);
        // Proves that the reset arrives while the view is shrunk; at full size the last check
        // would pass without any clean-up.
        Assert.True(view.m_baseTransform.LocalScale.x < 1f);
        w.Engine.ResetState();
        // No step is made after the reset, so stopping the change and restoring the scale must
        // both happen inside ResetState.
        Assert.False(colours.IsRunning());
        Assert.False(w.Engine.IsBusy());
        Assert.Equal(Vector3.one, view.m_baseTransform.LocalScale);
    }
}
