using Tavik.BubbleGameNS;
using Tavik.Engine;

namespace Tavik;

/// <summary>The code-made templates of the level's panels and top bar: registers them by path and hands them
/// to a scene's panel manager, so its GetOrCreatePanel finds them.</summary>
public static class LevelPanels
{
    public static void RegisterTemplates()
    {
        RevivePanel.RegisterTemplate();
        TargetInfoPanel.RegisterTemplate();
        WinPanel.RegisterTemplate();
        LosePanel.RegisterTemplate();
        TopBarUI.RegisterTemplate();
        BubblePausePanel.RegisterTemplate();
        QuitGamePanel.RegisterTemplate();
        DontGiveUpOfferPanel.RegisterTemplate();
        SpecialLevelOfferPanel.RegisterTemplate();
        RandomBoosterPanel.RegisterTemplate();
        LoseWarningPanel.RegisterTemplate();
        LivesShopPanel.RegisterTemplate();
    }

    /// <summary>Adds the level's panel templates to the manager's list (once each).</summary>
    public static void AddTemplates(ScenePanelManager manager)
    {
        RegisterTemplates();
        Add<RevivePanel>(manager, RevivePanel.TemplatePath);
        Add<TargetInfoPanel>(manager, TargetInfoPanel.TemplatePath);
        Add<WinPanel>(manager, WinPanel.TemplatePath);
        Add<LosePanel>(manager, LosePanel.TemplatePath);
        Add<BubblePausePanel>(manager, BubblePausePanel.TemplatePath);
        Add<QuitGamePanel>(manager, QuitGamePanel.TemplatePath);
        Add<DontGiveUpOfferPanel>(manager, DontGiveUpOfferPanel.TemplatePath);
        Add<SpecialLevelOfferPanel>(manager, SpecialLevelOfferPanel.TemplatePath);
        Add<RandomBoosterPanel>(manager, RandomBoosterPanel.TemplatePath);
        Add<LoseWarningPanel>(manager, LoseWarningPanel.TemplatePath);
        Add<LivesShopPanel>(manager, LivesShopPanel.TemplatePath);
    }

    private static void Add<T>(ScenePanelManager manager, string path) where T : UIPanel
    {
        if (manager.GetPanelPrefab<T>() != null) return;
        var template = Templates.Load(path);
        var panel = template != null ? template.GetComponent<T>() : null;
        if (panel == null)
        {
            Log.Error("LevelPanels: template {0} did not build", path);
            return;
        }
        manager.m_panelPrefabList.Add(panel);
    }
}
