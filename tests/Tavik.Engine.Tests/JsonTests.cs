/*
 * Pins down the JSON reader and writer: which fields are saved and in what order, the exact text
 * of each kind, and what missing, mismatched, null or malformed input does to an existing object.
 * The record types come first; their field names and declaration order are the keys and order of
 * the expected text, so renaming or moving a field changes results. The records define no
 * equality, so whole objects are compared by writing them again and comparing the text. One table
 * of named setups feeds both the round-trip test and the exact-text test.
 */
using System.Reflection;
using System.Text.Json;

namespace Tavik.Engine.Tests;

/// <summary>
/// The values have a gap and a negative, so saving by number can be told from saving by position:
/// Pear is second but is written as 5, and Plum as -3.
/// </summary>
public enum Fruit { Apple, Pear = 5, Plum = -3 }

/// <summary>
/// The mark lets a field of this type be saved inside another record. The initial "x" shows that an
/// instance was built with its initialisers: one read without an "s" member still holds "x".
/// </summary>
[Serializable]
public class JInner
{
    public int a;
    public string s = "x";
}

[Serializable]
public struct JPoint
{
    public int px;
    public float py;
}

/// <summary>
/// Without the mark, a field of this type is neither written nor read, so n stays 4 even when the
/// text offers 7.
/// </summary>
public class NotMarked
{
    public int n = 4;
}

/// <summary>One field of every saved kind. Not [Serializable] itself: the top level needs no mark.</summary>
public class JAll
{
    public sbyte i8;
    public byte u8;
    public short i16;
    public ushort u16;
    public int i32;
    public uint u32;
    public long i64;
    public ulong u64;
    public float f;
    public double d;
    public bool b;
    public string s = "";
    public Fruit fruit;
    public Vector2 v2;
    public Vector3 v3;
    public Vector2Int v2i;
    public Vector3Int v3i;
    public Color color;
    public Color32 c32;
    public Rect rect;
    public Quaternion q;
    public Bounds bounds;
    /// <summary>
    /// Starts as an instance, so reading fills it in place; a test that wants the create-on-read
    /// path must set it to null first.
    /// </summary>
    public JInner inner = new();
    public JPoint point;
    public int[] ints = Array.Empty<int>();
    public List<string> names = new();
    public List<JInner> inners = new();
    public JPoint[] points = Array.Empty<JPoint>();
    public List<Fruit> fruits = new();
}

/// <summary>
/// Declares z before a, so declaration order differs from alphabetical order and a sorting writer
/// would be noticed.
/// </summary>
public class JBase
{
    public int z;
    public int a;
}

public class JDerived : JBase
{
    public int m;
#pragma warning disable IDE1006 // the field's name is its key in the JSON the tests compare
    /// <summary>
    /// Private, but the attribute admits it, and it keeps its declared place between m and b in the
    /// text.
    /// </summary>
    [Serialized] private int c;
#pragma warning restore IDE1006
    public int b;
    // None of these are saved.
    private int m_plain;
    [NonSerialized] public int notSaved;
    public static int s_static;
    public const int Constant = 1;
    public readonly int readOnly = 2;
    public int Prop { get; set; }
    /// <summary>
    /// This and the other unsaved fields start with recognisable contents, so a test can tell
    /// whether reading touched them.
    /// </summary>
    public Dictionary<string, int> dict = new() { ["k"] = 1 };
    public HashSet<int> set = new() { 1 };
    public List<List<int>> lists = new() { new List<int> { 1 } };
    public int[][] jagged = { new[] { 1 } };
    public int[,] grid = new int[1, 1];
    public TextAsset? asset = new("t");
    public GameObject? go;
    public NotMarked plain = new();
    public DateTime date = new(2020, 1, 1);
    public object? anything = 5;
    public int? nullable = 3;

    /// <summary>
    /// These two properties let tests reach the private fields. As properties they add no keys of
    /// their own: setting C to 4 shows up only as "c":4.
    /// </summary>
    public int C { get => c; set => c = value; }
    public int Plain { get => m_plain; set => m_plain = value; }
}

[Serializable]
public class HookRec : ISerializationHooks
{
    /// <summary>
    /// Static, so a single list records the order of hooks across a whole graph. It outlives each
    /// instance and must be cleared before every phase that is to be checked.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string id = "";
    public HookRec? child;
    public List<HookRec> items = new();

    public void OnBeforeSerialize() => Calls.Add("before:" + id);
    /// <summary>
    /// Logs the id that was read, so the entry is right only if the record's own fields are filled
    /// before the hook runs.
    /// </summary>
    public void OnAfterDeserialize() => Calls.Add("after:" + id);
}

/// <summary>The usual way to save a dictionary: lists in the hooks.</summary>
public class Scores : ISerializationHooks
{
    /// <summary>
    /// Not saved itself; the two lists below carry its contents, with entry i of keys belonging to
    /// entry i of values.
    /// </summary>
    [NonSerialized] public Dictionary<string, int> ByName = new();
    public List<string> keys = new();
    public List<int> values = new();

    public void OnBeforeSerialize()
    {
        // Sorting makes the text independent of insertion order, and taking the values through the
        // sorted keys keeps the pairs aligned. Adding b=2 and then a=1 gives keys [a, b] and
        // values [1, 2].
        keys = ByName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        values = keys.Select(k => ByName[k]).ToList();
    }

    public void OnAfterDeserialize()
    {
        ByName = new Dictionary<string, int>();
        // The shorter list sets the bound, so three keys with two values give two entries.
        // Assigning through the indexer lets a repeated key keep its last value, where Add would
        // throw.
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++) ByName[keys[i]] = values[i];
    }
}

/// <summary>
/// Contains a field of its own type. A null record is written as a record of defaults, so even one
/// instance with a null next would nest without end if the writer had no depth limit.
/// </summary>
[Serializable]
public class SelfRef
{
    public int v;
    public SelfRef? next;
}

public class JsonTests
{
    /// <summary>
    /// Each entry moves one field of a fresh JAll away from its default. The change must show in
    /// the text, or the round-trip test fails; minus zero qualifies because it is written as -0.
    /// The keys are also the case names in Writing_UsesTheCompactForms, where an unknown name would
    /// throw on lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<JAll>> s_setups = new()
    {
        ["sbyte"] = o => o.i8 = sbyte.MinValue,
        ["byte"] = o => o.u8 = byte.MaxValue,
        ["short"] = o => o.i16 = short.MinValue,
        ["ushort"] = o => o.u16 = ushort.MaxValue,
        ["int"] = o => o.i32 = -7,
        ["uint"] = o => o.u32 = uint.MaxValue,
        ["long"] = o => o.i64 = long.MinValue,
        ["ulong"] = o => o.u64 = ulong.MaxValue,
        ["float tenth"] = o => o.f = 0.1f,
        ["float big"] = o => o.f = 1e20f,
        ["float max"] = o => o.f = float.MaxValue,
        ["float tiny"] = o => o.f = float.Epsilon,
        ["float minus zero"] = o => o.f = -0f,
        ["float NaN"] = o => o.f = float.NaN,
        ["float -inf"] = o => o.f = float.NegativeInfinity,
        ["double third"] = o => o.d = 1.0 / 3.0,
        ["bool"] = o => o.b = true,
        ["string escapes"] = o => o.s = "q\"b\\n\n\t\u0001é€😀",
        ["enum"] = o => o.fruit = Fruit.Plum,
        ["vector2"] = o => o.v2 = new Vector2(1.5f, -2f),
        ["vector3"] = o => o.v3 = new Vector3(1, 2, 3),
        ["vector2int"] = o => o.v2i = new Vector2Int(-4, 9),
        ["vector3int"] = o => o.v3i = new Vector3Int(1, -2, 3),
        ["color"] = o => o.color = new Color(0.25f, 0.5f, 0.75f, 1f),
        ["color32"] = o => o.c32 = new Color32(255, 128, 0, 7),
        ["rect"] = o => o.rect = new Rect(1, 2, 3, 4),
        ["quaternion"] = o => o.q = new Quaternion(0, 0, 0.7071068f, 0.7071068f),
        ["bounds"] = o => o.bounds = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 6, 8)),
        ["nested record"] = o => o.inner = new JInner { a = 12, s = "in" },
        ["nested struct"] = o => o.point = new JPoint { px = 3, py = 0.5f },
        ["int array"] = o => o.ints = new[] { 3, -1, 0 },
        ["string list"] = o => o.names = new List<string> { "a", "", "c\"" },
        ["record list"] = o => o.inners = new List<JInner> { new() { a = 1 }, new() { a = 2, s = "" } },
        ["struct array"] = o => o.points = new[] { new JPoint { px = 1 }, new JPoint { py = 2.5f } },
        ["enum list"] = o => o.fruits = new List<Fruit> { Fruit.Pear, Fruit.Apple },
    };

    /// <summary>
    /// Takes its cases from the table's keys, so a new setup is round-tripped without another edit.
    /// </summary>
    public static IEnumerable<object[]> RoundTripCases() => s_setups.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void WriteReadWrite_GivesTheSameText_AndTheValueSurvives(string name)
    {
        var original = new JAll();
        string defaults = Json.ToJson(original);
        s_setups[name](original);
        string text = Json.ToJson(original);
        Assert.NotEqual(defaults, text); // the field is really written

        var back = Json.FromJson<JAll>(text);
        // Equal text is enough to prove the value survived: a field that was not read would fall
        // back to its default, and the default text has just been shown to differ.
        Assert.Equal(text, Json.ToJson(back));
        // Covers the indented form and the overload taking a Type in one pass; the added
        // whitespace must not alter any value.
        Assert.Equal(text, Json.ToJson(Json.FromJson(Json.ToJson(original, pretty: true), typeof(JAll))));
    }

    /// <summary>
    /// The comma that ends some fragments closes the number: "f":0.1, would not match
    /// 0.10000000149, which is what 0.1f becomes when widened to double. NaN and the infinities are
    /// quoted because JSON has no number literals for them. Enums are written as their numeric
    /// value.
    /// </summary>
    [Theory]
    [InlineData("int", "\"i32\":-7")]
    [InlineData("ulong", "\"u64\":18446744073709551615")]
    [InlineData("float tenth", "\"f\":0.1,")]
    [InlineData("float big", "\"f\":1E+20,")]
    [InlineData("float minus zero", "\"f\":-0,")]
    [InlineData("float NaN", "\"f\":\"NaN\"")]
    [InlineData("float -inf", "\"f\":\"-Infinity\"")]
    [InlineData("double third", "\"d\":0.3333333333333333,")]
    [InlineData("enum", "\"fruit\":-3,")]
    [InlineData("vector2", "\"v2\":{\"x\":1.5,\"y\":-2}")]
    [InlineData("vector3", "\"v3\":{\"x\":1,\"y\":2,\"z\":3}")]
    [InlineData("vector2int", "\"v2i\":{\"x\":-4,\"y\":9}")]
    [InlineData("color", "\"color\":{\"r\":0.25,\"g\":0.5,\"b\":0.75,\"a\":1}")]
    [InlineData("color32", "\"c32\":{\"r\":255,\"g\":128,\"b\":0,\"a\":7}")]
    [InlineData("nested struct", "\"point\":{\"px\":3,\"py\":0.5}")]
    [InlineData("record list", "\"inners\":[{\"a\":1,\"s\":\"x\"},{\"a\":2,\"s\":\"\"}]")]
    [InlineData("string escapes", "\"s\":\"q\\\"b\\\\n\\n\\t\\u0001é€")]
    public void Writing_UsesTheCompactForms(string name, string fragment)
    {
        var o = new JAll();
        s_setups[name](o);
        string text = Json.ToJson(o);
        Assert.Contains(fragment, text);
        // The spacing checks search the whole text, so they hold only while no setup used here
        // puts a colon or comma followed by a space into a string. The newline in the escapes case
        // is written as a backslash and n, so it does not trip the last check.
        Assert.DoesNotContain(": ", text);
        Assert.DoesNotContain(", ", text);
        Assert.DoesNotContain("\n", text);
    }

    [Fact]
    public void Fields_BaseClassFirst_InDeclarationOrder_OnlySavedKinds()
    {
        // Unsaved members get 9, a digit absent from the expected text, so a leak would be
        // visible. C = 4 reaches the private field c.
        var d = new JDerived { z = 1, a = 2, m = 3, C = 4, b = 5, Plain = 9, notSaved = 9, Prop = 9 };
        Assert.Equal("{\"z\":1,\"a\":2,\"m\":3,\"c\":4,\"b\":5}", Json.ToJson(d));
    }

    [Fact]
    public void UnsavedFieldKinds_AreLeftAloneByReading()
    {
        var d = new JDerived();
        // Offers values for fields that must be ignored, with "c" near the end: its 8 arriving
        // proves that the reader went on past the ignored members instead of stopping at the
        // first.
        Json.FromJsonOverwrite("{\"dict\":[],\"set\":[2],\"lists\":[[5]],\"jagged\":[[5]],\"plain\":{\"n\":7},\"date\":{},\"c\":8,\"m_plain\":6}", d);
        Assert.Equal(1, d.dict["k"]);
        Assert.Equal(new[] { 1 }, d.set);
        Assert.Equal(1, d.lists.Single().Single());
        Assert.Equal(4, d.plain.n);
        Assert.Equal(new DateTime(2020, 1, 1), d.date);
        Assert.Equal(8, d.C);
        Assert.Equal(0, d.Plain);
    }

    [Fact]
    public void ReadingOverAnObject_KeepsMissingMembers_AndNestedInstances()
    {
        var inner = new JInner { a = 1, s = "keep" };
        var o = new JAll { i32 = 5, s = "kept", inner = inner, ints = new[] { 1, 2, 3 } };
        // Reading over an object merges records but not arrays: inner keeps its instance and its s
        // while a becomes 2, whereas [1, 2, 3] overwritten by [4] ends with a length of one.
        Json.FromJsonOverwrite("{\"b\":true,\"inner\":{\"a\":2},\"ints\":[4]}", o);

        Assert.True(o.b);
        Assert.Equal(5, o.i32);
        Assert.Equal("kept", o.s);
        Assert.Same(inner, o.inner);
        Assert.Equal(2, inner.a);
        Assert.Equal("keep", inner.s);
        Assert.Equal(new[] { 4 }, o.ints); // replaced whole
    }

    [Fact]
    public void NullNestedRecord_IsMadeWhenRead()
    {
        var o = new JAll { inner = null! };
        // With no instance to fill, the reader must build one, and its initialiser supplies the
        // "x" for the member the text leaves out.
        Json.FromJsonOverwrite("{\"inner\":{\"a\":3}}", o);
        Assert.NotNull(o.inner);
        Assert.Equal(3, o.inner.a);
        Assert.Equal("x", o.inner.s);
    }

    [Fact]
    public void UnknownMembers_AreSkippedWholly()
    {
        var o = new JAll { i32 = 1, s = "s" };
        // The unknown members hide known names at deeper levels. A reader that skipped only the
        // name, and not the whole value, could pick up 99 for i32 or "no" for s.
        Json.FromJsonOverwrite(
            "{\"zz\":{\"a\":[1,{\"i32\":99}],\"s\":\"no\"},\"i32\":4,\"arr\":[[1],[2,{\"s\":null}]],\"n\":null,\"t\":true,\"x\":-1.5e3}", o);
        Assert.Equal(4, o.i32);
        Assert.Equal("s", o.s);
        Assert.Equal(Json.ToJson(new JAll { i32 = 4, s = "s" }), Json.ToJson(o));
    }

    /// <summary>
    /// Numbers are judged by value and not by spelling, so 3.0 and 1e2 both go into an int. The
    /// edges of the range, such as 255 for a byte and long.MinValue, are still inside.
    /// </summary>
    [Theory]
    [InlineData("{\"f\":3}", "f", 3f)]
    [InlineData("{\"d\":-2}", "d", -2.0)]
    [InlineData("{\"i32\":3.0}", "i32", 3)]
    [InlineData("{\"i32\":1e2}", "i32", 100)]
    [InlineData("{\"i64\":-9223372036854775808}", "i64", long.MinValue)]
    [InlineData("{\"u8\":255}", "u8", (byte)255)]
    [InlineData("{\"fruit\":5}", "fruit", Fruit.Pear)]
    [InlineData("{\"b\":false}", "b", false)]
    [InlineData("{\"s\":\"new\"}", "s", "new")]
    [InlineData("{\"f\":\"Infinity\"}", "f", float.PositiveInfinity)]
    public void Numbers_GoInWhenTheyFit(string json, string field, object expected)
    {
        var o = Sentinels();
        Json.FromJsonOverwrite(json, o);
        Assert.Equal(expected, typeof(JAll).GetField(field)!.GetValue(o));
    }

    /// <summary>
    /// No conversion is made between kinds: "7" is not a number, 1 is not a bool and an enum is not
    /// read by name. Values out of range, such as 256 for a byte or 1e40 for a float, count as
    /// mismatches too. The text is well-formed JSON, so nothing is thrown and the old value stays.
    /// </summary>
    [Theory]
    [InlineData("{\"i32\":3.5}", "i32")]
    [InlineData("{\"i32\":2147483648}", "i32")]
    [InlineData("{\"i32\":\"7\"}", "i32")]
    [InlineData("{\"i32\":null}", "i32")]
    [InlineData("{\"i32\":true}", "i32")]
    [InlineData("{\"u8\":256}", "u8")]
    [InlineData("{\"u8\":-1}", "u8")]
    [InlineData("{\"u64\":-1}", "u64")]
    [InlineData("{\"u64\":1e30}", "u64")]
    [InlineData("{\"i64\":9223372036854775808}", "i64")]
    [InlineData("{\"f\":1e40}", "f")]
    [InlineData("{\"f\":\"1.5\"}", "f")]
    [InlineData("{\"d\":1e400}", "d")]
    [InlineData("{\"b\":1}", "b")]
    [InlineData("{\"s\":5}", "s")]
    [InlineData("{\"s\":null}", "s")]
    [InlineData("{\"fruit\":\"Pear\"}", "fruit")]
    [InlineData("{\"fruit\":1.5}", "fruit")]
    [InlineData("{\"inner\":5}", "inner")]
    [InlineData("{\"inner\":[]}", "inner")]
    [InlineData("{\"ints\":{}}", "ints")]
    [InlineData("{\"ints\":7}", "ints")]
    [InlineData("{\"v2\":[1,2]}", "v2")]
    public void Mismatches_LeaveTheFieldAlone(string json, string field)
    {
        var o = Sentinels();
        var fi = typeof(JAll).GetField(field)!;
        var before = fi.GetValue(o);
        string beforeText = Json.ToJson(o);
        Json.FromJsonOverwrite(json, o);
        // GetValue boxes a value type anew on each call, so those are compared by value. Other
        // references must be the very same instance; an equal copy put in its place would fail.
        if (fi.FieldType.IsValueType || fi.FieldType == typeof(string)) Assert.Equal(before, fi.GetValue(o));
        else Assert.Same(before, fi.GetValue(o));
        Assert.Equal(beforeText, Json.ToJson(o));
    }

    [Fact]
    public void MismatchedListElements_BecomeDefaults_OthersAreKept()
    {
        var o = new JAll();
        // The list is built anew, so a bad element has no old value to keep. It becomes a default
        // and still holds its place: [1, "x", 2.5, 3] gives [1, 0, 0, 3]. For strings the default
        // is "", and for records a new instance with its initialisers run.
        Json.FromJsonOverwrite("{\"ints\":[1,\"x\",2.5,3],\"names\":[\"a\",5],\"inners\":[{\"a\":4},null]}", o);
        Assert.Equal(new[] { 1, 0, 0, 3 }, o.ints);
        Assert.Equal(new[] { "a", "" }, o.names);
        Assert.Equal(2, o.inners.Count);
        Assert.Equal(4, o.inners[0].a);
        Assert.Equal("x", o.inners[1].s);
    }

    [Fact]
    public void Nulls_AreWrittenAsEmptyValues_AndReadBackTheSame()
    {
        var o = new JAll { s = null!, inner = null!, ints = null!, names = null!, inners = null!, points = null! };
        string text = Json.ToJson(o);
        Assert.Contains("\"s\":\"\"", text);
        Assert.Contains("\"inner\":{\"a\":0,\"s\":\"x\"}", text);
        Assert.Contains("\"ints\":[]", text);
        Assert.Contains("\"names\":[]", text);
        Assert.Contains("\"inners\":[]", text);
        Assert.Contains("\"points\":[]", text);
        // Null and empty share the same text, so this shows that the text is stable, not which of
        // the two came back.
        Assert.Equal(text, Json.ToJson(Json.FromJson<JAll>(text)));

        var withNullItems = new JAll { names = new List<string> { null! }, inners = new List<JInner> { null! } };
        string items = Json.ToJson(withNullItems);
        Assert.Contains("\"names\":[\"\"]", items);
        Assert.Contains("\"inners\":[{\"a\":0,\"s\":\"x\"}]", items);
    }

    [Fact]
    public void Hooks_RunForEveryRecordInTheGraph()
    {
        var root = new HookRec
        {
            id = "root",
            child = new HookRec { id = "child" },
            items = { new HookRec { id = "item1", child = new HookRec { id = "deep" } }, new HookRec { id = "item2" } },
        };
        HookRec.Calls.Clear();
        string text = Json.ToJson(root);
        var written = new[] { "root", "child", "item1", "deep", "item2" };
        // Checks only the named ids, since child is a self-nesting field and can add records with
        // an empty id to the log.
        foreach (var id in written) Assert.Contains("before:" + id, HookRec.Calls);

        HookRec.Calls.Clear();
        var back = Json.FromJson<HookRec>(text);
        foreach (var id in written) Assert.Single(HookRec.Calls, "after:" + id);
        // Children are finished before their parent's hook runs.
        Assert.True(HookRec.Calls.IndexOf("after:deep") < HookRec.Calls.IndexOf("after:item1"));
        Assert.Equal("after:root", HookRec.Calls[^1]);
        Assert.Equal("deep", back.items[0].child!.id);
    }

    [Fact]
    public void Hooks_CarryADictionaryThroughLists()
    {
        var s = new Scores();
        s.ByName["b"] = 2;
        s.ByName["a"] = 1;
        var back = Json.FromJson<Scores>(Json.ToJson(s));
        // Both sides are sorted by key because a dictionary promises no order, and the two were
        // filled in different orders.
        Assert.Equal(s.ByName.OrderBy(kv => kv.Key), back.ByName.OrderBy(kv => kv.Key));
    }

    /// <summary>
    /// Covers broken syntax, text after the end of the object, and valid JSON whose root is not an
    /// object. In the truncated case a good i32 of 9 comes before the break, yet the field must
    /// stay 5, so a failing read may not leave the fields it has already passed changed.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"i32\":}")]
    [InlineData("{\"i32\":1,}")]
    [InlineData("{\"i32\":1")]
    [InlineData("{\"i32\":9,\"s\":\"trunc")]
    [InlineData("{\"i32\":1} x")]
    [InlineData("{\"i32\":1}{}")]
    [InlineData("{'i32':1}")]
    [InlineData("nope")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("12")]
    public void MalformedText_ThrowsJsonException_AndChangesNothing(string text)
    {
        var o = new JAll { i32 = 5, s = "before" };
        string before = Json.ToJson(o);
        Assert.Throws<JsonException>(() => Json.FromJsonOverwrite(text, o));
        Assert.Equal(before, Json.ToJson(o));
        Assert.Throws<JsonException>(() => Json.FromJson<JAll>(text));
    }

    /// <summary>
    /// Empty, blank and null text are not malformed: overwriting does nothing, and FromJson gives a
    /// record of defaults, where the text "null" throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t\r\n")]
    [InlineData(null)]
    public void EmptyText_ChangesNothing(string? text)
    {
        var o = new JAll { i32 = 5, inner = new JInner { a = 2 } };
        string before = Json.ToJson(o);
        Json.FromJsonOverwrite(text, o);
        Assert.Equal(before, Json.ToJson(o));
        Assert.Equal(Json.ToJson(new JAll()), Json.ToJson(Json.FromJson<JAll>(text)));
    }

    [Fact]
    public void SelfNestingRecord_StopsAtTheDepthLimit_AndStillRoundTrips()
    {
        string text = Json.ToJson(new SelfRef());
        // Splitting on the key gives one piece more than there are keys, hence the - 1. The root
        // does not count towards the limit: with a limit of 3 there would be the root and three
        // nested records, so four keys.
        Assert.Equal(JsonCore.MaxDepth + 1, text.Split("\"v\"").Length - 1);
        Assert.Equal(text, Json.ToJson(Json.FromJson<SelfRef>(text)));
    }

    [Fact]
    public void ReferenceCycle_IsCutWithAWarning()
    {
        using var log = new CaptureLogSink();
        var a = new SelfRef { v = 1 };
        a.next = a;
        string text = Json.ToJson(a);
        // Every level must carry v = 1, so each one is the same object written again and not a
        // record of defaults. The cycle ends at the depth limit that also stops a null next.
        Assert.Equal(JsonCore.MaxDepth + 1, text.Split("\"v\":1").Length - 1);
        Assert.True(log.Contains("SelfRef.next is nested deeper than", LogLevel.Warning));
    }

    /// <summary>
    /// Null gives "", which the reader accepts as empty text. Numbers, lists and strings are
    /// allowed as fields but refused as the root, for writing and reading alike.
    /// </summary>
    [Fact]
    public void Null_GivesEmptyText_AndNonRecordsAreRefused()
    {
        Assert.Equal("", Json.ToJson(null));
        Assert.Throws<ArgumentException>(() => Json.ToJson(5));
        Assert.Throws<ArgumentException>(() => Json.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => Json.FromJson<string>("{}"));
    }

    [Fact]
    public void Pretty_IsIndentedAndReadsBackToTheSameRecord()
    {
        // The braces after inners add to the list that JAll already made; they do not replace it.
        var o = new JAll { i32 = 3, inners = { new JInner() } };
        string pretty = Json.ToJson(o, pretty: true);
        Assert.Contains("\n  \"i32\": 3,", pretty);
        Assert.Equal(Json.ToJson(o), Json.ToJson(Json.FromJson<JAll>(pretty)));
    }

    [Fact]
    public void TopLevelStruct_IsReadIntoTheReturnedValue()
    {
        // A struct is copied when it is passed on, so fields set on a copy would be lost. The
        // values must be present in what the call returns.
        var p = Json.FromJson<JPoint>("{\"px\":4,\"py\":1.25}");
        Assert.Equal(4, p.px);
        Assert.Equal(1.25f, p.py);
        Assert.Equal("{\"x\":1,\"y\":2}", Json.ToJson(new Vector2(1, 2)));
    }

    public static IEnumerable<object?[]> EscapeCases() => new[]
    {
        new object?[] { "plain", "plain" },
        new object?[] { "a\"b", "a\\\"b" },
        new object?[] { "back\\slash", "back\\\\slash" },
        new object?[] { "line\nbreak\ttab", "line\\u000Abreak\\u0009tab" },
        new object?[] { "\u0000\u001f", "\\u0000\\u001F" },
        new object?[] { "é/😀", "é/😀" },
        new object?[] { null, "" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void JsonText_Escape(string? input, string expected) => Assert.Equal(expected, JsonText.Escape(input));

    [Fact]
    public void JsonText_Escape_ParsesBackToTheSameString()
    {
        // Takes in codes 0 to 0x7E: the control characters, the quote and the backslash among
        // them.
        var chars = Enumerable.Range(0, 0x7f).Select(i => (char)i).ToArray();
        var all = new string(chars) + "é€😀\u2028";
        // Escape returns bare contents, so the quotes are added here, while Quote supplies its
        // own. The result is checked by System.Text.Json and then by the engine's reader, so an
        // error shared by the engine's two halves would still show.
        string doc = "{\"s\":\"" + JsonText.Escape(all) + "\",\"q\":" + JsonText.Quote("x\"y") + "}";
        using var parsed = JsonDocument.Parse(doc);
        Assert.Equal(all, parsed.RootElement.GetProperty("s").GetString());
        Assert.Equal("x\"y", parsed.RootElement.GetProperty("q").GetString());
        var rec = Json.FromJson<JAll>("{\"s\":\"" + JsonText.Escape(all) + "\"}");
        Assert.Equal(all, rec.s);
    }

    /// <summary>
    /// Gives the fields under test values that differ from a new JAll's, so a field reset to its
    /// default is seen as a change and a false that was really read differs from the starting true.
    /// A new object is built on each call, so cases share no nested instances.
    /// </summary>
    private static JAll Sentinels() => new()
    {
        i32 = 42, u8 = 9, u64 = 9, i64 = 9, f = 4.5f, d = 4.5, b = true, s = "orig", fruit = Fruit.Plum,
        v2 = new Vector2(1, 1), inner = new JInner { a = 8 }, ints = new[] { 8 },
    };
}
