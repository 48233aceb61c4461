using Tavik.Engine;

namespace Tavik;

/// <summary>The app's language service behind <see cref="LanguageManager2"/>: looks terms up in the current
/// language, changes the language (remembered for the next launch) and points the default font's
/// fallbacks at the language's own font first, so its script draws and its line metrics lead.</summary>
public sealed class LanguageManager : Singleton<LanguageManager>, ILanguage
{
    public const string kEnglishFontPath = "fonts/DejaVuSans.ttf";
    public const string kCjkFontPath = "fonts/DroidSansFallback-subset.ttf";
    public const string kKoreanFontPath = "fonts/NanumGothic-subset.ttf";
    public const string kDisplayFontPath = "fonts/Fredoka-SemiBold.ttf";

    /// <summary>The rounded display face of titles, buttons and numbers, one per runtime. It has Latin only:
    /// its fallbacks are the current language's font, then the backend's shipped faces.</summary>
    public static Font DisplayFont => Runtime.Current.Service<DisplayFace>().Font;

    private sealed class DisplayFace
    {
        public readonly Font Font = new(kDisplayFontPath, "Display");
    }

    /// <summary>Raised after every change of language.</summary>
    public static event Action? s_onCurrentLanguageChangedEvent { add => s_onCurrentLanguageChangedEventSlot.Value += value; remove => s_onCurrentLanguageChangedEventSlot.Value -= value; }
    private static readonly RuntimeStatic<Action?> s_onCurrentLanguageChangedEventSlot = new();

    public Font? m_enFontAsset;
    public Font? m_defaultFontAsset;
    public Font? m_chineseFontAsset;
    public Font? m_zh_TW_FontAsset;
    public Font? m_ja_FontAsset;
    public Font? m_ko_FontAsset;
    public Font? m_ru_FontAsset;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        MakeFonts();
        // The engine's locale selector: the stored choice, else English.
        LocalizationPackage.Start();
        Log.Info("UpdateLocaleOnAwake: " + LocalizationPackage.NameOf(Localization.Current.CurrentCode));
        LanguageManager2.Instance.SetImpl(this);
        Fonts.Current.Default = m_defaultFontAsset;
    }

    protected override void Start() => SetFonts(GetCurrentLanguageCode());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this) && Runtime.TryCurrent != null && ReferenceEquals(Fonts.Current.Default, m_defaultFontAsset))
            Fonts.Current.Default = null;
        base.OnDestroy();
    }

    private void MakeFonts()
    {
        m_enFontAsset ??= new Font(kEnglishFontPath, "English");
        // No face of its own: it draws with its fallbacks only, the first of which gives the line metrics.
        m_defaultFontAsset ??= new Font("", "Default");
        m_chineseFontAsset ??= new Font(kCjkFontPath, "zh-CN");
        m_zh_TW_FontAsset ??= new Font(kCjkFontPath, "zh-TW");
        m_ja_FontAsset ??= new Font(kCjkFontPath, "ja");
        m_ko_FontAsset ??= new Font(kKoreanFontPath, "ko");
        m_ru_FontAsset ??= new Font(kEnglishFontPath, "ru");
    }

    /// <summary>The font of a language's own script, or none when English's serves it.</summary>
    public Font? LanguageFont(string code) => code switch
    {
        "zh-CN" => m_chineseFontAsset,
        "zh-TW" => m_zh_TW_FontAsset,
        "ja" => m_ja_FontAsset,
        "ko" => m_ko_FontAsset,
        "ru" => m_ru_FontAsset,
        _ => null,
    };

    /// <summary>The default font's fallbacks for a language: its own font first, then English.</summary>
    public void SetFonts(string code)
    {
        MakeFonts();
        var fallbacks = m_defaultFontAsset!.Fallbacks;
        fallbacks.Clear();
        var own = LanguageFont(code);
        if (own != null) fallbacks.Add(own);
        fallbacks.Add(m_enFontAsset!);
        var display = DisplayFont.Fallbacks;
        display.Clear();
        if (own != null) display.Add(own);
        display.Add(m_enFontAsset!);
    }

    /// <summary>A font that draws one language's own name whatever the current language is.</summary>
    public Font FontForName(string code)
    {
        MakeFonts();
        var own = LanguageFont(code);
        if (own == null) return m_enFontAsset!;
        var font = new Font("", "Name " + code);
        font.Fallbacks.Add(own);
        font.Fallbacks.Add(m_enFontAsset!);
        return font;
    }

    public string GetCurrentLanguageCode() => Localization.Current.CurrentCode;

    /// <summary>The term in the current language, else in English, else the key.</summary>
    public string GetTr(string key) => string.IsNullOrEmpty(key) ? "" : Localization.Current.Get(key);

    public void SetCurrentLanguageCode(string newCode)
    {
        if (string.IsNullOrEmpty(newCode) || newCode == GetCurrentLanguageCode()) return;
        if (!LocalizationPackage.IsKnown(newCode))
        {
            Log.Warning("LanguageManager: language {0} is not offered", newCode);
            return;
        }
        SetFonts(newCode);
        LocalizationPackage.Select(newCode);
        RaiseLanguageChanged();
        Settings.SetString(Localization.PreferenceKey, newCode);
        // A setting the player just chose: on disk now, not at the next save.
        Settings.Save();
    }

    private static void RaiseLanguageChanged()
    {
        var handlers = s_onCurrentLanguageChangedEventSlot.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "Language changed event"); }
        }
    }
}
