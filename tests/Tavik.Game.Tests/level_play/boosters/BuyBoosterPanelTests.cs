/*
 * Opens the booster purchase panel by itself in a PanelWorld, with no level running, and checks
 * its look, its texts and how it takes a choice. The tests get their panel from one helper, which
 * adds the template, fills the panel, opens it and steps two frames. The constructor installs an
 * echoing language, so texts are compared by key, such as "T:Booster_Rainbow".
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay.Boosters;

public class BuyBoosterPanelTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    public BuyBoosterPanelTests() => LanguageManager2.Instance.SetImpl(new EchoLanguage());

    public void Dispose() => m_world.Dispose();

    private BuyBoosterPanel Show(bool hardLevel, bool layoutHasHardLook, float price)
    {
        BoosterBar.AddBuyPanelTemplate(m_world.Manager);
        var panel = m_world.Create<BuyBoosterPanel>();
        // Set before Show because the hard look needs both this flag and a hard level; a hard
        // level on a layout without it keeps the ordinary look.
        panel.m_supportHardSkin = layoutHasHardLook;
        var info = BubbleResource.Instance!.GetBoosterInfo(GameItemName.Name.Rainbow)!;
        panel.Show(hardLevel, info, price, 3);
        m_world.Open(panel);
        m_world.Host.Step(2);
        return panel;
    }

    [Theory]
    // hard level, layout with a hard look -> hard look shown
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void TheHardLookOnlyShowsWhereTheLayoutHasOne(bool hardLevel, bool layoutHasHardLook, bool hardShown)
    {
        var panel = Show(hardLevel, layoutHasHardLook, 300f);
        // The colour of the description stands for the whole look: light text means the hard one.
        Assert.Equal(hardShown, panel.m_descLabel!.Color.Equals(UiKit.LightText));
        Assert.True(panel.m_canvas!.Enabled);
        Assert.True(Tween.IsTweening(panel.m_lightTransform!));
    }

    [Theory]
    [InlineData(300f, "300")]
    [InlineData(1080f, "1080")]
    public void ThePriceShowsAsAWholeNumber(float price, string shown)
    {
        var panel = Show(false, true, price);
        Assert.Equal(shown, panel.m_prizeLabel!.Text);
        Assert.Equal("T:Booster_Rainbow", panel.m_titleLabel!.Text);
        Assert.Equal("T:Booster_Rainbow_Desc", panel.m_descLabel!.Text);
    }

    [Fact]
    public void TheFirstChoiceWins_AndClosingStopsTheLight()
    {
        var panel = Show(false, true, 300f);
        // Shop, buy and close are tapped in turn, and the code must stay at Shop, so later taps
        // cannot overwrite the first choice.
        m_world.Tap(panel.m_shopButton!);
        m_world.Tap(panel.m_buyButton!);
        m_world.Tap(panel.m_closeButton!);
        Assert.Equal(BuyBoosterPanel.CompletionCode.Shop, panel.m_completionCode);
        // Held in a local so the tween can still be looked up by its target after the panel has
        // begun to close.
        var light = panel.m_lightTransform!;
        panel.ClosePanel(false);
        Assert.False(Tween.IsTweening(light));
        m_world.Host.RunUntil(() => panel == null, 120, "panel destroyed");
    }
}
