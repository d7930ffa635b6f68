using Ludo.Server.Storage;

namespace Ludo.Server.Wallet;

/// <summary>Schema steps of the wallet (versions 200–299).</summary>
public static class WalletMigrations
{
    /// <summary>The ledger, and the coins of existing accounts carried into it (welcome coins were the only ones).
    /// The balance column on the user row goes: the ledger is the one record of coins.</summary>
    public static readonly SqlMigration Ledger = new(200, "wallet ledger", """
        CREATE TABLE wallet_operations (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            kind       TEXT NOT NULL,
            reference  TEXT NOT NULL,
            -- of the entries: a repeated key must carry the same ones
            digest     TEXT NOT NULL,
            created_at TEXT NOT NULL,
            UNIQUE (kind, reference)
        );

        CREATE TABLE wallet_entries (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            operation_id INTEGER NOT NULL REFERENCES wallet_operations(id),
            user_id      INTEGER NOT NULL REFERENCES users(id),
            bucket       TEXT NOT NULL CHECK (bucket IN ('deposit', 'winning', 'bonus')),
            amount_minor INTEGER NOT NULL CHECK (amount_minor <> 0),
            created_at   TEXT NOT NULL
        );
        CREATE INDEX wallet_entries_user ON wallet_entries (user_id, id);

        CREATE TABLE wallet_balances (
            user_id      INTEGER NOT NULL REFERENCES users(id),
            bucket       TEXT NOT NULL CHECK (bucket IN ('deposit', 'winning', 'bonus')),
            amount_minor INTEGER NOT NULL CHECK (amount_minor >= 0),
            PRIMARY KEY (user_id, bucket)
        );

        -- The cached balance moves with every entry, in the same statement; the CHECK above refuses an overdraft.
        CREATE TRIGGER wallet_entries_balance AFTER INSERT ON wallet_entries BEGIN
            INSERT OR IGNORE INTO wallet_balances (user_id, bucket, amount_minor) VALUES (NEW.user_id, NEW.bucket, 0);
            UPDATE wallet_balances SET amount_minor = amount_minor + NEW.amount_minor WHERE user_id = NEW.user_id AND bucket = NEW.bucket;
        END;
        CREATE TRIGGER wallet_entries_unchanged BEFORE UPDATE ON wallet_entries BEGIN
            SELECT RAISE(ABORT, 'ledger entries are never changed');
        END;
        CREATE TRIGGER wallet_entries_kept BEFORE DELETE ON wallet_entries BEGIN
            SELECT RAISE(ABORT, 'ledger entries are never deleted');
        END;

        INSERT INTO wallet_operations (kind, reference, digest, created_at)
            SELECT 'welcome', CAST(user_id AS TEXT), 'carried over', MIN(created_at) FROM coin_ledger GROUP BY user_id HAVING SUM(delta_cents) > 0;
        INSERT INTO wallet_entries (operation_id, user_id, bucket, amount_minor, created_at)
            SELECT o.id, l.user_id, 'bonus', SUM(l.delta_cents), MIN(l.created_at)
            FROM coin_ledger l JOIN wallet_operations o ON o.kind = 'welcome' AND o.reference = CAST(l.user_id AS TEXT)
            GROUP BY l.user_id HAVING SUM(l.delta_cents) > 0;
        DROP TABLE coin_ledger;
        ALTER TABLE users DROP COLUMN coins_cents;
        """);
}
