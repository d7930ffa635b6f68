using Ludo.Client.Services;
using SkiaSharp;

namespace Ludo.Desktop.Art;

public static partial class ArtCatalog
{
    static readonly Lazy<LocalizationManager> Texts = new(() => LocalizationManager.FromResources());

    /// <summary>
    /// A picture with a word baked in, and one more per other language of the language files, named
    /// NAME@LANGUAGEID, with the word in that language (the game picks the one of its language).
    /// </summary>
    static void AddWord(ArtBook book, string name, float w, float h, string english, Action<SKCanvas, float, float, string> paint)
    {
        book.Add(name, w, h, (c, pw, ph) => paint(c, pw, ph, english));
        foreach (var id in Texts.Value.languages.Select(l => l.languageID).Distinct())
        {
            var word = Texts.Value.TextIn(id, english);
            if (id == (int)LanguageCode.ENGLISH || word == english) continue;
            book.Add(name + "@" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), w, h, (c, pw, ph) => paint(c, pw, ph, word));
        }
    }
}
