using Tavik.Engine;

namespace Tavik;

/// <summary>The game configuration as shipped (JSON text in the resource the asset names), plus on the
/// desktop the optional file "config.json" in the read-only configuration folder beside the application.</summary>
public sealed class GameDataConfig : DataAsset
{
    public const string kResourcePath = "Game Data Config";
    public const string kFileConfigName = "config.json";
    public const float kMinRenderScale = 0.1f;
    public const float kMaxRenderScale = 2f;
    public const float kMaxWinDelay = 10f;

    /// <summary>Resource path of the text asset holding the JSON of <see cref="GameConfig"/>.</summary>
    public string m_jsonRawData = "";

    [NonSerialized] private GameConfig? m_config;
    [NonSerialized] private GameFileConfig? m_fileConfig;

    private static readonly RuntimeStatic<GameDataConfig?> s_instance = new();

    /// <summary>The shipped configuration asset. When it is missing, an empty one (logged) stands in.</summary>
    public static GameDataConfig DefaultInstance
    {
        get
        {
            var instance = s_instance.Value;
            if (instance == null)
            {
                instance = Resources.Load<GameDataConfig>(kResourcePath);
                if (instance == null)
                {
                    Log.Error("GameDataConfig: resource \"{0}\" is missing; using an empty configuration", kResourcePath);
                    instance = DataAsset.Create<GameDataConfig>();
                }
                s_instance.Value = instance;
            }
            return instance;
        }
    }

    protected override void OnEnable()
    {
        m_fileConfig = null;
        m_config = null;
        UpdateConfig();
    }

    /// <summary>The parsed configuration; parsed again on every call while it cannot be read. Null when there
    /// is none.</summary>
    public GameConfig? GetConfig()
    {
        if (m_config == null) UpdateConfig();
        return m_config;
    }

    public GameFileConfig GetFileConfig()
    {
        if (m_fileConfig == null) LoadFileConfig();
        return m_fileConfig!;
    }

    public void UpdateConfig()
    {
        m_config = null;
        var text = string.IsNullOrEmpty(m_jsonRawData) ? null : Resources.Load<TextAsset>(m_jsonRawData);
        if (text != null)
        {
            try
            {
                m_config = Json.FromJson<GameConfig>(text.Text);
            }
            catch (Exception e)
            {
                m_config = null;
                Log.Error("GameDataConfig: {0} cannot be read: {1}", m_jsonRawData, e.Message);
            }
        }
        if (m_fileConfig == null) LoadFileConfig();
        if (m_config != null) m_config.fileConfig = m_fileConfig!;
    }

    /// <summary>Reads the desktop "config.json" (desktop builds only); defaults when there is none. Values out
    /// of range are held to their limits.</summary>
    public void LoadFileConfig()
    {
        m_fileConfig = null;
        if (GameBuild.IsPC)
        {
            string path = Path.Combine(DeviceStorageUtil.GetPublicDataDirectory(), kFileConfigName);
            Log.Info("LoadFileConfig:" + path);
            if (File.Exists(path))
            {
                // The folder is read-only: no fall-back moves here.
                var text = FileIoUtility.ReadFileAsString(path, false);
                if (text == null) Log.Error("LoadFileConfig: {0} cannot be read", path);
                else
                {
                    try { m_fileConfig = Json.FromJson<GameFileConfig>(text); }
                    catch (Exception e)
                    {
                        m_fileConfig = null;
                        Log.Error("LoadFileConfig: {0} is malformed: {1}", path, e.Message);
                    }
                }
            }
        }
        m_fileConfig ??= new GameFileConfig { useRenderScale = false, autoResolution = true };
        Clamp(m_fileConfig);
    }

    internal static void Clamp(GameFileConfig c)
    {
        c.renderScale = float.IsNaN(c.renderScale) ? kMinRenderScale : Math.Clamp(c.renderScale, kMinRenderScale, kMaxRenderScale);
        c.winDelay = float.IsNaN(c.winDelay) ? 0f : Math.Clamp(c.winDelay, 0f, kMaxWinDelay);
        if (c.windowWidth < 0) c.windowWidth = 0;
        if (c.windowHeight < 0) c.windowHeight = 0;
        c.rowToHeightList ??= new List<GameFileConfig.RowToHeight>();
        c.rowToHeightList.RemoveAll(r => r == null);
    }
}

/// <summary>The shipped game configuration.</summary>
[Serializable]
public class GameConfig
{
    [Serializable]
    public class BubbleTutorials
    {
        public int levelIndex;
        public string iconName;
    }

    [Serializable]
    public class BubbleGame
    {
        public BubbleTutorials[] bubbleExplainList;
        public BubbleTutorials[] bubbleExplainList2;
    }

    [Serializable]
    public class CoinsData
    {
        /// <summary>Coins for one spin of the wheel.</summary>
        public int spinWheel;
    }

    public int version;
    public BubbleGame bubbleGame;
    public string easterLevelBundleName;
    public int easterRequiredLevel;
    public string playFabId;
    public bool enableCoinSystem;
    public string privacyLink;
    /// <summary>From the desktop file; not part of the shipped text.</summary>
    [NonSerialized] public GameFileConfig fileConfig;
    public CoinsData coinsData;
}

/// <summary>The desktop "config.json": window, render scale, rows and win delay.</summary>
[Serializable]
public class GameFileConfig
{
    [Serializable]
    public class RowToHeight
    {
        public int row;
        public int height;
    }

    public bool autoResolution;
    public int windowWidth;
    public int windowHeight;
    public float renderScale;
    public bool useRenderScale;
    public List<RowToHeight> rowToHeightList = new();
    public float winDelay;
}
