using Ludo.Server.Hosting;

// Settings: appsettings.json, LUDO_ environment variables, then --urls / --data / --key on the command line.
var configuration = LudoServer.ReadConfiguration(args);
var options = LudoServer.ReadOptions(configuration);
RunningServer server;
try
{
    server = await LudoServer.StartAsync(options, configuration: configuration);
}
catch (ServerConfigurationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

await using (server)
{
    Console.WriteLine($"Ludo server listening on {server.Address} (data in {options.DataDirectory}). Press Ctrl+C to stop.");
    await server.WaitForShutdownAsync();
}
return 0;
