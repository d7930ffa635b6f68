/*
 * Keeps the state and visuals of one board corner, which the table controller drives from outside.
 * At board set-up the controller clears the name, colours the yard, hides the win displays and
 * turns the name plate; during play it reads the path and yard slots to move pawns and switches
 * the highlight on and off. The only per-frame work is the highlight's fade, so the component is
 * enabled just while blinking. The nodes and labels must be assigned before these methods run,
 * while Effects may stay null, which drops the sparks and messages.
 */
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>One board corner: its yard slots, its path, name plate, blinking highlight and finish displays.</summary>
public sealed class HomePanel : Component
{
    public const float BlinkFrom = 0.5f;
    public const float BlinkTime = 0.7f;

    public int id;
    public PinColor homeColor;

    /// <summary>Yard slot places, indexed by pawn id.</summary>
    public readonly List<Vector2> pawnPositions = new(4);

    internal readonly List<Image> yardSlots = new(4);

    /// <summary>List index = pawn position.</summary>
    public readonly List<Cell> Path = new(57);

    internal Label NameLabel { get; set; } = null!;
    internal Node NameFrame { get; set; } = null!;
    internal Image Highlight { get; set; } = null!;
    internal Node WinnerPanel { get; set; } = null!;
    internal Image RankImage { get; set; } = null!;
    internal Node Crown { get; set; } = null!;
    internal Node ExitMarker { get; set; } = null!;
    internal TableEffects? Effects { get; set; }

    /// <summary>The yard's centre, board-local.</summary>
    public Vector2 Centre { get; internal set; }

    private static readonly string[] Places = ["1st", "2nd", "3rd", "4th"];

    private bool _blinking;
    private float _blinkElapsed;

    public bool IsBlinking => _blinking;

    public string NameText => NameLabel.Text ?? "";

    /// <summary>
    /// Hands out the live list, not a copy. An empty path is only logged and still returned, so
    /// callers check Count before indexing.
    /// </summary>
    public List<Cell> GetPath()
    {
        if (Path.Count == 0)
            Log.Warning("Path is empty need to assign!");
        return Path;
    }

    /// <summary>
    /// Null means no slots were assigned, and OnMoveDone then skips the pawn's walk home. Once
    /// slots exist, an index outside the list throws.
    /// </summary>
    public Vector2? GetPawnPosition(int pawnIndex)
    {
        if (pawnPositions.Count == 0)
        {
            Log.Warning("Pawn Position is empty need to assign!");
            return null;
        }
        return pawnPositions[pawnIndex];
    }

    /// <summary>
    /// Resets the cells but keeps them in the list; SyncGameData calls this before it places pawns
    /// from a snapshot.
    /// </summary>
    public void ResetPath()
    {
        for (var i = 0; i < Path.Count; i++)
            Path[i].Reset();
    }

    public void SetColor(PinColor color)
    {
        homeColor = color;
        var c = BoardColor.ColorOf((int)color);
        for (var i = 0; i < yardSlots.Count; i++)
            yardSlots[i].Color = c;
        Highlight.Color = Color.White;
    }

    public void SetName(string? text)
    {
        NameLabel.Text = text ?? "";
        NameFrame.SetActive(!string.IsNullOrEmpty(text));
    }

    public void SetNameRotation(float angle)
    {
        NameFrame.DoRotate(angle, 0.2f);
        NameLabel.Align = TextAlign.Center;
        // The comparison is exact, so only a literal 180 moves the text to the top; other angles
        // centre it.
        NameLabel.VerticalAlign = angle == 180f ? VerticalAlign.Top : VerticalAlign.Middle;
    }

    public void SetBlink(bool on)
    {
        _blinking = on;
        // Restarting the phase makes each call with true begin at full BlinkFrom, even if the
        // corner was already blinking.
        _blinkElapsed = 0f;
        Enabled = on; // nothing to step while the corner is not blinking
        Highlight.Node.Opacity = on ? BlinkFrom : 0f;
    }

    // Stepped here instead of a new endless tween per turn, so turns allocate nothing for it.
    protected override void Update()
    {
        if (!_blinking)
        {
            Enabled = false;
            return;
        }
        _blinkElapsed += Loop.Time.DeltaTime;
        // Subtracting whole cycles keeps the remainder, so a slow frame doesn't shift the rhythm:
        // 1.5 s elapsed becomes 0.1 s.
        while (_blinkElapsed >= BlinkTime)
            _blinkElapsed -= BlinkTime;
        // A sawtooth: opacity falls from 0.5 to 0 over 0.7 s, then jumps back. At 0.35 s it is
        // 0.25.
        Highlight.Node.Opacity = BlinkFrom * (1f - _blinkElapsed / BlinkTime);
    }

    public void SetRank(int rank, bool celebrate = true)
    {
        // Zero means no place yet and leaves the displays untouched.
        if (rank == 0)
            return;
        // Has to come before the panel is shown, because Celebrate reads an active WinnerPanel as
        // already celebrated.
        if (celebrate)
            Celebrate(rank);
        WinnerPanel.SetActive(true);
        RankImage.Node.SetActive(true);
        RankImage.Sprite = RankSprite(rank);
        // Ranks other than 1 to 3 leave the crown as it was.
        if (rank == 1)
            Crown.SetActive(true);
        else if (rank is 2 or 3)
            Crown.SetActive(false);
    }

    /// <summary>A player finished: sparks over the yard in every colour and the place on the table.</summary>
    private void Celebrate(int rank)
    {
        // Setting a rank again stays quiet until ResetWinPanel hides the panel.
        if (Effects == null || WinnerPanel.Active)
            return;
        var color = Color.FromHex(BoardColor.Of((int)homeColor));
        Effects.Burst(Centre, cut: false, size: 1.6f);
        Effects.Sparks(Centre, color, TableEffects.SparksPerBurst, 300f);
        Effects.Sparks(Centre, new Color(1f, 0.84f, 0.3f), TableEffects.SparksPerBurst, 220f);
        var place = rank >= 1 && rank <= Places.Length ? Places[rank - 1] : "#" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var who = string.IsNullOrEmpty(NameText) ? "" : NameText + " ";
        // below the medal, inside the yard
        Effects.Message(who + "finished " + place + "!", Centre + new Vector2(0, BoardGeometry.CellPixels * 1.9f), new Color(1f, 0.86f, 0.35f));
    }

    /// <summary>The seat whose roll passed the turn: says so over its yard.</summary>
    public void ShowPassedTurn(string text)
        => Effects?.Message(text, Centre, new Color(1f, 1f, 1f));

    public bool IsWinnerShown => WinnerPanel.Active;
    public bool IsCrownShown => Crown.Active;
    public bool IsExitShown => ExitMarker.Active;
    /// <summary>
    /// Null while the badge is hidden, so a sprite left from an earlier game isn't reported.
    /// </summary>
    public string? RankSpriteName => RankImage.Node.Active ? RankImage.Sprite : null;

    /// <summary>
    /// Ranks count from 1, so rank 1 takes badge 0; a rank beyond the badges gets a path ending in
    /// its number.
    /// </summary>
    public static string RankSprite(int rank) =>
        rank >= 1 && rank <= GameSprites.RankBadges.Length ? GameSprites.RankBadges[rank - 1] : "GamePlay/Rank/" + rank;

    public void ResetWinPanel()
    {
        WinnerPanel.SetActive(false);
        RankImage.Node.SetActive(false);
        Crown.SetActive(false);
    }

    /// <summary>
    /// Name, colour, path and blinking are left alone.
    /// </summary>
    public void Reset()
    {
        ResetWinPanel();
        ExitMarker.SetActive(false);
    }

    public void SetAsExitPlayer()
    {
        ExitMarker.SetActive(true);
        SetName(null);
        SetBlink(false);
    }
}
