/*
 * Makes and destroys the flying spirits for BubbleSpiritController and stands between the two.
 * Make hands this look to each spirit through Init, and when the spirit reports its target reached
 * or lost, the call is passed on to the controller stored by Attach.
 */
using Tavik.Engine;

namespace Tavik;

/// <summary>The spirits on screen: a fire elf or rocket grown in where its bubble burst, flying on its own and
/// telling the controller when it reaches its target or loses it.</summary>
public sealed class SpiritLook : ControllerView<BubbleSpiritController>, ISpiritLook, IBubbleSpiritController
{
    private BubbleSpiritController m_controller = null!;

    protected override void Attach(BubbleSpiritController controller)
    {
        m_controller = controller;
        controller.m_look = this;
    }

    public IBoardSpirit? Make(Vector3 worldPosition, BubbleSpiritType spiritType, Transform? root)
    {
        var resource = BubbleResource.Instance;
        // Types other than Rocket take the fire prefab.
        bool rocket = spiritType == BubbleSpiritType.Rocket;
        var template = rocket ? resource.m_spiritRocketPrefab : resource.m_spiritFirePrefab;
        if (template == null)
        {
            Log.Warning("CreateSpirit: no template for {0}", spiritType);
            return null;
        }
        // Only x and y come from the caller; the depth is fixed by kSpawnZ.
        var spirit = EngineObject.Instantiate(template,
            new Vector3(worldPosition.x, worldPosition.y, BubbleSpiritController.kSpawnZ), Quaternion.identity, root);
        spirit.gameObject.SetActive(true);
        spirit.Init(this);
        // The small scale is set before the tween starts, since DOScale grows from the current
        // scale to the spirit's own target scale.
        spirit.m_transform.LocalScale = Vector3.one * BubbleSpiritController.kStartScale;
        spirit.m_transform.DOScale(spirit.m_renderTargetScale, BubbleSpiritController.kGrowDuration);
        if (rocket) spirit.m_transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        return spirit;
    }

    /// <summary>
    /// Accepts only a BubbleSpirit, the type Make returns; the cast throws on another IBoardSpirit.
    /// </summary>
    public void Destroy(IBoardSpirit spirit) => EngineObject.Destroy(((BubbleSpirit)spirit).gameObject);

    public bool HasView(OnBoardBubble bubble) => BoardViews.Of(bubble) != null;

    public void OnTargetReach(BubbleSpirit spirit) => m_controller.OnTargetReach(spirit);

    public void OnTargetInvalid(BubbleSpirit spirit) => m_controller.OnTargetInvalid(spirit);
}
