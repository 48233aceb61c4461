using System.Reflection;

namespace Tavik.Engine;

/// <summary>The one rule for which fields are saved and copied: public instance fields and [Serialized]
/// ones, never [NonSerialized], static, const, readonly or properties; in declaration order, base class
/// first. Shared by the JSON serializer and Instantiate.</summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> s_cache = new();
    private static readonly object s_lock = new();

    public static FieldInfo[] Of(Type type)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var result = new List<FieldInfo>();
            foreach (var t in chain)
            {
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(IsSerialized)
                    .OrderBy(f => f.MetadataToken);
                result.AddRange(fields);
            }
            var arr = result.ToArray();
            s_cache[type] = arr;
            return arr;
        }
    }

    public static bool IsSerialized(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.Name.Contains('<')) return false; // compiler-generated backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializedAttribute), false);
    }
}
