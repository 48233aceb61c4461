using Tavik.Engine;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.Services;

namespace Tavik.Tests.Offers;

/// <summary>The wheel over the map as a player spins it: the pointer flicks at each peg and ticks while the
/// wheel turns, falls silent when it stops, and the title and buttons sit around the frame inside the map's view.</summary>
public class SpinWheelTests
{
    private static SpinWheel OpenWheelWithAFreeSpin(TempFolder folder, out AppRun run)
    {
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(21);
        }
        run = new AppRun(folder.Path);
        var r = run;
        r.RunUntilEntryLeft(() => r.IsMapShown, "map shown");
        return OfferProbe.TapThroughSpinTutorial(run);
    }

    private static int Ticks() =>
        AudioTestHost.Silent.Started.Count(v => GameSoundBank.Sounds[GameSounds.kWheelTick].Any(c => c.Name == v.Clip));

    [Fact]
    public void ASpin_TicksAtThePegsWhileTheWheelTurns_AndStopsTickingWithIt()
    {
        using var folder = new TempFolder();
        var wheel = OpenWheelWithAFreeSpin(folder, out var run);
        using var _ = run;
        var picker = wheel.m_picker!;
        Assert.NotNull(picker);
        // The idle turn moves the pegs past the pointer without a sound.
        int silentBefore = Ticks();
        Assert.Equal(0, picker.m_tickCount);

        run.Host.Tap(wheel.m_freeButton!.GameObject);
        float maxSwing = 0f;
        run.Host.RunUntil(() =>
        {
            maxSwing = Math.Max(maxSwing, Math.Abs(picker.m_swing));
            return wheel.m_lastRewardIndex >= 0 && !picker.m_isTicking;
        }, 900, "the wheel has stopped");
        // Three turns and more pass the pointer: a tick for each peg met while spinning, and the pointer swung.
        Assert.True(picker.m_tickCount >= 3 * wheel.m_rewards.Count, "ticks: " + picker.m_tickCount);
        Assert.Equal(picker.m_tickCount, Ticks() - silentBefore);
        Assert.True(maxSwing > 5f, "swing " + maxSwing);
        Assert.Equal(SpinWheel.RestingAngle(wheel.m_lastRewardIndex, wheel.m_rewards.Count), Norm(wheel.m_rotationTransform!.LocalEulerAngles.z), 1);

        // Stopped, the wheel is silent while its reward flies and after; the win shown says how much it is.
        int atStop = Ticks();
        var won = wheel.m_rewards[wheel.m_lastRewardIndex].itemValues[0];
        Assert.Contains(RewardShownTests.AmountsShown(run), t => t == OfferFlow.CountText(won.item!.itemName, won.value));
        run.Host.RunUntil(() => !wheel.m_isBusy && wheel.m_coinButton!.GameObject.ActiveSelf, 900, "wheel idle again");
        run.Host.Step(60);
        Assert.Equal(atStop, Ticks());
        Assert.True(Math.Abs(picker.m_swing) < 1f, "the pointer has come back to rest");
    }

    [Fact]
    public void TheTitleAndButtons_SitAroundTheFrame_InsideTheMapsView()
    {
        using var folder = new TempFolder();
        var wheel = OpenWheelWithAFreeSpin(folder, out var run);
        using var _ = run;
        var frame = GameUtility.GetBoundsInWorld(wheel.m_frameRenderer!.RectTransform);
        var title = GameUtility.GetBoundsInWorld(wheel.m_titleTransform!);
        var buttons = GameUtility.GetBoundsInWorld(wheel.m_buttonTransform!);
        var view = GameUtility.GetBoundsInWorld(run.Map!.m_hud!.m_worldScroller!.Viewport!);
        float eps = frame.size.y * 0.01f;
        Assert.Equal(frame.max.y, title.min.y, eps);
        Assert.Equal(frame.min.y, buttons.max.y, eps);
        Assert.Equal(frame.center.x, title.center.x, eps);
        // No part of the title reaches the bars hung from the map's top, nor the buttons its bottom band.
        Assert.True(title.max.y <= view.max.y + eps, $"title top {title.max.y} above the view's top {view.max.y}");
        Assert.True(buttons.min.y >= view.min.y - eps, $"buttons {buttons.min.y} below the view's bottom {view.min.y}");
    }

    private static float Norm(float a) => ((a % 360f) + 360f) % 360f;
}
