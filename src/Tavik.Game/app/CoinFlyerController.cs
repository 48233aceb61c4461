/*
 * Animates reward items travelling to a point, with two controllers that share no state. For
 * coins, AddCoinFlyers divides the amount over cloned flyers, records the flight in a FlyContext
 * and runs it as a chain of routines: scatter, fade in, spread, then one launch after another.
 * Those routines meet only through the context: a landed flyer leaves its list, an empty list
 * completes the flight, and isStopped ends every routine at its next check. The item controller is
 * simpler: one routine per request launches clones, and one routine per clone carries it to the
 * target and reports the drop.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

public enum CoinFlyerPreset
{
    /// <summary>
    /// The swarm size comes from the parameter's flyerCount, limited by the number of coins.
    /// </summary>
    None = 0,
    /// <summary>
    /// Ignores flyerCount: one flyer per coin up to kSafeboxMaxFlyers, so 7 coins show 7 flyers and
    /// 250 coins show 10.
    /// </summary>
    Safebox = 1,
}

public sealed class CoinFlyerSetupParam
{
    public CoinFlyerPreset preset;
    /// <summary>
    /// Read only for the None preset; 0 or less gives a single flyer.
    /// </summary>
    public int flyerCount;

    public CoinFlyerSetupParam() { }

    public CoinFlyerSetupParam(CoinFlyerPreset preset, int flyerCount)
    {
        this.preset = preset;
        this.flyerCount = flyerCount;
    }
}

/// <summary>One coin of a swarm and the coins it carries.</summary>
public sealed class CoinFlyer : Behaviour
{
    public StateAnimator? m_animation;
    public Image? m_renderer;
    [NonSerialized] public bool m_isReachCheckpoint;
    [NonSerialized] public int m_coinValue;
}

/// <summary>Turns a coin reward into a small swarm that appears around a point, spreads toward its counter and
/// flies in one coin after the other; the coins reach the inventory when the last one has landed.</summary>
public sealed class CoinFlyerController : Behaviour, ICoinFlyerController
{
    public const int kSafeboxMaxFlyers = 10;

    /// <summary>
    /// The state of one flight, shared by its routines and StopFlyers. The list holds the flyers
    /// that have not landed yet, while coin keeps the full amount for the end of the flight.
    /// </summary>
    public sealed class FlyContext
    {
        public readonly List<CoinFlyer> flyers = new();
        public int coin;
        public Vector3 targetPosition;
        public Vector3 startPosition;
        public ICoinFlyerReceiver? receiver;
        /// <summary>
        /// Set by StopFlyers. The routines test it after each wait, before they touch flyers that
        /// may be destroyed by then.
        /// </summary>
        public bool isStopped;
        public InventoryTrace.ChangedReason changedReason;
        public bool grantOnLanding = true;
    }

    public CoinFlyer? m_prefab;
    public UICoinView? m_defaultCoinReceiver;
    public float m_flyerScale = 1f;
    [NonSerialized] public CoinFlyerSetupParam m_defaultParam = new(CoinFlyerPreset.None, 5);
    [NonSerialized] public readonly List<FlyContext> m_contexts = new();

    /// <summary>
    /// True from the moment a flight's routine registers its context until the last coin has landed
    /// or StopFlyers runs.
    /// </summary>
    public bool IsFlying => m_contexts.Count > 0;

    protected override void Start()
    {
        if (m_prefab != null) m_prefab.GameObject.SetActive(false);
    }

    public void AddCoinFlyers(Vector3 startPosition, int coinCount, InventoryTrace.ChangedReason reason, CoinFlyerSetupParam? param) =>
        AddCoinFlyers(m_defaultCoinReceiver, startPosition, coinCount, reason, param);

    public void AddCoinFlyers(ICoinFlyerReceiver? receiver, Vector3 startPosition, int coinCount, InventoryTrace.ChangedReason reason, CoinFlyerSetupParam? param) =>
        AddCoinFlyers(receiver, startPosition, coinCount, reason, param, grantOnLanding: true);

    /// <summary>Starts one flight. Without <paramref name="grantOnLanding"/> the coins are already in the
    /// inventory (a reward presentation granted and saved them) and the flight only shows them arriving.</summary>
    public void AddCoinFlyers(ICoinFlyerReceiver? receiver, Vector3 startPosition, int coinCount, InventoryTrace.ChangedReason reason, CoinFlyerSetupParam? param,
        bool grantOnLanding)
    {
        // Nothing to carry: no swarm, no change, and no share of zero flyers to divide by.
        if (coinCount < 1)
        {
            Log.Warning("CoinFlyerController: a flight of {0} coins flies nothing", coinCount);
            return;
        }
        if (receiver == null || m_prefab == null)
        {
            Log.Warning("CoinFlyerController: no counter or coin template, {0} coins land at once", coinCount);
            if (grantOnLanding) GrantCoins(coinCount, reason);
            return;
        }
        // Read once per flight: a counter that moves afterwards is not followed. The start point
        // takes the target's z, so the swarm stays in the counter's plane.
        var target = receiver.GetDropPosition();
        var context = new FlyContext
        {
            coin = coinCount,
            receiver = receiver,
            changedReason = reason,
            grantOnLanding = grantOnLanding,
            targetPosition = target,
            startPosition = new Vector3(startPosition.x, startPosition.y, target.z),
        };
        int n = CalculateFlyerCount(coinCount, param);
        int share = coinCount / n;
        for (int i = 0; i < n; i++)
        {
            var flyer = Instantiate(m_prefab, Transform, false);
            // The last flyer takes the remainder so the values add up to coinCount: 23 coins over
            // 5 flyers give a share of 4, four flyers carry 4 and the last carries 7.
            flyer.m_coinValue = i == n - 1 ? coinCount - (n - 1) * share : share;
            if (flyer.m_renderer != null) flyer.m_renderer.Color = new Color(1, 1, 1, 0);
            flyer.Transform.LocalScale = Vector3.one * m_flyerScale;
            context.flyers.Add(flyer);
        }
        StartRoutine(StartCoinFlyersCo(context));
    }

    /// <summary>How many coins a flight of <paramref name="coinCount"/> shows: never fewer than 1.</summary>
    public int CalculateFlyerCount(int coinCount, CoinFlyerSetupParam? param)
    {
        param ??= m_defaultParam;
        int n = param.preset switch
        {
            CoinFlyerPreset.Safebox => Math.Min(coinCount, kSafeboxMaxFlyers),
            CoinFlyerPreset.None => param.flyerCount <= 0 ? 1 : Math.Min(coinCount, param.flyerCount),
            _ => 1,
        };
        // Keeps the result usable as a divisor even when coinCount is below 1, where Math.Min
        // would return 0 or less.
        return Math.Max(1, n);
    }

    /// <summary>
    /// Ends all registered flights at once: each remaining flyer's value goes to the counter before
    /// the flyer is destroyed, then drop mode is closed with 0 instead of the flight's total. The
    /// contexts are cleared only after the loop, as a list must not change while it is enumerated.
    /// </summary>
    public void StopFlyers()
    {
        foreach (var context in m_contexts)
        {
            foreach (var flyer in context.flyers)
            {
                if (flyer == null) continue;
                context.receiver?.OnDropGem(flyer.m_coinValue);
                Destroy(flyer.GameObject);
            }
            context.flyers.Clear();
            context.isStopped = true;
            context.receiver?.EndDropMode(0);
        }
        m_contexts.Clear();
    }

    private IEnumerator StartCoinFlyersCo(FlyContext context)
    {
        // Registered before the first wait, so that StopFlyers can reach the flight from then on.
        m_contexts.Add(context);
        foreach (var flyer in context.flyers)
        {
            var r = Rand.InsideUnitCircle;
            // Scatters the flyers in a flattened disc around the start: at scale 1, up to 1 unit
            // sideways and 0.8 up or down.
            flyer.Transform.Position = context.startPosition + new Vector3(r.x * m_flyerScale, r.y * m_flyerScale * 0.8f, 0);
            flyer.GameObject.SetActive(true);
        }
        context.receiver?.BeginDropMode();
        yield return null;
        if (context.isStopped) yield break;
        yield return FlyAnimationCo(context);
    }

    private IEnumerator FlyAnimationCo(FlyContext context)
    {
        // Loops over a copy, here and below, because StopFlyers or a landing can change the list
        // while this routine waits.
        foreach (var flyer in context.flyers.ToArray())
        {
            if (context.isStopped) yield break;
            if (flyer.m_renderer != null) flyer.m_renderer.DOFade(1f, 0.25f);
            yield return null;
        }
        yield return null;
        if (context.isStopped) yield break;
        // The spread leans sideways toward the counter and always downward: from x = -2 to x = 3
        // the sign is 1, so each flyer moves 0.3 to 0.6 units right and as much down, times the
        // scale.
        float sign = context.startPosition.x < context.targetPosition.x ? 1f : -1f;
        var moves = new Dictionary<CoinFlyer, Tween>();
        foreach (var flyer in context.flyers.ToArray())
        {
            if (context.isStopped) yield break;
            float a = Rand.Range(0.3f, 0.6f), b = Rand.Range(0.3f, 0.6f);
            var to = flyer.Transform.LocalPosition + LocalDelta(new Vector3(sign * a * m_flyerScale, -b * m_flyerScale, 0));
            moves[flyer] = flyer.Transform.DOLocalMove(to, 0.5f);
            yield return new WaitRealSeconds(Rand.Range(1f, 3f) / 60f);
        }
        foreach (var flyer in context.flyers.ToArray())
        {
            if (context.isStopped) yield break;
            // A flyer must finish its spread before its flight starts, otherwise two tweens would
            // move the same transform.
            while (moves.TryGetValue(flyer, out var move) && move.IsActive && !move.IsComplete)
            {
                yield return null;
                if (context.isStopped) yield break;
            }
            StartRoutine(FlyToTargetCo(flyer, context));
            yield return new WaitRealSeconds(0.1f);
        }
        // FlyToTargetCo removes each flyer as it lands, so an empty list means the whole swarm has
        // arrived.
        while (context.flyers.Count > 0)
        {
            if (context.isStopped) yield break;
            yield return null;
        }
        if (context.isStopped) yield break;
        OnFlyComplete(context);
    }

    /// <summary>A world-space offset in this node's local units (the swarm moves in world units).</summary>
    private Vector3 LocalDelta(Vector3 world) => Transform.InverseTransformVector(world);

    private IEnumerator FlyToTargetCo(CoinFlyer flyer, FlyContext context)
    {
        if (flyer == null || context.isStopped) yield break;
        var start = flyer.Transform.Position;
        var target = context.targetPosition;
        // A point 60% along the straight line to the target; with a speed-based path the number
        // passed is units per second, so at scale 1 a distance of 30 takes about 2 seconds.
        var mid = start + (target - start) * 0.6f;
        var path = flyer.Transform.DOPath(new[] { mid, target }, m_flyerScale * 15f, PathType.CatmullRom, PathMode.Full3D, 10).SetSpeedBased();
        yield return null;
        while (path.IsActive && !path.IsComplete)
        {
            if (context.isStopped) yield break;
            yield return null;
        }
        if (context.isStopped || flyer == null) yield break;
        context.receiver?.OnDropGem(flyer.m_coinValue);
        context.flyers.Remove(flyer);
        Destroy(flyer.GameObject);
    }

    private void OnFlyComplete(FlyContext context)
    {
        // The inventory changes before the counter leaves drop mode, which receives the full
        // amount of the flight.
        if (context.grantOnLanding) GrantCoins(context.coin, context.changedReason);
        context.receiver?.EndDropMode(context.coin);
        m_contexts.Remove(context);
    }

    /// <summary>
    /// Does nothing when there is no player or the inventory returns no coin item.
    /// </summary>
    private static void GrantCoins(int count, InventoryTrace.ChangedReason reason)
    {
        if (!Player.instanceExists) return;
        var coin = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
        if (coin != null) coin.ChangeGameItemValue(count, reason);
    }
}

/// <summary>An item that rises, then flies straight to a point.</summary>
public class GameItemFlyer : Behaviour
{
    public event Action<GameItemFlyer>? m_onStartFlyEvent;

    public void OnStartFly() => m_onStartFlyEvent?.Invoke(this);
}

/// <summary>A flying bubble, with its kind.</summary>
public sealed class BubbleFlyer : GameItemFlyer
{
    public BubblePrefab.Type m_prefabType;
}

/// <summary>Sends items that rise and then fly straight to a target point.</summary>
public sealed class GameItemFlyerController : Behaviour
{
    [NonSerialized] public readonly List<GameItemFlyer> m_flyingItems = new();
    /// <summary>
    /// Counts the AddFlyerCo runs still launching, not the items in the air. During a run's opening
    /// delay HasFlyer can still be false, so waiting for everything to finish means checking both
    /// properties.
    /// </summary>
    [NonSerialized] public int m_injectingCount;
    public event Action<GameItemFlyer>? m_onFlyerDropEvent;

    public bool IsInjecting => m_injectingCount > 0;
    public bool HasFlyer => m_flyingItems.Count > 0;

    public void AddFlyer(GameItemFlyer template, int count, Vector3 source, Vector3 target, ParticleSystem? particles) =>
        StartRoutine(AddFlyerCo(template, count, source, target, particles));

    private IEnumerator AddFlyerCo(GameItemFlyer template, int count, Vector3 source, Vector3 target, ParticleSystem? particles)
    {
        // Read before the increment, so a lone request starts without delay while an overlapping
        // one waits 0.05 to 0.1 seconds.
        bool another = m_injectingCount > 0;
        m_injectingCount++;
        if (another) yield return new WaitSeconds(Rand.Range(0.05f, 0.1f));
        for (int i = 0; i < count; i++)
        {
            var flyer = Instantiate(template, Transform, false);
            flyer.GameObject.SetActive(true);
            m_flyingItems.Add(flyer);
            StartRoutine(FlyCo(flyer, source, target, particles));
            // Also waits after the last launch: 3 items start about 0.1 seconds apart, and the
            // count drops about 0.1 seconds after the third.
            yield return new WaitSeconds(0.1f);
        }
        m_injectingCount--;
    }

    private IEnumerator FlyCo(GameItemFlyer flyer, Vector3 source, Vector3 target, ParticleSystem? particles)
    {
        var r = Rand.InsideUnitCircle * 0.5f;
        // Start and target are both flattened to z = 0, and the start shifts by up to 0.5 units so
        // that items of one request do not overlap exactly.
        source = new Vector3(source.x + r.x, source.y + r.y, 0);
        target.z = 0;
        var t = flyer.Transform;
        t.Position = source;
        t.LocalScale = Vector3.one * 0.2f;
        yield return null;
        flyer.OnStartFly();
        // Rises 1 unit in half a second while growing from 0.2 to full size; the flight to the
        // target begins only after the rise.
        var rise = t.DOMove(source + new Vector3(0, 1, 0), 0.5f);
        t.DOScale(1f, 0.5f);
        while (rise.IsActive && !rise.IsComplete) yield return null;
        // Speed-based: 5 units per second, so 10 units take about 2 seconds.
        var fly = t.DOMove(target, 5f).SetSpeedBased();
        while (fly.IsActive && !fly.IsComplete) yield return null;
        if (particles != null) particles.Play();
        // Taken off the list before the event, so a handler sees HasFlyer already false for the
        // last item, and destroyed after it, so the handler can still read the flyer.
        m_flyingItems.Remove(flyer);
        m_onFlyerDropEvent?.Invoke(flyer);
        Destroy(flyer.GameObject);
        AudioManager.Instance.PlayCollectItem();
    }
}
