/*
 * Tracks one pawn's walk along a path of cells and runs its walk back to the yard. A forward walk
 * is only recorded here: Begin stores its data, and each arrival is passed to the table through
 * OnStep. A walk back drives itself, since each finished move calls BackStep, which starts the
 * next until FlyHome ends in Home.
 */
using System.Numerics;
using Ludo.Engine.Math;

namespace Ludo.Client.Game;

/// <summary>State of a pawn's forward walk or walk back; one per pawn, reused for every move.</summary>
public sealed class PawnWalk
{
    private readonly Pawn _pawn;
    private LGameController? _table;

    public PawnWalk(Pawn pawn)
    {
        _pawn = pawn;
        OnStep = Step;
        OnBackStep = BackStep;
        OnHome = Home;
    }

    public LPlayerController Player { get; private set; } = null!;
    public List<Cell> Path { get; private set; } = null!;
    public int Target { get; private set; }
    public Color Color { get; private set; }
    public bool Opening { get; set; }
    public int Next { get; set; }

    /// <summary>Walking back after a cut.</summary>
    public bool IsBitten { get; private set; }

    /// <summary>
    /// Built once in the constructor and passed to the pawn as callbacks, so a step needs no new
    /// delegate.
    /// </summary>
    internal readonly Action OnStep;
    internal readonly Action OnBackStep;
    internal readonly Action OnHome;

    private float _backStepTime;
    private Vector2 _home;

    public void Begin(LGameController table, LPlayerController player, List<Cell> path, int target, Color color)
    {
        _table = table;
        Player = player;
        Path = path;
        Target = target;
        Color = color;
        Opening = false;
        IsBitten = false;
    }

    private void Step() => _table?.OnWalkArrived(_pawn);

    /// <summary>Walk back from <paramref name="from"/> to cell 0, then fly home.</summary>
    public void BeginBack(List<Cell> path, int from, float stepTime, Vector2 home)
    {
        Path = path;
        IsBitten = true;
        _backStepTime = stepTime;
        _home = home;
        // With from = 3 the pawn visits cells 2, 1 and 0, then flies. With from = 0 Next is -1, so
        // it flies at once.
        Next = from - 1;
        if (Next < 0)
        {
            FlyHome();
            return;
        }
        _pawn.Move(path[Next], stepTime, OnBackStep);
    }

    private void BackStep()
    {
        if (Next <= 0)
        {
            FlyHome();
            return;
        }
        Next--;
        _pawn.Move(Path[Next], _backStepTime, OnBackStep);
    }

    public const float FlyDelay = 0.1f;
    public const float FlyTime = 0.35f;

    private void FlyHome() => _pawn.FlyTo(_home, FlyTime, FlyDelay, OnHome, arc: true);

    /// <summary>Ends a walk back at once: the pawn stands on its yard slot.</summary>
    public void FinishBackNow()
    {
        // Home clears IsBitten, so a repeated call does nothing.
        if (!IsBitten)
            return;
        _pawn.JumpTo(_home);
        Home();
    }

    private void Home()
    {
        IsBitten = false;
        _pawn.SetAsDefault();
    }
}
