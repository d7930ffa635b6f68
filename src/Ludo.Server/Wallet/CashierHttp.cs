/*
 * Maps and answers the cashier's HTTP endpoints: form posts from the game client, the payment
 * start and callback, the signed ledger and tax pages, and picture upload and download.
 * MapLudoCashier ties the addresses to the static handlers, which get their services from the
 * container. Form posts pass through ReadSignedAsync first, and only then go to Cashier with the
 * parsed user id; their reply is JSON built by Answer. Browser pages go through Page and Html
 * instead, and the ledger and tax pages take the user from the verified link. The picture code
 * shares one folder, one path constant and one naming rule between saving and serving, so these
 * must change together.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Sessions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// The plain form posts of the money screens (UPI, bank and PAN verification, KYC data, picture upload) and the
/// pages the backend serves itself (the payment endpoints, the ledger and the TDS history).
/// Form posts name the user and the live sign-in's Guid; a post whose Guid is not the live one is refused.
/// </summary>
public static class CashierHttp
{
    /// <summary>
    /// Counted in characters, not bytes; Field turns a longer value into null instead of cutting
    /// it.
    /// </summary>
    public const int MaxFieldLength = 256;
    /// <summary>
    /// Applies to the decoded picture. MaxPictureChars is worked out from it, so a change here
    /// moves both limits.
    /// </summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Reads CashierOptions while mapping, so those options must be registered before this call,
    /// and a changed gateway setting takes effect only when the routes are mapped again. The posts
    /// go without an antiforgery token: the user's own are checked by user id and Guid, the
    /// gateway's callback by PaymentCallbacks.
    /// </summary>
    public static IEndpointRouteBuilder MapLudoCashier(this IEndpointRouteBuilder app)
    {
        app.MapPost("/" + HttpEndpoints.UpiVerification, UpiAsync).DisableAntiforgery();
        app.MapPost("/" + HttpEndpoints.BankVerification, BankAsync).DisableAntiforgery();
        app.MapPost("/" + HttpEndpoints.PanVerification, PanAsync).DisableAntiforgery();
        app.MapPost("/" + HttpEndpoints.GetKycData, KycDataAsync).DisableAntiforgery();
        app.MapPost(HttpEndpoints.UploadProfilePic, ProfilePictures.UploadAsync).DisableAntiforgery();
        app.MapGet(ProfilePictures.Path + "/{name}", ProfilePictures.Serve);
        app.MapGet(PaymentHttp.Path + "/{plan}", PaymentHttp.StartAsync);
        // Shares its shape with "/pay/{plan}" but differs by verb: a POST to "/pay/callback" lands
        // here, while a GET of the same address would start a payment for a plan called
        // "callback".
        app.MapPost(PaymentHttp.Path + "/callback", PaymentHttp.CallbackAsync).DisableAntiforgery();
        // The built-in payment pages exist only while that gateway is the configured one; with
        // another gateway their addresses are not mapped here.
        if (app.ServiceProvider.GetRequiredService<IOptions<CashierOptions>>().Value.PaymentGateway == PaymentPageGateway.Name)
        {
            PaymentPageGateway.MapPages(app);
        }
        app.MapGet("/user/ledger", UserPages.LedgerAsync);
        app.MapGet("/user/TdsHistory", UserPages.TdsHistoryAsync);
        return app;
    }

    /// <summary>Paths the client writes with a doubled slash (base URL ending in "/" + "/user/…"), made single
    /// before routing; the hub's own "//signalr" is left to its middleware.</summary>
    public static IApplicationBuilder UseDoubledSlashPaths(this IApplicationBuilder app) => app.Use((context, next) =>
    {
        var path = context.Request.Path.Value;
        if (path is not null && path.StartsWith("//", StringComparison.Ordinal) && !path.StartsWith("//signalr", StringComparison.OrdinalIgnoreCase))
        {
            // Drops exactly one slash: "//user/ledger" becomes "/user/ledger", and "///x" becomes
            // "//x". The result still begins with "/", which PathString requires.
            context.Request.Path = new PathString(path[1..]);
        }
        return next(context);
    });

    /// <summary>
    /// Holds a form that passed the sign-in check, as ReadSignedAsync is where it is made. UserId
    /// is the parsed number for Cashier calls; UserIdText is the trimmed text as posted, used when
    /// a reply repeats the id.
    /// </summary>
    internal sealed record SignedForm(IFormCollection Form, long UserId, string UserIdText);

    /// <summary>The form when it is well formed and names the live sign-in; otherwise the refusal to answer.</summary>
    internal static async Task<(SignedForm? Form, IResult? Refusal)> ReadSignedAsync(HttpRequest request, ISessionService sessions, string method, string userField, string guidField)
    {
        // Exactly one half of the returned pair is set, which is why callers may write "refusal!"
        // once Form is null. The content type is checked first because ReadFormAsync throws on a
        // request that is not a form.
        if (!request.HasFormContentType)
        {
            return (null, Answer(method, false, CashierMessages.InvalidForm, null));
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Broken, over-limit or cut-off bodies become an ordinary refusal. Cancellation is not
            // among the caught types, so a request the client aborts still ends with its
            // exception.
            return (null, Answer(method, false, CashierMessages.InvalidForm, null));
        }
        var userId = form[userField].ToString().Trim();
        // NumberStyles.None allows digits only, so "-5", "+5" and "1,000" fail, as do an empty
        // field and a number too large for long. Zero parses but is stopped by the range test.
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return (null, Answer(method, false, CashierMessages.SignInFirst, null));
        }
        // The id alone proves nothing, since anyone can post a number; the Guid ties the post to
        // the live session. A missing Guid field reads as an empty string and is passed on as
        // such. The refusal is the same as for a bad id, so the reply doesn't tell which of the
        // two was wrong.
        if (!sessions.IsLiveGuid(userId, form[guidField].ToString()))
        {
            return (null, Answer(method, false, CashierMessages.SignInFirst, null));
        }
        return (new SignedForm(form, id, userId), null);
    }

    /// <summary>
    /// Missing, empty and over-long values all come back as null, so Cashier sees one "not given"
    /// case: 256 characters pass, 257 give null. The text is not trimmed.
    /// </summary>
    private static string? Field(IFormCollection form, string name) => form[name].ToString() is { Length: > 0 and <= MaxFieldLength } v ? v : null;

    internal static async Task<IResult> UpiAsync(HttpRequest request, ISessionService sessions, Cashier cashier)
    {
        const string method = "upiverification";
        var (f, refusal) = await ReadSignedAsync(request, sessions, method, "userId", "guid").ConfigureAwait(false);
        if (f is null)
        {
            return refusal!;
        }
        // Passes the fields on with only their length checked; whether they are acceptable is
        // decided by Cashier, whose Ok and Message become the reply.
        var r = await cashier.SubmitUpiAsync(f.UserId, Field(f.Form, "vpa"), Field(f.Form, "name"), request.HttpContext.RequestAborted).ConfigureAwait(false);
        return Answer(method, r.Ok, r.Message, null);
    }

    internal static async Task<IResult> BankAsync(HttpRequest request, ISessionService sessions, Cashier cashier)
    {
        const string method = "bankverification";
        var (f, refusal) = await ReadSignedAsync(request, sessions, method, "userId", "guid").ConfigureAwait(false);
        if (f is null)
        {
            return refusal!;
        }
        var r = await cashier.SubmitBankAsync(f.UserId, Field(f.Form, "name"), Field(f.Form, "accountNo"), Field(f.Form, "ifscCode"), request.HttpContext.RequestAborted).ConfigureAwait(false);
        return Answer(method, r.Ok, r.Message, null);
    }

    internal static async Task<IResult> PanAsync(HttpRequest request, ISessionService sessions, Cashier cashier)
    {
        const string method = "panverification";
        var (f, refusal) = await ReadSignedAsync(request, sessions, method, "UserId", "Guid").ConfigureAwait(false);
        if (f is null)
        {
            return refusal!;
        }
        var r = await cashier.SubmitKycAsync(f.UserId, Field(f.Form, "PanName"), Field(f.Form, "PanNo"), request.HttpContext.RequestAborted).ConfigureAwait(false);
        // Unlike the UPI and bank replies, this one also carries the result's Data back to the
        // client.
        return Answer(method, r.Ok, r.Message, r.Data);
    }

    internal static async Task<IResult> KycDataAsync(HttpRequest request, ISessionService sessions, Cashier cashier)
    {
        const string method = "getkycdata";
        var (f, refusal) = await ReadSignedAsync(request, sessions, method, "UserId", "Guid").ConfigureAwait(false);
        if (f is null)
        {
            return refusal!;
        }
        var kyc = await cashier.KycAsync(f.UserId, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // Once the sign-in check has passed, the status is true whatever the record holds; the
        // state of the KYC is in the data, not in the status.
        return Answer(method, true, "", Cashier.ToModel(kyc, f.UserIdText));
    }

    /// <summary>The posted form, or null when there is none or it cannot be read.</summary>
    internal static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        // For callers that need no sign-in check: it treats the same failures as ReadSignedAsync
        // but gives null, leaving the wording of the refusal to the caller.
        if (!request.HasFormContentType)
        {
            return null;
        }
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets no HTTP status code, so a refusal goes out as 200 as well; the client has to read
    /// Status in the JSON. Method repeats the call's name in the reply.
    /// </summary>
    internal static IResult Answer(string method, bool status, string? message, object? data) =>
        Results.Text(HubJson.Serialize(new RpcResponseModel { Method = method, Status = status, Message = message, Data = HubJson.ToElement(data) }),
            "application/json; charset=utf-8");

    /// <summary>
    /// The title is encoded here but the body is inserted as raw markup, so callers must encode any
    /// text in it themselves. The "$$" prefix makes single braces literal for the CSS, and only
    /// double braces are filled in.
    /// </summary>
    internal static string Html(string title, string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>
        body{margin:0;font-family:system-ui,sans-serif;background:#2B1B5E;color:#fff;display:flex;justify-content:center}
        main{width:min(560px,94vw);margin:32px 0;background:#3A2880;border:3px solid #F7C948;border-radius:24px;padding:24px 28px}
        h1{margin:0 0 16px;color:#F7C948;font-size:28px} .big{font-size:40px;font-weight:700;color:#F7C948}
        table{width:100%;border-collapse:collapse} td,th{padding:8px 6px;border-bottom:1px solid #5B3CC4;text-align:left} td.n,th.n{text-align:right}
        button{font-size:22px;font-weight:700;border:0;border-radius:16px;padding:14px 28px;margin:8px 8px 0 0;color:#fff;cursor:pointer}
        .pay{background:#2FA84F}.cancel{background:#D8423B}.dim{color:#C9BFF2}
        </style></head><body><main><h1>{{WebUtility.HtmlEncode(title)}}</h1>{{body}}</main></body></html>
        """;

    internal static IResult Page(string title, string body, int status = 200) =>
        Results.Content(Html(title, body), "text/html; charset=utf-8", Encoding.UTF8, status);
}

/// <summary>The payment endpoints every gateway shares: the shop's address, which stores a pending payment and
/// sends the browser to the gateway, and the gateway's callback.</summary>
public static class PaymentHttp
{
    public const string Path = "/pay";

    internal static async Task<IResult> StartAsync(string plan, HttpRequest request, PaymentCallbacks payments)
    {
        // The address is opened in a browser, so a bad or missing user id gets a readable page
        // with status 400 rather than JSON. The plan is not checked here but handed to
        // PaymentCallbacks.
        if (!long.TryParse(request.Query["userid"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || userId <= 0)
        {
            return CashierHttp.Page("Payment", "<p>This payment link is not complete. Please open it again from the game.</p>", 400);
        }
        var (url, problem, status) = await payments.StartAsync(userId, plan, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // A null url means the payment was not started; problem and status then describe the
        // failure. The problem text is encoded because Page inserts its body as it is.
        return url is not null ? Results.Redirect(url) : CashierHttp.Page("Payment", "<p>" + WebUtility.HtmlEncode(problem) + "</p>", status);
    }

    /// <summary>The gateway's callback, answered in plain text for the gateway; anything the gateway cannot vouch
    /// for changes nothing.</summary>
    internal static async Task<IResult> CallbackAsync(HttpRequest request, PaymentCallbacks payments)
    {
        var received = await payments.ReceiveAsync(request, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // The payment's state is read only when nothing was refused. A payment already settled
        // still answers 200, so a repeated callback is told it succeeded, while refusals get 403,
        // 400 or 404 by cause. The last arm of each switch takes whatever values are not named
        // above it.
        return received.Refusal switch
        {
            CallbackRefusal.None => Results.Text(received.Payment.State switch
            {
                PaymentState.Paid => "ok: paid",
                PaymentState.Cancelled => "ok: cancelled",
                PaymentState.AlreadyPaid => "ok: already paid, nothing credited",
                _ => "ok: already cancelled",
            }),
            CallbackRefusal.BadSignature => Results.Text("refused: bad signature", statusCode: 403),
            CallbackRefusal.WrongAmount => Results.Text("refused: the amount is not this payment's", statusCode: 400),
            CallbackRefusal.UnknownPayment => Results.Text("refused: no such payment", statusCode: 404),
            _ => Results.Text("refused: " + CashierMessages.InvalidForm, statusCode: 400),
        };
    }
}

/// <summary>The player's ledger and TDS history pages. They open in the system browser, which holds no sign-in,
/// so only a signed link that has not expired opens them (the game gets it with the balance), and they show
/// amounts and dates only, never account details.</summary>
public static class UserPages
{
    public const string LinkRefused = "This link is not valid or has expired. Please open the page again from the game.";

    private static IResult Refused(string title) => CashierHttp.Page(title, "<p>" + LinkRefused + "</p>", 403);

    internal static async Task<IResult> LedgerAsync(HttpRequest request, WalletService wallet, UserPageLinks links)
    {
        // The user comes out of the verified link, so there is no separate id to compare; null
        // means the link was refused and nothing is read from the wallet.
        if (links.Verify(UserPageLinks.LedgerPage, request.Query) is not { } userId)
        {
            return Refused("Ledger");
        }
        var entries = await wallet.EntriesAsync(userId, 200, request.HttpContext.RequestAborted).ConfigureAwait(false);
        var balance = await wallet.BalanceAsync(userId, request.HttpContext.RequestAborted).ConfigureAwait(false);
        var rows = new StringBuilder();
        foreach (var e in entries)
        {
            // Only amounts above zero get a "+" here; zero gets none. The invariant culture keeps
            // month names the same on every server, and times are shown in UTC.
            rows.Append(CultureInfo.InvariantCulture, $"<tr><td>{e.At.UtcDateTime:dd MMM yyyy HH:mm}</td><td>{WebUtility.HtmlEncode(e.Kind)}</td><td>{e.Bucket}</td><td class=\"n\">{(e.AmountMinor > 0 ? "+" : "")}{CoinAmount.Text(e.AmountMinor)}</td></tr>");
        }
        var body = $"<p>Balance <span class=\"big\">{CoinAmount.Text(balance.Total)}</span></p><p class=\"dim\">Deposit {CoinAmount.Text(balance.Deposit)} · Winnings {CoinAmount.Text(balance.Winning)} · Bonus {CoinAmount.Text(balance.Bonus)}</p>"
            + (entries.Count == 0 ? "<p>No coin movements yet.</p>" : $"<table><tr><th>When</th><th>What</th><th>Coins</th><th class=\"n\">Amount</th></tr>{rows}</table>");
        return CashierHttp.Page("Ledger", body);
    }

    internal static async Task<IResult> TdsHistoryAsync(HttpRequest request, Cashier cashier, UserPageLinks links)
    {
        if (links.Verify(UserPageLinks.TdsHistoryPage, request.Query) is not { } userId)
        {
            return Refused("TDS History");
        }
        // Gift claims are left out, and so are withdrawals in any state but pending or approved.
        // "or" joins the two status texts inside the pattern, so the gift test applies to both.
        var rows = (await cashier.WithdrawalsAsync(userId, cancellation: request.HttpContext.RequestAborted).ConfigureAwait(false))
            .Where(w => w.TxnType != "GIFT" && w.Status is "pending" or "approved").ToList();
        var html = new StringBuilder();
        foreach (var w in rows)
        {
            // Keeps the first ten characters of the stored time as the date, so RequestedAt must
            // be at least that long or the range throws.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{WebUtility.HtmlEncode(w.RequestedAt[..10])}</td><td class=\"n\">{CoinAmount.Text(w.AmountMinor)}</td><td class=\"n\">{CoinAmount.Text(w.TdsMinor)}</td><td>{w.Status}</td></tr>");
        }
        // Summed over the same filtered rows as the table, so the heading matches the TDS column:
        // rows of 300 and 150 minor units give 450. With no rows it is 0.
        var total = rows.Sum(w => w.TdsMinor);
        var body = $"<p>Tax deducted at source <span class=\"big\">{CoinAmount.Text(total)}</span></p>"
            + (rows.Count == 0 ? "<p>No withdrawals yet.</p>" : $"<table><tr><th>Date</th><th class=\"n\">Amount</th><th class=\"n\">TDS</th><th>State</th></tr>{html}</table>");
        return CashierHttp.Page("TDS History", body);
    }
}

/// <summary>Profile pictures: PNG or JPEG up to 2 MB, recognised by their signature, stored under a random name in
/// the data folder and served back at the address the profile then names.</summary>
public static class ProfilePictures
{
    /// <summary>
    /// Used both for the download route and for the address stored in the profile. Changing it
    /// leaves addresses already stored pointing at the old route. Inside this class the name hides
    /// System.IO.Path, hence the full names below.
    /// </summary>
    public const string Path = "/api/pictures";

    internal static string Folder(LudoServerOptions options) => System.IO.Path.Combine(options.DataDirectory, "pictures");

    /// <summary>
    /// Looks at the opening bytes only and does not decode the image. The answer doubles as the
    /// file extension, so a new kind also needs adding to the name test and content type in Serve.
    /// </summary>
    public static string? Kind(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) ? "png"
        : bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? "jpg"
        : null;

    /// <summary>
    /// The order matters: sign-in, decoding and type are checked before anything touches the disk,
    /// and the file is written before the profile is pointed at it, so a failed write leaves the
    /// profile unchanged.
    /// </summary>
    internal static async Task<IResult> UploadAsync(HttpRequest request, ISessionService sessions, IOptions<LudoServerOptions> options, ServerAddress address, Cashier cashier)
    {
        const string method = "UploadProfilePic";
        var (f, refusal) = await ReadAsync(request, sessions).ConfigureAwait(false);
        if (f is null)
        {
            return refusal!;
        }
        var text = f.Form["ProfilePic"].ToString();
        byte[] bytes;
        try
        {
            // The length is tested first so that over-long text is never decoded. Missing,
            // over-long and malformed text all end as an empty array, which the next check
            // refuses.
            bytes = text.Length is > 0 and <= (MaxPictureChars) ? Convert.FromBase64String(text) : [];
        }
        catch (FormatException)
        {
            bytes = [];
        }
        // The size is checked again after decoding because base64 comes in groups of three bytes:
        // the longest text allowed can hold 2,097,153 bytes, one more than the limit.
        if (bytes.Length is 0 or > CashierHttp.MaxPictureBytes || Kind(bytes) is not { } kind)
        {
            return CashierHttp.Answer(method, false, CashierMessages.PictureRefused, null);
        }
        var folder = Folder(options.Value);
        Directory.CreateDirectory(folder);
        // Twelve random bytes give 24 lower-case hex digits, so the name is 28 characters with its
        // extension. Serve accepts only this form, with at most 40 characters, so the two must
        // stay in step.
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)) + "." + kind;
        await File.WriteAllBytesAsync(System.IO.Path.Combine(folder, name), bytes, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // The leading slash is trimmed because BaseUrl is expected to end in one.
        var url = address.BaseUrl + Path.TrimStart('/') + "/" + name;
        await cashier.SetPictureAsync(f.UserId, url, request.HttpContext.RequestAborted).ConfigureAwait(false);
        return CashierHttp.Answer(method, true, CashierMessages.PictureUpdated, new UploadMediaModel { ProfilePic = url, ProfilePicUrl = url, UserId = f.UserIdText });
    }

    /// <summary>
    /// The base64 length of the largest picture, rounded up to whole groups: (2,097,152 + 2) / 3 is
    /// 699,051 in integer division, times 4 is 2,796,204 characters.
    /// </summary>
    private const int MaxPictureChars = (CashierHttp.MaxPictureBytes + 2) / 3 * 4;

    private static Task<(CashierHttp.SignedForm? Form, IResult? Refusal)> ReadAsync(HttpRequest request, ISessionService sessions) =>
        CashierHttp.ReadSignedAsync(request, sessions, "UploadProfilePic", "UserId", "Guid");

    internal static IResult Serve(string name, IOptions<LudoServerOptions> options)
    {
        // Only names this server made: hex and one extension, so no path can leave the folder.
        var stem = System.IO.Path.GetFileNameWithoutExtension(name);
        // Comparing the name with its own stem plus extension rejects anything with a folder part:
        // "../ab.png" has the stem "ab", and "ab.png" is not the name given. "ab.PNG" fails too,
        // as the comparison is case-sensitive, and "a.b.png" fails on the dot in its stem.
        if (name.Length > 40 || stem.Length == 0 || !stem.All(char.IsAsciiHexDigitLower)
            || !(name == stem + ".png" || name == stem + ".jpg"))
        {
            return Results.NotFound();
        }
        var path = System.IO.Path.Combine(Folder(options.Value), name);
        // The content type follows from the extension, which UploadAsync chose from the file's
        // bytes. A well-formed name with no file gives the same 404 as a malformed one.
        return File.Exists(path) ? Results.File(path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg") : Results.NotFound();
    }
}
