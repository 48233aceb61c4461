/*
 * Puts the regular season and the endless treasure on the level map: two entry icons with
 * countdowns, and the routines that keep them current and open their screens. On arrival, one step
 * brings both systems up to date and then decides whether each icon shows; a later step sends
 * newly won collections to the season's icon and may queue the season screen. Screens that open
 * without a tap go through map.AddLaunch, and their wrappers hold the launch entry busy until the
 * screen is done. Between arrivals the icons rewrite their own time as they tick. Either system
 * may be absent, so instanceExists is checked before Instance is read.
 */
using System.Collections;
using Tavik.EndlessTreasureNS;
using Tavik.Engine;
using Tavik.RegularSeason.UI;
using Tavik.UINS.EndlessTreasureNS;

namespace Tavik.LevelMapNS;

/// <summary>The season's icon: shown while a season runs, with the time left; its red dot says there is
/// something to pour into the ladder or to claim.</summary>
public sealed class RegularSeasonActivityEntryIcon : LevelMapEntryIcon
{
    /// <summary>
    /// Seconds until the label is next rewritten. It starts at 0, so the first tick writes the
    /// label without waiting.
    /// </summary>
    private float m_refresh;
    private readonly EventCountdown m_countdown = new();

    /// <summary>
    /// The event is static, so an icon that stayed subscribed would be kept in memory and called
    /// after it was disabled. OnDisable has to remove this same handler.
    /// </summary>
    protected override void OnEnable() => LanguageManager.s_onCurrentLanguageChangedEvent += OnLanguageChanged;

    protected override void OnDisable() => LanguageManager.s_onCurrentLanguageChangedEvent -= OnLanguageChanged;

    // The countdown is written in the player's language.
    private void OnLanguageChanged()
    {
        // Zeroing the timer makes the next tick write the label even when there is no map yet and
        // the immediate update below is skipped.
        m_refresh = 0f;
        m_countdown.Rewrite();
        if (m_manager?.m_levelMap != null) OnUpdateState(m_manager.m_levelMap.m_levelMapContext);
    }

    [MapEntryIcon(MapIconSide.Right, 40)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<RegularSeasonActivityEntryIcon>(bar, "RegularSeasonEntry", SeasonArt.Crown(128), Color.Hex("#7A55E0"), "");

    public override bool? IsVisible(LevelMapContext context) => RegularSeasonSystem.instanceExists && RegularSeasonSystem.Instance.IsActivityStarted();

    public override IEnumerator? CreateClickRoutine(LevelMap map) => EventMapEntries.ShowRegularSeasonActivityCo(map);

    public override void OnUpdateState(LevelMapContext context)
    {
        if (m_label == null || !RegularSeasonSystem.instanceExists) return;
        var state = RegularSeasonSystem.Instance.GetState();
        // The end time counts just while the season is in the Started state; in other states the
        // countdown gets null instead of a time span.
        m_countdown.Show(m_label, state.stateType == RegularSeasonActivityState.StateType.Started ? state.timeToEnd - Clock.Now : null);
    }

    public override void OnTickLong(LevelMapContext context)
    {
        // Limits the rewrite to about once a second. The overshoot is not carried over (at -0.02
        // the timer goes back to 1, not 0.98), which does no harm because the time left is worked
        // out from Clock.Now on each rewrite.
        m_refresh -= Time.DeltaTime;
        if (m_refresh > 0) return;
        m_refresh = 1f;
        OnUpdateState(context);
    }

    /// <summary>Shows the red dot by the season's state.</summary>
    public void UpdateRedDot() => SetRedDot(RegularSeasonSystem.instanceExists && RegularSeasonSystem.Instance.GetRedDotState());
}

/// <summary>The endless treasure's icon: shown while a run has packs left, with the time left in its window.</summary>
public sealed class EndlessTreasureEntryIcon : LevelMapEntryIcon
{
    private float m_refresh;
    private readonly EventCountdown m_countdown = new();

    /// <summary>
    /// Paired with OnDisable for the same reason as in the season's icon: the static event outlives
    /// the icon.
    /// </summary>
    protected override void OnEnable() => LanguageManager.s_onCurrentLanguageChangedEvent += OnLanguageChanged;

    protected override void OnDisable() => LanguageManager.s_onCurrentLanguageChangedEvent -= OnLanguageChanged;

    // The countdown is written in the player's language.
    private void OnLanguageChanged()
    {
        m_refresh = 0f;
        m_countdown.Rewrite();
        if (m_manager?.m_levelMap != null) OnUpdateState(m_manager.m_levelMap.m_levelMapContext);
    }

    [MapEntryIcon(MapIconSide.Right, 45)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<EndlessTreasureEntryIcon>(bar, "EndlessTreasureEntry", PanelArt.Chest(false, 128), Color.Hex("#F08A3C"), "");

    public override bool? IsVisible(LevelMapContext context) =>
        EndlessTreasureSystem.instanceExists && EndlessTreasureSystem.Instance.SolveActivityState() == EndlessTreasureActivityState.Playing;

    public override IEnumerator? CreateClickRoutine(LevelMap map) => EventMapEntries.ShowEndlessTreasureCo(map);

    public override void OnUpdateState(LevelMapContext context)
    {
        if (m_label == null || !EndlessTreasureSystem.instanceExists) return;
        var end = EndlessTreasureSystem.Instance.GetCurActivityExpiredDate();
        // A run without an expiry date passes null on. Otherwise the span is taken afresh from the
        // clock, so late ticks cannot make it drift.
        m_countdown.Show(m_label, end == null ? null : end.Value - Clock.Now);
    }

    public override void OnTickLong(LevelMapContext context)
    {
        // The once-a-second gate also covers the visibility check below, so an expired run's icon
        // can stay for up to about a second. UpdateEndlessTreasure decides afresh whether it
        // shows.
        m_refresh -= Time.DeltaTime;
        if (m_refresh > 0) return;
        m_refresh = 1f;
        OnUpdateState(context);
        // A run whose window has passed while the map was idle goes away at once.
        if (IsVisible(context) == false) GameObject.SetActive(false);
    }
}

/// <summary>The map's steps and routines of the regular season and the endless treasure.</summary>
public static class EventMapEntries
{
    /// <summary>
    /// Gives null when the map has no icon manager, so callers use ?. and still carry on with the
    /// season's own state.
    /// </summary>
    private static RegularSeasonActivityEntryIcon? SeasonIcon(LevelMap map) =>
        map.m_entryIconManager != null ? map.m_entryIconManager.GetEntryIcon<RegularSeasonActivityEntryIcon>() : null;

    private static EndlessTreasureEntryIcon? TreasureIcon(LevelMap map) =>
        map.m_entryIconManager != null ? map.m_entryIconManager.GetEntryIcon<EndlessTreasureEntryIcon>() : null;

    /// <summary>On every arrival, before the icons show: the season ends, settles or starts; the treasure run
    /// rolls over to the current window.</summary>
    [MapArrivalStep(MapArrivalStage.Icons, 40)]
    private static IEnumerator UpdateActivityStateStep(LevelMap map, LevelMapStartContext context)
    {
        var ctx = map.m_levelMapContext;
        if (RegularSeasonSystem.instanceExists)
        {
            var season = RegularSeasonSystem.Instance;
            var icon = SeasonIcon(map);
            // The old dot is cleared before the state changes under it. The collection step sets
            // it again, at once or when the drop effect has finished.
            icon?.SetRedDot(false);
            // This can change whether a season is running, so the icon's visibility is read after
            // it. The returned list is captured for the launch, and the claim panel works from
            // that list, not from the season's later state.
            var owed = season.UpdateOnMapArrival();
            if (owed != null) map.AddLaunch(0, entry => ClaimRegularSeasonItemCo(map, entry, owed));
            icon?.SetIconActive(ctx, season.IsActivityStarted(), false);
        }
        // Stands outside the season check so that the treasure is also refreshed when there is no
        // season system.
        UpdateEndlessTreasure(map);
        yield break;
    }

    /// <summary>After the automatic pop-ups: the collections won since the last visit fly to the season's icon,
    /// and the season screen opens by itself when they reach the next level.</summary>
    [MapArrivalStep(MapArrivalStage.Collection, 40)]
    private static IEnumerator UpdateRegularSeasonCollectionStateStep(LevelMap map, LevelMapStartContext context)
    {
        if (!RegularSeasonSystem.instanceExists) yield break;
        var season = RegularSeasonSystem.Instance;
        var icon = SeasonIcon(map);
        if (!RegularSeasonSystem.CanCollectItem())
        {
            icon?.UpdateRedDot();
            yield break;
        }
        // With nothing new, no icon, no drop manager or a hidden icon there is nothing to fly or
        // nowhere to fly to, so the dot is updated at once. The ?. is needed because a missing
        // icon is one of these cases.
        if (season.GetLastCollectedCount() <= 0 || icon == null || map.m_dropCollectionManager == null || !icon.GameObject.ActiveSelf) icon?.UpdateRedDot();
        else
        {
            var drop = map.m_dropCollectionManager.AddDropEffect(icon, PanelArt.Bubble(new Color32(80, 170, 255, 255), 96), 0f);
            // The dot waits for the effect to finish, so it does not announce collections that are
            // still on their way.
            drop.onCompletedEvent = _ => icon.UpdateRedDot();
        }
        // Cleared after the count was read above; otherwise the same collections would fly again
        // on the next arrival.
        season.ClearLastCollectedCount();
        // Tests the cached collection, not the count just cleared, so the screen can open even
        // when no effect was shown.
        if (season.CanUpgradeToNextLevel(season.GetState().collectionInCache))
        {
            map.AddLaunch(0, entry => RegularSeasonCollectionLaunchPopup(map, entry));
        }
    }

    private static IEnumerator RegularSeasonCollectionLaunchPopup(LevelMap map, LevelMap_LaunchPopupManager.LaunchContext entry)
    {
        // Set when the routine first runs, not when it is created. The finally clears it even if
        // the screen's routine throws, so the entry is not left busy.
        entry.isBusy = true;
        try { yield return ShowRegularSeasonActivityCo(map); }
        finally { entry.isBusy = false; }
    }

    /// <summary>The season screen over the map; the map's camera rests while it covers the screen.</summary>
    public static IEnumerator ShowRegularSeasonActivityCo(LevelMap map)
    {
        if (!RegularSeasonSystem.instanceExists) yield break;
        var ctx = map.m_levelMapContext;
        // Taken after the early exit above and released in the finally, so each way out from here,
        // including the missing template, gives back exactly one lock.
        ctx.AddLock();
        RegularSeasonActivityUI? screen = null;
        try
        {
            yield return null;
            var template = Templates.Load(RegularSeasonActivityUI.TemplatePath);
            var prefab = template != null ? template.GetComponent<RegularSeasonActivityUI>() : null;
            if (prefab == null)
            {
                Log.Error("LevelMap: no season screen template");
                yield break;
            }
            prefab.OnInstantiateFromPrefab();
            var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
            screen = EngineObject.Instantiate(prefab, parent, false);
            // The order is 100 above the current top but at least 100: a top of 250 gives 350, a
            // top of -30 gives 100.
            screen.Show(RegularSeasonSystem.Instance, map.m_camera, Math.Max(100, ScenePanelManager.GetTopOrder() + 100));
            prefab.OnPostInstantiateFromPrefab();
            yield return null;
            while (EngineObject.IsAlive(screen) && !screen.IsCompleted()) yield return null;
            // The player may have claimed or poured something in on the screen, so the dot and the
            // icon's state are read again once it is done.
            SeasonIcon(map)?.UpdateRedDot();
            SeasonIcon(map)?.UpdateState(ctx);
        }
        finally
        {
            // The loop above also ends when the screen was destroyed elsewhere, so it is closed
            // here just if it is still alive.
            if (screen != null && EngineObject.IsAlive(screen)) screen.ClosePanel();
            ctx.ReleaseLock();
        }
    }

    private static IEnumerator ClaimRegularSeasonItemCo(LevelMap map, LevelMap_LaunchPopupManager.LaunchContext entry, List<GameItemValue> items)
    {
        entry.isBusy = true;
        try { yield return ClaimRegularSeasonItemCo(map, items); }
        finally { entry.isBusy = false; }
    }

    /// <summary>The claim panel of an ended season's unclaimed rewards.</summary>
    public static IEnumerator ClaimRegularSeasonItemCo(LevelMap map, List<GameItemValue> items) =>
        map.PanelRoutineCo(() =>
            {
                var template = Templates.Load(ClaimRegularSeasonRewardPanel.TemplatePath);
                // Without a template or a panel manager the opener returns null before Show is
                // reached.
                var panel = template != null && map.m_scenePanelManager != null
                    ? map.m_scenePanelManager.CreatePanel<ClaimRegularSeasonRewardPanel>(template, autoDestroy: true) : null;
                if (panel == null) return null;
                panel.OnInstantiateFromPrefab();
                panel.Show(items);
                return panel;
            },
            p => p.m_completionCode != ClaimRegularSeasonRewardPanel.CompletionCode.None,
            close: _ => { });

    private static void UpdateEndlessTreasure(LevelMap map)
    {
        if (!EndlessTreasureSystem.instanceExists) return;
        var treasure = EndlessTreasureSystem.Instance;
        // The order matters: the requirement is set first, then the state is moved on, and the
        // icon is decided from the result.
        treasure.SetRequirementIsMeet();
        treasure.UpdateActivityState();
        TreasureIcon(map)?.SetIconActive(map.m_levelMapContext, treasure.SolveActivityState() == EndlessTreasureActivityState.Playing, false);
    }

    /// <summary>The endless treasure panel; the run's state is refreshed when it closes.</summary>
    public static IEnumerator ShowEndlessTreasureCo(LevelMap map)
    {
        // The icon can still be tapped shortly after the window has passed, so the state is
        // checked again before the panel opens.
        if (!EndlessTreasureSystem.instanceExists || EndlessTreasureSystem.Instance.SolveActivityState() != EndlessTreasureActivityState.Playing) yield break;
        yield return map.PanelRoutineCo(() => map.OpenPanel<EndlessTreasurePanel>(EndlessTreasurePanel.TemplatePath),
            p => p.m_completionCode != EndlessTreasurePanel.CompletionCode.None,
            _ => UpdateEndlessTreasure(map));
    }
}
