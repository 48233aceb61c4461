/*
 * Builds ready-wired effect objects for the level on demand, so that no scene or asset has to hold
 * them. Register hands Templates one factory per key; each factory makes a new root, adds
 * components and children, and returns the root. Animation tracks find their target by child name,
 * so the names given to Sprite and Child must match the strings given to Track. Banner builds both
 * hint banners, while OutlinedText and Headline give the number and banner labels one common
 * style.
 */
using Tavik.BubbleGameNS.EffectNS;
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;
using static Tavik.BubbleTemplates;
using K = Tavik.ParticleLook.Kind;

namespace Tavik;

/// <summary>The templates of the in-level effects: one per particle pool, the trail, the modified-bubble
/// burst, toasts, hints, the alarm overlay, the fireball veil and the reward flights.</summary>
internal static class EffectTemplates
{
    /// <summary>
    /// Hands over factories, so the lambda bodies run when a template is built, not here. It ends
    /// by calling RegisterShooterParts, so this one call covers the shooter's templates too.
    /// </summary>
    public static void Register()
    {
        Templates.Register(kTrail, () =>
        {
            var go = Root("Trail");
            var trail = go.AddComponent<BubbleTrailEffect>();
            trail.m_mainParticleSystem = Particles(go, "Main", K.TrailMain);
            // The stars hang under the main particle object instead of the root, so they follow
            // its transform and its active state.
            trail.m_starParticleSystem = Particles(trail.m_mainParticleSystem.gameObject, "Stars", K.TrailStar);
            return go;
        });
        Templates.Register(kModifiedBurst, () =>
        {
            var go = Root("ModifiedBurst");
            var burst = go.AddComponent<ModifiedBubbleBurstEffect>();
            burst.m_renderer = Sprite(go, "Badge", ArtNames.ModifiedAdd, 40);
            burst.m_renderer.SortingLayerName = "Foreground";
            burst.m_burstParticleSystem = Particles(go, "Burst", K.ModifiedBurst);
            burst.m_burstParticleSystem.SortingLayerName = "Foreground";
            var animator = go.AddComponent<StateAnimator>();
            var clip = new AnimationClip { Length = 0.6f, Wrap = WrapMode.Once };
            // The badge pops from 0.6 to 1.35 in 0.15 s, settles at 1.1 and then shrinks to 0.2 by
            // the end.
            clip.Track("Badge", AnimProperty.LocalScale).Key(0f, 0.6f).Key(0.15f, 1.35f).Key(0.3f, 1.1f).Key(0.6f, 0.2f);
            clip.Track("Badge", AnimProperty.LocalPositionY).Key(0f, 0f).Key(0.6f, 0.9f);
            // Alpha stays full until 0.4 s, so the fade covers just the last 0.2 s, while the
            // badge shrinks.
            clip.Track("Badge", AnimProperty.Alpha).Key(0f, 1f).Key(0.4f, 1f).Key(0.6f, 0f);
            // The event names its method by string; nameof makes the compiler catch a rename of
            // PlayBurst. The time must stay inside the clip's 0.6 s.
            clip.Events.Add(new ClipEvent { Time = 0.05f, Method = nameof(ModifiedBubbleBurstEffect.PlayBurst) });
            animator.AddState("Burst", clip);
            animator.DefaultState = "Burst";
            burst.m_animation = animator;
            return go;
        });
        Templates.Register(kNumberToast, () =>
        {
            var go = Root("NumberToast");
            var toast = go.AddComponent<NumberToastEffect>();
            // The clip scales and lifts this child, not the root, which leaves the root's own
            // position and scale free for placing the toast.
            var ctrl = Child(go, "Ctrl");
            toast.m_ctrlTransform = ctrl.Transform;
            (toast.m_label, toast.m_outline) = OutlinedText(ctrl, 0.55f, 52);
            var animator = go.AddComponent<StateAnimator>();
            var clip = new AnimationClip { Length = 0.9f, Wrap = WrapMode.Once };
            clip.Track("Ctrl", AnimProperty.LocalScale).Key(0f, 0.4f).Key(0.12f, 1.2f).Key(0.25f, 1f).Key(0.9f, 1f);
            clip.Track("Ctrl", AnimProperty.LocalPositionY).Key(0f, 0f).Key(0.9f, 0.8f);
            // Active is keyed as a number, 1 for shown and 0 for hidden. There is no alpha track,
            // so this last key is what takes the toast off the screen.
            clip.Track("Ctrl", AnimProperty.Active).Key(0f, 1f).Key(0.85f, 1f).Key(0.9f, 0f);
            animator.AddState("Toast", clip);
            toast.m_animation = animator;
            return go;
        });
        Templates.Register(kFireballEffect, () =>
        {
            var go = Root("FireballEffect");
            var fx = go.AddComponent<FireballEffect>();
            fx.m_backgroundRenderer = Sprite(go, "Veil", ArtNames.White, 35);
            fx.m_backgroundRenderer.SortingLayerName = "Default+1";
            // Veil and flames share one sorting layer, so their sorting orders within it decide
            // which covers the other.
            fx.m_effectPS = Particles(go, "Flames", K.FireballScreen);
            fx.m_effectPS.SortingLayerName = "Default+1";
            return go;
        });
        // The two hints differ in how they leave: this one gets a separate "Exit" state, the next
        // one a single longer clip that also rises.
        Templates.Register(kFiveBubblesLeftHint, () => Banner("FiveBubblesLeftHint", "5 shots left!", ArtColors.Hex(0xFFD23F), typeof(FiveBubblesLeftHint), withExit: true));
        Templates.Register(kBoosterFullHint, () => Banner("BoosterFullHint", "Booster ready!", ArtColors.Hex(0x7CF08A), typeof(BoosterFullHintEffect), withExit: false));
        Templates.Register(kAlarm, () =>
        {
            var go = Root("Alarm");
            var alarm = go.AddComponent<AlarmEffectController>();
            alarm.m_renderer = Sprite(go, "Overlay", ArtNames.Vignette, 45, false);
            alarm.m_renderer.SortingLayerName = "Foreground";
            var clips = go.AddComponent<ClipPlayer>();
            var blink = new AnimationClip { Length = 1f, Wrap = WrapMode.Loop };
            // The first and last keys are both 0.15, so the loop restarts without a jump; the peak
            // of 0.85 lies halfway.
            blink.Track("Overlay", AnimProperty.Alpha).Key(0f, 0.15f).Key(0.5f, 0.85f).Key(1f, 0.15f);
            clips.AddClip(blink, "Blink");
            clips.DefaultClip = "Blink";
            alarm.m_blinkAnimation = clips;
            return go;
        });
        Templates.Register(kBubbleMoveEffect, () =>
        {
            var go = Root("BubbleMoveEffect");
            var move = go.AddComponent<BubbleMoveEffect>();
            // The effect moves the root, so the bubble sprite and the trail below it travel
            // together.
            move.m_transform = go.Transform;
            move.m_particleSystem = Particles(go, "Trail", K.RewardTrail);
            // The scale is set on the sprite's child, so the root stays at its own scale and the
            // trail is not shrunk.
            Sprite(go, "Bubble", ArtNames.Color(2), 43).transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            return go;
        });
        Templates.Register(kCollectDropBubbleEffect, () =>
        {
            var go = Root("CollectDropBubbleEffect");
            var e = go.AddComponent<CollectDropBubbleEffect>();
            e.m_transform = go.Transform;
            e.m_particleSystem = Particles(go, "Trail", K.RewardTrail);
            Sprite(go, "Spark", ArtNames.PartSpark, 43).transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            return go;
        });
        Templates.Register(kFireElfRewardElf, () =>
        {
            var go = Root("RewardFireElf");
            var elf = go.AddComponent<RewardFireElfEffect_FireElf>();
            elf.m_transform = go.Transform;
            elf.m_renderer = Sprite(go, "Elf", ArtNames.FireElf, 21);
            // Only the picture is scaled; the sparkle is a child of the root and keeps its size.
            elf.m_renderer.transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            elf.m_particleSystem = Particles(go, "Sparkle", K.ElfSparkle);
            return go;
        });
        RegisterShooterParts();
    }

    private static void RegisterShooterParts()
    {
        Templates.Register(kIndicatorCorner, () =>
        {
            var go = Root("IndicatorCorner");
            // The kind is stored on the component and also passed to Configure, so both calls must
            // name the same one.
            go.AddComponent<ParticleLook>().m_kind = K.IndicatorCorner;
            ParticleLook.Configure(go.AddComponent<ParticleSystem>(), K.IndicatorCorner);
            return go;
        });
        Templates.Register(kTurretCountLabel, () =>
        {
            var go = Root("TurretCountLabel");
            // A red glow behind the number that flares while few shots are left.
            var warn = Sprite(go, "Warn", ArtNames.PartDot, 48);
            warn.SortingLayerName = "Foreground";
            // Alpha 0 keeps the glow invisible at rest; the hint clip raises it and brings it back
            // to 0.
            warn.Color = ArtColors.Hex(0xFF3B30, 0f);
            // This is the height OutlinedText gives the label, 0.42 * 0.6 = 0.252, so the glow
            // sits centred behind the number.
            warn.transform.LocalPosition = new Vector3(0f, kCountLabelSize * 0.6f, 0f);
            warn.transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            // The label gets a parent of its own so that its pulse does not scale the glow, which
            // has a separate scale track.
            var body = Child(go, "Body");
            OutlinedText(body, kCountLabelSize, 49);
            var clips = go.AddComponent<ClipPlayer>();
            // The key times below are written out up to 0.6 s, so a change of kCountHintLength has
            // to move them as well.
            var hint = new AnimationClip { Length = kCountHintLength, Wrap = WrapMode.Once };
            hint.Track("Body", AnimProperty.LocalScale).Key(0f, 1f).Key(0.12f, 1.4f).Key(0.3f, 1f).Key(0.42f, 1.2f).Key(0.6f, 1f);
            hint.Track("Warn", AnimProperty.Alpha).Key(0f, 0f).Key(0.12f, 0.9f).Key(0.42f, 0.6f).Key(0.6f, 0f);
            // The last key equals the resting scale of 0.7 set above, so the glow ends the clip at
            // its normal size.
            hint.Track("Warn", AnimProperty.LocalScale).Key(0f, 0.5f).Key(0.12f, 0.9f).Key(0.6f, 0.7f);
            clips.AddClip(hint, kCountHintClip);
            clips.DefaultClip = kCountHintClip;
            return go;
        });
        Templates.Register(kTurretInfinitySign, () =>
        {
            // Two rings side by side read as the sign of unlimited shots.
            var go = Root("TurretInfinitySign");
            foreach (var x in new[] { -0.17f, 0.17f })
            {
                // The outline is larger than the ring, 0.42 against 0.36, and shows as a dark rim.
                // Both outlines have order 49 and both rings 50, so the second outline cannot
                // cover the first ring.
                var shadow = Sprite(go, "Outline", ArtNames.PartRing, 49);
                shadow.SortingLayerName = "Foreground";
                shadow.Color = ArtColors.Hex(0x1C2033, 0.9f);
                shadow.transform.LocalPosition = new Vector3(x, 0f, 0f);
                shadow.transform.LocalScale = new Vector3(0.42f, 0.42f, 1f);
                var ring = Sprite(go, "Ring", ArtNames.PartRing, 50);
                ring.SortingLayerName = "Foreground";
                ring.transform.LocalPosition = new Vector3(x, 0f, 0f);
                ring.transform.LocalScale = new Vector3(0.36f, 0.36f, 1f);
            }
            return go;
        });
    }

    /// <summary>The warning for a count label of the scene that brings no clip: the label itself pulses.</summary>
    public static AnimationClip PlainCountHintClip()
    {
        // Repeats the scale keys of the "Body" track in kTurretCountLabel, so change both together
        // to keep the two warnings alike. Each call returns a new clip.
        var hint = new AnimationClip { Length = kCountHintLength, Wrap = WrapMode.Once };
        hint.Track("", AnimProperty.LocalScale).Key(0f, 1f).Key(0.12f, 1.4f).Key(0.3f, 1f).Key(0.42f, 1.2f).Key(0.6f, 1f);
        return hint;
    }

    public const float kCountLabelSize = 0.42f;
    public const float kCountHintLength = 0.6f;
    public const string kCountHintClip = "Hint";

    /// <summary>A white label in the display face with a dark outline and a soft shadow; no copies behind it
    /// any more, so the outline list is empty.</summary>
    public static (TextRenderer label, TextRenderer[] outline) OutlinedText(GameObject parent, float size, int order)
    {
        var label = Child(parent, "Label").AddComponent<TextRenderer>();
        // The size must be set before Headline, which derives the outline and the shadow from it.
        label.FontSize = size;
        Headline(label);
        label.SortingLayerName = "Foreground";
        // The label lands one above the order passed in: the banner passes 47 and gets 48, above
        // its badge at 46.
        label.SortingOrder = order + 1;
        // Raises the text in proportion to its size, so a parent's scale pulse grows it from a
        // point below its centre.
        label.transform.LocalPosition = new Vector3(0f, size * 0.6f, 0f);
        return (label, Array.Empty<TextRenderer>());
    }

    /// <summary>White numbers over the board: the display face, a dark outline and a soft shadow that grow
    /// with the size.</summary>
    public static void Headline(TextRenderer label)
    {
        label.Font = LanguageManager.DisplayFont;
        label.Color = Color.white;
        label.OutlineColor = ArtColors.Hex(0x1C2033);
        // Taken from the size at this moment: 0.6 gives an outline of 0.054 and a shadow 0.048
        // lower. After a later change of FontSize, call Headline again.
        label.OutlineWidth = label.FontSize * 0.09f;
        label.ShadowColor = new Color(0f, 0f, 0.08f, 0.4f);
        label.ShadowOffset = new Vector2(0f, -label.FontSize * 0.08f);
    }

    /// <summary>
    /// Builds a banner whose badge and text share the child "Body", so one scale track moves both.
    /// </summary>
    private static GameObject Banner(string name, string text, Color tint, Type component, bool withExit)
    {
        var go = Root(name);
        // The component is known only by its type, so none of its fields are filled here, unlike
        // in the other templates.
        go.AddComponent(component);
        var body = Child(go, "Body");
        var badge = Sprite(body, "Badge", ArtNames.Badge, 46);
        badge.SortingLayerName = "Foreground";
        badge.DrawMode = SpriteDrawMode.Sliced;
        badge.Size = new Vector2(5.4f, 1.3f);
        var (label, _) = OutlinedText(body, 0.6f, 47);
        label.Text = text;
        // Must follow OutlinedText, because Headline sets the colour to white.
        label.Color = tint;
        foreach (var o in body.GetComponentsInChildren<TextRenderer>(true)) if (o != label) o.Text = text;
        var animator = go.AddComponent<StateAnimator>();
        var show = new AnimationClip { Length = 0.5f, Wrap = WrapMode.Once };
        show.Track("Body", AnimProperty.LocalScale).Key(0f, 0.3f).Key(0.2f, 1.15f).Key(0.35f, 1f).Key(0.5f, 1f);
        animator.AddState("Show", show);
        animator.DefaultState = "Show";
        if (withExit)
        {
            var exit = new AnimationClip { Length = 0.3f, Wrap = WrapMode.Once };
            // Starts at scale 1, where "Show" ends, so the banner closes without a jump.
            exit.Track("Body", AnimProperty.LocalScale).Key(0f, 1f).Key(0.3f, 0f);
            animator.AddState("Exit", exit);
        }
        else
        {
            // With no exit state this one clip is the whole appearance: the scale keys finish
            // within 0.5 s, while the rise goes on to 1.6 s.
            show.Length = 1.6f;
            show.Track("Body", AnimProperty.LocalPositionY).Key(0f, 0f).Key(1.6f, 0.6f);
        }
        return go;
    }
}
