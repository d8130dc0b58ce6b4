using Zorvan.Services.Rooms;

namespace Zorvan.Services.Host;

/// <summary>Builds and runs the services host, standalone or inside the game.</summary>
public static class ServicesHost
{
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddRoomService(builder.Configuration);
        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok("ok"));
        app.MapRoomService();
        await app.RunAsync();
        return 0;
    }
}
