using System.Collections;
using Tavik.BubbleGameNS.EffectNS;
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;

namespace Tavik;

// The level controller's side of the in-level boosters: a tap on the bar loads the booster into the turret
// (after offering a bundle when none is left), and the turret's end of the booster charges for it.
public partial class BubbleGame
{
    /// <summary>Boosters in a bundle bought from the bar.</summary>
    public const int kBoosterBundleAmount = 3;
    /// <summary>Longest wait for the revive's booster flights.</summary>
    public const float kMaxBoosterRewardWait = 10f;

    [NonSerialized] public readonly BoosterController m_boosterController = new();
    /// <summary>The shot now being settled was a booster; it neither charges nor breaks the combo meter.</summary>
    [NonSerialized] public bool m_lastShotIsBooster;
    /// <summary>The bottom bar slid away for a loaded booster; it comes back with the next refill.</summary>
    [NonSerialized] private bool m_bottomUIHiddenForBooster;
    private Action<BubbleView>? m_onFrontSlotLoadedForBoosters;

    /// <summary>Binds the booster flow to the turret; on the controller's first frame.</summary>
    private void InitBoosters()
    {
        m_boosterController.Init(this);
        if (m_turret == null) return;
        m_onFrontSlotLoadedForBoosters ??= OnFrontSlotLoadedForBoosters;
        m_turret.m_onFrontSlotLoaded -= m_onFrontSlotLoadedForBoosters;
        m_turret.m_onFrontSlotLoaded += m_onFrontSlotLoadedForBoosters;
    }

    private void ResetBoosters()
    {
        m_boosterController.ResetState();
        m_bottomUIHiddenForBooster = false;
        m_lastShotIsBooster = false;
        if (m_hud != null && m_hud.m_cancelBoosterButton != null) m_hud.m_cancelBoosterButton.GameObject.SetActive(false);
    }

    /// <summary>A tap on a bar button: ignored while a booster is in use, while the board or turret is busy,
    /// while the run is paused or over.</summary>
    public void OnBoosterClick(InventoryBooster booster)
    {
        var c = m_gameContext;
        if (booster == null || m_boosterController.IsUsingBooster() || IsBusy() || c.gameIsPaused || c.gameIsCompleted) return;
        // A button without a booster description has nothing to load.
        if (booster.IsLocked() || booster.m_boosterInfo == null) return;
        m_boosterController.UseBooster(booster);
        AudioManager.Instance.PlayBuyItem();
    }

    /// <summary>The booster tutorials load their booster the same way as a tap.</summary>
    public void UseBoosterBeforeGameStart(InventoryBooster booster) => OnBoosterClick(booster);

    /// <summary>Fires the first full energy booster, if any (at the end of the level start and after a revive).</summary>
    public void UseRandomFullEnergyBooster()
    {
        var booster = m_boosterManager.GetEnergyFullBooster();
        if (booster != null) OnBoosterClick(booster);
    }

    /// <summary>The turret ends the booster: shot (<paramref name="boosterIsUsed"/>) or cancelled.</summary>
    public void EndBooster(bool boosterIsUsed)
    {
        if (m_hud != null && m_hud.m_cancelBoosterButton != null) m_hud.m_cancelBoosterButton.GameObject.SetActive(false);
        m_boosterController.ConfirmUseBooster(boosterIsUsed);
        // A cancel refills the turret at once; a shot refills after the round.
        if (!boosterIsUsed) ShowBottomUIAfterBooster();
    }

    public bool IsUsingBooster() => m_boosterController.IsUsingBooster();

    /// <summary>Unloads the booster from the turret: only once it has landed in the front slot, so a cancel
    /// can never throw away a colour shot or cut the loading animation short.</summary>
    public bool CancelBooster()
    {
        if (!IsUsingBooster() || m_turret == null || m_turret.IsBusy) return false;
        var front = m_turret.GetReadyShootBubbleDef();
        if (front == null || !front.HasAnyTag(BubbleTagDef.Tag.Booster)) return false;
        m_turret.CancelBooster();
        return true;
    }

    private void OnFrontSlotLoadedForBoosters(BubbleView view)
    {
        if (!IsUsingBooster()) ShowBottomUIAfterBooster();
    }

    private void ShowBottomUIAfterBooster()
    {
        if (!m_bottomUIHiddenForBooster) return;
        m_bottomUIHiddenForBooster = false;
        if (m_hud != null && !m_gameContext.gameIsCompleted) m_hud.ShowUI();
    }

    /// <summary>The booster's meter has just filled: its hint shows; the booster taught in this run marks it.</summary>
    public void OnEneryBoosterFull(InventoryBooster booster)
    {
        var effects = EffectManager.Of(m_bubbleSystem);
        if (effects != null)
        {
            if (booster.m_itemName == GameItemName.Name.Fireball && effects.m_comboHintFullEffect != null) effects.m_comboHintFullEffect.Show();
            if (booster.m_itemName == GameItemName.Name.Bomb && effects.m_collectFullHintEffect != null) effects.m_collectFullHintEffect.Show();
        }
        var taught = m_tutorialManager.m_energyBoosterInfo;
        if (taught != null && ReferenceEquals(taught, booster.m_boosterInfo)) m_isEnergyBoosterFullOnce = true;
    }

    /// <summary>The revive's boosters fly into the bar and fill their meters.</summary>
    public IEnumerator RewardReviveBoostersCo(List<BubbleDef> boosters)
    {
        if (boosters.Count == 0) yield break;
        var flight = Templates.IsRegistered(BubbleTemplates.kBubbleMoveEffect) ? Templates.Load(BubbleTemplates.kBubbleMoveEffect) : null;
        var move = flight != null ? flight.GetComponent<BubbleMoveEffect>() : null;
        if (move == null)
        {
            // Without the flight the boosters are still handed out.
            foreach (var def in boosters) m_boosterManager.SetEnergyLevelFull(def.prefabType);
            yield break;
        }
        var go = new GameObject("RewardBoosterEffect");
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var camera = LevelCamera;
        go.Transform.Position = camera != null ? new Vector3(camera.Transform.Position.x, camera.Transform.Position.y, 0f) : Vector3.zero;
        var effect = go.AddComponent<RewardBoosterEffect>();
        effect.m_bubbleMoveEffectPrefab = move;
        effect.m_effectTransform = go.Transform;
        effect.RewardBubble(boosters, m_boosterManager);
        yield return new WaitSeconds(1f);
        float waited = 0f;
        while (effect != null && effect.m_isRewarding && waited < kMaxBoosterRewardWait)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The booster flow of one level: which booster is loaded, the purchase of a bundle when the
    /// stock is empty, and the charge when the booster has been fired.</summary>
    public class BoosterController
    {
        public InventoryBooster? m_usingBooster;
        public BubbleGame? m_bubbleGame;
        public GameItem? m_coinItem;
        /// <summary>The loaded booster was paid by its full meter when it went into the turret.</summary>
        public bool m_usingEnergy;

        public void Init(BubbleGame bubbleGame)
        {
            m_bubbleGame = bubbleGame;
            TakeCoinItem();
        }

        private GameItem? TakeCoinItem()
        {
            if (m_coinItem == null && Player.instanceExists) m_coinItem = Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin);
            return m_coinItem;
        }

        public void ResetState()
        {
            m_usingBooster = null;
            m_usingEnergy = false;
        }

        public bool IsUsingBooster() => m_usingBooster != null;

        public void UseBooster(InventoryBooster booster)
        {
            if (m_bubbleGame == null) return;
            m_bubbleGame.StartRoutine(UseBoosterCo(booster));
        }

        private IEnumerator UseBoosterCo(InventoryBooster booster)
        {
            var game = m_bubbleGame!;
            m_usingBooster = booster;
            if (booster.Stock <= 0 && !booster.IsEnergyFull() && !booster.IsUnlimitedMode())
            {
                yield return BuyBoosterCo(booster);
                if (booster == null || booster.Stock <= 0)
                {
                    m_usingBooster = null;
                    yield break;
                }
            }
            // The turret reads the meter as it loads; the charge later follows what it read.
            bool energy = booster.IsEnergyFull();
            if (game.m_turret == null || !game.m_turret.UseBooster(booster))
            {
                m_usingBooster = null;
                yield break;
            }
            m_usingEnergy = energy;
            if (game.m_hud != null)
            {
                if (game.m_hud.m_cancelBoosterButton != null) game.m_hud.m_cancelBoosterButton.GameObject.SetActive(true);
                game.m_hud.HideUI(true);
                game.m_bottomUIHiddenForBooster = true;
            }
        }

        private IEnumerator BuyBoosterCo(InventoryBooster booster)
        {
            var game = m_bubbleGame!;
            var context = game.m_gameContext;
            if (context.gameIsPaused) yield break;
            var info = booster.m_boosterInfo;
            if (info == null || !CoinSystem.instanceExists)
            {
                Log.Warning("BubbleGame: no bundle of {0} can be offered", booster.m_itemName);
                yield break;
            }
            var panel = game.m_scenePanelManager != null ? game.m_scenePanelManager.GetOrCreatePanel<BuyBoosterPanel>(-1) : null;
            if (panel == null)
            {
                Log.Error("BubbleGame: no buy-booster panel in this scene");
                yield break;
            }
            context.gameIsPaused = true;
            int price = CoinSystem.Instance.GetBoosterBundlePrize(info.boosterName, context.levelName)[1];
            var item = context.levelItem;
            panel.Show(item != null && item.isHardLevel, info, price, kBoosterBundleAmount);
            while (panel != null && panel.m_completionCode == BuyBoosterPanel.CompletionCode.None) yield return null;
            var code = panel != null ? panel.m_completionCode : BuyBoosterPanel.CompletionCode.Close;
            if (panel != null) panel.ClosePanel(false);
            context.gameIsPaused = false;
            if (code == BuyBoosterPanel.CompletionCode.Close) yield break;

            var coins = TakeCoinItem();
            if (code == BuyBoosterPanel.CompletionCode.Buy && coins != null && coins.value >= price && booster.m_boosterItem != null)
            {
                coins.ChangeGameItemValue(-price, InventoryTrace.ChangedReason.InGameBoosterShop);
                booster.m_boosterItem.ChangeGameItemValue(kBoosterBundleAmount, InventoryTrace.ChangedReason.InGameBoosterShop);
                GrantSave.SaveNow();
                if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnBuyBooster();
                yield break;
            }
            // Too few coins, or the shop asked for: the shop, then the offer again.
            yield return ShopCo();
            yield return BuyBoosterCo(booster);
        }

        private IEnumerator ShopCo()
        {
            var game = m_bubbleGame!;
            var context = game.m_gameContext;
            if (context.gameIsPaused) yield break;
            context.gameIsPaused = true;
            yield return ShopPanel.ShowOverCo(game.Transform, game.LevelCamera, OrderSource.Type.InGameBoosters, "BubbleGame");
            yield return new WaitSeconds(0.1f);
            context.gameIsPaused = false;
        }

        /// <summary>The turret ended the booster: a cancel costs nothing; a shot costs its full meter when it
        /// was loaded on the meter, otherwise one item unless the booster is unlimited in this run.</summary>
        public void ConfirmUseBooster(bool boosterIsUsed)
        {
            var booster = m_usingBooster;
            bool energy = m_usingEnergy;
            m_usingBooster = null;
            m_usingEnergy = false;
            if (!boosterIsUsed || booster == null) return;
            if (energy && booster.IsEnergyFull())
            {
                booster.ConsumeEnergy();
                return;
            }
            if (booster.Stock > 0 && !booster.IsUnlimitedMode() && booster.m_boosterItem != null)
            {
                booster.m_boosterItem.ChangeGameItemValue(-1, InventoryTrace.ChangedReason.InGameBooster);
                if (AppStatisticManager.instanceExists) AppStatisticManager.Instance.OnUseBooster();
            }
        }
    }
}
