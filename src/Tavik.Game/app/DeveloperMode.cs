using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tavik.Engine;

namespace Tavik;

/// <summary>The developer access code's digest, read from "developer.json" in the configuration folder
/// (<c>accessCodeSha256</c>: 64 hexadecimal digits). The code itself is never in the game; with no usable
/// digest configured, a release build cannot be unlocked. Neither the digest nor any entered text is ever
/// written to the log.</summary>
public static class DeveloperAccess
{
    public const string kFileName = "developer.json";

    [Serializable]
    public sealed class DeveloperConfig
    {
        public string? accessCodeSha256;
    }

    public static string ConfigPath => Path.Combine(DeviceStorageUtil.GetPublicDataDirectory(), kFileName);

    /// <summary>The configured digest in lower case, or null (logged) when there is none or it is malformed.</summary>
    public static string? LoadDigest()
    {
        string path = ConfigPath;
        if (!File.Exists(path))
        {
            Log.Warning("DeveloperAccess: no {0} in the configuration folder; the developer mode stays locked", kFileName);
            return null;
        }
        DeveloperConfig? config;
        try { config = Json.FromJson<DeveloperConfig>(File.ReadAllText(path)); }
        catch (Exception e)
        {
            Log.Error("DeveloperAccess: {0} cannot be read ({1}); the developer mode stays locked", kFileName, e.GetType().Name);
            return null;
        }
        string digest = (config?.accessCodeSha256 ?? "").Trim().ToLowerInvariant();
        if (!IsDigest(digest))
        {
            Log.Error("DeveloperAccess: {0} holds no SHA-256 digest of 64 hexadecimal digits; the developer mode stays locked", kFileName);
            return null;
        }
        return digest;
    }

    public static bool IsDigest(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);

    /// <summary>Whether the entered text's digest is the configured one.</summary>
    public static bool Matches(string entered)
    {
        var expected = LoadDigest();
        if (expected == null) return false;
        var actual = TavikRW.EncodeStr(entered);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(actual), Encoding.ASCII.GetBytes(expected));
    }
}

/// <summary>The hidden area that unlocks the developer mode: five taps, each within a second of the one
/// before, unlock it at once in a debug build; in a release build they bring up a hidden field that unlocks
/// it when the access code is entered. One wrong code hides the field until the area is made again. Holding
/// the area with two fingers for 8 s only marks the mode as due.</summary>
public sealed class TavikRW : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const int kClicksToUnlock = 5;
    public const float kClickResetSeconds = 1f;
    public const float kHoldSeconds = 8f;
    public const float kShowFieldDelaySeconds = 0.5f;

    private bool m_isDown;
    /// <summary>The unlock gesture has been recognised.</summary>
    public static bool s_shouldGive { get => s_shouldGiveSlot.Value; set => s_shouldGiveSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_shouldGiveSlot = new();
    /// <summary>The developer mode is unlocked (for the rest of the run, restarts included).</summary>
    public static bool s_isGiven { get => s_isGivenSlot.Value; set => s_isGivenSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_isGivenSlot = new();
    private float m_pressedTime;
    public TextInputField? m_inputField;
    private int m_clickCount;
    private float m_resetClickTime;

    public int m_clicks => m_clickCount;

    public static void Give()
    {
        if (s_isGiven || !s_shouldGive) return;
        s_isGiven = true;
        Log.Info("TavikRW, give");
    }

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes, as 64 lower-case hexadecimal digits.</summary>
    public static string EncodeStr(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    protected override void OnEnable()
    {
        m_isDown = false;
        m_pressedTime = 0f;
        if (s_shouldGive) Enabled = false;
    }

    protected override void Start()
    {
        if (m_inputField != null) m_inputField.GameObject.SetActive(false);
        StartRoutine(UnlockCo());
    }

    public void OnPointerDown(PointerEventData e) => m_isDown = true;

    public void OnPointerUp(PointerEventData e) => m_isDown = false;

    public void OnPointerClick(PointerEventData e)
    {
        m_clickCount++;
        m_resetClickTime = kClickResetSeconds;
    }

    protected override void LateUpdate()
    {
        if (s_shouldGive) return;
        if (m_resetClickTime > 0f)
        {
            m_resetClickTime -= Time.DeltaTime;
            if (m_resetClickTime <= 0f) m_clickCount = 0;
        }
        if (m_isDown && Input.TouchCount > 1)
        {
            m_pressedTime += Time.UnscaledDeltaTime;
            if (m_pressedTime >= kHoldSeconds)
            {
                s_shouldGive = true;
                Log.Info("TavikRW, should give");
            }
        }
        else m_pressedTime = 0f;
    }

    private IEnumerator UnlockCo()
    {
        while (m_clickCount < kClicksToUnlock) yield return null;
        if (App.IsDebugVersion())
        {
            s_shouldGive = true;
            s_isGiven = true;
            yield break;
        }
        yield return new WaitSeconds(kShowFieldDelaySeconds);
        if (m_inputField == null) yield break;
        m_inputField.GameObject.SetActive(true);
        yield return null;
        m_inputField.m_onSubmit.AddListener(OnSubmit);
        m_inputField.ActivateInputField();
    }

    /// <summary>The check of an entered code: a match unlocks, a mismatch hides the field.</summary>
    public void OnSubmit(string text)
    {
        if (!DeveloperAccess.Matches(text))
        {
            if (m_inputField != null) m_inputField.GameObject.SetActive(false);
            return;
        }
        s_shouldGive = true;
        s_isGiven = true;
        Log.Info("Ok");
        if (m_inputField != null) m_inputField.GameObject.SetActive(false);
    }
}

/// <summary>The developer's setting of the game's date: a whole number of days added to the game's clock,
/// saved in the settings store and applied before the game systems are made, so every feature that reads
/// the date sees the moved one.</summary>
public static class DeveloperDate
{
    public const string kSettingsKey = "DeveloperDateOffsetDays";
    public const int kMaxOffsetDays = 3650;

    public static int OffsetDays => Settings.GetInt(kSettingsKey, 0);

    public static void Apply() => Clock.DateOffset = TimeSpan.FromDays(Math.Clamp(OffsetDays, -kMaxOffsetDays, kMaxOffsetDays));

    public static void SetOffsetDays(int days)
    {
        days = Math.Clamp(days, -kMaxOffsetDays, kMaxOffsetDays);
        Settings.SetInt(kSettingsKey, days);
        Settings.Save();
        Apply();
        Log.Info("DeveloperDate: the game's date is moved by {0} days", days);
    }
}

/// <summary>Switches the automatic level test mode on and off.</summary>
public sealed class AutoRunLevel : Behaviour
{
    public void ToggleRun()
    {
        App.s_autoLoadLevelTestMode = !App.s_autoLoadLevelTestMode;
        Log.Info("AutoRunLevel: {0}", App.s_autoLoadLevelTestMode);
    }
}
