using Tavik.Engine;

namespace Tavik;

/// <summary>The player's items: the amount and time of every kind, changed on request with a reason,
/// reported to the resource tracking, and kept in "inventory.bin" in the data folder (JSON text despite the
/// name). Built and loaded by <see cref="Player"/>.</summary>
public sealed class Inventory
{
    public const string kFileName = "inventory.bin";

    [Serializable]
    public class SaveData
    {
        /// <summary>The starting amounts were granted.</summary>
        public bool isSetup;
        /// <summary>Amount by kind index.</summary>
        public int[] dataList;
        /// <summary>Time by kind index.</summary>
        public float[] timeList;
        /// <summary>Store transactions whose items these amounts hold. Written with the amounts, so a kill
        /// before the purchase record is written never has a re-delivered purchase granted twice. Absent in
        /// older files.</summary>
        public List<string>? grantedTransactions;
    }

    private readonly GameItem?[] m_gameItems;
    private SaveData? m_saveData;
    private string m_fileName = "";
    private bool m_isDirty;

    public Inventory(IEnumerable<GameItem?>? items)
    {
        m_gameItems = new GameItem?[GameItemName.LastIndex + 1];
        if (items == null) return;
        foreach (var item in items)
        {
            if (item == null) continue;
            int slot = (int)item.itemName;
            if (slot < 0 || slot >= m_gameItems.Length)
            {
                Log.Error("Inventory: item {0} has no slot", item.Name);
                continue;
            }
            item.m_inventory = this;
            m_gameItems[slot] = item;
        }
    }

    public bool IsDirty => m_isDirty;

    public string FilePath => m_fileName;

    /// <summary>The item of a kind; null for a kind without one.</summary>
    public GameItem? GetItem(GameItemName.Name name)
    {
        int slot = (int)name;
        return slot >= 0 && slot < m_gameItems.Length ? m_gameItems[slot] : null;
    }

    public IEnumerable<GameItem> Items
    {
        get
        {
            foreach (var item in m_gameItems)
                if (item != null) yield return item;
        }
    }

    // ---- amounts ----

    public void ChangeGameItemValue(GameItemName.Name name, int count, InventoryTrace.ChangedReason reason)
    {
        var item = ItemOrError(name, "ChangeGameItemValue");
        if (item != null) ChangeGameItemValue(item, count, reason);
    }

    /// <summary>Adds <paramref name="count"/> (negative to spend); the amount never goes below 0. A change that
    /// leaves the amount as it was does nothing.</summary>
    public void ChangeGameItemValue(GameItem item, int count, InventoryTrace.ChangedReason reason)
    {
        int oldValue = item.value;
        // Summed wide, so a large grant saturates instead of wrapping round to nothing.
        long sum = (long)oldValue + count;
        int newValue = sum < 0 ? 0 : sum > int.MaxValue ? int.MaxValue : (int)sum;
        if (newValue == oldValue) return;
        item.SetValue(newValue);
        m_isDirty = true;
        OnGameItemValueChanged(item, oldValue, newValue, reason);
    }

    public void SetGameItemValue(GameItemName.Name name, int count, InventoryTrace.ChangedReason reason)
    {
        var item = ItemOrError(name, "SetGameItemValue");
        if (item != null) SetGameItemValue(item, count, reason);
    }

    /// <summary>Sets the amount; always marks the inventory dirty and reports, also when nothing changed.</summary>
    public void SetGameItemValue(GameItem item, int count, InventoryTrace.ChangedReason reason)
    {
        int oldValue = item.value;
        item.SetValue(count);
        m_isDirty = true;
        OnGameItemValueChanged(item, oldValue, count, reason);
    }

    public void SetGameItemTime(GameItemName.Name name, float time)
    {
        var item = ItemOrError(name, "SetGameItemTime");
        if (item != null) SetGameItemTime(item, time);
    }

    public void SetGameItemTime(GameItem item, float time)
    {
        item.SetTime(time);
        m_isDirty = true;
    }

    public void ChangeGameItemTime(GameItemName.Name name, float time)
    {
        var item = ItemOrError(name, "ChangeGameItemTime");
        if (item != null) ChangeGameItemTime(item, time);
    }

    public void ChangeGameItemTime(GameItem item, float time)
    {
        item.SetTime(item.time + time);
        m_isDirty = true;
    }

    /// <summary>Reports an amount change to the resource tracking.</summary>
    public void OnGameItemValueChanged(GameItem item, int oldValue, int newValue, InventoryTrace.ChangedReason reason) =>
        ZUBTrack.ResourceChangedTrack(item.itemName, oldValue, newValue, reason);

    private GameItem? ItemOrError(GameItemName.Name name, string what)
    {
        var item = GetItem(name);
        if (item == null) Log.Error("Inventory.{0}: no item of kind {1}", what, name);
        return item;
    }

    // ---- first run ----

    public bool IsSetup() => m_saveData != null && m_saveData.isSetup;

    public void MarkIsSetup()
    {
        EnsureRecord();
        if (m_saveData!.isSetup) return;
        m_saveData.isSetup = true;
        m_isDirty = true;
    }

    public void MarkDirty() => m_isDirty = true;

    // ---- purchases ----

    /// <summary>Whether the items of a store transaction are in these amounts; never for an empty id.</summary>
    public bool HasGrantedTransaction(string? transactionId) =>
        !string.IsNullOrEmpty(transactionId) && m_saveData?.grantedTransactions?.Contains(transactionId) == true;

    /// <summary>Notes that the items of a store transaction were added, for the same write as the amounts.</summary>
    public void AddGrantedTransaction(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || HasGrantedTransaction(transactionId)) return;
        EnsureRecord();
        (m_saveData!.grantedTransactions ??= new List<string>()).Add(transactionId);
        m_isDirty = true;
    }

    // ---- file ----

    public string ToJson()
    {
        EnsureRecord();
        foreach (var item in m_gameItems)
        {
            if (item == null) continue;
            int slot = (int)item.itemName;
            m_saveData!.dataList[slot] = item.value;
            m_saveData.timeList[slot] = item.time;
        }
        return Json.ToJson(m_saveData);
    }

    /// <summary>Writes the file when something changed. The inventory stays dirty when the write fails, so the
    /// next save tries again. False only on a failed write.</summary>
    public bool Save()
    {
        if (!m_isDirty || string.IsNullOrEmpty(m_fileName)) return true;
        if (!FileIoUtility.SaveFile(m_fileName, ToJson(), true))
        {
            Log.Error("Inventory: writing {0} failed; it is tried again at the next save", m_fileName);
            return false;
        }
        m_isDirty = false;
        return true;
    }

    /// <summary>Reads the file (or its ".old" copy when the file is missing or damaged) and fills the items.
    /// Neither readable: zero amounts, and the starting amounts count as not yet granted.</summary>
    public void LoadFromFile(string fileName)
    {
        m_fileName = Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), fileName);
        SaveData? loaded = null;
        SaveFileRecovery.Read(m_fileName, text =>
        {
            // A file without its amounts would pass for a first run and have the starting items granted again.
            SaveFileRecovery.RequireMembers(text,
                ("isSetup", System.Text.Json.JsonValueKind.True),
                ("dataList", System.Text.Json.JsonValueKind.Array),
                ("timeList", System.Text.Json.JsonValueKind.Array));
            // Every write holds one number per kind; a shorter list or a word in it would read as zero coins.
            int kinds = GameItemName.LastIndex + 1;
            SaveFileRecovery.RequireList(text, "dataList", System.Text.Json.JsonValueKind.Number, kinds);
            SaveFileRecovery.RequireList(text, "timeList", System.Text.Json.JsonValueKind.Number, kinds);
            // Amounts the game never writes (below 0, fractions, beyond an int) are damage, not a reason to
            // read 0: the copy holds the player's real amounts.
            SaveFileRecovery.RequireNumbersIn(text, "dataList", 0, int.MaxValue, whole: true);
            SaveFileRecovery.RequireNumbersIn(text, "timeList", 0, float.MaxValue, whole: false);
            loaded = Json.FromJson<SaveData>(text);
            return loaded != null;
        });
        m_saveData = loaded;
        EnsureRecord();

        foreach (var item in m_gameItems)
        {
            if (item == null) continue;
            int slot = (int)item.itemName;
            int amount = Math.Max(0, m_saveData!.dataList[slot]);
            if (amount != item.value) SetGameItemValue(item, amount, InventoryTrace.ChangedReason.RestoreFromSave);
            float time = m_saveData.timeList[slot];
            if (!float.IsFinite(time) || time < 0f) time = 0f;
            if (time != item.time)
            {
                item.SetTime(time);
                m_isDirty = true;
            }
        }
    }

    /// <summary>Creates the record and lengthens short arrays to one entry per kind; longer arrays keep their
    /// entries.</summary>
    private void EnsureRecord()
    {
        m_saveData ??= new SaveData();
        int n = GameItemName.LastIndex + 1;
        m_saveData.dataList = Extend(m_saveData.dataList, n);
        m_saveData.timeList = Extend(m_saveData.timeList, n);
    }

    private static T[] Extend<T>(T[]? array, int length)
    {
        if (array == null) return new T[length];
        if (array.Length >= length) return array;
        var longer = new T[length];
        Array.Copy(array, longer, array.Length);
        return longer;
    }

    internal SaveData? Record => m_saveData;
}
