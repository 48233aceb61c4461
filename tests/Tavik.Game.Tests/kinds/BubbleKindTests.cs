/*
 * Checks that the table of bubble kinds agrees with the enumeration and with the code that reads
 * it: board objects, view templates, boosters, burst effects, pictures and the editor's palette.
 * Many tests compare whole lists, so a kind that is missing, doubled or out of order fails without
 * being named here. The small private kinds are handed straight to BubbleKinds.Index or
 * BubbleArt.Entries to try cases the shipped table lacks. The palette tests go through an
 * EditorWorld and compare what a tap and a click paint with what the kind's rule builds.
 */
using Tavik.BubbleEditorNS;
using Tavik.BubbleKindsNS;
using Tavik.Engine;
using Tavik.Tests.Editor;

namespace Tavik.Tests.Kinds;

/// <summary>The kinds' table: every kind of the enumeration declares itself once, with the board's, the views' and
/// the editor's halves, and what each half promises holds where it is used.</summary>
public sealed class BubbleKindTests
{
    /// <summary>
    /// Yields one argument row for each enumeration value, so a newly added kind is tested without
    /// a change here.
    /// </summary>
    public static IEnumerable<object[]> EveryKind() => Enum.GetValues<BubblePrefab.Type>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void EveryKind_HasItsDescriptor_WithAllThreeHalves(BubblePrefab.Type kind)
    {
        var rules = BubbleKinds.Find(kind);
        Assert.NotNull(rules);
        Assert.Equal(kind, rules.Kind);
        // Same compares references: the looks and the palette must hand out the very descriptor
        // that Find returns, not an equal copy.
        Assert.Same(rules, BubbleKindLooks.Of(kind));
        Assert.Same(rules, EditorPalette.Of(kind));
        // A kind's board object and view template are its own, whatever the class.
        Assert.NotNull(OnBoardBubble.CreateBubble(kind));
        Assert.Equal(kind, BubbleKindLooks.Of(kind)!.TemplateDef().prefabType);
    }

    [Fact]
    public void TheTable_ListsEachKindOnce_InTheOrderOfTheirValues()
    {
        var kinds = BubbleKinds.All.Select(d => d.Kind).ToList();
        // Enum.GetValues is sorted by value, so this one comparison catches a missing kind, a
        // repeated one and a wrong order.
        Assert.Equal(Enum.GetValues<BubblePrefab.Type>(), kinds);
        // One step past the last index and a number far past it: Find must answer null for both
        // instead of throwing.
        Assert.Null(BubbleKinds.Find((BubblePrefab.Type)(BubblePrefab.LastIndex + 1)));
        Assert.Null(BubbleKinds.Find((BubblePrefab.Type)255));
    }

    /// <summary>
    /// Claims the value of a kind that is already declared, so that Index meets a duplicate.
    /// </summary>
    private sealed class SecondBombKind : BubbleKind
    {
        public override BubblePrefab.Type Kind => BubblePrefab.Type.Bomb;
    }

    private sealed class UnknownKind : BubbleKind
    {
        public override BubblePrefab.Type Kind => (BubblePrefab.Type)200;
    }

    [Theory]
    [InlineData(typeof(SecondBombKind), "Bomb is declared twice")]
    [InlineData(typeof(UnknownKind), "unknown bubble kind 200")]
    public void AKindDeclaredTwice_OrOutsideTheEnumeration_StopsTheTable(Type extra, string reason)
    {
        var declared = BubbleKinds.Declared().Append(extra);
        // Index takes the declared types, so the extra one is simply appended to the real list.
        // The message must hold both the reason and the type's name, which leads a maintainer to
        // the wrong declaration.
        var e = Assert.Throws<InvalidOperationException>(() => BubbleKinds.Index(declared));
        Assert.Contains(reason, e.Message);
        Assert.Contains(extra.Name, e.Message);
        // The game's own declarations make a whole table.
        Assert.All(BubbleKinds.Index(BubbleKinds.Declared()), Assert.NotNull);
    }

    /// <summary>
    /// The first four rows pair a shot with its booster in both enumerations, which spell lightning
    /// differently. The next two are ordinary kinds, and the last is the bare number 77, for which
    /// both lookups must answer None rather than throw.
    /// </summary>
    [Theory]
    [InlineData(BubblePrefab.Type.Lightning, BubbleGameBoosters.Type.Lightning, BubbleGameInGameBooster.Type.Lighting)]
    [InlineData(BubblePrefab.Type.FireBall, BubbleGameBoosters.Type.Fireball, BubbleGameInGameBooster.Type.Fireball)]
    [InlineData(BubblePrefab.Type.Rainbow, BubbleGameBoosters.Type.Rainbow, BubbleGameInGameBooster.Type.Rainbow)]
    [InlineData(BubblePrefab.Type.BigBomb, BubbleGameBoosters.Type.Bomb, BubbleGameInGameBooster.Type.Bomb)]
    [InlineData(BubblePrefab.Type.Bomb, BubbleGameBoosters.Type.None, BubbleGameInGameBooster.Type.None)]
    [InlineData(BubblePrefab.Type.Color, BubbleGameBoosters.Type.None, BubbleGameInGameBooster.Type.None)]
    [InlineData((BubblePrefab.Type)77, BubbleGameBoosters.Type.None, BubbleGameInGameBooster.Type.None)]
    public void OnlyTheFourBoosterShots_StandForABooster(BubblePrefab.Type kind, BubbleGameBoosters.Type booster, BubbleGameInGameBooster.Type inGame)
    {
        var def = new BubbleDef { prefabType = kind };
        Assert.Equal(booster, BubbleGameBoosters.GetBoosterTypeFromBubbleDef(def));
        Assert.Equal(inGame, BubbleGameInGameBooster.GetTypeFromBubbleDef(def));
        // Every booster shot is a kind the turret can be loaded with, so it has a rule.
        if (booster != BubbleGameBoosters.Type.None) Assert.NotNull(BubbleDefBuilder.GetBuilder(kind));
    }

    [Fact]
    public void AValueOutsideTheEnumeration_HasNoRule_AndIsRefusedByName()
    {
        // GetBuilder refuses in two ways: it throws for a number outside the enumeration, but
        // returns null for a known kind without a rule, which the palette test below relies on.
        // IsBuildable answers false here without throwing.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BubbleDefBuilder.GetBuilder((BubblePrefab.Type)33));
        Assert.Equal("type", e.ParamName);
        Assert.False(BubbleDefBuilder.IsBuildable((BubblePrefab.Type)33));
        // IsType accepts the exact class only, so an unknown kind must give a plain OnBoardBubble
        // and no subclass.
        Assert.IsType<OnBoardBubble>(OnBoardBubble.CreateBubble((BubblePrefab.Type)33));
    }

    [Fact]
    public void TheShippedResource_NamesTheViewTemplateOfEveryShownKind_InKindOrder()
    {
        using var host = new HeadlessHost();
        var res = BubbleResource.Instance;
        // The expected paths are built in the order of the looks, so the resource must list them
        // in that order too, with one loaded prefab for each path.
        var shown = BubbleKindLooks.All.Where(l => l.HasView).Select(l => BubbleTemplates.ViewPath(l.Kind)).ToList();
        Assert.Equal(shown, res.m_bubblePrefabPaths);
        Assert.Equal(shown.Count, res.m_bubblePrefabs.Length);
        Assert.Equal(new[] { BubblePrefab.Type.None, BubblePrefab.Type.BallReward },
            BubbleKindLooks.All.Where(l => !l.HasView).Select(l => l.Kind));
        // Matching paths do not prove that GetPrefab picks the right slot, so each prefab is also
        // asked for the kind it carries.
        foreach (var look in BubbleKindLooks.All.Where(l => l.HasView))
            Assert.Equal(look.Kind, res.GetPrefab(look.Kind)!.m_prefabType);
    }

    /// <summary>A kind's bursts reach the effect manager's table from its descriptor alone, and the table holds
    /// nothing twice.</summary>
    [Fact]
    public void EveryBurstAKindDeclares_IsInTheBurstsTable_AndNoNameOrPlaceIsShared()
    {
        // Flattens the looks into pairs of kind and burst name, so that a failure below can say
        // whose burst is missing.
        var declared = BubbleKindLooks.All.SelectMany(look => look.Bursts.Select(b => (look.Kind, b.Name))).ToList();
        // Two known pairs are pinned first; with an empty list the loop below would pass without
        // checking anything.
        Assert.Contains((BubblePrefab.Type.Wood, BurstEffects.kWoodBreak), declared);
        Assert.Contains((BubblePrefab.Type.Color, BurstEffects.kColorMatch), declared);
        foreach (var (kind, name) in declared)
            Assert.True(BurstEffects.Find(name) != null, kind + "'s burst " + name + " is not in the table");
        // The count stays equal after Distinct only if no name repeats; the next line does the
        // same for the order numbers. With unique numbers, the sorted comparison after them has
        // just one right answer.
        Assert.Equal(BurstEffects.All.Count, BurstEffects.All.Select(b => b.Name).Distinct().Count());
        Assert.Equal(BurstEffects.All.Count, BurstEffects.All.Select(b => b.Order).Distinct().Count());
        Assert.Equal(BurstEffects.All.OrderBy(b => b.Order), BurstEffects.All);
        Assert.True(BurstEffects.All.Count > declared.Count, "the covers' and elements' bursts are in the table too");
    }

    [Fact]
    public void EveryPictureAKindNames_IsPainted()
    {
        // Picture names are gathered from two sources, the palette buttons and the explanations,
        // and looked up in one set of painted names.
        var painted = BubbleArt.Names.ToHashSet();
        var buttons = BubbleKinds.All.OfType<IBubbleKindBrush>().SelectMany(b => b.PaletteItems.Select(i => (b.Kind, i.Art))).ToList();
        // A picture named like its kind needs no naming; the others are named by hand and could be misspelt.
        var explanations = BubbleKindLooks.All.Where(l => l.ExplainArt != l.Kind.ToString()).Select(l => (l.Kind, Art: l.ExplainArt)).ToList();
        // Both lists must hold something, or the search for missing pictures would succeed on
        // nothing.
        Assert.NotEmpty(buttons);
        Assert.NotEmpty(explanations);
        // Collects all misses before asserting, so that one failure lists every misspelt name with
        // its kind.
        var missing = buttons.Concat(explanations).Where(n => !painted.Contains(n.Art)).ToList();
        Assert.True(missing.Count == 0, "Pictures not in the atlas: " + string.Join(", ", missing));
    }

    /// <summary>
    /// A kind with one picture, two cells wide, whose painter only counts its calls. The height is
    /// not given, and the test expects it to come out as 1.
    /// </summary>
    private sealed class PaintedKind : BubbleKind
    {
        public int m_painted;
        public override BubblePrefab.Type Kind => BubblePrefab.Type.Power;
        public override IEnumerable<BubblePicture> Pictures => [new("ProbeGlyph", _ => m_painted++, CellsWide: 2)];
    }

    [Fact]
    public void AKindsOwnPictures_ComeAfterTheSharedOnes_SoTheSharedKeepTheirPlaces()
    {
        // With no kinds passed in, Entries gives the shared pictures alone, which is the baseline
        // for the comparison.
        var shared = BubbleArt.Entries([]);
        var probe = new PaintedKind();
        var withProbe = BubbleArt.Entries([probe]);
        // The first shared.Count names must match the baseline in order, so a kind's own picture
        // can only be added behind them and no shared picture moves.
        Assert.Equal(shared.Select(e => e.Name), withProbe.Take(shared.Count).Select(e => e.Name));
        var own = Assert.Single(withProbe.Skip(shared.Count));
        Assert.Equal(("ProbeGlyph", 2, 1), (own.Name, own.CellsWide, own.CellsHigh));
        // The canvas has the entry's size, 2 by 1 cells. The counter going from 0 to 1 shows that
        // the entry runs the kind's own painter.
        own.Paint(new ArtCanvas(BubbleArt.kCellPixels, 2, 1));
        Assert.Equal(1, probe.m_painted);
        // The shipped kinds paint nothing of their own yet: the atlas is the shared pictures alone.
        Assert.Equal(shared.Select(e => e.Name), BubbleArt.Names);
    }
}

/// <summary>The editor's half, through the editor's own tool panel and board.</summary>
public sealed class BubbleKindPaletteTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own editor
    /// world and Dispose closes it.
    /// </summary>
    private readonly EditorWorld m_world = new();
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheBar_OffersExactlyTheKindsWithARule_AndEachButtonPaintsItsKind()
    {
        var w = m_world;
        var items = w.Tools.m_bubbleBarView.m_items.ToList();
        // A kind may have several buttons, so doubles are dropped; sorting then matches the order
        // of Enum.GetValues.
        var offered = items.Select(i => i.m_bubbleDef.prefabType).Distinct().OrderBy(k => k);
        var withRule = Enum.GetValues<BubblePrefab.Type>().Where(k => BubbleDefBuilder.GetBuilder(k) != null);
        Assert.Equal(withRule, offered);

        var cell = new Vector2Int(0, 2);
        // Every button paints the same cell, so each pass after the first also needs the new
        // bubble to replace the old one.
        foreach (var item in items)
        {
            w.Tap(item);
            w.Click(cell);
            // Build changes the definition it is given, so it works on a clone and the button
            // keeps its own. The clone then holds what the rule makes of the button's bubble,
            // which is what the click should have painted.
            var expected = item.m_bubbleDef.Clone();
            BubbleDefBuilder.Build(expected);
            var painted = w.At(cell.x, cell.y);
            Assert.NotNull(painted);
            Assert.Equal((expected.prefabType, expected.tags, expected.color, expected.modifiedAddState, expected.blackHoleCloseState),
                (painted.prefabType, painted.tags, painted.color, painted.modifiedAddState, painted.blackHoleCloseState));
        }
    }
}
