using Ludo.Client.Shell;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game.Dialogs;

/// <summary>
/// The game scene's panels around the board, built in one call by the scene builder (after the board, so they
/// draw above it). Each controller also publishes itself through its class-wide <c>Instance</c>.
/// </summary>
public sealed class GameDialogs
{
    public GameMessage Message { get; private init; } = null!;
    public GameMenuController Menu { get; private init; } = null!;
    public GameSettingsDialogController Settings { get; private init; } = null!;
    public GameRuleDialogController Rules { get; private init; } = null!;
    public GameWinDialogController Win { get; private init; } = null!;
    public RemovePlayerDialogController RemovePlayer { get; private init; } = null!;

    public static GameDialogs Create(Node sceneRoot)
    {
        var layer = Ui.Fill(sceneRoot, "GameDialogs");
        var message = GameMessage.Create(layer);
        var settings = GameSettingsDialogController.Create(layer);
        var menu = GameMenuController.Create(layer, settings);
        settings.Node.SetAsLastSibling();
        return new GameDialogs
        {
            Message = message,
            Settings = settings,
            Menu = menu,
            Rules = GameRuleDialogController.Create(layer),
            RemovePlayer = RemovePlayerDialogController.Create(layer),
            Win = GameWinDialogController.Create(layer),
        };
    }
}
