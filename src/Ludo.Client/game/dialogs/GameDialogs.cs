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

    /// <summary>The node the panels live under; its draw order tells which open panel is on top.</summary>
    public Node Layer { get; private init; } = null!;

    public static GameDialogs Create(Node sceneRoot)
    {
        var layer = Ui.Fill(sceneRoot, "GameDialogs");
        var message = GameMessage.Create(layer);
        var settings = GameSettingsDialogController.Create(layer);
        var menu = GameMenuController.Create(layer, settings);
        settings.Node.SetAsLastSibling();
        var rules = GameRuleDialogController.Create(layer);
        menu.RulesDialog = rules;
        return new GameDialogs
        {
            Layer = layer,
            Message = message,
            Settings = settings,
            Menu = menu,
            Rules = rules,
            RemovePlayer = RemovePlayerDialogController.Create(layer),
            Win = GameWinDialogController.Create(layer),
        };
    }

    /// <summary>True while any panel covers the table (the message strip never does).</summary>
    public bool IsAnyOpen => TopOpen() is not null;

    /// <summary>
    /// The back key over the table: closes the top-most open panel; the result dialog takes its own way back to
    /// the lobby. False when nothing was open.
    /// </summary>
    public bool HandleBack() => BackKey.HandleBack(Layer);

    private Component? TopOpen()
    {
        if (Layer.IsDestroyed) return null;
        var order = Layer.DrawOrder;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var n = order[i];
            if (!n.ActiveInHierarchy) continue;
            Component? c = n.GetComponent<GameWinDialogController>() ?? (Component?)n.GetComponent<GameMenuController>()
                ?? n.GetComponent<GameSettingsDialogController>() ?? (Component?)n.GetComponent<GameRuleDialogController>()
                ?? n.GetComponent<RemovePlayerDialogController>();
            if (c is not null) return c;
        }
        return null;
    }
}
