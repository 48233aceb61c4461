namespace Tavik;

/// <summary>Why a level run ended, as the level-end analytics report it.</summary>
public enum GameCompleteType
{
    None = 0,
    Lose = 1,
    Quit = 2,
    RestartFromMenu = 3,
    ReviveLose = 4,
    Win = 5,
    Lose_Restart = 6,
    Timeout = 7,
}
