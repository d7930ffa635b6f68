using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Accounts;

/// <summary>
/// The application services with the account handlers over a real SQLite file in a temp folder, a fake clock and
/// a recording transport. Requests go through the real dispatcher and router; the developer SMS outbox is the
/// phone; every log line is kept so tests can look for secrets in it.
/// </summary>
public sealed partial class AccountHarness : IDisposable
{
    public const string Device = "device-1";

    public AccountHarness(Action<AccountOptions>? accounts = null, Action<LudoServerOptions>? server = null, Action<IServiceCollection>? services = null)
    {
        Server = new ServerHarness(server, collection =>
        {
            collection.AddLudoAccounts(o =>
            {
                // Hashing strength is not under test here: a low count keeps the suite quick.
                o.HashIterations = AccountOptions.MinHashIterations;
                accounts?.Invoke(o);
            }).AddLogging(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs));
            services?.Invoke(collection);
        });
        Server.Migrate();
    }

    public ServerHarness Server { get; }

    public RecordingLoggerProvider Logs { get; } = new();

    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock => Server.Time;

    public AccountOptions Options => Server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<AccountOptions>>().Value;

    public void Dispose()
    {
        if (!ServerHarness.OnPostgres)
        {
            SqliteConnection.ClearPool(new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Server.Services.GetRequiredService<Database>().Path, Pooling = true }.ToString()));
        }
        Server.Dispose();
    }

    public TestConnection Connect() => Server.Connect();

    /// <summary>Sends an RPC request and returns the answer naming it (answers are named in lower case).</summary>
    public async Task<BaseDataModel> RpcAsync(TestConnection who, string method, object? data)
    {
        var before = Answers(who).Count;
        await who.SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data));
        var after = Answers(who);
        Assert.True(after.Count > before, $"no answer to {method}");
        var answer = after[^1];
        Assert.Equal(method.ToLowerInvariant(), answer.Method);
        return answer;
    }

    public static IReadOnlyList<BaseDataModel> Answers(TestConnection who) => who.Received<BaseDataModel>(NetworkConstent.Client.EventResponse);

    public IReadOnlyList<SmsMessage> Texts(string mobile) =>
        Server.Services.GetRequiredService<SmsOutbox>().ReadAll().Where(m => m.MobileNumber == mobile).ToList();

    /// <summary>The first run of digits in the latest text to the number: the code or PIN it carries.</summary>
    public string LastCode(string mobile) => Digits().Match(Texts(mobile)[^1].Text).Value;

    [GeneratedRegex("[0-9]{4,}")]
    private static partial Regex Digits();

    public Task<BaseDataModel> GetOtpAsync(TestConnection who, string mobile, string type = "Login", string? uname = null, string? referral = null, string? pin = null) =>
        RpcAsync(who, RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = type, UName = uname, ReferralCode = referral, PIN = pin });

    public Task<BaseDataModel> LoginAsync(TestConnection who, string mobile, string? secret, string device = Device) =>
        RpcAsync(who, RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = secret, DeviceId = device, DeviceToken = "token-" + device });

    /// <summary>A code sign-in from a fresh connection; returns the connection, the profile and the code used.</summary>
    public async Task<(TestConnection Connection, UserProfileModel Profile, string Code)> SignInByCodeAsync(string mobile, string device = Device)
    {
        var who = Connect();
        Assert.True((await GetOtpAsync(who, mobile)).Status);
        var code = LastCode(mobile);
        var answer = await LoginAsync(who, mobile, code, device);
        Assert.True(answer.Status, answer.Message);
        return (who, answer.GetData<UserProfileModel>()!, code);
    }

    /// <summary>Every text value in the named tables, for looking for secrets in the clear.</summary>
    public List<string> TextCells(params string[] tables)
    {
        var cells = new List<string>();
        using var connection = Server.OpenDirect().Connection;
        foreach (var table in tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table};"; // test-only: fixed table names
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    if (!reader.IsDBNull(i))
                    {
                        cells.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!);
                    }
                }
            }
        }
        return cells;
    }

    public object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        var (connection, dialect) = Server.OpenDirect();
        using var _ = connection;
        using var command = connection.CreateCommand();
        command.CommandText = dialect(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = dialect(name);
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        var result = command.ExecuteScalar();
        return result is DBNull ? null : result;
    }
}

/// <summary>Keeps every formatted log line.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
