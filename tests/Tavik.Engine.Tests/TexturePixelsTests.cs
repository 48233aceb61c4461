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

/// <summary>When a window lets the GPU copy of an unused picture go, a picture painted in code and unchanged
/// since lets its pixels go too and is painted again when next drawn; anything else is read back first.</summary>
public class TextureRepaintTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static Color32[] Picture() => new[] { new Color32(10, 20, 30, 255), new Color32(40, 50, 60, 128), new Color32(70, 80, 90, 0), new Color32(1, 2, 3, 4) };

    /// <summary>A painted picture as a window leaves it after its first upload: pixels taken, then let go with
    /// a read-back that hands over what the GPU holds.</summary>
    private static Texture2D Uploaded(Func<int> paints, Func<int> readBacks, Color32[]? gpu = null)
    {
        var tex = Texture2D.Painted(2, 2, "art", () => { paints(); return Picture(); });
        var uploaded = (Color32[])tex.Pixels.Clone();
        tex.ReleasePixels(_ => { readBacks(); return (Color32[])(gpu ?? uploaded).Clone(); });
        return tex;
    }

    private static void WaitReady(Texture2D tex)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!tex.ReadyToDraw() && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(tex.ReadyToDraw(), "the picture was never painted again");
    }

    [Fact]
    public void An_unchanged_painted_picture_lets_both_copies_go_and_is_painted_again_on_a_worker_with_the_same_pixels()
    {
        int paints = 0, readBacks = 0;
        var tex = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        Assert.True(tex.CanBePaintedAgain);
        // The window may let its copy go: nothing is lost.
        Assert.False(tex.OnlyBackendHolds);

        Assert.True(tex.BackendCopyGoing());
        Assert.False(tex.PixelsInMemory);
        Assert.Equal(0, readBacks);
        // Not painted until it is drawn again, and then not on the drawing thread.
        Thread.Sleep(20);
        Assert.Equal(1, Volatile.Read(ref paints));
        Assert.False(tex.IsPainted);
        Assert.False(tex.ReadyToDraw());
        WaitReady(tex);
        Assert.Equal(2, Volatile.Read(ref paints));
        Assert.False(tex.PixelsInMemory);
        Assert.Equal(Picture(), tex.Pixels);
        Assert.Equal(0, readBacks);

        // Painted again, it can go again just the same.
        tex.ReleasePixels(_ => { readBacks++; return Picture(); });
        Assert.True(tex.BackendCopyGoing());
        Assert.Equal(Picture(), tex.Pixels);
        Assert.Equal(0, readBacks);
        Assert.Equal(3, Volatile.Read(ref paints));
    }

    public static TheoryData<string> Changes => new() { "SetPixel", "SetPixels32", "Apply" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_painted_picture_changed_after_painting_is_read_back_not_painted_again(string change)
    {
        int paints = 0, readBacks = 0;
        var changed = Picture();
        changed[1] = new Color32(200, 201, 202, 255);
        var tex = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks, changed);
        switch (change)
        {
            case "SetPixel": tex.SetPixel(1, 0, changed[1]); break;
            case "SetPixels32": tex.SetPixels32(changed); break;
            default: _ = tex.Pixels; tex.Apply(); break;
        }
        // What the window holds now is the changed picture: it comes back into managed memory.
        tex.ReleasePixels(_ => { readBacks++; return (Color32[])changed.Clone(); });
        readBacks = 0;
        Assert.False(tex.CanBePaintedAgain);
        Assert.True(tex.OnlyBackendHolds);

        Assert.False(tex.BackendCopyGoing());
        Assert.True(tex.PixelsInMemory);
        Assert.Equal(1, readBacks);
        Assert.True(tex.ReadyToDraw());
        Assert.Equal(changed, tex.Pixels);
        Assert.Equal(1, Volatile.Read(ref paints));
    }

    [Fact]
    public void A_picture_painted_not_to_be_painted_again_is_read_back()
    {
        int paints = 0, readBacks = 0;
        var tex = Texture2D.Painted(2, 2, "slow", () => { Interlocked.Increment(ref paints); return Picture(); }, paintAgain: false);
        _ = tex.Pixels;
        tex.ReleasePixels(_ => { readBacks++; return Picture(); });
        Assert.False(tex.CanBePaintedAgain);
        // Unused, the window keeps its copy rather than read it back; when it must go all the same, it is read back.
        Assert.True(tex.OnlyBackendHolds);
        Assert.False(tex.BackendCopyGoing());
        Assert.False(tex.OnlyBackendHolds);
        Assert.Equal(1, readBacks);
        Assert.True(tex.PixelsInMemory);
        Assert.Equal(Picture(), tex.Pixels);
        Assert.Equal(1, Volatile.Read(ref paints));
    }

    [Fact]
    public void A_texture_made_pixel_by_pixel_is_read_back()
    {
        var tex = new Texture2D(2, 1, "plain");
        tex.SetPixel(1, 0, new Color32(9, 8, 7, 6));
        tex.Apply();
        int readBacks = 0;
        var kept = tex.GetPixels32();
        tex.ReleasePixels(_ => { readBacks++; return (Color32[])kept.Clone(); });
        Assert.True(tex.OnlyBackendHolds);
        Assert.False(tex.BackendCopyGoing());
        Assert.False(tex.OnlyBackendHolds);
        Assert.Equal(1, readBacks);
        Assert.Equal(new Color32(9, 8, 7, 6), tex.GetPixel(1, 0));
    }

    [Fact]
    public void Painting_again_soon_paints_only_a_picture_a_window_drew_and_let_go_and_lets_it_go_again_if_not_drawn()
    {
        int paints = 0, readBacks = 0;
        var neverDrawn = Texture2D.Painted(2, 2, "unseen", () => { Interlocked.Increment(ref paints); return Picture(); }, ahead: false);
        var held = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var letGo = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        Assert.True(letGo.BackendCopyGoing());
        Assert.Equal(2, Volatile.Read(ref paints));

        var pictures = PaintedPictures.For(m_host.Runtime);
        int waiting = pictures.Count;
        foreach (var t in new[] { neverDrawn, held, letGo }) t.PaintAgainSoon();
        // Only the one let go is painted, on a worker, without being drawn; the others are left as they were.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!letGo.IsPainted && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(letGo.IsPainted, "the picture let go was not painted again ahead");
        Thread.Sleep(20);
        Assert.Equal(3, Volatile.Read(ref paints));
        Assert.False(neverDrawn.IsPainted);
        Assert.False(held.PixelsInMemory);
        Assert.Equal(0, readBacks);
        // Asked again, nothing more is painted.
        letGo.PaintAgainSoon();
        Assert.Equal(3, Volatile.Read(ref paints));

        // Painted ahead for a screen that did not come back before the next memory release: its pixels go then,
        // without the minute a picture painted at its making waits; the pictures drawn since are forgotten.
        Assert.Equal(waiting, pictures.Count);
        Assert.Equal(4 * 4, pictures.LetGoOfOldOnes());
        Assert.Equal(0, pictures.Count);
        Assert.False(letGo.IsPainted);
        Assert.Equal(Picture(), letGo.Pixels);
        Assert.Equal(4, Volatile.Read(ref paints));
        Assert.Equal(0, pictures.LetGoOfOldOnes());
    }

    [Fact]
    public void A_picture_painted_ahead_again_and_drawn_in_time_keeps_its_painting_and_is_listed_once()
    {
        int paints = 0, readBacks = 0;
        var tex = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var pictures = PaintedPictures.For(m_host.Runtime);
        for (int round = 0; round < 3; round++)
        {
            Assert.True(tex.BackendCopyGoing());
            tex.PaintAgainSoon();
            tex.PaintAgainSoon();
            Assert.Equal(1, pictures.Count);
            WaitReady(tex);
            // Drawn: the window takes the pixels and lets them go after its upload.
            var uploaded = (Color32[])tex.Pixels.Clone();
            tex.ReleasePixels(_ => { readBacks++; return uploaded; });
            Assert.Equal(0, pictures.LetGoOfOldOnes());
            Assert.Equal(0, pictures.Count);
        }
        Assert.Equal(4, Volatile.Read(ref paints));
        Assert.Equal(0, readBacks);
    }

    [Fact]
    public void Pictures_painted_again_ahead_are_handed_to_the_window_to_upload_once_painted_within_its_share_and_forgotten_once_drawn()
    {
        int paints = 0, readBacks = 0;
        var first = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var second = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var drawnMeanwhile = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var held = Uploaded(() => Interlocked.Increment(ref paints), () => ++readBacks);
        var upload = PicturesToUpload.For(m_host.Runtime);
        foreach (var t in new[] { first, second, drawnMeanwhile }) Assert.True(t.BackendCopyGoing());
        // A picture still held, or asked twice, is listed once or not at all.
        foreach (var t in new[] { drawnMeanwhile, first, second, held, first }) t.PaintAgainSoon();
        Assert.Equal(3, upload.Count);
        foreach (var t in new[] { first, second, drawnMeanwhile }) WaitReady(t);
        // Drawn before the window took it: its pixels were asked for, nothing is left to upload ahead.
        _ = drawnMeanwhile.Pixels;

        // A window whose share of the frame is one picture: the first is handed over, the second waits.
        var handed = new List<Texture2D>();
        upload.Take(t => { if (handed.Count == 1) return false; handed.Add(t); _ = t.Pixels; return true; });
        Assert.Equal(new[] { first }, handed);
        Assert.Equal(1, upload.Count);
        upload.Take(t => { handed.Add(t); _ = t.Pixels; return true; });
        Assert.Equal(new[] { first, second }, handed);
        Assert.Equal(0, upload.Count);
        // Each painted once for its first upload, and the three let go once more ahead.
        Assert.Equal(4 + 3, Volatile.Read(ref paints));
        Assert.Equal(0, readBacks);
    }

    [Fact]
    public void A_picture_still_being_painted_waits_in_the_list_until_its_painting_ends()
    {
        using var go = new ManualResetEventSlim(false);
        int paints = 0;
        // The first painting is the one the window uploaded; the second, ahead, holds until the test lets it go.
        var tex = Uploaded(() => Interlocked.Increment(ref paints) > 1 && go.Wait(TimeSpan.FromSeconds(30)) ? 0 : 0, () => 0);
        Assert.True(tex.BackendCopyGoing());
        tex.PaintAgainSoon();
        var upload = PicturesToUpload.For(m_host.Runtime);
        int handed = 0;
        upload.Take(_ => { handed++; return true; });
        Assert.Equal(0, handed);
        Assert.Equal(1, upload.Count);
        go.Set();
        WaitReady(tex);
        upload.Take(t => { handed++; _ = t.Pixels; return true; });
        Assert.Equal(1, handed);
        Assert.Equal(0, upload.Count);
    }

    [Fact]
    public void A_picture_painted_on_first_need_is_not_painted_until_it_is_drawn()
    {
        int paints = 0;
        var tex = Texture2D.Painted(2, 2, "later", () => { Interlocked.Increment(ref paints); return Picture(); }, ahead: false);
        Thread.Sleep(50);
        Assert.Equal(0, Volatile.Read(ref paints));
        Assert.Equal(0, PaintedPictures.For(m_host.Runtime).Count);
        Assert.False(tex.OnlyBackendHolds);
        Assert.False(tex.ReadyToDraw());
        WaitReady(tex);
        Assert.Equal(1, Volatile.Read(ref paints));
        Assert.Equal(Picture(), tex.Pixels);
    }
}
