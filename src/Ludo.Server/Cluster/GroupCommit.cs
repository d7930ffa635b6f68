namespace Ludo.Server.Cluster;

/// <summary>
/// The state writes of a grain whose calls interleave (a lobby, a room index: one grain that every room of the
/// cluster calls), one at a time: what changed while a write was under way goes in the next one, together. A busy
/// grain then writes as often as the database answers instead of once per call, and no call waits behind a queue of
/// whole-state writes that each carried one change.
/// </summary>
public sealed class GroupCommit(Func<Task> write)
{
    private TaskCompletionSource? _next;
    private bool _writing;

    /// <summary>Completes when a write that began after this call has finished, or fails with that write's error.
    /// Call it after the change, on the grain's turn.</summary>
    public Task SaveAsync()
    {
        var next = _next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_writing)
        {
            _ = RunAsync();
        }
        return next.Task;
    }

    private async Task RunAsync()
    {
        _writing = true;
        try
        {
            while (_next is { } batch)
            {
                _next = null;
                try
                {
                    await write();
                    batch.SetResult();
                }
                catch (Exception e)
                {
                    batch.SetException(e);
                }
            }
        }
        finally
        {
            _writing = false;
        }
    }
}
