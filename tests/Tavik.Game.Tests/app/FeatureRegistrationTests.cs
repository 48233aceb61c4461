/*
 * Compares hand-written tables of systems and panels with what AppSystems, FeaturePanels,
 * LevelPanels, AppPanels and MapPanels report, and with what a running app makes of them. The
 * registry checks need no app; the others start an AppRun, step it once or play on to the first
 * level, and then look at the GameSystems object, the loaded templates or the level's panel
 * manager. The tables are the expected values, so adding, removing or moving a listed system or
 * panel means changing its row here as well. Each run belongs to its test and is disposed when the
 * test ends.
 */
using System.Reflection;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.KingLevel.UI;
using Tavik.UINS;

namespace Tavik.Tests.App;

/// <summary>Features declare their systems and panels in their own folders; the app finds them. What the app
/// made of those declarations must be the start-up order and the panels the game had before.</summary>
public class FeatureRegistrationTests
{
    /// <summary>The order the systems come up in: each reads those before it when it is created.</summary>
    private static readonly Type[] kStartupOrder =
    {
        typeof(Player), typeof(LevelManager), typeof(MainLevelSystem), typeof(CoinSystem), typeof(LivesSystem),
        typeof(TimeSystem), typeof(TavikRemoteConfig), typeof(GeoSystem), typeof(IAPPromotionSystem),
        typeof(RegularSeasonSystem), typeof(Tavik.EndlessTreasureNS.EndlessTreasureSystem), typeof(KingLevelSystem),
        typeof(Tavik.RobotMatch.RobotMatchSystem), typeof(DorEdaTreasureSystem), typeof(Tavik.RedudSkin.RedudSkinSystem),
        typeof(FreeRewardSystem), typeof(SpinWheelSystem), typeof(StarChestSystem), typeof(LevelChestSystem),
        typeof(PiggyBankSystem), typeof(ChristmasPromotionSystem), typeof(EasterSystem), typeof(InfinityPropsSystem),
        typeof(CollectionActivityManager), typeof(LastOnlineTimeStampSystem),
    };

    /// <summary>The offers' dialogs the level's panel manager hands out, by template path.</summary>
    private static readonly (string path, Type type)[] kLevelPanels =
    {
        ("Panels/FreeRewardPanel", typeof(FreeRewardPanel)),
        ("Panels/CheckInPanel", typeof(CheckInPanel)),
        ("Panels/RateRequestPanel", typeof(RateRequestPanel)),
        ("Panels/PiggyBankShopPanel", typeof(PiggyBankShopPanel)),
        ("Panels/ChristmasPromotionPanel", typeof(ChristmasPromotionPanel)),
        ("Panels/ChristmasDailyRewardPanel", typeof(ChristmasDailyRewardPanel)),
        ("Panels/EasterForeshowPanel", typeof(EasterForeshowPanel)),
        ("Panels/EasterHelpPanel", typeof(EasterHelpPanel)),
        ("Panels/EasterCompletePanel", typeof(EasterCompletePanel)),
        ("Panels/EasterSalePanel", typeof(EasterSalePanel)),
        ("Panels/InfinityPropsPanel", typeof(InfinityPropsPanel)),
        ("Panels/PromotionPackPanel", typeof(PromotionPackPanel)),
    };

    /// <summary>The level's own panels, in the order the level's panel manager lists them.</summary>
    private static readonly (string path, Type type)[] kLevelOwnPanels =
    {
        ("Panels/RevivePanel", typeof(RevivePanel)),
        ("Panels/TargetInfoPanel", typeof(TargetInfoPanel)),
        ("Panels/WinPanel", typeof(Tavik.BubbleGameNS.WinPanel)),
        ("Panels/LosePanel", typeof(LosePanel)),
        ("Panels/BubblePausePanel", typeof(BubblePausePanel)),
        ("Panels/QuitGamePanel", typeof(QuitGamePanel)),
        ("Panels/DontGiveUpOfferPanel", typeof(DontGiveUpOfferPanel)),
        ("Panels/SpecialLevelOfferPanel", typeof(SpecialLevelOfferPanel)),
        ("Panels/RandomBoosterPanel", typeof(RandomBoosterPanel)),
        ("Panels/LoseWarningPanel", typeof(LoseWarningPanel)),
        ("Panels/LivesShopPanel", typeof(LivesShopPanel)),
    };

    /// <summary>The screens registered when the app starts, which the events load by path.</summary>
    private static readonly (string path, Type type)[] kAppPanels =
    {
        ("Panels/BuyRegularSeasonVipPanel", typeof(Tavik.RegularSeason.UI.BuyRegularSeasonVipPanel)),
        ("Panels/ClaimRegularSeasonRewardPanel", typeof(Tavik.RegularSeason.UI.ClaimRegularSeasonRewardPanel)),
        ("Panels/ConfirmPanel", typeof(ConfirmPanel)),
        ("Panels/EndlessTreasurePanel", typeof(Tavik.UINS.EndlessTreasureNS.EndlessTreasurePanel)),
        ("Panels/NoConnectionPanel", typeof(NoConnectionPanel)),
        ("Panels/RegularSeasonActivityUI", typeof(Tavik.RegularSeason.UI.RegularSeasonActivityUI)),
    };

    /// <summary>The panels the level map opens, registered when the map is built.</summary>
    private static readonly (string path, Type type)[] kMapPanels =
    {
        ("Panels/AppQuitConfirmPanel", typeof(AppQuitConfirmPanel)),
        ("Panels/DorEdaTreasureCollectConfirmPanel", typeof(DorEdaTreasureCollectConfirmPanel)),
        ("Panels/DorEdaTreasureInfoPanel", typeof(DorEdaTreasureInfoPanel)),
        ("Panels/DorEdaTreasurePanel", typeof(DorEdaTreasurePanel)),
        ("Panels/DorEdaTreasureUnclaimedRewardsPanel", typeof(DorEdaTreasureUnclaimedRewardsPanel)),
        ("Panels/KingLevelRankCompletedPanel", typeof(KingLevelRankPanel)),
        ("Panels/KingLevelRankPanel", typeof(KingLevelRankPanel)),
        ("Panels/KingLevelStartPanel", typeof(KingLevelStartPanel)),
        ("Panels/KingLevelUnlockPanel", typeof(KingLevelUnlockPanel)),
        ("Panels/LivesShopPanel", typeof(LivesShopPanel)),
        ("Panels/NormalLevelStartPanel", typeof(NormalLevelStartPanel)),
        ("Panels/ShowcasePanel", typeof(ShowcasePanel)),
    };

    /// <summary>
    /// Takes the order of the components on the one GameSystems object as the order of creation,
    /// then checks the registry of running systems separately, because the two lists are kept in
    /// different places.
    /// </summary>
    [Fact]
    public void TheApp_BringsUpEveryDeclaredSystem_InTheStartUpOrder()
    {
        using var run = new AppRun();
        // The host object is looked up right after this single step, so the systems have to be up
        // by the end of the first frame.
        run.Host.Step();
        var host = GameObject.Find("GameSystems");
        Assert.NotNull(host);
        // The Transform is dropped because it sits on the object without being a system. Any other
        // component stays in, so one that is missing from the table fails the comparison below.
        var made = host!.GetComponents<Component>().Select(c => c.GetType()).Where(t => t != typeof(Transform)).ToArray();
        Assert.Equal(kStartupOrder, made);
        // The registry drives them in that order too.
        var registered = GameSystem.Registered.Select(s => s.GetType()).Where(kStartupOrder.Contains).ToArray();
        // The table may hold components that are not GameSystems and never reach the registry, so
        // the expected side is filtered by base type. The registered side was filtered by the
        // table, so a system registered from elsewhere does not disturb the order.
        Assert.Equal(kStartupOrder.Where(typeof(GameSystem).IsAssignableFrom), registered);
        // The app's field must hold the very component on the host object; a second instance of
        // the same type would fail here.
        Assert.Same(host.GetComponent<LastOnlineTimeStampSystem>(), run.App.m_lastOnlineTimeStampSystem);
    }

    /// <summary>
    /// Works by reflection over the game's assembly, without starting the app: every concrete
    /// GameSystem must carry the attribute, every declared type must be creatable, and no two may
    /// share an order value.
    /// </summary>
    [Fact]
    public void EveryGameSystemOfTheGame_IsDeclared_WithAPlaceOfItsOwn()
    {
        var game = typeof(AppSystems).Assembly;
        // Inherited attributes do not count (the false argument), so a class derived from a
        // declared system needs a declaration of its own. Abstract classes are skipped because
        // they cannot be created.
        var undeclared = game.GetTypes()
            .Where(t => typeof(GameSystem).IsAssignableFrom(t) && !t.IsAbstract && !t.IsDefined(typeof(AppSystemAttribute), false))
            .Select(t => t.FullName).ToList();
        Assert.True(undeclared.Count == 0, "never brought up: " + string.Join(", ", undeclared));

        var declared = AppSystems.InOrder;
        // A declared type has to be a concrete Component with a public constructor that takes no
        // arguments; GetConstructor with empty types finds only public ones.
        foreach (var type in declared)
            Assert.True(typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null,
                type.Name + " cannot be added to the app");
        // Two systems with one order value would leave their relative order undeclared. If A and B
        // both gave 5, their group would count two and be reported as "A/B".
        var shared = declared.GroupBy(AppSystems.OrderOf).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(t => t.Name))).ToList();
        Assert.True(shared.Count == 0, "systems sharing a place in the order: " + string.Join(", ", shared));
    }

    /// <summary>
    /// Checks the set of feature paths first, then loads each path and looks for the panel
    /// component on the result.
    /// </summary>
    [Fact]
    public void EveryFeaturePanel_IsOneOfTheLevelsPanels_AndItsTemplateBuildsIt()
    {
        // Both sides are sorted the same way, so only the set of paths matters here and not its
        // order; a missing, extra or repeated path still fails.
        Assert.Equal(kLevelPanels.Select(p => p.path).OrderBy(p => p, StringComparer.Ordinal), FeaturePanels.TemplatePaths.OrderBy(p => p, StringComparer.Ordinal));
        using var run = new AppRun();
        run.Host.Step();
        // Registering by hand spares the test from playing on to a level before the templates can
        // be loaded.
        FeaturePanels.RegisterTemplates();
        foreach (var (path, type) in kLevelPanels)
        {
            // The null test comes first so that a path that loads nothing fails with its own name
            // in the message, not with a null reference.
            var template = Templates.Load(path);
            Assert.True(template != null && template.GetComponent(type) != null, path + " does not build a " + type.Name);
        }
    }

    /// <summary>
    /// Plays to the first level, because the panel manager under test belongs to the running game
    /// and is not there before that.
    /// </summary>
    [Fact]
    public void InALevel_ThePanelManagerHandsOutTheFeaturesPanels()
    {
        using var run = new AppRun();
        run.RunUntilInitCompleted();
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        var manager = run.Game!.m_scenePanelManager!;
        // Empty slots in the prefab list are skipped. Types are then counted, so a count of 0
        // shows a dialog that was left out and 2 one that was listed twice.
        var listed = manager.m_panelPrefabList.Where(p => p != null).Select(p => p!.GetType()).ToList();
        foreach (var (_, type) in kLevelPanels)
            Assert.Equal(1, listed.Count(t => t == type));

        // One panel stands for the rest: asking for it must create it and also make it the active
        // one, so the second look-up returns the same object.
        var panel = manager.GetOrCreatePanel<RateRequestPanel>();
        Assert.NotNull(panel);
        Assert.Same(panel, manager.GetActivePanel<RateRequestPanel>());
    }

    /// <summary>
    /// Checks the order twice: first in the declarations, then in the prefab list of a running
    /// level, where the feature dialogs must follow.
    /// </summary>
    [Fact]
    public void TheLevelsOwnPanels_AreFoundInTheirOrder_AndComeBeforeTheFeaturesInALevel()
    {
        // Types and paths are compared in sequence with the same table, so the two lists of
        // LevelPanels must also agree with each other row by row.
        Assert.Equal(kLevelOwnPanels.Select(p => p.type), LevelPanels.PanelTypes);
        Assert.Equal(kLevelOwnPanels.Select(p => p.path), LevelPanels.TemplatePaths);

        using var run = new AppRun();
        run.RunUntilInitCompleted();
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        var manager = run.Game!.m_scenePanelManager!;
        var listed = manager.m_panelPrefabList.Where(p => p != null).Select(p => p!.GetType()).ToList();
        // The level's own first, in their order, then the features' dialogs.
        Assert.Equal(kLevelOwnPanels.Select(p => p.type), listed.Take(kLevelOwnPanels.Length));
        // With 11 own panels and 12 feature dialogs in the tables, this reads positions 11 to 22
        // of the list. Whatever comes after them is not checked.
        Assert.Equal(FeaturePanels.PanelTypes, listed.Skip(kLevelOwnPanels.Length).Take(kLevelPanels.Length));
        foreach (var (path, type) in kLevelOwnPanels)
        {
            var template = Templates.Load(path);
            Assert.True(template != null && template.GetComponent(type) != null, path + " does not build a " + type.Name);
        }
        Assert.NotNull(manager.GetOrCreatePanel<BubblePausePanel>());
    }

    /// <summary>
    /// Unlike the feature and map tests, this one never calls a register method: the app's own
    /// start must have done it within the first step.
    /// </summary>
    [Fact]
    public void TheAppsPanels_AreRegisteredOnceTheAppHasStarted_AndBuildTheirScreen()
    {
        Assert.Equal(kAppPanels.Select(p => p.path), AppPanels.TemplatePaths);
        using var run = new AppRun();
        run.Host.Step();
        foreach (var (path, type) in kAppPanels)
        {
            // Asked before loading, so that a path nobody registered is told apart from a template
            // that builds the wrong panel.
            Assert.True(Templates.IsRegistered(path), path + " is not registered");
            var template = Templates.Load(path);
            Assert.True(template != null && template.GetComponent(type) != null, path + " does not build a " + type.Name);
        }
    }

    [Fact]
    public void TheMapsPanels_AreFoundByTheirMarks_AndEachTemplateBuildsItsPanel()
    {
        // The paths must come in the table's sequence. Its rows run alphabetically, so a new
        // panel's row belongs in its sorted place.
        Assert.Equal(kMapPanels.Select(p => p.path), MapPanels.TemplatePaths);
        using var run = new AppRun();
        run.Host.Step();
        // A single step does not wait for a map, so the test registers the map's templates itself.
        MapPanels.RegisterTemplates();
        foreach (var (path, type) in kMapPanels)
        {
            // KingLevelRankPanel is expected at two paths, and this type check cannot tell them
            // apart; the comparison after the loop does.
            var template = Templates.Load(path);
            Assert.True(template != null && template.GetComponent(type) != null, path + " does not build a " + type.Name);
        }
        // The rank panel's two templates are two looks of one panel.
        Assert.NotSame(Templates.Load("Panels/KingLevelRankPanel"), Templates.Load("Panels/KingLevelRankCompletedPanel"));
    }
}
