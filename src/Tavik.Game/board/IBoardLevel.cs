using Tavik.Engine;

namespace Tavik;

/// <summary>What the board and its solve engine need of the level they are played in: its state, its stage,
/// its goal, the turret's shots and the boosters. The level controller provides it; the board knows nothing
/// else of the level.</summary>
public interface IBoardLevel
{
    Board? Board { get; }
    BoardManager? BoardManager { get; }
    BubbleSystem? BubbleSystem { get; }

    bool IsGameStarted { get; }
    bool IsGameCompleted { get; }
    int LevelSeed { get; }
    /// <summary>The shot's radius as the level laid it out; 0 before the layout.</summary>
    float CellRadius { get; }
    float CellInnerRadius { get; }
    /// <summary>The radius a fireball shot burns through.</summary>
    float FireBallRadius { get; }
    /// <summary>Dropped bubbles go without scoring or collecting (the level is being left).</summary>
    bool DontCollectDropBubble { get; }

    /// <summary>Null while the level has no stage.</summary>
    IBoardStage? Stage { get; }
    /// <summary>The HUD's top bar in world space; null without a HUD.</summary>
    Bounds? TopBarBounds { get; }
    IBoardGoal? Goal { get; }
    /// <summary>Null while the level has no turret.</summary>
    IBoardTurret? Turret { get; }
    IBoardBoosters? Boosters { get; }

    /// <summary>A bubble of this kind left the board collected (for the collection events).</summary>
    void OnBoardBubbleCollected(BubblePrefab.Type kind);
    /// <summary>Shots the board itself gave (positive) or took (negative), counted apart from the level's.</summary>
    void CountBoardShots(int change);
    /// <summary>The shot and everything it started are done.</summary>
    void OnRoundCompleted();

    /// <summary>The level's score thresholds for its stars; null when it has none.</summary>
    int[]? StarScores { get; }
    /// <summary>Stars are earned without being shown (the dark theme).</summary>
    bool IsBlackTheme { get; }
    /// <summary>The HUD's star bar; null without one.</summary>
    IBoardStarBar? StarBar { get; }
    /// <summary>A star reached the score bar.</summary>
    void OnStarCollected(int starIndex);

    /// <summary>The picture a collected gem flies as; null for the effect's own.</summary>
    Sprite? GoalIcon { get; }
    /// <summary>Where collected gems fly to; null without a HUD.</summary>
    Vector3? GemDropPoint { get; }
    /// <summary>A gem left the board at this world position.</summary>
    void OnGemCollectStart(Vector3 worldPosition);
    /// <summary>A flying gem arrived: the goal counter shows it.</summary>
    void OnGemLanded();
    /// <summary>A gem is counted for the goal.</summary>
    void OnGemCollected();
    /// <summary>A new play begins: no gem counted yet.</summary>
    void ResetCollectedGems();
}

/// <summary>The score bar stars fly into.</summary>
public interface IBoardStarBar
{
    Vector3 GetStarPosition(int index);
    void LightenStar(int starIndex, float inStarWidth);
}

/// <summary>The level's stage as the board reads it: world space laid out around the board.</summary>
public interface IBoardStage
{
    Bounds WorldBounds { get; }
    Bounds BoardWorldBounds { get; }
    float ZeroRowWorldPositionY { get; }
}

/// <summary>The level's goal as the board reads and advances it.</summary>
public interface IBoardGoal
{
    bool IsCollectGoal { get; }
    bool IsCompleted { get; }
    void CheckCompleted();
    void TriggerChanged();
}

/// <summary>The turret as the board reaches it: its shots left, and colours drawn from its queue.</summary>
public interface IBoardTurret
{
    void Tick();
    void OnBoardColorChanged();
    int GetBubbleCount();
    void RewardPlayerWithBubble(int count);
    /// <summary>Takes up to <paramref name="count"/> shots; returns how many were taken.</summary>
    int PunishPlayerWithBubble(int count);
    /// <summary>A colour of the queue's colour set other than <paramref name="ignore"/>; null without a queue.</summary>
    byte? NextOtherColor(bool filter, bool visibleColorOnly, byte[]? ignore);
}

/// <summary>The boosters as the board feeds them.</summary>
public interface IBoardBoosters
{
    /// <summary>True when a booster took the dropped bubble.</summary>
    bool CollectBubble(OnBoardBubble bubble);
    void UpdateComboRewardBooster(bool increase);
}

/// <summary>The level the board of this runtime is played in.</summary>
public static class BoardLevel
{
    private static readonly RuntimeStatic<IBoardLevel?> s_current = new();

    /// <summary>Set by the level while it lives; null when none is, or it has been destroyed.</summary>
    public static IBoardLevel? Current
    {
        get => Live(s_current.Value);
        set => s_current.Value = value;
    }

    /// <summary>Null for a level part that is an engine object already destroyed, as the engine's own
    /// presence test would say.</summary>
    public static T? Live<T>(T? part) where T : class =>
        part is EngineObject o && !EngineObject.IsAlive(o) ? null : part;
}
