using System.Globalization;
using Tavik.Engine;

namespace Tavik
{
    /// <summary>Scrolls its renderer's texture: each direction switched on moves the offset by its speed every
    /// frame and starts again from 1 once it leaves 0 to 2. A look at moving textures, of no use in play.</summary>
    public sealed class UVMove : Behaviour
    {
        public bool Run = true;
        public bool horizontal = true;
        public bool vertical = true;
        public float horizontalSpeed = 0.01f;
        public float verticalSpeed = 0.01f;
        [NonSerialized] public Renderer? m_renderer;
        [NonSerialized] public Material? m_material;

        protected override void Start()
        {
            m_renderer = GetComponent<Renderer>();
            if (m_renderer != null) m_material = m_renderer.Material;
        }

        protected override void Update()
        {
            if (!Run || m_material == null) return;
            var offset = m_material.MainTextureOffset;
            if (horizontal) offset.x = Step(offset.x, horizontalSpeed);
            if (vertical) offset.y = Step(offset.y, verticalSpeed);
            m_material.MainTextureOffset = offset;
        }

        private static float Step(float value, float speed)
        {
            value += speed;
            return value < 0f || value > 2f ? 1f : value;
        }
    }

    /// <summary>Writes, in red over its canvas, the canvas's scale factor and the screen's height.</summary>
    public sealed class ShowScaleFactor : Behaviour
    {
        [NonSerialized] public Canvas? m_canvas;
        [NonSerialized] public Label? m_label;

        protected override void Start()
        {
            m_canvas = GetComponent<Canvas>();
            if (m_canvas == null) return;
            var go = UIObjects.Create("ScaleFactor", Transform);
            m_label = go.AddComponent<Label>();
            m_label.FontSize = 40;
            m_label.Color = Color.red;
            m_label.Alignment = TextAnchor.UpperLeft;
            m_label.RaycastTarget = false;
            ((RectTransform)go.Transform).Place(new Vector2(0f, 1f), new Vector2(700, 120), new Vector2(20, -150), new Vector2(0f, 1f));
        }

        protected override void Update()
        {
            if (m_canvas == null || m_label == null) return;
            string text = string.Format(CultureInfo.InvariantCulture, "scaleFactor: {0}\nScreen Height: {1}", m_canvas.ScaleFactor, Screen.Height);
            if (m_label.Text != text) m_label.Text = text;
        }
    }

    /// <summary>Converts a point of its grid's space into cell coordinates with their fractions, every frame.</summary>
    public sealed class TestGrid : Behaviour
    {
        public Grid? m_grid;
        public float m_valueX;
        public float m_valueY;
        public Vector3 m_out;

        protected override void Update()
        {
            if (m_grid == null) m_grid = GetComponent<Grid>();
            if (m_grid == null) return;
            float w = m_grid.CellSize.x + m_grid.CellGap.x, h = m_grid.CellSize.y + m_grid.CellGap.y;
            m_out = new Vector3(w != 0f ? m_valueX / w : 0f, h != 0f ? m_valueY / h : 0f, 0f);
        }
    }

    /// <summary>A name kept once in a table and compared by its slot: each new name takes the next slot from 1;
    /// slot 0 is "Invalid".</summary>
    public readonly struct EName : IEquatable<EName>
    {
        public const string kInvalid = "Invalid";

        private static List<string> s_names => s_namesSlot.Value;
        private static readonly RuntimeStatic<List<string>> s_namesSlot = new(() => new List<string> { kInvalid });
        private static Dictionary<string, int> s_indexes => s_indexesSlot.Value;
        private static readonly RuntimeStatic<Dictionary<string, int>> s_indexesSlot = new(() => new Dictionary<string, int>(StringComparer.Ordinal));

        public readonly int index;

        public EName(string name)
        {
            if (!s_indexes.TryGetValue(name, out index))
            {
                index = s_names.Count;
                s_names.Add(name);
                s_indexes[name] = index;
            }
        }

        private EName(int slot) => index = slot;

        /// <summary>The name of a slot; a slot never given is the invalid name.</summary>
        public static EName FromIndex(int slot) => slot > 0 && slot < s_names.Count ? new EName(slot) : default;

        public string name => index > 0 && index < s_names.Count ? s_names[index] : kInvalid;

        /// <summary>A name read back from a saved form is looked up again, so it gets this run's slot.</summary>
        public static EName FromSaved(string saved) => string.IsNullOrEmpty(saved) || saved == kInvalid ? default : new EName(saved);

        public bool Equals(EName other) => index == other.index;
        public override bool Equals(object? obj) => obj is EName other && Equals(other);
        public override int GetHashCode() => index;
        public static bool operator ==(EName a, EName b) => a.Equals(b);
        public static bool operator !=(EName a, EName b) => !a.Equals(b);
        public override string ToString() => name;
    }

    /// <summary>The development aids, switched on from the developer panel on the screen being shown.</summary>
    public static class DevelopmentAidActions
    {
        /// <summary>The root canvas of the map's HUD or, in a level, of its HUD: the screen the player sees.</summary>
        private static Canvas? ScreenCanvas()
        {
            if (LevelSceneManager.s_sceneIsStarted && LevelSceneManager.s_levelMap?.m_hud?.m_rootCanvas is { } hud) return hud;
            var game = BubbleSceneManager.s_bubbleGame;
            var canvas = game != null ? game.GetComponentInChildren<Canvas>() : null;
            return canvas?.RootCanvas;
        }

        [DeveloperAction("Aids", "Show scale factor")]
        public static void ToggleScaleFactor()
        {
            var canvas = ScreenCanvas();
            if (canvas == null)
            {
                Log.Warning("DevelopmentAids: no screen canvas to show the scale factor on");
                return;
            }
            var shown = canvas.GetComponent<ShowScaleFactor>();
            if (shown != null)
            {
                if (shown.m_label != null) EngineObject.Destroy(shown.m_label.GameObject);
                EngineObject.Destroy(shown);
            }
            else canvas.GameObject.AddComponent<ShowScaleFactor>();
        }

        [DeveloperAction("Aids", "Scroll the board's backdrop texture")]
        public static void ToggleBackdropScroll()
        {
            var backdrop = EngineObject.FindObjectsOfType<Background>().Select(b => b.m_renderer).FirstOrDefault(r => r != null && r.IsActiveAndEnabled);
            if (backdrop == null)
            {
                Log.Warning("DevelopmentAids: no level backdrop to scroll");
                return;
            }
            var move = backdrop.GetComponent<UVMove>();
            if (move != null) move.Run = !move.Run;
            else backdrop.GameObject.AddComponent<UVMove>();
        }

        /// <summary>Lays a grid of the board's cells (one bubble wide, one row high) on the board's top and reads
        /// the point set on it as cells; a second press takes the reading away again.</summary>
        [DeveloperAction("Aids", "Read points on the board as cells")]
        public static void ToggleBoardGrid()
        {
            var board = BubbleSceneManager.s_bubbleGame?.m_board;
            if (board == null || board.m_boardTopTransform == null)
            {
                Log.Warning("DevelopmentAids: no level board to lay a grid on");
                return;
            }
            var top = board.m_boardTopTransform.GameObject;
            var aid = top.GetComponent<TestGrid>();
            if (aid != null)
            {
                // The grid stays: it draws nothing and reads nothing on its own.
                EngineObject.Destroy(aid);
                return;
            }
            var grid = top.GetComponent<Grid>() ?? top.AddComponent<Grid>();
            grid.CellSize = new Vector2(board.m_cellRadius * 2f, board.m_rowHeight);
            top.AddComponent<TestGrid>().m_grid = grid;
        }
    }
}
