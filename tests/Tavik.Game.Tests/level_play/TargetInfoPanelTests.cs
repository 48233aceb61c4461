/*
 * Checks the card that announces a level's goal: its text and animation, when a tap may skip it,
 * when it offers a video and how it looks on a hard level. Tests set the goal on the world's game
 * first and then show the card, which takes its content from that game. From there they step
 * frames and read the card's flags. The world is built anew for each test case, because xUnit
 * creates a new instance of the class for each one, and Dispose tears it down.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

public class TargetInfoPanelTests : IDisposable
{
    /// <summary>
    /// Index 11 lies above the lowest index that gets a video offer, 9, so the tests that keep this
    /// world can expect one. It is not readonly because one test swaps it for a world with another
    /// index.
    /// </summary>
    private PanelWorld m_world = new(unlockedIndex: 11);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Has to run before ShowCard. The gem kind matters only for a collect goal: Power picks its
    /// own prefab, and any other value the ordinary gem.
    /// </summary>
    private void SetGoal(BubbleGameTargetType type, BubbleGemType gem = BubbleGemType.Default)
    {
        var target = m_world.Game.m_gameTarget;
        if (type == BubbleGameTargetType.ClearAllColorBubble)
        {
            target.SetClearAllColorBubbleTarget();
            return;
        }
        var def = new BubbleDef { prefabType = gem == BubbleGemType.Power ? BubblePrefab.Type.Power : BubblePrefab.Type.GemCollect };
        BubbleDefBuilder.Build(def);
        // Set after Build, so the requested gem kind is what the goal receives whatever Build
        // fills in.
        def.gemType = gem;
        target.SetCollectTarget(10, def);
    }

    private TargetInfoPanel ShowCard()
    {
        var card = m_world.Create<TargetInfoPanel>();
        card.Show(m_world.Game);
        return card;
    }

    [Theory]
    [InlineData(BubbleGameTargetType.ClearAllColorBubble, BubbleGemType.None, "T:Pop All Bubbles", true)]
    [InlineData(BubbleGameTargetType.Collect, BubbleGemType.Default, "T:Collect Gems", false)]
    [InlineData(BubbleGameTargetType.Collect, BubbleGemType.Power, "T:ZuzeVuvuz_Target", false)]
    public void TheCardNamesTheGoalAndPlaysItsAnimation(BubbleGameTargetType type, BubbleGemType gem, string text, bool bubbles)
    {
        // Installed before the card is shown, so the text is compared in its "T:" form and not in
        // a real translation.
        LanguageManager2.Instance.SetImpl(new EchoLanguage());
        SetGoal(type, gem);
        var card = ShowCard();
        Assert.Equal(text, card.m_descLabel!.Text);

        // Both animations wait 0.2 s, then the goal's one plays.
        m_world.Host.Step(2);
        Assert.False(card.m_bubbleAnimation!.GameObject.ActiveSelf);
        Assert.False(card.m_gemAnimation!.GameObject.ActiveSelf);
        m_world.StepSeconds(0.25);
        Assert.Equal(bubbles, card.m_bubbleAnimation.GameObject.ActiveSelf);
        Assert.Equal(!bubbles, card.m_gemAnimation.GameObject.ActiveSelf);
        // Only the Power goal has its pictures checked: all of the gem images must show the very
        // icon of the goal's definition.
        if (gem == BubbleGemType.Power)
            Assert.All(card.m_gemImages, i => Assert.Same(m_world.Game.m_gameTarget.m_targetDef!.icon, i!.Sprite));
    }

    [Fact]
    public void ATapSkipsTheCardOnlyOnceItsEntranceHasPlayed()
    {
        SetGoal(BubbleGameTargetType.ClearAllColorBubble);
        var card = ShowCard();
        float shownAt = Time.time;
        m_world.Host.Step(2);
        // This tap lands two frames in, during the entrance, and must be ignored and not
        // remembered for later.
        m_world.Tap(card);
        Assert.False(card.m_skipClick);
        Assert.False(card.m_inAnimationIsCompleted);

        m_world.Host.RunUntil(() => card.m_inAnimationIsCompleted, 120, "entrance played");
        // The entrance is 0.4 s long; the card starts checking it 0.2 s after it appeared.
        Assert.InRange(Time.time - shownAt, 0.39f, 0.47f);
        m_world.Tap(card);
        Assert.True(card.m_skipClick);
        Assert.False(card.m_isVideoWatch);
        m_world.CloseAndWait(card);
    }

    /// <summary>
    /// The index counts from zero, so 9 is player level 10 and gets the offer while 8 is level 9
    /// and does not. The last two rows start from the passing case and change one condition each:
    /// infinite shots, then no video ready.
    /// </summary>
    [Theory]
    // player's level index, infinite shots, video ready -> video offered
    [InlineData(9, false, true, true)]
    [InlineData(8, false, true, false)]
    [InlineData(9, true, true, false)]
    [InlineData(9, false, false, false)]
    public void TheVideoIsOfferedFromPlayerLevel10_WithLimitedShots_WhenOneIsReady(int unlockedIndex, bool infinityAmmo, bool videoReady, bool offered)
    {
        // The world made by the field initializer is released before its replacement is built, and
        // Dispose later releases the replacement.
        m_world.Dispose();
        m_world = new PanelWorld(unlockedIndex: unlockedIndex);
        DesktopPlatformOptions.Current.VideoAvailable = videoReady;
        m_world.Game.m_gameModeContext.infinityAmmo = infinityAmmo;
        SetGoal(BubbleGameTargetType.ClearAllColorBubble);
        var card = ShowCard();
        m_world.StepSeconds(0.2);
        Assert.Equal(offered, card.m_hasVideoPresent);
    }

    [Theory]
    [InlineData(DesktopVideoScript.WatchToEnd, true)]
    [InlineData(DesktopVideoScript.CloseEarly, false)]
    public void AVideoFromTheCardReportsWhetherItWasWatched_AndTapsWaitForIt(DesktopVideoScript script, bool watched)
    {
        DesktopPlatformOptions.Current.VideoScript = script;
        SetGoal(BubbleGameTargetType.ClearAllColorBubble);
        var card = ShowCard();
        // Both conditions are needed, so that neither the entrance nor the showing of the panel
        // can be what blocks the taps below.
        m_world.Host.RunUntil(() => card.m_inAnimationIsCompleted && card.IsShowCompleted(), 120, "card ready");
        Assert.True(card.m_hasVideoPresent);

        m_world.Tap(card.m_videoButton!);
        Assert.True(card.m_isPlayingVideo);
        // The offer is withdrawn as soon as the video starts and does not return after it, even
        // when it was closed early.
        Assert.False(card.m_hasVideoPresent);
        // A tap on the card during the video must not count as a skip.
        m_world.Tap(card);
        Assert.False(card.m_skipClick);

        m_world.Host.RunUntil(() => !card.m_isPlayingVideo, 400, "video over");
        Assert.Equal(watched, card.m_isVideoWatch);
        Assert.False(card.m_hasVideoPresent);
        m_world.Tap(card);
        // After a watched video the card closes by itself through its caller; after an early close it can be skipped.
        Assert.Equal(!watched, card.m_skipClick);
    }

    [Fact]
    public void AHardLevelGetsTheHardLook()
    {
        m_world.SetLevel(new LevelName(0, 11), hard: true);
        SetGoal(BubbleGameTargetType.ClearAllColorBubble);
        var card = ShowCard();
        var body = card.Transform.Find("Window/Body")!.GameObject.GetComponent<Image>()!;
        // The second skin sprite is the hard look; comparing by reference shows that the body uses
        // that very sprite.
        Assert.Same(body.GameObject.GetComponent<PanelSkinImage>()!.m_skinSprites[1], body.Sprite);
    }
}
