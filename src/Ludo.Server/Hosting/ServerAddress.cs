using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

/// <summary>The server's own HTTP address, known once Kestrel has bound (port 0 becomes a real port). Without a
/// server (handlers run in tests without sockets) it is the configured address.</summary>
public sealed class ServerAddress(IServiceProvider services, IOptions<LudoServerOptions> options)
{
    /// <summary>The bound address without a trailing slash, e.g. "http://127.0.0.1:5080".</summary>
    public string Address
    {
        get
        {
            var addresses = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses;
            var bound = addresses?.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                ?? addresses?.FirstOrDefault();
            return (bound ?? options.Value.Urls?.Split(';')[0] ?? LudoServerOptions.DefaultUrl).TrimEnd('/');
        }
    }

    /// <summary>The contact record's BaseUrl: the configured one, else the bound address; always ends with "/".</summary>
    public string BaseUrl
    {
        get
        {
            var configured = options.Value.BaseUrl;
            var address = string.IsNullOrWhiteSpace(configured) ? Address : configured.Trim();
            return address.EndsWith('/') ? address : address + "/";
        }
    }
}
