using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Hosting;

/// <summary>A small SMS gateway stand-in on loopback: records each POST and answers with the status it is told.</summary>
public sealed class GatewayStandIn : IAsyncDisposable
{
    private readonly WebApplication _app;

    public sealed record Received(string ContentType, string? Authorization, Dictionary<string, string> Fields);

    public ConcurrentQueue<Received> Requests { get; } = new();

    public int Status { get; set; } = 200;

    private GatewayStandIn(WebApplication app) => _app = app;

    public string Url => _app.Urls.First() + "/send";

    public static async Task<GatewayStandIn> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var standIn = new GatewayStandIn(app);
        app.MapPost("/send", async (HttpRequest request) =>
        {
            var fields = request.HasFormContentType
                ? (await request.ReadFormAsync()).ToDictionary(f => f.Key, f => f.Value.ToString())
                : (await JsonSerializer.DeserializeAsync<Dictionary<string, string>>(request.Body))!;
            standIn.Requests.Enqueue(new Received(request.ContentType ?? "", request.Headers.Authorization.ToString() is { Length: > 0 } a ? a : null, fields));
            return Results.StatusCode(standIn.Status);
        });
        await app.StartAsync();
        return standIn;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}

public sealed class HttpSmsGatewayTests : IAsyncLifetime
{
    private GatewayStandIn _gateway = null!;
    private readonly Dictionary<string, string?> _environment = new();
    private readonly RecordingLoggerProvider _logs = new();

    public async Task InitializeAsync() => _gateway = await GatewayStandIn.StartAsync();

    public async Task DisposeAsync() => await _gateway.DisposeAsync();

    private HttpSmsSender Sender(Action<HttpSmsSettings>? change = null)
    {
        var settings = new SmsSettings { Sender = "Http", Http = new HttpSmsSettings { Url = _gateway.Url, From = "LUDO" } };
        change?.Invoke(settings.Http);
        return new HttpSmsSender(settings, name => _environment.GetValueOrDefault(name), new Logger<HttpSmsSender>(new LoggerFactory([_logs])), null);
    }

    [Theory]
    [InlineData("Form", "user", "p@ss:word", null, "Basic dXNlcjpwQHNzOndvcmQ=")]
    [InlineData("Json", null, null, "tok-123", "Bearer tok-123")]
    [InlineData("Form", null, null, null, null)]
    public async Task A_text_is_posted_with_the_configured_fields_and_credentials_from_the_environment(string format, string? user, string? password, string? token, string? authorization)
    {
        _environment["LUDO_SMS_USER"] = user;
        _environment["LUDO_SMS_PASSWORD"] = password;
        _environment["LUDO_SMS_TOKEN"] = token;
        using var sender = Sender(h => { h.Format = format; h.ToField = "msisdn"; h.TextField = "message"; });

        await sender.SendAsync("9845012345", "4821 is your code");

        var received = Assert.Single(_gateway.Requests);
        Assert.Equal(authorization, received.Authorization);
        Assert.StartsWith(format == "Json" ? "application/json" : "application/x-www-form-urlencoded", received.ContentType);
        Assert.Equal(new Dictionary<string, string> { ["msisdn"] = "9845012345", ["message"] = "4821 is your code", ["from"] = "LUDO" }, received.Fields);
        var log = string.Join("\n", _logs.Lines);
        Assert.Contains("******2345", log);
        Assert.DoesNotContain("4821", log);
        Assert.DoesNotContain("9845012345", log);
        Assert.DoesNotContain("tok-123", log);
        Assert.DoesNotContain("word", log);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(401)]
    [InlineData(0)]
    public async Task A_refusing_or_missing_gateway_is_a_delivery_failure_that_names_no_secret(int status)
    {
        _environment["LUDO_SMS_TOKEN"] = "tok-123";
        _gateway.Status = status;
        using var sender = status == 0 ? Sender(h => h.Url = "http://127.0.0.1:1/send") : Sender();

        var error = await Assert.ThrowsAsync<SmsDeliveryException>(() => sender.SendAsync("9845012345", "4821 is your code"));

        Assert.Contains("127.0.0.1", error.Message);
        Assert.DoesNotContain("4821", error.Message + string.Join("\n", _logs.Lines));
        Assert.DoesNotContain("tok-123", error.Message + string.Join("\n", _logs.Lines));
    }

    [Theory]
    [InlineData("Pigeon", null, "Sms:Sender")]
    [InlineData("Http", null, "absolute")]
    [InlineData("Http", "ftp://127.0.0.1/x", "absolute")]
    [InlineData("Http", "http://sms.example.com/send", "https")]
    [InlineData("Http", "https://user:secret@sms.example.com/send", "must not hold credentials")]
    public async Task Settings_that_cannot_work_stop_the_server_at_start_with_the_reason(string sender, string? url, string reason)
    {
        var data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
        var options = new LudoServerOptions { Key = Support.ServerHarness.Key, Data = data, Urls = "http://127.0.0.1:0" };
        options.Sms = new SmsSettings { Sender = sender, Http = new HttpSmsSettings { Url = url } };

        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(options));

        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain("secret", error.Message);
    }

    [Fact]
    public async Task A_server_set_to_the_gateway_texts_its_codes_there_and_still_tells_its_own_window()
    {
        var data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
        var options = new LudoServerOptions { Key = Support.ServerHarness.Key, Data = data, Urls = "http://127.0.0.1:0" };
        options.Sms = new SmsSettings { Sender = "Http", Http = new HttpSmsSettings { Url = _gateway.Url } };
        await using (var server = await LudoServer.StartAsync(options))
        {
            var heard = new List<SmsMessage>();
            server.Services.GetRequiredService<SmsNotifications>().Sent += heard.Add;
            await server.Services.GetRequiredService<ISmsSender>().SendAsync("9845012345", "0042 is your code");

            Assert.Equal("0042 is your code", Assert.Single(_gateway.Requests).Fields["text"]);
            Assert.Equal("9845012345", Assert.Single(heard).MobileNumber);
            Assert.False(File.Exists(options.OutboxPath));
        }
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }
}
