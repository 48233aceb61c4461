using Tavik.Engine;

namespace Tavik;

/// <summary>One button of the in-level booster bar: the player's stock of one booster item, its lock by
/// level, its energy meter (for the boosters that have one) and the unlimited mode of the run that
/// introduces it. A tap asks the level controller to load it into the turret.</summary>
public class InventoryBooster : Behaviour, ITurretBooster
{
    /// <summary>The item the button stands for; its data asset is looked up from the player's inventory.</summary>
    public GameItemName.Name m_itemName;
    [NonSerialized] public GameItem? m_boosterItem;
    public BoosterButtonView m_boosterView = null!;
    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public BoosterInfo? m_boosterInfo;
    [NonSerialized] public int m_currentEnergyLevel;
    [NonSerialized] public bool m_currentLevelIsUnlocked;

    private Action<GameItem>? m_onItemChanged;
    private GameItem? m_listenedItem;
    private bool m_clickBound;
    private bool m_infoMissingLogged;

    protected override void OnEnable() => Listen(true);

    protected override void OnDisable() => Listen(false);

    protected override void Start()
    {
        if (m_bubbleGame == null) m_bubbleGame = BubbleSceneManager.s_bubbleGame;
        // The builder names the item after the component is added, so the item is taken again here.
        Listen(IsActiveAndEnabled);
        TakeInfo();
        if (!m_clickBound && m_boosterView != null && m_boosterView.m_button != null)
        {
            m_clickBound = true;
            m_boosterView.m_button.OnClick.AddListener(OnClick);
        }
    }

    /// <summary>The item asset of the player's inventory (the shared asset when there is no player yet).</summary>
    private void Listen(bool on)
    {
        if (m_listenedItem != null && m_onItemChanged != null) m_listenedItem.m_onItemChangedEvent -= m_onItemChanged;
        m_listenedItem = null;
        if (!on) return;
        TakeItem();
        if (m_boosterItem == null) return;
        m_onItemChanged ??= OnItemChanged;
        m_boosterItem.m_onItemChangedEvent += m_onItemChanged;
        m_listenedItem = m_boosterItem;
    }

    private void TakeItem()
    {
        if (m_boosterItem != null && m_boosterItem.itemName == m_itemName) return;
        m_boosterItem = null;
        if (Player.instanceExists) m_boosterItem = Player.Instance.m_inventory.GetItem(m_itemName);
        if (m_boosterItem == null && GameResources.Instance != null) m_boosterItem = GameResources.Instance.GetGameItem(m_itemName);
    }

    private void TakeInfo()
    {
        if (m_boosterInfo != null && m_boosterInfo.boosterName == m_itemName) return;
        var resource = BubbleResource.Instance;
        m_boosterInfo = resource != null ? resource.GetBoosterInfo(m_itemName) : null;
        if (m_boosterInfo == null && !m_infoMissingLogged)
        {
            m_infoMissingLogged = true;
            Log.Warning("InventoryBooster: no booster description for {0}", m_itemName);
        }
    }

    private void OnItemChanged(GameItem item)
    {
        if (!IsLocked()) UpdateBoosterCount();
    }

    // ---- state ----

    /// <summary>The stock of the item; 0 when the inventory has no such item.</summary>
    public int Stock
    {
        get
        {
            TakeItem();
            return m_boosterItem != null ? m_boosterItem.value : 0;
        }
    }

    public int EnergyFullLevel
    {
        get
        {
            TakeInfo();
            return m_boosterInfo != null ? m_boosterInfo.energyFullLevel : 0;
        }
    }

    public bool IsEnergyFull()
    {
        int full = EnergyFullLevel;
        return full > 0 && m_currentEnergyLevel == full;
    }

    public bool IsUnlimitedMode() => m_boosterView != null && m_boosterView.m_unlimitedMode;

    public bool IsLocked() => m_boosterView != null && m_boosterView.IsLocked();

    /// <summary>The lock rule: a booster is free from the level after the one that introduces it, on that
    /// level once its introduction unlocked it for the run, and always outside the main levels (other groups,
    /// editor test levels).</summary>
    public bool IsUnlockedFor(LevelName levelName)
    {
        if (!levelName.IsValid || !levelName.IsMainGroup || m_currentLevelIsUnlocked) return true;
        TakeInfo();
        int unlockLevel = m_boosterInfo != null ? m_boosterInfo.unlockLevel : 0;
        return levelName.index + 1 > unlockLevel;
    }

    // ---- meter ----

    public void IncreaseEnergyLevel()
    {
        int full = EnergyFullLevel;
        if (m_currentEnergyLevel >= full) return;
        m_currentEnergyLevel++;
        SetFill(true);
        UpdateView();
    }

    public void ConsumeEnergy()
    {
        m_currentEnergyLevel = 0;
        SetFill(true);
        UpdateView();
    }

    public void SetEnergyLevelFull()
    {
        int full = EnergyFullLevel;
        if (m_currentEnergyLevel >= full) return;
        m_currentEnergyLevel = full;
        SetFill(true);
        UpdateView();
    }

    private void SetFill(bool withAnimation)
    {
        int full = EnergyFullLevel;
        if (m_boosterView != null) m_boosterView.SetEnergyLevel(full > 0 ? Mathf.Clamp01(m_currentEnergyLevel / (float)full) : 0f, withAnimation);
    }

    public void SetUnlimitedMode()
    {
        if (m_boosterView != null) m_boosterView.SetUnlimitedMode(true);
        UpdateView();
    }

    public void UnLockCurrentLevel()
    {
        m_currentLevelIsUnlocked = true;
        UpdateView();
    }

    /// <summary>A fresh run: meter empty, no unlimited mode, no unlock for the run. The view is refreshed
    /// by the level start.</summary>
    public void ResetState()
    {
        m_currentEnergyLevel = 0;
        if (m_boosterView != null)
        {
            m_boosterView.SetEnergyLevel(0f, false);
            m_boosterView.SetUnlimitedMode(false);
        }
        m_currentLevelIsUnlocked = false;
    }

    public void UpdateBoosterCount()
    {
        if (m_boosterView != null) m_boosterView.SetCount(Stock);
    }

    public void UpdateView()
    {
        if (m_boosterView == null) return;
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        var level = game != null ? game.m_gameContext.levelName : LevelName.InvalidLevelName;
        bool unlocked = IsUnlockedFor(level);
        m_boosterView.SetLockState(unlocked);
        m_boosterView.ShowEnergyFullEffect(IsEnergyFull());
        if (unlocked) UpdateBoosterCount();
        m_boosterView.UpdateView();
    }

    public Vector3 GetCollectTargetPoint()
    {
        var target = m_boosterView != null && m_boosterView.m_dropTargetTransform != null ? m_boosterView.m_dropTargetTransform : transform;
        return target.Position;
    }

    public void OnClick()
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game != null) game.OnBoosterClick(this);
    }

    // ---- what the turret reads ----

    public Vector3 ViewWorldPosition => m_boosterView != null ? m_boosterView.transform.Position : transform.Position;

    public BubbleDef BoosterBubbleDef
    {
        get
        {
            TakeInfo();
            return m_boosterInfo != null ? m_boosterInfo.bubbleDef : new BubbleDef();
        }
    }
}
