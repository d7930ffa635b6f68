/*
 * Counts a seat's turn up in fixed ticks and shows the elapsed share on a ring. OnStartActionTime
 * arms it with two callbacks, FixedUpdate passes ticks to Tick while IsActiveTimer is set, and
 * Tick calls the warning once, then the time-out.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game;

/// <summary>The seat's turn timer ring, filled on every fixed tick.</summary>
public sealed class ActionTimeController : Component
{
    public float AnimationTimeFrame;
    public float TotalActionTime;
    public bool IsActiveTimer;
    public bool IsStartWarnTime;

    private Action? _onWarning;
    private Action? _onTimeOut;

    internal Image Ring { get; set; } = null!;

    /// <summary>Fixed tick length; the host's fixed step unless a test sets another.</summary>
    internal float TickLength { get; set; } = Ludo.Engine.Core.Time.FixedDeltaTime;

    public float FillAmount => Ring.FillAmount;

    public void OnStartActionTime(Action? onWarning, Action? onTimeOut, float actionTime, float remainingTime)
    {
        _onWarning = onWarning;
        _onTimeOut = onTimeOut;
        TotalActionTime = actionTime;
        AnimationTimeFrame = actionTime - remainingTime;
        Ring.FillAmount = 0f;
        Node.SetActive(true);
        IsActiveTimer = true;
        IsStartWarnTime = false;
    }

    public void Stop()
    {
        IsActiveTimer = false;
        Node.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (!IsActiveTimer)
            return;
        Tick(TickLength);
    }

    internal void Tick(float dt)
    {
        AnimationTimeFrame += dt;
        Ring.FillAmount = TotalActionTime > 0 ? AnimationTimeFrame / TotalActionTime : 1f;
        // Both sides are rounded: for a 15 second turn 75% is 11.25, so 11, and the warning comes
        // just past 10.5 seconds elapsed.
        var warnAt = MathF.Round(TotalActionTime * 75f / 100f, MidpointRounding.ToEven);
        if (!IsStartWarnTime && MathF.Round(AnimationTimeFrame, MidpointRounding.ToEven) >= warnAt)
        {
            IsStartWarnTime = true;
            _onWarning?.Invoke();
        }
        if (AnimationTimeFrame >= TotalActionTime)
        {
            // Cleared before the callback, so a handler that starts this timer again does not find
            // it switched off on return.
            IsActiveTimer = false;
            var timeOut = _onTimeOut;
            timeOut?.Invoke();
        }
    }
}
