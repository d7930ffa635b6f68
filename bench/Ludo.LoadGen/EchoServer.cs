/*
 * Hosts two echo paths on one loopback port until shutdown. Hub calls go through the SignalR
 * transport to EchoDispatcher, while WebSocket connections on /rawecho are served by EchoAsync
 * alone, so a load run can set one cost against the other. The load generator starts this server
 * as a child process and connects only once it has read the READY line.
 */
namespace Ludo.LoadGen;

using System.Net.WebSockets;
using System.Text.Json;
using Ludo.Server.SignalR;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

/// <summary>The hub transport with a dispatcher that only echoes: the transport's own cost, without rooms.
/// "Echo" answers with the argument as the call's result; "EchoPush" answers through a client-method push, the
/// way the game's requests are answered.</summary>
internal static class EchoServer
{
    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Warning);
        // A null limit means Kestrel puts no cap on open connections, so a run with thousands of
        // clients is not refused here.
        builder.WebHost.UseKestrel(k => k.Limits.MaxConcurrentConnections = null).UseUrls($"http://127.0.0.1:{port}");
        builder.Services.AddClassicSignalR();
        // One instance answers concurrent calls from all connections, so it must keep no per-call
        // state.
        builder.Services.AddSingleton<IHubDispatcher, EchoDispatcher>();
        var app = builder.Build();
        app.MapClassicSignalR();
        app.Map("/rawecho", (IApplicationBuilder echo) => echo.Run(EchoAsync));
        await app.StartAsync();
        // Printed only after StartAsync has bound the port. The parent compares the whole line
        // with READY and blocks until it comes, so changed text would leave it waiting.
        Console.WriteLine("READY");
        await app.WaitForShutdownAsync();
    }

    // The baseline: every text frame straight back, no protocol.
    private static async Task EchoAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // Passing EndOfMessage on keeps message boundaries when a message exceeds the 16
                // KiB buffer: 40,000 bytes go back in at least three sends, only the last marked
                // as the end.
                await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Text, r.EndOfMessage, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private sealed class EchoDispatcher(IHubClients clients) : IHubDispatcher
    {
        public Task<object?> InvokeAsync(HubCaller caller, string hub, string method, IReadOnlyList<JsonElement> args)
        {
            if (method.Equals("EchoPush", StringComparison.OrdinalIgnoreCase))
            {
                // The push goes to the calling connection alone, and the null result below
                // separately completes the call, so the client has two answers to await.
                clients.Send(caller.ConnectionId, hub, "EventResponse", args[0]);
                return Task.FromResult<object?>(null);
            }
            return Task.FromResult<object?>(args.Count > 0 ? args[0] : null);
        }

        public Task OnConnectedAsync(HubCaller caller) => Task.CompletedTask;
        public Task OnReconnectedAsync(HubCaller caller) => Task.CompletedTask;
        public Task OnDisconnectedAsync(HubCaller caller, bool stopCalled) => Task.CompletedTask;
    }
}
