using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.PreWarBoosterNS;

namespace Tavik.UINS;

/// <summary>The start panel of a king level: its stage number, the pre-game booster slots (open once the bar
/// has been unlocked on the main levels) and a video that wins one booster. No goal, stars or tutorial.</summary>
public sealed class KingLevelStartPanel : PreWarLevelStartPanel
{
    public const string TemplatePath = "Panels/KingLevelStartPanel";

    protected override IEnumerator StartCo()
    {
        Busy.Hold();
        yield return null;
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(0);
        TavikAnalytics.Instance.DisplayLevelStart();
        if (m_titleLabel != null) m_titleLabel.Text = string.Format("{0} {1}", UiKit.Translate("Stage", "Stage"), m_levelName.index + 1);
        if (m_canvas != null) m_canvas.Enabled = true;
        // Only the saved unlock opens the slots here; the tutorial runs on the ordinary panel.
        bool unlocked = GameStorage.GetData().preWarBoosterBarIsUnlock;
        yield return m_preWarBoosters.ShowCo(unlocked, m_saveCtxToRestore?.preWarChecked, m_saveCtxToRestore?.preWarPermanentChecked);
        m_hasRewardVideoOnStartCheck = RewardVideoHelper.HasRewardVideo(UIPanelRewardBottomBar.kDefaultVideoPage);
        while (!IsShowCompleted()) yield return null;
        Busy.Release();
        FinishOpening(hardLook: null);
    }

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    [MapPanel(TemplatePath)]
    private static GameObject Build() =>
        UiKit.Dialog<KingLevelStartPanel>("KingLevelStartPanel", "", Color.Hex("#FFC83D"), Color.Hex("#E88A12"), 900, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_titleLabel = ui.LastWindow!.title;
            p.m_closeButton = ui.CloseButton();
            ui.Image("Crown", KingLevelArt.Crown(), 280, 224);
            ui.BodyText("Hint", UiKit.Tr("KingLevel_StartHint", "Win this king level for a point in the weekly ranking!"), 40, 780, 120);
            p.m_preWarBoosters.Build(ui);
            // King levels have no booster page.
            if (p.m_preWarBoosters.m_introButton != null) p.m_preWarBoosters.m_introButton.GameObject.SetActive(false);
            p.m_preWarBoosters.m_introButton = null;
            p.m_playButton = ui.Button("Play", UiKit.Tr("Play", "Play"), 600, 170, UiKit.Green, 0.45f);
            var screen = new UiKit(p.Transform);
            p.m_rewardBottomBar = UIPanelRewardBottomBar.Build(screen, UiKit.Tr("FreeBooster", "Free booster"));
            p.m_rewardToPlayerEffect = RewardBoosterToPlayerEffect.Build(p.Transform);
        });
}
