using Tavik.Engine;

namespace Tavik.GameItemCollectNS
{
    /// <summary>One item flying to its counter in the full reward presentation; its owner drives it.</summary>
    public sealed class GameItemFly : Behaviour
    {
        public SpriteRenderer? m_renderer;
        public Transform? m_transform;
        /// <summary>Played on arrival.</summary>
        public ParticleSystem? m_burstParticleSystem;
        /// <summary>Shown for a timed item.</summary>
        public GameObject? m_infitySignGameObject;
        /// <summary>For a timed item, "{0}Min" with the minutes.</summary>
        public Label? m_timeLabel;
        public int m_index;
        /// <summary>Arrived: the view can be released.</summary>
        public bool m_isDrop;
        /// <summary>The counter's icon size over the item icon's size.</summary>
        public float m_scale = 1f;
        public GameItemValue? m_gameItemValue;

        /// <summary>Shows the item: its icon, and for a timed one the infinity sign and the minutes.</summary>
        public void Setup(GameItemValue value, int index)
        {
            m_gameItemValue = value;
            m_index = index;
            m_isDrop = false;
            GameItemFlyLook.Apply(value, m_renderer, m_infitySignGameObject, m_timeLabel);
        }
    }

    /// <summary>One item flying to its counter in the lighter reward fly effect.</summary>
    public sealed class GameItemFly2 : Behaviour
    {
        public SpriteRenderer? m_renderer;
        public Transform? m_transform;
        public ParticleSystem? m_burstParticleSystem;
        public GameObject? m_infitySignGameObject;
        public Label? m_timeLabel;
        public int m_index;
        public bool m_isDrop;
        public float m_scale = 1f;
        /// <summary>The item and amount it carries.</summary>
        public GameItemValue? m_itemData;

        public void Setup(GameItemValue value, int index)
        {
            m_itemData = value;
            m_index = index;
            m_isDrop = false;
            GameItemFlyLook.Apply(value, m_renderer, m_infitySignGameObject, m_timeLabel);
        }
    }

    internal static class GameItemFlyLook
    {
        public static void Apply(GameItemValue value, SpriteRenderer? renderer, GameObject? infinitySign, Label? timeLabel)
        {
            var item = value?.item;
            if (renderer != null && item != null) renderer.Sprite = item.icon;
            bool timed = value != null && value.time > 0;
            if (infinitySign != null) infinitySign.SetActive(timed);
            if (timeLabel != null)
            {
                timeLabel.GameObject.SetActive(timed);
                if (timed) timeLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}Min", value!.time / 60);
            }
        }
    }
}

namespace Tavik.EffectsNS
{
    /// <summary>The gift box of a panel's reward bar.</summary>
    public sealed class GiftBoxAnimation : Behaviour
    {
        public SortingGroup? m_sortingGroup;
        public StateAnimator? m_animator;

        /// <summary>Draws the box just above the panel that shows it: the canvas's sorting layer, its order + 1.</summary>
        public void UpdateLayerFromCanvas(Canvas canvas)
        {
            if (canvas == null || m_sortingGroup == null) return;
            m_sortingGroup.SortingLayerName = canvas.SortingLayerName;
            m_sortingGroup.SortingOrder = canvas.SortingOrder + 1;
        }
    }
}
