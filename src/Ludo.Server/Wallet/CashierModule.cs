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
            services.Configure(configure);
        }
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
        services.TryAddSingleton<PaymentSignature>();
        services.TryAddSingleton<PaymentCallbacks>();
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
}

/// <summary>Stops a server whose money settings cannot work, with the reason.</summary>
internal sealed class CashierSettingsCheck(IOptions<CashierOptions> options) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) =>
        options.Value.Problem() is { } problem ? throw new ServerConfigurationException(problem) : Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
