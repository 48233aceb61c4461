using Tavik.Engine;

namespace Tavik;

// Stand-in until the settings issue (sound, music, vibration and language settings) lands: the three
// switches as the player's record keeps them and the live vibration switch. There is no audio mixer to
// apply the sound switches to yet; that issue adds it.
/// <summary>The sound, music and vibration switches.</summary>
public sealed class GameSettings
{
    public const string kSfxOn = "SfxOn";
    public const string kMusicOn = "MusicOn";
    public const string kVibrationOn = "VibrationOn";

    private static GameSettings? s_instance;

    public bool m_vibrationDefaultOn = true;

    public static GameSettings Instance => s_instance ??= new GameSettings();

    /// <summary>The live vibration switch, set from the stored one at start-up.</summary>
    public static bool s_isVibrationOn { get; private set; }

    public bool IsSfxCfgOn() => GameResourceHelper.GetPlayerDataSave().GetValue(kSfxOn, 1) != 0;

    public bool IsMusicCfgOn() => GameResourceHelper.GetPlayerDataSave().GetValue(kMusicOn, 1) != 0;

    public bool IsVibrationCfgOn() =>
        GameResourceHelper.GetPlayerDataSave().GetValue(kVibrationOn, m_vibrationDefaultOn ? 1 : 0) == 1;

    public void RestoreSfxState() { }

    public void RestoreMusicState() { }

    public void RestoreVibrationState() => s_isVibrationOn = IsVibrationCfgOn();

    public void RestoreState()
    {
        RestoreSfxState();
        RestoreMusicState();
        RestoreVibrationState();
    }

    internal static void ResetStatics()
    {
        s_instance = null;
        s_isVibrationOn = false;
    }
}
