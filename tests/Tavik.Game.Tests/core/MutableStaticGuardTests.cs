using System.Reflection;
using System.Runtime.CompilerServices;
using Tavik.Engine;

namespace Tavik.Tests.Core;

/// <summary>Game and engine state lives in the runtime (<see cref="RuntimeStatic{T}"/>), so every host starts
/// clean and tests can run side by side. This fails on any new mutable static: a static field that is not
/// readonly (static events and static auto-properties with a setter have one behind them), or a readonly
/// one holding a collection that is changed in place.</summary>
public sealed class MutableStaticGuardTests
{
    /// <summary>The statics that may stay, each with why sharing it across runs and threads is safe.</summary>
    private static readonly Dictionary<string, string> s_allowed = new()
    {
        // Counters handing out unique, increasing numbers (Interlocked): only uniqueness and order are used.
        ["Tavik.Engine.EngineObject::s_nextId"] = "object ids, Interlocked",
        ["Tavik.Engine.Routine::s_nextOrder"] = "start order of routines, Interlocked",
        ["Tavik.Engine.Camera::s_nextOrder"] = "enable order of cameras with equal depth, Interlocked",
        ["Tavik.Engine.Scene::s_nextHandle"] = "scene handles, Interlocked",
        ["Tavik.Engine.RuntimeState::s_nextSlot"] = "slot numbers of the RuntimeStatic declarations, Interlocked",
        ["Tavik.Engine.Transform::s_poseStamp"] = "Interlocked change stamp: a move in any run only makes physics look at its colliders again",

        // Last-lookup caches: the value is checked against the runtime asking before it is used.
        ["Tavik.Engine.PhysicsSystem::s_last"] = "last runtime's physics, checked against the runtime",
        ["Tavik.Engine.TweenManager::s_last"] = "last runtime's tween manager, checked against the runtime",

        // Scratch space marked [ThreadStatic]: one per thread, overwritten or emptied before each use.
        ["Tavik.BubbleFinder::s_threadQueue"] = "thread-static scratch queue of the flood searches",
        ["Tavik.BubbleFinder::s_threadStack"] = "thread-static scratch stack of the flood searches",
        ["Tavik.BubblePathUtil::s_threadRayCastBuffer"] = "thread-static ray cast hits buffer",
        ["Tavik.Engine.Graphic::s_threadModifiers"] = "thread-static list of mesh modifiers, refilled per draw",
        ["Tavik.Engine.Graphic::s_threadMesh"] = "thread-static mesh buffer, cleared per draw",
        ["Tavik.Engine.ScrollRect::s_threadCorners"] = "thread-static corner buffer",
        ["Tavik.GameUtility::s_threadCorners"] = "thread-static corner buffer",
        ["Tavik.LevelMapNS.LevelMap::s_threadCorners"] = "thread-static corner buffer",

        // Caches of pure functions of their key (types, colours), filled under a lock and the same in every run.
        ["Tavik.Engine.BehaviourCallbacks::s_cache"] = "which callbacks a behaviour type overrides; reflection, under s_lock",
        ["Tavik.Engine.SerializedFields::s_cache"] = "saved fields of a type; reflection, under s_lock",
        ["Tavik.Engine.RecordModel::s_models"] = "JSON model of a type; reflection, under s_lock",
        ["Tavik.Engine.RecordModel::s_codecs"] = "JSON codec of a field type; reflection, under s_lock",
        ["Tavik.BubbleDiscPainter::s_discs"] = "painted disc pixels by colour and size, under s_lock; callers get a copy",
        ["Tavik.PanelArt::s_pixels"] = "painted panel pixels by name, under s_pixelsLock",
        ["Tavik.BoosterArt::s_painted"] = "painted booster pixels by name (concurrent); textures copy them",
        ["Tavik.RedudSkin.RedudArt::s_painted"] = "painted panda and costume pixels by name (concurrent); textures copy them",
        ["Tavik.LevelMapNS.MapArt::s_pixels"] = "painted map pixels by name (concurrent, each painted once); textures copy them",

        // Registries of code the game installs at start-up: the same builders in every run, changed under a lock.
        ["Tavik.Engine.EngineHostSetup::s_steps"] = "host set-up steps, under a lock",
        ["Tavik.Engine.Templates::s_builders"] = "template builders by path, under a lock",
        ["Tavik.Engine.Resources::s_factories"] = "resource factories by path, under a lock",

        // Shared defaults that nothing changes after they are made.
        ["Tavik.Engine.Routine::Finished"] = "the routine that is already done",
        ["Tavik.Engine.Material::Default"] = "the default sprite material; the game never changes it",
        ["Tavik.Engine.ParticleSystem+SoftDisc::Texture"] = "the soft particle disc, painted once and only read",
        ["Tavik.Engine.TrailRenderer::s_white"] = "the plain white gradient of trails without their own",

        // Process-wide by nature.
        ["Tavik.Engine.ConsoleLogSink::Instance"] = "the process console and its on/off switch",
        ["Tavik.Engine.Log::s_sinks"] = "process output (console, the desktop log file), under s_lock; test captures are per flow",
        ["Tavik.Engine.JsonCore::s_depthWarned"] = "warn once per process about a too-deep member, under a lock",
        ["Tavik.Engine.SortingLayers::s_warned"] = "warn once per process about an unknown sorting layer name, under a lock",
    };

    private static readonly Type[] s_mutableCollections =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(LinkedList<>), typeof(ObjectPool<>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(System.Collections.Concurrent.ConcurrentQueue<>),
        typeof(System.Collections.Concurrent.ConcurrentBag<>), typeof(System.Collections.Concurrent.ConcurrentStack<>),
    };

    internal static List<string> FindMutableStatics(params Assembly[] assemblies)
    {
        var found = new List<string>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral) continue;
                    if (field.IsInitOnly && !IsMutableCollection(field.FieldType)) continue;
                    string key = type.FullName + "::" + MemberName(field);
                    if (!s_allowed.ContainsKey(key)) found.Add(key + (field.IsInitOnly ? " (readonly, but a shared mutable object)" : ""));
                }
            }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    // "<Name>k__BackingField" is the field behind a static auto-property.
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.Contains(">k__BackingField") ? field.Name[1..field.Name.IndexOf('>')] : field.Name;

    private static bool IsMutableCollection(Type t) => IsCollection(t) || IsOwnMutableClass(t);

    private static bool IsCollection(Type t) =>
        t.IsGenericType && Array.IndexOf(s_mutableCollections, t.GetGenericTypeDefinition()) >= 0;

    // A class of the game or engine with a field that is not readonly (a mesh buffer, a pool, a state object):
    // one shared instance of it is shared state. The RuntimeStatic slots themselves are the way out.
    private static bool IsOwnMutableClass(Type t)
    {
        if (!t.IsClass || t.IsArray || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(RuntimeStatic<>)) return false;
        string? name = t.Assembly.GetName().Name;
        if (name != "Tavik.Game" && name != "Tavik.Engine") return false;
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || f.FieldType.IsArray || IsCollection(f.FieldType)) return true;
        return false;
    }

    [Fact]
    public void EveryAllowListEntry_NamesAStaticThatExists()
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(Tavik.App).Assembly, typeof(Runtime).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    all.Add(type.FullName + "::" + MemberName(field));
        var stale = s_allowed.Keys.Where(k => !all.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "Allow-list entries naming no static: " + string.Join(", ", stale));
        Assert.All(s_allowed.Values, why => Assert.False(string.IsNullOrWhiteSpace(why)));
    }

    [Fact]
    public void GameAndEngineHaveNoMutableStaticsOutsideTheAllowList()
    {
        var found = FindMutableStatics(typeof(Tavik.App).Assembly, typeof(Runtime).Assembly);
        Assert.True(found.Count == 0, "Mutable statics (move them into the runtime with RuntimeStatic<T>, or allow-list a true constant/cache with why):\n" + string.Join("\n", found));
    }
}
