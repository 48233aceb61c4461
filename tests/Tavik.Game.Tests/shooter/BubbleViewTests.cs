/*
 * Tests how bubbles look and how their views are reused. BoardTestWorld supplies a game and its
 * BubbleFactory; a test takes a view from the factory with a BubbleDef, often changes the def and
 * calls Construct again, then checks sprites, rotations or active children. Other tests read the
 * painted pixels in BubbleArt directly, or the lookups of BubbleResource. PaintAgainTests, which
 * needs only a headless host, covers what happens to textures when their pixels are released.
 */
using Tavik.Engine;
using Tavik.Tests.Board;

namespace Tavik.Tests.Shooter;

public class BubbleViewTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private BubbleFactory Factory => m_world.O.factory;

    /// <summary>
    /// Kinds are numbered from 1, so 0 is left out. BallReward is skipped because it has no prefab,
    /// as the resource test below confirms.
    /// </summary>
    public static IEnumerable<object[]> AllKinds() =>
        Enumerable.Range(1, BubblePrefab.LastIndex).Select(k => (BubblePrefab.Type)k)
            .Where(k => k != BubblePrefab.Type.BallReward).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EachKind_GetsItsOwnView_AndTheViewGoesBackToItsPool(BubblePrefab.Type kind)
    {
        m_world.Step();
        var def = new BubbleDef { prefabType = kind, color = 3, fragileColor = 2 };
        var view = Factory.CreateBubbleViewFromPool(def, m_world.Game.transform, true)!;
        Assert.NotNull(view);
        Assert.Equal(kind, view.m_prefabType);
        Assert.Equal(kind, view.m_def.prefabType);
        Assert.True(view.gameObject.ActiveInHierarchy);
        // Draw commands exist only for a rendered frame, so the host steps once before they are
        // read.
        m_world.Step();
        // It draws something of its own, from the bubble atlas.
        var draws = m_world.Host.Renderer.LastCommands.Where(c => c.Source is SpriteRenderer r && r.Transform.IsChildOf(view.transform)).ToList();
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(draws);
        Assert.All(draws, d => Assert.Same(BubbleArt.Texture, d.Texture));

        // Pools are indexed from 0 and kinds from 1, hence the shift by one.
        bool pooled = Factory.m_pools[(int)kind - 1] != null;
        Factory.RecycleBubble(view);
        if (!pooled)
        {
            // A kind without a pool (the animals, which no level can hold) is destroyed instead.
            m_world.Step();
            Assert.False(EngineObject.IsAlive(view));
            return;
        }
        Assert.False(view.gameObject.ActiveSelf);
        Assert.Same(Factory.transform, view.transform.Parent);
        Assert.Null(view.m_onBoardBubble);
        // Asks for the same kind in another colour and must get the same instance back, so a pool
        // is chosen by kind alone, and a reused view has to take its look from the new def.
        var again = Factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = kind, color = 5 }, m_world.Game.transform, true);
        Assert.Same(view, again);
    }

    [Fact]
    public void EveryKindLooksDifferent_FromEveryOtherKind()
    {
        // 31 named pictures plus nine colours and nine chameleons make 49, or 1176 pairs to
        // compare. ToDictionary below throws if a name appears twice.
        var names = new[]
        {
            ArtNames.Neutral, ArtNames.Bomb, ArtNames.BigBomb, ArtNames.TintBomb, ArtNames.Lightning, ArtNames.LaserBody, ArtNames.Rainbow,
            ArtNames.Clone, ArtNames.BlackHole, ArtNames.BlackHoleOn, ArtNames.BlackHoleOff, ArtNames.Volcano, ArtNames.IceFull, ArtNames.IceBreak,
            ArtNames.Wood, ArtNames.Iron1, ArtNames.Iron2, ArtNames.Iron3, ArtNames.Empty, ArtNames.ModifiedAdd, ArtNames.ModifiedSub,
            ArtNames.SwitchOn, ArtNames.SwitchOff, ArtNames.Spirit, ArtNames.LittleSpirit, ArtNames.WheelBase, ArtNames.RandomBooster,
            ArtNames.Power, ArtNames.FireBall, ArtNames.SmokeBubble, ArtNames.Animal,
        }.Concat(Enumerable.Range(1, 9).Select(ArtNames.Color)).Concat(Enumerable.Range(1, 9).Select(ArtNames.Chameleon)).ToArray();
        var pixels = names.ToDictionary(n => n, n => BubbleArt.PixelsOf(n, out _, out _));
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                var a = pixels[names[i]];
                var b = pixels[names[j]];
                // Sums the differences of the four channels and averages them per pixel. Two
                // pictures that differ by 3 in each channel score exactly 12 and fail. The loop
                // runs over the length of a, so the pictures must have the same size.
                double diff = 0;
                for (int p = 0; p < a.Length; p++)
                    diff += Math.Abs(a[p].r - b[p].r) + Math.Abs(a[p].g - b[p].g) + Math.Abs(a[p].b - b[p].b) + Math.Abs(a[p].a - b[p].a);
                Assert.True(diff / a.Length > 12, $"{names[i]} and {names[j]} look alike ({diff / a.Length:F1})");
            }
    }

    [Fact]
    public void ColourPictures_AreGlossyDiscs_LighterAtTheUpperLeftThanAtTheRim()
    {
        for (int c = 1; c <= 9; c++)
        {
            var px = BubbleArt.PixelsOf(ArtNames.Color(c), out int w, out int h);
            // Rows count upwards from the bottom, so the point at 32% across and 70% up lies at
            // the upper left, and 80% across and 20% up near the lower right rim.
            Color At(int x, int y) => px[y * w + x];
            float Light(Color col) => col.r + col.g + col.b;
            // The corner must be transparent and the centre opaque, which shows a disc rather than
            // a filled square.
            Assert.Equal(0f, At(1, 1).a, 2);
            Assert.Equal(1f, At(w / 2, h / 2).a, 2);
            Assert.True(Light(At(w * 32 / 100, h * 70 / 100)) > Light(At(w * 80 / 100, h * 20 / 100)) + 0.3f, $"colour {c}");
        }
    }

    /// <summary>
    /// Each rotation step turns the arrow 60 degrees clockwise, reported as an angle from 0 to 360:
    /// step 1 gives 360 - 60 = 300, step 5 gives 360 - 300 = 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 300f)]
    [InlineData(3, 180f)]
    [InlineData(5, 60f)]
    public void TheLaserArrow_PointsItsDirection(byte rotation, float degrees)
    {
        var view = (DirectionalLaserBubbleView)Factory.CreateBubbleViewFromPool(
            new BubbleDef { prefabType = BubblePrefab.Type.DirectionalLaser, rotation = rotation }, m_world.Game.transform, true)!;
        Assert.Equal(degrees, view.m_ctrlTransform.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void ASlate_TurnsSixtyDegreesPerRotation_AndSpansThreeCells()
    {
        // A slate turns the opposite way to the laser arrow: rotation 2 gives +120, where the
        // arrow would show 240.
        var view = Factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = BubblePrefab.Type.Slate, rotation = 2 }, m_world.Game.transform, true)!;
        Assert.Equal(120f, view.transform.LocalEulerAngles.z, 2);
        var slab = view.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(3f, slab.Sprite!.WorldSize.x, 3);
    }

    /// <summary>
    /// Only 1 to 9 are colours. Zero means no second pigment, and 10 or 200 hide the renderer
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(200, false)]
    public void TheSecondPigment_IsShownOnlyForAColour(byte pigment, bool shown)
    {
        var view = (ColorBubbleView)Factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 1 }, m_world.Game.transform, true)!;
        // A change to the def shows only after Construct runs again, so the test calls it by hand.
        view.m_def.extraPigment = pigment;
        view.Construct(view.m_def);
        Assert.Equal(shown, view.m_pigmentRenderer.gameObject.ActiveSelf);
        if (shown) Assert.Same(BubbleResource.Instance.GetExtraPigmentSprite(pigment), view.m_pigmentRenderer.Sprite);
        Assert.Null(BubbleResource.Instance.GetExtraPigmentSprite(10));
    }

    [Theory]
    [InlineData(BubbleTagDef.Tag.SpiderWeb, "Web")]
    [InlineData(BubbleTagDef.Tag.Clouded, "Cloud")]
    [InlineData(BubbleTagDef.Tag.AttachedFireElf, "AttachedFireElf")]
    public void Overlays_FollowTheirTags(BubbleTagDef.Tag tag, string child)
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 2 };
        var view = Factory.CreateBubbleViewFromPool(def, m_world.Game.transform, true)!;
        var overlay = view.transform.Find(child)!.gameObject;
        Assert.False(overlay.ActiveSelf);
        def.tags |= tag;
        view.Construct(def);
        Assert.True(overlay.ActiveSelf);
        // Construct has to hide an overlay as well as show it, otherwise a view whose tag is gone
        // would keep the old picture.
        def.tags &= ~tag;
        view.Construct(def);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Ice_ShowsItsCracksAfterTheFirstHit_AndASwitchItsShell()
    {
        var res = BubbleResource.Instance;
        var ice = (IceBubbleView)Factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = BubblePrefab.Type.Ice }, m_world.Game.transform, true)!;
        Assert.Same(ice.m_iceFullSprite, ice.m_baseRenderer.Sprite);
        // One point of fragile is enough to swap the full sprite for the cracked one.
        ice.m_def.fragile = 1;
        ice.Construct(ice.m_def);
        Assert.Same(ice.m_iceBreakSprite, ice.m_baseRenderer.Sprite);
        var sw = (SwitchBubbleView)Factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = BubblePrefab.Type.Switch }, m_world.Game.transform, true)!;
        Assert.Same(res.m_switchSpriteOff, sw.m_shellRenderer.Sprite);
        // Clearing SwitchOff swaps the shell, and the colour is then drawn by a separate renderer,
        // so both sprites are checked.
        sw.m_def.tags &= ~BubbleTagDef.Tag.SwitchOff;
        sw.m_def.color = 4;
        sw.Construct(sw.m_def);
        Assert.Same(res.m_switchSpriteOn, sw.m_shellRenderer.Sprite);
        Assert.Same(res.GetColorSprite(4), sw.m_colorRenderer.Sprite);
    }

    [Fact]
    public void TheShippedResource_HasNineSkins_ATemplatePerKind_AndFallsBackToSkinNine()
    {
        var res = BubbleResource.Instance;
        Assert.Equal(9, res.GetColorNumber());
        Assert.DoesNotContain(m_world.Log.Entries, e => e.Level >= LogLevel.Error);
        // Colours count from 1 and the list from 0, so colour 1 is entry 0. Values outside 1 to 9,
        // including negative ones, give entry 8, the ninth skin.
        foreach (var c in new[] { 0, 10, -3 }) Assert.Same(res.m_colorSkinDescList[8], res.GetColorDesc(c));
        Assert.Same(res.m_colorSkinDescList[0], res.GetColorDesc(1));
        Assert.Null(res.GetPrefab(BubblePrefab.Type.BallReward));
        Assert.Equal(BubblePrefab.Type.Power, res.GetPrefab(BubblePrefab.Type.Power)!.m_def.prefabType);
        Assert.Same(res.m_blockerSprites[0], res.GetBlockerSprite(true));
        Assert.Same(res.m_blockerSprites[^1], res.GetBlockerSprite(false));
        // The Bomb item stands for a BigBomb bubble, so item and bubble names can't be matched by
        // name.
        Assert.Equal(BubblePrefab.Type.BigBomb, res.GetBoosterInfo(GameItemName.Name.Bomb)!.bubbleDef.prefabType);
        Assert.Null(res.GetBoosterInfo(GameItemName.Name.None));
        // Random colours stay within 1 to 8 although there are nine skins; 200 draws make a stray
        // value likely to show.
        for (int i = 0; i < 200; i++) Assert.InRange(res.GetRandomColor(), 1, 8);
    }
}

/// <summary>Which pictures a window paints again after letting them go, and which it keeps: the bubble atlas,
/// slow to paint and shown at once on every level, is kept; the map's pictures are painted again (ahead, as a
/// level ends).</summary>
public class PaintAgainTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TheBubbleAtlasIsKept_TheMapsAndAPanelsPicturesArePaintedAgain()
    {
        var atlas = BubbleArt.Texture;
        var tile = Tavik.LevelMapNS.MapArt.Tile(0).Texture;
        var panel = PanelArt.RoundedPanel(Color.white, Color.gray, 20).Texture;
        foreach (var t in new[] { atlas, tile, panel }) _ = t.Pixels;
        Assert.False(atlas.CanBePaintedAgain);
        Assert.True(tile.CanBePaintedAgain);
        Assert.True(panel.CanBePaintedAgain);

        // Let go by a window: the atlas comes back from what the window held; the panel is painted again.
        var held = atlas.GetPixels32();
        // Counts the calls to the read-back callback: the atlas must ask for its pixels exactly
        // once and then hold them in memory.
        int readBacks = 0;
        atlas.ReleasePixels(_ => { readBacks++; return held; });
        Assert.False(atlas.BackendCopyGoing());
        Assert.Equal(1, readBacks);
        Assert.True(atlas.PixelsInMemory);
        // The callback throws, so any attempt to read the panel back fails the test. Its pixels
        // are simply dropped, since it can be painted again.
        panel.ReleasePixels(_ => throw new InvalidOperationException("painted again, not read back"));
        Assert.True(panel.BackendCopyGoing());
        Assert.False(panel.PixelsInMemory);
    }
}
