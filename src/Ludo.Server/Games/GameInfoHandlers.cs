/*
 * Answers two game requests, one for the rule text of each mode and one for the caller's recorded
 * wins, and registers both with the service container. The rules request is anonymous and touches
 * no database: it takes each text from the settings and falls back to the built-in ones. The wins
 * request needs a signed-in user, checks its input, then leaves the query to GameRecords.
 * Registration adds the table's migration together with the handlers, because the wins query reads
 * that table.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Games;

/// <summary>"gamerules": the rule text of each online mode, from the "GameRules" settings.</summary>
public sealed class GameRulesHandler(IOptions<LudoServerOptions> options) : IRequestHandler
{
    public string Name => RPC.GAME_RULES;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context)
    {
        var configured = options.Value.GameRules;
        // Going through the enum rather than the settings gives each mode an entry, and a settings
        // key that matches no mode name is ignored. A missing or blank text falls back to the
        // default, so blanking a setting does not blank the rules.
        var rules = Enum.GetValues<GameMode>()
            .Select(mode => new GameRulesModel
            {
                GameMode = mode.ToString(),
                GameRules = configured.TryGetValue(mode.ToString(), out var text) && !string.IsNullOrWhiteSpace(text) ? text : GameRuleTexts.Default(mode),
            })
            .ToList();
        return Task.FromResult(RequestResult.Ok(rules));
    }
}

/// <summary>"getgamewindetails": the caller's recorded wins of one kind (two-player, four-player or private tables).</summary>
public sealed class GameWinDetailsHandler(IDatabase database) : IRequestHandler
{
    public const string UnknownWinType = "Unknown game type.";

    public string Name => RPC.GET_GAME_WIN_DETAILS;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        // TryParse also accepts numbers, so "999" would parse to an undefined value; IsDefined
        // stops it before WinsAsync, whose default arm would treat it as private tables. Names
        // must match in case, and a missing win type or a user id that is not a number gets the
        // same failure.
        if (!context.TryGetMap(out var map)
            || !Enum.TryParse<GameWinType>(map.GetValueOrDefault(RpcMaps.WinType)?.Trim(), ignoreCase: false, out var kind)
            || !Enum.IsDefined(kind) || !long.TryParse(context.UserId, out var userId))
        {
            return RequestResult.Fail(UnknownWinType);
        }
        await using var read = await database.BeginReadAsync().ConfigureAwait(false);
        return RequestResult.Ok(await GameRecords.WinsAsync(read, userId, kind).ConfigureAwait(false));
    }
}

/// <summary>The rule texts a server without its own "GameRules" settings answers with.</summary>
public static class GameRuleTexts
{
    private const string Moves =
        "Each player has four pawns that start in their yard. Roll a 6 to bring a pawn out onto your start cell; " +
        "a 6 also gives you another roll, but three 6s in a row end your turn.\n\n" +
        "Pawns move clockwise round the board by the number rolled, then up your own coloured column to the centre, " +
        "which needs the exact number.\n\n" +
        "Landing on a cell held by a single opposing pawn sends it back to its yard and gives you another roll. " +
        "Start cells and star cells are safe. Bringing a pawn home also gives you another roll.\n\n" +
        "Each turn has a time limit; a player who misses too many turns leaves the game.";

    public const string Classic = Moves + "\n\nThe first player with all four pawns home wins the prize.";

    public const string OneGoti = Moves + "\n\n1 Goti: the first player to bring just one pawn home wins the prize.";

    public const string TwoGoti = Moves + "\n\n2 Goti: the first player to bring two pawns home wins the prize.";

    /// <summary>
    /// A mode without its own arm gets the classic text; GameRecords.ModeName splits the modes the
    /// same way, so a new mode needs an arm in both.
    /// </summary>
    public static string Default(GameMode mode) => mode switch
    {
        GameMode.QUICK => OneGoti,
        GameMode.TWOGOTI => TwoGoti,
        _ => Classic,
    };
}

public static class GameServices
{
    /// <summary>The recorded-games table and the rules and history requests.</summary>
    public static IServiceCollection AddLudoGameRecords(this IServiceCollection services)
    {
        // The shared migration instance, compared by reference, marks an earlier call, so a repeat
        // adds neither the migration nor the handlers twice.
        if (services.Any(d => d.ServiceType == typeof(IMigration) && d.ImplementationInstance == GameRecords.Migration))
        {
            return services;
        }
        services.AddMigration(GameRecords.Migration);
        return services.AddRequestHandler<GameRulesHandler>().AddRequestHandler<GameWinDetailsHandler>();
    }
}
