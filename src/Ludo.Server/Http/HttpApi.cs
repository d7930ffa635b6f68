/*
 * Answers three plain HTTP endpoints outside the hub. Authorize builds its record from the options
 * and the clock without reading the request, UpdateDeviceInfoAsync checks a form against a live
 * sign-in and stores one row per user, and IpEcho returns the caller's address as text. The two
 * posts reply through Answer, which leaves the HTTP status at 200 even for a refusal, so a client
 * has to read Status in the body.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Sessions;
using Ludo.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Http;

/// <summary>The plain form posts of start-up: authorisation (maintenance, versions, scale ratio, fun mode) and the
/// device report after sign-in. Answers are <see cref="RpcResponseModel"/> in hub JSON.</summary>
public static class HttpApi
{
    public const string InvalidForm = "Invalid form data.";
    /// <summary>
    /// Counted in characters per text field: 256 pass, and 257 refuse the whole form. Nothing is
    /// cut to fit.
    /// </summary>
    public const int MaxFieldLength = 256;

    public static IEndpointRouteBuilder MapLudoHttpApi(this IEndpointRouteBuilder app)
    {
        // Both posts opt out of the antiforgery check, so a client can send them without first
        // fetching a token.
        app.MapPost(HttpEndpoints.Authorize, Authorize).DisableAntiforgery();
        app.MapPost(HttpEndpoints.UpdateDeviceInfo, UpdateDeviceInfoAsync).DisableAntiforgery();
        app.MapGet(HttpEndpoints.IpEcho, IpEcho);
        return app;
    }

    // The address the connection came from, as a public IP-echo service answers: bare text, no JSON.
    internal static IResult IpEcho(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        // A dual-stack socket reports an IPv4 client in the mapped form with the "::ffff:" prefix;
        // this reduces it to the plain dotted form.
        if (address is { IsIPv4MappedToIPv6: true })
        {
            address = address.MapToIPv4();
        }
        // Keeps caches from handing one caller's address to another.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Text(address?.ToString() ?? "", "text/plain; charset=utf-8");
    }

    // The form (screen size, version, package) is not needed to answer: every client gets the same record.
    internal static IResult Authorize(IOptions<LudoServerOptions> options, TimeProvider time)
    {
        var o = options.Value;
        // The clock is read on each request, and MaintenanceModel is null while IsOn is false. The
        // version record and the scale ratio are sent in both cases.
        var data = new MaintenanceUpdateModel
        {
            MaintenanceModel = o.Maintenance.IsOn(time.GetUtcNow())
                ? new MaintenanceModel
                {
                    IsForefull = o.Maintenance.IsForefull,
                    Msg = o.Maintenance.Msg,
                    AndroidVersion = o.Maintenance.AndroidVersion,
                    IosVersion = o.Maintenance.IosVersion,
                    StartDate = o.Maintenance.StartDate,
                    EndDate = o.Maintenance.EndDate,
                }
                : null,
            ActiveAppVersion = new UpdateModel
            {
                IOSAppLink = o.App.IOSAppLink,
                AndroidAppLink = o.App.AndroidAppLink,
                UpdatedAndroidAppVersion = o.App.UpdatedAndroidAppVersion,
                UpdatedIOSAppVersion = o.App.UpdatedIOSAppVersion,
                BlockVersion = o.App.BlockVersion,
                IsForcefulUpdate = o.App.IsForcefulUpdate,
                IOSAppStoreLink = o.App.IOSAppStoreLink,
                AndroidAppStoreLink = o.App.AndroidAppStoreLink,
                IsFun = o.App.IsFun,
            },
            ScaleRatio = o.ScaleRatio,
        };
        return Answer("authorize", true, "", data);
    }

    /// <summary>
    /// Kept apart from InvalidForm: the form was readable, but its UserId and Guid did not match a
    /// live sign-in.
    /// </summary>
    public const string SignInFirst = "Please sign in first.";

    internal static async Task<IResult> UpdateDeviceInfoAsync(HttpRequest request, IDatabase database, ISessionService sessions, TimeProvider time, ILoggerFactory logs)
    {
        const string method = "update-device-info";
        // ReadFormAsync throws InvalidOperationException on a body that is not a form, which the
        // catch below does not cover, so the content type is tested first.
        if (!request.HasFormContentType)
        {
            return Answer(method, false, InvalidForm, null);
        }
        IFormCollection form;
        // A malformed form, or one over the framework's form limits, becomes an ordinary refusal.
        // Cancellation by a client that hung up is not caught and passes through.
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            return Answer(method, false, InvalidForm, null);
        }
        // Null means the field was absent. A field sent twice is joined with a comma, so two Width
        // values 10 and 20 become "10,20", which TryInt then refuses.
        string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;
        var userId = Field("UserId");
        // The order matters: the insert below binds texts[1] to texts[5] by position. UserId
        // stands at index 0 only to share the length check.
        var texts = new[] { userId, Field("Installer"), Field("DeviceModel"), Field("DeviceName"), Field("Os"), Field("AppVersion") };
        // UserId, Width and Height are required. The other texts may be missing, since null does
        // not match the length pattern, and are then stored as null.
        if (string.IsNullOrWhiteSpace(userId) || texts.Any(t => t is { Length: > MaxFieldLength })
            || !TryInt(Field("Width"), out var width) || !TryInt(Field("Height"), out var height))
        {
            return Answer(method, false, InvalidForm, null);
        }
        // Only the signed-in user may report: "Guid" is the live sign-in's identifier (a form without it is refused).
        if (!sessions.IsLiveGuid(userId, Field("Guid")))
        {
            return Answer(method, false, SignInFirst, null);
        }
        // CommitAsync has to be reached inside this block, because the unit is disposed at its
        // end. The success log and answer come only after that.
        await using (var unit = await database.BeginAsync(request.HttpContext.RequestAborted).ConfigureAwait(false))
        {
            // One row per user: a later report replaces every other column, also with null where a
            // field is now missing. ON CONFLICT needs a unique key on user_id. The time is stored
            // as round-trip UTC text, independent of the server's culture.
            await unit.ExecuteAsync("""
                INSERT INTO device_info (user_id, installer, device_model, device_name, os, width, height, app_version, remote_ip, updated_at)
                VALUES ($user, $installer, $model, $name, $os, $width, $height, $version, $ip, $at)
                ON CONFLICT(user_id) DO UPDATE SET installer = excluded.installer, device_model = excluded.device_model,
                    device_name = excluded.device_name, os = excluded.os, width = excluded.width, height = excluded.height,
                    app_version = excluded.app_version, remote_ip = excluded.remote_ip, updated_at = excluded.updated_at;
                """,
                ("$user", userId), ("$installer", texts[1]), ("$model", texts[2]), ("$name", texts[3]), ("$os", texts[4]),
                ("$width", width), ("$height", height), ("$version", texts[5]),
                ("$ip", request.HttpContext.Connection.RemoteIpAddress?.ToString()), ("$at", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))).ConfigureAwait(false);
            await unit.CommitAsync().ConfigureAwait(false);
        }
        logs.CreateLogger("HttpApi").LogInformation("HttpApi:::DeviceInfo::{UserId}", userId);
        return Answer(method, true, "Device information updated.", null);
    }

    /// <summary>
    /// Accepts 0 to 100000 inclusive. "+5" passes and "-1" parses but fails the range, while null,
    /// " 5", "1,080" and "1080.0" do not parse. An out-of-range number is still left in value, so
    /// callers must go by the result.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= 100_000;

    /// <summary>
    /// Data is converted to a JSON element by HubJson before the envelope is serialised, so both
    /// layers go through the same serialiser as the hub's records.
    /// </summary>
    private static IResult Answer(string method, bool status, string? message, object? data) =>
        Results.Text(HubJson.Serialize(new RpcResponseModel { Method = method, Status = status, Message = message, Data = HubJson.ToElement(data) }),
            "application/json; charset=utf-8");
}
