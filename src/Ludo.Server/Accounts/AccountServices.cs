using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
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
            return configure is null ? services : services.Configure(configure);
        }
        services.AddOptions<AccountOptions>().ValidateOnStart();
        services.AddSingleton<IValidateOptions<AccountOptions>, AccountOptionsValidator>();
        services.AddSingleton<IConfigureOptions<AccountOptions>>(sp => new ConfigureNamedOptions<AccountOptions>(Options.DefaultName,
            o => sp.GetService<IConfiguration>()?.GetSection(AccountOptions.Section).Bind(o)));
        if (configure is not null)
        {
            services.Configure(configure);
        }
        foreach (var migration in AccountMigrations.All)
        {
            services.AddMigration(migration);
        }
        services.TryAddSingleton<AccountStore>();
        services.TryAddSingleton<OtpService>();
        services.TryAddSingleton<AccountService>();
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

internal sealed class AccountOptionsValidator : IValidateOptions<AccountOptions>
{
    public ValidateOptionsResult Validate(string? name, AccountOptions options) =>
        options.Problem() is { } problem ? ValidateOptionsResult.Fail(problem) : ValidateOptionsResult.Success;
}
