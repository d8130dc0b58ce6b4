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

    /// <summary>
    /// The endpoint as a branch of the pipeline where it is called: a host calls it ahead of its routes' sign-in and
    /// rate limits, which the room connection does not use (it signs in with its first message); a connection held
    /// open for a game then keeps none of their per-request state.
    /// </summary>
    public static WebApplication MapRoomService(this WebApplication app)
    {
        var service = app.Services.GetRequiredService<RoomService>();
        var path = new PathString(service.Options.Path);
        app.Lifetime.ApplicationStopping.Register(service.Stop);
        app.MapWhen(c => c.Request.Path.Equals(path, StringComparison.OrdinalIgnoreCase), branch =>
        {
            branch.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
            branch.Run(context =>
            {
                if (context.WebSockets.IsWebSocketRequest) return service.RunSessionAsync(context);
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return context.Response.WriteAsync("WebSocket connections only.");
            });
        });
        return app;
    }
}
