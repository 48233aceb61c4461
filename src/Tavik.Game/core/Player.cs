using Tavik.Engine;

namespace Tavik;

/// <summary>The player: owner of the inventory, progress in the main campaign and the chosen avatar. Creates
/// and loads the inventory at creation, grants the starting amounts once per installation, and writes the
/// inventory file during every central save.</summary>
[AppSystem(100)]
public sealed class Player : Singleton<Player>
{
    private Inventory? m_inventoryField;
    private int m_avatarIconId;
    private Action? m_onCollectSaveData;

    /// <summary>The player's inventory.</summary>
    public Inventory m_inventory => m_inventoryField!;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        SetupInventory();
        ChooseAvatar();
    }

    protected override void OnEnable()
    {
        m_onCollectSaveData ??= OnCollectSaveData;
        GameSystemManager.s_onCollectSaveDataEvent += m_onCollectSaveData;
    }

    protected override void OnDisable()
    {
        if (m_onCollectSaveData != null) GameSystemManager.s_onCollectSaveDataEvent -= m_onCollectSaveData;
    }

    private void SetupInventory()
    {
        var resources = GameResources.Instance;
        var items = resources != null ? resources.m_gameItems : Array.Empty<GameItem>();
        m_inventoryField = new Inventory(items);
        m_inventoryField.LoadFromFile(Inventory.kFileName);
        if (m_inventoryField.IsSetup()) return;

        // The first run of this installation: "inventory.bin" records that the grant happened.
        m_inventoryField.MarkIsSetup();
        if (resources != null)
        {
            foreach (var d in resources.m_defaultGameItemValues)
            {
                if (d == null) continue;
                m_inventoryField.SetGameItemValue(d.name, d.value, InventoryTrace.ChangedReason.Init);
            }
        }
        m_inventoryField.Save();
    }

    private void ChooseAvatar()
    {
        var profile = GameStorage.GetData().playerProfileData;
        int id = profile != null ? profile.avatarIconId : -1;
        var avatars = AvatarIconManager.Instance;
        if (!avatars.IsIdValid(id)) id = avatars.GetRandomId();
        m_avatarIconId = id;
    }

    /// <summary>The number of the level the player is at.</summary>
    public int GetPlayerLevel() =>
        (LevelManager.instanceExists ? LevelManager.Instance.GetLastUnlockedLevelIndex(0) : 0) + 1;

    /// <summary>The number of main levels passed.</summary>
    public int GetPlayerLevel_Pass()
    {
        if (!LevelManager.instanceExists) return 0;
        var manager = LevelManager.Instance;
        int i = manager.GetLastUnlockedLevelIndex(0);
        var level = manager.GetMainLevel(i);
        if (level == null) return 0;
        return level.status.winCount != 0 ? i + 1 : i;
    }

    public int GetPlayerMaxLevel() => LevelManager.instanceExists ? LevelManager.Instance.GetLevelCount(0) : 0;

    public int GetAvatarIconId() => m_avatarIconId;

    public void OnPlayerLevelUp(LevelName levelName) => TavikAnalytics.Instance.LevelUP(levelName);

    // Sign-in is not part of this game; these stay as they are.
    public void AutoLogin() { }
    public void LoginWithFacebook() { }
    public void Logout() { }
    public bool IsLogging() => false;
    public bool IsLogin() => false;
    public bool IsLoginWithAccount() => false;
    public LoginType GetLoginType() => LoginType.None;

    /// <summary>Writes the inventory file when it changed.</summary>
    public void OnCollectSaveData()
    {
        if (m_inventoryField != null) m_inventoryField.Save();
    }
}
