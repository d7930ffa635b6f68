using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game;

/// <summary>
/// The table's moments of play: bursts where a pawn is cut or reaches home, sparks flung out in celebration and
/// short messages on the table (a passed turn, a player finishing). Everything is built once with the table and
/// stepped here frame by frame, so a moment allocates nothing and an idle table costs the loop nothing.
/// </summary>
public sealed class TableEffects : Component
{
    public const float BurstTime = 0.6f;
    public const float SparkTime = 0.9f;
    public const float MessageTime = 1.6f;
    public const int SparksPerBurst = 10;

    private const int Bursts = 4;
    private const int SparkSlots = 40;
    private const int Messages = 4;

    private readonly Image[] _bursts = new Image[Bursts];
    private readonly float[] _burstAge = new float[Bursts];
    private readonly float[] _burstSize = new float[Bursts];
    private int _nextBurst;

    private readonly Image[] _sparks = new Image[SparkSlots];
    private readonly Vector2[] _sparkFrom = new Vector2[SparkSlots];
    private readonly Vector2[] _sparkVelocity = new Vector2[SparkSlots];
    private readonly float[] _sparkAge = new float[SparkSlots];
    private int _nextSpark;

    private readonly Node[] _messages = new Node[Messages];
    private readonly Label[] _messageLabels = new Label[Messages];
    private readonly float[] _messageAge = new float[Messages];
    private readonly float[] _messageY = new float[Messages];
    private readonly Vector2[] _messagePlace = new Vector2[Messages];
    private int _nextMessage;

    private int _live;

    private const float MaxMessageWidth = 560f;
    private const float CanvasHalfWidth = 360f;

    /// <summary>Builds the effect nodes under <paramref name="layer"/> (board-local coordinates, above the pawns).</summary>
    public static TableEffects Create(Node layer)
    {
        var fx = layer.AddComponent<TableEffects>();
        for (var i = 0; i < Bursts; i++)
        {
            var b = Image.Create(layer, "Burst", GameSprites.CutBurst, new Vector2(160, 160));
            b.RaycastTarget = false;
            b.Node.SetActive(false);
            fx._bursts[i] = b;
            fx._burstAge[i] = -1f;
        }
        for (var i = 0; i < SparkSlots; i++)
        {
            var s = Image.Create(layer, "Spark", GameSprites.Spark, new Vector2(28, 28));
            s.RaycastTarget = false;
            s.Node.SetActive(false);
            fx._sparks[i] = s;
            fx._sparkAge[i] = -1f;
        }
        for (var i = 0; i < Messages; i++)
        {
            var plate = Image.Create(layer, "MomentMessage", GameSprites.MomentPlate, new Vector2(320, 64));
            plate.RaycastTarget = false;
            var label = Label.Create(plate.Node, "TxtMoment", "", new Vector2(300, 56), 30);
            label.Bold = true;
            label.Color = Color.White;
            plate.Node.SetActive(false);
            fx._messages[i] = plate.Node;
            fx._messageLabels[i] = label;
            fx._messageAge[i] = -1f;
        }
        fx.Enabled = false;
        return fx;
    }

    /// <summary>Moments playing now (bursts, sparks and messages still on the table).</summary>
    public int Playing => _live;

    /// <summary>The messages on the table now, newest last (tests and screenshots).</summary>
    public IEnumerable<string> ShownMessages
    {
        get
        {
            for (var i = 0; i < Messages; i++)
                if (_messageAge[i] >= 0f)
                    yield return _messageLabels[i].Text ?? "";
        }
    }

    /// <summary>A burst at a board place: the cut burst, or the golden win burst.</summary>
    public void Burst(Vector2 place, bool cut, float size = 1f)
    {
        var i = _nextBurst;
        _nextBurst = (i + 1) % Bursts;
        if (_burstAge[i] < 0f)
            _live++;
        var b = _bursts[i];
        b.Sprite = cut ? GameSprites.CutBurst : GameSprites.WinBurst;
        b.Node.Position = place;
        b.Node.SetAsLastSibling();
        b.Node.SetActive(true);
        _burstAge[i] = 0f;
        _burstSize[i] = size;
        Apply(i);
        Enabled = true;
    }

    /// <summary>Sparks in <paramref name="color"/> flung out from a board place, falling as they fade.</summary>
    public void Sparks(Vector2 place, Color color, int count = SparksPerBurst, float speed = 260f)
    {
        for (var k = 0; k < count; k++)
        {
            var i = _nextSpark;
            _nextSpark = (i + 1) % SparkSlots;
            if (_sparkAge[i] < 0f)
                _live++;
            // an even fan with a fixed wobble: no random source, the same moment looks the same every time
            var angle = MathF.Tau * k / count + 0.35f * MathF.Sin(k * 2.3f);
            var v = speed * (0.75f + 0.25f * MathF.Cos(k * 1.7f));
            _sparkFrom[i] = place;
            _sparkVelocity[i] = new Vector2(MathF.Cos(angle) * v, MathF.Sin(angle) * v - speed * 0.35f);
            _sparkAge[i] = 0f;
            var s = _sparks[i];
            s.Color = color;
            s.Node.Position = place;
            s.Node.SetAsLastSibling();
            s.Node.SetActive(true);
        }
        Enabled = true;
    }

    /// <summary>A short message on a plate at a board place; it pops in, stays and fades.</summary>
    public void Message(string text, Vector2 place, Color accent)
    {
        var i = _nextMessage;
        _nextMessage = (i + 1) % Messages;
        // a new message at the same place replaces the one there
        for (var j = 0; j < Messages; j++)
            if (j != i && _messageAge[j] >= 0f && Vector2.DistanceSquared(_messagePlace[j], place) < 4f)
                End(j);
        if (_messageAge[i] < 0f)
            _live++;
        var label = _messageLabels[i];
        label.Text = text;
        label.Color = accent;
        var n = _messages[i];
        // the plate fits its text, and stays on the canvas (the board is narrower than the window's canvas)
        var width = MathF.Min(MaxMessageWidth, MathF.Max(200f, label.PreferredSize.X + 48f));
        n.Size = new Vector2(width, 64);
        label.Node.Size = new Vector2(width - 24f, 56);
        var limit = CanvasHalfWidth - width / 2f - 8f;
        n.Position = new Vector2(Math.Clamp(place.X, -limit, limit), place.Y);
        _messageY[i] = place.Y;
        _messagePlace[i] = place;
        n.SetAsLastSibling();
        n.SetActive(true);
        _messageAge[i] = 0f;
        ApplyMessage(i);
        Enabled = true;
    }

    private void End(int message)
    {
        _messageAge[message] = -1f;
        _messages[message].SetActive(false);
        _live--;
    }

    protected override void Update()
    {
        if (_live <= 0)
        {
            _live = 0;
            Enabled = false;
            return;
        }
        var dt = Loop.Time.DeltaTime;
        for (var i = 0; i < Bursts; i++)
        {
            if (_burstAge[i] < 0f)
                continue;
            _burstAge[i] += dt;
            if (_burstAge[i] >= BurstTime)
            {
                _burstAge[i] = -1f;
                _bursts[i].Node.SetActive(false);
                _live--;
                continue;
            }
            Apply(i);
        }
        for (var i = 0; i < SparkSlots; i++)
        {
            if (_sparkAge[i] < 0f)
                continue;
            var age = _sparkAge[i] += dt;
            var node = _sparks[i].Node;
            if (age >= SparkTime)
            {
                _sparkAge[i] = -1f;
                node.SetActive(false);
                _live--;
                continue;
            }
            var t = age / SparkTime;
            node.Position = _sparkFrom[i] + _sparkVelocity[i] * age + new Vector2(0, 420f * age * age);
            node.Opacity = 1f - t * t;
            node.Scale = new Vector2(1.1f - 0.6f * t);
            node.Rotation = 360f * t;
        }
        for (var i = 0; i < Messages; i++)
        {
            if (_messageAge[i] < 0f)
                continue;
            _messageAge[i] += dt;
            if (_messageAge[i] >= MessageTime)
            {
                End(i);
                continue;
            }
            ApplyMessage(i);
        }
    }

    private void Apply(int i)
    {
        var t = _burstAge[i] / BurstTime;
        var node = _bursts[i].Node;
        var grow = 1f - (1f - t) * (1f - t);
        node.Scale = new Vector2(_burstSize[i] * (0.3f + 1.1f * grow));
        node.Opacity = 1f - t;
        node.Rotation = 40f * t;
    }

    // Text is never scaled here: every new drawn size is a new font size for the renderer to lay out and cache.
    private void ApplyMessage(int i)
    {
        var age = _messageAge[i];
        var n = _messages[i];
        // rises into place while it fades in, holds, then fades out in the last 0.4 s
        var rise = age < 0.2f ? age / 0.2f : 1f;
        n.Position = new Vector2(n.Position.X, _messageY[i] + 14f * (1f - rise) * (1f - rise));
        n.Opacity = age > MessageTime - 0.4f ? (MessageTime - age) / 0.4f : rise;
    }
}
