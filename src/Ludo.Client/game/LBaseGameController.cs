using System.Collections;
using System.Globalization;
using Ludo.Engine.Core;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// The table's operations, in their fixed slot order. The base runs the version line, the loader and the
/// choice of corner anchors; the rest belong to the concrete table.
/// </summary>
public abstract class LBaseGameController : Component
{
    public bool EnableAppVersion;
    public string AppVersion = "1.0";

    /// <summary>The four seats, in seat order.</summary>
    public readonly List<LPlayerController> GamePlayers = new(4);

    /// <summary>Corner anchors in use, in corner order.</summary>
    public readonly List<LPlayerPositionController> PlayerPositions = new(4);

    internal readonly List<LPlayerController> AllSeats = new(4);
    internal readonly List<LPlayerPositionController> AllAnchors = new(4);
    internal Label? VersionLabel { get; set; }
    internal IGameServices Services { get; set; } = null!;

    public virtual void StartGame()
    {
        DisplayVersion();
        Services.HideLoader();
    }

    public virtual void SetDefaultPlayer() => throw new NotImplementedException();

    public virtual void SetGameMaxPlayers(int maxPlayer)
    {
        PlayerPositions.Clear();
        GamePlayers.Clear();
        var n = Math.Min(maxPlayer, AllAnchors.Count);
        for (var i = 0; i < n; i++)
            PlayerPositions.Add(AllAnchors[i]);
        for (var i = 0; i < n && i < AllSeats.Count; i++)
            GamePlayers.Add(AllSeats[i]);
    }

    public virtual void SetTableStructure(TableInfoModel data) => throw new NotImplementedException();
    public virtual void SetPlayerPosition(List<PlayerPositionModel> positionList) => throw new NotImplementedException();
    public virtual void SetPlayersTransformPosition(int defaultPosition, bool isDefaultSetup) => throw new NotImplementedException();
    public virtual void GameStartAnimation() => throw new NotImplementedException();
    public virtual void SetWinner(List<LWinningDataModel> list) => throw new NotImplementedException();
    public virtual void SetPawnStyle() => throw new NotImplementedException();
    public virtual void SetBoardStyle() => throw new NotImplementedException();
    public virtual void TakeSeat() => throw new NotImplementedException();
    public virtual void StandupRequest() => throw new NotImplementedException();
    public virtual void GameLeaveRequest() => throw new NotImplementedException();
    public virtual void SittingOut() => throw new NotImplementedException();
    public virtual void ResetAllPlayer() => throw new NotImplementedException();
    public virtual void SetPlayerAsEmptyOrTakeSeat() => throw new NotImplementedException();
    public virtual void SetPlayersData(List<LPlayerData> list) => throw new NotImplementedException();
    public virtual void SetPlayerData(LPlayerData data) => throw new NotImplementedException();
    public virtual void StandUpPlayerResponse(PlayerInfoModel data) => throw new NotImplementedException();
    public virtual void LeavePlayerResponse() => throw new NotImplementedException();
    public virtual void SetPlayerTurn(LTurnModel? data) => throw new NotImplementedException();
    public virtual void FindMoveablePawn(LPlayerController player, int diceNumber) => throw new NotImplementedException();
    public virtual void OnPawnClick(Pawn pawn, int diceNumber) => throw new NotImplementedException();
    public virtual void OnClickPlayer(LPlayerController player) => throw new NotImplementedException();
    public virtual void SetPlayerHudData(LPlayerController player) => throw new NotImplementedException();
    public virtual void SendEmoji(string emoji) => throw new NotImplementedException();

    public virtual void DisplayVersion()
    {
        if (VersionLabel == null)
            return;
        if (!EnableAppVersion)
        {
            VersionLabel.Node.SetActive(false);
            return;
        }
        VersionLabel.Node.SetActive(true);
        if (_versionClock != null)
            StopCoroutine(_versionClock);
        _versionClock = StartCoroutine(RefreshVersion());
    }

    private Coroutine? _versionClock;

    /// <summary>Refreshed every second of real time until the scene closes.</summary>
    private IEnumerator RefreshVersion()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (VersionLabel != null)
        {
            var now = string.Format(CultureInfo.InvariantCulture, "{0:MM/dd/yy hh:mm:ss}", DateTime.Now);
            VersionLabel.Text = string.Format(CultureInfo.InvariantCulture, "Date :{0} Version :{1}", now, AppVersion);
            yield return wait;
        }
    }

    public virtual void ShowToastMessage(MsgModel data)
    {
        if (data == null)
            return;
        if (string.Equals(data.MsgType, "Flash", StringComparison.Ordinal))
        {
            Services.HideWaitingMessage();
            Services.ShowToast(data.Msg ?? "");
        }
    }

    public virtual void ShowChatMessage(string userId, string message) => throw new NotImplementedException();
}
