using System.Reflection;
using Tavik.Engine;

namespace Tavik;

/// <summary>Marks a long-lived part of the game (a game system, the player, the level catalogue) that the
/// bootstrap scene "App" adds to its "GameSystems" object at start-up, so a feature declares its system in its own
/// folder. Smaller orders are added first: a system that reads another when it is created takes a larger order.
/// Bands: 100 the player and the catalogue, coins, lives, time (core); 200 services; 300 events; 400 costumes;
/// 500 offers; 900 the offline clock, which must see every other system registered.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AppSystemAttribute : Attribute
{
    public AppSystemAttribute(int order) => Order = order;

    public int Order { get; }
}

/// <summary>The types marked <see cref="AppSystemAttribute"/> in the game's code, in the order they are added.</summary>
public static class AppSystems
{
    private static readonly Lazy<Type[]> s_inOrder = new(Scan);

    public static IReadOnlyList<Type> InOrder => s_inOrder.Value;

    public static int OrderOf(Type type) => type.GetCustomAttribute<AppSystemAttribute>(false)?.Order ?? int.MaxValue;

    /// <summary>Adds every marked system to <paramref name="host"/>, in order. A system that cannot be made is
    /// logged and the others still come up.</summary>
    public static void AddAll(GameObject host)
    {
        foreach (var type in InOrder)
        {
            try { host.AddComponent(type); }
            catch (Exception e) { Log.Exception(e, "AppSystems: adding " + type.Name); }
        }
    }

    private static Type[] Scan() =>
        typeof(AppSystems).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(AppSystemAttribute), false))
            .OrderBy(OrderOf)
            .ThenBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
}
