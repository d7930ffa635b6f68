using System.Text;
using Ludo.Engine.Input;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Controls;

public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits only, shown as dots.</summary>
    Pin,
    /// <summary>Any printable character, shown as dots.</summary>
    Password,
}

/// <summary>
/// Single-line text entry. Takes focus when pressed; typed characters are filtered by <see cref="ContentType"/>
/// and cut at <see cref="CharacterLimit"/>. Backspace/Delete edit, Left/Right/Home/End move the caret, Ctrl+V
/// pastes from the platform clipboard, Enter submits and leaves, Tab moves to the next field, Escape leaves.
/// <see cref="EndEdit"/> is raised whenever the field loses focus.
/// </summary>
public sealed class InputField : Graphic, IFocusable, IInteractable
{
    public const char HiddenChar = '\u2022';

    private string _text = "";
    private string _display = "";
    private int _caret;
    private ContentType _contentType;
    private int _characterLimit;

    public InputField()
    {
        Color = Color.Black;
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text (filtered and cut like typing) without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>What is shown: the text, or dots for hidden content types.</summary>
    public string DisplayText => _display;

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: false);
        }
    }

    /// <summary>
    /// Most characters accepted, counted as a reader sees them (grapheme clusters: an emoji with its skin tone,
    /// a letter with its accent, a Devanagari syllable's marks), not UTF-16 units; 0 means no limit.
    /// </summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = System.Math.Max(0, value);
            SetText(_text, notify: false);
        }
    }

    public bool Interactable { get; set; } = true;
    public bool ReadOnly { get; set; }

    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public Color CaretColor { get; set; } = Color.Black;
    public float FontSize { get; set; } = 28f;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Left;

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in characters (0..length).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = System.Math.Clamp(value, 0, _text.Length);
    }

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    /// <summary>Enter was pressed.</summary>
    public event Action<string>? Submit;

    public bool IsHidden => _contentType is ContentType.Pin or ContentType.Password;

    /// <summary>Gives this field keyboard focus.</summary>
    public void Focus()
    {
        if (Live && Interactable)
            Loop.Input.Focus(this);
    }

    /// <summary>Leaves the field (raising EndEdit if it had focus).</summary>
    public void Blur()
    {
        if (IsFocused && LiveLoop is { } l)
            l.Input.ClearFocus();
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "", 0, "");
        if (_characterLimit > 0)
            filtered = CutToClusters(filtered, _characterLimit);
        var changed = filtered != _text;
        _text = filtered;
        _caret = System.Math.Min(_caret, _text.Length);
        if (!IsFocused)
            _caret = _text.Length;
        UpdateDisplay();
        if (changed && notify)
            Raise(ValueChanged, _text);
    }

    private void UpdateDisplay() => _display = IsHidden ? new string(HiddenChar, _text.Length) : _text;

    /// <summary>True if the character may be inserted at the position of the given text.</summary>
    public bool Accepts(char c, int position, string current)
    {
        if (char.IsControl(c) || c == '\n' || c == '\r')
            return false;
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-'))
                    || (c == '.' && !current.Contains('.'));
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            default:
                return true;
        }
    }

    /// <summary>Number of user-perceived characters (grapheme clusters) in a text.</summary>
    public static int ClusterCount(string text) => text.Length == 0 ? 0 : new System.Globalization.StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="limit"/> grapheme clusters of a text.</summary>
    public static string CutToClusters(string text, int limit)
    {
        var i = 0;
        for (var n = 0; n < limit && i < text.Length; n++)
            i += System.Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(text.AsSpan(i)));
        return i >= text.Length ? text : text[..i];
    }

    /// <summary>Start of the grapheme cluster that ends at <paramref name="index"/>.</summary>
    private static int ClusterStartBefore(string text, int index)
    {
        var start = 0;
        var i = 0;
        while (i < index)
        {
            start = i;
            i += System.Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(text.AsSpan(i)));
        }
        return start;
    }

    /// <summary>End of the grapheme cluster that starts at <paramref name="index"/>.</summary>
    private static int ClusterEndAfter(string text, int index)
    {
        var i = 0;
        while (i <= index && i < text.Length)
        {
            i += System.Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(text.AsSpan(i)));
            if (i > index) return i;
        }
        return text.Length;
    }

    /// <summary>Keeps the acceptable characters of <paramref name="input"/> as if typed at <paramref name="at"/>.</summary>
    private string Filter(string input, int at, string current)
    {
        var sb = new StringBuilder(input.Length);
        var before = current[..at];
        var after = current[at..];
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            var sofar = before + sb + after;
            if (Accepts(c, at + sb.Length, sofar))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>True when the text would still be within the limit.</summary>
    private bool Fits(string text) => _characterLimit <= 0 || ClusterCount(text) <= _characterLimit;

    /// <summary>Inserts text at the caret as if typed (filtered, cut at the limit between whole characters).</summary>
    public void InsertText(string s)
    {
        if (ReadOnly || string.IsNullOrEmpty(s))
            return;
        var add = Filter(s, _caret, _text);
        if (_characterLimit > 0)
        {
            // take whole clusters of the insert while the result stays within the limit
            var take = 0;
            while (take < add.Length)
            {
                var next = take + System.Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(add.AsSpan(take)));
                if (!Fits(_text.Insert(_caret, add[..next])))
                    break;
                take = next;
            }
            add = add[..take];
        }
        if (add.Length == 0)
            return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        UpdateDisplay();
        Raise(ValueChanged, _text);
    }

    void IFocusable.OnFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
    }

    void IFocusable.OnBlur()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        Raise(EndEdit, _text);
    }

    private char _pendingHigh;
    private bool _refused;

    void IFocusable.OnText(char c)
    {
        if (!Interactable || ReadOnly)
            return;
        // characters outside the basic plane arrive as two halves; insert them as one
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        string add;
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh == 0)
                return;
            add = new string([_pendingHigh, c]);
            _pendingHigh = '\0';
        }
        else
        {
            _pendingHigh = '\0';
            if (!Accepts(c, _caret, _text))
                return;
            add = c.ToString();
        }
        var next = _text.Insert(_caret, add);
        // after a refused character, its skin tone or accent must not attach to the character before it
        if (_refused && ClusterCount(next) == ClusterCount(_text))
            return;
        _refused = !Fits(next);
        if (_refused)
            return;
        _text = next;
        _caret += add.Length;
        UpdateDisplay();
        Raise(ValueChanged, _text);
    }

    /// <summary>Characters Backspace removes before <paramref name="index"/>: an emoji or other pair-coded character whole, else one.</summary>
    private int DeleteStartBefore(int index)
    {
        var start = ClusterStartBefore(_text, index);
        for (var i = start; i < index; i++)
            if (char.IsSurrogate(_text[i]))
                return start;
        return index - 1;
    }

    private int DeleteEndAfter(int index)
    {
        var end = ClusterEndAfter(_text, index);
        for (var i = index; i < end; i++)
            if (char.IsSurrogate(_text[i]))
                return end;
        return index + 1;
    }

    bool IFocusable.OnKey(Key key, KeyModifiers mods)
    {
        var ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (!ReadOnly && _caret > 0)
                {
                    var from = DeleteStartBefore(_caret);
                    _text = _text.Remove(from, _caret - from);
                    _caret = from;
                    _refused = false;
                    UpdateDisplay();
                    Raise(ValueChanged, _text);
                }
                return true;
            case Key.Delete:
                if (!ReadOnly && _caret < _text.Length)
                {
                    _text = _text.Remove(_caret, DeleteEndAfter(_caret) - _caret);
                    UpdateDisplay();
                    Raise(ValueChanged, _text);
                }
                return true;
            case Key.Left:
                _caret = _caret > 0 ? ClusterStartBefore(_text, _caret) : 0;
                return true;
            case Key.Right:
                _caret = ClusterEndAfter(_text, _caret);
                return true;
            case Key.Home:
                _caret = 0;
                return true;
            case Key.End:
                _caret = _text.Length;
                return true;
            case Key.Enter:
                Raise(Submit, _text);
                Blur();
                return true;
            case Key.Escape:
                Blur();
                return true;
            case Key.Tab:
                FocusNext((mods & KeyModifiers.Shift) != 0);
                return true;
            case Key.V when ctrl:
                if (LiveLoop?.Platform.Clipboard.GetText() is { } paste)
                    InsertText(paste);
                return true;
            case Key.C when ctrl:
                if (!IsHidden && _text.Length > 0)
                    LiveLoop?.Platform.Clipboard.SetText(_text);
                return true;
        }
        // Printable keys arrive as text; keep them from turning into game actions.
        return !ctrl && (key is >= Key.A and <= Key.D9 || key == Key.Space);
    }

    private void FocusNext(bool backwards)
    {
        var loop = LiveLoop;
        if (loop is null)
            return;
        var all = new List<InputField>();
        loop.Canvas.GetComponentsInChildren(all);
        all.RemoveAll(static f => !f.Live || !f.Interactable);
        var i = all.IndexOf(this);
        if (all.Count <= 1 || i < 0)
        {
            Blur();
            return;
        }
        var next = all[(i + (backwards ? all.Count - 1 : 1)) % all.Count];
        loop.Input.Focus(next);
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
            LiveLoop?.Input.ClearFocus();
    }

    private void Raise(Action<string>? h, string v)
    {
        if (h is null)
            return;
        try
        {
            h(v);
        }
        catch (Exception ex)
        {
            if (Node?.Loop is { } l)
                l.ReportError($"InputField '{Name}'", ex);
        }
    }

    protected internal override void Draw(IRenderer renderer, in DrawState state)
    {
        var showPlaceholder = _text.Length == 0;
        var text = showPlaceholder ? Placeholder : _display;
        var caretOn = IsFocused && LiveLoop is { } l && ((long)(l.Time.RealtimeSinceStartup * 2) & 1) == 0;
        if (text.Length == 0 && !caretOn)
            return;
        renderer.DrawText(new TextDraw
        {
            Node = state.Node,
            Transform = state.Transform,
            LocalRect = state.LocalRect,
            Text = text,
            Spans = Array.Empty<ColorSpan>(),
            FontSize = FontSize,
            Bold = Bold,
            Color = state.Apply(showPlaceholder ? PlaceholderColor : Color),
            Align = Align,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
            CaretIndex = caretOn ? (showPlaceholder ? 0 : _caret) : -1,
            CaretColor = state.Apply(CaretColor),
        });
    }

    protected internal override bool IsPointerTarget => true;
}
