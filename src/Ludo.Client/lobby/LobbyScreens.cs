using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The screens the lobby opens that other parts of the game provide (tables, wallet, profile, leaderboard,
/// notices, verification). Each part sets its entry when it is built into the application; the lobby logs a
/// button whose entry is still null (an application put together without that part) and does nothing else.
/// </summary>
public sealed class LobbyScreens
{
    /// <summary>The online table panel for 2 or 4 players.</summary>
    public Action<int>? OnlineTables { get; set; }

    public Action? PrivateTables { get; set; }

    public Action? Profile { get; set; }

    public Action? Shop { get; set; }

    public Action? Kyc { get; set; }

    public Action? Withdraw { get; set; }

    public Action? WithdrawHistory { get; set; }

    /// <summary>The gift list (claims need KYC; the list is the one the lobby stored on entry).</summary>
    public Action? Gifts { get; set; }

    public Action? Leaderboard { get; set; }

    /// <summary>The change-PIN dialog; the argument is <c>IsMandatory</c> (false from settings, so it can be closed).</summary>
    public Action<bool>? ChangePassword { get; set; }

    /// <summary>The notice dialog (title, message). Without one the lobby uses the information dialog.</summary>
    public Action<string, string>? Notice { get; set; }

    /// <summary>The banner dialog with its list.</summary>
    public Action<List<BannerDataModel>>? Banner { get; set; }

    /// <summary>Hides the banner dialog (fun mode).</summary>
    public Action? HideBanner { get; set; }

    /// <summary>The welcome-bonus dialog; it calls back when the player wants the bonus.</summary>
    public Action<Action>? WelcomeBonus { get; set; }

    /// <summary>The mobile verification dialog; it calls back on success (and closes itself).</summary>
    public Action<Action>? MobileVerification { get; set; }

    /// <summary>The profile-completion dialog (it refuses to open in fun mode itself).</summary>
    public Action? ProfileCompletion { get; set; }
}
