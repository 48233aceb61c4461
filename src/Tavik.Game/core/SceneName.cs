/*
 * Numbers the game's scenes explicitly, with None as the zero default.
 */
namespace Tavik;

public enum SceneName
{
    None = 0,
    Entry = 1,
    /// <summary>The level map.</summary>
    Level = 2,
    BubbleGame = 3,
    BubbleEditor = 4,
}
