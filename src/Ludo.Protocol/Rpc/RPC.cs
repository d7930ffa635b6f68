/*
 * Holds the wire names of the calls as constants and resolves an incoming name to its canonical
 * spelling. The constants feed a frozen, case-insensitive catalogue that is built once when the
 * class initialises and is only read afterwards. TryMatch does the lookup, Match wraps it for
 * callers that need just the name, and Names lists the catalogue's keys. A constant that is not
 * entered in the catalogue can still be used as a name, but TryMatch rejects it, so a new request
 * needs both the constant and its entry.
 */
using System.Collections.Frozen;
using System.Diagnostics.CodeAnalysis;

namespace Ludo.Protocol;

/// <summary>Request names of the request/response calls; answers are matched ignoring letter case.</summary>
public static class RPC
{
    /// <summary>
    /// The value is what travels on the wire, while the identifier reaches callers through nameof
    /// in the catalogue. Renaming the identifier therefore changes the constantName that TryMatch
    /// gives, and editing the value changes the protocol. Being const, the value is also copied
    /// into assemblies that use it, so they must be rebuilt after a change.
    /// </summary>
    public const string GET_OTP = "getotp";
    public const string LOGIN_USER = "loginuser";
    public const string REGISTER_USER = "registeruser";
    public const string MOBILE_VERIFICATION = "mobileverification";
    public const string VALIDATE_REFERRAL = "validatereferral";
    public const string RETRIEVE_PIN = "retrievepin";
    public const string PIN_CHANGE = "pinchange";
    public const string GET_PROFILE = "getprofile";
    /// <summary>
    /// The wire name ends in "guid" although the identifier does not, so "editprofile" finds no
    /// entry; the same holds for GET_USER_COIN_BALANCE and WITHDRAW_AMOUNT.
    /// </summary>
    public const string EDIT_PROFILE = "editprofileguid";
    public const string GET_STATE_LIST = "getstatelist";
    public const string GET_USER_COIN_BALANCE = "getusercoinbalanceguid";
    public const string CLAIM_WELCOME_BONUS = "claimwelcomebonus";
    public const string WITHDRAW_AMOUNT = "withdrawamountguid";
    public const string GET_WITHDRAW_OTP = "getwithdrawotp";
    public const string WITHDRAWAL_LIST = "withdrawallist";
    public const string WITHDRAW_CANCEL = "withdrawcancel";
    public const string GIFT_LIST = "giftlist";
    public const string WITHDRAWAL_REQUEST = "withdrawalrequest";
    public const string GET_KYC_DATA = "getkycdata";
    /// <summary>
    /// Lookup compares whole names, never prefixes: "shopplanlistnew" matches, while the shorter
    /// "shopplanlist" of GET_SHOP_PLAN has no entry.
    /// </summary>
    public const string GET_SHOP_PLAN_NEW = "shopplanlistnew";
    public const string GET_UPI_TRANS_INFO = "upitransinfo";
    public const string GET_ONLINE_GAME_BETLIST = "getonlinegamebetlist";
    public const string CREATE_PVT_TABLE = "createpvttable";
    public const string JOIN_PVT_TABLE = "joinpvttable";
    public const string PRIVATE_TABLE_GET = "getpvttable";
    public const string CURRENT_GAME = "currentgame";
    public const string GET_ONLINE_PLAYERS = "getonlineplayers";
    public const string GAME_RULES = "gamerules";
    public const string LEADER_BOARD_RULES = "leaderboardrules";
    public const string GET_LEADERBOARD_LIST = "getleaderboardlist";
    public const string LEADER_BOARD_PREVIOUS = "getleaderboardlistprevious";
    public const string LEADER_BOARD_WIN = "getwinleaderboardlist";
    public const string GET_GAME_WIN_DETAILS = "getgamewindetails";
    public const string GET_HEADLINES = "getheadlines";
    /// <summary>
    /// The value has no "get" in front, unlike GET_HEADLINES, so "getnotice" is an unknown name.
    /// </summary>
    public const string GET_NOTICE = "notice";
    public const string CHECK_FOR_UPDATE = "checkforupdate";
    public const string GET_CONTACT_US_DATA = "getcontactusdata";
    public const string UPDATE_FCM_TOKEN = "updatefcmtoken";
    /// <summary>
    /// The underscore is part of the wire name here and in BANNER_LIST; ignoring letter case does
    /// not ignore it, so "nlogout" does not match.
    /// </summary>
    public const string N_LOGOUT = "n_logout";
    public const string BANNER_LIST = "banner_list";

    // Defined by the protocol, but neither requested nor handled by the client.
    public const string GET_SHOP_PLAN = "shopplanlist";
    /// <summary>
    /// Has no catalogue entry, so TryMatch("getgameinfo") returns false and Names does not list it.
    /// </summary>
    public const string GET_GAME_INFO = "getgameinfo";
    public const string UPDATE_USER_PEER = "updateuserpeer";

    // Broadcast names (room broadcasts), not requests.
    public const string SEND_CHAT_MESSAGE = BroadcastMethods.ChatMessage;
    /// <summary>
    /// Takes its value from the broadcast constant, so the two cannot drift apart; like the chat
    /// name, it is absent from the catalogue and Match does not resolve it by this constant.
    /// </summary>
    public const string SEND_EMOJI = BroadcastMethods.SendEmoji;

    /// <summary>Request name to its constant name, for every request and push of the catalogue.</summary>
    private static readonly FrozenDictionary<string, (string Name, string Constant)> Catalogue = new Dictionary<string, string>
    {
        [GET_OTP] = nameof(GET_OTP),
        [LOGIN_USER] = nameof(LOGIN_USER),
        [REGISTER_USER] = nameof(REGISTER_USER),
        [MOBILE_VERIFICATION] = nameof(MOBILE_VERIFICATION),
        [VALIDATE_REFERRAL] = nameof(VALIDATE_REFERRAL),
        [RETRIEVE_PIN] = nameof(RETRIEVE_PIN),
        [PIN_CHANGE] = nameof(PIN_CHANGE),
        [GET_PROFILE] = nameof(GET_PROFILE),
        [EDIT_PROFILE] = nameof(EDIT_PROFILE),
        [GET_STATE_LIST] = nameof(GET_STATE_LIST),
        [GET_USER_COIN_BALANCE] = nameof(GET_USER_COIN_BALANCE),
        [CLAIM_WELCOME_BONUS] = nameof(CLAIM_WELCOME_BONUS),
        [WITHDRAW_AMOUNT] = nameof(WITHDRAW_AMOUNT),
        [GET_WITHDRAW_OTP] = nameof(GET_WITHDRAW_OTP),
        [WITHDRAWAL_LIST] = nameof(WITHDRAWAL_LIST),
        [WITHDRAW_CANCEL] = nameof(WITHDRAW_CANCEL),
        [GIFT_LIST] = nameof(GIFT_LIST),
        [WITHDRAWAL_REQUEST] = nameof(WITHDRAWAL_REQUEST),
        [GET_KYC_DATA] = nameof(GET_KYC_DATA),
        [GET_SHOP_PLAN_NEW] = nameof(GET_SHOP_PLAN_NEW),
        [GET_UPI_TRANS_INFO] = nameof(GET_UPI_TRANS_INFO),
        [GET_ONLINE_GAME_BETLIST] = nameof(GET_ONLINE_GAME_BETLIST),
        [CREATE_PVT_TABLE] = nameof(CREATE_PVT_TABLE),
        [JOIN_PVT_TABLE] = nameof(JOIN_PVT_TABLE),
        [PRIVATE_TABLE_GET] = nameof(PRIVATE_TABLE_GET),
        [CURRENT_GAME] = nameof(CURRENT_GAME),
        [GET_ONLINE_PLAYERS] = nameof(GET_ONLINE_PLAYERS),
        [GAME_RULES] = nameof(GAME_RULES),
        [LEADER_BOARD_RULES] = nameof(LEADER_BOARD_RULES),
        [GET_LEADERBOARD_LIST] = nameof(GET_LEADERBOARD_LIST),
        [LEADER_BOARD_PREVIOUS] = nameof(LEADER_BOARD_PREVIOUS),
        [LEADER_BOARD_WIN] = nameof(LEADER_BOARD_WIN),
        [GET_GAME_WIN_DETAILS] = nameof(GET_GAME_WIN_DETAILS),
        [GET_HEADLINES] = nameof(GET_HEADLINES),
        [GET_NOTICE] = nameof(GET_NOTICE),
        [CHECK_FOR_UPDATE] = nameof(CHECK_FOR_UPDATE),
        [GET_CONTACT_US_DATA] = nameof(GET_CONTACT_US_DATA),
        [UPDATE_FCM_TOKEN] = nameof(UPDATE_FCM_TOKEN),
        [N_LOGOUT] = nameof(N_LOGOUT),
        [BANNER_LIST] = nameof(BANNER_LIST),
    }.ToFrozenDictionary(e => e.Key, e => (e.Key, e.Value), StringComparer.OrdinalIgnoreCase);

    /// <summary>Every request name of the catalogue, in its canonical (lower-case) spelling.</summary>
    public static IEnumerable<string> Names => Catalogue.Keys;

    /// <summary>
    /// Matches a wire name to the catalogue ignoring letter case ("GetOtp" is "getotp"). Gives the canonical
    /// name and the constant's name (GET_OTP); false for null, empty and unknown names.
    /// </summary>
    public static bool TryMatch(string? method, [NotNullWhen(true)] out string? name, [NotNullWhen(true)] out string? constantName)
    {
        // Both outputs are cleared first because each early return below must leave them assigned,
        // and null is what callers see on failure.
        name = null;
        constantName = null;
        // Must come before the lookup, since a dictionary throws on a null key; here null is
        // simply an unmatched name.
        if (string.IsNullOrEmpty(method))
        {
            return false;
        }
        // The comparer ignores case but nothing else, so a name with surrounding spaces fails. For
        // "GetOtp" the entry found is ("getotp", "GET_OTP"); the canonical spelling is stored in
        // the value because the lookup does not hand back the key it matched.
        if (!Catalogue.TryGetValue(method, out var entry))
        {
            return false;
        }
        (name, constantName) = entry;
        // Reached only with both outputs filled from the entry, which is what the
        // NotNullWhen(true) attributes promise to callers.
        return true;
    }

    /// <summary>The canonical name of a wire name, or null when it is not in the catalogue.</summary>
    public static string? Match(string? method) => TryMatch(method, out var name, out _) ? name : null;
}
