using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik
{
    /// <summary>A button drawn through its own copy of the grey material; saturation 0 is grey, 1 in colour.</summary>
    public sealed class UIGrayButton : Behaviour
    {
        public const string kSaturationKey = "Saturation";

        public Button? m_button;
        [NonSerialized] public Material? m_bubbleGrayMaterial;
        [NonSerialized] public float m_saturation;

        protected override void Awake()
        {
            if (m_button == null) m_button = GetComponent<Button>();
            var graphic = m_button != null ? m_button.TargetGraphic : null;
            if (graphic != null)
            {
                m_bubbleGrayMaterial = graphic.Material != null ? new Material(graphic.Material) : new Material("UI/Gray");
                graphic.Material = m_bubbleGrayMaterial;
            }
            m_saturation = -1f;
            SetSaturation(1f);
        }

        public void SetSaturation(float saturation)
        {
            if (saturation == m_saturation) return;
            m_saturation = saturation;
            m_bubbleGrayMaterial?.SetFloat(kSaturationKey, saturation);
        }
    }

    /// <summary>An image drawn through its own copy of the grey material.</summary>
    public sealed class UIGrayImage : Behaviour
    {
        public const string kSaturationKey = "Saturation";

        public Image? m_targetImage;
        [NonSerialized] public Material? m_bubbleGrayMaterial;
        public float m_saturation;

        protected override void Awake()
        {
            if (m_targetImage == null) m_targetImage = GetComponent<Image>();
            if (m_targetImage == null) return;
            m_bubbleGrayMaterial = m_targetImage.Material != null ? new Material(m_targetImage.Material) : new Material("UI/Gray");
            m_targetImage.Material = m_bubbleGrayMaterial;
        }

        protected override void Start() => SetSaturation(m_saturation);

        public void SetSaturation(float saturation)
        {
            m_saturation = saturation;
            m_bubbleGrayMaterial?.SetFloat(kSaturationKey, saturation);
        }
    }

    /// <summary>Paints every vertex of its graphic in the highlight yellow.</summary>
    public sealed class UIImageFillEffect : Behaviour, IMeshModifier
    {
        public static readonly Color32 kFill = new(255, 235, 4, 255);

        public void ModifyMesh(UiMesh vh)
        {
            if (!IsActiveAndEnabled) return;
            for (int i = 0; i < vh.Count; i++)
            {
                var v = vh.Vertices[i];
                v.color = kFill;
                vh.Vertices[i] = v;
            }
        }
    }

    /// <summary>Turns its node once every 5 s while enabled.</summary>
    public class UILightningRotation : Behaviour
    {
        public const float kTurnSeconds = 5f;

        protected override void OnEnable() =>
            Transform.DOLocalRotate(new Vector3(0, 0, -360), kTurnSeconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

        protected override void OnDisable() => Tween.Kill(Transform);
    }

    /// <summary>The spinner of a video that is loading.</summary>
    public sealed class UIVideoLoadingRotation : UILightningRotation
    {
    }

    /// <summary>Shows one of its pictures, chosen at random, each time it is enabled.</summary>
    public sealed class UIRandomImage : Behaviour
    {
        public Sprite?[]? m_sprites;

        protected override void OnEnable()
        {
            var image = GetComponent<Image>();
            if (image == null || m_sprites == null || m_sprites.Length == 0) return;
            image.Sprite = m_sprites[Rand.Range(0, m_sprites.Length)];
        }
    }

    /// <summary>Gives its sprite renderer one of its sprites, chosen at random, each time it is enabled.</summary>
    public sealed class RandomSprite : Behaviour
    {
        // A stream of its own: a prop picked as a level is set up must not move the shared source the board
        // and the shots draw from, or seeded plays would change with the scenery.
        private static readonly RuntimeStatic<System.Random> s_pick = new(() => new System.Random(0x51DE));

        public SpriteRenderer? m_spriteRender;
        public List<Sprite?> m_sprites = new();

        protected override void OnEnable()
        {
            if (m_spriteRender == null) m_spriteRender = GetComponent<SpriteRenderer>();
            if (m_spriteRender == null || m_sprites.Count == 0) return;
            m_spriteRender.Sprite = m_sprites[s_pick.Value.Next(m_sprites.Count)];
        }
    }

    /// <summary>Flips through its pictures, one every interval, at most one step a frame.</summary>
    public sealed class UIImageAnimation : Behaviour
    {
        [NonSerialized] public float m_time;
        public float m_interval = 0.1f;
        [NonSerialized] public Image? m_image;
        public Sprite?[] m_sprites = Array.Empty<Sprite?>();
        [NonSerialized] public int m_spriteIndex;

        protected override void Awake() => m_image = GetComponent<Image>();

        protected override void OnEnable()
        {
            m_time = Time.time;
            m_spriteIndex = 0;
            if (m_image != null && m_sprites.Length > 0) m_image.Sprite = m_sprites[0];
        }

        protected override void Update()
        {
            if (m_image == null || m_sprites.Length == 0 || Time.time - m_time <= m_interval) return;
            m_time = Time.time;
            m_spriteIndex++;
            m_image.Sprite = m_sprites[m_spriteIndex % m_sprites.Length];
        }
    }

    /// <summary>Tells the engine's analytics that the game was shared, then opens the share sheet.</summary>
    public sealed class ShareButton : Behaviour
    {
        protected override void Start()
        {
            var button = GetComponent<Button>();
            if (button == null) return;
            button.OnClick.AddListener(() =>
            {
                EngineAnalytics.CustomEvent("ShareClick");
                PlatformSupport.Instance.Share();
            });
        }
    }

    /// <summary>Stays active only while the ad-removal purchase is offered.</summary>
    public sealed class EnableIfNoAdsAvailable : Behaviour
    {
        protected override void Start() => GameObject.SetActive(OnlineParamManager.s_isAnyIapRemoveAd);
    }

    /// <summary>Keeps a world-space sorting group drawn just above (or below) its canvas.</summary>
    public sealed class CanvasSortingLayerOffset : Behaviour
    {
        public int m_orderOffset;
        public SortingGroup? m_sortingGroup;
        public Canvas? m_targetCanvas;

        protected override void Start()
        {
            if (m_sortingGroup == null) m_sortingGroup = GetComponent<SortingGroup>();
            if (m_targetCanvas == null) m_targetCanvas = GameUtility.GetCanvas(GameObject, false);
        }

        protected override void Update()
        {
            if (m_sortingGroup == null || m_targetCanvas == null) return;
            m_sortingGroup.SortingLayerName = m_targetCanvas.SortingLayerName;
            m_sortingGroup.SortingOrder = m_targetCanvas.SortingOrder + m_orderOffset;
        }
    }

    /// <summary>Frames a level preview to a UI rectangle: the mask's shape follows the rectangle's size and its
    /// object the rectangle's bottom edge.</summary>
    public sealed class BrickLevelPreviewMask : Behaviour
    {
        public SpriteMask? m_spriteMask;
        public Sprite? m_sprite;
        public RectTransform? m_viewTr;
        public Rect m_lastRect;

        protected override void Start()
        {
            m_spriteMask = GetComponent<SpriteMask>();
            if (m_spriteMask != null && m_sprite == null) m_sprite = m_spriteMask.Sprite;
        }

        protected override void LateUpdate()
        {
            if (m_viewTr == null) return;
            var rect = m_viewTr.Rect;
            if (rect.xMin != m_lastRect.xMin || rect.yMin != m_lastRect.yMin || rect.width != m_lastRect.width || rect.height != m_lastRect.height)
            {
                m_lastRect = new Rect(rect.xMin, rect.yMin, rect.width, rect.height);
                Rebuild();
            }
            var bounds = GameUtility.GetBoundsInWorld(m_viewTr);
            Transform.Position = new Vector3(bounds.center.x, bounds.min.y, Transform.Position.z);
        }

        /// <summary>The mask's quad: as wide as the rectangle and as high, less a hair, standing on the sprite's middle.</summary>
        private void Rebuild()
        {
            if (m_spriteMask == null || m_sprite == null || m_viewTr == null) return;
            var bounds = GameUtility.GetBoundsInWorld(m_viewTr);
            float w = 2f * bounds.extents.x, h = 2f * bounds.extents.y - 0.02f;
            float sw = m_sprite.Rect.width, sh = m_sprite.Rect.height;
            m_spriteMask.Sprite = m_sprite;
            m_spriteMask.SetGeometry(new[]
            {
                new Vector2((sw - w) / 2f, sh / 2f),
                new Vector2((sw - w) / 2f, sh / 2f + h),
                new Vector2((sw + w) / 2f, sh / 2f + h),
                new Vector2((sw + w) / 2f, sh / 2f),
            });
        }
    }

    /// <summary>Where a ring of objects starts, how it turns and how far out it sits; read by whoever lays the ring out.</summary>
    public sealed class SpatialLayout : Behaviour
    {
        public float startRotation;
        public float rotation;
        public float radius;
    }

    /// <summary>Marks a field that names a booster, for the tools that edit the game's data.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class BoosterNameAttribute : Attribute
    {
    }

    /// <summary>Marks a text field whose value is one of a few known texts, for the tools that edit the game's data.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class PredefineStringFilterAttribute : Attribute
    {
        public PredefineStringFilterAttribute(params string[] filter) => m_filter = filter;

        public string[] m_filter { get; }
    }

    /// <summary>Keeps its own canvas sorted a fixed step from another one (its root canvas by default).</summary>
    public sealed class CanvasSortingOrder : Behaviour
    {
        public Canvas? m_targetCanvas;
        [NonSerialized] public Canvas? m_thisCanvas;
        public int m_orderOffset;

        protected override void Awake()
        {
            m_thisCanvas = GetComponent<Canvas>();
            if (m_thisCanvas != null) m_thisCanvas.OverrideSorting = true;
        }

        protected override void Update()
        {
            if (m_thisCanvas == null) return;
            if (m_targetCanvas == null)
            {
                var root = m_thisCanvas.RootCanvas;
                if (!ReferenceEquals(root, m_thisCanvas)) m_targetCanvas = root;
            }
            if (m_targetCanvas != null) m_thisCanvas.SortingOrder = m_targetCanvas.SortingOrder + m_orderOffset;
        }
    }
}

namespace Tavik.UINS
{
    /// <summary>A "+ n" gain label among world-space objects that plays once, drawn just above its canvas.</summary>
    public sealed class NumberAddedInfoEffect : Behaviour
    {
        public const float kShowSeconds = 0.8f;

        public Label? m_countLabel;
        public StateAnimator? m_animator;
        public SortingGroup? m_sortingGroup;
        [NonSerialized] public bool m_isShowing;

        protected override void Awake()
        {
            if (m_countLabel == null) m_countLabel = GetComponentInChildren<Label>(includeInactive: true);
            if (m_animator == null) m_animator = GetComponent<StateAnimator>();
            if (m_sortingGroup == null) m_sortingGroup = GetComponent<SortingGroup>();
            if (m_countLabel != null) m_countLabel.GameObject.SetActive(false);
            if (m_animator != null) m_animator.Enabled = false;
        }

        public void ShowInfo(int count, int forcedSortingOrder) => StartRoutine(ShowInfoCo(count, forcedSortingOrder));

        private IEnumerator ShowInfoCo(int count, int forcedSortingOrder)
        {
            m_isShowing = true;
            yield return null;
            var canvas = GameUtility.GetCanvas(GameObject, false);
            if (m_sortingGroup != null)
            {
                if (canvas != null)
                {
                    m_sortingGroup.SortingLayerName = canvas.SortingLayerName;
                    m_sortingGroup.SortingOrder = forcedSortingOrder != 0 ? forcedSortingOrder : canvas.SortingOrder + 1;
                }
                else if (forcedSortingOrder != 0) m_sortingGroup.SortingOrder = forcedSortingOrder;
            }
            if (m_countLabel != null)
            {
                m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "+ {0}", count);
                m_countLabel.GameObject.SetActive(true);
            }
            if (m_animator != null && m_animator.HasState(0, StateAnimator.StringToHash("Show")))
            {
                m_animator.Enabled = true;
                m_animator.Play("Show", 0, 0f);
                yield return null;
                while (m_animator.GetCurrentStateInfo(0).NormalizedTime < 1f) yield return null;
                m_animator.Enabled = false;
            }
            else if (m_countLabel != null)
            {
                // Without a clip: rise a little and fade.
                var t = m_countLabel.Transform;
                var start = t.LocalPosition;
                m_countLabel.Alpha = 1f;
                t.DOLocalMove(start + new Vector3(0, 60, 0), kShowSeconds);
                var fade = m_countLabel.DOFade(0f, kShowSeconds);
                while (fade.IsActive && !fade.IsComplete) yield return null;
                t.LocalPosition = start;
            }
            if (m_countLabel != null) m_countLabel.GameObject.SetActive(false);
            m_isShowing = false;
        }
    }

    /// <summary>"Version: " and the application's version.</summary>
    public sealed class UIVersion : Behaviour
    {
        protected override void Start()
        {
            var label = GetComponent<Label>();
            if (label != null) label.Text = "Version: " + Application.Version;
        }
    }
}
