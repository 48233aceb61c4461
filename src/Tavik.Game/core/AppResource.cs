using Tavik.Engine;

namespace Tavik;

/// <summary>The purchase-loading view and the reward-video loading panel of the bootstrap scene.</summary>
public sealed class AppResource : Singleton<AppResource>
{
    public GameObject? m_iapLoadingView;
    public UIPanel? _rewardVideoLoadingPanel;

    /// <summary>The purchase-loading view is showing (the purchase flow, the banner and the back key ask).</summary>
    public bool IsShowingIapLoadingView() => m_iapLoadingView != null && m_iapLoadingView.ActiveSelf;

    /// <summary>The panel's canvas renders with the current game camera.</summary>
    public void SetupCamera(UIPanel panel)
    {
        if (panel == null) return;
        var canvas = panel.m_canvas != null ? panel.m_canvas : panel.GetComponent<Canvas>();
        var gameCamera = GameCamera.s_currentInstance;
        if (canvas == null || gameCamera == null) return;
        canvas.WorldCamera = gameCamera.m_camera;
    }

    public void ShowRewardVideoLoadingPanel()
    {
        if (_rewardVideoLoadingPanel == null) return;
        SetupCamera(_rewardVideoLoadingPanel);
        _rewardVideoLoadingPanel.OpenPanel(false);
    }
}

/// <summary>The main camera. The latest one enabled is current; its camera raises no pointer events.</summary>
public sealed class GameCamera : Behaviour
{
    public static GameCamera? s_currentInstance { get => s_currentInstanceSlot.Value; private set => s_currentInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<GameCamera?> s_currentInstanceSlot = new();

    public Camera? m_camera { get; private set; }

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        s_currentInstance = this;
        if (m_camera != null) m_camera.EventMask = 0;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_currentInstance, this)) s_currentInstance = null;
    }
}

/// <summary>The coin-flyer service of the reward presentation (implemented by the app shell).</summary>
public interface ICoinFlyerController
{
    void AddCoinFlyers(Vector3 startPosition, int coinCount, InventoryTrace.ChangedReason reason, CoinFlyerSetupParam? param);
    void AddCoinFlyers(ICoinFlyerReceiver? receiver, Vector3 startPosition, int coinCount, InventoryTrace.ChangedReason reason, CoinFlyerSetupParam? param);
    void StopFlyers();
}

/// <summary>Holds the reward presentation's coin flyer.</summary>
public sealed class GameEnv : Singleton<GameEnv>
{
    public ICoinFlyerController? m_coinFlyerController;
}

/// <summary>Text lookup by key for the current language.</summary>
public interface ILanguage
{
    string GetCurrentLanguageCode();
    void SetCurrentLanguageCode(string newCode);
    string GetTr(string key);
}

/// <summary>Reaches the language service of the app shell, which installs itself here when it is created.
/// Before that, the language is "en" and a key is its own translation.</summary>
public sealed class LanguageManager2
{
    private static LanguageManager2? _instance { get => _instanceSlot.Value; set => _instanceSlot.Value = value; }
    private static readonly RuntimeStatic<LanguageManager2?> _instanceSlot = new();
    private ILanguage? m_impl;

    public static LanguageManager2 Instance => _instance ??= new LanguageManager2();

    public void SetImpl(ILanguage impl) => m_impl = impl;

    public string GetCurrentLanguageCode() => m_impl != null ? m_impl.GetCurrentLanguageCode() : "en";

    public void SetCurrentLanguageCode(string newCode)
    {
        if (m_impl != null) m_impl.SetCurrentLanguageCode(newCode);
        else Log.Warning("LanguageManager2: no language service, language {0} not set", newCode);
    }

    public string GetTr(string key) => m_impl != null ? m_impl.GetTr(key) : key;
}

/// <summary>The level-won event: raised by the level controller after a win.</summary>
public static class BubbleGameEvent
{
    public static event Action<LevelName>? s_onGameLevelWinEvent { add => s_onGameLevelWinEventSlot.Value += value; remove => s_onGameLevelWinEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<LevelName>?> s_onGameLevelWinEventSlot = new();

    public static void TriggerOnGameLevelWinEvent(LevelName levelName)
    {
        var handlers = s_onGameLevelWinEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LevelName>)d)(levelName); }
            catch (Exception e) { Log.Exception(e, "BubbleGameEvent: level-won listener"); }
        }
    }
}

/// <summary>A booster as the bubble resources describe it.</summary>
[Serializable]
public class BoosterInfo
{
    [BoosterName]
    public GameItemName.Name boosterName;
    /// <summary>The bubble the booster puts into the turret.</summary>
    public BubbleDef bubbleDef;
    /// <summary>Set at run time.</summary>
    [NonSerialized] public int unlockLevel;
    /// <summary>Charge needed in a level; 0 for none.</summary>
    public int energyFullLevel;
    public string title;
    public string desc;
    /// <summary>Resource path of the icon.</summary>
    public string icon;
}

// The colour skins (BubbleColorSkinDesc) live with the bubble resources in shooter/BubbleResource.cs;
// gradients are the engine's Gradient.
