using Ludo.Server.Cluster;

namespace Ludo.Server.Tests.Storage;

/// <summary>The writes of a grain that every room calls (the lobby): one at a time, the changes made during a write
/// together in the next one, and no caller answered before a write that holds its change has finished.</summary>
public sealed class GroupCommitTests
{
    [Fact]
    public async Task Changes_made_during_a_write_go_together_in_the_next_and_each_caller_waits_for_its_own()
    {
        var state = 0;
        var written = new List<int>();
        var writes = new Queue<TaskCompletionSource>();
        var commit = new GroupCommit(() =>
        {
            written.Add(state);
            var write = new TaskCompletionSource();
            writes.Enqueue(write);
            return write.Task;
        });

        state = 1;
        var first = commit.SaveAsync();
        state = 2;
        var second = commit.SaveAsync();
        state = 3;
        var third = commit.SaveAsync();
        Assert.Equal([1], written);

        writes.Dequeue().SetResult();
        await first;
        // The first write did not hold changes 2 and 3: their callers wait for the next, which holds both.
        Assert.False(second.IsCompleted || third.IsCompleted);
        Assert.Equal([1, 3], written);
        writes.Dequeue().SetResult();
        await Task.WhenAll(second, third);

        // A failed write fails its callers only; the next change is written again.
        state = 4;
        var failing = commit.SaveAsync();
        writes.Dequeue().SetException(new InvalidOperationException("the database went away"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        state = 5;
        var after = commit.SaveAsync();
        writes.Dequeue().SetResult();
        await after;
        Assert.Equal([1, 3, 4, 5], written);
        Assert.Empty(writes);
    }
}
