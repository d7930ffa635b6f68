namespace Ludo.Protocol;

/// <summary>One seat's record, from the server or from the local set-up.</summary>
public class LPlayerData
{
    public const int PawnCount = 4;

    public string? UserId;
    public int Pos;
    public string? Name;
    public string? MobNo;
    public double Coins;
    public string? PicUrl;
    public bool IsBot;
    public int WinRank;
    public PlayerState state = PlayerState.INACTIVE;
    public List<LPawnDataModel> PawnData = NewPawnData();
    public string? HudData;
    public bool IsCanBuyEO;
    public int EOCount;

    /// <summary>Four pawns, ids 0-3, all still at home (-1).</summary>
    public static List<LPawnDataModel> NewPawnData()
    {
        var list = new List<LPawnDataModel>(PawnCount);
        for (var i = 0; i < PawnCount; i++)
        {
            list.Add(new LPawnDataModel { Index = i, Position = -1 });
        }
        return list;
    }
}

public class LPawnDataModel
{
    public int Index;
    public int Position;
}

/// <summary>One turn-list entry; also the turn message of online games.</summary>
public class LTurnModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public bool IsWin;
    public int DiceNumber;
    public string? DNumber;
    public bool SetTimer;
}

/// <summary>One result row.</summary>
public class LWinningDataModel
{
    public string? UserId;
    public string? Name;
    public int Rank;
    public int Pos;
    public double WinAmt;
    public string? PicUrl;
}

public class PlayerRankModel
{
    public string? UserId;
    public int Rank;
}
