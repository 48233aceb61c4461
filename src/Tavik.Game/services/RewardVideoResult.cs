namespace Tavik;

/// <summary>Whether a video a routine played has earned its reward; the panels that offer a video hand it around.</summary>
public class RewardVideoResult
{
    public bool shouldReward;
}
