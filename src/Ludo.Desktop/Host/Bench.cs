using System.Diagnostics;
using System.Numerics;
using Ludo.Engine.Rendering;
using ERect = Ludo.Engine.Math.RectF;

namespace Ludo.Desktop.Host;

public sealed partial class LudoWindow
{
    const int BenchWarmup = 120;
    const int BenchBlock = 10;

    int _benchStartFrame = -1;
    long _lastDrawCalls;
    long _frameStart;
    bool _benchBaselineFrame;
    long _bytesBefore;
    readonly double[] _benchMs = new double[2];
    double[][] _benchSamples = [];
    readonly int[] _benchCount = new int[2];
    long _benchBytes;
    int _benchTextures;
    int _benchMoves;

    static int MovesPlayed() => Ludo.Client.Game.LGameController.Instance?.Match?.MovesPlayed ?? 0;

    /// <summary>
    /// Timing mode (--bench-frames N). After a warm-up (and the script, if any), frames alternate in blocks of
    /// ten between the real frame (update and draw of the shown scene) and a baseline frame that only clears and
    /// draws the board picture. Each frame's time runs from its update to the next frame's update, so the
    /// present is included. Both kinds run interleaved in one process, so machine noise hits them alike; the
    /// managed bytes allocated on the game thread are counted over the real frames.
    /// </summary>
    bool BenchBeginFrame()
    {
        if (_options.BenchFrames == 0) return false;
        var now = Stopwatch.GetTimestamp();
        if (_benchStartFrame >= 0)
        {
            var kind = _benchBaselineFrame ? 1 : 0;
            var ms = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
            _benchMs[kind] += ms;
            if (_benchCount[kind] < _benchSamples[kind].Length) _benchSamples[kind][_benchCount[kind]] = ms;
            _benchCount[kind]++;
            if (_benchCount[0] >= _options.BenchFrames && _benchCount[1] >= _options.BenchFrames)
            {
                // medians: another process stealing the CPU for a moment must not decide the figure
                var scene = Median(_benchSamples[0], _options.BenchFrames);
                var baseline = Median(_benchSamples[1], _options.BenchFrames);
                Console.WriteLine(
                    $"bench frames={_benchCount[0]}+{_benchCount[1]} scene_median_ms={scene:0.000} baseline_median_ms={baseline:0.000} scene_mean_ms={_benchMs[0] / _benchCount[0]:0.000} baseline_mean_ms={_benchMs[1] / _benchCount[1]:0.000} " +
                    $"ratio={scene / baseline:0.00} bytes_per_frame={(double)_benchBytes / _benchCount[0]:0.00} textures={_textures.Count} textures_made_timed={_textures.Count - _benchTextures} moves_timed={MovesPlayed() - _benchMoves} draw_calls={_lastDrawCalls} " +
                    $"layered_draws={_renderer.LayeredDraws}/{_renderer.FrameDraws}");
                Quit(0);
                return false;
            }
        }
        else if (_frames >= BenchWarmup && (_script == null || _script.Finished))
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _benchStartFrame = _frames;
            _benchSamples = [new double[_options.BenchFrames], new double[_options.BenchFrames]];
            _benchTextures = _textures.Count;
            _benchMoves = MovesPlayed();
        }
        _frameStart = Stopwatch.GetTimestamp();
        _benchBaselineFrame = _benchStartFrame >= 0 && (_frames - _benchStartFrame) / BenchBlock % 2 == 1;
        if (_benchStartFrame >= 0 && !_benchBaselineFrame) _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        return _benchBaselineFrame;
    }

    static double Median(double[] samples, int n)
    {
        Array.Sort(samples, 0, n);
        return n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }

    void BenchEndFrame()
    {
        if (_benchStartFrame >= 0 && !_benchBaselineFrame)
            _benchBytes += GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
    }

    /// <summary>
    /// What the timing mode plays when no script is given: a four-player table against the computer, with the
    /// computer playing the user's seat too, so pawns keep opening, walking and being cut while frames are timed.
    /// Forty seconds of play before timing let the pictures of the pawns' sizes be made first.
    /// </summary>
    public const string BenchTableScript = """
        waitfor BtnOfflineGames
        click BtnOfflineGames
        waitfor BtnPlayVsComputerGame
        wait 0.8
        click BtnPlayVsComputerGame
        waitfor BtnStart
        wait 0.8
        click ToggleFourPlayers
        click BtnStart
        waitfor BtnMenu 10
        wait 40
        """;

    /// <summary>The baseline: the board picture alone, at the size and place the table shows it.</summary>
    void DrawBaseline()
    {
        const float size = 690;
        _renderer.DrawImage(new ImageDraw
        {
            Transform = Matrix3x2.CreateTranslation(360, 640),
            LocalRect = new ERect(-size / 2, -size / 2, size, size),
            Sprite = "GamePlay/board",
            Color = Ludo.Engine.Math.Color.White,
            FillAmount = 1,
        });
    }
}
