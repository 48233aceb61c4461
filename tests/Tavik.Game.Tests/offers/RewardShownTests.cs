using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

/// <summary>A reward on its way to the counters says what it is: its icon carries its amount.</summary>
public class RewardShownTests
{
    /// <summary>Steps until the presentation holds the taken-over icon, and reads the texts on it.</summary>
    public static IReadOnlyList<string> AmountsShown(AppRun run)
    {
        GameItemCollectEffect? effect = null;
        string[] texts = Array.Empty<string>();
        run.Host.RunUntil(() =>
        {
            effect ??= EngineObject.FindObjectOfType<GameItemCollectEffect>();
            var container = effect != null ? effect.m_iconContainerTransform : null;
            texts = container != null ? container.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray() : Array.Empty<string>();
            return texts.Length > 0;
        }, 300, "the reward's icon in the presentation");
        return texts;
    }

    [Fact]
    public void TheCheckInsPopUp_ShowsTheCoinsWithTheirAmount()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 3);
        var icon = run.Map!.m_entryIconManager!.GetEntryIcon<CheckInEntryIcon>()!;
        run.Host.Tap(icon.GameObject);
        var panel = OfferProbe.WaitPanel<CheckInPanel>(run, p => !p.m_isBusy);
        var day = panel.m_items[0].m_views.First(v => v.view != null && v.view.GameObject.ActiveSelf).reward!;
        run.Host.Tap(panel.m_checkInButton!.GameObject);
        Assert.Equal(new[] { OfferFlow.CountText(day.item!.itemName, day.value) }, AmountsShown(run));
        Assert.Equal("50", OfferFlow.CountText(day.item!.itemName, day.value));
    }

    [Fact]
    public void TheFreeCoins_ShowTheirAmount()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 10);
        run.Host.Tap(run.Map!.m_entryIconManager!.GetEntryIcon<FreeRewardEntryIcon>()!.GameObject);
        var panel = OfferProbe.WaitPanel<FreeRewardPanel>(run, p => !p.m_isBusy);
        run.Host.Tap(panel.m_items[0].m_button!.GameObject);
        run.Host.Tap(panel.m_items[0].m_button!.GameObject);
        Assert.Equal(new[] { "30" }, AmountsShown(run));
    }
}

/// <summary>The free reward's parts as a player meets them without a video.</summary>
public class FreeRewardPanelTests
{
    [Fact]
    public void WithoutAVideo_TheVideoSlotsAreGrey_AndAPressShowsOneToastThatGoes()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 10);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        run.Host.Tap(run.Map!.m_entryIconManager!.GetEntryIcon<FreeRewardEntryIcon>()!.GameObject);
        var panel = OfferProbe.WaitPanel<FreeRewardPanel>(run, p => !p.m_isBusy);
        var video = panel.m_items[1].m_button!;
        Assert.IsType<FreeRewardButton>(video);
        Assert.Equal(FreeRewardItem.State.Free, panel.m_items[1].m_state);
        Assert.True(video.m_isGray);
        Assert.False(video.m_button!.Interactable);
        Assert.False(panel.m_items[0].m_button!.m_isGray);

        // The grey button still answers a press with the toast, once however often it is pressed.
        panel.OnItemClick(panel.m_items[1]);
        run.Host.Step(2);
        panel.OnItemClick(panel.m_items[1]);
        run.Host.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<UINoVideoHint>());
        Assert.Equal(1, UINoVideoHint.s_showingCount);
        run.Host.RunUntil(() => EngineObject.FindObjectsOfType<UINoVideoHint>().Count == 0, 120, "toast gone");
        Assert.Equal(0, UINoVideoHint.s_showingCount);

        // A video on its way back makes the slot pressable within the panel's few seconds' re-check.
        DesktopPlatformOptions.Current.VideoAvailable = true;
        run.Host.RunUntil(() => video.m_button.Interactable, 60, "video slot pressable again");
        Assert.False(video.m_isGray);
    }
}
