namespace Tavik;

/// <summary>The running level's state that the board and the shooter read. Stand-in: the level play issue
/// completes it along with the level controller.</summary>
public class BubbleGameContext
{
    /// <summary>The board's cell radius, copied from the board at set-up.</summary>
    public float cellRadius;
    public float cellInnerRadius;
    public float fireBallRadius;
    public bool gameIsSetup;
    public bool gameIsStarted;
    public bool gameIsPaused;
    public bool gameIsCompleted;
    /// <summary>Seed of the level colour randomisation and of the shot queue.</summary>
    public int levelSeed;
    public BubbleLevelDef? levelDef;
    public LevelName levelName = LevelName.InvalidLevelName;
    public bool isBlackTheme;
    public bool dontCollectDropBubble;
    /// <summary>The catalogue item of the level, or none for a test level.</summary>
    public LevelItemData? levelItem;
    /// <summary>Stars of this win, 0 to 3.</summary>
    public int stars;
    /// <summary>The level's best score before this win.</summary>
    public int lastScore;
    /// <summary>This win's score.</summary>
    public int newScore;
    /// <summary>Coins granted at a first win.</summary>
    public int coinWin;
    /// <summary>Gems granted at a first win; the win panel hands them out.</summary>
    public int rewardGem;
    /// <summary>This win advanced the ice-age treasure event.</summary>
    public bool isDorEdaTreasureLevelUp;
    /// <summary>Every rewarded video watched in this run, in order.</summary>
    public readonly List<WatchVideoSource> watchedRewardVideos = new();

    /// <summary>Takes the radii from the board's cell radius.</summary>
    public void SetCellRadius(float radius)
    {
        cellRadius = radius;
        cellInnerRadius = 0.16f * radius;
        fireBallRadius = 0.9f * radius;
    }
}
