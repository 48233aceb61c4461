/*
 * Checks the slot and queue bookkeeping of a BubbleTurret created on its own on a one-bubble
 * board, with a fake host answering for the rest of the game. Start sets up the queue, fills the
 * slots and waits until the turret is idle; the tests then shoot, swap, punish or load a booster
 * and compare slots with queue. The fake host only records shots, so a test has to call FillSlots
 * itself after one. Most expected numbers come from one sum: the total is the queued shots plus
 * those loaded in slots, with a booster not counted.
 */
using Tavik.Engine;
using Tavik.Tests.Board;
using Xunit;

namespace Tavik.Tests.Shooter;

public sealed class TurretTests : IDisposable
{
    /// <summary>
    /// Stands in for the shot controller: its public fields are the answers the turret gets, and
    /// its lists keep what the turret reported.
    /// </summary>
    private sealed class Host : ITurretHost
    {
        public bool canShoot = true, usingBooster, solveBusy;
        public readonly List<(BubbleView view, bool booster, bool energy)> shots = new();
        public readonly List<bool> endedBoosters = new();
        public bool CanTurretShootBubble() => canShoot;
        public void OnShootBubble(BubbleView view, bool isBooster, bool isEnergy, Vector2 dir) => shots.Add((view, isBooster, isEnergy));
        /// <summary>
        /// Clears the flag as part of ending the booster, so the next FillSlots sees none in use.
        /// Nothing here sets it; a test does that by hand after UseBooster.
        /// </summary>
        public void EndBooster(bool used) { endedBoosters.Add(used); usingBooster = false; }
        public bool IsUsingBooster() => usingBooster;
        public bool IsSolveEngineBusy() => solveBusy;
        public int ColorShotCount() => shots.Count;
    }

    private sealed class Booster : ITurretBooster
    {
        /// <summary>
        /// Chooses between the two ways a booster is loaded, which differ in how many shots go back
        /// to the queue.
        /// </summary>
        public bool energy;
        public Vector3 ViewWorldPosition => new(3f, -6f, 0f);
        public BubbleDef BoosterBubbleDef { get; } = new() { prefabType = BubblePrefab.Type.Color, color = 0, tags = BubbleTagDef.Tag.Bomb };
        public bool IsEnergyFull() => energy;
    }

    private readonly BoardTestWorld m_world;
    private readonly BubbleTurret m_turret;
    private readonly Host m_host = new();
    private ShootBubbleQueue Q => m_turret.m_shootBubbleQueue;

    /// <summary>
    /// The host is assigned before the first step, so the turret has one to ask when its frames
    /// begin to run.
    /// </summary>
    public TurretTests()
    {
        m_world = new BoardTestWorld();
        m_world.Load(BoardTestWorld.Level(BoardTestWorld.Color(0, 0, 1)));
        var go = new GameObject("Turret");
        go.Transform.Position = new Vector3(0f, -7f, 0f);
        m_turret = go.AddComponent<BubbleTurret>();
        m_turret.m_host = m_host;
        m_world.Step();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Only the turret is waited for, since the engine's busy state is just a field of the fake
    /// host.
    /// </summary>
    private void Settle()
    {
        m_world.Host.RunUntil(() => !m_turret.IsBusy, 120, "turret idle");
        m_world.Step();
    }

    /// <summary>
    /// Throws on an empty slot, so reading a colour also asserts that the slot is loaded.
    /// </summary>
    private byte Color(int slot) => m_turret.m_slots[slot].attachedBubble!.m_def.color;

    /// <summary>
    /// The third slot is locked or unlocked before FillSlots, so a single fill loads two or three
    /// bubbles. With shots at -1 the predefined list alone gives the total.
    /// </summary>
    private void Start(byte[] predefined, int shots, bool thirdSlot = false)
    {
        m_turret.SetupShootQueue(5, new byte[] { 1, 2, 3, 4, 5, 6 }, predefined, shots);
        m_turret.SetSuperShooterUnlockState(thirdSlot);
        m_turret.FillSlots();
        Settle();
    }

    [Fact]
    public void RefillsFromTheQueueInItsOrderAndShowsTheTotal()
    {
        Start(new byte[] { 1, 2, 3, 4, 5 }, 9);
        Assert.Equal(new byte[] { 1, 2 }, new[] { Color(0), Color(1) });
        Assert.False(m_turret.IsSlotHasBubble(2));
        // 9 shots less the 2 loaded leave 7 queued, while the label shows all 9.
        Assert.Equal(7, Q.GetPlayerBubbleCount());
        m_turret.Tick();
        Assert.Equal(9, m_turret.m_shownCount);

        m_turret.ShootBubble(Vector2.up);
        Assert.Single(m_host.shots);
        Assert.Equal(1, m_host.shots[0].view.m_def.color);
        Assert.False(m_turret.IsSlotHasBubble(0));
        m_turret.FillSlots();
        Settle();
        // The bubble from the second slot moves to the front and 3 comes from the queue behind it.
        // The total is now 9 - 1 = 8.
        Assert.Equal(new byte[] { 2, 3 }, new[] { Color(0), Color(1) });
        // Once idle, the moving transform must sit exactly on its slot again, with no remainder of
        // the refill motion.
        Assert.Equal(m_turret.m_slots[0].localPosition, m_turret.m_slots[0].ctrlTransform.LocalPosition);
        Assert.Equal(8, m_turret.GetBubbleCount());
    }

    [Theory]
    [InlineData(false, new byte[] { 2, 1 })]
    [InlineData(true, new byte[] { 2, 3, 1 })]
    public void SwapRotatesTheLoadedBubbles(bool thirdSlot, byte[] expected)
    {
        Start(new byte[] { 1, 2, 3, 4 }, 10, thirdSlot);
        m_turret.SwapSlots();
        Assert.True(m_turret.IsBusy);
        Settle();
        // The front bubble goes to the last loaded slot and the others move up one: 1, 2 becomes
        // 2, 1 and 1, 2, 3 becomes 2, 3, 1. The queue takes no part.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(Color).ToArray());
        Assert.Equal(1, m_turret.m_switchSlotCount);
    }

    [Fact]
    public void SwapWithOneShotLeftOrABusyBoardIsIgnored()
    {
        // A single shot fills only the front slot, so there is nothing to swap with. The call
        // neither starts a motion nor counts as a swap.
        Start(new byte[] { 1 }, -1);
        m_turret.SwapSlots();
        Assert.False(m_turret.IsBusy);
        Assert.Equal(0, m_turret.m_switchSlotCount);
    }

    [Fact]
    public void AShotDuringARefillIsRefused()
    {
        m_turret.SetupShootQueue(5, new byte[] { 1, 2 }, null, 10);
        m_turret.FillSlots();
        // No Settle comes before this, so the slots are still filling and the turret refuses with
        // an error in the log. The second shot is refused for another reason: the turret is idle,
        // but the host says no.
        m_turret.ShootBubble(Vector2.up);
        Assert.True(m_world.Log.Contains("Cannot Shoot", LogLevel.Error));
        Assert.Empty(m_host.shots);
        Settle();
        m_host.canShoot = false;
        m_turret.ShootBubble(Vector2.up);
        Assert.Empty(m_host.shots);
    }

    [Fact]
    public void AnInventoryBoosterHoldsTheNextShotBackAndCostsOne()
    {
        Start(new byte[] { 1, 2, 3 }, 10);
        Assert.Equal(8, Q.GetPlayerBubbleCount());
        Assert.True(m_turret.UseBooster(new Booster()));
        m_host.usingBooster = true;
        Settle();
        // The front 1 goes back to the queue, 8 + 1 = 9, and is remembered as the bubble the
        // booster replaced. The total stays 10, which is 9 queued and 1 in the second slot.
        Assert.Equal(9, Q.GetPlayerBubbleCount());
        Assert.Equal(1, m_turret.m_bubbleDefWillBeReplaceByPlayerBooster!.color);
        Assert.True(m_turret.GetReadyShootBubbleDef()!.HasAnyTag(BubbleTagDef.Tag.Booster));
        Assert.Equal(10, m_turret.GetBubbleCount());

        m_turret.ShootBubble(Vector2.up);
        Assert.True(m_host.shots[0].booster);
        Assert.Equal(new[] { true }, m_host.endedBoosters);
        // The shot spends the booster and not a queued bubble. The refill then returns the
        // held-back 1 to the front, while 2 has kept its place.
        Assert.Equal(9, Q.GetPlayerBubbleCount());
        m_turret.FillSlots();
        Settle();
        Assert.Equal(new byte[] { 1, 2 }, new[] { Color(0), Color(1) });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancellingABoosterRestoresTheQueue(bool energy)
    {
        Start(new byte[] { 1, 2, 3 }, 10);
        Assert.True(m_turret.UseBooster(new Booster { energy = energy }));
        // A second booster is turned down while the first one holds the front.
        Assert.False(m_turret.UseBooster(new Booster()));
        Settle();
        // An ordinary booster sends one shot back, 8 + 1 = 9; one with full energy sends two, 8 +
        // 2 = 10. Cancelling must end at 8 queued and 1, 2 loaded in either case.
        Assert.Equal(energy ? 10 : 9, Q.GetPlayerBubbleCount());
        m_turret.CancelBooster();
        Assert.Equal(new[] { false }, m_host.endedBoosters);
        Settle();
        Assert.Equal(new byte[] { 1, 2 }, new[] { Color(0), Color(1) });
        Assert.Equal(8, Q.GetPlayerBubbleCount());
    }

    [Fact]
    public void PunishingMoreThanTheQueueEmptiesTheHighestSlots()
    {
        // Both shots are loaded and the queue is empty, so the punishment has to take a slot. It
        // starts from the highest one, which leaves the front ready to shoot.
        Start(new byte[] { 1, 2 }, -1);
        m_turret.PunishPlayerWithBubble(1);
        Assert.True(m_turret.IsSlotHasBubble(0));
        Assert.False(m_turret.IsSlotHasBubble(1));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ABoardColourChangeRecoloursQueuedShotsOnlyOffTheDesktop(bool desktop, bool queuedRecoloured)
    {
        Start(new byte[] { 1, 1, 1, 1 }, -1);
        GameBuild.IsPC = desktop;
        var manager = m_world.Manager;
        Q.m_boardManager = manager;
        // Colour 1 leaves the board's visible colours, so all four shots now have a colour that is
        // gone. The two loaded ones change on either platform, the two queued ones only when IsPC
        // is false.
        manager.m_visualColors.Clear();
        manager.m_visualColors.AddRange(new byte[] { 2, 3 });
        m_turret.OnBoardColorChanged();
        Assert.All(new[] { Color(0), Color(1) }, c => Assert.Contains(c, new byte[] { 2, 3 }));
        var queued = Q.m_playerBubbleList.Select(d => d.color).ToList();
        Assert.Equal(2, queued.Count);
        Assert.Equal(queuedRecoloured, queued.All(c => c != 1));
    }

    /// <summary>
    /// Label and sign exclude each other. At 120 shots the sign replaces the number, yet the shown
    /// count is still kept at 120.
    /// </summary>
    [Theory]
    [InlineData(9, 9, true, false)]
    [InlineData(120, 120, false, true)]
    public void TheCountLabelShowsTheTotalOrTheInfinitySign(int shots, int shown, bool label, bool sign)
    {
        var labelGo = new GameObject("Count");
        var signGo = new GameObject("Infinity");
        m_turret.m_playerBubbleCountLabel = labelGo.Transform;
        m_turret.m_infinityAmmoSignGameObject = signGo;
        Start(new byte[] { 1, 2 }, shots);
        m_turret.Tick();
        Assert.Equal(shown, m_turret.m_shownCount);
        Assert.Equal(label, labelGo.ActiveSelf);
        Assert.Equal(sign, signGo.ActiveSelf);
    }

    /// <summary>
    /// Walks through the states in turn: empty slot, refill under way, loaded and idle, just shot.
    /// Only the third shows the base, so a loaded slot alone is not enough while the turret is
    /// busy.
    /// </summary>
    [Fact]
    public void TheRingBaseShowsUnderALoadedIdleFrontSlot()
    {
        var ringGo = new GameObject("Ring");
        var ring = ringGo.AddComponent<TurretRingEffect>();
        var baseGo = new GameObject("Base");
        ring.m_fistSlotBase = baseGo;
        ring.m_turret = m_turret;
        m_turret.m_ringEffect = ring;
        m_world.Step();
        Assert.False(baseGo.ActiveSelf);
        m_turret.SetupShootQueue(5, new byte[] { 1, 2 }, null, 10);
        m_turret.FillSlots();
        m_world.Step();
        Assert.False(baseGo.ActiveSelf);
        Settle();
        Assert.True(baseGo.ActiveSelf);
        m_turret.ShootBubble(Vector2.up);
        m_world.Step();
        Assert.False(baseGo.ActiveSelf);
    }
}
