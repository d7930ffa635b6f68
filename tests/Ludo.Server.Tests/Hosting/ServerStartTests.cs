using Microsoft.Extensions.Configuration;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Http;
using Ludo.Server.Sessions;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hosting;

public sealed class ServerStartTests : IDisposable
{
    private const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private LudoServerOptions Options(Action<LudoServerOptions>? change = null)
    {
        var options = new LudoServerOptions { Key = Key, Data = _data, Urls = "http://127.0.0.1:0" };
        change?.Invoke(options);
        return options;
    }

    private static string Scalar(string databasePath, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    [Fact]
    public async Task First_start_creates_the_database_in_wal_mode_and_a_second_start_migrates_nothing_again()
    {
        var options = Options();
        await using (var server = await LudoServer.StartAsync(options))
        {
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.Address);
            Assert.DoesNotContain(":0", server.Address[^2..]);
        }
        Assert.True(File.Exists(options.DatabasePath));
        Assert.Equal("wal", Scalar(options.DatabasePath, "PRAGMA journal_mode;"));
        var firstRun = Scalar(options.DatabasePath, "SELECT group_concat(version || '@' || applied_at) FROM schema_version;");

        await using (var again = await LudoServer.StartAsync(options))
        {
            Assert.Empty(again.Services.GetRequiredService<Database>().Migrate());
        }
        Assert.Equal(firstRun, Scalar(options.DatabasePath, "SELECT group_concat(version || '@' || applied_at) FROM schema_version;"));
    }

    [Fact]
    public async Task A_running_server_can_be_found_from_its_data_folder_until_it_stops()
    {
        var options = Options();
        Assert.Null(ServerDiscovery.FindRunning(options.DataDirectory));
        string address;
        await using (var server = await LudoServer.StartAsync(options))
        {
            address = server.Address;
            Assert.Equal(address, ServerDiscovery.FindRunning(options.DataDirectory));
        }
        Assert.Null(ServerDiscovery.FindRunning(options.DataDirectory));

        // An entry left by a process that is gone (a crash) names no server.
        File.WriteAllText(Path.Combine(options.DataDirectory, ServerDiscovery.FileName),
            $"{{\"Address\":\"{address}\",\"ProcessId\":{int.MaxValue},\"StartedAt\":\"2026-01-01T00:00:00Z\"}}");
        Assert.Null(ServerDiscovery.FindRunning(options.DataDirectory));
    }

    [Fact]
    public async Task The_session_key_is_made_once_readable_by_the_server_only_and_a_damaged_one_stops_the_start_with_the_reason()
    {
        await using (await LudoServer.StartAsync(Options()))
        {
        }
        var path = Path.Combine(_data, Ludo.Server.Sessions.SessionKeys.FileName);
        var key = await File.ReadAllBytesAsync(path);
        Assert.Equal(32, key.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        await using (await LudoServer.StartAsync(Options()))
        {
        }
        Assert.Equal(key, await File.ReadAllBytesAsync(path));

        await File.WriteAllBytesAsync(path, key[..10]);
        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(Options()));
        Assert.Contains(Ludo.Server.Sessions.SessionKeys.FileName, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2aX")]
    [InlineData("k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2é")]
    public async Task A_server_without_a_usable_key_refuses_to_start_and_says_how_to_set_one(string? key)
    {
        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(Options(o => o.Key = key)));
        Assert.Contains("--key", error.Message);
        Assert.Contains("LUDO_KEY", error.Message);
        Assert.Contains("appsettings", error.Message);
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public void Settings_come_from_the_command_line_and_ludo_environment_variables()
    {
        Environment.SetEnvironmentVariable("LUDO_Rooms__MaxRooms", "77");
        try
        {
            var options = LudoServer.ReadOptions(["--key", Key, "--data", _data, "--urls", "http://127.0.0.1:6001", "--verbose"]);
            Assert.Equal((Key, _data, "http://127.0.0.1:6001", 77, true), (options.Key, options.DataDirectory, options.Urls, options.Rooms.MaxRooms, options.Verbose));
            Assert.False(LudoServer.ReadOptions(["--key", Key]).Verbose);
            Assert.Equal(Path.Combine(_data, "ludo.db"), options.DatabasePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LUDO_Rooms__MaxRooms", null);
        }
    }

    [Fact]
    public void Without_a_data_option_the_data_lives_under_the_users_application_data()
    {
        var options = new LudoServerOptions();
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Ludo.Server"), options.DataDirectory);
    }

    [Fact]
    public async Task Authorize_answers_with_maintenance_versions_scale_and_fun_mode_from_settings()
    {
        var options = Options(o =>
        {
            o.ScaleRatio = 1.25f;
            o.App.IsFun = true;
            o.App.UpdatedAndroidAppVersion = "2.3";
            o.Maintenance = new MaintenanceSettings { Enabled = true, IsForefull = true, Msg = "Back at noon" };
        });
        await using var server = await LudoServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };

        using var response = await http.PostAsync(HttpEndpoints.Authorize, new FormUrlEncodedContent(HttpEndpoints.AuthorizeForm(720, 1280, "2.0", "com.example.ludo")));
        var body = HubJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
        var data = body.GetData<MaintenanceUpdateModel>()!;

        Assert.True(body.Status);
        Assert.Equal((1.25f, true, "2.3", true, "Back at noon"),
            (data.ScaleRatio, data.ActiveAppVersion!.IsFun, data.ActiveAppVersion.UpdatedAndroidAppVersion, data.MaintenanceModel!.IsForefull, data.MaintenanceModel.Msg));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("https://ludo.example.com", "https://ludo.example.com/")]
    [InlineData("https://ludo.example.com/", "https://ludo.example.com/")]
    public async Task The_contact_records_base_url_is_this_servers_address_unless_configured(string? configured, string? expected)
    {
        await using var server = await LudoServer.StartAsync(Options(o => o.BaseUrl = configured));
        var contact = server.Services.GetRequiredService<ContactRecord>().Build();
        Assert.Equal(expected ?? server.Address + "/", contact.BaseUrl);
        Assert.Equal("support@example.com", contact.Email);
    }

    [Fact]
    public async Task Without_maintenance_the_record_is_null()
    {
        await using var server = await LudoServer.StartAsync(Options());
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        using var response = await http.PostAsync("/api/authorize", new FormUrlEncodedContent([]));
        var body = HubJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
        Assert.Null(body.GetData<MaintenanceUpdateModel>()!.MaintenanceModel);
    }

    [Fact]
    public async Task Device_reports_are_stored_per_user_and_bad_forms_are_refused_with_a_message()
    {
        var options = Options();
        await using var server = await LudoServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };

        async Task<RpcResponseModel> Post(IEnumerable<KeyValuePair<string, string?>> form)
        {
            using var response = await http.PostAsync(HttpEndpoints.UpdateDeviceInfo, new FormUrlEncodedContent(form));
            return HubJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
        }

        var sessions = server.Services.GetRequiredService<ISessionService>();
        var u1 = sessions.StartSignIn("c1", "u1", "d1").Guid;
        var u2 = sessions.StartSignIn("c2", "u2", "d2").Guid;
        Assert.True((await Post(HttpEndpoints.DeviceInfoForm("u1", "store", "Pixel", "p", "Android 14", 720, 1280, "1.0", u1))).Status);
        Assert.True((await Post(HttpEndpoints.DeviceInfoForm("u1", "store", "Pixel 9", "p", "Android 15", 1080, 1920, "1.1", u1))).Status);
        // Without the live sign-in's identifier, with another user's or with a replaced one, nothing is stored.
        var stale = u1;
        var fresh = sessions.StartSignIn("c3", "u1", "d1").Guid;
        foreach (var guid in new[] { null, "", u2, stale })
        {
            var refused = await Post(HttpEndpoints.DeviceInfoForm("u1", "forged", "Forged", "f", "x", 1, 1, "6.6", guid));
            Assert.Equal((false, HttpApi.SignInFirst), (refused.Status, refused.Message));
        }
        Assert.True((await Post(HttpEndpoints.DeviceInfoForm("u1", "store", "Pixel 9", "p", "Android 15", 1080, 1920, "1.1", fresh))).Status);
        var bad = await Post([new("UserId", "u2"), new("Width", "wide"), new("Height", "1"), new("Guid", u2)]);
        var missingUser = await Post(HttpEndpoints.DeviceInfoForm(null, null, null, null, null, 1, 1, null));
        using var notAForm = await http.PostAsync(HttpEndpoints.UpdateDeviceInfo, JsonContent.Create(new { UserId = "u3" }));

        Assert.Equal((false, "Invalid form data."), (bad.Status, bad.Message));
        Assert.False(missingUser.Status);
        Assert.False(HubJson.Deserialize<RpcResponseModel>(await notAForm.Content.ReadAsStringAsync())!.Status);
        Assert.Equal("1|Pixel 9|1080|1.1", Scalar(options.DatabasePath, "SELECT count(*) || '|' || max(device_model) || '|' || max(width) || '|' || max(app_version) FROM device_info;"));
    }

    [Fact]
    public async Task The_developer_sms_sender_appends_one_json_line_per_message_to_the_outbox_under_the_data_folder()
    {
        var options = Options();
        await using var server = await LudoServer.StartAsync(options);
        var sms = server.Services.GetRequiredService<ISmsSender>();
        await sms.SendAsync("9876543210", "Your code is 4821");
        await sms.SendAsync("9123456780", "Your code is 0007");

        var lines = await File.ReadAllLinesAsync(options.OutboxPath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal(("9876543210", "Your code is 4821"), (first.RootElement.GetProperty("MobileNumber").GetString(), first.RootElement.GetProperty("Text").GetString()));
        Assert.Equal(["9876543210", "9123456780"], server.Services.GetRequiredService<SmsOutbox>().ReadAll().Select(m => m.MobileNumber));

        var log = string.Join("\n", Directory.GetFiles(Path.Combine(_data, "logs")).Select(f =>
        {
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }));
        Assert.Contains("******3210", log);
        Assert.DoesNotContain("4821", log);
    }
}

public sealed class MaintenanceWindowTests
{
    [Theory]
    [InlineData(false, "", "", "2026-05-01T10:00:00Z", false)]
    [InlineData(true, "", "", "2026-05-01T10:00:00Z", true)]
    [InlineData(false, "2026-05-01T09:00:00Z", "2026-05-01T11:00:00Z", "2026-05-01T10:00:00Z", true)]
    [InlineData(false, "2026-05-01T09:00:00Z", "2026-05-01T11:00:00Z", "2026-05-01T11:00:00Z", false)]
    [InlineData(false, "2026-05-01T09:00:00Z", "2026-05-01T11:00:00Z", "2026-05-01T08:59:59Z", false)]
    [InlineData(false, "2026-05-01T09:00:00", "2026-05-01T11:00:00", "2026-05-01T09:00:00Z", true)]
    [InlineData(false, "2026-05-01T11:00:00Z", "2026-05-01T09:00:00Z", "2026-05-01T10:00:00Z", false)]
    public void Maintenance_is_announced_while_switched_on_or_inside_its_planned_window(bool enabled, string start, string end, string now, bool expected)
    {
        // Read as the settings binder reads them, so a time with a zone arrives as local time.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Maintenance:Enabled"] = enabled ? "true" : "false",
            ["Maintenance:StartDate"] = start.Length == 0 ? null : start,
            ["Maintenance:EndDate"] = end.Length == 0 ? null : end,
        }).Build();
        var settings = LudoServer.ReadOptions(configuration).Maintenance;
        Assert.Equal(expected, settings.IsOn(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
