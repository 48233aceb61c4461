using Tavik.Engine;
using Xunit.Abstractions;
using Tag = Tavik.BubbleTagDef.Tag;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Board.Elements;

/// <summary>The shipped levels built around the wheels, black holes, smoke, modified and switch bubbles:
/// loaded into the solve engine and played through the real flight by a careful player.</summary>
public class ShippedElementLevelTests
{
    private readonly ITestOutputHelper m_out;

    public ShippedElementLevelTests(ITestOutputHelper output) => m_out = output;

    private static readonly (string file, Type[] kinds, ElementWatch.Seen seen)[] s_levels =
    {
        ("Main/level_108.json", new[] { Type.Wheel }, ElementWatch.Seen.WheelTurned),
        ("Main/level_126.json", new[] { Type.BlackHole }, ElementWatch.Seen.HoleSwitched),
        ("Main/level_133.json", new[] { Type.Smoke, Type.Modified },
            ElementWatch.Seen.SmokeToggled | ElementWatch.Seen.SignFlipped | ElementWatch.Seen.ShotGained),
        ("Main/level_139.json", new[] { Type.Switch, Type.Modified }, ElementWatch.Seen.SwitchMatched | ElementWatch.Seen.SignFlipped),
    };

    public static IEnumerable<object[]> Plays() =>
        from level in Enumerable.Range(0, s_levels.Length) from seed in new[] { 1, 2, 3 } select new object[] { level, seed };

    private static (SolveTestWorld w, BubbleLevelDef level) Open(string file)
    {
        var w = new SolveTestWorld();
        var level = BoardDemoScene.LoadLevelFile(Path.Combine("levels", file));
        w.Load(level.bubbles.Select(b => b.Clone()));
        LevelPlayer.AddWalls(w);
        return (w, level);
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void An_element_level_is_cleared_within_its_shots_and_its_elements_play_their_part(int index, int seed)
    {
        var (file, kinds, seen) = s_levels[index];
        var (w, level) = Open(file);
        using var _ = w;
        Assert.Contains(file, ShippedLevelTests.CatalogueLevels());
        foreach (var kind in kinds)
            Assert.Equal(level.bubbles.Count(b => b.prefabType == kind), w.Board.GetKind(kind).Count);
        Assert.All(w.Board.GetKind(Type.Smoke), b => Assert.NotNull(b.smoke));

        var watch = new ElementWatch();
        var play = LevelPlayer.PlayOut(w, level, seed, watch, () =>
        {
            Assert.False(w.Engine.IsBusy());
            Assert.False(w.Drops.HasBubbleDroping());
            Assert.All(w.Board.m_bubbles, b => Assert.Same(b, w.Board.GetBubble(b.pos)));
        });
        m_out.WriteLine($"{file} seed {seed}: cleared {play.cleared} in {play.shots} shots, {play.left} left, score {w.Score}, seen {watch.seen}");

        Assert.True(play.cleared, $"{play.colourLeft} colour bubbles left after {play.shots} shots");
        Assert.InRange(play.shots, 1, level.ballCount + watch.shotsGained);
        // The win adds what the game adds when the goal is met: every shot left, fired off for its points.
        int final = w.Score + play.left * BubbleScoreController.EmitBubbleScore;
        Assert.True(final >= level.scores[0], $"score {final} under the first star's {level.scores[0]}");
        Assert.Equal(seen, watch.seen & seen);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void An_open_black_hole_of_the_level_swallows_the_shot_fired_into_it()
    {
        var (w, level) = Open("Main/level_126.json");
        using var _ = w;
        SolveDemoScene.SetupShots(w.O, level, 1);
        var shot = SolveTestWorld.Shot(level.bubbleColors[0]);
        var dir = LevelPlayer.DirectionInto(w, b => b.def.HasAnyTag(Tag.Absorb) && !b.def.blackHoleCloseState);
        Assert.NotEqual(Vector2.zero, dir);
        int before = w.Board.m_bubbles.Count;

        w.Fire(shot, dir);
        w.RunRound();
        w.Host.RunUntil(() => !w.Drops.HasBubbleDroping() && !w.Engine.IsBusy(), 20000, "settled");

        Assert.Equal(before, w.Board.m_bubbles.Count);
        Assert.Contains(BubbleSoundController.kAbsorbSound, w.Sounds);
        Assert.Equal(0, w.Errors);
    }
}

/// <summary>What the elements of a level were seen doing between the shots of a play.</summary>
internal sealed class ElementWatch
{
    [Flags]
    public enum Seen
    {
        None = 0,
        WheelTurned = 1,
        HoleSwitched = 2,
        SmokeToggled = 4,
        SignFlipped = 8,
        ShotGained = 16,
        SwitchMatched = 32,
    }

    public Seen seen;
    public int shotsGained;
    private readonly Dictionary<OnBoardBubble, Vector2Int> m_ring = new();
    private readonly Dictionary<OnBoardBubble, bool> m_holes = new();
    private readonly Dictionary<OnBoardBubble, bool> m_signs = new();
    private readonly Dictionary<SmokeView, SmokeView.State> m_smokes = new();
    private readonly List<OnBoardBubble> m_switchesInGroup = new();

    public void Before(SolveTestWorld w, List<OnBoardBubble> group)
    {
        m_ring.Clear();
        m_holes.Clear();
        m_signs.Clear();
        m_smokes.Clear();
        var board = w.Board;
        foreach (var wheel in board.GetKind(Type.Wheel))
            foreach (var d in HexGrid.s_oneCell_offsetNeighbors[wheel.pos.y & 1])
                if (board.GetBubble(wheel.pos + d) is { } n) m_ring[n] = n.pos;
        foreach (var hole in board.GetKind(Type.BlackHole)) m_holes[hole] = hole.def.blackHoleCloseState;
        foreach (var modified in board.GetKind(Type.Modified)) m_signs[modified] = modified.def.modifiedAddState;
        var smokes = w.Engine.GetBubbleController<BubbleSmokeController>();
        if (smokes != null)
            foreach (var holder in smokes.m_smokes)
                if (holder.smokeView is SmokeView view && view != null) m_smokes[view] = view.m_state;
        m_switchesInGroup.Clear();
        m_switchesInGroup.AddRange(group.Where(b => b.def.prefabType == Type.Switch));
    }

    public void After(SolveTestWorld w, int shotsBefore, int shotsAfter)
    {
        if (m_ring.Any(p => p.Key.isOnBoard && p.Key.pos != p.Value)) seen |= Seen.WheelTurned;
        if (m_holes.Any(p => p.Key.isOnBoard && p.Key.def.blackHoleCloseState != p.Value)) seen |= Seen.HoleSwitched;
        if (m_signs.Any(p => p.Key.isOnBoard && p.Key.def.modifiedAddState != p.Value)) seen |= Seen.SignFlipped;
        var smokes = w.Engine.GetBubbleController<BubbleSmokeController>();
        if (smokes != null && smokes.m_smokes.Any(h => h.smokeView is SmokeView v && v != null && m_smokes.TryGetValue(v, out var was) && was != v.m_state))
            seen |= Seen.SmokeToggled;
        // One shot spent: anything above that was given back by the board.
        if (shotsAfter > shotsBefore - 1)
        {
            seen |= Seen.ShotGained;
            shotsGained += shotsAfter - (shotsBefore - 1);
        }
        if (m_switchesInGroup.Any(s => !s.isOnBoard)) seen |= Seen.SwitchMatched;
    }
}

/// <summary>Plays a loaded level as a careful player would: holds the turret's two bubbles, traces a fan of
/// directions with the shot's own path tracer for each, and fires the one whose landing joins the largest
/// group, keeping away from open black holes and reaching for the modified bubbles that add a shot.</summary>
internal static class LevelPlayer
{
    public record struct Result(bool cleared, int shots, int left, int colourLeft);

    private const float kMinAngle = 10f;
    private const float kAngleStep = 1f;

    /// <summary>The side and top walls of the game scene, which the path tracer and the flight bounce on.</summary>
    public static void AddWalls(SolveTestWorld w)
    {
        var stage = w.Game.m_stage;
        stage.m_wall = Wall.Create(w.Game.transform);
        stage.SetupWall(w.Game);
        w.Host.Step();
    }

    /// <summary>Plays until no colour bubble is left or the shots run out; <paramref name="afterShot"/> runs
    /// once every shot has settled.</summary>
    public static Result PlayOut(SolveTestWorld w, BubbleLevelDef level, int seed, ElementWatch watch, Action afterShot, int maxShots = 200)
    {
        SolveDemoScene.SetupShots(w.O, level, seed);
        var queue = w.O.turret.m_shootBubbleQueue;
        var hand = new List<BubbleDef>();
        int shots = 0;
        while (ColourBubbles(w) > 0 && shots < maxShots)
        {
            while (hand.Count < 2 && queue.NextPlayerBubble(true) is { } next) hand.Add(next);
            if (hand.Count == 0) break;
            int bestHand = -1, bestScore = int.MinValue;
            Vector2 bestDir = Vector2.zero;
            List<OnBoardBubble> bestGroup = new();
            for (int i = 0; i < hand.Count; i++)
            {
                var (dir, score, group) = Choose(w, hand[i]);
                if (dir != Vector2.zero && score > bestScore)
                {
                    bestScore = score;
                    bestHand = i;
                    bestDir = dir;
                    bestGroup = group;
                }
            }
            if (bestHand < 0) break;
            int before = queue.GetPlayerBubbleCount() + hand.Count;
            var shot = hand[bestHand];
            hand.RemoveAt(bestHand);
            // The switches show the loaded bubble's colour, as the turret makes them.
            w.O.turret.UpdateSwitchBubbleState(shot, true, true);
            watch.Before(w, bestGroup);
            w.Fire(shot, bestDir);
            w.RunRound();
            w.Host.RunUntil(() => !w.Drops.HasBubbleDroping() && !w.Engine.IsBusy(), 20000, "drops landed");
            shots++;
            watch.After(w, before, queue.GetPlayerBubbleCount() + hand.Count);
            afterShot();
        }
        return new Result(ColourBubbles(w) == 0, shots, queue.GetPlayerBubbleCount() + hand.Count, ColourBubbles(w));
    }

    private static int ColourBubbles(SolveTestWorld w) => w.Board.GetKind(Type.Color).Count;

    /// <summary>Each traced direction of the fan with the free cell it lands in and the bubble it meets.</summary>
    private static IEnumerable<(Vector2 dir, Vector2Int cell, OnBoardBubble? hit)> Fan(SolveTestWorld w)
    {
        var path = new BubblePathResult();
        var start = w.O.turret.transform.Position;
        for (float angle = kMinAngle; angle <= 180f - kMinAngle; angle += kAngleStep)
        {
            var dir = new Vector2(MathF.Cos(angle * Mathf.Deg2Rad), MathF.Sin(angle * Mathf.Deg2Rad));
            BubblePathUtil.GetMovePath(w.Game, start, new Vector3(dir.x, dir.y, 0f), 1000, path);
            if (!path.HasTargetCell || path.isInfiniteLoop) continue;
            var cell = path.hitOffsetPosition;
            if (!BoardRowWidth.IsInsideRow(cell) || !w.Board.IsCellEmpty(cell)) continue;
            yield return (dir, cell, path.bubble);
        }
    }

    /// <summary>A direction whose shot meets a bubble that <paramref name="target"/> accepts; zero when none does.</summary>
    public static Vector2 DirectionInto(SolveTestWorld w, Func<OnBoardBubble, bool> target)
    {
        foreach (var (dir, _, hit) in Fan(w))
            if (hit != null && target(hit)) return dir;
        return Vector2.zero;
    }

    private static (Vector2 dir, int score, List<OnBoardBubble> group) Choose(SolveTestWorld w, BubbleDef shot)
    {
        w.O.turret.UpdateSwitchBubbleState(shot, true, true);
        var group = new List<OnBoardBubble>();
        var best = (Vector2.zero, int.MinValue, new List<OnBoardBubble>());
        foreach (var (dir, cell, hit) in Fan(w))
        {
            group.Clear();
            w.Engine.m_bubbleFinder.FindMatchColor(cell, shot.color, group, null);
            // A group of two bursts with the shot; higher landings cut more loose.
            int score = group.Count >= 2 ? 100 * group.Count : 10 * group.Count;
            if (hit != null && hit.def.HasAnyTag(Tag.Absorb) && !hit.def.blackHoleCloseState) score = -1000;
            if (hit != null && hit.def.HasAnyTag(Tag.Modified)) score += hit.def.modifiedAddState ? 150 : -150;
            score += cell.y - w.Board.m_bottomRowY;
            if (score > best.Item2) best = (dir, score, group.ToList());
        }
        return best;
    }
}
