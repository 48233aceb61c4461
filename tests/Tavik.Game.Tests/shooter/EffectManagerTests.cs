/*
 * Plays visual effects through the board's EffectManager in a simulated world and checks what its
 * pools do with them. The tests that use the manager step the world twice first, then play an
 * effect, read the pool's running list at once, and let time pass to see the effect leave that
 * list. Playing by name and the per-effect play methods lead to the same pools, keyed by the burst
 * names of the BurstEffects table. The last tests cover number toasts, score popups, bubble trails
 * and the arched flight, which keep lists or pools of their own or none.
 */
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;
using Tavik.Tests.Board;

namespace Tavik.Tests.Shooter;

public class EffectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has a fresh world
    /// with no effects running, and Dispose tears it down afterwards. Counts such as "one running"
    /// rely on this.
    /// </summary>
    private readonly BoardTestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Looked up again at each access instead of being stored, so it can be used only once the
    /// bubble system has a manager. If there is none, the null passes the "!" and the first member
    /// access throws.
    /// </summary>
    private EffectManager Effects => EffectManager.Of(m_world.O.bubbleSystem)!;

    /// <summary>
    /// Counts what the pool has handed out and not yet taken back. Finished effects wait in m_pool
    /// and are not included.
    /// </summary>
    private static int Running(RecycleParticlePool pool) => pool.m_runningObjects.Count;

    /// <summary>
    /// Each row pairs a pool's name with the call that must draw from that pool. The cast is
    /// required because a lambda placed in an object array has no delegate type of its own. A new
    /// play method is covered only when it gets a row here.
    /// </summary>
    public static IEnumerable<object[]> Plays() => new[]
    {
        new object[] { BurstEffects.kColorMatch, (Action<EffectManager>)(e => e.PlayColorMatch(Vector3.zero, 2, true)) },
        new object[] { BurstEffects.kWoodBreak, (Action<EffectManager>)(e => e.PlayWoodBurstWorld(Vector3.zero)) },
        new object[] { BurstEffects.kDirectionalLaser, (Action<EffectManager>)(e => e.PlayDirectionalLaser(Vector3.zero, 60f)) },
        new object[] { BurstEffects.kLightning, (Action<EffectManager>)(e => e.PlayLightning(Vector3.zero)) },
        new object[] { BurstEffects.kCloudBreak, (Action<EffectManager>)(e => e.PlayCloudBurstWorld(Vector3.zero)) },
        new object[] { BurstEffects.kClone, (Action<EffectManager>)(e => e.PlayCloneWorld(Vector3.zero)) },
        new object[] { BurstEffects.kSpiderWeb, (Action<EffectManager>)(e => e.PlaySpiderWebBurstWorld(Vector3.zero)) },
        new object[] { BurstEffects.kIce, (Action<EffectManager>)(e => e.PlayIceBurstWorld(Vector3.zero)) },
        new object[] { BurstEffects.kSoapBubble, (Action<EffectManager>)(e => e.PlaySoapBubbleBurstWorld(Vector3.zero, true)) },
        new object[] { BurstEffects.kTimbo, (Action<EffectManager>)(e => e.PlayTimboBurstWorld(Vector3.zero)) },
        new object[] { BurstEffects.kBomb, (Action<EffectManager>)(e => e.PlayBombBurstWorld(Vector3.zero, true)) },
        new object[] { BurstEffects.kInk, (Action<EffectManager>)(e => e.PlayInkSplashWorld(Vector3.zero)) },
        new object[] { BurstEffects.kChameleon, (Action<EffectManager>)(e => e.PlayChameleon(Vector3.zero, 3)) },
        new object[] { BurstEffects.kBubbleDropBurst, (Action<EffectManager>)(e => e.PlayBubbleDropBurstWorld(Vector3.zero, true)) },
        new object[] { BurstEffects.kTint, (Action<EffectManager>)(e => e.PlayTintBurstWorld(Vector3.zero)) },
    };

    /// <summary>
    /// Follows one effect through a full cycle: taken from the pool, drawn, returned, then taken
    /// again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plays))]
    public void EveryEffect_Plays_ThenGoesBackToItsPool_AndIsReused(string burst, Action<EffectManager> play)
    {
        m_world.Step(2);
        var pool = Effects.Pool(burst)!;
        play(Effects);
        Assert.Equal(1, Running(pool));
        var particle = pool.m_runningObjects.First!.Value;
        // One step lets the particle system emit and the renderer record its commands; the two
        // checks below read the outcome of that frame.
        m_world.Step();
        Assert.True(particle.m_particleSystem.IsAlive(true), "the effect shows something");
        // The drawn system may be the effect's root or any of its children, hence the IsChildOf
        // test in place of a comparison with one system.
        Assert.Contains(m_world.Host.Renderer.LastCommands, c => c.Source is ParticleSystem ps && ps.Transform.IsChildOf(particle.transform));
        // 1.5 seconds must outlast each effect in the table above. An effect made longer than that
        // would fail here even if it is returned correctly later.
        m_world.Host.StepSeconds(1.5);
        Assert.Equal(0, Running(pool));
        Assert.False(particle.gameObject.ActiveSelf);
        Assert.Contains(particle, pool.m_pool);
        // Read after the effect has come back, so the second play finds a pooled object. The count
        // would rise if the pool made a new one instead.
        int made = pool.m_createdCount;
        play(Effects);
        Assert.Equal(made, pool.m_createdCount);
    }

    [Fact]
    public void EveryBurstOfTheTable_HasItsPool_InTheTablesOrder_WithItsSoundAndSize()
    {
        m_world.Step(2);
        var holders = Effects.Transform.Find("Pools")!;
        // Child order under "Pools" is creation order, so comparing the two sequences checks the
        // names, the number of pools and the table's order in one go.
        var made = Enumerable.Range(0, holders.ChildCount).Select(i => holders.GetChild(i).GameObject.Name).ToList();
        Assert.Equal(BurstEffects.All.Select(b => b.Name + "Pool"), made);
        foreach (var burst in BurstEffects.All)
        {
            var pool = Effects.Pool(burst.Name);
            Assert.True(pool != null, burst.Name + " has no pool");
            Assert.Equal(burst.Sound, pool!.m_soundGroupName);
            Assert.Equal(burst.PoolSize, pool.m_maxCountInPool);
            Assert.NotNull(pool.m_objectPrefab.m_particleSystem);
        }
        Assert.Null(Effects.Pool("NoSuchBurst"));
    }

    [Fact]
    public void AnyBurst_PlaysByItsName_AndAnUnknownNamePlaysNothing()
    {
        m_world.Step(2);
        // Goes through the interface the board uses, so the lookup by name is tested and not the
        // per-effect methods.
        IBoardEffects board = Effects;
        foreach (var burst in BurstEffects.All)
        {
            var pool = Effects.Pool(burst.Name)!;
            // The count is taken before each play and compared as a difference, so the check
            // doesn't depend on what is already running in that pool.
            int running = Running(pool);
            board.PlayBurstWorld(burst.Name, new Vector3(1f, 2f, 0f), false);
            Assert.Equal(running + 1, Running(pool));
            // The newest effect stands at the end of the running list, so Last is the one just
            // played.
            Assert.Equal(new Vector3(1f, 2f, 0f), pool.m_runningObjects.Last!.Value.transform.Position);
        }
        // Summing over all pools catches an unknown name that falls back to some other burst,
        // which a look at a single pool would miss.
        int played = BurstEffects.All.Sum(b => Running(Effects.Pool(b.Name)!));
        board.PlayBurstWorld("NoSuchBurst", Vector3.zero);
        Assert.Equal(played, BurstEffects.All.Sum(b => Running(Effects.Pool(b.Name)!)));
    }

    /// <summary>A new play stops the short bursts at once; those marked to finish on their own keep playing.</summary>
    [Fact]
    public void ANewPlay_StopsExactlyTheBurstsMarkedToStop()
    {
        m_world.Step(2);
        // Played without sound, one per pool, so each pool holds exactly one running effect when
        // the reset comes.
        foreach (var burst in BurstEffects.All) Effects.PlayBurstWorld(burst.Name, Vector3.zero, false);
        m_world.Step();
        Effects.ResetState();
        foreach (var burst in BurstEffects.All)
            Assert.True(Running(Effects.Pool(burst.Name)!) == (burst.StopsOnNewPlay ? 0 : 1), burst.Name);
        // Guards the loop above: if the table held bursts of only one kind, half of the
        // expectation would go untested without any failure.
        Assert.Contains(BurstEffects.All, b => !b.StopsOnNewPlay);
        Assert.Contains(BurstEffects.All, b => b.StopsOnNewPlay);
    }

    /// <summary>A copy of a template keeps no particle modules: a burst with looks of its own (a new kind's) must
    /// paint them again on every copy, as the table's looks are.</summary>
    [Fact]
    public void ABurstWithLooksOfItsOwn_PaintsThemOnEveryCopy()
    {
        m_world.Step(2);
        var template = BubbleTemplates.Root("ProbeBurstEffect");
        // Registers one painter for the root system and one for a child named "Sparks". The counts
        // 7 and 3 differ so that a painter applied to the wrong system shows up in the checks
        // below.
        BurstEffects.Own(template,
            ps => ParticleLook.Burst(ps, 7, 0.4f, 1f, 0.3f, ArtNames.PartDot, Color.white),
            ("Sparks", ps => ParticleLook.Burst(ps, 3, 0.4f, 2f, 0.2f, ArtNames.PartSpark, Color.white)));
        // The copy is made directly from the template, without a pool, so the looks can only come
        // from what the copy itself does when it is activated and played.
        var copy = EngineObject.Instantiate(template.GetComponent<RecycleParticle>()!, Effects.Transform, false);
        copy.gameObject.SetActive(true);
        m_world.Step();
        copy.Play();
        m_world.Step();
        Assert.Equal(7, copy.m_particleSystem.ParticleCount);
        var sparks = copy.transform.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(3, sparks.ParticleCount);
    }

    /// <summary>
    /// The limit is per frame and per sound: the first audible play of a frame starts the sound,
    /// later ones in that frame add only particles.
    /// </summary>
    [Fact]
    public void TenBursts_InOneFrame_StartTheSoundOnce_AndAPlayWithoutSoundDoesNotCount()
    {
        AudioSystem.Current.RegisterGroup("burst_color", new AudioClip("pop", 0.1f));
        m_world.Step(2);
        // This silent play comes first on purpose. If it used up the frame's one sound, the ten
        // that follow would be mute and the count would be 0.
        Effects.PlayColorMatch(Vector3.zero, 1, false);
        for (int i = 0; i < 10; i++) Effects.PlayColorMatch(new Vector3(i, 0, 0), 1, true);
        Assert.Single(AudioSystem.Current.Played, s => s.Name == "burst_color");
        // One silent play plus ten audible ones: the sound limit must not reduce the number of
        // effects shown.
        Assert.Equal(11, Running(Effects.Pool(BurstEffects.kColorMatch)!));
        // A new frame lifts the limit, so the next play brings the total of started sounds to 2.
        m_world.Step();
        Effects.PlayColorMatch(Vector3.zero, 1, true);
        Assert.Equal(2, AudioSystem.Current.Played.Count(s => s.Name == "burst_color"));
    }

    [Fact]
    public void AColourBurst_IsTintedForItsColour()
    {
        m_world.Step(2);
        var particle = Effects.GetColorMatchParticle2(5, false)!;
        var skin = BubbleResource.Instance.GetColorDesc(5);
        // Same, not Equal: the particle system must use the skin's own gradient object.
        Assert.Same(skin.gradient, particle.m_particleSystem1.ColorOverLifetime.Color);
        // The second system starts 35% of the way from the skin's colour to white. A channel of
        // 0.2 becomes 0.2 + 0.8 * 0.35 = 0.48.
        Assert.Equal(Color.Lerp(skin.color, Color.white, 0.35f), particle.m_particleSystem2.Main.StartColor.Color);
    }

    [Fact]
    public void APoolKeepsTen_AndDestroysTheRest()
    {
        m_world.Step(2);
        var pool = Effects.Pool(BurstEffects.kWoodBreak)!;
        // No step is taken between the plays, so all fifteen run together and none can reuse
        // another. When they end, ten fit in the pool and five are destroyed. The ten is written
        // out here, so a change of this burst's pool size in the table must be repeated in the
        // check.
        for (int i = 0; i < 15; i++) Effects.PlayWoodBurstWorld(Vector3.zero);
        m_world.Host.StepSeconds(1.5);
        Assert.Equal(10, pool.m_pool.Count);
        Assert.Equal(0, Running(pool));
    }

    /// <summary>
    /// The bomb and the colour burst are cut off by the reset while the ink splash stays. The last
    /// check makes sure that the splash is still alive and not merely left in the running list.
    /// </summary>
    [Fact]
    public void AReset_StopsTheShortBursts_ButLetsAnInkSplashFinish()
    {
        m_world.Step(2);
        Effects.PlayBombBurstWorld(Vector3.zero);
        Effects.PlayColorMatch(Vector3.zero, 1, false);
        Effects.PlayInkSplashWorld(Vector3.zero);
        Effects.ResetState();
        Assert.Equal(0, Running(Effects.Pool(BurstEffects.kBomb)!));
        Assert.Equal(0, Running(Effects.Pool(BurstEffects.kColorMatch)!));
        Assert.Equal(1, Running(Effects.Pool(BurstEffects.kInk)!));
        Assert.True(Effects.Pool(BurstEffects.kInk)!.m_runningObjects.First!.Value.m_particleSystem.IsAlive(true));
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2.5f)]
    public void BombBursts_AreScaled(bool big, float scale)
    {
        m_world.Step(2);
        Effects.PlayBombBurstWorld(Vector3.zero, big);
        // The effect's own scale is multiplied by the bubble scale, so a normal bomb gets 2 *
        // kScale and a big one 2.5 * kScale, compared to four decimals.
        Assert.Equal(scale * BubbleView.kScale, Effects.Pool(BurstEffects.kBomb)!.m_runningObjects.First!.Value.transform.LocalScale.x, 4);
    }

    [Fact]
    public void NumberToasts_MergeWithin0_2Seconds_AndAToastMergedToZeroIsNeverShown()
    {
        m_world.Step(2);
        var toasts = Effects.m_numberToastEffectManager;
        toasts.ToastNumber(new Vector3(1, 1, 0), 1);
        m_world.Host.StepSeconds(0.25);
        // The second number arrives 0.25 seconds after the first and at another position, yet it
        // joins the same toast: 1 + 2 = 3, shown as "+3".
        toasts.ToastNumber(new Vector3(-3, 0, 0), 2);
        var toast = Assert.Single(toasts.m_effects);
        Assert.Equal(3, toast.m_number);
        Assert.Equal("+3", toast.m_label.Text);
        m_world.Host.StepSeconds(2);
        Assert.Empty(toasts.m_effects);

        toasts.ToastNumber(Vector3.zero, 2);
        // 2 and -2 cancel to 0. The toast stays in the list at first, then leaves it within 0.2
        // seconds.
        toasts.ToastNumber(Vector3.zero, -2);
        var zero = Assert.Single(toasts.m_effects);
        m_world.Host.StepSeconds(0.2);
        Assert.Empty(toasts.m_effects);
        // Holds whether the toast was destroyed or only switched off; IsAlive comes first so that
        // a destroyed object is not read.
        Assert.False(EngineObject.IsAlive(zero) && zero.m_ctrlTransform.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Only positive numbers get an added sign; a negative one brings its own and zero has none.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(7, "+7")]
    [InlineData(0, "0")]
    public void ToastText(int number, string text) => Assert.Equal(text, NumberToastEffect.FormatString(number));

    [Fact]
    public void ScorePopups_ShowTheScore_AndComeBackToThePool()
    {
        m_world.Step(2);
        var popups = Effects.m_bubbleScoreEffectManager;
        popups.EmitScore(new Vector3(1, 2, 0), 40);
        var popup = Assert.Single(popups.m_playingEffets);
        Assert.Equal("40", popup.m_textMesh.Text);
        m_world.Host.StepSeconds(1);
        Assert.Empty(popups.m_playingEffets);
        Assert.Contains(popup, popups.m_pool);
        popups.EmitScore(Vector3.zero, 500);
        // The second score must come from the same popup object, so the text left from the first
        // score has to be replaced.
        Assert.Same(popup, Assert.Single(popups.m_playingEffets));
        Assert.Equal("500", popup.m_textMesh.Text);
    }

    [Fact]
    public void TrailsAreAddedOnce_AndRemovedIntoThePool()
    {
        var trails = m_world.Game.gameObject.AddComponent<BubbleTrailController>();
        var view = (ColorBubbleView)m_world.O.factory.CreateBubbleViewFromPool(new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 2 }, m_world.Game.transform, true)!;
        trails.AddTrail(view);
        // The repeated call must find the trail already on the view. The search below includes
        // inactive children, so a hidden second trail would be found too.
        trails.AddTrail(view);
        Assert.Single(view.m_baseTransform.GetComponentsInChildren<BubbleTrailEffect>(true));
        trails.RemoveTrail(view);
        Assert.Null(view.m_baseTransform.Find(BubbleTrailController.kTrailName));
        Assert.Single(trails.m_pools);
        // With no trail left on the view, this call must change nothing and must not open another
        // pool.
        trails.RemoveTrail(view);
        Assert.Single(trails.m_pools);
    }

    [Fact]
    public void AnArchedFlight_LandsOnItsTarget_AndEnds()
    {
        var go = EngineObject.Instantiate(Templates.Load(BubbleTemplates.kBubbleMoveEffect)!, m_world.Game.transform, false);
        go.SetActive(true);
        var flight = go.GetComponent<BubbleMoveEffect>()!;
        flight.transform.Position = Vector3.zero;
        flight.MoveTo(new Vector3(0f, 4.5f, 0f), true);
        Assert.True(flight.m_isMoving);
        var path = BubbleMoveEffect.ArchPath(Vector3.zero, new Vector3(0f, 4.5f, 0f), true);
        // For a flight of 4.5 straight up, the bend point lies 1.8 up, which is 0.4 * 4.5, and one
        // unit to the left.
        Assert.InRange((path[1] - new Vector3(-1f, 1.8f, 0f)).magnitude, 0f, 1e-4f);
        m_world.Host.RunUntil(() => !flight.m_isMoving, 600, "flight landed");
        Assert.InRange((flight.transform.Position - new Vector3(0f, 4.5f, 0f)).magnitude, 0f, 1e-3f);
    }
}
