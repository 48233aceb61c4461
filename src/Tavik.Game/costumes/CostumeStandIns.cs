using Tavik.Engine;

namespace Tavik;

// Stand-ins for the costumes: the panda beside the turret, the pandas freed from the board and the
// closet's unlock. They keep the names the level calls and answer so that a level plays without costumes.

/// <summary>Stand-in until the characters issue lands: the panda beside the turret, as far as the level
/// tells it what to play. It only remembers the state.</summary>
public class MainCharacter : Behaviour
{
    public enum State
    {
        None = 0,
        Idle = 1,
        Win = 2,
        Nervours = 3,
        Fail = 4,
    }

    public bool m_isCharacterEnabled;
    public State m_state { get; private set; }

    public void PlayAnimation(State state, bool force) => m_state = state;
}

/// <summary>Stand-in until the characters issue lands: the pandas freed from the board.</summary>
public class PandasManager
{
    public void RemoveAllPandas() { }
}

/// <summary>Stand-in until the costumes issue lands: costumes are locked, so no gems are won.</summary>
public static class RedudSkinSystem
{
    public static bool s_isUnlock { get => s_isUnlockSlot.Value; set => s_isUnlockSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isUnlockSlot = new();

    public static bool IsUnlock() => s_isUnlock;

    /// <summary>The costume save carried by a cloud copy; there is none until costumes are saved.</summary>
    public static string GetDataForCloudSave() => "";

    /// <summary>Takes the costume save of an applied cloud copy; there is nothing to restore yet.</summary>
    public static void RestoreFromCloudSave(string? content) { }
}
