using System.Numerics;

namespace Ludo.Engine.Input;

/// <summary>Keys the host reports; letters and digits by name, D0–D9 for the digit row.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>What the player means, whatever key or button produced it.</summary>
public enum GameAction
{
    Roll,
    ChoosePawn1,
    ChoosePawn2,
    ChoosePawn3,
    ChoosePawn4,
    Back,

    /// <summary>Enter outside a text field: the confirming answer of the top-most dialog.</summary>
    Confirm,
}

/// <summary>A pointer event in canvas coordinates.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(Vector2 position, Vector2 pressPosition, Vector2 delta, int pointerId)
    {
        Position = position;
        PressPosition = pressPosition;
        Delta = delta;
        PointerId = pointerId;
    }

    public Vector2 Position { get; }
    public Vector2 PressPosition { get; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; }

    public int PointerId { get; }
}

/// <summary>Press feedback: the pointer went down on this control, and later came up (click or not).</summary>
public interface IPressHandler
{
    void OnPress(in PointerEvent e);
    void OnRelease(in PointerEvent e, bool clicked);
}

/// <summary>Pressed and released on the same control without dragging.</summary>
public interface IClickHandler
{
    void OnClick(in PointerEvent e);
}

public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}

public interface IScrollHandler
{
    /// <summary>Wheel notches; positive scrolls towards the top of the content.</summary>
    void OnScroll(float notches);
}

/// <summary>A control that takes keyboard focus (input fields).</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();

    /// <summary>Handles a key; true if consumed.</summary>
    bool OnKey(Key key, KeyModifiers modifiers);

    void OnText(char c);
}
