namespace Ludo.Engine.Input;

/// <summary>A control that can be switched off for input; the input system skips clicks while it is off.</summary>
public interface IInteractable
{
    bool Interactable { get; }
}
