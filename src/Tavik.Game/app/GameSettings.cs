using Tavik.Engine;

namespace Tavik;

/// <summary>The sound, music and vibration switches: kept in the player's record, applied to the audio
/// mixer (0 dB on, -80 dB off) and, for vibration, to the live switch that gates haptic requests.</summary>
public sealed class GameSettings
{
    public const string kSfxOn = "SfxOn";
    public const string kMusicOn = "MusicOn";
    public const string kVibrationOn = "VibrationOn";
    public const float kOnDb = 0f;
    public const float kOffDb = MixerGroup.kSilenceDb;

    /// <summary>The mixer's exposed volume parameters.</summary>
    public static string s_volumeOfSfxName { get => s_volumeOfSfxNameSlot.Value; set => s_volumeOfSfxNameSlot.Value = value; }
    private static readonly RuntimeStatic<string> s_volumeOfSfxNameSlot = new(() => AudioSystem.kSfxGroup);
    public static string s_volumeOfMusicName { get => s_volumeOfMusicNameSlot.Value; set => s_volumeOfMusicNameSlot.Value = value; }
    private static readonly RuntimeStatic<string> s_volumeOfMusicNameSlot = new(() => AudioSystem.kMusicGroup);

    public string m_sfx = "";
    public bool m_vibrationDefaultOn = true;
    public static bool s_fakedVideoReward { get => s_fakedVideoRewardSlot.Value; set => s_fakedVideoRewardSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_fakedVideoRewardSlot = new();

    private static GameSettings? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<GameSettings?> s_instanceSlot = new();

    public static GameSettings Instance => s_instance ??= new GameSettings();

    /// <summary>The live vibration switch, set from the stored one at start-up.</summary>
    public static bool s_isVibrationOn { get => s_isVibrationOnSlot.Value; private set => s_isVibrationOnSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isVibrationOnSlot = new();

    private static DataSave2 Record => GameResourceHelper.GetPlayerDataSave();

    public bool IsSfxCfgOn() => Record.GetValue(kSfxOn, 1) != 0;

    public bool IsMusicCfgOn() => Record.GetValue(kMusicOn, 1) != 0;

    public bool IsVibrationCfgOn() => Record.GetValue(kVibrationOn, m_vibrationDefaultOn ? 1 : 0) == 1;

    /// <summary>Stores the effects switch (muted stores 0) and applies it at once.</summary>
    public void MuteSfx(bool mute)
    {
        Record.SetValue(kSfxOn, mute ? 0 : 1);
        RestoreSfxState();
    }

    /// <summary>Stores the music switch (muted stores 0) and applies it at once: the music stops or resumes.</summary>
    public void MuteMusic(bool mute)
    {
        Record.SetValue(kMusicOn, mute ? 0 : 1);
        RestoreMusicState();
    }

    public void SetVibrationState(bool on)
    {
        Record.SetValue(kVibrationOn, on ? 1 : 0);
        s_isVibrationOn = on;
    }

    public void RestoreSfxState() => ApplyMixer(s_volumeOfSfxName, IsSfxCfgOn());

    public void RestoreMusicState() => ApplyMixer(s_volumeOfMusicName, IsMusicCfgOn());

    public void RestoreVibrationState() => s_isVibrationOn = IsVibrationCfgOn();

    public void RestoreState()
    {
        RestoreSfxState();
        RestoreMusicState();
        RestoreVibrationState();
    }

    private static void ApplyMixer(string parameter, bool on) =>
        AudioSystem.Current.SetMixerVolume(parameter, on ? kOnDb : kOffDb);
}

/// <summary>The gate for haptic feedback: a request counts only with vibration on and more than 0.25 s of
/// unscaled time after the last one. The desktop has no vibrator, so an accepted request does nothing more.</summary>
public static class VibrationDevice
{
    public const float kMinInterval = 0.25f;

    public static float s_lastTimePlay { get => s_lastTimePlaySlot.Value; private set => s_lastTimePlaySlot.Value = value; }
    private static readonly RuntimeStatic<float> s_lastTimePlaySlot = new();

    /// <summary>True when the request was accepted.</summary>
    public static bool Haptic()
    {
        if (!GameSettings.s_isVibrationOn) return false;
        float now = Time.UnscaledTime;
        if (MathF.Abs(now - s_lastTimePlay) <= kMinInterval) return false;
        s_lastTimePlay = now;
        return true;
    }

    public static bool Haptic_Heavy() => Haptic();

    public static bool Haptic_Long() => Haptic_Heavy();
}
