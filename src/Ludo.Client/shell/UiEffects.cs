using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Shell;

/// <summary>Shrinks its button to 0.95 while pressed and back to 1 on release, 0.05 s each way.</summary>
public sealed class ButtonPopController : Component
{
    public const float PressedScale = 0.95f;
    public const float Duration = 0.05f;

    private Button? _button;
    private bool _wasPressed;

    protected override void Awake() => _button = Node.GetComponent<Button>();

    protected override void Update()
    {
        _button ??= Node.GetComponent<Button>();
        bool pressed = _button is { IsPressed: true };
        if (pressed == _wasPressed) return;
        _wasPressed = pressed;
        var tweens = Loop.Tweens;
        tweens.Kill(this);
        float to = pressed ? PressedScale : 1f;
        tweens.To(Node.Scale.X, to, Duration, Node.SetScale).SetEase(Ease.Linear).SetTarget(this);
    }

    protected override void OnDisable()
    {
        _wasPressed = false;
        Node.SetScale(1f);
    }
}

/// <summary>
/// An endless scale shake that begins 5 s after the node is shown: each shake lasts <see cref="delay"/> seconds,
/// <see cref="vibrato"/> swings of <see cref="strength"/> that die away, with some randomness.
/// </summary>
public sealed class ButtonAnimation : Component
{
    public const float StartAfter = 5f;

    public float delay = 0.1f;
    public float strength = 0.5f;
    public int vibrato = 1;
    public float random = 0.5f;

    private readonly Random _rng = new(17);
    private double _shownAt;
    private float _jitter;
    private int _cycle = -1;

    public bool IsShaking { get; private set; }

    protected override void OnEnable()
    {
        _shownAt = Loop.Time.GameTime;
        IsShaking = false;
        _cycle = -1;
    }

    protected override void OnDisable() => Node.SetScale(1f);

    protected override void Update()
    {
        double since = Loop.Time.GameTime - _shownAt - StartAfter;
        if (since < 0) return;
        IsShaking = true;
        float period = MathF.Max(0.01f, delay);
        int cycle = (int)(since / period);
        if (cycle != _cycle)
        {
            _cycle = cycle;
            _jitter = 1f + random * ((float)_rng.NextDouble() * 2f - 1f) * 0.5f;
        }
        float t = (float)(since - cycle * period) / period;
        float swing = MathF.Sin(t * MathF.PI * 2f * MathF.Max(1, vibrato)) * (1f - t);
        // Strength is a fraction of the scale; a tenth of it keeps the shake a wobble, not a jump.
        Node.SetScale(1f + strength * 0.1f * swing * _jitter);
    }
}

/// <summary>
/// Keeps a vertical list as tall as its shown children plus 100, re-measuring whenever the number of shown
/// children changes or the height has not settled yet.
/// </summary>
public sealed class VerticalLayoutHeightController : Component
{
    public const float ExtraSpace = 100f;

    private int _lastActive = -1;
    private bool _settled;

    protected override void Update()
    {
        float sum = 0;
        int active = 0;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.Active) continue;
            active++;
            sum += child.Height;
        }
        if (active != _lastActive) _settled = false;
        _lastActive = active;
        if (_settled) return;
        if (Node.Height != sum)
            Node.Size = new Vector2(Node.Width, sum + ExtraSpace);
        else
            _settled = true;
    }
}

/// <summary>Keeps a grid as tall as its rows: ceiling(children / columns) × cell height.</summary>
public sealed class GridHeightController : Component
{
    public int Columns { get; set; } = 1;
    public float CellHeight { get; set; } = 100f;

    protected override void Update()
    {
        int rows = (Node.ChildCount + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);
        float height = CellHeight * rows;
        if (Node.Height != height)
            Node.Size = new Vector2(Node.Width, height);
    }
}

/// <summary>A splash dot: shown at full size, then shrinks to nothing with a bounce while fading out, then hides.</summary>
public sealed class SplahsDot : Component
{
    public const float Duration = 1.5f;

    protected override void OnEnable()
    {
        Node.Opacity = 1f;
        Node.SetScale(1f);
        var tweens = Loop.Tweens;
        tweens.Kill(Node);
        tweens.To(1f, 0f, Duration, Node.SetScale).SetEase(Ease.InOutBounce).SetTarget(Node);
        tweens.To(1f, 0f, Duration, o => Node.Opacity = o).SetTarget(Node).OnComplete(() => Node.SetActive(false));
    }
}
