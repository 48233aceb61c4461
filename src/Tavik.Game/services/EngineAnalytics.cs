/*
 * Turns typed calls into named events with a dictionary of parameters and passes them to
 * AnalyticsRecorder under one sink. Events with a fixed set of parameters go through the Send that
 * takes key and value pairs. Those that accept extra values are first merged by With and go
 * through the Send that takes a finished dictionary. The class keeps no state, so calls need no
 * set-up or order here.
 */
namespace Tavik;

/// <summary>The engine's own analytics service. On the desktop it is the local events recorder (sink
/// "analytics"), always initialised: standard events under their fixed names and custom events with a
/// dictionary of values.</summary>
public static class EngineAnalytics
{
    public const string kSink = "analytics";

    // Standard event names and their parameter names.
    public const string kLevelStart = "level_start";
    public const string kLevelComplete = "level_complete";
    public const string kLevelFail = "level_fail";
    public const string kLevelQuit = "level_quit";
    public const string kLevelUp = "level_up";
    public const string kItemAcquired = "item_acquired";
    public const string kItemSpent = "item_spent";
    public const string kScreenVisit = "screen_visit";
    public const string kSocialShare = "social_share";

    /// <summary>
    /// The names from here on are dictionary keys, not event names; a caller's extra value under
    /// one of them replaces the fixed one, as With explains.
    /// </summary>
    public const string kLevelName = "level_name";
    public const string kLevelIndex = "level_index";
    public const string kNewLevelIndex = "new_level_index";
    public const string kCurrencyType = "currency_type";
    public const string kTransactionContext = "transaction_context";
    public const string kAmount = "amount";
    public const string kItemId = "item_id";
    public const string kBalance = "balance";
    public const string kScreenName = "screen_name";
    public const string kShareType = "share_type";
    public const string kSocialNetwork = "social_network";

    /// <summary>
    /// Each argument becomes a key and value pair; the numbers are boxed as objects, so the
    /// recorder receives an int and not text.
    /// </summary>
    public static void LevelStart(string levelName, int levelIndex) =>
        Send(kLevelStart, (kLevelName, levelName), (kLevelIndex, levelIndex));

    public static void LevelComplete(string levelName, int levelIndex, IDictionary<string, object?>? values = null) =>
        Send(kLevelComplete, With(values, (kLevelName, levelName), (kLevelIndex, levelIndex)));

    /// <summary>A level-complete event that carries only a name (used as a milestone).</summary>
    public static void LevelComplete(string levelName) => Send(kLevelComplete, (kLevelName, levelName));

    /// <summary>
    /// The extra values can override the name and index: LevelFail("a", 3) with "level_index" set
    /// to 5 in the values records 5.
    /// </summary>
    public static void LevelFail(string levelName, int levelIndex, IDictionary<string, object?>? values = null) =>
        Send(kLevelFail, With(values, (kLevelName, levelName), (kLevelIndex, levelIndex)));

    public static void LevelQuit(int levelIndex) => Send(kLevelQuit, (kLevelIndex, levelIndex));

    /// <summary>
    /// Uses its own key, new_level_index, so this number is not mixed up with the level_index of
    /// the level events.
    /// </summary>
    public static void LevelUp(int newLevelIndex, IDictionary<string, object?>? values = null) =>
        Send(kLevelUp, With(values, (kNewLevelIndex, newLevelIndex)));

    /// <summary>Soft-currency items only in this game.</summary>
    public static void ItemAcquired(string transactionContext, int amount, string itemId, int balance) =>
        Send(kItemAcquired, (kCurrencyType, "soft"), (kTransactionContext, transactionContext), (kAmount, amount),
            (kItemId, itemId), (kBalance, balance));

    /// <summary>
    /// Takes the same parameters as ItemAcquired. The amount is passed on with its sign unchanged;
    /// the event name alone tells spending from gaining.
    /// </summary>
    public static void ItemSpent(string transactionContext, int amount, string itemId, int balance) =>
        Send(kItemSpent, (kCurrencyType, "soft"), (kTransactionContext, transactionContext), (kAmount, amount),
            (kItemId, itemId), (kBalance, balance));

    public static void ScreenVisit(string screenName) => Send(kScreenVisit, (kScreenName, screenName));

    /// <summary>A text share with no network behind it.</summary>
    public static void SocialShare(IDictionary<string, object?>? values = null) =>
        Send(kSocialShare, With(values, (kShareType, "text"), (kSocialNetwork, "none")));

    /// <summary>
    /// The name goes through unchecked against the standard ones. With has no fixed parameters
    /// here, so a null dictionary gives an event without values.
    /// </summary>
    public static void CustomEvent(string name, IDictionary<string, object?>? values = null) =>
        Send(name, With(values));

    private static void Send(string name, params (string key, object? value)[] parameters) =>
        AnalyticsRecorder.Add(kSink, name, TavikFirebase.ToDictionary(parameters));

    /// <summary>
    /// Chosen by the compiler when the argument comes from With, since a Dictionary is not a key
    /// and value pair.
    /// </summary>
    private static void Send(string name, Dictionary<string, object?> parameters) =>
        AnalyticsRecorder.Add(kSink, name, parameters);

    /// <summary>The fixed parameters first, then the caller's values.</summary>
    private static Dictionary<string, object?> With(IDictionary<string, object?>? values, params (string key, object? value)[] fixedParameters)
    {
        // The merge writes into this dictionary, so the caller's own is only read and can be
        // reused for another event.
        var d = TavikFirebase.ToDictionary(fixedParameters);
        // Assigning through the indexer lets a repeated key replace the earlier value, where Add
        // would throw.
        if (values != null)
            foreach (var kv in values) d[kv.Key] = kv.Value;
        return d;
    }
}
