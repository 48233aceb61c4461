using Tavik.Engine.RaylibBackend;

namespace Tavik.Engine.Tests;

/// <summary>Uploads bleed the colour of visible pixels into the clear ones around them, so filtering pulls no
/// dark fringe in; the clear pixels stay clear and the visible ones untouched.</summary>
public class AlphaBleedTests
{
    [Fact]
    public void ClearPixels_TakeTheirVisibleNeighboursColour_ThenTheAverage_AndTheScratchIsReused()
    {
        // A 7×1 strip: red at 0, blue at 1, clear beyond; five passes reach no further than four pixels.
        var red = new Color32(200, 0, 0, 255);
        var blue = new Color32(0, 0, 100, 128);
        var px = new Color32[7];
        px[0] = red; px[1] = blue;
        byte[] work = Array.Empty<byte>();
        AlphaBleed.Apply(px, 7, 1, ref work);

        Assert.Equal(red, px[0]);
        Assert.Equal(blue, px[1]);
        // Pass 1 fills pixel 2 from blue alone; later passes go on from there.
        Assert.Equal(new Color32(0, 0, 100, 0), px[2]);
        Assert.Equal(new Color32(0, 0, 100, 0), px[5]);
        // Beyond the passes: the average of the visible pixels, still clear.
        Assert.Equal(new Color32(100, 0, 50, 0), px[6]);
        Assert.All(px[2..], p => Assert.Equal(0, p.a));

        var scratch = work;
        Assert.True(scratch.Length >= 7);
        var again = new Color32[6];
        again[5] = red;
        AlphaBleed.Apply(again, 3, 2, ref work);
        Assert.Same(scratch, work);
        Assert.All(again[..5], p => Assert.Equal(new Color32(200, 0, 0, 0), p));
    }

    [Fact]
    public void AllClearOrAllVisible_IsLeftAsItIs()
    {
        byte[] work = Array.Empty<byte>();
        var clear = new[] { new Color32(1, 2, 3, 0), new Color32(4, 5, 6, 0) };
        AlphaBleed.Apply(clear, 2, 1, ref work);
        Assert.Equal(new[] { new Color32(1, 2, 3, 0), new Color32(4, 5, 6, 0) }, clear);
        var solid = new[] { new Color32(1, 2, 3, 9), new Color32(4, 5, 6, 9) };
        AlphaBleed.Apply(solid, 2, 1, ref work);
        Assert.Equal(new[] { new Color32(1, 2, 3, 9), new Color32(4, 5, 6, 9) }, solid);
        Assert.Empty(work);
    }
}
