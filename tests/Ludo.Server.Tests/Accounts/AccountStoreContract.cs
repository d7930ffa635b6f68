/*
 * Exercises an account store together with the wallet it feeds: creating and finding accounts,
 * remembered device secrets, the sign-in attempt counter and profile changes. The tests live in
 * the abstract class, and a derived class hands them a database and two stores that must work on
 * it. Each test changes data through WriteAsync, which commits one unit of work, and checks it
 * through ReadAsync in a new unit, so the lookups see committed rows. The SQLite class migrates a
 * database in a directory of its own before it builds the stores, and deletes the directory
 * afterwards.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Accounts;

/// <summary>
/// What every account store must do, whatever database holds it: a storage implementation's tests derive from this
/// and supply the database and the stores.
/// </summary>
public abstract class AccountStoreContract : IAsyncLifetime
{
    /// <summary>
    /// Stands still until a test advances it. The initializer runs before a derived constructor's
    /// body, so that constructor can already pass the clock to its stores; a store on another clock
    /// would miss the window test's jump.
    /// </summary>
    protected FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    protected abstract IDatabase Database { get; }

    protected abstract IAccountStore Store { get; }

    protected abstract IWalletStore Wallet { get; }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Commits only after the work has returned. If the work throws, the commit is skipped, the
    /// unit is disposed and the exception reaches the test, which is what the duplicate number test
    /// waits for.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<UnitOfWork, Task<T>> work)
    {
        await using var unit = await Database.BeginAsync();
        var result = await work(unit);
        await unit.CommitAsync();
        return result;
    }

    /// <summary>
    /// Opens a read unit, which needs no commit, and disposes it once the result is there.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<UnitOfWork, Task<T>> work)
    {
        await using var unit = await Database.BeginReadAsync();
        return await work(unit);
    }

    [StoreFact]
    public async Task A_new_account_is_found_by_id_number_referral_code_and_login_id_and_starts_with_its_welcome_coins()
    {
        var made = await WriteAsync(u => Store.CreateAsync(u, "9876543210", true, "Asha", "", null, 7.5m));
        var external = await WriteAsync(u => Store.CreateAsync(u, null, false, "Ravi", "", null, 0m, loginId: "sub-1", email: "r@example.com"));

        Assert.True(made.Id > 100_000);
        // Six characters from A to Z and 2 to 9, so 0 and 1 must not occur in a code.
        Assert.Matches("^[A-Z2-9]{6}$", made.ReferralCode);
        // Coins go in as a decimal and are kept as whole cents: 7.5 × 100 = 750.
        Assert.Equal(750, made.CoinsCents);
        Assert.Equal(made.Id, (await ReadAsync(u => Store.FindByIdAsync(u, made.UserId)))!.Id);
        Assert.Equal(made.Id, (await ReadAsync(u => Store.FindByMobileAsync(u, "9876543210")))!.Id);
        // The code is looked up in lower case although it is made in upper case, so the lookup has
        // to ignore case.
        Assert.Equal(made.Id, (await ReadAsync(u => Store.FindByReferralCodeAsync(u, made.ReferralCode.ToLowerInvariant())))!.Id);
        Assert.Equal((external.Id, "r@example.com", null), ((await ReadAsync(u => Store.FindByLoginIdAsync(u, "sub-1")))!.Id, external.Email, external.Mobile));
        // Ids arrive as text, and one that is no number must give null instead of an exception.
        Assert.Null(await ReadAsync(u => Store.FindByIdAsync(u, "not a number")));
        // The welcome coins have to reach the wallet as well as the account, in the last of the
        // three amounts, with the other two at zero.
        Assert.Equal(new WalletBalance(made.Id, 0, 0, 750), await ReadAsync(u => Wallet.BalanceAsync(u, made.Id)));
        Assert.Equal(0, external.CoinsCents);
    }

    [StoreFact]
    public async Task A_number_belongs_to_one_account()
    {
        await WriteAsync(u => Store.CreateAsync(u, "9000000001", true, "a", "", null, 0m));

        // ThrowsAnyAsync accepts subclasses of DbException, so each database may raise its own
        // exception type for the duplicate.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => WriteAsync(u => Store.CreateAsync(u, "9000000001", true, "b", "", null, 0m)));
    }

    [StoreFact]
    public async Task A_device_remembers_one_secret_per_account_until_it_is_forgotten()
    {
        var account = await WriteAsync(u => Store.CreateAsync(u, "9000000002", true, "a", "", null, 0m));

        // The trailing return 0 only gives WriteAsync the result it requires.
        await WriteAsync(async u => { await Store.RememberAsync(u, account.Id, "phone", "hash-1"); return 0; });
        // The same account and device again: hash-2 has to replace hash-1, not fail or stand
        // beside it.
        await WriteAsync(async u => { await Store.RememberAsync(u, account.Id, "phone", "hash-2"); return 0; });
        Assert.Equal("hash-2", await ReadAsync(u => Store.RememberedHashAsync(u, account.Id, "phone")));
        Assert.Null(await ReadAsync(u => Store.RememberedHashAsync(u, account.Id, "tablet")));

        await WriteAsync(async u => { await Store.ForgetAsync(u, account.Id, "phone"); return 0; });
        Assert.Null(await ReadAsync(u => Store.RememberedHashAsync(u, account.Id, "phone")));
    }

    [StoreFact]
    public async Task Attempts_are_counted_up_to_the_limit_within_their_window_and_a_new_window_starts_counting_again()
    {
        var window = TimeSpan.FromMinutes(10);
        var account = await WriteAsync(u => Store.CreateAsync(u, "9000000003", true, "a", "", null, 0m));
        // Each attempt is committed by itself with a limit of 2, so the next one sees the count
        // the last one left.
        Task<bool> Reserve() => WriteAsync(u => Store.TryReserveSignInAttemptAsync(u, account.Id, 2, window));
        async Task<int> Count() => (await ReadAsync(u => Store.FindByIdAsync(u, account.UserId)))!.FailedSignIns;

        Assert.True(await Reserve());
        Assert.True(await Reserve());
        // The refused third attempt must not be counted, so the number stays at 2.
        Assert.False(await Reserve());
        Assert.Equal(2, await Count());

        // Moves exactly ten minutes, which tests the boundary: a window is over once its full
        // length has passed, and the next attempt counts as 1, not 3.
        Time.Advance(window);
        Assert.True(await Reserve());
        Assert.Equal(1, await Count());

        await WriteAsync(async u => { await Store.ClearFailedSignInsAsync(u, account.Id); return 0; });
        var cleared = (await ReadAsync(u => Store.FindByIdAsync(u, account.UserId)))!;
        Assert.Equal((0, null), (cleared.FailedSignIns, cleared.FailedSince));
    }

    [StoreFact]
    public async Task Profile_pin_and_number_changes_are_kept()
    {
        var account = await WriteAsync(u => Store.CreateAsync(u, "9000000004", false, "a", "", null, 0m));
        // Takes a state id from the store instead of a fixed one, so the migrated database must
        // hold at least one state.
        var states = await ReadAsync(Store.StatesAsync);
        var state = states[0].Id!;

        // All the changes share one unit. The profile change still carries 9000000004 and the
        // later step sets 9000000005, so the later number is the one expected back.
        await WriteAsync(async u =>
        {
            await Store.UpdateProfileAsync(u, account.Id, new ProfileChange("Uma", "Uma R", "365", state, "default/User/3", "", "9000000004", false, true));
            await Store.SetPinHashAsync(u, account.Id, "pin-hash");
            await Store.SetVerifiedMobileAsync(u, account.Id, "9000000005");
            await Store.SaveDeviceTokenAsync(u, account.Id, "phone", "token");
            return 0;
        });

        var stored = (await ReadAsync(u => Store.FindByIdAsync(u, account.UserId)))!;
        Assert.Equal(("Uma", "Uma R", "365", state, "default/User/3", true, "pin-hash", "9000000005", true),
            (stored.UName, stored.Name, stored.CountryId, stored.StateId, stored.PPic, stored.IsProfileLock, stored.PinHash, stored.Mobile, stored.IsMobileVerified));
        Assert.True(await ReadAsync(u => Store.StateExistsAsync(u, state)));
        Assert.False(await ReadAsync(u => Store.StateExistsAsync(u, "0")));
        // The states must come sorted by ordinal comparison; a database that sorts by a language's
        // rules could return another order.
        Assert.Equal(states.Select(s => s.Name).Order(StringComparer.Ordinal), states.Select(s => s.Name));
    }
}

/// <summary>The account contract against the embedded SQLite store.</summary>
public sealed class SqliteAccountStoreTests : AccountStoreContract
{
    /// <summary>
    /// A new GUID for each instance, and xUnit makes an instance per test, so no two tests share a
    /// database file.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly Database _database;
    private readonly SqliteWalletStore _wallet;

    public SqliteAccountStoreTests()
    {
        // The wallet ledger's migrations are needed too, because creating an account also books
        // its welcome coins.
        _database = new Database(Path.Combine(_directory, "ludo.db"), [.. AccountMigrations.All, WalletMigrations.Ledger], NullLogger<Database>.Instance);
        _database.Migrate();
        _wallet = new SqliteWalletStore(Time);
        // The account store gets the same wallet instance and clock that the tests use.
        Store = new AccountStore(Time, _wallet, new DeviceIds(new byte[32]));
    }

    protected override IDatabase Database => _database;

    protected override IAccountStore Store { get; }

    protected override IWalletStore Wallet => _wallet;

    public override Task DisposeAsync()
    {
        // The database is closed before its directory goes, since an open file cannot be deleted
        // on every platform.
        _database.Dispose();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }
}
