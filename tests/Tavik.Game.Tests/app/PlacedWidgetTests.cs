using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;

namespace Tavik.Tests.App;

/// <summary>The shared widgets where the screens use them, seen as a player sees those screens.</summary>
public class PlacedWidgetTests
{
    private static AppRun OnTheMap(TempFolder folder)
    {
        using (var first = new AppRun(folder.Path))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    [Fact]
    public void TheEntryScreen_ShowsTheVersionUnderTheName()
    {
        using var run = new AppRun();
        Label? version = null;
        run.Host.RunUntil(() => (version = EngineObject.FindObjectsOfType<Label>().FirstOrDefault(l => l.GameObject.Name == "Version"
            && l.GetComponentInParent<Tavik.MenuSceneNS.EntryScene>() != null && l.IsActiveAndEnabled && l.Text.Length > 0)) != null, 600, "entry version shown");
        Assert.Equal("Version: " + Application.Version, version!.Text);
    }

    [Fact]
    public void TheLivesShopsLoadingVideo_TurnsItsSpinner_WhileNoVideoIsReady()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        LivesSystem.Instance.ResetLivesForDebug();
        run.Host.Tap(run.Map!.m_hud!.m_levelButton!.m_button!.GameObject);
        LivesShopPanel? lives = null;
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open");
        run.Host.Step(3);
        var spinner = lives!.GetComponentsInChildren<UIVideoLoadingRotation>(includeInactive: true).Single();
        Assert.True(spinner.GameObject.ActiveInHierarchy, "the loading look shows while no video is ready");
        float before = spinner.Transform.LocalEulerAngles.z;
        run.Host.StepSeconds(1.0);
        float after = spinner.Transform.LocalEulerAngles.z;
        // A turn every 5 s: a second turns it by about 72 degrees.
        float turned = ((before - after) % 360f + 360f) % 360f;
        Assert.InRange(turned, 60f, 84f);
    }

    [Fact]
    public void TheSocialSignInsLoadingLook_RunsItsDots()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        LevelSettingPanel? panel = null;
        run.Host.RunUntil(() => (panel = UIPanel.GetActivePanel<LevelSettingPanel>()) != null && panel.m_isReady, 120, "settings open");
        run.Host.Tap(panel!.m_loginButton!.GameObject);
        run.Host.RunUntil(() => panel.m_loginStatePanel != null, 120, "loading made");
        var dots = panel.m_loginStatePanel!.GetComponentInChildren<UIImageAnimation>()!;
        var image = dots.GetComponent<Image>()!;
        var seen = new HashSet<Sprite?>();
        for (int i = 0; i < 24 && panel.m_loginStatePanel?.m_loadingStateGameObject?.ActiveSelf == true; i++)
        {
            seen.Add(image.Sprite);
            run.Host.Step();
        }
        Assert.True(seen.Count >= 3, "the dots run round while connecting: " + seen.Count + " frames seen");
        Assert.All(seen, s => Assert.Contains(s, dots.m_sprites));
    }
    [Fact]
    public void AFreeRewardButtonThatCannotBeUsed_IsDrawnGrey_AndAUsableOneInColour()
    {
        using var folder = new TempFolder();
        using var run = Tavik.Tests.Offers.OfferMapTests.OnTheMap(folder, 10);
        DesktopPlatformOptions.Current.VideoAvailable = false;
        var icon = run.Map!.m_entryIconManager!.GetEntryIcon<FreeRewardEntryIcon>()!;
        run.Host.Tap(icon.GameObject);
        var panel = Tavik.Tests.Offers.OfferProbe.WaitPanel<FreeRewardPanel>(run, p => !p.m_isBusy);
        run.Host.Step(2);
        foreach (var slot in panel.m_items)
        {
            var button = slot.m_button!;
            bool usable = button.m_button!.Interactable;
            var material = button.m_buttonGrayImage!.Material!;
            Assert.Same(button.m_grayEffect!.m_bubbleGrayMaterial, material);
            Assert.Equal(usable ? 1f : 0f, material.GetFloat(UIGrayImage.kSaturationKey));
        }
        Assert.Contains(panel.m_items, s => s.m_button!.m_button!.Interactable);
        Assert.Contains(panel.m_items, s => !s.m_button!.m_button!.Interactable);
    }

    [Fact]
    public void TheLivesShopsRefill_LosesItsColour_WhileItWouldAddNoLives_AndGetsItBack()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        LivesSystem.Instance.ResetLivesForDebug();
        run.Host.Tap(run.Map!.m_hud!.m_levelButton!.m_button!.GameObject);
        LivesShopPanel? lives = null;
        run.Host.RunUntil(() => (lives = UIPanel.GetActivePanel<LivesShopPanel>()) != null && lives.IsShowCompleted(), 240, "lives panel open");
        run.Host.Step(2);
        var refill = lives!.m_refillItem.button!;
        var gray = lives.m_refillGray!;
        Assert.Same(gray, refill.GetComponent<UIGrayButton>());
        var material = refill.TargetGraphic!.Material!;
        Assert.Same(gray.m_bubbleGrayMaterial, material);

        var seen = new List<(int lives, bool usable, float saturation)>();
        void Look() => seen.Add((LivesSystem.Instance.GetLivesCount(), refill.Interactable, material.GetFloat(UIGrayButton.kSaturationKey)));
        Look();
        LivesSystem.Instance.SetLivesFull();
        run.Host.Step(2);
        Look();
        LivesSystem.Instance.DecreaseLives();
        run.Host.Step(2);
        Look();
        Assert.Equal(new[] { (0, true, 1f), (LivesSystem.kLivesFullCount, false, 0f), (LivesSystem.kLivesFullCount - 1, true, 1f) }, seen);
    }

    [Fact]
    public void TheBoardGridAid_ReadsAPointOnTheLevelsBoardAsCells_AndASecondPressTakesItAway()
    {
        using var run = new Tavik.Tests.LevelPlay.LevelRun().StartFirstLevel();
        run.Host.RunUntil(() => run.IsReadyToShoot, 900, "ready to shoot");
        var action = DeveloperActions.Get("Aids", "Read points on the board as cells")!;
        Assert.True(action.Run());
        var board = run.Game.m_board!;
        var aid = board.m_boardTopTransform.GetComponent<TestGrid>()!;
        float w = board.m_cellRadius * 2f, h = board.m_rowHeight;
        Assert.True(w > 0f && h > 0f);
        // Three and a half bubbles across, two rows and a quarter down.
        aid.m_valueX = 3.5f * w;
        aid.m_valueY = -2.25f * h;
        run.Host.Step();
        Assert.Equal(3.5f, aid.m_out.x, 3);
        Assert.Equal(-2.25f, aid.m_out.y, 3);
        aid.m_valueX = -w;
        run.Host.Step();
        Assert.Equal(-1f, aid.m_out.x, 3);

        Assert.True(action.Run());
        run.Host.Step();
        Assert.Null(board.m_boardTopTransform.GetComponent<TestGrid>());
    }

    [Fact]
    public void TheShopsBackdrop_StaysAStepBelowItsContent_WhenTheContentIsResorted()
    {
        using var folder = new TempFolder();
        using var run = OnTheMap(folder);
        run.Host.Tap(run.Map!.m_hud!.m_coinShopButton!.GameObject);
        ShopPanel? shop = null;
        run.Host.RunUntil(() => (shop = EngineObject.FindObjectOfType<ShopPanel>()) != null && !shop.IsBusy(), 240, "shop open");
        var content = shop!.m_contentCanvas!;
        var backdrop = shop.m_backgroundCanvas!;
        Assert.Same(content, backdrop.GetComponent<CanvasSortingOrder>()!.m_targetCanvas);
        Assert.True(backdrop.OverrideSorting);
        Assert.Equal(content.SortingOrder + ShopPanel.kBackgroundOrderOffset, backdrop.SortingOrder);

        // Should the content be resorted while open, the backdrop follows on the next frame.
        content.SortingOrder += 25;
        run.Host.Step();
        Assert.Equal(content.SortingOrder - 10, backdrop.SortingOrder);
        Assert.True(backdrop.SortingOrder < content.SortingOrder);
    }
}
