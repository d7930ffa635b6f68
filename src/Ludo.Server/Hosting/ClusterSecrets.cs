using Ludo.Server.Sessions;
using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Hosting;

/// <summary>
/// The nodes of one database must hold the same secrets (the session key, the server secret): with another one a
/// node cannot open the sign-ins the others kept, match their remembered devices or accept their hub connections,
/// and nothing would say why. The first node leaves each secret's fingerprint in the database; a node whose own
/// differs does not start.
/// </summary>
public static class ClusterSecrets
{
    public static async Task CheckAsync(IServiceProvider services, CancellationToken cancellation = default)
    {
        var database = services.GetRequiredService<IDatabase>();
        var secrets = new (string Name, string Fingerprint)[]
        {
            (SessionKeys.FileName, services.GetRequiredService<SessionKeys>().Fingerprint()),
            // A keyed hash of a fixed text names the key as well as any other.
            (DataFolder.SecretFileName, services.GetRequiredService<DeviceIds>().Hash("ludo cluster key check")),
        };
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        foreach (var (name, fingerprint) in secrets)
        {
            await unit.ExecuteAsync("INSERT INTO cluster_secrets (name, fingerprint) VALUES ($name, $print) ON CONFLICT (name) DO NOTHING;",
                ("$name", name), ("$print", fingerprint)).ConfigureAwait(false);
            var kept = (string?)await unit.ScalarAsync("SELECT fingerprint FROM cluster_secrets WHERE name = $name;", ("$name", name)).ConfigureAwait(false);
            if (kept != fingerprint)
            {
                var folder = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoServerOptions>>().Value.DataDirectory;
                throw new ServerConfigurationException(
                    $"This node's {name} (in {folder}) is not the one the other nodes of this database use. Every node needs the same {name}: " +
                    "copy it from another node's data folder before starting this one.");
            }
        }
        await unit.CommitAsync().ConfigureAwait(false);
    }
}
