/*
 * Checks how the game configuration is loaded and how a desktop config.json is merged into it as
 * fileConfig. The constructor points the public data directory at a temporary folder; a test then
 * writes its file and calls FileConfig, in that order, so that the file is there when the
 * configuration loads. Values out of range must be pulled into range, and a missing or broken file
 * must give defaults. The last tests leave the file aside and look at the shipped, a malformed and
 * a missing configuration asset.
 */
using Tavik.Engine;

namespace Tavik.Tests.Core;

public class ConfigTests : IDisposable
{
    private readonly CoreHost m_core = new();
    private readonly TempFolder m_configFolder = new();

    public ConfigTests()
    {
        DeviceStorageUtil.s_publicDataDirectoryOverride = m_configFolder.Path;
    }

    public void Dispose()
    {
        m_core.Dispose();
        m_configFolder.Dispose();
    }

    private void WriteConfigFile(string json) => File.WriteAllText(m_configFolder.Of("config.json"), json);

    private static GameFileConfig FileConfig()
    {
        return GameDataConfig.DefaultInstance.GetConfig()!.fileConfig;
    }

    /// <summary>
    /// Values are clamped to the nearer bound: 3 becomes 2 and -1 becomes 0.1. A file without the
    /// field also ends at the lower bound.
    /// </summary>
    [Theory]
    [InlineData("{\"renderScale\":3}", 2.0f)]
    [InlineData("{\"renderScale\":0.05}", 0.1f)]
    [InlineData("{\"renderScale\":1.25}", 1.25f)]
    [InlineData("{\"renderScale\":-1}", 0.1f)]
    [InlineData("{}", 0.1f)]
    public void RenderScale_IsHeldTo_0_1_To_2(string json, float expected)
    {
        WriteConfigFile(json);
        Assert.Equal(expected, FileConfig().renderScale);
        Assert.True(m_core.Log.Contains("LoadFileConfig:" + m_configFolder.Of("config.json"), LogLevel.Info));
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(40f, 10f)]
    public void WinDelay_IsHeldTo_0_To_10(float value, float expected)
    {
        // The invariant culture keeps the decimal point; under a culture with a decimal comma, 2.5
        // would be written as 2,5 and break the JSON. The negative width must come back as 0,
        // while the valid height is left alone.
        WriteConfigFile("{\"winDelay\":" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"windowWidth\":-5,\"windowHeight\":900}");
        var c = FileConfig();
        Assert.Equal(expected, c.winDelay);
        Assert.Equal(0, c.windowWidth);
        Assert.Equal(900, c.windowHeight);
    }

    [Fact]
    public void TheDesktopFile_IsRead_WithItsRowTable()
    {
        // These values lie within their ranges, so they must come through unchanged, and the row
        // table must keep its order.
        WriteConfigFile("{\"autoResolution\":false,\"windowWidth\":720,\"windowHeight\":1280,\"renderScale\":0.75,\"useRenderScale\":true,\"rowToHeightList\":[{\"row\":12,\"height\":900},{\"row\":16,\"height\":1100}],\"winDelay\":1.5}");
        var c = FileConfig();
        Assert.False(c.autoResolution);
        Assert.Equal((720, 1280), (c.windowWidth, c.windowHeight));
        Assert.True(c.useRenderScale);
        Assert.Equal(0.75f, c.renderScale);
        Assert.Equal(new[] { (12, 900), (16, 1100) }, c.rowToHeightList.Select(r => (r.row, r.height)));
        Assert.Equal(1.5f, c.winDelay);
    }

    /// <summary>
    /// null stands for no file. The other two are JSON cut off in the middle and valid JSON that is
    /// an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"renderScale\":")]
    [InlineData("[1,2]")]
    public void NoFile_OrABadOne_GivesTheDefaults(string? content)
    {
        if (content != null) WriteConfigFile(content);
        var c = FileConfig();
        Assert.True(c.autoResolution);
        Assert.False(c.useRenderScale);
        Assert.Equal(0.1f, c.renderScale);
        Assert.Empty(c.rowToHeightList);
        // A bad file is logged as an error; a missing one is normal and must not be.
        Assert.Equal(content != null, m_core.Log.Contains("LoadFileConfig: " + m_configFolder.Of("config.json") + " is malformed", LogLevel.Error));
    }

    [Fact]
    public void OffTheDesktop_NoFileIsRead()
    {
        // The file is valid and differs from the defaults in each field checked below, so getting
        // the defaults proves that it was ignored.
        WriteConfigFile("{\"renderScale\":1.5,\"autoResolution\":false,\"useRenderScale\":true}");
        GameBuild.IsPC = false;
        var c = FileConfig();
        Assert.True(c.autoResolution);
        Assert.False(c.useRenderScale);
        Assert.Equal(0.1f, c.renderScale);
        Assert.False(m_core.Log.Contains("LoadFileConfig:"));
    }

    [Fact]
    public void TheDefaultConfigFolder_IsBesideTheApplication()
    {
        DeviceStorageUtil.s_publicDataDirectoryOverride = null;
        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Config")), DeviceStorageUtil.GetPublicDataDirectory());
    }

    [Fact]
    public void TheShippedConfiguration_IsRead()
    {
        var config = GameDataConfig.DefaultInstance.GetConfig();
        Assert.NotNull(config);
        Assert.True(config!.enableCoinSystem);
        Assert.NotNull(config.bubbleGame);
        Assert.NotNull(config.coinsData);
        // Both ways to the file settings must give the same object, not two separately loaded
        // copies.
        Assert.Same(GameDataConfig.DefaultInstance.GetFileConfig(), config.fileConfig);
    }

    [Fact]
    public void AMalformedConfiguration_LeavesNoConfig_AndIsTriedAgainEachTime()
    {
        Resources.Register("BrokenGameConfig", new TextAsset("{\"version\": 1, \"enableCoinSystem\": tru"));
        var asset = DataAsset.Create<GameDataConfig>();
        asset.m_jsonRawData = "BrokenGameConfig";
        // A failed load is not remembered: each call parses again and logs again, which is why two
        // calls leave two errors.
        Assert.Null(asset.GetConfig());
        Assert.Null(asset.GetConfig());
        Assert.Equal(2, m_core.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("GameDataConfig: BrokenGameConfig cannot be read", StringComparison.Ordinal)));
        // Takes the broken asset out of the shared Resources table, so that later tests can't find
        // it.
        Resources.Unregister("BrokenGameConfig");
    }

    /// <summary>
    /// m_jsonRawData is left unset. GetConfig then gives null, but GetFileConfig must still return
    /// an object, so its callers need no null check.
    /// </summary>
    [Fact]
    public void AMissingConfigurationAsset_GivesAnEmptyOne()
    {
        var asset = DataAsset.Create<GameDataConfig>();
        Assert.Null(asset.GetConfig());
        Assert.NotNull(asset.GetFileConfig());
    }
}
