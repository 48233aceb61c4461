namespace Tavik;

/// <summary>Tag flags of a bubble: the behaviours the solve processors test and the overlays the views show.</summary>
public static class BubbleTagDef
{
    [Flags]
    public enum Tag : int
    {
        None = 0,
        Bomb = 1 << 0,
        Absorb = 1 << 1,
        MoveAround = 1 << 2,
        Lightning = 1 << 3,
        MatchAllColor = 1 << 4,
        Wing = 1 << 5,
        AutoSwitchAbsorbState = 1 << 6,
        Clouded = 1 << 7,
        LittleSpirit = 1 << 8,
        Penetrable = 1 << 9,
        AttachedFireElf = 1 << 10,
        Chameleon = 1 << 11,
        SpiderWeb = 1 << 12,
        DirectionalLaser = 1 << 13,
        ColorClone = 1 << 14,
        Booster = 1 << 15,
        Timbo = 1 << 16,
        Blocker = 1 << 17,
        TintBomb = 1 << 18,
        Modified = 1 << 19,
        FireElf = 1 << 20,
        BigBomb = 1 << 21,
        FireBall = 1 << 22,
        Switch = 1 << 23,
        SwitchOff = 1 << 24,
        Volcano = 1 << 25,
        Smoke = 1 << 26,
        AttachedGem = 1 << 27,
        RandomBooster = 1 << 28,
        AttachedCollectable = 1 << 29,
        Cuttlefish = 1 << 30,
    }

    /// <summary>Things a bubble carries and hands over when it leaves the board.</summary>
    public static readonly Tag kAttachmentTag = Tag.AttachedFireElf | Tag.AttachedGem | Tag.AttachedCollectable;

    public static readonly Tag kCollectableItemAttachmentTag = Tag.AttachedCollectable;

    /// <summary>Bubbles that set off an effect when they burst.</summary>
    public static readonly Tag kEffectTag = Tag.Bomb | Tag.Lightning | Tag.LittleSpirit | Tag.DirectionalLaser
        | Tag.TintBomb | Tag.Modified | Tag.FireElf;
}
