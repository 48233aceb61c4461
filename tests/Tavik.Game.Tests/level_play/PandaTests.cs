/*
 * Plays real levels through LevelRun and checks how the panda stands and how it reacts. One test
 * restarts levels and compares the panda's scale and place with the booster bar and the turret.
 * The other taps the panda and plays through low shots, failure, revive and win, checking state,
 * animation and voice. Voices come from the silent audio backend's growing list of started sounds,
 * so a test notes the list's length before an action and searches only what was added after it.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>The panda beside the turret across levels, and what it says.</summary>
public class PandaTests
{
    private static LevelName RescueLevel(int index) => new(LevelManager.Instance.LevelNameToLevelGroup("Rescue"), index);

    /// <summary>
    /// Unlocks the level, asks for it and steps the host until it is playable. The wait tests the
    /// level name as well as readiness, so that a different level still ready to shoot does not end
    /// it early.
    /// </summary>
    private static void Start(LevelRun run, LevelName level)
    {
        LevelManager.Instance.UnlockLevel(level, false);
        run.Game.StartGame(new BubbleGameStartParam { levelName = level });
        run.Host.RunUntil(() => run.Context.levelName.Equals(level) && run.IsReadyToShoot, 2400, "level started");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThePandaStandsOnTheBoosterBar_AsBigAsInTheFirstLevel_AfterARescueLevelOrWithTheBarSlidAway(bool rescueBetween, bool barSlidAway)
    {
        using var run = new LevelRun().StartFirstLevel();
        var panda = run.Game.m_mainCharacter!;
        // Scale and level name are read before any restart, as the reference for later. The same
        // panda object is measured at the end, so the test relies on it surviving level changes.
        var scale = panda.Transform.LocalScale.x;
        var first = run.Context.levelName;

        if (rescueBetween) Start(run, RescueLevel(0));
        if (barSlidAway) run.Game.m_hud.HideUI(false);
        Start(run, first);
        run.Host.Step(2);

        var bar = GameUtility.GetBoundsInWorld((RectTransform)run.Game.m_boosterManager.m_boosterBarGameObject!.Transform);
        Assert.True(run.Game.m_boosterManager.IsBarShown);
        Assert.Equal(scale, panda.Transform.LocalScale.x, 3);
        // Its design box reaches from the bar's top to the turret's top, just left of the turret.
        Assert.Equal(bar.max.y, panda.Transform.Position.y, 2);
        var turret = run.Game.m_turret.GetBoundsInWorld();
        // The panda's position is the bottom of its design box, whose height is in unscaled units:
        // a box 4 high at scale 0.5 would reach 2 above the position.
        Assert.Equal(turret.max.y, panda.Transform.Position.y + panda.m_boundsInDesign.height * scale, 2);
    }

    private static List<SilentVoice> Voices => ((SilentAudioBackend)AudioSystem.Current.Backend).Started;

    /// <summary>
    /// Skips the first `from` voices, so a sound started before the mark cannot satisfy the check:
    /// with a mark of 5, entries 0 to 4 are ignored.
    /// </summary>
    private static bool Said(int from, string sound) => Voices.Skip(from).Any(v => v.Clip == sound);

    /// <summary>
    /// Taps through real pointer input, so that the hit test on the panda is covered too. The point
    /// lies `up` along the bone's own y axis and goes from skeleton to world to screen space, the
    /// last by the panda's own camera. The bone must exist, and the step between down and up gives
    /// the press a frame of its own.
    /// </summary>
    private static void TapPart(LevelRun run, RedudCharacter panda, string bone, float up)
    {
        var spine = panda.m_spineAnimation!;
        var local = spine.Skeleton!.FindBone(bone)!.LocalToSkeleton(0, up);
        var world = spine.Transform.TransformPoint(new Vector3(local.x, local.y, 0f));
        var screen = panda.m_camera!.WorldToScreenPoint(world);
        run.Host.PointerDown(screen);
        run.Host.Step();
        run.Host.PointerUp(screen);
        run.Host.Step(2);
    }

    [Fact]
    public void ThePandaSpeaks_WhenTappedAndAsTheRunGoes_NervousThenSadThenCheering()
    {
        using var run = new LevelRun().StartFirstLevel();
        var panda = Assert.IsType<RedudCharacter>(run.Game.m_mainCharacter);
        var track = panda.m_spineAnimation!.AnimationState!;
        // Compared again after the taps, to prove that touching the panda does not also fire a
        // bubble.
        int shots = run.Game.m_levelStatistic.m_shootColorBubbleCount;

        int mark = Voices.Count;
        TapPart(run, panda, "head", 1.6f);
        Assert.Equal("surprise", track.GetCurrent(0)!.AnimationName);
        Assert.True(Said(mark, GameSounds.kRedudSurprise), "no surprise");
        var surprise = panda.m_surpriseAudioSource!;
        Assert.True(surprise.IsPlaying);

        run.Host.StepSeconds(0.3);
        mark = Voices.Count;
        TapPart(run, panda, "body", 0.2f);
        Assert.Equal("laugh", track.GetCurrent(0)!.AnimationName);
        Assert.True(Said(mark, GameSounds.kRedudLaugh), "no laugh");
        // One voice at a time: the laugh cuts the surprise short.
        Assert.False(surprise.IsPlaying);
        Assert.Equal(shots, run.Game.m_levelStatistic.m_shootColorBubbleCount);

        run.Host.StepSeconds(0.3);
        mark = Voices.Count;
        // The leg is tapped by a direct call instead of the pointer; the result true means the
        // panda took the tap.
        Assert.True(panda.OnTap(RedudCharacter.TapPart.Leg));
        Assert.True(Said(mark, GameSounds.kRedudDoubt), "no doubt");
        // An idle panda says nothing of its state.
        Assert.DoesNotContain(Voices, v => v.Clip is GameSounds.kRedudNervous or GameSounds.kRedudFail or GameSounds.kRedudWin);

        run.Host.StepSeconds(1.5);
        mark = Voices.Count;
        // Two shots are left: the first brings the nervous state with one to go, the second uses
        // up the last and brings the revive panel. The mark is renewed between them so that each
        // voice is tied to its own shot.
        run.LeaveShots(2);
        run.FireBestShot();
        run.Host.RunUntil(() => panda.m_curState == MainCharacter.State.Nervours, 600, "nervous");
        Assert.True(Said(mark, GameSounds.kRedudNervous), "not nervous");
        mark = Voices.Count;
        run.FireBestShot();
        var revive = run.WaitPanel<RevivePanel>();
        Assert.Equal(MainCharacter.State.Fail, panda.m_curState);
        Assert.True(Said(mark, GameSounds.kRedudFail), "not sad");

        run.Host.Tap(revive.m_playOnWithCoinButton!.GameObject);
        run.Host.RunUntil(() => !run.Context.gameIsPaused && run.IsReadyToShoot, 1200, "play goes on after the revive");
        Assert.Equal(MainCharacter.State.Idle, panda.m_curState);
        // Enough shots to finish the level this time.
        run.Turret.RewardPlayerWithBubble(60);
        mark = Voices.Count;
        run.PlayToWin();
        Assert.Equal(MainCharacter.State.Win, panda.m_curState);
        Assert.True(Said(mark, GameSounds.kRedudWin), "no cheer");
    }
}
