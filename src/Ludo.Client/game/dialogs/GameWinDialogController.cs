/*
 * Presents the end of a game and brings the player back to the lobby. InitDialog rebuilds the
 * rows, finds the local player's rank, picks and animates a banner and starts a count. The count
 * running out, either button or the back key all end in Leave, which calls the action given to
 * InitDialog. ShowDiceProof adds a verdict line and must come after InitDialog, which clears it.
 * WinParticles is the small effect that InitDialog starts for an online win and Leave stops.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;
using Ludo.Protocol;

namespace Ludo.Client.Game.Dialogs;

/// <summary>
/// ChooseBanner picks the value from the kind of game and the local player's rank, and InitDialog
/// then shows just the matching banner.
/// </summary>
public enum ResultBanner
{
    Victory,
    YouWin,
    YouLose,
}

/// <summary>
/// The result dialog: a banner, one row per finished player, Back-to-lobby and Close. It goes back by itself
/// after 30 s when the first row carries a prize, otherwise after 40 s.
/// </summary>
public sealed class GameWinDialogController : Component
{
    public const int AutoReturnWithPrize = 30;
    public const int AutoReturnWithoutPrize = 40;
    /// <summary>
    /// The banner starts at the centre and rises 400; Y grows downwards, so up is negative.
    /// </summary>
    private static readonly Vector2 BannerStart = new(0, 0);
    private static readonly Vector2 BannerPlace = new(0, -400);

    /// <summary>
    /// Row nodes of the result now shown, owned here: the next InitDialog destroys them before it
    /// builds its own.
    /// </summary>
    private readonly List<Node> _rows = new();
    private List<LWinningDataModel> _list = new();
    private Action? _onBackToLobby;
    /// <summary>
    /// The running count, or null when there is none. Whoever ends the count also clears this.
    /// </summary>
    private Coroutine? _countdown;

    public static GameWinDialogController? Instance { get; private set; }

    public Node Panel { get; private set; } = null!;
    public Node RowsRoot { get; private set; } = null!;
    public Button BtnBackToLobby { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Label TxtDiceProof { get; private set; } = null!;
    public Button BtnSaveRolls { get; private set; } = null!;
    /// <summary>
    /// The Save button reads this field when pressed, so ShowDiceProof can change the action
    /// without wiring the button again.
    /// </summary>
    private Action? _saveRolls;
    public Node CongratulationAnim { get; private set; } = null!;
    public Node BannerVictory { get; private set; } = null!;
    public Node BannerYouWin { get; private set; } = null!;
    public Node BannerYouLose { get; private set; } = null!;
    public WinParticles[] Particles { get; } = new WinParticles[2];

    /// <summary>Rank of the local user in the shown list (0 when not in it).</summary>
    public int LocalUserRank { get; private set; }

    /// <summary>Whole seconds counted since the result was shown.</summary>
    public int SecondsShown { get; private set; }

    /// <summary>Seconds after which the dialog goes back by itself (30 or 40).</summary>
    public int AutoReturnAfter { get; private set; }

    public ResultBanner Banner { get; private set; }

    public IReadOnlyList<Node> Rows => _rows;

    public static GameWinDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "GameWinDialog");
        Ui.Dim(n).Color = new Color(0.02f, 0.01f, 0.06f, 0.8f);
        var c = n.AddComponent<GameWinDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(640, 820), null, out _);
        // Moved down to make room for the banner. The card's top is at -350, and the resting
        // banner reaches down to -300, just where the "Result" caption begins.
        card.Position = new Vector2(0, 60);
        c.Panel = card;
        Ui.Label(card, "TxtResult", "Result", new Vector2(0, -330), new Vector2(500, 60), 40, Ui.Gold, bold: true);
        c.RowsRoot = Ui.Node(card, "Rows", new Vector2(0, -40), new Vector2(580, 480));
        c.BtnBackToLobby = Ui.Button(card, "BtnBackToLobby", "Back to Lobby", new Vector2(0, 320), new Vector2(360, 90),
            Ui.Green, Ui.GreenDark, null);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(290, -380), 76, null);
        c.TxtDiceProof = Ui.Label(card, "TxtDiceProof", "", new Vector2(-60, 236), new Vector2(460, 44), 26, Ui.TextDim);
        c.BtnSaveRolls = Ui.Button(card, "BtnSaveRolls", "Save", new Vector2(220, 236), new Vector2(130, 56), Ui.BlueButton, Ui.BlueDark,
            () => c._saveRolls?.Invoke(), fontSize: 28);
        c.TxtDiceProof.Node.SetActive(false);
        c.BtnSaveRolls.Node.SetActive(false);
        // Both buttons share GoBack, so closing the dialog also means leaving for the lobby.
        Ui.OnClick(c.BtnBackToLobby, c.GoBack);
        Ui.OnClick(c.BtnClose, c.GoBack);

        // Made before the banner so that the sparkles are drawn behind it.
        c.Particles[0] = WinParticles.Create(n, "WinParticle1", new Vector2(-220, -420));
        c.Particles[1] = WinParticles.Create(n, "WinParticle2", new Vector2(220, -420));

        c.CongratulationAnim = Ui.Node(n, "CongratulationAnim", BannerStart, new Vector2(560, 200));
        c.BannerVictory = Ui.Sprite(c.CongratulationAnim, "BannerVictory", n.Loop.LocalizedSprite(ShellSprites.BannerVictory), Vector2.Zero, new Vector2(560, 200)).Node;
        c.BannerYouWin = Ui.Sprite(c.CongratulationAnim, "BannerYouWin", n.Loop.LocalizedSprite(ShellSprites.BannerYouWin), Vector2.Zero, new Vector2(560, 200)).Node;
        c.BannerYouLose = Ui.Sprite(c.CongratulationAnim, "BannerYouLose", n.Loop.LocalizedSprite(ShellSprites.BannerYouLose), Vector2.Zero, new Vector2(560, 200)).Node;
        // The back key presses the lobby button instead of hiding the dialog, since hiding alone
        // would leave the player at a finished table.
        BackKey.Mark(n, () => c.BtnBackToLobby.PerformClick(), () => c.BtnBackToLobby.PerformClick());
        n.SetActive(false);
        Instance = c;
        return c;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>Shows the result rows and starts the way back (button or by itself).</summary>
    public void InitDialog(List<LWinningDataModel> dataList, Action onBackToLobby, bool isLocalGame)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // A null list counts as empty: no rows, rank 0 and the 40 s wait, and in an online game
        // the you-lose banner.
        _list = dataList ?? new List<LWinningDataModel>();
        _onBackToLobby = onBackToLobby;
        // Removes the verdict and save action of an earlier hand, so they cannot appear beside
        // this result.
        TxtDiceProof.Node.SetActive(false);
        BtnSaveRolls.Node.SetActive(false);
        _saveRolls = null;
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();

        // Without a stored profile the id is null and no row can match, which leaves the rank at
        // 0.
        string? userId = Loop.Preferences().GetUserProfile()?.UserId;
        LocalUserRank = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            var data = _list[i];
            _rows.Add(CreateRow(i, data, isLocalGame));
            // The rank comes from the data, not from the row's place in the list. If the id occurs
            // twice, the later row counts.
            if (userId is not null && data.UserId == userId) LocalUserRank = data.Rank;
        }

        Banner = ChooseBanner(isLocalGame, LocalUserRank);
        BannerVictory.SetActive(Banner == ResultBanner.Victory);
        BannerYouWin.SetActive(Banner == ResultBanner.YouWin);
        BannerYouLose.SetActive(Banner == ResultBanner.YouLose);
        // A local game gets the Victory banner and therefore no sparkles.
        if (Banner == ResultBanner.YouWin)
            foreach (var p in Particles) p.Play();
        AnimateBanner();

        // Set before the count starts, because AutoReturn reads it as its limit.
        AutoReturnAfter = AutoReturnSeconds(_list);
        // Ends a count left from an earlier showing; two running at once would both call the way
        // back.
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(AutoReturn());
    }

    /// <summary>The dice verdict of an online hand, with the way to save its roll log.</summary>
    public void ShowDiceProof(string verdict, Action? saveRolls)
    {
        TxtDiceProof.Text = verdict;
        // The verdict may arrive as the plain constant or already passed through Text, so both
        // forms are compared. Any other wording is shown in red.
        TxtDiceProof.Color = verdict == Ludo.Client.Game.DiceRollLog.VerifiedText || verdict == this.Text(Ludo.Client.Game.DiceRollLog.VerifiedText) ? Ui.Green : Ui.LossRed;
        TxtDiceProof.Node.SetActive(true);
        _saveRolls = saveRolls;
        // Without an action to run, the verdict stands alone and the button stays hidden.
        BtnSaveRolls.Node.SetActive(saveRolls != null);
    }

    /// <summary>
    /// Closes without going back: the count is stopped and the lobby action is not called, unlike
    /// in GoBack.
    /// </summary>
    public void HideDialog()
    {
        StopCoroutine(_countdown);
        _countdown = null;
        Node.SetActive(false);
    }

    /// <summary>Victory for a local game; online, you-win for the winner and you-lose for everyone else.</summary>
    public static ResultBanner ChooseBanner(bool isLocalGame, int localUserRank)
        => isLocalGame ? ResultBanner.Victory : localUserRank == 1 ? ResultBanner.YouWin : ResultBanner.YouLose;

    /// <summary>30 s when the first row's amount is not 0, else 40 s.</summary>
    public static int AutoReturnSeconds(IReadOnlyList<LWinningDataModel> list)
        => list.Count > 0 && list[0].WinAmt != 0 ? AutoReturnWithPrize : AutoReturnWithoutPrize;

    /// <summary>The amount text of a row: empty in local games; "+50" for a win, "-20" (in red) otherwise.</summary>
    public static (string Text, bool IsRed) WinAmountText(double amount, bool isLocalGame)
    {
        if (isLocalGame) return ("", false);
        // Only a real gain gets the plus sign. A loss brings its own minus from the number, so -20
        // gives "-20", and 0 gives a red "0".
        return amount > 0
            ? (string.Format(CultureInfo.InvariantCulture, "+{0}", amount), false)
            : (string.Format(CultureInfo.InvariantCulture, "{0}", amount), true);
    }

    private Node CreateRow(int index, LWinningDataModel data, bool isLocalGame)
    {
        // Rows are 104 high and 120 apart, from -180 downwards: the first four sit at -180, -60,
        // 60 and 180, which fills the 480 of RowsRoot.
        var row = Ui.Node(RowsRoot, "WinnerItem", new Vector2(0, -180 + index * 120), new Vector2(560, 104));
        // The highlight goes by position in the list, not by rank, so the caller's order decides
        // who gets it.
        Ui.Rect(row, "Background", Vector2.Zero, new Vector2(560, 104), index == 0 ? Ui.TitleBar : Ui.PanelInner, 22).RaycastTarget = false;
        Ui.Label(row, "TxtRank", data.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(-240, 0), new Vector2(60, 60), 44, Ui.Gold, bold: true);
        Ui.Sprite(row, "ImgPic", ApplicationManager.GetAvatarSprite(data.PicUrl), new Vector2(-160, 0), new Vector2(80, 80));
        Ui.Label(row, "TxtName", data.Name.ToShortner(TextHelper.ListNameLength) ?? "", new Vector2(10, 0), new Vector2(240, 60), 38, Ui.Text, align: TextAlign.Left);
        var (text, red) = WinAmountText(data.WinAmt, isLocalGame);
        var amount = Ui.Label(row, "TxtWinAmount", text, new Vector2(210, 0), new Vector2(120, 60), 38, red ? Ui.LossRed : Ui.Gold, bold: true);
        amount.Align = TextAlign.Right;
        return row;
    }

    private void AnimateBanner()
    {
        var banner = CongratulationAnim;
        var tweens = Loop.Tweens;
        // Ends tweens still running from an earlier showing, which would pull the banner about
        // against the new ones. This works because each tween below names the banner as its
        // target.
        tweens.Kill(banner);
        banner.Position = BannerStart;
        banner.SetScale(1f);
        tweens.To(BannerStart, BannerPlace, 0.3f, p => banner.Position = p).SetEase(Ease.OutBounce).SetTarget(banner);
        // Grows during the same 0.3 s as the move, then shrinks back to normal in 0.2 s, so the
        // whole entrance takes half a second.
        tweens.To(1f, 1.3f, 0.3f, banner.SetScale).SetEase(Ease.OutBounce).SetTarget(banner)
            .OnComplete(() => tweens.To(1.3f, 1f, 0.2f, banner.SetScale).SetTarget(banner));
    }

    private IEnumerator AutoReturn()
    {
        // Counted against the start time, so frame rounding never adds up over the 30 or 40 waits.
        double start = Loop.Time.GameTime;
        SecondsShown = 0;
        while (SecondsShown < AutoReturnAfter)
        {
            yield return null;
            // The tiny addition keeps a time such as 29.9999999 from being floored to 29. The cap
            // matters after a long frame: a jump to 43 s with a limit of 30 still reports 30.
            SecondsShown = Math.Min(AutoReturnAfter, (int)Math.Floor(Loop.Time.GameTime - start + 1e-6));
        }
        // Cleared before leaving, so if the lobby action calls HideDialog, that does not try to
        // stop the coroutine it is running in.
        _countdown = null;
        Leave();
    }

    private void GoBack()
    {
        // Taking the way back by hand ends the count too, so the lobby is not loaded a second time.
        StopCoroutine(_countdown);
        _countdown = null;
        Leave();
    }

    /// <summary>
    /// The common end of the count and the buttons. It does not hide the dialog; what follows is up
    /// to the action, which may be null.
    /// </summary>
    private void Leave()
    {
        foreach (var p in Particles) p.Stop();
        _onBackToLobby?.Invoke();
    }
}

/// <summary>A burst of sparkles behind the banner; stopping freezes it where it is (it stays shown).</summary>
public sealed class WinParticles : Component
{
    /// <summary>
    /// Set by Create straight after the component is added; Update relies on it.
    /// </summary>
    private Image _image = null!;

    public bool IsPlaying { get; private set; }

    public static WinParticles Create(Node parent, string name, Vector2 position)
    {
        var img = Ui.Sprite(parent, name, ShellSprites.WinParticles, position, new Vector2(300, 300));
        var p = img.Node.AddComponent<WinParticles>();
        p._image = img;
        // Hidden until the first Play, so a result without an online win shows no sparkles.
        img.Node.SetActive(false);
        return p;
    }

    public void Play()
    {
        Node.SetActive(true);
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying) return;
        // Turns 40 degrees a second, a full round in 9 s, whatever the frame rate. The remainder
        // keeps the angle below 360.
        Node.Rotation = (Node.Rotation + 40f * Loop.Time.DeltaTime) % 360f;
        // Swings between 0.8 and 1.0 about once a second, as 6 radians a second make a cycle of
        // roughly 1.05 s.
        float pulse = 0.9f + 0.1f * MathF.Sin((float)Loop.Time.GameTime * 6f);
        Node.SetScale(pulse);
        // Opacity follows the same pulse, from 0.95 at the smallest size to 1 at the largest.
        _image.Color = _image.Color.WithAlpha(0.75f + 0.25f * pulse);
    }
}
