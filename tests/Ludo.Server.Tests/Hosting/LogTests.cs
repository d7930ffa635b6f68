using System.Net;
using Ludo.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Hosting;

/// <summary>The server's log under outside input: no forged lines, short values, bounded repeats and bounded size.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    private FileLoggerProvider Provider(LogSettings? settings = null) => new(_directory, LogLevel.Information, _time, settings);

    private string[] Lines() => Directory.GetFiles(_directory, "*.log").OrderBy(f => f).SelectMany(f =>
    {
        using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }).ToArray();

    [Theory]
    [InlineData("x\n2026-01-01 12:00:00.000Z [Error] Ludo.Server: forged")]
    [InlineData("x\r\n2026-01-01 12:00:00.000Z [Error] Ludo.Server: forged")]
    [InlineData("x\u2028forged\u0085\u001b[31m")]
    public void A_value_with_line_breaks_or_control_characters_stays_on_its_own_line(string value)
    {
        using (var provider = Provider())
        {
            provider.CreateLogger("Test").LogWarning("Refused hub {Hub}", value);
        }

        var line = Assert.Single(Lines());
        Assert.StartsWith("2026-01-01 12:00:00.000Z [Warning] Test: Refused hub x", line);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028');
    }

    [Fact]
    public void Long_values_are_cut_and_say_by_how_much()
    {
        using (var provider = Provider(new LogSettings { MaxValueChars = 50 }))
        {
            provider.CreateLogger("Test").LogWarning("Refused {Name} from {Who}", new string('n', 1000), "me");
        }

        var line = Assert.Single(Lines());
        Assert.EndsWith($"Refused {new string('n', 50)}…(+950 chars) from me", line);
    }

    [Fact]
    public void A_message_repeated_past_its_burst_is_counted_and_summed_up_once_per_window()
    {
        using (var provider = Provider(new LogSettings { RepeatBurst = 5, RepeatWindowSeconds = 10 }))
        {
            var log = provider.CreateLogger("Test");
            for (var i = 0; i < 1000; i++)
            {
                log.LogWarning("Connection {Id} sent malformed JSON", i);
            }
            log.LogInformation("Something else");
            _time.Advance(TimeSpan.FromSeconds(10));
            log.LogWarning("Connection {Id} sent malformed JSON", 1000);
        }

        var lines = Lines();
        Assert.Equal(5 + 1 + 1 + 1, lines.Length);
        Assert.Contains(lines, l => l.Contains("995 more lines like \"Connection {Id} sent malformed JSON\"", StringComparison.Ordinal));
        Assert.EndsWith("Connection 1000 sent malformed JSON", lines[^1]);
    }

    [Fact]
    public void The_files_roll_by_size_and_the_oldest_go()
    {
        var settings = new LogSettings { MaxFileBytes = 64 * 1024, MaxFiles = 3 };
        using (var provider = Provider(settings))
        {
            var log = provider.CreateLogger("Test");
            for (var i = 0; i < 5000; i++)
            {
                // A template of its own each time, so the repeat limit lets every line through.
                log.Log(LogLevel.Information, new EventId(i), $"line {i} " + new string('z', 100), null, (s, _) => s);
            }
        }

        var files = Directory.GetFiles(_directory, "*.log");
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, settings.MaxFileBytes + 256));
        Assert.Contains(Lines(), l => l.Contains("line 4999 ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Anonymous_requests_with_long_hub_names_leave_a_small_log()
    {
        var options = new LudoServerOptions { Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a", Data = _directory, Urls = "http://127.0.0.1:0" };
        await using (var server = await LudoServer.StartAsync(options))
        {
            using var http = new HttpClient();
            var hubs = Uri.EscapeDataString("[{\"Name\":\"" + new string('h', 1000) + "\\n2026-01-01 [Error] forged\"}]");
            var requests = Enumerable.Range(0, 400).Select(async _ =>
            {
                using var response = await http.GetAsync($"{server.Address}/signalr/negotiate?connectionData={hubs}");
                var token = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("ConnectionToken").GetString();
                using var refused = await http.GetAsync($"{server.Address}/signalr/connect?transport=longPolling&connectionToken={Uri.EscapeDataString(token!)}&connectionData={hubs}");
                Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            });
            await Task.WhenAll(requests);
        }

        var bytes = Directory.GetFiles(Path.Combine(_directory, "logs")).Sum(f => new FileInfo(f).Length);
        // 400 refusals with a 1,000-character name would be over 400 KB; cut and counted they stay small.
        Assert.InRange(bytes, 1, 32 * 1024);
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_directory, "logs")).SelectMany(File.ReadAllLines), l => l.StartsWith("2026-01-01 [Error]", StringComparison.Ordinal));
    }
}
