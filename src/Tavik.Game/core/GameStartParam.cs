namespace Tavik;

/// <summary>Base of the parameters handed to a screen when it is shown.</summary>
public class GameStartParam
{
    /// <summary>A shallow member-wise copy of the dynamic class: lists and definitions are shared.</summary>
    public virtual GameStartParam Clone() => (GameStartParam)MemberwiseClone();
}

public enum BubbleGameModeType
{
    None = 0,
    Classic = 1,
    /// <summary>The timed rescue mode.</summary>
    ZuzeVuvuz = 2,
}

public enum LevelResultStatus
{
    None = 0,
    Abort = 1,
    Win = 2,
    Lose = 3,
}

/// <summary>The parameter of the bubble game screen.</summary>
public class BubbleGameStartParam : GameStartParam
{
    public LevelName levelName = LevelName.InvalidLevelName;
    public List<BubbleGameBoosters.Type>? preBoosters;
    public int coinToPlay;
    public BubbleLevelDef? levelDef;
    public bool isFromEditor;
    public int numberCellInRow;
    public bool blackTheme;
    public bool canNotRetry;
    public bool useCustomBackground;
    public int themeIndex;
    public bool showInterstitialOnStartupCauseByWin;
    public BubbleGameModeType gameModeType;
    public bool infinityAmmo;
    public int countDownStartTimeInSeconds;
    public bool dontCollectDropBubble;
    public List<BubbleGameBoosters.Type>? preBoostersByVideo;
}

/// <summary>The parameter of the level map.</summary>
public class LevelMapStartContext : GameStartParam
{
    public LevelName focusLevel = LevelName.InvalidLevelName;
    public LevelResultStatus levelResultStatus;
    public bool playNext;
    public bool showInterstitialOnStartupCauseByWin;
    public bool playerWantCollectDorEdaReward;

    public static LevelMapStartContext GetDefault() => new()
    {
        focusLevel = LevelName.InvalidLevelName,
        levelResultStatus = LevelResultStatus.None,
    };
}

/// <summary>The parameter type of the level editor screen (the game passes none).</summary>
public class BubbleEditorStartContext : GameStartParam
{
}
