using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>The account record the Google sign-in reports (member names as written). The game uses <c>id</c>,
/// <c>email</c> and <c>displayName</c>; <c>idToken</c> and <c>nonce</c> are the proof the server checks.</summary>
public sealed class User
{
    public string? id;
    public bool status;
    public string? event_name;
    public string? error;
    public string? email;
    public string? displayName;
    public string? givenName;
    public string? familyName;
    public string? photoUrl;
    public string? expirationTime;
    public string? obfuscatedIdentifier;
    public List<string>? grantedScopes;
    public string? idToken;
    public string? nonce;

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>
/// The platform's Google sign-in: shows the account chooser and answers with the account's JSON text (a
/// <see cref="User"/>), or an error record without "id" when cancelled or failed. On the desktop it is OAuth for
/// installed applications in the system browser.
/// </summary>
public interface IGoogleSignInPlugin
{
    Task<string> LoginAsync(CancellationToken cancellation = default);

    Task<string> LogoutAsync(CancellationToken cancellation = default);
}

/// <summary>
/// The wrapper the start-up flow, the sign-in screen and the settings dialog use: <see cref="login"/> and
/// <see cref="logout"/> with a callback taking a <see cref="User"/>, answered on the main loop. Each call makes
/// its own receiver named "GoogleLogin", which hands the plug-in's first answer to the callback pending at that
/// moment and then goes; a second call replaces the pending callback.
/// </summary>
public sealed class GoogleLogin
{
    public const string ReceiverName = "GoogleLogin";

    private static GoogleLogin? _instance;

    private readonly IGoogleSignInPlugin _plugin;
    private readonly Action<Action> _post;
    private readonly List<Receiver> _receivers = [];
    private Action<User>? _callback;

    public GoogleLogin(IGoogleSignInPlugin plugin, Action<Action> post)
    {
        _plugin = plugin;
        _post = post;
    }

    /// <summary>The shared instance; <see cref="Use"/> sets it up at start. Without one, sign-in answers "not
    /// available" and sign-out just completes.</summary>
    public static GoogleLogin getInstance() => _instance ??= new GoogleLogin(new UnavailablePlugin(), action => action());

    /// <summary>Makes the shared instance answer through <paramref name="plugin"/>, posting answers with
    /// <paramref name="post"/> (the main loop's queue).</summary>
    public static GoogleLogin Use(IGoogleSignInPlugin plugin, Action<Action> post) => _instance = new GoogleLogin(plugin, post);

    /// <summary>Receivers waiting for an answer (each goes after its first).</summary>
    public int PendingReceivers => _receivers.Count;

    public void login(Action<User> callback) => login(callback, null);

    /// <param name="failed">Called with the error of an answer that names no account (failed or cancelled).</param>
    public void login(Action<User> callback, Action<string>? failed)
    {
        _callback = callback;
        _failed = failed;
        Start(_plugin.LoginAsync, "LoginCallback");
    }

    private Action<string>? _failed;

    public void logout(Action<User> callback)
    {
        _callback = callback;
        Start(_plugin.LogoutAsync, "LogoutCallback");
    }

    private void Start(Func<CancellationToken, Task<string>> operation, string message)
    {
        var receiver = new Receiver(this);
        _receivers.Add(receiver);
        Task<string> answer;
        try
        {
            answer = operation(CancellationToken.None);
        }
        catch (Exception e)
        {
            answer = Task.FromException<string>(e);
        }
        answer.ContinueWith(t =>
        {
            var text = t.IsCompletedSuccessfully ? t.Result
                : new User { status = false, event_name = message, error = t.Exception?.GetBaseException().Message ?? "cancelled" }.ToJson();
            _post(() => receiver.OnMessage(message, text));
        }, TaskScheduler.Default);
    }

    private sealed class Receiver(GoogleLogin owner)
    {
        public string Name => ReceiverName;

        public void OnMessage(string message, string text)
        {
            try
            {
                switch (message)
                {
                    case "LoginCallback":
                        Log.Debug("LoginCallback=" + Blanked(text));
                        // The text test alone would let "invalid_grant" through as an account: the record must name one.
                        if (owner._callback is { } callback && text.Contains("id", StringComparison.Ordinal) && Read(text) is { id.Length: > 0 } user)
                        {
                            callback(user);
                        }
                        else owner._failed?.Invoke(Read(text)?.error ?? "");
                        break;
                    default:
                        Log.Debug(message + "=" + Blanked(text));
                        if (owner._callback is { } done && Read(text) is { } answer)
                        {
                            done(answer);
                        }
                        break;
                }
            }
            finally
            {
                owner._receivers.Remove(this);
            }
        }
    }

    private static User? Read(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<User>(text, User.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The answer for the log: the account id blanked, and the token and nonce, which prove a sign-in,
    /// never written at all.</summary>
    internal static string Blanked(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject record)
            {
                foreach (var name in new[] { "id", "idToken", "nonce" })
                {
                    if (record.ContainsKey(name))
                    {
                        record[name] = "";
                    }
                }
                return record.ToJsonString();
            }
        }
        catch (JsonException)
        {
        }
        return "(not a record)";
    }

    /// <summary>The registration request of a Google sign-in as the sign-in screen sends it: every field the
    /// screen fills, plus the token and nonce that prove the account.</summary>
    public static RegisterReqModel RegistrationOf(User user, string? deviceId, string? deviceToken) => new()
    {
        UName = user.displayName,
        LoginId = user.id,
        MobNo = "",
        Email = user.email,
        PIN = user.id,
        DeviceId = deviceId,
        DeviceToken = deviceToken,
        IdToken = user.idToken,
        Nonce = user.nonce,
    };

    internal sealed class UnavailablePlugin : IGoogleSignInPlugin
    {
        public Task<string> LoginAsync(CancellationToken cancellation = default) =>
            Task.FromResult(new User { status = false, event_name = "LoginCallback", error = "Google sign-in is not set up." }.ToJson());

        public Task<string> LogoutAsync(CancellationToken cancellation = default) =>
            Task.FromResult(new User { status = true, event_name = "LogoutCallback" }.ToJson());
    }
}
