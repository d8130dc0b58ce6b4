using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Prepares the app before the first frame: services, sign-in, managers that live across scenes.</summary>
public static class AppBootstrap
{
    public static void Configure(GameEngine engine, GameOptions options) { }
}
