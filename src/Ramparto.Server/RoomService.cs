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
    /// The service as its own program: runs until stopped. A start that fails (the address is taken, a
    /// setting is unusable) is one line on standard error and exit code 1.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args, builder =>
                // A failed start is reported once, below, not also by the host with its stack trace.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical));
        }
        catch (OptionsValidationException e)
        {
            return await StartFailed(e);
        }
        await using (app)
        {
            try
            {
                await app.StartAsync();
            }
            catch (Exception e) when (e is IOException or OptionsValidationException)
            {
                return await StartFailed(e);
            }
            await app.WaitForShutdownAsync();
            return 0;
        }
    }

    /// <summary>
    /// The whole service from command-line arguments (<c>--urls</c>, <c>--redis HOST:PORT</c>,
    /// <c>--public-url URL</c>, <c>--drain-deadline SECONDS</c> and any configuration key).
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings sit beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Services.AddRoomService(builder.Configuration);
        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapRoomService();
        return app;
    }

    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RoomServiceOptions>()
            .BindConfiguration(RoomServiceOptions.Section)
            .Validate(o => o.KeepAliveInterval > TimeSpan.Zero && o.ClientTimeout > TimeSpan.Zero,
                $"{RoomServiceOptions.Section}:{nameof(RoomServiceOptions.KeepAliveInterval)} and {RoomServiceOptions.Section}:{nameof(RoomServiceOptions.ClientTimeout)} must be positive times")
            .ValidateOnStart();
        services.AddSignalR(options =>
        {
            options.MaximumReceiveMessageSize = WireLimits.MaxMessageBytes;
            options.MaximumParallelInvocationsPerClient = 1;
            options.EnableDetailedErrors = false;
            options.AddFilter<ConnectionGuard>();
        });
        services.AddOptions<HubOptions>().Configure<IOptions<RoomServiceOptions>>((hub, room) =>
        {
            hub.KeepAliveInterval = room.Value.KeepAliveInterval;
            hub.ClientTimeoutInterval = room.Value.ClientTimeout;
        });
        // The stock protocols answer an unreadable call with an error and keep listening; ours cut the sender off.
        // JSON stays for older clients and hand-written ones; the game's client speaks MessagePack.
        services.RemoveAll<IHubProtocol>();
        services.AddSingleton<IHubProtocol>(provider =>
            new StrictHubProtocol(new JsonHubProtocol(provider.GetRequiredService<IOptions<JsonHubProtocolOptions>>())));
        services.AddSingleton<IHubProtocol>(_ =>
            new StrictHubProtocol(new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = WireMessagePack.Options }))));
        services.AddSingleton<HubLifetimeManager<RoomHub>, RoomLifetimeManager>();
        services.AddSingleton<IHubActivator<RoomHub>, RoomHubActivator>();
        services.AddSingleton<ConnectionGuard>();
        services.AddSingleton<ArrivalGate>();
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
        var gate = endpoints.ServiceProvider.GetRequiredService<ArrivalGate>();
        // What MapHub does, with the gate between the transport and the hub.
        endpoints.MapConnections(RoomRoutes.Hub, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets },
                connection => connection.Use(gate.Around).UseHub<RoomHub>())
            .WithMetadata(new HubMetadata(typeof(RoomHub)));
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

    private static async Task<int> StartFailed(Exception e)
    {
        await Console.Error.WriteLineAsync($"Ramparto.Server: cannot start: {e.Message}");
        return 1;
    }
}
