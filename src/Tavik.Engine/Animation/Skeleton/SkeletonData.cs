namespace Tavik.Engine;

/// <summary>A bone of a skeleton's data: its parent and its setup pose relative to the parent.</summary>
public sealed class BoneData
{
    public int Index;
    public string Name = "";
    public BoneData? Parent;
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f;
}

/// <summary>A slot: a place on a bone where one attachment at a time is drawn. The slots' order in the
/// data is the draw order.</summary>
public sealed class SlotData
{
    public int Index;
    public string Name = "";
    public BoneData Bone = null!;
    /// <summary>The attachment shown in the setup pose (looked up by name in the skin), or none.</summary>
    public string? AttachmentName;
    public Color Color = Color.white;
}

/// <summary>A picture on a slot: a sprite drawn as a quad of the given size, offset, turned and scaled
/// from the slot's bone.</summary>
public sealed class RegionAttachment
{
    public string Name = "";
    public string SpriteName = "";
    public Sprite? Sprite;
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f, Width = 1f, Height = 1f;
    public Color Color = Color.white;

    public RegionAttachment Copy() => (RegionAttachment)MemberwiseClone();
}

/// <summary>One entry of a skin: the attachment shown on a slot under a name.</summary>
public readonly record struct SkinEntry(int SlotIndex, string Name, RegionAttachment Attachment);

/// <summary>Attachments kept by (slot, name). A costume is a skin made by adding part skins in order: the
/// same slot and name replaces the earlier entry.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int, string), int> m_index = new();
    private readonly List<SkinEntry> m_entries = new();

    public string Name { get; }

    public Skin(string name) => Name = name ?? "";

    public IReadOnlyList<SkinEntry> Entries => m_entries;

    public void SetAttachment(int slotIndex, string name, RegionAttachment attachment)
    {
        var key = (slotIndex, name);
        var entry = new SkinEntry(slotIndex, name, attachment);
        if (m_index.TryGetValue(key, out int i)) m_entries[i] = entry;
        else { m_index[key] = m_entries.Count; m_entries.Add(entry); }
    }

    public RegionAttachment? GetAttachment(int slotIndex, string? name) =>
        name != null && m_index.TryGetValue((slotIndex, name), out int i) ? m_entries[i].Attachment : null;

    public bool HasSlot(int slotIndex)
    {
        foreach (var e in m_entries) if (e.SlotIndex == slotIndex) return true;
        return false;
    }

    /// <summary>Adds every entry of another skin, sharing its attachments.</summary>
    public void AddSkin(Skin? other)
    {
        if (other == null) return;
        foreach (var e in other.m_entries) SetAttachment(e.SlotIndex, e.Name, e.Attachment);
    }

    /// <summary>Adds every entry of another skin as copies of its attachments.</summary>
    public void CopySkin(Skin? other)
    {
        if (other == null) return;
        foreach (var e in other.m_entries) SetAttachment(e.SlotIndex, e.Name, e.Attachment.Copy());
    }

    public void Clear() { m_entries.Clear(); m_index.Clear(); }

    public override string ToString() => Name;
}

/// <summary>A named moment of an animation with optional values.</summary>
public sealed class SkeletonEvent
{
    public string Name = "";
    public float Time;
    public int Int;
    public float Float;
    public string String = "";
}

/// <summary>How keyed values move from one key to the next.</summary>
public enum KeyCurve : byte { Linear, Stepped, Smooth }

public abstract class SkeletonTimeline
{
    protected internal float[] m_times = Array.Empty<float>();
    protected internal KeyCurve[] m_curves = Array.Empty<KeyCurve>();

    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>The index of the last key at or before <paramref name="time"/> (−1 before the first) and
    /// the eased fraction towards the next key.</summary>
    protected (int index, float t) Locate(float time)
    {
        var times = m_times;
        if (times.Length == 0 || time < times[0]) return (-1, 0f);
        int i = times.Length - 1;
        while (i > 0 && times[i] > time) i--;
        if (i == times.Length - 1) return (i, 0f);
        float span = times[i + 1] - times[i];
        float t = span <= 0f ? 1f : (time - times[i]) / span;
        t = m_curves[i] switch
        {
            KeyCurve.Stepped => 0f,
            KeyCurve.Smooth => 0.5f - 0.5f * MathF.Cos(t * MathF.PI),
            _ => t,
        };
        return (i, t);
    }
}

public enum BoneProperty : byte { Rotate, Translate, Scale }

/// <summary>Keys of a bone's rotation (degrees, added to the setup), translation (added) or scale
/// (multiplied with the setup).</summary>
public sealed class BoneTimeline : SkeletonTimeline
{
    public int BoneIndex;
    public BoneProperty Property;
    internal float[] m_x = Array.Empty<float>(), m_y = Array.Empty<float>();

    public BoneTimeline(int bone, BoneProperty property, float[] times, float[] x, float[] y, KeyCurve[] curves)
    {
        BoneIndex = bone; Property = property; m_times = times; m_x = x; m_y = y; m_curves = curves;
    }

    public override void Apply(Skeleton skeleton, float time)
    {
        var (i, t) = Locate(time);
        if (i < 0) return;
        float x = m_x[i], y = m_y[i];
        if (i + 1 < m_times.Length) { x += (m_x[i + 1] - x) * t; y += (m_y[i + 1] - y) * t; }
        var bone = skeleton.Bones[BoneIndex];
        var d = bone.Data;
        switch (Property)
        {
            case BoneProperty.Rotate: bone.Rotation = d.Rotation + x; break;
            case BoneProperty.Translate: bone.X = d.X + x; bone.Y = d.Y + y; break;
            case BoneProperty.Scale: bone.ScaleX = d.ScaleX * x; bone.ScaleY = d.ScaleY * y; break;
        }
    }
}

/// <summary>Keys that switch a slot's attachment by name (empty: nothing shown).</summary>
public sealed class AttachmentTimeline : SkeletonTimeline
{
    public int SlotIndex;
    internal string?[] m_names;

    public AttachmentTimeline(int slot, float[] times, string?[] names)
    {
        SlotIndex = slot; m_times = times; m_names = names; m_curves = new KeyCurve[times.Length];
    }

    public override void Apply(Skeleton skeleton, float time)
    {
        var (i, _) = Locate(time);
        if (i < 0) return;
        skeleton.SetAttachment(SlotIndex, m_names[i]);
    }
}

/// <summary>Keys of a slot's colour and alpha.</summary>
public sealed class ColorTimeline : SkeletonTimeline
{
    public int SlotIndex;
    internal Color[] m_colors;

    public ColorTimeline(int slot, float[] times, Color[] colors, KeyCurve[] curves)
    {
        SlotIndex = slot; m_times = times; m_colors = colors; m_curves = curves;
    }

    public override void Apply(Skeleton skeleton, float time)
    {
        var (i, t) = Locate(time);
        if (i < 0) return;
        var c = m_colors[i];
        if (i + 1 < m_times.Length) c = Color.Lerp(c, m_colors[i + 1], t);
        skeleton.Slots[SlotIndex].Color = c;
    }
}

/// <summary>A named animation: timelines over a duration and the events it raises while it plays.</summary>
public sealed class SkeletalAnimation
{
    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<SkeletonTimeline> Timelines { get; }
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    public SkeletalAnimation(string name, float duration, IReadOnlyList<SkeletonTimeline> timelines, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name; Duration = MathF.Max(0f, duration); Timelines = timelines;
        var sorted = new List<SkeletonEvent>(events);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> without playing (a looping time wraps).</summary>
    public void Apply(Skeleton skeleton, float time, bool loop = false)
    {
        if (loop && Duration > 0f) time %= Duration;
        else if (time > Duration) time = Duration;
        // Indexed: foreach over the read-only list would box its enumerator every frame.
        var timelines = Timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time);
    }

    public override string ToString() => Name;
}

/// <summary>A skeleton's data: bones parent-first, slots in draw order, skins, animations. Shared by every
/// skeleton made from it.</summary>
public sealed class SkeletonData
{
    public string Name = "";
    /// <summary>The height of the figure in data units at scale 1; views scale from it.</summary>
    public float ReferenceHeight = 12f;
    public readonly List<BoneData> Bones = new();
    public readonly List<SlotData> Slots = new();
    public readonly List<Skin> Skins = new();
    public readonly List<SkeletalAnimation> Animations = new();
    /// <summary>The skin named "default": attachments every skin falls back to.</summary>
    public Skin? DefaultSkin;

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);
    public Skin? FindSkin(string name) => Skins.Find(s => s.Name == name);
    public SkeletalAnimation? FindAnimation(string name) => Animations.Find(a => a.Name == name);
}
