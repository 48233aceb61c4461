/*
 * Brings a bubble definition into the fixed form of its kind, with one nested rule class per kind.
 * Build looks the rule up by prefabType, and BuildDef first masks the tags with allowTag, resets
 * pattern, fragile, gem type and the lid states the kind cannot use, then calls OnBuild. Values
 * set in OnBuild therefore override those resets, and tags added there are not masked again. One
 * step follows: fragileColor is cleared when fragile is still 0, so a rule that sets fragile must
 * settle fragileColor itself. Fields the clean-up does not touch, such as rotation and
 * extraPigment, keep the definition's value unless the rule clears them.
 */
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

// The per-kind rules. Each is stateless and shared through Builder<T>.Instance.
public static partial class BubbleDefBuilder
{
    public sealed class ColorBubbleBuilder : Builder<ColorBubbleBuilder>
    {
        public override Tag allowTag =>
            Tag.Wing | Tag.Clouded | Tag.AttachedFireElf | Tag.Chameleon | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.Cuttlefish;

        /// <summary>
        /// BuildDef has already capped the colour at 9, so only 0 changes here, to 1. A 9 stays and
        /// keeps its "pick one at load" meaning.
        /// </summary>
        protected override void OnBuild(BubbleDef def) => def.color = AtLeastFirstColor(def.color);
    }

    public sealed class EmptyBubbleBuilder : Builder<EmptyBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Penetrable | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragile = 1;
            // Added even when the definition lacks it, so IsPenetrable holds for each empty bubble
            // built here.
            def.tags |= Tag.Penetrable;
            def.rotation = 0;
            // Needed because fragile is 1: BuildDef drops the fragile colour by itself only when
            // fragile is 0.
            def.fragileColor = 0;
        }
    }

    public sealed class WoodBubbleBuilder : Builder<WoodBubbleBuilder>
    {
        /// <summary>
        /// Penetrable is not in the mask, so wood loses that tag, unlike an empty bubble.
        /// </summary>
        public override Tag allowTag => Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragile = 1;
            def.rotation = 0;
            def.fragileColor = 0;
        }
    }

    /// <summary>Iron is permanently blocked; the three iron kinds differ only in their look.</summary>
    public sealed class IronBubbleBuilder : Builder<IronBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Timbo;

        protected override void OnBuild(BubbleDef def) => BuildIron(def);

        /// <summary>
        /// Shared by the three iron rules, so a change here reaches them all. fragile stays 0,
        /// which lets BuildDef clear fragileColor afterwards.
        /// </summary>
        internal static void BuildIron(BubbleDef def)
        {
            def.color = 0;
            // Must run after the clean-up, which clears this flag because iron's mask has no
            // Blocker. IsBlocked then returns true although the bubble carries no Blocker tag.
            def.blockerCloseState = true;
            def.rotation = 0;
        }
    }

    public sealed class Iron2BubbleBuilder : Builder<Iron2BubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Timbo;

        protected override void OnBuild(BubbleDef def) => IronBubbleBuilder.BuildIron(def);
    }

    public sealed class Iron3BubbleBuilder : Builder<Iron3BubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Timbo;

        protected override void OnBuild(BubbleDef def) => IronBubbleBuilder.BuildIron(def);
    }

    public sealed class DirectionalLaserBubbleBuilder : Builder<DirectionalLaserBubbleBuilder>
    {
        public override Tag allowTag =>
            Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.DirectionalLaser | Tag.Timbo | Tag.Blocker;

        // rotation is the laser's direction and is kept.
        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            // The mask only lets the tag through; this line guarantees it when the definition left
            // it out.
            def.tags |= Tag.DirectionalLaser;
        }
    }

    public sealed class LightningBubbleBuilder : Builder<LightningBubbleBuilder>
    {
        /// <summary>
        /// Booster is optional for this kind: it survives if the definition has it, while Lightning
        /// is added in any case.
        /// </summary>
        public override Tag allowTag =>
            Tag.Lightning | Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Booster | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Lightning;
        }
    }

    public sealed class BombBubbleBuilder : Builder<BombBubbleBuilder>
    {
        public override Tag allowTag => Tag.Bomb | Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Bomb;
        }
    }

    public sealed class CloneBubbleBuilder : Builder<CloneBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.ColorClone | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.rotation = 0;
            // With colour 0, this tag is what makes IsColorKindBubble return true for a clone.
            def.tags |= Tag.ColorClone;
        }
    }

    public sealed class TintBombBubbleBuilder : Builder<TintBombBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.TintBomb;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.TintBomb;
        }
    }

    public sealed class ModifiedBubbleBuilder : Builder<ModifiedBubbleBuilder>
    {
        /// <summary>
        /// Listing Modified also preserves modifiedAddState, which BuildDef clears for a kind whose
        /// mask lacks the tag.
        /// </summary>
        public override Tag allowTag => Tag.Wing | Tag.Timbo | Tag.Blocker | Tag.Modified;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Modified;
        }
    }

    public sealed class BlackHoleBubbleBuilder : Builder<BlackHoleBubbleBuilder>
    {
        /// <summary>
        /// Listing Absorb keeps blackHoleCloseState through the clean-up, so that OnBuild can still
        /// decide on it.
        /// </summary>
        public override Tag allowTag => Tag.Absorb | Tag.Wing | Tag.AutoSwitchAbsorbState | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Absorb;
            // Only a black hole that opens and closes by itself can start closed.
            if ((def.tags & Tag.AutoSwitchAbsorbState) == 0)
                def.blackHoleCloseState = false;
        }
    }

    public sealed class IceBubbleBuilder : Builder<IceBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragileColor = 0;
            // Two hits, whatever the definition says: a stored 5 is reset to 0 by BuildDef and
            // ends as 2 here.
            def.fragile = 2;
        }
    }

    public sealed class LittleSpiritBubbleBuilder : Builder<LittleSpiritBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.LittleSpirit | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.LittleSpirit;
        }
    }

    public sealed class SpiritBubbleBuilder : Builder<SpiritBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.FireElf;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.FireElf;
        }
    }

    public sealed class FireBallBubbleBuilder : Builder<FireBallBubbleBuilder>
    {
        /// <summary>
        /// With no Blocker in the mask, BuildDef also clears blockerCloseState, so this kind is not
        /// built blocked.
        /// </summary>
        public override Tag allowTag => Tag.Wing | Tag.Booster | Tag.FireBall;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Booster | Tag.FireBall;
        }
    }

    public sealed class RainbowBubbleBuilder : Builder<RainbowBubbleBuilder>
    {
        public override Tag allowTag => Tag.MatchAllColor | Tag.Wing | Tag.Booster;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            // The colour is 0 and ColorClone is masked out, so IsColorKindBubble is false; code
            // that looks for this kind by tag needs MatchAllColor.
            def.tags |= Tag.Booster | Tag.MatchAllColor;
        }
    }

    public sealed class BigBombBubbleBuilder : Builder<BigBombBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Booster | Tag.BigBomb;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Booster | Tag.BigBomb;
        }
    }

    /// <summary>A switch always starts switched off.</summary>
    public sealed class SwitchBubbleBuilder : Builder<SwitchBubbleBuilder>
    {
        public override Tag allowTag =>
            Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.Switch | Tag.SwitchOff;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Switch | Tag.SwitchOff;
        }
    }

    public sealed class VolcanoBubbleBuilder : Builder<VolcanoBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Volcano;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.tags |= Tag.Volcano;
        }
    }

    public sealed class SmokeBubbleBuilder : Builder<SmokeBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo | Tag.Smoke;

        /// <summary>
        /// smokeCloseState is touched neither here nor in BuildDef, so the definition's value
        /// decides it.
        /// </summary>
        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragileColor = 0;
            def.fragile = 1;
            def.tags |= Tag.Smoke;
        }
    }

    public sealed class GemBubbleBuilder : Builder<GemBubbleBuilder>
    {
        public override Tag allowTag =>
            Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.AttachedGem;

        protected override void OnBuild(BubbleDef def)
        {
            def.tags |= Tag.AttachedGem;
            // The common clean-up leaves extraPigment and rotation alone; without these two lines
            // the definition's values would stay on the gem.
            def.extraPigment = 0;
            def.rotation = 0;
            def.color = AtLeastFirstColor(def.color);
            // Replaces the None that BuildDef has just set, so a gem type stored in the definition
            // has no effect.
            def.gemType = BubbleGemType.Default;
        }
    }

    /// <summary>A slate is a blocked line of three cells in one of three orientations.</summary>
    public sealed class SlateBubbleBuilder : Builder<SlateBubbleBuilder>
    {
        /// <summary>
        /// Strips each incoming tag, Blocker included, so blockerCloseState is cleared too until
        /// OnBuild sets it again.
        /// </summary>
        public override Tag allowTag => Tag.None;

        protected override void OnBuild(BubbleDef def)
        {
            // Overrides the one-cell pattern BuildDef has just assigned, so it has to stay in
            // OnBuild.
            def.patternType = BubblePattern.Type.Flat3;
            def.blockerCloseState = true;
            def.color = 0;
            // Wraps any byte into the valid orientations: with three of them, 2 stays 2, 3 becomes
            // 0 and 5 becomes 2. The cast is needed because % on bytes yields an int.
            def.rotation = (byte)(def.rotation % BubblePattern.kFlat3RotationCount);
        }
    }

    public sealed class WheelBubbleBuilder : Builder<WheelBubbleBuilder>
    {
        /// <summary>
        /// Wing and Timbo are absent, so a wheel loses both.
        /// </summary>
        public override Tag allowTag => Tag.MoveAround | Tag.SpiderWeb | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragileColor = 0;
            def.fragile = 1;
            def.tags |= Tag.MoveAround;
        }
    }

    public sealed class RandomBoosterBuilder : Builder<RandomBoosterBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.SpiderWeb | Tag.Timbo;

        protected override void OnBuild(BubbleDef def)
        {
            def.color = 0;
            def.fragileColor = 0;
            def.fragile = 1;
            // Added after masking, so the built bubble carries this tag although allowTag does not
            // list it.
            def.tags |= Tag.RandomBooster;
        }
    }

    /// <summary>The chameleon keeps a fragile colour: the colour its face shows.</summary>
    public sealed class ChameleonBubbleBuilder : Builder<ChameleonBubbleBuilder>
    {
        public override Tag allowTag => Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker;

        protected override void OnBuild(BubbleDef def)
        {
            // Must be non-zero, or BuildDef would clear the face colour right after OnBuild.
            def.fragile = 1;
            def.color = 0;
            def.rotation = 0;
            // BuildDef caps color but not fragileColor, so this call guards both ends: 0 becomes
            // 1, 4 stays 4 and 12 becomes 9.
            def.fragileColor = AtLeastFirstColor(def.fragileColor);
        }
    }

    public sealed class PowerBubbleBuilder : Builder<PowerBubbleBuilder>
    {
        public override Tag allowTag =>
            Tag.Wing | Tag.Clouded | Tag.SpiderWeb | Tag.Timbo | Tag.Blocker | Tag.AttachedGem;

        protected override void OnBuild(BubbleDef def)
        {
            def.fragile = 1;
            // Tells this bubble from a gem bubble, which carries the same AttachedGem tag but has
            // gem type Default.
            def.gemType = BubbleGemType.Power;
            def.color = 0;
            def.rotation = 0;
            def.fragileColor = 0;
            def.tags |= Tag.AttachedGem;
        }
    }
}
