/*
 * Checks the game's texts from the string tables up to the labels on screen. The screen tests
 * start an AppRun on a temporary folder, switch language through the settings or store one
 * beforehand, and then compare labels, texts and fallback fonts with the tables. Two launches on
 * one folder show that a choice survives a restart. The remaining tests work on files: they scan
 * the source for keys, compare the tables with each other, and look up each character in the fonts
 * through a small cmap reader at the end.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.SettingsNS;
using Tavik.Tests.Core;
using Tavik.Tests.LevelMapTests;
using Tavik.UINS;

namespace Tavik.Tests.App;

public class LanguageTests
{
    /// <summary>
    /// Two Latin letters in a row count as English, so "Level 4" is caught, while a single letter
    /// or a bare number passes.
    /// </summary>
    private static readonly Regex s_englishWord = new("[A-Za-z]{2,}", RegexOptions.CultureInvariant);

    private static string LocalizationFolder => Path.Combine(HostOptions.FindContentRoot(), "Localization");

    /// <summary>
    /// Reads the file afresh on each call and throws when the language has no table, so a missing
    /// file fails the test that asked for it.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(LocalizationFolder, code + ".json")))!;

    /// <summary>A returning player on the idle map at level 4 (a first run plays the first level).</summary>
    private static AppRun MapRun(TempFolder folder, bool firstVisit)
    {
        // The first launch lands in level 1, so it is run once just to get past that. Setting main
        // level 3 is what makes the map show "Level 4" later. The inner run is disposed at the end
        // of this block, before the second one opens the same folder.
        if (firstVisit)
        {
            using var first = new AppRun(folder.Path);
            first.RunUntilEntryLeft(() => first.IsGameShown, "first level shown");
            LevelManager.Instance.SetMainLevelForDebug(3);
        }
        // The caller owns the returned run and has to dispose it. It is handed over only after the
        // map is shown and the arrival on it is over, so taps can follow at once.
        var run = new AppRun(folder.Path);
        run.RunUntilEntryLeft(() => run.IsMapShown, "map shown");
        MapProbe.WaitArrived(run);
        return run;
    }

    /// <summary>Labels a player could see now: active, with text, on an enabled canvas.</summary>
    private static List<Label> VisibleLabels() =>
        EngineObject.FindObjectsOfType<Label>()
            .Where(l => l.Text.Trim().Length > 0 && l.Enabled && (l.Canvas == null || l.Canvas.Enabled))
            .ToList();

    /// <summary>
    /// Collects names from the label up to its root and then turns them round, giving for example
    /// Canvas/Window/Title = "Language", which is enough to find the label in the scene.
    /// </summary>
    private static string Describe(Label l)
    {
        var names = new List<string>();
        for (var t = l.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names) + " = \"" + l.Text + "\"";
    }

    /// <summary>Every visible label reads the chosen language: no English word (the languages' own names
    /// aside) and no key of the tables.</summary>
    private static void AssertNoEnglish(string where)
    {
        // Keys are compared with the whole label. A label that only contains a key is caught by
        // the word pattern, if at all.
        var keys = Table("en").Keys.ToHashSet();
        // The languages' own names, and the pause button's bars drawn as letters.
        var names = LocalizationPackage.Languages.Select(l => l.name).Append("II").ToHashSet();
        // Without this guard a screen with no labels would pass, as there would be nothing wrong
        // to find.
        var labels = VisibleLabels();
        Assert.NotEmpty(labels);
        var wrong = labels.Where(l => !names.Contains(l.Text) && (keys.Contains(l.Text) || s_englishWord.IsMatch(StripVersion(l.Text))))
            .Select(Describe).ToList();
        Assert.True(wrong.Count == 0, where + ": labels in English:\n" + string.Join("\n", wrong));
    }

    /// <summary>No visible label shows a key that differs from its English text.</summary>
    private static void AssertNoRawKey(string where)
    {
        // Keys equal to their English text are left out, since on screen the two look the same.
        // "Pop All Bubbles" reads "Pop all the bubbles" in English, so seeing the key itself
        // proves a missed look-up.
        var raw = Table("en").Where(kv => kv.Key != kv.Value).Select(kv => kv.Key).ToHashSet();
        var wrong = VisibleLabels().Where(l => raw.Contains(l.Text)).Select(Describe).ToList();
        Assert.True(wrong.Count == 0, where + ": raw keys on screen:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Empties a text only when the whole of it is a version, such as v1.2.3. Anything else comes
    /// back unchanged, so words beside a version are still checked.
    /// </summary>
    private static string StripVersion(string text) => Regex.Replace(text, @"^v\d+(\.\d+)*$", "");

    /// <summary>
    /// Waits until the panel is active, has finished showing and has its canvas, if any, enabled;
    /// the optional condition is asked last, so it can rely on a panel that is fully up. Running
    /// out of the limit fails under the panel's type name.
    /// </summary>
    private static T WaitPanel<T>(AppRun run, Func<T, bool>? ready = null) where T : UIPanel
    {
        T? panel = null;
        run.Host.RunUntil(() =>
        {
            // Looked up again on each poll, so the panel returned is the one that met the
            // conditions and not an earlier instance.
            panel = UIPanel.GetActivePanel<T>();
            return panel != null && panel.IsShowCompleted() && (panel.m_canvas == null || panel.m_canvas.Enabled) && (ready == null || ready(panel));
        }, 240, typeof(T).Name + " open");
        return panel!;
    }

    /// <summary>
    /// Goes the player's way, from the map's settings button to the language button, so the map
    /// must be idle when it is called. Both callers come here with the game still in English, which
    /// is why the settings are checked for raw keys and not for English words.
    /// </summary>
    private static LanguagePanel OpenLanguagePanel(AppRun run)
    {
        run.Host.Tap(run.Map!.m_hud!.m_settingButton!.GameObject);
        var settings = WaitPanel<LevelSettingPanel>(run, p => p.m_isReady);
        AssertNoRawKey("settings panel");
        run.Host.Tap(settings.m_languageButton!.GameObject);
        var panel = WaitPanel<LanguagePanel>(run);
        Assert.True(run.Map.IsBusy, "the map is held while the language panel is up");
        return panel;
    }

    /// <summary>
    /// Single makes a language with no button, or with two, fail at once. Choosing the current
    /// language is allowed: the code already matches, so the wait ends as soon as the panel is not
    /// busy. The extra step gives the labels a frame before the caller reads them.
    /// </summary>
    private static void Choose(AppRun run, LanguagePanel panel, string code)
    {
        var button = panel.m_langSetButtons.Single(b => b.m_languageCode == code);
        run.Host.Tap(button.GameObject);
        run.Host.RunUntil(() => LanguageManager2.Instance.GetCurrentLanguageCode() == code && !panel.m_isBusy, 60, "language " + code + " set");
        run.Host.Step();
    }

    /// <summary>
    /// Checks both signs of the mark on each button, so a stale highlight fails as well as a
    /// missing one. With "en" chosen, the zh-CN button must have its selected object inactive and
    /// must draw with the background of its unselected state.
    /// </summary>
    private static void AssertMarked(LanguagePanel panel, string code)
    {
        foreach (var b in panel.m_langSetButtons)
        {
            bool selected = b.m_languageCode == code;
            Assert.Equal(selected, b.m_selectedButtonState.stateObject!.ActiveSelf);
            Assert.Same(b.GetState(selected).backgroundImage, b.m_button!.TargetGraphic);
        }
    }

    /// <summary>
    /// Follows one player through map, settings, level and pause, then launches again. The first
    /// run has a block of its own so that it is disposed before the second one reads the folder.
    /// </summary>
    [Fact]
    public void ChoosingChinese_InTheSettings_TurnsEveryLabelOfTheMapThePanelsAndALevelToChinese_AndARestartKeepsIt()
    {
        using var folder = new TempFolder();
        using (var run = MapRun(folder, firstVisit: true))
        {
            Assert.Equal("en", LanguageManager2.Instance.GetCurrentLanguageCode());
            AssertNoRawKey("map");
            Assert.Equal("Level 4", run.Map!.m_hud!.m_levelButton!.m_label!.Text);

            var panel = OpenLanguagePanel(run);
            // The buttons must stand in the order of the offered languages, not merely cover them
            // all.
            Assert.Equal(LocalizationPackage.Languages.Select(l => l.code), panel.m_langSetButtons.Select(b => b.m_languageCode));
            AssertMarked(panel, "en");
            Assert.Equal("Language", panel.WindowTitle());

            int changes = 0;
            // Kept in a variable so that the same delegate can be removed below. The event is
            // static, and a handler left on it would outlive this run.
            Action count = () => changes++;
            LanguageManager.s_onCurrentLanguageChangedEvent += count;
            Choose(run, panel, "en");
            // Choosing the language already in use must not raise the event; the real change after
            // it must raise it exactly once.
            Assert.Equal(0, changes);
            Choose(run, panel, "zh-CN");
            Assert.Equal(1, changes);
            LanguageManager.s_onCurrentLanguageChangedEvent -= count;

            // At once, with the language panel still up: the map's HUD and the panel itself.
            AssertMarked(panel, "zh-CN");
            Assert.Equal("关卡 4", run.Map.m_hud.m_levelButton.m_label.Text);
            Assert.Equal("语言", panel.WindowTitle());
            AssertNoEnglish("map with the language panel");
            // The chosen language's font has to stand ahead of the English one, and no font of
            // another language may remain in the list.
            Assert.Equal(new[] { "zh-CN", "English" }, LanguageManager.Instance.m_defaultFontAsset!.Fallbacks.Select(f => f.Name));

            // Closing it brings the settings back, in Chinese.
            run.Host.Tap(panel.m_closeButton!.GameObject);
            // Asking for completion code None keeps a settings panel that still carries another
            // result from being taken as open again.
            var settings = WaitPanel<LevelSettingPanel>(run, p => p.m_isReady && p.m_completionCode == LevelSettingPanel.CompletionCode.None);
            AssertNoEnglish("settings panel");
            run.Host.Tap(settings.m_closeButton!.GameObject);
            // Both conditions are needed before the next tap: the panel must be gone and the map
            // must no longer be held.
            run.Host.RunUntil(() => !run.Map.IsBusy && UIPanel.GetActivePanel<LevelSettingPanel>() == null, 240, "settings closed");

            // A level: its start panel, its HUD and its pause panel.
            run.Host.Tap(run.Map.m_hud.m_levelButton.m_button!.GameObject);
            var start = MapProbe.WaitStartPanel(run);
            AssertNoEnglish("level start panel");
            run.Host.Tap(start.m_playButton!.GameObject);
            run.Host.RunUntil(() => run.IsGameShown, 900, "level shown");
            run.Host.RunUntil(() => !run.Game!.IsBusy(), 240, "board settled");
            AssertNoEnglish("level HUD");
            run.Host.PressKey(KeyCode.Escape);
            WaitPanel<BubblePausePanel>(run);
            AssertNoEnglish("pause panel");
        }

        // The choice is on disk and comes back with the next launch.
        using var restarted = MapRun(folder, firstVisit: false);
        // This launch sets neither level nor language, so both the zh-CN and the level 4 checked
        // here can only come from the folder.
        Assert.Equal("zh-CN", LanguageManager2.Instance.GetCurrentLanguageCode());
        Assert.Equal("关卡 4", restarted.Map!.m_hud!.m_levelButton!.m_label!.Text);
        AssertNoEnglish("map after the restart");
        Assert.Equal(new[] { "zh-CN", "English" }, LanguageManager.Instance.m_defaultFontAsset!.Fallbacks.Select(f => f.Name));
    }

    /// <summary>
    /// Covers the offered languages that the long test does not choose, with a shorter walk over
    /// the map and the language panel.
    /// </summary>
    [Theory]
    [InlineData("zh-TW")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("ru")]
    public void EachOtherLanguage_ReadsItsOwnTable_OnTheMapAndTheLanguagePanel(string code)
    {
        // Expected texts come from the table on disk, so a reworded translation needs no change
        // here.
        var table = Table(code);
        using var folder = new TempFolder();
        using var run = MapRun(folder, firstVisit: true);
        var panel = OpenLanguagePanel(run);
        Choose(run, panel, code);
        Assert.Equal(table["Language"], panel.WindowTitle());
        // The level button is the translated word, a space and the number, so only the word is
        // looked up.
        Assert.Equal(table["Level"] + " 4", run.Map!.m_hud!.m_levelButton!.m_label!.Text);
        AssertNoEnglish("map with the language panel");
        Assert.Equal(new[] { code, "English" }, LanguageManager.Instance.m_defaultFontAsset!.Fallbacks.Select(f => f.Name));
    }

    [Fact]
    public void AStoredLanguageThatIsNotOffered_FallsBackToEnglish_WithALogLine()
    {
        using var folder = new TempFolder();
        // The callback stores the unknown code as part of starting the run, so the game meets it
        // when it first picks its language.
        using var run = new AppRun(folder.Path, () => Settings.SetString(Localization.PreferenceKey, "xx-YY"));
        run.RunUntilInitCompleted();
        run.Host.Step(2);
        Assert.Equal("en", LanguageManager2.Instance.GetCurrentLanguageCode());
        // Exactly one line: the fallback must be reported, and not again on later look-ups.
        Assert.Equal(1, run.CountLog("Localization: stored language xx-YY is not offered, using en"));
        // Its texts read English, never keys, drawn with English's font alone.
        Assert.Equal("Pop all the bubbles", LanguageManager2.Instance.GetTr("Pop All Bubbles"));
        Assert.Equal(new[] { "English" }, LanguageManager.Instance.m_defaultFontAsset!.Fallbacks.Select(f => f.Name));
    }

    /// <summary>
    /// Here the language comes from the stored preference with no panel involved, so it shows that
    /// the table is loaded at start-up and not only on a change.
    /// </summary>
    [Theory]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("ru")]
    public void AStoredLanguage_ReadsItsOwnTableFromTheStart(string code)
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path, () => Settings.SetString(Localization.PreferenceKey, code));
        run.RunUntilInitCompleted();
        run.Host.Step(2);
        Assert.Equal(code, LanguageManager2.Instance.GetCurrentLanguageCode());
        // A language without a table would also run, on English texts, so the absence of that
        // message is checked as well as a translated text.
        Assert.Equal(0, run.CountLog("Localization: no string table for " + code + ", its texts are English"));
        Assert.Equal(Table(code)["Pop All Bubbles"], LanguageManager2.Instance.GetTr("Pop All Bubbles"));
    }

    /// <summary>Keys the code asks for by literal: the kit's terms, the language service's look-ups and the
    /// labels bound to a term by hand.</summary>
    private static IEnumerable<(string key, string file)> KeysInCode()
    {
        // The sources are found relative to the content root, so the scan needs the source tree
        // beside the content folder.
        string src = Path.Combine(HostOptions.FindContentRoot(), "..", "src", "Tavik.Game");
        // The first three patterns take one literal and allow escaped quotes in it. The last takes
        // both sides of a choice, so GetTr(won ? "Win" : "Lose") gives Win and Lose. Its condition
        // may hold no quotes or parentheses. Keys passed in variables are not found here; the test
        // adds those it knows of.
        var patterns = new[]
        {
            new Regex(@"\bTr\(\s*""((?:[^""\\]|\\.)+)""", RegexOptions.CultureInvariant),
            new Regex(@"\bGetTr\(\s*""((?:[^""\\]|\\.)+)""", RegexOptions.CultureInvariant),
            new Regex(@"LocalizedLabel\.Attach\([^,]+,\s*""((?:[^""\\]|\\.)+)""", RegexOptions.CultureInvariant),
            new Regex(@"GetTr\([^""()]*\?\s*""([^""]+)""\s*:\s*""([^""]+)""", RegexOptions.CultureInvariant),
        };
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            // Group 0 is the whole match, so the keys start at group 1. Unescape turns what is
            // written in the source, such as \n, into the character the table holds.
            foreach (var re in patterns)
                foreach (Match m in re.Matches(text))
                    for (int g = 1; g < m.Groups.Count; g++)
                        if (m.Groups[g].Success) yield return (Regex.Unescape(m.Groups[g].Value), Path.GetFileName(file));
        }
    }

    /// <summary>
    /// Collects the keys first, from the source and from run-time data, and checks them against
    /// English; then it holds the other tables to the English one.
    /// </summary>
    [Fact]
    public void EveryKeyTheGameAsksFor_IsInTheEnglishTable_AndEveryTableHasTheSameKeysAndPlaceholders()
    {
        var en = Table("en");
        var keys = KeysInCode().ToList();
        // Guards against a scan that finds little or nothing, for example after the sources move,
        // which would make the check for missing keys pass on an empty list.
        Assert.True(keys.Count > 50, "the scan finds the game's terms");
        Assert.Contains(keys, k => k.key == "Stage");

        // Keys made at run time: the boosters' titles and descriptions, the pre-game boosters' texts and the
        // goal terms.
        using (var host = new CoreHost())
        {
            var resource = BubbleResource.Instance;
            // Each booster needs two entries: one titled Foo asks for Foo and Foo_Desc.
            foreach (var info in resource.m_boosterInfo)
            {
                keys.Add((info.title, "BubbleResource"));
                keys.Add((info.title + "_Desc", "BubbleResource"));
            }
            // The template has to be registered before it can be loaded; its item values are read
            // from the panel without opening it.
            BuyPreWarBoosterPanel.RegisterTemplate();
            var template = Templates.Load(BuyPreWarBoosterPanel.TemplatePath)!.GetComponent<BuyPreWarBoosterPanel>()!;
            foreach (var d in template.m_gameItemValues)
            {
                keys.Add((d.title, "BuyPreWarBoosterPanel"));
                keys.Add((d.content, "BuyPreWarBoosterPanel"));
            }
        }
        keys.Add(("ZuzeVuvuz_Target", "TargetInfoPanel"));

        // The file name is part of the entry, so a key missing in two files is listed for both,
        // but only once for each.
        var missing = keys.Where(k => !en.ContainsKey(k.key)).Select(k => k.key + " (" + k.file + ")").Distinct().ToList();
        Assert.True(missing.Count == 0, "keys missing from en.json:\n" + string.Join("\n", missing));

        var placeholder = new Regex(@"\{\d+\}");
        // Every offered language has a full table of its own.
        var offered = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostOptions.FindContentRoot(), "Resources", LocalizationPackage.kLanguagesFile)))
            .RootElement.GetProperty("languages").EnumerateArray().Select(l => l.GetProperty("code").GetString()!).ToList();
        var tables = Directory.EnumerateFiles(LocalizationFolder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // Works both ways: an offered language without a table fails, and so does a table for a
        // language that is not offered. Sorting makes the order of files irrelevant.
        Assert.Equal(offered.Order(), tables.Order());
        foreach (var code in offered.Where(c => c != "en"))
        {
            var table = Table(code);
            // Equal key sets also make the look-up of en[key] below certain to succeed.
            Assert.Equal(en.Keys.Order(), table.Keys.Order());
            foreach (var (key, text) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), code + " " + key + " is empty");
                // Placeholders are sorted before comparing, so a translation may turn "{0} of {1}"
                // into "{1} / {0}", but dropping, adding or repeating one fails.
                Assert.Equal(placeholder.Matches(en[key]).Select(m => m.Value).Order(), placeholder.Matches(text).Select(m => m.Value).Order());
                Assert.False(s_englishWord.IsMatch(text), code + " " + key + " reads English: " + text);
            }
        }
    }

    [Fact]
    public void EveryCharacterOfTheShippedTexts_IsInAShippedFont()
    {
        string content = HostOptions.FindContentRoot();
        // One set for all the fonts together: a character passes when any of them has it,
        // whichever language uses it.
        var covered = new HashSet<int>();
        foreach (var font in Directory.EnumerateFiles(Path.Combine(content, "fonts"), "*.ttf"))
            covered.UnionWith(TrueTypeCmap.Codepoints(File.ReadAllBytes(font)));
        // Shows that the cmap reader found something before its result is relied on.
        Assert.Contains((int)'A', covered);

        var texts = Directory.EnumerateFiles(LocalizationFolder, "*.json")
            .Append(Path.Combine(content, "Resources", LocalizationPackage.kLanguagesFile))
            .Append(Path.Combine(content, "fonts", "cjk-text-chars.txt"))
            .ToList();
        // Makes sure the folder scan really picked up the tables, since an empty list would leave
        // nothing to miss.
        Assert.Contains(texts, t => t.EndsWith("zh-TW.json", StringComparison.Ordinal));
        var missing = new List<string>();
        // Runes join surrogate pairs, so a character beyond U+FFFF is checked as one. Control
        // characters below 0x20, such as line breaks, need no glyph and are skipped.
        foreach (var file in texts)
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value >= 0x20 && !covered.Contains(rune.Value))
                    missing.Add($"U+{rune.Value:X4} {rune} in {Path.GetFileName(file)}");
        Assert.True(missing.Count == 0, "characters no shipped font has:\n" + string.Join("\n", missing.Distinct()));
    }
}

internal static class LanguagePanelProbe
{
    /// <summary>
    /// Relies on the panel having a child "Window" with a label on an object named "Title"; First
    /// throws if there is no such label.
    /// </summary>
    public static string WindowTitle(this UIPanel panel) =>
        panel.Transform.Find("Window")!.GetComponentsInChildren<Label>().First(l => l.GameObject.Name == "Title").Text;
}

/// <summary>The codepoints a TrueType file maps to glyphs (cmap formats 4 and 12).</summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// Finds the cmap table through the font's table directory, then gathers the characters of its
    /// Unicode and Windows subtables into one set. Subtables in other formats add nothing, and a
    /// font without a cmap fails the assertion.
    /// </summary>
    public static HashSet<int> Codepoints(byte[] f)
    {
        var result = new HashSet<int>();
        // The format stores numbers with the high byte first: bytes 01 02 read as 258. The 32-bit
        // reader returns a long so that a set top bit does not turn the value negative.
        int U16(int o) => (f[o] << 8) | f[o + 1];
        long U32(int o) => ((long)f[o] << 24) | ((long)f[o + 1] << 16) | ((long)f[o + 2] << 8) | f[o + 3];
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, with the table's offset
            // 8 bytes in. The second record starts at 28 and its offset is at 36.
            int rec = 12 + i * 16;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        Assert.True(cmap >= 0, "the font has a cmap");
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            if (platform != 3 && platform != 0) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int st = cmap + (int)U32(cmap + 8 + i * 8);
            int format = U16(st);
            if (format == 4)
            {
                // This field is twice the segment count, which is also the byte length of each
                // parallel array. Two bytes of padding follow the end codes. With 3 segments it is
                // 6, and the arrays start at st + 14, 22, 28 and 34.
                int segX2 = U16(st + 6);
                int ends = st + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = U16(deltas + 2 * s), ro = U16(offsets + 2 * s);
                    // 0xFFFF marks the closing segment and is not a character, so it is left out.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With no range offset the glyph is the code plus delta, modulo 65536:
                        // 0x41 + 0xFFE0 gives 0x21. Otherwise the offset counts in bytes from its
                        // own slot in the array to a glyph entry.
                        int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + ro + 2 * (c - start));
                        // Delta is added only to a glyph that exists; adding it to 0 would make a
                        // missing character look present.
                        if (ro != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph != 0) result.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                long groups = U32(st + 12);
                for (long g = 0; g < groups; g++)
                {
                    int o = st + 16 + (int)g * 12;
                    // A group maps a run of codes to consecutive glyphs: if 0x4E00 is glyph 100,
                    // 0x4E02 is glyph 102. Only a code that lands on glyph 0 is left out.
                    long start = U32(o), end = U32(o + 4), glyph = U32(o + 8);
                    for (long c = start; c <= end; c++) if (glyph + (c - start) != 0) result.Add((int)c);
                }
            }
            _ = encoding;
        }
        return result;
    }
}
