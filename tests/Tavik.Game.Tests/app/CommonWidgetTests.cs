/*
 * Checks small shared widgets and helpers, from a grey button and a picture animation to interned
 * names and a screen-scale readout. Most tests build an object by hand, set its fields, step the
 * reward world's host and read the component's state back. Where activation matters, the object
 * stays inactive until its fields or children are ready. xUnit makes a new instance of the class
 * for each test case, so each case has its own world, thrown away in Dispose.
 */
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.Tests.App;

public class CommonWidgetTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheGreyButtonWritesOnlyANewSaturation()
    {
        var go = UIObjects.Create("Button", m_world.Root);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var grey = go.AddComponent<UIGrayButton>();
        var material = grey.m_bubbleGrayMaterial!;
        Assert.Same(material, image.Material);
        Assert.Equal(1f, material.GetFloat(UIGrayButton.kSaturationKey));
        // 0.42 is planted on the material as a marker. Asking for 1, the value the button already
        // holds, must leave it there; asking for 0 is a change and overwrites it.
        material.SetFloat(UIGrayButton.kSaturationKey, 0.42f);
        grey.SetSaturation(1f);
        Assert.Equal(0.42f, material.GetFloat(UIGrayButton.kSaturationKey));
        grey.SetSaturation(0f);
        Assert.Equal(0f, material.GetFloat(UIGrayButton.kSaturationKey));
    }

    [Fact]
    public void TheImageAnimationStepsThroughItsPictures_AtMostOnceAFrame()
    {
        var go = UIObjects.Create("Anim", m_world.Root);
        // Kept inactive while the interval and pictures are filled in, so the animation first
        // becomes active with both set.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var sprites = new[] { PanelArt.Coin(), PanelArt.Gem(), PanelArt.Heart(), PanelArt.Bomb() };
        var anim = go.AddComponent<UIImageAnimation>();
        anim.m_interval = 0.1f;
        anim.m_sprites = sprites;
        go.SetActive(true);
        var shown = new List<int> { Array.IndexOf(sprites, image.Sprite) };
        for (int i = 0; i < 40; i++)
        {
            m_world.Host.Step();
            int now = Array.IndexOf(sprites, image.Sprite);
            if (now != shown[^1]) shown.Add(now);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, shown.Take(6));
        // Each picture must follow the last by one, wrapping from 3 to 0. A frame that jumped from
        // 1 to 3 would fail, as (1 + 1) % 4 is 2.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.Equal((p.First + 1) % 4, p.Second));
    }

    /// <summary>
    /// With a forced order of 0 the label takes the canvas's order plus one, 10 + 1 = 11; 40 is
    /// used as it is.
    /// </summary>
    [Theory]
    // forced order -> order drawn at, under a canvas of order 10
    [InlineData(0, 11)]
    [InlineData(40, 40)]
    public void TheGainLabelDrawsJustAboveItsCanvas(int forced, int order)
    {
        var canvasGo = UIObjects.Create("Sub", m_world.Root);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10;
        var go = UIObjects.Create("Gain", canvasGo.Transform);
        go.SetActive(false);
        var sorting = go.AddComponent<SortingGroup>();
        new UiKit(go.Transform).Outlined("Label", "", 40, 200, 60);
        var gain = go.AddComponent<NumberAddedInfoEffect>();
        go.SetActive(true);
        Assert.False(gain.m_countLabel!.GameObject.ActiveSelf);
        gain.ShowInfo(25, forced);
        m_world.Host.Step(2);
        Assert.Equal(order, sorting.SortingOrder);
        Assert.True(gain.m_countLabel.GameObject.ActiveSelf);
        Assert.Equal("+ 25", gain.m_countLabel.Text);
        m_world.Host.StepSeconds(1.2);
        Assert.False(gain.m_countLabel.GameObject.ActiveSelf);
    }
    [Fact]
    public void TheTextureScroll_MovesEachDirectionByItsSpeed_AndStartsAgainFromOneOutsideZeroToTwo()
    {
        var go = new GameObject("Scrolled");
        go.AddComponent<SpriteRenderer>();
        var move = go.AddComponent<UVMove>();
        move.horizontalSpeed = 0.5f;
        move.verticalSpeed = -0.25f;
        m_world.Host.Step();
        var material = move.m_material!;
        // The frame just run may have moved the offset, so it is put back to zero to give the
        // sequences below a known start.
        material.MainTextureOffset = Vector2.zero;
        var seen = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            m_world.Host.Step();
            seen.Add(material.MainTextureOffset);
        }
        // The full speed is added once a frame. Horizontally 2 is still allowed and 2 + 0.5
        // restarts at 1; vertically 0 is kept and 0 - 0.25 restarts at 1. These values are exact
        // in binary, so they compare without a tolerance.
        Assert.Equal(new[] { 0.5f, 1f, 1.5f, 2f, 1f, 1.5f }, seen.Select(v => v.x));
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0.25f, 0f, 1f }, seen.Select(v => v.y));
        move.vertical = false;
        m_world.Host.Step();
        Assert.Equal(1f, material.MainTextureOffset.y);
        move.Run = false;
        var still = material.MainTextureOffset;
        m_world.Host.Step(3);
        Assert.Equal(still, material.MainTextureOffset);
    }

    /// <summary>
    /// The point is divided by cell size plus gap: 5 / (2 + 0.5) = 2 and 1.25 / 2.5 = 0.5.
    /// Fractions and negative values are kept, not rounded to a cell.
    /// </summary>
    [Theory]
    // cell size, gap, point -> cell coordinates
    [InlineData(1f, 0f, 2.5f, -1f, 2.5f, -1f)]
    [InlineData(2f, 0.5f, 5f, 1.25f, 2f, 0.5f)]
    public void TheTestGrid_TurnsItsPointIntoCellCoordinates(float size, float gap, float x, float y, float cellX, float cellY)
    {
        var go = new GameObject("Grid");
        var grid = go.AddComponent<Grid>();
        grid.CellSize = new Vector2(size, size);
        grid.CellGap = new Vector2(gap, gap);
        var test = go.AddComponent<TestGrid>();
        test.m_valueX = x;
        test.m_valueY = y;
        m_world.Host.Step();
        Assert.Equal(cellX, test.m_out.x, 4);
        Assert.Equal(cellY, test.m_out.y, 4);
    }

    [Fact]
    public void InternedNames_TakeSlotsFromOne_CompareBySlot_AndUnknownSlotsAreInvalid()
    {
        var a = new EName("alpha");
        var b = new EName("beta");
        var again = new EName("alpha");
        Assert.True(a.index >= 1);
        // This relies on beta taking the slot right after alpha, so no other name may be interned
        // between the two.
        Assert.Equal(a.index + 1, b.index);
        Assert.Equal(a, again);
        Assert.True(a == again);
        Assert.NotEqual(a, b);
        Assert.Equal(a.GetHashCode(), again.GetHashCode());
        Assert.Equal("beta", EName.FromIndex(b.index).name);
        // The slot 100 past beta must be unused for this to hold. Slot 0 is the invalid name,
        // which default(EName) also carries.
        Assert.Equal(0, EName.FromIndex(b.index + 100).index);
        Assert.Equal(EName.kInvalid, EName.FromIndex(-3).name);
        Assert.Equal(EName.kInvalid, default(EName).name);
        Assert.Equal(a, EName.FromSaved("alpha"));
        Assert.Equal(default, EName.FromSaved(EName.kInvalid));
    }

    [Fact]
    public void TheScaleFactorAid_WritesTheCanvasScaleAndScreenHeightInRed()
    {
        var aid = m_world.Canvas.GameObject.AddComponent<ShowScaleFactor>();
        m_world.Host.Step(2);
        Assert.NotNull(aid.m_label);
        Assert.Equal(Color.red, aid.m_label!.Color);
        // The invariant culture writes a fractional scale with a point whatever the machine's
        // language.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "scaleFactor: {0}\nScreen Height: {1}",
            m_world.Canvas.ScaleFactor, Screen.Height), aid.m_label.Text);
        Assert.Contains(DeveloperActions.All, e => e.Key == "Aids/Show scale factor");
        Assert.Contains(DeveloperActions.All, e => e.Key == "Aids/Scroll the board's backdrop texture");
    }
}
