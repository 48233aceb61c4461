using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The in-level booster bar: its buttons, the combo reward booster (Fireball) that charges with
/// every consecutive board-changing shot, and the drop-collect reward booster (Bomb) that charges with
/// every dropped bubble flying into it. The board engine reports combos and landed bubbles here.</summary>
public class BoosterManager : Behaviour, IRewardBoosterBar, IBoardBoosters
{
    public readonly List<InventoryBooster> m_boosters = new();
    /// <summary>Template path of the collect flight.</summary>
    public string m_dropBubbleCollectEffectPrefab = BubbleTemplates.kCollectDropBubbleEffect;
    [NonSerialized] public readonly CollectDropBubbleEffectController m_bubbleCollectEffectController = new();
    [NonSerialized] public InventoryBooster? m_comboRewardBooster;
    [NonSerialized] public InventoryBooster? m_bubbleCollectRewardBooster;
    [NonSerialized] public bool m_inited;
    /// <summary>The bar's object; the bar is shown while it is active.</summary>
    public GameObject? m_boosterBarGameObject;
    /// <summary>The bar's canvas, raised over the booster reward while it flies.</summary>
    public Canvas? m_canvas;
    public ComboView? m_comboView;
    [NonSerialized] public BubbleGame? m_bubbleGame;

    /// <summary>Combo reports of this run (rises, and breaks).</summary>
    [NonSerialized] public int m_comboIncreaseCount, m_comboResetCount;
    /// <summary>Landed bubbles the bar took in this run.</summary>
    [NonSerialized] public int m_collectedCount;

    protected override void Start()
    {
        m_bubbleCollectEffectController.m_boosterManager = this;
        Init();
    }

    public void Init()
    {
        if (m_inited) return;
        m_inited = true;
        m_bubbleCollectEffectController.m_boosterManager = this;
        m_comboRewardBooster = GetInventoryBooster(GameItemName.Name.Fireball);
        m_bubbleCollectRewardBooster = GetInventoryBooster(GameItemName.Name.Bomb);
        // The tutorial table names the level that introduces each booster.
        var game = Game;
        if (game != null) game.m_tutorialManager.Setup(game);
    }

    private BubbleGame? Game => m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;

    // ---- lookups ----

    public InventoryBooster? GetInventoryBooster(GameItemName.Name itemName)
    {
        foreach (var b in m_boosters)
            if (b != null && b.m_itemName == itemName) return b;
        return null;
    }

    public InventoryBooster? GetInventoryBooster(BubblePrefab.Type kind)
    {
        foreach (var b in m_boosters)
            if (b != null && b.BoosterBubbleDef.prefabType == kind) return b;
        return null;
    }

    public InventoryBooster? GetEnergyFullBooster()
    {
        foreach (var b in m_boosters)
            if (b != null && b.IsEnergyFull()) return b;
        return null;
    }

    public bool IsComboRewardBoosterLock() => m_comboRewardBooster == null || m_comboRewardBooster.IsLocked();

    public bool IsBarShown => m_boosterBarGameObject != null && m_boosterBarGameObject.ActiveInHierarchy;

    // ---- run ----

    public void UpdateBoosterView()
    {
        Init();
        foreach (var b in m_boosters)
            if (b != null) b.UpdateView();
    }

    public void ResetState()
    {
        foreach (var b in m_boosters)
            if (b != null) b.ResetState();
        m_bubbleCollectEffectController.ResetState();
        m_comboIncreaseCount = 0;
        m_comboResetCount = 0;
        m_collectedCount = 0;
    }

    public void SetBarVisibility(bool visible)
    {
        if (m_boosterBarGameObject != null) m_boosterBarGameObject.SetActive(visible);
    }

    // ---- charging ----

    /// <summary>A dropped bubble reached the floor: it flies into the collect booster unless the bar is
    /// hidden or that booster is locked or already full. True when the bar took the bubble.</summary>
    public bool CollectBubble(OnBoardBubble bubble)
    {
        Init();
        if (m_boosters.Count == 0) return false;
        var target = m_bubbleCollectRewardBooster;
        if (!IsBarShown || target == null || target.IsLocked() || target.IsEnergyFull()) return false;
        var game = Game;
        if (!m_bubbleCollectEffectController.Launch(bubble, target, game)) return false;
        m_collectedCount++;
        if (game != null && game.m_boardManager != null) game.m_boardManager.DestroyBubbleView(bubble);
        return true;
    }

    /// <summary>Once per settled shot: a board change raises the combo meter, none empties it; a full meter
    /// stays full until its booster is fired, and a booster shot leaves the meter as it is.</summary>
    public void UpdateComboRewardBooster(bool increase)
    {
        if (increase) m_comboIncreaseCount++;
        else m_comboResetCount++;
        Init();
        var game = Game;
        if (game != null && game.m_lastShotIsBooster) return;
        var booster = m_comboRewardBooster;
        if (!IsBarShown || booster == null || booster.IsLocked() || booster.IsEnergyFull()) return;
        if (!increase)
        {
            booster.ConsumeEnergy();
            return;
        }
        booster.IncreaseEnergyLevel();
        if (m_comboView != null) m_comboView.ShowCombo(booster.m_currentEnergyLevel);
        if (booster.IsEnergyFull() && game != null) game.OnEneryBoosterFull(booster);
    }

    /// <summary>A collect flight landed.</summary>
    internal void OnCollectLanded(InventoryBooster target)
    {
        target.IncreaseEnergyLevel();
        var game = Game;
        if (target.IsEnergyFull() && game != null) game.OnEneryBoosterFull(target);
    }

    // ---- the booster reward's view of the bar ----

    Canvas? IRewardBoosterBar.Canvas => m_canvas;

    public Vector3 GetCollectTargetPoint(BubblePrefab.Type kind)
    {
        var b = GetInventoryBooster(kind);
        return b != null ? b.GetCollectTargetPoint() : transform.Position;
    }

    public bool IsEnergyFull(BubblePrefab.Type kind)
    {
        var b = GetInventoryBooster(kind);
        return b != null && b.IsEnergyFull();
    }

    public void SetEnergyLevelFull(BubblePrefab.Type kind)
    {
        var b = GetInventoryBooster(kind);
        if (b != null) b.SetEnergyLevelFull();
    }

    /// <summary>The flights of collected bubbles, pooled.</summary>
    public class CollectDropBubbleEffectController
    {
        [NonSerialized] public BoosterManager? m_boosterManager;
        public readonly LinkedList<CollectDropBubbleEffect> m_movingEffects = new();
        public readonly Queue<CollectDropBubbleEffect> m_pool = new();
        private readonly Dictionary<CollectDropBubbleEffect, InventoryBooster> m_targets = new();
        private Action<CollectDropBubbleEffect>? m_onLanded;

        /// <summary>Sends one flight from the bubble's view to the booster; false when no flight can be made.</summary>
        public bool Launch(OnBoardBubble bubble, InventoryBooster target, BubbleGame? game)
        {
            var effect = Take(game);
            if (effect == null) return false;
            effect.m_node ??= new LinkedListNode<CollectDropBubbleEffect>(effect);
            m_movingEffects.AddLast(effect.m_node);
            m_targets[effect] = target;
            m_onLanded ??= OnLanded;
            effect.m_onMoveCompletedEvent += m_onLanded;
            var view = bubble.bubbleView;
            var from = view != null ? view.transform.Position : bubble.boardPosition;
            effect.transform.Position = new Vector3(from.x, from.y, effect.transform.Position.z);
            effect.MoveTo(target.GetCollectTargetPoint());
            return true;
        }

        private CollectDropBubbleEffect? Take(BubbleGame? game)
        {
            while (m_pool.Count > 0)
            {
                var pooled = m_pool.Dequeue();
                if (pooled == null) continue;
                pooled.gameObject.SetActive(true);
                return pooled;
            }
            var path = m_boosterManager != null ? m_boosterManager.m_dropBubbleCollectEffectPrefab : BubbleTemplates.kCollectDropBubbleEffect;
            var template = Templates.IsRegistered(path) ? Templates.Load(path) : null;
            if (template == null)
            {
                Log.Warning("BoosterManager: no collect effect template \"{0}\"", path);
                return null;
            }
            var parent = game != null && game.m_bubbleSystem != null ? game.m_bubbleSystem.transform : null;
            var copy = EngineObject.Instantiate(template, parent, false);
            copy.SetActive(true);
            return copy.GetComponent<CollectDropBubbleEffect>();
        }

        private void OnLanded(CollectDropBubbleEffect effect)
        {
            m_targets.TryGetValue(effect, out var target);
            m_targets.Remove(effect);
            Recycle(effect);
            if (target != null && m_boosterManager != null) m_boosterManager.OnCollectLanded(target);
        }

        private void Recycle(CollectDropBubbleEffect effect)
        {
            if (effect.m_node != null && effect.m_node.List == m_movingEffects) m_movingEffects.Remove(effect.m_node);
            effect.StopAllRoutines();
            effect.gameObject.SetActive(false);
            m_pool.Enqueue(effect);
        }

        /// <summary>Every flight is called back and pooled; none of them charges the meter.</summary>
        public void ResetState()
        {
            while (m_movingEffects.First != null)
            {
                var effect = m_movingEffects.First.Value;
                m_movingEffects.RemoveFirst();
                m_targets.Remove(effect);
                if (effect == null) continue;
                effect.StopAllRoutines();
                effect.gameObject.SetActive(false);
                m_pool.Enqueue(effect);
            }
            m_targets.Clear();
        }
    }
}
