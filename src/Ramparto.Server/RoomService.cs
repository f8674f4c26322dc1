using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Hubs;
using Ramparto.Server.Placement;
using Ramparto.Server.Rooms;

namespace Ramparto.Server;

/// <summary>Builds the room service, standalone or inside another host.</summary>
public static class RoomService
{
    // Command-line spellings of configuration keys; any key also works as --Key value.
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--redis"] = nameof(NodeOptions.Redis),
        ["--public-url"] = nameof(NodeOptions.PublicUrl),
        ["--drain-deadline"] = nameof(NodeOptions.DrainDeadlineSeconds),
    };

    /// <summary>
    /// The whole service from command-line arguments (<c>--urls</c>, <c>--redis HOST:PORT</c>,
    /// <c>--public-url URL</c>, <c>--drain-deadline SECONDS</c> and any configuration key).
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Services.AddRoomService(builder.Configuration);
        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapRoomService();
        return app;
    }

    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSignalR(options =>
        {
            options.MaximumReceiveMessageSize = WireLimits.MaxMessageBytes;
            options.MaximumParallelInvocationsPerClient = 1;
            options.EnableDetailedErrors = false;
            options.AddFilter<ConnectionGuard>();
        });
        // The stock JSON protocol answers an unreadable call with an error and keeps listening; ours cuts the sender off.
        services.RemoveAll<IHubProtocol>();
        services.AddSingleton<IHubProtocol, StrictJsonHubProtocol>();
        services.AddSingleton<ConnectionGuard>();
        services.AddSingleton<OutboundDispatcher>();
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton<NodeRooms>();
        services.AddSingleton<ServiceMetrics>();
        var node = new NodeOptions();
        configuration.Bind(node);
        if (node.Problem() is { } problem)
            throw new OptionsValidationException(nameof(NodeOptions), typeof(NodeOptions), [problem]);
        services.AddSingleton(Options.Create(node));
        services.AddOpenTelemetry().WithMetrics(metrics => metrics.AddMeter(node.MetricsScope).AddPrometheusExporter());
        if (string.IsNullOrWhiteSpace(node.Redis))
        {
            services.AddSingleton<IRoomDirectory, LocalDirectory>();
            return services;
        }
        services.AddSingleton<RedisDirectory>();
        services.AddSingleton<IRoomDirectory>(provider => provider.GetRequiredService<RedisDirectory>());
        services.AddHostedService<NodeHeartbeat>();
        services.AddSingleton<NodeDrain>();
        services.AddHostedService(provider => provider.GetRequiredService<NodeDrain>());
        // The host's own limit must leave the drain its whole deadline.
        services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(node.DrainDeadlineSeconds + 10));
        return services;
    }

    public static IEndpointRouteBuilder MapRoomService(this IEndpointRouteBuilder endpoints)
    {
        var sessions = endpoints.ServiceProvider.GetRequiredService<SessionRegistry>();
        endpoints.ServiceProvider.GetRequiredService<ServiceMetrics>().ObserveConnections(() => sessions.Count);
        endpoints.MapHub<RoomHub>(RoomRoutes.Hub, options => options.Transports = HttpTransportType.WebSockets);
        endpoints.MapGet(RoomRoutes.Health, (NodeRooms rooms, SessionRegistry sessions) =>
            new HealthReport("ok", rooms.RoomCount, sessions.Count));
        endpoints.MapGet(RoomRoutes.Ready, (IRoomDirectory directory, IServiceProvider provider) =>
        {
            var draining = provider.GetService<NodeDrain>()?.IsDraining ?? false;
            var report = new ReadinessReport(!draining && directory.IsReachable, draining, directory.IsReachable);
            return Results.Json(report, statusCode: report.Ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
        endpoints.MapPrometheusScrapingEndpoint(RoomRoutes.Metrics);
        return endpoints;
    }
}
