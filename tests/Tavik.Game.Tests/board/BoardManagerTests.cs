using Tavik.Engine;

namespace Tavik.Tests.Board;

public class BoardManagerTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();
    private BoardManager M => m_world.Manager;
    private Tavik.Board B => m_world.Board;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void LoadLevel_BuildsTheBoardOverFrames_WithViewsCollidersSpringsAndRoof()
    {
        var level = BoardTestWorld.Level(
            BoardTestWorld.Color(-1, 0, 1), BoardTestWorld.Color(0, 0, 2), BoardTestWorld.Color(1, 0, 3),
            BoardTestWorld.Color(0, -1, 1), BoardTestWorld.Color(-1, -2, 2, extra: 4));
        // Started in one frame, done two frames later: the build spans three frames.
        int frames = m_world.Load(level);
        Assert.Equal(2, frames);
        Assert.Equal(0, m_world.Errors);
        Assert.Equal(5, B.m_bubbles.Count);
        Assert.Equal(0, M.m_levelStartTopRow);
        Assert.Equal((0, -2), (B.m_topRowY, B.m_bottomRowY));
        Assert.Equal(new[] { -1, 0, 1 }, B.m_nailedBubbles.Select(b => b.pos.x));
        Assert.All(B.m_nailedBubbles, b => Assert.True(M.IsAtRootRow(b)));

        foreach (var bubble in m_world.Bubbles)
        {
            var cellCentre = B.OffsetPointToBoardPosition(bubble.pos);
            Assert.Equal(cellCentre, bubble.boardPosition);
            var view = Assert.IsType<ColorBubbleView>(bubble.bubbleView);
            Assert.Same(bubble, view.m_onBoardBubble);
            Assert.Same(bubble.def, view.m_def);
            Assert.True(view.gameObject.ActiveInHierarchy);
            Assert.Same(B.m_bubbleContainerTransform, view.transform.Parent);
            Assert.Equal(cellCentre, view.transform.LocalPosition);
            var collider = bubble.bubbleColliderHolder!.bubbleCollider;
            Assert.Same(bubble, collider.bubble);
            Assert.Same(BoardPhysicsScene.Instance!.boardTransform, collider.transform.Parent);
            Assert.Equal(GameObjectLayer.s_onboardBubbleLayer, collider.gameObject.Layer);
            Assert.Equal(new Vector2(cellCentre.x, cellCentre.y), bubble.bubbleSpring!.m_targetPosition);
            Assert.True(bubble.bubbleSpring.m_isSleep);
            // The board physics world finds the collider at the cell, in board-local coordinates.
            Assert.Contains(m_world.CollidersAround(cellCentre, 0.1f), c => c.GetComponent<BubbleCollider>() == collider);
        }
        var pigment = (ColorBubbleView)m_world.At(-1, -2).bubbleView!;
        Assert.True(pigment.m_pigmentRenderer.gameObject.ActiveSelf);
        Assert.False(((ColorBubbleView)m_world.At(0, 0).bubbleView!).m_pigmentRenderer.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 1, false)]
    [InlineData(5, 0, true)]
    [InlineData(-5, 1, true)]
    [InlineData(-6, 0, false)]
    [InlineData(4, -1, true)]
    public void LevelBubbles_OutsideTheirRow_AreSkippedWithALogLine(int x, int y, bool loaded)
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 1, 1), BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(x, y, 2)));
        Assert.Equal(loaded, B.GetBubble(new Vector2Int(x, y)) != null);
        Assert.Equal(!loaded, m_world.Log.Contains($"Found invalid point in level ({x}, {y})", LogLevel.Error));
        Assert.Equal(loaded ? 3 : 2, B.m_bubbles.Count);
    }

    [Fact]
    public void TwoLevelBubblesOnOneCell_TheSecondIsRefused_AndLoadingGoesOn()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(0, 0, 2), BoardTestWorld.Color(1, 0, 3)));
        Assert.True(m_world.Log.Contains("CreateBlock (0, 0) is Not empty", LogLevel.Error));
        Assert.Equal(2, B.m_bubbles.Count);
        Assert.Equal(1, m_world.At(0, 0).def.color);
        Assert.Equal(3, m_world.At(1, 0).def.color);
        Assert.NotNull(m_world.At(1, 0).bubbleView);
    }

    [Fact]
    public void ABubbleKindWithoutARule_IsSkippedWithOneWarning_AndTheRestLoads()
    {
        var level = BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1),
            new BubbleDef { pos = new Vector2Int(1, 0), prefabType = BubblePrefab.Type.Animal_1 },
            new BubbleDef { pos = new Vector2Int(2, 0), prefabType = (BubblePrefab.Type)200 },
            BoardTestWorld.Color(3, 0, 2));
        m_world.Load(level);
        Assert.Equal(0, m_world.Log.Count(LogLevel.Exception));
        Assert.Equal(1, m_world.Log.Entries.Count(e => e.Level == LogLevel.Warning
            && e.Text.Contains("Level bubbles skipped: 2 empty or of no known kind (" + (int)BubblePrefab.Type.Animal_1 + ", 200)", StringComparison.Ordinal)));
        Assert.Equal(new[] { 0, 3 }, m_world.Bubbles.Select(b => b.pos.x));
        // The level's own definitions are copies: the load never writes into them.
        Assert.Equal(BubblePrefab.Type.Animal_1, level.bubbles[1].prefabType);
        Assert.NotSame(level.bubbles[0], m_world.At(0, 0).def);
    }

    [Fact]
    public void ASecondPigmentOutsideTheColours_IsTreatedAsNone()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1, extra: 12), BoardTestWorld.Color(1, 0, 2, extra: 3)));
        Assert.Equal(0, m_world.At(0, 0).def.extraPigment);
        Assert.Equal(3, m_world.At(1, 0).def.extraPigment);
        Assert.True(m_world.Log.Contains("Invalid extraPigment 12", LogLevel.Warning));
    }

    [Fact]
    public void ALevelTallerThanTheStore_LoadsItsTopRows_AndNeverAliasesRows()
    {
        using var phone = new BoardTestWorld(desktop: false);
        var bubbles = new List<BubbleDef>();
        for (int y = 0; y > -650; y--) bubbles.Add(BoardTestWorld.Color(0, y, (byte)(1 + (-y % 3))));
        phone.Load(BoardTestWorld.Level(bubbles.ToArray()));
        Assert.True(phone.Log.Contains("Level is taller than the board's 600 rows", LogLevel.Error));
        var board = phone.Board;
        Assert.Equal(0, board.m_topRowY);
        Assert.True(board.m_topRowY - board.m_bottomRowY < 600);
        Assert.Equal(board.m_topRowY - board.m_bottomRowY + 1, board.m_bubbles.Count);
        foreach (var bubble in board.m_bubbles)
            Assert.Same(bubble, board.GetBubble(bubble.pos));
        Assert.Equal(board.m_bubbles.Count, board.m_ringBuffer.GetCount());
    }

    [Fact]
    public void LevelBugs_AreKeptOnlyWhereTheyCanSit()
    {
        var level = BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 2));
        level.bugs = new[]
        {
            new Vector3Int(0, 0, 0),   // a spider on a bubble
            new Vector3Int(5, 1, 1),   // outside its row
            new Vector3Int(2, 0, 1),   // no bubble there
            new Vector3Int(0, 0, 1),   // a second bug on the same bubble
            new Vector3Int(1, 0, 2),   // a beetle on a bubble
        };
        m_world.Load(level);
        Assert.Equal(new[] { new Vector3Int(0, 0, 0), new Vector3Int(1, 0, 2) }, M.m_levelBugs);
        Assert.True(m_world.Log.Contains("Found invalid bug point in level (5, 1)", LogLevel.Error));
        Assert.True(m_world.Log.Contains("Found bug without a bubble in level (2, 0)", LogLevel.Error));
        Assert.True(m_world.Log.Contains("Found a second bug on one bubble in level (0, 0)", LogLevel.Error));
    }

    [Fact]
    public void TheSameSeed_GivesTheSameBoard_AndTheSeedsOfReplaysDiffer()
    {
        var level = BoardTestWorld.Rows(8);
        foreach (var def in level.bubbles)
            if ((def.pos.x + def.pos.y) % 3 == 0) def.color = BubbleDef.kRandomColorIndex;
        level.bubbleColors = new byte[] { 1, 2, 3, 4, 5 };

        string Colours() => string.Join(",", m_world.Bubbles.Select(b => $"{b.pos}:{b.def.color}"));
        m_world.Load(level, seed: 1985);
        var first = Colours();
        Assert.DoesNotContain(m_world.Bubbles, b => b.def.color == BubbleDef.kRandomColorIndex);
        Assert.All(m_world.Bubbles, b => Assert.InRange(b.def.color, 1, 5));

        M.ClearBoardContent();
        m_world.Load(level, seed: 1985);
        Assert.Equal(first, Colours());

        var others = new HashSet<string>();
        for (int seed = 1986; seed <= 1994; seed++)
        {
            M.ClearBoardContent();
            m_world.Load(level, seed);
            others.Add(Colours());
        }
        Assert.DoesNotContain(first, others);
        Assert.True(others.Count > 1);
        // Every replay keeps the designed colours where the level gave one.
        foreach (var def in level.bubbles.Where(d => d.color != BubbleDef.kRandomColorIndex))
            Assert.Equal(def.color, m_world.At(def.pos.x, def.pos.y).def.color);
    }

    [Fact]
    public void RemoveFromBoard_KeepingTheCollider_LeavesItLinked_AndDestroyGivesEverythingBack()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 2), BoardTestWorld.Color(0, -1, 3)));
        var bubble = m_world.At(0, 0);
        var collider = bubble.bubbleColliderHolder!.bubbleCollider;
        var spring = bubble.bubbleSpring!;
        var view = bubble.bubbleView!;
        Assert.True(bubble.IsNailed);

        M.RemoveBubbleFromBoard(bubble, keepBubbleCollider: true);
        Assert.False(bubble.isOnBoard);
        Assert.True(bubble.isMarkedTobeRemoved);
        Assert.False(bubble.IsNailed);
        Assert.Null(B.GetBubble(new Vector2Int(0, 0)));
        Assert.Same(collider, bubble.bubbleColliderHolder!.bubbleCollider);
        Assert.Same(bubble, collider.bubble);
        Assert.True(collider.gameObject.ActiveInHierarchy);
        Assert.Null(bubble.bubbleSpring);
        Assert.Contains(spring, M.m_bubbleSpringPool);
        Assert.Same(view, bubble.bubbleView);

        M.DestroyBubbleView(bubble);
        Assert.Null(bubble.bubbleColliderHolder);
        Assert.Null(collider.bubble);
        Assert.False(collider.gameObject.ActiveSelf);
        Assert.Null(bubble.bubbleView);
        Assert.Null(view.m_onBoardBubble);
        Assert.False(view.gameObject.ActiveSelf);
        Assert.Same(m_world.O.factory.transform, view.transform.Parent);
        Assert.DoesNotContain(m_world.CollidersAround(Vector2.zero, 0.1f), c => c.GetComponent<BubbleCollider>() == collider);

        // A new bubble takes the pooled view, collider and spring instead of new ones.
        var shot = BoardTestWorld.Color(0, 0, 4);
        BubbleDefBuilder.Build(shot);
        var again = M.CreateOnBoardBubble(shot)!;
        M.CreateOnBoardBubbleView(again);
        Assert.Same(view, again.bubbleView);
        Assert.Same(collider, again.bubbleColliderHolder!.bubbleCollider);
        Assert.Same(spring, again.bubbleSpring);
        Assert.Same(BubbleResource.Instance.GetColorSprite(4), ((ColorBubbleView)view).m_baseRenderer.Sprite);
    }

    [Fact]
    public void DestroyBubbleView_TakesBackEveryAttachment()
    {
        m_world.Load(BoardTestWorld.Level(
            new BubbleDef { pos = new Vector2Int(0, 0), prefabType = BubblePrefab.Type.Color, color = 1, tags = BubbleTagDef.Tag.Blocker | BubbleTagDef.Tag.Wing | BubbleTagDef.Tag.Timbo | BubbleTagDef.Tag.Cuttlefish, blockerCloseState = true },
            new BubbleDef { pos = new Vector2Int(1, -1), prefabType = BubblePrefab.Type.Smoke }));
        var bubble = m_world.At(0, 0);
        var lid = bubble.blockerViewHolder!;
        Assert.Same(BubbleResource.Instance.GetBlockerSprite(true), lid.spriteRenderer.Sprite);
        Assert.Equal(16, lid.spriteRenderer.SortingOrder);
        Assert.NotNull(bubble.wing);
        Assert.NotNull(bubble.timbo!.m_timboView);
        Assert.NotNull(bubble.cuttleFishState!.cuttleFishView);
        var smoky = m_world.At(1, -1);
        Assert.Equal(new Vector2Int(1, -1), smoky.smoke!.gridPoint);
        bubble.bubbleBug = new BubbleBugContext { attachedBubble = bubble };

        var timboView = bubble.timbo!.m_timboView!;
        var fish = bubble.cuttleFishState!.cuttleFishView!;
        M.DestroyBubbleView(bubble);
        M.DestroyBubbleView(smoky);
        Assert.Null(bubble.blockerViewHolder);
        Assert.False(lid.transform.gameObject.ActiveSelf);
        Assert.Contains(lid, m_world.O.factory.m_bubbleSpriteRendererHolderPool);
        Assert.Null(bubble.wing);
        Assert.Null(bubble.timbo);
        Assert.Null(timboView.m_bubble);
        Assert.Null(bubble.cuttleFishState);
        Assert.Contains(fish, m_world.O.factory.m_cuttleFishViewPool);
        Assert.Null(bubble.bubbleBug);
        Assert.Null(smoky.smoke);
        Assert.Empty(m_world.O.bubbleSystem.GetBubbleController<BubbleSmokeController>()!.m_smokes);
        Assert.Empty(B.m_nailedBubbles);
        Assert.Empty(B.m_bubbles);
        m_world.Step();
        Assert.True(timboView == null);
    }

    [Fact]
    public void ClearBoardContent_EmptiesTheBoardAndTheColourSets()
    {
        m_world.Load(BoardTestWorld.Rows(6));
        Assert.True(M.UpdateBubbleColorStats());
        Assert.NotEmpty(M.m_onBoardColors);
        var views = m_world.Bubbles.Select(b => b.bubbleView!).ToList();
        M.ClearBoardContent();
        Assert.Equal((int.MaxValue, int.MaxValue), (B.m_topRowY, B.m_bottomRowY));
        Assert.Empty(M.m_onBoardColors);
        Assert.Empty(M.m_visualColors);
        Assert.Empty(B.m_nailedBubbles);
        Assert.Equal(0, B.m_ringBuffer.GetCount());
        Assert.All(views, v => Assert.False(v.gameObject.ActiveSelf));
        Assert.Equal(views.Count, m_world.O.factory.m_circleBubbleColliderHolderPool.Count);
        Assert.Equal(views.Count, M.m_bubbleSpringPool.Count);
    }

    [Fact]
    public void ColourStats_CountBothPigments_AndChangeOnlyWhenASetChanges()
    {
        m_world.Load(BoardTestWorld.Level(
            BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 1), BoardTestWorld.Color(2, 0, 2, extra: 5)));
        Assert.True(M.UpdateBubbleColorStats());
        Assert.Equal(new byte[] { 1, 2, 5 }, M.m_onBoardColors);
        Assert.Equal(new byte[] { 1, 2, 5 }, M.m_visualColors);
        Assert.Equal(2, M.m_onBoardColorStats[1]);
        Assert.False(M.UpdateBubbleColorStats());

        // Colour 1 is still on screen elsewhere: nothing changes.
        M.RemoveBubbleFromBoard(m_world.At(0, 0), false);
        Assert.False(M.UpdateBubbleColorStats());
        M.RemoveBubbleFromBoard(m_world.At(2, 0), false);
        Assert.True(M.UpdateBubbleColorStats());
        Assert.Equal(new byte[] { 1 }, M.m_onBoardColors);
    }

    [Fact]
    public void ColourStats_RecountOnlyWhatChanged_AndFollowNotedRepaints()
    {
        m_world.Load(BoardTestWorld.Level(
            BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 1), BoardTestWorld.Color(2, 0, 2)));
        M.UpdateBubbleColorStats();
        Assert.Equal(0, B.m_colorStats.PendingCount);

        M.RemoveBubbleFromBoard(m_world.At(0, 0), false);
        Assert.Equal(1, B.m_colorStats.PendingCount);
        Assert.False(M.UpdateBubbleColorStats());
        Assert.Equal(1, M.m_onBoardColorStats[1]);

        // A repaint in place, noted: colour 1 leaves, 3 arrives.
        var painted = m_world.At(1, 0);
        painted.def.color = 3;
        painted.NoteColorChanged();
        Assert.True(M.UpdateBubbleColorStats());
        Assert.Equal(new byte[] { 2, 3 }, M.m_onBoardColors);
        Assert.Equal(new byte[] { 2, 3 }, M.m_visualColors);

        // Marking for removal takes a bubble out of the counts before it leaves its cell.
        painted.isMarkedTobeRemoved = true;
        Assert.True(M.UpdateBubbleColorStats());
        Assert.Equal(new byte[] { 2 }, M.m_onBoardColors);
    }

#if DEBUG
    [Fact]
    public void ColourStats_AnUnnotedRepaint_IsCaughtAndRecountedInDebugBuilds()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 2)));
        M.UpdateBubbleColorStats();
        m_world.At(0, 0).def.color = 4;
        Assert.True(M.UpdateBubbleColorStats());
        Assert.Equal(new byte[] { 2, 4 }, M.m_onBoardColors);
        Assert.Equal(1, BoardManager.s_colorStatDrifts);
        Assert.True(m_world.Log.Contains("Colour counts drifted", LogLevel.Error));
        BoardManager.s_colorStatDrifts = 0;
        Assert.False(M.UpdateBubbleColorStats());
    }
#endif

    [Fact]
    public void VisibleColours_AreThoseOfTheRowsOnScreen()
    {
        m_world.Load(BoardTestWorld.Rows(30));
        m_world.Scroller.SetBoardRowToWorldRow(B.m_bottomRowY, BoardScroller.kBottomWorldRow);
        int top = M.GetVisibleTopRow(false, 1);
        Assert.InRange(top, B.m_bottomRowY, B.m_topRowY - 1);
        M.UpdateBubbleColorStats();
        var expected = m_world.Bubbles.Where(b => b.pos.y <= top).Select(b => b.def.color).Distinct().OrderBy(c => c);
        Assert.Equal(expected, M.m_visualColors);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, M.m_onBoardColors);
    }

    [Fact]
    public void ReAttach_RefusedByTheBoard_BuildsNothing_AndAcceptedBuildsItAll()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(1, 0, 2), BoardTestWorld.Color(0, -1, 3)));
        var wanderer = m_world.At(0, -1);
        M.RemoveBubbleFromBoard(wanderer, false);
        wanderer.isMarkedTobeRemoved = false;
        Assert.Null(wanderer.bubbleColliderHolder);

        // Its cell was taken meanwhile.
        var blockerDef = BoardTestWorld.Color(0, -1, 4);
        BubbleDefBuilder.Build(blockerDef);
        var blocker = M.CreateOnBoardBubble(blockerDef)!;
        Assert.False(M.ReAttachBubbleOnBoard(wanderer));
        Assert.True(m_world.Log.Contains("CreateBlock (0, -1) is Not empty", LogLevel.Error));
        Assert.False(wanderer.isOnBoard);
        Assert.Null(wanderer.bubbleColliderHolder);
        Assert.Null(wanderer.bubbleSpring);
        Assert.False(wanderer.IsNailed);
        Assert.Same(blocker, B.GetBubble(new Vector2Int(0, -1)));

        // Re-attached into the roof row: collider, spring and a roof place.
        wanderer.def.pos = new Vector2Int(-1, 0);
        Assert.True(M.ReAttachBubbleOnBoard(wanderer));
        Assert.Same(wanderer, B.GetBubble(new Vector2Int(-1, 0)));
        Assert.Same(wanderer, wanderer.bubbleColliderHolder!.bubbleCollider.bubble);
        Assert.Equal(B.OffsetPointToBoardPosition(new Vector2Int(-1, 0)), wanderer.bubbleColliderHolder!.bubbleCollider.transform.LocalPosition);
        Assert.NotNull(wanderer.bubbleSpring);
        Assert.True(wanderer.IsNailed);
    }

    [Fact]
    public void AttachPlayerBubble_EntersTheViewAtItsCell_OrFailsWithALogLine()
    {
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1)));
        var shotDef = BoardTestWorld.Color(0, -1, 2);
        BubbleDefBuilder.Build(shotDef);
        var view = m_world.O.factory.CreateBubbleViewFromPool(shotDef, m_world.Game.transform, true)!;
        view.transform.Position = new Vector3(1.5f, -3f, 0f);
        Assert.True(M.AttachPlayerBubbleOnBoard(view));
        var bubble = B.GetBubble(new Vector2Int(0, -1))!;
        Assert.Same(view, bubble.bubbleView);
        Assert.Same(B.m_bubbleContainerTransform, view.transform.Parent);
        Assert.Equal(new Vector3(1.5f, -3f, 0f), view.transform.Position);
        Assert.NotNull(bubble.bubbleColliderHolder);
        Assert.False(bubble.IsNailed);

        var second = m_world.O.factory.CreateBubbleViewFromPool(shotDef.Clone(), m_world.Game.transform, true)!;
        Assert.False(M.AttachPlayerBubbleOnBoard(second));
        Assert.True(m_world.Log.Contains("AttachPlayerBubbleOnBoard fail", LogLevel.Error));
        Assert.Single(B.GetKind(BubblePrefab.Type.Color), b => b.pos == new Vector2Int(0, -1));
    }

    [Fact]
    public void VisibleBubbles_AreTakenRowByRow_EachOnce_SkippingThoseLeaving()
    {
        var slate = new BubbleDef { pos = new Vector2Int(0, -2), prefabType = BubblePrefab.Type.Slate, rotation = 1 };
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1), BoardTestWorld.Color(2, -1, 2), slate, BoardTestWorld.Color(3, -3, 3)));
        var leaving = m_world.At(2, -1);
        leaving.isMarkedTobeRemoved = true;
        var list = new List<OnBoardBubble>();
        M.GetVisibleBubbles(list, false, 0, b => b.def.color != 3, int.MinValue);
        Assert.Equal(new[] { new Vector2Int(0, -2), new Vector2Int(0, 0) }, list.Select(b => b.pos));
        list.Clear();
        M.GetVisibleBubbles(list, false, 0, null, -1);
        Assert.Equal(new[] { new Vector2Int(0, -2), new Vector2Int(0, 0) }, list.Select(b => b.pos));
    }

    [Fact]
    public void ResetBoard_PutsTheBoardBackAtItsOrigin()
    {
        m_world.Load(BoardTestWorld.Rows(3));
        B.m_boardTransform.LocalPosition = new Vector3(0f, 4f, 0f);
        M.ResetBoard();
        Assert.Equal(Vector3.zero, B.m_boardTransform.LocalPosition);
        Assert.Empty(B.m_bubbles);
    }
}
