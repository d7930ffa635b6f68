using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Services;

/// <summary>
/// The language row of a settings panel: a caption and one chip per language file, each named in its own
/// language. Choosing one makes it current, remembers it and refreshes every label on the canvas at once.
/// Self-contained, so any settings dialog can carry it.
/// </summary>
public sealed class LanguageChoice : Component
{
    private readonly List<(int Id, Toggle Toggle)> _chips = [];

    public IReadOnlyList<(int Id, Toggle Toggle)> Chips => _chips;

    /// <summary>The chip of a language (its node is named "ToggleLanguage" + the language id).</summary>
    public Toggle? ChipOf(int id) => _chips.Find(c => c.Id == id).Toggle;

    public static LanguageChoice Create(Node parent, Vector2 position, float width)
    {
        var row = Ui.Node(parent, "LanguageChoice", position, new Vector2(width, 84));
        var c = row.AddComponent<LanguageChoice>();
        Ui.Label(row, "TxtLanguage", "Language", new Vector2(-width / 2 + 90, 0), new Vector2(180, 64), 38, Ui.Text, align: Engine.Rendering.TextAlign.Left);
        var lm = parent.Loop?.Localization() ?? LocalizationManager.Instance;
        if (lm == null) return c;
        var group = row.AddComponent<ToggleGroup>();
        var ids = lm.languages.Select(l => l.languageID).Distinct().ToList();
        var chipW = MathF.Min(150, (width - 200) / Math.Max(1, ids.Count) - 10);
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var x = width / 2 - (ids.Count - i) * (chipW + 10) + chipW / 2 + 5;
            var n = Ui.Node(row, "ToggleLanguage" + id, new Vector2(x, 0), new Vector2(chipW, 64));
            var bg = n.AddComponent<Image>();
            bg.Color = Ui.PanelInner;
            bg.CornerRadius = 18;
            var on = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(chipW, 64), Ui.TitleBar, 18);
            on.RaycastTarget = false;
            Ui.Rect(on.Node, "Ring", Vector2.Zero, new Vector2(chipW - 6, 58), Ui.Gold.WithAlpha(0.3f), 16).RaycastTarget = false;
            // each language is named as its readers write it, so nobody has to read a foreign word to find theirs
            Ui.Label(n, "Label", lm.NativeName(id), Vector2.Zero, new Vector2(chipW - 10, 56), 30, Ui.Text, bold: true);
            var toggle = n.AddComponent<Toggle>();
            toggle.Checkmark = on.Node;
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(id == lm.currentLanguageID);
            on.Node.SetActive(toggle.IsOn);
            toggle.ValueChanged += isOn =>
            {
                if (!isOn) return;
                c.Loop.Audio()?.Click();
                lm.ChangeLanguage(id, c.Node?.Canvas);
            };
            c._chips.Add((id, toggle));
        }
        return c;
    }

    /// <summary>Shows the current language as chosen (when the panel opens).</summary>
    public void Sync()
    {
        var current = (Node?.Loop?.Localization() ?? LocalizationManager.Instance)?.currentLanguageID ?? 0;
        foreach (var (id, t) in _chips) t.SetIsOnWithoutNotify(id == current);
    }
}
