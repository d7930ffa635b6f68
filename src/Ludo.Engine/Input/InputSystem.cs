using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Input;

/// <summary>
/// Turns the host's pointer, wheel, key and text events (canvas coordinates) into control events and game actions.
/// Call from the loop thread, between frames. A press and release on the same control clicks it unless the
/// pointer moved past <see cref="DragThreshold"/> over a draggable control (scroll list, paged view), which then
/// drags instead. Keys go to the focused input field first; keys it does not consume become actions.
/// </summary>
public sealed class InputSystem
{
    private readonly MainLoop _loop;
    private readonly Dictionary<Key, GameAction> _actions = new();
    private Component? _pressTarget;
    private Component? _clickTarget;
    private Component? _dragCandidate;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    internal InputSystem(MainLoop loop)
    {
        _loop = loop;
        ResetActionMap();
    }

    /// <summary>Pointer travel (canvas pixels) after which a press over a draggable control becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    public bool IsPointerDown { get; private set; }

    public Vector2 PointerPosition => _lastPosition;

    /// <summary>Node under the pointer when it went down (null if none).</summary>
    public Node? PressedNode { get; private set; }

    /// <summary>The input field (or other control) with keyboard focus.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>Raised before a control's own click handling (e.g. to play a click sound).</summary>
    public event Action<Component>? Clicking;

    /// <summary>Game actions from keys that no focused control consumed.</summary>
    public event Action<GameAction>? ActionTriggered;

    /// <summary>Every key press, after focus handling; true in the second argument if a control consumed it.</summary>
    public event Action<Key, bool>? KeyPressed;

    // ---- action map ----

    public void ResetActionMap()
    {
        _actions.Clear();
        _actions[Key.Space] = GameAction.Roll;
        _actions[Key.D1] = GameAction.ChoosePawn1;
        _actions[Key.D2] = GameAction.ChoosePawn2;
        _actions[Key.D3] = GameAction.ChoosePawn3;
        _actions[Key.D4] = GameAction.ChoosePawn4;
        _actions[Key.Escape] = GameAction.Back;
        _actions[Key.Enter] = GameAction.Confirm;
    }

    public void Bind(Key key, GameAction action) => _actions[key] = action;

    public void Unbind(Key key) => _actions.Remove(key);

    public bool TryGetAction(Key key, out GameAction action) => _actions.TryGetValue(key, out action);

    /// <summary>Raises an action directly (host buttons, automation).</summary>
    public void Trigger(GameAction action)
    {
        var h = ActionTriggered;
        if (h is null)
            return;
        try
        {
            h(action);
        }
        catch (Exception ex)
        {
            _loop.ReportError($"Action {action}", ex);
        }
    }

    // ---- pointer ----

    public void PointerDown(Vector2 position, int pointerId = 0)
    {
        if (IsPointerDown)
            PointerUp(_lastPosition, pointerId);
        IsPointerDown = true;
        _pressPosition = position;
        _lastPosition = position;
        _dragging = false;
        var hit = _loop.Canvas.HitTest(position);
        PressedNode = hit;
        _pressTarget = FindUp<IPressHandler>(hit);
        _clickTarget = FindUp<IClickHandler>(hit);
        _dragCandidate = FindUp<IDragHandler>(hit);
        var focus = FindUp<IFocusable>(hit);
        if (focus is IFocusable f && focus is not IInteractable { Interactable: false })
            Focus(f);
        else
            ClearFocus();
        if (_pressTarget is IPressHandler p)
        {
            var e = new PointerEvent(position, position, Vector2.Zero, pointerId);
            Guard(() => p.OnPress(in e), "OnPress");
        }
    }

    public void PointerMove(Vector2 position, int pointerId = 0)
    {
        var delta = position - _lastPosition;
        _lastPosition = position;
        if (!IsPointerDown)
            return;
        var e = new PointerEvent(position, _pressPosition, delta, pointerId);
        if (!_dragging && _dragCandidate is not null && Vector2.Distance(position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            BeginDrag(e);
        }
        if (_dragging && _dragCandidate is IDragHandler d && _dragCandidate.Live)
        {
            // Runs on every move of a drag: no closure here.
            try
            {
                d.OnDrag(in e);
            }
            catch (Exception ex)
            {
                _loop.ReportError("OnDrag", ex);
            }
        }
    }

    public void PointerUp(Vector2 position, int pointerId = 0)
    {
        if (!IsPointerDown)
            return;
        if (position != _lastPosition)
            PointerMove(position, pointerId);
        IsPointerDown = false;
        var e = new PointerEvent(position, _pressPosition, Vector2.Zero, pointerId);
        if (_dragging)
        {
            if (_dragCandidate is IDragHandler d && _dragCandidate.Live)
                Guard(() => d.OnEndDrag(in e), "OnEndDrag");
        }
        else
        {
            var clicked = false;
            var target = _clickTarget;
            if (target is not null && target.Live && target is not IInteractable { Interactable: false })
            {
                // Released over the same control it was pressed on.
                var hit = _loop.Canvas.HitTest(position);
                clicked = ReferenceEquals(FindUp<IClickHandler>(hit), target);
            }
            if (_pressTarget is IPressHandler p && _pressTarget.Live)
                Guard(() => p.OnRelease(in e, clicked), "OnRelease");
            if (clicked && target is IClickHandler c)
            {
                var h = Clicking;
                if (h is not null)
                    Guard(() => h(target), "Clicking");
                if (target.Live)
                    Guard(() => c.OnClick(in e), "OnClick");
            }
        }
        _pressTarget = null;
        _clickTarget = null;
        _dragCandidate = null;
        _dragging = false;
        PressedNode = null;
    }

    // Kept apart from PointerMove so the closures live here and a plain move allocates nothing.
    private void BeginDrag(PointerEvent e)
    {
        CancelPress(in e);
        if (_dragCandidate is IDragHandler d0 && _dragCandidate.Live)
            Guard(() => d0.OnBeginDrag(in e), "OnBeginDrag");
    }

    private void CancelPress(in PointerEvent e)
    {
        if (_pressTarget is IPressHandler p && _pressTarget.Live)
        {
            var copy = e;
            Guard(() => p.OnRelease(in copy, false), "OnRelease");
        }
        _pressTarget = null;
        _clickTarget = null;
    }

    /// <summary>Wheel notches at the current pointer position; positive scrolls towards the top.</summary>
    public void Wheel(float notches) => Wheel(notches, _lastPosition);

    public void Wheel(float notches, Vector2 position)
    {
        _lastPosition = position;
        var hit = _loop.Canvas.HitTest(position);
        if (FindUp<IScrollHandler>(hit) is IScrollHandler s)
            Guard(() => s.OnScroll(notches), "OnScroll");
    }

    /// <summary>Press and release at one point.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Taps the centre of a node, as a user would; false if the node is not shown.</summary>
    public bool Tap(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!node.ActiveInHierarchy || node.Canvas != _loop.Canvas)
            return false;
        Tap(node.WorldCenter);
        return true;
    }

    /// <summary>Press, move in steps, release: a drag or swipe.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        steps = System.Math.Max(1, steps);
        for (var i = 1; i <= steps; i++)
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    // ---- keyboard ----

    public void Focus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var old = Focused;
        Focused = target;
        if (old is not null)
            Guard(old.OnBlur, "OnBlur");
        if (target is not null)
            Guard(target.OnFocus, "OnFocus");
    }

    public void ClearFocus() => Focus(null);

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var consumed = false;
        if (Focused is Component fc && !fc.Live)
            ClearFocus();
        if (Focused is IFocusable f)
        {
            try
            {
                consumed = f.OnKey(key, modifiers);
            }
            catch (Exception ex)
            {
                _loop.ReportError("OnKey", ex);
                consumed = true;
            }
        }
        var kp = KeyPressed;
        if (kp is not null)
            Guard(() => kp(key, consumed), "KeyPressed");
        if (!consumed && modifiers == KeyModifiers.None && _actions.TryGetValue(key, out var action))
            Trigger(action);
    }

    public void KeyUp(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
    }

    /// <summary>A typed character (after the host's keyboard layout).</summary>
    public void TextInput(char c)
    {
        if (Focused is Component fc && !fc.Live)
        {
            ClearFocus();
            return;
        }
        if (Focused is IFocusable f)
            Guard(() => f.OnText(c), "OnText");
    }

    public void TextInput(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
            TextInput(text[i]);
    }

    internal void Update()
    {
        if (Focused is Component fc && !fc.Live)
            ClearFocus();
        if (_pressTarget is not null && !_pressTarget.Live)
            _pressTarget = null;
    }

    private static Component? FindUp<T>(Node? n) where T : class
    {
        for (; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].Live)
                    return comps[i];
        }
        return null;
    }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            _loop.ReportError(what, ex);
        }
    }
}
