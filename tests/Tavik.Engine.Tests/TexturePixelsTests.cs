using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>A window's backend lets the managed pixels of uploaded art go; the texture must still read and
/// write as before, bringing the picture back from the backend only when it is needed.</summary>
public class TexturePixelsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static Texture2D Painted()
    {
        var tex = new Texture2D(3, 2, "art");
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++) tex.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 90), 7, 255));
        tex.Apply();
        return tex;
    }

    [Fact]
    public void Released_pixels_come_back_from_the_backend_once_when_read()
    {
        var tex = Painted();
        var kept = tex.GetPixels32();
        int restores = 0;
        tex.ReleasePixels(t => { restores++; return (Color32[])kept.Clone(); });
        Assert.False(tex.PixelsInMemory);

        Assert.Equal(new Color32(80, 90, 7, 255), tex.GetPixel(2, 1));
        Assert.Equal(kept, tex.Pixels);
        tex.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixel(0, 0));
        Assert.Equal(1, restores);
        Assert.True(tex.PixelsInMemory);
    }

    [Fact]
    public void Writing_every_pixel_after_a_release_needs_no_restore()
    {
        var tex = Painted();
        tex.ReleasePixels(_ => throw new InvalidOperationException("must not be read back"));
        var fresh = Enumerable.Repeat(new Color32(9, 9, 9, 9), 6).ToArray();
        tex.SetPixels32(fresh);
        tex.Apply();
        Assert.Equal(fresh, tex.Pixels);
    }

    [Theory]
    [InlineData(false)] // the backend has nothing to give back
    [InlineData(true)]  // the backend fails
    public void A_restore_that_gives_nothing_leaves_a_clear_picture_of_the_right_size(bool throws)
    {
        var tex = Painted();
        tex.ReleasePixels(_ => throws ? throw new InvalidOperationException("gone") : null);
        Assert.Equal(6, tex.Pixels.Length);
        Assert.All(tex.Pixels, p => Assert.Equal(default, p));
    }

    [Fact]
    public void A_resized_texture_forgets_the_released_picture()
    {
        var tex = Painted();
        tex.ReleasePixels(_ => throw new InvalidOperationException("must not be read back"));
        tex.Resize(4, 4);
        Assert.Equal(16, tex.Pixels.Length);
    }

    [Fact]
    public void A_painted_texture_gives_its_painting_when_its_pixels_are_asked_for()
    {
        var gate = new ManualResetEventSlim();
        var tex = Texture2D.Painted(2, 2, "painted", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return Enumerable.Repeat(new Color32(5, 6, 7, 255), 4).ToArray();
        });
        Assert.Equal(2, tex.Width);
        Assert.False(tex.PixelsInMemory);
        gate.Set();
        Assert.Equal(new Color32(5, 6, 7, 255), tex.GetPixel(1, 1));
        Assert.True(tex.PixelsInMemory);
    }

    [Theory]
    [InlineData(0)] // the painter fails
    [InlineData(3)] // the painter gives the wrong number of pixels
    public void A_painting_that_fails_leaves_a_clear_picture_of_the_right_size(int pixels)
    {
        var tex = Texture2D.Painted(2, 2, "broken", () => pixels == 0 ? throw new InvalidOperationException("no paint") : new Color32[pixels]);
        Assert.Equal(4, tex.Pixels.Length);
        Assert.All(tex.Pixels, p => Assert.Equal(default, p));
    }

    [Fact]
    public void Pixels_written_before_the_painting_is_asked_for_win()
    {
        var tex = Texture2D.Painted(1, 2, "overwritten", () => new[] { new Color32(1, 1, 1, 1), new Color32(1, 1, 1, 1) });
        var mine = new[] { new Color32(9, 9, 9, 9), new Color32(8, 8, 8, 8) };
        tex.SetPixels32(mine);
        Assert.Equal(mine, tex.Pixels);
    }

    [Fact]
    public void A_picture_painted_off_the_game_thread_says_it_is_not_ready_until_its_painting_has_ended()
    {
        using var go = new ManualResetEventSlim(false);
        var tex = Texture2D.Painted(2, 1, "slow", () =>
        {
            go.Wait(TimeSpan.FromSeconds(30));
            return new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) };
        });
        Thread.Sleep(50);
        Assert.False(tex.IsPainted);
        go.Set();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!tex.IsPainted && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(tex.IsPainted);
        Assert.Equal(new Color32(5, 6, 7, 8), tex.GetPixel(1, 0));

        // Plain textures and failed paintings are ready at once (a failure shows as a clear picture).
        Assert.True(new Texture2D(1, 1).IsPainted);
        var broken = Texture2D.Painted(1, 1, "broken", () => throw new InvalidOperationException("no paint"));
        until = DateTime.UtcNow.AddSeconds(30);
        while (!broken.IsPainted && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(broken.IsPainted);
        Assert.Equal(default, broken.GetPixel(0, 0));
    }
}
