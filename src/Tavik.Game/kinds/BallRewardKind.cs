namespace Tavik.BubbleKindsNS;

/// <summary>The ball reward: no rule and no view.</summary>
public sealed class BallRewardKind : BubbleKind
{
    public override BubblePrefab.Type Kind => BubblePrefab.Type.BallReward;

    public override bool HasView => false;
}
