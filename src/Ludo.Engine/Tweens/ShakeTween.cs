using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tweens;

/// <summary>
/// Shakes or punches a node's position or scale around the value it had when the tween started, and puts it back
/// there at the end. Shake: <c>vibrato</c> random kicks per second of up to <c>strength</c>, each turned from the
/// previous by 180° ± <c>randomness</c>, shrinking to nothing when fading out. Punch: a spring towards
/// <c>strength</c> and back, <c>vibrato</c> swings per second, dying away. Randomness is seeded per tween.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Node _node;
    private readonly bool _scale;
    private readonly bool _punch;
    private readonly Vector2 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly int _seed;
    private Vector2 _base;
    private Vector2[] _kicks = Array.Empty<Vector2>();

    internal ShakeTween(Node node, bool scale, bool punch, float duration, Vector2 strength, int vibrato,
        float randomness, bool fadeOut, int seed) : base(duration)
    {
        _node = node;
        _scale = scale;
        _punch = punch;
        _strength = strength;
        _vibrato = System.Math.Max(1, vibrato);
        _randomness = System.Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _seed = seed;
        Target = node;
        Ease = Ease.Linear;
    }

    protected override void CaptureStart()
    {
        _base = _scale ? _node.Scale : _node.Position;
        if (_punch)
            return;
        var count = System.Math.Max(2, (int)MathF.Ceiling(Duration * _vibrato));
        _kicks = new Vector2[count + 1];
        var rng = new Random(_seed);
        var angle = rng.NextSingle() * 360f;
        for (var i = 0; i < count; i++)
        {
            var fade = _fadeOut ? 1f - i / (float)count : 1f;
            var rad = angle * (MathF.PI / 180f);
            _kicks[i] = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * fade;
            angle += 180f + (rng.NextSingle() * 2f - 1f) * _randomness;
        }
        _kicks[count] = Vector2.Zero;
        // Start from rest so the first frame does not jump.
        _kicks[0] = Vector2.Zero;
    }

    protected override void Evaluate(float localTime, float t, int loop)
    {
        var e = Eased(t);
        Vector2 offset;
        if (_punch)
        {
            offset = _strength * MathF.Sin(e * Duration * _vibrato * MathF.PI) * (1f - e);
        }
        else
        {
            var segs = _kicks.Length - 1;
            var x = e * segs;
            var i = System.Math.Min((int)x, segs - 1);
            offset = Vector2.Lerp(_kicks[i], _kicks[i + 1], x - i);
        }
        if (t >= 1f)
            offset = Vector2.Zero;
        if (_scale)
            _node.Scale = _base + offset;
        else
            _node.Position = _base + offset;
    }
}
