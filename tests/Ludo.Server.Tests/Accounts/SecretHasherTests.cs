/*
 * Checks that a stored hash carries its own iteration count, so the configured count can change
 * without making existing PINs unusable, and that counts outside the allowed range are refused.
 */
using Ludo.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Accounts;

public sealed class SecretHasherTests
{
    [Fact]
    public void A_server_left_at_its_defaults_hashes_with_100000_iterations()
    {
        var services = new ServiceCollection().AddLogging().AddSingleton(TimeProvider.System).AddLudoAccounts().BuildServiceProvider();

        var hash = services.GetRequiredService<SecretHasher>().Hash("1234");

        Assert.StartsWith("pbkdf2-sha256$100000$", hash, StringComparison.Ordinal);
        // A null Problem means that the default options pass their own validation.
        Assert.Null(services.GetRequiredService<IOptions<AccountOptions>>().Value.Problem());
    }

    [Fact]
    public void A_hash_keeps_verifying_after_the_iteration_count_changes_because_it_carries_its_own()
    {
        var stored = new SecretHasher(AccountOptions.MinHashIterations).Hash("2468");

        Assert.True(SecretHasher.Verify("2468", stored));
        Assert.False(SecretHasher.Verify("2469", stored));
        // Raising the recorded count by one derives a different key, so the right secret no longer
        // matches. The replacement relies on MinHashIterations being 1000; with another value it
        // would change nothing and this assertion would fail.
        Assert.False(SecretHasher.Verify("2468", stored.Replace("$1000$", "$1001$", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(AccountOptions.MinHashIterations - 1)]
    [InlineData(AccountOptions.MaxHashIterations + 1)]
    public void A_count_outside_the_allowed_range_is_refused(int iterations) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SecretHasher(iterations));
}
