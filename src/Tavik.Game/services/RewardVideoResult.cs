namespace Tavik;

// Stand-in until the ads issue (services and store: rewarded videos) lands: the box a video routine fills in.
/// <summary>Whether a video a routine played has earned its reward.</summary>
public class RewardVideoResult
{
    public bool shouldReward;
}
