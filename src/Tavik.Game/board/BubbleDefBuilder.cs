namespace Tavik;

/// <summary>Normalises a definition for its kind before a board bubble or a view is made from it: keeps only
/// the tags the kind may carry, clears what the kind does not use and applies the kind's fixed values.</summary>
public static partial class BubbleDefBuilder
{
    /// <summary>The rule of one kind.</summary>
    public abstract class Builder
    {
        /// <summary>Tags the kind may carry; everything else is stripped.</summary>
        public abstract BubbleTagDef.Tag allowTag { get; }

        /// <summary>The kind's own fix-ups, run after the common clean-up.</summary>
        protected abstract void OnBuild(BubbleDef def);

        public void BuildDef(BubbleDef def)
        {
            var allowed = allowTag;
            def.tags &= allowed;
            def.patternType = BubblePattern.Type.One;
            def.fragile = 0;
            def.gemType = BubbleGemType.None;
            if ((allowed & BubbleTagDef.Tag.Blocker) == 0 || (def.tags & BubbleTagDef.Tag.Blocker) == 0)
                def.blockerCloseState = false;
            if ((allowed & BubbleTagDef.Tag.Modified) == 0)
                def.modifiedAddState = false;
            if ((allowed & BubbleTagDef.Tag.Absorb) == 0)
                def.blackHoleCloseState = false;
            if (def.color > BubbleDef.kColorIndexLast)
                def.color = BubbleDef.kColorIndexLast;
            OnBuild(def);
            // A fragile colour means nothing on a bubble that cannot be broken.
            if (def.fragile == 0)
                def.fragileColor = 0;
        }

        /// <summary>0 becomes the first colour; anything else is kept, capped at the last colour.</summary>
        protected static byte AtLeastFirstColor(byte color) =>
            color == BubbleDef.kNoColorIndex ? BubbleDef.kColorIndexStart
            : color > BubbleDef.kColorIndexLast ? BubbleDef.kColorIndexLast
            : color;
    }

    /// <summary>Gives each stateless rule one shared instance.</summary>
    public abstract class Builder<T> : Builder where T : Builder<T>, new()
    {
        public static T Instance { get; } = new T();
    }

    /// <summary>Normalises the definition in place. Throws for a kind that has no rule; level loading
    /// catches that and skips the bubble.</summary>
    public static void Build(BubbleDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        var builder = GetBuilder(def.prefabType)
            ?? throw new ArgumentException("No builder for bubble kind " + def.prefabType + " at " + def.pos, nameof(def));
        builder.BuildDef(def);
    }

    /// <summary>Whether <see cref="Build"/> can build a bubble of the kind: a known kind with a rule.</summary>
    public static bool IsBuildable(BubblePrefab.Type type) => Enum.IsDefined(type) && GetBuilder(type) != null;

    /// <summary>The rule of a kind, from its descriptor; null for the kinds that have none (None, BallReward, the
    /// animals).</summary>
    public static Builder? GetBuilder(BubblePrefab.Type type) =>
        BubblePrefab.IsDefined(type) ? BubbleKinds.Find(type)?.Rule
        : throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown bubble kind");
}
