/*
 * Moves a node or control property from a start value to an end value, and adds lighter tweens
 * that pass a float or vector to a setter or merely wait. The base Tween keeps the clock: it calls
 * CaptureStart once, when the delay has passed, then Evaluate with normalised time. PropertyTween
 * carries its value in a Vector4 whatever the property, so one interpolation serves them all, and
 * Read and Write must agree on which component holds what. From and SetRelative belong before the
 * start, because CaptureStart is where they are combined.
 */
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tweens;

/// <summary>What a <see cref="PropertyTween"/> changes.</summary>
public enum TweenProperty
{
    Position,
    PositionX,
    PositionY,
    Scale,
    Rotation,
    Opacity,
    Size,
    FillAmount,
    Color,
    ColorAlpha,
}

/// <summary>Tween of one built-in property of a node or control; no delegates, so it is cheap to run.</summary>
public sealed class PropertyTween : Tween
{
    private readonly TweenProperty _property;
    /// <summary>
    /// Which of these three references is set depends on the constructor. Read and Write
    /// dereference the one the property needs, so constructor and property must match.
    /// </summary>
    private readonly Node? _node;
    private readonly Image? _image;
    private readonly IColored? _colored;
    private Vector4 _from;
    /// <summary>
    /// In a relative tween this holds the offset until CaptureStart turns it into the absolute end
    /// value.
    /// </summary>
    private Vector4 _to;
    private bool _hasFrom;
    private bool _relative;

    internal PropertyTween(Node node, TweenProperty property, Vector4 to, float duration) : base(duration)
    {
        _node = node;
        _property = property;
        _to = to;
        Target = node;
    }

    /// <summary>
    /// Sets all three references, so node, fill and colour properties all work on an image tween.
    /// </summary>
    internal PropertyTween(Image image, TweenProperty property, Vector4 to, float duration) : base(duration)
    {
        _image = image;
        _colored = image;
        _node = image.Node;
        _property = property;
        _to = to;
        // The target is the control, not its node, so killing by node leaves this tween running.
        Target = image;
    }

    /// <summary>
    /// Leaves the node and image null, so only Color and ColorAlpha can be used here.
    /// </summary>
    internal PropertyTween(IColored colored, TweenProperty property, Vector4 to, float duration) : base(duration)
    {
        _colored = colored;
        _property = property;
        _to = to;
        Target = colored;
    }

    public TweenProperty Property => _property;

    /// <summary>Start from this value instead of the current one (applied when the tween starts).</summary>
    public PropertyTween From(float value) => From(new Vector4(value, value, value, value));

    public PropertyTween From(Vector2 value) => From(new Vector4(value.X, value.Y, 0, 0));

    public PropertyTween From(Color value) => From(new Vector4(value.R, value.G, value.B, value.A));

    private PropertyTween From(Vector4 v)
    {
        _from = v;
        _hasFrom = true;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public PropertyTween SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    protected override void CaptureStart()
    {
        // The start must be known before the offset is added: start 10 and offset 5 give an end of
        // 15. Looping does not run this again, so the offset is not added once per loop.
        if (!_hasFrom)
            _from = Read();
        if (_relative)
            _to += _from;
    }

    protected override void Evaluate(float localTime, float t, int loop)
    {
        // On a backward yoyo loop t falls from 1 to 0, so the same formula leads back to the
        // start. From 10 to 20, an eased value of 0.75 writes 17.5.
        var e = Eased(t);
        Write(_from + (_to - _from) * e);
    }

    private Vector4 Read()
    {
        switch (_property)
        {
            case TweenProperty.Position:
            case TweenProperty.PositionX:
            case TweenProperty.PositionY:
                // Single-axis moves read both axes too, which puts each start value in the
                // component Write takes: X for PositionX, Y for PositionY.
                return new Vector4(_node!.Position, 0, 0);
            case TweenProperty.Scale:
                return new Vector4(_node!.Scale, 0, 0);
            case TweenProperty.Rotation:
                return new Vector4(_node!.Rotation);
            case TweenProperty.Opacity:
                return new Vector4(_node!.Opacity);
            case TweenProperty.Size:
                return new Vector4(_node!.Size, 0, 0);
            case TweenProperty.FillAmount:
                return new Vector4(_image!.FillAmount);
            case TweenProperty.Color:
            case TweenProperty.ColorAlpha:
            {
                var c = _colored!.Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            default:
                return default;
        }
    }

    private void Write(Vector4 v)
    {
        switch (_property)
        {
            case TweenProperty.Position:
                _node!.Position = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.PositionX:
                // Y is taken from the node at this moment, so a PositionY tween can run on the
                // same node without the two undoing each other.
                _node!.Position = new Vector2(v.X, _node.Position.Y);
                break;
            case TweenProperty.PositionY:
                _node!.Position = new Vector2(_node.Position.X, v.Y);
                break;
            case TweenProperty.Scale:
                _node!.Scale = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Rotation:
                _node!.Rotation = v.X;
                break;
            case TweenProperty.Opacity:
                _node!.Opacity = v.X;
                break;
            case TweenProperty.Size:
                _node!.Size = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.FillAmount:
                _image!.FillAmount = v.X;
                break;
            case TweenProperty.Color:
                _colored!.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.ColorAlpha:
                // Only W is used. The interpolated red, green and blue are dropped, so another
                // change to those channels survives a fade.
                _colored!.Color = _colored.Color.WithAlpha(v.W);
                break;
        }
    }
}

/// <summary>Tween of a float delivered to a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> _setter;
    /// <summary>
    /// Null when the start was given as a fixed number, which CaptureStart then leaves alone.
    /// </summary>
    private readonly Func<float>? _getter;
    private float _from;
    private readonly float _to;

    internal FloatTween(float from, float to, float duration, Action<float> setter) : base(duration)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    internal FloatTween(Func<float> getter, float to, float duration, Action<float> setter) : base(duration)
    {
        _getter = getter;
        _to = to;
        _setter = setter;
    }

    protected override void CaptureStart()
    {
        if (_getter is not null)
            _from = _getter();
    }

    protected override void Evaluate(float localTime, float t, int loop) => _setter(_from + (_to - _from) * Eased(t));
}

/// <summary>Tween of a vector delivered to a setter.</summary>
public sealed class Vector2Tween : Tween
{
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _from;
    private readonly Vector2 _to;

    internal Vector2Tween(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) : base(duration)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    /// <summary>
    /// Both ends are fixed at construction, so there is no start to capture. Vector2.Lerp does not
    /// clamp, so an ease that goes past 1 overshoots the end.
    /// </summary>
    protected override void Evaluate(float localTime, float t, int loop) => _setter(Vector2.Lerp(_from, _to, Eased(t)));
}

/// <summary>Does nothing for its duration; a delay that can be waited on or looped.</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration) : base(duration)
    {
    }

    /// <summary>
    /// Empty because the base class counts the time and fires the callbacks by itself.
    /// </summary>
    protected override void Evaluate(float localTime, float t, int loop)
    {
    }
}
