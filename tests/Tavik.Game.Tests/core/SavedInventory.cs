using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>What "inventory.bin" of a data folder holds right now: what a restart after a kill would read.</summary>
internal static class SavedInventory
{
    public static int Amount(string dataPath, GameItemName.Name kind) =>
        Json.FromJson<Inventory.SaveData>(File.ReadAllText(Path.Combine(dataPath, Inventory.kFileName))).dataList[(int)kind];
}
