namespace Tavik;

/// <summary>The levels that teach aiming, the shot off the wall, the swap of the two bubbles and the gems to
/// collect: each board is built for its lesson by tools/levelgen/generate_levels.py, which writes this
/// file.</summary>
public static class TutorialLevels
{
    /// <summary>The first level: a diamond on a short neck, nothing to do but aim and shoot.</summary>
    public const int kSwipe = 1;
    /// <summary>A shelf on one post with its loads at the ends, reached off the side walls.</summary>
    public const int kReflection = 4;
    /// <summary>The first bubble is not the colour of the lamp's neck, the second is.</summary>
    public const int kSwap = 6;
    /// <summary>The first level whose goal is to collect gems.</summary>
    public const int kCollect = 84;
}
