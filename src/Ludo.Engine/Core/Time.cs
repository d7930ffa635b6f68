namespace Ludo.Engine.Core;

/// <summary>
/// Frame clock of one <see cref="MainLoop"/>. Values stay fixed for the whole of one frame.
/// Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// </summary>
public sealed class Time
{
    /// <summary>Length of one fixed-rate tick in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started (game time).</summary>
    public double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>Number of frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of fixed ticks run so far.</summary>
    public long FixedTickCount { get; internal set; }

    /// <summary>True while fixed-rate ticks run.</summary>
    public bool InFixedTick { get; internal set; }

    /// <summary>Scale of game time against real time; 0 pauses game time. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            _timeScale = value;
        }
    }
}
