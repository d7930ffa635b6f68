using Ludo.Protocol;
using Ludo.Server.Storage;

namespace Ludo.Server.Accounts;

/// <summary>
/// Account rows in storage, inside a caller's unit of work. <see cref="AccountStore"/> is the SQLite one; a server
/// database brings its own with the same behaviour (the store tests are written against this contract).
/// </summary>
public interface IAccountStore
{
    /// <summary>The store's clock as stored text.</summary>
    string Now();

    Task<Account?> FindByIdAsync(UnitOfWork unit, string? userId);

    Task<Account?> FindByMobileAsync(UnitOfWork unit, string mobile);

    /// <summary>The account of an external sign-in (its provider's subject).</summary>
    Task<Account?> FindByLoginIdAsync(UnitOfWork unit, string loginId);

    Task<Account?> FindByReferralCodeAsync(UnitOfWork unit, string code);

    /// <summary>A new account with a fresh referral code; its welcome coins are its first ledger entry. An account
    /// of an external sign-in has a login id (and maybe an e-mail) instead of a number.</summary>
    Task<Account> CreateAsync(UnitOfWork unit, string? mobile, bool mobileVerified, string uname, string referredBy, string? pinHash, decimal welcomeCoins,
        string? loginId = null, string? email = null);

    Task SetPinHashAsync(UnitOfWork unit, long userId, string pinHash);

    Task<string?> RememberedHashAsync(UnitOfWork unit, long userId, string deviceId);

    Task RememberAsync(UnitOfWork unit, long userId, string deviceId, string secretHash);

    Task ForgetAsync(UnitOfWork unit, long userId, string deviceId);

    /// <summary>Counts one sign-in attempt before its secret is checked; false (nothing counted) while the account
    /// is held off. Atomic, so parallel attempts can never check more secrets than the limit; a window that has
    /// passed starts again at 1.</summary>
    Task<bool> TryReserveSignInAttemptAsync(UnitOfWork unit, long userId, int maxFailures, TimeSpan window);

    Task ClearFailedSignInsAsync(UnitOfWork unit, long userId);

    Task SaveDeviceTokenAsync(UnitOfWork unit, long userId, string deviceId, string? token);

    Task UpdateProfileAsync(UnitOfWork unit, long userId, ProfileChange change);

    Task SetVerifiedMobileAsync(UnitOfWork unit, long userId, string mobile);

    Task<List<StateModel>> StatesAsync(UnitOfWork unit);

    Task<bool> StateExistsAsync(UnitOfWork unit, string stateId);
}
