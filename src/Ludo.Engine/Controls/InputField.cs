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

    /// <summary>Most characters accepted; 0 means no limit.</summary>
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
        var filtered = Filter(value ?? "", 0, "", int.MaxValue);
        if (_characterLimit > 0 && filtered.Length > _characterLimit)
            filtered = filtered[.._characterLimit];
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

    /// <summary>Keeps the acceptable characters of <paramref name="input"/> as if typed at <paramref name="at"/>.</summary>
    private string Filter(string input, int at, string current, int room)
    {
        var sb = new StringBuilder(input.Length);
        var before = current[..at];
        var after = current[at..];
        for (var i = 0; i < input.Length && sb.Length < room; i++)
        {
            var c = input[i];
            var sofar = before + sb + after;
            if (Accepts(c, at + sb.Length, sofar))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private int Room => _characterLimit > 0 ? System.Math.Max(0, _characterLimit - _text.Length) : int.MaxValue;

    /// <summary>Inserts text at the caret as if typed (filtered, cut at the limit).</summary>
    public void InsertText(string s)
    {
        if (ReadOnly || string.IsNullOrEmpty(s))
            return;
        var add = Filter(s, _caret, _text, Room);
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

    void IFocusable.OnText(char c)
    {
        if (!Interactable || ReadOnly)
            return;
        if (Room <= 0 || !Accepts(c, _caret, _text))
            return;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        UpdateDisplay();
        Raise(ValueChanged, _text);
    }

    bool IFocusable.OnKey(Key key, KeyModifiers mods)
    {
        var ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (!ReadOnly && _caret > 0)
                {
                    _text = _text.Remove(_caret - 1, 1);
                    _caret--;
                    UpdateDisplay();
                    Raise(ValueChanged, _text);
                }
                return true;
            case Key.Delete:
                if (!ReadOnly && _caret < _text.Length)
                {
                    _text = _text.Remove(_caret, 1);
                    UpdateDisplay();
                    Raise(ValueChanged, _text);
                }
                return true;
            case Key.Left:
                _caret = System.Math.Max(0, _caret - 1);
                return true;
            case Key.Right:
                _caret = System.Math.Min(_text.Length, _caret + 1);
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
