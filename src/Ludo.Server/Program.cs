using Ludo.Server.Hosting;
using Microsoft.Extensions.Options;
using Ludo.Server.Wallet;

// Reviews of KYC, payout accounts, withdrawals and UPI payments: approve|reject …, list pending.
if (OperatorCommand.IsCommand(args))
{
    return await OperatorCommand.RunAsync(args, Console.Out, Console.Error);
}

// Settings: appsettings.json, LUDO_ environment variables, then --urls / --data / --keyfile / --key on the command line.
RunningServer server;
LudoServerOptions options;
try
{
    var configuration = LudoServer.ReadConfiguration(args);
    options = LudoServer.ReadOptions(configuration);
    server = await LudoServer.StartAsync(options, configuration: configuration);
}
catch (Exception e) when (e is ServerConfigurationException or OptionsValidationException or InvalidDataException or FormatException
                              or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    // One line and the configuration exit code: a bad setting, data folder, database or address is the operator's
    // to fix, not a crash.
    Console.Error.WriteLine(e is ServerConfigurationException ? e.Message : $"The server cannot start: {DataFolder.OneLine(e.Message)}");
    return 2;
}

await using (server)
{
    Console.WriteLine($"Ludo server listening on {server.Address} (data in {options.DataDirectory}). Press Ctrl+C to stop.");
    await server.WaitForShutdownAsync();
}
return 0;
