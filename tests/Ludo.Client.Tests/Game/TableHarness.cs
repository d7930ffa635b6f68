/*
 * Runs a game table with no server: TableHarness builds the scene on its own MainLoop, and
 * RecordingGameServices answers the table's requests and notes what it asked for. The constructor
 * stores the profile, table and players as JSON before loading the scene, because the table reads
 * them through those services. Game time moves only with Loop.Update, which Step, Run and RunUntil
 * call in frames of 1/60 s, so a test decides how far play has got before it looks at the seats or
 * the records.
 */
using Ludo.Client.Game;
using Ludo.Client.Services;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>What the table asked of the application, recorded; records are kept as stored JSON text.</summary>
internal sealed class RecordingGameServices : IGameServices
{
    /// <summary>
    /// The getters parse these texts anew on each call, so changing a returned object does not
    /// change the stored record. A text that does not parse reads as no record.
    /// </summary>
    public string? ProfileText;
    public string? TableText;
    public string? PlayersText;

    public readonly List<AUDIO> Played = new();
    public readonly List<string> Toasts = new();
    public readonly List<GameType> MenusShown = new();
    public List<LWinningDataModel>? Result;
    /// <summary>
    /// Kept but not called here; a test invokes it to act as the way back from the result.
    /// </summary>
    public Action? ResultBack;
    /// <summary>
    /// Null until a result is shown, which tells "no result yet" from "not a local game".
    /// </summary>
    public bool? ResultIsLocal;
    public int LobbyLoads;
    /// <summary>
    /// Belongs to the latest lobby load only, and is null when that load carried no message.
    /// </summary>
    public string? LobbyToast;
    public int MusicStops;

    public UserProfileModel? GetUserProfile() => HubJson.TryDeserialize(ProfileText, out UserProfileModel? p) ? p : null;
    public TableInfoModel? GetTableInfo() => HubJson.TryDeserialize(TableText, out TableInfoModel? t) ? t : null;
    public List<LPlayerData>? GetPlayersGameData() =>
        HubJson.TryDeserialize(PlayersText, out List<LPlayerData>? l) ? l : null;

    public void Play(AUDIO audio) => Played.Add(audio);
    public readonly List<AUDIO> Stopped = new();
    public void Stop(AUDIO audio) => Stopped.Add(audio);
    public void StopBackgroundMusic() => MusicStops++;

    public void LoadLobby(string? toastMessage = null)
    {
        LobbyLoads++;
        LobbyToast = toastMessage;
    }

    public void ShowResult(List<LWinningDataModel> list, Action onBackToLobby, bool isLocalGame)
    {
        // Holds the table's own list, not a copy, so later changes to that list show up here.
        Result = list;
        ResultBack = onBackToLobby;
        ResultIsLocal = isLocalGame;
    }

    public void ShowMenu(GameType gameType) => MenusShown.Add(gameType);
    public void ShowToast(string message) => Toasts.Add(message);
    public void HideWaitingMessage() { }
    public void HideLoader() { }
    public void RequestGarbageCollection() { }
}

/// <summary>A headless game scene on a virtual clock stepped at 60 frames per second.</summary>
internal sealed class TableHarness
{
    public const double Frame = 1.0 / 60;
    /// <summary>
    /// The stored profile has this id, so the local user's entry in the players list should carry
    /// it.
    /// </summary>
    public const string Me = "u1";

    public readonly MainLoop Loop = new();
    public readonly RecordingGameServices Services = new();
    public LGameController Table = null!;
    public readonly List<(string Name, float Delay, double At)> Scheduled = new();

    /// <summary>
    /// A null table or players list is stored as null text, to start the scene without that record.
    /// The same seed is handed to the scene's options on each build.
    /// </summary>
    public TableHarness(TableInfoModel? table, List<LPlayerData>? players, ulong seed = 1, bool turnTopSeats = false)
    {
        Services.ProfileText = HubJson.Serialize(new UserProfileModel { UserId = Me, UName = "Guest" });
        Services.TableText = table == null ? null : HubJson.Serialize(table);
        Services.PlayersText = players == null ? null : HubJson.Serialize(players);
        Loop.Input.ResetActionMap();
        foreach (var name in GameSprites.BuiltInAvatars)
            Loop.Resources.Register(name);
        Loop.Resources.Register(GameSprites.AvatarDefault);
        Loop.Scenes.Register(GameScene.SceneName, root =>
        {
            Table = GameScene.Build(root, Services, new GameSceneOptions { Seed = seed, TurnTopSeats = turnTopSeats });
            // Attached once Build has returned, so delays scheduled during the build itself are
            // not in the list.
            Table.ScheduleRecorder = new List<(string, float)>();
        });
        Loop.Scenes.Load(GameScene.SceneName);
        // One frame has already run when a test receives the harness.
        Step();
    }

    public static TableInfoModel ComputerTable(int maxPlayer, PinColor color = PinColor.red) => new()
    {
        gameType = GameType.COMPUTER, gameMode = GameMode.CLASSIC, pinColor = color, MaxPlayer = maxPlayer,
    };

    public static TableInfoModel LocalTable(int maxPlayer) => new()
    {
        gameType = GameType.LOCAL, gameMode = GameMode.CLASSIC, pinColor = PinColor.red, MaxPlayer = maxPlayer,
    };

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Loop.Update(Frame);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>Runs until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        // Rounds down where Run rounds up: 0.99 s is 59 frames here and 60 there. The condition is
        // tested before each frame and once after the last, so a limit of zero still tests it
        // once.
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Loop.Update(Frame);
        }
        return condition();
    }

    public double Now => Loop.Time.GameTime;

    /// <summary>
    /// Finds shown nodes only, so a hidden node throws just as a missing one does.
    /// </summary>
    public Node Find(string name) => Loop.Canvas.FindShown(name) ?? throw new InvalidOperationException("no shown " + name);

    /// <summary>
    /// Looks up by position alone; an empty position gives null despite the return type.
    /// </summary>
    public LPlayerController Seat(int pos) => Table.GetPlayer(null, pos)!;

    /// <summary>
    /// Looks up by user id, with -1 for the position; null until a turn has been given.
    /// </summary>
    public LPlayerController? TurnSeat => Table.CurrentTurn == null ? null : Table.GetPlayer(Table.CurrentTurn.UserId, -1);

    /// <summary>Past the 0.2 s wait and the 3.5 s countdown wait: the first turn has been given.</summary>
    public void RunToFirstTurn() => Run(InitialDelay + 2 * Frame);

    /// <summary>
    /// 0.2 s + 3.5 s = 3.7 s; RunToFirstTurn adds two frames so that both waits have surely run
    /// out.
    /// </summary>
    public const double InitialDelay = LGameController.InitWait + LGameController.StartAnimationWait;
}
