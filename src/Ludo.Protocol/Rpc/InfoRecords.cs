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

    // Beyond the original record: the package this backend serves, so the client can check what it downloaded.

    /// <summary>Address of the update package (may be relative to the server's HTTP address).</summary>
    public string? PackageLink;

    /// <summary>SHA-256 of the package, 64 lower-case hex digits.</summary>
    public string? PackageSha256;

    /// <summary>Size of the package in bytes.</summary>
    public long PackageSize;
}

public class BannerDataModel
{
    public string? Id;
    public string? Url;
    public string? Img;
}
