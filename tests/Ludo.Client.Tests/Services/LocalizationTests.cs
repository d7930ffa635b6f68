/*
 * Covers LocalizationManager at two levels. Some tests feed it small inline XML files, or the
 * shipped ones, and check lookup, fallback and completeness. The others run the whole app through
 * TestApp, switch the language by setting or by tapping, and read the labels that are on screen.
 * The chosen language is stored under LocalizationManager.SettingKey, and that value is what
 * carries it from one run to the next.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Services;

public class LocalizationTests
{
    /// <summary>
    /// The three samples overlap on purpose: key "a" stands twice in the English file and once in
    /// each Hindi file, "only_en" has no Hindi pair, and "c" is found only in the second Hindi
    /// file.
    /// </summary>
    const string English = """<Language ID="0" LANG="English"><Text key="a">Play</Text><Text key="only_en">Only</Text><Text key="a">Second</Text></Language>""";
    const string Hindi = """<Language ID="1" LANG="हिन्दी"><Text key="a">खेलें</Text><Item key="b">बी</Item></Language>""";
    const string MoreHindi = """<Language ID="1" LANG="हिन्दी"><Text key="a">दूसरा</Text><Text key="c">सी</Text></Language>""";

    [Fact]
    public void Both_language_files_have_every_key_and_no_empty_text()
    {
        var lm = LocalizationManager.FromResources();
        var files = lm.languages.ToDictionary(l => l.languageID);
        Assert.True(files.ContainsKey((int)LanguageCode.ENGLISH) && files.ContainsKey((int)LanguageCode.HINDI), "both files load");
        var en = files[0].textKeyValueList.Select(k => k.key).ToHashSet();
        var hi = files[1].textKeyValueList.Select(k => k.key).ToHashSet();
        // Compares the key sets in both directions and names each missing key, so a failure says
        // which file to complete.
        var missing = en.Except(hi).Select(k => "Hindi lacks " + k).Concat(hi.Except(en).Select(k => "English lacks " + k)).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        var empty = files.Values.SelectMany(l => l.textKeyValueList.Where(k => k.value.Trim().Length == 0).Select(k => l.languageString + ": " + k.key)).ToList();
        Assert.True(empty.Count == 0, string.Join("\n", empty));
        // The set drops repeats and the list keeps them, so equal counts mean that no English key
        // occurs twice.
        Assert.Equal(en.Count, files[0].textKeyValueList.Count); // no key twice
    }

    [Theory]
    [InlineData(0, "a", "Play")]          // the first pair of a key wins
    [InlineData(1, "a", "खेलें")]         // the first file of an id wins; files are not merged
    [InlineData(1, "b", "बी")]            // any element name is a text
    [InlineData(1, "c", "सी")]            // a key only in the second file of the id is still found
    [InlineData(1, "only_en", "Undefined")] // a key of the other language only
    [InlineData(0, "A", "Undefined")]     // keys are case-sensitive
    [InlineData(0, "nope", "Undefined")]
    public void GetText_reads_the_current_language_in_load_order(int language, string key, string expected)
    {
        // Four sources go in and the third is cut off in the middle of a tag. Three languages
        // remain, two of them with ID 1, so a Hindi lookup tries the first of them and then the
        // second.
        var lm = new LocalizationManager([("en", English), ("hi", Hindi), ("broken", "<Language ID='1'><Text"), ("hi2", MoreHindi)]);
        lm.ChangeLanguage(language, null);
        Assert.Equal(expected, lm.GetText(key));
        Assert.Equal(3, lm.languages.Count); // the broken file is left out, never fatal
    }

    [Fact]
    public void Code_written_texts_translate_and_other_texts_stay_as_they_are()
    {
        var lm = new LocalizationManager([("en", English), ("hi", Hindi)]);
        lm.ChangeLanguage(1, null);
        // Translate starts from the shown text, not from a key: "Play" is the English text of key
        // "a", whose Hindi text is returned. A text that no English pair has, such as a player's
        // name, comes back unchanged.
        Assert.Equal("खेलें", lm.Translate("Play"));
        Assert.Equal("Asha", lm.Translate("Asha"));
        // an English text with no Hindi pair stays English rather than "Undefined"
        Assert.Equal("Only", lm.Translate("Only"));
    }

    [Fact]
    public void Every_label_of_every_screen_reads_in_Hindi()
    {
        // The setting is written while the app is being configured, so the screens are built in
        // Hindi from the start rather than switched afterwards.
        using var t = new TestApp(configure: (p, _) => p.Settings.SetString(LocalizationManager.SettingKey, "1"));
        var english = new SortedSet<string>();
        // Gathers the active labels that still hold two Latin letters in a row; digits and single
        // letters pass. Entries carry the screen and the node name, so the final message shows
        // where each one is.
        void Collect(string where)
        {
            t.Settle();
            var labels = new List<Label>();
            t.Loop.Canvas.GetComponentsInChildren(labels);
            foreach (var l in labels)
                // the language chips name each language in its own script on purpose
                if (l.Node!.ActiveInHierarchy && Regex.IsMatch(l.Text, "[A-Za-z]{2}") && l.Node.Parent?.Name.StartsWith("ToggleLanguage", StringComparison.Ordinal) != true)
                    english.Add($"{where}/{l.Node.Name}: {l.Text}");
        }
        Collect("lobby");
        t.Tap("BtnSettings");
        Collect("settings");
        t.Tap("BtnClose");
        t.Settle();
        t.Tap("BtnOfflineGames");
        Collect("offline");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        Collect("pass_and_play");
        t.Tap("BtnBack");
        t.Settle();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        Collect("vs_computer");
        t.Tap("ToggleFourPlayers");
        t.Tap("BtnStart");
        // The table opens some time after the tap, so the test waits for its menu button before it
        // collects labels.
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 10), "the table did not open");
        t.Advance(3);
        Collect("table");
        t.Tap("BtnMenu");
        Collect("menu");
        t.Tap("BtnGameRules");
        Collect("rules");
        t.Tap("ToggleOneGoti");
        Collect("rules_one_goti");
        // Leftovers are collected over all the visited screens and reported once, so one run lists
        // them together instead of stopping at the first.
        Assert.True(english.Count == 0, "labels still in English:\n" + string.Join("\n", english));
        Assert.Equal("खेल के नियम", Shown<Label>(t, "TxtTitle", "GameRuleDialog").Text);
    }

    [Fact]
    public void Choosing_a_language_refreshes_the_shown_labels_and_is_remembered()
    {
        string store;
        using (var t = new TestApp())
        {
            // The label object is fetched before the switch and read again after it, which proves
            // that labels already on screen are updated in place.
            var caption = t.Loop.Shown("BtnOfflineGames")!.FindDescendant("Caption")!.GetComponent<Label>()!;
            Assert.Equal("Offline Games", caption.Text);
            t.Tap("BtnSettings");
            t.Settle();
            t.Tap("ToggleLanguage1");
            Assert.Equal("ऑफ़लाइन गेम", caption.Text);
            Assert.Equal("सेटिंग्स", Shown<Label>(t, "TxtTitle", "SettingsDialog").Text);
            Assert.Equal("मेहमान खिलाड़ी", t.Loop.Canvas.FindDescendant("TxtUserType")!.GetComponent<Label>()!.Text);
            Assert.Equal("1", t.Settings.GetString(LocalizationManager.SettingKey));
            store = t.Settings.GetString(LocalizationManager.SettingKey)!;
        }
        // The second app gets nothing from the first but the stored string, so Hindi captions here
        // must come from that setting.
        using var again = new TestApp(configure: (p, _) => p.Settings.SetString(LocalizationManager.SettingKey, store));
        Assert.Equal("ऑफ़लाइन गेम", again.Loop.Shown("BtnOfflineGames")!.FindDescendant("Caption")!.GetComponent<Label>()!.Text);
        again.Tap("BtnSettings");
        again.Settle();
        // The settings dialog has to show the restored language as chosen, not just use it for the
        // texts.
        Assert.True(again.App.Loop.Shown("ToggleLanguage1")!.GetComponent<Toggle>()!.IsOn);
        again.Tap("ToggleLanguage0");
        Assert.Equal("Offline Games", again.Loop.Shown("BtnOfflineGames")!.FindDescendant("Caption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_text_code_put_on_a_keyed_label_survives_a_refresh()
    {
        using var t = new TestApp();
        // "Settings" is a text the language files know, so the label gets a LocalizationUIText,
        // which retranslates it on a refresh.
        var label = Ui.Label(t.Loop.Canvas, "TxtProbe", "Settings", default, new(200, 40));
        Assert.NotNull(label.Node!.GetComponent<LocalizationUIText>());
        label.Text = "Asha";
        t.App.Localization.ChangeLanguage(1, t.Loop.Canvas);
        // Code replaced the keyed text, so the refresh must leave the label alone; otherwise a
        // player's name would turn back into the word for settings.
        Assert.Equal("Asha", label.Text);
        // A label made while Hindi is current is translated at once. Its way back to English below
        // shows that it stays tied to its key and not to the Hindi text it displays.
        var keyed = Ui.Label(t.Loop.Canvas, "TxtProbe2", "Settings", default, new(200, 40));
        Assert.Equal("सेटिंग्स", keyed.Text);
        t.App.Localization.ChangeLanguage(0, t.Loop.Canvas);
        Assert.Equal("Settings", keyed.Text);
    }

    [Fact]
    public void A_stored_language_that_no_file_has_falls_back_to_English()
    {
        var settings = new InMemorySettingsStore();
        // An id without a file could be left in the settings; taking it as it is would make each
        // lookup miss.
        settings.SetString(LocalizationManager.SettingKey, "7");
        var lm = LocalizationManager.FromResources(settings);
        Assert.Equal((int)LanguageCode.ENGLISH, lm.currentLanguageID);
    }

    /// <summary>
    /// Searches below a named parent because the same node name occurs in several dialogs: TxtTitle
    /// is in both SettingsDialog and GameRuleDialog.
    /// </summary>
    static T Shown<T>(TestApp t, string name, string under) where T : class =>
        t.Loop.Shown(under)!.FindDescendant(name)!.GetComponent<T>()!;
}
