using Tavik.RegularSeason.UI;
using Tavik.UINS.EndlessTreasureNS;

namespace Tavik;

/// <summary>The templates of the season's and the endless treasure's screens and panels.</summary>
public static class EventPanels
{
    public static void RegisterTemplates()
    {
        RegularSeasonActivityUI.RegisterTemplate();
        BuyRegularSeasonVipPanel.RegisterTemplate();
        ClaimRegularSeasonRewardPanel.RegisterTemplate();
        EndlessTreasurePanel.RegisterTemplate();
    }
}
