using Tavik.Engine;

namespace Tavik;

/// <summary>The built-in avatar pictures; an icon's id is its index. The shipped library is painted in code:
/// a panda face on a disc of its own colour.</summary>
public sealed class AvatarIconLibraryScriptObject : DataAsset
{
    public const string kResourcePath = "AvatarIconLibrary";
    public const int kDefaultIconCount = 10;
    public const int kIconSize = 128;

    public List<Sprite?> avatarIcons = new();

    public static AvatarIconLibraryScriptObject CreateDefault()
    {
        var library = Create<AvatarIconLibraryScriptObject>();
        for (int i = 0; i < kDefaultIconCount; i++) library.avatarIcons.Add(AvatarArt.Face(i, kDefaultIconCount, kIconSize));
        return library;
    }
}

/// <summary>Hands out the built-in avatar icons by id: the player's own and the simulated opponents'. Ids
/// outside the library wrap around it (negative ones too); an empty library gives no icon.</summary>
public sealed class AvatarIconManager
{
    private static AvatarIconManager? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<AvatarIconManager?> s_instanceSlot = new();
    private readonly AvatarIconLibraryScriptObject m_avatarIconLibrary;

    public static AvatarIconManager Instance => s_instance ??= new AvatarIconManager();

    private AvatarIconManager()
    {
        Resources.Register(AvatarIconLibraryScriptObject.kResourcePath, () => AvatarIconLibraryScriptObject.CreateDefault());
        var library = Resources.Load<AvatarIconLibraryScriptObject>(AvatarIconLibraryScriptObject.kResourcePath);
        if (library == null)
        {
            Log.Error("AvatarIconManager: no avatar library at {0}, using the painted one", AvatarIconLibraryScriptObject.kResourcePath);
            library = AvatarIconLibraryScriptObject.CreateDefault();
        }
        library.avatarIcons ??= new List<Sprite?>();
        m_avatarIconLibrary = library;
    }

    /// <summary>A manager over a given library (tests, tools).</summary>
    internal AvatarIconManager(AvatarIconLibraryScriptObject library)
    {
        library.avatarIcons ??= new List<Sprite?>();
        m_avatarIconLibrary = library;
    }

    /// <summary>Number of avatar pictures.</summary>
    public int Count => m_avatarIconLibrary.avatarIcons.Count;

    /// <summary>The icon at the id, wrapped into the library; none when the library is empty.</summary>
    public Sprite? GetIconWithId(int id)
    {
        int n = Count;
        if (n == 0) return null;
        int i = id % n;
        if (i < 0) i += n;
        return m_avatarIconLibrary.avatarIcons[i];
    }

    public bool IsIdValid(int id) => id >= 0 && id < Count;

    /// <summary>A random id; 0 when there is no picture.</summary>
    public int GetRandomId() => Count > 0 ? Rand.Range(0, Count) : 0;

    public Sprite? GetRandomIcon() => Count > 0 ? GetIconWithId(GetRandomId()) : null;
}

/// <summary>Paints the avatar faces.</summary>
internal static class AvatarArt
{
    private static readonly Color kWhite = Color.Hex("#FBFBF7");
    private static readonly Color kBlack = Color.Hex("#23232B");
    private static readonly Color kNose = Color.Hex("#3A2E3B");
    private static readonly Color kCheek = Color.Hex("#F59BB0");
    private static readonly Color[] kBackgrounds =
    {
        Color.Hex("#6CC6FF"), Color.Hex("#F6C623"), Color.Hex("#3DBA4E"), Color.Hex("#F25AA7"), Color.Hex("#9B4FD6"),
        Color.Hex("#F08A24"), Color.Hex("#2EC6D8"), Color.Hex("#E8413C"), Color.Hex("#8FD16A"), Color.Hex("#B08A6A"),
    };

    public static Sprite Face(int index, int count, int size) => PanelArt.Get($"avatar{index}_{count}_{size}", () =>
    {
        var background = kBackgrounds[index % kBackgrounds.Length];
        var rim = new Color(background.r * 0.7f, background.g * 0.7f, background.b * 0.7f, 1f);
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                pixels[y * size + x] = Shade(p, background, rim, index);
            }
        var tex = new Texture2D(size, size, "Avatar" + index);
        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, 100f);
    });

    private static bool InEllipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        float dx = (p.x - c.x) / rx, dy = (p.y - c.y) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    private static Color Shade(Vector2 p, Color background, Color rim, int index)
    {
        float r = p.magnitude;
        if (r > 0.98f) return Color.clear;
        if (r > 0.9f) return rim;
        // Ears, head, eye patches (tilted a little differently per face), eyes, nose, cheeks.
        if (InEllipse(p, new Vector2(-0.5f, 0.48f), 0.2f, 0.2f) || InEllipse(p, new Vector2(0.5f, 0.48f), 0.2f, 0.2f)) return kBlack;
        bool head = InEllipse(p, new Vector2(0f, -0.08f), 0.62f, 0.56f);
        if (!head) return Color.Lerp(background, Color.white, Mathf.Clamp01(p.y * 0.25f + 0.1f));
        float tilt = 0.04f * ((index % 3) - 1);
        if (InEllipse(p, new Vector2(-0.24f, -0.02f + tilt), 0.14f, 0.18f) || InEllipse(p, new Vector2(0.24f, -0.02f - tilt), 0.14f, 0.18f))
        {
            if (InEllipse(p, new Vector2(-0.22f, 0.02f + tilt), 0.05f, 0.06f) || InEllipse(p, new Vector2(0.26f, 0.02f - tilt), 0.05f, 0.06f)) return kWhite;
            return kBlack;
        }
        if (InEllipse(p, new Vector2(0f, -0.24f), 0.08f, 0.055f)) return kNose;
        if (index % 2 == 0 && (InEllipse(p, new Vector2(-0.38f, -0.3f), 0.08f, 0.05f) || InEllipse(p, new Vector2(0.38f, -0.3f), 0.08f, 0.05f))) return kCheek;
        return kWhite;
    }
}
