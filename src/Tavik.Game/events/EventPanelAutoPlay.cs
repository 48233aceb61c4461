using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;
using Tavik.KingLevel.UI;
using Tavik.UINS;

namespace Tavik;

/// <summary>The button a player presses to go on from an event panel that the map opened: the automated
/// player taps it, so a run is never held by the event pop-ups.</summary>
public static class EventPanelAutoPlay
{
    /// <summary>The button to press now, or null when the panel is not an event panel or not ready for a tap.</summary>
    public static Button? ButtonFor(UIPanel panel)
    {
        if (panel == null || !panel.IsShowCompleted()) return null;
        return panel switch
        {
            DorEdaTreasureInfoPanel p when p.m_completionCode == DorEdaTreasureInfoPanel.CompletionCode.None => p.m_closeButton,
            DorEdaTreasurePanel p when p.m_completionCode == DorEdaTreasurePanel.CompletionCode.None && !p.IsBusy => p.m_closeButton,
            DorEdaTreasureCollectConfirmPanel p when p.m_completionCode == DorEdaTreasureCollectConfirmPanel.CompletionCode.None && !p.m_isBusy => p.m_closeButton,
            DorEdaTreasureUnclaimedRewardsPanel p when p.m_completionCode == DorEdaTreasureUnclaimedRewardsPanel.CompletionCode.None && !p.m_isBusy => p.m_claimButton,
            KingLevelRankPanel p when p.m_completionCode == KingLevelRankPanel.CompletionCode.None && !p.IsBusy() && (p.m_listView == null || !p.m_listView.IsBusy()) =>
                p.m_shouldCollectUserReward && !p.m_rewardIsCollected && p.m_continueButton != null ? p.m_continueButton : p.m_closeButton,
            KingLevelUnlockPanel p when p.m_completionCode == KingLevelUnlockPanel.CompletionCode.None => p.m_startButton,
            KingLevelStartPanel p when p.m_completionCode == BaseLevelStartPanel.CompletionCode.None && !p.IsBusy => p.m_playButton,
            _ => null,
        };
    }
}
