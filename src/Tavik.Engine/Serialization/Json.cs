using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>The engine's object serializer: the saved fields of a record (see <see cref="SerializedFields"/>)
/// to JSON text and back, also over an existing object.
/// <para>Writing is compact unless asked; floats are written in their shortest round-trip form; a null string
/// is written as "", a null record as an object of defaults, a null list as [].</para>
/// <para>Reading goes over the target: members missing from the text keep their values, unknown ones are
/// skipped, nested records are read over the instance already there (made when null), lists and arrays are
/// replaced whole. A value that does not fit its field leaves the field alone. Empty text changes nothing;
/// malformed text throws <see cref="JsonException"/> before anything is changed.</para></summary>
public static class Json
{
    /// <summary>The JSON text of <paramref name="obj"/>'s saved fields; "" for null.</summary>
    public static string ToJson(object? obj, bool pretty = false)
    {
        if (obj == null) return "";
        var type = obj.GetType();
        CheckTopLevel(type);
        var model = RecordModel.For(type);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, pretty ? JsonCore.PrettyOptions : JsonCore.CompactOptions))
            JsonCore.WriteRecord(w, model, obj, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new <typeparamref name="T"/> (parameterless constructor) with the text read over it.</summary>
    public static T FromJson<T>(string? text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckTopLevel(type);
        if (type.IsAbstract) throw new ArgumentException($"Json: cannot create an instance of abstract type {type}", nameof(type));
        var obj = JsonCore.Create(type);
        FromJsonOverwrite(text, obj);
        return obj;
    }

    /// <summary>Reads the text over <paramref name="existing"/>. Malformed text throws
    /// <see cref="JsonException"/> and leaves the object as it was.</summary>
    public static void FromJsonOverwrite(string? text, object existing)
    {
        ArgumentNullException.ThrowIfNull(existing);
        var type = existing.GetType();
        CheckTopLevel(type);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (text[0] == '\uFEFF') text = text[1..];
        var bytes = Encoding.UTF8.GetBytes(text);
        // Check the whole text first, so a truncated file never leaves a half-read object behind.
        JsonCore.Validate(bytes);
        var model = RecordModel.For(type);
        var reader = new Utf8JsonReader(bytes, JsonCore.ReaderOptions);
        reader.Read();
        JsonCore.ReadRecord(ref reader, model, existing);
    }

    private static void CheckTopLevel(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal) || t.IsArray
            || typeof(IEnumerable).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
            throw new ArgumentException($"Json: {t} is not a record; the top level must be an object");
    }
}
