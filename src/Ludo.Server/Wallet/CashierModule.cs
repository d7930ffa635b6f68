/*
 * Wires the cashier into the service container and checks its settings when the host starts.
 * CashierModule hands the configuration to AddLudoCashier, which binds the options and then
 * registers the schema steps, the cashier, the built-in outside services and the request handlers.
 * The payment gateway, verifier and payout service are keyed by name, and Chosen picks the one the
 * settings name when it is first resolved. CashierSettingsCheck looks up the same names at start,
 * so a wrong one stops the server before a player's request meets it.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>Payments, withdrawals, gifts, payout accounts and KYC: settings, schema, the cashier and its handlers.</summary>
public sealed class CashierModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration) => services.AddLudoCashier(configuration);
}

public static class CashierServices
{
    public static IServiceCollection AddLudoCashier(this IServiceCollection services, IConfiguration? configuration = null, Action<CashierOptions>? configure = null)
    {
        // Settings bind on every call (the accounts add the cashier before the module brings the configuration);
        // the services and the schema step only once.
        if (configuration is not null)
        {
            services.Configure<CashierOptions>(configuration.GetSection(CashierOptions.Section));
        }
        if (configure is not null)
        {
            // Options actions run in the order they were added, so this delegate overrides the
            // configuration bound in the same call, while a later call that binds configuration
            // overrides the delegate.
            services.Configure(configure);
        }
        // The Cashier registration doubles as the mark that everything below has been done. A
        // caller that registers its own Cashier first therefore also skips the migrations and
        // handlers.
        if (services.Any(d => d.ServiceType == typeof(Cashier)))
        {
            return services;
        }
        services.AddOptions<CashierOptions>();
        services.AddHostedService<CashierSettingsCheck>();
        services.AddLudoWallet();
        services.AddMigration(CashierMigrations.Cashier);
        services.AddMigration(CashierMigrations.RequestIds);
        services.TryAddSingleton<UserPageLinks>();
        services.TryAddSingleton<Cashier>();
        services.TryAddSingleton<PaymentCallbacks>();
        // The outside services: the built-in stand-ins under their names, and the ones the settings name.
        services.TryAddSingleton<PaymentSignature>();
        services.TryAddSingleton<PaymentPageGateway>();
        // The factory forwards to the singleton above, so resolving by name and by class gives one
        // shared instance.
        services.TryAddKeyedSingleton<IPaymentGateway>(PaymentPageGateway.Name, (sp, _) => sp.GetRequiredService<PaymentPageGateway>());
        services.TryAddSingleton<OperatorReviews>();
        // One OperatorReviews object serves both the verifier and the payout role, each under its
        // own interface.
        services.TryAddKeyedSingleton<IVerificationService>(OperatorReviews.Name, (sp, _) => sp.GetRequiredService<OperatorReviews>());
        services.TryAddKeyedSingleton<IPayoutService>(OperatorReviews.Name, (sp, _) => sp.GetRequiredService<OperatorReviews>());
        // This unkeyed registration is what PaymentCallbacks receives. TryAdd lets an earlier
        // unkeyed gateway win over the setting; as a singleton, the choice is made once and lasts
        // until the server stops.
        services.TryAddSingleton(sp => Chosen<IPaymentGateway>(sp, nameof(CashierOptions.PaymentGateway), o => o.PaymentGateway));
        services.TryAddSingleton(sp => Chosen<IVerificationService>(sp, nameof(CashierOptions.Verifier), o => o.Verifier));
        services.TryAddSingleton(sp => Chosen<IPayoutService>(sp, nameof(CashierOptions.Payouts), o => o.Payouts));
        return services
            .AddRequestHandler<CoinBalanceHandler>()
            .AddRequestHandler<ShopPlanListHandler>()
            .AddRequestHandler<UpiTransInfoHandler>()
            .AddRequestHandler<WithdrawAmountHandler>()
            .AddRequestHandler<WithdrawOtpHandler>()
            .AddRequestHandler<WithdrawalListHandler>()
            .AddRequestHandler<WithdrawCancelHandler>()
            .AddRequestHandler<GiftListHandler>()
            .AddRequestHandler<GiftClaimHandler>()
            .AddRequestHandler<ClaimWelcomeBonusHandler>()
            .AddRequestHandler<KycDataHandler>();
    }

    private static T Chosen<T>(IServiceProvider services, string setting, Func<CashierOptions, string> name) where T : notnull
    {
        var chosen = name(services.GetRequiredService<IOptions<CashierOptions>>().Value);
        // Keys are compared exactly, so "page" does not find the gateway registered as "Page". An
        // unknown name gives null here and becomes the same message the start check uses.
        return services.GetKeyedService<T>(chosen) ?? throw new ServerConfigurationException(CashierSettingsCheck.NotRegistered(setting, chosen));
    }
}

/// <summary>Stops a server whose money settings cannot work, with the reason.</summary>
internal sealed class CashierSettingsCheck(IOptions<CashierOptions> options, IServiceProviderIsKeyedService keyed) : IHostedService
{
    internal static string NotRegistered(string setting, string name) =>
        $"Wallet: {setting} \"{name}\" is not a service this server has.";

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var o = options.Value;
        // The settings' own rules come first, then gateway, verifier and payouts; only the first
        // problem found is reported. IsKeyedService asks whether a name is registered without
        // creating the service. With Payouts set to "Other" and no such key, the text is: Wallet:
        // Payouts "Other" is not a service this server has.
        var problem = o.Problem()
            ?? (!keyed.IsKeyedService(typeof(IPaymentGateway), o.PaymentGateway) ? NotRegistered(nameof(o.PaymentGateway), o.PaymentGateway)
            : !keyed.IsKeyedService(typeof(IVerificationService), o.Verifier) ? NotRegistered(nameof(o.Verifier), o.Verifier)
            : !keyed.IsKeyedService(typeof(IPayoutService), o.Payouts) ? NotRegistered(nameof(o.Payouts), o.Payouts)
            : null);
        // An exception from a hosted service's StartAsync makes the host's start fail, which is
        // how a bad setting keeps the server down.
        return problem is not null ? throw new ServerConfigurationException(problem) : Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
