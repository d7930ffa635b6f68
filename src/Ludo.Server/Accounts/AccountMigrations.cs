/*
 * Defines the account tables and fills the list of states, as two numbered schema steps. Users
 * runs a fixed SQL script, while States is a small class of its own because its rows are inserted
 * from an array. All hands both to AddLudoAccounts for registration, tables first, since the seed
 * inserts into a table the script creates. The array is also exposed through StateRows so that
 * other databases can be seeded with the same ids.
 */
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>Schema steps of accounts (versions 100–199).</summary>
public static class AccountMigrations
{
    /// <summary>
    /// Conventions the rest of the code relies on: flags are integers 0 or 1, money is whole cents,
    /// and times are text. The columns mobile and login_id are unique yet nullable, and SQLite lets
    /// many rows hold NULL in a unique column, so accounts without a number or an external sign-in
    /// do not collide. AUTOINCREMENT continues from the value put into sqlite_sequence, so the
    /// first account gets id 100001.
    /// </summary>
    public static readonly SqlMigration Users = new(100, "accounts", """
        CREATE TABLE users (
            id                 INTEGER PRIMARY KEY AUTOINCREMENT,
            mobile             TEXT UNIQUE,
            is_mobile_verified INTEGER NOT NULL DEFAULT 0,
            login_id           TEXT UNIQUE,
            email              TEXT,
            uname              TEXT NOT NULL DEFAULT '',
            name               TEXT NOT NULL DEFAULT '',
            ppic               TEXT NOT NULL DEFAULT '',
            referral_code      TEXT NOT NULL UNIQUE,
            referred_by        TEXT NOT NULL DEFAULT '',
            country_id         TEXT NOT NULL DEFAULT '0',
            state_id           TEXT NOT NULL DEFAULT '0',
            is_profile_lock    INTEGER NOT NULL DEFAULT 0,
            pin_hash           TEXT,
            coins_cents        INTEGER NOT NULL DEFAULT 0,
            earnings_cents     INTEGER NOT NULL DEFAULT 0,
            games_played       INTEGER NOT NULL DEFAULT 0,
            games_won          INTEGER NOT NULL DEFAULT 0,
            two_p_wins         INTEGER NOT NULL DEFAULT 0,
            four_p_wins        INTEGER NOT NULL DEFAULT 0,
            private_wins       INTEGER NOT NULL DEFAULT 0,
            is_fun             INTEGER NOT NULL DEFAULT 0,
            is_kyc             INTEGER NOT NULL DEFAULT 0,
            is_active          INTEGER NOT NULL DEFAULT 1,
            is_claimed_bonus   INTEGER NOT NULL DEFAULT 0,
            failed_sign_ins    INTEGER NOT NULL DEFAULT 0,
            failed_since       TEXT,
            created_at         TEXT NOT NULL
        );
        -- Account ids are shown to players; start them at six digits.
        INSERT INTO sqlite_sequence (name, seq) VALUES ('users', 100000);

        CREATE TABLE coin_ledger (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            delta_cents INTEGER NOT NULL,
            reason      TEXT NOT NULL,
            created_at  TEXT NOT NULL
        );
        CREATE INDEX coin_ledger_user ON coin_ledger (user_id);

        -- The secret a device signs in with after a one-time-password sign-in, hashed.
        CREATE TABLE remembered_sign_ins (
            user_id     INTEGER NOT NULL REFERENCES users(id),
            device_id   TEXT NOT NULL,
            secret_hash TEXT NOT NULL,
            created_at  TEXT NOT NULL,
            PRIMARY KEY (user_id, device_id)
        );

        CREATE TABLE devices (
            user_id      INTEGER NOT NULL REFERENCES users(id),
            device_id    TEXT NOT NULL,
            device_token TEXT,
            updated_at   TEXT NOT NULL,
            PRIMARY KEY (user_id, device_id)
        );

        -- One pending code per number and purpose; a new send replaces it.
        CREATE TABLE otp_codes (
            mobile     TEXT NOT NULL,
            purpose    TEXT NOT NULL,
            code_hash  TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            tries      INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (mobile, purpose)
        );

        CREATE TABLE sms_sends (
            mobile  TEXT NOT NULL,
            sent_at TEXT NOT NULL
        );
        CREATE INDEX sms_sends_mobile ON sms_sends (mobile, sent_at);

        CREATE TABLE states (
            id         TEXT PRIMARY KEY,
            name       TEXT NOT NULL,
            short_name TEXT NOT NULL,
            flag_name  TEXT NOT NULL DEFAULT ''
        );
        """);

    /// <summary>The states and union territories the profile editor offers (country "365").</summary>
    public static readonly IMigration States = new StatesSeed();

    /// <summary>
    /// Keep the order in step with the versions, 100 and then 101: the seed fails if the states
    /// table does not exist yet.
    /// </summary>
    public static IEnumerable<IMigration> All => [Users, States];

    /// <summary>The seeded states in id order (id = position + 1), for the other databases' seed.</summary>
    internal static IReadOnlyList<(string Name, string Short)> StateRows => StatesSeed.Rows;

    /// <summary>
    /// Seeds states with plain inserts, so it must run once per database: a second run would hit
    /// the primary key on id and throw.
    /// </summary>
    private sealed class StatesSeed : IMigration
    {
        /// <summary>
        /// The position decides the stored id: the first entry is "1", Delhi in ninth place is "9",
        /// and the last of the 36 is "36". Accounts keep such an id in state_id, so inserting or
        /// reordering entries would give new databases a different numbering from those already
        /// seeded.
        /// </summary>
        internal static readonly (string Name, string Short)[] Rows =
        [
            ("Andaman and Nicobar Islands", "AN"), ("Andhra Pradesh", "AP"), ("Arunachal Pradesh", "AR"), ("Assam", "AS"),
            ("Bihar", "BR"), ("Chandigarh", "CH"), ("Chhattisgarh", "CG"), ("Dadra and Nagar Haveli and Daman and Diu", "DH"),
            ("Delhi", "DL"), ("Goa", "GA"), ("Gujarat", "GJ"), ("Haryana", "HR"), ("Himachal Pradesh", "HP"),
            ("Jammu and Kashmir", "JK"), ("Jharkhand", "JH"), ("Karnataka", "KA"), ("Kerala", "KL"), ("Ladakh", "LA"),
            ("Lakshadweep", "LD"), ("Madhya Pradesh", "MP"), ("Maharashtra", "MH"), ("Manipur", "MN"), ("Meghalaya", "ML"),
            ("Mizoram", "MZ"), ("Nagaland", "NL"), ("Odisha", "OD"), ("Puducherry", "PY"), ("Punjab", "PB"),
            ("Rajasthan", "RJ"), ("Sikkim", "SK"), ("Tamil Nadu", "TN"), ("Telangana", "TS"), ("Tripura", "TR"),
            ("Uttar Pradesh", "UP"), ("Uttarakhand", "UK"), ("West Bengal", "WB"),
        ];

        public int Version => 101;

        public string Name => "states";

        /// <summary>
        /// Works inside the transaction it is given and leaves the commit to the caller, so a
        /// failed insert cannot leave half a list behind once the caller rolls back.
        /// </summary>
        public void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            using var command = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is
            // open on the connection.
            command.Transaction = transaction;
            // The column flag_name is left out and takes its default, an empty text.
            command.CommandText = "INSERT INTO states (id, name, short_name) VALUES ($id, $name, $short);";
            // The three parameters are created once and get new values for each row, so the loop
            // reuses one command for the whole list.
            var id = command.Parameters.Add("$id", SqliteType.Text);
            var name = command.Parameters.Add("$name", SqliteType.Text);
            var shortName = command.Parameters.Add("$short", SqliteType.Text);
            for (var i = 0; i < Rows.Length; i++)
            {
                // The id column is text, and StateExistsAsync compares it with a text parameter,
                // so the number is written as plain digits. Index 0 becomes "1".
                id.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                name.Value = Rows[i].Name;
                shortName.Value = Rows[i].Short;
                command.ExecuteNonQuery();
            }
        }
    }
}
