using System.Globalization;
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Math;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// The matchmaking panel of a public table: mode and entry fee, one rolling slot per seat, the room's countdown,
/// a sound switch, and the coin collection when the game starts. The table drives it; it never talks to the server.
/// </summary>
public sealed class MatchmakingPanel : Component
{
    public const string ConfigTemplate = "{0} > Entry Amount :{1}";
    public const float CloseWait = 2f;
    public const float CoinFlight = 0.7f;
    public const float CoinGap = 0.05f;
    public const int CoinsPerSlot = 5;

    private int _timerLeft = -1;
    private float _timerWait;
    private Tween? _closing;

    public TableInfoModel? data { get; private set; }
    public int MaxPlayer { get; private set; } = 2;

    /// <summary>Whether the panel is shown; the table reads it.</summary>
    public bool IsActive { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

    public Label TxtGameConfig { get; private set; } = null!;
    public Toggle ToggleSound { get; private set; } = null!;
    public Node TwoPlayerPanel { get; private set; } = null!;
    public Node FourPlayerPanel { get; private set; } = null!;
    public SearchingPlayer[] searchingPlayers_2 { get; private set; } = null!;
    public SearchingPlayer[] searchingPlayers_4 { get; private set; } = null!;
    public Label TxtTimer_2 { get; private set; } = null!;
    public Label TxtTimer_4 { get; private set; } = null!;
    public Node CoinBox_2 { get; private set; } = null!;
    public Node CoinBox_4 { get; private set; } = null!;

    /// <summary>The slot set, timer text and coin box of the layout in use.</summary>
    public SearchingPlayer[] searchingPlayers => MaxPlayer == 4 ? searchingPlayers_4 : searchingPlayers_2;
    public Label TxtTimer => MaxPlayer == 4 ? TxtTimer_4 : TxtTimer_2;
    public Node CoinBox => MaxPlayer == 4 ? CoinBox_4 : CoinBox_2;

    /// <summary>Whether the room countdown is running.</summary>
    public bool IsTimerRunning => _timerLeft >= 0;

    /// <summary>Sound effects go through the table's services (they obey the stored sound switch).</summary>
    internal IGameServices? Sounds { get; set; }

    public static MatchmakingPanel Create(Node parent)
    {
        var n = Ui.Fill(parent, "MatchmakingPanel");
        Ui.Dim(n);
        var panel = n.AddComponent<MatchmakingPanel>();
        var card = Ui.Card(n, "Panel", new Vector2(660, 900), "Finding Players", out _);
        panel.TxtGameConfig = Ui.Label(card, "TxtGameConfig", "", new Vector2(0, -330), new Vector2(600, 50), 32, Ui.Gold, bold: true);
        Ui.Rect(card, "ConfigRule", new Vector2(0, -300), new Vector2(520, 3), new Color(Ui.Gold.R, Ui.Gold.G, Ui.Gold.B, 0.35f), 1).RaycastTarget = false;

        panel.TwoPlayerPanel = Ui.Node(card, "TwoPlayerPanel", new Vector2(0, 40), new Vector2(640, 640));
        panel.searchingPlayers_2 =
        [
            SearchingPlayer.Create(panel.TwoPlayerPanel, 0, new Vector2(-150, -120), 1f),
            SearchingPlayer.Create(panel.TwoPlayerPanel, 1, new Vector2(150, -120), 1f),
        ];
        Ui.Label(panel.TwoPlayerPanel, "TxtVs", "VS", new Vector2(0, -140), new Vector2(80, 60), 46, Ui.Gold, bold: true);
        panel.CoinBox_2 = CoinBoxArt(panel.TwoPlayerPanel, "CoinBox_2", new Vector2(0, 110));
        panel.TxtTimer_2 = TimerArt(panel.TwoPlayerPanel, "TimerWatch_2", new Vector2(0, 230));

        panel.FourPlayerPanel = Ui.Node(card, "FourPlayerPanel", new Vector2(0, 40), new Vector2(640, 640));
        panel.searchingPlayers_4 =
        [
            SearchingPlayer.Create(panel.FourPlayerPanel, 0, new Vector2(-180, -180), 0.8f),
            SearchingPlayer.Create(panel.FourPlayerPanel, 1, new Vector2(180, -180), 0.8f),
            SearchingPlayer.Create(panel.FourPlayerPanel, 2, new Vector2(-180, 100), 0.8f),
            SearchingPlayer.Create(panel.FourPlayerPanel, 3, new Vector2(180, 100), 0.8f),
        ];
        panel.CoinBox_4 = CoinBoxArt(panel.FourPlayerPanel, "CoinBox_4", new Vector2(0, -40));
        panel.TxtTimer_4 = TimerArt(panel.FourPlayerPanel, "TimerWatch_4", new Vector2(0, 270));

        panel.ToggleSound = Ui.Switch(card, "ToggleSound", "Sound", new Vector2(0, 385), 360);
        n.SetActive(false);
        return panel;
    }

    private static Node CoinBoxArt(Node parent, string name, Vector2 at)
    {
        var box = Ui.Node(parent, name, at, new Vector2(150, 110));
        Ui.Rect(box, "Edge", Vector2.Zero, new Vector2(150, 110), Ui.PanelEdge, 24).RaycastTarget = false;
        Ui.Rect(box, "Body", Vector2.Zero, new Vector2(142, 102), Ui.Field, 20).RaycastTarget = false;
        Ui.Sprite(box, "Coin", ShellSprites.Coin, new Vector2(0, -8), new Vector2(64, 64));
        Ui.Label(box, "TxtPot", "", new Vector2(0, 36), new Vector2(140, 30), 24, Ui.Gold, bold: true);
        return box;
    }

    private static Label TimerArt(Node parent, string watchName, Vector2 at)
    {
        var row = Ui.Node(parent, watchName + "Row", at, new Vector2(300, 64));
        Ui.Rect(row, "Back", Vector2.Zero, new Vector2(300, 64), Ui.Field, 32).RaycastTarget = false;
        var watch = Ui.Sprite(row, watchName, GameSprites.TimerWatch, new Vector2(-100, 0), new Vector2(44, 44));
        watch.Color = Ui.Gold;
        return Ui.Label(row, "TxtMatchTimer", "", new Vector2(30, 0), new Vector2(200, 56), 40, Ui.Gold, bold: true);
    }

    // ---- called by the table ----

    /// <summary>Shows the panel for a table: the layout of its player count, slot 0 free for this device's player.</summary>
    public void InitDialog(TableInfoModel table)
    {
        data = table;
        MaxPlayer = table.MaxPlayer == 4 ? 4 : 2;
        SetActive(true);
        TxtGameConfig.Text = string.Format(CultureInfo.InvariantCulture, this.Text(ConfigTemplate), table.gameMode.ToString(),
            table.BetAmount.ToString(CultureInfo.InvariantCulture));
        var two = MaxPlayer == 2;
        TwoPlayerPanel.SetActive(two);
        FourPlayerPanel.SetActive(!two);
        foreach (var slot in searchingPlayers_2) slot.SwitchOff();
        foreach (var slot in searchingPlayers_4) slot.SwitchOff();
        foreach (var box in new[] { CoinBox_2, CoinBox_4 })
        {
            box.DoKill();
            box.Scale = Vector2.One;
            box.Find("TxtPot")!.GetComponent<Label>()!.Text = table.BetAmount.ToString(CultureInfo.InvariantCulture);
        }
        // The countdown row waits for the room's timer (it comes with the answer to the game's first request).
        foreach (var text in new[] { TxtTimer_2, TxtTimer_4 })
        {
            text.Text = "";
            text.Node.Parent!.SetActive(false);
        }
        if (two) searchingPlayers_2[1].SwitchOn();
    }

    /// <summary>Shows or hides the panel; hiding stops the searching sound, the countdown and every roll.</summary>
    public void SetActive(bool on)
    {
        IsActive = on;
        Node.SetActive(on);
        if (on) Node.SetAsLastSibling();
    }

    /// <summary>(Re)starts the room countdown from <paramref name="totalSeconds"/>; a negative start shows nothing.</summary>
    public void SetRoomTimer(int totalSeconds)
    {
        _timerLeft = -1;
        if (totalSeconds < 0) return;
        _timerLeft = totalSeconds;
        _timerWait = 0;
        TxtTimer.Node.Parent!.SetActive(true);
        TimerStep();
    }

    /// <summary>"mm:ss" from the minutes and seconds components of the time left.</summary>
    public static string TimerText(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t.Minutes, t.Seconds);
    }

    /// <summary>A player took a seat: 0 is this device's player, 1 to 3 opponents in the table's order.</summary>
    public void OnJoinPlayer(int homeIndex, string? picUrl, string? name)
    {
        var slots = searchingPlayers;
        if (MaxPlayer == 2)
        {
            slots[homeIndex > 0 ? 1 : 0].Fill(picUrl, name);
            return;
        }
        if (homeIndex < 0 || homeIndex >= slots.Length) return;
        slots[homeIndex].Fill(picUrl, name);
        // The next seat starts searching; one already in use (searching or taken) is left as it is.
        if (homeIndex <= 2 && homeIndex + 1 < MaxPlayer && !slots[homeIndex + 1].IsActive)
            slots[homeIndex + 1].SwitchOn();
    }

    /// <summary>The player in that slot left: it shows "???" and rolls again.</summary>
    public void OnLeftPlayer(int homeIndex)
    {
        var slots = searchingPlayers;
        if (MaxPlayer == 2) homeIndex = homeIndex > 0 ? 1 : 0;
        if (homeIndex < 0 || homeIndex >= slots.Length) return;
        slots[homeIndex].ResetSlot();
    }

    /// <summary>The closing coin collection; after <see cref="CloseWait"/> seconds the action runs and the panel hides.</summary>
    public void OnGameStart(Action? onGameStart)
    {
        Sounds?.Stop(AUDIO.SEARCHING_PLAYER);
        var box = CoinBox;
        box.DoKill();
        box.Scale = new Vector2(0.5f);
        box.DoScale(1f, 0.2f).SetEase(Ease.OutBounce);
        Sounds?.Play(AUDIO.COLLECT_BET);
        var delay = 0f;
        foreach (var slot in searchingPlayers)
        {
            if (!slot.IsActive) continue;
            slot.delay = delay;
            slot.FlyCoins(box.Position);
            delay = slot.delay;
        }
        _closing?.Kill();
        var loop = Node.Loop;
        if (loop == null)
        {
            onGameStart?.Invoke();
            SetActive(false);
            return;
        }
        _closing = loop.Tweens.Delay(CloseWait).SetTarget(Node).OnComplete(() =>
        {
            _closing = null;
            onGameStart?.Invoke();
            SetActive(false);
        });
    }

    /// <summary>Back from the background: every shown slot still searching rolls again from the first avatar.</summary>
    public void OnApplicationForeground()
    {
        if (!IsShown) return;
        foreach (var slot in searchingPlayers)
            if (slot.IsActive && slot.IsEnableSearching)
                slot.ResetSlot();
    }

    // ---- shown / hidden ----

    protected override void OnEnable()
    {
        if (ToggleSound == null) return; // still being built
        var prefs = Node.Loop?.Services.Get<PreferenceManager>();
        var on = prefs?.GetAudioStatus() ?? true;
        ToggleSound.SetIsOnWithoutNotify(on);
        ToggleSound.ValueChanged += OnSoundSwitched;
        if (on) Sounds?.Play(AUDIO.SEARCHING_PLAYER);
    }

    protected override void OnDisable()
    {
        if (ToggleSound == null) return;
        ToggleSound.ValueChanged -= OnSoundSwitched;
        Sounds?.Stop(AUDIO.SEARCHING_PLAYER);
        _timerLeft = -1;
        IsActive = false;
        foreach (var slot in searchingPlayers_2 ?? []) slot.StopRoll();
        foreach (var slot in searchingPlayers_4 ?? []) slot.StopRoll();
    }

    private void OnSoundSwitched(bool on)
    {
        var prefs = Node.Loop?.Services.Get<PreferenceManager>();
        // The click plays under the old setting, so switching off still clicks and switching on clicks once it is on.
        Sounds?.Play(AUDIO.BUTTON_CLICK);
        prefs?.SetAudioStatus(PreferenceManager.ToStatus(on));
        if (on) Sounds?.Play(AUDIO.SEARCHING_PLAYER);
        else Sounds?.Stop(AUDIO.SEARCHING_PLAYER);
    }

    protected override void Update()
    {
        if (_timerLeft < 0) return;
        _timerWait -= Node.Loop?.Time.DeltaTime ?? 0;
        // Frame times summed in floats fall a hair short of a whole second.
        if (_timerWait <= 1e-3f) TimerStep();
    }

    private void TimerStep()
    {
        Sounds?.Play(AUDIO.CLOCK_TICK);
        TxtTimer.Text = TimerText(_timerLeft);
        _timerLeft--;
        _timerWait += 1f;
    }
}

/// <summary>
/// One seat of the matchmaking panel: a frame that rolls built-in avatars while the seat is searching and stops on
/// the player's picture when the seat is taken. Two picture holders take turns passing through the frame.
/// </summary>
public sealed class SearchingPlayer : Component
{
    public const string SearchingName = "???";
    public const float RollStep = 0.3f;
    public const float StopGlide = 0.4f;
    public const int AvatarsInTurn = 11;
    private const float FrameSize = 150;
    private const float CoinRise = 3;

    private int _generation;
    private Vector2 _home;
    private float _scale;

    public Image[] images { get; private set; } = null!;
    /// <summary>0 entry above the frame, 1 the frame, 2 exit below it.</summary>
    public Vector2[] Positions { get; } = [new(0, -FrameSize), Vector2.Zero, new(0, FrameSize)];
    public Label TxtName { get; private set; } = null!;
    public Image[] Coins { get; private set; } = null!;
    public bool IsEnableSearching { get; private set; }
    public List<string> AvtarImages { get; } = new();
    public bool IsActive { get; private set; }
    public string? PicUrl { get; private set; }
    public float delay { get; set; }
    public int index { get; private set; }
    public int i { get; private set; }

    /// <summary>The holder that shows the joined player's picture (null while searching).</summary>
    public Image? PlayerPicture { get; private set; }

    internal static SearchingPlayer Create(Node layout, int slot, Vector2 at, float scale)
    {
        var size = new Vector2(250, 270);
        var n = Ui.Node(layout, "MatchSlot_" + slot.ToString(CultureInfo.InvariantCulture), at, size);
        n.Scale = new Vector2(scale);
        var s = n.AddComponent<SearchingPlayer>();
        s._home = at;
        s._scale = scale;
        Ui.Rect(n, "Back", Vector2.Zero, size, Ui.PanelInner, 26).RaycastTarget = false;
        Ui.Rect(n, "FrameEdge", new Vector2(0, -28), new Vector2(FrameSize + 14, FrameSize + 14), Ui.PanelEdge, 26).RaycastTarget = false;
        var frame = Ui.Rect(n, "Frame", new Vector2(0, -28), new Vector2(FrameSize, FrameSize), Ui.Field, 20);
        frame.RaycastTarget = false;
        frame.Node.ClipChildren = true;
        s.images = new Image[2];
        for (var k = 0; k < s.images.Length; k++)
            s.images[k] = Ui.Sprite(frame.Node, "Pic_" + k.ToString(CultureInfo.InvariantCulture), GameSprites.AvatarDefault,
                s.Positions[k == 0 ? 1 : 0], new Vector2(FrameSize - 8, FrameSize - 8));
        s.TxtName = Ui.Label(n, "TxtMatchName", SearchingName, new Vector2(0, 94), new Vector2(230, 48), 32, Ui.Text, bold: true);
        // The coins sit in the layout's space so they can fly to its coin box.
        s.Coins = new Image[MatchmakingPanel.CoinsPerSlot];
        for (var k = 0; k < s.Coins.Length; k++)
        {
            s.Coins[k] = Ui.Sprite(layout, "Coin_" + slot.ToString(CultureInfo.InvariantCulture) + "_" + k.ToString(CultureInfo.InvariantCulture),
                ShellSprites.Coin, at, new Vector2(44, 44));
            s.Coins[k].Node.SetActive(false);
        }
        return s;
    }

    /// <summary>The seat is in use: it starts searching.</summary>
    public void SwitchOn()
    {
        IsActive = true;
        Node.Opacity = 1f;
        ResetSlot();
    }

    /// <summary>The seat is not in use: reset and still, dimmed.</summary>
    public void SwitchOff()
    {
        IsActive = false;
        PicUrl = null;
        ResetSlot();
        StopRoll();
        Node.Opacity = 0.4f;
        foreach (var c in Coins)
        {
            c.Node.DoKill();
            c.Node.SetActive(false);
        }
    }

    /// <summary>Back to searching: "???", the roll from the first avatar.</summary>
    public void ResetSlot()
    {
        StopRoll();
        TxtName.Text = SearchingName;
        TxtName.Color = Ui.TextDim;
        PlayerPicture = null;
        PicUrl = null;
        index = 0;
        i = 0;
        images[0].Node.Position = Positions[1];
        images[1].Node.Position = Positions[0];
        IsEnableSearching = true;
        if (AvtarImages.Count == 0) LoadAvatars();
        RollStep1();
    }

    /// <summary>The seat was taken: the next holder glides into the frame and shows the player's picture.</summary>
    public void Fill(string? picUrl, string? name)
    {
        Node.SetActive(true);
        Node.Opacity = 1f;
        IsActive = true;
        TxtName.Text = (name ?? "").ToShortner(TextHelper.ListNameLength) ?? "";
        TxtName.Color = Ui.Text;
        PicUrl = picUrl;
        IsEnableSearching = false;
        var gen = ++_generation;
        var holder = images[index];
        holder.Node.DoKill();
        holder.Node.SetActive(true);
        holder.Node.DoMove(Positions[1], StopGlide).OnComplete(() =>
        {
            if (gen != _generation) return;
            foreach (var img in images)
            {
                img.Node.DoKill();
                if (img != holder) img.Node.Position = Positions[0];
            }
            PlayerPicture = holder;
            Ludo.Client.Services.Images.PictureLoader.GetImageFromURL(ApplicationManager.GetAvatarSprite(PicUrl), holder);
        });
    }

    /// <summary>Stops every picture tween of the slot and any step still to come.</summary>
    internal void StopRoll()
    {
        _generation++;
        IsEnableSearching = false;
        foreach (var img in images) img.Node.DoKill();
    }

    internal void FlyCoins(Vector2 target)
    {
        for (var k = 0; k < Coins.Length; k++)
        {
            var coin = Coins[k].Node;
            coin.DoKill();
            coin.Position = _home + new Vector2(0, -28 * _scale);
            coin.SetActive(true);
            // Each coin lands a little higher on the box than the one before.
            coin.DoMove(target + new Vector2(0, -CoinRise * k), MatchmakingPanel.CoinFlight).SetDelay(delay)
                .OnComplete(() => coin.SetActive(false));
            delay += MatchmakingPanel.CoinGap;
        }
    }

    private void LoadAvatars()
    {
        var res = Node.Loop?.Resources;
        if (res == null) return;
        foreach (var name in GameSprites.MatchmakingAvatars)
            if (res.Exists(name)) AvtarImages.Add(name);
        // Without the avatar folder the built-in faces roll instead.
        if (AvtarImages.Count == 0)
            foreach (var name in GameSprites.BuiltInAvatars)
                if (res.Exists(name)) AvtarImages.Add(name);
    }

    private void RollStep1()
    {
        if (!IsEnableSearching || !Node.ActiveInHierarchy) return;
        if (i > 10) i = 0;
        var gen = _generation;
        var holder = images[index];
        if (AvtarImages.Count > 0) holder.Sprite = AvtarImages[i % AvtarImages.Count];
        holder.Node.SetActive(true);
        holder.Node.DoMove(Positions[1], RollStep).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (gen != _generation) return;
            holder.Node.DoMove(Positions[2], RollStep).SetEase(Ease.Linear).OnComplete(() =>
            {
                if (gen == _generation) holder.Node.Position = Positions[0];
            });
            index = (index + 1) % images.Length;
            i++;
            if (IsEnableSearching) RollStep1();
        });
    }
}
