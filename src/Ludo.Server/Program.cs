using Ludo.Server.Hosting;

// Settings: appsettings.json, LUDO_ environment variables, then --urls / --data / --key on the command line.
LudoServerOptions options;
RunningServer server;
try
{
    options = LudoServer.ReadOptions(args);
    server = await LudoServer.StartAsync(options);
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
