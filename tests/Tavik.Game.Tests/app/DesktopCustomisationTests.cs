/*
 * Boots the game against a temporary configuration folder and checks which of the player's own
 * pictures replace the bubble skins and backgrounds. The files are written before AppRun is
 * created, because its beforeBoot callback points the public data directory at that folder for
 * start-up to read. Each booted test then advances to the first level and reads the outcome from
 * shared statics such as CustomResources and BubbleResource, and from the run's log.
 */
using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.App;

public class DesktopCustomisationTests
{
    /// <summary>A PNG of the given size, all one colour.</summary>
    private static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        // Four bytes per pixel, so a 512 by 256 picture needs 524288 of them; the alpha byte is
        // 200 as well.
        new StbImageWriteSharp.ImageWriter().WritePng(Enumerable.Repeat((byte)200, width * height * 4).ToArray(), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("color3_0.png", 3)]
    [InlineData("color0_0.png", 0)]
    [InlineData("color12_0.png", -1)]
    [InlineData("colour3_0.png", -1)]
    public void BubbleFileNames_GiveTheirColourIndex(string name, int index)
    {
        var info = WindowsLoadCustomBubbleTexture.ParseFile(Path.Combine("CustomBubble", name));
        // A null parse result is folded into -1, the value the theory uses for a refused name.
        Assert.Equal(index, info?.colorIndex ?? -1);
    }

    [Fact]
    public void NoConfigFolder_IsMade_NothingIsLoaded_AndStartUpGoesOn()
    {
        using var folder = new TempFolder();
        // The path is named but not created here, so the bubble folder found inside it later must
        // come from start-up.
        string config = folder.Of("Config");
        using var run = new AppRun(beforeBoot: () => DeviceStorageUtil.s_publicDataDirectoryOverride = config);
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        Assert.True(Directory.Exists(Path.Combine(config, WindowsLoadCustomBubbleTexture.kFolderName)));
        Assert.Null(CustomResources.backgroundSprite);
        Assert.Equal(0, run.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ThePlayersPictures_ReplaceTheBubbleSkinAndTheBackground_AndABrokenOneIsLogged()
    {
        using var folder = new TempFolder();
        string config = folder.Of("Config");
        string bubbles = Path.Combine(config, WindowsLoadCustomBubbleTexture.kFolderName);
        Directory.CreateDirectory(bubbles);
        // The sizes expose two scales: 512 by 256 pixels must become 1 by 0.5 world units on a
        // bubble, while the 64 by 32 background becomes 0.64 by 0.32, at 100 pixels to a unit.
        File.WriteAllBytes(Path.Combine(bubbles, "color3_0.png"), Png(512, 256));
        File.WriteAllBytes(Path.Combine(bubbles, "color12_0.png"), Png(8, 8));
        File.WriteAllBytes(Path.Combine(config, "customBackground.PNG"), Png(64, 32));
        File.WriteAllText(Path.Combine(config, "redudClosetBackground.jpg"), "not a picture");

        using var run = new AppRun(beforeBoot: () => DeviceStorageUtil.s_publicDataDirectoryOverride = config);
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");

        var skin = BubbleResource.Instance.m_colorSkinDescList.First(s => s.colorSpriteNameIndex == 3);
        Assert.NotNull(skin.baseSprite);
        Assert.Equal(512, skin.baseSprite!.Texture.Width);
        Assert.Equal(1f, skin.baseSprite.WorldSize.x, 3);
        Assert.Equal(0.5f, skin.baseSprite.WorldSize.y, 3);
        Assert.NotNull(CustomResources.backgroundSprite);
        Assert.Equal(new Vector2(0.64f, 0.32f), CustomResources.backgroundSprite!.WorldSize);
        Assert.Null(CustomResources.redudClosetBackgroundSprite);
        Assert.True(run.Log.Contains("redudClosetBackground.jpg", LogLevel.Warning));
        // The count must return to zero even though one of the pictures failed to load.
        Assert.Equal(0, WindowsCustomBackground.busyCount);
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void ABrokenBubblePicture_ReplacesNoSkin_AndReleasesTheStartUp()
    {
        using var folder = new TempFolder();
        string config = folder.Of("Config");
        string bubbles = Path.Combine(config, WindowsLoadCustomBubbleTexture.kFolderName);
        Directory.CreateDirectory(bubbles);
        // This picture is readable, yet the broken one beside it must keep it from being used too.
        // Its width of 16 is the marker looked for afterwards.
        File.WriteAllBytes(Path.Combine(bubbles, "color3_0.png"), Png(16, 16));
        File.WriteAllText(Path.Combine(bubbles, "color4_0.png"), "broken");

        using var run = new AppRun(beforeBoot: () => DeviceStorageUtil.s_publicDataDirectoryOverride = config);
        run.RunUntilEntryLeft(() => run.IsGameShown, "first level shown");
        var skin = BubbleResource.Instance.m_colorSkinDescList.First(s => s.colorSpriteNameIndex == 3);
        // A skin without a sprite counts as width 0, so it passes as not replaced.
        Assert.NotEqual(16, skin.baseSprite?.Texture.Width ?? 0);
        Assert.True(run.Log.Contains("no bubble picture is replaced", LogLevel.Error));
    }
}
