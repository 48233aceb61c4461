/*
 * Starts a player at level 3, shows the map's icon pointer over the check-in icon and measures the
 * result in world space. The overlay is found by type once its hand and dialog are both active,
 * and the bounds of its parts are then compared with each other and with the screen. A tap on the
 * icon itself ends the pointer.
 */
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

/// <summary>The map's pointer at an icon as a player sees it: one soft spotlight dimming the whole screen, the
/// hand beside it, and the words clear of both.</summary>
public class IconTutorialArtTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: x ranges 0
    /// to 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.min.x < b.max.x && b.min.x < a.max.x && a.min.y < b.max.y && b.min.y < a.max.y;

    [Fact]
    public void ThePointerAtTheCheckIn_DimsTheWholeScreenInOnePiece_AndItsWordsCoverNeitherIconNorHand()
    {
        using var folder = new TempFolder();
        using var run = OfferMapTests.OnTheMap(folder, 3);
        var map = run.Map!;
        var icon = map.m_entryIconManager!.GetEntryIcon<CheckInEntryIcon>()!;
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.True(map.StartFeatureRoutine(map.ShowIconTutorialCo((RectTransform)icon.Transform, true, "Tap here to collect today's reward")));
        // Assigned inside the wait's condition, so it holds the overlay found by the last check.
        LevelMapIconTutorial? overlay = null;
        run.Host.RunUntil(() => (overlay = EngineObject.FindObjectOfType<LevelMapIconTutorial>()) != null
            && overlay.m_fingerGameObject!.ActiveInHierarchy && overlay.m_dialogTransform!.GameObject.ActiveSelf, 120, "pointer shown");
        run.Host.Step(30);

        var screen = GameUtility.GetBoundsInWorld(overlay!.m_rootTransform!);
        var pictures = overlay.m_maskTransform!.GetComponentsInChildren<Image>();
        // The dimming is one picture, reaching past every edge of the screen.
        var hole = Assert.Single(pictures);
        var dim = GameUtility.GetBoundsInWorld(hole.RectTransform);
        Assert.True(dim.min.x <= screen.min.x && dim.max.x >= screen.max.x && dim.min.y <= screen.min.y && dim.max.y >= screen.max.y,
            $"dimming {dim} does not cover the screen {screen}");

        var spot = GameUtility.GetBoundsInWorld(overlay.m_maskTransform);
        var words = GameUtility.GetBoundsInWorld(overlay.m_dialogTransform!);
        var hand = GameUtility.GetBoundsInWorld((RectTransform)overlay.m_fingerGameObject!.Transform);
        Assert.False(Overlap(words, spot), "the words cover the spotlight");
        Assert.False(Overlap(words, hand), "the words cover the hand");
        // Only the vertical extent of the words is held to the screen; their width is not checked.
        Assert.True(words.min.y >= screen.min.y && words.max.y <= screen.max.y);

        run.Host.Tap(icon.GameObject);
        run.Host.RunUntil(() => EngineObject.FindObjectOfType<LevelMapIconTutorial>() == null, 120, "pointer gone");
    }
}
