/*
 * Tests avatar icon lookup and the queue that loads profile pictures. Icon tests build small
 * libraries or use the shared one. Picture tests create the manager as a component, set its base
 * address and step the host's frames, since the dispatcher advances with them. A fake loader hands
 * out tasks that the test completes itself, which makes the start order and the freeing of slots
 * visible without a network.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Services;

/// <summary>Avatar icons by id and the profile-picture downloads: wrapping ids at the library's edges, the
/// escaped https address, and the dispatcher's five downloads at a time, newest first.</summary>
public class PlayerPictureTests : IDisposable
{
    private readonly CoreHost m_core = new();

    public void Dispose() => m_core.Dispose();

    private static AvatarIconLibraryScriptObject Library(int count)
    {
        var library = DataAsset.Create<AvatarIconLibraryScriptObject>();
        for (int i = 0; i < count; i++) library.avatarIcons.Add(AvatarArt.Face(i, count, 16));
        return library;
    }

    [Theory]
    // icons, id -> index given (-1: none), valid
    [InlineData(10, 3, 3, true)]
    [InlineData(10, 13, 3, false)]
    [InlineData(10, 10, 0, false)]
    [InlineData(10, -1, 9, false)]
    [InlineData(10, -10, 0, false)]
    [InlineData(10, int.MinValue, 2, false)]
    [InlineData(1, 7, 0, false)]
    [InlineData(0, 0, -1, false)]
    [InlineData(0, -3, -1, false)]
    public void AnIconById_WrapsIntoTheLibrary_AndAnEmptyLibraryGivesNone(int icons, int id, int index, bool valid)
    {
        // Ids wrap by a remainder that is brought back to zero or above: 13 gives 3, -1 gives 9,
        // and int.MinValue leaves -8, which becomes 2. Wrapping still finds an icon, but only ids
        // from 0 to count - 1 are valid.
        var library = Library(icons);
        var avatars = new AvatarIconManager(library);
        if (index < 0) Assert.Null(avatars.GetIconWithId(id));
        else Assert.Same(library.avatarIcons[index], avatars.GetIconWithId(id));
        Assert.Equal(valid, avatars.IsIdValid(id));
        int random = avatars.GetRandomId();
        // An empty library has no valid id, so the random one falls back to 0.
        Assert.True(icons == 0 ? random == 0 : avatars.IsIdValid(random));
        Assert.Equal(icons > 0, avatars.GetRandomIcon() != null);
    }

    [Fact]
    public void TheShippedLibrary_HasTenPaintedFaces_AndAPlayerWithABadIdGetsAValidOne()
    {
        var avatars = AvatarIconManager.Instance;
        Assert.Equal(10, avatars.Count);
        var icons = Enumerable.Range(0, 10).Select(avatars.GetIconWithId).ToList();
        Assert.All(icons, i => Assert.NotNull(i));
        Assert.Equal(10, icons.Distinct().Count());
        // The face is opaque in its middle and clear in its corners.
        var tex = icons[0]!.Texture;
        Assert.Equal(255, tex.GetPixel(tex.Width / 2, tex.Height / 2).a);
        Assert.Equal(0, tex.GetPixel(0, 0).a);

        (GameStorage.GetData().playerProfileData ??= new PlayerProfileData()).avatarIconId = 10;
        // The id stored above, 10, is one past the last of ten icons; it is set before the player
        // is added so that the player starts with it.
        var player = CoreHost.AddSystem<Player>("Player");
        m_core.Host.Step();
        Assert.True(avatars.IsIdValid(player.GetAvatarIconId()));
    }

    [Theory]
    [InlineData("https://pictures.example/", "12345", "https://pictures.example/12345/picture")]
    [InlineData("https://pictures.example", "a/b?c#d", "https://pictures.example/a%2Fb%3Fc%23d/picture")]
    [InlineData("https://pictures.example/", "../../x", "https://pictures.example/..%2F..%2Fx/picture")]
    [InlineData("http://pictures.example/", "12345", null)]
    [InlineData("file:///etc/", "passwd", null)]
    [InlineData("", "12345", null)]
    [InlineData("https://pictures.example/", "", null)]
    public void APictureAddress_EscapesTheId_AndIsHttpsOnly(string baseAddress, string id, string? expected)
    {
        // A base with or without its closing slash gives the same form of address. Slashes in the
        // id are escaped, so it stays a single path segment and "../" cannot climb. Another
        // scheme, an empty base or an empty id gives null.
        var pictures = new GameObject("Pictures").AddComponent<FBUserPictureManager>();
        pictures.m_pictureBaseAddress = baseAddress;
        Assert.Equal(expected, pictures.PictureAddress(id)?.AbsoluteUri);
    }

    [Fact]
    public void SixRequests_StartFiveDownloadsOverFiveFrames_NewestFirst_AndTheOldestWaitsForAFreeSlot()
    {
        var pictures = new GameObject("Pictures").AddComponent<FBUserPictureManager>();
        pictures.m_pictureBaseAddress = "https://pictures.example/";
        var pending = new Dictionary<string, TaskCompletionSource<Texture2D?>>();
        var started = new List<string>();
        // Stands in for the download: it notes the id and returns a task that stays open until the
        // test sets its result. Segments[0] is the leading "/", so the id is Segments[1], with a
        // trailing slash to trim.
        pictures.m_loader = uri =>
        {
            string id = uri.Segments[1].TrimEnd('/');
            started.Add(id);
            var tcs = new TaskCompletionSource<Texture2D?>();
            pending[id] = tcs;
            return tcs.Task;
        };
        pictures.HintForRunning();
        // All six are queued before any frame runs, so the dispatcher has the newest, u6, to pick
        // first.
        var states = Enumerable.Range(1, 6).Select(i => pictures.RequestLoadPicture("u" + i)).ToList();
        m_core.Host.Step(3);
        Assert.Equal(new[] { "u6", "u5" }, started.Take(2));
        m_core.Host.Step(6);
        Assert.Equal(new[] { "u6", "u5", "u4", "u3", "u2" }, started);
        Assert.Equal(5, pictures.RunningCount);
        // states[0] belongs to u1, the oldest, which finds all five slots taken.
        Assert.False(states[0].isInRequest);

        // Finishing u4 frees one slot, and u1 takes it within the next frames.
        pending["u4"].SetResult(new Texture2D(4, 4));
        m_core.Host.Step(4);
        Assert.True(states[3].hasPicture);
        Assert.Equal("u1", started.Last());
        // A loaded picture is kept: asking again returns the same state and starts no download, so
        // the count stays at six.
        Assert.Same(states[3], pictures.RequestLoadPicture("u4"));
        Assert.Equal(6, started.Count);

        // A failed download leaves no picture, so a later request queues the id again.
        pending["u2"].SetResult(null);
        m_core.Host.Step(2);
        Assert.False(states[1].hasPicture);
        Assert.False(states[1].isInRequest);
        pictures.RequestLoadPicture("u2");
        m_core.Host.Step(3);
        // The seventh start is the second try for u2.
        Assert.Equal(7, started.Count);
    }

    [Fact]
    public void WithTheHintOff_ARequestOnlyQueues_AndOnTheDesktopPicturesStayInert()
    {
        var pictures = new GameObject("Pictures").AddComponent<FBUserPictureManager>();
        pictures.m_pictureBaseAddress = "https://pictures.example/";
        var state = pictures.RequestLoadPicture("42");
        m_core.Host.Step(3);
        Assert.False(pictures.IsDispatcherRunning);
        // Without HintForRunning the request stays in the queue, however many frames pass here.
        Assert.Equal(1, pictures.StandbyCount);
        Assert.False(state.isInRequest);

        // No fake loader is set in this test, so even after the hint the request must leave no
        // picture, no open request and no running dispatcher.
        pictures.HintForRunning();
        pictures.RequestLoadPicture("42");
        m_core.Host.Step(5);
        Assert.False(state.hasPicture);
        Assert.False(state.isInRequest);
        Assert.Null(state.texture);
        Assert.False(pictures.IsDispatcherRunning);
    }
}
