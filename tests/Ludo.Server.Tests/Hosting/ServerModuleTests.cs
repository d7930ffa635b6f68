using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hosting;

/// <summary>A feature module as a feature folder would write it: a handler and a setting of its own.</summary>
public sealed class GreetingModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(new Greeting(configuration["Greeting:Text"] ?? "hello"));
        services.AddRequestHandler<GreetingHandler>();
    }
}

public sealed record Greeting(string Text);

public sealed class GreetingHandler(Greeting greeting) : IRequestHandler
{
    public string Name => "greet";
    public RequestAccess Access => RequestAccess.Anonymous;
    public Task<RequestResult> HandleAsync(RequestContext context) => Task.FromResult(RequestResult.Ok(null, greeting.Text));
}

/// <summary>Not public: a helper type is not taken for a module.</summary>
internal sealed class HiddenModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration) => throw new InvalidOperationException("must not run");
}

public sealed class ServerModuleTests
{
    [Theory]
    [InlineData(null, "hello")]
    [InlineData("namaste", "namaste")]
    public void Modules_in_an_assembly_register_their_services_with_the_servers_settings(string? configured, string expected)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(configured is null ? [] : [new KeyValuePair<string, string?>("Greeting:Text", configured)])
            .Build();
        using var services = new ServiceCollection().AddServerModules(configuration, typeof(ServerModuleTests).Assembly).BuildServiceProvider();

        Assert.Equal(expected, services.GetRequiredService<Greeting>().Text);
        Assert.True(new RequestRegistry(services.GetServices<IRequestHandler>()).TryGet("GREET", out _));
    }
}
