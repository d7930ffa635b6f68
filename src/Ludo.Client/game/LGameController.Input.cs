using Ludo.Engine.Input;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    /// <summary>Keyboard actions: Roll taps the turn's die, ChoosePawn1..4 pick among the offered pawns in pawn order.</summary>
    private void OnAction(GameAction action)
    {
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
