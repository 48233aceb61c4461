namespace Tavik;

/// <summary>The state of the current level run, read by the board, the shooter, the HUD and the panels
/// through the level controller.</summary>
public class BubbleGameContext
{
    /// <summary>The board's cell radius, copied from the board at set-up.</summary>
    public float cellRadius;
    public float cellInnerRadius;
    public float fireBallRadius;
    /// <summary>The scene set-up has finished.</summary>
    public bool gameIsSetup;
    /// <summary>The start sequence has finished; shots are allowed.</summary>
    public bool gameIsStarted;
    /// <summary>A panel or a routine holds the level; aiming, boosters and the playing tick stop.</summary>
    public bool gameIsPaused;
    /// <summary>The run is decided (win or loss).</summary>
    public bool gameIsCompleted;
    /// <summary>Shots of the level definition.</summary>
    public int initialBubbleCount;
    /// <summary>Shots added during the start sequence.</summary>
    public int extraStartBubbleCount;
    /// <summary>Every rewarded video watched in this run, in order.</summary>
    public readonly List<WatchVideoSource> watchedRewardVideos = new();
    public readonly List<BubbleGameBoosters.Type> preBoosters = new();
    public readonly List<BubbleGameBoosters.Type> preBoostersByVideo = new();
    /// <summary>Coins a retry from the lose panel costs (0: free).</summary>
    public int coinToPlay;
    /// <summary>Coins granted at a first win.</summary>
    public int coinWin;
    /// <summary>Boosters handed to the player during the start sequence; emptied once handed out.</summary>
    public readonly List<BubbleDef> boosterList = new();
    /// <summary>Gems granted at a first win, with its coins; the win panel shows them.</summary>
    public int rewardGem;
    /// <summary>Stars of this win, 0 to 3.</summary>
    public int stars;
    /// <summary>The level's best score before this win.</summary>
    public int lastScore;
    /// <summary>This win's score.</summary>
    public int newScore;
    /// <summary>Seed of the level colour randomisation and of the shot queue.</summary>
    public int levelSeed;
    public bool isFirstWin;
    /// <summary>This win advanced the ice-age treasure event.</summary>
    public bool isDorEdaTreasureLevelUp;
    public bool playerWantCollectDorEdaReward;
    /// <summary>The level being played; the invalid level name for a test level.</summary>
    public LevelName levelName = LevelName.InvalidLevelName;
    /// <summary>The catalogue item of the level, or a stand-alone item made for a test level.</summary>
    public LevelItemData? levelItem;
    /// <summary>Set to 0 at every start; the level-end event sends it.</summary>
    public int retryCount;
    /// <summary>The start parameter of the run (shared, not copied).</summary>
    public BubbleGameStartParam? startParam;
    /// <summary>The lose panel may only lead back to the map.</summary>
    public bool canNotRetry;
    /// <summary>Outcome handed back to the map.</summary>
    public LevelResultStatus levelResultStatus;

    public BubbleGameContext() => ResetState();

    /// <summary>The level item's definition. Setting it (tests that play a definition directly) gives the
    /// run a stand-alone item holding it.</summary>
    public BubbleLevelDef? levelDef
    {
        get => levelItem != null ? levelItem.levelDef as BubbleLevelDef : null;
        set
        {
            if (value == null)
            {
                levelItem = null;
                return;
            }
            if (levelItem != null && ReferenceEquals(levelItem.levelDef, value)) return;
            var status = levelItem != null ? levelItem.status : new LevelStatus();
            bool hard = levelItem != null && levelItem.isHardLevel;
            levelItem = new LevelItemData(levelName, value, status) { isHardLevel = hard };
        }
    }

    public bool isBlackTheme => startParam != null && startParam.blackTheme;

    public bool useCustomBackground => startParam != null && startParam.useCustomBackground;

    /// <summary>The start parameter's flag; off for runs without one.</summary>
    public bool dontCollectDropBubble => startParam != null && startParam.dontCollectDropBubble;

    /// <summary>Takes the radii from the board's cell radius.</summary>
    public void SetCellRadius(float radius)
    {
        cellRadius = radius;
        cellInnerRadius = 0.16f * radius;
        fireBallRadius = 0.9f * radius;
    }

    /// <summary>The state of a new run. The set-up flag, the radii, the level seed, the scores, the start
    /// parameter and the retry rules stay: the start overwrites the last ones at once.</summary>
    public void ResetState()
    {
        levelItem = null;
        levelName = LevelName.InvalidLevelName;
        gameIsStarted = false;
        gameIsPaused = false;
        gameIsCompleted = false;
        retryCount = 0;
        preBoosters.Clear();
        preBoostersByVideo.Clear();
        boosterList.Clear();
        watchedRewardVideos.Clear();
        isFirstWin = false;
        isDorEdaTreasureLevelUp = false;
        playerWantCollectDorEdaReward = false;
        stars = 0;
        coinWin = 0;
        rewardGem = 0;
        levelResultStatus = LevelResultStatus.None;
        initialBubbleCount = 0;
        extraStartBubbleCount = 0;
    }
}
