/*
 * Walks a returning player through the arrival on the map and checks what the game points at,
 * which pop-ups come first and what the entry icons show. Returning makes the save in one run and
 * opens the map in a second, stopping before the arrival has played out. The tests then step frame
 * by frame, either through NextPointer or in a loop of their own, and close pop-ups on the way.
 * The arrival is over when showCompleted is set on the map's context.
 */
using System.Globalization;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RedudSkin;
using Tavik.RedudSkin.UI;
using Tavik.Tests.App;
using Tavik.Tests.Core;
using Tavik.Tests.Services;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The first-time pointers and pop-ups of an arrival as a returning player meets them: the wheel's and
/// the closet's pointers, and the one-time pop-ups in their order.</summary>
public class ArrivalTutorialTests
{
    // Mid-month, so the season runs; no Christmas, no Easter.
    private static readonly DateTime kDay = new(2026, 3, 3, 10, 0, 0);

    /// <summary>
    /// Returns as soon as the map is shown and does not wait for the arrival, because its pointers
    /// and pop-ups are what the tests want to meet. A test that needs a quiet map calls
    /// MapProbe.WaitArrived itself.
    /// </summary>
    private static AppRun Returning(TempFolder folder, int passed)
    {
        // The inner block closes the first run before the second one opens the same folder.
        using (var first = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay)))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(passed);
        }
        var run = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay));
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        return run;
    }

    /// <summary>Steps until a first-time pointer is up and settled, answering nothing; null when the arrival ended first.</summary>
    private static LevelMapIconTutorial? NextPointer(AppRun run)
    {
        // The limit counts passes of the loop, so an arrival that hangs fails with a message
        // instead of running forever.
        for (int frame = 0; frame < 1200; frame++)
        {
            var pointer = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
            // A pointer that was already tapped has another completion code. Skipping it keeps a
            // second call from returning the same pointer while it is still in the scene.
            if (pointer != null && pointer.m_completionCode == LevelMapIconTutorial.CompletionCode.None)
            {
                run.Host.Step(30);
                return pointer;
            }
            // Checked after the search for a pointer, so a pointer that is up is returned even if
            // the arrival is marked complete.
            if (run.Map!.m_levelMapContext.showCompleted) return null;
            // The one-time pop-ups before the pointers are closed as a player does.
            if (EngineObject.FindObjectOfType<SpinWheel>() is { } wheel && wheel.m_isStarted && !wheel.m_isBusy && wheel.m_closeButton != null)
                run.Host.Tap(wheel.m_closeButton.GameObject);
            else run.Host.Step();
        }
        Assert.Fail("no pointer and no end of the arrival in 1200 frames");
        return null;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(45)]
    public void TheArrivalThatReachesTheWheelAndTheCloset_PointsAtTheWheel_ThenAtTheCloset_WhoseTapUnlocksAndOpensIt(int passed)
    {
        using var folder = new TempFolder();
        using (var run = Returning(folder, passed))
        {
            var map = run.Map!;
            var entry = map.m_hud!.m_redudSkinEntry!;
            // Passing enough levels is not what unlocks the closet: it is still locked here and
            // again when its pointer shows, and only the tap on that pointer opens it.
            Assert.False(RedudSkinSystem.IsUnlock());
            Assert.Same(entry.m_lockedIcon, entry.m_iconImage!.Sprite);
            Assert.True(entry.m_lockGameObject!.ActiveSelf);

            // The wheel's pointer on the arrival that unlocks the wheel, however far past its level the player came.
            var wheelPointer = NextPointer(run)!;
            var wheelIcon = map.m_entryIconManager!.GetEntryIcon<SpinWheelEntryIcon>()!;
            Assert.Same(wheelIcon.m_rectTransform, wheelPointer.m_iconTr);
            Assert.True(map.m_isInTutorialStage);
            // If the tap brings up the wheel, the next call of NextPointer closes it on the way to
            // the closet's pointer.
            run.Host.Tap(wheelPointer.m_iconTr!.GameObject);

            // Then the closet's: its text says what the closet is for, and the tap unlocks and opens it.
            var closetPointer = NextPointer(run)!;
            Assert.Same(entry.Transform, closetPointer.m_iconTr);
            Assert.Equal(entry.m_tutorialString.Text, closetPointer.m_descLabel!.Text);
            Assert.False(RedudSkinSystem.IsUnlock());
            run.Host.Tap(closetPointer.m_iconTr!.GameObject);
            RedudClosetPanel? closet = null;
            // Opening takes some frames after the tap, so the unlocked state is checked only when
            // the panel exists.
            run.Host.RunUntil(() => (closet = EngineObject.FindObjectOfType<RedudClosetPanel>()) != null, 120, "closet opened by the pointer");
            Assert.True(RedudSkinSystem.IsUnlock());
            Assert.Same(entry.m_unlockedIcon, entry.m_iconImage.Sprite);
            Assert.False(entry.m_lockGameObject.ActiveSelf);
            // The map stays held while the closet is open.
            Assert.True(map.IsBusy);
            Assert.False(map.m_levelMapContext.showCompleted);
            // The arrival was still unfinished with the closet open. WaitArrived brings it to its
            // end, and only then must the tutorial stage be over.
            MapProbe.WaitArrived(run);
            Assert.False(map.m_isInTutorialStage);
        }

        // The next arrival points at neither.
        using (var run = new AppRun(folder.Path, () => ServiceHost.SetLocal(kDay.AddHours(1))))
        {
            run.RunUntilEntryLeft(() => run.IsMapShown, "map shown again");
            // NextPointer returns null only when the arrival has completed, so this also shows
            // that the second arrival ran to its end; one that got stuck would fail inside the
            // helper.
            Assert.Null(NextPointer(run));
            // The unlock was made in the run before, so finding it here shows that it was saved.
            Assert.True(RedudSkinSystem.IsUnlock());
        }
    }

    [Fact]
    public void ThePromotionsFirstPopup_ComesBeforeTheIceAgeIntro()
    {
        using var folder = new TempFolder();
        using var run = Returning(folder, 30);
        // Holds each pop-up's name once, in the order of first sight.
        var seen = new List<string>();
        for (int frame = 0; frame < 2400 && !run.Map!.m_levelMapContext.showCompleted; frame++)
        {
            var promotion = EngineObject.FindObjectOfType<PromotionPackPanel>();
            var intro = UIPanel.GetActivePanel<DorEdaTreasureInfoPanel>();
            // Sightings are noted before anything is tapped, so a pop-up counts even in a pass
            // where another one is answered.
            if (promotion != null && !seen.Contains("promotion")) seen.Add("promotion");
            if (intro != null && !seen.Contains("intro")) seen.Add("intro");
            // A result other than null means the closet took this pass, so nothing else is tapped
            // in it.
            if (MapProbe.AnswerCloset(run, frame) != null) continue;
            // A pop-up is tapped only when it is fully shown and not yet answered. If neither
            // pop-up nor an offer takes the pass, the last branch steps one frame so that the game
            // moves on.
            if (promotion != null && promotion.IsShowCompleted() && promotion.m_completionCode == PromotionPackPanel.CompletionCode.None)
                run.Host.Tap(promotion.m_closeButton!.GameObject);
            else if (intro != null && intro.IsShowCompleted() && intro.m_completionCode == DorEdaTreasureInfoPanel.CompletionCode.None)
                run.Host.Tap(intro.m_closeButton!.GameObject);
            else if (!Offers.OfferArrival.Answer(run, frame)) run.Host.Step();
        }
        // The loop also ends when its 2400 passes run out, so completion has to be asserted before
        // the order means anything.
        Assert.True(run.Map!.m_levelMapContext.showCompleted);
        Assert.Equal(new[] { "promotion", "intro" }, seen);
    }

    [Fact]
    public void TheIcons_ShowTheirFillsAndThePromotionsBonus_AndNoCaptionLeavesTheScreen()
    {
        using var folder = new TempFolder();
        using var run = Returning(folder, 30);
        MapProbe.WaitArrived(run);
        var map = run.Map!;
        var icons = map.m_entryIconManager!;
        var context = map.m_levelMapContext;

        var star = icons.GetEntryIcon<StarChestEntryIcon>()!;
        // 7 of 20 stars is 7 / 20 = 0.35 of the bar. The later 25 of 20 would be 1.25, and the
        // fill must stop at 1.
        star.SetStars(7, 20);
        Assert.Equal(0.35f, star.m_progressFillImage!.FillAmount, 3);
        Assert.Equal("7/20", star.m_label!.Text);
        star.SetStars(25, 20);
        Assert.Equal(1f, star.m_progressFillImage.FillAmount);

        var piggy = icons.GetEntryIcon<PiggyBankEntryIcon>()!;
        var (buyable, _) = PiggyBankSystem.GetCoinTarget();
        // The coins go straight into the stored data, so UpdateState has to be called before the
        // icon shows them. The half is a whole-number division: with a target of 5 it would be 2,
        // and the expected fill 2 / 5 = 0.4.
        GameStorage.GetData().piggyBankCoin = buyable / 2;
        piggy.UpdateState(context);
        Assert.Equal(buyable / 2 / (float)buyable, piggy.m_progressFillImage!.FillAmount, 3);
        Assert.Equal((buyable / 2).ToString(CultureInfo.InvariantCulture), piggy.m_label!.Text);
        GameStorage.GetData().piggyBankCoin = buyable;
        piggy.UpdateState(context);
        Assert.Equal(1f, piggy.m_progressFillImage.FillAmount);

        var chest = icons.GetEntryIcon<LevelChestEntryIcon>()!;
        chest.UpdateState(context);
        var (fraction, _, target) = LevelChestSystem.GetProgress(LevelChestSystem.GetLevel());
        // A target of 0 leaves nothing to collect towards, and the bar is then expected full,
        // whatever the fraction says.
        Assert.Equal(target == 0 ? 1f : fraction, chest.m_fillImage!.FillAmount, 3);

        var promotion = icons.GetEntryIcon<PromotionEntryIcon>()!;
        Assert.True(promotion.GameObject.ActiveSelf, "the promotion unlocked at level 12 shows its product");
        var product = IAPPromotionSystem.Instance.GetCurrentProduct()!;
        // With a moreRate of 50 the label reads "50%", a line break and "More".
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0}%\nMore", product.moreRate), promotion.m_moreLabel!.Text);

        // A long caption is written smaller rather than cut at the screen's edge.
        var checkIn = icons.GetEntryIcon<CheckInEntryIcon>()!;
        checkIn.m_label!.Text = "A very long daily reward caption";
        // The new caption is given two frames before it is measured.
        run.Host.Step(2);
        var hud = (RectTransform)map.m_hud!.Transform;
        // Only icons on screen with a caption that has text are measured.
        foreach (var icon in icons.m_levelEntryIcons.Where(i => i.GameObject.ActiveInHierarchy && i.m_label != null && i.m_label.Text.Length > 0))
        {
            var label = icon.m_label!;
            float width = label.PreferredWidth;
            Assert.True(width <= EntryIconBuilder.kCaptionWidth + 0.5f, icon.Name + " caption " + width);
            float centre = hud.InverseTransformPoint(label.Transform.Position).x;
            // PreferredWidth is in the label's own units, so the ratio of the two world scales
            // turns it into the HUD's. A width of 100 at a ratio of 0.8 around a centre of 200
            // reaches from 160 to 240, and both ends must lie inside the HUD's rectangle.
            float scale = label.Transform.LossyScale.x / hud.LossyScale.x;
            Assert.InRange(centre - width * scale / 2f, hud.Rect.xMin, hud.Rect.xMax);
            Assert.InRange(centre + width * scale / 2f, hud.Rect.xMin, hud.Rect.xMax);
        }
        // The width check would also pass for a caption that fitted at full size; this shows that
        // the long one really was made smaller.
        Assert.True(checkIn.m_label.FontSize < EntryIconBuilder.kCaptionFontSize);
    }
}
