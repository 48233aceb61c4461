using System.Collections;
using System.Diagnostics;
using Tavik.Engine;
using Reason = Tavik.SolveBubbleInfo.Reason;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

// What the processors, modifiers, drops and element controllers call when a bubble is about to leave the
// board, and the helpers of the processing routine: hang drops, the volcano's targets, the bug hooks, the
// random booster and clone replacements.
public partial class BubbleSystem
{
    /// <summary>Kinds a random booster bubble turns into, with equal chance.</summary>
    public static readonly BubblePrefab.Type[] kRandomBoosterTypes =
    {
        BubblePrefab.Type.Bomb, BubblePrefab.Type.Lightning, BubblePrefab.Type.DirectionalLaser,
        BubblePrefab.Type.LittleSpirit, BubblePrefab.Type.Spirit,
    };

    // What the engine knows of the board's support. After each drop every bubble on the board hangs, except
    // those it kept back; from then on it notes every place that can lose support: the cells of removed
    // bubbles, bubbles marked for removal that still stand, hit anchors, bubbles that left the roof or
    // joined the board. The next search starts only there. A removal it did not see (the board's remove
    // version moved further than it counted) or a new level makes it walk the whole board again.
    private bool m_supportKnown;
    private int m_supportRemoveVersion;
    private int m_knownRemovals;
    private readonly List<(Vector2Int pos, BubblePattern.Type pattern, int rotation)> m_removedPlaces = new();
    private readonly List<OnBoardBubble> m_markedOnBoard = new();
    private readonly List<OnBoardBubble> m_supportSeeds = new();
    /// <summary>Makes every support search walk the whole board (the reference the faster search is tested against).</summary>
    internal bool m_alwaysFullSupportFlush;

    private IBoardGoal? Target => Level?.Goal;

    private bool IsCollectLevel => Target != null && Target.IsCollectGoal;

    private void CollectStatistic(OnBoardBubble bubble) => Level?.OnBoardBubbleCollected(bubble.def.prefabType);

    // ---- destruction ----

    /// <summary>The common end of a bubble burst by a modifier or by a colour request.</summary>
    public void OnBubbleWillBeDestroy(OnBoardBubble bubble, BoardModifier? modifier)
    {
        bubble.isMarkedTobeRemoved = true;
        var at = GetBubbleWorldPosition(bubble);
        m_scoreController.AddScore(at, m_combo, false);
        CollectStatistic(bubble);
        if (bubble.def.HasAnyTag(Tag.Timbo)) RemoveTimbo(bubble);
        HandOverAttachments(bubble, at);
        if (modifier != null) TreatNeighboursAfterBurst(bubble, modifier, true);
        if (IsCollectLevel && bubble.def.HasAnyTag(Tag.AttachedGem))
        {
            m_redudCollectController.CollectGem(bubble);
            return;
        }
        RemoveAndDestroy(bubble);
    }

    /// <summary>As <see cref="OnBubbleWillBeDestroy"/> without taking the bubble off the board; true when it
    /// was collected as a gem.</summary>
    public bool OnBubbleWillBeDestroyByEffect(BoardModifier modifier, OnBoardBubble bubble)
    {
        bubble.isMarkedTobeRemoved = true;
        NoteMarked(bubble);
        var at = GetBubbleWorldPosition(bubble);
        m_scoreController.AddScore(at, m_combo, false);
        CollectStatistic(bubble);
        if (bubble.def.HasAnyTag(Tag.Timbo)) RemoveTimbo(bubble);
        HandOverAttachments(bubble, at);
        TreatNeighboursAfterBurst(bubble, modifier, false);
        if (IsCollectLevel && bubble.def.HasAnyTag(Tag.AttachedGem))
        {
            m_redudCollectController.CollectGem(bubble);
            return true;
        }
        return false;
    }

    /// <summary>For bubbles a processor removes itself: statistics, attachments and score; true when the
    /// bubble was collected as a gem (the processor then leaves it alone).</summary>
    public bool OnTriggerBubbleWillBeDestroy(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        CollectStatistic(bubble);
        if (bubble.def.HasAnyTag(Tag.Timbo)) RemoveTimbo(bubble);
        var at = GetBubbleWorldPosition(bubble);
        HandOverAttachments(bubble, at);
        m_scoreController.AddScore(at, m_combo, false);
        if (IsCollectLevel && bubble.def.HasAnyTag(Tag.AttachedGem))
        {
            m_redudCollectController.CollectGem(bubble);
            return true;
        }
        return false;
    }

    private void HandOverAttachments(OnBoardBubble bubble, Vector3 at)
    {
        var def = bubble.def;
        if (def.HasAnyTag(Tag.AttachedFireElf))
        {
            def.RemoveTag(Tag.AttachedFireElf);
            if (m_spiritController != null) m_spiritController.CreateSpirit(at, BubbleSpiritType.FireElf);
        }
        else if (def.HasAnyTag(BubbleTagDef.kCollectableItemAttachmentTag))
        {
            def.RemoveTag(BubbleTagDef.kCollectableItemAttachmentTag);
            if (m_collectAttachedBubbleController != null) m_collectAttachedBubbleController.CollectAttachedBubble(bubble);
        }
    }

    private void TreatNeighboursAfterBurst(OnBoardBubble bubble, BoardModifier modifier, bool skipHeldClone)
    {
        var neighbours = ListPool<OnBoardBubble>.Get();
        try
        {
            m_bubbleFinder.GetNeighbourBubbles(bubble.pos, bubble.def.patternType, bubble.def.rotation, neighbours, OnBoardBubble.NextVersion(), null);
            var sourceDef = modifier.sourceBubbleDef;
            bool sourceColours = sourceDef != null && (sourceDef.color != BubbleDef.kNoColorIndex || sourceDef.HasAnyTag(Tag.MatchAllColor));
            foreach (var neighbour in neighbours)
            {
                if (!modifier.affectedBubbleOnDestroy.Add(neighbour)) continue;
                var def = neighbour.def;
                if (!def.HasAnyTag(Tag.SpiderWeb) && def.HasAnyTag(Tag.Clouded))
                {
                    def.RemoveTag(Tag.Clouded);
                    RebuildView(neighbour);
                    if (m_effectManager != null) m_effectManager.PlayCloudBurstWorld(GetBubbleWorldPosition(neighbour));
                }
                if (bubble.def.color != BubbleDef.kNoColorIndex && sourceColours && def.HasAnyTag(Tag.ColorClone)
                    && (!skipHeldClone || neighbour.inModify == 0))
                    AddBubbleToSolve(neighbour, Reason.NeighbourRemoved).arg = bubble;
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(neighbours);
        }
    }

    /// <summary>A bubble is about to fall; true when the engine keeps it from falling (a winged bubble flies on,
    /// a gem of a collect level is collected).</summary>
    public bool OnBubbleWillBeDrop(OnBoardBubble bubble)
    {
        if (bubble.def.HasAnyTag(Tag.Timbo)) RemoveTimbo(bubble);
        var target = Target;
        if ((target != null && target.IsCompleted) || (m_level != null && m_level.IsGameCompleted)) return false;
        var wing = bubble.wingPart as IBubbleWingState;
        if (wing == null)
        {
            if (IsCollectLevel && bubble.def.HasAnyTag(Tag.AttachedGem))
            {
                CollectStatistic(bubble);
                m_redudCollectController.CollectGem(bubble);
                return true;
            }
            return false;
        }
        if (wing.IsFlying)
        {
            if (!wing.HasTarget) return true;
            wing.ClearTarget();
        }
        m_wingController.AddWanderBubble(bubble);
        return true;
    }

    /// <summary>The bubble loses its timbo shell and with it the roof place the shell gave it; a bubble of the
    /// roof row keeps hanging from the roof.</summary>
    public void RemoveTimbo(OnBoardBubble bubble)
    {
        bubble.def.RemoveTag(Tag.Timbo);
        if (bubble.timboPart != null && m_boardManager != null)
        {
            var at = GetBubbleWorldPosition(bubble);
            m_boardManager.TryRemoveTimbo(bubble);
            if (!BoardBubbleViews.Current.TimbosHidden && m_effectManager != null) m_effectManager.PlayTimboBurstWorld(at);
        }
        if (bubble.nailedNode != null && bubble.nailedNode.List != null)
        {
            bubble.nailedNode.List.Remove(bubble.nailedNode);
            m_supportSeeds.Add(bubble);
        }
        if (m_boardManager != null && bubble.isOnBoard && !bubble.isMarkedTobeRemoved && m_boardManager.IsAtRootRow(bubble)
            && !bubble.IsNailed)
            m_boardManager.AddToRoof(bubble);
    }

    // ---- modifiers ----

    public void OnBoardModifierStart(BoardModifier modifier) => m_context.hangElapsedTime = 0f;

    public void OnBoardModifierCompleted(BoardModifier modifier)
    {
        if (modifier is RainbowBoardModifier or TintBombBoardModifier or ColorMatchBoardModifier or LightningBoardModifier
            or DirectionalLaserBoardModifier or BombBoardModifier)
            m_context.positiveBoardModifierCount++;
        m_context.runningBoardModifiers.Remove(modifier);
    }

    // ---- hang drop ----

    public void ResetHangTime() => m_context.hangElapsedTime = 0f;

    public bool ShouldTickHang()
    {
        var board = m_board;
        if (board == null) return false;
        return board.m_bubbleRemoveVersion != m_context.bubbleRemoveVersionForHang
            && m_blockTickHang == 0
            && m_context.hangElapsedTime > kHangQuietTime
            && (m_boardScroller == null || !m_boardScroller.m_focusingTarget)
            && m_context.solveBubbleList.Count == 0
            && !m_wingController.HasWanderBubble();
    }

    /// <summary>Drops what no longer hangs while the shot is still being solved, leaving alone what a running
    /// modifier holds or a pending request names.</summary>
    public IEnumerator TickHangCo()
    {
        yield return WaitEndOfFrame.Instance;
        var board = m_board!;
        m_context.bubbleRemoveVersionForHang = board.m_bubbleRemoveVersion;
        ResetHangTime();
        var list = new List<OnBoardBubble>();
        CollectUnsupported(list);
        var heldBack = new List<OnBoardBubble>();
        if (list.Count > 0)
        {
            int pendingVersion = OnBoardBubble.NextVersion();
            foreach (var info in m_context.solveBubbleList)
                if (info.sourceBubble != null) info.sourceBubble.searchVersion = pendingVersion;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var bubble = list[i];
                if (bubble.inModify > 0 || bubble.searchVersion == pendingVersion)
                {
                    heldBack.Add(bubble);
                    list.RemoveBySwap(i);
                }
            }
        }
        DropUnsupported(list, heldBack);
        if (list.Count == 0) yield break;
        while (m_bubbleDropManager != null && m_bubbleDropManager.m_inDrapStartCount > 0) yield return null;
    }

    /// <summary>The drop at the end of the shot.</summary>
    private void FinalDrop()
    {
        var list = new List<OnBoardBubble>();
        CollectUnsupported(list);
        DropUnsupported(list, null);
    }

    /// <summary>The bubbles that no longer hang, and the isolated timbo anchors.</summary>
    private void CollectUnsupported(List<OnBoardBubble> list)
    {
        var board = m_board!;
        bool known = m_supportKnown && !m_alwaysFullSupportFlush
            && board.m_bubbleRemoveVersion - m_supportRemoveVersion == m_knownRemovals;
        if (known)
        {
            var starts = ListPool<OnBoardBubble>.Get();
            try
            {
                foreach (var (pos, pattern, rotation) in m_removedPlaces) AddBubblesAround(pos, pattern, rotation, starts);
                foreach (var marked in m_markedOnBoard)
                    if (marked.isOnBoard && marked.isMarkedTobeRemoved) AddBubblesAround(marked.pos, marked.def.patternType, marked.def.rotation, starts);
                starts.AddRange(m_supportSeeds);
                m_bubbleFinder.FindUnsupported(starts, list);
            }
            finally
            {
                ListPool<OnBoardBubble>.Release(starts);
            }
        }
        else
        {
            m_bubbleFinder.FlushBubbles();
            m_bubbleFinder.GetNotFlushBubbles(list);
        }
        GetIsolatedTimbo(list);
    }

    /// <summary>Hands the unsupported bubbles to the drop; what is kept back, or claimed by the engine, is
    /// still unsupported and is where the next search starts.</summary>
    private void DropUnsupported(List<OnBoardBubble> list, List<OnBoardBubble>? heldBack)
    {
        var offered = list.Count > 0 ? list.ToArray() : Array.Empty<OnBoardBubble>();
        var shot = m_routineShot;
        bool collect = shot != null && !shot.bubbleDef.HasAnyTag(Tag.Booster);
        if (offered.Length > 0 && m_bubbleDropManager != null) m_bubbleDropManager.StartDropBubble(list, m_combo, collect, null);
        var board = m_board!;
        m_supportKnown = true;
        m_supportRemoveVersion = board.m_bubbleRemoveVersion;
        m_knownRemovals = 0;
        m_removedPlaces.Clear();
        m_supportSeeds.Clear();
        m_markedOnBoard.RemoveAll(b => !b.isOnBoard || !b.isMarkedTobeRemoved);
        if (heldBack != null) foreach (var bubble in heldBack) m_supportSeeds.Add(bubble);
        foreach (var bubble in offered)
            if (bubble.isOnBoard && !bubble.isMarkedTobeRemoved) m_supportSeeds.Add(bubble);
    }

    private void AddBubblesAround(Vector2Int pos, BubblePattern.Type pattern, int rotation, List<OnBoardBubble> into)
    {
        var board = m_board!;
        var offsets = HexGrid.GetNeighbourOffsetPoints(pos, pattern, rotation);
        for (int i = 0; i < offsets.Count; i++)
        {
            var bubble = BubbleFinder.GetBubbleInside(board, pos + offsets[i]);
            if (bubble != null && !bubble.isMarkedTobeRemoved) into.Add(bubble);
        }
    }

    /// <summary>Before a bubble is taken off the board by the engine: its place may leave others hanging.</summary>
    internal void NoteRemoval(OnBoardBubble bubble)
    {
        if (!bubble.isOnBoard) return;
        m_knownRemovals++;
        m_removedPlaces.Add((bubble.pos, bubble.def.patternType, bubble.def.rotation));
    }

    /// <summary>A bubble marked for removal that still stands holds nothing up.</summary>
    internal void NoteMarked(OnBoardBubble bubble)
    {
        if (bubble.isOnBoard) m_markedOnBoard.Add(bubble);
    }

    /// <summary>A bubble whose own support is in question (it joined the board, or left the roof).</summary>
    internal void NoteSupportSeed(OnBoardBubble bubble) => m_supportSeeds.Add(bubble);

    /// <summary>The support of the whole board is unknown again (a new level, a reset).</summary>
    internal void ForgetSupport()
    {
        m_supportKnown = false;
        m_removedPlaces.Clear();
        m_markedOnBoard.Clear();
        m_supportSeeds.Clear();
        m_knownRemovals = 0;
    }

    /// <summary>Takes a bubble off the board, noting its place.</summary>
    internal void RemoveFromBoard(OnBoardBubble bubble, bool keepBubbleCollider)
    {
        NoteRemoval(bubble);
        long start = Stopwatch.GetTimestamp();
        if (m_boardManager != null) m_boardManager.RemoveBubbleFromBoard(bubble, keepBubbleCollider);
        else bubble.isMarkedTobeRemoved = true;
        m_boardManagerClock.Add(Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Gives a bubble's view and attachments back, noting its place if it was still on the board.</summary>
    internal void DestroyView(OnBoardBubble bubble)
    {
        NoteRemoval(bubble);
        long start = Stopwatch.GetTimestamp();
        if (m_boardManager != null) m_boardManager.DestroyBubbleView(bubble);
        m_boardManagerClock.Add(Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Appends the timbo roof anchors that have no neighbour left.</summary>
    public void GetIsolatedTimbo(List<OnBoardBubble> list)
    {
        var board = m_board;
        if (board == null) return;
        var neighbours = ListPool<OnBoardBubble>.Get();
        try
        {
            for (var node = board.m_nailedBubbles.First; node != null; node = node.Next)
            {
                var anchor = node.Value;
                if (!anchor.def.HasAnyTag(Tag.Timbo) || anchor.isMarkedTobeRemoved) continue;
                neighbours.Clear();
                m_bubbleFinder.GetNeighbourBubbles(anchor.pos, anchor.def.patternType, anchor.def.rotation, neighbours, OnBoardBubble.NextVersion(), null);
                if (neighbours.Count == 0) list.Add(anchor);
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(neighbours);
        }
    }

    // ---- between-shot helpers ----

    public void TickBoardScroll()
    {
        var scroller = m_boardScroller;
        if (scroller == null || scroller.m_focusingTarget) return;
        m_context.boardScrollElapsedTime += Time.DeltaTime;
        if (m_context.boardScrollElapsedTime < kBoardScrollInterval) return;
        m_context.boardScrollElapsedTime = 0f;
        scroller.RequestFocusTargetView();
    }

    /// <summary>The bubble stops holding the board up until the end of the shot.</summary>
    public void MarkHit(OnBoardBubble bubble)
    {
        if (bubble.wasHit) return;
        bubble.wasHit = true;
        m_hitBubbles.Add(bubble);
        m_supportSeeds.Add(bubble);
    }

    /// <summary>Clears every hit mark of the shot (only hit bubbles are visited).</summary>
    public void ClearStateHit()
    {
        foreach (var bubble in m_hitBubbles) bubble.wasHit = false;
        m_hitBubbles.Clear();
    }

    public void UpdateBoardColor()
    {
        if (m_boardManager == null) return;
        long start = Stopwatch.GetTimestamp();
        bool changed = m_boardManager.UpdateBubbleColorStats();
        m_boardManagerClock.Add(Stopwatch.GetTimestamp() - start);
        if (!changed) return;
        var turret = Level?.Turret;
        if (turret != null) turret.OnBoardColorChanged();
    }

    // ---- volcano ----

    public void TriggerVolcano()
    {
        var board = m_board;
        if (board == null || board.GetKind(BubblePrefab.Type.Volcano).Count == 0) return;
        var modifier = new VolcanoBoardModifier();
        modifier.Init(this);
        m_context.runningBoardModifiers.Add(modifier);
        RunRoutine(modifier.Start());
    }

    /// <summary>The first bubbles straight below the volcano: the two cells under it, else two rows further
    /// down, and so on to the bottom of the board.</summary>
    public void FindVolcanoHitTarget(OnBoardBubble volcano, List<OnBoardBubble> targets)
    {
        var board = m_board;
        if (board == null || board.m_bottomRowY == Board.kInvalidRowY) return;
        var cube = volcano.pos.OffsetPointToCubePoint();
        int q = cube.x, r = cube.y;
        while (r > board.m_bottomRowY)
        {
            bool found = TakeVolcanoTarget(board, new Vector2Int(q, r - 1), targets);
            found |= TakeVolcanoTarget(board, new Vector2Int(q + 1, r - 1), targets);
            if (found) return;
            q += 1;
            r -= 2;
            if (TakeVolcanoTarget(board, new Vector2Int(q, r), targets)) return;
        }
    }

    private static bool TakeVolcanoTarget(Board board, Vector2Int cube, List<OnBoardBubble> targets)
    {
        var bubble = BubbleFinder.GetBubbleInside(board, cube.CubePointToOffsetPoint());
        if (bubble == null || bubble.isMarkedTobeRemoved) return false;
        targets.Add(bubble);
        return true;
    }

    public void OnVolcanoDropReach(IReadOnlyList<OnBoardBubble> bubbles)
    {
        foreach (var bubble in bubbles)
        {
            if (bubble.isMarkedTobeRemoved || bubble.def.blockerCloseState || !bubble.isOnBoard) continue;
            AddBubbleToSolve(bubble, Reason.Volcano);
        }
    }

    // ---- bugs ----

    public BubbleBugContext? CreateBubbleBugAtPoint(BubbleBugType bugType, Vector2Int cell)
    {
        var board = m_board;
        var bubble = board != null ? BubbleFinder.GetBubbleInside(board, cell) : null;
        if (bubble == null || bubble.bubbleBug != null || m_bubbleBugController == null) return null;
        var parent = BoardViewParts.IsLive(bubble.view) ? bubble.view!.transform : null;
        var bug = m_bubbleBugController.CreateBug(bugType, parent);
        bubble.bubbleBug = bug;
        bug.attachedBubble = bubble;
        return bug;
    }

    /// <summary>The bubble loses its bug, if it has one.</summary>
    public void RemoveBug(OnBoardBubble bubble)
    {
        var bug = bubble.bubbleBug;
        if (bug == null) return;
        if (m_bubbleBugController != null) m_bubbleBugController.RemoveBug(bug);
        bug.attachedBubble = null;
        bubble.bubbleBug = null;
    }

    public void OnBugBeetleReachNewBubble(BubbleBugContext bug)
    {
        var bubble = bug.attachedBubble;
        if (bubble == null || bubble.def.color == BubbleDef.kNoColorIndex || bubble.def.HasAnyTag(Tag.Clouded)) return;
        bubble.def.AddTag(Tag.Clouded);
        RebuildView(bubble);
    }

    public void OnBugSpiderReachNewBubble(BubbleBugContext bug)
    {
        var bubble = bug.attachedBubble;
        if (bubble == null) return;
        var def = bubble.def;
        if (def.HasAnyTag(Tag.Penetrable | Tag.SpiderWeb) || def.blockerCloseState) return;
        if (def.color == BubbleDef.kNoColorIndex && def.fragile == 0 && !def.HasAnyTag(BubbleTagDef.kEffectTag)) return;
        def.AddTag(Tag.SpiderWeb);
        RebuildView(bubble);
    }

    // ---- replacements ----

    /// <summary>Puts a random booster bubble into the bubble's cell; the caller removes the old bubble.</summary>
    public OnBoardBubble? ChangeToRandomBoosterBubble(OnBoardBubble bubble)
    {
        var cell = bubble.pos;
        if (m_boardManager == null) return null;
        if (bubble.isOnBoard)
        {
            NoteRemoval(bubble);
            m_boardManager.DetachBubbleOnBoard(bubble, false);
        }
        var kind = kRandomBoosterTypes[Rand.Range(0, kRandomBoosterTypes.Length)];
        var def = new BubbleDef { prefabType = kind, pos = cell };
        if (kind == BubblePrefab.Type.DirectionalLaser) def.rotation = DirectionalLaserController.NextRotation();
        var made = m_boardManager.CreateOnBoardBubble(def);
        if (made == null) return null;
        if (m_boardManager.IsAtRootRow(made)) m_boardManager.AddToRoof(made);
        var view = m_boardManager.CreateOnBoardBubbleView(made);
        if (view is IBubbleIdleAnimation idle) idle.PlayIdleAnimation();
        NoteSupportSeed(made);
        return made;
    }

    /// <summary>The clone becomes a colour bubble of the target's colour, keeping its wing and timbo.</summary>
    public void CloneBubbleColor(OnBoardBubble clone, OnBoardBubble target)
    {
        if (m_effectManager != null) m_effectManager.PlayClone(clone.boardPosition);
        var tags = clone.def.tags;
        var cell = clone.pos;
        var spring = clone.bubbleSpring;
        clone.bubbleSpring = null;
        RemoveAndDestroy(clone);
        if (m_boardManager == null) return;
        var def = new BubbleDef
        {
            prefabType = BubblePrefab.Type.Color,
            color = target.def.color,
            tags = tags & (Tag.Wing | Tag.Timbo),
            pos = cell,
        };
        var made = m_boardManager.CreateOnBoardBubble(def);
        if (made == null)
        {
            if (spring != null) m_boardManager.m_bubbleSpringPool.Enqueue(spring);
            return;
        }
        made.bubbleSpring = spring;
        m_boardManager.CreateOnBoardBubbleView(made);
        if (made.timboPart != null) m_timboController.RefreshTimboView(made);
        if (m_boardManager.IsAtRootRow(made)) m_boardManager.AddToRoof(made);
        NoteSupportSeed(made);
    }

    /// <summary>An open black hole swallows the shot.</summary>
    public void AbsorbPlayerBubble(OnBoardBubble blackHole, OnBoardBubble playerBubble)
    {
        var spring = playerBubble.bubbleSpring;
        playerBubble.bubbleSpring = null;
        if (spring != null && m_boardManager != null) m_boardManager.m_bubbleSpringPool.Enqueue(spring);
        playerBubble.isMarkedTobeRemoved = true;
        NoteMarked(playerBubble);
        var modifier = new AbsorbBoardModifier { playerBubble = playerBubble, sourceBubble = blackHole };
        modifier.Init(this);
        m_context.runningBoardModifiers.Add(modifier);
        RunRoutine(modifier.Start());
    }

    public void CollectGem(OnBoardBubble bubble) => m_redudCollectController.CollectGem(bubble);

    // ---- end of level ----

    /// <summary>What the rest of the board and the turret would still score.</summary>
    public int CalculateCurrentOnBoardScore()
    {
        int count = 0;
        var board = m_board;
        if (board != null)
            for (var node = board.m_bubbles.First; node != null; node = node.Next)
                if (!node.Value.isMarkedTobeRemoved) count++;
        var turret = Level?.Turret;
        int shots = turret != null ? turret.GetBubbleCount() : 0;
        return count * BubbleScoreController.GetScore(m_combo, true, false) + shots * BubbleScoreController.EmitBubbleScore;
    }

    public IEnumerator WaitDropBubbleCompleteCo()
    {
        while (m_bubbleDropManager != null && (m_bubbleDropManager.HasBubbleDroping() || m_bubbleDropManager.m_inDrapStartCount > 0))
            yield return null;
    }

    public IEnumerator WaitDropAllOnBoardBubbleCo()
    {
        var list = ListPool<OnBoardBubble>.Get();
        try
        {
            var board = m_board;
            if (board != null)
                for (var node = board.m_bubbles.First; node != null; node = node.Next)
                    if (!node.Value.isMarkedTobeRemoved) list.Add(node.Value);
            if (list.Count > 0 && m_bubbleDropManager != null)
            {
                m_bubbleDropManager.StartDropBubble(list, m_combo, false, null);
                yield return WaitDropBubbleCompleteCo();
            }
        }
        finally
        {
            ListPool<OnBoardBubble>.Release(list);
        }
    }
}
