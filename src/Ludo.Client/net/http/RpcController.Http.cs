/*
 * Sends form posts to the backend and brings their answers back to the main loop. Each public call
 * builds a URL and a form and hands them to Post, which starts SendAsync and then a coroutine over
 * Await. That routine waits for the task and then runs either the failure callback or the call's
 * own handler. The start-up authorisation and the device report go to BackendAddress, the other
 * calls to the base address kept in the preferences. Handlers may touch preferences and events
 * because they run in the coroutine, whereas SendAsync may resume on a pool thread.
 */
using System.Collections;
using System.Text.Json;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// The plain HTTP calls: URL-encoded form posts whose JSON answers are handled on the main loop by a waiting
/// routine. A transport error goes to the failure callback where there is one; a body that is not JSON, or
/// whose data does not fit, ends the handling of that call.
/// </summary>
public sealed partial class RpcController
{
    /// <summary>
    /// Created on the first send that finds Http unset, then kept for the whole process so that
    /// connections are reused between calls.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient());

    /// <summary>The fixed backend address of the start-up authorisation and the device report (a setting).</summary>
    public string? BackendAddress { get; set; }

    /// <summary>The HTTP client used; one shared client unless a test gives its own.</summary>
    public HttpClient? Http { get; set; }

    /// <summary>Screen size in pixels as the host reports it; the canvas's reference size by default.</summary>
    public Func<(int Width, int Height)>? ScreenSize { get; set; }

    /// <summary>Name of the store that installed the application.</summary>
    public string Installer { get; set; } = "Desktop";

    /// <summary>
    /// Raised with the record of a location answer; UpdateLocationApi can replace the handlers held
    /// here.
    /// </summary>
    public event Action<UpdateLocationModel>? OnUpdateLoc;

    /// <summary>
    /// Raised by the start-up authorisation after the ratio is stored, so a handler that reads the
    /// preferences sees the new value.
    /// </summary>
    public event Action<float>? OnGetScaleRatio;

    /// <summary>
    /// Looked up for each send, so a client set in Http applies from the next call on.
    /// </summary>
    private HttpClient Client => Http ?? SharedHttp.Value;

    private (int Width, int Height) Screen()
    {
        if (ScreenSize is { } size) return size();
        // Without a host callback the canvas's reference size is used, its fractions cut off by
        // the cast: 1080.9 would become 1080.
        var r = Loop.Canvas.ReferenceResolution;
        return ((int)r.X, (int)r.Y);
    }

    /// <summary>
    /// Read from the preferences at each call, so a newly stored address takes effect with the next
    /// request.
    /// </summary>
    private string BaseUrl => Loop.Preferences().GetContactUsData().BaseUrl ?? string.Empty;

    /// <summary>
    /// Success means that the post got a 2xx status and a readable envelope; the envelope's own
    /// verdict is left to the caller. The record is null when the answer carries no data, so the
    /// callback must cope with that.
    /// </summary>
    public void CheckForMaintenanceAndUpdateApi(Action<RpcResponseModel, MaintenanceUpdateModel?>? Success, Action<string>? Failure)
    {
        var url = HttpEndpoints.Join(BackendAddress, HttpEndpoints.Authorize);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("Request API " + url).Colored(Colors.aqua));
        var (w, h) = Screen();
        Post(url, HttpEndpoints.AuthorizeForm(w, h, Loop.Platform.Device.AppVersion, Loop.Platform.Device.AppId), Failure, answer =>
        {
            MaintenanceUpdateModel? record = null;
            if (HasData(answer.Data))
            {
                record = answer.GetData<MaintenanceUpdateModel>();
                if (record is not null)
                {
                    Loop.Preferences().SetScaleRatio(record.ScaleRatio);
                    OnGetScaleRatio?.Invoke(record.ScaleRatio);
                }
            }
            Success?.Invoke(answer, record);
        });
    }

    public void UpdateDeviceInfo()
    {
        var url = HttpEndpoints.Join(BackendAddress, HttpEndpoints.UpdateDeviceInfo);
        var device = Loop.Platform.Device;
        var (w, h) = Screen();
        // Nobody waits for this report: a failed send is only written to the debug log, and the
        // answer is parsed but otherwise ignored.
        Post(url, HttpEndpoints.DeviceInfoForm(StoredUserId, Installer, device.DeviceModel, device.DeviceModel, device.OperatingSystem, w, h, device.AppVersion, StoredGuid),
            null, _ => { });
    }

    public void UpdateLocationApi(string? latitude, string? longitude, Action<UpdateLocationModel>? OnUpdateLoc)
    {
        // The parameter hides the event of the same name, hence "this.". Assigning replaces all
        // earlier subscribers instead of adding one, while null leaves them in place. The answer
        // goes to whoever is subscribed when it arrives, not when the request was sent.
        if (OnUpdateLoc is not null) this.OnUpdateLoc = OnUpdateLoc;
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.UpdateLocation);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("Request API " + url).Colored(Colors.aqua));
        Post(url, HttpEndpoints.LocationForm(StoredUserId, StoredGuid, latitude, longitude), null, answer =>
        {
            if (!HasData(answer.Data)) return;
            var record = answer.GetData<UpdateLocationModel>();
            if (record is not null) this.OnUpdateLoc?.Invoke(record);
        });
    }

    public void UpiVerificationApi(Action<RpcResponseModel>? Success, Action<string>? Failure, UpiRequest data)
    {
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.UpiVerification);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("UpiVerificationApi::" + url).Colored(Colors.aqua) + "\n" + PayloadLog.Redact(data));
        // The handler passes the envelope on untouched; reading its data is up to the caller, as
        // in the other two verification calls.
        Post(url, HttpEndpoints.UpiForm(data), Failure, answer => Success?.Invoke(answer));
    }

    public void KycApi(Action<RpcResponseModel>? Success, Action<string>? Failure, KycModel data)
    {
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.PanVerification);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("KycApi::" + url).Colored(Colors.aqua) + "\n" + PayloadLog.Redact(data));
        Post(url, HttpEndpoints.PanForm(data), Failure, answer => Success?.Invoke(answer));
    }

    public void KycDataApi(Action<RpcResponseModel>? Success, Action<string>? Failure)
    {
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.GetKycData);
        Log.Error("KycDataApi::" + url);
        // The only verification call without a payload from the caller: the stored user id and
        // GUID say whose data is wanted.
        Post(url, HttpEndpoints.KycDataForm(StoredUserId, StoredGuid), Failure, answer => Success?.Invoke(answer));
    }

    public void BankAccountVerificationApi(Action<RpcResponseModel>? Success, Action<string>? Failure, BvRequest data)
    {
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.BankVerification);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("BankAccountVerificationApi::" + url).Colored(Colors.aqua) + "\n" + PayloadLog.Redact(data));
        Post(url, HttpEndpoints.BankForm(data), Failure, answer => Success?.Invoke(answer));
    }

    public void UploadMediaApi(UploadMediaModel data)
    {
        var url = HttpEndpoints.Join(BaseUrl, HttpEndpoints.UploadProfilePic);
        // The picture itself is not logged: it is large and says nothing.
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(("UploadMediaApi::" + url).Colored(Colors.aqua) + "\n" + PayloadLog.Redact(new UploadMediaModel { UserId = data.UserId }));
        Post(url, HttpEndpoints.UploadForm(data, StoredGuid), null, answer =>
        {
            var record = answer.GetData<UploadMediaModel>();
            // Without a record or a local profile there is nothing to update, so neither the event
            // nor the toast follows.
            if (record is null || Profile() is not { } profile) return;
            profile.PPic = record.ProfilePic;
            // Saved before the event is raised, so listeners that reload the profile find the new
            // picture.
            Loop.Preferences().SetUserProfile(profile);
            EventDelegateProfilePicUpdated?.Invoke(record.ProfilePic);
            Toast(ProfilePicUpdated);
        });
    }

    /// <summary>
    /// False for a missing element, a JSON null and a default JsonElement; an empty object, an
    /// empty array or 0 still counts as data.
    /// </summary>
    private static bool HasData(JsonElement? data) => data is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) };

    private void Post(string url, KeyValuePair<string, string?>[] form, Action<string>? failure, Action<RpcResponseModel> handle)
    {
        Task<string> request;
        try
        {
            // Null form values are sent as empty strings, so each key stays in the body.
            var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? string.Empty)));
            request = SendAsync(url, content);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            // An error while building the form becomes a faulted task, so it reaches the failure
            // callback through Await like a network error instead of being thrown at the caller.
            request = Task.FromException<string>(e);
        }
        // Raised before the routine starts, because Await lowers it once for each post.
        HttpCallsInFlight++;
        // The loop may be idle waiting for posted work: the completion wakes it for the routine below.
        request.ContinueWith(static (_, loop) => ((MainLoop)loop!).Post(static () => { }), Loop, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        StartCoroutine(Await(request, failure, handle));
    }

    /// <summary>Plain HTTP calls sent whose answers have not been handled yet.</summary>
    public int HttpCallsInFlight { get; private set; }

    private async Task<string> SendAsync(string url, HttpContent content)
    {
        // ConfigureAwait(false) keeps the continuation off the caller's context, so nothing after
        // this line may touch game state.
        using var response = await Client.PostAsync(url, content).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            // Turns an error status into a faulted task; a 404 reaches the failure callback as
            // "HTTP/404 Not Found", and the body is dropped.
            throw new HttpRequestException($"HTTP/{(int)response.StatusCode} {response.ReasonPhrase}");
        }
        return body;
    }

    private IEnumerator Await(Task<string> request, Action<string>? failure, Action<RpcResponseModel> handle)
    {
        // The finally block also runs if the enumerator is disposed while still waiting, which
        // keeps the count balanced.
        try
        {
            yield return new WaitUntil(() => request.IsCompleted);
        }
        finally
        {
            HttpCallsInFlight--;
        }
        if (!request.IsCompletedSuccessfully)
        {
            // A cancelled task has no Exception, so the fixed text is used; an HttpClient timeout
            // ends this way too. Otherwise GetBaseException unwraps the task's AggregateException
            // to show the real message.
            var error = request.Exception?.GetBaseException().Message ?? "Request cancelled";
            if (Log.IsOn(LogLevel.Debug)) Log.Debug("On Failure".Colored(Colors.red) + error);
            failure?.Invoke(error);
            yield break;
        }
        var body = request.Result;
        if (Log.IsOn(LogLevel.Debug)) Log.Debug("Response".Colored(Colors.green) + PayloadLog.Redact(body));
        RpcResponseModel? answer;
        try
        {
            answer = HubJson.Deserialize<RpcResponseModel>(body);
            if (answer is null) yield break;
            // Inside the try on purpose: GetData in a handler can throw on data of the wrong
            // shape. An exception of the listed types from the caller's own callback is therefore
            // logged here as well, and the failure callback is not called.
            handle(answer);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("HTTP answer not handled::" + e.Message);
        }
    }
}
