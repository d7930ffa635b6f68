using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// The server's in-game events this table does not act on yet. The online table is built on top of this one;
/// until then each such event is recorded (the hand id) or reported once in the log, never thrown.
/// </summary>
public sealed partial class LGameController
{
    private readonly HashSet<string> _unhandledReported = new(StringComparer.Ordinal);

    /// <summary>The hand id the server gave the game in progress, or null before one arrives.</summary>
    public string? GameHandId { get; private set; }

    public void SetGameHandId(HandIdDataModel hand) => GameHandId = hand.HandId;

    public void OnDiceRollResponse(DiceRollData roll) => NotOnThisTable(nameof(OnDiceRollResponse));

    public void SetTurnSkip(TurnSkipDataModel skip) => NotOnThisTable(nameof(SetTurnSkip));

    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer) => NotOnThisTable(nameof(SetPlayerDiceTimer));

    public void SetWaitGameInfo(PrivateGameDataModel info) => NotOnThisTable(nameof(SetWaitGameInfo));

    public void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased) => NotOnThisTable(nameof(UpdateEvenOdd));

    public void SetReadyButtonIsEnable(List<ReadyDataModel> list) => NotOnThisTable(nameof(SetReadyButtonIsEnable));

    public void SetReadyStatus(ReadyDataModel ready) => NotOnThisTable(nameof(SetReadyStatus));

    public void StandUpPlayerResponse(PlayerInfoModel info) => NotOnThisTable(nameof(StandUpPlayerResponse));

    public void SyncGameData(List<SyncGameDataModel> list) => NotOnThisTable(nameof(SyncGameData));

    public void SendEmoji(string emoji) => NotOnThisTable(nameof(SendEmoji));

    /// <summary>A chat broadcast: its sender and text go to the seat's chat, as typed chat does.</summary>
    public void ShowChatMessage(string chat)
    {
        if (HubJson.TryDeserialize(chat, out ChatModel? message) && message.UserId is not null)
            ShowChatMessage(message.UserId, message.Message ?? string.Empty);
    }

    /// <summary>Whether the table has reported that it ignored this kind of event.</summary>
    internal bool HasReportedUnhandled(string method) => _unhandledReported.Contains(method);

    private void NotOnThisTable(string method)
    {
        if (_unhandledReported.Add(method))
            Log.Warning(ClassName + "::" + method + "::not handled by this table yet; the event is ignored");
    }
}
