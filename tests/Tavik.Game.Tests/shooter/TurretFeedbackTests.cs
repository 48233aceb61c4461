/*
 * Drives the game scene's turret together with a PlayerShotController on a board that has a solve
 * engine, and checks what a front load or a changed shot count sets off: switch colours, the
 * rainbow sparkle, the low-count warning and the number toasts. The constructor links controller,
 * turret and level, and records front loads in m_loaded. A test lays the board with LoadBoard,
 * loads the slots with Fill, then acts on the turret. The tests step the host themselves, so
 * Settle and RunSeconds decide which moment an assertion sees, and an assertion with no step
 * before it checks an immediate effect.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;
using static Tavik.Tests.Board.SolveTestWorld;
using Type = Tavik.BubblePrefab.Type;

namespace Tavik.Tests.Shooter;

/// <summary>The turret of the game scene with the shot controller answering it, on a board with the solve
/// engine: what the turret tells the board and the player when its front slot loads and its count changes.</summary>
public sealed class TurretFeedbackTests : IDisposable
{
    private sealed class Booster : ITurretBooster
    {
        /// <summary>
        /// Settable, so that a test can swap the bomb for a rainbow. Neither definition sets a
        /// colour, which leaves it at 0, the colourless case the switches react to.
        /// </summary>
        public BubbleDef def = new() { prefabType = Type.Bomb };
        public Vector3 ViewWorldPosition => new(3f, -6f, 0f);
        public BubbleDef BoosterBubbleDef => def;
        public bool IsEnergyFull() => false;
    }

    private static readonly byte[] kColors = { 1, 2, 3, 4 };

    private readonly SolveTestWorld m_world;
    private readonly PlayerShotController m_shots;
    /// <summary>Every report of a front load: the view, its colour, and the switches' colour and the board's
    /// busy state at that moment.</summary>
    private readonly List<(BubbleView view, byte color, byte switchColor, bool busy)> m_loaded = new();

    private BubbleTurret Turret => m_world.O.turret;
    private SwitchBubbleController Switches => m_world.Engine.GetBubbleController<SwitchBubbleController>()!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so world, controller and m_loaded start
    /// fresh and the listener is in place before the first Fill.
    /// </summary>
    public TurretFeedbackTests()
    {
        m_world = new SolveTestWorld();
        var go = new GameObject("Shots");
        m_shots = go.AddComponent<PlayerShotController>();
        m_shots.m_turret = Turret;
        m_shots.m_level = m_world.Game;
        // Copies the values while the load is being reported. Reading them after the test has
        // stepped on would show the end state and hide whether the switches changed at once or
        // were still animating.
        Turret.m_onFrontSlotLoaded += v =>
        {
            var switches = m_world.Engine.GetBubbleController<SwitchBubbleController>()!;
            m_loaded.Add((v, v.m_def.color, switches.PeekColor(), m_world.Engine.IsBusy()));
        };
    }

    public void Dispose() => m_world.Dispose();

    private void LoadBoard(params BubbleDef[] extra) => m_world.Load(Roof(1).Concat(extra));

    /// <summary>
    /// A shot count of -1 leaves the total to the predefined list: three colours give three shots,
    /// two of them loaded at first. With a null list only the count matters to the test, not which
    /// colours come up.
    /// </summary>
    private void Fill(byte[]? predefined, int shots)
    {
        Turret.SetupShootQueue(11, kColors, predefined, shots);
        Turret.FillSlots();
        Settle();
    }

    /// <summary>
    /// Waits for both turret and engine, because a front load can keep the board busy with the
    /// switch change after the slots have come to rest. The extra step lets one more frame run on
    /// the idle state before the assertions.
    /// </summary>
    private void Settle()
    {
        m_world.Host.RunUntil(() => !Turret.IsBusy && !m_world.Engine.IsBusy(), 600, "turret idle");
        m_world.Host.Step();
    }

    /// <summary>
    /// Measures by the world's own clock, not real time, and ends on the first step at or past the
    /// target, so it may overshoot by part of a step.
    /// </summary>
    private void RunSeconds(float seconds)
    {
        float end = m_world.Now + seconds;
        m_world.Host.RunUntil(() => m_world.Now >= end, 100000, "time passed");
    }

    /// <summary>
    /// A lazy query that runs again on each use, so the same property shows the old colour during
    /// the animation and the new one after it.
    /// </summary>
    private IEnumerable<OnBoardBubble> SwitchBubbles => m_world.Board.m_bubbles.Where(b => b.def.prefabType == Type.Switch);

    // ---- the switch bubbles follow the front slot ----

    [Fact]
    public void EveryFrontLoadTellsTheListenersOnceAndTheSwitchesTakeItsColour()
    {
        // Queue 2, 3, 4, 2 loads 2 in front and 3 behind it. The swap brings 3 forward, and
        // shooting that 3 moves the 2 up again, so the reports read 2, 3, 2.
        LoadBoard(Kind(Type.Switch, 4, -1), Kind(Type.Switch, -4, -1));
        Assert.True(Switches.PeekIsOff());
        Fill(new byte[] { 2, 3, 4, 2 }, -1);

        // The level's first load: one report, and the switches are lit in the front colour at once.
        Assert.Equal(new byte[] { 2 }, m_loaded.Select(l => l.color));
        Assert.Same(Turret.GetFrontBubbleView(), m_loaded[0].view);
        // The switch colour noted inside the callback is already 2, so the switches take an
        // instant change before this listener hears of the load.
        Assert.Equal((byte)2, m_loaded[0].switchColor);
        Assert.False(m_loaded[0].busy);
        Assert.False(Switches.PeekIsOff());
        Assert.All(SwitchBubbles, b => Assert.Equal(2, b.def.color));

        // A swap loads the front again; no colour shot yet, so the change is still instant.
        Turret.SwapSlots();
        Settle();
        Assert.Equal(new byte[] { 2, 3 }, m_loaded.Select(l => l.color));
        Assert.Equal((byte)3, m_loaded[1].switchColor);
        Assert.False(m_loaded[1].busy);
        Assert.All(SwitchBubbles, b => Assert.Equal(3, b.def.color));

        // After a colour shot the next load animates the change and holds the board meanwhile. The shot is
        // caught on its way to the solve engine: the refill is the shot controller's own.
        var fired = new List<BubbleView>();
        // With the view caught here no shot reaches the engine to be solved, so the busy state
        // recorded at the next load comes from the switch change.
        m_shots.m_onShoot = (view, _, _, _) => fired.Add(view);
        Turret.ShootBubble(Vector2.up);
        Assert.Equal(3, Assert.Single(fired).m_def.color);
        Assert.Equal(1, m_shots.ColorShotCount());
        // Stops at the third report instead of calling Settle, which would run past the animation.
        // At this moment the front is 2 while the switches still show 3.
        m_world.Host.RunUntil(() => m_loaded.Count == 3, 600, "refill after the shot");
        Assert.Equal(2, m_loaded[2].color);
        Assert.Equal((byte)3, m_loaded[2].switchColor);
        Assert.True(m_loaded[2].busy);
        Assert.All(SwitchBubbles, b => Assert.Equal(3, b.def.color));
        Settle();
        Assert.All(SwitchBubbles, b => Assert.Equal(2, b.def.color));
        // Finishing the colour animation raises no further report.
        Assert.Equal(3, m_loaded.Count);
    }

    [Fact]
    public void AColourlessBoosterInFrontTurnsTheSwitchesOffAndTheNextColourOn()
    {
        LoadBoard(Kind(Type.Switch, 4, -1));
        Fill(new byte[] { 3, 1, 2 }, 10);
        Assert.Equal(3, Switches.PeekColor());

        Assert.True(Turret.UseBooster(new Booster()));
        Settle();
        // The booster's definition carries no colour, so the load is reported with 0.
        Assert.Equal(0, Turret.GetReadyShootBubbleDef()!.color);
        Assert.True(Switches.PeekIsOff());
        // Off is a state of its own: the controller still holds 3 while unlit. Code that wants to
        // know whether the switches are lit has to ask PeekIsOff, not compare the colour with 0.
        Assert.Equal(3, Switches.PeekColor());

        Turret.CancelBooster();
        Settle();
        Assert.False(Switches.PeekIsOff());
        Assert.Equal(3, Switches.PeekColor());
        // Loading the booster and giving the held-back 3 its place again both count as front
        // loads, hence 3, 0, 3.
        Assert.Equal(new byte[] { 3, 0, 3 }, m_loaded.Select(l => l.color));
    }

    [Fact]
    public void WithoutSwitchBubblesTheLoadOnlyReports()
    {
        LoadBoard();
        Fill(new byte[] { 2, 3 }, -1);
        Assert.Single(m_loaded);
        // The controller exists on a board without switch bubbles; it merely has none to change,
        // so the load does not make the engine busy.
        Assert.False(Switches.HasBubble());
        Assert.False(m_world.Engine.IsBusy());
    }

    // ---- the shoot-ready effect ----

    [Fact]
    public void ARainbowBoosterSparklesOnceItReachesTheFrontSlot()
    {
        LoadBoard();
        Fill(new byte[] { 2, 3 }, 10);
        // An ordinary colour bubble is no IShootableBubble, so it has no ready effect and the
        // sparkle below can only belong to the booster.
        Assert.IsNotAssignableFrom<IShootableBubble>(Turret.GetFrontBubbleView());

        var booster = new Booster { def = new BubbleDef { prefabType = Type.Rainbow } };
        Assert.True(Turret.UseBooster(booster));
        // After one step the rainbow is already the front slot's view although it is still in
        // flight, so holding the slot does not yet mean being ready.
        m_world.Host.Step();
        var rainbow = Assert.IsType<RainbowBubbleView>(Turret.GetFrontBubbleView());
        var sparkle = rainbow.m_boosterReadyParticleSystem;
        // Still flying into the slot: not yet ready.
        Assert.True(Turret.IsBusy);
        Assert.False(sparkle.IsPlaying);

        Settle();
        Assert.True(sparkle.IsPlaying);
        // IsPlaying turns true before particles need exist; half a second gives the system time to
        // emit some.
        RunSeconds(0.5f);
        Assert.True(sparkle.ParticleCount > 0);

        // Given back to the pool, it stops.
        Turret.CancelBooster();
        // No step comes between the cancel and this check, so the stop has to happen within
        // CancelBooster itself.
        Assert.False(sparkle.IsPlaying);
    }

    // ---- the warning on the shot count ----

    [Theory]
    // shots in the level (2 of them loaded), whether the count warns
    [InlineData(7, false)]
    [InlineData(6, false)]
    [InlineData(5, true)]
    [InlineData(2, true)]
    public void TheCountWarnsBelowSixShots(int shots, bool warns)
    {
        // The number compared with the threshold is the total, loaded bubbles included: 6 shots
        // are 2 loaded and 4 queued and stay quiet, 5 warn. With 2 the queue is empty and the
        // warning still plays.
        LoadBoard();
        Fill(null, shots);
        RunSeconds(0.2f);
        Assert.Equal(shots, Turret.m_shownCount);
        var label = Turret.m_playerBubbleCountLabel!;
        Assert.True(label.gameObject.ActiveInHierarchy);
        // Passing true takes in inactive children too, so every text layer of the label has to
        // carry the same number.
        Assert.All(label.gameObject.GetComponentsInChildren<TextRenderer>(true), t => Assert.Equal(shots.ToString(), t.Text));
        Assert.Equal(warns, Turret.IsCountHintPlaying());
    }

    [Fact]
    public void TheWarningStartsWhenTheCountDropsToFiveRepeatsAndStopsAboveIt()
    {
        LoadBoard();
        Fill(null, 6);
        var body = Turret.m_playerBubbleCountLabel!.Find("Body")!;
        RunSeconds(0.3f);
        Assert.False(Turret.IsCountHintPlaying());

        // Takes the total from 6 to 5, the first value that warns; a single step is enough to
        // start it.
        Turret.PunishPlayerWithBubble(1);
        m_world.Host.Step();
        Assert.True(Turret.IsCountHintPlaying());
        // It plays again and again: over three clip lengths it is found off on at most one frame per round.
        int off = 0, frames = 0;
        // Starts from the resting scale of 1, so only real growth of the body can lift it above
        // 1.3.
        float peak = 1f;
        float end = m_world.Now + 3f * EffectTemplates.kCountHintLength;
        while (m_world.Now < end)
        {
            m_world.Host.Step();
            frames++;
            if (!Turret.IsCountHintPlaying()) off++;
            peak = Math.Max(peak, body.LocalScale.x);
        }
        Assert.InRange(off, 0, 3);
        Assert.True(peak > 1.3f, $"the count pulsed to {peak}");

        // Back above the threshold: the running round ends and no other starts.
        Turret.RewardPlayerWithBubble(3);
        RunSeconds(EffectTemplates.kCountHintLength + 0.05f);
        Assert.False(Turret.IsCountHintPlaying());
        RunSeconds(1f);
        Assert.False(Turret.IsCountHintPlaying());
        Assert.Equal(1f, body.LocalScale.x, 4);
        Assert.Equal(8, Turret.m_shownCount);
    }

    /// <summary>
    /// This label has no "Body" child and carries its text itself, so the pulse has to scale the
    /// label's own transform. It is put in place before Fill, so the first count already goes to
    /// it.
    /// </summary>
    [Fact]
    public void APlainLabelFromTheSceneShowsTheCountAndPulsesAsTheWarning()
    {
        LoadBoard();
        var plain = new GameObject("ShotCount");
        plain.Transform.SetParent(Turret.transform, false);
        var text = plain.AddComponent<TextRenderer>();
        Turret.m_playerBubbleCountLabel = plain.Transform;
        Fill(null, 4);
        float peak = 0f;
        float end = m_world.Now + EffectTemplates.kCountHintLength;
        while (m_world.Now < end)
        {
            m_world.Host.Step();
            peak = Math.Max(peak, plain.Transform.LocalScale.x);
        }
        Assert.Equal("4", text.Text);
        Assert.True(Turret.IsCountHintPlaying());
        Assert.True(peak > 1.3f, $"the label pulsed to {peak}");
        // The reset may come in mid-pulse, so it has to put the scale back to 1 and not leave the
        // label enlarged.
        Turret.ResetState();
        Assert.Equal(1f, plain.Transform.LocalScale.x, 4);
    }

    /// <summary>
    /// Four shots would warn in a running level. The two cases block it from either side, not yet
    /// started and already completed, while the count itself is still shown.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheWarningWaitsForARunningLevel(bool started, bool completed)
    {
        LoadBoard();
        m_world.Game.IsGameStarted = started;
        m_world.Game.IsGameCompleted = completed;
        Fill(null, 4);
        RunSeconds(0.3f);
        Assert.Equal(4, Turret.m_shownCount);
        Assert.False(Turret.IsCountHintPlaying());
    }

    [Fact]
    public void AResetStopsTheWarningAndHidesTheCount()
    {
        LoadBoard();
        Fill(null, 3);
        m_world.Host.Step(3);
        Assert.True(Turret.IsCountHintPlaying());
        Turret.ResetState();
        Assert.False(Turret.IsCountHintPlaying());
        Assert.False(Turret.m_playerBubbleCountLabel!.gameObject.ActiveSelf);
        Assert.Equal(1f, Turret.m_playerBubbleCountLabel.Find("Body")!.LocalScale.x, 4);
    }

    // ---- toasts of shots given and taken ----

    private NumberToastEffectManager Toasts => m_world.Effects.m_numberToastEffectManager;

    /// <summary>
    /// Worked out on each read from the turret's current drop target, so it follows the turret if
    /// that moves.
    /// </summary>
    private Vector3 ToastPlace => Turret.GetBubbleDropTarget().Position + BubbleTurret.kToastOffset;

    [Fact]
    public void ARewardToastsThePlusAboveTheCountAndMergesAQuickSecondOne()
    {
        LoadBoard();
        Fill(null, 10);
        Turret.RewardPlayerWithBubble(1);
        var toast = Assert.Single(Toasts.m_effects);
        Assert.Equal(ToastPlace, toast.transform.Position);
        // A new toast starts hidden, which leaves time for a second reward to join it. After 0.15
        // seconds the second one lands in the same toast, and 1 + 2 is shown as a single "+3".
        Assert.False(toast.m_ctrlTransform.gameObject.ActiveSelf);
        RunSeconds(0.15f);
        Turret.RewardPlayerWithBubble(2);
        Assert.Same(toast, Assert.Single(Toasts.m_effects));
        Assert.True(toast.m_ctrlTransform.gameObject.ActiveSelf);
        Assert.Equal("+3", toast.m_label.Text);
        Assert.Equal(13, Turret.GetBubbleCount());

        m_world.Host.RunUntil(() => Toasts.m_effects.Count == 0, 600, "toast done");
        // Leaving the manager's list is not enough; the toast object must be destroyed as well.
        Assert.False(EngineObject.IsAlive(toast));
    }

    [Fact]
    public void APunishmentToastsTheShotsTaken()
    {
        LoadBoard();
        Fill(null, 10);
        Turret.PunishPlayerWithBubble(2);
        var toast = Assert.Single(Toasts.m_effects);
        // The number is stored with its sign, so a loss and a gain can share one sum.
        Assert.Equal(-2, toast.m_number);
        RunSeconds(0.15f);
        Assert.True(toast.m_ctrlTransform.gameObject.ActiveSelf);
        Assert.Equal("-2", toast.m_label.Text);
        Assert.Equal(8, Turret.GetBubbleCount());
    }

    [Fact]
    public void APunishmentWithAnEmptyQueueTakesTheHighestSlotsAndItsZeroToastNeverShows()
    {
        LoadBoard();
        Fill(new byte[] { 1, 2, 3 }, -1);
        // Three shots: the first Fill loads two and leaves one queued. Unlocking the third slot
        // and filling again loads that one too, so the queue is empty when the punishment comes.
        Turret.SetSuperShooterUnlockState(true);
        Turret.FillSlots();
        Settle();
        // Kept before the punishment, because the slots let go of their bubbles and the views
        // could not be reached afterwards.
        var second = Turret.m_slots[1].attachedBubble!;
        var third = Turret.m_slots[2].attachedBubble!;
        Assert.Equal(0, Turret.m_shootBubbleQueue.GetPlayerBubbleCount());

        Turret.PunishPlayerWithBubble(2);
        var toast = Assert.Single(Toasts.m_effects);
        // Both shots came out of slots 2 and 1 and none from the queue, and the toast's number
        // stays 0. The front bubble is kept.
        Assert.Equal(0, toast.m_number);
        Assert.True(Turret.IsSlotHasBubble(0));
        Assert.False(Turret.IsSlotHasBubble(1));
        Assert.False(Turret.IsSlotHasBubble(2));
        m_world.Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.False(EngineObject.IsAlive(third));

        bool shown = false;
        m_world.Host.RunUntil(() =>
        {
            // Sampled on every poll, so even a brief appearance is caught. The alive test comes
            // first because the toast may already be destroyed on the last poll.
            shown |= EngineObject.IsAlive(toast) && toast.m_ctrlTransform.gameObject.ActiveSelf;
            return Toasts.m_effects.Count == 0;
        }, 600, "zero toast gone");
        Assert.False(shown);
        Assert.False(EngineObject.IsAlive(toast));
    }
}
