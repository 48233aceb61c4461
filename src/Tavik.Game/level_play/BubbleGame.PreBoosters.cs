using System.Collections;
using Tavik.BubbleGameNS;
using Tavik.BubbleGameNS.EffectNS.RewardBubbleNS;
using Tavik.Engine;

namespace Tavik;

public partial class BubbleGame
{
    /// <summary>Fire elves a FireElf pre-game booster brings into the level.</summary>
    public const int kPreBoosterFireElfCount = 3;

    /// <summary>Longest wait for the elves to settle on their bubbles; the start goes on after it.</summary>
    public const float kMaxFireElfWait = 10f;

    /// <summary>Hands out fire elves: they gather over the board and settle on visible colour bubbles.</summary>
    public IEnumerator RewardFireElfCo(int fireElfCount)
    {
        var effect = CreateRewardFireElfEffect();
        if (effect == null)
        {
            Log.Warning("BubbleGame: no fire-elf template; the elves are not handed out");
            yield break;
        }
        if (LevelCamera != null) effect.Setup(LevelCamera);
        effect.StartReward(fireElfCount);
        yield return null;
        float waited = 0f;
        while (effect != null && effect.IsPlaying() && waited < kMaxFireElfWait)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    private RewardFireElfEffect? CreateRewardFireElfEffect()
    {
        var template = Templates.IsRegistered(BubbleTemplates.kFireElfRewardElf) ? Templates.Load(BubbleTemplates.kFireElfRewardElf) : null;
        var elf = template != null ? template.GetComponent<RewardFireElfEffect_FireElf>() : null;
        if (elf == null) return null;
        var go = new GameObject("RewardFireElfEffect");
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var start = new GameObject("Start");
        start.Transform.SetParent(go.Transform, false);
        // The elves gather in the middle of the view before they pick their bubbles.
        var camera = LevelCamera;
        start.Transform.Position = camera != null ? new Vector3(camera.Transform.Position.x, camera.Transform.Position.y, 0f) : Vector3.zero;
        var effect = go.AddComponent<RewardFireElfEffect>();
        effect.m_fireElfPrefab = elf;
        effect.m_contentTransform = go.Transform;
        effect.m_startTransform = start.Transform;
        go.SetActive(true);
        return effect;
    }
}
