using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

public partial class BubbleGame
{
    /// <summary>The level intro: the board is built out of sight, slides up from below the screen into its
    /// place (faster while the player holds the screen), the roof drops onto the top row, and the goal card
    /// shows until 2 s after it appeared or 0.6 s after the board stopped, unless the player skips it.</summary>
    public class LoadLevelToBoard
    {
        public const float kStartSpeed = 6f;
        public const float kTargetSpeed = 14f;
        public const float kCardSeconds = 2f;
        public const float kCardMinSeconds = 0.6f;

        public readonly BubbleGame m_bubbleGame;
        /// <summary>When the card appeared and how long it had to stay after the board stopped (for tests).</summary>
        public float m_targetInfoShowTime { get; private set; } = -1f;
        public float m_minTargetShowTime { get; private set; }
        public bool m_speedIsBoosted { get; private set; }

        public LoadLevelToBoard(BubbleGame bubbleGame) => m_bubbleGame = bubbleGame;

        /// <summary>Gives a view to every bubble of one board row that has none.</summary>
        public void SpawnRow(int targetRow)
        {
            var game = m_bubbleGame;
            var board = game.m_board;
            if (board == null) return;
            foreach (var slot in board.m_ringBuffer.GetRow(targetRow))
            {
                var bubble = slot.bubble;
                if (bubble != null && bubble.bubbleView == null && !bubble.isMarkedTobeRemoved) game.m_boardManager.CreateOnBoardBubbleView(bubble);
            }
        }

        /// <summary>The level's bugs, on the bubbles the board accepted them on.</summary>
        public void LoadBugs()
        {
            var game = m_bubbleGame;
            foreach (var bug in game.m_boardManager.m_levelBugs)
            {
                var kind = bug.z != 0 ? BubbleBugType.Beetle : BubbleBugType.Spider;
                game.m_bubbleSystem.CreateBubbleBugAtPoint(kind, new Vector2Int(bug.x, bug.y));
            }
        }

        // Carried from one step of the intro to the next.
        private TargetInfoPanel? m_card;
        private bool m_fast;
        private float m_worldBottomY;
        private int m_topRow, m_bottomRow;

        public IEnumerator LoadLevelCo()
        {
            // Built out of sight, so no half-made board shows in place before the slide.
            yield return BuildBoardOutOfSightCo();
            // The slide up brings the rows' views as they come on screen, the card and the roof near the end.
            yield return SlideBoardInCo();
            // The card stays its time unless the player skips it or watches its video.
            yield return HoldGoalCardCo();
            Log.Info("Load Level Completed");
        }

        /// <summary>Loads the level below the screen, sets the goal up, opens the screen and puts the top row
        /// on the screen's bottom line; ends a frame later.</summary>
        private IEnumerator BuildBoardOutOfSightCo()
        {
            var game = m_bubbleGame;
            var manager = game.m_boardManager;
            var board = game.m_board!;
            var stage = game.m_stage;
            var context = game.m_gameContext;
            var target = game.m_gameTarget;
            var scroller = manager.m_boardScroller;

            var home = board.Transform.LocalPosition;
            board.Transform.LocalPosition = new Vector3(0f, -100000f, 0f);
            var colors = new List<byte>();
            BoardManager.GetLevelShotColors(context.levelDef!, colors);
            yield return manager.LoadLevelAsync(context.levelDef!, colors);
            board.Transform.LocalPosition = home;
            game.SetupGameTarget();
            game.m_hud.SetupGameTarget();
            target.UpdateTargetCount();
            target.TriggerTargetChanged();
            game.OpenScreen();

            m_worldBottomY = stage.m_worldBounds.center.y - stage.m_worldBounds.extents.y;
            if (board.m_topRowY != Board.kInvalidRowY) scroller.SetBoardRowToWorldRow(board.m_topRowY, stage.GetWorldRowY(m_worldBottomY));
            m_topRow = board.m_topRowY;
            m_bottomRow = board.m_bottomRowY;
            yield return null;
        }

        /// <summary>Slides the board up into its place, giving rows their views as they come on screen,
        /// showing the card, the roof and the turret's ring near the end; ends once everything is in place
        /// and the engine knows the level is loaded.</summary>
        private IEnumerator SlideBoardInCo()
        {
            var game = m_bubbleGame;
            var board = game.m_board!;
            var scroller = game.m_boardManager.m_boardScroller;
            float worldBottomY = m_worldBottomY;
            int topRow = m_topRow, bottomRow = m_bottomRow;

            LoadBugs();
            int spawnRowY = topRow;
            float bottomRowTargetY = scroller.GetBoardBottomRowTargetPosition();
            float curSpeed = kStartSpeed;
            float defaultTargetSpeed = kTargetSpeed * Board.sBoardScale;
            float targetSpeed = defaultTargetSpeed;
            bool topWallIsShow = false, moveCompleted = false, spawnCompleted = topRow == Board.kInvalidRowY, bottomShow = false, characterIsShow = false;
            bool cardShown = false;
            if (UILoading.instanceExists) UILoading.Instance.Hide(false);
            game.m_turret.HidePlayerCount();
            float startTime = Time.time, decreaseStartTime = -1f;
            m_card = null;
            m_targetInfoShowTime = 0f;
            m_fast = App.s_autoLoadLevelTestMode || App.s_autoplay;
            bool fast = m_fast;
            yield return null;

            while (true)
            {
                while (!spawnCompleted && spawnRowY >= bottomRow
                    && board.OffsetPointToWorldPosition(new Vector2Int(0, spawnRowY)).y > worldBottomY - 1f)
                {
                    SpawnRow(spawnRowY);
                    spawnRowY--;
                }
                if (spawnRowY < bottomRow) spawnCompleted = true;

                float p = scroller.GetBoardBottomPosition();
                if (!moveCompleted)
                {
                    float step = curSpeed * Time.DeltaTime;
                    float delta = Math.Clamp(bottomRowTargetY - p, -step, step);
                    var local = board.m_boardTransform.LocalPosition;
                    board.m_boardTransform.LocalPosition = new Vector3(local.x, local.y + delta, local.z);
                    p = scroller.GetBoardBottomPosition();
                    if (MathF.Abs(p - bottomRowTargetY) < 0.001f) moveCompleted = true;
                }

                float gap = MathF.Abs(p - bottomRowTargetY);
                if (gap < 1f && !cardShown)
                {
                    cardShown = true;
                    m_card = game.m_scenePanelManager.GetOrCreatePanel<TargetInfoPanel>(-1);
                    if (m_card != null) m_card.Show(game);
                    m_targetInfoShowTime = Time.time;
                    PlaceRoof(board, () => topWallIsShow = true);
                    if (game.m_turret.m_ringEffect != null) game.m_turret.m_ringEffect.Show();
                    bottomShow = true;
                }
                if (gap < 5f && !characterIsShow)
                {
                    characterIsShow = true;
                    if (game.m_mainCharacter != null && game.m_mainCharacter.m_isCharacterEnabled) game.m_mainCharacter.ShowEntryAnimation();
                }

                if (!m_speedIsBoosted && (Input.GetMouseButton(0) || fast))
                {
                    m_speedIsBoosted = true;
                    targetSpeed = 3f * defaultTargetSpeed;
                    curSpeed += 2f;
                }
                float u;
                if (gap <= 2f)
                {
                    if (decreaseStartTime < 0f)
                    {
                        decreaseStartTime = Time.time;
                        targetSpeed /= 1.5f;
                    }
                    float x = Math.Clamp((Time.time - decreaseStartTime) * 2f, 0f, 1f);
                    u = 1f - (1f - x) * (1f - x);
                }
                else
                {
                    float x = Math.Clamp(Time.time - startTime, 0f, 1f);
                    u = x * x;
                }
                curSpeed += (targetSpeed - curSpeed) * u;

                if (moveCompleted && spawnCompleted && topWallIsShow && bottomShow && characterIsShow)
                {
                    game.m_bubbleSystem.OnLevelLoadComplete();
                    yield return null;
                    break;
                }
                yield return null;
            }
        }

        /// <summary>Shows the HUD and the shot count, keeps the card up for its time (2 s from its
        /// appearance, at least 0.6 s) unless it is skipped or its video is watched, closes it, and lets
        /// 0.15 s go by.</summary>
        private IEnumerator HoldGoalCardCo()
        {
            var game = m_bubbleGame;
            var card = m_card;
            game.m_hud.ShowUI();
            game.m_turret.ShowPlayerBubbleCount();
            m_minTargetShowTime = m_fast ? kCardMinSeconds : Math.Max(kCardMinSeconds, m_targetInfoShowTime - Time.time + kCardSeconds);
            float left = m_minTargetShowTime;
            while (left > 0f)
            {
                if (card != null && (card.m_isVideoWatch || card.m_skipClick)) break;
                yield return null;
                left -= Time.DeltaTime;
            }
            while (card != null && card.m_isPlayingVideo) yield return null;
            if (card != null && card.m_isVideoWatch) game.OnWatchRewardVideo(WatchVideoSource.InGame_GameStart);
            if (card != null) card.ClosePanel(false);
            yield return new WaitRealSeconds(0.15f);
        }

        /// <summary>The roof goes 1 unit above its place on the top row, shows and drops into place in 0.25 s.</summary>
        private static void PlaceRoof(Board board, Action done)
        {
            var roof = board.m_boardTopTransform;
            if (roof == null || board.m_topRowY == Board.kInvalidRowY)
            {
                done();
                return;
            }
            float y = board.OffsetPointToBoardPosition(new Vector2Int(0, board.m_topRowY)).y + board.m_cellRadius;
            roof.LocalPosition = new Vector3(0f, y + 1f, 0f);
            roof.GameObject.SetActive(true);
            var tween = roof.DOLocalMoveY(y, 0.25f);
            if (tween != null) tween.OnComplete(done);
            else done();
        }
    }
}
