/*
 * Turns what happens in the game into analytics calls. Callers reach one shared object through
 * Instance, and a method reads what else it needs (stock, scene, level catalogue) at the moment of
 * the call, shapes the values for each receiver and hands them over through small private senders.
 * Level events are the richest: the service and ZUB get them for every level group, the level
 * funnel and the engine only for the main group. Nothing checks the order of calls, so the caller
 * must report a start, revives and an end in sequence. Many short methods only pass a call on to
 * the tracker.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The one entry point for game events. Each named method decides which sinks get the event, under
/// which name and with which parameters: the analytics service (<see cref="TavikFirebase"/>, only while it is
/// up), the engine's analytics (<see cref="EngineAnalytics"/>), the ZUB back end and the level funnel of the
/// platform bridge, and the attribution tracker (<see cref="AdjustTracker"/>). Holds no state.</summary>
public sealed class TavikAnalytics
{
    public const string kPlaySpinWheelName = "PlaySpinWheel";
    /// <summary>
    /// LevelComplete uses this key twice, in the service's event and in the values for the engine's
    /// analytics, so a rename changes both.
    /// </summary>
    public const string kCompleteTime = "CompleteTime";
    /// <summary>
    /// Differs from kParamSource in its capital only. The service gets the lower-case key for
    /// shares, ratings and feedback, while the engine's events and the service's "RewardVideo"
    /// event use this one.
    /// </summary>
    public const string kSource = "Source";

    // The service's predefined event and parameter names.
    public const string kEventLevelStart = "level_start";
    public const string kEventLevelEnd = "level_end";
    public const string kEventPostScore = "post_score";
    public const string kEventLevelUp = "level_up";
    public const string kEventPurchase = "purchase";
    public const string kEventShare = "share";
    /// <summary>
    /// Carries the one-based level number as an integer, not a text; PlayVideo and HarvestCoin send
    /// -1 when there is no valid level.
    /// </summary>
    public const string kParamLevelName = "level_name";
    /// <summary>
    /// In the level events this holds the number of the level's group.
    /// </summary>
    public const string kParamCharacter = "character";
    public const string kParamSuccess = "success";
    public const string kParamScore = "score";
    public const string kParamLevel = "level";
    public const string kParamItemName = "item_name";
    public const string kParamSource = "source";
    public const string kParamValue = "value";

    /// <summary>
    /// AddGroup and PlayVideo put the group's catalogue name under this key, while LevelUP sends
    /// the group's number to the engine's analytics.
    /// </summary>
    public const string kLevelGroup = "LevelGroup";

    /// <summary>
    /// The member names are sent as text by ItemAcquired and ItemSpend, so renaming one changes the
    /// reported data even though the code still compiles.
    /// </summary>
    public enum GameItemTransactionContext
    {
        store = 0,
        video = 1,
        spinWheel = 2,
        inGameStore = 3,
        livesShop = 4,
    }

    /// <summary>
    /// The names end up in the events: Game makes "VisitScreen_Game" for the service and "Game" for
    /// the engine, so a rename starts a new event.
    /// </summary>
    public enum ScreenType
    {
        LevelMap = 0,
        Game = 1,
    }

    /// <summary>
    /// Shares, ratings and feedback send the member's name, not its number; keep the names stable
    /// so that reports stay comparable.
    /// </summary>
    public enum EventSource
    {
        None = 0,
        Win = 1,
        LevelSetting = 2,
        InGame = 3,
        MenuSettings = 4,
        LevelWorld = 5,
        InGameLevel = 6,
    }

    /// <summary>
    /// Null means not made yet; Instance fills it on first use.
    /// </summary>
    private static TavikAnalytics? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<TavikAnalytics?> s_instanceSlot = new();

    /// <summary>
    /// Private, so that callers have to come through Instance and the recorder is installed before
    /// they can send anything.
    /// </summary>
    private TavikAnalytics() { }

    public static TavikAnalytics Instance
    {
        get
        {
            // Runs on every access, not just the first, so Install has to stay cheap and bear
            // being called again and again.
            AnalyticsRecorder.Install();
            return s_instance ??= new TavikAnalytics();
        }
    }

    /// <summary>
    /// Looked up anew on each use instead of being kept in a field, so a replaced platform object
    /// would be picked up by the next event.
    /// </summary>
    private static PlatformSupport Platform => PlatformSupport.Instance;
    private static AdjustTracker Tracker => AdjustTracker.Instance;

    /// <summary>The analytics service is up.</summary>
    public bool HasFirebase() => TavikFirebase.IsReady;

    // ---- names ----

    /// <summary>"level-N" with N the index plus one.</summary>
    public static string LevelIndexToString(int levelIndex) =>
        "level-" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The texts are the values ZUB receives as "level_name": "main level" for group 0 and "side
    /// instance" for any other number. They are data, not interface text, so they must not be
    /// translated.
    /// </summary>
    public static string LevelGroupToZubName(int group) => group == 0 ? "主关卡" : "副本";

    /// <summary>
    /// Gives the value of ZUB's "level_type": clear bubbles, collect, or unknown for any other
    /// target. A new target type is reported as unknown until it gets a line here.
    /// </summary>
    public static string GetTargetNiceName(BubbleGameTargetType target) => target switch
    {
        BubbleGameTargetType.ClearAllColorBubble => "清除泡泡",
        BubbleGameTargetType.Collect => "收集",
        _ => "不明",
    };

    /// <summary>The group's name in the level catalogue; none when the catalogue has no such group.</summary>
    private static string? GroupName(int group)
    {
        // An event may come before there is a level manager. The null then makes AddGroup leave
        // the parameter out, while PlayVideo sends "Invalid" in its place.
        if (!LevelManager.instanceExists) return null;
        var info = LevelManager.Instance.GetLevelInfo(group);
        return info != null ? info.name : null;
    }

    /// <summary>
    /// Levels are counted from zero in the code and from one in reports: index 0 is sent as 1. An
    /// invalid level has to be sorted out by the caller first, as PlayVideo and HarvestCoin do.
    /// </summary>
    private static int Number(LevelName level) => level.index + 1;

    /// <summary>
    /// ZUB gets its yes/no values as 1 and 0; the service is given plain booleans, such as the win
    /// in LevelComplete.
    /// </summary>
    private static int Flag(bool b) => b ? 1 : 0;

    /// <summary>
    /// No list at all counts as no boosters chosen.
    /// </summary>
    private static bool Has(List<BubbleGameBoosters.Type>? list, BubbleGameBoosters.Type t) => list != null && list.Contains(t);

    /// <summary>
    /// The amount held at the moment of the call. A missing player, inventory or item gives 0, so a
    /// report cannot tell these from an empty stock.
    /// </summary>
    private static int Stock(GameItemName.Name item)
    {
        if (!Player.instanceExists) return 0;
        var player = Player.Instance;
        var inventory = player.m_inventory;
        if (inventory == null) return 0;
        var gameItem = inventory.GetItem(item);
        return gameItem != null ? gameItem.value : 0;
    }

    /// <summary>
    /// The arrays are indexed by the booster's enum number, so whoever fills them must use the same
    /// layout. A null array, or one too short for the type, gives 0: with 3 entries, a type
    /// numbered 5 reads as 0 instead of throwing.
    /// </summary>
    private static int At(int[]? values, BubbleGameBoosters.Type t)
    {
        int i = (int)t;
        return values != null && i >= 0 && i < values.Length ? values[i] : 0;
    }

    /// <summary>
    /// The result becomes a dictionary key, which must not be null, so a booster without a ZUB name
    /// goes by its enum name.
    /// </summary>
    private static string ZubName(BubbleGameBoosters.Type t) => ZUBTrack.GetZubItemName(t) ?? t.ToString();

    /// <summary>Shots that made a colour match per shot fired, in percent, halves to even; 0 without shots.</summary>
    public static int CleanRatio(int colorMatchShots, int shotsFired) =>
        shotsFired <= 0 ? 0 : (int)Math.Round(colorMatchShots * 100.0 / shotsFired, MidpointRounding.ToEven);

    // The service's parameter list: (key, value) pairs, with the group's name only when the catalogue has it.
    private static List<(string, object?)> Params(params (string key, object? value)[] first) => new(first);

    /// <summary>
    /// Appends to the caller's list, so the place of the call decides where the group stands among
    /// the parameters. Without a name the list stays as it was.
    /// </summary>
    private static void AddGroup(List<(string, object?)> p, int group)
    {
        var name = GroupName(group);
        if (name != null) p.Add((kLevelGroup, name));
    }

    private static void Service(string name, List<(string, object?)> p) => TavikFirebase.LogEvent(name, p.ToArray());

    /// <summary>
    /// Takes the events written as inline pairs; a name alone sends an empty parameter array. A
    /// finished list goes to the overload above.
    /// </summary>
    private static void Service(string name, params (string key, object? value)[] p) => TavikFirebase.LogEvent(name, p);

    /// <summary>
    /// Takes text only. The callers format numbers with the invariant culture, so that the device's
    /// language cannot change how they are written.
    /// </summary>
    private static void UserProperty(string name, string value) => TavikFirebase.SetUserProperty(name, value);

    /// <summary>
    /// The engine's analytics takes a dictionary where the service takes pairs; this lets both be
    /// written in the same way.
    /// </summary>
    private static Dictionary<string, object?> Values(params (string key, object? value)[] p) => TavikFirebase.ToDictionary(p);

    /// <summary>
    /// The values are not nullable here, unlike the service's, so the callers replace what is
    /// missing with 0 before they get this far.
    /// </summary>
    private static void Zub(string eventName, Dictionary<string, object> values) => Platform.ZubTrack(eventName, values);

    // ---- level play ----

    public void LevelStart(LevelName levelName, LevelStatus levelStatus, BubbleGameTargetType targetType,
        List<BubbleGameBoosters.Type> preBoosters, bool isAddBallsFromRewardVideo, bool isAddBoosterFromRewardVideo)
    {
        int n = Number(levelName);
        var service = Params((kParamLevelName, n), (kParamCharacter, levelName.group));
        AddGroup(service, levelName.group);
        Service(kEventLevelStart, service);

        // Goes out for every group. "is_first_try" is 1 only when playCount is exactly 1, so the
        // caller must count this play before reporting it; a count still at 0 reads as not the
        // first. The "_num" values are the stock at this moment, so it matters whether the chosen
        // boosters have already been taken from the inventory.
        Zub("level_enter", new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["level_name"] = LevelGroupToZubName(levelName.group),
            ["level_index"] = n,
            ["level_type"] = GetTargetNiceName(targetType),
            ["is_first_try"] = Flag(levelStatus != null && levelStatus.playCount == 1),
            ["item_pre_1"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FiveColorBubble)),
            ["item_pre_2"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FireElf)),
            ["item_pre_3"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.SuperShoot)),
            ["item_pre_1_num"] = Stock(GameItemName.Name.AddBubble),
            ["item_pre_2_num"] = Stock(GameItemName.Name.FireElf),
            ["item_pre_3_num"] = Stock(GameItemName.Name.SuperShooter),
            ["is_video_reward_addballs"] = Flag(isAddBallsFromRewardVideo),
            ["is_video_reward_props"] = Flag(isAddBoosterFromRewardVideo),
        });

        // The names below hold only the level's number, so a level of another group would be mixed
        // up with the main level of the same number.
        if (!levelName.IsMainGroup) return;
        string name = LevelIndexToString(levelName.index);
        Platform.GA_StartLevel(name);
        EngineAnalytics.LevelStart(name, n);
        // The tracker takes the zero-based index, unlike the two calls above: for index 6 they get
        // "level-7" and 7, the tracker gets 6.
        Tracker.TrackEnterLevel(levelName.index);
    }

    /// <summary>Sent on a win.</summary>
    public void LevelScore(LevelName levelName, int score)
    {
        // Only the service hears this. The method does not check for a win itself; LevelComplete
        // sends the score too, for lost runs as well.
        var service = Params((kParamLevelName, Number(levelName)), (kParamScore, score));
        AddGroup(service, levelName.group);
        service.Add((kParamCharacter, levelName.group));
        Service(kEventPostScore, service);
    }

    /// <summary>The end of a run, won or not, with its 29 values.</summary>
    public void LevelComplete(LevelName levelName, int seconds, bool win, int leftBubbleCount,
        int usePlayerBoosterCount, int useEnergyBoosterCount, int reviveCount, int retryCount, int score,
        int shootCount, int coin, int rate, int watchVideoCount, int extraBubbleCount, int switchSlotCount,
        LevelStatus levelStatus, BubbleGameTargetType targetType, List<BubbleGameBoosters.Type> preBoosters,
        bool isAddBallsFromRewardVideo, bool isAddBoosterFromRewardVideo, int[] playerBoosterUse,
        int[] energyBoosterUse, int colorMatchShootCount, List<WatchVideoSource> watchedVideos,
        int[] initialBoosterStock, int initialBubbleCount, int extraStartBubbleCount, int remainRows,
        GameCompleteType gameCompleteType)
    {
        int n = Number(levelName);
        // A missing status is reported as no wins and no losses. The counts are sent as they
        // stand, so they include this run only if the caller has updated them before.
        int winCount = levelStatus != null ? levelStatus.winCount : 0;
        int loseCount = levelStatus != null ? levelStatus.loseCount : 0;

        var service = Params((kParamLevelName, n), (kCompleteTime, seconds), (kParamSuccess, win),
            (kParamCharacter, levelName.group), ("BubbleCount", leftBubbleCount));
        AddGroup(service, levelName.group);
        service.Add(("UsePlayerBoosterCount", usePlayerBoosterCount));
        service.Add(("UseEnergyBoosterCount", useEnergyBoosterCount));
        service.Add(("ReviveCount", reviveCount));
        service.Add(("RetryCount", retryCount));
        service.Add(("Score", score));
        service.Add(("ShootCount", shootCount));
        service.Add(("Coin", coin));
        service.Add(("Rate", rate));
        service.Add(("WinCount", winCount));
        service.Add(("LoseCount", loseCount));
        service.Add(("WatchVideoCount", watchVideoCount));
        service.Add(("ExtraBubbleCount", extraBubbleCount));
        service.Add(("SwitchSlotCount", switchSlotCount));
        Service(kEventLevelEnd, service);

        // The two ball flags come from the videos watched during the run; a null list means none.
        // The digits in the names do not line up: InGame_5BubbleLeft sets the "add3balls" key and
        // InGame_GameStart the "add5balls" key.
        bool Watched(WatchVideoSource s) => watchedVideos != null && watchedVideos.Contains(s);
        var zub = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["level_name"] = LevelGroupToZubName(levelName.group),
            ["level_index"] = n,
            ["level_type"] = GetTargetNiceName(targetType),
            ["is_first_try"] = Flag(levelStatus != null && levelStatus.playCount == 1),
            ["star_num"] = rate,
            ["score"] = score,
            ["remain_step"] = leftBubbleCount,
            ["cost_step"] = shootCount,
            ["exchanges_count"] = switchSlotCount,
            ["level_time"] = seconds,
            ["is_video_reward_add5balls"] = Flag(Watched(WatchVideoSource.InGame_GameStart)),
            ["is_video_reward_add3balls"] = Flag(Watched(WatchVideoSource.InGame_5BubbleLeft)),
            ["is_video_reward_props"] = Flag(isAddBoosterFromRewardVideo),
            ["item_pre_1"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FiveColorBubble)),
            ["item_pre_2"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FireElf)),
            ["item_pre_3"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.SuperShoot)),
        };
        // The boosters reported per run. Each one gives two keys, its ZUB name with the times used
        // and the same name plus "_num" with the stock at the start, so adding a type here adds
        // both.
        BubbleGameBoosters.Type[] inLevel =
            { BubbleGameBoosters.Type.Bomb, BubbleGameBoosters.Type.Rainbow, BubbleGameBoosters.Type.Lightning, BubbleGameBoosters.Type.Fireball };
        foreach (var t in inLevel) zub[ZubName(t)] = At(playerBoosterUse, t);
        // Counts from the energy boosters, under a "_create" key so that they do not overwrite the
        // player's own uses written just above. Only Bomb and Fireball are reported this way.
        zub[ZubName(BubbleGameBoosters.Type.Bomb) + "_create"] = At(energyBoosterUse, BubbleGameBoosters.Type.Bomb);
        zub[ZubName(BubbleGameBoosters.Type.Fireball) + "_create"] = At(energyBoosterUse, BubbleGameBoosters.Type.Fireball);
        // For example 7 matches in 9 shots are 77.8 and give 78, while 1 in 8 is exactly 12.5 and
        // gives 12, the even neighbour.
        zub["clean_ratio"] = CleanRatio(colorMatchShootCount, shootCount);
        foreach (var t in inLevel) zub[ZubName(t) + "_num"] = At(initialBoosterStock, t);
        zub["initial_step"] = initialBubbleCount;
        // The bubbles the run really began with: 30 from the level and 5 extra give 35, while
        // "initial_step" stays at 30.
        zub["start_step"] = initialBubbleCount + extraStartBubbleCount;
        zub["remain_lines"] = remainRows;
        zub["end_type"] = ZUBTrack.GetZubGameCompleteName(gameCompleteType);
        // ZUB learns the outcome from the event's name alone, as the values hold no win flag.
        Zub(win ? "level_complete" : "level_fail", zub);

        // As in LevelStart, the funnel names carry no group, so only main levels go on. Starts and
        // ends must be filtered alike, or the funnel would hold ends without a start.
        if (!levelName.IsMainGroup) return;
        string name = LevelIndexToString(levelName.index);
        var values = new Dictionary<string, object?>(StringComparer.Ordinal) { [kCompleteTime] = seconds };
        if (win)
        {
            Platform.GA_FinishLevel(name);
            EngineAnalytics.LevelComplete(name, n, values);
        }
        else
        {
            Platform.GA_FailLevel(name);
            EngineAnalytics.LevelFail(name, n, values);
        }
    }

    /// <summary>
    /// Heard by ZUB only, for every group. The three ways to pay are separate flags and nothing
    /// here makes them exclude each other, so the caller should set just the one that was used. The
    /// revive count is sent as given.
    /// </summary>
    public void LevelRevive(LevelName levelName, LevelStatus levelStatus, List<BubbleGameBoosters.Type> preBoosters,
        bool isAddBallsFromRewardVideo, bool isAddBoosterFromRewardVideo, int reviveCount, bool withCoin,
        bool withVideo, bool withPurchase)
    {
        Zub("level_revive", new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["level_name"] = LevelGroupToZubName(levelName.group),
            ["level_index"] = Number(levelName),
            ["is_first_try"] = Flag(levelStatus != null && levelStatus.playCount == 1),
            ["item_pre_1"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FiveColorBubble)),
            ["item_pre_2"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.FireElf)),
            ["item_pre_3"] = Flag(Has(preBoosters, BubbleGameBoosters.Type.SuperShoot)),
            ["is_video_reward_addballs"] = Flag(isAddBallsFromRewardVideo),
            ["is_video_reward_props"] = Flag(isAddBoosterFromRewardVideo),
            ["revive_ads"] = Flag(withVideo),
            ["revive_gold"] = Flag(withCoin),
            ["revive_pay"] = Flag(withPurchase),
            ["revive_times"] = reviveCount,
        });
    }

    /// <summary>
    /// Goes to the engine only, for any group, with the one-based number and no group.
    /// </summary>
    public void LevelQuit(LevelName levelName) => EngineAnalytics.LevelQuit(Number(levelName));

    /// <summary>
    /// Takes the zero-based index and sends it plus one, as do the two offer events below; passing
    /// a level number would shift the report by one.
    /// </summary>
    public void RestartLevel(int levelIndex) => EngineAnalytics.CustomEvent("RestartLevel", Values(("Level", levelIndex + 1)));

    public void ShowSpecialLevelOffer(int levelIndex) =>
        EngineAnalytics.CustomEvent("ShowSpecialLevelOffer", Values(("Level", levelIndex + 1)));

    public void ShowDontGiveUpOffer(int levelIndex) =>
        EngineAnalytics.CustomEvent("ShowDontGiveUpOffer", Values(("Level", levelIndex + 1)));

    public void VisitScreen(ScreenType screen)
    {
        // The service gets a separate event for each screen, with the screen in its name, while
        // the engine gets one kind of event with the screen as its value.
        Service("VisitScreen_" + screen);
        EngineAnalytics.ScreenVisit(screen.ToString());
    }

    // ---- player and progress ----

    /// <summary>The player reached the level.</summary>
    public void LevelUP(LevelName levelName)
    {
        int n = Number(levelName);
        string text = n.ToString(CultureInfo.InvariantCulture);
        // The same number goes out as text for the property and as an integer for the event and
        // for ZUB.
        UserProperty("UserLevel", text);
        Service(kEventLevelUp, (kParamLevel, n), (kParamCharacter, levelName.group));
        EngineAnalytics.LevelUp(n, Values((kLevelGroup, levelName.group)));
        Platform.ZubSetUserProp("levels", n);
    }

    /// <summary>Nothing at all while the service is not up, not even the ZUB property.</summary>
    public void SetUserProperty(int launchCount, int playDays, int level)
    {
        if (!HasFirebase()) return;
        // LevelUP writes this same property as a one-based number. Here the level is sent
        // unchanged, so the caller has to pass it on that scale.
        UserProperty("UserLevel", level.ToString(CultureInfo.InvariantCulture));
        UserProperty("LaunchCount", launchCount.ToString(CultureInfo.InvariantCulture));
        UserProperty("PlayDay", playDays.ToString(CultureInfo.InvariantCulture));
        Platform.ZubSetUserProp("levels", level);
    }

    public void TrackPlayDays(int playDays) => Tracker.TrackPlayDays(playDays);

    public void SetLevelSelection(int value, bool firebaseOnly)
    {
        UserProperty("LevelSelection", value.ToString(CultureInfo.InvariantCulture));
        // The service is given the value either way; the flag only holds back the copy for ZUB.
        if (!firebaseOnly) Platform.ZubSetUserProp("level_selection", value);
    }

    public void SendUnlockCoinToPlayLaterTest(int value) => Service("coinToPlayTest", ("unlockLater", value));

    public void SetCoinToPlayLaterUserProperty(int value) =>
        UserProperty("CoinToPlayType", value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Seconds from launch to the first level.</summary>
    public void EnterFirstLevelTime(float seconds) => Tracker.EnterFirstLevelTime(seconds);

    public void ExitGameWithCoinsless() => Tracker.ExitGameWithCoinsless();

    public void OnCloudSaveSignIn()
    {
        Service("cloudSaveSignIn");
        // Set to "1" on each sign-in and never cleared by this class, so it marks a player who has
        // signed in at some time, not one who is signed in now.
        UserProperty("CloudSaveSignIn", "1");
        // The engine hears of the sign-in as a completed level with this name and no number, so
        // counts of completed levels there include it.
        EngineAnalytics.LevelComplete("cloudSaveSignIn");
    }

    public void StartKingLevel()
    {
        Service("startKingLevel");
        UserProperty("StartKingLevel", "1");
    }

    /// <summary>Writes the exception to the log; nothing is sent.</summary>
    public void ReportException(Exception exception) => Log.Exception(exception, "TavikAnalytics");

    // ---- economy and purchases ----

    public void ItemAcquired(GameItem item, int amount, GameItemTransactionContext context)
    {
        if (item == null) return;
        // The amount is what changed, item.value what the player holds when this runs. Call it
        // after the inventory was updated if the report is to show the new balance; ItemSpend
        // works the same way.
        EngineAnalytics.ItemAcquired(context.ToString(), amount, item.itemName.ToString(), item.value);
    }

    public void ItemSpend(GameItem item, int amount, GameItemTransactionContext context)
    {
        if (item == null) return;
        EngineAnalytics.ItemSpent(context.ToString(), amount, item.itemName.ToString(), item.value);
    }

    /// <summary>A started purchase was delivered; nothing before the level catalogue has loaded.</summary>
    public void BuyProduct(string productId)
    {
        // Stands before the first send, so a purchase is handed to the tracker, the event and the
        // property together or to none of them. The manager's existence is tested first because
        // the second test needs the manager.
        if (!LevelManager.instanceExists || !LevelManager.Instance.m_isLevelLoaded) return;
        Tracker.PurchaseShopProduct(productId);
        // Progress in group 0 at the time of delivery, one-based: last unlocked index 11 is sent
        // as 12.
        int level = LevelManager.Instance.GetLastUnlockedLevelIndex(0) + 1;
        Service(kEventPurchase, (kParamItemName, productId), (kParamLevelName, level));
        UserProperty("PayUser", "1");
    }

    public void TrackOrderCompleted(string productId, float dollar, bool isFirstPay, OrderSource.Type orderSource)
    {
        Log.Info("TrackOrderCompleted: {0}, {1}", productId, orderSource);
        // Read when the order is reported, so coins from this very order are included if the
        // caller has already paid them out.
        int coins = Stock(GameItemName.Name.Coin);
        ZUBTrack.OrderFinishTrack(productId, dollar, isFirstPay, ZUBTrack.PassedLevel(), coins, orderSource);
    }

    public void BuyRedudSkin(string skinName) => Service("buyRedudSkin", (kParamItemName, skinName));

    // ---- ads and videos ----

    /// <summary>A rewarded video was rewarded: the service hears where (scene and level) and why.</summary>
    public void PlayVideo(string sourceName)
    {
        // Returns before the scene is looked up, so the error about a missing scene is logged only
        // while the service is up. RewardVideoController calls this once a reward is certain,
        // before it tells the scene.
        if (!HasFirebase()) return;
        var scene = GameSceneManager.instanceExists ? GameSceneManager.Instance.m_currentScene : null;
        if (scene == null)
        {
            Log.Error("Current scene is null");
            return;
        }
        // A scene that plays no level, such as a map, takes the invalid level name; the event is
        // still sent, with -1 as its level.
        var level = scene is IGetPlayingLevel playing ? playing.GetPlayingLevel() : LevelName.InvalidLevelName;
        var p = Params((kParamLevelName, level.IsValid ? Number(level) : -1), (kParamCharacter, level.group));
        // Unlike AddGroup, this keeps the key in the event at all times. A valid level at index 4
        // whose group is not in the catalogue is sent with level 5 and the group "Invalid".
        p.Add((kLevelGroup, level.IsValid ? GroupName(level.group) ?? "Invalid" : "Invalid"));
        p.Add(("SceneName", scene.m_sceneName.ToString()));
        p.Add((kSource, sourceName));
        Service("RewardVideo", p);
    }

    // ---- social and feedback ----

    public void Share(EventSource source)
    {
        Service(kEventShare, (kParamSource, source.ToString()));
        EngineAnalytics.SocialShare(Values((kSource, source.ToString())));
    }

    public void Rate(EventSource source)
    {
        Service("Rate", (kParamSource, source.ToString()));
        EngineAnalytics.CustomEvent("Rate", Values((kSource, source.ToString())));
    }

    public void Feedback(EventSource source)
    {
        Service("FeedbackApp", (kParamSource, source.ToString()));
        EngineAnalytics.CustomEvent("FeedbackApp", Values((kSource, source.ToString())));
    }

    // ---- features ----

    public void OpenStarChest(int count) => Service("OpenStarChest", (kParamValue, count));

    public void OpenLevelChest(int count) => Service("OpenLevelChest", (kParamValue, count));

    public void ShowGoldPassActivityScreen() => EngineAnalytics.CustomEvent("ShowGoldPassActivity", Values());

    public void GoldPassActivityLevelUp(string activityName, int level) =>
        Service("GoldPassActivity", (kParamLevel, level), ("ActivityName", activityName));

    public void DorEdaTreasure_Start(int count, int countAcc, string source)
    {
        Service("dorEdaTreasure_join", ("count", count), ("countAcc", countAcc), ("source", source));
        // True for the first join of a count when earlier ones exist in the total: (1, 4) tells
        // the tracker, (2, 5) does not, and neither does the very first join (1, 1). The service
        // gets its event in all these cases.
        if (count == 1 && countAcc > 1) Tracker.DorEdaTreasureStartFirstActivityDaily();
    }

    public void DorEdaTreasure_LevelUp(int level, int count, int countAcc)
    {
        Service("dorEdaTreasure_levelup", ("count", count), ("countAcc", countAcc), ("level", level));
        // The tracker gets just the level; the two counters go to the service alone.
        Tracker.DorEdaTreasureLevelUp(level);
    }

    public void DorEdaTreasure_Lose(int level, int count, int countAcc)
    {
        Service("dorEdaTreasure_lose", ("count", count), ("countAcc", countAcc), ("level", level));
        Tracker.DorEdaTreasureLose();
    }

    public void DorEdaTreasure_Collect(int level, int countAcc)
    {
        Service("dorEdaTreasure_collect", ("countAcc", countAcc), ("level", level));
        Tracker.DorEdaTreasureCollectReward();
    }

    public void UnlockInfinitePropsLevel(int level) => Tracker.UnlockInfinitePropsLevel(level);

    /// <summary>
    /// An invalid level is sent as -1 and the coins are still reported. The group is not part of
    /// this event, so equal numbers from different groups look the same.
    /// </summary>
    public void HarvestCoin(LevelName levelName, int allCoin, int coinAdded, bool isDouble) =>
        Service("HarvestCoin", (kParamLevelName, levelName.IsValid ? Number(levelName) : -1), ("AllCoin", allCoin),
            ("CoinAdded", coinAdded), ("Double", isDouble));

    public void MainPageUI(int number)
    {
        // The property keeps the latest choice on the player as text, while the events below
        // record each call with the plain number.
        UserProperty("MainPageUI", number.ToString(CultureInfo.InvariantCulture));
        Service("MainPageUI", ("Name", number));
        EngineAnalytics.CustomEvent("MainPageUI", Values(("Name", number)));
    }

    public void PlaySpinWheel()
    {
        Service(kPlaySpinWheelName);
        EngineAnalytics.CustomEvent(kPlaySpinWheelName, Values());
    }

    /// <summary>The service hears of the first entry into a level only once per installation.</summary>
    public void FirstTimeEnterLevelScene()
    {
        // The tracker is asked on every call, and its answer alone decides whether the service is
        // told; do not put a condition in front that could skip the question.
        if (Tracker.TrackFirstTimeEnterLevelScene()) Service("FirstTimeEnterLevel");
    }

    public void CompleteEasterEgg() { }
    public void TrackEnterEasterEggMap() { }
    public void DisplayEasterPack() { }
    public void DisplayEasterSale() { }

    // ---- forwarded to the attribution tracker ----

    public void FirstTimeLaunchGame() => Tracker.TrackFirstTimeLaunchGame();
    public void FirstTimeEnterMenuScene() => Tracker.TrackFirstTimeEnterMenuScene();
    public void FirstTimeClickPlayInMenuScene() => Tracker.TrackFirstTimeClickPlayInMenuScene();
    public void DisplayLivesShopWithVideo() => Tracker.DisplayLivesShopWithVideo();
    public void ClickLivesShopVideo() => Tracker.ClickLivesShopVideo();
    public void DisplayFreeReward() => Tracker.DisplayFreeReward();
    public void DisplayFreeRewardWithFreeCoin() => Tracker.DisplayFreeRewardWithFreeCoin();
    public void DisplayFreeRewardWithVideo() => Tracker.DisplayFreeRewardWithVideo();
    public void ClickFreeRewardFreeCoin() => Tracker.ClickFreeRewardFreeCoin();
    /// <summary>
    /// The tracker's methods for the three ranks end in "WithVideo" where these end in "Video";
    /// search for both forms when following an event.
    /// </summary>
    public void DisplayFreeRewardRank1Video() => Tracker.DisplayFreeRewardRank1WithVideo();
    public void DisplayFreeRewardRank2Video() => Tracker.DisplayFreeRewardRank2WithVideo();
    public void DisplayFreeRewardRank3Video() => Tracker.DisplayFreeRewardRank3WithVideo();
    public void ClickFreeRewardRank1Video() => Tracker.ClickFreeRewardRank1WithVideo();
    public void ClickFreeRewardRank2Video() => Tracker.ClickFreeRewardRank2WithVideo();
    public void ClickFreeRewardRank3Video() => Tracker.ClickFreeRewardRank3WithVideo();
    public void DisplaySpinFromLevelScene() => Tracker.DisplaySpinFromLevelScene();
    public void DisplaySpinWithVideoInLevelScene() => Tracker.DisplaySpinWithVideoInLevelScene();
    public void ClickSpinVideoInLevelScene() => Tracker.ClickSpinVideoInLevelScene();
    public void DisplaySpinFromGameScene() => Tracker.DisplaySpinFromGameScene();
    public void DisplaySpinWithVideoInGameScene() => Tracker.DisplaySpinWithVideoInGameScene();
    public void ClickSpinVideoInGameScene() => Tracker.ClickSpinVideoInGameScene();
    public void DisplaySpinPositive() => Tracker.DisplaySpinPositive();
    public void DisplaySpinWithVideoPositive() => Tracker.DisplaySpinWithVideoPositive();
    public void ClickSpinVideoPositive() => Tracker.ClickSpinVideoPositive();
    public void DisplayCheckIn() => Tracker.TrackDisplayCheckIn();
    public void DisplayCheckInDoubleVideo() => Tracker.TrackDisplayCheckInPanelWithVideo();
    public void ClickCheckInDoubleVideo() => Tracker.ClickCheckInPanelVideo();
    public void DisplayRevive() => Tracker.DisplayRevive();
    public void DisplayReviveWithVideo() => Tracker.DisplayReviveWithVideo();
    public void ClickReviveVideo() => Tracker.ClickReviveVideo();
    public void ClickRetryInLose() => Tracker.ClickRetryInLose();
    public void ClickLoseVideo() => Tracker.ClickLoseVideo();
    public void DisplayLevelStart() => Tracker.DisplayLevelStart();
    public void DisplayLevelStartWithVideo() => Tracker.DisplayLevelStartWithVideo();
    public void ClickLevelStartVideo() => Tracker.ClickLevelStartVideo();
    public void DisplayAdd3BubbleInGame() => Tracker.DisplayAdd3BubbleInGame();
    public void ClickAdd3BubbleInGame() => Tracker.ClickAdd3BubbleInGame();
    public void DisplayAdd5BubbleVideoOnStart() => Tracker.DisplayAdd5BubbleVideoOnStart();
    public void ClickAdd5BubbleVideoOnStart() => Tracker.ClickAdd5BubbleVideoOnStart();
    public void DisplayOpenChestWithDoubleVideo() => Tracker.DisplayOpenChestWithDoubleVideo();
    public void ClickOpenChestWithDoubleVideo() => Tracker.ClickOpenChestWithDoubleVideo();
    public void DisplayWinWithVideo() => Tracker.DisplayWinWithVideo();
    public void ClickWinVideo() => Tracker.ClickWinVideo();
    public void PiggyBankIsFull() => Tracker.PiggyBankIsFull();
    /// <summary>
    /// Nothing is remembered here between calls, so for the events named "Once" any limit has to be
    /// kept by the tracker or the caller.
    /// </summary>
    public void CanBuyPiggyBankOnce() => Tracker.CanBuyPiggyBankOnce();
    public void BuyFullPiggyBank() => Tracker.BuyFullPiggyBank();
    public void BuyFiveBubbleOnReviveOnce() => Tracker.BuyFiveBubbleOnReviveOnce();
    public void ClickLevelMapNavigationStart() => Tracker.ClickLevelMapNavigationStart();
    public void ClickLevelMapNavigationEvent() => Tracker.ClickLevelMapNavigationEvent();
    public void ClickLevelMapNavigationShop() => Tracker.ClickLevelMapNavigationShop();
    public void ClickLevelMapNavigationEpisode() => Tracker.ClickLevelMapNavigationEpisode();
    public void ClickLevelMapNavigationRank() => Tracker.ClickLevelMapNavigationRank();
    public void DisplayPromotionPackPositive() => Tracker.DisplayPromotionPackPositive();
    public void DisplayPromotionPackPositiveOnce() => Tracker.DisplayPromotionPackPositiveOnce();
    public void DisplayRandomBoosterWithVideo() => Tracker.DisplayRandomBoosterWithVideo();
    public void ClickRandomBoosterWithVideo() => Tracker.ClickRandomBoosterWithVideo();
    public void PlayWithInfinitePropsUnlockState() => Tracker.PlayWithInfinitePropsUnlockState();
    public void DorEdaTreasureClickIcon() => Tracker.DorEdaTreasureClickIcon();
    /// <summary>
    /// DorEdaTreasure_Start does not call this or the coin variant below, so a caller that wants
    /// both the join and the way it was paid for recorded must make both calls.
    /// </summary>
    public void DorEdaTreasureStartActivityWithVideo() => Tracker.DorEdaTreasureStartActivityWithVideo();
    public void DorEdaTreasureStartActivityWithCoin() => Tracker.DorEdaTreasureStartActivityWithCoin();
}
