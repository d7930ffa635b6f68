using Ludo.Engine.Input;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Ludo.Desktop.Host;

/// <summary>One reading of the mouse in window pixels.</summary>
public readonly record struct PointerSample(int X, int Y, bool LeftDown, int WheelValue);

/// <summary>
/// Turns window mouse and keyboard readings into the engine's input: the mouse acts as a finger (press, move,
/// release at canvas coordinates through the letterbox), the wheel scrolls, keys become engine keys (the
/// engine's action map turns Space, 1–4 and Escape into game actions), typed characters go to the focused field.
/// </summary>
public sealed class InputMapper
{
    static readonly (XKeys Xna, Key Engine)[] KeyTable = BuildKeyTable();

    readonly InputSystem _input;
    readonly bool[] _wasDown = new bool[KeyTable.Length];
    bool _pointerDown;
    int _lastWheel;
    bool _haveWheel;
    NVector2 _lastCanvas = new(-1, -1);
    // button edges from the window's event stream since the last frame, so a tap shorter than a frame counts
    readonly (bool Down, int X, int Y)[] _edges = new (bool, int, int)[32];
    int _edgeCount;

    public InputMapper(InputSystem input)
    {
        _input = input;
    }

    public Letterbox Box { get; set; } = Letterbox.For(450, 800);

    static (XKeys, Key)[] BuildKeyTable()
    {
        var list = new List<(XKeys, Key)>();
        for (var i = 0; i < 26; i++) list.Add((XKeys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
        {
            list.Add((XKeys.D0 + i, Key.D0 + i));
            list.Add((XKeys.NumPad0 + i, Key.D0 + i));
        }
        for (var i = 0; i < 12; i++) list.Add((XKeys.F1 + i, Key.F1 + i));
        list.AddRange([
            (XKeys.Space, Key.Space), (XKeys.Enter, Key.Enter), (XKeys.Escape, Key.Escape), (XKeys.Back, Key.Backspace),
            (XKeys.Tab, Key.Tab), (XKeys.Left, Key.Left), (XKeys.Right, Key.Right), (XKeys.Up, Key.Up), (XKeys.Down, Key.Down),
            (XKeys.Delete, Key.Delete), (XKeys.Home, Key.Home), (XKeys.End, Key.End), (XKeys.PageUp, Key.PageUp),
            (XKeys.PageDown, Key.PageDown),
        ]);
        return [.. list];
    }

    /// <summary>The engine key for a MonoGame key, or Key.None.</summary>
    public static Key Map(XKeys key)
    {
        foreach (var (x, e) in KeyTable)
            if (x == key) return e;
        return Key.None;
    }

    /// <summary>
    /// A left-button edge as the window's event stream reported it (between frames). Edges are replayed in order
    /// at the next <see cref="Pointer"/>, so a press and release inside one frame still click.
    /// </summary>
    public void QueueButton(bool down, int x, int y)
    {
        if (_edgeCount == _edges.Length) return; // a frame that long has bigger problems than lost taps
        _edges[_edgeCount++] = (down, x, y);
    }

    /// <summary>Forgets queued edges (the window lost focus before they were read).</summary>
    public void DropQueued() => _edgeCount = 0;

    /// <summary>
    /// Feeds one mouse reading, after any queued button edges. A press on the letterbox bars is ignored; a drag
    /// may leave the canvas. When edges were queued, they alone decide press and release for this frame: the
    /// reading, taken after them, only moves the pointer.
    /// </summary>
    public void Pointer(in PointerSample s)
    {
        var queued = _edgeCount > 0;
        for (var i = 0; i < _edgeCount; i++)
        {
            var (down, x, y) = _edges[i];
            Button(down, x, y, Box.WindowToCanvas(new NVector2(x, y)));
        }
        _edgeCount = 0;
        var canvas = Box.WindowToCanvas(new NVector2(s.X, s.Y));
        if (!queued && s.LeftDown != _pointerDown)
            Button(s.LeftDown, s.X, s.Y, canvas);
        else if (canvas != _lastCanvas)
            _input.PointerMove(canvas);
        _lastCanvas = canvas;

        if (!_haveWheel)
        {
            _haveWheel = true;
            _lastWheel = s.WheelValue;
        }
        else if (s.WheelValue != _lastWheel)
        {
            // one notch of a usual wheel is 120 units
            _input.Wheel((s.WheelValue - _lastWheel) / 120f, canvas);
            _lastWheel = s.WheelValue;
        }
    }

    void Button(bool down, int x, int y, NVector2 canvas)
    {
        if (down && !_pointerDown)
        {
            if (Box.Contains(new NVector2(x, y)))
            {
                _pointerDown = true;
                _input.PointerDown(canvas);
            }
        }
        else if (!down && _pointerDown)
        {
            _pointerDown = false;
            _input.PointerUp(canvas);
        }
        _lastCanvas = canvas;
    }

    /// <summary>Feeds the keyboard: key-down and key-up edges with the modifiers held.</summary>
    public void Keyboard(in KeyboardState state)
    {
        var mods = KeyModifiers.None;
        if (state.IsKeyDown(XKeys.LeftControl) || state.IsKeyDown(XKeys.RightControl)) mods |= KeyModifiers.Control;
        if (state.IsKeyDown(XKeys.LeftShift) || state.IsKeyDown(XKeys.RightShift)) mods |= KeyModifiers.Shift;
        if (state.IsKeyDown(XKeys.LeftAlt) || state.IsKeyDown(XKeys.RightAlt)) mods |= KeyModifiers.Alt;
        for (var i = 0; i < KeyTable.Length; i++)
        {
            var down = state.IsKeyDown(KeyTable[i].Xna);
            if (down == _wasDown[i]) continue;
            _wasDown[i] = down;
            if (down) _input.KeyDown(KeyTable[i].Engine, mods);
            else _input.KeyUp(KeyTable[i].Engine, mods);
        }
    }

    /// <summary>A typed character from the window; control characters are left to the key events.</summary>
    public void Text(char c)
    {
        if (c < ' ' || c == '\u007f') return;
        _input.TextInput(c);
    }

    /// <summary>A whole key press (down then up), as the automation sends it.</summary>
    public void Press(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        _input.KeyDown(key, mods);
        _input.KeyUp(key, mods);
    }
}
