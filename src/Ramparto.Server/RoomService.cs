using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Hubs;
using Ramparto.Server.Rooms;

namespace Ramparto.Server;

/// <summary>Builds the room service, standalone or inside another host.</summary>
public static class RoomService
{
    /// <summary>The whole service from command-line arguments (<c>--urls</c> and any configuration key).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddRoomService();
        configure?.Invoke(builder);
        var app = builder.Build();
        app.MapRoomService();
        return app;
    }

    public static IServiceCollection AddRoomService(this IServiceCollection services)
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
        services.AddSingleton<RoomDirectory>();
        return services;
    }

    public static IEndpointRouteBuilder MapRoomService(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHub<RoomHub>(RoomRoutes.Hub, options => options.Transports = HttpTransportType.WebSockets);
        endpoints.MapGet(RoomRoutes.Health, (RoomDirectory rooms, SessionRegistry sessions) =>
            new HealthReport("ok", rooms.RoomCount, sessions.Count));
        return endpoints;
    }
}
