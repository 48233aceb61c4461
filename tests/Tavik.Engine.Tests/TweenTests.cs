/*
 * Tests tweens and sequences by stepping a headless host one frame at a time and comparing values
 * and callback frames with ones worked out by hand. xUnit builds a new TweenTests for each case,
 * so a case begins with its own host in m_host and Dispose ends it. The first stepped frame is
 * frame 0, and a tween made before it has k frame deltas of progress at frame k: at 1/60 s, a 0.1
 * s tween ends in frame 6. A tween made during Update, which tests do through TweenProbe, first
 * advances in the following frame. Theories take their rows from static methods that yield the
 * inputs with the expected results.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Runs actions from inside the frame, so tests can act in Update and look in LateUpdate.</summary>
public class TweenProbe : Behaviour
{
    /// <summary>
    /// Null means nothing happens in that phase. A test may replace or clear the action while it
    /// runs, which makes it act once only.
    /// </summary>
    public Action? OnUpdate;
    public Action? OnLate;
    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void LateUpdate() => OnLate?.Invoke();
}

public class TweenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseExactFrames swaps in a host with another frame delta.
    /// </summary>
    private HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>Frames with an exact binary delta, where float rounding must not blur an expectation.</summary>
    private void UseExactFrames(double delta)
    {
        // The old host goes before the new one is made, so the two never overlap. Call this at the
        // start of a test, before creating objects or tweens, as the frame count and objects under
        // test should belong to the new host.
        m_host.Dispose();
        m_host = new HeadlessHost(new HostOptions { FrameDelta = delta });
    }

    /// <summary>
    /// Leaving out the position gives default(Vector3), the origin, which is why many expectations
    /// below start from 0.
    /// </summary>
    private static Transform NewTransform(string name, Vector3 position = default)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    // ---- eases ----

    private const double S = 1.70158;

    /// <summary>
    /// Supplies one row per ease, with the formula in double so that its own rounding stays far
    /// below the five decimals compared.
    /// </summary>
    public static IEnumerable<object[]> EaseFormulas()
    {
        // The textbook formulas, written out here independently of the engine.
        static object[] Row(Ease e, Func<double, double> f) => new object[] { e, f };
        yield return Row(Ease.Linear, t => t);
        yield return Row(Ease.InQuad, t => t * t);
        yield return Row(Ease.OutQuad, t => 1 - (1 - t) * (1 - t));
        // The halves meet at t = 0.5, which takes the second branch: 1 - 1 / 2 = 0.5, the same as
        // 2 * 0.25 from the first.
        yield return Row(Ease.InOutQuad, t => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2);
        yield return Row(Ease.InSine, t => 1 - Math.Cos(t * Math.PI / 2));
        yield return Row(Ease.OutSine, t => Math.Sin(t * Math.PI / 2));
        yield return Row(Ease.InOutSine, t => -(Math.Cos(Math.PI * t) - 1) / 2);
        yield return Row(Ease.InCubic, t => t * t * t);
        yield return Row(Ease.OutCubic, t => 1 - Math.Pow(1 - t, 3));
        yield return Row(Ease.InOutCubic, t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2);
        // Dips below 0 before rising: at t = 0.5 it gives 2.70158 * 0.125 - 1.70158 * 0.25, about
        // -0.088. A clamp on eased values would therefore fail this row.
        yield return Row(Ease.InBack, t => (S + 1) * t * t * t - S * t * t);
        yield return Row(Ease.OutBack, t => 1 + (S + 1) * Math.Pow(t - 1, 3) + S * Math.Pow(t - 1, 2));
        yield return Row(Ease.InOutBack, t =>
        {
            // The in-out form uses a larger overshoot constant than the one-sided forms, about
            // 2.595 instead of 1.70158, in both halves.
            double c = S * 1.525;
            return t < 0.5
                ? Math.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
        });
    }

    [Theory]
    [MemberData(nameof(EaseFormulas))]
    public void Ease_ExactEnds_AndFormulaInBetween(Ease ease, Func<double, double> formula)
    {
        // The ends are compared without tolerance, since tweens must land exactly on their end
        // value. The formulas themselves may miss by a rounding error there.
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        // One sample in the first half, one on the border and one in the second half, so both
        // branches of the in-out eases are reached.
        foreach (float t in new[] { 0.25f, 0.5f, 0.8f })
            Assert.Equal(formula(t), Ease.Evaluate(ease, t), 5);
        // Going from -3 to 1 covers a range of 4, so Linear gives -1 at the middle and OutQuad, at
        // 0.75, gives 0. InBack gives about -3.35, outside the range.
        Assert.Equal(-3f + 4f * (float)formula(0.5), Ease.EasedValue(-3f, 1f, 0.5f, ease), 4);
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        float v = 0f;
        var tw = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.Equal(Ease.Linear, Tween.Sequence().Ease); // a sequence's timeline is not warped unless asked
    }

    // ---- frame timing ----

    [Fact]
    public void Move_StartsFromCreationValue_FirstAdvancesNextFrame_EndsExactlyInCompletingFrame()
    {
        var target = NewTransform("mover");
        // The probe is needed because the tween must be created inside a frame's Update and looked
        // at in LateUpdate of that same frame.
        var probe = new GameObject("probe").AddComponent<TweenProbe>();
        var seenInLate = new Dictionary<int, float>();
        int completedFrame = -1;
        Tweener? tw = null;
        probe.OnUpdate = () =>
        {
            if (Time.FrameCount != 2) return;
            tw = target.DOMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completedFrame = Time.FrameCount);
            target.Position = new Vector3(7, 0, 0); // moved after creation: the tween keeps the start it read
        };
        // Keyed by frame number, so the asserts below can name the exact frame they mean.
        probe.OnLate = () => seenInLate[Time.FrameCount] = target.Position.x;
        m_host.Step(34);

        Assert.Equal(7f, seenInLate[2]);                    // created in Update: the same frame's tween phase skips it
        Assert.Equal(10f * (1f / 60f) / 0.5f, seenInLate[3], 4); // first advance: one frame from the creation value 0
        // Frame 31 is the 29th advance, at about 9.67. Reaching 10 here would mean the tween ended
        // a frame early.
        Assert.True(seenInLate[31] < 10f);
        Assert.Equal(32, completedFrame);                     // 30 frames of 1/60 s after the first advance
        Assert.Equal(10f, seenInLate[32]);                    // the exact end value
        Assert.False(tw!.IsActive);
    }

    /// <summary>
    /// The move to x = 2 happens after creation but before the delay ends, so it tells the two
    /// possible start values apart: a start read at creation would be 0.
    /// </summary>
    [Fact]
    public void Delay_ReadsStartWhenItBegins_AndCompletesAfterDelayPlusDuration()
    {
        var target = NewTransform("delayed");
        int completedFrame = -1;
        var tw = target.DOMoveX(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.1f).OnComplete(() => completedFrame = Time.FrameCount);
        target.Position = new Vector3(2, 0, 0);
        m_host.Step(6);                       // frames 0..5: still waiting
        Assert.Equal(2f, target.Position.x);
        Assert.True(Tween.IsTweening(target));
        m_host.Step(1);                       // frame 6: 0.1 s passed, begins at its start value
        Assert.Equal(2f, target.Position.x);
        m_host.Step(1);
        // One frame into the move: 2 + 8 / 30, about 2.267. With a start of 0 it would be about
        // 0.333.
        Assert.Equal(2f + 8f * (1f / 60f) / 0.5f, target.Position.x, 4);
        m_host.Step(40);
        // Six frames of delay and thirty of movement, counted from frame 0.
        Assert.Equal(36, completedFrame);
        Assert.Equal(10f, target.Position.x);
        Assert.False(tw.IsActive);
    }

    public static IEnumerable<object[]> LoopCases()
    {
        // loop type, loops, value at frame 8 (a third into the second loop of 0.1 s), final value
        yield return new object[] { LoopType.Restart, 3, 10f / 3f, 10f };
        // Frame 8 is at 0.1333 s, a third into the second loop. Yoyo runs that loop backwards, so
        // the value is 10 - 3.33; with an odd number of loops the last one runs forwards and ends
        // on 10.
        yield return new object[] { LoopType.Yoyo, 3, 20f / 3f, 10f };
        // An even number of loops ends on a backward one, so the final value is the start, not the
        // target.
        yield return new object[] { LoopType.Yoyo, 2, 20f / 3f, 0f };
        // Each loop begins where the one before ended, so the second adds a third of 10 to 10 and
        // three loops end on 30.
        yield return new object[] { LoopType.Incremental, 3, 10f + 10f / 3f, 30f };
    }

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_ValuesPerLoop_OnCompleteOnceAfterTheLast(LoopType type, int loops, float atFrame8, float final)
    {
        float v = 0f;
        var completes = new List<int>();
        Tween.To(() => v, x => v = x, 10f, 0.1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes.Add(Time.FrameCount));
        m_host.Step(9); // frames 0..8
        Assert.Equal(atFrame8, v, 3);
        Assert.Empty(completes);
        // Runs well past the last loop, so a second OnComplete would show up in the list. Three
        // loops of six frames complete in frame 18, two in frame 12.
        m_host.Step(loops * 6 + 5);
        Assert.Equal(new[] { loops * 6 }, completes);
        Assert.Equal(final, v, 4);
    }

    [Fact]
    public void EndlessLoops_NeverComplete_KillFiresOnKillOnly()
    {
        float v = 0f;
        int completes = 0, kills = 0;
        var tw = Tween.To(() => v, x => v = x, 1f, 0.05f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++).OnKill(() => kills++);
        // Five seconds, about a hundred loops of 0.05 s, without the tween ending.
        m_host.Step(300);
        Assert.Equal(0, completes);
        Assert.True(tw.IsActive && tw.IsPlaying);
        Assert.Equal(-1, tw.Loops);
        tw.Kill();
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// Both tweens are killed in the same partly done state, so the only difference between them is
    /// the complete argument.
    /// </summary>
    [Fact]
    public void KillComplete_JumpsToEndAndFiresOnComplete_PlainKillDoesNot()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        int aDone = 0, bDone = 0;
        var ta = a.DOMove(new Vector3(5, 5, 0), 1f).OnComplete(() => aDone++);
        var tb = b.DOMove(new Vector3(5, 5, 0), 1f).OnComplete(() => bDone++);
        m_host.Step(3);
        ta.Kill(complete: true);
        tb.Kill();
        Assert.Equal((1, 0), (aDone, bDone));
        Assert.Equal(new Vector3(5, 5, 0), a.Position);
        Assert.NotEqual(new Vector3(5, 5, 0), b.Position);
        // The position is kept so that the next steps can show that the killed tween no longer
        // writes to its target.
        var bAt = b.Position;
        m_host.Step(3);
        Assert.Equal(bAt, b.Position);
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void IsTweening_TrueInDelayPausedAndInSequences_KillTargetKillsHoldingSequences()
    {
        var delayed = NewTransform("delayed");
        var paused = NewTransform("paused");
        var member = NewTransform("member");
        var sibling = NewTransform("sibling");
        var idle = NewTransform("idle");

        delayed.DOMove(Vector3.one, 0.2f).SetDelay(1f);
        var p = paused.DOScale(2f, 0.2f);
        // Paused at once, so it never ends by itself during the test and must still count as
        // tweening after the kills of other targets.
        p.Pause();
        int seqKilled = 0;
        var seq = Tween.Sequence()
            .AppendInterval(1f)
            .Append(member.DOMoveX(3f, 0.2f))
            .Join(sibling.DOMoveY(3f, 0.2f))
            .OnKill(() => seqKilled++);
        // Five frames are far less than the one second of interval, so member and sibling have not
        // begun yet.
        m_host.Step(5);

        Assert.True(Tween.IsTweening(delayed));
        Assert.True(Tween.IsTweening(paused));
        Assert.False(p.IsPlaying);
        Assert.True(Tween.IsTweening(member)); // waiting inside a sequence
        Assert.False(Tween.IsTweening(idle));

        // The return value counts one kill although two targets were being tweened: the member
        // cannot leave its sequence, so the sequence goes as a whole.
        Assert.Equal(1, Tween.Kill(member));
        Assert.False(seq.IsActive);
        Assert.Equal(1, seqKilled);
        Assert.False(Tween.IsTweening(member));
        Assert.False(Tween.IsTweening(sibling)); // the whole sequence went
        Assert.Equal(1, Tween.Kill(delayed));
        Assert.False(Tween.IsTweening(delayed));
        Assert.True(Tween.IsTweening(paused));

        // A member that has finished still counts while its sequence runs on.
        var early = NewTransform("early");
        // The member needs three frames, while the interval after it keeps the sequence alive for
        // another second.
        var holder = Tween.Sequence().Append(early.DOMoveX(1f, 0.05f)).AppendInterval(1f);
        m_host.Step(10);
        Assert.Equal(1f, early.Position.x);
        Assert.True(Tween.IsTweening(early));
        holder.Complete();
        Assert.False(Tween.IsTweening(early));
        // The delayed tween would have ended after 1.2 s, or 72 frames, so a hundred more frames
        // would reveal a killed tween that still ran.
        m_host.Step(100);
        Assert.Equal(Vector3.zero, delayed.Position);
        Assert.Equal(0f, member.Position.x);
    }

    /// <summary>
    /// With auto-kill off, a finished tween stays usable for Restart until Kill is called.
    /// IsTweening tells whether something is still running, so it is false here although IsActive
    /// is true.
    /// </summary>
    [Fact]
    public void AutoKillOff_StaysCompleteUntilKilled_AndIsNotTweening()
    {
        var t = NewTransform("kept");
        var tw = t.DOMoveX(1f, 0.1f).SetAutoKill(false);
        m_host.Step(10);
        Assert.True(tw.IsComplete && tw.IsActive);
        Assert.False(Tween.IsTweening(t));
        tw.Restart();
        // Restart puts the target back at its start value within the call, before another frame is
        // stepped.
        Assert.Equal(0f, t.Position.x);
        m_host.Step(10);
        Assert.Equal(1f, t.Position.x);
        tw.Kill();
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// Compares two kept tweens with one created in the same Update. Replay must match the new
    /// tween on all the frames watched, whereas Restart takes part in the current frame's tween
    /// phase.
    /// </summary>
    [Fact]
    public void Replay_FromInsideAFrame_PlaysOnTheFramesOfATweenMadeThen_WhereRestartIsAFrameAhead()
    {
        var kept = NewTransform("kept");
        var restarted = NewTransform("restarted");
        var keptTween = kept.DOMoveX(1f, 0.1f).SetAutoKill(false);
        var restartedTween = restarted.DOMoveX(1f, 0.1f).SetAutoKill(false);
        m_host.Step(10);
        var made = NewTransform("made");
        Tween? fresh = null;
        var probe = new GameObject("probe").AddComponent<TweenProbe>();
        probe.OnUpdate = () =>
        {
            // Clears itself first, so the replay, restart and creation happen in one frame only.
            probe.OnUpdate = null;
            keptTween.Replay();
            restartedTween.Restart();
            fresh = made.DOMoveX(1f, 0.1f);
        };
        var positions = new List<(float fresh, float kept, float restarted)>();
        for (int f = 0; f < 10; f++)
        {
            m_host.Step();
            positions.Add((made.Position.x, kept.Position.x, restarted.Position.x));
        }
        // Compared without tolerance: the replayed tween must take the same time steps as the new
        // one, not just end in the same frame.
        Assert.All(positions, p => Assert.Equal(p.fresh, p.kept));
        Assert.True(keptTween.IsComplete && keptTween.IsActive);
        Assert.True(fresh!.IsComplete);
        // Restart advances in the frame it is called in, so it runs a frame ahead.
        Assert.Equal(0f, positions[0].fresh);
        Assert.True(positions[0].restarted > 0f);
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on unscaled time. At time scale 0 it still ends after its 0.1
    /// s, while the scaled one gains no progress and stays alive.
    /// </summary>
    [Fact]
    public void Unscaled_RunsAtTimeScaleZero_ScaledHolds()
    {
        Time.TimeScale = 0f;
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        scaled.DOMoveX(1f, 0.1f);
        int done = 0;
        unscaled.DOMoveX(1f, 0.1f).SetUpdate(true).OnComplete(() => done++);
        m_host.Step(10);
        Assert.Equal(0f, scaled.Position.x);
        Assert.Equal(1f, unscaled.Position.x);
        Assert.Equal(1, done);
        Assert.True(Tween.IsTweening(scaled));
    }

    /// <summary>
    /// The number passed where a duration normally goes is read as a speed once SetSpeedBased is
    /// called. The rows cover a distance, an angle, a path's length and a relative offset, and all
    /// work out to 0.5 s, for example a length of 5 at 10 per second.
    /// </summary>
    public static IEnumerable<object[]> SpeedCases()
    {
        yield return new object[] { "move 5 units at 10/s", (Func<Transform, Tweener>)(t => t.DOMove(new Vector3(3, 4, 0), 10f)), 0.5f };
        yield return new object[] { "turn 90 degrees at 180/s", (Func<Transform, Tweener>)(t => t.DORotate(new Vector3(0, 0, 90), 180f)), 0.5f };
        yield return new object[] { "path of 2 units at 4/s", (Func<Transform, Tweener>)(t => t.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, 4f)), 0.5f };
        yield return new object[] { "relative move 3 units at 6/s", (Func<Transform, Tweener>)(t => t.DOMoveY(3f, 6f).SetRelative()), 0.5f };
    }

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void SpeedBased_DurationKnownRightAfterCreation(string name, Func<Transform, Tweener> make, float expected)
    {
        var t = NewTransform(name);
        var tw = make(t).SetSpeedBased();
        // Read before a single frame is stepped: the duration must already be converted, so that
        // code placing the tween on a timeline can rely on it.
        Assert.Equal(expected, tw.Duration, 3);
        int frame = -1;
        tw.SetEase(Ease.Linear).OnComplete(() => frame = Time.FrameCount);
        m_host.Step(40);
        Assert.Equal(30, frame);
    }

    /// <summary>
    /// FastBeyond360 turns through the whole numeric difference, so 90 to 450 is one full turn.
    /// Fast takes the shortest way: 270 from 0 is -90, and -360 is no turn at all. A relative
    /// target is turned in full even in Fast mode.
    /// </summary>
    public static IEnumerable<object[]> RotationCases()
    {
        // mode, start z, target z, relative, degrees turned in total
        yield return new object[] { RotateMode.FastBeyond360, 0f, -360f, false, -360f };
        yield return new object[] { RotateMode.Fast, 0f, -360f, false, 0f };
        yield return new object[] { RotateMode.Fast, 0f, 270f, false, -90f };
        yield return new object[] { RotateMode.FastBeyond360, 90f, 450f, false, 360f };
        yield return new object[] { RotateMode.Fast, 30f, -360f, true, -360f };
    }

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void Rotation_Modes_TurnTheExpectedWay(RotateMode mode, float startZ, float targetZ, bool relative, float turned)
    {
        var t = NewTransform("turner");
        t.EulerAngles = new Vector3(0, 0, startZ);
        var tw = t.DORotate(new Vector3(0, 0, targetZ), 0.5f, mode).SetEase(Ease.Linear);
        if (relative) tw.SetRelative();
        float total = 0f, last = t.EulerAngles.z;
        for (int i = 0; i < 35; i++)
        {
            m_host.Step();
            float z = t.EulerAngles.z;
            // DeltaAngle gives the shortest turn between two readings, so adding the steps up
            // shows direction and full turns that the final angle alone hides. That only holds
            // while a step stays below 180 degrees; a full turn in 30 frames makes 12 a frame.
            float step = Mathf.DeltaAngle(last, z);
            Assert.True(MathF.Abs(step) < 20f, "turns in small steps");
            total += step;
            last = z;
        }
        Assert.Equal(turned, total, 1);
        // The final angle must match as well. For the relative case, 30 - 360 = -330 wraps to 30;
        // the remainders treat 360 and 0 as the same angle.
        Assert.Equal(Mathf.Repeat(startZ + turned, 360f) % 360f, t.EulerAngles.z % 360f, 1);
    }

    [Fact]
    public void LocalAxisAdd_WithIncrementalEndlessLoops_SpinsOnAndOn()
    {
        var t = NewTransform("spinner");
        t.DOLocalRotate(new Vector3(0, 0, 90), 0.1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        float total = 0f, last = 0f;
        for (int i = 0; i < 60; i++) // one second: ten loops of 90 degrees
        {
            m_host.Step();
            float z = t.LocalEulerAngles.z;
            total += Mathf.DeltaAngle(last, z);
            last = z;
        }
        // Sixty steps cover frames 0 to 59, and frame 0 adds no progress, so 59/60 s at 900
        // degrees per second gives 885.
        Assert.Equal(59f / 60f * 900f, total, 0);
        Assert.True(Tween.IsTweening(t));
    }

    [Fact]
    public void Path_CatmullRom_EvenSpeed_ThroughThePoints_EndsOnTheLast()
    {
        // The start lies at z = 1 and the points at 1, -1 and 2, so a path that ignored z would be
        // noticed.
        var t = NewTransform("path", new Vector3(0, 0, 1));
        var points = new[] { new Vector3(2, 3, 1), new Vector3(5, 0, -1), new Vector3(9, 4, 2) };
        t.DOPath(points, 1f).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        for (int i = 0; i < 62; i++) { m_host.Step(); seen.Add(t.Position); }
        var steps = new List<float>();
        // Leaves out the first move and the frame after the end, where the target stands still: a
        // distance of 0 there would ruin the ratio of longest to shortest.
        for (int i = 2; i <= 60; i++) steps.Add(Vector3.Distance(seen[i - 1], seen[i]));
        float min = steps.Min(), max = steps.Max();
        // Three segments of quite different lengths: without the arc-length table the speed would vary by more than half.
        Assert.True(max / min < 1.1f, $"per-frame distance varies from {min} to {max}");
        // At even speed the target is seen at least once within a frame's travel of a point it
        // passes, so the longest step serves as the tolerance.
        foreach (var p in points)
            Assert.True(seen.Min(s => Vector3.Distance(s, p)) < max, $"passes near {p}");
        Assert.Equal(points[^1], seen[^1]);
        Assert.True(seen.Any(s => MathF.Abs(s.z - 1f) > 0.5f), "follows z as well");
    }

    [Fact]
    public void Punch_SwingsBothWaysWithFallingAmplitude_AndEndsExactlyAtStart()
    {
        var t = NewTransform("punched");
        t.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var start = t.LocalScale;
        var seen = new List<float>();
        var tw = t.DOPunchScale(new Vector3(0.2f, 0.2f, 0f), 0.5f, 10, 1f);
        // The punch lasts 30 frames, so the extra ones show that the scale rests at its start
        // afterwards.
        for (int i = 0; i < 40; i++) { m_host.Step(); seen.Add(t.LocalScale.x); }
        Assert.False(tw.IsActive);
        Assert.True(t.LocalScale.Equals(start), "ends exactly at the start");
        Assert.True(seen.Max() > 1.5f + 0.15f);
        // The swing to the other side must be clear, over 0.1, yet not exceed the punch of 0.2
        // apart from a small rounding allowance.
        Assert.True(seen.Min() < 1.5f - 0.1f && seen.Min() >= 1.5f - 0.2f - 1e-4f);
        // Splits the 30 frames into two halves and compares their largest distance from 1.5, which
        // shows the decay without fixing the shape of the curve.
        float early = seen.Take(15).Max(v => MathF.Abs(v - 1.5f));
        float late = seen.Skip(15).Take(15).Max(v => MathF.Abs(v - 1.5f));
        Assert.True(late < early);
    }

    [Fact]
    public void DestroyedTarget_IsKilledSilently()
    {
        // Captures the log, since the tween must end without an error, a warning or a call to
        // OnComplete when its target is gone.
        using var log = new CaptureLogSink();
        var t = NewTransform("doomed");
        int completes = 0;
        var tw = t.DOMoveX(5f, 0.5f).OnComplete(() => completes++);
        m_host.Step(3);
        EngineObject.Destroy(t.GameObject);
        m_host.Step(2);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(0, log.Count(LogLevel.Exception) + log.Count(LogLevel.Error) + log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Only destroying the target ends a tween. An inactive one is still written to and reaches its
    /// end value.
    /// </summary>
    [Fact]
    public void DeactivatedTarget_KeepsTweening()
    {
        var t = NewTransform("hidden");
        var tw = t.DOMoveX(5f, 0.1f);
        t.GameObject.SetActive(false);
        m_host.Step(10);
        Assert.Equal(5f, t.Position.x);
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// A throwing callback must end its own tween or sequence and nothing else: the good tween,
    /// running in the same frames, still completes. The failed sequence must not report completion
    /// either.
    /// </summary>
    [Fact]
    public void CallbackException_IsLogged_AndKillsOnlyThatTween()
    {
        using var log = new CaptureLogSink();
        float a = 0f, b = 0f;
        var bad = Tween.To(() => a, x => a = x, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        int goodDone = 0;
        var good = Tween.To(() => b, x => b = x, 1f, 0.2f).OnComplete(() => goodDone++);
        var seqDone = 0;
        var seq = Tween.Sequence().AppendCallback(() => throw new InvalidOperationException("seq boom")).AppendInterval(0.1f).OnComplete(() => seqDone++);
        m_host.Step(20);
        Assert.False(bad.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, seqDone);
        Assert.Equal(1, goodDone);
        Assert.Equal(1f, b);
        Assert.True(log.Contains("boom", LogLevel.Exception));
        Assert.True(log.Contains("seq boom", LogLevel.Exception));
    }

    // ---- sequences ----

    [Fact]
    public void Sequence_PlacesMembers_MembersReadStartWhenTheyBegin_CallbacksInOrder()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var marks = new List<string>();
        var seq = Tween.Sequence()
            .Append(a.DOMoveX(1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => marks.Add("a" + Time.FrameCount)))
            .Join(b.DOScale(2f, 0.1f))
            .AppendInterval(0.05f)
            .AppendCallback(() => marks.Add("cb" + Time.FrameCount))
            .Append(a.DOMoveX(3f, 0.1f).SetEase(Ease.Linear))
            .Insert(0.05f, b.DOMoveY(4f, 0.05f))
            .OnComplete(() => marks.Add("done" + Time.FrameCount));
        // The first move and its joined scale fill 0 to 0.1 s, the interval runs to 0.15 and the
        // second move to 0.25. Insert places its tween at 0.05 to 0.1 s, inside that span, so it
        // adds no length.
        Assert.Equal(0.25f, seq.Duration, 5);
        m_host.Step(7); // frames 0..6: the first move has just ended
        Assert.Equal(1f, a.Position.x);
        Assert.Equal(new Vector3(2, 2, 2), b.LocalScale);
        a.Position = new Vector3(2f, 0, 0); // the next member reads its start when the sequence reaches it
        m_host.Step(5);
        Assert.Equal(2f + 1f / 3f, a.Position.x, 4); // frame 11: begun at 0.15 s from x = 2, a third of its way
        m_host.Step(10);
        // The times turn into frames at 1/60 s: 0.1 s is frame 6, 0.15 s is frame 9 and 0.25 s is
        // frame 15.
        Assert.Equal(new[] { "a6", "cb9", "done15" }, marks);
        Assert.Equal(3f, a.Position.x);
        Assert.Equal(4f, b.Position.y);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The kill comes early in the first move, so the callback and the second move have not been
    /// reached. Completing must run through them in timeline order, leaving x = 1 and y = 2, before
    /// the sequence's own OnComplete.
    /// </summary>
    [Fact]
    public void Sequence_KillWithComplete_FiresRemainingCallbacksAndSetsEnds()
    {
        var a = NewTransform("a");
        var marks = new List<string>();
        var seq = Tween.Sequence()
            .Append(a.DOMoveX(1f, 1f))
            .AppendCallback(() => marks.Add("cb"))
            .Append(a.DOMoveY(2f, 1f))
            .OnComplete(() => marks.Add("done"));
        m_host.Step(3);
        seq.Kill(complete: true);
        Assert.Equal(new[] { "cb", "done" }, marks);
        Assert.Equal(new Vector3(1, 2, 0), a.Position);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void Sequence_RestartLoops_ReplayMembersAndCallbacks()
    {
        float v = 0f;
        int callbacks = 0, completes = 0;
        Tween.Sequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3)
            .OnComplete(() => completes++);
        m_host.Step(9); // a third into the second loop
        // Frame 8 is two frames into the second loop of six. The value is a third of the way up
        // again, so SetLoops without a type restarts rather than turning back.
        Assert.Equal(1f / 3f, v, 3);
        Assert.Equal(1, callbacks);
        m_host.Step(20);
        Assert.Equal((3, 1), (callbacks, completes));
        Assert.Equal(1f, v);
    }

    // ---- values ----

    [Fact]
    public void IntTween_RoundsHalfToEven()
    {
        // The halves must be exact to test rounding: with a delta of 0.125 s, progress is k/8 and
        // the value 0.5 * k. So 0.5 gives 0, 1.5 gives 2, 2.5 gives 2 and 3.5 gives 4.
        UseExactFrames(0.125);
        int v = 0;
        var seen = new List<int>();
        Tween.To(() => v, x => v = x, 4, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(v));
        m_host.Step(9);
        // frame k: 0.5·k exactly
        Assert.Equal(new[] { 0, 0, 1, 2, 2, 2, 3, 4, 4 }, seen);
    }

    [Fact]
    public void From_JumpsToTheGivenValue_AndTweensBackToTheCurrent()
    {
        var t = NewTransform("from", new Vector3(1, 1, 0));
        // From swaps the ends: the argument becomes the start and the current value the target.
        // The jump happens within the call, so it can be checked before a step.
        t.DOMoveX(5f, 0.2f).From();
        Assert.Equal(5f, t.Position.x);
        m_host.Step(15);
        Assert.Equal(1f, t.Position.x);

        float v = 10f;
        // In the relative form the start is the current value plus the argument, 10 + 2 = 12, and
        // the tween returns to 10.
        Tween.To(() => v, x => v = x, 2f, 0.2f).From(relative: true);
        Assert.Equal(12f, v);
        m_host.Step(15);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void Virtual_DelayedCall_AndUiTargets()
    {
        var values = new List<float>();
        Tween.Virtual(2f, 4f, 0.1f, values.Add).SetEase(Ease.Linear);
        int calledFrame = -1;
        Tween.DelayedCall(0.1f, () => calledFrame = Time.FrameCount);
        var canvasGo = UIObjects.Create("ui");
        var group = canvasGo.AddComponent<CanvasGroup>();
        var image = canvasGo.AddComponent<Image>();
        var rt = (RectTransform)canvasGo.Transform;
        group.Alpha = 0f;
        group.DOFade(1f, 0.1f);
        image.DOFillAmount(0.25f, 0.1f);
        image.DOColor(new Color(1, 0, 0, 0.5f), 0.1f);
        rt.DOAnchorPos(new Vector2(30, 40), 0.1f);
        rt.DOSizeDelta(new Vector2(10, 20), 0.1f);
        m_host.Step(8);
        // The first value handed out is the exact start, because frame 0 reports without progress.
        Assert.Equal(2f, values[0]);
        Assert.Equal(4f, values[^1]);
        Assert.Equal(6, calledFrame);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        Assert.Equal(new Vector2(30, 40), rt.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.SizeDelta);
        Assert.False(Tween.IsTweening(image) || Tween.IsTweening(rt) || Tween.IsTweening(group));
    }

    // ---- waiting ----

    [Fact]
    public void Routine_AndTask_WaitForCompletion()
    {
        var t = NewTransform("waited");
        var probe = new GameObject("probe").AddComponent<TweenProbe>();
        var tw = t.DOMoveX(1f, 0.1f);
        int resumed = -1, awaited = -1;
        // A local iterator runs up to its yield when the routine is started, so resumed stays -1
        // until the tween has completed.
        IEnumerator Co()
        {
            yield return tw.WaitForCompletion();
            resumed = Time.FrameCount;
        }
        probe.StartRoutine(Co());
        async Task Wait()
        {
            await tw;
            awaited = Time.FrameCount;
        }
        // Wait runs up to its await at once, so it is already waiting on the tween before the
        // first step. The task itself is not awaited; its result shows in awaited.
        Wait().Forget();
        m_host.Step(6);
        Assert.Equal(-1, resumed);
        m_host.Step(2);
        // Completed in frame 6's tween phase; routines and continuations run in the frame after.
        Assert.Equal(7, resumed);
        Assert.Equal(7, awaited);
    }

    [Fact]
    public void RunningTweens_AllocateNothingPerFrame()
    {
        var targets = new List<Transform>();
        for (int i = 0; i < 20; i++) targets.Add(NewTransform("t" + i));
        float v = 0f;
        foreach (var t in targets)
        {
            // The durations are far longer than the 15 frames stepped, so no tween ends and no
            // sequence moves on to its second member while bytes are counted.
            t.DOMove(new Vector3(5, 5, 0), 10f);
            t.DORotate(new Vector3(0, 0, 720), 10f, RotateMode.FastBeyond360);
            t.DOPath(new[] { new Vector3(1, 2, 0), new Vector3(3, 1, 0) }, 10f);
            Tween.Sequence().Append(Tween.To(() => v, x => v = x, 1f, 5f)).Append(t.DOScale(3f, 5f));
        }
        // Lets the first frames pass uncounted, so that one-time work at the start of the tweens
        // does not enter the measurement.
        m_host.Step(5);
        // Measured while the tweens run. The same number of frames is measured again after
        // KillAll, and equal byte counts mean the tweens add nothing to what the host itself
        // allocates in a frame.
        long baseline = Measure(10);
        Tween.KillAll();
        m_host.Step(5);
        long idle = Measure(10);
        Assert.Equal(idle, baseline);

        long Measure(int frames)
        {
            // Counts allocations of the calling thread only, so work on other threads does not
            // disturb the comparison.
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_host.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
