using Tavik.BubbleGameNS.EffectNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The cuttlefish on screen: the effect that swims a fish off its bubble and inks its target.</summary>
public sealed class CuttleFishLook : ControllerView<BubbleCuttleFishController>, ICuttleFishLook, ICuttleFishEffectController
{
    /// <summary>The effects playing.</summary>
    public readonly List<CuttleFishEffect> m_effects = new();

    protected override void Attach(BubbleCuttleFishController controller) => controller.m_look = this;

    public bool HasFish(OnBoardBubble bubble) => BoardViews.CuttleFishOf(bubble) != null;

    public bool Swim(OnBoardBubble source, OnBoardBubble? target, Transform? root)
    {
        var template = BubbleResource.Instance.m_cuttleFishEffectPrefab;
        if (template == null || root == null) return false;
        var effect = EngineObject.Instantiate(template, root, false);
        effect.gameObject.SetActive(true);
        effect.SetController(this);
        m_effects.Add(effect);
        effect.InjectInkToBubble(source, target);
        return true;
    }

    public void OnInjectComplete(CuttleFishEffect effect) => m_effects.Remove(effect);

    public int Running
    {
        get
        {
            // An effect destroyed from outside (its scene went) never reports back.
            for (int i = m_effects.Count - 1; i >= 0; i--)
                if (m_effects[i] == null) m_effects.RemoveAt(i);
            return m_effects.Count;
        }
    }

    public void StopAll()
    {
        foreach (var effect in m_effects)
            if (effect != null) EngineObject.Destroy(effect.gameObject);
        m_effects.Clear();
    }
}
