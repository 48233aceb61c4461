using Tavik.Engine;

namespace Tavik;

/// <summary>The rewarded-video helper, as far as the usage statistics need it: the event raised whenever a
/// rewarded video is requested, with its page name.</summary>
public static partial class RewardVideoHelper
{
    public static event Action<string>? s_onClickRewardVideoEvent { add => s_onClickRewardVideoEventSlot.Value += value; remove => s_onClickRewardVideoEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action<string>?> s_onClickRewardVideoEventSlot = new();

    /// <summary>Raised by the video request; every subscriber is called even when one of them fails.</summary>
    internal static void RaiseClickRewardVideo(string pageName)
    {
        var handlers = s_onClickRewardVideoEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(pageName); }
            catch (Exception e) { Tavik.Engine.Log.Exception(e, "RewardVideoHelper.s_onClickRewardVideoEvent"); }
        }
    }
}
