/*
 * Works out what one hit does to a board bubble. A processor that returns false passes the request
 * on, even if it has already changed the bubble; one that returns true ends it. Simple effects
 * change or remove the bubble at once. Area effects take a new search version, stamp the bubbles
 * they reach so none is listed twice, and give the list to a modifier that works through it over
 * later frames. StartModifier does the marking, holding and starting for them, except for the
 * rainbow, which does those steps itself. Facts about the shot are kept in m_context between
 * requests.
 */
using Tavik.Engine;
using Reason = Tavik.SolveBubbleInfo.Reason;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

// The processor chain: every solve request runs through it in this fixed order and the first processor that
// takes it ends it. The rules of the special bubbles live here.
public partial class BubbleSystem
{
    /// <summary>
    /// The order carries rules. Processor_Start takes off covers before the rest look at the
    /// bubble, and Processor_ColorBubbleMatch ends the request for any bubble with a colour, so the
    /// tag processors after it see colourless bubbles only. Moving one of them above it would
    /// change what a coloured bubble with that tag does.
    /// </summary>
    private void RegisterProcessor()
    {
        // Clearing first lets this run again without doubling the chain.
        m_bubbleProcessor.Clear();
        m_bubbleProcessor.Add(Processor_Start);
        m_bubbleProcessor.Add(Processor_Fragile);
        m_bubbleProcessor.Add(Processor_ColorBubbleMatch);
        m_bubbleProcessor.Add(Processor_DirectionalLaser);
        m_bubbleProcessor.Add(Processor_Lightning);
        m_bubbleProcessor.Add(Processor_Bomb);
        m_bubbleProcessor.Add(Processor_TintBomb);
        m_bubbleProcessor.Add(Processor_Modified);
        m_bubbleProcessor.Add(Processor_Absorb);
        m_bubbleProcessor.Add(Processor_FireSpirit);
        m_bubbleProcessor.Add(Processor_RocketSpirit);
        m_bubbleProcessor.Add(Processor_MatchAllColor);
        m_bubbleProcessor.Add(Processor_BigBomb);
        m_bubbleProcessor.Add(Processor_CloneBubble);
        m_bubbleProcessor.Add(Processor_Last);
    }

    /// <summary>The processors in chain order, for whoever needs to know the chain.</summary>
    public IReadOnlyList<SolveBubbleProcessor> Processors => m_bubbleProcessor;

    public static EffectCauseReason GetCauseReason(SolveBubbleInfo info)
    {
        switch (info.reason)
        {
            case Reason.PlayerBubbleCollided:
            case Reason.PlayerBubble:
                return EffectCauseReason.PlayerBubbleCollide;
            case Reason.BoardModifier:
                // The arms are tried from the top, so a modifier derived from a listed one would
                // need its arm above its base's. The big bomb also runs a BombBoardModifier and so
                // reports Bomb; a null or unlisted modifier gives None.
                return info.boardModifier switch
                {
                    LightningBoardModifier => EffectCauseReason.Lightening,
                    BombBoardModifier => EffectCauseReason.Bomb,
                    RainbowBoardModifier => EffectCauseReason.Rainbow,
                    ColorMatchBoardModifier => EffectCauseReason.ColorMatch,
                    DirectionalLaserBoardModifier => EffectCauseReason.DirectionalLaser,
                    TintBombBoardModifier => EffectCauseReason.Tint,
                    _ => EffectCauseReason.None,
                };
            default:
                return EffectCauseReason.None;
        }
    }

    // ---- 1 ----

    private bool Processor_Start(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        bool attack = SolveBubbleInfo.IsAttackReason(info.reason);
        var def = bubble.def;
        if (attack)
        {
            // Wing, bug and timbo come off before the closed-blocker test below, so an attack
            // strips them even from a closed blocker.
            if (bubble.wingPart != null) m_wingController.RemoveWing(bubble);
            if (bubble.bubbleBug != null) RemoveBug(bubble);
            if (def.HasAnyTag(Tag.Timbo) || bubble.timboPart != null) RemoveTimbo(bubble);
        }
        // A closed blocker ends the request whatever the reason. Just one case leaves a trace: an
        // attack on a nailed, colourless blocker without an attached gem marks it as hit.
        if (def.blockerCloseState)
        {
            if (attack && bubble.IsNailed && def.color == BubbleDef.kNoColorIndex && !def.HasAnyTag(Tag.AttachedGem))
                MarkHit(bubble);
            return true;
        }
        // Read after the attack branch, which has already asked for the wing's removal. A bubble
        // still flying to a target loses that target and wanders, and the hit does nothing more.
        var wing = bubble.wingPart as IBubbleWingState;
        if (wing != null && wing.IsFlying && wing.HasTarget)
        {
            wing.ClearTarget();
            m_wingController.AddWanderBubble(bubble);
            return true;
        }
        // The touch of a shot has no effect on these bubbles. Requests with another reason go on,
        // so Processor_CloneBubble never sees a touch.
        if (info.reason == Reason.PlayerBubbleCollided && def.HasAnyTag(Tag.Penetrable | Tag.ColorClone)) return true;

        if (def.HasAnyTag(Tag.SpiderWeb))
        {
            // A touch does not free a coloured bubble from its web, while a colourless one loses
            // the web to it. Other reasons clear the web in both cases.
            if (info.reason == Reason.PlayerBubbleCollided && def.color != BubbleDef.kNoColorIndex) return true;
            def.RemoveTag(Tag.SpiderWeb);
            RebuildView(bubble);
            if (m_effectManager != null) m_effectManager.PlaySpiderWebBurstWorld(GetBubbleWorldPosition(bubble));
            // A spirit clears the web and goes on through the chain.
            if (info.reason != Reason.Spirit) return true;
        }

        var cuttleFish = bubble.cuttleFishState;
        if (cuttleFish != null)
        {
            // Without an attack the bubble survives: a live fish squirts ink at another bubble
            // unless its controller already has it, and if just the ink is left, it is wiped off.
            // An attack removes the cuttlefish outright, and then only a spirit carries on to the
            // bubble beneath.
            if (!attack)
            {
                if (BoardViewParts.IsLive(cuttleFish.fishPart))
                {
                    if (!cuttleFish.isInController) m_cuttleFishController.InjectInkToRandomTarget(bubble);
                }
                else if (cuttleFish.inkPart != null)
                {
                    if (m_effectManager != null) m_effectManager.PlayInkSplashWorld(GetBubbleWorldPosition(bubble));
                    if (m_boardManager != null) m_boardManager.RemoveCuttleFish(bubble, true, true, true);
                }
                return true;
            }
            if (m_boardManager != null) m_boardManager.RemoveCuttleFish(bubble, true, true, true);
            if (m_effectManager != null) m_effectManager.PlayInkSplashWorld(GetBubbleWorldPosition(bubble));
            if (info.reason != Reason.Spirit) return true;
        }

        // Unlike the web, a cloud does not use up the hit. A clouded coloured bubble loses its
        // cloud here and can still be burst by Processor_ColorBubbleMatch in the same request.
        if (def.HasAnyTag(Tag.Clouded))
        {
            def.RemoveTag(Tag.Clouded);
            RebuildView(bubble);
            if (m_effectManager != null) m_effectManager.PlayCloudBurstWorld(GetBubbleWorldPosition(bubble));
        }

        if (!def.HasAnyTag(Tag.Penetrable | Tag.Volcano | Tag.Smoke)) return false;
        PlayBurst(bubble, EffectCauseReason.PlayerBubbleCollide);
        // A true result means the trigger has dealt with the bubble, so it must not be removed
        // here as well. The other callers in the chain follow the same rule.
        if (!OnTriggerBubbleWillBeDestroy(bubble, info)) RemoveAndDestroy(bubble);
        return true;
    }

    // ---- 2 ----

    private bool Processor_Fragile(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        var def = bubble.def;
        if (def.fragile == 0) return false;
        var arg = info.arg;
        // The colour test applies only when both sides have a colour. With fragileColor 2 and a
        // hitting bubble of colour 3, no layer is lost and the request goes on down the chain; a
        // colourless or missing arg passes the test and breaks a layer.
        if (arg != null && def.fragileColor != BubbleDef.kNoColorIndex && arg.def.color != BubbleDef.kNoColorIndex
            && arg.def.color != def.fragileColor)
            return false;
        // One request takes one layer. From 3 to 2 the bubble is redrawn and stays; from 1 to 0 it
        // goes on to its destruction below.
        def.fragile--;
        if (bubble.wingPart != null) m_wingController.RemoveWing(bubble);
        PlayBurst(bubble, EffectCauseReason.PlayerBubbleCollide);
        if (info.reason == Reason.PlayerBubbleCollided)
        {
            // The shot breaks on the fragile bubble.
            var shot = m_context.playerBubble != null ? m_context.playerBubble.onBoardBubble : null;
            // A colourless shot does not break here, and a shot already marked for removal is not
            // removed twice.
            if (shot != null && !shot.isMarkedTobeRemoved && shot.def.color != BubbleDef.kNoColorIndex)
            {
                PlayBurst(shot, EffectCauseReason.PlayerBubbleCollide);
                RemoveAndDestroy(shot);
            }
        }
        if (def.fragile != 0)
        {
            RebuildView(bubble);
            return true;
        }
        // Counted on the last layer alone, so a touch that just thins the bubble adds nothing.
        if (info.reason == Reason.PlayerBubbleCollided) m_context.positiveBoardModifierCount++;
        if (OnTriggerBubbleWillBeDestroy(bubble, info)) return true;
        if (def.HasAnyTag(Tag.RandomBooster))
        {
            if (m_effectManager != null) m_effectManager.PlayClone(bubble.boardPosition);
            ChangeToRandomBoosterBubble(bubble);
        }
        RemoveAndDestroy(bubble);
        return true;
    }

    // ---- 3 ----

    private bool Processor_ColorBubbleMatch(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (bubble.def.color == BubbleDef.kNoColorIndex) return false;
        if (bubble.def.blockerCloseState) return true;
        // A touched coloured bubble does nothing itself; the search below starts from a
        // PlayerBubble request or a fire elf's hit.
        if (info.reason == Reason.PlayerBubbleCollided) return true;
        if (info.reason == Reason.PlayerBubble || (info.reason == Reason.Spirit && info.spiritType == BubbleSpiritType.FireElf))
        {
            var matched = new List<OnBoardBubble>();
            // The modifier sorts the group by this distance, so the starting bubble needs 0 to be
            // handled first.
            bubble.distanceFromSource = 0;
            m_bubbleFinder.FindMatchColor(bubble, matched, OnBoardBubble.NextVersion());
            // The group includes the starting bubble. A shot that finds one partner has a count of
            // 2 and the request ends with nothing burst; with two partners the count is 3 and the
            // group goes.
            bool bySpirit = info.spiritType != BubbleSpiritType.None;
            // A fire elf bursts even a group of one.
            if (matched.Count <= 2 && !bySpirit) return true;
            if (!bySpirit && IsPlayerBubble(bubble)) m_context.isPlayerBubbleCauseColorMatch = true;
            StartModifier(new ColorMatchBoardModifier { sourceBubble = bubble, matchedBubble = matched }, matched);
            return true;
        }
        // The colour match modifier attaches an action that peels one pigment layer. True means
        // the bubble lost a layer and stays; false means it had no second pigment, so it bursts
        // below.
        if (info.boardModifier is BaseColorMatchBoardModifier && info.solveAction != null && info.solveAction()) return true;
        PlayBurst(bubble, GetCauseReason(info));
        OnBubbleWillBeDestroy(bubble, info.boardModifier);
        return true;
    }

    // ---- 4 ----

    private bool Processor_DirectionalLaser(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.DirectionalLaser)) return false;
        var board = m_board!;
        var list = new List<OnBoardBubble> { bubble };
        int version = OnBoardBubble.NextVersion();
        bubble.searchVersion = version;
        int visibleTop = m_boardManager != null ? m_boardManager.GetVisibleTopRow(true, 1) : board.m_topRowY;
        // Rows count upwards. Taking the larger value keeps the laser's own row in range even when
        // the bubble sits above the visible top.
        int rowTop = Math.Max(visibleTop, bubble.pos.y);
        int rowBottom = board.m_bottomRowY;
        // The double remainder brings any rotation into 0 to 5, negative ones too: -1 gives -1,
        // then 5, then 5, and 7 gives 1. A single % would leave -1 and index outside the table.
        var dir = HexGrid.MainDirections[((bubble.def.rotation % 6) + 6) % 6];
        var cube = bubble.pos.OffsetPointToCubePoint();
        // The condition does not change inside the loop; it skips the walk when the board has no
        // valid bottom row, and the laser then holds just itself. The walk ends at a break, when a
        // step leaves the row range or the width of its row.
        while (rowBottom != Board.kInvalidRowY)
        {
            cube += dir;
            if (cube.y < rowBottom || cube.y > rowTop) break;
            var cell = cube.CubePointToOffsetPoint();
            if (cell.y > board.m_topRowY || !BoardRowWidth.IsInsideRow(cell)) break;
            var hit = board.GetBubble(cell);
            // An empty cell or a bubble already marked does not stop the beam; the walk goes on
            // behind it.
            if (hit == null || hit.isMarkedTobeRemoved || hit.searchVersion == version) continue;
            hit.searchVersion = version;
            list.Add(hit);
        }
        StartModifier(new DirectionalLaserBoardModifier { sourceBubble = bubble, matchedBubble = list }, list);
        return true;
    }

    // ---- 5 ----

    private bool Processor_Lightning(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.Lightning)) return false;
        var board = m_board!;
        var list = new List<OnBoardBubble> { bubble };
        int version = OnBoardBubble.NextVersion();
        bubble.searchVersion = version;
        int row = bubble.pos.y;
        // A lightning shot that never joined the board still clears the row it reached.
        if (row <= board.m_topRowY && row >= board.m_bottomRowY)
        {
            foreach (var cell in board.m_ringBuffer.GetRow(row))
            {
                var hit = cell.bubble;
                if (ReferenceEquals(hit, bubble) || hit.isMarkedTobeRemoved || hit.searchVersion == version) continue;
                // The cell's own row must match the requested one, so a bubble that the ring
                // buffer returns for this row but that lies in another is left out.
                if (cell.GridPoint.y != row) continue;
                hit.searchVersion = version;
                list.Add(hit);
            }
        }
        StartModifier(new LightningBoardModifier(list, bubble), list);
        return true;
    }

    // ---- 6 ----

    private bool Processor_Bomb(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.Bomb)) return false;
        // The source goes in first and is stamped, so it is held and released like the rest. A
        // bomb lists at most 7 bubbles: itself and its six neighbours.
        var list = new List<OnBoardBubble> { bubble };
        int version = OnBoardBubble.NextVersion();
        bubble.searchVersion = version;
        AddRing(bubble.pos, bubble, list, version);
        StartModifier(new BombBoardModifier { sourceBubble = bubble, matchedBubble = list }, list);
        return true;
    }

    /// <summary>The bubbles of the six cells around <paramref name="center"/> under the bomb's rules.</summary>
    private void AddRing(Vector2Int center, OnBoardBubble source, List<OnBoardBubble> list, int version)
    {
        var board = m_board!;
        // Neighbour offsets differ between even and odd rows. The bit test also works for negative
        // rows: -3 & 1 is 1, where -3 % 2 would give -1.
        var offsets = HexGrid.s_oneCell_offsetNeighbors[center.y & 1];
        for (int i = 0; i < offsets.Length; i++)
        {
            var hit = BubbleFinder.GetBubbleInside(board, center + offsets[i]);
            // The stamp is what lets the big bomb call this for several centres with one version:
            // a bubble next to two of them is added by the first call and skipped by the second.
            if (hit == null || ReferenceEquals(hit, source) || hit.isMarkedTobeRemoved || hit.searchVersion == version) continue;
            hit.searchVersion = version;
            list.Add(hit);
        }
    }

    // ---- 7 ----

    private bool Processor_TintBomb(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.TintBomb)) return false;
        var board = m_board!;
        var list = new List<OnBoardBubble> { bubble };
        int version = OnBoardBubble.NextVersion();
        bubble.searchVersion = version;
        var ring = HexGrid.s_oneCell_offsetNeighbors[bubble.pos.y & 1];
        for (int i = 0; i < ring.Length; i++)
        {
            var near = bubble.pos + ring[i];
            // A neighbour cell has to be on the board but need not hold a bubble, so the tint
            // reaches across gaps to the second ring.
            if (!BubbleFinder.IsInsideBoard(board, near)) continue;
            var around = HexGrid.s_oneCell_offsetNeighbors[near.y & 1];
            for (int j = 0; j < around.Length; j++)
            {
                var hit = BubbleFinder.GetBubbleInside(board, near + around[j]);
                // Bubbles held by a running modifier are passed over, so the tint does not
                // recolour something already waiting for its own hit.
                if (hit == null || hit.isMarkedTobeRemoved || hit.searchVersion == version || hit.inModify != 0) continue;
                // Stamped before the suitability test, so a rejected bubble is not examined again
                // from the next neighbour.
                hit.searchVersion = version;
                var def = hit.def;
                if (!def.blockerCloseState && def.color != BubbleDef.kNoColorIndex && !def.HasAnyTag(Tag.Switch)) list.Add(hit);
            }
        }
        // Null instead of the list means no hold is placed on these bubbles. Passing the list
        // would raise inModify on all of them.
        StartModifier(new TintBombBoardModifier { sourceBubble = bubble, matchedBubble = list }, null);
        return true;
    }

    // ---- 8 ----

    private bool Processor_Modified(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.Modified)) return false;
        if (info.reason == Reason.PlayerBubbleCollided) m_context.positiveBoardModifierCount++;
        var level = Level;
        // Without a level or turret the shot count stays as it is, but the bubble still bursts
        // below.
        var turret = level?.Turret;
        if (level != null && turret != null)
        {
            // Counted apart from the level's shots, so the shots a run was given add up.
            if (bubble.def.modifiedAddState)
            {
                // A bubble in the add state is worth one shot. Otherwise the count drops by what
                // PunishPlayerWithBubble returns, so a result of 0 changes nothing.
                turret.RewardPlayerWithBubble(1);
                level.CountBoardShots(1);
            }
            else level.CountBoardShots(-turret.PunishPlayerWithBubble(1));
        }
        // Read before the removal, because the burst effect needs the position after the bubble
        // may have left the board.
        var at = GetBubbleWorldPosition(bubble);
        if (!OnTriggerBubbleWillBeDestroy(bubble, info))
        {
            if (m_effectManager != null) m_effectManager.PlaySoapBubbleBurstWorld(at, true);
            RemoveAndDestroy(bubble);
        }
        if (m_effectManager != null) m_effectManager.PlayModifiedBurst(bubble);
        return true;
    }

    // ---- 9 ----

    private bool Processor_Absorb(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.Absorb)) return false;
        // Swallowing needs the touch of a shot; any other hit is just marked on the black hole.
        if (info.reason != Reason.PlayerBubbleCollided)
        {
            MarkHit(bubble);
            return true;
        }
        // A closed black hole still ends the request, but leaves the shot alone.
        if (bubble.def.blackHoleCloseState) return true;
        var shotInfo = m_context.playerBubble;
        if (shotInfo == null || !BoardViewParts.IsLive(shotInfo.view)) return true;
        var shot = shotInfo.onBoardBubble;
        // The shot alone is handed on to be absorbed; the black hole is neither marked nor removed
        // here.
        if (shot != null && !shot.isMarkedTobeRemoved) AbsorbPlayerBubble(bubble, shot);
        return true;
    }

    // ---- 10, 11 ----

    private bool Processor_FireSpirit(OnBoardBubble bubble, SolveBubbleInfo info) =>
        bubble.def.HasAnyTag(Tag.FireElf) && ReleaseSpirits(bubble, info, BubbleSpiritType.FireElf);

    private bool Processor_RocketSpirit(OnBoardBubble bubble, SolveBubbleInfo info) =>
        bubble.def.HasAnyTag(Tag.LittleSpirit) && ReleaseSpirits(bubble, info, BubbleSpiritType.Rocket);

    /// <summary>
    /// Shared by both spirit bubbles, which differ in the type they release. Three spirits leave
    /// from the bubble's position; without a controller none do, but the bubble still goes. The
    /// result is always true, so the tag alone decides whether the calling processor takes the
    /// request.
    /// </summary>
    private bool ReleaseSpirits(OnBoardBubble bubble, SolveBubbleInfo info, BubbleSpiritType type)
    {
        if (info.reason == Reason.PlayerBubbleCollided) m_context.positiveBoardModifierCount++;
        var at = GetBubbleWorldPosition(bubble);
        if (m_spiritController != null)
            for (int i = 0; i < 3; i++) m_spiritController.ReleaseSpirit(at, type);
        if (!OnTriggerBubbleWillBeDestroy(bubble, info))
        {
            if (m_effectManager != null) m_effectManager.PlaySoapBubbleBurstWorld(at, true);
            RemoveAndDestroy(bubble);
        }
        return true;
    }

    // ---- 12 ----

    private bool Processor_MatchAllColor(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.MatchAllColor)) return false;
        var modifier = new RainbowBoardModifier { sourceBubble = bubble };
        var found = ListPool<OnBoardBubble>.Get();
        try
        {
            // The upper bound is excluded, so the random colour index is not searched for.
            for (int color = BubbleDef.kColorIndexStart; color < BubbleDef.kRandomColorIndex; color++)
            {
                m_bubbleFinder.FindMatchColor(bubble.pos, color, found, null);
                foreach (var hit in found)
                {
                    // A grid position is accepted once. A bubble found under two colours is
                    // therefore listed under the lower index, which is searched first.
                    if (!modifier.positionSet.Add(hit.pos)) continue;
                    modifier.bubbles.Add(new RainbowBoardModifier.Data { distance = hit.distanceFromSource, bubble = hit, color = color });
                }
            }
        }
        finally
        {
            // The pooled list can go back now, since the modifier keeps its own entries and does
            // not refer to it.
            ListPool<OnBoardBubble>.Release(found);
        }
        // The same steps as StartModifier, written out because the bubbles to hold sit in the
        // modifier's entries and not in a plain list. The source is added before the holds, so it
        // is held too.
        bubble.isMarkedTobeRemoved = true;
        NoteMarked(bubble);
        modifier.bubbles.Add(new RainbowBoardModifier.Data { distance = 0, bubble = bubble, color = 0 });
        modifier.Init(this);
        foreach (var entry in modifier.bubbles) entry.bubble.inModify++;
        m_context.runningBoardModifiers.Add(modifier);
        modifier.Start();
        return true;
    }

    // ---- 13 ----

    private bool Processor_BigBomb(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.BigBomb)) return false;
        var board = m_board!;
        var list = new List<OnBoardBubble> { bubble };
        int version = OnBoardBubble.NextVersion();
        bubble.searchVersion = version;
        var ring = HexGrid.s_oneCell_offsetNeighbors[bubble.pos.y & 1];
        // Joining the rings around the six neighbours covers two rings: at most 1 + 6 + 12 = 19
        // bubbles with the source. Neighbour cells off the board are not used as centres.
        for (int i = 0; i < ring.Length; i++)
        {
            var near = bubble.pos + ring[i];
            if (BubbleFinder.IsInsideBoard(board, near)) AddRing(near, bubble, list, version);
        }
        StartModifier(new BombBoardModifier { sourceBubble = bubble, matchedBubble = list }, list);
        return true;
    }

    // ---- 14, 15 ----

    private bool Processor_CloneBubble(OnBoardBubble bubble, SolveBubbleInfo info)
    {
        if (!bubble.def.HasAnyTag(Tag.ColorClone)) return false;
        // Without a bubble in arg there is nothing to hand to CloneBubbleColor, so the bubble is
        // removed instead.
        if (info.arg != null) CloneBubbleColor(bubble, info.arg);
        else RemoveAndDestroy(bubble);
        return true;
    }

    /// <summary>
    /// Takes whatever is left, so a plain colourless bubble ends its request here with no effect.
    /// </summary>
    private bool Processor_Last(OnBoardBubble bubble, SolveBubbleInfo info) => true;

    // ---- shared ----

    /// <summary>Marks the source, starts the modifier's bookkeeping, holds every listed bubble (unless the
    /// list is null) and starts it.</summary>
    private void StartModifier(BoardModifier modifier, List<OnBoardBubble>? held)
    {
        // The caller must have set sourceBubble, since it is marked at once and Init copies its
        // definition.
        var source = modifier.sourceBubble!;
        source.isMarkedTobeRemoved = true;
        NoteMarked(source);
        modifier.Init(this);
        // Holds go on before the start because the modifier lowers inModify once for each listed
        // bubble it reaches. They add up: a bubble listed by two bombs goes to 2 and is free again
        // after both have reached it. Without this step the count would fall to -1.
        if (held != null)
            foreach (var bubble in held) bubble.inModify++;
        m_context.runningBoardModifiers.Add(modifier);
        // A new modifier type needs an arm here, or it would be registered and hold its bubbles
        // without ever running. The bomb and laser return a routine that does nothing until
        // RunRoutine gets it, while the colour match starts its own.
        switch (modifier)
        {
            case ColorMatchBoardModifier colorMatch: colorMatch.Start(); break;
            case LightningBoardModifier lightning: lightning.Start(); break;
            case TintBombBoardModifier tint: tint.Start(); break;
            case BombBoardModifier bomb: RunRoutine(bomb.Start()); break;
            case DirectionalLaserBoardModifier laser: RunRoutine(laser.Start()); break;
        }
    }

    /// <summary>
    /// Takes effect at once, without a modifier or a hold, so a caller that needs the bubble's
    /// position must read it first.
    /// </summary>
    private void RemoveAndDestroy(OnBoardBubble bubble)
    {
        RemoveFromBoard(bubble, false);
        DestroyView(bubble);
    }
}
