/*
 * Converts one field value at a time between a boxed .NET value and JSON, with one codec class per
 * kind of type. List and array codecs hold a codec for their elements, and a record codec hands
 * its model back to JsonCore, so a nested type is handled by a chain of codecs that mirrors it. On
 * reading, the reader must stand on the first token of the value at entry and on its last token at
 * return, whether or not the value fitted, because the caller's next Read has to reach the
 * following item. A codec's own fields are set in its constructor and stay fixed, so reading and
 * writing leave no state behind.
 */
using System.Collections;
using System.Text.Json;

namespace Tavik.Engine;

/// <summary>Writes and reads the values of one field type.</summary>
internal abstract class JsonCodec
{
    protected JsonCodec(Type type) => Type = type;

    /// <summary>
    /// The exact type the codec reads into. ListCodec and EnumCodec build their results from it, so
    /// for a container it is the list or array type, not the element type.
    /// </summary>
    public Type Type { get; }

    /// <summary>True when the values hold records, so the nesting limit applies to them.</summary>
    public virtual bool NestsRecords => false;

    /// <summary>Writes <paramref name="value"/>; <paramref name="depth"/> is that of the record holding it.</summary>
    public abstract void Write(Utf8JsonWriter w, object? value, int depth);

    /// <summary>Reads the value the reader stands on. False when it does not fit the type; the value has
    /// then been skipped and the field is left alone.</summary>
    public abstract bool TryRead(ref Utf8JsonReader r, object? existing, out object? value);

    /// <summary>What a list element becomes when its JSON does not fit.</summary>
    public virtual object? ElementDefault() => Type.IsValueType ? Activator.CreateInstance(Type) : null;

    /// <summary>
    /// Skip moves from an opening brace or bracket to its matching end and stays put on a plain
    /// value, so either way the reader ends on the last token of the rejected value. The null
    /// handed out is only a filler: callers must check the result before using it.
    /// </summary>
    protected static bool Mismatch(ref Utf8JsonReader r, out object? value)
    {
        r.Skip();
        value = null;
        return false;
    }

    // Floats that JSON has no number for are written as these strings, so they survive a round trip.
    protected static string? NonFiniteName(double d) =>
        double.IsNaN(d) ? "NaN" : double.IsPositiveInfinity(d) ? "Infinity" : double.IsNegativeInfinity(d) ? "-Infinity" : null;

    /// <summary>
    /// A false result leaves the reader where it was, so the caller can still pass the same token
    /// to Mismatch.
    /// </summary>
    protected static bool TryReadNonFinite(ref Utf8JsonReader r, out double d)
    {
        d = 0;
        if (r.TokenType != JsonTokenType.String) return false;
        // The comparison is exact and case-sensitive: "nan" or "+Infinity" is not accepted.
        if (r.ValueTextEquals("NaN")) d = double.NaN;
        else if (r.ValueTextEquals("Infinity")) d = double.PositiveInfinity;
        else if (r.ValueTextEquals("-Infinity")) d = double.NegativeInfinity;
        else return false;
        return true;
    }
}

internal sealed class StringCodec : JsonCodec
{
    public static readonly StringCodec Instance = new();
    private StringCodec() : base(typeof(string)) { }

    /// <summary>
    /// Null and "" give the same text, so a null string comes back as "" after a round trip.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteStringValue((string?)value ?? "");

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        // A JSON null is not a string token, so it counts as a mismatch and does not clear the
        // field.
        if (r.TokenType != JsonTokenType.String) return Mismatch(ref r, out value);
        value = r.GetString();
        return true;
    }

    /// <summary>
    /// Replaces the base result of null, so a null or a number inside a list of strings becomes "".
    /// </summary>
    public override object? ElementDefault() => "";
}

internal sealed class BoolCodec : JsonCodec
{
    public static readonly BoolCodec Instance = new();
    private BoolCodec() : base(typeof(bool)) { }

    public override void Write(Utf8JsonWriter w, object? value, int depth) => w.WriteBooleanValue((bool)value!);

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.True: value = true; return true;
            case JsonTokenType.False: value = false; return true;
            default: return Mismatch(ref r, out value);
        }
    }
}

internal sealed class FloatCodec : JsonCodec
{
    public static readonly FloatCodec Instance = new();
    private FloatCodec() : base(typeof(float)) { }

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        float f = (float)value!;
        // Utf8JsonWriter throws on NaN and the infinities, so these must go out as strings.
        // Widening to double for the name lookup keeps them what they are.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(NonFiniteName(f));
    }

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        // Parsed straight to float: going through double could round twice.
        if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f) && float.IsFinite(f))
        {
            value = f;
            return true;
        }
        // Also reached by a number too large for float: 1e39 parses to infinity and fails the
        // finite check above, is refused here because its token is a number, and ends as a
        // mismatch. Infinity is thus only read from its string name.
        if (TryReadNonFinite(ref r, out double d))
        {
            value = (float)d;
            return true;
        }
        return Mismatch(ref r, out value);
    }
}

internal sealed class DoubleCodec : JsonCodec
{
    public static readonly DoubleCodec Instance = new();
    private DoubleCodec() : base(typeof(double)) { }

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        double d = (double)value!;
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(NonFiniteName(d));
    }

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        // The finite check turns away numbers beyond the range of double, such as 1e400, which
        // would otherwise be stored as infinity.
        if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double d) && double.IsFinite(d))
        {
            value = d;
            return true;
        }
        if (TryReadNonFinite(ref r, out d))
        {
            value = d;
            return true;
        }
        return Mismatch(ref r, out value);
    }
}

/// <summary>Every integer width. A number fits when it is whole (3 or 3.0) and in the type's range.</summary>
internal sealed class IntegerCodec : JsonCodec
{
    private readonly TypeCode m_code;

    public IntegerCodec(Type t) : base(t) => m_code = Type.GetTypeCode(t);

    /// <summary>
    /// GetTypeCode reports an enum as its underlying integer type, so enums have to be ruled out
    /// first; EnumCodec handles them.
    /// </summary>
    public static bool IsInteger(Type t) => !t.IsEnum && Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    public override void Write(Utf8JsonWriter w, object? value, int depth) => WriteInteger(w, value!, m_code);

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        if (r.TokenType != JsonTokenType.Number) return Mismatch(ref r, out value);
        // No skip is needed on failure, since a number is a single token and the reader already
        // stands on its end.
        return TryReadInteger(ref r, m_code, out value);
    }

    internal static void WriteInteger(Utf8JsonWriter w, object value, TypeCode code)
    {
        switch (code)
        {
            // Values above long.MaxValue would overflow in the Int64 conversion of the default
            // case, so ulong needs its own branch. The Convert calls also accept a boxed enum,
            // which EnumCodec passes in.
            case TypeCode.UInt64: w.WriteNumberValue(Convert.ToUInt64(value)); break;
            case TypeCode.UInt32: w.WriteNumberValue(Convert.ToUInt32(value)); break;
            default: w.WriteNumberValue(Convert.ToInt64(value)); break;
        }
    }

    /// <summary>The number as a boxed value of the given integer type, or false when it is not a whole
    /// number in range.</summary>
    internal static bool TryReadInteger(ref Utf8JsonReader r, TypeCode code, out object? value)
    {
        value = null;
        if (code == TypeCode.UInt64)
        {
            // The direct parse keeps every digit of a large integer. The detour through double is
            // only for forms it refuses, such as 3.0 or 1e2.
            if (r.TryGetUInt64(out ulong u)) { value = u; return true; }
            // The upper bound is 2^64 and exclusive because ulong.MaxValue has no exact double:
            // 18446744073709551615.0 rounds up to 2^64 and is refused instead of being cast out of
            // range.
            if (WholeDouble(ref r, 0, 18446744073709551616.0, out double du)) { value = (ulong)du; return true; }
            return false;
        }
        if (!r.TryGetInt64(out long l))
        {
            if (!WholeDouble(ref r, -9223372036854775808.0, 9223372036854775808.0, out double dl)) return false;
            l = (long)dl;
        }
        // Each case checks the range before narrowing, so 300 for a byte is refused rather than
        // wrapped to 44. The cast also fixes the type of the box, which must match exactly when
        // the value is added to a typed list.
        switch (code)
        {
            case TypeCode.SByte: if (l < sbyte.MinValue || l > sbyte.MaxValue) return false; value = (sbyte)l; return true;
            case TypeCode.Byte: if (l < byte.MinValue || l > byte.MaxValue) return false; value = (byte)l; return true;
            case TypeCode.Int16: if (l < short.MinValue || l > short.MaxValue) return false; value = (short)l; return true;
            case TypeCode.UInt16: if (l < ushort.MinValue || l > ushort.MaxValue) return false; value = (ushort)l; return true;
            case TypeCode.Int32: if (l < int.MinValue || l > int.MaxValue) return false; value = (int)l; return true;
            case TypeCode.UInt32: if (l < uint.MinValue || l > uint.MaxValue) return false; value = (uint)l; return true;
            case TypeCode.Int64: value = l; return true;
            default: return false;
        }
    }

    private static bool WholeDouble(ref Utf8JsonReader r, double minInclusive, double maxExclusive, out double d) =>
        r.TryGetDouble(out d) && double.IsFinite(d) && d == Math.Floor(d) && d >= minInclusive && d < maxExclusive;
}

/// <summary>Enums as their integer values.</summary>
internal sealed class EnumCodec : JsonCodec
{
    private readonly TypeCode m_code;

    /// <summary>
    /// The underlying type decides the accepted range: an enum based on byte takes 0 to 255.
    /// </summary>
    public EnumCodec(Type t) : base(t) => m_code = Type.GetTypeCode(Enum.GetUnderlyingType(t));

    public override void Write(Utf8JsonWriter w, object? value, int depth) => IntegerCodec.WriteInteger(w, value!, m_code);

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        if (r.TokenType != JsonTokenType.Number) return Mismatch(ref r, out value);
        if (!IntegerCodec.TryReadInteger(ref r, m_code, out var raw)) { value = null; return false; }
        // ToObject does not check that the number is a declared member, so undefined values and
        // flag combinations are kept as read.
        value = Enum.ToObject(Type, raw!);
        return true;
    }
}

/// <summary>A [Serializable] class or struct as a nested object of its declared type.</summary>
internal sealed class RecordCodec : JsonCodec
{
    private readonly RecordModel m_model;

    public RecordCodec(RecordModel model) : base(model.Type) => m_model = model;

    public override bool NestsRecords => true;

    /// <summary>
    /// Only records add to the depth. A record at depth 0 with a list of records writes those at 1,
    /// and records inside them at 2. A null becomes a new default record, so a class with a null
    /// field of its own type would go on nesting without a limit on depth.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, int depth) =>
        JsonCore.WriteRecord(w, m_model, value ?? m_model.Create(), depth + 1);

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        if (r.TokenType != JsonTokenType.StartObject) return Mismatch(ref r, out value);
        // Over the instance already there; for structs, existing is a fresh box that goes back into the field.
        var obj = existing ?? m_model.Create();
        JsonCore.ReadRecord(ref r, m_model, obj);
        value = obj;
        return true;
    }

    /// <summary>
    /// Gives a fresh record where the base would give null for a class, so a misfit list item still
    /// yields a usable object.
    /// </summary>
    public override object? ElementDefault() => m_model.Create();
}

internal sealed class ListCodec : JsonCodec
{
    private readonly JsonCodec m_element;

    public ListCodec(Type listType, JsonCodec element) : base(listType) => m_element = element;

    public override bool NestsRecords => m_element.NestsRecords;

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        w.WriteStartArray();
        // A null list skips the loop and is written as []. Elements get the depth unchanged,
        // because a list is not a nesting level of its own.
        if (value is IList list)
            for (int i = 0; i < list.Count; i++) m_element.Write(w, list[i], depth);
        w.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        if (r.TokenType != JsonTokenType.StartArray) return Mismatch(ref r, out value);
        var list = (IList)Activator.CreateInstance(Type)!;
        // A misfit element is replaced, not dropped, so later ones keep their index: [1,"x",3]
        // read as ints gives 1, 0, 3. Elements get null as their existing value, so records are
        // always made new and never merged with those of the old list.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            list.Add(m_element.TryRead(ref r, null, out var item) ? item : m_element.ElementDefault());
        value = list;
        return true;
    }
}

internal sealed class ArrayCodec : JsonCodec
{
    private readonly Type m_elementType;
    private readonly JsonCodec m_element;

    public ArrayCodec(Type elementType, JsonCodec element) : base(elementType.MakeArrayType())
    {
        m_elementType = elementType;
        m_element = element;
    }

    public override bool NestsRecords => m_element.NestsRecords;

    public override void Write(Utf8JsonWriter w, object? value, int depth)
    {
        w.WriteStartArray();
        if (value is Array arr)
            for (int i = 0; i < arr.Length; i++) m_element.Write(w, arr.GetValue(i), depth);
        w.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader r, object? existing, out object? value)
    {
        if (r.TokenType != JsonTokenType.StartArray) return Mismatch(ref r, out value);
        // The length is unknown until the closing bracket, so items are gathered first and then
        // copied into an array of the exact size. An empty JSON array gives an array of length 0,
        // not null.
        var items = new List<object?>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            items.Add(m_element.TryRead(ref r, null, out var item) ? item : m_element.ElementDefault());
        var arr = Array.CreateInstance(m_elementType, items.Count);
        for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
        value = arr;
        return true;
    }
}
