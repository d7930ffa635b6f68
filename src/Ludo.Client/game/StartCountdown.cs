/*
 * Plays the opening countdown as one coroutine that Play starts. Run hides what an earlier run may
 * have left visible, shows the three digits in turn, then moves both words in together and fades
 * them. Its waits are matched by hand to the tween lengths, so a changed duration must keep both
 * in step. The images and the word positions have to be set before Play.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Game;

/// <summary>The start countdown: 3, 2, 1, then the words "game" and "start" slide in and fade.</summary>
public sealed class StartCountdown : Component
{
    public const float CountHold = 0.4f;
    public const float CountFade = 0.5f;
    /// <summary>
    /// One digit's full turn: 0.4 s held plus 0.5 s fading, 0.9 s in total.
    /// </summary>
    public const float CountTime = CountHold + CountFade;
    public const float CountOutTime = 0.2f;
    public const float WordMoveTime = 0.5f;
    public const float WordHold = 1.3f;
    public const float WordFade = 0.7f;

    internal readonly Image[] Numbers = new Image[3];
    internal Image WordGame { get; set; } = null!;
    internal Image WordStart { get; set; } = null!;
    internal Vector2 GameFrom;
    internal Vector2 GameTo;
    internal Vector2 StartFrom;
    internal Vector2 StartTo;

    private Coroutine? _running;

    /// <summary>Count shown now (3, 2, 1), or 0 when no digit is up.</summary>
    public int ShownCount { get; private set; }

    public bool IsRunning => _running is { IsDone: false };

    public void Play()
    {
        // Two runs at once would both drive the same digits and words.
        if (_running != null)
            StopCoroutine(_running);
        Node.SetActive(true);
        _running = StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        for (var i = 0; i < Numbers.Length; i++)
            Numbers[i].Node.SetActive(false);
        WordGame.Node.SetActive(false);
        WordStart.Node.SetActive(false);
        for (var i = 0; i < Numbers.Length; i++)
        {
            // Numbers[0] is the image for 3 and Numbers[2] the one for 1.
            var count = 3 - i;
            if (Log.IsOn(LogLevel.Debug))
                Log.Debug("StartAnimation::::count::::" + count);
            if (i > 0)
                Numbers[i - 1].Node.SetActive(false);
            var n = Numbers[i].Node;
            ShownCount = count;
            n.SetActive(true);
            n.Opacity = 1f;
            n.Scale = Vector2.One;
            n.DoScale(new Vector2(0.7f, 0.5f), CountTime).SetEase(Ease.Linear);
            n.DoFade(0.2f, CountFade).SetDelay(CountHold).SetEase(Ease.Linear);
            yield return new WaitForSeconds(CountTime);
        }
        // The digit fade stops at 0.2 opacity, so the last digit, which no successor replaces,
        // needs this extra fade to zero.
        var last = Numbers[^1].Node;
        last.DoFade(0f, CountOutTime).SetEase(Ease.Linear);
        yield return new WaitForSeconds(CountOutTime);
        last.SetActive(false);
        ShownCount = 0;
        ShowWord(WordGame, GameFrom, GameTo);
        ShowWord(WordStart, StartFrom, StartTo);
        // Counted from the start of the slide: 0.5 s moving, then 1.3 s at rest.
        yield return new WaitForSeconds(WordMoveTime + WordHold);
        WordGame.Node.DoFade(0f, WordFade).SetEase(Ease.Linear);
        WordStart.Node.DoFade(0f, WordFade).SetEase(Ease.Linear);
        yield return new WaitForSeconds(WordFade);
        Node.SetActive(false);
        _running = null;
    }

    private static void ShowWord(Image word, Vector2 from, Vector2 to)
    {
        var n = word.Node;
        n.SetActive(true);
        n.Opacity = 1f;
        n.Position = from;
        n.DoMove(to, WordMoveTime).SetEase(Ease.OutQuad);
    }
}
