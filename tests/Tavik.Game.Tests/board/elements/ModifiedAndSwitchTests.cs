/*
 * Checks two animated board elements, modified bubbles that flip their sign between shots and
 * switch bubbles that change colour, through their controllers in a SolveTestWorld. Both are
 * measured in the same way: a RunUntil condition samples the picture's scale while it waits, and
 * the elapsed time, the smallest scale seen and the final data are asserted afterwards. Boards
 * without such bubbles must leave the controllers idle.
 */
using Tavik.Engine;
using static Tavik.Tests.Board.SolveTestWorld;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

public class ModifiedAndSwitchTests
{
    private static BubbleDef Modified(int x, int y, bool add)
    {
        var def = Kind(Type.Modified, x, y);
        def.modifiedAddState = add;
        return def;
    }

    /// <summary>
    /// Covers both directions of the flip. The bubble itself must survive the round, with the data,
    /// sprite and scale all settled once the round completes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Between_shots_a_modified_bubble_in_view_flips_its_sign_and_the_shot_waits_for_the_flip(bool add)
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2).Append(Modified(3, -1, add)));
        var modified = w.Bubble(3, -1);
        var view = (ModifiedBubbleView)modified.bubbleView!;
        var controller = w.Engine.m_modifiedBubbleController!;

        w.Shoot(Shot(3), -3, -1);
        // NaN means the flip has not been seen yet, so only the first sample with the controller
        // running sets the start. The scale minimum starts from the resting size of 1.
        float flipStart = float.NaN, smallest = 1f;
        bool flippedBeforePicture = false;
        w.Host.RunUntil(() =>
        {
            if (controller.IsRunning() && float.IsNaN(flipStart)) flipStart = w.Now;
            var scale = view.CahcedMainRendererTransform!.LocalScale.x;
            smallest = Math.Min(smallest, scale);
            // The sign has flipped in the data while the picture still shows the old one.
            if (modified.def.modifiedAddState != add && view.m_spriteRenderer.Sprite == (add ? view.m_addSprite : view.m_subtractSprite))
                flippedBeforePicture = true;
            return w.Game.m_roundCompletedCount > 0;
        }, 20000, "round");
        float end = w.Now;

        Assert.False(float.IsNaN(flipStart));
        Assert.True(end - flipStart >= ModifiedBubbleController.kFlipDuration, $"round ended {end - flipStart:F3}s after the flip began");
        // The scale reaches 0.5 only at the exact middle of the flip. A frame may step over that
        // moment, so a smallest sample up to 0.52 is accepted.
        Assert.InRange(smallest, 0.5f, 0.52f);
        Assert.True(flippedBeforePicture);
        Assert.False(controller.IsRunning());
        Assert.Equal(!add, modified.def.modifiedAddState);
        Assert.Equal(!add ? view.m_addSprite : view.m_subtractSprite, view.m_spriteRenderer.Sprite);
        Assert.Equal(Vector3.one, view.CahcedMainRendererTransform!.LocalScale);
        Assert.Same(modified, w.At(3, -1));
    }

    [Fact]
    public void Without_modified_bubbles_the_stage_does_nothing()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        Assert.False(w.Engine.m_modifiedBubbleController!.ChangeBubbleState(0, 100));
        Assert.False(w.Engine.m_modifiedBubbleController.IsRunning());
    }

    /// <summary>
    /// The scale falls from 1 to 0.5 over the first half and climbs back over the second: progress
    /// 0.25 and 0.75 both give 0.75. Progress past the end, such as 1.5, stays at 1, so a late
    /// frame cannot enlarge the picture.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.25, 0.75)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.75, 0.75)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.5, 1.0)]
    public void The_flip_shrinks_to_half_at_its_middle(double progress, double scale) =>
        Assert.Equal((float)scale, ModifiedBubbleController.FlipScale((float)progress), 4);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switch_colour_change_holds_the_engine_busy_until_its_animation_ends(bool instant)
    {
        using var w = new SolveTestWorld(kFineFrame);
        w.Load(Roof(2).Concat(new[] { Kind(Type.Switch, 2, -1), Kind(Type.Switch, -2, -1) }));
        var switches = w.Engine.GetBubbleController<SwitchBubbleController>()!;
        Assert.True(switches.HasBubble());
        Assert.True(switches.PeekIsOff());
        switches.SwithOn();
        Assert.False(switches.PeekIsOff());
        // On and off is also carried by the SwitchOff tag in the bubble's def, so SwithOn has to
        // clear it there.
        Assert.False(w.Bubble(-2, -1).def.HasAnyTag(BubbleTagDef.Tag.SwitchOff));

        float start = w.Now;
        switches.ChangeColor(3, instant);
        // An instant change writes the new colour to the def before ChangeColor returns, and the
        // engine never has to wait for it.
        if (instant)
        {
            Assert.False(w.Engine.IsBusy());
            Assert.Equal(3, switches.PeekColor());
            Assert.Equal(3, w.Bubble(-2, -1).def.color);
            return;
        }
        Assert.True(w.Engine.IsBusy());
        // In the animated case the def keeps its old colour when the call returns. Code that reads
        // the colour straight afterwards still sees the old value, until the engine is no longer
        // busy.
        Assert.NotEqual(3, w.Bubble(2, -1).def.color);
        var colour = ((SwitchBubbleView)w.Bubble(2, -1).bubbleView!).m_colorRenderer.transform;
        float smallest = 1f;
        w.Host.RunUntil(() =>
        {
            smallest = Math.Min(smallest, colour.LocalScale.x);
            return !w.Engine.IsBusy();
        }, 5000, "switch colour");
        // The animation lasts two tween lengths, and 0.05 s is allowed for the frame on which the
        // end is noticed.
        Assert.InRange(w.Now - start, 2 * SwitchBubbleController.kColorTweenDuration, 2 * SwitchBubbleController.kColorTweenDuration + 0.05f);
        Assert.InRange(smallest, 0.6f, 0.61f);
        Assert.Equal(3, w.Bubble(2, -1).def.color);
        Assert.Equal(3, w.Bubble(-2, -1).def.color);
        Assert.Equal(1f, colour.LocalScale.x, 3);

        switches.SwitchOff();
        Assert.True(switches.PeekIsOff());
    }

    [Fact]
    public void Without_switch_bubbles_the_peeks_say_none()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(2));
        var switches = w.Engine.GetBubbleController<SwitchBubbleController>()!;
        Assert.False(switches.HasBubble());
        Assert.Equal(0, switches.PeekColor());
        // PeekIsOff is false here and also when switches are on, so only HasBubble tells the two
        // cases apart.
        Assert.False(switches.PeekIsOff());
    }
}
