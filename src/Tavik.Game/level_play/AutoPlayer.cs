using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>Plays levels by itself (the --autoplay option): whenever the turret is ready it traces a fan
/// of directions with the shot's own path tracer and values each landing cell by what the shot would do
/// there: the group it bursts, the bubbles that then fall, the special bubbles and goal gems it sets off,
/// and, when nothing bursts, the group it builds. It fires, through the aim input's event, at the best cell,
/// swapping in the second bubble when that one does clearly better; it keeps away from open black holes.
/// On the win panel it goes on to the next level, on the revive panel it declines, and on the lose panel it
/// retries. On the level map its other half, <see cref="LevelMapNS.MapAutoPlayer"/>, starts the next
/// level.</summary>
public class AutoPlayer : Behaviour
{
    /// <summary>Directions are traced from this many degrees off the horizontal on either side.</summary>
    public const float kMinAngle = 12f;
    public const float kAngleStep = 1.5f;
    /// <summary>Pause before each shot and before pressing a panel's button, so the play can be watched.</summary>
    public float m_shotDelay = 0.35f;
    public float m_panelDelay = 1.2f;
    /// <summary>Presses the panels' buttons; off when whoever drives the player handles the panels.</summary>
    public bool m_pressPanels = true;

    [NonSerialized] public BubbleGame? m_bubbleGame;
    /// <summary>Shots fired and panel buttons pressed so far.</summary>
    public int m_shotCount { get; private set; }
    public int m_panelPressCount { get; private set; }
    /// <summary>The direction of the last shot fired and what it was valued at.</summary>
    public (Vector2 dir, float value) m_lastAim { get; private set; }

    private float m_readySince = -1f;
    private float m_panelSince = -1f;
    private UIPanel? m_panelSeen;
    private readonly InputData m_release = new();
    private int m_swapsInARow;

    /// <summary>How much better the second bubble must do before it is swapped in.</summary>
    public const float kSwapMargin = 8f;

    protected override void Update()
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game == null || !BubbleSceneManager.s_sceneIsStarted) return;
        if (m_pressPanels ? PressPanelButton(game) : TopPanel(game) != null) return;
        TryShoot(game);
    }

    // ---- shots ----

    private void TryShoot(BubbleGame game)
    {
        var turret = game.m_turret;
        var ready = turret != null ? turret.GetReadyShootBubbleDef() : null;
        if (turret == null || ready == null || !game.CanTurretShootBubble() || game.IsBusy() || turret.IsBusy)
        {
            m_readySince = -1f;
            return;
        }
        if (m_readySince < 0f) m_readySince = Time.time;
        if (Time.time - m_readySince < m_shotDelay) return;
        m_readySince = -1f;
        var (dir, value) = ChooseShot(game, ready);
        var second = turret.m_slots.Count > 1 && turret.GetBubbleCount() > 1 ? turret.m_slots[1].attachedBubble : null;
        if (second != null && !ready.HasAnyTag(BubbleTagDef.Tag.Booster))
        {
            var (_, secondValue) = ChooseShot(game, second.m_def);
            if (secondValue > value + kSwapMargin && m_swapsInARow < 2)
            {
                // The swap takes a moment; the next ready frame fires the swapped bubble.
                m_swapsInARow++;
                turret.SwapSlots();
                return;
            }
        }
        m_swapsInARow = 0;
        if (dir == Vector2.zero) return;
        m_shotCount++;
        m_lastAim = (dir, value);
        // The same road as a finger lifted on a good aim.
        m_release.isDown = false;
        m_release.goodShoot = true;
        m_release.dir = dir;
        InputData.OnAimEvent(m_release);
    }

    /// <summary>The direction of the best shot (see <see cref="ChooseShot"/>); zero when no direction reaches
    /// the board.</summary>
    public static Vector2 ChooseDirection(BubbleGame game, BubbleDef shot) => ChooseShot(game, shot).dir;

    /// <summary>The direction whose traced landing cell is worth the most (<see cref="ValueCell"/>); ties go to
    /// the higher cell, then to the straighter shot. Zero when no direction reaches the board.</summary>
    public static (Vector2 dir, float value) ChooseShot(BubbleGame game, BubbleDef shot)
    {
        var path = new BubblePathResult();
        var board = game.m_board;
        var turret = game.m_turret;
        if (board == null || turret == null) return (Vector2.zero, float.MinValue);
        var start = turret.GetSlotPosition(0);
        var values = new Dictionary<Vector2Int, float>();
        var scratch = new ShotScratch();
        Vector2 best = Vector2.zero;
        float bestValue = float.MinValue, bestTilt = float.MaxValue;
        int bestRow = int.MinValue;
        for (float angle = kMinAngle; angle <= 180f - kMinAngle + 1e-3f; angle += kAngleStep)
        {
            float rad = angle * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            BubblePathUtil.GetMovePath(game, start, new Vector3(dir.x, dir.y, 0f), 1000, path);
            if (!path.HasTargetCell || path.isInfiniteLoop) continue;
            float value;
            var cell = path.hitOffsetPosition;
            if (path.bubble != null && path.bubble.def.HasAnyTag(BubbleTagDef.Tag.Absorb) && !path.bubble.def.blackHoleCloseState)
            {
                // An open black hole swallows the shot: a wasted shot.
                value = kWastedShot;
            }
            else
            {
                if (!BoardRowWidth.IsInsideRow(cell) || !board.IsCellEmpty(cell)) continue;
                if (!values.TryGetValue(cell, out value))
                {
                    value = ValueCell(board, game, cell, shot, scratch);
                    values[cell] = value;
                }
            }
            float tilt = MathF.Abs(angle - 90f);
            if (value > bestValue || (value == bestValue && (cell.y > bestRow || (cell.y == bestRow && tilt < bestTilt))))
            {
                bestValue = value;
                bestRow = cell.y;
                bestTilt = tilt;
                best = dir;
            }
        }
        return (best, bestValue);
    }

    private const float kWastedShot = -50f;

    private sealed class ShotScratch
    {
        public readonly List<OnBoardBubble> group = new();
        public readonly HashSet<OnBoardBubble> gone = new();
        public readonly HashSet<OnBoardBubble> held = new();
        public readonly Stack<OnBoardBubble> stack = new();
    }

    /// <summary>What a shot landing in the cell is worth: a burst counts its bubbles, the bubbles that fall
    /// after it (double, as the score counts them), the special bubbles beside the burst that it sets off
    /// and the goal's gems among all of them; a shot that bursts nothing is worth the group it builds, less
    /// the rows it hangs below the board. A booster shot is worth what stands around its cell.</summary>
    private static float ValueCell(Board board, BubbleGame game, Vector2Int cell, BubbleDef shot, ShotScratch s)
    {
        var finder = game.m_bubbleSystem != null ? game.m_bubbleSystem.m_bubbleFinder : null;
        s.gone.Clear();
        var offsets = HexGrid.s_oneCell_offsetNeighbors[cell.y & 1];
        bool booster = shot.HasAnyTag(BubbleTagDef.Tag.Booster) || shot.color == BubbleDef.kNoColorIndex;
        if (booster)
        {
            // Bombs, fireballs and rainbows work where they land: the more around them, the better.
            float around = 0f;
            foreach (var offset in offsets)
                if (board.GetBubble(cell + offset) is { isMarkedTobeRemoved: false } n) around += n.def.prefabType == BubblePrefab.Type.Color ? 2f : 1f;
            return around + cell.y * 0.1f;
        }
        int version = OnBoardBubble.NextVersion();
        foreach (var offset in offsets)
        {
            var neighbour = board.GetBubble(cell + offset);
            if (neighbour == null || neighbour.isMarkedTobeRemoved || !Matches(neighbour, shot.color)) continue;
            if (finder == null)
            {
                s.gone.Add(neighbour);
                continue;
            }
            if (neighbour.searchVersion == version) continue;
            s.group.Clear();
            neighbour.distanceFromSource = 0;
            finder.FindMatchColor(neighbour, s.group, version);
            foreach (var b in s.group) s.gone.Add(b);
        }
        int matched = s.gone.Count;
        if (matched + 1 < 3)
        {
            // No burst: a pair builds towards the next one; a lone shot low on the board is a poor one.
            int lowest = LowestRow(board);
            return matched * 2f - Math.Max(0, lowest - cell.y) * 1.5f + (matched == 0 ? -4f : 0f);
        }
        float value = matched + 1;
        int specials = 0;
        foreach (var b in s.gone)
            foreach (var d in HexGrid.GetNeighbourOffsetPoints(b.pos, b.def.patternType, b.def.rotation))
                if (board.GetBubble(b.pos + d) is { } n && !s.gone.Contains(n) && IsSpecial(n)) specials++;
        value += specials * 3f;
        int fallen = CountFalling(board, s);
        value += fallen * 2f;
        foreach (var b in s.gone) if (IsGoal(b)) value += 15f;
        return value;
    }

    private static bool Matches(OnBoardBubble b, byte color) =>
        b.def.color == color || b.def.extraPigment == color || b.def.HasAnyTag(BubbleTagDef.Tag.MatchAllColor);

    private static bool IsSpecial(OnBoardBubble b) => b.def.HasAnyTag(BubbleTagDef.kEffectTag) || b.def.prefabType == BubblePrefab.Type.Power;

    private static bool IsGoal(OnBoardBubble b) =>
        b.def.prefabType == BubblePrefab.Type.GemCollect || b.def.prefabType == BubblePrefab.Type.Power;

    private static int LowestRow(Board board)
    {
        int lowest = int.MaxValue;
        for (var node = board.m_bubbles.First; node != null; node = node.Next) lowest = Math.Min(lowest, node.Value.pos.y);
        return lowest == int.MaxValue ? 0 : lowest;
    }

    /// <summary>Bubbles left hanging from nothing once the burst group is gone (the goal's gems among them
    /// are added to the group, so they count as collected).</summary>
    private static int CountFalling(Board board, ShotScratch s)
    {
        s.held.Clear();
        s.stack.Clear();
        foreach (var nailed in board.m_nailedBubbles)
            if (!s.gone.Contains(nailed) && s.held.Add(nailed)) s.stack.Push(nailed);
        while (s.stack.Count > 0)
        {
            var b = s.stack.Pop();
            foreach (var d in HexGrid.GetNeighbourOffsetPoints(b.pos, b.def.patternType, b.def.rotation))
            {
                var n = board.GetBubble(b.pos + d);
                if (n != null && !n.isMarkedTobeRemoved && !s.gone.Contains(n) && s.held.Add(n)) s.stack.Push(n);
            }
        }
        int fallen = 0;
        var falling = new List<OnBoardBubble>();
        for (var node = board.m_bubbles.First; node != null; node = node.Next)
        {
            var b = node.Value;
            if (b.isMarkedTobeRemoved || s.gone.Contains(b) || s.held.Contains(b)) continue;
            fallen++;
            falling.Add(b);
        }
        foreach (var b in falling) if (IsGoal(b)) s.gone.Add(b);
        return fallen;
    }

    // ---- panels ----

    /// <summary>Presses the button that goes on, once the panel has been open a moment; true while a
    /// panel is up.</summary>
    private bool PressPanelButton(BubbleGame game)
    {
        var panel = TopPanel(game);
        if (panel == null)
        {
            m_panelSeen = null;
            return false;
        }
        if (!ReferenceEquals(panel, m_panelSeen))
        {
            m_panelSeen = panel;
            m_panelSince = Time.unscaledTime;
        }
        if (!panel.IsShowCompleted() || Time.unscaledTime - m_panelSince < m_panelDelay) return true;
        bool pressed = false;
        switch (panel)
        {
            // The opened level chest's offer to double it by a video: declined.
            case WinPanel win when win.IsBusy && win.Transform.Parent?.GetComponentInChildren<UI_DoubleReward>() is { m_selection: UI_DoubleReward.Selection.None } choice:
                choice.OnNoThanksClick();
                pressed = true;
                break;
            case WinPanel win when !win.IsBusy && win.m_completionCode == WinPanel.CompletionCode.None:
                win.OnNextClick();
                pressed = true;
                break;
            case RevivePanel revive when !revive.m_isBusy && revive.m_completionCode == RevivePanel.CompletionCode.None:
                revive.OnCloseClick();
                pressed = true;
                break;
            case LosePanel lose when !lose.IsBusy && lose.m_completionCode == LosePanel.CompletionCode.None:
                lose.OnPlayClick();
                pressed = true;
                break;
            case BubblePausePanel pause when pause.m_completionCode == BubblePausePanel.CompletionCode.None:
                pause.OnCloseClick();
                pressed = true;
                break;
            // Offers and shops the run does not need are closed; the rescue mode's panels go on.
            case OfferPackPanel offer when !offer.m_isBusy && offer.m_completionCode == OfferPackPanel.CompletionCode.None:
                offer.OnCloseClick();
                pressed = true;
                break;
            case RandomBoosterPanel gift when !gift.m_isBusy && gift.m_completionCode == RandomBoosterPanel.CompletionCode.None:
                gift.OnCloseClick();
                pressed = true;
                break;
            case LivesShopPanel shop when !shop.m_isBusy && shop.m_completionCode == LivesShopPanel.CompletionCode.None:
                shop.OnCloseClick();
                pressed = true;
                break;
            case ZuzeVuvuz_FailPanel fail when !fail.m_isBusy && fail.m_completionCode == ZuzeVuvuz_FailPanel.CompletionCode.None:
                fail.OnQuitClick();
                pressed = true;
                break;
            case ZuzeVuvuz_StopPanel stop when stop.m_stopButton != null && stop.m_stopButton.Interactable && !stop.m_isStopClick:
                stop.m_isStopClick = true;
                pressed = true;
                break;
            case ZuzeVuvuz_WinPanel rescued when rescued.m_isBusy == 0 && rescued.m_completionCode == ZuzeVuvuz_WinPanel.CompletionCode.None:
                rescued.OnNextClick();
                pressed = true;
                break;
            // The rate request after a win: declined, as a player going on would.
            case RateRequestPanel rate when rate.m_completionCode == RateRequestPanel.CompletionCode.None:
                rate.OnCloseClick();
                pressed = true;
                break;
            // A tutorial that holds the screen: tap where it points.
            case TutorialPanel tutorial when tutorial.m_isWaitingForTouch && !tutorial.m_isCompleted:
                tutorial.InjectTouch();
                pressed = true;
                break;
            case TutorialPanel:
                break;
            // Any other panel (an offer at the start or after a loss): declined.
            default:
                panel.OnCloseClick();
                pressed = true;
                break;
        }
        if (pressed)
        {
            m_panelPressCount++;
            m_panelSince = Time.unscaledTime;
        }
        return true;
    }

    private static UIPanel? TopPanel(BubbleGame game) => TopPanel(game.m_scenePanelManager);

    /// <summary>The topmost open or opening panel of a scene's panel root (the level's goal banner aside).</summary>
    public static UIPanel? TopPanel(ScenePanelManager? panels)
    {
        var root = panels != null ? panels.m_panelRootTransform : null;
        if (root == null) return null;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            var panel = child.GameObject.GetComponent<UIPanel>();
            if (panel != null && panel is not TargetInfoPanel && panel.IsOpenOrOpening()) return panel;
        }
        return null;
    }
}
