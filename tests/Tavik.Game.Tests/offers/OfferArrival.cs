using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;

namespace Tavik.Tests.Offers;

/// <summary>The offers' one-time steps of a map arrival that wait for the player, answered as a player does:
/// the wheel's first pointer is tapped (which opens the wheel), the wheel and the promotion's first pop-up are
/// closed; the closet's first-time pointer is tapped and the closet it opens closed. Other features' arrival
/// helpers call this so that they reach their own pop-ups.</summary>
internal static class OfferArrival
{
    /// <summary>Whether one of the offers' arrival pop-ups is on the screen.</summary>
    public static bool IsShowing(AppRun run) =>
        EngineObject.FindObjectOfType<SpinWheel>() != null || EngineObject.FindObjectOfType<PromotionPackPanel>() != null || SpinPointer(run) != null ||
        EngineObject.FindObjectOfType<Tavik.RedudSkin.UI.RedudClosetPanel>() != null;

    /// <summary>Taps what the offers wait for now and returns true; returns false (the frame not stepped) when
    /// nothing of theirs is ready for a tap. The pointer is tapped every 30th <paramref name="frame"/>, once it
    /// has settled.</summary>
    public static bool Answer(AppRun run, int frame)
    {
        // The closet's first-time pointer (the map's, on the same arrivals) is answered too: it opens the closet.
        if (Tavik.Tests.LevelMapTests.MapProbe.AnswerCloset(run, frame) != null) return true;
        var wheel = EngineObject.FindObjectOfType<SpinWheel>();
        if (wheel != null && wheel.m_isStarted && !wheel.m_isBusy && wheel.m_completionCode == SpinWheel.CompletionCode.None && wheel.m_closeButton != null)
        {
            run.Host.Tap(wheel.m_closeButton.GameObject);
            return true;
        }
        var promotion = EngineObject.FindObjectOfType<PromotionPackPanel>();
        if (promotion != null && promotion.IsShowCompleted() && promotion.m_completionCode == PromotionPackPanel.CompletionCode.None && promotion.m_closeButton != null)
        {
            run.Host.Tap(promotion.m_closeButton.GameObject);
            return true;
        }
        var pointer = SpinPointer(run);
        if (pointer != null && pointer.m_completionCode == LevelMapIconTutorial.CompletionCode.None && frame % 30 == 29)
        {
            run.Host.Tap(pointer.m_iconTr!.GameObject);
            return true;
        }
        return false;
    }

    /// <summary>The first-time pointer at the wheel's icon, when it is up.</summary>
    private static LevelMapIconTutorial? SpinPointer(AppRun run)
    {
        var tutorial = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
        var icon = run.Map != null && run.Map.m_entryIconManager != null ? run.Map.m_entryIconManager.GetEntryIcon<SpinWheelEntryIcon>() : null;
        return tutorial != null && icon != null && tutorial.m_iconTr != null && tutorial.m_iconTr == icon.m_rectTransform ? tutorial : null;
    }
}
