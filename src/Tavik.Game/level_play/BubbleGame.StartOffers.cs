using System.Collections;
using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

// The optional steps of a level's start: the hard level's pack offer, the random booster for a video, the
// third turret slot flying into place, and the boosters the start hands out.
public partial class BubbleGame
{
    /// <summary>Longest wait for the third slot's flight; the start goes on after it.</summary>
    public const float kMaxUnlockWait = 5f;

    /// <summary>The hard level's pack, once per level: the level is marked before the panel opens, so a retry
    /// shows no offer whatever the player chose.</summary>
    private IEnumerator ShowSpecialOfferCo()
    {
        int index = m_gameContext.levelName.index;
        SpecialLevelOffer.MarkLevel(index);
        TavikAnalytics.Instance.ShowSpecialLevelOffer(index);
        var panel = m_scenePanelManager.GetOrCreatePanel<SpecialLevelOfferPanel>(-1);
        if (panel == null) yield break;
        panel.OpenPanel(false);
        while (panel != null && panel.m_completionCode == OfferPackPanel.CompletionCode.None) yield return null;
        if (panel != null) panel.ClosePanel(false);
    }

    /// <summary>A lost, never won level past every booster's unlock level, with a video ready.</summary>
    public bool ShouldShowRandomBoosterChoice()
    {
        var context = m_gameContext;
        var item = context.levelItem;
        if (!context.levelName.IsValid || context.boosterList.Count > 0 || item == null) return false;
        if (item.loseCount == 0 || item.winCount != 0) return false;
        if (!RewardVideoHelper.HasRewardVideo(RandomBoosterPanel.kVideoPage)) return false;
        var resource = BubbleResource.Instance;
        if (resource == null || resource.m_boosterInfo.Count == 0) return false;
        int highest = int.MinValue;
        foreach (var info in resource.m_boosterInfo)
            if (info != null) highest = Math.Max(highest, info.unlockLevel);
        return highest < context.levelName.index + 1;
    }

    public IEnumerator RandomBoosterChoiceCo()
    {
        var context = m_gameContext;
        context.gameIsPaused = true;
        yield return null;
        var panel = m_scenePanelManager.GetOrCreatePanel<RandomBoosterPanel>(-1);
        var code = RandomBoosterPanel.CompletionCode.Close;
        if (panel != null)
        {
            panel.OpenPanel(false);
            while (panel != null && panel.m_completionCode == RandomBoosterPanel.CompletionCode.None) yield return null;
            if (panel != null)
            {
                code = panel.m_completionCode;
                panel.ClosePanel(false);
            }
        }
        context.gameIsPaused = false;
        if (code != RandomBoosterPanel.CompletionCode.Video) yield break;
        // The gift fills a booster's meter: one without a meter would give the player nothing for the video.
        var all = BubbleResource.Instance!.m_boosterInfo;
        var boosters = all.FindAll(b => b.energyFullLevel > 0);
        if (boosters.Count == 0) boosters = all;
        var pick = boosters[Rand.Range(0, boosters.Count)];
        context.boosterList.Add(pick.bubbleDef.Clone());
        OnWatchRewardVideo(WatchVideoSource.RandomBooster);
    }

    /// <summary>The start's boosters fly to the bar and fill their buttons.</summary>
    public IEnumerator RewardBoosterCo(List<BubbleDef> boosterList) => RewardReviveBoostersCo(new List<BubbleDef>(boosterList));

    /// <summary>The third slot flies from the middle of the screen onto the turret, which then takes it.</summary>
    public IEnumerator UnlockSuperShooterCo()
    {
        var effect = CreateSuperShooterEffect();
        if (effect != null)
        {
            effect.UnlockSlot(m_turret);
            yield return new WaitSeconds(1f);
            float waited = 0f;
            while (effect != null && effect.m_isUnlocking && waited < kMaxUnlockWait)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
        }
        m_turret.SetSuperShooterUnlockState(true);
        m_turret.FillSlots();
    }

    private RewardSuperShooterEffect? CreateSuperShooterEffect()
    {
        var go = new GameObject("RewardSuperShooterEffect");
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var slot = new GameObject("Slot");
        slot.Transform.SetParent(go.Transform, false);
        var renderer = slot.AddComponent<SpriteRenderer>();
        renderer.Sprite = PanelArt.SuperShooter();
        renderer.SortingLayerName = "Foreground";
        renderer.SortingOrder = 50;
        slot.Transform.LocalScale = Vector3.one * 0.9f;
        var effect = go.AddComponent<RewardSuperShooterEffect>();
        effect.m_moveTransform = slot.Transform;
        return effect;
    }
}
