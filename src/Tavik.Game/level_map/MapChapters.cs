using Tavik.Engine;
using Tavik.LevelMapDataNS;

namespace Tavik.LevelMapNS;

/// <summary>The map's chapters: every <see cref="kLevelsPerChapter"/> levels the road enters new country, with
/// its own colour laid over the meadow and a landmark beside the road where the chapter begins. The colour
/// blends from one chapter to the next over a few map units, so the backdrop never shows a seam.</summary>
public static class MapChapters
{
    public const int kLevelsPerChapter = 15;
    /// <summary>How far (map units) the colour takes to blend into the next chapter's.</summary>
    public const float kBlend = 3f;
    /// <summary>A landmark's size, map units; it stands beside the road, across from the level at a bend.</summary>
    public static readonly Vector2 kLandmarkSize = new(2.6f, 2.6f);

    public readonly struct Theme
    {
        public readonly Color veil;
        public readonly MapArt.Landmark landmark;
        public Theme(Color veil, MapArt.Landmark landmark) { this.veil = veil; this.landmark = landmark; }
    }

    /// <summary>Meadow with a windmill, an autumn wood with a mushroom house, snowy hills with a peak, a
    /// twilight shore with a lighthouse; then round again.</summary>
    public static readonly Theme[] kThemes =
    {
        new(new Color(1f, 1f, 1f, 0f), MapArt.Landmark.Windmill),
        new(new Color(1f, 0.62f, 0.16f, 0.26f), MapArt.Landmark.MushroomHouse),
        new(new Color(0.93f, 0.97f, 1f, 0.5f), MapArt.Landmark.Peak),
        new(new Color(0.36f, 0.32f, 0.8f, 0.2f), MapArt.Landmark.Lighthouse),
    };

    public static int ChapterOf(int levelIndex) => Math.Max(0, levelIndex) / kLevelsPerChapter;

    public static Theme ThemeOf(int chapter) => kThemes[((chapter % kThemes.Length) + kThemes.Length) % kThemes.Length];

    /// <summary>The map height (map units) where a chapter begins: half way between its first level and the one before.</summary>
    public static float StartY(LevelMapData data, int chapter)
    {
        if (chapter <= 0) return float.NegativeInfinity;
        int first = chapter * kLevelsPerChapter;
        return (data.GetPointPosition(first - 1).y + data.GetPointPosition(first).y) / 2f;
    }

    /// <summary>The colour laid over the backdrop at a height of the map.</summary>
    public static Color VeilAt(LevelMapData data, int chapters, float y)
    {
        int c = 0;
        while (c + 1 < chapters && y >= StartY(data, c + 1) - kBlend / 2f) c++;
        float t = c == 0 ? 1f : Math.Clamp((y - (StartY(data, c) - kBlend / 2f)) / kBlend, 0f, 1f);
        var here = Tint(data, chapters, c, y);
        return c == 0 ? here : Color.Lerp(Tint(data, chapters, c - 1, y), here, t);
    }

    /// <summary>A chapter's veil; a clear one takes the colour of the neighbour it fades to or from (at no
    /// strength), so a fade changes strength only and never passes through another colour.</summary>
    private static Color Tint(LevelMapData data, int chapters, int c, float y)
    {
        var veil = ThemeOf(c).veil;
        if (veil.a > 0f) return veil;
        float middle = c + 1 < chapters ? (MathF.Max(StartY(data, c), 0f) + StartY(data, c + 1)) / 2f : float.PositiveInfinity;
        int neighbour = c > 0 && (y < middle || c + 1 >= chapters) ? c - 1 : c + 1;
        return ThemeOf(neighbour).veil.WithAlpha(0f);
    }

    /// <summary>The level a chapter's landmark stands across from: the first at a bend of the road.</summary>
    public static int LandmarkLevel(int chapter)
    {
        int level = chapter * kLevelsPerChapter;
        while (level % (LevelMapData.kPointsPerPeriod / 4) != 2) level++;
        return level;
    }

    /// <summary>Where a chapter's landmark stands: across the map from its level, level with it.</summary>
    public static Vector2 LandmarkPosition(LevelMapData data, int chapter)
    {
        var p = data.GetPointPosition(LandmarkLevel(chapter));
        float side = p.x >= 0f ? -1f : 1f;
        return new Vector2(side * 2.1f, p.y);
    }

    public static int ChapterCount(int levelCount) => levelCount <= 0 ? 1 : (levelCount - 1) / kLevelsPerChapter + 1;

    /// <summary>Puts up the landmarks of the map's chapters (made once, reused when the map is laid out again)
    /// and colours the closing piece as the last chapter.</summary>
    public static void Layout(LevelMap map)
    {
        var data = map.m_mapData;
        var layer = map.m_landmarkRootTransform;
        if (data == null || layer == null) return;
        int levels = map.GetLevelCount();
        int chapters = ChapterCount(levels);
        map.m_chapterCount = chapters;
        for (int c = 0; c < chapters; c++)
        {
            if (c >= map.m_landmarks.Count) map.m_landmarks.Add(BuildLandmark(layer, c));
            var view = map.m_landmarks[c];
            bool shown = LandmarkLevel(c) < levels;
            view.GameObject.SetActive(shown);
            view.RectTransform.AnchoredPosition = LandmarkPosition(data, c);
        }
        for (int c = chapters; c < map.m_landmarks.Count; c++) map.m_landmarks[c].GameObject.SetActive(false);
        if (map.m_comingSoonView != null && map.m_comingSoonView.m_veil != null)
        {
            var veil = ThemeOf(chapters - 1).veil;
            SetVeil(map.m_comingSoonView.m_veil, veil, veil);
        }
    }

    private static Image BuildLandmark(RectTransform layer, int chapter)
    {
        var go = UIObjects.Create("Landmark" + chapter, layer);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), kLandmarkSize, Vector2.zero);
        var image = go.AddComponent<Image>();
        image.Sprite = MapArt.LandmarkPicture(ThemeOf(chapter).landmark);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A plain veil over a backdrop tile, coloured from its bottom to its top edge.</summary>
    public static UIGradientImage AddVeil(Transform tile)
    {
        var go = UIObjects.Create("Veil", tile);
        ((RectTransform)go.Transform).Stretch();
        var image = go.AddComponent<Image>();
        image.Sprite = MapArt.Plain();
        image.RaycastTarget = false;
        var gradient = go.AddComponent<UIGradientImage>();
        SetVeil(gradient, Color.clear, Color.clear);
        return gradient;
    }

    public static void SetVeil(UIGradientImage veil, Color bottom, Color top)
    {
        veil.bottomColor = bottom;
        veil.topColor = top;
        // A clear veil is not drawn at all.
        bool shown = bottom.a > 0f || top.a > 0f;
        if (veil.GameObject.ActiveSelf != shown) veil.GameObject.SetActive(shown);
    }

    /// <summary>Colours a backdrop tile's veil for the place it now shows.</summary>
    public static void ColourTile(LevelMap map, MapItemView tile, int index)
    {
        if (tile.m_veil == null || map.m_mapData == null) return;
        float bottom = index * LevelMap.kTileHeight;
        int chapters = Math.Max(1, map.m_chapterCount);
        SetVeil(tile.m_veil, VeilAt(map.m_mapData, chapters, bottom), VeilAt(map.m_mapData, chapters, bottom + LevelMap.kTileHeight));
    }
}
