/*
 * Restarts the app in the middle of a level and checks that the old objects are gone and the new
 * game works. Singletons are counted by type before and after, across loaded scenes and kept-alive
 * objects. The restart is awaited by watching for a different App instance, then start-up is run
 * to the first level again.
 */
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.App;

public class AppRestartTests
{
    /// <summary>Every game system and scene-object singleton alive now, counted by type.</summary>
    private static Dictionary<Type, int> LiveSingletons()
    {
        // Copies the kept-alive roots into a new list, since scene roots are added to it. Inactive
        // children are counted too, so a hidden duplicate is also found.
        var roots = new List<GameObject>(SceneManager.GetKeptAliveRoots());
        for (int i = 0; i < SceneManager.SceneCount; i++) roots.AddRange(SceneManager.GetSceneAt(i).GetRootGameObjects());
        var counts = new Dictionary<Type, int>();
        foreach (var root in roots)
            foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
            {
                if (!IsSingleton(b.GetType())) continue;
                counts[b.GetType()] = counts.GetValueOrDefault(b.GetType()) + 1;
            }
        return counts;
    }

    private static bool IsSingleton(Type type)
    {
        // Walks up the base types and compares open generic definitions: a class X deriving from
        // GameSystem<X> matches GameSystem<> whatever X is.
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (!t.IsGenericType) continue;
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(Singleton<>) || def == typeof(GameSystem<>) || def == typeof(BaseGameScene<>)) return true;
        }
        return false;
    }

    [Fact]
    public void Restart_LeavesOneOfEachSystemAndSingleton_AndTheGamePlaysOn()
    {
        using var level = new LevelRun();
        level.StartFirstLevel();
        level.FireBestShot();
        var before = LiveSingletons();
        int registered = GameSystem.Registered.Count;
        Assert.All(before, kv => Assert.Equal(1, kv.Value));
        // A service that kept its own object alive must go with the rest.
        Assert.NotNull(AudioManager.Instance);

        var oldApp = Tavik.App.Instance;
        AppRestartManager.Instance.RestartApp();
        // The second request must be ignored while the first is running, which is why the restart
        // line is expected once in the log.
        AppRestartManager.Instance.RestartApp();
        Assert.True(AppRestartManager.s_isRestarting);
        // The flag alone would not show that the new app exists, so the wait compares instances by
        // reference.
        level.Host.RunUntil(() => Tavik.App.instanceExists && !ReferenceEquals(Tavik.App.Instance, oldApp), 300, "app created again");
        Assert.False(AppRestartManager.s_isRestarting);
        level.Run.RunUntilInitCompleted();
        level.Run.RunUntilEntryLeft(() => level.Run.IsGameShown, "first level shown after the restart");

        var after = LiveSingletons();
        Assert.All(after, kv => Assert.True(kv.Value == 1, kv.Key.Name + " x" + kv.Value));
        // Types that appear only after the restart are left out of this comparison, but the check
        // above still holds them to one instance. Sorting removes any dependence on dictionary
        // order.
        Assert.Equal(before.Keys.OrderBy(t => t.FullName), after.Keys.Where(before.ContainsKey).OrderBy(t => t.FullName));
        Assert.Equal(registered, GameSystem.Registered.Count);
        Assert.Equal(GameSystem.Registered.Count, GameSystem.Registered.Distinct().Count());
        Assert.Equal(GameSystem.Registered.Count, GameSystem.Registered.Select(s => s.GetType()).Distinct().Count());
        Assert.Equal(1, level.Run.CountLog("AppRestartManager: restart"));
        Assert.False(level.Run.Log.Contains("Singleton Duplicate"));
        Assert.Null(SceneManager.GetSceneByName(AppRestartManager.kRestartSceneName));

        // Plays on: a shot is fired and counted once.
        level.FireBestShot();
        // One shot was also fired before the restart, so a count of 1 shows that the level
        // statistic started afresh.
        Assert.Equal(1, level.Game.m_levelStatistic.m_shootColorBubbleCount);
        Assert.Equal(0, level.Run.Log.Count(LogLevel.Exception));
    }
}
