/*
 * Takes KYC details and payout accounts from players, stores them as pending rows, and moves those
 * rows to approved or rejected. A submission checks its input, commits the pending row in its own
 * unit of work, and only then asks the verifier. A decision that comes back at once goes through
 * DecidePayoutAsync or DecideKycAsync; without one the row stays pending and PendingAsync lists
 * it. Both decision methods change a row only while it is pending, so the status column is the
 * state that submissions and decisions share. A small second part sets the profile picture.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>KYC submissions and payout accounts: what the player submits, and the reviews that move them.</summary>
public sealed partial class Cashier
{
    /// <summary>
    /// Vpa is filled for kind "UPI", AccountNo and Ifsc for kind "BANK"; the other side stays null.
    /// Status is "pending", "approved" or "rejected", and Remark is empty until a decision writes
    /// one.
    /// </summary>
    public sealed record PayoutAccount(long Id, long UserId, string Kind, string HolderName, string? Vpa, string? AccountNo, string? Ifsc, string Status, string Remark);

    public sealed record KycRecord(long UserId, string PanNo, string PanName, string Status, string Remark);

    /// <summary>
    /// Reads on the caller's unit and neither commits nor disposes it, so the list belongs to
    /// whatever transaction the caller has open.
    /// </summary>
    public async Task<IReadOnlyList<PayoutAccount>> PayoutAccountsAsync(UnitOfWork unit, long userId)
    {
        var list = new List<PayoutAccount>();
        // The reader below takes columns by position, so a change to this column order must be
        // made there too. Only vpa, account_no and ifsc are tested for null.
        await using var command = unit.Command("SELECT id, user_id, kind, holder_name, vpa, account_no, ifsc, status, remark FROM payout_accounts WHERE user_id = $u ORDER BY kind;", ("$u", userId));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            list.Add(new PayoutAccount(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetString(7), r.GetString(8)));
        }
        return list;
    }

    /// <summary>
    /// The answer comes from the kyc row itself, not from users.is_kyc: the query yields 1 for an
    /// approved row and nothing for a missing, pending or rejected one, which becomes false.
    /// </summary>
    private static async Task<bool> IsKycApprovedAsync(UnitOfWork unit, long userId) =>
        await unit.ScalarAsync("SELECT 1 FROM kyc WHERE user_id = $u AND status = 'approved';", ("$u", userId)).ConfigureAwait(false) is not null;

    /// <summary>A UPI address for payouts, waiting for review. A pending one cannot be replaced; a rejected or
    /// approved one can (and waits for review again).</summary>
    public Task<CashierResult> SubmitUpiAsync(long userId, string? vpa, string? name, CancellationToken cancellation = default)
    {
        if (PayoutRules.UpiAddress(vpa) is not { } address)
        {
            return Task.FromResult(CashierResult.Fail(CashierMessages.InvalidUpi));
        }
        // Unlike a bank account, a UPI address does not need a valid name: one that PersonName
        // turns down is stored as an empty string.
        return SubmitPayoutAsync(userId, "UPI", PayoutRules.PersonName(name) ?? "", address, null, null, cancellation);
    }

    public Task<CashierResult> SubmitBankAsync(long userId, string? holder, string? accountNo, string? ifsc, CancellationToken cancellation = default)
    {
        var name = PayoutRules.PersonName(holder);
        var number = PayoutRules.BankAccount(accountNo);
        var code = PayoutRules.IfscCode(ifsc);
        // The first failing check picks the message, in the order name, number, code. With a bad
        // name and a bad IFSC the player reads only about the name, and nothing is stored.
        return name is null ? Task.FromResult(CashierResult.Fail(CashierMessages.InvalidName))
            : number is null ? Task.FromResult(CashierResult.Fail(CashierMessages.InvalidAccountNumber))
            : code is null ? Task.FromResult(CashierResult.Fail(CashierMessages.InvalidIfsc))
            : SubmitPayoutAsync(userId, "BANK", name, null, number, code, cancellation);
    }

    /// <summary>
    /// Stores first, then asks the verifier. The caller gets the storing result either way, so an
    /// immediate approval or rejection shows up only when the accounts are read again.
    /// </summary>
    private async Task<CashierResult> SubmitPayoutAsync(long userId, string kind, string holder, string? vpa, string? accountNo, string? ifsc, CancellationToken cancellation)
    {
        // StorePayoutAsync has committed by the time it returns, so no transaction is open while
        // the verifier is asked, and DecidePayoutAsync can find the pending row from a unit of its
        // own.
        var (result, accountId) = await StorePayoutAsync(userId, kind, holder, vpa, accountNo, ifsc, cancellation).ConfigureAwait(false);
        // A failed store stops here, so its account id of 0 is never sent. The destination is the
        // UPI address when there is one, otherwise the account number; the two submit methods each
        // supply exactly one of them.
        if (result.Ok && await AskAsync(kind, accountId, () => verifier.SubmittedAsync(new VerificationRequest(kind == "UPI" ? VerificationKind.Upi : VerificationKind.Bank,
                accountId, userId, holder, (vpa ?? accountNo)!, ifsc))).ConfigureAwait(false) is { } decision)
        {
            // The caller's cancellation token is not passed on, so a decision already received is
            // still written. The outcome is ignored: if the row was decided meanwhile, no row
            // changes and the earlier decision stands.
            await DecidePayoutAsync(accountId, decision.Approved, decision.Remark).ConfigureAwait(false);
        }
        return result;
    }

    private async Task<(CashierResult Result, long AccountId)> StorePayoutAsync(long userId, string kind, string holder, string? vpa, string? accountNo, string? ifsc, CancellationToken cancellation)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        // No row gives null, which is not "pending", so a first submission passes, as do approved
        // and rejected rows. The check shares its unit with the write below.
        if (await unit.ScalarAsync("SELECT status FROM payout_accounts WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind)).ConfigureAwait(false) is "pending")
        {
            return (CashierResult.Fail(CashierMessages.PayoutUnderReview), 0);
        }
        // There is one row per user and kind. A new submission overwrites the details in place and
        // clears the old remark, so the row keeps its id and a previously approved account loses
        // that status until it is decided again.
        await unit.ExecuteAsync("""
            INSERT INTO payout_accounts (user_id, kind, holder_name, vpa, account_no, ifsc, status, remark, updated_at)
            VALUES ($u, $k, $name, $vpa, $no, $ifsc, 'pending', '', $now)
            ON CONFLICT(user_id, kind) DO UPDATE SET holder_name = excluded.holder_name, vpa = excluded.vpa, account_no = excluded.account_no,
                ifsc = excluded.ifsc, status = 'pending', remark = '', updated_at = excluded.updated_at;
            """, ("$u", userId), ("$k", kind), ("$name", holder), ("$vpa", vpa), ("$no", accountNo), ("$ifsc", ifsc), ("$now", Now())).ConfigureAwait(false);
        // The id is read back because the statement above may have inserted a row or updated an
        // existing one; user and kind identify it in both cases.
        var accountId = Convert.ToInt64(await unit.ScalarAsync("SELECT id FROM payout_accounts WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind)).ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        await unit.CommitAsync().ConfigureAwait(false);
        log.LogInformation("Cashier:::PayoutAccount::{User}::{Kind}::pending", userId, kind);
        return (new CashierResult(true, CashierMessages.PayoutSubmitted, null, userId), accountId);
    }

    /// <summary>Approves or rejects a pending payout account by its id.</summary>
    public async Task<CashierResult> DecidePayoutAsync(long id, bool approve, string remark, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        // The status condition makes a decision final. If account 7 is approved and then rejected,
        // the second call matches no row, changed is 0, and the approval stays.
        var changed = await unit.ExecuteAsync("UPDATE payout_accounts SET status = $s, remark = $r, updated_at = $now WHERE id = $id AND status = 'pending';",
            ("$s", approve ? "approved" : "rejected"), ("$r", remark), ("$now", Now()), ("$id", id)).ConfigureAwait(false);
        if (changed == 0)
        {
            return CashierResult.Fail("No pending payout account " + id.ToString(CultureInfo.InvariantCulture) + ".");
        }
        await unit.CommitAsync().ConfigureAwait(false);
        return new CashierResult(true, approve ? "approved" : "rejected");
    }

    // ---- KYC ----

    public async Task<KycRecord?> KycAsync(long userId, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        return await ReadKycAsync(unit, userId).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs on the caller's unit, which lets StoreKycAsync see its own uncommitted write. Returns
    /// null when the user has no row.
    /// </summary>
    private static async Task<KycRecord?> ReadKycAsync(UnitOfWork unit, long userId)
    {
        await using var command = unit.Command("SELECT user_id, pan_no, pan_name, status, remark FROM kyc WHERE user_id = $u;", ("$u", userId));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new KycRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    /// <summary>The KYC record as the dialog reads it (an empty state when nothing was submitted).</summary>
    public static KycModel ToModel(KycRecord? k, string userId) => new()
    {
        UserId = userId,
        Guid = "",
        Name = k?.PanName ?? "",
        PanCard = "",
        PanNo = k?.PanNo ?? "",
        PanName = k?.PanName ?? "",
        PanRemark = k?.Remark ?? "",
        KycStatus = k?.Status ?? "",
        Msg = k?.Status switch
        {
            "pending" => CashierMessages.KycUnderReview,
            "approved" => CashierMessages.KycApproved,
            "rejected" => "",
            _ => "",
        },
    };

    /// <summary>A PAN submission: allowed when nothing was submitted or the last one was rejected.</summary>
    public async Task<CashierResult> SubmitKycAsync(long userId, string? panName, string? panNo, CancellationToken cancellation = default)
    {
        var result = await StoreKycAsync(userId, panName, panNo, cancellation).ConfigureAwait(false);
        // Each condition guards the next: the record must be stored, the verifier must have
        // answered, and the decision must have been written. If any fails, the result still shows
        // the pending record.
        if (result is not { Ok: true, Data: KycModel kyc }
            || await AskAsync("kyc", userId, () => verifier.SubmittedAsync(new VerificationRequest(VerificationKind.Kyc, userId, userId, kyc.PanName!, kyc.PanNo!))).ConfigureAwait(false) is not { } decision
            || !(await DecideKycAsync(userId, decision.Approved, decision.Remark).ConfigureAwait(false)).Ok)
        {
            return result;
        }
        // Only Data is replaced, read afresh so that it carries the decided status and remark; the
        // message remains the one for a submission.
        return result with { Data = ToModel(await KycAsync(userId).ConfigureAwait(false), kyc.UserId!) };
    }

    private async Task<CashierResult> StoreKycAsync(long userId, string? panName, string? panNo, CancellationToken cancellation)
    {
        if (PayoutRules.PersonName(panName) is not { } name)
        {
            return CashierResult.Fail(CashierMessages.InvalidName);
        }
        if (PayoutRules.PanNumber(panNo) is not { } pan)
        {
            return CashierResult.Fail(CashierMessages.InvalidPan);
        }
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        var current = await ReadKycAsync(unit, userId).ConfigureAwait(false);
        // Checked before the write because the upsert below would overwrite any row. A null record
        // or a "rejected" one passes.
        if (current is { Status: "pending" or "approved" })
        {
            return CashierResult.Fail(current.Status == "pending" ? CashierMessages.KycUnderReview : CashierMessages.KycApproved);
        }
        await unit.ExecuteAsync("""
            INSERT INTO kyc (user_id, pan_no, pan_name, status, remark, updated_at) VALUES ($u, $pan, $name, 'pending', '', $now)
            ON CONFLICT(user_id) DO UPDATE SET pan_no = excluded.pan_no, pan_name = excluded.pan_name, status = 'pending', remark = '', updated_at = excluded.updated_at;
            """, ("$u", userId), ("$pan", pan), ("$name", name), ("$now", Now())).ConfigureAwait(false);
        // Read before the commit, in the same unit, so the returned model shows exactly the row
        // just written.
        var record = await ReadKycAsync(unit, userId).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return new CashierResult(true, CashierMessages.KycSubmitted, ToModel(record, userId.ToString(CultureInfo.InvariantCulture)), userId);
    }

    /// <summary>Approves or rejects a pending KYC by user id; approval sets the account's KYC flag in the same
    /// transaction.</summary>
    public async Task<CashierResult> DecideKycAsync(long userId, bool approve, string remark, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        var changed = await unit.ExecuteAsync("UPDATE kyc SET status = $s, remark = $r, updated_at = $now WHERE user_id = $u AND status = 'pending';",
            ("$s", approve ? "approved" : "rejected"), ("$r", remark), ("$now", Now()), ("$u", userId)).ConfigureAwait(false);
        if (changed == 0)
        {
            return CashierResult.Fail("No pending KYC for user " + userId.ToString(CultureInfo.InvariantCulture) + ".");
        }
        // Rejection writes 0 rather than leaving the flag alone. The flag must change before the
        // commit below, or it could disagree with the kyc status.
        await unit.ExecuteAsync("UPDATE users SET is_kyc = $k WHERE id = $u;", ("$k", approve ? 1 : 0), ("$u", userId)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return new CashierResult(true, approve ? "approved" : "rejected", null, userId);
    }

    // ---- operator ----

    public sealed record PendingItem(string Kind, string Id, string UserId, string What, string Since);

    /// <summary>Everything waiting for the operator: KYC, payout accounts, withdrawals and gift claims, UPI payments.</summary>
    public async Task<IReadOnlyList<PendingItem>> PendingAsync(CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        var list = new List<PendingItem>();
        // Each query must select the item's id first and the user id second; since is the position
        // of its time column. Ids go through Convert because their column types may differ between
        // tables. Results are appended query by query, so the list is grouped by kind, not sorted
        // by time overall.
        async Task Read(string kind, string sql, Func<System.Data.Common.DbDataReader, string> what, int since)
        {
            await using var command = unit.Command(sql);
            await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                list.Add(new PendingItem(kind, Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture)!, Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture)!,
                    what(r), r.GetString(since)));
            }
        }
        // user_id is selected twice because a KYC row is identified by its user, which fills both
        // the id and user columns.
        await Read("kyc", "SELECT user_id, user_id, pan_no, pan_name, updated_at FROM kyc WHERE status = 'pending' ORDER BY updated_at;",
            r => r.GetString(2) + " " + r.GetString(3), 4).ConfigureAwait(false);
        // A null vpa marks a bank account, described by number and IFSC; otherwise the address is
        // shown.
        await Read("payout", "SELECT id, user_id, kind, holder_name, vpa, account_no, ifsc, updated_at FROM payout_accounts WHERE status = 'pending' ORDER BY id;",
            r => r.GetString(2) + " " + r.GetString(3) + " " + (r.IsDBNull(4) ? r.GetString(5) + " " + r.GetString(6) : r.GetString(4)), 7).ConfigureAwait(false);
        await Read("withdrawal", "SELECT id, user_id, txn_type, amount_minor, payout_minor, destination, requested_at FROM withdrawals WHERE status = 'pending' ORDER BY id;",
            r => $"{r.GetString(2)} {CoinAmount.Text(r.GetInt64(3))} pays {CoinAmount.Text(r.GetInt64(4))} to {r.GetString(5)}", 6).ConfigureAwait(false);
        // Only pending payments made by the "upi" method are listed; pending ones of another
        // method do not appear here.
        await Read("payment", "SELECT id, user_id, plan_id, price_minor, created_at FROM payments WHERE status = 'pending' AND method = 'upi' ORDER BY created_at;",
            r => $"UPI {r.GetString(2)} {CoinAmount.Text(r.GetInt64(3))}", 4).ConfigureAwait(false);
        return list;
    }
}

public sealed partial class Cashier
{
    /// <summary>The uploaded picture's address becomes the profile's picture.</summary>
    public async Task SetPictureAsync(long userId, string url, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        await unit.ExecuteAsync("UPDATE users SET ppic = $p WHERE id = $u;", ("$p", url), ("$u", userId)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
    }
}
