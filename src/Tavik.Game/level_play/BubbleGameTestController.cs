using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A test aid of the level screen: takes over the aim input and sweeps a simulated pointer from the
/// lowest allowed aim on the right to the mirrored one on the left and back, 10 s a leg, so the aim line, the
/// path preview and the turret can be watched over the whole range. The developer panel starts and stops it.</summary>
public class BubbleGameTestController : Behaviour
{
    public const float kLegSeconds = 10f;
    public const float kReach = 10f;

    [NonSerialized] public BubbleGame? m_bubbleGame;
    [NonSerialized] public bool m_isAutoSwipe;
    [NonSerialized] public Vector2 m_startPos;
    [NonSerialized] public Vector2 m_endPos;

    protected override void Start() => m_bubbleGame ??= GetComponentInParent<BubbleGame>();

    public bool IsAutoSwiping() => m_isAutoSwipe;

    public void StartAutoSwipe()
    {
        var game = m_bubbleGame ??= GetComponentInParent<BubbleGame>();
        if (game == null || game.IsBusy() || m_isAutoSwipe) return;
        var aim = game.m_aimInput;
        if (aim == null) return;
        var s = aim.m_inputData.shootStartPos;
        float a = aim.m_minAngle * Mathf.Deg2Rad;
        m_startPos = s + kReach * new Vector2(MathF.Cos(a), MathF.Sin(a));
        aim.InjectInput(new Vector3(m_startPos.x, m_startPos.y, 0f));
        // The mirror image across the world's vertical axis.
        m_endPos = new Vector2(-m_startPos.x, m_startPos.y);
        if (!aim.IsInInject()) return;
        m_isAutoSwipe = true;
        StartRoutine(SweepCo(aim));
    }

    public void StopAutoSwipe() => m_isAutoSwipe = false;

    private IEnumerator SweepCo(PlayerAimInput aim)
    {
        float p = 0f;
        var from = m_startPos;
        var to = m_endPos;
        while (m_isAutoSwipe)
        {
            p = Math.Clamp(p + Time.DeltaTime / kLegSeconds, 0f, 1f);
            var at = from + (to - from) * p;
            aim.InjectInput(new Vector3(at.x, at.y, 0f));
            if (p >= 1f)
            {
                p = 0f;
                (from, to) = (to, from);
            }
            yield return null;
        }
        // A cancelled release: nothing is fired.
        aim.EndInjectInput();
    }

    /// <summary>The controller of the running level, made under it on first use.</summary>
    public static BubbleGameTestController? Of(BubbleGame? game)
    {
        if (game == null) return null;
        var found = game.GetComponentInChildren<BubbleGameTestController>();
        if (found != null) return found;
        var go = new GameObject("BubbleGameTestController");
        go.Transform.SetParent(game.Transform, false);
        var controller = go.AddComponent<BubbleGameTestController>();
        controller.m_bubbleGame = game;
        return controller;
    }

    [DeveloperAction("Level", "Aim sweep: start")]
    private static void DeveloperStartSweep()
    {
        var controller = Of(BubbleSceneManager.s_bubbleGame);
        if (controller == null) Log.Warning("Aim sweep: no level is running");
        else controller.StartAutoSwipe();
    }

    [DeveloperAction("Level", "Aim sweep: stop")]
    private static void DeveloperStopSweep()
    {
        var controller = Of(BubbleSceneManager.s_bubbleGame);
        if (controller != null) controller.StopAutoSwipe();
    }

    [DeveloperAction("Level", "Hard-level offers again")]
    private static void DeveloperClearSpecialOffers() => SpecialLevelOffer.Clear();

    [DeveloperAction("Level", "Don't-give-up offer due")]
    private static void DeveloperDontGiveUpDue()
    {
        var data = GameStorage.GetData();
        data.dontGiveUpShowCount = 0;
        data.dontGiveUpCloseReviveCount = 1;
        DontGiveUpOffer.sLastShowTime = 0f;
    }
}
