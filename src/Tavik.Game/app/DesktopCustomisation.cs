using System.Text.RegularExpressions;
using Tavik.Engine;

namespace Tavik;

/// <summary>The player's own pictures on the desktop, empty until loaded.</summary>
public static class CustomResources
{
    /// <summary>The levels' background when a level asks for the custom one.</summary>
    public static Sprite? backgroundSprite { get => s_backgroundSprite.Value; set => s_backgroundSprite.Value = value; }
    private static readonly RuntimeStatic<Sprite?> s_backgroundSprite = new();

    public static Sprite? redudClosetBackgroundSprite { get => s_redudClosetBackgroundSprite.Value; set => s_redudClosetBackgroundSprite.Value = value; }
    private static readonly RuntimeStatic<Sprite?> s_redudClosetBackgroundSprite = new();
}

/// <summary>Loads pictures from the configuration folder as sprites. A file that cannot be read or is not a
/// picture gives no sprite (logged); nothing here throws.</summary>
internal static class CustomImageLoader
{
    public static readonly string[] kEndings = { "png", "jpeg", "jpg" };

    /// <summary>The configuration folder (and a sub-folder of it), made when missing; null (logged) when it
    /// cannot be made.</summary>
    public static string? EnsureFolder(string? subFolder = null)
    {
        string path = DeviceStorageUtil.GetPublicDataDirectory();
        if (subFolder != null) path = Path.Combine(path, subFolder);
        try
        {
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e)
        {
            Log.Warning("Desktop customisation: the folder {0} cannot be made: {1}", path, e.Message);
            return null;
        }
    }

    public static string[] ListFiles(string folder, string pattern)
    {
        try { return Directory.GetFiles(folder, pattern); }
        catch (Exception e)
        {
            Log.Warning("Desktop customisation: {0} cannot be listed: {1}", folder, e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>The sprite of a picture file with its pivot in the centre; pixelsPerUnit 0 makes the picture one
    /// unit across its longer side.</summary>
    public static async Task<Sprite?> LoadSpriteAsync(string path, float pixelsPerUnit)
    {
        var texture = await ImageFile.LoadAsync(path);
        if (texture == null) return null;
        float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : Math.Max(texture.Width, texture.Height);
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), ppu);
    }
}

/// <summary>Counts the bubble-picture loads the start-up waits for.</summary>
public sealed class WindowsOpenScreenLock
{
    public int lockCount;
}

/// <summary>The custom level and closet backgrounds: "customBackground*" and "redudClosetBackground*" pictures
/// (png, jpeg or jpg) in the configuration folder. The start-up does not wait for them.</summary>
public static class WindowsCustomBackground
{
    public const string kBackgroundPattern = "customBackground*";
    public const string kClosetBackgroundPattern = "redudClosetBackground*";
    public const float kPixelsPerUnit = 100f;

    /// <summary>Background loads under way.</summary>
    public static int busyCount { get => busyCountSlot.Value; set => busyCountSlot.Value = value; }
    private static readonly RuntimeStatic<int> busyCountSlot = new();

    public static void Load()
    {
        if (busyCount > 0) return;
        var background = FindImageFile(kBackgroundPattern);
        if (background != null) LoadOne(background, s => CustomResources.backgroundSprite = s);
        var closet = FindImageFile(kClosetBackgroundPattern);
        if (closet != null) LoadOne(closet, s => CustomResources.redudClosetBackgroundSprite = s);
    }

    private static void LoadOne(string path, Action<Sprite?> store)
    {
        busyCount++;
        LoadOneAsync(path, store).Forget("WindowsCustomBackground.Load");
    }

    private static async Task LoadOneAsync(string path, Action<Sprite?> store)
    {
        Sprite? sprite = null;
        try { sprite = await CustomImageLoader.LoadSpriteAsync(path, kPixelsPerUnit); }
        finally
        {
            busyCount--;
            store(sprite);
        }
        if (sprite != null) Log.Info("Desktop customisation: loaded {0}", Path.GetFileName(path));
    }

    /// <summary>The first file of the configuration folder that matches the pattern and has a picture's
    /// ending, or null.</summary>
    public static string? FindImageFile(string pattern)
    {
        var folder = CustomImageLoader.EnsureFolder();
        if (folder == null) return null;
        foreach (var file in CustomImageLoader.ListFiles(folder, pattern))
        {
            foreach (var ending in CustomImageLoader.kEndings)
                if (file.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) return file;
        }
        return null;
    }

}

/// <summary>The custom bubble pictures: "color&lt;digit&gt;_0.png" in the sub-folder "CustomBubble" of the
/// configuration folder replaces the base picture of the colour skin with that sprite index. When any of them
/// cannot be loaded, none replaces anything; the start-up is released either way.</summary>
public static class WindowsLoadCustomBubbleTexture
{
    public const string kFolderName = "CustomBubble";
    public const string kFilePattern = "color*_0.png";
    public static readonly Regex kNamePattern = new("^color(?<index>[0-9])_0", RegexOptions.CultureInvariant);

    public sealed class CustomBubbleColorInfo
    {
        public int colorIndex;
        public string filePath = "";
        public Sprite? sprite;
    }

    public static void Load(WindowsOpenScreenLock screenLock)
    {
        var files = CollectColorFiles();
        if (files.Count == 0) return;
        screenLock.lockCount++;
        LoadAllAsync(files, screenLock).Forget("WindowsLoadCustomBubbleTexture.Load");
    }

    private static async Task LoadAllAsync(List<CustomBubbleColorInfo> files, WindowsOpenScreenLock screenLock)
    {
        try
        {
            var sprites = await Task.WhenAll(files.Select(f => CustomImageLoader.LoadSpriteAsync(f.filePath, 0f)));
            for (int i = 0; i < files.Count; i++) files[i].sprite = sprites[i];
            var failed = files.Where(f => f.sprite == null).Select(f => Path.GetFileName(f.filePath)).ToList();
            if (failed.Count > 0)
            {
                Log.Error("Desktop customisation: {0} could not be loaded; no bubble picture is replaced", string.Join(", ", failed));
                return;
            }
            var skins = BubbleResource.Instance.m_colorSkinDescList;
            foreach (var file in files)
            {
                var skin = skins.FirstOrDefault(s => s != null && s.colorSpriteNameIndex == file.colorIndex);
                if (skin == null) continue;
                skin.baseSprite = file.sprite;
                Log.Info("Desktop customisation: bubble colour {0} from {1}", file.colorIndex, Path.GetFileName(file.filePath));
            }
        }
        finally { screenLock.lockCount--; }
    }

    /// <summary>The record of a file whose name matches the pattern; null otherwise.</summary>
    public static CustomBubbleColorInfo? ParseFile(string path)
    {
        var match = kNamePattern.Match(Path.GetFileName(path));
        if (!match.Success) return null;
        return new CustomBubbleColorInfo { colorIndex = match.Groups["index"].Value[0] - '0', filePath = path };
    }

    public static List<CustomBubbleColorInfo> CollectColorFiles()
    {
        var result = new List<CustomBubbleColorInfo>();
        var folder = CustomImageLoader.EnsureFolder(kFolderName);
        if (folder == null) return result;
        foreach (var file in CustomImageLoader.ListFiles(folder, kFilePattern))
        {
            var info = ParseFile(file);
            if (info != null) result.Add(info);
        }
        return result;
    }
}
