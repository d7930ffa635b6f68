using System.Collections;
using System.Globalization;
using Ludo.Engine.Core;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// What every table has: the version line, the loader and the choice of corner anchors. The server's events
/// reach a table through the event channel's table interface, which the concrete table implements.
/// </summary>
public abstract class LBaseGameController : Component
{
    public bool EnableAppVersion;
    public string AppVersion = "1.0";

    /// <summary>The four seats, in seat order.</summary>
    public readonly List<LPlayerController> GamePlayers = new(4);

    /// <summary>Corner anchors in use, in corner order.</summary>
    public readonly List<LPlayerPositionController> PlayerPositions = new(4);

    internal readonly List<LPlayerController> AllSeats = new(4);
    internal readonly List<LPlayerPositionController> AllAnchors = new(4);
    internal Label? VersionLabel { get; set; }
    internal IGameServices Services { get; set; } = null!;

    public virtual void StartGame()
    {
        DisplayVersion();
        Services.HideLoader();
    }


    public virtual void SetGameMaxPlayers(int maxPlayer)
    {
        PlayerPositions.Clear();
        GamePlayers.Clear();
        var n = Math.Min(maxPlayer, AllAnchors.Count);
        for (var i = 0; i < n; i++)
            PlayerPositions.Add(AllAnchors[i]);
        for (var i = 0; i < n && i < AllSeats.Count; i++)
            GamePlayers.Add(AllSeats[i]);
    }


    public virtual void DisplayVersion()
    {
        if (VersionLabel == null)
            return;
        if (!EnableAppVersion)
        {
            VersionLabel.Node.SetActive(false);
            return;
        }
        VersionLabel.Node.SetActive(true);
        if (_versionClock != null)
            StopCoroutine(_versionClock);
        _versionClock = StartCoroutine(RefreshVersion());
    }

    private Coroutine? _versionClock;

    /// <summary>Refreshed every second of real time until the scene closes.</summary>
    private IEnumerator RefreshVersion()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (VersionLabel != null)
        {
            var now = string.Format(CultureInfo.InvariantCulture, "{0:MM/dd/yy hh:mm:ss}", DateTime.Now);
            VersionLabel.Text = string.Format(CultureInfo.InvariantCulture, "Date :{0} Version :{1}", now, AppVersion);
            yield return wait;
        }
    }

    public virtual void ShowToastMessage(MsgModel data)
    {
        if (data == null)
            return;
        if (string.Equals(data.MsgType, "Flash", StringComparison.Ordinal))
        {
            Services.HideWaitingMessage();
            Services.ShowToast(data.Msg ?? "");
        }
    }

}
