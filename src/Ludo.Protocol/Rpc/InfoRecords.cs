namespace Ludo.Protocol;

public class NoticeModel
{
    public string? Msg;
}

public class HeadlinesDataModel
{
    public string? Headlines;
}

public class LeaderboardDataModel
{
    public string? Img;
    public string? Rules;
    public List<LeaderboardModel>? LeaderBoardData;
}

public class LeaderBoardWin
{
    public string? Date;
    public string? Type;
    public string? Img;
    public List<LeaderboardModel>? LeaderBoardData;
}

public class LeaderboardModel
{
    public string? UserId;
    public string? Name;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
}

public class LeaderBoardPrevious
{
    public string? Img;
    public string? MonthYear;
    public List<LeaderboardModelPrevious>? Players;
}

public class LeaderboardModelPrevious
{
    public string? Name;
    public string? MonthYear;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
    public string? UserId;
}

public class GameDetails
{
    public string? Game;
    public string? UserId;
    public string? Bet;
    public string? WinRank;
    public string? WinAmt;
    public string? Date;
    public string? WinDate;
}

public class UpdateAppModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    public float UpdatedAndroidAppVersion;
    public float UpdatedIOSAppVersion;
    public bool IsForcefulUpdate;
}

public class BannerDataModel
{
    public string? Id;
    public string? Url;
    public string? Img;
}
