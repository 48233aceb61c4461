/*
 * Turns skeleton JSON into the engine's runtime `SkeletonData`. The row classes mirror the text
 * and refer to each other by name; `SkeletonJson.Read` parses the text into them and `Build`
 * resolves those names to objects and list indexes. Bones, slots, skins and animations are built
 * in that order, because each stage looks names up in what earlier ones added. A row whose name
 * can't be resolved is logged and left out, so later rows that refer to it are left out too.
 */
namespace Tavik.Engine;

// Our own skeleton file: bones, slots, skins with sprite-region attachments, animations with bone,
// attachment and colour keys and named events. Read with the engine's JSON serializer.
[Serializable]
public sealed class SkeletonFile
{
    public string name = "";
    public float referenceHeight = 12f;
    /// <summary>
    /// A parent must be listed before its children, since `Build` makes one pass and looks parents
    /// up among the bones already added.
    /// </summary>
    public List<BoneRow> bones = new();
    public List<SlotRow> slots = new();
    public List<SkinRow> skins = new();
    public List<AnimationRow> animations = new();

    [Serializable]
    public sealed class BoneRow
    {
        public string name = "";
        public string parent = "";
        public float x, y, rotation, scaleX = 1f, scaleY = 1f;
    }

    [Serializable]
    public sealed class SlotRow
    {
        public string name = "";
        public string bone = "";
        public string attachment = "";
        public Color color = Color.white;
    }

    [Serializable]
    public sealed class AttachmentRow
    {
        public string slot = "";
        public string name = "";
        /// <summary>The sprite drawn; empty means the attachment's name, "none" a deliberately empty picture.</summary>
        public string sprite = "";
        public float x, y, rotation, scaleX = 1f, scaleY = 1f, width = 1f, height = 1f;
        public Color color = Color.white;
    }

    [Serializable]
    public sealed class SkinRow
    {
        public string name = "";
        public List<AttachmentRow> attachments = new();
    }

    [Serializable]
    public sealed class KeyRow
    {
        public float time;
        public float x, y;
        /// <summary>
        /// Read only by "attachment" timelines: the attachment to show from this key, where empty
        /// becomes null.
        /// </summary>
        public string name = "";
        public Color color = Color.white;
        /// <summary>"linear" (default), "stepped" or "smooth" towards the next key.</summary>
        public string curve = "";
    }

    [Serializable]
    public sealed class TimelineRow
    {
        /// <summary>A bone ("rotate": x is degrees; "translate"; "scale") or a slot ("attachment", "color").</summary>
        public string bone = "";
        /// <summary>
        /// Used only by "attachment" and "color" timelines; the other types look up `bone` instead.
        /// </summary>
        public string slot = "";
        public string type = "";
        public List<KeyRow> keys = new();
    }

    [Serializable]
    public sealed class EventRow
    {
        public float time;
        public string name = "";
        public int intValue;
        public float floatValue;
        public string stringValue = "";
    }

    [Serializable]
    public sealed class AnimationRow
    {
        public string name = "";
        /// <summary>
        /// A lower bound: `BuildAnimation` extends it to the latest key when that lies beyond it.
        /// </summary>
        public float duration;
        public List<TimelineRow> timelines = new();
        public List<EventRow> events = new();
    }
}

public static class SkeletonJson
{
    /// <summary>Reads a skeleton file. Rows that name unknown bones or slots are logged and skipped; a
    /// text that does not parse gives null and an error line. <paramref name="sprites"/> finds the
    /// pictures by sprite name; a missing one leaves the attachment drawing nothing.</summary>
    public static SkeletonData? Read(string? text, Func<string, Sprite?>? sprites)
    {
        SkeletonFile file;
        // Only parsing is guarded. `Build` runs outside the try, so an exception thrown by the
        // `sprites` callback reaches the caller.
        try { file = Json.FromJson<SkeletonFile>(text); }
        catch (Exception e) { Log.Error("Skeleton file does not parse: {0}", e.Message); return null; }
        return Build(file, sprites);
    }

    /// <summary>
    /// With a null `sprites`, attachments are still created, without pictures and without
    /// missing-sprite warnings.
    /// </summary>
    public static SkeletonData Build(SkeletonFile file, Func<string, Sprite?>? sprites)
    {
        // Zero, negative and NaN heights fall back to 12, because views divide by this value to
        // get their scale: a height of 3 over 12 gives 0.25.
        var data = new SkeletonData { Name = file.name, ReferenceHeight = file.referenceHeight > 0f ? file.referenceHeight : 12f };
        foreach (var row in file.bones)
        {
            BoneData? parent = null;
            if (!string.IsNullOrEmpty(row.parent))
            {
                parent = data.FindBone(row.parent);
                if (parent == null) { Log.Error("Skeleton {0}: bone {1} has unknown parent {2}", file.name, row.name, row.parent); continue; }
            }
            // `Index` is the position in `data.Bones`, not the row number. If the second of three
            // rows is skipped, the third gets index 1, so indexes stay without gaps.
            data.Bones.Add(new BoneData
            {
                Index = data.Bones.Count, Name = row.name, Parent = parent,
                X = row.x, Y = row.y, Rotation = row.rotation, ScaleX = row.scaleX, ScaleY = row.scaleY,
            });
        }
        foreach (var row in file.slots)
        {
            var bone = data.FindBone(row.bone);
            if (bone == null) { Log.Error("Skeleton {0}: slot {1} has unknown bone {2}", file.name, row.name, row.bone); continue; }
            data.Slots.Add(new SlotData
            {
                Index = data.Slots.Count, Name = row.name, Bone = bone,
                AttachmentName = string.IsNullOrEmpty(row.attachment) ? null : row.attachment, Color = row.color,
            });
        }
        // Shared by all skins of this build, so a sprite name missing in several of them is warned
        // about once.
        var missing = new HashSet<string>();
        foreach (var row in file.skins)
        {
            var skin = new Skin(row.name);
            foreach (var a in row.attachments)
            {
                var slot = data.FindSlot(a.slot);
                if (slot == null) { Log.Error("Skeleton {0}: skin {1} has unknown slot {2}", file.name, row.name, a.slot); continue; }
                string spriteName = string.IsNullOrEmpty(a.sprite) ? a.name : a.sprite;
                var sprite = sprites?.Invoke(spriteName);
                // `missing.Add` must stay last: it records the name, and returns true only the
                // first time. "none" is looked up like other names but never warned about.
                if (sprite == null && sprites != null && spriteName != "none" && missing.Add(spriteName))
                    Log.Warning("Skeleton {0}: no sprite {1}", file.name, spriteName);
                // Stored even when the sprite is null, so the name still resolves in the skin;
                // drawing passes over it. The key is the slot index plus the attachment's name,
                // not the sprite name.
                skin.SetAttachment(slot.Index, a.name, new RegionAttachment
                {
                    Name = a.name, SpriteName = spriteName, Sprite = sprite,
                    X = a.x, Y = a.y, Rotation = a.rotation, ScaleX = a.scaleX, ScaleY = a.scaleY,
                    Width = a.width, Height = a.height, Color = a.color,
                });
            }
            data.Skins.Add(skin);
            // The match is exact, and if several skins are called "default" the last one wins.
            if (skin.Name == "default") data.DefaultSkin = skin;
        }
        foreach (var row in file.animations) data.Animations.Add(BuildAnimation(data, file.name, row));
        return data;
    }

    private static SkeletalAnimation BuildAnimation(SkeletonData data, string file, SkeletonFile.AnimationRow row)
    {
        var timelines = new List<SkeletonTimeline>();
        // Only grows from here: a row duration of 1 with a last key at 1.5 gives 1.5, while 2
        // stays 2.
        float duration = row.duration;
        foreach (var tl in row.timelines)
        {
            // Must precede `times[^1]`, which would throw on an empty array.
            if (tl.keys.Count == 0) continue;
            // Sorting a copy leaves the caller's `SkeletonFile` in its own order.
            var keys = new List<SkeletonFile.KeyRow>(tl.keys);
            // The time, curve and value arrays are all taken from this sorted list, so one index
            // means the same key in each. The sort is not stable, so keys with equal times have no
            // guaranteed order.
            keys.Sort(static (a, b) => a.time.CompareTo(b.time));
            var times = keys.ConvertAll(k => k.time).ToArray();
            // An empty or unrecognised curve name becomes linear without a log line.
            var curves = keys.ConvertAll(k => k.curve switch { "stepped" => KeyCurve.Stepped, "smooth" => KeyCurve.Smooth, _ => KeyCurve.Linear }).ToArray();
            // After sorting, the last time is the greatest. This runs before the target is
            // resolved, so a timeline skipped below still counts.
            duration = MathF.Max(duration, times[^1]);
            switch (tl.type)
            {
                case "rotate":
                case "translate":
                case "scale":
                {
                    var bone = data.FindBone(tl.bone);
                    // `continue` moves on to the next timeline of the outer loop, so one bad name
                    // doesn't lose the animation.
                    if (bone == null) { Log.Error("Skeleton {0}: animation {1} keys unknown bone {2}", file, row.name, tl.bone); continue; }
                    var prop = tl.type == "rotate" ? BoneProperty.Rotate : tl.type == "translate" ? BoneProperty.Translate : BoneProperty.Scale;
                    timelines.Add(new BoneTimeline(bone.Index, prop, times, keys.ConvertAll(k => k.x).ToArray(), keys.ConvertAll(k => k.y).ToArray(), curves));
                    break;
                }
                case "attachment":
                case "color":
                {
                    var slot = data.FindSlot(tl.slot);
                    if (slot == null) { Log.Error("Skeleton {0}: animation {1} keys unknown slot {2}", file, row.name, tl.slot); continue; }
                    // Attachment names switch rather than blend, so this timeline takes no curves.
                    if (tl.type == "attachment")
                        timelines.Add(new AttachmentTimeline(slot.Index, times, keys.ConvertAll(k => string.IsNullOrEmpty(k.name) ? null : k.name).ToArray()));
                    else timelines.Add(new ColorTimeline(slot.Index, times, keys.ConvertAll(k => k.color).ToArray(), curves));
                    break;
                }
                default:
                    Log.Error("Skeleton {0}: animation {1} has unknown timeline type {2}", file, row.name, tl.type);
                    break;
            }
        }
        // Events keep their file order, and their times don't affect the duration.
        var events = row.events.ConvertAll(e => new SkeletonEvent { Name = e.name, Time = e.time, Int = e.intValue, Float = e.floatValue, String = e.stringValue });
        return new SkeletalAnimation(row.name, duration, timelines, events);
    }
}
