using System.Runtime.InteropServices;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    public List<int> GetBoardColorOrder(int colorIndex) => new(BoardColor.GetBoardColorOrder(colorIndex));

    /// <summary>Pass and play on a screen laid flat: the far seats' cards and names face the far side.</summary>
    public bool TurnTopSeats { get; set; }

    public void SetBoardUI(PinColor defaultColor, GameType gameType)
    {
        BoardColor.GetBoardColorOrder((int)defaultColor, BoardColorIndexList);
        for (var k = 0; k < HomePanels.Count; k++)
        {
            var home = HomePanels[k];
            home.SetName(null);
            home.SetColor((PinColor)BoardColorIndexList[k]);
            home.ResetWinPanel();
        }
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (seat.Position >= 0 && seat.Position < BoardColorIndexList.Length)
                seat.SetPlayerColor((PinColor)BoardColorIndexList[seat.Position]);
        }
        var turned = gameType == GameType.LOCAL && TurnTopSeats ? 180f : 0f;
        for (var k = 0; k < HomePanels.Count; k++)
            HomePanels[k].SetNameRotation(k is 1 or 2 ? turned : 0f);
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.SetProfileRotation(seat.Position is 1 or 2 ? turned : 0f);
        }
    }

    /// <summary>A roll that passes the turn (nothing to move, or the third six) says so over the seat's yard.</summary>
    private void ShowPassedTurn(LPlayerController seat, bool thirdSix)
        => GetHomePanel(seat.HomePosition)?.ShowPassedTurn(thirdSix ? seat.ThirdSixText : seat.NoMoveText);

    /// <summary>Turns the board picture only; cells, paths and yards keep their places.</summary>
    public void SetBoardAngle(PinColor color) => View.BoardPicture.Rotation = BoardAngle(color);

    /// <summary>Counter-clockwise degrees; the canvas turns clockwise for positive angles (y down), hence the sign.</summary>
    internal static float BoardAngle(PinColor color) => -BoardColor.GetBoardAngle((int)color);

    /// <summary>Draw order: pawns on the board ranked by cell, then by arrival on the cell.</summary>
    public void SortAllPawnOnBoard()
    {
        var pawns = (ReadOnlySpan<Pawn>)CollectionsMarshal.AsSpan(AllPawns);
        var n = PawnLayout.SortAllPawnOnBoard(pawns, _drawOrder);
        for (var i = 0; i < n; i++)
            pawns[_drawOrder[i]].DrawRank = i;
        View.SyncSpinner.SetActive(false);
    }

    public void SortPawnOnBoard(Pawn pawn)
    {
        var pawns = (ReadOnlySpan<Pawn>)CollectionsMarshal.AsSpan(AllPawns);
        var index = AllPawns.IndexOf(pawn);
        if (index < 0)
            return;
        var rank = PawnLayout.SortPawnOnBoard(pawns, index);
        if (rank >= 0)
            pawn.DrawRank = rank;
    }

    private readonly int[] _drawOrder = new int[16];
}
