using System.Globalization;
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>One playing piece. Sixteen per table, created with the table and never destroyed.</summary>
public sealed class Pawn : Component, IPawn
{
    public const float PulseScale = 1.08f;
    public const float PulseTime = 0.3f;
    public const float HopScale = 1.5f;

    private int _position = -1;
    private Tween? _pulse;
    private Tween? _scaleTween;
    private Tween? _moveTween;
    private Tween? _hopTween;
    private Tween? _layoutTween;
    private Action? _moveDone;
    private readonly Action _onMoveArrived;
    private Cell? _moveTarget;

    public Pawn()
    {
        _onMoveArrived = OnMoveArrived;
        Walk = new PawnWalk(this);
    }

    /// <summary>The pawn's walk state, reused for every move.</summary>
    public PawnWalk Walk { get; }

    public int id;
    public string? UserId;
    public int CellId = -1;
    public bool IsWin;
    public bool IsSafe = true;
    public int SortIndexOnCell;
    public int SortIndexOnBoard;
    public float Scale = 1f;
    public bool IsEnable;
    public Action<Pawn>? OnClick;

    /// <summary>The seat that owns the pawn.</summary>
    public LPlayerController Player { get; internal set; } = null!;

    internal Image Image { get; set; } = null!;
    internal Button Button { get; set; } = null!;
    internal SelectionRing Ring { get; set; } = null!;
    internal Label IndexLabel { get; set; } = null!;
    internal Node IndexBadge { get; set; } = null!;

    /// <summary>Path index; -1 in the yard. Also written into the position label.</summary>
    public int Position
    {
        get => _position;
        set
        {
            _position = value;
            IndexLabel.Text = PositionText(value);
        }
    }

    public bool IsOnBoard => _position >= 0;

    int IPawn.Id => id;
    string IPawn.UserId => UserId ?? "";
    // A cut pawn still on its way home already counts as home for the rules.
    int IPawn.Position => Walk.IsBitten ? -1 : _position;
    int IPawn.CellId => Walk.IsBitten ? -1 : CellId;
    bool IPawn.IsWin => IsWin;
    bool IPawn.IsSafe => Walk.IsBitten || IsSafe;
    int IPawn.SortIndexOnCell => SortIndexOnCell;
    int IPawn.SortIndexOnBoard => SortIndexOnBoard;

    public bool IsMoving => _moveTween is { IsActive: true };

    /// <summary>Drawing rank among all pawns; higher is drawn on top.</summary>
    public int DrawRank
    {
        get => Node.SortKey;
        set => Node.SortKey = value;
    }

    internal void HandleTap()
    {
        if (IsEnable && OnClick != null)
            OnClick(this);
    }

    /// <summary>Offers the pawn for selection.</summary>
    public void SetAsEnable(Action<Pawn> onClick)
    {
        StopPulse();
        if (IsOnBoard)
        {
            _pulse = Node.DoScale(PulseScale, PulseTime).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        IsEnable = true;
        Button.Interactable = true;
        Ring.Show();
        OnClick = onClick;
    }

    /// <summary>Withdraws the offer.</summary>
    public void Reset()
    {
        StopPulse();
        if (IsOnBoard)
            SetDefaultScale(Scale, 0.1f);
        IsEnable = false;
        Button.Interactable = false;
        Ring.Hide();
        OnClick = null;
    }

    /// <summary>Back to the yard state. Does not move the pawn; callers first put it on its yard slot.</summary>
    public void SetAsDefault()
    {
        Node.SetActive(true);
        Button.Interactable = false;
        IsSafe = true;
        SortIndexOnCell = 0;
        SortIndexOnBoard = 0;
        Position = -1;
        CellId = -1;
        IsWin = false;
        KillScale();
        Node.Scale = Vector2.One;
        Scale = 1f;
    }

    public void SetDefaultScale(float value, float time)
    {
        KillScale();
        if (time <= 0f)
        {
            Node.Scale = new Vector2(value);
            return;
        }
        _scaleTween = Node.DoScale(value, time).SetEase(Ease.Linear);
    }

    /// <summary>Current drawn scale (x axis).</summary>
    public float ShownScale => Node.Scale.X;

    /// <summary>Moves in a straight line to the cell in <paramref name="time"/> seconds; with hop it grows and shrinks.</summary>
    public void Move(Cell target, float time, bool hop, Action? done)
    {
        KillMove();
        _moveTarget = target;
        _moveDone = done;
        _moveTween = Node.DoMove(target.Center, time).SetEase(Ease.Linear).OnComplete(_onMoveArrived);
        if (hop)
        {
            KillScale();
            _hopTween = Node.DoScale(HopScale, time / 2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        }
    }

    public void Move(Cell target, float time, Action? done) => Move(target, time, false, done);

    /// <summary>Flies to a place (a yard slot) after a delay, without touching the cell fields.</summary>
    public void FlyTo(Vector2 place, float time, float delay, Action done)
    {
        KillMove();
        _moveTarget = null;
        _moveDone = done;
        _moveTween = Node.DoMove(place, time).SetEase(Ease.Linear).SetDelay(delay).OnComplete(_onMoveArrived);
    }

    /// <summary>Jumps to a place at once.</summary>
    public void JumpTo(Vector2 place)
    {
        KillMove();
        Node.Position = place;
    }

    private void OnMoveArrived()
    {
        var cell = _moveTarget;
        var done = _moveDone;
        _moveTarget = null;
        _moveDone = null;
        _moveTween = null;
        if (cell != null)
        {
            CellId = cell.id;
            SortIndexOnBoard = cell.sortIndex;
        }
        done?.Invoke();
    }

    /// <summary>Slides to a place on its cell (stacked layout); a later move replaces it.</summary>
    public void LayoutTo(Vector2 place, float time)
    {
        if (_layoutTween is { IsActive: true })
            _layoutTween.Kill();
        _layoutTween = Node.DoMove(place, time).SetEase(Ease.Linear);
    }

    internal void KillMove()
    {
        if (_layoutTween is { IsActive: true })
            _layoutTween.Kill();
        _layoutTween = null;
        if (_moveTween is { IsActive: true })
            _moveTween.Kill();
        _moveTween = null;
        if (_hopTween is { IsActive: true })
            _hopTween.Kill();
        _hopTween = null;
    }

    private void KillScale()
    {
        if (_scaleTween is { IsActive: true })
            _scaleTween.Kill();
        _scaleTween = null;
        if (_hopTween is { IsActive: true })
            _hopTween.Kill();
        _hopTween = null;
    }

    private bool StopPulse()
    {
        if (_pulse is { IsActive: true })
        {
            _pulse.Kill();
            _pulse = null;
            return true;
        }
        _pulse = null;
        return false;
    }

    public bool IsPulsing => _pulse is { IsActive: true };

    public void SetColor(int pinColor) => Image.Sprite = GameSprites.Pawn(pinColor);

    public void SetIsEnablePinIndex(bool show) => IndexBadge.SetActive(show);

    private static readonly string[] PositionTexts = BuildPositionTexts();

    private static string[] BuildPositionTexts()
    {
        var texts = new string[58];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = (i - 1).ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    // Cached texts so that moving a pawn writes its label without allocating.
    private static string PositionText(int position) =>
        position >= -1 && position < 57 ? PositionTexts[position + 1] : position.ToString(CultureInfo.InvariantCulture);
}
