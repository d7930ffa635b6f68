using Ludo.Client.Services;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>What the table needs from the application around it: stored records, sound, dialogs and scene changes.</summary>
public interface IGameServices
{
    UserProfileModel? GetUserProfile();

    /// <summary>The stored table; null when missing or unreadable.</summary>
    TableInfoModel? GetTableInfo();

    /// <summary>The stored local seat list; null when missing or unreadable.</summary>
    List<LPlayerData>? GetPlayersGameData();

    void Play(AUDIO audio);

    /// <summary>Stops a sound effect whatever the sound switch says.</summary>
    void Stop(AUDIO audio) { }

    void StopBackgroundMusic();

    /// <summary>Loads the lobby scene; with a message, a toast tells the user why.</summary>
    void LoadLobby(string? toastMessage = null);

    void ShowResult(List<LWinningDataModel> list, Action onBackToLobby, bool isLocalGame);

    void ShowMenu(GameType gameType);

    void ShowToast(string message);

    void HideWaitingMessage();

    void HideLoader();

    /// <summary>Asks the runtime for a collection at scene changes, as the table does between games.</summary>
    void RequestGarbageCollection();

    /// <summary>A short buzz at the start of the local user's online turn, when the vibration setting is on.</summary>
    void Vibrate() { }

    /// <summary>The dice verdict under the result; <paramref name="saveLog"/> (when given) writes the roll log.</summary>
    void ShowDiceProof(string verdict, Action? saveLog) { }

    /// <summary>Where roll logs are written; null: they cannot be saved here.</summary>
    string? RollLogFolder => null;
}
