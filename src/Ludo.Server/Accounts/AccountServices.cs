/*
 * Wires the account feature into the server's service container and adds two tasks that run at
 * start. AddLudoAccounts registers settings, schema steps, the wallet and cashier, shared services
 * and request handlers, and a repeated call adds no more than its extra settings. When the host
 * starts, AccountSettingsCheck ends the start if the settings cannot work, and DeviceIdUpgrade
 * then rewrites device ids still stored in raw form. Hosted services start in registration order
 * by default, so the check stays ahead of the upgrade.
 */
using Ludo.Server.Games;
using Ludo.Server.Hosting;
using Ludo.Server.Identity;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

public static class AccountServices
{
    /// <summary>Account handlers, their schema steps and settings (the "Accounts" configuration section, then
    /// <paramref name="configure"/>).</summary>
    public static IServiceCollection AddLudoAccounts(this IServiceCollection services, Action<AccountOptions>? configure = null)
    {
        // Adding twice must not add the schema steps twice: the database refuses repeated versions.
        if (services.Any(d => d.ServiceType == typeof(AccountService)))
        {
            // A later call can still adjust settings: its delegate runs after those registered
            // before it, so its values win.
            return configure is null ? services : services.Configure(configure);
        }
        services.AddOptions<AccountOptions>();
        services.AddHostedService<AccountSettingsCheck>();
        services.AddHostedService<DeviceIdUpgrade>();
        // Built through a factory because the configuration can be resolved only once the
        // container exists. With no IConfiguration registered, nothing is bound and the defaults
        // of AccountOptions stay.
        services.AddSingleton<IConfigureOptions<AccountOptions>>(sp => new ConfigureNamedOptions<AccountOptions>(Options.DefaultName,
            o => sp.GetService<IConfiguration>()?.GetSection(AccountOptions.Section).Bind(o)));
        // Registered after the section binding, and options delegates run in that order. If the
        // section sets OtpDigits to 6 and the delegate sets 5, the result is 5.
        if (configure is not null)
        {
            services.Configure(configure);
        }
        foreach (var migration in AccountMigrations.All)
        {
            services.AddMigration(migration);
        }
        // AccountStore needs the wallet store to book welcome coins.
        services.AddLudoWallet();
        // The balance request and the other money requests live with the cashier.
        services.AddLudoCashier();
        // The iteration count is a plain constructor argument, so a factory reads it from the
        // settings. It is read once, when the single hasher is created; later changes to the
        // settings do not reach it.
        services.TryAddSingleton<SecretHasher>(sp => new SecretHasher(sp.GetRequiredService<IOptions<AccountOptions>>().Value.HashIterations));
        // TryAdd leaves an earlier registration in place, so a host can supply its own
        // IAccountStore by registering it before this call.
        services.TryAddSingleton<IAccountStore, AccountStore>();
        services.TryAddSingleton<OtpService>();
        services.TryAddSingleton<SecretRequestLimiter>();
        services.TryAddSingleton<AccountService>();
        services.TryAddSingleton<GoogleTokenVerifier>();
        services.TryAddSingleton<GoogleSignIn>();
        services.TryAddSingleton<DevelopmentIdentityProvider>();
        services.AddMigration(GoogleSignIn.Migration);
        services.AddLudoGameRecords();
        return services
            .AddRequestHandler<GetOtpHandler>()
            .AddRequestHandler<LoginUserHandler>()
            .AddRequestHandler<RegisterUserHandler>()
            .AddRequestHandler<MobileVerificationHandler>()
            .AddRequestHandler<ValidateReferralHandler>()
            .AddRequestHandler<RetrievePinHandler>()
            .AddRequestHandler<PinChangeHandler>()
            .AddRequestHandler<GetProfileHandler>()
            .AddRequestHandler<EditProfileHandler>()
            .AddRequestHandler<GetStateListHandler>()
            .AddRequestHandler<GetContactUsDataHandler>()
            .AddRequestHandler<CurrentGameHandler>()
            .AddRequestHandler<GetOnlinePlayersHandler>()
            .AddRequestHandler<UpdateFcmTokenHandler>();
    }
}

/// <summary>Stops a server whose account settings cannot work, with the reason, before it takes requests.</summary>
internal sealed class AccountSettingsCheck(IOptions<AccountOptions> options, ILogger<AccountSettingsCheck> log) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (options.Value.Problem() is { } problem)
        {
            // An exception from StartAsync ends the host's start, and its message carries the
            // reason to the operator.
            throw new ServerConfigurationException(problem);
        }
        // Reached with valid settings, so the count is at least 1,000 here. Values from 1,000 to
        // 99,999 log a warning and still start; the default of 100,000 logs nothing.
        if (options.Value.HashIterations < AccountOptions.DefaultHashIterations)
        {
            log.LogWarning("AccountSettings:::HashIterations {Count} is below {Default}: stored PINs and codes are weaker; use it for tests only",
                options.Value.HashIterations, AccountOptions.DefaultHashIterations);
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Device ids written before they were stored as keyed hashes are hashed once at start, so remembered
/// sign-ins and push tokens keep working.</summary>
internal sealed class DeviceIdUpgrade(IDatabase database, DeviceIds devices) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (database is Storage.Postgres.PostgresDatabase)
        {
            // Only the embedded file is older than hashed device ids (and the upgrade's SQL is SQLite's).
            return;
        }
        // Both tables are converted in one unit with a single commit at the end, so their device
        // ids change together.
        await using var unit = await database.BeginAsync(cancellationToken).ConfigureAwait(false);
        // Both tables have the key (user_id, device_id), which lets the same two statements serve
        // them.
        foreach (var table in new[] { "remembered_sign_ins", "devices" })
        {
            // The rows are gathered first and the reader is closed before any update, so the table
            // is not changed while it is still being read.
            var raw = new List<(long User, string Device)>();
            // Fixed table names; the values are parameters.
            await using (var select = unit.Command($"SELECT user_id, device_id FROM {table} WHERE device_id NOT LIKE 'd1:%';"))
            await using (var reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    raw.Add((reader.GetInt64(0), reader.GetString(1)));
                }
            }
            foreach (var (user, device) in raw)
            {
                // If the user already has a row under the hashed id, the new key collides with it.
                // OR REPLACE then deletes that row and keeps the converted one, where a plain
                // UPDATE would fail. Stored ids beginning with "d1:" are not selected, so a later
                // start skips them.
                await unit.ExecuteAsync($"UPDATE OR REPLACE {table} SET device_id = $hashed WHERE user_id = $user AND device_id = $device;",
                    ("$hashed", devices.Hash(device)), ("$user", user), ("$device", device)).ConfigureAwait(false);
            }
        }
        await unit.CommitAsync().ConfigureAwait(false);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
