using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.RedudSkin.UI;
using Tavik.RegularSeason.UI;
using Tavik.Tests.App;
using Tavik.Tests.Offers;
using Tavik.UINS;

namespace Tavik.Tests.LevelMapTests;

/// <summary>Reads and drives the level map of a headless run.</summary>
internal static class MapProbe
{
    /// <summary>The shown button of a level, or null when it is culled.</summary>
    public static LevelEntryItemView? Entry(LevelMap map, int index) =>
        map.m_itemUpdate != null ? map.m_itemUpdate.FindLevelEntryView(index) as LevelEntryItemView : null;

    /// <summary>The stars a shown button displays, read back from its star row picture.</summary>
    public static int StarsOf(LevelEntryItemView view)
    {
        Assert.True(view.m_starRenderer!.GameObject.ActiveSelf, "the star row is shown");
        return Array.IndexOf(view.m_def!.m_stars, view.m_starRenderer.Sprite);
    }

    /// <summary>Steps until the arrival is over and the map takes input (from the frame after); returns what
    /// was answered on the way, in order ("offer" for the offers' steps, else the pop-up's type name).</summary>
    public static List<string> WaitArrived(AppRun run)
    {
        // The arrival's one-time steps that wait for the player (the offers' wheel pointer, the wheel it opens,
        // the promotion's first pop-up, the season screen, the events' intros) are answered as a player would,
        // and the map is then left a moment, so the next start does not wait for the panel spacing.
        var answered = new List<string>();
        for (int frame = 0; frame < 1200; frame++)
        {
            if (run.IsMapShown && run.Map!.m_levelMapContext.showCompleted && !OfferArrival.IsShowing(run) && EngineObject.FindObjectOfType<RedudClosetPanel>() == null) break;
            if (AnswerCloset(run, frame) is { } closet)
            {
                if (closet) answered.Add(kCloset);
            }
            else if (OfferArrival.Answer(run, frame)) answered.Add("offer");
            else if (CloseSeasonScreen(run)) answered.Add(nameof(RegularSeasonActivityUI));
            else if ((run.Map != null ? AutoPlayer.TopPanel(run.Map.m_scenePanelManager) : null) is { } panel && EventPanelAutoPlay.ButtonFor(panel) is { } next)
            {
                // The events' pop-ups of the arrival (the ice-age treasure's first intro) are closed as a player does.
                run.Host.Tap(next.GameObject);
                answered.Add(panel.GetType().Name);
            }
            else run.Host.Step();
        }
        run.Host.RunUntil(() => run.IsMapShown && run.Map!.m_levelMapContext.showCompleted, 10, "map arrival over");
        if (answered.Count > 0) run.Host.StepSeconds(LevelMap.kPanelSpacingSeconds + 0.05);
        run.Host.RunUntil(() => run.Map!.m_hud!.m_rayCaster!.BlocksRaycasts, 10, "map takes input");
        return answered;
    }

    /// <summary>What <see cref="WaitArrived"/> lists, once, for the closet's first-time pointer, answered by
    /// tapping the closet and closing the closet it opens.</summary>
    public const string kCloset = "closet";

    /// <summary>The closet's first-time pointer is tapped (every 30th frame, once it has settled), which opens the
    /// closet; the closet's first-visit pop-ups are claimed and the closet is closed. True for the tap that closes
    /// the closet, false for the other taps, null (the frame not stepped) when there is nothing to tap.</summary>
    public static bool? AnswerCloset(AppRun run, int frame)
    {
        var closet = EngineObject.FindObjectOfType<RedudClosetPanel>();
        if (closet != null)
        {
            if (EngineObject.FindObjectOfType<RedudClosetPopup>() != null)
            {
                var claim = Tavik.Tests.Costumes.ClosetTests.Claimable();
                if (claim == null) return null;
                run.Host.Tap(claim.GameObject);
                return false;
            }
            if (closet.IsBusy || closet.m_completionCode != RedudClosetPanel.CompletionCode.None || closet.m_closeButton == null) return null;
            run.Host.Tap(closet.m_closeButton.GameObject);
            return true;
        }
        var tutorial = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
        var entry = run.Map != null && run.Map.m_hud != null ? run.Map.m_hud.m_redudSkinEntry : null;
        if (tutorial == null || entry == null || tutorial.m_iconTr != entry.Transform || tutorial.m_completionCode != LevelMapIconTutorial.CompletionCode.None) return null;
        if (frame % 30 != 29) return null;
        run.Host.Tap(tutorial.m_iconTr.GameObject);
        return false;
    }

    /// <summary>The season screen the first arrival of a month opens by itself once the season's level is
    /// passed (its first season level needs nothing) waits for the player like any pop-up: once it has come in
    /// and poured its collections, its close button is tapped. False (the frame not stepped) while there is
    /// nothing to close yet.</summary>
    private static bool CloseSeasonScreen(AppRun run)
    {
        var screen = EngineObject.FindObjectOfType<RegularSeasonActivityUI>();
        if (screen == null || screen.IsBusy() || screen.m_completionCode != RegularSeasonActivityUI.CompletionCode.None || screen.m_closeButton == null) return false;
        if (screen.m_contentGroup != null && screen.m_contentGroup.Alpha < 1f) return false;
        run.Host.Tap(screen.m_closeButton.GameObject);
        return true;
    }

    /// <summary>Steps until the start panel is open and idle; the one-time booster tutorial, when it shows,
    /// is continued as soon as its button is shown.</summary>
    public static NormalLevelStartPanel WaitStartPanel(AppRun run)
    {
        for (int frame = 0; frame < 600; frame++)
        {
            var panel = UIPanel.GetActivePanel<NormalLevelStartPanel>();
            if (panel != null && panel.IsShowCompleted() && !panel.IsBusy) return panel;
            var tutorial = panel != null ? panel.m_preWarBoosterTutorial : null;
            if (tutorial != null && tutorial.uiCanvasGroup != null && tutorial.uiCanvasGroup.GameObject.ActiveInHierarchy &&
                tutorial.uiCanvasGroup.Alpha >= 1f && !tutorial.continueIsClick)
                run.Host.Tap(tutorial.continueButton!.GameObject);
            else
                run.Host.Step();
        }
        Assert.Fail("start panel open: not reached in 600 frames");
        return null!;
    }

    /// <summary>The level a third of the way up the view, as the map focuses it; y in map units.</summary>
    public static float ViewBottomInMap(LevelMap map)
    {
        var corners = new Vector3[4];
        map.m_rootTransform!.GetWorldCorners(corners);
        return map.m_mapContentTransform!.InverseTransformPoint(corners[0]).y;
    }

    public static float ViewHeightInMap(LevelMap map)
    {
        var corners = new Vector3[4];
        map.m_rootTransform!.GetWorldCorners(corners);
        var content = map.m_mapContentTransform!;
        return content.InverseTransformPoint(corners[1]).y - content.InverseTransformPoint(corners[0]).y;
    }
}
