using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks a static method without parameters as a developer action: the developer panel's Features page
/// shows a button for it under its group, so each feature keeps its jumps and resets beside its own code.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class DeveloperActionAttribute : Attribute
{
    public DeveloperActionAttribute(string group, string label)
    {
        Group = group;
        Label = label;
    }

    public string Group { get; }
    public string Label { get; }
}

/// <summary>Every developer action of the game, found once by reflection, grouped and sorted by group then label.</summary>
public static class DeveloperActions
{
    public sealed record Entry(string Group, string Label, MethodInfo Method)
    {
        public string Key => Group + "/" + Label;

        /// <summary>Runs the action; a failure is logged, never thrown into the panel's click.</summary>
        public bool Run()
        {
            Log.Info("DebugPanel: action {0}", Key);
            try
            {
                Method.Invoke(null, null);
                return true;
            }
            catch (TargetInvocationException e)
            {
                Log.Error("DebugPanel: action {0} failed: {1}", Key, e.InnerException?.Message ?? e.Message);
                return false;
            }
        }
    }

    public static readonly IReadOnlyList<Entry> All = Find(typeof(DeveloperActions).Assembly);

    public static IReadOnlyList<string> Groups => All.Select(e => e.Group).Distinct(StringComparer.Ordinal).ToArray();

    public static Entry? Get(string group, string label) =>
        All.FirstOrDefault(e => e.Group == group && e.Label == label);

    internal static IReadOnlyList<Entry> Find(Assembly assembly)
    {
        var found = new List<Entry>();
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = method.GetCustomAttribute<DeveloperActionAttribute>();
                if (mark == null) continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    Log.Warning("DeveloperActions: {0}.{1} takes parameters and is not shown", type.Name, method.Name);
                    continue;
                }
                found.Add(new Entry(mark.Group, mark.Label, method));
            }
        found.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.Group, b.Group);
            return c != 0 ? c : string.CompareOrdinal(a.Label, b.Label);
        });
        return found.ToArray();
    }
}
