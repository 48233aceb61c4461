using Tavik.Engine;

namespace Tavik;

/// <summary>What the two reward presentations share: how a reward reaches the inventory and how many copies of
/// it fly. Rewards are granted and saved when the presentation starts, before anything flies, so a kill
/// during the show never loses them; the flights only present what is already kept.</summary>
public static class RewardGrant
{
    public const int kMaxCopies = 7;

    /// <summary>Copies that fly for an amount: 1 to 7, always 1 for unlimited-lives time.</summary>
    public static int CopyCount(GameItemName.Name kind, int amount) =>
        kind == GameItemName.Name.UnlimitedLivesTime ? 1 : Math.Clamp(amount, 1, kMaxCopies);

    /// <summary>Adds one reward: unlimited lives for good for the unlimited-lives marker value, else the
    /// seconds of a timed reward, else the amount with the reason.</summary>
    public static void Apply(GameItem? item, int value, int amount, int seconds, InventoryTrace.ChangedReason reason)
    {
        if (item == null)
        {
            Log.Warning("RewardGrant: a reward of {0} without an item is skipped", amount);
            return;
        }
        if (item.itemName == GameItemName.Name.UnlimitedLivesTime && value == LivesSystem.kUmlimitedLivesNumber)
        {
            if (LivesSystem.instanceExists) LivesSystem.Instance.SetUnlimitedLivesForever();
            else Log.Warning("RewardGrant: no lives system for unlimited lives");
        }
        else if (seconds > 0) item.ChangeGameItemTime(seconds);
        else item.ChangeGameItemValue(amount, reason);
    }

    /// <summary>The one forced save after the presentation has landed everything.</summary>
    public static void SaveAfterPresentation() => GrantSave.SaveNow();
}

/// <summary>The flying copy of a reward icon (the full presentation).</summary>
public sealed class GameItemFly : RewardCopy
{
    [NonSerialized] public GameItemValue? m_gameItemValue;
}

/// <summary>The flying copy of a reward icon (the lighter presentation).</summary>
public sealed class GameItemFly2 : RewardCopy
{
    [NonSerialized] public GameItemCollectParam.ItemData? m_itemData;
}

/// <summary>Rewards and where each flies from.</summary>
public sealed class GameItemCollectParam
{
    public sealed class ItemData
    {
        public GameItem? item;
        public int value;
        /// <summary>Minutes of a timed reward; 0 for counted ones.</summary>
        public int time;
        public Vector3 worldPos;
    }

    public readonly List<ItemData> itemDataList = new();

    public void AddItemData(GameItemValue value, Vector3 worldPos) =>
        itemDataList.Add(new ItemData { item = value.item, value = value.value, time = value.time, worldPos = worldPos });
}
