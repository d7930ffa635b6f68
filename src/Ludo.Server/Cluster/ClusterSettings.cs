using Ludo.Server.Hosting;

namespace Ludo.Server.Cluster;

/// <summary>"Cluster": off by default (one node, rooms in this process). On, every node is an Orleans silo whose
/// membership and room state live in the PostgreSQL database of <c>Storage</c>.</summary>
public sealed class ClusterSettings
{
    public bool Enabled { get; set; }

    /// <summary>Nodes with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "ludo";

    /// <summary>The port silos talk to each other on; each node of one machine needs its own.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Orleans' client gateway port (unused by the hub, but a silo listens on one).</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>The address other nodes reach this one at; loopback by default (all nodes on one machine).</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>A node that misses its heartbeats this long is declared dead and its rooms move.</summary>
    public int DeathSeconds { get; set; } = 6;

    /// <summary>Most PostgreSQL connections this node's grain storage holds at once. Writes beyond it wait in the node
    /// for a pooled connection instead of asking the server for more than its max_connections share.</summary>
    public int StoragePoolSize { get; set; } = 32;

    /// <summary>Connections of the membership table (heartbeats and votes; kept apart so that busy rooms never delay
    /// a heartbeat into a death declaration).</summary>
    public const int MembershipPoolSize = 4;

    public string? Problem(StorageSettings storage)
    {
        if (!Enabled)
        {
            return null;
        }
        if (!storage.UsesPostgres)
        {
            return "Cluster:Enabled needs Storage:Provider \"Postgres\": the nodes share membership and room state there.";
        }
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 1 or > 65535 || SiloPort == GatewayPort)
        {
            return "Cluster:SiloPort and Cluster:GatewayPort must be two different ports from 1 to 65535.";
        }
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _))
        {
            return $"Cluster:AdvertisedAddress \"{AdvertisedAddress}\" is not an IP address.";
        }
        if (string.IsNullOrWhiteSpace(ClusterId) || DeathSeconds < 2)
        {
            return "Cluster:ClusterId must not be empty and Cluster:DeathSeconds must be at least 2.";
        }
        if (StoragePoolSize is < 1 or > 1000)
        {
            return "Cluster:StoragePoolSize must be from 1 to 1000.";
        }
        return null;
    }
}
