/*
 * Asks the player to confirm leaving and records the answer in m_completionCode, without closing
 * or leaving by itself. Build makes both warning texts in the same slot; OnInstantiateFromPrefab
 * hides them, and Start shows one of the two according to whether the treasure activity is
 * started. Start also launches ShowHintCo, which adds the reward hint once the panel is fully
 * open. Both buttons end in Choose, which keeps the first answer.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>The warning before a started run is left from the pause menu: leaving now counts as a loss. While
/// the ice-age treasure runs it says what the streak would lose. The pause flow polls
/// <see cref="m_completionCode"/> and closes it.</summary>
public class QuitGamePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Ok = 2,
    }

    public const string TemplatePath = "Panels/QuitGamePanel";

    [NonSerialized] public CompletionCode m_completionCode;
    public Button? m_okButton;
    public Label? m_hintLabelAnimation;
    public GameObject? m_hasRewardsGameObject;
    public GameObject? m_noRewardsGameObject;

    /// <summary>
    /// Hides both texts and the hint so that neither warning shows before Start has picked one.
    /// </summary>
    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_hintLabelAnimation != null) m_hintLabelAnimation.GameObject.SetActive(false);
        if (m_hasRewardsGameObject != null) m_hasRewardsGameObject.SetActive(false);
        if (m_noRewardsGameObject != null) m_noRewardsGameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (m_okButton != null) m_okButton.OnClick.AddListener(OnOkClick);
        bool rewards = DorEdaTreasureSystem.IsActivityStarted();
        if (m_hasRewardsGameObject != null) m_hasRewardsGameObject.SetActive(rewards);
        if (m_noRewardsGameObject != null) m_noRewardsGameObject.SetActive(!rewards);
        StartRoutine(ShowHintCo());
    }

    /// <summary>
    /// Waits a frame, then until the panel's state is Opened, so the pop does not play during the
    /// opening. It reads the rewards text's ActiveSelf rather than asking the treasure system
    /// again, so the hint agrees with the text Start chose.
    /// </summary>
    private IEnumerator ShowHintCo()
    {
        yield return null;
        while (m_state != State.Opened) yield return null;
        if (m_hasRewardsGameObject != null && m_hasRewardsGameObject.ActiveSelf && m_hintLabelAnimation != null)
        {
            m_hintLabelAnimation.GameObject.SetActive(true);
            // Starts at 0.9 so the scale to 1 is visible; OutBack goes slightly past 1 before
            // settling.
            m_hintLabelAnimation.Transform.LocalScale = Vector3.one * 0.9f;
            m_hintLabelAnimation.Transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
    }

    private void Choose(CompletionCode code)
    {
        // The first answer stands: Ok followed by Close stays Ok, so a late second click changes
        // nothing.
        if (m_completionCode != CompletionCode.None) return;
        m_completionCode = code;
    }

    public void OnOkClick() => Choose(CompletionCode.Ok);
    public override void OnCloseClick() => Choose(CompletionCode.Close);

    /// <summary>The back key does not answer this question.</summary>
    public override void OnBackKeyClick() { }

    [LevelPanel(TemplatePath, 6)]
    private static GameObject Build() =>
        UiKit.Dialog<QuitGamePanel>("QuitGamePanel", UiKit.Tr("QuitLevel", "Leave the level?"), UiKit.Orange, Color.Hex("#D9701A"), 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Image("Heart", PanelArt.Heart(), 180, 180);
            ui.Slot("Body", 740, 220, () =>
            {
                p.m_noRewardsGameObject = UiKit.Fill(ui.BodyText("NoRewards", UiKit.Tr("QuitLoseLife", "If you leave now, you lose a life."), 48, 740, 220)).GameObject;
                p.m_hasRewardsGameObject = UiKit.Fill(ui.BodyText("HasRewards",
                    UiKit.Tr("QuitLoseStreak", "If you leave now, you lose a life and your ice-age treasure streak."), 46, 740, 220)).GameObject;
            });
            p.m_hintLabelAnimation = ui.Outlined("Hint", UiKit.Tr("QuitStreakHint", "Your treasure rewards will be gone!"), 42, 740, 70);
            p.m_okButton = ui.Button("OkButton", UiKit.Tr("QuitOk", "Leave"), 460, 140, UiKit.Red, 0.42f);
        });
}
