using StbImageSharp;

namespace Tavik.Engine;

/// <summary>Decodes picture files (PNG, JPEG and the other formats of stb_image) into textures.</summary>
public static class ImageFile
{
    /// <summary>The picture as a texture (row 0 at the bottom), or null with a log line when the bytes are not
    /// a picture that can be read.</summary>
    public static Texture2D? Decode(byte[] bytes, string name)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            Log.Warning("ImageFile: {0} is not a picture that can be read: {1}", name, e.Message);
            return null;
        }
        if (image.Width <= 0 || image.Height <= 0) return null;
        var texture = new Texture2D(image.Width, image.Height, name);
        var pixels = texture.Pixels;
        var data = image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            // Files list rows from the top; textures from the bottom.
            int src = (image.Height - 1 - y) * image.Width * 4;
            int dst = y * image.Width;
            for (int x = 0; x < image.Width; x++, src += 4)
                pixels[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Reads and decodes a picture file on a later frame; null with a log line when it cannot be
    /// read. The file is read on the game's thread, so the load ends within a frame, however busy the
    /// machine is.</summary>
    public static async Task<Texture2D?> LoadAsync(string path)
    {
        await Frame.Next();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ImageFile: {0} cannot be read: {1}", path, e.Message);
            return null;
        }
        return Decode(bytes, Path.GetFileName(path));
    }
}
