/*
 * Builds the pause dialog of a level and records the one choice the player makes in it. Build
 * makes the template and stores its parts in the panel's fields; Start then wires the buttons and
 * picks the skin. Show ties the panel to a running game, clears the last choice, opens the dialog
 * and has UpdateView fill in the level name and goal. A click only writes m_completionCode:
 * nothing here restarts, leaves or resumes the level, so that work belongs to whoever polls the
 * code. The goal's pictures come from GameTargetView's static helpers.
 */
using Tavik.Engine;
using Tavik.UINS;

namespace Tavik;

/// <summary>The pause menu of a level: the level's name and the state of its goal, the sound, music and
/// vibration switches, and go on, restart or go home. The level's pause flow polls
/// <see cref="m_completionCode"/> and closes it.</summary>
public class BubblePausePanel : UIPanel
{
    public enum CompletionCode
    {
        /// <summary>
        /// No choice yet; Choose accepts a code only while this value stands.
        /// </summary>
        None = 0,
        Close = 1,
        Restart = 2,
        Home = 3,
    }

    public const string TemplatePath = "Panels/BubblePausePanel";

    public Button? m_continueButton;
    public Button? m_restartButton;
    public Button? m_homeButton;
    public Label? m_levelNameLabel;
    public GameObject? m_collectGemTarget;
    public Label? m_collectGemLabel;
    public GameObject? m_collectBubbleTarget;
    public Label? m_collectBubbleLabel;
    /// <summary>The collect goal's item and the clear goal's colours still on the board.</summary>
    public Image? m_collectGemIcon;
    /// <summary>
    /// Filled by Build with one image per colour; while it is empty, the cluster layout draws
    /// nothing.
    /// </summary>
    public Image?[] m_bubbleColorImages = Array.Empty<Image?>();
    public PanelSkinManager? m_panelSkin;
    public UISettingButton? m_sfxButton;
    public UISettingButton? m_musicButton;
    public UISettingButton? m_vibrationButton;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>
    /// Set by Show; Start and UpdateView both accept null, giving skin 0 and an untouched view.
    /// </summary>
    [NonSerialized] public BubbleGame? m_bubbleGame;

    protected override void Start()
    {
        base.Start();
        // Wired on the panel itself: a listener added while the template is built would call the template.
        if (m_continueButton != null) m_continueButton.OnClick.AddListener(OnCloseClick);
        if (m_restartButton != null) m_restartButton.OnClick.AddListener(OnRestartClick);
        if (m_homeButton != null) m_homeButton.OnClick.AddListener(OnHomeClick);
        var item = m_bubbleGame != null ? m_bubbleGame.m_gameContext.levelItem : null;
        // Skin 1 is for a hard level, skin 0 for others and for a level without an item.
        if (m_panelSkin != null) m_panelSkin.ChangeSkin(item != null && item.isHardLevel ? 1 : 0);
    }

    public void Show(BubbleGame game)
    {
        // The game and the cleared code are set before the panel opens, so anything that opening
        // triggers sees this level and no choice left from an earlier use.
        m_bubbleGame = game;
        m_completionCode = CompletionCode.None;
        OpenPanel(false);
        UpdateView();
    }

    /// <summary>The title word of the level (stage, hard level or level) with its number, and the goal.</summary>
    public void UpdateView()
    {
        var game = m_bubbleGame;
        if (game == null) return;
        var context = game.m_gameContext;
        var name = context.levelName;
        if (name.IsValid && m_levelNameLabel != null)
        {
            // The king level test comes first, so a king level that is also marked hard still
            // reads "Stage".
            string word = KingLevelSystem.IsKingLevel(name) ? UiKit.Translate("Stage", "Stage")
                : context.levelItem != null && context.levelItem.isHardLevel ? UiKit.Translate("HardLevel", "Hard level")
                : UiKit.Translate("Level", "Level");
            // The index counts from zero: index 0 is shown as "Level 1".
            m_levelNameLabel.Text = string.Format("{0} {1}", word, name.index + 1);
        }
        var target = game.m_gameTarget;
        bool collect = target.m_targetType == BubbleGameTargetType.Collect;
        if (m_collectGemTarget != null) m_collectGemTarget.SetActive(collect);
        if (m_collectBubbleTarget != null) m_collectBubbleTarget.SetActive(!collect);
        // For a collect goal this is the first half of "3/10"; for the others it stands alone, as
        // in "12".
        int current = target.GetTargetCurrentCount();
        if (collect && m_collectGemLabel != null) m_collectGemLabel.Text = string.Format("{0}/{1}", current, target.m_targetCount);
        if (!collect && m_collectBubbleLabel != null) m_collectBubbleLabel.Text = string.Format("{0}", current);
        var icon = GameTargetView.ItemIcon(target);
        // Without an icon in the target's definition, the gem picture set in Build stays.
        if (collect && m_collectGemIcon != null && icon != null) m_collectGemIcon.Sprite = icon;
        // Resizes and places the images from the colours now on the board. One colour is drawn 116
        // across; three sit on a ring of radius 116 * 0.24 = 27.8, each about 61 across, the first
        // straight above the centre.
        if (!collect) GameTargetView.LayoutColorCluster(m_bubbleColorImages, target.ColorMaskOnBoard(), kGoalIconSize, kGoalIconAt);
    }

    /// <summary>The first choice wins; later taps change nothing.</summary>
    private void Choose(CompletionCode code)
    {
        if (m_completionCode != CompletionCode.None) return;
        m_completionCode = code;
    }

    public void OnRestartClick() => Choose(CompletionCode.Restart);
    public void OnHomeClick() => Choose(CompletionCode.Home);
    /// <summary>
    /// Continue, the close action and the back key all end here, so they give the same code.
    /// </summary>
    public override void OnCloseClick() => Choose(CompletionCode.Close);
    public override void OnBackKeyClick() => OnCloseClick();

    private static readonly Vector2 kSwitchSize = new(200, 150);
    /// <summary>
    /// Size and place are shared by the gem icon and the colour cluster, so both goals show their
    /// picture in the same spot, left of the count.
    /// </summary>
    private const float kGoalIconSize = 116f;
    private static readonly Vector2 kGoalIconAt = new(-120, 0);

    [LevelPanel(TemplatePath, 5)]
    private static GameObject Build() =>
        UiKit.Dialog<BubblePausePanel>("BubblePausePanel", UiKit.Tr("Pause", "Paused"), Color.Hex("#4FB3FF"), UiKit.SkyBottom, 800, (ui, p) =>
        {
            p.m_panelSkin = p.GameObject.AddComponent<PanelSkinManager>();
            p.m_closeButton = ui.CloseButton();
            p.m_levelNameLabel = ui.Text("LevelName", UiKit.Tr("Level", "Level"), 64, PanelArt.kDarkText, 700, 90);
            ui.Box("Goal", 420, 140, () =>
            {
                var well = UiKit.Fill(ui.Image("Well", PanelArt.Capsule(), 420, 140));
                // A faint backing behind the goal; it takes no raycasts, so it can't catch taps.
                well.Color = new Color(0.2f, 0.13f, 0.35f, 0.14f);
                well.RaycastTarget = false;
                p.m_collectGemTarget = UiKit.Fill(ui.Layer("Gems", () =>
                {
                    p.m_collectGemIcon = ui.ImageAt("Icon", PanelArt.Gem(), kGoalIconSize, kGoalIconSize, kGoalIconAt);
                    p.m_collectGemLabel = ui.TextAt("Count", "0/0", 72, PanelArt.kDarkText, new Vector2(240, 120), new Vector2(60, 0));
                })).GameObject;
                // Lies over the gem layer in the same box; UpdateView turns on exactly one of the
                // two.
                p.m_collectBubbleTarget = UiKit.Fill(ui.Layer("Bubbles", () =>
                {
                    var colors = new Image?[9];
                    for (int i = 0; i < colors.Length; i++)
                    {
                        // Colours count from 1, so image 0 starts as colour 1 and image 8 as
                        // colour 9. The layout later reassigns sprites in order: with colours 2
                        // and 5 left, images 0 and 1 show them and the rest are hidden.
                        colors[i] = ui.ImageAt("Color" + i, BubbleArt.Get(ArtNames.Color(i + 1)), 40, 40, kGoalIconAt);
                        colors[i]!.RaycastTarget = false;
                    }
                    p.m_bubbleColorImages = colors;
                    p.m_collectBubbleLabel = ui.TextAt("Count", "0", 72, PanelArt.kDarkText, new Vector2(240, 120), new Vector2(60, 0));
                })).GameObject;
            });
            ui.Row("Switches", 30, () =>
            {
                p.m_sfxButton = Switch(ui, UISettingButton.SettingType.Sfx, UiKit.Tr("Sound", "Sound"), UiKit.Blue);
                p.m_musicButton = Switch(ui, UISettingButton.SettingType.Music, UiKit.Tr("Music", "Music"), UiKit.Purple);
                p.m_vibrationButton = Switch(ui, UISettingButton.SettingType.Vibration, UiKit.Tr("Vibration", "Vibration"), UiKit.Orange);
            });
            ui.Column("Choices", 24, () =>
            {
                p.m_continueButton = ui.Button("ContinueButton", UiKit.Tr("Continue", "Continue"), 520, 120, UiKit.Green);
                p.m_restartButton = ui.Button("RestartButton", UiKit.Tr("Restart", "Restart"), 520, 120, UiKit.Orange);
                p.m_homeButton = ui.Button("HomeButton", UiKit.Tr("Home", "Levels"), 520, 120, UiKit.Blue);
            }, padding: new RectOffset(0, 0, 10, 0));
        });

    /// <summary>One settings switch: its name on the face and an on/off track under it (green, knob right, "ON";
    /// or grey, knob left, "OFF", with the face dimmed).</summary>
    private static UISettingButton Switch(UiKit ui, UISettingButton.SettingType type, Term text, Color color)
    {
        // Assigned inside the callback below, so ui.Under must run it before returning; otherwise
        // the view would be given nulls.
        GameObject on = null!, off = null!;
        // The button's own text is empty because the name is pinned 30 above the middle, leaving
        // room for the track 34 below it.
        var button = ui.Button(type.ToString(), "", kSwitchSize.x, kSwitchSize.y, color);
        ui.Under(button.Transform, () =>
        {
            UiKit.Pin(ui.Outlined("Label", text, 36, 190, 56), new Vector2(0.5f, 0.5f), new Vector2(0, 30));
            (on, off) = ui.SwitchStates(kSwitchSize, kSwitchSize.y * 0.35f, new Vector2(130, 54), new Vector2(0, -34));
        });
        var view = button.GameObject.AddComponent<UISettingButton>();
        view.m_type = type;
        view.m_image = button.TargetGraphic as Image;
        view.m_onImage = on;
        view.m_offImage = off;
        return view;
    }
}
