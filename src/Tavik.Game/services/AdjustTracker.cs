/*
 * Turns game moments into attribution tokens, which SendEvent hands to the platform. Each public
 * tracking method reads its token from m_eventData, by field, search or position, and passes it on
 * with a rule through Every, Once, Today or Send. SendEvent first lets InitFiles switch to the
 * current day, then checks and sets the token's flag in the file that belongs to the rule.
 * Instance creates the tracker and runs Init before handing it out, and Save has to be called for
 * the flags to outlast the run.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>Sends attribution tokens to the platform. Each tracking method picks the token of a moment from
/// <see cref="AdjustData"/> and a send rule: every time, once ever, or once per calendar day. What was sent
/// once is flagged in "Tavik_adjust/Event_default", what was sent today in "Tavik_adjust/event_" + the day of
/// the year. Flags set in memory reach the disk at the next central save.</summary>
public sealed class AdjustTracker
{
    public const string kDataResourceName = "AdjustData";
    public const string kDayFilePrefix = "event_";
    /// <summary>Key in a day file holding the calendar date it counts, so a file left from the same day of
    /// an earlier year never passes for today's.</summary>
    public const string kDayFileDateKey = "#date";
    /// <summary>Key in a flag file whose earlier content could not be read: every event of its rule counts
    /// as sent, since which ones were is unknown and a once-only event must never go out twice.</summary>
    public const string kLostRecordKey = "#lost";

    public static readonly string s_folderName = "Tavik_adjust";

    public AdjustData m_eventData;
    /// <summary>
    /// While false, SendEvent returns before it sets a flag, so a once-only event that was held
    /// back can still go out later.
    /// </summary>
    public bool enableTrackEvent = true;
    public string defaultSaveFileName = "Event_default";
    public DataSave2? defaultSaveFile;
    public DataSave2? currentDaySaveFile;
    /// <summary>
    /// The day the open day file belongs to; -1 matches no real day, so the first InitFiles call
    /// opens both files.
    /// </summary>
    public int dayOfYear = -1;

    private static AdjustTracker? sInstance { get => sInstanceSlot.Value; set => sInstanceSlot.Value = value; }
    private static readonly RuntimeStatic<AdjustTracker?> sInstanceSlot = new();
    /// <summary>
    /// The runtime this tracker was made in; Instance compares it by identity to notice a new run.
    /// </summary>
    private Runtime? m_runtime;

    /// <summary>Tests hand their own tokens in.</summary>
    internal static Func<AdjustData>? s_dataSourceForTests { get => s_dataSourceForTestsSlot.Value; set => s_dataSourceForTestsSlot.Value = value; }
    private static readonly RuntimeStatic<Func<AdjustData>?> s_dataSourceForTestsSlot = new();

    private AdjustTracker()
    {
        m_eventData = LoadData();
    }

    /// <summary>The tracker; the first access in a run creates it, opens the flag files and removes the
    /// day files of earlier days.</summary>
    public static AdjustTracker Instance
    {
        get
        {
            var rt = Runtime.TryCurrent;
            // A tracker from another runtime is replaced, so its tokens and open flag files do not
            // carry over. When there is no current runtime, a tracker made without one is kept.
            if (sInstance == null || !ReferenceEquals(sInstance.m_runtime, rt))
            {
                sInstance = new AdjustTracker();
                // Set before Init, so that an access to Instance during Init finds this tracker
                // and does not create a second one.
                sInstance.m_runtime = rt;
                sInstance.Init();
            }
            return sInstance;
        }
    }

    private static AdjustData LoadData()
    {
        // The test source comes first and is returned as it is, without a look at the content
        // folder.
        if (s_dataSourceForTests != null) return s_dataSourceForTests();
        // Load the authored asset only when it is there, so its absence costs no warning on every start.
        string file = Path.Combine(Application.ContentRoot, "Resources", kDataResourceName + ".json");
        if (File.Exists(file))
        {
            var data = Resources.Load<AdjustData>(kDataResourceName);
            if (data != null) return data;
            // An asset that is present but unreadable is logged as an error, while a missing one
            // is normal and only noted. Both cases go on with the desktop tokens.
            Log.Error("AdjustTracker: {0} cannot be read; using the desktop tokens", file);
        }
        else
        {
            Log.Info("AdjustTracker: no authored tokens; using the desktop tokens, named after their moments");
        }
        return AdjustData.CreateDesktopDefault();
    }

    private void Init()
    {
        AnalyticsRecorder.Install();
        // Must run before RemoveOldDayFiles, which takes the name of the file to keep from
        // dayOfYear; with -1 it would delete today's file.
        InitFiles();
        RemoveOldDayFiles();
    }

    private string FolderPath => Path.Combine(DeviceStorageUtil.GetPersistentDataPath(), s_folderName);

    private static string DayFileName(int day) => kDayFilePrefix + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Year, month and day become one number that differs for each date: month 3 and day 7 add 307
    /// to the year times 10000.
    /// </summary>
    private static int DateStamp(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    /// <summary>Opens the send-once file, and the day file when the day changed since the last call.</summary>
    public void InitFiles()
    {
        var now = Clock.Now;
        int day = now.DayOfYear;
        // SendEvent calls this each time, so the usual case ends here. When midnight passes during
        // play, the next event opens a new day file, while the old one stays on disk until a later
        // Init.
        if (defaultSaveFile != null && currentDaySaveFile != null && day == dayOfYear) return;
        dayOfYear = day;
        // The send-once file is opened a single time per tracker; only the day file is replaced
        // when the day changes.
        if (defaultSaveFile == null) defaultSaveFile = OpenFlagFile(Path.Combine(s_folderName, defaultSaveFileName));
        currentDaySaveFile = OpenDayFile(now);
    }

    /// <summary>The flag file, with <see cref="kLostRecordKey"/> set when it exists but cannot be read (also
    /// when a file stands where the folder should be, or a folder where the file should be).</summary>
    private DataSave2 OpenFlagFile(string relative)
    {
        string path = DataSave2.GetSavedPath(relative);
        // Either obstacle makes reading impossible, so Load is not tried.
        bool blocked = File.Exists(FolderPath) || Directory.Exists(path);
        // Starts as false because Load, which sets it, does not run when the path is blocked.
        bool damaged = false;
        DataSave2? file = blocked ? null : DataSave2.Load(relative, true, out damaged);
        // Covers a file that does not exist yet as well as one that could not be read; only the
        // second gets the lost mark below.
        file ??= DataSave2.Create(relative);
        if (blocked || damaged)
        {
            Log.Error("AdjustTracker: {0} cannot be read; every event it flags counts as sent", path);
            // The mark is stored like any flag. Once saved it silences the rule in later runs too:
            // for good in the send-once file, and until the next day in a day file. Tokens sent
            // every time use no file and still go out.
            file.SetValue(kLostRecordKey, true);
        }
        return file;
    }

    private DataSave2 OpenDayFile(DateTime now)
    {
        string relative = Path.Combine(s_folderName, DayFileName(now.DayOfYear));
        var file = OpenFlagFile(relative);
        int today = DateStamp(now);
        if (file.HasKey(kDayFileDateKey))
        {
            int stamp = file.GetValue(kDayFileDateKey, 0);
            // File names hold only the day of the year, so a file from the same day of another
            // year has the same name. Its stamp tells them apart, and its flags are dropped by
            // starting with an empty file.
            if (stamp != today)
            {
                Log.Info("AdjustTracker: {0} counts {1}, not today; today starts afresh", relative, stamp);
                file = DataSave2.Create(relative);
            }
        }
        // Stamps a new, a restarted or an unreadable file. Without the stamp, the check above
        // could not recognise the file a year later.
        if (!file.HasKey(kDayFileDateKey)) file.SetValue(kDayFileDateKey, today);
        return file;
    }

    /// <summary>Deletes every file of the folder that belongs neither to today nor to the send-once flags.</summary>
    private void RemoveOldDayFiles()
    {
        try
        {
            string folder = FolderPath;
            if (!Directory.Exists(folder)) return;
            string current = DayFileName(dayOfYear);
            var files = Directory.GetFiles(folder);
            // Sorting makes the order of deletions and log lines the same whatever order the file
            // system returns.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var path in files)
            {
                string name = Path.GetFileName(path);
                if (name.StartsWith(current, StringComparison.Ordinal) || name.StartsWith(defaultSaveFileName, StringComparison.Ordinal)) continue;
                Log.Info("delete old file " + path);
                // Each file has its own catch, so one that cannot be deleted does not keep the
                // others from being removed.
                try { File.Delete(path); }
                catch (Exception e) { Log.Warning("AdjustTracker: cannot delete {0}: {1}", path, e.Message); }
            }
        }
        catch (Exception e)
        {
            Log.Warning("AdjustTracker: old day files not removed: {0}", e.Message);
        }
    }

    /// <summary>The day file when <paramref name="today"/>, else the send-once file when
    /// <paramref name="once"/>, else none.</summary>
    public DataSave2? GetSaveFile(bool once, bool today) => today ? currentDaySaveFile : once ? defaultSaveFile : null;

    /// <summary>
    /// With no file, as under the every-time rule, the answer is false. The lost mark answers true
    /// for any event name.
    /// </summary>
    public bool IsEventSent(string eventName, DataSave2? file) =>
        file != null && (file.GetValue(eventName, false) || file.GetValue(kLostRecordKey, false));

    /// <summary>
    /// The flag's key is the token text, so two moments that share a token and a rule count as one
    /// event.
    /// </summary>
    public void MarkEventSent(string eventName, DataSave2? file)
    {
        if (file != null) file.SetValue(eventName, true);
    }

    /// <summary>Hands the token to the platform unless tracking is off, the token is empty, or its rule says
    /// it was already sent (ever, or today). True when it was handed over.</summary>
    public bool SendEvent(string eventName, bool onlyOnce, bool onlyToday)
    {
        if (!enableTrackEvent || string.IsNullOrEmpty(eventName)) return false;
        // Needed before the file is chosen, so that an event after midnight is checked against the
        // new day's flags.
        InitFiles();
        var file = GetSaveFile(onlyOnce, onlyToday);
        // The platform is not called for an event that is already flagged, and the caller gets
        // false.
        if (IsEventSent(eventName, file)) return false;
        // The flag is set before the platform call, so an exception there leaves the event counted
        // as sent and it is not repeated.
        MarkEventSent(eventName, file);
        PlatformSupport.Instance.SendAdjustEvent(eventName);
        Log.Info("Event is tracked, {0}, {1}, {2}", eventName, onlyOnce || onlyToday, onlyToday);
        return true;
    }

    /// <summary>Writes the flag files that changed.</summary>
    public void Save()
    {
        // A once-only flag that has not been written when the process ends is lost, and its token
        // can go out again in the next run.
        if (defaultSaveFile != null) defaultSaveFile.Save();
        if (currentDaySaveFile != null) currentDaySaveFile.Save();
    }

    // ---- rules ----

    private bool Every(string token) => SendEvent(token, false, false);
    /// <summary>
    /// Uses the send-once file; the result tells whether the token went out just now.
    /// </summary>
    private bool Once(string token) => SendEvent(token, true, false);
    /// <summary>
    /// Uses the day file, so the same token can go out again on the next day.
    /// </summary>
    private bool Today(string token) => SendEvent(token, false, true);

    /// <summary>
    /// A missing array or a position outside it gives null, which Send ignores, so counts beyond
    /// the authored tokens are harmless.
    /// </summary>
    private static string? At(string[]? tokens, int position) =>
        tokens != null && position >= 0 && position < tokens.Length ? tokens[position] : null;

    /// <summary>
    /// Returns the token of the first match in list order and skips null entries. No list or no
    /// match gives null, which Send ignores.
    /// </summary>
    private static string? Find<T>(IEnumerable<T>? list, Func<T, bool> match, Func<T, string> token) where T : class
    {
        if (list == null) return null;
        foreach (var e in list)
            if (e != null && match(e)) return token(e);
        return null;
    }

    /// <summary>
    /// Dividing by a float keeps fractions: 1799 seconds are just under 30 minutes and do not reach
    /// an entry of 30, while 1800 do.
    /// </summary>
    private static bool Reached(float seconds, AdjustData.OnlineTime entry) => seconds / 60f >= entry.timeInMinutes;

    /// <summary>Entries in list order while their threshold is reached.</summary>
    private void InOrderWhileReached(List<AdjustData.OnlineTime>? list, float seconds, bool once)
    {
        if (list == null) return;
        foreach (var e in list)
        {
            if (e == null) continue;
            // Stops at the first threshold not reached, so the list must ascend. With 5, 10, 15
            // and 20 minutes, 960 seconds are 16 minutes and send the first three.
            if (!Reached(seconds, e)) break;
            // The two rules exclude each other: once picks the send-once file, otherwise the day
            // file is used. Thresholds passed in earlier calls are tried again and stopped by
            // their flags.
            SendEvent(e.eventName, once, !once);
        }
    }

    // ---- levels ----

    public void TrackEnterLevel(int levelIndex) =>
        Send(Find(m_eventData.enterLevel, e => e.levelName == levelIndex + 1, e => e.eventName), true, false);

    /// <summary>
    /// The index counts from 0 and the entries from 1, so index 9 sends the token for level 10,
    /// once ever. A level without an entry sends nothing.
    /// </summary>
    public void TrackFinishLevel(int levelIndex) =>
        Send(Find(m_eventData.finishLevel, e => e.levelName == levelIndex + 1, e => e.eventName), true, false);

    public void TrackPlayerFail() => Every(m_eventData.playerFail);

    /// <summary>
    /// The count has to equal an entry, so a caller that skips a number also skips its milestone
    /// for that day.
    /// </summary>
    public void TrackPassLevel(int count) =>
        Send(Find(m_eventData.passLevels, e => e.count == count, e => e.eventName), false, true);

    /// <summary>
    /// The 24-hour limit is not checked here or in the other Within24 methods; the caller must
    /// observe it. Here the token is only kept to once ever.
    /// </summary>
    public void TrackPassLevelWithin24(int count) =>
        Send(Find(m_eventData.passLevelsWithin24, e => e.count == count, e => e.eventName), true, false);

    public void EnterFirstLevelTime(float seconds)
    {
        if (m_eventData.enterFirstLevelTimes == null) return;
        // No early stop, so the order of entries does not matter. 75 seconds send the tokens for
        // 30 and 60 under the desktop defaults.
        foreach (var e in m_eventData.enterFirstLevelTimes)
            if (e != null && e.time < seconds) Once(e.eventName);
    }

    // ---- ads ----

    public void TrackWatchInterstitial(int count) => Send(At(m_eventData.watchInterstitialAD, count), false, false);

    /// <summary>
    /// Of the two overloads, this one handles milestones and the one without a count sends the
    /// plain daily token; neither calls the other.
    /// </summary>
    public void TrackWatchVideoToday(int count)
    {
        Send(At(m_eventData.watchVideo, count - 1), false, true);
        // From the tenth video on, the general token is tried at each call and the day flag lets
        // it out once. The tenth sends both tokens, the eleventh finds no desktop milestone.
        if (count > 9) Today(m_eventData.watchVideoMoreThan10);
    }

    public void TrackWatchVideoToday() => Today(m_eventData.watchVideoToday);
    public void TrackWatchVideoEveryTime() => Every(m_eventData.watchVideoEveryTime);
    public void TrackWatchInterstitialEveryTime() => Every(m_eventData.watchInterstitialEveryTime);
    public void TrackWatchInterstitialToday() => Today(m_eventData.watchInterstitialToday);

    public void TrackWatchVideoWithin24(int count)
    {
        Send(Find(m_eventData.watchVideoWithin24, e => e.count == count, e => e.eventName), true, false);
        // The same limit of 10 as for the daily count, but flagged for good.
        if (count > 9) Once(m_eventData.watchVideoMoreThan10Within24);
    }

    public void TrackWatchVideoOrUseCoinSpinWithin24() => Once(m_eventData.watchVideoOrUseCoinSpinWithin24);

    // ---- first times ----

    public void TrackFirstTimeLaunchGame() => Once(m_eventData.firstTimeLaunchGame);
    public void TrackFirstTimeEnterMenuScene() => Once(m_eventData.firstTimeEnterMenuScene);
    public void TrackFirstTimeClickPlayInMenuScene() => Once(m_eventData.firstTimeClickPlayInMenuScene);
    /// <summary>True when this was the first time ever, so the token went out.</summary>
    public bool TrackFirstTimeEnterLevelScene() => Once(m_eventData.firstTimeEnterLevelScene);
    public void TrackFirstTimeEnterLevel_1() => Once(m_eventData.firstTimeEnterLevel_1);

    // ---- check-in ----

    public void TrackDisplayCheckIn() => Every(m_eventData.displayCheckIn);
    public void TrackDisplayCheckInPanelWithVideo() => Every(m_eventData.displayCheckInWithDoubleVideo);
    public void ClickCheckInPanelVideo() => Every(m_eventData.clickCheckInDoubleVideo);
    public void TrackCheckInWithin24() => Once(m_eventData.checkInWithin24);
    public void TrackCheckIn() => Today(m_eventData.checkIn);

    // ---- shop and lives shop ----

    public void TrackDisplayShopPanel() => Every(m_eventData.displayShopPanel);
    public void TrackDisplayShopPanelWithVideo() => Every(m_eventData.displayShopPanelWithVideo);
    public void TrackClickShopPanelVideo() => Every(m_eventData.clickShopPanelVideo);
    public void DisplayLivesShopWithVideo() => Every(m_eventData.displayLivesShopWithAddLifeVideo);
    public void ClickLivesShopVideo() => Every(m_eventData.clickLivesShopAddLiveVideo);

    // ---- free reward ----

    public void DisplayFreeRewardWithFreeCoin() => Every(m_eventData.displayFreeRewardWithFreeCoin);
    public void DisplayFreeReward() => Every(m_eventData.displayFreeReward);
    public void DisplayFreeRewardWithVideo() => Every(m_eventData.displayFreeRewardWithVideo);
    public void DisplayFreeRewardRank1WithVideo() => Every(m_eventData.displayFreeRewardRank1WithVideo);
    public void DisplayFreeRewardRank2WithVideo() => Every(m_eventData.displayFreeRewardRank2WithVideo);
    public void DisplayFreeRewardRank3WithVideo() => Every(m_eventData.displayFreeRewardRank3WithVideo);
    public void ClickFreeRewardFreeCoin() => Every(m_eventData.clickFreeRewardFreeCoin);
    public void ClickFreeRewardRank1WithVideo() => Every(m_eventData.clickFreeRewardRank1Video);
    public void ClickFreeRewardRank2WithVideo() => Every(m_eventData.clickFreeRewardRank2Video);
    public void ClickFreeRewardRank3WithVideo() => Every(m_eventData.clickFreeRewardRank3Video);

    // ---- spin wheel ----

    public void TrackSpinWithCoinOrVideo() => Today(m_eventData.spinWithCoinOrVideo);
    public void DisplaySpinFromLevelScene() => Every(m_eventData.displaySpinFromLevelScene);
    public void DisplaySpinWithVideoInLevelScene() => Every(m_eventData.displaySpinWheelWithVideoInLevelScene);
    public void ClickSpinVideoInLevelScene() => Every(m_eventData.clickSpinWheelVideoInLevelScene);
    public void DisplaySpinFromGameScene() => Every(m_eventData.displaySpinFromGameScene);
    public void DisplaySpinWithVideoInGameScene() => Every(m_eventData.displaySpinWheelWithVideoInGameScene);
    public void ClickSpinVideoInGameScene() => Every(m_eventData.clickSpinWheelVideoInGameScene);
    public void DisplaySpinPositive() => Every(m_eventData.displaySpinPositive);
    public void DisplaySpinWithVideoPositive() => Every(m_eventData.displaySpinWithVideoPositive);
    public void ClickSpinVideoPositive() => Every(m_eventData.clickSpinVideoPositive);

    // ---- revive, lose, level start, in-level offers ----

    public void DisplayRevive() => Every(m_eventData.displayRevive);
    public void DisplayReviveWithVideo() => Every(m_eventData.displayReviveWithVideo);
    public void ClickReviveVideo() => Every(m_eventData.clickReviveVideo);
    public void TrackReviveWithCoinWithin24() => Once(m_eventData.reviveWithCoinWithin24);
    public void TrackReviveWithCoin() => Today(m_eventData.reviveWithCoin);
    public void ClickRetryInLose() => Every(m_eventData.clickRetryInLose);
    public void DisplayLoseWithVideo() => Every(m_eventData.displayLoseWithVideo);
    public void ClickLoseVideo() => Every(m_eventData.clickLoseVideo);
    public void DisplayLevelStart() => Every(m_eventData.displayLevelStart);
    public void DisplayLevelStartWithVideo() => Every(m_eventData.displayLevelStartWithVideo);
    public void ClickLevelStartVideo() => Every(m_eventData.clickLevelStartVideo);
    public void DisplayAdd3BubbleInGame() => Every(m_eventData.displayAdd3BubbleInGame);
    public void ClickAdd3BubbleInGame() => Every(m_eventData.clickAdd3BubbleInGame);
    public void DisplayAdd5BubbleVideoOnStart() => Every(m_eventData.displayAdd5BubbleVideoOnStart);
    public void ClickAdd5BubbleVideoOnStart() => Every(m_eventData.clickAdd5BubbleVideoOnStart);
    public void DisplayOpenChestWithDoubleVideo() => Every(m_eventData.displayOpenChestWithDoubleVideo);
    public void ClickOpenChestWithDoubleVideo() => Every(m_eventData.clickOpenChestWithDoubleVideo);
    public void DisplayWinWithVideo() => Every(m_eventData.displayWinWithVideo);
    public void ClickWinVideo() => Every(m_eventData.clickWinVideo);

    // ---- piggy bank, map navigation, promotions ----

    public void PiggyBankIsFull() => Every(m_eventData.piggyBankIsFull);
    public void BuyFullPiggyBank() => Every(m_eventData.buyFullPiggyBank);
    public void CanBuyPiggyBankOnce() => Every(m_eventData.canBuyPiggyBankOnce);
    public void BuyFiveBubbleOnReviveOnce() => Every(m_eventData.buyFiveBubbleOnReviveOnce);
    public void ClickLevelMapNavigationStart() => Every(m_eventData.clickLevelMapNavigationStart);
    public void ClickLevelMapNavigationEvent() => Every(m_eventData.clickLevelMapNavigationEvent);
    public void ClickLevelMapNavigationShop() => Every(m_eventData.clickLevelMapNavigationShop);
    public void ClickLevelMapNavigationEpisode() => Every(m_eventData.clickLevelMapNavigationEpisode);
    public void ClickLevelMapNavigationRank() => Every(m_eventData.clickLevelMapNavigationRank);
    public void ExitGameWithCoinsless() => Every(m_eventData.exitGameWithCoinsless);
    public void DisplayPromotionPackPositive() => Every(m_eventData.displayPromotionPackPositive);
    public void DisplayPromotionPackPositiveOnce() => Once(m_eventData.displayPromotionPackPositiveOnce);
    public void DisplayRandomBoosterWithVideo() => Every(m_eventData.displayRandomBoosterWithVideo);
    public void ClickRandomBoosterWithVideo() => Every(m_eventData.clickRandomBoosterWithVideo);

    // ---- infinity props ----

    public void UnlockInfinitePropsLevel(int level) =>
        Send(At(m_eventData.unlockInfinitePropsLevel, Math.Clamp(level - 1, 0, 2)), false, false);

    public void PlayWithInfinitePropsUnlockState() => Today(m_eventData.playWithInfinitePropsIsUnlockedState);

    // ---- purchases ----

    public void TrackClickShopProduct(string productId) =>
        Send(Find(m_eventData.shopProducts, e => e.productId == productId, e => e.eventNameForClick), false, false);

    public void PurchaseShopProduct(string productId)
    {
        // A product without an entry sends nothing here, but the general purchase token below
        // still goes out.
        Send(Find(m_eventData.shopProducts, e => e.productId == productId, e => e.eventNameForPurchase), false, false);
        TrackPurchaseAnyShopProduct(false);
    }

    /// <summary>
    /// The flag selects between two tokens as well as two rules: at most once a day, or at each
    /// purchase. PurchaseShopProduct uses only the second, so the daily token needs its own call.
    /// </summary>
    public void TrackPurchaseAnyShopProduct(bool oneDay)
    {
        if (oneDay) Today(m_eventData.iapSuccessInOneDay);
        else Every(m_eventData.iapSuccess);
    }

    /// <summary>
    /// Expects the running number of purchases, which must equal an entry; each milestone is sent
    /// once ever.
    /// </summary>
    public void TrackIapCount(int count) =>
        Send(Find(m_eventData.iapPurchaseCounts, e => e.count == count, e => e.eventName), true, false);

    public void TrackIapMoney(float money)
    {
        if (m_eventData.iapMoneySums == null) return;
        // Expects the total so far, not a single price. Each amount up to the total is tried and
        // the flags drop those already sent, so a jump from 4 to 12 still sends 5 and 10.
        foreach (var e in m_eventData.iapMoneySums)
            if (e != null && e.count <= money) Once(e.eventName);
    }

    // ---- online time and play days ----

    public void TrackSingleDayOnlineTimeForNewPlayer(float seconds)
    {
        if (m_eventData.singleDayOnlineTimesForNewPlayer == null) return;
        // Goes through the whole list instead of stopping early, so the entries may be in any
        // order. Each token goes out at most once a day.
        foreach (var e in m_eventData.singleDayOnlineTimesForNewPlayer)
            if (e != null && Reached(seconds, e)) Today(e.eventName);
    }

    public void TrackOnlineTimeToday(float seconds) => InOrderWhileReached(m_eventData.singleDayOnlineTimes, seconds, false);
    public void TrackLevelModeSingleDayOnlineTime(float seconds) => InOrderWhileReached(m_eventData.levelModeOnlineTimes, seconds, false);
    /// <summary>
    /// Seconds are counted by the caller, which must also stop calling after the 24 hours; the
    /// flags make each milestone unique for good.
    /// </summary>
    public void TrackOnlineTimeWith24Hours(float seconds) => InOrderWhileReached(m_eventData.onlineTimesWithin24Hours, seconds, true);
    public void TrackOnlineTimeWith48Hours(float seconds) => InOrderWhileReached(m_eventData.onlineTimesWithin48Hours, seconds, true);

    /// <summary>
    /// The number of days must equal an entry: the desktop list goes from 7 to 14, so day 8 sends
    /// nothing.
    /// </summary>
    public void TrackPlayDays(int days) =>
        Send(Find(m_eventData.playDays, e => e.days == days, e => e.eventName), true, false);

    // ---- ice-age treasure ----

    public void DorEdaTreasureClickIcon()
    {
        // Two tokens for one click: the first counts each click, the second only the first ever.
        // They need different texts if the events are to be told apart.
        Every(m_eventData.dorEdaTreasureClickIcon);
        Once(m_eventData.dorEdaTreasureClickIconOnce);
    }

    public void DorEdaTreasureStartFirstActivityDaily()
    {
        Every(m_eventData.dorEdaTreasureStartFirstActivityDaily);
        Once(m_eventData.dorEdaTreasureStartFirstActivityDailyOnce);
    }

    /// <summary>
    /// Sent each time a level matches, with no flag, since the treasure levels can be climbed
    /// again.
    /// </summary>
    public void DorEdaTreasureLevelUp(int level) =>
        Send(Find(m_eventData.dorEdaTreasureLevels, e => e.level == level, e => e.eventName), false, false);

    public void DorEdaTreasureStartActivityWithVideo() => Every(m_eventData.dorEdaTreasureStartActivityWithVideo);
    public void DorEdaTreasureStartActivityWithCoin() => Every(m_eventData.dorEdaTreasureStartActivityWithCoin);

    public void DorEdaTreasureCollectReward()
    {
        Every(m_eventData.dorEdaTreasureCollectReward);
        Once(m_eventData.dorEdaTreasureCollectRewardOnce);
    }

    public void DorEdaTreasureLose() => Every(m_eventData.dorEdaTreasureLose);

    // ---- boosters ----

    public void TrackUseInGameBoosterWithin24(int count)
    {
        Send(Find(m_eventData.useInGameBoosterWithin24, e => e.count == count, e => e.eventName), true, false);
        // The general token starts at the sixth booster. Under the desktop defaults the milestones
        // end at 5, so from there on only this token can go out, once ever.
        if (count > 5) Once(m_eventData.useInGameBoosterMoreThan6Within24);
    }

    public void TrackBuyInGameBoosterWithCoinWithin24() => Once(m_eventData.buyInGameBoosterWithCoinWithin24);

    public void TrackUseInGameBoosterToday(int count)
    {
        Send(Find(m_eventData.useInGameBooster, e => e.count == count, e => e.eventName), false, true);
        // The same limit of 6, but the flag lies in the day file, so the token can go out again
        // the next day.
        if (count > 5) Today(m_eventData.useInGameBoosterMoreThan6);
    }

    public void TrackBuyInGameBoosterWithCoinToday() => Today(m_eventData.buyInGameBoosterWithCoin);

    /// <summary>
    /// Lets the searches return null for a milestone without an entry; an empty token gets past
    /// this check and is stopped in SendEvent.
    /// </summary>
    private void Send(string? token, bool once, bool today)
    {
        if (token != null) SendEvent(token, once, today);
    }
}
