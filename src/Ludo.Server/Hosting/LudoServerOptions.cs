namespace Ludo.Server.Hosting;

/// <summary>
/// Settings of the backend, bound from the configuration root: appsettings.json, then environment variables with
/// the prefix LUDO_ (LUDO_KEY, LUDO_DATA, LUDO_Contact__Email), then the command line (--key, --data, --urls).
/// Durations carry their unit in the name.
/// </summary>
public sealed class LudoServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DatabaseFileName = "ludo.db";
    public const string OutboxFileName = "sms-outbox.jsonl";

    /// <summary>Addresses to listen on, ';'-separated. Default: <see cref="DefaultUrl"/> (loopback only).</summary>
    public string? Urls { get; set; }

    /// <summary>The 32-character payload key shared with the game. Required, here or through <see cref="KeyFile"/>.
    /// Prefer the file or the environment (LUDO_KEY): a --key on the command line is visible to every user of the
    /// machine in the process list.</summary>
    public string? Key { get; set; }

    /// <summary>A file holding the payload key (its first line). Used when <see cref="Key"/> is not set.</summary>
    public string? KeyFile { get; set; }

    /// <summary>Folder of the database, the SMS outbox and logs. Default: "Ludo.Server" under the user's
    /// application-data folder.</summary>
    public string? Data { get; set; }

    /// <summary>Public base address of the HTTP endpoints (the contact record's BaseUrl). Default: the server's
    /// own bound address.</summary>
    public string? BaseUrl { get; set; }

    /// <summary>Largest hub argument accepted, in characters of its Base64 text.</summary>
    public int MaxPayloadChars { get; set; } = 64 * 1024;

    public RoomSettings Rooms { get; set; } = new();

    /// <summary>Where accounts, sign-ins and the ledger live: the embedded SQLite file (default) or a PostgreSQL
    /// server shared by several nodes.</summary>
    public StorageSettings Storage { get; set; } = new();

    /// <summary>Cluster mode: this node is an Orleans silo and its rooms are grains (needs PostgreSQL storage).</summary>
    public Cluster.ClusterSettings Cluster { get; set; } = new();

    public LogSettings Log { get; set; } = new();

    public ConnectionSettings Connections { get; set; } = new();

    public ContactSettings Contact { get; set; } = new();

    public AppVersionSettings App { get; set; } = new();

    public MaintenanceSettings Maintenance { get; set; } = new();

    public GoogleSignInSettings GoogleSignIn { get; set; } = new();

    /// <summary>How texts (one-time passwords, PINs) are delivered.</summary>
    public Ludo.Server.Sms.SmsSettings Sms { get; set; } = new();

    /// <summary>Rule texts of "gamerules" by mode name (CLASSIC, QUICK, TWOGOTI); a mode without one gets the
    /// built-in text.</summary>
    public Dictionary<string, string> GameRules { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Screen scale ratio sent with the start-up authorisation; 0 lets the client keep its own.</summary>
    public float ScaleRatio { get; set; }

    /// <summary>E-mail of the store review account; the game hides money features for it.</summary>
    public string? PlayStoreGmail { get; set; }

    /// <summary>Writes debug-level lines to the log file as well.</summary>
    public bool Verbose { get; set; }

    public string DataDirectory => System.IO.Path.GetFullPath(string.IsNullOrWhiteSpace(Data) ? DefaultDataDirectory() : Data);

    public string DatabasePath => System.IO.Path.Combine(DataDirectory, DatabaseFileName);

    public string OutboxPath => System.IO.Path.Combine(DataDirectory, OutboxFileName);

    public static string DefaultDataDirectory() =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Ludo.Server");
}

/// <summary>The database of the backend. "Sqlite" (default): the file <see cref="LudoServerOptions.DatabaseFileName"/>
/// in the data folder, nothing to install. "Postgres": the server named by <see cref="ConnectionString"/> (Npgsql's
/// form: "Host=127.0.0.1;Port=5432;Database=ludo;Username=ludo;Password=…"), migrated at start like the file.</summary>
public sealed class StorageSettings
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "Postgres";

    public string Provider { get; set; } = Sqlite;

    public string? ConnectionString { get; set; }

    public bool UsesPostgres => string.Equals(Provider, Postgres, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why these settings cannot work, or null.</summary>
    public string? Problem()
    {
        if (!UsesPostgres && !string.Equals(Provider, Sqlite, StringComparison.OrdinalIgnoreCase))
        {
            return $"Storage:Provider \"{Provider}\" is not known; use \"{Sqlite}\" (the default) or \"{Postgres}\".";
        }
        if (UsesPostgres && string.IsNullOrWhiteSpace(ConnectionString))
        {
            return "Storage:Provider is \"Postgres\" but Storage:ConnectionString is empty; give the server, e.g. " +
                "\"Host=127.0.0.1;Port=5432;Database=ludo;Username=ludo;Password=...\".";
        }
        if (UsesPostgres)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
            }
            catch (ArgumentException e)
            {
                // The message names the bad keyword, never the password.
                return "Storage:ConnectionString is not a PostgreSQL connection string: " + e.Message;
            }
        }
        return null;
    }
}

/// <summary>Limits of rooms. A client's room options are clamped to these; a lifetime of 0 means none (a dropped
/// player loses the place at once, an empty room goes at once).</summary>
public sealed class RoomSettings
{
    /// <summary>Largest MaxPlayers a client may ask for.</summary>
    public int MaxPlayersLimit { get; set; } = 4;

    /// <summary>Upper bound of both lifetimes a client may ask for.</summary>
    public int MaxTtlSeconds { get; set; } = 3600;

    /// <summary>Largest number of rooms alive at once; creating more is refused.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>Rooms one user may have created that are still alive. Past it the user's empty rooms are closed
    /// to make way; when none is empty, creating is refused. Keeps one account from filling <see cref="MaxRooms"/>.</summary>
    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Entries of one room's or one player's properties.</summary>
    public int MaxProperties { get; set; } = 32;

    /// <summary>Characters (keys and values together) of one room's or one player's properties.</summary>
    public int MaxPropertyChars { get; set; } = 8192;
}

/// <summary>The contact record ("getcontactusdata"); BaseUrl comes from <see cref="LudoServerOptions.BaseUrl"/>.</summary>
public sealed class ContactSettings
{
    public double BonusAmt { get; set; } = 10;
    public bool IsBonusLive { get; set; } = true;
    public string? Email { get; set; } = "support@example.com";
    public string? Facebook { get; set; }
    public string? Twitter { get; set; }
    public string? Instagram { get; set; }
    public string? YouTube { get; set; }
    public string? Messenger { get; set; }
    public string? Telegram { get; set; }
    public string? WhatsApp { get; set; }
    public string? SupportContact { get; set; }
    public string? TermsUrl { get; set; }
    public string? PrivacyPolicyUrl { get; set; }
    public string? GameRuleUrl { get; set; }
    public bool IsActive { get; set; } = true;
    public string? Website { get; set; }
    public string? ShareLink { get; set; }
    public string? BrandName { get; set; } = "Ludo";
    public string? TeamInfo { get; set; }
}

/// <summary>The version record of the start-up authorisation.</summary>
public sealed class AppVersionSettings
{
    public string? IOSAppLink { get; set; }
    public string? AndroidAppLink { get; set; }
    public string? UpdatedAndroidAppVersion { get; set; } = "1.0";
    public string? UpdatedIOSAppVersion { get; set; } = "1.0";
    /// <summary>Application versions refused outright, as the client compares them.</summary>
    public string? BlockVersion { get; set; }
    public bool IsForcefulUpdate { get; set; }
    public string? IOSAppStoreLink { get; set; }
    public string? AndroidAppStoreLink { get; set; }
    /// <summary>Fun mode for everyone: money features hidden.</summary>
    public bool IsFun { get; set; }
}

/// <summary>Maintenance: announced while <see cref="Enabled"/>, or from <see cref="StartDate"/> until
/// <see cref="EndDate"/> (UTC) when both are set, so an operator can plan it ahead.</summary>
public sealed class MaintenanceSettings
{
    public bool Enabled { get; set; }

    public bool IsOn(DateTimeOffset now)
    {
        if (Enabled)
        {
            return true;
        }
        if (StartDate == default || EndDate <= StartDate)
        {
            return false;
        }
        var utc = now.UtcDateTime;
        return utc >= Utc(StartDate) && utc < Utc(EndDate);
    }

    // A time written without a zone is UTC; one the reader turned into local time goes back.
    private static DateTime Utc(DateTime at) => at.Kind switch
    {
        DateTimeKind.Local => at.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(at, DateTimeKind.Utc),
        _ => at,
    };

    /// <summary>Maintenance blocks play (true) or is only announced (false).</summary>
    public bool IsForefull { get; set; }
    public string? Msg { get; set; }
    public float AndroidVersion { get; set; }
    public float IosVersion { get; set; }
    public DateTime StartDate { get; set; }
    public DateTime EndDate { get; set; }
}

/// <summary>Google sign-in: how the backend checks the ID token the game sends with a Google registration.</summary>
public sealed class GoogleSignInSettings
{
    /// <summary>The OAuth client ids of the game (the token's audience). Google sign-in is refused while none is set
    /// and the development provider is off.</summary>
    public List<string> ClientIds { get; set; } = [];

    /// <summary>Issuers accepted in the token's "iss".</summary>
    public List<string> Issuers { get; set; } = ["https://accounts.google.com", "accounts.google.com"];

    /// <summary>The issuer's signing keys (a JSON Web Key Set).</summary>
    public string KeysUrl { get; set; } = "https://www.googleapis.com/oauth2/v3/certs";

    /// <summary>Serve a development identity provider on this server (an account form, a token endpoint and a key
    /// set) and accept its tokens, so the whole sign-in runs on one machine. Null: on for the embedded backend only.</summary>
    public bool? DevelopmentProvider { get; set; }
}
