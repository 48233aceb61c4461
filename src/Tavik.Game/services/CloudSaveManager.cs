using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The cloud save: one copy of the main campaign's progress, the item counts, the ad-removal flag
/// and the costume save, kept in the cloud store after the player signs in. Copies are never merged: a cloud
/// copy replaces local progress whole, or local progress replaces it whole. Which one wins is decided by ids:
/// the device remembers the ids of the last five copies it uploaded or applied; a cloud copy with one of
/// those ids came from here and may be overwritten, any other came from elsewhere.</summary>
public sealed class CloudSaveManager : Singleton<CloudSaveManager>
{
    [Serializable]
    public sealed class KeyValueData
    {
        public string v1 = "";
        public string v2 = "";
    }

    public const int kMaxSyncIds = 5;
    public const int kUploadSpacingMinutes = 3;

    private CloudSavePlatform? m_platform;
    private CloudSaveData? m_cloudSaveData;
    private DateTime? m_downloadDate;
    private DateTime? m_uploadDate;
    public int m_busyCount;

    /// <summary>The manager of the bootstrap scene; a scene without one gets one made on first use.</summary>
    public static new CloudSaveManager Instance
    {
        get
        {
            if (instanceExists) return Singleton<CloudSaveManager>.Instance;
            var go = new GameObject("CloudSaveManager");
            EngineObject.KeepAlive(go);
            return go.AddComponent<CloudSaveManager>();
        }
    }

    public CloudSavePlatform Platform => m_platform ??= new CloudSavePlatform();

    /// <summary>The sync state in the main saved record, made there when missing.</summary>
    public CloudSyncData m_syncData
    {
        get
        {
            var data = GameStorage.GetData();
            data.cloudSyncDataV1 ??= new CloudSyncData();
            data.cloudSyncDataV1.syncIds ??= new List<string>();
            return data.cloudSyncDataV1;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = m_syncData;
    }

    public bool IsLogin() => Platform.IsLogin();
    public bool IsLoginByPlayer() => m_syncData.loginByPlayer;

    public void SetLoginByPlayer(SignInPlatformType type)
    {
        var sync = m_syncData;
        sync.loginByPlayer = true;
        sync.platformType = (int)type;
    }

    public SignInPlatformType GetSignInPlatformType() => (SignInPlatformType)m_syncData.platformType;

    public bool IsBusy() => m_busyCount > 0 || Platform.IsSyncing() || Platform.IsLogging();

    public void Login(SignInPlatformType type)
    {
        switch (type)
        {
            case SignInPlatformType.Apple: Platform.LoginWithApple(); break;
            case SignInPlatformType.Facebook: Platform.LoginWithFacebook(); break;
        }
    }

    public void Logout()
    {
        var sync = m_syncData;
        sync.loginByPlayer = false;
        sync.syncIds.Clear();
        m_cloudSaveData = null;
        Platform.Logout();
    }

    public void LoadCloudData()
    {
        if (!IsBusy()) Platform.LoadFromCloud();
    }

    /// <summary>Reads the fetched copy and decodes it; none while busy.</summary>
    public CloudSaveData? DecodeCloudData()
    {
        if (IsBusy()) return null;
        LoadAsCloudData(Platform.getSaveData("v1"), Platform.getSaveData("v2"));
        return m_cloudSaveData;
    }

    public CloudSaveData? GetCloudSaveData() => m_cloudSaveData;

    public DateTime? GetDownloadTime() => m_cloudSaveData != null ? m_downloadDate : null;

    public bool IsIdSynced(string? id) => id != null && m_syncData.syncIds.Contains(id);

    public bool CanUploadToCloudWithTime()
    {
        if (m_uploadDate == null) return true;
        return Math.Abs((int)(Clock.Now - m_uploadDate.Value).TotalMinutes) >= kUploadSpacingMinutes;
    }

    // ---- local content and copies ----

    /// <summary>The main campaign's statuses up to the first locked level, every item count and the ad flag.</summary>
    public CloudSaveContentData CreateLocalSaveData()
    {
        var level = new CloudSaveLevel();
        var info = LevelManager.instanceExists ? LevelManager.Instance.GetMainLevelInfo() : null;
        if (info != null)
        {
            level.m_mainLevelData.levelName = info.save != null && !string.IsNullOrEmpty(info.save.levelName) ? info.save.levelName : info.name;
            foreach (var item in info.levels)
            {
                if (item.status.unlock <= 0) break;
                level.m_mainLevelData.levelSaves.Add(item.status.Clone());
            }
        }
        var inventory = new CloudSaveInventory();
        var items = Player.instanceExists ? Player.Instance.m_inventory : null;
        if (items != null)
        {
            for (int k = GameItemName.firstIndex; k <= GameItemName.LastIndex; k++)
            {
                var item = items.GetItem((GameItemName.Name)k);
                if (item == null) continue;
                inventory.m_items.Add(new GameItemValue2 { name = (GameItemName.Name)k, value = item.value, time = item.time });
            }
        }
        return new CloudSaveContentData
        {
            level = level,
            inventory = inventory,
            extra = new CloudSaveContent_Extra { isAdRemoved = AdRemoveHelper.IsAdRemoved() },
        };
    }

    /// <summary>A new copy with a fresh id around the content, carrying the costume save of this moment.</summary>
    public CloudSaveData CreateSave(CloudSaveContentData content) => new()
    {
        jsonData = new CloudSaveJsonData { version = 0, dateTime = Clock.Now.ToBinary(), id = HelperUtility.CreateSyncID() },
        contentData = content,
        redudSkinContent = RedudSkinSystem.GetDataForCloudSave(),
    };

    /// <summary>The upload text: JSON inside JSON strings, three levels deep.</summary>
    public static string JsonCloudSaveData(CloudSaveData save)
    {
        var content = save.contentData ?? new CloudSaveContentData();
        var layer3 = new CloudSaveJsonData_Content
        {
            level = content.level != null ? Json.ToJson(content.level.m_mainLevelData) : "",
            inventory = content.inventory != null ? content.inventory.ToJson() : "",
            extra = content.extra != null ? Json.ToJson(content.extra) : "",
        };
        save.jsonData.content = Json.ToJson(layer3);
        return Json.ToJson(new KeyValueData { v1 = Json.ToJson(save.jsonData), v2 = save.redudSkinContent ?? "" });
    }

    // ---- upload ----

    /// <summary>After a level: uploads a new copy of local progress when the player signed in, the store is
    /// signed in and has fetched, nothing runs, and no copy from elsewhere waits to be chosen.</summary>
    public void UploadToCloud()
    {
        if (!IsLoginByPlayer() || !Platform.IsLogin() || IsBusy() || !Platform.IsCloudSynced()) return;
        if (m_cloudSaveData != null && !IsIdSynced(m_cloudSaveData.jsonData.id)) return;
        UploadToCloud(CreateSave(CreateLocalSaveData()));
    }

    public void UploadToCloud(CloudSaveData save) => StartRoutine(UploadToCloudCo(save));

    private IEnumerator UploadToCloudCo(CloudSaveData save)
    {
        string text = JsonCloudSaveData(save);
        if (m_cloudSaveData != null && IsIdSynced(save.jsonData.id))
        {
            Log.Error("UploadToCloudCo, abort, cloud id is synced");
            yield break;
        }
        while (IsBusy()) yield return null;
        m_busyCount++;
        try
        {
            Platform.SaveToCloud(text);
            yield return null;
            while (Platform.IsSyncing()) yield return null;
            // A copy the store did not take is not ours in the cloud: its id is not remembered, so a later
            // copy from elsewhere is not mistaken for one this device wrote.
            if (!Platform.IsLastSaveSucceeded())
            {
                Log.Error("UploadToCloudCo, upload failed, {0} not synced", save.jsonData.id);
                yield break;
            }
            AddSyncId(save.jsonData.id);
            GameStorage.Save();
            m_cloudSaveData = save;
            m_downloadDate = m_uploadDate = Clock.Now;
        }
        finally
        {
            m_busyCount--;
        }
    }

    // ---- load and apply ----

    private void LoadAsCloudData(string? saveText, string? skinText)
    {
        Log.Info("onLoadCloudDataCompleted: " + saveText + ", " + skinText);
        if (!IsLoginByPlayer())
        {
            Log.Info("onLoadCloudDataCompleted: logout");
            return;
        }
        if (string.IsNullOrEmpty(saveText))
        {
            Log.Info("onLoadCloudDataCompleted: data is empty");
            return;
        }
        m_cloudSaveData = DecodeCloudSaveJsonData(saveText, skinText);
        if (m_cloudSaveData == null)
        {
            Log.Info("OnLoadCloudDataCompleted, decode with null");
            return;
        }
        if (m_cloudSaveData.contentData != null && m_cloudSaveData.contentData.IsValid())
        {
            m_downloadDate = Clock.Now;
            Log.Info("onLoadCloudDataCompleted: decoded");
        }
        else
        {
            Log.Info("OnLoadCloudDataCompleted, empty content");
            m_cloudSaveData = null;
        }
    }

    private CloudSaveData? DecodeCloudSaveJsonData(string saveText, string? skinText)
    {
        CloudSaveJsonData? json = null;
        try { json = Json.FromJson<CloudSaveJsonData>(saveText); }
        catch (Exception e) { Log.Warning("DecodeCloudSaveJsonData: " + e.Message); }
        if (json == null || string.IsNullOrEmpty(json.content) || !HelperUtility.IsValidID(json.id))
        {
            Log.Info("DecodeCloudSaveJsonData: bad data");
            return null;
        }
        if (m_cloudSaveData != null && m_cloudSaveData.jsonData.id == json.id)
        {
            Log.Info("DecodeCloudSaveJsonData: same, ignore");
            return m_cloudSaveData;
        }
        return new CloudSaveData { jsonData = json, contentData = DecodeContent(json.content), redudSkinContent = skinText };
    }

    private static CloudSaveContentData? DecodeContent(string content)
    {
        try
        {
            var layer3 = Json.FromJson<CloudSaveJsonData_Content>(content);
            if (layer3 == null) return null;
            var result = new CloudSaveContentData();
            if (!string.IsNullOrEmpty(layer3.level))
            {
                var data = Json.FromJson<CloudSaveLevel.LevelData>(layer3.level);
                if (data == null) return null;
                data.levelSaves ??= new List<LevelStatus>();
                data.levelSaves.RemoveAll(s => s == null);
                result.level = new CloudSaveLevel { m_mainLevelData = data };
            }
            if (!string.IsNullOrEmpty(layer3.inventory))
            {
                result.inventory = CloudSaveInventory.FromJson(layer3.inventory);
                if (result.inventory == null) return null;
            }
            if (!string.IsNullOrEmpty(layer3.extra))
            {
                result.extra = Json.FromJson<CloudSaveContent_Extra>(layer3.extra);
                if (result.extra == null) return null;
            }
            return result;
        }
        catch (Exception e)
        {
            Log.Warning("DecodeContent: " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces local progress by the copy: the ad flag, every item count the copy has, the main
    /// campaign's statuses, the costumes; then remembers its id and saves everything at once.</summary>
    public void ApplyServerSaveData(CloudSaveData save)
    {
        Log.Info("ApplyServerSaveData");
        var content = save?.contentData;
        if (save == null || content == null || !content.IsValid())
        {
            Log.Error("ApplyServerSaveData: no valid content, nothing applied");
            return;
        }
        AdRemoveHelper.RemoveAd(content.extra!.isAdRemoved);
        var inventory = Player.instanceExists ? Player.Instance.m_inventory : null;
        if (inventory != null)
            foreach (var item in content.inventory!.m_items)
                inventory.SetGameItemValue(item.name, item.value, InventoryTrace.ChangedReason.None);
        var levels = LevelManager.instanceExists ? LevelManager.Instance : null;
        var info = levels?.GetMainLevelInfo();
        if (levels != null && info != null)
            levels.ReloadLevelStatus(info, content.level!.m_mainLevelData.levelSaves.Select(s => s.Clone()).ToList());
        RedudSkinSystem.RestoreFromCloudSave(save.redudSkinContent);
        AddSyncId(save.jsonData.id);
        GrantSave.SaveNow();
    }

    private void AddSyncId(string id)
    {
        var ids = m_syncData.syncIds;
        ids.Add(id);
        while (ids.Count > kMaxSyncIds) ids.RemoveAt(0);
    }
}
