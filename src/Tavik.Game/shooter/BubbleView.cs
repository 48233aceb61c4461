using Tavik.Engine;

namespace Tavik;

/// <summary>A view the turret can make the front shot: it shows that it is ready.</summary>
public interface IShootableBubble
{
    void PlayShootReadyEffect();
    void StopShootReadyEffect();
}


/// <summary>The view of one bubble (on the board, in the turret, in flight, in the end-of-level emission):
/// turns a definition into what is drawn. One subclass per bubble kind; the pictures come from
/// <see cref="BubbleResource"/>.</summary>
public class BubbleView : Behaviour, IBubbleView
{
    /// <summary>The uniform local scale of every bubble view, collider and board effect.</summary>
    public static float kScale { get => kScaleSlot.Value; set => kScaleSlot.Value = value; }
    private static readonly RuntimeStatic<float> kScaleSlot = new(() => 1f);
    public static float kDefaultScale { get => kDefaultScaleSlot.Value; set => kDefaultScaleSlot.Value = value; }
    private static readonly RuntimeStatic<float> kDefaultScaleSlot = new(() => 1f);
    public static float kRelativeScale { get => kRelativeScaleSlot.Value; set => kRelativeScaleSlot.Value = value; }
    private static readonly RuntimeStatic<float> kRelativeScaleSlot = new(() => 1f);

    // Sorting orders of the parts of a bubble, on the "Default" layer. All bubbles share one texture, so a
    // board is drawn order by order in a few batches.
    public const int kOrderWing = 9, kOrderBase = 10, kOrderPigment = 11, kOrderGlyph = 12, kOrderMark = 13,
        kOrderWeb = 14, kOrderCloud = 15, kOrderTimbo = 15, kOrderCuttleFish = 17, kOrderBug = 18;

    public BubbleDef m_def;
    /// <summary>The board bubble that owns the view, if any.</summary>
    [NonSerialized] public OnBoardBubble? m_onBoardBubble;
    BubbleDef IBubbleView.ShownDef => m_def;
    OnBoardBubble? IBubbleView.ShownBubble => m_onBoardBubble;
    public Transform m_transform;
    /// <summary>Sorting order of the blocker lid drawn on this view; 0 or less lets the board pick.</summary>
    public int m_blockerViewOrder;
    public int m_cuttleFishInkViewOrder = 11;

    public virtual BubblePrefab.Type m_prefabType => BubblePrefab.Type.None;

    /// <summary>Binds a definition (or keeps the one held, or makes a default one) and redraws. A definition
    /// that is new to the view is normalised for the view's kind first.</summary>
    public void Construct(BubbleDef? def = null)
    {
        var previous = m_def;
        if (def != null) m_def = def;
        else if (m_def == null) m_def = new BubbleDef();
        m_def.prefabType = m_prefabType;
        // The animal kinds have no rule; their definitions are shown as they are.
        if (!ReferenceEquals(m_def, previous) && BubbleDefBuilder.GetBuilder(m_def.prefabType) != null) BubbleDefBuilder.Build(m_def);
        OnConstruct();
        OnConstructCompleted();
    }

    public void AttachToOnBoardBubble(OnBoardBubble bubble) => m_onBoardBubble = bubble;

    protected virtual void OnConstruct() { }

    protected virtual void OnConstructCompleted() { }

    /// <summary>Clears run-time state before the view goes back to its pool: the link with its board bubble
    /// is cut both ways.</summary>
    public virtual void ResetState()
    {
        var bubble = m_onBoardBubble;
        if (bubble != null && ReferenceEquals(bubble.bubbleView, this)) bubble.bubbleView = null;
        m_onBoardBubble = null;
    }

    public virtual void OnSpawnFromPool(BubbleDef def) { }

    /// <summary>The web over the bubble is shown exactly while the definition carries the web tag.</summary>
    protected void ShowWeb(SpriteRenderer? web)
    {
        if (web != null) web.gameObject.SetActive(m_def.HasAnyTag(BubbleTagDef.Tag.SpiderWeb));
    }

    /// <summary>The cloud cover is shown exactly while the definition carries the clouded tag.</summary>
    protected void ShowCloud(SpriteRenderer? cloud)
    {
        if (cloud == null) return;
        bool on = m_def.HasAnyTag(BubbleTagDef.Tag.Clouded);
        if (on) cloud.Sprite = BubbleResource.Instance.m_coverSprite;
        cloud.gameObject.SetActive(on);
    }
}

/// <summary>A colour bubble: the colour's disc, its second pigment, an attached fire elf, the cloud, the web
/// and the chameleon face.</summary>
public class ColorBubbleView : BubbleView
{
    public Transform m_baseTransform;
    public SpriteRenderer m_baseRenderer;
    public SpriteRenderer m_pigmentRenderer;
    public GameObject m_attachedSpiritGameObject;
    public SpriteRenderer m_cloudedRenderer;
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_chameleonRenderer;

    public ColorBubbleView() => m_cuttleFishInkViewOrder = 11;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Color;

    protected override void OnConstruct()
    {
        var resource = BubbleResource.Instance;
        m_baseRenderer.Sprite = null;
        m_baseRenderer.Sprite = resource.GetColorSprite(m_def.color);
        bool pigment = m_def.extraPigment >= BubbleDef.kColorIndexStart && m_def.extraPigment <= BubbleDef.kColorIndexLast;
        if (m_def.extraPigment != BubbleDef.kNoColorIndex && !pigment)
            Log.Warning("ColorBubbleView: extra pigment {0} at {1} is not a colour; not shown", m_def.extraPigment, m_def.pos);
        m_pigmentRenderer.gameObject.SetActive(pigment);
        if (pigment) m_pigmentRenderer.Sprite = resource.GetExtraPigmentSprite(m_def.extraPigment);
        if (m_attachedSpiritGameObject != null) m_attachedSpiritGameObject.SetActive(m_def.HasAnyTag(BubbleTagDef.Tag.AttachedFireElf));
        ShowCloud(m_cloudedRenderer);
        ShowWeb(m_spiderWebRenderer);
        if (m_chameleonRenderer != null)
        {
            bool chameleon = m_def.HasAnyTag(BubbleTagDef.Tag.Chameleon);
            if (chameleon) m_chameleonRenderer.Sprite = resource.GetFragileColorSprite(m_def.color);
            m_chameleonRenderer.gameObject.SetActive(chameleon);
        }
    }

    public override void ResetState()
    {
        base.ResetState();
        if (m_baseTransform != null) m_baseTransform.LocalScale = Vector3.one;
    }
}

public class Animal1_BubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Animal_1;
}

public class Animal3_BubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Animal_3;
}

public class Animal7_BubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Animal_7;
}

public class EmptyBubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Empty;
}

public class WoodBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_cloudRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Wood;

    protected override void OnConstruct()
    {
        ShowCloud(m_cloudRenderer);
        ShowWeb(m_spiderWebRenderer);
    }
}

public class IronBubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Iron;
}

public class Iron2BubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Iron2;
}

public class Iron3BubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Iron3;
}

/// <summary>A laser: its arrow points the way it fires (0 east, then clockwise in steps of 60 degrees) and
/// sweeps gently while idle.</summary>
public class DirectionalLaserBubbleView : BubbleView, IBubbleIdleAnimation, IBubbleTurnAnimation
{
    public Transform m_ctrlTransform;
    public Transform m_arrowTransform;
    public ClipPlayer m_idleAnimation;
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_cloudRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.DirectionalLaser;

    /// <summary>360 − (60 × rotation mod 360): rotation 0 gives 360, 1 gives 300.</summary>
    public static int RotationToDegree(int rotation) => 360 - (rotation * 60 % 360);

    protected override void OnConstruct()
    {
        m_ctrlTransform.LocalRotation = Quaternion.Euler(0f, 0f, RotationToDegree(m_def.rotation));
        ShowWeb(m_spiderWebRenderer);
        ShowCloud(m_cloudRenderer);
    }

    public void PlayIdleAnimation()
    {
        if (m_idleAnimation != null) m_idleAnimation.Play();
    }

    public void StopIdleAnimation()
    {
        if (m_idleAnimation == null) return;
        m_idleAnimation.Stop();
        if (m_arrowTransform != null) m_arrowTransform.LocalScale = Vector3.one;
    }

    public void PlayTurn(float degrees, float seconds)
    {
        if (m_ctrlTransform != null) m_ctrlTransform.DOLocalRotate(new Vector3(0f, 0f, degrees), seconds, RotateMode.Fast);
    }

    public override void ResetState()
    {
        base.ResetState();
        StopIdleAnimation();
    }
}

public class LightningBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_cloudRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Lightning;

    protected override void OnConstruct()
    {
        ShowWeb(m_spiderWebRenderer);
        ShowCloud(m_cloudRenderer);
    }
}

/// <summary>A bomb with its lit fuse.</summary>
public class BombBubbleView : BubbleView, IBubbleIdleAnimation
{
    public SpriteRenderer m_spiderWebRenderer;
    public GameObject m_fuseParticle;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Bomb;

    protected override void OnConstruct()
    {
        ShowWeb(m_spiderWebRenderer);
        if (m_fuseParticle != null) m_fuseParticle.SetActive(true);
    }

    public override void ResetState()
    {
        base.ResetState();
        if (m_fuseParticle != null) m_fuseParticle.SetActive(false);
    }

    public void PlayIdleAnimation()
    {
        if (m_fuseParticle != null) m_fuseParticle.SetActive(true);
    }

    public void StopIdleAnimation()
    {
        if (m_fuseParticle != null) m_fuseParticle.SetActive(false);
    }
}

public class CloneBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.ColorClone;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

public class TintBombView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.TintBomb;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

/// <summary>A +1 or −1 bubble: adds or takes a shot when it bursts.</summary>
public class ModifiedBubbleView : BubbleView
{
    public SpriteRenderer m_spriteRenderer;
    public Sprite m_addSprite;
    public Sprite m_subtractSprite;
    [NonSerialized] private Transform? m_cachedMainRendererTransform;
    [NonSerialized] private bool m_hasCachedMainRendererTransform;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Modified;

    /// <summary>The main renderer's transform, looked up once.</summary>
    public Transform? CahcedMainRendererTransform
    {
        get
        {
            if (!m_hasCachedMainRendererTransform)
            {
                m_hasCachedMainRendererTransform = true;
                m_cachedMainRendererTransform = m_spriteRenderer != null ? m_spriteRenderer.transform : null;
            }
            return m_cachedMainRendererTransform;
        }
    }

    protected override void OnConstruct() => m_spriteRenderer.Sprite = m_def.modifiedAddState ? m_addSprite : m_subtractSprite;

    public override void ResetState()
    {
        base.ResetState();
        var t = CahcedMainRendererTransform;
        if (t != null) t.LocalScale = Vector3.one;
    }
}

/// <summary>A black hole: swirling and open, or closed under its iris when it switches by itself.</summary>
public class BlackHoleBubbleView : BubbleView
{
    public SpriteRenderer m_renderer;
    public GameObject m_onParticle;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.BlackHole;

    protected override void OnConstruct()
    {
        var resource = BubbleResource.Instance;
        if (m_def.HasAnyTag(BubbleTagDef.Tag.AutoSwitchAbsorbState))
        {
            bool closed = m_def.blackHoleCloseState;
            m_renderer.Sprite = closed ? resource.m_blackHoleOffSprite : resource.m_blackHoleOnSprite;
            if (m_onParticle != null) m_onParticle.SetActive(!closed);
        }
        else
        {
            m_renderer.Sprite = resource.m_blackHoleSprite;
            if (m_onParticle != null) m_onParticle.SetActive(true);
        }
    }
}

/// <summary>Ice: whole while it needs two hits, cracked after the first.</summary>
public class IceBubbleView : BubbleView
{
    public SpriteRenderer m_baseRenderer;
    public Sprite m_iceFullSprite;
    public Sprite m_iceBreakSprite;
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Ice;

    protected override void OnConstruct()
    {
        m_baseRenderer.Sprite = m_def.fragile == 2 ? m_iceFullSprite : m_iceBreakSprite;
        ShowWeb(m_spiderWebRenderer);
    }
}

public class LittleRocketBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.LittleSpirit;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

public class SpiritBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Spirit;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

/// <summary>The fireball shot, with its flame trail.</summary>
public class FireBallBubbleView : BubbleView, IShootableBubble
{
    public ParticleSystem m_trailParticleSystem;
    public Transform m_viewTransform;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.FireBall;

    protected override void OnConstruct() => m_viewTransform.gameObject.SetActive(true);

    /// <summary>Hides the ball once it is fired (its screen effect takes over).</summary>
    public void HideView() => m_viewTransform.gameObject.SetActive(false);

    public void PlayShootReadyEffect() { }

    public void StopShootReadyEffect() { }
}

/// <summary>The rainbow booster; sparkles while it is the front shot.</summary>
public class RainbowBubbleView : BubbleView, IShootableBubble
{
    public ParticleSystem m_boosterReadyParticleSystem;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Rainbow;

    public void PlayShootReadyEffect()
    {
        if (m_boosterReadyParticleSystem != null) m_boosterReadyParticleSystem.Play(true);
    }

    public void StopShootReadyEffect()
    {
        if (m_boosterReadyParticleSystem != null) m_boosterReadyParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public override void ResetState()
    {
        base.ResetState();
        StopShootReadyEffect();
    }
}

public class BigBombBubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.BigBomb;
}

/// <summary>A switch: its colour core, under a shell that is grey while off and an open frame while on.</summary>
public class SwitchBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_colorRenderer;
    public SpriteRenderer m_shellRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Switch;

    protected override void OnConstruct()
    {
        var resource = BubbleResource.Instance;
        m_colorRenderer.Sprite = resource.GetColorSprite(m_def.color);
        ShowWeb(m_spiderWebRenderer);
        m_shellRenderer.Sprite = m_def.HasAnyTag(BubbleTagDef.Tag.SwitchOff) ? resource.m_switchSpriteOff : resource.m_switchSpriteOn;
    }
}

public class VolcanoBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_effectRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Volcano;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

public class SmokeBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Smoke;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

/// <summary>A colour bubble holding a gem of its colour.</summary>
public class GemBubbleView : BubbleView
{
    public SpriteRenderer m_baseRenderer;
    public SpriteRenderer m_cloudedRenderer;
    public SpriteRenderer m_spiderWebRenderer;
    /// <summary>The gem; a picture per colour stands in for the skeleton's colour skins.</summary>
    public SpriteRenderer m_skeletonAnimation;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.GemCollect;

    /// <summary>The gem skin shown, "color_{0}" with the skin's number.</summary>
    [NonSerialized] public string m_skinName = "";

    protected override void OnConstruct()
    {
        var resource = BubbleResource.Instance;
        var skin = resource.GetColorDesc(m_def.color);
        m_baseRenderer.Sprite = skin.baseSprite;
        ShowCloud(m_cloudedRenderer);
        ShowWeb(m_spiderWebRenderer);
        m_skinName = "color_" + skin.colorSpriteNameIndex;
        if (m_skeletonAnimation != null) m_skeletonAnimation.Sprite = skin.gemSprite;
    }
}

/// <summary>A stone slab over three cells, turned by its rotation.</summary>
public class SlateBubbleView : BubbleView
{
    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Slate;

    protected override void OnConstruct()
    {
        var angles = transform.LocalEulerAngles;
        transform.LocalEulerAngles = new Vector3(angles.x, angles.y, 60f * m_def.rotation);
    }
}

/// <summary>A wheel: its cog body is turned by the wheel controller.</summary>
public class WheelBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public Transform m_bodyTransform;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Wheel;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);

    public override void ResetState()
    {
        base.ResetState();
        if (m_bodyTransform != null) m_bodyTransform.LocalRotation = Quaternion.identity;
    }
}

public class RandomBoosterView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.RandomBooster;

    protected override void OnConstruct() => ShowWeb(m_spiderWebRenderer);
}

/// <summary>A chameleon: a lizard face in the colour it will take.</summary>
public class ChameleonBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_baseViewRenderer;
    public SpriteRenderer m_cloudRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Chameleon;

    protected override void OnConstruct()
    {
        ShowCloud(m_cloudRenderer);
        ShowWeb(m_spiderWebRenderer);
        m_baseViewRenderer.Sprite = BubbleResource.Instance.GetFragileColorSprite(m_def.fragileColor);
    }
}

public class PowerBubbleView : BubbleView
{
    public SpriteRenderer m_spiderWebRenderer;
    public SpriteRenderer m_cloudRenderer;

    public override BubblePrefab.Type m_prefabType => BubblePrefab.Type.Power;

    protected override void OnConstruct()
    {
        ShowCloud(m_cloudRenderer);
        ShowWeb(m_spiderWebRenderer);
    }
}
