namespace Tavik.Engine;

/// <summary>What a skeleton view holds: the posed skeleton and its animation tracks, advanced once per
/// frame in the animation phase.</summary>
public interface ISkeletonView
{
    Skeleton? Skeleton { get; }
    AnimationState? AnimationState { get; }
}

/// <summary>The shared part of the world and the canvas view: set-up from data, the initial skin, the
/// per-frame advance and the quads of the slots in slot order.</summary>
internal sealed class SkeletonCore
{
    public SkeletonData? Data;
    public Skeleton? Skeleton;
    public AnimationState? State;

    public void Initialize(SkeletonData data, string? initialSkin)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        if (!string.IsNullOrEmpty(initialSkin)) Skeleton.SetSkin(initialSkin);
        Skeleton.SetSlotsToSetupPose();
        Skeleton.UpdateWorldTransform();
    }

    public void Advance(float dt)
    {
        if (Skeleton == null || State == null) return;
        State.Update(dt);
        Skeleton.SetBonesToSetupPose();
        State.Apply(Skeleton);
    }

    /// <summary>Where a view's quads go: skeleton space to the pass's space, and a new command of the view's.
    /// A struct passed by its type, so drawing a skeleton makes no delegates.</summary>
    public interface IEmitter
    {
        Vector2 ToWorld(Vector2 p);
        DrawCommand Make(Color col);
    }

    /// <summary>Appends one quad per shown attachment, mapping skeleton space through the emitter.</summary>
    public void Emit<TEmitter>(RenderPass pass, in TEmitter emitter, Color tint) where TEmitter : struct, IEmitter
    {
        var sk = Skeleton;
        if (sk == null) return;
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var slot in sk.Slots)
        {
            var a = slot.Attachment;
            if (a?.Sprite == null) continue;
            var col = tint * sk.Color * slot.Color * a.Color;
            if (col.a <= 0f) continue;
            Skeleton.GetCorners(slot, a, c);
            var cmd = emitter.Make(col);
            cmd.Texture = a.Sprite.Texture;
            cmd.P0 = emitter.ToWorld(c[0]); cmd.P1 = emitter.ToWorld(c[1]); cmd.P2 = emitter.ToWorld(c[2]); cmd.P3 = emitter.ToWorld(c[3]);
            cmd.Uv = a.Sprite.Uv;
            pass.Commands.Add(cmd);
        }
    }
}

/// <summary>A skeleton drawn in the world as one sort item: each slot's picture at its bone, in slot
/// order. Advances on scaled time (or unscaled) in the animation phase.</summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonView, IAnimated
{
    private readonly SkeletonCore m_core = new();
    /// <summary>The skin set at initialisation; cleared by callers that set their own skin.</summary>
    public string InitialSkinName = "";
    public bool UnscaledTime;
    public Color Color = Color.white;

    public Skeleton? Skeleton => m_core.Skeleton;
    public AnimationState? AnimationState => m_core.State;
    public SkeletonData? SkeletonData => m_core.Data;
    public bool IsValid => m_core.Skeleton != null;

    /// <summary>Builds the skeleton and its tracks from data, with <see cref="InitialSkinName"/>.</summary>
    public void Initialize(SkeletonData data) => m_core.Initialize(data, InitialSkinName);

    /// <summary>Scales the object so that the figure is <paramref name="height"/> world units tall.</summary>
    public void SetHeight(float height)
    {
        float refH = m_core.Data?.ReferenceHeight ?? 12f;
        float s = height / refH;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected internal override void OnEnable() => Animators.For(Runtime.Current).Add(this);
    protected internal override void OnDisable() => Animators.For(Runtime.Current).Remove(this);

    void IAnimated.Advance() => m_core.Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    public override Bounds Bounds
    {
        get
        {
            var sk = m_core.Skeleton;
            if (sk == null) return new Bounds(Transform.Position, Vector3.zero);
            var r = sk.GetBounds();
            var b = new Bounds(Transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0)), Vector3.zero);
            b.Encapsulate(Transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
            b.Encapsulate(Transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0)));
            b.Encapsulate(Transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0)));
            return b;
        }
    }

    protected internal override void Emit(RenderPass pass)
    {
        m_core.Emit(pass, new WorldEmitter(this, Transform.WorldMatrix), Color);
    }

    private readonly struct WorldEmitter(SkeletonAnimation view, System.Numerics.Matrix4x4 m) : SkeletonCore.IEmitter
    {
        public Vector2 ToWorld(Vector2 p) => SpriteRenderer.Xf(m, p.x, p.y);
        public DrawCommand Make(Color col) => view.NewCommand(DrawKind.Quad, col);
    }
}

/// <summary>A skeleton drawn inside a canvas, in the canvas's order: the figure stands on its rectangle's
/// pivot and is scaled so that its reference height fills the rectangle's height.</summary>
public sealed class SkeletonGraphic : Graphic, ISkeletonView, IAnimated
{
    private readonly SkeletonCore m_core = new();
    public string InitialSkinName = "";
    public bool UnscaledTime;

    public Skeleton? Skeleton => m_core.Skeleton;
    public AnimationState? AnimationState => m_core.State;
    public SkeletonData? SkeletonData => m_core.Data;
    public bool IsValid => m_core.Skeleton != null;

    public void Initialize(SkeletonData data) => m_core.Initialize(data, InitialSkinName);

    protected internal override void OnEnable() => Animators.For(Runtime.Current).Add(this);
    protected internal override void OnDisable() => Animators.For(Runtime.Current).Remove(this);

    void IAnimated.Advance() => m_core.Advance(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected internal override void EmitGraphic(RenderPass pass, float groupAlpha, Canvas canvas)
    {
        if (m_core.Data == null) return;
        var rt = RectTransform;
        float s = rt.Size.y / MathF.Max(1e-4f, m_core.Data.ReferenceHeight);
        var tint = Color;
        tint.a *= groupAlpha;
        int first = pass.Commands.Count;
        m_core.Emit(pass, new CanvasEmitter(this, canvas, rt, s), tint);
        ApplyMeshModifiers(pass, first);
    }

    private readonly struct CanvasEmitter(SkeletonGraphic view, Canvas canvas, RectTransform rt, float s) : SkeletonCore.IEmitter
    {
        public Vector2 ToWorld(Vector2 p) => (Vector2)rt.TransformPoint(new Vector3(p.x * s, p.y * s, 0));
        public DrawCommand Make(Color col)
        {
            var cmd = canvas.MakeCommand(DrawKind.Quad, col);
            cmd.Source = view;
            return cmd;
        }
    }
}
