/*
 * Builds the remove-player dialog once, hidden, with a fixed set of rows whose array index is the
 * seat number, and refills those same rows each time InitDialog runs. A press on a row's button
 * goes from the row to OnRemove here, which closes the dialog and passes the seat on to the
 * handler from the latest InitDialog. Closing by the icon, the backdrop or the back key calls no
 * handler.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Game.Dialogs;

/// <summary>One seat as the remove-player list shows it.</summary>
public readonly record struct RemovePlayerSeat(int SeatNumber, string? Name, bool IsPlaying);

/// <summary>
/// One row per seat number: the player's name and a remove button, enabled only for a seat marked as playing.
/// </summary>
public sealed class RemovePlayerDialogController : Component
{
    public const int SeatCount = 4;

    private readonly ItemPlayer[] _rows = new ItemPlayer[SeatCount];
    private Action<int>? _onRemove;

    public static RemovePlayerDialogController? Instance { get; private set; }

    public Node Panel { get; private set; } = null!;

    public static RemovePlayerDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "RemovePlayerDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<RemovePlayerDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(600, 640), "Remove Player", out _);
        c.Panel = card;
        for (int seat = 0; seat < SeatCount; seat++)
        {
            // Centres fall at -160, -40, 80 and 200; rows are 100 high, so a step of 120 leaves 20
            // between them.
            c._rows[seat] = ItemPlayer.Create(card, "ItemPlayer" + seat, new Vector2(0, -160 + seat * 120));
        }
        var close = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(270, -290), 72, null);
        Ui.OnClick(close, c.HideDialog);
        Ui.OnClick(dim.Node.AddComponent<Button>(), c.HideDialog);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        Instance = c;
        return c;
    }

    protected override void OnDestroy()
    {
        // Cleared only by its current holder, so destroying an older dialog after a newer Create
        // keeps the newer one reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public Label NameAt(int seat) => _rows[seat].txtName;

    public Button RemoveButtonAt(int seat) => _rows[seat].BtnRemovePlayer;

    public Node RowAt(int seat) => _rows[seat].Node;

    /// <summary>Shows the rows of the occupied seats; <paramref name="onRemove"/> gets the chosen seat number.</summary>
    public void InitDialog(IReadOnlyList<RemovePlayerSeat> seats, Action<int> onRemove)
    {
        _onRemove = onRemove;
        // Rows are reused, so a seat missing from the new list must not keep showing its earlier
        // player.
        for (int i = 0; i < SeatCount; i++) _rows[i].Node.SetActive(false);
        foreach (var seat in seats)
        {
            // The seat number indexes _rows, so anything outside 0 to 3 is skipped instead of
            // throwing. A seat listed twice shows its last entry.
            if (seat.SeatNumber is < 0 or >= SeatCount) continue;
            var number = seat.SeatNumber;
            _rows[number].SetData(seat.Name, seat.IsPlaying, () => OnRemove(number));
        }
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.PopDialog(Panel);
    }

    public void HideDialog() => Node.SetActive(false);

    private void OnRemove(int seat)
    {
        // Hidden before the handler runs, so a handler that calls InitDialog again leaves the
        // dialog open.
        HideDialog();
        _onRemove?.Invoke(seat);
    }
}
