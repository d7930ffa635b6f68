using Ludo.Engine.Input;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    /// <summary>Keyboard actions: Roll taps the turn's die, ChoosePawn1..4 pick among the offered pawns in pawn order.</summary>
    private void OnAction(GameAction action)
    {
        if (action == GameAction.Back && CloseTopPanel?.Invoke() == true)
            return;
        // A panel over the table takes the keys, as it takes the taps.
        if (IsCovered?.Invoke() == true)
            return;
        switch (action)
        {
            case GameAction.Roll:
                RollCurrentDie();
                break;
            case GameAction.ChoosePawn1:
                ChooseOfferedPawn(0);
                break;
            case GameAction.ChoosePawn2:
                ChooseOfferedPawn(1);
                break;
            case GameAction.ChoosePawn3:
                ChooseOfferedPawn(2);
                break;
            case GameAction.ChoosePawn4:
                ChooseOfferedPawn(3);
                break;
            case GameAction.Back:
                // The back key never opens the exit confirmation here; it opens the table's menu once play began.
                if (View.MenuButton.Node.Active)
                    View.MenuButton.PerformClick();
                break;
        }
    }

    /// <summary>True while a dialog or panel covers the table; the table's keys then do nothing.</summary>
    public Func<bool>? IsCovered { get; set; }

    /// <summary>Closes the top-most panel over the table for the back key; false when none was open.</summary>
    public Func<bool>? CloseTopPanel { get; set; }

    private LPlayerController? CurrentSeat() => CurrentTurn == null ? null : GetPlayer(CurrentTurn.UserId, -1);

    /// <summary>Taps the die of the seat whose turn it is, when that die accepts a tap.</summary>
    public bool RollCurrentDie()
    {
        var seat = CurrentSeat();
        if (seat == null || seat.IsBot || !seat.Dice.IsInteractable)
            return false;
        return seat.Dice.Button.PerformClick();
    }

    /// <summary>Picks the k-th offered pawn (pawn order) of the seat whose turn it is.</summary>
    public bool ChooseOfferedPawn(int k)
    {
        var seat = CurrentSeat();
        if (seat == null)
            return false;
        var n = 0;
        for (var i = 0; i < seat.Pawns.Length; i++)
        {
            var pawn = seat.Pawns[i];
            if (!pawn.IsEnable)
                continue;
            if (n == k)
                return pawn.Button.PerformClick();
            n++;
        }
        return false;
    }
}
