using Tavik.Engine;

namespace Tavik;

/// <summary>Downloads the profile pictures of social-network users by id: at most five at a time, the newest
/// request first. A request returns the id's state at once; the caller polls it. Nothing in the game asks
/// for a picture yet. The desktop opens no socket: its loader answers "not available", so pictures stay
/// inert and the built-in avatars are used.</summary>
public sealed class FBUserPictureManager : Singleton<FBUserPictureManager>
{
    public const int kMaxRunning = 5;

    public sealed class PictureState
    {
        public string fbId;
        public bool isInRequest;
        public Texture2D? texture;
        public bool hasPicture;
        public readonly LinkedListNode<PictureState> standbyNode;

        public PictureState(string id)
        {
            fbId = id;
            standbyNode = new LinkedListNode<PictureState>(this);
        }
    }

    /// <summary>Where pictures come from: the service's base address, followed by the user id and "/picture".
    /// Empty: no picture service.</summary>
    public string m_pictureBaseAddress = "";

    /// <summary>Fetches a texture from an address; none when it could not. The desktop has no network.</summary>
    public Func<Uri, Task<Texture2D?>> m_loader = NoNetworkLoader;

    private readonly Dictionary<string, PictureState> m_maps = new(StringComparer.Ordinal);
    private readonly List<PictureState> m_runningList = new();
    private readonly LinkedList<PictureState> m_standbyList = new();
    private bool m_loadIsRunning;
    private bool m_requestStop;
    public int m_updateVersion;
    private bool m_hintForRunning;

    public int RunningCount => m_runningList.Count;
    public int StandbyCount => m_standbyList.Count;
    public bool IsDispatcherRunning => m_loadIsRunning;

    public PictureState RequestLoadPicture(string id)
    {
        id ??= "";
        if (!m_maps.TryGetValue(id, out var state))
        {
            state = new PictureState(id);
            m_maps[id] = state;
        }
        if (state.hasPicture || state.isInRequest) return state;
        if (state.standbyNode.List != null) m_standbyList.Remove(state.standbyNode);
        m_standbyList.AddLast(state.standbyNode);
        if (!m_loadIsRunning)
        {
            m_loadIsRunning = true;
            DispatchAsync().Forget("FBUserPictureManager dispatcher");
        }
        return state;
    }

    public void Stop()
    {
        if (m_loadIsRunning) m_requestStop = true;
    }

    public void HintForRunning() => m_hintForRunning = true;
    public void HintForStop() => m_hintForRunning = false;

    public static Sprite CreateSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The picture address of a user: the id escaped into one path segment, over https only; none
    /// for any other address.</summary>
    public Uri? PictureAddress(string id)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(m_pictureBaseAddress)) return null;
        string root = m_pictureBaseAddress.EndsWith('/') ? m_pictureBaseAddress : m_pictureBaseAddress + "/";
        if (!Uri.TryCreate(root + Uri.EscapeDataString(id) + "/picture", UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return null;
        return uri;
    }

    private async Task DispatchAsync()
    {
        await Frame.Next();
        while (true)
        {
            if (m_standbyList.Count == 0 || m_requestStop || !m_hintForRunning)
            {
                m_loadIsRunning = false;
                m_requestStop = false;
                return;
            }
            if (m_runningList.Count < kMaxRunning)
            {
                var node = m_standbyList.Last!;
                m_standbyList.RemoveLast();
                var state = node.Value;
                if (!state.hasPicture && !state.isInRequest)
                {
                    m_runningList.Add(state);
                    state.isInRequest = true;
                    LoadPictureAsync(state).Forget("FBUserPictureManager download");
                }
            }
            await Frame.Next();
        }
    }

    private async Task LoadPictureAsync(PictureState state)
    {
        state.isInRequest = true;
        try
        {
            var address = PictureAddress(state.fbId);
            if (address == null) Log.Warning("FBUserPictureManager: no picture address for user {0}", state.fbId);
            else
            {
                var texture = await m_loader(address);
                if (texture != null)
                {
                    state.texture = texture;
                    state.hasPicture = true;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("FBUserPictureManager: download of {0} failed: {1}", state.fbId, e.Message);
        }
        finally
        {
            state.isInRequest = false;
            m_runningList.Remove(state);
        }
    }

    private static Task<Texture2D?> NoNetworkLoader(Uri address) => Task.FromResult<Texture2D?>(null);
}
