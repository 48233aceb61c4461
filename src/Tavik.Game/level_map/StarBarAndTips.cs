/*
 * Shows level progress as a bar with stars, and random game tips in labels. The bar's variable
 * writes a target through its event, LateUpdate moves the shown value towards it, and Rebuild
 * redraws fill and stars when something has changed. Thresholds come from SetStarValue, and until
 * the last one is above zero Rebuild draws nothing. The star rects must be assigned before Awake,
 * which makes the star records from them. The two tip labels each own a GameTipsData and ask it
 * for a new tip whenever they are enabled.
 */
using Tavik.Engine;

namespace Tavik.UINS
{
    /// <summary>A progress bar with star markers at score thresholds that follows an integer variable: the shown
    /// value runs up towards the variable (a fall is taken at once), each star lights as the value passes its
    /// threshold, and the last star's threshold is the full bar.</summary>
    public sealed class UIStarBar : Behaviour
    {
        public sealed class StarInfo
        {
            public RectTransform? rect;
            public Image? image;
            /// <summary>
            /// The score at which the star lights; zero until SetStarValue fills it.
            /// </summary>
            public int value;
            /// <summary>Played as the star lights.</summary>
            public UIBurstEffect? effect;
        }

        public RectTransform[] m_starRect = Array.Empty<RectTransform>();
        public Sprite? m_starOnSprite;
        public Sprite? m_starOffSprite;
        public IntVariable? m_valueVariable;
        public Image? m_fillImage;
        private int m_shownValue;
        /// <summary>
        /// The target of the run-up. The variable's event writes it, and without a variable it can
        /// be set directly.
        /// </summary>
        public int m_nextValue;
        public StarInfo[] m_starInfo = Array.Empty<StarInfo>();
        /// <summary>
        /// Starts true so that the first LateUpdate draws even if the value has not moved.
        /// </summary>
        private bool m_dirty = true;
        private Action<int>? m_onChanged;

        /// <summary>
        /// The value now drawn, not the variable's own. Setting it only marks the bar for
        /// redrawing, and setting the same value costs nothing.
        /// </summary>
        public int m_value
        {
            get => m_shownValue;
            set
            {
                if (m_shownValue == value) return;
                m_shownValue = value;
                m_dirty = true;
            }
        }

        /// <summary>
        /// Makes one record per star rect, in the same order, so rects assigned after this are not
        /// picked up. Inactive children are searched too, and a star without an image or effect
        /// keeps null there.
        /// </summary>
        protected override void Awake()
        {
            m_starInfo = new StarInfo[m_starRect.Length];
            for (int i = 0; i < m_starRect.Length; i++)
            {
                var rect = m_starRect[i];
                m_starInfo[i] = new StarInfo
                {
                    rect = rect,
                    image = rect.GetComponentsInChildren<Image>(true).FirstOrDefault(),
                    effect = rect.GetComponentsInChildren<UIBurstEffect>(true).FirstOrDefault(),
                };
            }
        }

        protected override void Start()
        {
            if (m_valueVariable == null) return;
            // The delegate is kept in a field so that OnDestroy removes the very instance that was
            // added; a second lambda would not match it.
            m_onChanged ??= v => m_nextValue = v;
            m_valueVariable.m_onValueChangedEvent += m_onChanged;
            // The event reports only changes, so the value the variable already holds is read here
            // once.
            m_nextValue = m_valueVariable.m_value;
        }

        protected override void OnDestroy()
        {
            if (m_valueVariable != null && m_onChanged != null) m_valueVariable.m_onValueChangedEvent -= m_onChanged;
        }

        protected override void OnEnable() => m_dirty = true;

        /// <summary>One step of the shown value towards the target: 5 a frame when close, a tenth of the rest otherwise.</summary>
        public static int Step(int shown, int target)
        {
            if (target <= shown) return target;
            int difference = target - shown;
            // From 0 to 100 the first step is 100 / 10 = 10, the next 90 / 10 = 9. With 59 left
            // the step is 5, and with 3 left the minimum below makes it 3, so the target is met
            // exactly.
            int step = difference < 60 ? 5 : difference / 10;
            return shown + Math.Min(difference, step);
        }

        protected override void LateUpdate()
        {
            m_value = Step(m_value, m_nextValue);
            if (m_dirty) Rebuild();
        }

        /// <summary>
        /// Works only after Awake has made the records. With fewer values than stars the last value
        /// repeats: 100 and 200 for three stars give 100, 200, 200. An empty array leaves the
        /// thresholds alone.
        /// </summary>
        public void SetStarValue(int[] values)
        {
            if (m_starInfo.Length > 0 && values.Length > 0)
                for (int i = 0; i < m_starInfo.Length; i++) m_starInfo[i].value = i < values.Length ? values[i] : values[^1];
            m_dirty = true;
            Rebuild();
        }

        public void ReplayEffect()
        {
            foreach (var star in m_starInfo)
                if (IsLit(star) && star.effect != null) star.effect.Play();
        }

        /// <summary>
        /// Counts stars as last drawn, so during a run-up the result can be behind the variable's
        /// value.
        /// </summary>
        public int GetStarCount() => m_starInfo.Count(IsLit);

        /// <summary>
        /// Lit is read back from the sprite rather than from the score; with no lit sprite assigned
        /// no star counts as lit.
        /// </summary>
        private bool IsLit(StarInfo star) => star.image != null && star.image.Sprite == m_starOnSprite && m_starOnSprite != null;

        /// <summary>The fill's right edge as a share of the bar: nothing at a tenth or less.</summary>
        public static float FillFraction(int value, int full)
        {
            // A full of zero or less gives 0 instead of dividing, and a value beyond full stays at
            // 1. For a full of 1000, 100 gives 0, 250 gives 0.25 and 1200 gives 1.
            float f = full > 0 ? Math.Clamp(value / (float)full, 0f, 1f) : 0f;
            return f <= 0.1f ? 0f : f;
        }

        private void Rebuild()
        {
            m_dirty = false;
            if (m_starInfo.Length == 0) return;
            // The last threshold is the scale for the whole bar, so thresholds should rise: an
            // earlier star with a higher one would be clamped to the right edge.
            int full = m_starInfo[^1].value;
            if (full <= 0) return;
            foreach (var star in m_starInfo)
            {
                bool lit = m_value >= star.value;
                if (star.image != null)
                {
                    var sprite = lit ? m_starOnSprite : m_starOffSprite;
                    // Must be read before the sprite is replaced below, or the star would look lit
                    // already and its effect would not play.
                    bool turnsOn = lit && star.image.Sprite != m_starOnSprite;
                    star.image.Sprite = sprite;
                    // A star with a threshold of zero is lit from the start and so gets no effect.
                    if (turnsOn && star.value > 0 && star.effect != null) star.effect.Play();
                }
                if (star.rect != null)
                {
                    // Thresholds 300, 600 and 1000 put the stars at 0.3, 0.6 and 1 of the bar's
                    // width. Both anchors share the point, and the zero offset sets the star on
                    // it.
                    float x = Math.Clamp(star.value / (float)full, 0f, 1f);
                    star.rect.AnchorMin = new Vector2(x, 0.5f);
                    star.rect.AnchorMax = new Vector2(x, 0.5f);
                    star.rect.AnchoredPosition = Vector2.zero;
                }
            }
            if (m_fillImage != null)
            {
                var rt = m_fillImage.RectTransform;
                float fraction = FillFraction(m_value, full);
                // The fill grows by moving its right anchor alone; the left one stays at the bar's
                // start.
                rt.AnchorMax = new Vector2(fraction, rt.AnchorMax.y);
                // An empty fill would still draw its rounded ends.
                m_fillImage.Enabled = fraction > 0f;
            }
        }

        /// <summary>A bar of the given width with three stars, fed by <paramref name="variable"/>.</summary>
        public static UIStarBar Build(UiKit ui, float width, float height, IntVariable? variable)
        {
            var track = ui.Image("StarBar", PanelArt.Capsule(), width, height);
            track.Color = new Color(0.2f, 0.13f, 0.35f, 0.25f);
            var go = track.GameObject;
            // The object stays inactive while it is put together, so that Awake finds the star
            // rects and Start finds the variable. Activating it at the end sets them going.
            go.SetActive(false);
            var bar = go.AddComponent<UIStarBar>();
            ui.Under(track.Transform, () =>
            {
                var fill = UiKit.Fill(ui.Image("Fill", PanelArt.BarFill(), width, height), 6);
                fill.PreserveAspect = false;
                fill.Color = Color.Hex("#FFC83D");
                var frt = fill.RectTransform;
                // Only the starting anchors, full width; Rebuild moves the right one once
                // thresholds are known.
                frt.AnchorMin = new Vector2(0, 0);
                frt.AnchorMax = new Vector2(0, 1);
                bar.m_fillImage = fill;
                var stars = new List<RectTransform>();
                for (int i = 0; i < 3; i++)
                {
                    var marker = UIObjects.Create("Star" + i, track.Transform);
                    var mrt = (RectTransform)marker.Transform;
                    mrt.Place(new Vector2(0.5f, 0.5f), new Vector2(height * 1.4f, height * 1.4f), Vector2.zero);
                    new UiKit(marker.Transform).ImageAt("Image", PanelArt.Star(PanelArt.StarLook.Off), new Vector2(height * 1.4f, height * 1.4f), Vector2.zero);
                    UIBurstEffect.Create(mrt, "Sparkle", 120, new Color(1f, 0.95f, 0.6f, 1f));
                    stars.Add(mrt);
                }
                bar.m_starRect = stars.ToArray();
            });
            bar.m_starOnSprite = PanelArt.Star(PanelArt.StarLook.Lit);
            bar.m_starOffSprite = PanelArt.Star(PanelArt.StarLook.Off);
            bar.m_valueVariable = variable;
            // The bar has no thresholds yet, so the caller still has to pass them to SetStarValue
            // before stars and fill follow the score.
            go.SetActive(true);
            return bar;
        }
    }
}

namespace Tavik
{
    /// <summary>The game's tips, as text keys with their English.</summary>
    public sealed class GameTipsData
    {
        public static readonly (string key, string english)[] kShippedTips =
        {
            ("Tip1", "Bounce a shot off the wall to reach bubbles behind others."),
            ("Tip2", "Bubbles that hang from nothing fall and score double."),
            ("Tip3", "Swap the next two bubbles to pick the better colour."),
            ("Tip4", "Take boosters into a hard level before you start."),
            ("Tip5", "Every star you win fills the star chest."),
            ("Tip6", "Pop the bubbles near the top to drop many at once."),
        };

        /// <summary>
        /// Points at the shared array unless replaced, so changing an entry in place would change
        /// it for the other holders too.
        /// </summary>
        public (string key, string english)[] m_tips = kShippedTips;

        /// <summary>One tip, in the current language, picked uniformly.</summary>
        public string PickRandom()
        {
            // With no tips there is nothing to draw from, and the label gets empty text.
            if (m_tips.Length == 0) return "";
            var (key, english) = m_tips[Rand.Range(0, m_tips.Length)];
            return UiKit.Tr(key, english).Text;
        }
    }

    /// <summary>A label showing a random tip each time it is enabled.</summary>
    public sealed class RandomTips : Behaviour
    {
        public Label? m_text;
        public GameTipsData m_tipsData = new();

        protected override void Awake()
        {
            // A label assigned beforehand is kept; otherwise the one on the same object is used,
            // and without either UpdateUI does nothing.
            if (m_text == null) m_text = GetComponent<Label>();
        }

        protected override void OnEnable() => UpdateUI();

        public string SelectTips() => m_tipsData.PickRandom();

        public void UpdateUI()
        {
            if (m_text != null) m_text.Text = SelectTips();
        }
    }

    /// <summary>"Tips: " before a random tip, each time it is enabled (the labels draw no markup, so the
    /// word is set apart by the colon alone).</summary>
    public sealed class GameTipsView : Behaviour
    {
        public GameTipsData m_tipsData = new();
        public Label? m_label;

        protected override void OnEnable() => UpdateTips();

        /// <summary>
        /// The leading word is translated as well; in English the result reads "Tips: Every star
        /// you win fills the star chest."
        /// </summary>
        public static string Format(string tip) => string.Format("{0}: {1}", UiKit.Tr("Tips", "Tips").Text, tip);

        public void UpdateTips()
        {
            // Unlike RandomTips, this view does not look for a label itself; one must be assigned
            // before it is enabled for the first tip to show.
            if (m_label != null) m_label.Text = Format(m_tipsData.PickRandom());
        }
    }
}
