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
    private Action? _moveDone;
    private Cell? _moveTarget;
    private bool _moving;
    private bool _hop;
    private bool _inArrival;
    private float _carry;
    private Vector2 _moveFrom;
    private Vector2 _moveTo;
    private float _moveTime;
    private float _moveDelay;
    private float _moveElapsed;
    private bool _scaling;
    private float _scaleFrom;
    private float _scaleTo;
    private float _scaleTime;
    private float _scaleElapsed;

    public Pawn()
    {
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
    internal Node CountBadge { get; set; } = null!;
    internal Label CountLabel { get; set; } = null!;

    private static readonly string[] CountTexts = ["0", "1", "2", "3", "4"];

    /// <summary>The count badge of a stack of one colour's pawns (shown on the top one); 0 hides it.</summary>
    public void ShowStackCount(int count)
    {
        if (count < 2)
        {
            if (CountBadge.Active)
                CountBadge.SetActive(false);
            return;
        }
        CountLabel.Text = count < CountTexts.Length ? CountTexts[count] : count.ToString(CultureInfo.InvariantCulture);
        CountBadge.SetActive(true);
    }

    /// <summary>Badges keep their drawn size when the pawn is shrunk on a shared cell, so their numbers stay readable.</summary>
    internal void KeepBadgesReadable(float pawnScale)
    {
        var k = new Vector2(Math.Clamp(1f / MathF.Max(pawnScale, 0.01f), 1f, 2f));
        CountBadge.Scale = k;
        IndexBadge.Scale = k;
    }

    /// <summary>The count the badge shows, or 0 when hidden.</summary>
    public int ShownStackCount => CountBadge.Active ? int.Parse(CountLabel.Text ?? "0", CultureInfo.InvariantCulture) : 0;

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

    public bool IsMoving => _moving;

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
        SetTappable(true);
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
        SetTappable(false);
        Ring.Hide();
        OnClick = null;
    }

    /// <summary>Back to the yard state. Does not move the pawn; callers first put it on its yard slot.</summary>
    public void SetAsDefault()
    {
        Node.SetActive(true);
        SetTappable(false);
        IsSafe = true;
        SortIndexOnCell = 0;
        SortIndexOnBoard = 0;
        Position = -1;
        CellId = -1;
        IsWin = false;
        ShowStackCount(0);
        KeepBadgesReadable(1f);
        _scaling = false;
        _hop = false;
        Node.Scale = Vector2.One;
        Scale = 1f;
    }

    public void SetDefaultScale(float value, float time)
    {
        _hop = false;
        if (time <= 0f)
        {
            _scaling = false;
            Node.Scale = new Vector2(value);
            return;
        }
        _scaleFrom = Node.Scale.X;
        _scaleTo = value;
        _scaleTime = time;
        _scaleElapsed = 0f;
        _scaling = true;
        Enabled = true;
    }

    /// <summary>Current drawn scale (x axis).</summary>
    public float ShownScale => Node.Scale.X;

    /// <summary>Moves in a straight line to the cell in <paramref name="time"/> seconds; with hop it grows and shrinks.</summary>
    public void Move(Cell target, float time, bool hop, Action? done)
    {
        _moveTarget = target;
        StartMotion(target.Center, time, 0f, done);
        if (hop)
        {
            _scaling = false;
            _hop = true;
        }
    }

    public void Move(Cell target, float time, Action? done) => Move(target, time, false, done);

    /// <summary>
    /// Flies to a place (a yard slot) after a delay, without touching the cell fields; with <paramref name="arc"/>
    /// it is thrown: lifted on a curve and grown at the top, so the flight reads from across the table.
    /// </summary>
    public void FlyTo(Vector2 place, float time, float delay, Action done, bool arc = false)
    {
        _moveTarget = null;
        StartMotion(place, time, delay, done);
        _arc = arc;
    }

    public const float ArcLift = 0.35f;
    private bool _arc;

    /// <summary>Jumps to a place at once.</summary>
    public void JumpTo(Vector2 place)
    {
        KillMove();
        Node.Position = place;
    }

    /// <summary>Slides to a place on its cell (stacked layout); a later move replaces it.</summary>
    public void LayoutTo(Vector2 place, float time)
    {
        if (_moving && _moveDone != null)
            return; // a walk owns the position; the cell lays the pawn out again when it lands
        StartMotion(place, time, 0f, null);
    }

    // Motions are stepped here rather than by engine tweens: a chained step starts with the time the previous one
    // overshot, so a walk of n steps takes n step times at any frame rate, and a step allocates nothing.
    private void StartMotion(Vector2 to, float time, float delay, Action? done)
    {
        _moveFrom = Node.Position;
        _moveTo = to;
        _moveTime = time;
        _moveDelay = delay;
        _moveElapsed = _inArrival ? _carry : 0f;
        _carry = 0f;
        _moveDone = done;
        _moving = true;
        _hop = false;
        _arc = false;
        Enabled = true;
    }

    protected override void Update()
    {
        var dt = Loop.Time.DeltaTime;
        if (_moving)
            StepMotion(dt);
        if (_scaling)
        {
            _scaleElapsed += dt;
            var t = _scaleElapsed >= _scaleTime ? 1f : _scaleElapsed / _scaleTime;
            Node.Scale = new Vector2(_scaleFrom + (_scaleTo - _scaleFrom) * t);
            if (t >= 1f)
                _scaling = false;
        }
        // Switched off while still: the loop then skips the pawn until the next motion starts.
        if (!_moving && !_scaling)
            Enabled = false;
    }

    private void StepMotion(float dt)
    {
        _moveElapsed += dt;
        // A chained step may finish inside the same frame when steps are shorter than a frame.
        for (var guard = 0; _moving && guard < 64; guard++)
        {
            var local = _moveElapsed - _moveDelay;
            if (local < _moveTime)
            {
                if (local > 0f)
                    ApplyMotion(local / _moveTime);
                return;
            }
            ApplyMotion(1f);
            _moving = false;
            _carry = local - _moveTime;
            _inArrival = true;
            try
            {
                OnMoveArrived();
            }
            finally
            {
                _inArrival = false;
            }
        }
    }

    private void ApplyMotion(float t)
    {
        Node.Position = Vector2.Lerp(_moveFrom, _moveTo, t);
        if (_arc)
        {
            // a curve to the left of the flight, as high as a third of its length
            var d = _moveTo - _moveFrom;
            var lift = MathF.Sin(MathF.PI * t);
            Node.Position += new Vector2(d.Y, -d.X) * (ArcLift * lift);
            Node.Scale = new Vector2(1f + 0.45f * lift);
            if (t >= 1f)
                _arc = false;
        }
        if (_hop)
        {
            var s = t < 0.5f ? 1f + (HopScale - 1f) * (t * 2f) : HopScale - (HopScale - 1f) * ((t - 0.5f) * 2f);
            Node.Scale = new Vector2(s);
            if (t >= 1f)
                _hop = false;
        }
    }

    private void OnMoveArrived()
    {
        var cell = _moveTarget;
        var done = _moveDone;
        _moveTarget = null;
        _moveDone = null;
        if (cell != null)
        {
            CellId = cell.id;
            SortIndexOnBoard = cell.sortIndex;
        }
        done?.Invoke();
    }

    internal void KillMove()
    {
        _moving = false;
        _hop = false;
        _arc = false;
        _moveDone = null;
        _moveTarget = null;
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

    // A pawn that is not offered takes no taps at all, so a tap on a stack reaches an offered pawn under it;
    // the switched-off button also costs the loop nothing.
    private void SetTappable(bool on)
    {
        Button.Interactable = on;
        Button.Enabled = on;
    }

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
