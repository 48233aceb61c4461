using Tavik.Engine;
using Tavik.PreWarBoosterNS;

namespace Tavik;

/// <summary>Builds the lose panel's template in code.</summary>
internal static class LosePanelTemplate
{
    private static readonly GameItemName.Name[] s_boosters = PreWarBoosterSlots.kSlotItems;

    public static GameObject Build()
    {
        var panel = PanelBuilder.CreatePanelObject<LosePanel>("LosePanel");
        panel.m_backgroundCanvasGroup = PanelBuilder.AddDimmer(panel.Transform);
        panel.m_panelSkin = panel.GameObject.AddComponent<PanelSkinManager>();
        var frame = PanelKit.AddFrame(panel.Transform, new Vector2(920, 1220), "", Color.Hex("#FF7F6E"), Color.Hex("#E24A3B"));
        var body = frame.body;
        panel.m_titleLabel = frame.title;
        panel.m_closeButton = PanelKit.AddCloseButton(body, new Vector2(-40, -40));

        panel.m_hardLevelGameObject = LevelPanelParts.AddHardLevelBadge(body);

        var heart = PanelKit.AddImage(body, "Heart", PanelArt.Heart(), new Vector2(170, 170), Vector2.zero);
        ((RectTransform)heart.Transform).Place(new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -270));
        var failed = PanelKit.AddText(body, "Failed", PanelKit.Tr("LevelFailed", "Out of bubbles!"), 58, PanelArt.kDarkText, new Vector2(800, 80), Vector2.zero);
        ((RectTransform)failed.Transform).Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -400));
        PanelKit.AddTextSkin(failed);

        // "Pick your boosters" on a pill that fits the text, and the booster page button beside it.
        panel.m_boosterIntroButton = PreWarBoosterSlots.BuildCaption(body, -500, out panel.m_selectBoostersLabel);

        panel.m_preWarBoosterBarTransform = PreWarBoosterSlots.BuildBar(body, -660, panel.m_boosterItems);

        var play = PanelKit.AddButton(body, "Play", "", new Vector2(600, 160), Vector2.zero, PanelKit.Green);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(600, 160), new Vector2(0, 285));
        PanelKit.AddOutlinedText(play.Transform, "Label", PanelKit.Tr("PlayAgain", "Play again"), 64, new Vector2(580, 130), new Vector2(0, 4));
        panel.m_playButton = play;

        var cost = PanelKit.AddText(body, "Cost", "", 46, PanelArt.kDarkText, new Vector2(300, 70), Vector2.zero, TextAnchor.MiddleRight);
        ((RectTransform)cost.Transform).Place(new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(-20, 412));
        PanelKit.AddTextSkin(cost);
        PanelKit.AddImage(cost.Transform, "Coin", PanelArt.Coin(), new Vector2(70, 70), new Vector2(190, 0));
        panel.m_coinPlayLabel = cost;

        var video = PanelKit.AddButton(body, "PlayWithVideo", "", new Vector2(600, 130), Vector2.zero, PanelKit.Purple);
        ((RectTransform)video.Transform).Place(new Vector2(0.5f, 0), new Vector2(600, 130), new Vector2(0, 108));
        PanelKit.AddImage(video.Transform, "Icon", PanelArt.PlayVideo(), new Vector2(96, 96), new Vector2(-200, 4));
        PanelKit.AddOutlinedText(video.Transform, "Label", PanelKit.Tr("LoseVideo", "Play free"), 54, new Vector2(400, 110), new Vector2(50, 4));
        panel.m_retryWithVideoButton = video;

        panel.m_dorEdaTreasureBar = BuildTreasure(body);
        panel.m_preWarBoosterIntro = BuildIntro(panel.Transform);
        PanelBuilder.AddShowHide(panel.GameObject, "Window");
        return panel.GameObject;
    }

    private static Lose_DorEdaTreasure BuildTreasure(RectTransform body)
    {
        var go = UIObjects.Create("DorEdaTreasure", body);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0), new Vector2(860, 170), new Vector2(0, 95));
        var widget = go.AddComponent<Lose_DorEdaTreasure>();
        widget.m_canvas = go.AddComponent<Canvas>();
        var root = UIObjects.Create("Root", go.Transform);
        ((RectTransform)root.Transform).Stretch();
        widget.m_rootTransform = (RectTransform)root.Transform;
        var plate = PanelKit.AddImage(root.Transform, "Plate", PanelArt.Capsule(), new Vector2(860, 160), Vector2.zero);
        plate.Type = ImageType.Sliced;
        plate.Color = Color.Hex("#8FD8FF");
        PanelKit.AddText(root.Transform, "Title", PanelKit.Tr("DorEdaTreasure", "Ice-age treasure"), 42, PanelArt.kDarkText, new Vector2(420, 70), new Vector2(-200, 0));

        var barHolder = UIObjects.Create("Progress", root.Transform);
        ((RectTransform)barHolder.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(380, 60), new Vector2(200, 0));
        var progressParent = UIObjects.Create("ProgressBar", barHolder.Transform);
        ((RectTransform)progressParent.Transform).Stretch();
        var progressBar = progressParent.AddComponent<DorEdaTreasureUI_LevelProgressBar>();
        widget.m_progressBar = progressBar;

        var done = PanelKit.AddText(root.Transform, "Completed", PanelKit.Tr("Completed", "Completed"), 44, Color.Hex("#1E7F33"), new Vector2(380, 70), new Vector2(200, 0));
        widget.m_completedStateGameObject = done.GameObject;

        var open = UIObjects.Create("ToOpen", root.Transform);
        ((RectTransform)open.Transform).Stretch();
        var state = open.AddComponent<Lose_DorEdaTreasure_ToOpenState>();
        state.m_freeButton = PanelKit.AddButton(open.Transform, "Free", PanelKit.Tr("Free", "Free"), new Vector2(200, 110), new Vector2(130, 0), PanelKit.Green, 0.38f);
        state.m_videoButton = PanelKit.AddButton(open.Transform, "Video", "", new Vector2(200, 110), new Vector2(130, 0), PanelKit.Purple);
        PanelKit.AddImage(state.m_videoButton.Transform, "Icon", PanelArt.PlayVideo(), new Vector2(80, 80), new Vector2(0, 4));
        state.m_coinButton = PanelKit.AddButton(open.Transform, "Coin", "", new Vector2(200, 110), new Vector2(340, 0), PanelKit.Orange);
        PanelKit.AddCoinPrice(state.m_coinButton.Transform, Lose_DorEdaTreasure.kStartCoinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(10, 2));
        widget.m_openState = state;
        return widget;
    }

    internal static PreWarBoosterIntro BuildIntro(Transform panel)
    {
        var go = UIObjects.Create("PreWarBoosterIntro", panel);
        ((RectTransform)go.Transform).Stretch();
        var intro = go.AddComponent<PreWarBoosterIntro>();
        go.AddComponent<CanvasGroup>();
        go.AddComponent<PanelSkinManager>();
        var dim = UIObjects.Create("Background", go.Transform);
        ((RectTransform)dim.Transform).Stretch();
        intro.m_backgroundImage = dim.AddComponent<Image>();
        intro.m_backgroundImage.Color = new Color(0.05f, 0.05f, 0.12f, 0.55f);
        var frame = PanelKit.AddFrame(go.Transform, new Vector2(860, 900), PanelKit.Tr("Boosters", "Boosters"), Color.Hex("#4FB3FF"), Color.Hex("#2F7FE0"));
        string[] texts =
        {
            PanelKit.Tr("AddBubbleDesc", "Start with 5 more bubbles"),
            PanelKit.Tr("SuperShooterDesc", "A third bubble in the turret"),
            PanelKit.Tr("FireElfDesc", "Fire spirits clear the way"),
        };
        for (int i = 0; i < s_boosters.Length; i++)
        {
            PanelKit.AddImage(frame.body, "Icon" + i, PanelArt.ItemIcon(s_boosters[i]), new Vector2(140, 140), new Vector2(-290, 200 - 190 * i));
            var t = PanelKit.AddText(frame.body, "Text" + i, texts[i], 44, PanelArt.kDarkText, new Vector2(540, 140), new Vector2(90, 200 - 190 * i), TextAnchor.MiddleLeft);
            PanelKit.AddTextSkin(t);
        }
        intro.m_closeButton = PanelKit.AddCloseButton(frame.body, new Vector2(-40, -40));
        var player = go.AddComponent<ClipPlayer>();
        var show = new AnimationClip { Name = "Show", Length = 0.25f };
        show.Track("", AnimProperty.Alpha).Key(0, 0).Key(0.15f, 1);
        show.Track("Window", AnimProperty.LocalScale).Key(0, 0.8f).Key(0.18f, 1.05f).Key(0.25f, 1f);
        player.AddClip(show, "Show");
        var close = new AnimationClip { Name = "Close", Length = 0.2f };
        close.Track("", AnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        player.AddClip(close, "Close");
        intro.m_animation = player;
        go.SetActive(false);
        return intro;
    }
}
