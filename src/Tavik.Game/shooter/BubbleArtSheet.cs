/*
 * Builds a scene of labelled bubble pictures under one root object, with a camera to see it.
 * Create walks the list from Items, places an empty cell object for each entry and runs the
 * entry's Make delegate with that cell as parent, so nothing is instantiated until the cell
 * exists. Kind and Color make real bubble views through the factory, Element copies a loaded
 * template, and Picture shows a bare atlas sprite. A Make that throws is logged, and the sheet
 * goes on with its label and the next entry.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>A sheet of every bubble kind, colour and element view in a labelled grid, at the board's size, for
/// looking the art over (and for screenshots).</summary>
public static class BubbleArtSheet
{
    public const string kSceneName = "BubbleArtSheet";
    public const int kColumns = 8;
    /// <summary>
    /// Steps between cell centres in world units. Eight columns span 7 × 1.42 = 9.94 units between
    /// the outer centres, which fits the camera's twelve-unit width; a wider step or more columns
    /// must still fit it.
    /// </summary>
    public const float kCellX = 1.42f, kCellY = 1.5f;

    /// <summary>One entry of the sheet: its label and how to make it under a parent.</summary>
    public readonly record struct Item(string Label, Action<Transform> Make, float Width = 1f);

    [WatchableScene(kSceneName, "every bubble kind, colour and element view in a labelled grid")]
    public static void Build(Scene scene) => Create();

    /// <summary>
    /// Returns the root that holds the cells; the camera is a separate object outside it, so
    /// destroying the root leaves the camera behind.
    /// </summary>
    public static GameObject Create()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var screen = Runtime.Current.Screen;
        // Height over width, with 16:9 portrait as the fallback when the screen reports no size,
        // which also avoids a division by zero.
        float aspect = screen.Width > 0 && screen.Height > 0 ? screen.Height / (float)screen.Width : 16f / 9f;
        // The orthographic size is half the view's height, so 6 × aspect keeps the width at twelve
        // units whatever the window's shape; at 16:9 it is about 10.67.
        cam.OrthographicSize = 6f * aspect;
        cam.BackgroundColor = new Color(0.52f, 0.74f, 0.93f, 1f);
        var root = new GameObject("BubbleArtSheet");
        var items = Items();
        float top = cam.OrthographicSize - 0.8f;
        // Centres the columns on x = 0: the first sits at -7 × 1.42 / 2 = -4.97 and the last at
        // 4.97.
        float left = -(kColumns - 1) * kCellX * 0.5f;
        int col = 0, row = 0;
        foreach (var item in items)
        {
            // Anything wider than 1.5 units takes three columns, so its neighbours and their
            // labels are not covered.
            int span = item.Width > 1.5f ? 3 : 1;
            // Wraps before placing, so a wide entry is not split over two rows: at column 6 a span
            // of 3 gives 9 > 8 and starts the next row at column 0.
            if (col + span > kColumns) { col = 0; row++; }
            var cell = new GameObject(item.Label);
            cell.Transform.SetParent(root.Transform, false);
            // A wide entry is centred on the middle of its three columns: from column 2 it sits at
            // 2 + 1 = 3. Rows run downwards from just below the top edge.
            cell.Transform.LocalPosition = new Vector3(left + (col + (span - 1) * 0.5f) * kCellX, top - row * kCellY, 0f);
            try { item.Make(cell.Transform); }
            catch (Exception e) { Log.Exception(e, "BubbleArtSheet: " + item.Label); }
            var label = new GameObject("Label").AddComponent<TextRenderer>();
            label.transform.SetParent(cell.Transform, false);
            label.transform.LocalPosition = new Vector3(0f, -0.56f, 0f);
            label.Text = item.Label;
            label.FontSize = 0.2f;
            label.Color = new Color(0.08f, 0.1f, 0.2f, 1f);
            label.SortingOrder = 60;
            col += span;
        }
        return root;
    }

    /// <summary>
    /// Null when the resource has no template for the definition's kind; Kind then skips its
    /// touch-up and the cell shows only its label.
    /// </summary>
    private static BubbleView? View(Transform parent, BubbleDef def)
    {
        var template = BubbleResource.Instance.GetPrefab(def.prefabType);
        if (template == null) return null;
        var view = EngineObject.Instantiate(template, parent, false);
        BubbleFactory.SetupBubbleView(def, view, true);
        return view;
    }

    /// <summary>A view of a kind, made from its template with the definition edited, then touched up.</summary>
    public static Item Kind(string label, BubblePrefab.Type kind, Action<BubbleDef>? edit = null, Action<BubbleView>? after = null, float width = 1f) =>
        new(label, p =>
        {
            // Colour 1 is only a starting value; edit runs before the view is made, so whatever it
            // changes is what the factory sets up.
            var def = new BubbleDef { prefabType = kind, color = 1 };
            edit?.Invoke(def);
            var view = View(p, def);
            if (view != null) after?.Invoke(view);
        }, width);

    /// <summary>A colour bubble's view.</summary>
    public static Item Color(string label, byte color, BubbleTagDef.Tag tags = BubbleTagDef.Tag.None, byte pigment = 0, Action<BubbleView>? after = null) =>
        Kind(label, BubblePrefab.Type.Color, d => { d.color = color; d.tags = tags; d.extraPigment = pigment; }, after);

    /// <summary>
    /// Hangs a picture on a finished bubble view as a child, so it follows the view's position and
    /// scale; the order decides what it is drawn over.
    /// </summary>
    private static SpriteRenderer Overlay(BubbleView view, string art, int order)
    {
        var go = new GameObject(art);
        go.Transform.SetParent(view.transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BubbleArt.Get(art);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The load happens inside the delegate, when the cell is built, and a template that isn't
    /// found leaves the cell empty.
    /// </summary>
    private static Item Element(string label, string template, float scale = 1f) => new(label, p =>
    {
        var go = Templates.Load(template);
        if (go == null) return;
        var copy = EngineObject.Instantiate(go, p, false);
        copy.Transform.LocalScale = Vector3.one * scale;
        // The copy is switched on explicitly, so it shows even if its template is kept inactive.
        copy.SetActive(true);
    });

    /// <summary>
    /// For art that needs no view or template; an unknown name gives a null sprite and one logged
    /// error from BubbleArt.Get.
    /// </summary>
    private static Item Picture(string label, string art, float scale = 1f) => new(label, p =>
    {
        var go = new GameObject(art);
        go.Transform.SetParent(p, false);
        go.Transform.LocalScale = Vector3.one * scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BubbleArt.Get(art);
        r.SortingOrder = 12;
    });

    /// <summary>
    /// Makes a new list on each call. Its order is the order on the sheet, so an entry added in the
    /// middle shifts the ones after it.
    /// </summary>
    public static List<Item> Items()
    {
        var list = new List<Item>();
        // Every kind's own entries, in the order of the kinds, then the marks over colour bubbles, the element
        // views and the loose pictures.
        foreach (var look in BubbleKindLooks.All) list.AddRange(look.SheetItems);
        list.Add(Color("chameleon", 3, BubbleTagDef.Tag.Chameleon));
        list.Add(Color("web", 2, BubbleTagDef.Tag.SpiderWeb));
        list.Add(Color("clouded", 5, BubbleTagDef.Tag.Clouded));
        list.Add(Color("fire elf", 7, BubbleTagDef.Tag.AttachedFireElf));
        list.Add(Color("lid shut", 6, after: v => Overlay(v, ArtNames.Blocker(0), 16)));
        list.Add(Color("lid open", 6, after: v => Overlay(v, ArtNames.Blocker(ArtNames.kBlockerFrames - 1), 16)));
        list.Add(Color("wings", 2, after: v => Overlay(v, ArtNames.Wing(0), BubbleView.kOrderWing)));
        list.Add(Color("wings up", 4, after: v => Overlay(v, ArtNames.Wing(2), BubbleView.kOrderWing)));
        list.Add(Color("timbo", 8, after: v =>
        {
            var go = Templates.Load(BubbleTemplates.kTimbo)!;
            var t = EngineObject.Instantiate(go, v.transform, false).GetComponent<TimboView>()!;
            t.gameObject.SetActive(true);
            // Switches on parts 0, 2, 4 and so on, leaving the odd ones as the template has them.
            for (int i = 0; i < t.m_parts.Count; i += 2) t.SetPart(i, true);
        }));
        list.Add(Color("cuttlefish", 1, after: v => Overlay(v, ArtNames.CuttleFish, BubbleView.kOrderCuttleFish)));
        list.Add(Color("ink", 3, after: v => Overlay(v, ArtNames.Ink, 11)));
        list.Add(Element("spider", BubbleTemplates.kSpider));
        list.Add(Element("beetle", BubbleTemplates.kBeetle));
        list.Add(Picture("smoke puff", ArtNames.SmokePuff));
        list.Add(Element("elf spirit", BubbleTemplates.kSpiritFire));
        list.Add(Element("rocket spirit", BubbleTemplates.kSpiritRocket));
        list.Add(Element("lava drop", BubbleTemplates.kVolcanoDrop));
        list.Add(Picture("star", ArtNames.Star, 0.8f));
        list.Add(Color("collectable", 2, after: v =>
        {
            var copy = EngineObject.Instantiate(Templates.Load(BubbleTemplates.kAttachedChristmas)!, v.transform, false);
            copy.SetActive(true);
        }));
        list.Add(Picture("gem", ArtNames.Gem(5), 0.8f));
        list.Add(Picture("range mark", ArtNames.RangeMark, 0.8f));
        foreach (var part in new[] { ArtNames.PartShard, ArtNames.PartRing, ArtNames.PartSpark, ArtNames.PartFlame, ArtNames.PartChip,
                     ArtNames.PartIce, ArtNames.PartPuff, ArtNames.PartBlot })
            list.Add(Picture(part.Replace("Part", "").ToLowerInvariant(), part, 0.5f));
        return list;
    }
}
