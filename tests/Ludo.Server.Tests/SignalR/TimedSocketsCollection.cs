namespace Ludo.Server.Tests.SignalR;

/// <summary>
/// Tests whose verdict rests on sub-second socket timing (keep-alives, a reader that stalls): they run by
/// themselves, after the parallel ones, so a burst of other tests cannot stall the client past its thresholds.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedSocketsCollection
{
    public const string Name = "Timed sockets";
}
