using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>Plays levels by itself (the --autoplay option): whenever the turret is ready it traces a fan
/// of directions with the shot's own path tracer and fires, through the aim input's event, at the landing
/// cell that joins the largest group of the shot's colour; on the win panel it goes on to the next level,
/// on the revive panel it declines, and on the lose panel it retries. On the level map its other half,
/// <see cref="LevelMapNS.MapAutoPlayer"/>, starts the next level.</summary>
public class AutoPlayer : Behaviour
{
    /// <summary>Directions are traced from this many degrees off the horizontal on either side.</summary>
    public const float kMinAngle = 12f;
    public const float kAngleStep = 1.5f;
    /// <summary>Pause before each shot and before pressing a panel's button, so the play can be watched.</summary>
    public float m_shotDelay = 0.35f;
    public float m_panelDelay = 1.2f;

    [NonSerialized] public BubbleGame? m_bubbleGame;
    /// <summary>Shots fired and panel buttons pressed so far.</summary>
    public int m_shotCount { get; private set; }
    public int m_panelPressCount { get; private set; }

    private float m_readySince = -1f;
    private float m_panelSince = -1f;
    private UIPanel? m_panelSeen;
    private readonly InputData m_release = new();

    protected override void Update()
    {
        var game = m_bubbleGame != null ? m_bubbleGame : BubbleSceneManager.s_bubbleGame;
        if (game == null || !BubbleSceneManager.s_sceneIsStarted) return;
        if (PressPanelButton(game)) return;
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
        var dir = ChooseDirection(game, ready);
        if (dir == Vector2.zero) return;
        m_shotCount++;
        // The same road as a finger lifted on a good aim.
        m_release.isDown = false;
        m_release.goodShoot = true;
        m_release.dir = dir;
        InputData.OnAimEvent(m_release);
    }

    /// <summary>The direction whose traced landing cell joins the most bubbles of the shot's colour; ties go
    /// to the higher cell, then to the straighter shot. Zero when no direction reaches the board.</summary>
    public static Vector2 ChooseDirection(BubbleGame game, BubbleDef shot)
    {
        var path = new BubblePathResult();
        var group = new List<OnBoardBubble>();
        var board = game.m_board;
        var turret = game.m_turret;
        if (board == null || turret == null) return Vector2.zero;
        var start = turret.GetSlotPosition(0);
        Vector2 best = Vector2.zero;
        int bestScore = int.MinValue, bestRow = int.MinValue;
        float bestTilt = float.MaxValue;
        for (float angle = kMinAngle; angle <= 180f - kMinAngle + 1e-3f; angle += kAngleStep)
        {
            float rad = angle * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            BubblePathUtil.GetMovePath(game, start, new Vector3(dir.x, dir.y, 0f), 1000, path);
            if (!path.HasTargetCell || path.isInfiniteLoop) continue;
            var cell = path.hitOffsetPosition;
            if (!BoardRowWidth.IsInsideRow(cell) || !board.IsCellEmpty(cell)) continue;
            int score = ScoreCell(board, game, cell, shot.color, group);
            float tilt = MathF.Abs(angle - 90f);
            if (score > bestScore || (score == bestScore && (cell.y > bestRow || (cell.y == bestRow && tilt < bestTilt))))
            {
                bestScore = score;
                bestRow = cell.y;
                bestTilt = tilt;
                best = dir;
            }
        }
        return best;
    }

    /// <summary>How many bubbles of the colour a shot landing in the cell would join.</summary>
    private static int ScoreCell(Board board, BubbleGame game, Vector2Int cell, byte color, List<OnBoardBubble> group)
    {
        if (color == BubbleDef.kNoColorIndex) return 0;
        var finder = game.m_bubbleSystem != null ? game.m_bubbleSystem.m_bubbleFinder : null;
        int total = 0;
        int version = OnBoardBubble.NextVersion();
        foreach (var offset in HexGrid.s_oneCell_offsetNeighbors[cell.y & 1])
        {
            var neighbour = board.GetBubble(cell + offset);
            if (neighbour == null || neighbour.isMarkedTobeRemoved || neighbour.def.color != color) continue;
            if (finder == null)
            {
                total++;
                continue;
            }
            if (neighbour.searchVersion == version) continue;
            group.Clear();
            neighbour.distanceFromSource = 0;
            finder.FindMatchColor(neighbour, group, version);
            total += group.Count;
        }
        return total;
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
