using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.LevelMapTests;

/// <summary>The map as laid out on screen: over the whole scroll range, no level button touches another, nor
/// another's stars, nor the pin and glow of the current level, nor a chapter's landmark, nor the HUD; and the
/// HUD's own parts keep apart.
/// Rectangles are read from the real views after stepping frames, in world units, clipped to the map's view.</summary>
public class MapLayoutTests
{
    /// <summary>A player whose last open level is <paramref name="current"/>, the levels before won with one to
    /// three stars, back for a second run; <paramref name="beforeBoot"/> runs before each run boots (a clock).</summary>
    internal static AppRun ReturningPlayer(TempFolder folder, int current, Action? beforeBoot = null)
    {
        using (var first = new AppRun(folder.Path, beforeBoot))
        {
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(current);
            for (int i = 0; i < current; i++) LevelManager.Instance.SetRate(new LevelName(0, i), 1 + i % 3);
        }
        var run = new AppRun(folder.Path, beforeBoot);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    private readonly record struct Part(string Name, Rect Box, int Level);

    private static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Rect? Clip(Rect r, Rect view)
    {
        float x0 = MathF.Max(r.xMin, view.xMin), x1 = MathF.Min(r.xMax, view.xMax);
        float y0 = MathF.Max(r.yMin, view.yMin), y1 = MathF.Min(r.yMax, view.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : null;
    }

    /// <summary>The map's parts in view: each shown button and its star row, the pin and its glow.</summary>
    private static List<Part> MapParts(LevelMap map)
    {
        var view = WorldRect(map.m_rootTransform!);
        var parts = new List<Part>();
        int current = -1;
        var indicator = map.m_levelIndicator!;
        foreach (var entry in map.m_itemUpdate!.m_visibleLevelEntryList)
        {
            if (entry is not LevelEntryItemView v || !v.GameObject.ActiveInHierarchy) continue;
            var box = WorldRect(v.m_rectTransform!);
            if ((box.center - (Vector2)indicator.Transform.Position).magnitude < 0.01f) current = v.m_index;
            if (Clip(box, view) is { } b) parts.Add(new Part("button", b, v.m_index));
            if (v.m_starRenderer!.GameObject.ActiveInHierarchy && Clip(WorldRect(v.m_starTransform!), view) is { } s)
                parts.Add(new Part("stars", s, v.m_index));
        }
        foreach (var landmark in map.m_landmarks)
            if (landmark.GameObject.ActiveInHierarchy && Clip(WorldRect(landmark.RectTransform), view) is { } l) parts.Add(new Part("landmark", l, -2));
        if (indicator.GameObject.ActiveInHierarchy)
        {
            if (Clip(WorldRect(indicator.m_pin!), view) is { } pin) parts.Add(new Part("pin", pin, current));
            if (Clip(WorldRect(indicator.m_halo!.RectTransform), view) is { } halo) parts.Add(new Part("glow", halo, current));
        }
        return parts;
    }

    /// <summary>The HUD's parts a player taps or reads, each with its rectangle on screen.</summary>
    private static List<Part> HudParts(LevelMap map)
    {
        var hud = map.m_hud!;
        var parts = new List<Part>();
        void Add(string name, Component? c)
        {
            if (c != null && c.GameObject.ActiveInHierarchy) parts.Add(new Part(name, WorldRect((RectTransform)c.Transform), -1));
        }
        Add("lives", hud.m_livesCountView);
        Add("lives plus", hud.m_addLiveButton);
        Add("gems", hud.m_gemView);
        Add("gems plus", hud.m_gemShopButton);
        Add("coins", hud.m_coinView);
        Add("coins plus", hud.m_coinShopButton);
        Add("settings", hud.m_settingButton);
        Add("rate", hud.m_rateButton);
        Add("focus", hud.m_focusButton);
        Add("level button", hud.m_levelButton);
        Add("event bar", map.m_dorEdaTreasureBar);
        foreach (var icon in map.m_entryIconManager!.m_levelEntryIcons) Add("icon " + icon.GameObject.Name, icon);
        return parts;
    }

    private static bool Apart(Part a, Part b)
    {
        // A hair of slack, so parts that merely touch edge to edge pass.
        const float slack = 0.01f;
        var x = Rect.MinMaxRect(a.Box.xMin + slack, a.Box.yMin + slack, a.Box.xMax - slack, a.Box.yMax - slack);
        return !x.Overlaps(b.Box);
    }

    private static void AssertMapClear(LevelMap map, string where)
    {
        var parts = MapParts(map);
        var hud = HudParts(map);
        for (int i = 0; i < parts.Count; i++)
        {
            var a = parts[i];
            for (int j = i + 1; j < parts.Count; j++)
            {
                var b = parts[j];
                // A button's own stars and the pin's own glow sit on it by design.
                if (a.Level == b.Level) continue;
                if (a.Name != "button" && b.Name != "button" && !(a.Name == "stars" && b.Name == "stars") && a.Name != "pin" && b.Name != "pin") continue;
                // The landmarks keep clear of buttons, stars and the pin (the glow may shine over one).
                if ((a.Name == "landmark" && b.Name == "glow") || (a.Name == "glow" && b.Name == "landmark")) continue;
                Assert.True(Apart(a, b), $"{where}: the {a.Name} of level {a.Level + 1} overlaps the {b.Name} of level {b.Level + 1}");
            }
            foreach (var h in hud)
                Assert.True(Apart(a, h), $"{where}: the {a.Name} of level {a.Level + 1} lies under the HUD's {h.Name}");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    // The path repeats every 16 levels: with 28 won, every point of it carries stars once.
    [InlineData(28)]
    public void OverTheWholeScrollRange_NoLevelTouchesAnotherOrItsStarsOrThePinOrTheHud(int current)
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, current);
        var map = run.Map!;
        var scroller = map.m_hud!.m_worldScroller!;
        AssertMapClear(map, "on arrival");
        // The pin bobs: look at it over a whole bob.
        for (int f = 0; f < 40; f++)
        {
            run.Host.Step();
            AssertMapClear(map, "on arrival, frame " + f);
        }
        int seen = 0;
        for (int k = 0; k <= 40; k++)
        {
            scroller.StopMovement();
            scroller.VerticalNormalizedPosition = k / 40f;
            run.Host.Step(2);
            AssertMapClear(map, $"scrolled to {k / 40f:0.00}");
            seen += map.m_itemUpdate!.m_visibleLevelEntryList.Count;
        }
        Assert.True(seen > 100, "buttons were shown along the way");
        Assert.Equal(0, run.Log.Count(LogLevel.Exception));
    }

    [Theory]
    [InlineData(30)]
    // Past the season's level, with every side icon of the features shown.
    [InlineData(40)]
    public void TheHudsPartsKeepApart_AndTheMapsViewEndsAtTheBarsAboveAndBelow(int current)
    {
        using var folder = new TempFolder();
        using var run = ReturningPlayer(folder, current);
        var map = run.Map!;
        var hud = HudParts(map);
        Assert.Contains(hud, p => p.Name == "event bar");
        Assert.Contains(hud, p => p.Name == "gems");
        for (int i = 0; i < hud.Count; i++)
            for (int j = i + 1; j < hud.Count; j++)
            {
                // A pill's plus button sits on its pill.
                if (hud[j].Name == hud[i].Name + " plus") continue;
                Assert.True(Apart(hud[i], hud[j]), $"the HUD's {hud[i].Name} overlaps its {hud[j].Name}");
            }

        // The view starts under the event bar and ends above the play button's band.
        var view = WorldRect(map.m_rootTransform!);
        var bar = hud.Single(p => p.Name == "event bar").Box;
        var play = hud.Single(p => p.Name == "level button").Box;
        Assert.True(view.yMax <= bar.yMin, "the map's view starts under the event bar");
        Assert.True(view.yMin >= play.yMax, "the map's view ends above the play button");

        // Every icon of the side bars stands whole above the bottom band, however many are shown.
        var band = WorldRect((RectTransform)map.m_hud!.m_levelButton!.Transform.Parent);
        foreach (var icon in hud.Where(p => p.Name.StartsWith("icon ", StringComparison.Ordinal)))
            Assert.True(icon.Box.yMin >= band.yMax, $"the {icon.Name} reaches into the bottom band");

        // At the map's end its last piece lies whole inside the view.
        map.m_hud!.m_worldScroller!.VerticalNormalizedPosition = 1f;
        run.Host.Step(2);
        var content = WorldRect(map.m_mapContentTransform!);
        Assert.InRange(content.yMax, view.yMin, view.yMax + 0.01f);
    }

    [Fact]
    public void TheBackdropsColourBlendsFromChapterToChapter_WithoutASeamBetweenTiles()
    {
        var data = LevelMapDataNS.LevelMapData.CreateDefault();
        const int chapters = 4;
        // Two tiles meeting at a height show the same colour there, and the colour never jumps.
        var previous = MapChapters.VeilAt(data, chapters, 0f);
        for (float y = 0f; y < 140f; y += 0.05f)
        {
            var c = MapChapters.VeilAt(data, chapters, y);
            // Compared as seen: a colour at no strength shows nothing, whatever its hue.
            float jump = MathF.Abs(c.r * c.a - previous.r * previous.a) + MathF.Abs(c.g * c.a - previous.g * previous.a) +
                MathF.Abs(c.b * c.a - previous.b * previous.a) + MathF.Abs(c.a - previous.a);
            Assert.True(jump < 0.05f, $"the colour jumps at {y:0.00}");
            previous = c;
        }
        // Each chapter shows its own colour past its blend, and its landmark stands by its own levels.
        for (int c = 0; c < chapters; c++)
        {
            float mid = (MapChapters.StartY(data, c + 1) + MathF.Max(0f, MapChapters.StartY(data, c))) / 2f;
            var theme = MapChapters.ThemeOf(c).veil;
            var shown = MapChapters.VeilAt(data, chapters, mid);
            Assert.Equal(theme.a, shown.a, 4);
            if (theme.a > 0f) Assert.Equal((Color32)theme, (Color32)shown);
            Assert.Equal(c, MapChapters.ChapterOf(MapChapters.LandmarkLevel(c)));
        }
    }
}
