/*
 * Checks how BubbleDefBuilder.Build normalises a bubble definition in place by the rule that
 * GetBuilder returns for its kind. Two opposite inputs drive the broad tests: Loaded sets
 * everything, which shows what a rule removes or limits, and Bare sets almost nothing, which shows
 * what a rule adds. Further tests cover the lookup itself, a second build of the same definition
 * and the kinds without a rule. The last group follows single rules, such as colour ranges, lids
 * and the slate's rotation, with small inputs.
 */
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.Tests.Board;

public class BubbleDefBuilderTests
{
    /// <summary>
    /// Sets every bit except the sign bit, so after a build the tags that remain are the kind's
    /// allowed mask plus whatever the rule adds.
    /// </summary>
    private static readonly Tag AllTags = (Tag)int.MaxValue;

    // Everything set: every tag, colours, rotation 4, fragile 3, all four state flags, a foreign pattern and gem.
    private static BubbleDef Loaded(BubblePrefab.Type kind) => new()
    {
        pos = new Vector2Int(2, 3),
        tags = AllTags,
        prefabType = kind,
        patternType = BubblePattern.Type.Seven,
        modifiedAddState = true,
        blockerCloseState = true,
        blackHoleCloseState = true,
        smokeCloseState = true,
        color = 5,
        extraPigment = 3,
        rotation = 4,
        fragileColor = 4,
        fragile = 3,
        gemType = BubbleGemType.Power,
    };

    /// <summary>
    /// Tags, colours, counts and lid flags stay at their zero defaults, so a non-zero value among
    /// them after a build was put there by the rule.
    /// </summary>
    private static BubbleDef Bare(BubblePrefab.Type kind) => new() { prefabType = kind, pos = new Vector2Int(-1, -2) };

    // kind, allowed mask, then the result of building a fully loaded definition:
    // tags, color, rotation, fragile, fragileColor, blocker, modified, blackHole, extraPigment, gem, pattern
    public static IEnumerable<object[]> LoadedCases() => new[]
    {
        Row(BubblePrefab.Type.Color, 1073945760, 1073945760, 5, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Empty, 197152, 197152, 0, 0, 1, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Wood, 200864, 200864, 0, 0, 1, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Iron, 65568, 65568, 0, 0, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Iron2, 65568, 65568, 0, 0, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Iron3, 65568, 65568, 0, 0, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.DirectionalLaser, 209056, 209056, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Lightning, 233640, 233640, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Bomb, 200737, 200737, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.ColorClone, 217120, 217120, 0, 0, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.TintBomb, 462880, 462880, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Modified, 720928, 720928, 0, 4, 0, 0, true, true, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.BlackHole, 196706, 196706, 0, 4, 0, 0, true, false, true, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Ice, 200736, 200736, 0, 4, 2, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.LittleSpirit, 200992, 200992, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Spirit, 1249312, 1249312, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.FireBall, 4227104, 4227104, 0, 4, 0, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Rainbow, 32816, 32816, 0, 4, 0, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.BigBomb, 2129952, 2129952, 0, 4, 0, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Switch, 25366560, 25366560, 0, 4, 0, 0, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Volcano, 33624096, 33624096, 0, 4, 0, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Smoke, 67178528, 67178528, 0, 4, 1, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.GemCollect, 134418592, 134418592, 5, 0, 0, 0, true, false, false, 0, BubbleGemType.Default),
        Row(BubblePrefab.Type.Slate, 0, 0, 0, 1, 0, 0, true, false, false, 3, BubbleGemType.None, BubblePattern.Type.Flat3),
        Row(BubblePrefab.Type.Wheel, 135172, 135172, 0, 4, 1, 0, true, false, false, 3, BubbleGemType.None),
        // RandomBooster gets its tag added although it is not in its allowed mask.
        Row(BubblePrefab.Type.RandomBooster, 69664, 268505120, 0, 4, 1, 0, false, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Chameleon, 200864, 200864, 0, 0, 1, 4, true, false, false, 3, BubbleGemType.None),
        Row(BubblePrefab.Type.Power, 134418592, 134418592, 0, 0, 1, 0, true, false, false, 3, BubbleGemType.Power),
    };

    /// <summary>
    /// Puts the values in the parameter order of the loaded theory, which xUnit matches by
    /// position. The pattern defaults to One because the loaded Seven is replaced by it for every
    /// kind listed except Slate.
    /// </summary>
    private static object[] Row(BubblePrefab.Type kind, int allow, int tags, int color, int rotation, int fragile,
        int fragileColor, bool blocker, bool modified, bool blackHole, int extraPigment, BubbleGemType gem,
        BubblePattern.Type pattern = BubblePattern.Type.One) =>
        new object[] { kind, allow, tags, color, rotation, fragile, fragileColor, blocker, modified, blackHole, extraPigment, gem, pattern };

    [Theory]
    [MemberData(nameof(LoadedCases))]
    public void Build_LoadedDefinition_IsNormalisedForItsKind(BubblePrefab.Type kind, int allow, int tags, int color,
        int rotation, int fragile, int fragileColor, bool blocker, bool modified, bool blackHole, int extraPigment,
        BubbleGemType gem, BubblePattern.Type pattern)
    {
        // The mask is checked apart from the resulting tags, because a rule may add a tag outside
        // its mask. RandomBooster is the one row where the two numbers differ.
        Assert.Equal((Tag)allow, BubbleDefBuilder.GetBuilder(kind)!.allowTag);

        var def = Loaded(kind);
        // Build changes the definition it is given, so the assertions below read the same object.
        BubbleDefBuilder.Build(def);

        Assert.Equal((Tag)tags, def.tags);
        // The loaded colour 5 survives only for Color and GemCollect; the other kinds drop to 0.
        Assert.Equal(color, def.color);
        // The loaded rotation 4 is kept, cleared to 0, or, for Slate, wrapped to 4 % 3 = 1.
        Assert.Equal(rotation, def.rotation);
        // The loaded count 3 never survives: each kind sets its own 0, 1 or 2.
        Assert.Equal(fragile, def.fragile);
        // Chameleon alone keeps a fragile colour; the loaded 4 becomes 0 elsewhere.
        Assert.Equal(fragileColor, def.fragileColor);
        Assert.Equal(blocker, def.blockerCloseState);
        // This flag stays set only for Modified, and blackHoleCloseState only for BlackHole.
        Assert.Equal(modified, def.modifiedAddState);
        Assert.Equal(blackHole, def.blackHoleCloseState);
        // GemCollect is the only kind that clears the extra pigment; the others leave the loaded 3
        // alone.
        Assert.Equal(extraPigment, def.extraPigment);
        // The loaded gem is Power. Only the Power kind ends with it, GemCollect changes it to
        // Default, and the rest drop it to None.
        Assert.Equal(gem, def.gemType);
        Assert.Equal(pattern, def.patternType);
        // Never touched by any rule.
        Assert.True(def.smokeCloseState);
        Assert.Equal(new Vector2Int(2, 3), def.pos);
        Assert.Equal(kind, def.prefabType);
    }

    // kind, then the result of building a bare definition (no tags, no colour): tags, color, fragile, fragileColor
    [Theory]
    [InlineData(BubblePrefab.Type.Color, 0, 1, 0, 0)]
    [InlineData(BubblePrefab.Type.Empty, (int)Tag.Penetrable, 0, 1, 0)]
    [InlineData(BubblePrefab.Type.Wood, 0, 0, 1, 0)]
    [InlineData(BubblePrefab.Type.Iron, 0, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.DirectionalLaser, (int)Tag.DirectionalLaser, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Lightning, (int)Tag.Lightning, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Bomb, (int)Tag.Bomb, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.ColorClone, (int)Tag.ColorClone, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.TintBomb, (int)Tag.TintBomb, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Modified, (int)Tag.Modified, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.BlackHole, (int)Tag.Absorb, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Ice, 0, 0, 2, 0)]
    [InlineData(BubblePrefab.Type.LittleSpirit, (int)Tag.LittleSpirit, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Spirit, (int)Tag.FireElf, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.FireBall, (int)(Tag.Booster | Tag.FireBall), 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Rainbow, (int)(Tag.Booster | Tag.MatchAllColor), 0, 0, 0)]
    [InlineData(BubblePrefab.Type.BigBomb, (int)(Tag.Booster | Tag.BigBomb), 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Switch, (int)(Tag.Switch | Tag.SwitchOff), 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Volcano, (int)Tag.Volcano, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Smoke, (int)Tag.Smoke, 0, 1, 0)]
    [InlineData(BubblePrefab.Type.GemCollect, (int)Tag.AttachedGem, 1, 0, 0)]
    [InlineData(BubblePrefab.Type.Slate, 0, 0, 0, 0)]
    [InlineData(BubblePrefab.Type.Wheel, (int)Tag.MoveAround, 0, 1, 0)]
    [InlineData(BubblePrefab.Type.RandomBooster, (int)Tag.RandomBooster, 0, 1, 0)]
    [InlineData(BubblePrefab.Type.Chameleon, 0, 0, 1, 1)]
    [InlineData(BubblePrefab.Type.Power, (int)Tag.AttachedGem, 0, 1, 0)]
    public void Build_BareDefinition_GetsTheKindsFixedValues(BubblePrefab.Type kind, int tags, int color, int fragile, int fragileColor)
    {
        var def = Bare(kind);
        BubbleDefBuilder.Build(def);
        // The input had no tags, so these were added by the rule. The loaded cases cannot show
        // that, since there a tag may simply have passed the mask.
        Assert.Equal((Tag)tags, def.tags);
        Assert.Equal(color, def.color);
        Assert.Equal(fragile, def.fragile);
        Assert.Equal(fragileColor, def.fragileColor);
        // Bare starts with an open lid and no Blocker tag, so a closed lid here means the rule
        // closes it by itself. Only the three irons and Slate do so.
        bool permanentlyBlocked = kind is BubblePrefab.Type.Iron or BubblePrefab.Type.Iron2 or BubblePrefab.Type.Iron3 or BubblePrefab.Type.Slate;
        Assert.Equal(permanentlyBlocked, def.blockerCloseState);
    }

    /// <summary>
    /// GetBuilder returns null for a known kind without a rule but throws for an undefined value,
    /// so the list is drawn from the defined enum values only.
    /// </summary>
    public static IEnumerable<object[]> KindsWithRule() =>
        Enum.GetValues<BubblePrefab.Type>().Where(k => BubbleDefBuilder.GetBuilder(k) != null).Select(k => new object[] { k });

    /// <summary>
    /// A definition that was already built must pass through unchanged. This matters for values
    /// that a second pass could shift or lose, such as Slate's rotation (4 to 1, then still 1) or
    /// RandomBooster's tag, which its own mask would strip if it were not added again.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsWithRule))]
    public void Build_IsIdempotent(BubblePrefab.Type kind)
    {
        foreach (var make in new Func<BubblePrefab.Type, BubbleDef>[] { Loaded, Bare })
        {
            var once = make(kind);
            BubbleDefBuilder.Build(once);
            // Build works in place, so the second pass needs a copy; otherwise both sides of the
            // comparison would be the same object.
            var twice = once.Clone();
            BubbleDefBuilder.Build(twice);
            // Comparing the JSON text covers all serialised fields at once and does not depend on
            // how BubbleDef defines equality.
            Assert.Equal(Tavik.Engine.Json.ToJson(once), Tavik.Engine.Json.ToJson(twice));
        }
    }

    [Fact]
    public void EveryKindButFiveHasARule_EachSharedAndDistinct()
    {
        var noRule = new[] { BubblePrefab.Type.None, BubblePrefab.Type.BallReward, BubblePrefab.Type.Animal_1, BubblePrefab.Type.Animal_3, BubblePrefab.Type.Animal_7 };
        // Compares by reference, so two kinds count as sharing a rule only when they get the very
        // same object.
        var rules = new HashSet<BubbleDefBuilder.Builder>(ReferenceEqualityComparer.Instance);
        foreach (var kind in Enum.GetValues<BubblePrefab.Type>())
        {
            var rule = BubbleDefBuilder.GetBuilder(kind);
            if (noRule.Contains(kind)) { Assert.Null(rule); continue; }
            Assert.NotNull(rule);
            // A second lookup must give the same object, so rules are kept and reused and should
            // hold no state from one definition to the next.
            Assert.Same(rule, BubbleDefBuilder.GetBuilder(kind));
            // Add returns false for an object already in the set, which means an earlier kind had
            // the same rule.
            Assert.True(rules.Add(rule!), $"{kind} shares a rule");
        }
        // Together with the five kinds without a rule this makes 33 defined kinds. A new kind
        // needs a rule or a place in noRule, and this count changes when a rule is added.
        Assert.Equal(28, rules.Count);
    }

    /// <summary>
    /// For these kinds GetBuilder gives null without an error, but Build has to refuse them.
    /// </summary>
    [Theory]
    [InlineData(BubblePrefab.Type.None)]
    [InlineData(BubblePrefab.Type.BallReward)]
    [InlineData(BubblePrefab.Type.Animal_1)]
    [InlineData(BubblePrefab.Type.Animal_3)]
    [InlineData(BubblePrefab.Type.Animal_7)]
    public void Build_KindWithoutRule_FailsAndLeavesTheDefinitionAlone(BubblePrefab.Type kind)
    {
        var def = Loaded(kind);
        // The text taken beforehand shows that the failure comes before any serialised field is
        // changed, so a caller that catches the exception still has its definition intact.
        var before = Tavik.Engine.Json.ToJson(def);
        Assert.ThrowsAny<ArgumentException>(() => BubbleDefBuilder.Build(def));
        Assert.Equal(before, Tavik.Engine.Json.ToJson(def));
    }

    /// <summary>
    /// The value 33 is the first one past the defined kinds. Unlike a known kind without a rule,
    /// which yields null, an undefined number throws at the lookup.
    /// </summary>
    [Theory]
    [InlineData(33)]
    [InlineData(200)]
    [InlineData(255)]
    public void GetBuilder_UnknownKind_IsOutOfRangeNamingType(int value)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => BubbleDefBuilder.GetBuilder((BubblePrefab.Type)value));
        Assert.Equal("type", ex.ParamName);
        Assert.Equal((BubblePrefab.Type)value, ex.ActualValue);
    }

    /// <summary>
    /// Colour is held to 1 through 9, so an unset 0 becomes 1 and 12 becomes 9. A Color bubble
    /// therefore always leaves the build with a colour.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(12, 9)]
    [InlineData(255, 9)]
    public void Build_ColorBubble_ColourIsOneToNine(int color, int expected)
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = (byte)color };
        BubbleDefBuilder.Build(def);
        Assert.Equal(expected, def.color);
    }

    /// <summary>
    /// Both fragile fields are cleared together, whatever the input holds, while the valid colour 2
    /// plays no part in it.
    /// </summary>
    [Fact]
    public void Build_ColorBubble_CanNeverBeFragile()
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 2, fragile = 3, fragileColor = 4 };
        BubbleDefBuilder.Build(def);
        Assert.Equal(0, def.fragile);
        Assert.Equal(0, def.fragileColor);
    }

    /// <summary>
    /// The mask for Wood lets Blocker through and strips Bomb. The lid may stay closed because the
    /// Blocker tag is still there after the build.
    /// </summary>
    [Fact]
    public void Build_Wood_KeepsBlockerAndClosedLidButLosesBomb()
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Wood, tags = Tag.Bomb | Tag.Blocker, blockerCloseState = true };
        BubbleDefBuilder.Build(def);
        Assert.Equal(Tag.Blocker, def.tags);
        Assert.True(def.blockerCloseState);
    }

    /// <summary>
    /// A closed lid needs the Blocker tag to go with it. Here the tag was never set, so the flag is
    /// reset; kinds that are blocked permanently are the exception.
    /// </summary>
    [Fact]
    public void Build_ClosedLidWithoutBlockerTag_IsOpened()
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 3, blockerCloseState = true };
        BubbleDefBuilder.Build(def);
        Assert.False(def.blockerCloseState);
    }

    /// <summary>
    /// Three rotations are told apart, so the value wraps instead of being held at a limit: 4
    /// becomes 1, and 255, a multiple of 3, becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    [InlineData(255, 0)]
    public void Build_Slate_IsAThreeCellLineWithRotationModulo3(int rotation, int expected)
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Slate, rotation = (byte)rotation, tags = Tag.Wing | Tag.Timbo, color = 4 };
        BubbleDefBuilder.Build(def);
        Assert.Equal(expected, def.rotation);
        Assert.Equal(BubblePattern.Type.Flat3, def.patternType);
        Assert.Equal(Tag.None, def.tags);
        // Slate is closed although all its tags are gone, and the input did not ask for it.
        Assert.True(def.blockerCloseState);
        // The built pattern and rotation are passed on to BubblePattern, so each wrapped rotation
        // must yield three cells there.
        Assert.Equal(3, BubblePattern.GetOffsetPoints(def.pos, def.patternType, def.rotation).Count);
    }

    /// <summary>
    /// The closed state is kept only beside the AutoSwitchAbsorbState tag; without it the flag is
    /// cleared and the black hole starts open.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Build_BlackHole_StaysClosedOnlyWhenItSwitchesByItself(bool autoSwitch, bool staysClosed)
    {
        var def = new BubbleDef
        {
            prefabType = BubblePrefab.Type.BlackHole,
            blackHoleCloseState = true,
            tags = autoSwitch ? Tag.AutoSwitchAbsorbState : Tag.None,
        };
        BubbleDefBuilder.Build(def);
        Assert.Equal(staysClosed, def.blackHoleCloseState);
        // Absorb is added in both cases, also when the definition came without tags.
        Assert.True(def.HasAnyTag(Tag.Absorb));
    }

    /// <summary>
    /// The face colour lives in fragileColor and is held to 1 through 9: 0 becomes 1 and 30 becomes
    /// 9. The ordinary colour is not used as a fallback; the 3 given here is cleared to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(6, 6)]
    [InlineData(30, 9)]
    public void Build_Chameleon_KeepsAFaceColour(int fragileColor, int expected)
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Chameleon, fragileColor = (byte)fragileColor, color = 3 };
        BubbleDefBuilder.Build(def);
        Assert.Equal(expected, def.fragileColor);
        Assert.Equal(0, def.color);
    }
}
