/*
 * Runs three board effects as routines on the bubble system: one clears a row, one bursts or peels
 * colour groups, one repaints its surroundings. Each modifier needs its source bubble and its
 * bubble list in place before Start, because the routine works from them. Lightning and rainbow
 * hand their victims over as solve requests, while the source is destroyed directly. Bubbles can
 * be marked for removal while a routine waits, so the mark is tested again after each hold. Every
 * routine ends with Complete, after at least one more frame.
 */
using System.Collections;
using Tavik.Engine;
using Tag = Tavik.BubbleTagDef.Tag;

namespace Tavik;

public partial class BubbleSystem
{
    /// <summary>The lightning clears its row from the lightning outwards, one bubble every 0.02 s, and lasts
    /// at least 0.7 s.</summary>
    public class LightningBoardModifier : BoardModifier
    {
        /// <summary>The lightning first, then every other bubble of its row.</summary>
        public List<OnBoardBubble> matchedBubble;

        /// <summary>
        /// Keeps the caller's list itself, not a copy, and the routine later sorts it in place.
        /// </summary>
        public LightningBoardModifier(List<OnBoardBubble> matchedBubble, OnBoardBubble sourceBubble)
        {
            this.matchedBubble = matchedBubble;
            this.sourceBubble = sourceBubble;
        }

        public void Start() => m_bubbleSystem.RunRoutine(StartCo());

        private IEnumerator StartCo()
        {
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            int column = source.pos.x;
            // Orders by column distance, so the source, at distance 0, leads its row. The sort is
            // not stable: with the source in column 4, column 3 comes before 2 and 6, but those
            // two may come in either order.
            matchedBubble.Sort((a, b) => Math.Abs(a.pos.x - column).CompareTo(Math.Abs(b.pos.x - column)));
            if (system.m_effectManager != null)
                system.m_effectManager.PlayLightning(new Vector3(0f, source.boardPosition.y, source.boardPosition.z));
            float start = Time.time;
            foreach (var bubble in matchedBubble)
            {
                // Given back before any skip below, so a bubble that is already marked still loses
                // its count.
                bubble.inModify--;
                if (ReferenceEquals(bubble, source))
                {
                    // A source that is not on the board has only its view to remove.
                    if (source.isOnBoard) system.OnBubbleWillBeDestroy(source, this);
                    else system.DestroyView(source);
                    continue;
                }
                if (bubble.isMarkedTobeRemoved) continue;
                yield return HoldWhile(bubble, kBeamStepInterval);
                if (bubble.isMarkedTobeRemoved) continue;
                system.AddBubbleToSolve(bubble, this);
            }
            // Pads a short row: ten bubbles at 0.02 s take about 0.2 s, which leaves about 0.5 s
            // to wait.
            float left = kBeamMinDuration - (Time.time - start);
            if (left > 0f) yield return new WaitSeconds(left);
            yield return null;
            Complete();
        }
    }

    /// <summary>The rainbow bursts every colour group touching it, ring by ring 0.08 s apart; beyond its
    /// direct neighbours a two-pigment bubble only loses the searched colour.</summary>
    public class RainbowBoardModifier : BaseColorMatchBoardModifier
    {
        public struct Data
        {
            /// <summary>
            /// Ring around the rainbow; 1 is a direct neighbour, which PeelPigment never spares.
            /// </summary>
            public int distance;
            public OnBoardBubble bubble;
            /// <summary>
            /// The colour whose search reached this bubble, and so the one it loses.
            /// </summary>
            public int color;
        }

        public readonly List<Data> bubbles = new();
        /// <summary>Cells already listed, so a bubble reached by several colours is listed once.</summary>
        public readonly HashSet<Vector2Int> positionSet = new();

        public void Start() => m_bubbleSystem.RunRoutine(StartCo());

        private IEnumerator StartCo()
        {
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            // A stable sort: equal rings keep the order the searches found them in.
            var sorted = bubbles.OrderBy(e => e.distance).ToList();
            yield return null;
            int last = 0;
            foreach (var entry in sorted)
            {
                var bubble = entry.bubble;
                bubble.inModify--;
                if (ReferenceEquals(bubble, source))
                {
                    PlayBurst(source, EffectCauseReason.Rainbow);
                    system.OnBubbleWillBeDestroy(source, this);
                    continue;
                }
                if (bubble.isMarkedTobeRemoved) continue;
                // Only the first unmarked bubble of a ring waits. For distances 1, 1, 2 there is a
                // hold before the first 1 and before the 2; the second 1 follows at once.
                if (entry.distance != last)
                {
                    last = entry.distance;
                    yield return HoldWhile(bubble, kBombRingInterval);
                    if (bubble.isMarkedTobeRemoved) continue;
                }
                var data = entry;
                system.AddBubbleToSolve(bubble, this).solveAction = () => PeelPigment(data);
            }
            yield return null;
            Complete();
        }

        /// <summary>
        /// Returns true when the bubble lost one pigment and stays, false when it is left
        /// untouched: it has a single pigment or lies in ring 1.
        /// </summary>
        private bool PeelPigment(Data entry)
        {
            var bubble = entry.bubble;
            var def = bubble.def;
            if (def.extraPigment == BubbleDef.kNoColorIndex || entry.distance == 1) return false;
            var system = m_bubbleSystem;
            if (def.HasAnyTag(Tag.Clouded))
            {
                def.RemoveTag(Tag.Clouded);
                if (system.m_effectManager != null) system.m_effectManager.PlayCloudBurstWorld(system.GetBubbleWorldPosition(bubble));
            }
            // The extra pigment moves up before it is cleared. With colour 2 and extra 5,
            // searching 2 leaves 5, and searching 5 leaves 2.
            if (entry.color == def.color) def.color = def.extraPigment;
            def.extraPigment = BubbleDef.kNoColorIndex;
            RebuildView(bubble);
            PlayBurst(bubble, EffectCauseReason.Rainbow);
            return true;
        }
    }

    /// <summary>The tint bomb bursts only itself and paints the colour bubbles within two cells in one colour
    /// drawn from the shot queue.</summary>
    public class TintBombBoardModifier : BoardModifier
    {
        /// <summary>The tint bomb first, then the bubbles it paints.</summary>
        public List<OnBoardBubble> matchedBubble = new();

        public void Start() => m_bubbleSystem.RunRoutine(StartCo());

        private IEnumerator StartCo()
        {
            var system = m_bubbleSystem;
            var source = sourceBubble!;
            var at = system.GetBubbleWorldPosition(source);
            if (system.m_bubbleSpringPointForce != null) system.m_bubbleSpringPointForce.AddCircleForce(at, 250f);
            yield return null;

            // Read again because the bubble may have moved during the frame since the push.
            at = system.GetBubbleWorldPosition(source);
            if (system.m_effectManager != null) system.m_effectManager.PlayTintBurstWorld(at);
            // Drawn once, before the loop, so the whole area gets the same colour.
            byte color = NextTintColor(system);
            foreach (var bubble in matchedBubble)
            {
                // The source passes even when marked; other marked bubbles keep their look.
                if (!ReferenceEquals(bubble, source) && bubble.isMarkedTobeRemoved) continue;
                var def = bubble.def;
                // Bubbles without a colour stay as they are, clouds included.
                if (def.color == BubbleDef.kNoColorIndex) continue;
                if (def.HasAnyTag(Tag.Clouded))
                {
                    if (system.m_effectManager != null) system.m_effectManager.PlayCloudBurstWorld(system.GetBubbleWorldPosition(bubble));
                    def.RemoveTag(Tag.Clouded);
                }
                def.color = color;
                def.extraPigment = BubbleDef.kNoColorIndex;
                RebuildView(bubble);
            }
            PlayBurst(source, EffectCauseReason.Tint);
            system.OnBubbleWillBeDestroy(source, this);
            yield return null;
            Complete();
        }

        /// <summary>
        /// Falls back in steps: the turret's queue, then the first colour listed for the board,
        /// then the first colour index, so a colour always comes back.
        /// </summary>
        private static byte NextTintColor(BubbleSystem system)
        {
            var level = BoardLevel.Live(system.m_level);
            var turret = level?.Turret;
            var color = turret?.NextOtherColor(true, true, Array.Empty<byte>());
            if (color != null) return color.Value;
            // Without a shot queue, a colour already on the board.
            var manager = system.m_boardManager;
            if (manager != null && manager.m_onBoardColors.Count > 0) return manager.m_onBoardColors[0];
            return BubbleDef.kColorIndexStart;
        }
    }
}
