using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Hubs;
using Ramparto.Server.Rooms;

namespace Ramparto.Server;

/// <summary>Builds the room service, standalone or inside another host.</summary>
public static class RoomService
{
    /// <summary>
    /// The service as its own program: runs until stopped. A start that fails (the address is taken, a
    /// setting is unusable) is one line on standard error and exit code 1.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        await using var app = Build(args, builder =>
            // A failed start is reported once, below, not also by the host with its stack trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical));
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or OptionsValidationException)
        {
            await Console.Error.WriteLineAsync($"Ramparto.Server: cannot start: {e.Message}");
            return 1;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>The whole service from command-line arguments (<c>--urls</c> and any configuration key).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings sit beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddRoomService();
        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapRoomService();
        return app;
    }

    public static IServiceCollection AddRoomService(this IServiceCollection services)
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
        // The stock JSON protocol answers an unreadable call with an error and keeps listening; ours cuts the sender off.
        services.RemoveAll<IHubProtocol>();
        services.AddSingleton<IHubProtocol, StrictJsonHubProtocol>();
        services.AddSingleton<ConnectionGuard>();
        services.AddSingleton<ArrivalGate>();
        services.AddSingleton<OutboundDispatcher>();
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton<RoomDirectory>();
        return services;
    }

    public static IEndpointRouteBuilder MapRoomService(this IEndpointRouteBuilder endpoints)
    {
        var gate = endpoints.ServiceProvider.GetRequiredService<ArrivalGate>();
        // What MapHub does, with the gate between the transport and the hub.
        endpoints.MapConnections(RoomRoutes.Hub, new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets },
                connection => connection.Use(gate.Around).UseHub<RoomHub>())
            .WithMetadata(new HubMetadata(typeof(RoomHub)));
        endpoints.MapGet(RoomRoutes.Health, (RoomDirectory rooms, SessionRegistry sessions) =>
            new HealthReport("ok", rooms.RoomCount, sessions.Count));
        return endpoints;
    }
}
