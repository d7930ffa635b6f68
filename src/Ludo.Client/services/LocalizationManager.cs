using System.Xml;
using System.Xml.Linq;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services;

/// <summary>The two language ids of the language files.</summary>
public enum LanguageCode
{
    ENGLISH = 0,
    HINDI = 1,
}

/// <summary>One text of a language file.</summary>
public sealed class TextKeyValue
{
    public string key = "";
    public string value = "";
}

/// <summary>One parsed language file.</summary>
public sealed class Language
{
    public int languageID;
    public string languageString = "";
    public List<TextKeyValue> textKeyValueList = [];
}

/// <summary>
/// The text table: labels in more than one language, read from XML language files ("Language" element with
/// "ID" and "LANG"; every child element is one text, its "key" attribute the key and its content the value).
/// A key missing from the current language reads "Undefined". The chosen language is remembered in the
/// settings store. Labels made from an English text of the table follow the language (see
/// <see cref="LocalizationUIText"/>); other texts (names, numbers) are left as they are.
/// </summary>
public sealed class LocalizationManager
{
    public const string Undefined = "Undefined";
    public const string SettingKey = "LanguageId";

    private readonly List<Language> _languages = [];
    private readonly Dictionary<string, string> _englishToKey = new(StringComparer.Ordinal);
    private readonly ISettingsStore? _settings;

    public static LocalizationManager? Instance { get; private set; }

    /// <param name="files">Language files in load order (name for messages, XML text).</param>
    /// <param name="settings">Where the chosen language is kept (null: not kept).</param>
    public LocalizationManager(IEnumerable<(string Name, string Xml)> files, ISettingsStore? settings = null)
    {
        _settings = settings;
        foreach (var (name, xml) in files)
        {
            var lang = Parse(name, xml);
            if (lang != null) _languages.Add(lang);
        }
        foreach (var lang in _languages)
        {
            if (lang.languageID != (int)LanguageCode.ENGLISH) continue;
            foreach (var kv in lang.textKeyValueList) _englishToKey.TryAdd(kv.value, kv.key);
        }
        var stored = settings?.GetString(SettingKey);
        currentLanguageID = int.TryParse(stored, out var id) && _languages.Exists(l => l.languageID == id) ? id : (int)LanguageCode.ENGLISH;
    }

    /// <summary>The English and Hindi files shipped with the client.</summary>
    public static LocalizationManager FromResources(ISettingsStore? settings = null) =>
        new([Resource("English.xml"), Resource("Hindi.xml")], settings);

    private static (string, string) Resource(string file)
    {
        var asm = typeof(LocalizationManager).Assembly;
        using var s = asm.GetManifestResourceStream("Ludo.Client.lang." + file)
            ?? throw new FileNotFoundException("language file missing from the build: " + file);
        using var r = new StreamReader(s);
        return (file, r.ReadToEnd());
    }

    /// <summary>Makes this the shared instance.</summary>
    public void MakeShared() => Instance = this;

    public IReadOnlyList<Language> languages => _languages;

    public int currentLanguageID { get; private set; }

    /// <summary>Raised after the language changed, for texts that code composes.</summary>
    public event Action<int>? LanguageChanged;

    /// <summary>The text for <paramref name="key"/> in the current language, or "Undefined".</summary>
    public string GetText(string key)
    {
        foreach (var lang in _languages)
        {
            if (lang.languageID != currentLanguageID) continue;
            foreach (var kv in lang.textKeyValueList)
                if (kv.key == key) return kv.value;
        }
        return Undefined;
    }

    /// <summary>The key whose English text is <paramref name="english"/>, or null.</summary>
    public string? KeyOf(string english) => _englishToKey.GetValueOrDefault(english);

    /// <summary>
    /// A text written in English in the code, in the current language: the English text when it is not in the
    /// table (a name, a number, a server message).
    /// </summary>
    public string Translate(string english)
    {
        if (currentLanguageID == (int)LanguageCode.ENGLISH || KeyOf(english) is not { } key) return english;
        var t = GetText(key);
        return t == Undefined ? english : t;
    }

    /// <summary>An English text of the table in another language (the English text when it has none there).</summary>
    public string TextIn(int languageId, string english)
    {
        if (KeyOf(english) is not { } key) return english;
        foreach (var lang in _languages)
        {
            if (lang.languageID != languageId) continue;
            foreach (var kv in lang.textKeyValueList)
                if (kv.key == key) return kv.value;
        }
        return english;
    }

    /// <summary>
    /// Translates with the shared instance (the English text when there is none). Code inside a component
    /// asks its own loop instead (<c>this.Text(...)</c>), so two clients in one process keep their languages.
    /// </summary>
    public static string T(string english) => Instance?.Translate(english) ?? english;

    /// <summary>Makes the language current, remembers it, and refreshes every label under <paramref name="screen"/>.</summary>
    public void ChangeLanguage(int changedLanguageId, Node? screen)
    {
        if (!_languages.Exists(l => l.languageID == changedLanguageId)) return;
        var changed = currentLanguageID != changedLanguageId;
        currentLanguageID = changedLanguageId;
        if (_settings != null)
        {
            _settings.SetString(SettingKey, changedLanguageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _settings.Save();
        }
        InitializeLanguage(screen);
        if (changed) LanguageChanged?.Invoke(changedLanguageId);
    }

    /// <summary>Refreshes every label under the screen object: hides them all, then shows them again.</summary>
    public void InitializeLanguage(Node? screen)
    {
        if (screen == null) return;
        var texts = new List<LocalizationUIText>();
        screen.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts) t.Refresh();
    }

    /// <summary>The name of a language as its own speakers write it.</summary>
    public string NativeName(int id) => _languages.Find(l => l.languageID == id)?.languageString ?? "";

    private static Language? Parse(string name, string xml)
    {
        try
        {
            var root = XDocument.Parse(xml).Root;
            if (root == null || root.Name.LocalName != "Language")
                throw new XmlException("the document has no Language element");
            var lang = new Language
            {
                languageID = int.Parse((string?)root.Attribute("ID") ?? throw new XmlException("no ID"), System.Globalization.CultureInfo.InvariantCulture),
                languageString = (string?)root.Attribute("LANG") ?? "",
            };
            foreach (var e in root.Elements())
                lang.textKeyValueList.Add(new TextKeyValue { key = (string?)e.Attribute("key") ?? "", value = e.Value });
            return lang;
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            // a broken file loses its texts (they read "Undefined"), never the game
            Log.Error($"LocalizationManager::language file {name} unreadable: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// A label's text by key: each time the label is shown it reads its text from the table. A text that code set
/// on the label since (a name, a count) is left alone.
/// </summary>
public sealed class LocalizationUIText : Component
{
    private string? _applied;

    public string key { get; set; } = "";

    protected override void OnEnable() => Refresh();

    /// <summary>Sets the label's text for the current language, unless code has put its own text there.</summary>
    public void Refresh()
    {
        var label = Node?.GetComponent<Label>();
        var lm = Node?.Loop?.Services.Get<LocalizationManager>() ?? LocalizationManager.Instance;
        if (label == null || lm == null) return;
        if (_applied != null && label.Text != _applied) return;
        label.Text = _applied = lm.GetText(key);
    }
}
