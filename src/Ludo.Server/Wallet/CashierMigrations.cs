/*
 * Defines the cashier's tables in two schema steps, which AddLudoCashier registers in number
 * order. Step 210 creates payments, withdrawals, payout accounts and KYC; step 211 alters the
 * withdrawals table, so it can run only after 210. Amounts are integers in minor units, 100 to a
 * coin, which keeps rounding out of the stored sums. Status values and amount ranges are enforced
 * by CHECK constraints, so a new status or method in code also needs a schema step.
 */
using Ludo.Server.Storage;

namespace Ludo.Server.Wallet;

/// <summary>Schema steps of payments, withdrawals, payout accounts and KYC (wallet range, 210 on).</summary>
public static class CashierMigrations
{
    /// <summary>
    /// The last CHECK on withdrawals makes each row add up: amount 50000 with fee 1000 and tds 0 is
    /// accepted only with payout 49000, so all four values must be changed together. UNIQUE
    /// (user_id, kind) allows a player one UPI and one BANK account, and kyc is keyed by the user,
    /// so a resubmission has to update the existing row because a second insert fails.
    /// AUTOINCREMENT keeps ids from being reused, so a late decision that names an id cannot hit a
    /// newer row. decided_at may be NULL, which leaves room for undecided rows.
    /// </summary>
    public static readonly SqlMigration Cashier = new(210, "payments, withdrawals, payout accounts, kyc", """
        CREATE TABLE payments (
            id          TEXT PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            plan_id     TEXT NOT NULL,
            method      TEXT NOT NULL CHECK (method IN ('page', 'upi')),
            price_minor INTEGER NOT NULL CHECK (price_minor > 0),
            coins_minor INTEGER NOT NULL CHECK (coins_minor > 0),
            status      TEXT NOT NULL CHECK (status IN ('pending', 'paid', 'cancelled')),
            created_at  TEXT NOT NULL,
            decided_at  TEXT
        );
        CREATE INDEX payments_user ON payments (user_id, created_at);

        -- Payouts of winnings and gift claims; the coins leave the ledger when the row is made and come back
        -- (a reversal entry) when it is rejected or cancelled.
        CREATE TABLE withdrawals (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL REFERENCES users(id),
            txn_type     TEXT NOT NULL CHECK (txn_type IN ('UPI', 'BANK', 'GIFT')),
            name         TEXT NOT NULL,
            amount_minor INTEGER NOT NULL CHECK (amount_minor > 0),
            fee_minor    INTEGER NOT NULL DEFAULT 0 CHECK (fee_minor >= 0),
            tds_minor    INTEGER NOT NULL DEFAULT 0 CHECK (tds_minor >= 0),
            payout_minor INTEGER NOT NULL CHECK (payout_minor >= 0),
            destination  TEXT NOT NULL,
            status       TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected', 'cancelled')),
            remark       TEXT NOT NULL DEFAULT '',
            requested_at TEXT NOT NULL,
            decided_at   TEXT,
            CHECK (fee_minor + tds_minor + payout_minor = amount_minor)
        );
        CREATE INDEX withdrawals_user ON withdrawals (user_id, id);

        CREATE TABLE payout_accounts (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            kind        TEXT NOT NULL CHECK (kind IN ('UPI', 'BANK')),
            holder_name TEXT NOT NULL,
            vpa         TEXT,
            account_no  TEXT,
            ifsc        TEXT,
            status      TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            remark      TEXT NOT NULL DEFAULT '',
            updated_at  TEXT NOT NULL,
            UNIQUE (user_id, kind)
        );

        CREATE TABLE kyc (
            user_id    INTEGER PRIMARY KEY REFERENCES users(id),
            pan_no     TEXT NOT NULL,
            pan_name   TEXT NOT NULL,
            status     TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            remark     TEXT NOT NULL DEFAULT '',
            updated_at TEXT NOT NULL
        );
        """);

    /// <summary>The client's id of a withdrawal or gift claim: a retry with the same id finds the first request
    /// instead of making a second. Requests without one (older clients) stay apart, as NULLs do in a unique index.</summary>
    public static readonly SqlMigration RequestIds = new(211, "withdrawal request ids", """
        ALTER TABLE withdrawals ADD COLUMN request_id TEXT;
        CREATE UNIQUE INDEX withdrawals_request ON withdrawals (user_id, request_id);
        """);
}
