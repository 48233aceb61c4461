/*
 * Runs a closet visit from the map as one routine. OnMapButtonClick filters the tap and starts
 * OpenFromMapCo, which locks the map's context and then either shows the explanation and ends, or
 * unlocks the closet if needed and waits on RedudClosetPanel.ShowCo. The completion code that
 * comes back decides whether the map just gets its lock back or also starts a level. The lock has
 * to be released once and only once, which the locked flag and the finally block share between
 * them.
 */
using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RedudSkin.UI;

namespace Tavik.RedudSkin;

/// <summary>How the map reaches the closet: its button opens the closet once it is unlocked (the closet
/// unlocks itself the first time the player taps it from the passed level on which it is offered), and
/// before that explains it with the level that opens it. Holds the map while either is shown.</summary>
public static class RedudClosetEntry
{
    /// <summary>The passed level from which the closet is offered.</summary>
    public static int UnlockLevel => RedudSkinSystem.s_shouldEnableSkin ? 20 : 2000000;

    /// <summary>
    /// The threshold itself counts: with costumes enabled, 19 gives false and 20 gives true; with
    /// them disabled, 20 fails against 2000000.
    /// </summary>
    public static bool CanUnlock(int passedLevel) => passedLevel >= UnlockLevel;

    public static void OnMapButtonClick(LevelMap map)
    {
        if (map.IsBusy || !RedudSkinSystem.instanceExists) return;
        map.StartRoutine(OpenFromMapCo(map));
    }

    /// <summary>The closet's button on the map's HUD, when the map is up.</summary>
    public static RedudSkinEntryView? MapIcon(LevelMap map) => map.m_hud?.m_redudSkinEntry;

    public static IEnumerator OpenFromMapCo(LevelMap map)
    {
        // Checked again here because RedudClosetEntryIcon starts this routine without going
        // through OnMapButtonClick.
        if (!RedudSkinSystem.instanceExists) yield break;
        var system = RedudSkinSystem.Instance;
        map.m_levelMapContext.AddLock();
        bool locked = true;
        try
        {
            yield return null;
            var parent = map.m_scenePanelManager != null ? map.m_scenePanelManager.Transform : map.Transform;
            if (!RedudSkinSystem.IsUnlock())
            {
                int passed = Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;
                if (!CanUnlock(passed))
                {
                    // Sorts 100 above the top panel but never below 100: a top order of 250 gives
                    // 350, one of -50 gives 100.
                    var explain = RedudClosetPopups.Explain(parent, map.m_camera, Math.Max(100, ScenePanelManager.GetTopOrder() + 100), true, UnlockLevel);
                    while (EngineObject.IsAlive(explain) && explain.m_completionCode == RedudSkinExplainUI.CompletionCode.None) yield return null;
                    if (EngineObject.IsAlive(explain)) explain.ClosePanel();
                    yield break;
                }
                // Saved before the closet opens, so the unlock does not depend on how the visit
                // ends.
                system.SetUnlock();
                system.SavePlayerSuit();
                map.m_hud?.UpdateRedudClosetEntryIcon();
                yield return Wait(0.5f);
            }
            // Stays None if ShowCo never reports back, and then no level starts.
            var code = RedudClosetPanel.CompletionCode.None;
            yield return RedudClosetPanel.ShowCo(parent, map.m_camera, c => code = c);
            if (code == RedudClosetPanel.CompletionCode.PlayNextLevel && MainLevelSystem.instanceExists)
            {
                // The level starts with the map already unlocked; clearing the flag keeps the
                // finally block from releasing a second time.
                map.m_levelMapContext.ReleaseLock();
                locked = false;
                map.StartLevel(MainLevelSystem.Instance.GetLastUnlockedLevelName(), false);
                yield break;
            }
        }
        finally
        {
            if (locked) map.m_levelMapContext.ReleaseLock();
        }
    }

    private static IEnumerator Wait(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    [DeveloperAction("Costumes", "Unlock the closet")]
    public static void DevUnlock()
    {
        if (!RedudSkinSystem.instanceExists) return;
        RedudSkinSystem.Instance.SetUnlock();
        RedudSkinSystem.Instance.SavePlayerSuit();
    }

    [DeveloperAction("Costumes", "Reset costumes")]
    public static void DevReset()
    {
        if (!RedudSkinSystem.instanceExists) return;
        RedudSkinSystem.Instance.ResetData();
        RedudSkinSystem.Instance.SavePlayerSuit();
    }

    [DeveloperAction("Costumes", "Own every costume")]
    public static void DevOwnAll()
    {
        if (!RedudSkinSystem.instanceExists) return;
        var system = RedudSkinSystem.Instance;
        foreach (var suit in system.m_skinStore.suitsData) if (!suit.IsOwn() && suit.suitType == SkinSuit.SuitType.Predefine) system.OnBoughtSuit(suit);
        foreach (var part in system.m_skinStore.partsData) system.OnBoughtPart(part);
        system.SavePlayerSuit();
    }

    [DeveloperAction("Costumes", "Open the closet")]
    public static void DevOpen()
    {
        var map = LevelMap.Instance;
        // Takes the same path as a tap, so a busy map ignores it.
        if (map != null) OnMapButtonClick(map);
    }
}
