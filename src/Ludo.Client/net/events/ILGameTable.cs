using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>What the event channel hands the game table, one method per server event.</summary>
public interface ILGameTable
{
    void SetTableStructure(TableInfoModel table);
    void SetPlayerPosition(List<PlayerPositionModel> positionList);
    void ShowToastMessage(MsgModel msg);
    void SetPlayersData(List<LPlayerData> list);
    void GameStartAnimation();
    void SetPlayerTurn(LTurnModel turn);
    void OnDiceRollResponse(DiceRollData roll);
    void SetMovePawnData(PawnClickData move);
    void LeavePlayerResponse();
    void StandUpPlayerResponse(PlayerInfoModel info);
    void SetTurnSkip(TurnSkipDataModel skip);
    void SetWinner(List<LWinningDataModel> list);
    void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer);
    void SetWaitGameInfo(PrivateGameDataModel info);
    void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased);
    void SetReadyButtonIsEnable(List<ReadyDataModel> list);
    void SetReadyStatus(ReadyDataModel ready);
    void SetGameHandId(HandIdDataModel hand);
    void SyncGameData(List<SyncGameDataModel> list);

    /// <summary>A "ChatMessage" broadcast; the payload as JSON text.</summary>
    void ShowChatMessage(string chat);

    /// <summary>A "SendEmoji" broadcast; the payload as JSON text.</summary>
    void SendEmoji(string emoji);
}
