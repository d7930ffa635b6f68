using System.Numerics;
using Ludo.Client.Services;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;

using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>A seat's die. It never decides a value: it is armed with one and animates or reports it.</summary>
public sealed class DiceController : Component
{
    public const float FrameTime = 0.01f;
    public const float ScaleStep = 1f / 13f;
    public const float MaxScale = 1.5f;

    public string[] normalSprites = GameSprites.DiceFaces;
    public string[] rollingSprites = BuildRollingFrames();
    public readonly int[] Numbers = [1, 2, 3, 4, 5, 6];

    public bool IsAllowToRoll = true;
    public Action<string>? OnClickDice;

    internal Image Face { get; set; } = null!;
    internal Button Button { get; set; } = null!;
    internal Func<int, string> Encode { get; set; } = static v => new string('a', Math.Max(0, v));
    internal Func<int, int> NextInt { get; set; } = static max => Random.Shared.Next(max);
    internal Action<AUDIO>? PlaySound { get; set; }

    /// <summary>The halo behind the die, lit when a roll shows a six.</summary>
    internal Image? Glow { get; set; }

    public const float GlowTime = 1.4f;
    /// <summary>Turns the die makes over a whole roll while it tumbles (in between the frame pictures).</summary>
    public const float TumbleTurns = 1f;
    public const float TumbleHop = 16f;

    private float _glowElapsed = -1f;

    public bool IsGlowing => _glowElapsed >= 0f;

    private string _diceNumber = DNumber.Idle;

    // Roll animation state, stepped in Update so a roll allocates nothing.
    private bool _rolling;
    private int _frame;
    private float _frameElapsed;
    private float _scaleFrom;
    private float _scaleTo;
    private float _scale;
    private bool _shrinking;
    private int _rollFace;
    private Action<string>? _onRolled;

    /// <summary>The armed value as a letter string; "0" when idle.</summary>
    public string DiceNumber
    {
        get => _diceNumber;
        set => _diceNumber = value ?? DNumber.Idle;
    }

    public bool IsRolling => _rolling;

    public bool IsInteractable => Button.Interactable;

    /// <summary>The face being shown (a face or roll-frame sprite name).</summary>
    public string? ShownSprite => Face.Sprite;

    public void Init(string diceNumber, Action<string>? onClickDice, bool isBotPlayer, bool isAllowToRoll)
    {
        if (Log.IsOn(LogLevel.Debug))
            Log.Debug("Init Dice::::diceNumber:: " + diceNumber);
        IsAllowToRoll = isAllowToRoll;
        Button.Interactable = !isBotPlayer;
        DiceNumber = diceNumber;
        OnClickDice = onClickDice;
    }

    /// <summary>A tap (or a computer seat's automatic roll).</summary>
    public void OnClickDiceButton()
    {
        if (IsAllowToRoll)
        {
            if (DNumber.IsEmpty(_diceNumber))
                _diceNumber = Encode(Numbers[NextInt(Numbers.Length)]);
            Roll(DNumber.GetValue(_diceNumber), OnClickDice);
        }
        else
        {
            OnClickDice?.Invoke(_diceNumber);
        }
    }

    /// <summary>Roll animation to face <paramref name="diceNumber"/>; reports the armed value when it ends.</summary>
    public void Roll(int diceNumber, Action<string>? onDiceRolled)
    {
        PlaySound?.Invoke(AUDIO.DICE_ROLL);
        Button.Interactable = false;
        _rolling = true;
        _frame = -1;
        _scale = 1f;
        _shrinking = false;
        _rollFace = diceNumber;
        _onRolled = onDiceRolled;
        StopGlow();
        Enabled = true;
        NextFrame();
    }

    /// <summary>Stops a running roll where it is (a newer result replaces it).</summary>
    public void StopRoll()
    {
        _rolling = false;
        Enabled = IsGlowing;
        _onRolled = null;
        Node.Rotation = 0f;
        Node.Position = Vector2.Zero;
    }

    private void NextFrame()
    {
        _frame++;
        if (_frame >= rollingSprites.Length)
        {
            _rolling = false;
            Enabled = false;
            Node.Scale = new Vector2(_scaleTo);
            Node.Rotation = 0f;
            Node.Position = Vector2.Zero;
            ShowFace(_rollFace);
            if (_rollFace == 6)
                StartGlow();
            var done = _onRolled;
            _onRolled = null;
            done?.Invoke(_diceNumber);
            return;
        }
        Face.Sprite = rollingSprites[_frame];
        _scaleFrom = _scale;
        if (_scale <= MaxScale && !_shrinking)
        {
            _scale += ScaleStep;
        }
        else
        {
            _shrinking = true;
            _scale -= ScaleStep;
        }
        _scaleTo = _scale;
        _frameElapsed = 0f;
    }

    protected override void Update()
    {
        var dt = Loop.Time.DeltaTime;
        if (_glowElapsed >= 0f)
            StepGlow(dt);
        if (!_rolling)
        {
            if (_glowElapsed < 0f)
                Enabled = false; // idle dice cost the loop nothing
            return;
        }
        _frameElapsed += dt;
        var t = _frameElapsed >= FrameTime ? 1f : _frameElapsed / FrameTime;
        Node.Scale = new Vector2(_scaleFrom + (_scaleTo - _scaleFrom) * t);
        // between the frame pictures the die keeps turning and hops once, so every drawn frame of the roll differs
        // progress through the frame pictures, so the turn ends with the last frame at any frame rate
        var k = MathF.Min(1f, (_frame + t) / MathF.Max(1, rollingSprites.Length));
        var ease = 1f - (1f - k) * (1f - k);
        Node.Rotation = 360f * TumbleTurns * ease % 360f;
        Node.Position = new Vector2(0f, -TumbleHop * MathF.Sin(MathF.PI * k));
        if (_frameElapsed >= FrameTime)
            NextFrame();
    }

    private void StartGlow()
    {
        if (Glow == null)
            return;
        _glowElapsed = 0f;
        Glow.Node.SetActive(true);
        StepGlow(0f);
        Enabled = true;
    }

    private void StopGlow()
    {
        _glowElapsed = -1f;
        Glow?.Node.SetActive(false);
    }

    private void StepGlow(float dt)
    {
        _glowElapsed += dt;
        if (_glowElapsed >= GlowTime || Glow == null)
        {
            StopGlow();
            return;
        }
        var t = _glowElapsed / GlowTime;
        // two soft pulses, fading out over the last third
        var pulse = 0.5f + 0.5f * MathF.Cos(t * MathF.Tau * 2f);
        Glow.Node.Scale = new Vector2(0.85f + 0.2f * pulse);
        Glow.Node.Opacity = (t < 0.66f ? 1f : (1f - t) / 0.34f) * (0.7f + 0.3f * pulse);
    }

    public void SetDiceSprite(int diceNumber)
    {
        Reset(true);
        ShowFace(diceNumber);
    }

    public void Reset(bool isDefaultImage)
    {
        if (isDefaultImage)
            StopGlow();
        _diceNumber = DNumber.Idle;
        Button.Interactable = false;
        if (isDefaultImage)
            ShowFace(0);
    }

    public void SetIsInteractable(bool value) => Button.Interactable = value;

    private void ShowFace(int value)
    {
        if (value < 0 || value >= normalSprites.Length)
            value = 0;
        Face.Sprite = normalSprites[value];
    }

    // Fourteen frames: seven growing steps to about 1.54, seven shrinking back to 1.
    private static string[] BuildRollingFrames()
    {
        var frames = new string[14];
        for (var i = 0; i < frames.Length; i++)
            frames[i] = GameSprites.DiceRollFrames[i % GameSprites.DiceRollFrames.Length];
        return frames;
    }
}
