/*
 * Shows one of five looks of the event's bar on the map, and opens panels, collects or starts a
 * run from it. Build assembles the widgets and fills the fields, Start wires the buttons, and
 * UpdateState picks the look from the state that DorEdaTreasureSystem works out. The last state
 * shown is kept and decides what a click does, so UpdateState has to be called again after the
 * event moves on. The three start buttons end in one coroutine, which settles the payment first
 * and only then starts the run, saves and refreshes the bar.
 */
using System.Collections;
using Tavik.DorEdaTreasureNS.UINS;
using Tavik.Engine;

namespace Tavik.LevelMapNS.DorEdaTreasureNS;

/// <summary>The collect look of the map's bar.</summary>
public class DorEdaTreasureBarUI_CollectState : Behaviour
{
    public Button? m_collectButton;
}

/// <summary>The start choices of the map's bar.</summary>
public class DorEdaTreasureBarUI_ToOpenState : Behaviour
{
    public Button? m_videoButton;
    public Label? m_videoButtonLabel;
    public Button? m_coinButton;
    public Button? m_freeButton;
}

/// <summary>The ice-age treasure's bar on the map: by the event's state, nothing yet, the start choices, the
/// run's progress, the collect button, or that the day's runs are used.</summary>
public class DorEdaTreasureBarUI : Behaviour
{
    public const int kStartCoinPrice = Tavik.BubbleGameNS.WinUI.Win_DorEdaTreasure.kStartCoinPrice;

    /// <summary>
    /// An iterator cannot take ref or out parameters, so the payment step writes its answer into
    /// this object. It stays false on the paths that do not set it, which makes refusal the
    /// default.
    /// </summary>
    public class StartNewAcitivtyResult
    {
        public bool goodToGo;
    }

    public DorEdaTreasureUI_LevelProgressBar? m_progressBar;
    public Button? m_infoButton;
    public GameObject? m_progressStateGameObject;
    public DorEdaTreasureBarUI_CollectState? m_collectState;
    public GameObject? m_toDoStateGameObject;
    public DorEdaTreasureBarUI_ToOpenState? m_toOpenState;
    public GameObject? m_completedStateGameObject;
    public Button? m_button;
    /// <summary>
    /// The state last shown. UpdateState compares against it, so setting it from elsewhere would
    /// make the next call with that same state skip the switch of looks.
    /// </summary>
    [NonSerialized] public DorEdaTreasureActivityStateType m_state;

    protected override void Start()
    {
        if (m_button != null) m_button.OnClick.AddListener(OnMainClick);
        if (m_infoButton != null) m_infoButton.OnClick.AddListener(OnInfoClick);
        if (m_collectState?.m_collectButton != null) m_collectState.m_collectButton.OnClick.AddListener(OnCollectClick);
        // Leaves the method, so wiring that has nothing to do with the start choices belongs above
        // this line.
        if (m_toOpenState == null) return;
        if (m_toOpenState.m_coinButton != null) m_toOpenState.m_coinButton.OnClick.AddListener(OnStartActivityWithCoinButtonClick);
        if (m_toOpenState.m_videoButton != null) m_toOpenState.m_videoButton.OnClick.AddListener(OnStartActivityWithVideoButtonClick);
        if (m_toOpenState.m_freeButton != null) m_toOpenState.m_freeButton.OnClick.AddListener(OnStartActivityWithFreeButtonClick);
    }

    public void UpdateState() => UpdateState(DorEdaTreasureSystem.SolveState());

    /// <summary>
    /// Looks are switched only when the state changes, but visibility and contents are refreshed on
    /// each call, because the numbers can move while the state stays. For example, ToOpen followed
    /// by ToOpen with the join count gone from 0 to 1 still swaps the free button for the video and
    /// coin buttons.
    /// </summary>
    public void UpdateState(DorEdaTreasureActivityStateType state)
    {
        if (state != m_state)
        {
            m_state = state;
            if (m_collectState != null) m_collectState.GameObject.SetActive(state == DorEdaTreasureActivityStateType.Collect);
            if (m_progressStateGameObject != null) m_progressStateGameObject.SetActive(state == DorEdaTreasureActivityStateType.Progress);
            if (m_completedStateGameObject != null) m_completedStateGameObject.SetActive(state == DorEdaTreasureActivityStateType.Completed);
            if (m_toDoStateGameObject != null) m_toDoStateGameObject.SetActive(state == DorEdaTreasureActivityStateType.Requirement);
            if (m_toOpenState != null) m_toOpenState.GameObject.SetActive(state == DorEdaTreasureActivityStateType.ToOpen);
        }
        GameObject.SetActive(state != DorEdaTreasureActivityStateType.None);
        if (state == DorEdaTreasureActivityStateType.ToOpen) UpdateToOpenState();
        else if (state == DorEdaTreasureActivityStateType.Progress) UpdateProgressState();
    }

    public void UpdateProgressState()
    {
        if (m_progressBar != null) m_progressBar.SetState(DorEdaTreasureSystem.GetLevel(), DorEdaTreasureSystem.GetTargetReward());
    }

    public void UpdateToOpenState()
    {
        if (m_toOpenState == null) return;
        int joins = DorEdaTreasureSystem.GetJoinCount();
        // The join count picks the offers: 0 shows only the free button, 1 shows video and coin, 2
        // or more shows only coin.
        if (m_toOpenState.m_coinButton != null) m_toOpenState.m_coinButton.GameObject.SetActive(joins > 0);
        if (m_toOpenState.m_videoButton != null) m_toOpenState.m_videoButton.GameObject.SetActive(joins == 1);
        if (m_toOpenState.m_freeButton != null) m_toOpenState.m_freeButton.GameObject.SetActive(joins == 0);
    }

    /// <summary>
    /// Read afresh at each use and null while there is no map, in which case the handlers do
    /// nothing.
    /// </summary>
    private static LevelMap? Map => LevelSceneManager.s_levelMap;

    /// <summary>
    /// Progress and Collect lead to the main panel. Requirement, ToOpen and Completed fall through
    /// to the default and get the explanation instead, and None ignores the click.
    /// </summary>
    public void OnMainClick()
    {
        var map = Map;
        if (map == null) return;
        switch (m_state)
        {
            case DorEdaTreasureActivityStateType.Progress:
            case DorEdaTreasureActivityStateType.Collect:
                TavikAnalytics.Instance.DorEdaTreasureClickIcon();
                map.ShowDorEdaTreasurePanel();
                break;
            case DorEdaTreasureActivityStateType.None:
                break;
            default:
                OnInfoClick();
                break;
        }
    }

    public void OnInfoClick()
    {
        if (Map is { } map) map.ShowDorEdaTreasureIntroPanel(false, m_state);
    }

    public void OnCollectClick()
    {
        // The system is asked again for a reward because m_state is only as fresh as the last
        // UpdateState.
        if (m_state == DorEdaTreasureActivityStateType.Collect && DorEdaTreasureSystem.HasReward() && Map is { } map) map.CollectDorEdaReward();
    }

    public void OnStartActivityWithCoinButtonClick() => StartActivity(true, false);
    public void OnStartActivityWithVideoButtonClick() => StartActivity(false, false);
    public void OnStartActivityWithFreeButtonClick() => StartActivity(false, true);

    /// <summary>
    /// Both flags false means payment by video. If both were true, isFree would win and no coins
    /// would be taken.
    /// </summary>
    public void StartActivity(bool useCoin, bool isFree) => StartRoutine(StartActivityCo(useCoin, isFree));

    private IEnumerator StartActivityCo(bool useCoin, bool isFree)
    {
        var map = Map;
        // Refused before anything has been charged or any video has begun.
        if (map == null || map.IsBusy) yield break;
        var result = new StartNewAcitivtyResult();
        yield return SolveStartNewActivityCo(useCoin, isFree, result, map.m_levelMapContext, map);
        // Too few coins or a video without its reward ends here: no run is started and the bar
        // keeps its look.
        if (!result.goodToGo) yield break;
        // Tests the flags in the same order as SolveStartNewActivityCo. The two have to agree, or
        // a run would be recorded under a source it was not paid with.
        var source = isFree ? DorEdaTreasureStartSource.Free : useCoin ? DorEdaTreasureStartSource.Coin : DorEdaTreasureStartSource.Video;
        // Without a player the run starts at level 0. The save comes after this call so that it
        // takes in the run just started.
        DorEdaTreasureSystem.StartActivity(Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0, source);
        GrantSave.SaveNow();
        UpdateState();
    }

    private static IEnumerator SolveStartNewActivityCo(bool useCoin, bool isFree, StartNewAcitivtyResult result, LevelMapContext ctx, LevelMap map)
    {
        if (isFree)
        {
            result.goodToGo = true;
            yield break;
        }
        if (useCoin)
        {
            var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
            // A missing coin item counts as too few. Holding exactly kStartCoinPrice is enough and
            // leaves 0.
            if (coins == null || coins.value < kStartCoinPrice)
            {
                map.ShowCoinShop();
                yield break;
            }
            coins.ChangeGameItemValue(-kStartCoinPrice, InventoryTrace.ChangedReason.DorEdaTreasure);
            TavikAnalytics.Instance.DorEdaTreasureStartActivityWithCoin();
            result.goodToGo = true;
            yield break;
        }
        // The lock is held for the whole video and released whether or not it earned the start, so
        // no early exit may be added before ReleaseLock.
        ctx.AddLock();
        var video = new RewardVideoResult();
        yield return WatchVideoCo(video);
        result.goodToGo = video.shouldReward;
        if (result.goodToGo) TavikAnalytics.Instance.DorEdaTreasureStartActivityWithVideo();
        ctx.ReleaseLock();
    }

    private static IEnumerator WatchVideoCo(RewardVideoResult result)
    {
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(null, WatchVideoSource.FreeRewardVideo);
        // The flag is first read a frame after PlayVideo. Were it not yet set when read, the loop
        // would end at once and the reward would be judged too early.
        yield return null;
        while (videos.m_isWatchingVideo) yield return null;
        result.shouldReward = videos.m_shouldReward;
    }

    /// <summary>The bar as a strip of the map's HUD: a frosty plate with the event's chest, one look per state and
    /// the info button.</summary>
    public static DorEdaTreasureBarUI Build(UiKit ui, float width = 1000f, float height = 170f)
    {
        var root = ui.Box("DorEdaTreasureBar", width, height);
        var bar = root.GameObject.AddComponent<DorEdaTreasureBarUI>();
        ui.Under(root, () =>
        {
            var plate = UiKit.Fill(ui.Image("Plate", PanelArt.Capsule(), width, height));
            plate.Color = DorEdaTreasureWidgets.kIce;
            // The plate is the root button's target graphic, so it is the one made to take pointer
            // hits.
            plate.RaycastTarget = true;
            bar.m_button = root.GameObject.AddComponent<Button>();
            bar.m_button.TargetGraphic = plate;
            ui.ImageAt("Chest", PanelArt.Chest(false), 130, 130, new Vector2(-width / 2 + 90, 0));

            // At the default width of 1000 the box is 680 wide and reaches from -320 to 360 around
            // the bar's centre. That clears the chest, which ends at -345, and the info disc,
            // which begins at 400. Both margins hold for other widths, as the edges shift
            // together.
            var state = UiKit.Pin(ui.Box("State", width - 320, height), new Vector2(0.5f, 0.5f), new Vector2(20, 0));
            ui.Under(state, () =>
            {
                bar.m_progressBar = UiKit.Pin(DorEdaTreasureWidgets.BuildProgressBar(ui, width - 360, height - 20), new Vector2(0.5f, 0.5f), Vector2.zero);
                bar.m_progressStateGameObject = bar.m_progressBar.GameObject;

                var collect = ui.Layer("Collect");
                bar.m_collectState = collect.GameObject.AddComponent<DorEdaTreasureBarUI_CollectState>();
                ui.Under(collect, () => UiKit.Pin(ui.Row("Row", 24, () =>
                {
                    ui.Text("Ready", UiKit.Tr("DorEdaTreasure_Ready", "Your treasure is ready!"), 32, UiKit.DarkText, 280, 100);
                    bar.m_collectState.m_collectButton = ui.Button("Collect", UiKit.Tr("Collect", "Collect"), 220, 100, UiKit.Green, 0.38f);
                }), new Vector2(0.5f, 0.5f), Vector2.zero));

                bar.m_toDoStateGameObject = UiKit.Pin(DorEdaTreasureWidgets.BuildLevelRequired(ui, 38, UiKit.DarkText, width - 360, 110),
                    new Vector2(0.5f, 0.5f), Vector2.zero).GameObject;

                var open = ui.Layer("ToOpen");
                bar.m_toOpenState = open.GameObject.AddComponent<DorEdaTreasureBarUI_ToOpenState>();
                ui.Under(open, () => UiKit.Pin(ui.Row("Row", 14, () =>
                {
                    ui.Text("Start", UiKit.Tr("DorEdaTreasure_StartRun", "Start a run"), 30, UiKit.DarkText, 150, 100);
                    // At most two of these show at once on the bar: 150 for the text, 2 x 170 and
                    // two gaps of 14 make 518, within the 680 of the state box. All three together
                    // would need 702.
                    DorEdaTreasureBlocks.BuildStartButtons(ui, out var free, out var video, out var coin, 170, 100);
                    bar.m_toOpenState.m_freeButton = free;
                    bar.m_toOpenState.m_videoButton = video;
                    bar.m_toOpenState.m_coinButton = coin;
                }), new Vector2(0.5f, 0.5f), Vector2.zero));

                bar.m_completedStateGameObject = UiKit.Pin(ui.Row("Completed", 12, () =>
                {
                    ui.Text("Done", UiKit.Tr("DorEdaTreasure_Tomorrow", "More runs in"), 34, UiKit.DarkText);
                    DorEdaTreasureWidgets.BuildCountdown(ui, 36, DorEdaTreasureWidgets.kIceDeep, 200);
                }), new Vector2(0.5f, 0.5f), Vector2.zero).GameObject;
            });

            var info = ui.ImageAt("Info", PanelArt.Disc(), 80, 80, new Vector2(width / 2 - 60, 0));
            info.Color = DorEdaTreasureWidgets.kIceDeep;
            info.RaycastTarget = true;
            ui.Under(info.Transform, () => UiKit.Fill(ui.Outlined("I", "i", 52, 80, 80)));
            bar.m_infoButton = info.GameObject.AddComponent<Button>();
            bar.m_infoButton.TargetGraphic = info;
        });
        // Matches the initial m_state of None. UpdateState does not touch the looks while the
        // state is unchanged, so one left active here would stay on after a first call with None.
        foreach (var look in new[] { bar.m_progressStateGameObject, bar.m_collectState?.GameObject, bar.m_toDoStateGameObject, bar.m_toOpenState?.GameObject, bar.m_completedStateGameObject })
            look?.SetActive(false);
        return bar;
    }
}
