/*
 * Ties each offer dialog's template path to the method that builds it and to its panel type, in
 * one table. RegisterTemplates puts the build methods into Templates, and AddTemplates runs it
 * first, then loads each template and hands its panel component to a scene's manager. Both skip
 * entries that are already present, so repeated calls add no duplicates.
 */
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>The code-made templates of the offers' dialogs: registered by path and handed to a scene's panel
/// manager, so its GetOrCreatePanel finds them.</summary>
public static class OfferPanels
{
    /// <summary>
    /// The type must be a UIPanel component that the build method puts on the template, because
    /// AddTemplates fetches the panel by it and also uses it to spot duplicates.
    /// </summary>
    private static readonly (string path, Func<GameObject> build, Type type)[] s_panels =
    {
        (FreeRewardPanel.TemplatePath, FreeRewardPanel.Build, typeof(FreeRewardPanel)),
        (CheckInPanel.TemplatePath, CheckInPanel.Build, typeof(CheckInPanel)),
        (RateRequestPanel.TemplatePath, RateRequestPanel.Build, typeof(RateRequestPanel)),
        (PiggyBankShopPanel.TemplatePath, PiggyBankShopPanel.Build, typeof(PiggyBankShopPanel)),
        (ChristmasPromotionPanel.TemplatePath, ChristmasPromotionPanel.Build, typeof(ChristmasPromotionPanel)),
        (ChristmasDailyRewardPanel.TemplatePath, ChristmasDailyRewardPanel.Build, typeof(ChristmasDailyRewardPanel)),
        (EasterForeshowPanel.TemplatePath, EasterForeshowPanel.Build, typeof(EasterForeshowPanel)),
        (EasterHelpPanel.TemplatePath, EasterHelpPanel.Build, typeof(EasterHelpPanel)),
        (EasterCompletePanel.TemplatePath, EasterCompletePanel.Build, typeof(EasterCompletePanel)),
        (EasterSalePanel.TemplatePath, EasterSalePanel.Build, typeof(EasterSalePanel)),
        (InfinityPropsPanel.TemplatePath, InfinityPropsPanel.Build, typeof(InfinityPropsPanel)),
        (PromotionPackPanel.TemplatePath, PromotionPackPanel.Build, typeof(PromotionPackPanel)),
    };

    public static IEnumerable<string> TemplatePaths => s_panels.Select(p => p.path);

    public static void RegisterTemplates()
    {
        foreach (var (path, build, _) in s_panels)
            if (!Templates.IsRegistered(path)) Templates.Register(path, build);
    }

    /// <summary>Adds the offers' panel templates to the manager's list (once each).</summary>
    public static void AddTemplates(ScenePanelManager manager)
    {
        RegisterTemplates();
        foreach (var (path, _, type) in s_panels)
        {
            // Compares the exact runtime type, so a panel of a derived class does not count as
            // present. Null entries in the list are passed over.
            if (manager.m_panelPrefabList.Any(p => p != null && p.GetType() == type)) continue;
            var template = Templates.Load(path);
            var panel = template != null ? template.GetComponent(type) as UIPanel : null;
            // Null covers both a template that did not load and one without the expected
            // component. Only that dialog is left out; the loop goes on with the rest.
            if (panel == null)
            {
                Log.Error("OfferPanels: template {0} did not build", path);
                continue;
            }
            manager.m_panelPrefabList.Add(panel);
        }
    }
}
