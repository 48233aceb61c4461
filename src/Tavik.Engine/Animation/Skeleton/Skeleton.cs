namespace Tavik.Engine;

/// <summary>A bone of a posed skeleton: its local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>,
/// its transform in skeleton space (a 2×2 matrix and a position).</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A, B, C, D, WorldX, WorldY;

    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; SetToSetupPose(); }

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        float r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point in this bone's space, in skeleton space.</summary>
    public Vector2 LocalToSkeleton(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);
}

/// <summary>A slot of a posed skeleton: the attachment it shows now and its colour.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color;
    public RegionAttachment? Attachment { get; internal set; }
    public string? AttachmentName { get; internal set; }

    internal Slot(SlotData data, Bone bone) { Data = data; Bone = bone; Color = data.Color; }
}

/// <summary>One posed figure made from shared <see cref="SkeletonData"/>: bones, slots and the skin that
/// fills the slots.</summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public List<Bone> Bones { get; } = new();
    public List<Slot> Slots { get; } = new();
    public Skin? Skin { get; private set; }
    public Color Color = Color.white;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        foreach (var bd in data.Bones) Bones.Add(new Bone(bd, bd.Parent == null ? null : Bones[bd.Parent.Index]));
        foreach (var sd in data.Slots) Slots.Add(new Slot(sd, Bones[sd.Bone.Index]));
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Bones.Find(b => b.Data.Name == name);
    public Slot? FindSlot(string name) => Slots.Find(s => s.Data.Name == name);

    /// <summary>The attachment of a slot under a name: the skin's, else the data's default skin's.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Shows the attachment of that name on the slot (none for an empty name).</summary>
    public void SetAttachment(int slotIndex, string? name)
    {
        var slot = Slots[slotIndex];
        slot.AttachmentName = string.IsNullOrEmpty(name) ? null : name;
        slot.Attachment = GetAttachment(slotIndex, slot.AttachmentName);
    }

    public void SetAttachment(string slotName, string? name)
    {
        var slot = FindSlot(slotName);
        if (slot != null) SetAttachment(slot.Data.Index, name);
    }

    /// <summary>Each slot shows the new skin's attachment for the name it shows now, or for its setup
    /// name when it shows nothing.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        foreach (var slot in Slots)
        {
            string? name = slot.AttachmentName ?? slot.Data.AttachmentName;
            if (name != null) SetAttachment(slot.Data.Index, name);
        }
    }

    /// <summary>Sets the data's skin of that name; false (and nothing changes) when there is none.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin == null) { Log.Warning("Skeleton {0} has no skin {1}", Data.Name, name); return false; }
        SetSkin(skin);
        return true;
    }

    public void SetBonesToSetupPose() { foreach (var b in Bones) b.SetToSetupPose(); }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            SetAttachment(s.Data.Index, s.Data.AttachmentName);
        }
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    /// <summary>Looks every slot's attachment up again, after the skin's entries changed in place.</summary>
    public void UpdateCache()
    {
        foreach (var s in Slots) s.Attachment = GetAttachment(s.Data.Index, s.AttachmentName);
    }

    public void UpdateWorldTransform() { foreach (var b in Bones) b.UpdateWorldTransform(); }

    /// <summary>The four corners (bottom-left, top-left, top-right, bottom-right) of a slot's attachment
    /// in skeleton space.</summary>
    public static void GetCorners(Slot slot, RegionAttachment a, Span<Vector2> corners)
    {
        float r = a.Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = a.Width * 0.5f * a.ScaleX, hh = a.Height * 0.5f * a.ScaleY;
        ReadOnlySpan<float> xs = stackalloc float[] { -hw, -hw, hw, hw };
        ReadOnlySpan<float> ys = stackalloc float[] { -hh, hh, hh, -hh };
        for (int i = 0; i < 4; i++)
        {
            float x = a.X + xs[i] * cos - ys[i] * sin;
            float y = a.Y + xs[i] * sin + ys[i] * cos;
            corners[i] = slot.Bone.LocalToSkeleton(x, y);
        }
    }

    /// <summary>The box around every shown attachment, in skeleton space (zero size when none shows).</summary>
    public Rect GetBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var s in Slots)
        {
            if (s.Attachment == null) continue;
            GetCorners(s, s.Attachment, c);
            foreach (var p in c) { x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y); }
        }
        return x0 > x1 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
