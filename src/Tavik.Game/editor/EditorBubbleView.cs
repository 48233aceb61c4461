using Tavik.Engine;

namespace Tavik.BubbleEditorNS;

/// <summary>Draws one bubble of the editor's board: the game's own bubble view of its kind for the body
/// (colours, pigment, web, cloud, chameleon, rotation), with the editor's markers over it for what the game
/// shows only in play: wings, the timbo mark, the blocker lid, cuttlefish ink and the two bug kinds.</summary>
public sealed class EditorBubbleView : Behaviour
{
    public const int kOrderMarker = 40;

    public Transform? m_transform;
    public BubbleDef m_def = new();
    public Bubble? m_onBoardBubble;
    public BubbleView? m_body;
    public SpriteRenderer? m_wingRenderer;
    public SpriteRenderer? m_timboRenderer;
    public SpriteRenderer? m_blockerRenderer;
    public SpriteRenderer? m_cuttlefishRenderer;
    public GameObject? m_bug1GameObject;
    public GameObject? m_bug2GameObject;

    public BubblePrefab.Type m_prefabType => m_def.prefabType;

    protected override void Awake()
    {
        m_transform = Transform;
        if (m_bug1GameObject != null) m_bug1GameObject.SetActive(false);
        if (m_bug2GameObject != null) m_bug2GameObject.SetActive(false);
    }

    /// <summary>With a definition the view takes it; with none it redraws the one it has (how the brushes
    /// show a changed bubble).</summary>
    public void Construct(BubbleDef? def)
    {
        if (def != null && !ReferenceEquals(def, m_def))
        {
            m_def = def;
            if (BubbleDefBuilder.IsBuildable(def.prefabType)) BubbleDefBuilder.Build(def);
        }
        OnConstruct();
        ConstructDefaultView();
    }

    private void OnConstruct()
    {
        var kind = m_def.prefabType;
        if (m_body != null && m_body.m_def.prefabType != kind)
        {
            Destroy(m_body.GameObject);
            m_body = null;
        }
        if (m_body == null)
        {
            var template = BubbleResource.Instance.GetPrefab(kind);
            if (template == null) return;
            m_body = EngineObject.Instantiate(template, Transform, false);
            m_body.GameObject.Name = "Body";
            BubbleFactory.SetupBubbleView(m_def, m_body, false);
        }
        // The game's view keeps its own copy, so a redraw never changes the edited definition.
        m_body.Construct(m_def.Clone());
    }

    public void ConstructDefaultView()
    {
        var tags = m_def.tags;
        Show(ref m_wingRenderer, "Wing", ArtNames.Wing(0), (tags & BubbleTagDef.Tag.Wing) != 0, EditorResource.kCoverLayer);
        Show(ref m_timboRenderer, "Timbo", ArtNames.TimboPart, (tags & BubbleTagDef.Tag.Timbo) != 0, EditorResource.kCoverLayer);
        bool blocker = (tags & BubbleTagDef.Tag.Blocker) != 0;
        Show(ref m_blockerRenderer, "Blocker", EditorResource.Instance.GetBlockerSpriteName(m_def.blockerCloseState), blocker, EditorResource.kCoverLayer);
        Show(ref m_cuttlefishRenderer, "Ink", ArtNames.Ink, (tags & BubbleTagDef.Tag.Cuttlefish) != 0, EditorResource.kCoverLayer);
    }

    private void Show(ref SpriteRenderer? renderer, string name, string art, bool on, int layer)
    {
        if (renderer == null)
        {
            if (!on) return;
            var go = new GameObject(name);
            go.Transform.SetParent(Transform, false);
            renderer = go.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = kOrderMarker;
            if (layer >= 0) go.Layer = layer;
        }
        renderer.Sprite = BubbleArt.Get(art);
        renderer.GameObject.SetActive(on);
    }

    /// <summary>Bug marker 1 shows exactly for 1, marker 2 exactly for 2.</summary>
    public void SetBugType(int t)
    {
        if (t == 1 && m_bug1GameObject == null) m_bug1GameObject = Marker("Bug1", ArtNames.Spider(0));
        if (t == 2 && m_bug2GameObject == null) m_bug2GameObject = Marker("Bug2", ArtNames.Beetle(0));
        if (m_bug1GameObject != null) m_bug1GameObject.SetActive(t == 1);
        if (m_bug2GameObject != null) m_bug2GameObject.SetActive(t == 2);
    }

    public int GetBugType()
    {
        if (m_bug1GameObject != null && m_bug1GameObject.ActiveSelf) return 1;
        if (m_bug2GameObject != null && m_bug2GameObject.ActiveSelf) return 2;
        return 0;
    }

    private GameObject Marker(string name, string art)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BubbleArt.Get(art);
        r.SortingOrder = kOrderMarker + 1;
        return go;
    }

    public void OnAttachToOnBoard(Bubble bubble) => m_onBoardBubble = bubble;

    public void OnDetachFromBoard() => m_onBoardBubble = null;
}

/// <summary>Makes the editor's bubble views.</summary>
public static class EditorBubbleFactory
{
    public static EditorBubbleView CreateBubble(BubbleDef def, Transform parent, bool construct)
    {
        var go = new GameObject("Bubble " + def.prefabType);
        var view = go.AddComponent<EditorBubbleView>();
        SetupBubbleView(def, view, parent, construct);
        return view;
    }

    public static void SetupBubbleView(BubbleDef def, EditorBubbleView view, Transform parent, bool construct)
    {
        view.Transform.SetParent(parent, false);
        view.Transform.LocalScale = Vector3.one;
        view.Transform.LocalRotation = Quaternion.identity;
        view.GameObject.SetActive(true);
        if (construct) view.Construct(def);
    }
}

/// <summary>The editor's look: the colour pictures (shared with the game's art), the blocker lid frames and
/// the layer that covers bubbles.</summary>
public sealed class EditorResource
{
    public const string kCoverLayerName = "BubbleCoverLayer";
    /// <summary>An engine layer slot after the game's own table.</summary>
    public const int kCoverLayer = 27;

    private static readonly RuntimeStatic<EditorResource> s_instance = new(() => new EditorResource());

    public static EditorResource Instance => s_instance.Value;

    public EditorResource()
    {
        if (LayerMask.NameToLayer(kCoverLayerName) < 0) LayerMask.Define(kCoverLayer, kCoverLayerName);
    }

    public static bool IsValidColor(int c) => c >= BubbleDef.kColorIndexStart && c <= BubbleDef.kColorIndexLast;

    /// <summary>A colour outside 1..9 is drawn as 9 (random).</summary>
    public static int ClampColor(int c) => IsValidColor(c) ? c : BubbleDef.kColorIndexLast;

    public Sprite? GetColorSprite(int c) => BubbleArt.Get(ArtNames.Color(ClampColor(c)));

    /// <summary>The first lid frame is shut, the last open.</summary>
    public string GetBlockerSpriteName(bool closed) => ArtNames.Blocker(closed ? 0 : ArtNames.kBlockerFrames - 1);

    public int GetColorNumber() => BubbleDef.kColorNumber;
}
