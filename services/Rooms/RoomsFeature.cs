using Microsoft.Extensions.Options;

namespace Zorvan.Services.Rooms;

/// <summary>The multiplayer room service's part of the host: a WebSocket endpoint at Rooms:Path (default /rooms/ws).</summary>
public static class RoomsFeature
{
    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        var options = RoomsOptions.From(configuration);
        services.AddSingleton(Options.Create(options));
        services.AddSingleton<RoomService>();
        services.AddSingleton<RoomAdmission>();
        return services;
    }

    public static WebApplication MapRoomService(this WebApplication app)
    {
        var service = app.Services.GetRequiredService<RoomService>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Lifetime.ApplicationStopping.Register(service.Stop);
        app.Map(service.Options.Path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("WebSocket connections only.");
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await service.RunSessionAsync(socket, context.RequestAborted);
        });
        return app;
    }
}
