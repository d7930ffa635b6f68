using Ludo.Server.Sessions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>One sign-in per user across the cluster, as on one node: each sign-in this node comes to hold is told
/// to the user's session grain, which ends the older one wherever it is held; the old device gets the same
/// "n_logout" as on one node, and its sign-in no longer works on any node.</summary>
public sealed class ClusterSignIns(IGrainFactory grains, IServiceProvider services, ILogger<ClusterSignIns> log) : ISignInWatch
{
    private sealed class Observer(ClusterSignIns owner) : ISignInObserver
    {
        public Task SignedInElsewhere(string userId, string mark)
        {
            owner.SignedInElsewhere(userId, mark);
            return Task.CompletedTask;
        }
    }

    private NodeObserver<Observer, ISignInObserver>? _observer;

    // Resolved when first needed: the sessions are what tell this watch of their sign-ins.
    private ISessionService Sessions => services.GetRequiredService<ISessionService>();

    // Made on first use: the observer needs this watch, which a field initializer cannot name.
    private ISignInObserver Node => LazyInitializer.EnsureInitialized(ref _observer, () => new(grains, () => new Observer(this))).Reference;

    public void Held(SignIn signIn) => _ = HoldAsync(signIn);

    private async Task HoldAsync(SignIn signIn)
    {
        try
        {
            var mark = signIn.Mark;
            if (!await grains.GetGrain<IUserSessionGrain>(signIn.UserId).Hold(mark, signIn.StartedAt, Node).ConfigureAwait(false))
            {
                // Resumed from a row read just before another node's newer sign-in replaced it.
                var ended = Sessions.EndReplaced(signIn.UserId, s => s.Mark == mark);
                log.LogInformation("ClusterSignIns:::{UserId}'s sign-in here is older than the cluster's; signed out {Count}", signIn.UserId, ended);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The sign-in works here as before; only a later sign-in elsewhere will not end it.
            log.LogWarning(e, "ClusterSignIns:::the session of {UserId} did not hear of a sign-in", signIn.UserId);
        }
    }

    private void SignedInElsewhere(string userId, string mark)
    {
        var ended = Sessions.EndReplaced(userId, s => s.Mark != mark);
        log.LogInformation("ClusterSignIns:::{UserId} signed in on another node; signed out {Count} here", userId, ended);
    }
}
