/*
 * Plays the flights and screen effects that accompany boosters and rewards, as coroutines on
 * short-lived behaviours. A public method stores its inputs and starts a routine, which runs
 * tweens and particles in timed steps; progress is exposed through flags, events or controller
 * callbacks. FlightLimits caps the tween and particle waits, and the booster and extra-bubble
 * rewards share BubbleMoveEffect for their flights. The fire-elf reward is driven from two sides:
 * its coroutine stages the show while Update moves the elves, and the show ends when the elf list
 * is empty.
 */
using System.Collections;
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;

namespace Tavik.BubbleGameNS.EffectNS
{
    /// <summary>What the cuttlefish effect reports to its controller.</summary>
    public interface ICuttleFishEffectController
    {
        /// <summary>
        /// Called once per injection, also when the ink had no bubble to reach, and before the
        /// effect is destroyed, so the effect can still be read during the call.
        /// </summary>
        void OnInjectComplete(CuttleFishEffect effect);
    }

    /// <summary>The boosters bar as the booster reward sees it: the canvas to raise, and per booster kind the
    /// point a flight lands on and its energy.</summary>
    public interface IRewardBoosterBar
    {
        /// <summary>
        /// May be null, in which case the reward plays without raising the bar.
        /// </summary>
        Canvas? Canvas { get; }
        Vector3 GetCollectTargetPoint(BubblePrefab.Type kind);
        bool IsEnergyFull(BubblePrefab.Type kind);
        void SetEnergyLevelFull(BubblePrefab.Type kind);
    }

    /// <summary>Longest waits of the reward flights, so no flight can hold the level for ever.</summary>
    internal static class FlightLimits
    {
        public const float kMaxParticleWait = 3f;
        public const float kMaxFlight = 8f;

        public static IEnumerator WaitParticles(ParticleSystem? ps)
        {
            // Returns at once for a missing system, so callers can pass optional particles without
            // checking. Otherwise it ends when the system has died out or after 3 seconds,
            // whichever comes first.
            if (ps == null) yield break;
            float start = Time.time;
            while (ps != null && ps.IsAlive(true) && Time.time - start < kMaxParticleWait) yield return null;
        }

        public static IEnumerator WaitTween(Tween? tween)
        {
            // The caller is not told whether the tween finished or the 8 seconds ran out, so code
            // that depends on the end position has to set it itself.
            float start = Time.time;
            while (tween != null && tween.IsActive && Time.time - start < kMaxFlight) yield return null;
        }
    }

    /// <summary>A dropped bubble flying into the collect booster.</summary>
    public class CollectDropBubbleEffect : Behaviour
    {
        [NonSerialized] public LinkedListNode<CollectDropBubbleEffect>? m_node;
        public ParticleSystem m_particleSystem;
        public Transform m_transform;
        /// <summary>
        /// Raised after the trail has died out, which is later than m_isMoving turning false.
        /// Subscriptions are dropped in OnDisable, so a reused object needs a new one for each
        /// flight.
        /// </summary>
        public event Action<CollectDropBubbleEffect>? m_onMoveCompletedEvent;
        public bool m_isMoving { get; private set; }

        public void MoveTo(Vector3 target)
        {
            if (m_transform == null) m_transform = transform;
            StartRoutine(MoveToCo(target));
        }

        private IEnumerator MoveToCo(Vector3 target)
        {
            m_isMoving = true;
            // The flight stays at the bubble's own depth; only x and y come from the target.
            target.z = m_transform.Position.z;
            // The speed scales with the board: at a scale of 1 a bubble covers 11 units per
            // second, at 0.5 it covers 5.5.
            var tween = m_transform.DOMove(target, Board.sBoardScale * 11f).SetSpeedBased(true);
            yield return null;
            if (m_particleSystem != null)
            {
                // Particles live as long as the flight lasts, so those emitted at the start are
                // still visible when the bubble lands. The duration is read one frame after the
                // tween was created.
                m_particleSystem.Main.StartLifetime = tween.Duration;
                m_particleSystem.Play(true);
            }
            yield return FlightLimits.WaitTween(tween);
            // After a timeout the tween may still be running, so it is killed before the bubble is
            // put on the target; otherwise it would pull the bubble back onto its path.
            tween.Kill();
            m_transform.Position = target;
            m_isMoving = false;
            if (m_particleSystem != null) m_particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
            yield return FlightLimits.WaitParticles(m_particleSystem);
            m_onMoveCompletedEvent?.Invoke(this);
        }

        /// <summary>
        /// Clears the listeners so that a disabled effect keeps no reference to them and a later
        /// flight does not notify them again.
        /// </summary>
        protected override void OnDisable() => m_onMoveCompletedEvent = null;
    }

    /// <summary>The cuttlefish leaving its bubble while its ink flies to another one.</summary>
    public class CuttleFishEffect : Behaviour
    {
        public Transform m_cuttleFishTransform;
        public Transform m_inkTransform;
        public ClipPlayer? m_animation;
        [NonSerialized] public ICuttleFishEffectController? m_controller;

        public void SetController(ICuttleFishEffectController controller) => m_controller = controller;

        /// <summary>
        /// Hands the cuttlefish state from source to target at once, while the ink catches up
        /// visually. The target's isInController stays true until AnimationCo has delivered the
        /// ink.
        /// </summary>
        public void InjectInkToBubble(OnBoardBubble source, OnBoardBubble? target)
        {
            var view = source.bubbleView;
            // Taken before the source loses its cuttlefish below, with the board position standing
            // in when the bubble has no view.
            var p = view != null ? view.transform.Position : source.boardPosition;
            var manager = BoardLevel.Current?.BoardManager;
            if (source.cuttleFishState != null)
            {
                source.cuttleFishState.isInController = false;
                if (manager != null) manager.RemoveCuttleFish(source, true, true, true);
            }
            if (target != null) target.cuttleFishState = new CuttleFishViewState { isInController = true };
            // The root is reset before its children are placed, because moving or scaling it later
            // would shift them too.
            transform.LocalPosition = Vector3.zero;
            transform.LocalScale = Vector3.one * BubbleView.kScale;
            m_cuttleFishTransform.Position = p;
            // Makes the ink's own local position an offset from the cuttlefish: ink at (0, 0.5)
            // with the cuttlefish at (2, 3) starts at (2, 3.5). The addition accumulates, so this
            // must run only once per instance; the effect destroys itself afterwards.
            m_inkTransform.LocalPosition += m_cuttleFishTransform.LocalPosition;
            m_inkTransform.gameObject.SetActive(false);
            StartRoutine(AnimationCo(target));
        }

        /// <summary>
        /// Asked again before and during the flight, because the bubble can be removed or lose its
        /// view while the ink is on its way.
        /// </summary>
        private static bool Reachable(OnBoardBubble? target) => target != null && !target.isMarkedTobeRemoved && target.bubbleView != null;

        private IEnumerator AnimationCo(OnBoardBubble? target)
        {
            yield return null;
            if (m_animation != null) m_animation.Play();
            if (Reachable(target)) m_inkTransform.gameObject.SetActive(true);
            yield return new WaitRealSeconds(0.1f);
            if (!Reachable(target))
            {
                yield return new WaitRealSeconds(0.1f);
                // The controller is told even though no ink was delivered, so it is not left
                // waiting for this effect.
                if (m_controller != null) m_controller.OnInjectComplete(this);
                Destroy(gameObject);
                yield break;
            }
            // The ink speeds up by 20 times its starting speed each second: after 0.1 seconds it
            // flies at 3 times that speed, after 0.5 seconds at 11 times. This lets it catch a
            // bubble that moves.
            float v = BubbleView.kScale * 12f, a = 20f * v;
            float start = Time.time;
            while (Reachable(target) && Time.time - start < FlightLimits.kMaxFlight)
            {
                // Read anew each frame so that the ink follows the bubble's view.
                var goal = target!.bubbleView!.transform.Position;
                bool arrived = NoiseWander.MoveTowards(m_inkTransform, goal, v, Time.DeltaTime, out _);
                // The second test accepts a distance of about 0.03 units, measured to the goal at
                // depth zero.
                if (arrived || (m_inkTransform.Position - new Vector3(goal.x, goal.y, 0f)).sqrMagnitude < 0.001f) break;
                v += a * Time.DeltaTime;
                yield return null;
            }
            while (Tween.IsTweening(m_inkTransform)) yield return null;
            // The loop also ends when time runs out or the target is lost, so the target is
            // checked once more. After a timeout the bubble still gets its ink, even if the flying
            // ink had not arrived.
            if (target != null && !target.isMarkedTobeRemoved && target.cuttleFishState != null && target.bubbleView != null)
            {
                var factory = BubbleFactory.Instance;
                if (factory != null)
                {
                    var holder = factory.GetBubbleSpriteRenderer(target.bubbleView!.transform);
                    holder.transform.LocalPosition = Vector3.zero;
                    holder.spriteRenderer.SortingOrder = target.bubbleView!.m_cuttleFishInkViewOrder;
                    holder.spriteRenderer.Sprite = BubbleResource.Instance.m_cuttleFishInkSprite;
                    // Kept in the state so that the ink sprite can be found again through the
                    // bubble it belongs to.
                    target.cuttleFishState.inkViewHolder = holder;
                }
                // Released before the controller is notified, so the controller finds the target
                // already settled. This happens even when no factory exists to supply the sprite.
                target.cuttleFishState.isInController = false;
            }
            if (m_controller != null) m_controller.OnInjectComplete(this);
            var system = BoardLevel.Current?.BubbleSystem;
            var effects = EffectManager.Of(system);
            if (effects != null) effects.PlayInkSplashWorld(m_inkTransform.Position);
            Destroy(gameObject);
        }
    }

    /// <summary>The fireball's screen effect: a dark veil over the play area and a burst of flame along the shot.</summary>
    public class FireballEffect : Behaviour
    {
        /// <summary>
        /// Turns false when the flames are done, while the veil may still be fading, so a new shot
        /// can start during that fade.
        /// </summary>
        public bool m_isEffectRunning { get; private set; }
        public ParticleSystem m_effectPS;
        public SpriteRenderer m_backgroundRenderer;
        /// <summary>
        /// Set once the veil has been fitted to a stage. Without a live stage it stays false and
        /// the next run tries again.
        /// </summary>
        [NonSerialized] public bool m_isLayout;
        public AudioSource? m_audio;

        protected override void Awake()
        {
            if (m_effectPS != null) m_effectPS.gameObject.SetActive(false);
            if (m_backgroundRenderer != null) m_backgroundRenderer.gameObject.SetActive(false);
        }

        /// <summary>The veil spreads over the level's stage (its world bounds, read once).</summary>
        public void PlayEffect(IBoardLevel? level, Vector3 sourcePosition, Vector2 direction)
        {
            if (m_isEffectRunning) return;
            if (m_audio != null) m_audio.Play();
            // An earlier run may still be waiting for its veil to fade. Left alive, it would hide
            // the veil in the middle of this run.
            StopAllRoutines();
            m_isEffectRunning = true;
            StartRoutine(DoEffectCo(level, sourcePosition, direction));
        }

        private IEnumerator DoEffectCo(IBoardLevel? level, Vector3 source, Vector2 direction)
        {
            yield return null;
            var veil = m_backgroundRenderer;
            var stage = BoardLevel.Live(level)?.Stage;
            if (!m_isLayout && stage != null)
            {
                m_isLayout = true;
                var b = stage.WorldBounds;
                veil.transform.Position = b.center;
                // Extents are half sizes, so they are doubled: extents of 4 by 7 give a scale of 8
                // by 14.
                veil.transform.LocalScale = new Vector3(2f * b.extents.x, 2f * b.extents.y, 1f);
            }
            // Stops a fade left over from the previous run, which would otherwise work against the
            // new one on the same colour.
            Tween.Kill(veil);
            veil.Color = new Color(0f, 0f, 0f, 0f);
            veil.gameObject.SetActive(true);
            veil.DOFade(0.8f, 0.25f);
            yield return null;
            var t = m_effectPS.transform;
            t.Position = source;
            // The quarter turn matches a flame that points up when unrotated: a shot straight up
            // gives 90 - 90 = 0 degrees, a shot to the right gives -90.
            float angle = MathF.Atan2(direction.y, direction.x) * Mathf.Rad2Deg - 90f;
            t.Rotation = Quaternion.Euler(0f, 0f, angle);
            m_effectPS.gameObject.SetActive(true);
            m_effectPS.Play(true);
            // Covers the 0.25 second fade-in and holds the dark veil for the rest. The wait for
            // particles starts only after this, so the burst gets up to 3.8 seconds in total.
            yield return new WaitSeconds(0.8f);
            var fade = veil.DOFade(0f, 0.25f);
            yield return FlightLimits.WaitParticles(m_effectPS);
            m_effectPS.gameObject.SetActive(false);
            m_isEffectRunning = false;
            yield return FlightLimits.WaitTween(fade);
            veil.gameObject.SetActive(false);
        }

        public void ResetState()
        {
            // Stopping the routines also skips their clean-up, so the flag and both objects are
            // reset by hand here. The veil's layout is kept.
            StopAllRoutines();
            m_isEffectRunning = false;
            if (m_effectPS != null) m_effectPS.gameObject.SetActive(false);
            if (m_backgroundRenderer != null) m_backgroundRenderer.gameObject.SetActive(false);
        }
    }

    /// <summary>Booster bubbles flying into the boosters bar, which fills each booster as its flight lands.</summary>
    public class RewardBoosterEffect : Behaviour
    {
        public BubbleMoveEffect m_bubbleMoveEffectPrefab;
        public StateAnimator? m_animator;
        public ParticleSystem? m_inParticleSystem;
        public Transform m_effectTransform;
        public Canvas? m_canvas;
        [NonSerialized] public IRewardBoosterBar? m_boosterBar;
        /// <summary>
        /// Stays true until every booster has landed and a further 0.75 seconds have passed; the
        /// closing fade comes after it.
        /// </summary>
        public bool m_isRewarding { get; private set; }

        public void RewardBubble(List<BubbleDef> boosters, IRewardBoosterBar? bar)
        {
            m_boosterBar = bar;
            m_isRewarding = true;
            gameObject.SetActive(true);
            // RewardCo removes entries as flights land, so it works on a copy and the caller's
            // list stays whole.
            StartRoutine(RewardCo(new List<BubbleDef>(boosters)));
        }

        private IEnumerator RewardCo(List<BubbleDef> boosters)
        {
            yield return null;
            var group = m_canvas != null ? m_canvas.GetComponent<CanvasGroup>() : null;
            if (group != null) { group.Alpha = 0.3f; group.DOFade(1f, 0.15f); }
            var barCanvas = m_boosterBar != null ? m_boosterBar.Canvas : null;
            bool oldOverride = false;
            string oldLayer = "Default";
            int oldOrder = 0;
            if (barCanvas != null && m_canvas != null)
            {
                // The bar's sorting is remembered before it is changed, so the end of the routine
                // can put it back.
                oldOverride = barCanvas.OverrideSorting;
                oldLayer = barCanvas.SortingLayerName;
                oldOrder = barCanvas.SortingOrder;
                barCanvas.OverrideSorting = true;
                barCanvas.SortingLayerName = m_canvas.SortingLayerName;
                // One step above the effect on the same layer, so the bar and the boosters landing
                // in it are not covered by the effect's canvas.
                barCanvas.SortingOrder = m_canvas.SortingOrder + 1;
            }
            yield return new WaitSeconds(0.1f);
            if (m_animator != null) m_animator.gameObject.SetActive(true);
            yield return new WaitSeconds(0.25f);
            if (m_inParticleSystem != null) m_inParticleSystem.Play(true);
            yield return new WaitSeconds(0.5f);
            var flights = new List<BubbleMoveEffect>();
            var from = m_animator != null ? m_animator.transform.Position : transform.Position;
            for (int i = 0; i < boosters.Count; i++)
            {
                Sounds.Play("bubble_shoot");
                // Without a bar the boosters fly 3 units straight up from where they start.
                var target = m_boosterBar != null ? m_boosterBar.GetCollectTargetPoint(boosters[i].prefabType) : from + Vector3.up * 3f;
                // Odd indexes arch to the left and even ones to the right, so flights that follow
                // each other take different sides. Each flight is added at the index of its
                // booster, which the landing loop relies on.
                flights.Add(BubbleMoveEffect.Launch(m_bubbleMoveEffectPrefab, m_effectTransform, from, target, i % 2 == 1));
                yield return new WaitSeconds(0.25f);
            }
            while (flights.Count > 0)
            {
                // Walks backwards because a removal fills the gap with the last entry, which this
                // pass has already looked at.
                for (int i = flights.Count - 1; i >= 0; i--)
                {
                    // A flight that no longer exists counts as landed; waiting for it would keep
                    // the loop running for ever.
                    if (flights[i] != null && flights[i].m_isMoving) continue;
                    var done = flights[i];
                    flights.RemoveBySwap(i);
                    if (done != null) Destroy(done.gameObject);
                    var kind = boosters[i].prefabType;
                    // The same swap at the same index keeps both lists in step. If flight 0 of
                    // three lands, flight 2 and booster 2 both move to index 0.
                    boosters.RemoveBySwap(i);
                    // With two boosters of one kind, the first to land fills it and the second
                    // finds it full, so the energy is set only once.
                    if (m_boosterBar != null && !m_boosterBar.IsEnergyFull(kind)) m_boosterBar.SetEnergyLevelFull(kind);
                }
                yield return null;
            }
            yield return new WaitSeconds(0.75f);
            m_isRewarding = false;
            // The object must outlive this point: the group still has to fade and the bar's
            // sorting has to be restored before it is destroyed.
            if (m_animator != null) m_animator.Play("Out", 0);
            if (group != null) yield return FlightLimits.WaitTween(group.DOFade(0f, 0.1f));
            if (barCanvas != null)
            {
                barCanvas.SortingOrder = oldOrder;
                barCanvas.SortingLayerName = oldLayer;
                barCanvas.OverrideSorting = oldOverride;
            }
            Destroy(gameObject);
        }
    }

    /// <summary>Extra bubbles flying into the turret.</summary>
    public class RewardColorBubbleEffect : Behaviour
    {
        public GameObject? m_panelGameObject;
        public BubbleMoveEffect m_bubbleMoveEffectPrefab;
        public StateAnimator? m_animator;
        public ParticleSystem? m_inParticleSystem;
        public ParticleSystem? m_hitParticleSystem;
        public Transform m_effectTransform;
        public TextRenderer? m_bubbleCountLabel;
        public Canvas? m_canvas;
        [NonSerialized] public BubbleTurret? m_turret;
        /// <summary>
        /// Turns false as soon as the last flight is gone, so whoever polls it can go on while the
        /// hit burst and the fade still play.
        /// </summary>
        public bool m_isRewarding { get; private set; }

        public void RewardBubble(int count, BubbleTurret? turret)
        {
            m_turret = turret;
            m_isRewarding = true;
            gameObject.SetActive(true);
            StartRoutine(RewardCo(count));
        }

        private IEnumerator RewardCo(int count)
        {
            yield return null;
            // Read once, so all flights and the hit burst share one point even if the turret moves
            // later. Without a turret the bubbles drop 5 units below the effect.
            var target = m_turret != null ? m_turret.GetBubbleDropTarget().Position : transform.Position + Vector3.down * 5f;
            Log.Info("Target position is {0}", target);
            if (m_bubbleCountLabel != null) m_bubbleCountLabel.Text = "+" + IntToStringStatic.GetString(count);
            var group = m_panelGameObject != null ? m_panelGameObject.GetComponent<CanvasGroup>() : null;
            if (group != null) { group.Alpha = 0.3f; group.DOFade(1f, 0.15f); }
            yield return new WaitSeconds(0.1f);
            if (m_animator != null) m_animator.gameObject.SetActive(true);
            yield return new WaitSeconds(0.25f);
            if (m_inParticleSystem != null) m_inParticleSystem.Play(true);
            yield return new WaitSeconds(0.5f);
            var flights = new List<BubbleMoveEffect>();
            var from = m_animator != null ? m_animator.transform.Position : transform.Position;
            for (int i = 0; i < count; i++)
            {
                Sounds.Play("bubble_shoot");
                flights.Add(BubbleMoveEffect.Launch(m_bubbleMoveEffectPrefab, m_effectTransform, from, target, i % 2 == 1));
                // Launches are 0.25 seconds apart, so 4 bubbles take 1 second to send. Landed ones
                // are cleared only after the last launch, and a count of zero goes straight on to
                // the burst.
                yield return new WaitSeconds(0.25f);
            }
            while (flights.Count > 0)
            {
                for (int i = flights.Count - 1; i >= 0; i--)
                {
                    // Counts a destroyed flight as landed too. BubbleMoveEffect clears m_isMoving
                    // only after its trail is gone, so destroying it here cuts nothing off.
                    if (flights[i] != null && flights[i].m_isMoving) continue;
                    var done = flights[i];
                    flights.RemoveBySwap(i);
                    if (done != null) Destroy(done.gameObject);
                }
                yield return null;
            }
            m_isRewarding = false;
            if (m_hitParticleSystem != null)
            {
                m_hitParticleSystem.transform.Position = target;
                m_hitParticleSystem.Play(true);
            }
            if (m_animator != null) m_animator.Play("Out", 0);
            // Lets the hit burst play out before the panel fades, since destroying the object
            // would end both.
            yield return FlightLimits.WaitParticles(m_hitParticleSystem);
            if (group != null) yield return FlightLimits.WaitTween(group.DOFade(0f, 0.1f));
            Destroy(gameObject);
        }
    }

    /// <summary>The turret's third slot flying into place.</summary>
    public class RewardSuperShooterEffect : Behaviour
    {
        public GameObject? m_panelGameObject;
        public StateAnimator? m_animator;
        public ParticleSystem? m_inParticleSystem;
        public ParticleSystem? m_hitParticleSystem;
        public Transform m_moveTransform;
        public Transform? m_lightTransform;
        public Canvas? m_canvas;
        [NonSerialized] public BubbleTurret? m_turret;
        /// <summary>
        /// Turns false when the flying slot reaches the turret, ahead of the hit burst and the
        /// fade.
        /// </summary>
        public bool m_isUnlocking { get; private set; }

        public void UnlockSlot(BubbleTurret? turret)
        {
            m_turret = turret;
            m_isUnlocking = true;
            // Hidden until UnlockCo has moved the flying part to its start, so it is not seen at
            // its old place first.
            if (m_animator != null) m_animator.gameObject.SetActive(false);
            gameObject.SetActive(true);
            StartRoutine(UnlockCo());
        }

        private IEnumerator UnlockCo()
        {
            yield return null;
            // Slot indexes start at zero, so 2 is the third slot.
            var target = m_turret != null ? m_turret.GetSlotPosition(2) : Vector3.zero;
            // Takes the target's depth so that the whole flight stays in one plane.
            var start = new Vector3(0f, 1f, target.z);
            var group = m_panelGameObject != null ? m_panelGameObject.GetComponent<CanvasGroup>() : null;
            if (group != null) { group.Alpha = 0.3f; group.DOFade(1f, 0.1f); }
            if (m_lightTransform != null) m_lightTransform.gameObject.SetActive(true);
            yield return new WaitSeconds(0.1f);
            m_moveTransform.Position = start;
            if (m_animator != null) m_animator.gameObject.SetActive(true);
            yield return new WaitSeconds(0.1f);
            if (m_inParticleSystem != null)
            {
                m_inParticleSystem.transform.Position = start;
                m_inParticleSystem.Play(true);
            }
            yield return new WaitSeconds(0.6f);
            if (m_lightTransform != null) m_lightTransform.gameObject.SetActive(false);
            // Switched off before the tweens begin, so the animator cannot compete with them for
            // the same transform.
            if (m_animator != null) m_animator.Enabled = false;
            // The halfway point is pushed left and up to bend the path. From (0, 1) to (2, -5) the
            // middle is (1, -2), and the path passes through (0.2, -1).
            var mid = start + (target - start) * 0.5f + new Vector3(-0.8f, 1f, 0f);
            var path = m_moveTransform.DOPath(new[] { mid, target }, 1f);
            // Takes the same second as the path, so the slot has shrunk to 0.4 just as it lands.
            m_moveTransform.DOScale(0.4f, 1f);
            yield return FlightLimits.WaitTween(path);
            m_moveTransform.gameObject.SetActive(false);
            m_isUnlocking = false;
            if (m_hitParticleSystem != null)
            {
                m_hitParticleSystem.transform.Position = target;
                m_hitParticleSystem.Play(true);
            }
            yield return FlightLimits.WaitParticles(m_hitParticleSystem);
            if (group != null) yield return FlightLimits.WaitTween(group.DOFade(0f, 0.1f));
            Destroy(gameObject);
        }
    }
}

namespace Tavik.BubbleGameNS.EffectNS.RewardBubbleNS
{
    /// <summary>One arched flight with a sparkle trail.</summary>
    public class BubbleMoveEffect : Behaviour
    {
        public const float kSpeed = 9f;

        public ParticleSystem? m_particleSystem;
        public Transform m_transform;
        /// <summary>
        /// Covers the flight and the dying trail, at most about 11 seconds. Owners destroy the
        /// object once this is false, so clearing it earlier would cut the trail short.
        /// </summary>
        public bool m_isMoving { get; private set; }

        /// <summary>A copy of the template under <paramref name="parent"/>, flying from <paramref name="from"/> to the target.</summary>
        public static BubbleMoveEffect Launch(BubbleMoveEffect template, Transform parent, Vector3 from, Vector3 target, bool leftOrRight)
        {
            var flight = Instantiate(template, parent, false);
            // Placed before it is activated, so it never shows at the template's position, and
            // before MoveTo, which builds the arch from the current position.
            flight.transform.Position = from;
            flight.gameObject.SetActive(true);
            flight.MoveTo(target, leftOrRight);
            return flight;
        }

        public void MoveTo(Vector3 target, bool leftOrRight)
        {
            if (m_transform == null) m_transform = transform;
            // Set here as well as in the routine, so a caller that polls right after launching
            // cannot mistake the flight for a landed one.
            m_isMoving = true;
            StartRoutine(MoveToCo(target, leftOrRight));
        }

        /// <summary>Start, a point 0.4 of the way there pushed one unit to the side, the target; at 9 units/s.</summary>
        public static Vector3[] ArchPath(Vector3 start, Vector3 target, bool leftOrRight)
        {
            // Depth is ignored, so the length and the arch are measured in the plane of the start.
            target.z = start.z;
            var delta = target - start;
            float d = delta.magnitude;
            // A start on top of the target would divide by zero; with a zero direction the middle
            // point is just one unit beside the start.
            var u = d <= 1e-5f ? Vector3.zero : delta / d;
            // The push is along x whatever the direction. From (0, 0) to (0, 10) the middle is (1,
            // 4), or (-1, 4) when leftOrRight is true.
            var mid = start + u * d * 0.4f + (leftOrRight ? new Vector3(-1f, 0f, 0f) : new Vector3(1f, 0f, 0f));
            return new[] { start, mid, target };
        }

        public IEnumerator MoveToCo(Vector3 target, bool leftOrRight)
        {
            m_isMoving = true;
            var path = ArchPath(m_transform.Position, target, leftOrRight);
            // The start point is left out because the tween sets off from where the transform
            // already is.
            var tween = m_transform.DOPath(new[] { path[1], path[2] }, kSpeed).SetSpeedBased(true);
            yield return null;
            if (m_particleSystem != null)
            {
                // Capped at half a second, so on long flights the trail stays short and fades soon
                // after landing.
                m_particleSystem.Main.StartLifetime = MathF.Min(tween.Duration, 0.5f);
                m_particleSystem.Play(true);
            }
            yield return FlightLimits.WaitTween(tween);
            tween.Kill();
            // Puts the bubble exactly on the target even if the wait timed out, after the tween
            // that could move it again is gone.
            m_transform.Position = path[2];
            if (m_particleSystem != null) m_particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
            yield return FlightLimits.WaitParticles(m_particleSystem);
            m_isMoving = false;
        }
    }

    /// <summary>The fire-elf reward: elves gather, fade in, pick visible colour bubbles and settle on them.</summary>
    public class RewardFireElfEffect : Behaviour
    {
        public RewardFireElfEffect_FireElf m_fireElfPrefab;
        [NonSerialized] public bool m_isPlaying;
        /// <summary>
        /// Holds the elves still in the show. An elf leaves through OnTargetReach or OnTargetExit,
        /// and ShowCo waits for the list to empty before it ends.
        /// </summary>
        [NonSerialized] public readonly List<RewardFireElfEffect_FireElf> m_fireElfs = new();
        public Transform m_contentTransform;
        public Transform m_startTransform;
        public Canvas? m_canvas;
        [NonSerialized] public CanvasGroup? m_canvasGroup;

        /// <summary>
        /// Has to run before StartReward, since it finds the canvas group that ShowCo fades. The
        /// group starts invisible.
        /// </summary>
        public void Setup(Camera camera)
        {
            if (m_canvas != null)
            {
                m_canvas.WorldCamera = camera;
                m_canvasGroup = m_canvas.GetComponent<CanvasGroup>();
            }
            if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
        }

        public void StartReward(int elfCount) => StartRoutine(ShowCo(elfCount));

        public bool IsPlaying() => m_isPlaying || m_fireElfs.Count > 0;

        private IEnumerator ShowCo(int elfCount)
        {
            m_isPlaying = true;
            yield return null;
            if (m_canvasGroup != null) m_canvasGroup.DOFade(1f, 0.1f);
            var centre = m_startTransform.Position;
            for (int i = 0; i < elfCount; i++)
            {
                var elf = CreateFireElf();
                // Scatters the elves within one unit of the start point, keeping its depth.
                var r = Rand.InsideUnitCircle;
                elf.transform.Position = new Vector3(centre.x + r.x, centre.y + r.y, centre.z);
                elf.SetWander();
                elf.StartRoutine(elf.EnterCo());
                // Creates one elf per frame, which spreads the cost of instantiating them.
                yield return null;
            }
            yield return new WaitSeconds(0.5f);
            if (m_canvasGroup != null) m_canvasGroup.DOFade(0f, 0.25f);
            yield return null;
            var targets = ListPool<OnBoardBubble>.Get();
            GetTargets(targets, elfCount);
            yield return null;
            if (targets.Count < m_fireElfs.Count)
            {
                // Surplus elves leave from the end of the list: with 5 elves and 3 targets, elves
                // 4 and 3 go. The first 3 keep their indexes even when the others are removed, so
                // they still match their targets below.
                for (int i = m_fireElfs.Count - 1; i >= targets.Count; i--) m_fireElfs[i].StartRoutine(m_fireElfs[i].ExitCo());
                elfCount = targets.Count;
            }
            while (m_canvasGroup != null && Tween.IsTweening(m_canvasGroup)) yield return null;
            // The sorting changes only after the canvas has faded out.
            var group = m_contentTransform.GetComponent<SortingGroup>();
            if (group != null)
            {
                group.SortingLayerName = "Default";
                group.SortingOrder = 1;
            }
            // The random delay makes the elves set off at slightly different times. The index is
            // checked against both counts because the list can shrink while the show runs.
            for (int i = 0; i < elfCount && i < m_fireElfs.Count; i++) m_fireElfs[i].SetTarget(targets[i], Rand.Range(0.3f, 0.5f));
            // Each elf now holds its own bubble, so the pooled list can go back; it must not be
            // read after this.
            ListPool<OnBoardBubble>.Release(targets);
            while (m_fireElfs.Count > 0) yield return null;
            m_isPlaying = false;
            m_fireElfs.Clear();
            yield return null;
            Destroy(gameObject);
        }

        public RewardFireElfEffect_FireElf CreateFireElf()
        {
            var elf = Instantiate(m_fireElfPrefab, m_contentTransform, false);
            elf.gameObject.SetActive(true);
            elf.Init(this);
            elf.transform.LocalScale = Vector3.one * BubbleView.kScale;
            m_fireElfs.Add(elf);
            return elf;
        }

        /// <summary>Visible colour bubbles that carry neither a gem nor an elf, shuffled, at most count.</summary>
        public static void GetTargets(List<OnBoardBubble> list, int count)
        {
            var manager = BoardLevel.Current?.BoardManager;
            // The list is left as it came, so with an empty one every elf goes home without a
            // target.
            if (manager == null) return;
            manager.GetVisibleBubbles(list, true, 0,
                b => b.def.prefabType == BubblePrefab.Type.Color && !b.def.HasAnyTag(BubbleTagDef.Tag.AttachedGem | BubbleTagDef.Tag.AttachedFireElf),
                int.MinValue);
            // Shuffled before it is cut, so the bubbles that remain are a random pick and not the
            // first ones found.
            list.Shuffle();
            if (list.Count > count) list.RemoveRange(count, list.Count - count);
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            // An elf that arrives removes itself from the list during its Tick. Going backwards
            // keeps the remaining indexes right, and the bound is checked again in case the list
            // shrank further.
            for (int i = m_fireElfs.Count - 1; i >= 0; i--)
                if (i < m_fireElfs.Count) m_fireElfs[i].Tick(dt);
        }

        public void OnTargetReach(RewardFireElfEffect_FireElf elf)
        {
            var target = elf.m_targetBubble;
            if (target != null)
            {
                // The tag is set before the view is constructed again, so the view can take the
                // new elf into account.
                target.def.tags |= BubbleTagDef.Tag.AttachedFireElf;
                if (target.bubbleView != null) target.bubbleView!.Construct();
            }
            var system = BoardLevel.Current?.BubbleSystem;
            var effects = EffectManager.Of(system);
            if (effects != null) effects.PlayCloneWorld(elf.transform.Position);
            m_fireElfs.Remove(elf);
            Destroy(elf.gameObject);
        }

        /// <summary>An elf whose bubble burst or flew off leaves the show.</summary>
        public void OnTargetInvalid(RewardFireElfEffect_FireElf elf)
        {
            // An elf already leaving is not given a second exit routine, which would run the
            // removal twice.
            if (!elf.m_isLeaving) elf.StartRoutine(elf.ExitCo());
        }

        public void OnTargetExit(RewardFireElfEffect_FireElf elf)
        {
            m_fireElfs.Remove(elf);
            Destroy(elf.gameObject);
        }
    }

    public class RewardFireElfEffect_FireElf : Behaviour
    {
        public const float kSpeed = 9f;
        public const float kWanderAmplitude = 0.8f;

        [NonSerialized] public OnBoardBubble? m_targetBubble;
        public Transform m_transform;
        [NonSerialized] public bool m_isWander;
        [NonSerialized] public NoiseWander m_wander;
        /// <summary>
        /// Seconds the elf goes on wandering after it gets a target and before it flies there.
        /// </summary>
        [NonSerialized] public float m_idleTimeBeforeFindGotoTarget;
        [NonSerialized] public RewardFireElfEffect? m_effectController;
        public SpriteRenderer m_renderer;
        public ParticleSystem? m_particleSystem;
        [NonSerialized] public bool m_isLeaving;

        public void Init(RewardFireElfEffect effect)
        {
            m_effectController = effect;
            if (m_transform == null) m_transform = transform;
            // Starts fully transparent and without particles; EnterCo brings in both.
            if (m_renderer != null) m_renderer.Color = new Color(1f, 1f, 1f, 0f);
            if (m_particleSystem != null) m_particleSystem.gameObject.SetActive(false);
        }

        public void SetWander()
        {
            m_isWander = true;
            m_wander.Reset();
        }

        public void ClearWander() => m_isWander = false;

        public void SetTarget(OnBoardBubble target, float idle)
        {
            m_targetBubble = target;
            m_idleTimeBeforeFindGotoTarget = idle;
        }

        public bool HasTarget() => m_targetBubble != null;

        public void ClearTarget() => m_targetBubble = null;

        public bool IsTargetValid() => BubbleSpirit.IsValidTarget(m_targetBubble);

        /// <summary>
        /// Called each frame by the controller's Update. A valid target is first waited for and
        /// then approached, with the wander added on top of either; an invalid one sends the elf
        /// away.
        /// </summary>
        public void Tick(float dt)
        {
            // A leaving elf stays where it is while it fades, and its target is no longer checked.
            if (m_isLeaving) return;
            if (m_targetBubble != null)
            {
                if (!IsTargetValid())
                {
                    ClearTarget();
                    if (m_effectController != null) m_effectController.OnTargetInvalid(this);
                    return;
                }
                if (m_idleTimeBeforeFindGotoTarget > 0f) m_idleTimeBeforeFindGotoTarget -= dt;
                else if (TickGotoTarget(dt)) return;
            }
            if (m_isWander)
            {
                var d = m_wander.Step(kWanderAmplitude, dt);
                m_transform.LocalPosition += new Vector3(d.x, d.y, 0f);
            }
        }

        private bool TickGotoTarget(float dt)
        {
            var view = m_targetBubble!.bubbleView;
            // Without a view there is no position to fly to, so the elf just keeps wandering and
            // tries again next frame.
            if (view == null) return false;
            bool arrived = NoiseWander.MoveTowards(m_transform, view.transform.Position, kSpeed, dt, out float remaining);
            // Within one unit the wander stops, so that its offset cannot push the elf off the
            // bubble as it lands.
            if (remaining < 1f) ClearWander();
            if (!arrived) return false;
            if (m_effectController != null) m_effectController.OnTargetReach(this);
            return true;
        }

        public IEnumerator EnterCo()
        {
            if (m_renderer != null) m_renderer.DOFade(1f, 0.25f);
            // Slightly longer than the 0.25 second fade, so the sparkles start once the elf is
            // fully visible.
            yield return new WaitSeconds(0.3f);
            if (m_particleSystem != null)
            {
                m_particleSystem.gameObject.SetActive(true);
                m_particleSystem.Play(true);
            }
        }

        public IEnumerator ExitCo()
        {
            // Stops Tick from moving or retargeting the elf while it fades.
            m_isLeaving = true;
            Tween? fade = m_renderer != null ? m_renderer.DOFade(0f, 0.25f) : null;
            yield return new WaitSeconds(0.2f);
            if (m_particleSystem != null) m_particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
            // Both waits are capped, so the elf is removed after about 11 seconds at the latest
            // and ShowCo does not wait for it without end.
            yield return FlightLimits.WaitParticles(m_particleSystem);
            yield return FlightLimits.WaitTween(fade);
            // The controller has to take the elf off its list as well as destroy it; an elf
            // without a controller only destroys itself.
            if (m_effectController != null) m_effectController.OnTargetExit(this);
            else Destroy(gameObject);
        }
    }
}
