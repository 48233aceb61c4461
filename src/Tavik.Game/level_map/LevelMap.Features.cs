using System.Collections;
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The feature dialogs the map opens itself: rating, the shops with the promotion after them, the
/// closet, the chest intros, the mini-game offer and the developer chest.</summary>
public sealed partial class LevelMap
{
    public const string kRateRequestPanelPath = "Panels/RateRequestPanel";
    public const string kPromotionPackPanelPath = "Panels/PromotionPackPanel";
    public const float kPromotionAfterShopSeconds = 0.1f;

    // ---- rating ----

    public void ShowRate(TavikAnalytics.EventSource source) => StartFeatureRoutine(RateCo(source));

    /// <summary>The rate request; without its dialog in this build the platform's own rating is asked for.</summary>
    public IEnumerator RateCo(TavikAnalytics.EventSource source)
    {
        var manager = m_scenePanelManager;
        bool hasPanel = manager != null && (manager.GetPanelPrefab<RateRequestPanel>() != null || Templates.IsRegistered(kRateRequestPanelPath));
        if (!hasPanel)
        {
            Log.Info("LevelMap: no rate request dialog, asking the platform");
            PlatformSupport.Instance.Rate();
            yield break;
        }
        yield return PanelRoutineCo(() =>
        {
            var panel = manager!.GetActivePanel<RateRequestPanel>() ?? manager.GetOrCreatePanel<RateRequestPanel>()
                ?? manager.CreatePanel<RateRequestPanel>(Templates.Load(kRateRequestPanelPath), autoDestroy: true);
            if (panel == null) return null;
            panel.m_eventSource = source;
            panel.OpenPanel(false);
            return panel;
        }, p => p.m_completionCode != RateRequestPanel.CompletionCode.None, waitFrame: false);
    }

    // ---- shops ----

    public void ShowCoinShop() => StartFeatureRoutine(ShopCo(true, true, OrderSource.Type.LevelMap));

    /// <summary>The gem page opens only once the costumes are unlocked (gems buy costumes).</summary>
    public void ShowGemShop()
    {
        if (!RedudSkinSystem.IsUnlock()) return;
        StartFeatureRoutine(ShopCo(false, true, OrderSource.Type.LevelMap));
    }

    /// <summary>The shop over the map until it closes itself; after every second closing from the map the
    /// promotion is offered, unless the player asked not to be reminded.</summary>
    public IEnumerator ShopCo(bool coinFirst, bool offerPromotion, OrderSource.Type source)
    {
        var ctx = m_levelMapContext;
        ctx.AddLock();
        try
        {
            var resources = GameResources.Instance;
            string path = resources != null ? resources.m_shopPanelPrefab : "";
            var template = string.IsNullOrEmpty(path) ? null : Templates.Load(path);
            var shopTemplate = template != null ? template.GetComponent<ShopPanel>() : null;
            if (shopTemplate == null)
            {
                Log.Warning("LevelMap: no shop template \"{0}\"", path);
                yield break;
            }
            shopTemplate.OnInstantiateFromPrefab();
            var parent = m_scenePanelManager != null ? m_scenePanelManager.Transform : Transform;
            var shop = Instantiate(shopTemplate, parent, false);
            shop.Show(m_camera, coinFirst, source, true, Math.Max(100, ScenePanelManager.GetTopOrder() + 100));
            while (EngineObject.IsAlive(shop) && shop.m_completionCode == ShopPanel.CompletionCode.None) yield return null;
        }
        finally { ctx.ReleaseLock(); }
        if (!AppStatisticManager.instanceExists) yield break;
        var stats = AppStatisticManager.Instance;
        // The count is read before it grows: the first closing has count 0, the second 1.
        if (offerPromotion && !stats.IsDontRemindAgainForPromotionChecked() && stats.shopCloseCountInLevelMap % 2 == 1)
        {
            yield return new WaitSeconds(kPromotionAfterShopSeconds);
            m_promotionOfferCount++;
            ShowPromotionPanel(true);
        }
        stats.AddShopCloseCountInLevelMap();
    }

    /// <summary>How often a shop closing offered the promotion (read by tests).</summary>
    [NonSerialized] public int m_promotionOfferCount;

    public void ShowPromotionPanel(bool positivePopup) => StartFeatureRoutine(ShowPromotionPanelCo(positivePopup));

    /// <summary>The current promotion's dialog; nothing when no promotion runs. A positive pop-up (after
    /// the shop, or the map's own reminder) offers to stop such reminders.</summary>
    public IEnumerator ShowPromotionPanelCo(bool positivePopup) => OfferMapFlows.ShowPromotionCo(this, positivePopup);

    // ---- closet ----

    /// <summary>The HUD's closet button: the closet once the costumes are unlocked, else how they unlock.</summary>
    public void ShowRedudCloset()
    {
        if (IsBusy) return;
        StartRoutine(Tavik.RedudSkin.RedudClosetEntry.OpenFromMapCo(this));
    }

    // ---- chests ----

    public IEnumerator ShowLevelTreasureIntroCo() =>
        PanelRoutineCo(() => OpenPanel<LevelChestIntroPanel>(LevelChestIntroPanel.TemplatePath, LevelChestIntroPanel.Build),
            p => p.m_completionCode != LevelChestIntroPanel.CompletionCode.None);

    public IEnumerator ShowStarChestIntroCo() =>
        PanelRoutineCo(() => OpenPanel<StarChestIntroPanel>(StarChestIntroPanel.TemplatePath, StarChestIntroPanel.Build),
            p => p.m_completionCode != StarChestIntroPanel.CompletionCode.None);

    /// <summary>The developer's chest: a star chest's rewards presented and granted as a level chest's.</summary>
    public IEnumerator OpenChestForDebugCo()
    {
        if (IsBusy) yield break;
        var ctx = m_levelMapContext;
        ctx.AddLock(GameObject);
        try
        {
            yield return null;
            var effect = GameItemCollectEffect.Create(m_scenePanelManager != null ? m_scenePanelManager.Transform : Transform);
            if (effect == null) yield break;
            effect.Setup(m_camera, 100, null);
            effect.Collect(StarChestSystem.GetReward().ToItemValue(), null, 1f, false, false, InventoryTrace.ChangedReason.Level_GiftBox);
            yield return null;
            while (effect != null && effect.m_isShow) yield return null;
        }
        finally { ctx.ReleaseLock(GameObject); }
    }

    // ---- mini-game ----

    public void PlayMiniGame() => StartFeatureRoutine(PlayMiniGameCo());

    /// <summary>The offer to play the rescue mini-game; Play starts its first playable level.</summary>
    public IEnumerator PlayMiniGameCo()
    {
        var code = MiniGamePanel.CompletionCode.None;
        yield return PanelRoutineCo(() => GetOrOpenPanel<MiniGamePanel>(MiniGamePanel.TemplatePath, MiniGamePanel.Build),
            p => p.m_completionCode != MiniGamePanel.CompletionCode.None, p => code = p.m_completionCode);
        if (code != MiniGamePanel.CompletionCode.Play) yield break;
        var level = ZuzeVuvuzLevelManager.GetFirstPlayableLevelName();
        if (level.IsValid) yield return PlayLevelCo(level, false, null, null);
    }
}
