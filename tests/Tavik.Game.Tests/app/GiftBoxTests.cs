/*
 * Drives one GiftBox2 on a bare canvas under a HeadlessHost through idle, click, open and close,
 * stepping frames between calls because its state and animation move on with the host's time.
 */
using Tavik.Engine;

namespace Tavik.Tests.App;

public sealed class GiftBoxTests
{
    [Fact]
    public void AGiftBoxOpenedTwice_OpensOnce_RewardsAfterItsLidIsOff_AndClosesWhenAsked()
    {
        using var host = new HeadlessHost();
        new GameObject("camera").AddComponent<Camera>();
        var canvas = UIObjects.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var box = GiftBox2.Create(canvas.Transform, 300);
        Assert.NotNull(box.m_skeleton!.Skeleton);
        int opened = 0, clicked = 0;
        box.m_onOpenEvent += () => opened++;
        box.m_onClickEvent += () => clicked++;
        host.Step();
        box.SetState(true);
        host.Step(3);
        Assert.Equal("idle", box.m_skeleton.AnimationState!.GetCurrent(0)!.AnimationName);
        host.Tap(box.GameObject);
        Assert.Equal(1, clicked);

        box.Open();
        host.Step(5);
        // This second call comes while the first opening is still running; the open event must
        // still have fired just once when the count is checked below.
        box.Open();
        Assert.False(box.m_shouldReward);                       // the lid is still on its way
        // Enough simulated time for the lid to come off, which is when the reward flag turns true.
        host.StepSeconds(1.5);
        Assert.True(box.m_shouldReward);
        Assert.Equal(1, opened);
        Assert.True(box.m_isOpening);                           // open, waiting to be told to close
        box.RequestClose();
        host.Step(3);
        Assert.False(box.m_isOpening);
        Assert.Equal("close", box.m_skeleton.AnimationState.GetCurrent(0)!.AnimationName);
        // The box draws as quads of its skeleton inside the canvas.
        Assert.Contains(host.Renderer.LastCommands, c => c.Source is SkeletonGraphic);
    }
}
