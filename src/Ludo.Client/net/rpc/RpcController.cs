using System.Globalization;
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>Which loader an answer hides.</summary>
public enum RpcLoader
{
    None = 0,
    Full = 1,
    Data = 2,
    Both = 3,
}

/// <summary>
/// The request/response client. Each typed request remembers its caller's callback by kind and goes out as an
/// RPC envelope through the server manager; requests made while the connection is down wait in
/// <see cref="RpcRequestsList"/> (one per name) and go out with the next flush. Answers are matched by name
/// only, so a push from the server is handled like an answer.
/// </summary>
public sealed partial class RpcController : Component
{
    public const string ResponseError = "Something went wrong please check RPC response data";

    public static RpcController? Instance { get; private set; }

    /// <summary>Pending requests not yet sent, in the order made; at most one per request name.</summary>
    public readonly List<RpcRequestModel> RpcRequestsList = new();

    /// <summary>Where requests go; the application's server manager unless a test gives one.</summary>
    public ServerManager? Server { get; set; }

    /// <summary>Signs the Google account out (the registration failure does it); set by the sign-in service.</summary>
    public Action? GoogleSignOut { get; set; }

    private ServerManager? Manager => Server ?? LiveOrNodeLoop()?.ServerManager();

    private PreferenceManager Prefs => Loop.Preferences();

    private const string Tag = nameof(RpcController);

    /// <summary>The application's request client next to the server manager; <paramref name="backendAddress"/> is the
    /// fixed address of the start-up authorisation and the device report.</summary>
    public static RpcController Create(Node persistentRoot, string? backendAddress) =>
        persistentRoot.AddComponent(new RpcController { BackendAddress = backendAddress });

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
    }

    protected override void Start() => Manager?.AttachRpc(RpcResponse);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
    }

    // ---- sending ----

    /// <summary>The single send path of every request.</summary>
    public void WebRPC(string rpcName, object? data, int actionCode = 0)
    {
        ManageRPCRequest(new RpcRequestModel { Method = rpcName, ActionCode = actionCode, Data = data }, true);
        var manager = Manager;
        if (manager is null) return;
        manager.IsAlive(Flush, _ => { });
    }

    public List<RpcRequestModel> ManageRPCRequest(RpcRequestModel rpcData, bool IsRequestToAdd)
    {
        var index = RpcRequestsList.FindIndex(r => r.Method == rpcData.Method);
        if (IsRequestToAdd)
        {
            if (index >= 0)
            {
                if (Log.IsOn(LogLevel.Debug)) Log.Debug(("ManageRPCRequest :::::Request already exists..." + rpcData.Method).Colored(Colors.red));
            }
            else
            {
                RpcRequestsList.Add(rpcData);
            }
        }
        else if (index >= 0)
        {
            RpcRequestsList.RemoveAt(index);
        }
        return RpcRequestsList;
    }

    private void Flush()
    {
        var manager = Manager;
        if (manager is null) return;
        var copy = RpcRequestsList.ToList();
        RpcRequestsList.Clear();
        foreach (var entry in copy)
        {
            manager.RaiseEvent(entry.Method!, entry.Data, entry.ActionCode, RequestType.RPC);
        }
    }

    /// <summary>Logs the request (secrets blanked), shows its loader and sends it.</summary>
    private void Send(string rpcName, object? data, string? loaderMessage = null, bool dataLoader = false)
    {
        if (Log.IsOn(LogLevel.Debug))
        {
            var tag = Catalogue.TryGetValue(rpcName, out var entry) ? entry.Tag : rpcName;
            var line = string.Format(CultureInfo.InvariantCulture, "{0}:::LudoRpc.{1}:::[{2}]::::Data:::\n", Tag, tag, rpcName);
            if (data is not null) line += PayloadLog.Redact(data);
            Log.Debug(line.Colored(Colors.blue));
        }
        if (loaderMessage is not null) Loop.DialogManager()?.ShowLoader(loaderMessage);
        if (dataLoader) Loop.DialogManager()?.ShowDataLoader();
        WebRPC(rpcName, data, 0);
    }

    // ---- answers ----

    /// <summary>Every RPC envelope from the server manager, asked for or pushed.</summary>
    public void RpcResponse(BaseDataModel responseData)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(PayloadLog.Redact(responseData.Data));
        if (string.IsNullOrEmpty(responseData.Method))
        {
            Log.Error(ResponseError.Colored(Colors.red));
            return;
        }
        var name = responseData.Method.ToLowerInvariant();
        if (!Catalogue.TryGetValue(name, out var entry)) return;
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}:::{1}:::{2}", Tag, entry.AnswerTag, PayloadLog.Redact(responseData.Data)).Colored(Colors.green));
        Hide(entry.Hides);
        entry.Handle(this, responseData);
    }

    private void Hide(RpcLoader loader)
    {
        var dialogs = Loop.DialogManager();
        if (dialogs is null) return;
        if (loader is RpcLoader.Full or RpcLoader.Both) dialogs.HideLoader();
        if (loader is RpcLoader.Data or RpcLoader.Both) dialogs.HideDataLoader();
    }

    /// <summary>Default failure handling: false after showing the server's message.</summary>
    private bool Succeeded(BaseDataModel answer)
    {
        if (answer.Status) return true;
        Toast(answer.Message);
        return false;
    }

    private void Toast(string? message)
    {
        if (message is not null) Loop.AppManager()?.ShowToast(message);
    }

    /// <summary>The answer's payload as its record; throws when it does not fit (the server manager logs it).</summary>
    private static T Read<T>(BaseDataModel answer) =>
        answer.GetData<T>() ?? throw new System.Text.Json.JsonException($"The answer carries no {typeof(T).Name}.");

    private static string CoinsText(double coins) => coins.ToString("R", CultureInfo.InvariantCulture);

    // After a sign-out no profile is stored: an answer still on its way must not start a new one.
    private void StoreCoins(double coins)
    {
        if (Prefs.GetUserProfile() is null) return;
        Prefs.UpdateUserProfile(Coins: CoinsText(coins));
    }

    // After a sign-out no profile is stored (or, signed in again, someone else's): an answer still on its way for
    // the one who left must not write theirs back. Null then, and the answer changes nothing.
    private UserProfileModel? Profile(string? userId = null) =>
        Prefs.GetUserProfile() is { } p && (userId is null || p.UserId == userId) ? p : null;
}
