using Tavik.Engine;

namespace Tavik;

/// <summary>The cloud store as the game sees it: sign-in, a save of the upload text, a fetch of the cloud copy
/// and its two values "v1" and "v2", and the flags polled while they run.</summary>
public interface ICloudSavePlatform
{
    bool IsLogin();
    bool IsLogging();
    bool IsSyncing();
    void LoginWithFacebook();
    void LoginWithApple();
    void Logout();
    void SaveToCloud(string content);
    void LoadFromCloud();
    string? getSaveData(string key);
    bool IsCloudSynced();
    void ClearSyncState();
    bool IsSupportLoginWithApple();
    /// <summary>The last save ended with the upload text stored; asked once syncing has stopped.</summary>
    bool IsLastSaveSucceeded();
}

/// <summary>The facade every caller uses; it forwards to one implementation made on first use: the Android
/// layer's cloud-save manager on Android, the local file everywhere else.</summary>
public sealed class CloudSavePlatform
{
    private static ICloudSavePlatform? s_platform { get => s_platformSlot.Value; set => s_platformSlot.Value = value; }
    private static readonly RuntimeStatic<ICloudSavePlatform?> s_platformSlot = new();

    public static ICloudSavePlatform Implementation =>
        s_platform ??= GameBuild.kIsAndroidPlayer ? new AndroidCloudSavePlatform() : new FakeCloudSavePlatform();

    public bool IsLogin() => Implementation.IsLogin();
    public bool IsLogging() => Implementation.IsLogging();
    public bool IsSyncing() => Implementation.IsSyncing();
    public void LoginWithFacebook() => Implementation.LoginWithFacebook();
    public void LoginWithApple() => Implementation.LoginWithApple();
    public void Logout() => Implementation.Logout();
    public void SaveToCloud(string content) => Implementation.SaveToCloud(content);
    public void LoadFromCloud() => Implementation.LoadFromCloud();
    public string? getSaveData(string key) => Implementation.getSaveData(key);
    public bool IsCloudSynced() => Implementation.IsCloudSynced();
    public void ClearSyncState() => Implementation.ClearSyncState();
    public bool IsSupportLoginWithApple() => Implementation.IsSupportLoginWithApple();
    public bool IsLastSaveSucceeded() => Implementation.IsLastSaveSucceeded();
}

/// <summary>The Android layer's cloud-save manager, reached through the bridge by method name.</summary>
public sealed class AndroidCloudSavePlatform : ICloudSavePlatform
{
    private IJavaObject? m_manager;

    private IJavaObject Manager => m_manager ??= AndroidOrvelSupport.Instance.Call<IJavaObject>("getCloudSaveManager");

    public bool IsLogin() => Manager.Call<bool>("isLogin");
    public bool IsLogging() => false;
    public bool IsSyncing() => Manager.Call<bool>("isSyncing");
    public void LoginWithFacebook() => Manager.Call("loginAndLoad");
    public void LoginWithApple() { }
    public void Logout() => Manager.Call("logout");
    public void SaveToCloud(string content) => Manager.Call("saveToCloud", content);
    public void LoadFromCloud() => Manager.Call("loadFromCloud");
    public string? getSaveData(string key) => Manager.Call<string>("getSaveData", key);
    public bool IsCloudSynced() => Manager.Call<bool>("isCloudSynced");
    public void ClearSyncState() => Manager.Call("clearSyncState");
    public bool IsSupportLoginWithApple() => false;
    /// <summary>The Android layer reports no outcome of a save; a save that ends signed in is taken as stored.</summary>
    public bool IsLastSaveSucceeded() => IsLogin();
}

/// <summary>The desktop's cloud store: the upload text kept in the file "FakeCloudData" (with its ".old" copy)
/// in the data folder. Sign-in checks no account and contacts nothing: it is a load of that file after the
/// load delay, which the test switches can make fail or hang.</summary>
public sealed class FakeCloudSavePlatform : ICloudSavePlatform
{
    public const string kFileName = "FakeCloudData";

    [Serializable]
    public sealed class FakeData
    {
        public string v1 = "";
        public string v2 = "";
    }

    public int busyCount;
    public string? cachedCloudSave;
    public bool isSynced;
    public bool isLogin;
    private bool m_lastSaveSucceeded;

    public static string FilePath => FileIoUtility.GetPersistentFilePath(kFileName);

    public bool IsLogin() => isLogin;
    public bool IsLogging() => false;
    public bool IsSyncing() => busyCount > 0;

    public void LoginWithFacebook() => StartLoad(signIn: true);
    public void LoginWithApple() => StartLoad(signIn: true);
    public void LoadFromCloud() => StartLoad(signIn: false);

    public void Logout() => Log.Info(DesktopPlatformSupport.kLogPrefix + "cloud Logout");

    /// <summary>Writes the upload text at once; the cache follows only a text that was written.</summary>
    public void SaveToCloud(string content)
    {
        m_lastSaveSucceeded = FileIoUtility.SaveFile(FilePath, content ?? "", moveOldFile: true);
        if (m_lastSaveSucceeded) cachedCloudSave = content;
        Log.Info(DesktopPlatformSupport.kLogPrefix + "cloud SaveToCloud " + (m_lastSaveSucceeded ? "stored" : "failed"));
    }

    public bool IsLastSaveSucceeded() => m_lastSaveSucceeded;

    public string? getSaveData(string key)
    {
        if (string.IsNullOrEmpty(cachedCloudSave)) return null;
        FakeData? data;
        try { data = Json.FromJson<FakeData>(cachedCloudSave); }
        catch (Exception e)
        {
            Log.Error("FakeCloudSavePlatform: cached cloud copy unreadable: " + cachedCloudSave);
            Log.Error("FakeCloudSavePlatform: " + e.Message);
            return null;
        }
        if (data == null) return null;
        return key switch
        {
            "v1" => data.v1,
            "v2" => data.v2,
            _ => null,
        };
    }

    public bool IsCloudSynced() => isSynced;

    public void ClearSyncState()
    {
        cachedCloudSave = null;
        isSynced = false;
    }

    public bool IsSupportLoginWithApple() => true;

    private void StartLoad(bool signIn)
    {
        Log.Info(DesktopPlatformSupport.kLogPrefix + (signIn ? "cloud sign-in (stand-in: no account is checked)" : "cloud LoadFromCloud"));
        LoadCo(signIn).Forget("FakeCloudSavePlatform load");
    }

    private async Task LoadCo(bool signIn)
    {
        busyCount++;
        var switches = DesktopPlatformOptions.Current;
        if (signIn && switches.CloudSignIn == DesktopCloudSignIn.Hang)
        {
            Log.Info(DesktopPlatformSupport.kLogPrefix + "cloud sign-in hangs (test switch)");
            return;
        }
        try
        {
            await Frame.Delay(MathF.Max(0f, switches.CloudLoadSeconds));
            if (signIn && switches.CloudSignIn == DesktopCloudSignIn.Fail)
            {
                Log.Info(DesktopPlatformSupport.kLogPrefix + "cloud sign-in fails (test switch)");
                return;
            }
            cachedCloudSave = FileIoUtility.ReadFileAsString(FilePath, fallBackToOld: true);
            isSynced = true;
            isLogin = true;
        }
        finally
        {
            busyCount--;
        }
    }

    /// <summary>Test command: a copy made elsewhere — a fresh id, ten more levels won with three stars and a
    /// thousand more coins than this device has — written as the cloud's copy.</summary>
    public static void WriteForeignCloudCopy()
    {
        var manager = CloudSaveManager.Instance;
        var content = manager.CreateLocalSaveData();
        var levels = content.level!.m_mainLevelData.levelSaves;
        for (int i = 0; i < 10; i++) levels.Add(new LevelStatus { unlock = 1, rate = 3, score = 3000, winCount = 1, playCount = 1 });
        var coins = content.inventory!.m_items.Find(item => item.name == GameItemName.Name.Coin);
        if (coins != null) coins.value += 1000;
        else content.inventory.m_items.Add(new GameItemValue2 { name = GameItemName.Name.Coin, value = 1000 });
        var save = manager.CreateSave(content);
        string text = CloudSaveManager.JsonCloudSaveData(save);
        if (!FileIoUtility.SaveFile(FilePath, text, moveOldFile: true)) Log.Error("WriteForeignCloudCopy: not written");
        else Log.Info(DesktopPlatformSupport.kLogPrefix + "cloud WriteForeignCloudCopy " + save.jsonData.id);
    }
}
