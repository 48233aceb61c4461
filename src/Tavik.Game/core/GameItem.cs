using Tavik.Engine;

namespace Tavik;

/// <summary>One item kind (coins, lives, a booster...), a data asset under "Items/". Its amount and time are
/// run-time state, owned and saved by the <see cref="Inventory"/>.</summary>
public sealed class GameItem : DataAsset
{
    public GameItemName.Name itemName;

    /// <summary>Resource path of the item's picture.</summary>
    public string m_iconPath = "";

    /// <summary>Current amount (run time only).</summary>
    [NonSerialized] public int value;

    /// <summary>Remaining seconds of an amount granted for a limited time (run time only).</summary>
    [NonSerialized] public float time;

    [NonSerialized] internal Inventory? m_inventory;

    private Sprite? m_icon;
    private bool m_iconLooked;

    /// <summary>Raised when <see cref="value"/> or <see cref="time"/> really changes.</summary>
    public event Action<GameItem>? m_onItemChangedEvent;

    public Inventory? Owner => m_inventory;

    /// <summary>The item's picture, looked up on first use; null when there is none.</summary>
    public Sprite? icon
    {
        get
        {
            if (!m_iconLooked)
            {
                m_iconLooked = true;
                if (!string.IsNullOrEmpty(m_iconPath)) m_icon = Resources.Load<Sprite>(m_iconPath);
            }
            return m_icon;
        }
        set
        {
            m_icon = value;
            m_iconLooked = true;
        }
    }

    /// <summary>Stores the amount and raises the change event when it differs. No save mark, no report.</summary>
    public void SetValue(int newValue)
    {
        if (newValue == value) return;
        value = newValue;
        RaiseChanged();
    }

    /// <summary>Stores the time and raises the change event when it differs.</summary>
    public void SetTime(float newTime)
    {
        if (newTime == time) return;
        time = newTime;
        RaiseChanged();
    }

    /// <summary>Adds <paramref name="count"/> (negative to spend) through the owning inventory.</summary>
    public void ChangeGameItemValue(int count, InventoryTrace.ChangedReason reason)
    {
        if (m_inventory == null)
        {
            Log.Error("GameItem {0}: not in an inventory, change of {1} ignored", itemName, count);
            return;
        }
        m_inventory.ChangeGameItemValue(this, count, reason);
    }

    public void ChangeGameItemTime(float addTime)
    {
        if (m_inventory == null)
        {
            Log.Error("GameItem {0}: not in an inventory, time change of {1} ignored", itemName, addTime);
            return;
        }
        m_inventory.ChangeGameItemTime(this, addTime);
    }

    private void RaiseChanged()
    {
        var handlers = m_onItemChangedEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<GameItem>)d)(this); }
            catch (Exception e) { Log.Exception(e, "GameItem " + itemName + " change listener"); }
        }
    }
}

/// <summary>An amount of an item, with a time, as prices and rewards give it.</summary>
[Serializable]
public class GameItemValue
{
    /// <summary>Resource path of the item asset (assets are stored by path).</summary>
    public string itemPath = "";
    public int value;
    /// <summary>Seconds.</summary>
    public int time;

    [NonSerialized] private GameItem? m_item;

    public GameItemValue() { }

    public GameItemValue(GameItem item, int value, int time = 0)
    {
        m_item = item;
        itemPath = "";
        this.value = value;
        this.time = time;
    }

    /// <summary>The item, looked up by path on first use.</summary>
    public GameItem? item
    {
        get
        {
            if (m_item == null && !string.IsNullOrEmpty(itemPath)) m_item = Resources.Load<GameItem>(itemPath);
            return m_item;
        }
        set => m_item = value;
    }
}

/// <summary>An amount of an item by kind, as the cloud copy of the inventory carries it.</summary>
[Serializable]
public class GameItemValue2
{
    public GameItemName.Name name;
    public int value;
    public float time;
}

/// <summary>An item with a picture of its own.</summary>
[Serializable]
public class GameItemIcon
{
    public string itemPath = "";
    public string iconPath = "";
}
