namespace Zorvan.Services.Rooms;

/// <summary>The multiplayer room service's part of the host.</summary>
public static class RoomsFeature
{
    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapRoomService(this WebApplication app) => app;
}
