using Tavik.Engine;

namespace Tavik;

/// <summary>Builds the common parts of code-made panel templates: the canvas object, the show and hide
/// animations, a dimming background and a rounded body.</summary>
public static class PanelBuilder
{
    public const float ShowSeconds = 0.25f;
    public const float HideSeconds = 0.2f;

    /// <summary>A root object with a rect transform, canvas and canvas group, and the component T.</summary>
    public static T CreatePanelObject<T>(string name) where T : UIPanel, new()
    {
        var go = UIObjects.Create(name);
        // A panel covers its whole parent (the screen's panel root), so its dimmer covers the screen.
        ((RectTransform)go.Transform).Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<T>();
        panel.m_canvas = canvas;
        return panel;
    }

    /// <summary>Show: the body scales from 0.8 and the panel fades in; Hide: the reverse. Unscaled, so
    /// panels animate while the game is paused.</summary>
    public static StateAnimator AddShowHide(GameObject panel, string bodyPath = "Body")
    {
        var animator = panel.AddComponent<StateAnimator>();
        animator.UnscaledTime = true;
        var show = new AnimationClip { Name = "Show", Length = ShowSeconds };
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(ShowSeconds * 0.6f, 1);
        show.Track(bodyPath, AnimProperty.LocalScale).Key(0, 0.8f).Key(ShowSeconds * 0.7f, 1.05f).Key(ShowSeconds, 1f);
        var hide = new AnimationClip { Name = "Hide", Length = HideSeconds };
        hide.Track("", AnimProperty.Alpha).Key(0, 1).Key(HideSeconds, 0);
        hide.Track(bodyPath, AnimProperty.LocalScale).Key(0, 1f).Key(HideSeconds, 0.85f);
        animator.AddState("Show", show);
        animator.AddState("Hide", hide);
        return animator;
    }

    /// <summary>A full-screen dimming image that also blocks clicks to what lies below.</summary>
    public static CanvasGroup AddDimmer(Transform panel, float alpha = 0.55f)
    {
        var go = UIObjects.Create("Background", panel);
        ((RectTransform)go.Transform).Stretch();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0.05f, 0.05f, 0.12f, alpha);
        return go.AddComponent<CanvasGroup>();
    }

    /// <summary>The rounded body of a dialog, centred, with a coloured header band and a title.</summary>
    public static RectTransform AddBody(Transform panel, Vector2 size, string title, Color header)
    {
        var shadow = UIObjects.Create("Shadow", panel);
        ((RectTransform)shadow.Transform).Place(new Vector2(0.5f, 0.5f), size + new Vector2(24, 24), new Vector2(0, -14));
        var si = shadow.AddComponent<Image>();
        si.Color = new Color(0, 0, 0, 0.28f);
        si.CornerRadius = 48;
        si.RaycastTarget = false;

        var body = UIObjects.Create("Body", panel);
        var rt = (RectTransform)body.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), size, Vector2.zero);
        var bi = body.AddComponent<Image>();
        bi.Color = new Color(0.98f, 0.97f, 0.93f, 1f);
        bi.CornerRadius = 40;

        var band = UIObjects.Create("Header", body.Transform);
        var brt = (RectTransform)band.Transform;
        brt.AnchorMin = new Vector2(0, 1);
        brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(0, 140);
        brt.AnchoredPosition = Vector2.zero;
        var hi = band.AddComponent<Image>();
        hi.Color = header;
        hi.CornerRadius = 40;
        hi.RaycastTarget = false;

        var label = AddLabel(band.Transform, "Title", title, 64, Color.white);
        label.OutlineColor = new Color(0, 0, 0, 0.35f);
        ((RectTransform)label.Transform).Stretch();
        return rt;
    }

    public static Label AddLabel(Transform parent, string name, string text, float size, Color color)
    {
        var go = UIObjects.Create(name, parent);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    /// <summary>A big rounded button with a label.</summary>
    public static Button AddButton(Transform parent, string name, string text, Vector2 size, Vector2 position, Color color)
    {
        var go = UIObjects.Create(name, parent);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, position);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = size.y * 0.35f;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        var l = AddLabel(go.Transform, "Label", text, size.y * 0.45f, Color.white);
        l.OutlineColor = new Color(0, 0, 0, 0.3f);
        ((RectTransform)l.Transform).Stretch();
        return b;
    }

    public static readonly Color Green = new(0.27f, 0.75f, 0.33f, 1f);
    public static readonly Color Red = new(0.9f, 0.32f, 0.28f, 1f);
    public static readonly Color Grey = new(0.6f, 0.6f, 0.64f, 1f);
    public static readonly Color Blue = new(0.2f, 0.5f, 0.9f, 1f);
}
