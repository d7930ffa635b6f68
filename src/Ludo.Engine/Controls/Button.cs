using Ludo.Engine.Input;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Controls;

/// <summary>
/// Clickable area of its node (the node's rectangle). Press and release on it clicks it; while pressed or
/// not interactable it tints the graphics of its own node.
/// </summary>
public sealed class Button : Component, IPressHandler, IClickHandler, ITintSource, IInteractable
{
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public event Action? Click;

    /// <summary>The pointer went down on the button (raised even when not interactable, for press effects).</summary>
    public event Action? Pressed;

    /// <summary>The pointer that pressed the button came up (clicked or not) or the press was taken by a drag.</summary>
    public event Action? Released;

    public Color Tint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override bool IsPointerTarget => true;

    /// <summary>Clicks from code, as long as the button is shown and interactable; false otherwise.</summary>
    public bool PerformClick()
    {
        if (!Live || !Interactable)
            return false;
        RaiseClick();
        return true;
    }

    /// <summary>Removes every click handler.</summary>
    public void RemoveAllListeners() => Click = null;

    void IPressHandler.OnPress(in PointerEvent e)
    {
        IsPressed = Interactable;
        Raise(Pressed, "Pressed");
    }

    void IPressHandler.OnRelease(in PointerEvent e, bool clicked)
    {
        IsPressed = false;
        Raise(Released, "Released");
    }

    private void Raise(Action? h, string what)
    {
        if (h is null)
            return;
        try
        {
            h();
        }
        catch (Exception ex)
        {
            Loop.ReportError($"{what} on '{Name}'", ex);
        }
    }

    void IClickHandler.OnClick(in PointerEvent e)
    {
        if (Interactable)
            RaiseClick();
    }

    private void RaiseClick()
    {
        var h = Click;
        if (h is null)
            return;
        try
        {
            h();
        }
        catch (Exception ex)
        {
            Loop.ReportError($"Click on '{Name}'", ex);
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}
