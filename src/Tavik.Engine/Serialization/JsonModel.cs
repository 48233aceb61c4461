using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>Writing and reading of records, shared by <see cref="Json"/> and the codecs.</summary>
internal static class JsonCore
{
    /// <summary>Records nested deeper than this are not written: a record type that holds itself would
    /// otherwise write null-as-defaults forever, and a reference cycle would never end.</summary>
    public const int MaxDepth = 10;
    private const int NameBufferChars = 256;

    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    public static readonly JsonWriterOptions CompactOptions = new() { Encoder = s_encoder };
    public static readonly JsonWriterOptions PrettyOptions = new() { Encoder = s_encoder, Indented = true, NewLine = "\n" };
    public static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 128 };

    private static readonly HashSet<JsonMember> s_depthWarned = new();

    public static JsonEncodedText Encode(string name) => JsonEncodedText.Encode(name, s_encoder);

    public static object Create(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }

    /// <summary>Throws a plain <see cref="JsonException"/> when the text is not one well-formed object.</summary>
    public static void Validate(byte[] bytes)
    {
        try
        {
            var r = new Utf8JsonReader(bytes, ReaderOptions);
            if (!r.Read()) throw new JsonException("The JSON text is empty");
            if (r.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"The top level of the JSON text must be an object, not {r.TokenType}");
            r.Skip();
            // Anything after the closing brace other than whitespace throws here.
            while (r.Read()) { }
        }
        catch (JsonException e) when (e.GetType() != typeof(JsonException))
        {
            // The reader throws an internal subclass; callers catch and tests check the public type.
            throw new JsonException(e.Message, e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
    }

    public static void WriteRecord(Utf8JsonWriter w, RecordModel model, object obj, int depth)
    {
        if (model.HasHooks) BeforeSerialize((ISerializationHooks)obj);
        w.WriteStartObject();
        foreach (var m in model.Members)
        {
            var value = m.Field.GetValue(obj);
            if (m.Codec.NestsRecords && depth >= MaxDepth)
            {
                WarnTooDeep(m, value);
                continue;
            }
            w.WritePropertyName(m.EncodedName);
            m.Codec.Write(w, value, depth);
        }
        w.WriteEndObject();
    }

    /// <summary>Reads the object the reader stands on over <paramref name="obj"/> (a box for structs).</summary>
    public static void ReadRecord(ref Utf8JsonReader r, RecordModel model, object obj)
    {
        Span<char> nameBuffer = stackalloc char[NameBufferChars];
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var member = Find(ref r, model, nameBuffer);
            r.Read();
            if (member == null)
            {
                r.Skip();
                continue;
            }
            var existing = member.Field.GetValue(obj);
            if (member.Codec.TryRead(ref r, existing, out var value)) member.Field.SetValue(obj, value);
        }
        if (model.HasHooks) AfterDeserialize((ISerializationHooks)obj);
    }

    private static JsonMember? Find(ref Utf8JsonReader r, RecordModel model, scoped Span<char> buffer)
    {
        if (r.ValueSpan.Length <= buffer.Length)
        {
            int n = r.CopyString(buffer);
            return model.Lookup.TryGetValue(buffer[..n], out var m) ? m : null;
        }
        return model.ByName.TryGetValue(r.GetString()!, out var found) ? found : null;
    }

    private static void BeforeSerialize(ISerializationHooks h)
    {
        try { h.OnBeforeSerialize(); }
        catch (Exception e) { Log.Exception(e, "OnBeforeSerialize of " + h.GetType().Name); }
    }

    private static void AfterDeserialize(ISerializationHooks h)
    {
        try { h.OnAfterDeserialize(); }
        catch (Exception e) { Log.Exception(e, "OnAfterDeserialize of " + h.GetType().Name); }
    }

    private static void WarnTooDeep(JsonMember m, object? value)
    {
        bool hasData = value switch
        {
            null => false,
            ICollection c => c.Count > 0,
            _ => true,
        };
        if (!hasData) return;
        lock (s_depthWarned)
            if (!s_depthWarned.Add(m)) return;
        Log.Warning("Json: {0}.{1} is nested deeper than {2} records and is not written", m.Field.DeclaringType?.Name, m.Name, MaxDepth);
    }
}

internal sealed class JsonMember
{
    public readonly string Name;
    public readonly JsonEncodedText EncodedName;
    public readonly FieldInfo Field;
    public readonly JsonCodec Codec;

    public JsonMember(FieldInfo field, JsonCodec codec)
    {
        Field = field;
        Name = field.Name;
        EncodedName = JsonCore.Encode(field.Name);
        Codec = codec;
    }
}

/// <summary>The saved members of one type, built once and cached.</summary>
internal sealed class RecordModel
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, RecordModel> s_models = new();
    private static readonly Dictionary<Type, JsonCodec?> s_codecs = new();

    public readonly Type Type;
    public readonly bool HasHooks;
    public JsonMember[] Members { get; private set; } = Array.Empty<JsonMember>();
    public Dictionary<string, JsonMember> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, JsonMember>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }

    private RecordModel(Type type)
    {
        Type = type;
        HasHooks = typeof(ISerializationHooks).IsAssignableFrom(type);
        Lookup = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public object Create() => JsonCore.Create(Type);

    public static RecordModel For(Type type)
    {
        lock (s_lock)
        {
            if (s_models.TryGetValue(type, out var model)) return model;
            // Registered before its members are built, so a type that refers to itself finds it. Other
            // threads only look under the lock, which is held until the whole build is done.
            model = new RecordModel(type);
            s_models[type] = model;
            try { model.Build(); }
            catch
            {
                s_models.Remove(type);
                throw;
            }
            return model;
        }
    }

    private void Build()
    {
        var members = new List<JsonMember>();
        foreach (var f in SerializedFields.Of(Type))
        {
            var codec = CodecFor(f.FieldType);
            if (codec == null) continue; // dictionaries, sets, engine objects and the like are not saved
            if (ByName.ContainsKey(f.Name)) continue; // a field hidden by a derived one of the same name
            var m = new JsonMember(f, codec);
            members.Add(m);
            ByName[f.Name] = m;
        }
        Members = members.ToArray();
    }

    /// <summary>The codec for a field type, or null when such fields are not saved. Called under the lock.</summary>
    private static JsonCodec? CodecFor(Type t)
    {
        if (s_codecs.TryGetValue(t, out var codec)) return codec;
        codec = MakeCodec(t);
        s_codecs[t] = codec;
        return codec;
    }

    private static JsonCodec? MakeCodec(Type t)
    {
        if (t == typeof(string)) return StringCodec.Instance;
        if (t == typeof(bool)) return BoolCodec.Instance;
        if (t == typeof(float)) return FloatCodec.Instance;
        if (t == typeof(double)) return DoubleCodec.Instance;
        if (t.IsEnum) return new EnumCodec(t);
        if (IntegerCodec.IsInteger(t)) return new IntegerCodec(t);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return null;
            var et = t.GetElementType()!;
            var ec = ElementCodec(et);
            return ec == null ? null : new ArrayCodec(et, ec);
        }
        if (IsList(t))
        {
            var et = t.GetGenericArguments()[0];
            var ec = ElementCodec(et);
            return ec == null ? null : new ListCodec(t, ec);
        }
        if (IsRecordType(t)) return new RecordCodec(For(t));
        return null;
    }

    /// <summary>No lists of lists: an element that is itself a list or array makes the field unsaved.</summary>
    private static JsonCodec? ElementCodec(Type et) => et.IsArray || IsList(et) ? null : CodecFor(et);

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (!t.IsDefined(typeof(SerializableAttribute), false)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return false; // resolved by path by data assets
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // Framework structs (DateTime, Guid, Nullable, KeyValuePair...) carry private state, not saved fields.
        if (t.Assembly == typeof(object).Assembly) return false;
        var asm = t.Assembly.GetName().Name ?? "";
        return !asm.StartsWith("System", StringComparison.Ordinal) && !asm.StartsWith("Microsoft", StringComparison.Ordinal);
    }
}
