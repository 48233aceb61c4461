using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Would hold values of the analytics service's remote configuration; it fetches none. It is ready
/// once the analytics service is up, and never when the service failed. On the desktop the "coin to play
/// later" test value comes from the bridge ("remote-params.json", 0 by default) when it becomes ready.</summary>
[AppSystem(200)]
public sealed class TavikRemoteConfig : GameSystem<TavikRemoteConfig>
{
    public const string kUnlockCoinToPlayLater = "EnableCoinToPlayLater";

    /// <summary>-1: no value.</summary>
    public int m_unlockCoinToPlayLater = -1;
    public bool m_firebaseRemoteCfgIsFetched;

    protected override void Awake()
    {
        base.Awake();
        StartRoutine(WaitForAnalyticsCo());
    }

    private IEnumerator WaitForAnalyticsCo()
    {
        while (true)
        {
            if (TavikFirebase.IsInitializedWithError()) yield break;
            if (TavikFirebase.IsReady)
            {
                var desktop = PlatformSupport.CastToPlatform<DesktopPlatformSupport>();
                if (desktop != null) m_unlockCoinToPlayLater = desktop.UnlockCoinToPlayLater;
                m_firebaseRemoteCfgIsFetched = true;
                yield break;
            }
            yield return null;
        }
    }

    public bool IsReady() => m_firebaseRemoteCfgIsFetched;

    public int GetUnlockCoinToPlayLaterValue() => m_unlockCoinToPlayLater;
}
