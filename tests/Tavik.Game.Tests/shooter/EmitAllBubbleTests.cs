/*
 * Runs the emission of the turret's remaining shots from start to end and counts what it awards.
 * LoadTurret fills the slots and the queue, then StartEmitAllBubble receives the game and a
 * CountingBoardSide. The controller hands the board's bubbles to that side to drop, polls it until
 * they have landed, then sends the shots flying and reports each score back to it. The tests wait
 * on m_isEmitting and then read the side's totals, where each shot is worth 500. The last test
 * covers a different reward, the fire elves, and what happens when a target disappears.
 */
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;
using Tavik.Tests.Board;

namespace Tavik.Tests.Shooter;

/// <summary>The board side of the emission as the level gives it: the drop takes the bubbles off the board at
/// once and they land after a set time (or never); the score is counted.</summary>
internal sealed class CountingBoardSide : IEmitAllBubbleBoard
{
    private readonly BoardTestWorld m_world;
    private readonly List<(OnBoardBubble bubble, float landAt)> m_falling = new();
    /// <summary>
    /// Score gathers the shots, DropScore the landed board bubbles, so the two sources can be
    /// checked apart. Popups counts only the scores given with a position.
    /// </summary>
    public int Score, Popups, DropScore;
    /// <summary>
    /// Seconds between the drop and the landing, used when StartDropBubble runs; a later change
    /// doesn't affect bubbles already falling.
    /// </summary>
    public float FallTime = 0.3f;
    /// <summary>
    /// Once bubbles have been dropped, this keeps HasBubbleDroping true for good. With nothing
    /// dropped it has no effect.
    /// </summary>
    public bool NeverLand;

    public CountingBoardSide(BoardTestWorld world, BubbleTurret turret)
    {
        m_world = world;
        Turret = turret;
    }

    public BubbleTurret? Turret { get; }
    public LevelName Level { get; set; } = LevelName.InvalidLevelName;
    public bool InfinityAmmo { get; set; }
    public int Combo => 0;
    public Transform? RootTransform => m_world.Game.m_bubbleSystem.transform;
    public bool IsInDropStart => false;

    /// <summary>
    /// Reading this property does the landing: bubbles whose time is up are scored, their views
    /// destroyed and their entries removed. Nothing lands unless someone polls it, and an extra
    /// read in a test may move the state on.
    /// </summary>
    public bool HasBubbleDroping
    {
        get
        {
            // Runs backwards because RemoveAt shifts the later entries down; a forward loop would
            // skip the one after each removal.
            for (int i = m_falling.Count - 1; i >= 0; i--)
            {
                if (NeverLand || Time.time < m_falling[i].landAt) continue;
                DropScore += 20;
                m_world.Manager.DestroyBubbleView(m_falling[i].bubble);
                m_falling.RemoveAt(i);
            }
            return m_falling.Count > 0;
        }
    }

    /// <summary>
    /// The bubbles leave the board now but keep their views until they land. With a FallTime of
    /// 0.3, a drop at time 2.0 lands at the first poll from 2.3 on.
    /// </summary>
    public void StartDropBubble(List<OnBoardBubble> bubbles, int combo)
    {
        foreach (var b in bubbles)
        {
            m_world.Manager.RemoveBubbleFromBoard(b, false);
            m_falling.Add((b, Time.time + FallTime));
        }
    }

    /// <summary>
    /// The overload for a single shot that arrived somewhere: 500 points and one popup.
    /// </summary>
    public void AddEmitScore(Vector3 worldPosition)
    {
        Score += 500;
        Popups++;
    }

    /// <summary>
    /// The overload for a sum, such as 5 shots for 2500 points. It leaves Popups alone, which is
    /// how a test tells summed shots from flown ones.
    /// </summary>
    public void AddEmitScore(int count) => Score += 500 * count;
}

public class EmitAllBubbleTests : IDisposable
{
    private readonly BoardTestWorld m_world = new();
    private readonly BubbleTurret m_turret;
    private readonly EmitAllBubbleController m_emit;
    private readonly CountingBoardSide m_side;

    /// <summary>
    /// Builds the turret and the controller by hand under the game's transform. The controller's
    /// object starts inactive and the tests don't switch it on themselves; StartEmitAllBubble has
    /// to work from that state.
    /// </summary>
    public EmitAllBubbleTests()
    {
        var go = new GameObject("Turret");
        go.Transform.SetParent(m_world.Game.transform, false);
        m_turret = go.AddComponent<BubbleTurret>();
        m_turret.m_slotTransforms = new[] { Slot(0f), Slot(1.2f), Slot(2.4f) };
        var emitGo = new GameObject("EmitAllBubble");
        emitGo.Transform.SetParent(m_world.Game.transform, false);
        emitGo.SetActive(false);
        m_emit = emitGo.AddComponent<EmitAllBubbleController>();
        m_side = new CountingBoardSide(m_world, m_turret);
    }

    private Transform Slot(float x)
    {
        var t = new GameObject("Slot").Transform;
        t.SetParent(m_turret.transform, false);
        // Sets the world position after parenting, so the slots lie at y = -7 wherever the turret
        // stands.
        t.Position = new Vector3(x, -7f, 0f);
        return t;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Puts coloured bubbles in the first slots and adds the rest to the queue as a plain count.
    /// The total number of shots is loaded + queued. At most three can be loaded, since the
    /// constructor makes three slots.
    /// </summary>
    private void LoadTurret(int loaded, int queued)
    {
        for (int i = 0; i < loaded; i++)
        {
            var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = (byte)(i + 1) };
            var view = m_world.O.factory.CreateBubbleViewFromPool(def, m_turret.m_slotTransforms[i], true)!;
            m_turret.m_slotViews[i] = view;
        }
        m_turret.m_shootBubbleQueue.AddPlayerColorBubble(queued);
    }

    [Fact]
    public void LoadedAndQueuedShots_FlyOut_FrontSlotFirst_500Each_AfterTheBoardHasDropped()
    {
        m_world.Load(BoardTestWorld.Rows(2));
        int boardBubbles = m_world.Board.m_bubbles.Count;
        LoadTurret(3, 4);
        // Kept before the start so that the first flight can be compared with the very bubble that
        // stood in the front slot.
        var front = m_turret.m_slotViews[0]!;
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        Assert.True(m_emit.m_isEmitting);
        // After one step the board is already empty, but its bubbles fall for 0.3 seconds more, so
        // no shot may be in the air yet.
        m_world.Step();
        Assert.Empty(m_world.Board.m_bubbles);
        Assert.Empty(m_emit.m_emitingBubbles);               // nothing flies while the board falls
        m_world.Host.RunUntil(() => m_emit.m_emitingBubbles.Count > 0, 200, "first flight");
        Assert.Same(front, m_emit.m_emitingBubbles.First!.Value.bubbleView);
        // Checked at the first flight: the full drop score shows that every bubble had landed
        // before any shot left.
        Assert.Equal(boardBubbles * 20, m_side.DropScore);
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 600, "emission ended");
        // 3 loaded and 4 queued shots make 7 * 500 = 3500, each with its own popup.
        Assert.Equal(3500, m_side.Score);
        Assert.Equal(7, m_side.Popups);
        Assert.Equal(0, m_turret.m_shootBubbleQueue.GetPlayerBubbleCount());
        Assert.False(m_emit.gameObject.ActiveSelf);
    }

    [Fact]
    public void TheSpareShotsTick_OneTickPerFlight_NeverTheShotSound_AndNoCloserThanTheGap()
    {
        GameSoundBank.RegisterSounds(AudioSystem.Current);
        LoadTurret(3, 12);
        // Sounds are examined from this mark on, so anything played during the setup is left out.
        int mark = AudioSystem.Current.Played.Count;
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 900, "emission ended");
        var played = AudioSystem.Current.Played.Skip(mark).ToList();
        Assert.DoesNotContain(played, r => r.Name == GameSounds.kShoot);
        var ticks = played.Where(r => r.Name == GameSounds.kWinShotTick).Select(r => r.Frame).ToList();
        // One tick for each of the 3 + 12 shots: none may be swallowed to keep the gap, so the
        // flights themselves must be spaced widely enough.
        Assert.Equal(15, ticks.Count);
        float frame = 1f / 60f;
        // Frame numbers are turned into seconds at 60 frames a second, so 6 frames are 0.1
        // seconds. The small tolerance absorbs rounding.
        for (int i = 1; i < ticks.Count; i++)
            Assert.True((ticks[i] - ticks[i - 1]) * frame >= EmitAllBubbleController.kTickGap - 1e-4f, $"ticks {i - 1} and {i} {ticks[i] - ticks[i - 1]} frames apart");
    }

    // A burst of requests (seconds): what plays keeps the gap and no more than three sound at once.
    [Theory]
    [InlineData(new[] { 0f, 0.01f, 0.05f, 0.08f, 0.1f }, new[] { true, false, false, true, false })]
    [InlineData(new[] { 0f, 0.08f, 0.16f, 0.24f, 0.25f }, new[] { true, true, true, false, true })]
    [InlineData(new[] { 5f, 1f, 1.02f }, new[] { true, true, false })]
    public void TheTickThrottle_KeepsTheGap_AndAFewAtOnce(float[] at, bool[] plays)
    {
        // Gap 0.08 seconds, three at once, each sounding for 0.25. In the second row the starts at
        // 0, 0.08 and 0.16 fill the three places, 0.24 is refused, and at 0.25 the first has
        // ended. In the first row 0.08 plays because the gap counts from the last start at 0, not
        // from the refused requests. In the third row time jumps back from 5 to 1, and the
        // throttle must start afresh instead of staying silent until 5.
        var throttle = new SoundThrottle(0.08f, 3, 0.25f);
        Assert.Equal(plays, at.Select(throttle.TryStart).ToArray());
    }

    [Fact]
    public void AFlightLandsWhenItsTimeIsUp_EvenIfTheCurveNeverReaches1()
    {
        // The curve ends at 0.5, so a flight that waited for the curve to reach 1 would never
        // land. All 2 + 3 shots must still score, 2500 in total.
        m_emit.m_bubbleMoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        LoadTurret(2, 3);
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 600, "emission ended");
        Assert.Equal(2500, m_side.Score);
        Assert.Equal(5, m_side.Popups);
    }

    [Fact]
    public void ATap_ScoresEverythingLeftAtOnce()
    {
        // Index 9 is high enough for skipping to be allowed; without that the tap would not be
        // enabled.
        m_side.Level = new LevelName(0, 9);
        LoadTurret(3, 6);
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        Assert.True(m_emit.m_pointerEnabled);
        m_world.Host.RunUntil(() => m_emit.m_emitingBubbles.Count > 0, 200, "first flight");
        // Tapped while at least one shot is in the air and others still wait. The total of 9 * 500
        // holds only if flying, loaded and queued shots are each counted once.
        m_emit.OnPointerClick(new PointerEventData());
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 100, "emission ended");
        Assert.Equal(9 * 500, m_side.Score);
        Assert.Equal(0, m_turret.m_shootBubbleQueue.GetPlayerBubbleCount());
        Assert.Empty(m_emit.m_emitingBubbles);
    }

    /// <summary>
    /// The index counts from 0, so 6 is the seventh level and 5, the sixth, is the last without
    /// skipping.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void SkippingIsOffered_FromTheSeventhLevel(int index, bool skippable) =>
        Assert.Equal(skippable, EmitAllBubbleController.CanSkip(new LevelName(0, index)));

    [Fact]
    public void WithInfiniteShots_OnlyTheLoadedBubblesFly_AndTheQueueIsScoredInOneSum()
    {
        m_side.InfinityAmmo = true;
        LoadTurret(2, 5);
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 600, "emission ended");
        Assert.Equal(7 * 500, m_side.Score);
        // Two popups for the two loaded bubbles. The other 5 * 500 = 2500 points must have come
        // through the summed overload.
        Assert.Equal(2, m_side.Popups);
    }

    [Fact]
    public void BubblesThatNeverLand_DoNotHoldTheWinForEver()
    {
        m_world.Load(BoardTestWorld.Rows(1));
        m_side.NeverLand = true;
        LoadTurret(1, 0);
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        // This limit has to be longer than the time the controller itself waits for falling
        // bubbles, or the test would fail before the controller gives up and logs its warning.
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 60 * 20, "emission ended");
        Assert.Contains(m_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("still falling"));
    }

    [Fact]
    public void AnEmptyBoardAndTurret_EndAtTheFirstEmission()
    {
        m_emit.StartEmitAllBubble(m_world.Game, m_side);
        m_world.Host.RunUntil(() => !m_emit.m_isEmitting, 30, "emission ended");
        Assert.Equal(0, m_side.Score);
    }

    [Fact]
    public void AFireElfWhoseTargetBursts_LeavesAndTheRewardEnds()
    {
        m_world.Load(BoardTestWorld.Rows(2));
        var go = new GameObject("FireElfReward");
        go.Transform.SetParent(m_world.Game.transform, false);
        // Kept inactive while its transforms and the elf prefab are assigned, and switched on only
        // when they are all in place.
        go.SetActive(false);
        var reward = go.AddComponent<RewardFireElfEffect>();
        var content = new GameObject("Content");
        content.Transform.SetParent(go.Transform, false);
        content.AddComponent<SortingGroup>();
        reward.m_contentTransform = content.Transform;
        reward.m_startTransform = go.Transform;
        reward.m_fireElfPrefab = Templates.Load(BubbleTemplates.kFireElfRewardElf)!.GetComponent<RewardFireElfEffect_FireElf>()!;
        go.SetActive(true);
        m_world.Game.IsGameStarted = true;
        reward.StartReward(3);
        m_world.Host.RunUntil(() => reward.m_fireElfs.Any(e => e.HasTarget()), 300, "elves picked targets");
        var doomed = reward.m_fireElfs.First(e => e.HasTarget()).m_targetBubble!;
        // Takes the bubble away after an elf has chosen it but while the reward still runs. The
        // elf must give up its target, or the reward would not end.
        m_world.Manager.RemoveBubbleFromBoard(doomed, false);
        m_world.Host.RunUntil(() => !reward.IsPlaying(), 60 * 10, "reward ended");
        Assert.False(doomed.def.HasAnyTag(BubbleTagDef.Tag.AttachedFireElf));
        // Three elves started and one lost its target, so two bubbles carry the tag.
        Assert.Equal(2, m_world.Board.m_bubbles.Count(b => b.def.HasAnyTag(BubbleTagDef.Tag.AttachedFireElf)));
    }
}
