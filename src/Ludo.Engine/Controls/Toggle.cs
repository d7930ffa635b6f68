/*
 * Implements an on/off control and an optional group that holds its members to one active toggle.
 * A click goes through the IsOn setter to Set, which updates the state and check mark, has the
 * group turn the other members off, and only then raises ValueChanged and the group's
 * ActiveToggleChanged. The group keeps no record of the active member; it finds it by scanning the
 * toggles' own state. Toggles join and leave by assigning Toggle.Group, which does the
 * registering.
 */
using Ludo.Engine.Input;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Controls;

/// <summary>On/off switch. Clicking flips it; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Component, IPressHandler, IClickHandler, ITintSource, IInteractable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Node? _checkmark;

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Node shown while on (the check mark), hidden while off.</summary>
    public Node? Checkmark
    {
        get => _checkmark;
        set
        {
            // The new node takes on the current state at once; the node it replaces keeps whatever
            // visibility it had.
            _checkmark = value;
            _checkmark?.SetActive(_isOn);
        }
    }

    /// <summary>Raised with the new value when it changes, except through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>
    /// Disabled wins over pressed, so a toggle made non-interactable while held down shows
    /// DisabledTint.
    /// </summary>
    public Color Tint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected internal override bool IsPointerTarget => true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (also for toggles it turns off).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Unregister(this);
            _group = value;
            if (_group is not null)
            {
                _group.Register(this);
                // A toggle that joins while on wins over the member that was on. The others are
                // turned off silently, so joining raises no event.
                if (_isOn)
                    _group.TurnOthersOff(this, notify: false);
            }
        }
    }

    /// <summary>
    /// The state is stored before the group or a handler is called, so code they run reads the new
    /// value. Example: with A on, clicking B stores B as on, turns A off (A raises false), then B
    /// raises true, then the group reports B.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Checkmark?.SetActive(value);
        // Only turning on involves the group, so the Set(false) calls this causes in other members
        // do not come back here.
        if (value)
            _group?.TurnOthersOff(this, notify);
        if (notify)
            Raise(value);
        if (value)
            _group?.RaiseChanged(this, notify);
    }

    private void Raise(bool value)
    {
        var h = ValueChanged;
        if (h is null)
            return;
        try
        {
            h(value);
        }
        catch (Exception ex)
        {
            // The error is reported rather than rethrown, so Set still goes on to notify the
            // group.
            if (Node?.Loop is { } l)
                l.ReportError($"Toggle '{Name}'", ex);
            else
                Logging.Log.Error("Toggle", ex);
        }
    }

    void IPressHandler.OnPress(in PointerEvent e) => IsPressed = Interactable;

    void IPressHandler.OnRelease(in PointerEvent e, bool clicked) => IsPressed = false;

    void IClickHandler.OnClick(in PointerEvent e)
    {
        if (!Interactable)
            return;
        // This rule binds clicks only: setting IsOn to false from code, or SetAllTogglesOff, can
        // still leave the group with none on.
        if (_isOn && _group is not null && !_group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>
    /// Going through the setter unregisters the toggle; otherwise the group would keep listing it
    /// and could return it as ActiveToggle.
    /// </summary>
    protected internal override void OnDestroy() => Group = null;
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Lets the user turn the active toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>A toggle of the group turned on (not raised for changes made without notify).</summary>
    public event Action<Toggle>? ActiveToggleChanged;

    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
                if (_toggles[i].IsOn)
                    return _toggles[i];
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle is not null;

    /// <summary>
    /// ActiveToggleChanged stays silent even with notify, because Set reports to the group only
    /// when a toggle turns on.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (notify)
                _toggles[i].IsOn = false;
            else
                _toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn)
                continue;
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    internal void RaiseChanged(Toggle t, bool notify)
    {
        if (!notify)
            return;
        var h = ActiveToggleChanged;
        if (h is null)
            return;
        try
        {
            h(t);
        }
        catch (Exception ex)
        {
            if (Node?.Loop is { } l)
                l.ReportError("ToggleGroup", ex);
        }
    }
}
