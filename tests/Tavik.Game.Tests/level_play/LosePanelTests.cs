/*
 * Exercises the lose panel by itself in a PanelWorld, without playing a level. ShowLose creates
 * the panel, restores an earlier choice if there is one, shows it and waits until it takes input;
 * the tests then tap its controls and read m_completionCode. That code is the panel's answer to
 * its caller: it stays None while the player is only choosing or while something else holds the
 * panel. Stored items, coins, video options and event state are set before ShowLose, so that the
 * panel opens with them in place.
 */
using Tavik.Engine;
using Tavik.PreWarBoosterNS;

namespace Tavik.Tests.LevelPlay;

/// <summary>
/// xUnit makes a new instance for each test case, so every case gets its own world, and Dispose
/// takes it down afterwards.
/// </summary>
public class LosePanelTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so the world already exists when the
    /// booster bar is unlocked in the stored data.
    /// </summary>
    public LosePanelTests() => GameStorage.GetData().preWarBoosterBarIsUnlock = true;

    public void Dispose() => m_world.Dispose();

    private LosePanel ShowLose(int coinToPlay = 0, bool canPlayWithVideo = false, LosePanel.SaveContext? restore = null)
    {
        var panel = m_world.Create<LosePanel>();
        // The saved choices go in before Show, and null stands for a panel opened without any.
        panel.RestoreSave(restore);
        panel.Show(m_world.Context.levelName, m_world.Context.levelItem, coinToPlay, canPlayWithVideo);
        // A panel can be fully shown and still be busy, and taps made then are not acted on, so
        // both conditions are awaited.
        m_world.Host.RunUntil(() => panel.IsShowCompleted() && !panel.IsBusy, 120, "lose panel ready");
        m_world.Host.Step(2);
        return panel;
    }

    /// <summary>
    /// Single throws if the panel has no slot for the item or more than one, so a wrong set of
    /// slots shows up here.
    /// </summary>
    private PreWarBoosterItemView Slot(LosePanel panel, GameItemName.Name name) => panel.m_preWarBoosters.m_slots.Single(b => b.gameItem!.itemName == name);

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(300, true, "Cost 300")]
    public void TheTitleNamesTheLevel_AndThePriceShowsOnlyWhenThereIsOne(int coinToPlay, bool priceShown, string price)
    {
        var panel = ShowLose(coinToPlay);
        Assert.Equal("Level 12", panel.m_titleLabel!.Text);
        Assert.Equal(priceShown, panel.m_coinPlayLabel!.GameObject.ActiveSelf);
        // The text of a hidden label does not matter, so it is compared only when a price is
        // shown.
        if (priceShown) Assert.Equal(price, panel.m_coinPlayLabel.Text);
        Assert.True(panel.m_preWarBoosters.m_introButton!.GameObject.ActiveSelf);
        Assert.True(panel.m_preWarBoosters.m_caption!.Enabled);
        Assert.Equal(3, panel.m_preWarBoosters.m_slots.Count);
        Assert.All(panel.m_preWarBoosters.m_slots, b => Assert.True(b.m_isUnlocked));

        // The window fits what shows: no room for a hidden price, and none for the video or treasure offer.
        var window = (RectTransform)panel.Transform.Find("Window")!;
        var body = (RectTransform)window.Find("Body")!;
        float playBottom = Bottom(panel.m_playButton!.Transform, window);
        // Measured in the window's own space, where y grows upwards, so the button's lower edge
        // minus the body's is positive. The last argument is the number of decimals compared.
        Assert.Equal(UiKit.FootPadding, playBottom - Bottom(body, window), 1);
        float gapAbovePlay = Bottom(panel.m_preWarBoosters.m_bar!.Parent!, window) - Top(panel.m_playButton.Transform, window);
        // Without a price, one row spacing separates the boosters from the button. With one, a row
        // of 70 stands between them with a spacing on each side of it.
        Assert.Equal(priceShown ? 70 + 2 * UiKit.RowSpacing : UiKit.RowSpacing, gapAbovePlay, 1);
    }

    private static float Bottom(Transform rect, RectTransform space) => Corner(rect, space, 0).y;
    private static float Top(Transform rect, RectTransform space) => Corner(rect, space, 1).y;

    /// <summary>
    /// GetWorldCorners fills the array from the bottom left clockwise, so index 0 gives the lower
    /// edge and index 1 the upper one. Converting into one common space makes the heights of
    /// different objects comparable.
    /// </summary>
    private static Vector3 Corner(Transform rect, RectTransform space, int i)
    {
        var corners = new Vector3[4];
        ((RectTransform)rect).GetWorldCorners(corners);
        return space.InverseTransformPoint(corners[i]);
    }

    /// <summary>
    /// The panel is still there after Play, so a second button can be reached; the first answer has
    /// to stand.
    /// </summary>
    [Fact]
    public void PlaySetsItsCodeOnce_AndTheCloseButtonCannotChangeIt()
    {
        var panel = ShowLose();
        m_world.Tap(panel.m_playButton!);
        Assert.Equal(LosePanel.CompletionCode.Play, panel.m_completionCode);
        m_world.Tap(panel.m_closeButton!);
        Assert.Equal(LosePanel.CompletionCode.Play, panel.m_completionCode);
        m_world.CloseAndWait(panel);
    }

    [Fact]
    public void TheBackKeyClosesLikeTheCloseButton()
    {
        // The key is handled by a component of its own, which the test adds before the panel
        // opens.
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        var panel = ShowLose();
        m_world.Host.PressKey(KeyCode.Escape);
        Assert.Equal(LosePanel.CompletionCode.Close, panel.m_completionCode);
    }

    [Fact]
    public void AnOwnedBoosterToggles_AnUnownedOneAsksToBuyIt_AndTheChoicesComeBackInANewPanel()
    {
        // Two in stock makes this booster a toggle; zero in stock makes the next one an offer to
        // buy.
        m_world.Item(GameItemName.Name.AddBubble).SetValue(2);
        m_world.Item(GameItemName.Name.SuperShooter).SetValue(0);
        var panel = ShowLose();
        var owned = Slot(panel, GameItemName.Name.AddBubble);
        var unowned = Slot(panel, GameItemName.Name.SuperShooter);
        Assert.False(owned.m_plusGameObject!.ActiveSelf);
        Assert.True(unowned.m_plusGameObject!.ActiveSelf);

        m_world.Tap(owned);
        Assert.True(owned.IsChecked);
        m_world.Tap(owned);
        Assert.False(owned.IsChecked);
        // The third tap leaves the booster checked, and that is the choice the save has to carry
        // over.
        m_world.Tap(owned);
        Assert.Equal(LosePanel.CompletionCode.None, panel.m_completionCode);

        // Wanting to buy ends the panel's turn with a code and notes the item, but does not check
        // the slot.
        m_world.Tap(unowned);
        Assert.Equal(LosePanel.CompletionCode.BuyPreWarBooster, panel.m_completionCode);
        Assert.Same(m_world.Item(GameItemName.Name.SuperShooter), panel.m_preWarBoosterWantToBuy);
        Assert.False(unowned.IsChecked);

        var save = panel.CreateSave();
        int ownedIndex = panel.m_preWarBoosters.m_slots.IndexOf(owned);
        // One flag for each of the three slots, in slot order. If the owned booster is in slot 0,
        // the expected flags are true, false, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == ownedIndex), save.preWarChecked);
        Assert.Equal(new[] { m_world.Item(GameItemName.Name.AddBubble) }, save.checkedGameItems);
        Assert.Empty(save.permanentCheckedGameItems);
        Assert.Same(m_world.Item(GameItemName.Name.SuperShooter), save.preWarBoostWantToBuy);
        Assert.Equal(panel.m_preWarBoosters.m_slots.IndexOf(unowned), save.preWarBoostWantToBuyIndex);
        m_world.CloseAndWait(panel);

        // Only the checked booster returns. The wish to buy is in the save too, but it must not
        // give the new panel a completion code.
        var again = ShowLose(restore: save);
        Assert.True(Slot(again, GameItemName.Name.AddBubble).IsChecked);
        Assert.False(Slot(again, GameItemName.Name.SuperShooter).IsChecked);
        Assert.Equal(LosePanel.CompletionCode.None, again.m_completionCode);
    }

    [Fact]
    public void ALockedBarOffersNoBoosters()
    {
        // Reverses the unlock made in the constructor, and does so before the panel reads it.
        GameStorage.GetData().preWarBoosterBarIsUnlock = false;
        var panel = ShowLose();
        Assert.All(panel.m_preWarBoosters.m_slots, b =>
        {
            Assert.False(b.m_isUnlocked);
            Assert.True(b.lockedStateGameObject!.ActiveSelf);
            Assert.False(b.button!.Enabled);
        });
    }

    [Theory]
    // may play after a video, a video is ready, the video runs to its end -> retry button shown, code after its tap
    [InlineData(false, true, true, false, LosePanel.CompletionCode.None)]
    [InlineData(true, false, true, false, LosePanel.CompletionCode.None)]
    [InlineData(true, true, true, true, LosePanel.CompletionCode.Video)]
    [InlineData(true, true, false, true, LosePanel.CompletionCode.None)]
    public void PlayingAfterAVideoIsOfferedOnlyWhenAllowedAndReady(bool allowed, bool ready, bool watched, bool shown, LosePanel.CompletionCode code)
    {
        DesktopPlatformOptions.Current.VideoAvailable = ready;
        DesktopPlatformOptions.Current.VideoScript = watched ? DesktopVideoScript.WatchToEnd : DesktopVideoScript.CloseEarly;
        var panel = ShowLose(canPlayWithVideo: allowed);
        // Gives the retry button time to appear, so that a hidden button means it was not offered
        // and not that it was late.
        m_world.StepSeconds(0.5);
        Assert.Equal(shown, panel.m_retryWithVideoButton!.GameObject.ActiveSelf);
        if (!shown) return;

        m_world.Tap(panel.m_retryWithVideoButton);
        Assert.True(panel.IsBusy);
        // Play is tapped while the video still holds the panel, and the tap must leave no code
        // behind.
        m_world.Tap(panel.m_playButton!);
        Assert.Equal(LosePanel.CompletionCode.None, panel.m_completionCode);
        // Only now is the outcome known: a video watched to the end gives the Video code, while
        // one closed early leaves None.
        m_world.Host.RunUntil(() => !panel.IsBusy, 400, "video over");
        m_world.Host.Step();
        Assert.Equal(code, panel.m_completionCode);
    }

    [Theory]
    // ice-age state, level won before, the retry video shown -> block shown
    [InlineData(DorEdaTreasureActivityStateType.ToOpen, false, false, true)]
    [InlineData(DorEdaTreasureActivityStateType.Completed, false, false, true)]
    [InlineData(DorEdaTreasureActivityStateType.Progress, false, false, false)]
    [InlineData(DorEdaTreasureActivityStateType.ToOpen, true, false, false)]
    [InlineData(DorEdaTreasureActivityStateType.ToOpen, false, true, false)]
    public void TheIceAgeTreasureIsOfferedOnTheCurrentNeverWonLevel_NotBesideTheVideo(DorEdaTreasureActivityStateType state, bool wonBefore, bool video, bool shown)
    {
        Tavik.Tests.Events.IceAge.Put(state);
        // One earlier win is enough to withhold the offer, even on the current level.
        if (wonBefore) m_world.Context.levelItem!.status.winCount = 1;
        var panel = ShowLose(canPlayWithVideo: video);
        m_world.StepSeconds(0.5);
        Assert.Equal(shown, panel.m_dorEdaTreasureBar!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The two rows stand on either side of the price: 200 coins pay for the start and leave 0,
    /// while 199 fall one short and stay untouched.
    /// </summary>
    [Theory]
    // coins, runs joined today -> started, coins after
    [InlineData(200, 1, true, 0)]
    [InlineData(199, 1, false, 199)]
    public void StartingTheIceAgeTreasureForCoinsCosts200(int coins, int joins, bool started, int coinsAfter)
    {
        Tavik.Tests.Events.IceAge.Put(DorEdaTreasureActivityStateType.ToOpen, joins: joins);
        m_world.Coins = coins;
        var panel = ShowLose();
        var block = panel.m_dorEdaTreasureBar!;
        m_world.Host.RunUntil(() => block.GameObject.ActiveSelf && !block.IsBusy, 120, "ice-age block in");
        var open = block.m_openState!;
        // One run has already been joined today, so the free start is gone and only the video and
        // the coins remain.
        Assert.False(open.m_freeButton!.GameObject.ActiveSelf);
        Assert.True(open.m_videoButton!.GameObject.ActiveSelf);
        Assert.True(open.m_coinButton!.GameObject.ActiveSelf);

        m_world.Tap(open.m_coinButton);
        // Short of coins the shop opens over the panel; the player closes it.
        if (!started) Tavik.Tests.Services.ShopProbe.Close(m_world.Host);
        m_world.Host.RunUntil(() => !panel.IsBusy, 120, "start settled");
        Assert.Equal(started, DorEdaTreasureSystem.IsActivityStarted());
        Assert.Equal(coinsAfter, m_world.Coins);
        // Starting the event is not an answer to the lose panel, which stays open for the player's
        // choice.
        Assert.Equal(LosePanel.CompletionCode.None, panel.m_completionCode);
    }

    [Fact]
    public void TheBoosterPageHoldsThePanelUntilItIsClosed()
    {
        var panel = ShowLose();
        m_world.Tap(panel.m_preWarBoosters.m_introButton!);
        var intro = panel.m_preWarBoosters.m_intro!;
        Assert.True(intro.m_isShowing);
        Assert.True(panel.IsBusy);
        m_world.StepSeconds(0.5);
        // The booster page covers the panel and keeps it busy, so this tap on Play must be
        // ignored; the same tap works once the page is closed.
        m_world.Tap(panel.m_playButton!);
        Assert.Equal(LosePanel.CompletionCode.None, panel.m_completionCode);

        m_world.Tap(intro.m_closeButton!);
        m_world.Host.RunUntil(() => !panel.IsBusy, 120, "page closed");
        Assert.False(intro.m_isShowing);
        Assert.False(intro.GameObject.ActiveSelf);
        m_world.Tap(panel.m_playButton!);
        Assert.Equal(LosePanel.CompletionCode.Play, panel.m_completionCode);
    }
}
