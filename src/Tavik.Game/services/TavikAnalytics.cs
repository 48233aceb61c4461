using Tavik.Engine;

namespace Tavik;

// Stand-in until the services work lands: it fills in these calls and the recorder behind them.
/// <summary>The analytics facade every part of the game reports to.</summary>
public sealed class TavikAnalytics
{
    private static TavikAnalytics? s_instance;

    public static TavikAnalytics Instance => s_instance ??= new TavikAnalytics();

    /// <summary>Writes the exception to the log; nothing is sent.</summary>
    public void ReportException(Exception exception) => Log.Exception(exception, "TavikAnalytics");

    /// <summary>The player reached the level (number = index + 1).</summary>
    public void LevelUP(LevelName levelName) { }

    /// <summary>Seconds from launch to the first level.</summary>
    public void EnterFirstLevelTime(float seconds) { }

    public void SendUnlockCoinToPlayLaterTest(int value) { }

    public void SetCoinToPlayLaterUserProperty(int value) { }

    internal static void ResetStatics() => s_instance = null;
}
