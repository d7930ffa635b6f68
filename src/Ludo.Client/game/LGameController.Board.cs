using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    public List<int> GetBoardColorOrder(int colorIndex) => new(BoardConstants.GetBoardColorOrder(colorIndex));

    public void SetBoardUI(PinColor defaultColor, GameType gameType)
    {
        BoardConstants.GetBoardColorOrder((int)defaultColor, BoardColorIndexList);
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
        var turned = gameType == GameType.LOCAL ? 180f : 0f;
        for (var k = 0; k < HomePanels.Count; k++)
            HomePanels[k].SetNameRotation(k is 1 or 2 ? turned : 0f);
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.SetProfileRotation(seat.Position is 1 or 2 ? turned : 0f);
        }
    }

    /// <summary>Turns the board picture only; cells, paths and yards keep their places.</summary>
    public void SetBoardAngle(PinColor color) => View.BoardPicture.Rotation = BoardAngle(color);

    /// <summary>Counter-clockwise degrees; the canvas turns clockwise for positive angles (y down), hence the sign.</summary>
    internal static float BoardAngle(PinColor color) => -BoardConstants.GetBoardAngle((int)color);

    /// <summary>Draw order: pawns on the board ranked by cell, then by arrival on the cell.</summary>
    public void SortAllPawnOnBoard()
    {
        FillSortedOnBoard();
        for (var i = 0; i < _sortBuffer.Count; i++)
            _sortBuffer[i].DrawRank = i;
        View.SyncSpinner.SetActive(false);
    }

    public void SortPawnOnBoard(Pawn pawn)
    {
        FillSortedOnBoard();
        for (var i = 0; i < _sortBuffer.Count; i++)
        {
            if (ReferenceEquals(_sortBuffer[i], pawn))
            {
                pawn.DrawRank = i;
                return;
            }
        }
    }

    private void FillSortedOnBoard()
    {
        _sortBuffer.Clear();
        for (var i = 0; i < AllPawns.Count; i++)
            if (AllPawns[i].Position != -1)
                _sortBuffer.Add(AllPawns[i]);
        // Stable insertion sort keeps table order among equals and allocates nothing.
        for (var i = 1; i < _sortBuffer.Count; i++)
        {
            var p = _sortBuffer[i];
            var j = i - 1;
            while (j >= 0 && CompareDraw(_sortBuffer[j], p) > 0)
            {
                _sortBuffer[j + 1] = _sortBuffer[j];
                j--;
            }
            _sortBuffer[j + 1] = p;
        }
    }

    private static int CompareDraw(Pawn a, Pawn b)
    {
        var c = a.SortIndexOnBoard.CompareTo(b.SortIndexOnBoard);
        return c != 0 ? c : a.SortIndexOnCell.CompareTo(b.SortIndexOnCell);
    }
}
