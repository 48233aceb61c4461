/*
 * Pins the numbers and small rules that bubble data depends on: the values of the bubble kinds,
 * the bit of each tag, the combined masks, and how a bubble definition is copied, tagged and
 * classified. The kind and tag numbers also appear as plain integers in level JSON, so a changed
 * value would give existing level data another meaning. The later tests follow the conversions
 * from bubble kind to booster and from booster to inventory item. Tests build their own
 * definitions and share no state, so they can run in any order.
 */
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik.Tests.Board;

public class BubbleDefinitionTests
{
    [Fact]
    public void PrefabKinds_AreOneByteWithLastIndex32()
    {
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(BubblePrefab.Type)));
        Assert.Equal(32, BubblePrefab.LastIndex);
        // GetValues returns one entry per name, even when two names have the same number. 33
        // entries that also equal 0 to 32 in order therefore rule out both gaps and aliases.
        Assert.Equal(33, Enum.GetValues<BubblePrefab.Type>().Length);
        // Values are contiguous, so a table of LastIndex + 1 entries covers every kind.
        var values = Enum.GetValues<BubblePrefab.Type>().Select(t => (int)t).OrderBy(v => v).ToArray();
        Assert.Equal(Enumerable.Range(0, 33), values);
    }

    /// <summary>
    /// Names are passed as strings, so a renamed member makes Enum.Parse throw and a moved one
    /// fails the comparison. A new kind belongs at the end with the next number; inserting one in
    /// the middle shifts the kinds after it.
    /// </summary>
    [Theory]
    [InlineData("None", 0), InlineData("Color", 1), InlineData("BallReward", 2), InlineData("Animal_1", 3)]
    [InlineData("Animal_3", 4), InlineData("Animal_7", 5), InlineData("Empty", 6), InlineData("Wood", 7)]
    [InlineData("Iron", 8), InlineData("DirectionalLaser", 9), InlineData("Lightning", 10), InlineData("Bomb", 11)]
    [InlineData("ColorClone", 12), InlineData("TintBomb", 13), InlineData("Modified", 14), InlineData("BlackHole", 15)]
    [InlineData("Ice", 16), InlineData("LittleSpirit", 17), InlineData("Spirit", 18), InlineData("FireBall", 19)]
    [InlineData("Rainbow", 20), InlineData("BigBomb", 21), InlineData("Switch", 22), InlineData("Volcano", 23)]
    [InlineData("Smoke", 24), InlineData("GemCollect", 25), InlineData("Slate", 26), InlineData("Iron2", 27)]
    [InlineData("Iron3", 28), InlineData("Wheel", 29), InlineData("RandomBooster", 30), InlineData("Chameleon", 31)]
    [InlineData("Power", 32)]
    public void PrefabKind_HasFileValue(string name, int value)
    {
        Assert.Equal(value, (int)Enum.Parse<BubblePrefab.Type>(name));
    }

    [Theory]
    [InlineData("Bomb", 0), InlineData("Absorb", 1), InlineData("MoveAround", 2), InlineData("Lightning", 3)]
    [InlineData("MatchAllColor", 4), InlineData("Wing", 5), InlineData("AutoSwitchAbsorbState", 6), InlineData("Clouded", 7)]
    [InlineData("LittleSpirit", 8), InlineData("Penetrable", 9), InlineData("AttachedFireElf", 10), InlineData("Chameleon", 11)]
    [InlineData("SpiderWeb", 12), InlineData("DirectionalLaser", 13), InlineData("ColorClone", 14), InlineData("Booster", 15)]
    [InlineData("Timbo", 16), InlineData("Blocker", 17), InlineData("TintBomb", 18), InlineData("Modified", 19)]
    [InlineData("FireElf", 20), InlineData("BigBomb", 21), InlineData("FireBall", 22), InlineData("Switch", 23)]
    [InlineData("SwitchOff", 24), InlineData("Volcano", 25), InlineData("Smoke", 26), InlineData("AttachedGem", 27)]
    [InlineData("RandomBooster", 28), InlineData("AttachedCollectable", 29), InlineData("Cuttlefish", 30)]
    public void Tag_HasItsBit(string name, int bit)
    {
        // Bit 0 gives 1 for Bomb and bit 5 gives 32 for Wing. The highest, bit 30, gives
        // 1073741824, which still fits a positive int.
        Assert.Equal(1 << bit, (int)Enum.Parse<Tag>(name));
    }

    [Fact]
    public void Tags_Are31DistinctBitsOnInt32()
    {
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(Tag)));
        // None is zero and adds no bit, so it is dropped before counting.
        var bits = Enum.GetValues<Tag>().Where(t => t != Tag.None).Select(t => (int)t).ToArray();
        Assert.Equal(31, bits.Length);
        // int.MaxValue has its lower 31 bits set and the sign bit clear. With 31 values, this
        // means that the tags fill the positive range of the int and a further tag would need the
        // sign bit or a wider type.
        Assert.Equal(int.MaxValue, bits.Aggregate(0, (a, b) => a | b));
    }

    [Fact]
    public void CompositeMasks_HaveTheirMembers()
    {
        // 671089664 is 2^29 + 2^27 + 2^10: AttachedCollectable, AttachedGem and AttachedFireElf.
        Assert.Equal(671089664, (int)BubbleTagDef.kAttachmentTag);
        // 2^29, so the collectable mask is AttachedCollectable alone.
        Assert.Equal(536870912, (int)BubbleTagDef.kCollectableItemAttachmentTag);
        // 1843465 is the sum of bits 0, 3, 8, 13, 18, 19 and 20: Bomb, Lightning, LittleSpirit,
        // DirectionalLaser, TintBomb, Modified and FireElf.
        Assert.Equal(1843465, (int)BubbleTagDef.kEffectTag);
        Assert.True(BubbleTagDef.kEffectTag.HasSameTag(Tag.FireElf));
        // Bits 21, 22 and 25 are outside the mask. HasAnyTag is used because it fails if even one
        // of the three gets in, where HasSameTag would need them all.
        Assert.False(BubbleTagDef.kEffectTag.HasAnyTag(Tag.BigBomb | Tag.FireBall | Tag.Volcano));
    }

    [Fact]
    public void NewDef_IsAllZero()
    {
        // These defaults matter when reading levels: a field missing from the JSON keeps the zero
        // value, so the zero member of each enum has to be the neutral one.
        var def = new BubbleDef();
        Assert.Equal(BubblePrefab.Type.None, def.prefabType);
        Assert.Equal(BubblePattern.Type.One, def.patternType);
        Assert.Equal(Tag.None, def.tags);
        Assert.Equal(0, def.color);
        Assert.Equal(BubbleGemType.None, def.gemType);
        Assert.Equal(new Tavik.Engine.Vector2Int(0, 0), def.pos);
    }

    [Fact]
    public void Clone_IsIndependent()
    {
        var def = new BubbleDef { pos = new(2, 3), color = 4, tags = Tag.Wing, fragile = 2, gemType = BubbleGemType.Default };
        var copy = def.Clone();
        // The copy is changed only after cloning. If Clone returned the same object, the checks on
        // def below would see 9, 7 and the extra tag; the last two checks show that untouched
        // fields were carried over.
        copy.pos = new(9, 9);
        copy.color = 7;
        copy.AddTag(Tag.Blocker);
        Assert.Equal(new Tavik.Engine.Vector2Int(2, 3), def.pos);
        Assert.Equal(4, def.color);
        Assert.Equal(Tag.Wing, def.tags);
        Assert.Equal(2, copy.fragile);
        Assert.Equal(BubbleGemType.Default, copy.gemType);
    }

    /// <summary>
    /// "Any" asks whether tags and mask share a bit, "same" whether the tags contain the whole
    /// mask. For tags 160 and mask 4128 the shared part is 32: not zero, so any is true, but not
    /// 4128, so same is false.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]            // empty mask: every bit present, none shared
    [InlineData(32 | 128, 32, true, true)]
    [InlineData(32 | 128, 32 | 4096, true, false)]
    [InlineData(32, 4096, false, false)]
    public void TagQueries(int tags, int mask, bool any, bool same)
    {
        var def = new BubbleDef { tags = (Tag)tags };
        Assert.Equal(any, def.HasAnyTag((Tag)mask));
        Assert.Equal(same, def.HasSameTag((Tag)mask));
        // The same queries exist as extension methods on the tag value itself, and the two forms
        // must agree.
        Assert.Equal(any, ((Tag)tags).HasAnyTag((Tag)mask));
        Assert.Equal(same, ((Tag)tags).HasSameTag((Tag)mask));
    }

    [Fact]
    public void AddAndRemoveTag_TouchOnlyTheMask()
    {
        var def = new BubbleDef { tags = Tag.Wing | Tag.Clouded };
        def.AddTag(Tag.Blocker | Tag.Timbo);
        Assert.Equal(Tag.Wing | Tag.Clouded | Tag.Blocker | Tag.Timbo, def.tags);
        // Smoke was not set beforehand. Removing it must leave it clear, which a toggle of the
        // mask bits would not do.
        def.RemoveTag(Tag.Clouded | Tag.Timbo | Tag.Smoke);
        Assert.Equal(Tag.Wing | Tag.Blocker, def.tags);
    }

    /// <summary>
    /// Either condition is enough: a colour other than zero, or the ColorClone tag. Another tag on
    /// a colourless bubble does not count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(0, (int)Tag.ColorClone, true)]   // a clone counts before it has taken a colour
    [InlineData(0, (int)Tag.Wing, false)]
    public void IsColorKindBubble(int color, int tags, bool expected)
    {
        Assert.Equal(expected, new BubbleDef { color = (byte)color, tags = (Tag)tags }.IsColorKindBubble());
    }

    [Fact]
    public void IsPenetrableAndIsBlocked_FollowTheirFields()
    {
        Assert.True(new BubbleDef { tags = Tag.Penetrable | Tag.Wing }.IsPenetrable());
        Assert.False(new BubbleDef { tags = Tag.Wing }.IsPenetrable());
        // Being blocked is read from the close state and not from the Blocker tag: a bubble with
        // the tag but an open blocker is not blocked.
        Assert.True(new BubbleDef { blockerCloseState = true }.IsBlocked());
        Assert.False(new BubbleDef { tags = Tag.Blocker }.IsBlocked());
    }

    [Fact]
    public void ColorConstants()
    {
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, BubbleDef.kValidColorIndex);
        Assert.Equal(9, BubbleDef.kColorNumber);
        // The random marker has no number of its own but equals the last colour index, so the two
        // constants have to move together.
        Assert.Equal(BubbleDef.kColorIndexLast, BubbleDef.kRandomColorIndex);
    }

    /// <summary>
    /// The names do not line up: the BigBomb kind gives the Bomb booster, while the kind called
    /// Bomb is no booster and gives None, as a plain colour bubble does.
    /// </summary>
    [Theory]
    [InlineData(BubblePrefab.Type.Lightning, BubbleGameBoosters.Type.Lightning)]
    [InlineData(BubblePrefab.Type.FireBall, BubbleGameBoosters.Type.Fireball)]
    [InlineData(BubblePrefab.Type.Rainbow, BubbleGameBoosters.Type.Rainbow)]
    [InlineData(BubblePrefab.Type.BigBomb, BubbleGameBoosters.Type.Bomb)]
    [InlineData(BubblePrefab.Type.Bomb, BubbleGameBoosters.Type.None)]
    [InlineData(BubblePrefab.Type.Color, BubbleGameBoosters.Type.None)]
    public void BoosterFromBubbleKind(BubblePrefab.Type kind, BubbleGameBoosters.Type expected)
    {
        Assert.Equal(expected, BubbleGameBoosters.GetBoosterTypeFromBubbleDef(new BubbleDef { prefabType = kind }));
    }

    /// <summary>
    /// Four boosters have an inventory item. SuperShoot, FiveColorBubble and FireElf give None, so
    /// a caller has to expect a booster without an item.
    /// </summary>
    [Theory]
    [InlineData(BubbleGameBoosters.Type.Bomb, GameItemName.Name.Bomb)]
    [InlineData(BubbleGameBoosters.Type.Rainbow, GameItemName.Name.Rainbow)]
    [InlineData(BubbleGameBoosters.Type.Lightning, GameItemName.Name.Lightning)]
    [InlineData(BubbleGameBoosters.Type.Fireball, GameItemName.Name.Fireball)]
    [InlineData(BubbleGameBoosters.Type.SuperShoot, GameItemName.Name.None)]
    [InlineData(BubbleGameBoosters.Type.FiveColorBubble, GameItemName.Name.None)]
    [InlineData(BubbleGameBoosters.Type.FireElf, GameItemName.Name.None)]
    [InlineData(BubbleGameBoosters.Type.None, GameItemName.Name.None)]
    public void BoosterInventoryItem(BubbleGameBoosters.Type booster, GameItemName.Name expected)
    {
        Assert.Equal(expected, BubbleGameBoosters.GetGameItemNameFromType(booster));
    }

    [Fact]
    public void BoosterKinds_IndexConversionsAreIdentity()
    {
        Assert.Equal(1, BubbleGameBoosters.FirstIndex);
        Assert.Equal(7, BubbleGameBoosters.LastIndex);
        // Starts at 0, one below FirstIndex, so the index outside the normal booster range has to
        // convert unchanged too.
        for (int i = 0; i <= BubbleGameBoosters.LastIndex; i++)
            Assert.Equal(i, BubbleGameBoosters.Value(BubbleGameBoosters.IndexToType(i)));
        Assert.Equal(7, (int)BubbleGameBoosters.Type.FireElf);
        Assert.Equal(5, (int)BubbleGameBoosters.Type.SuperShoot);
    }
}
