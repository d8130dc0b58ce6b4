using Zorvan.Engine;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>Saved late-game states of both rooms (six players, every hint used), as the database holds them.</summary>
public static class RoomFixtures
{
    public const string TovraneFile = "tovrane-late-game.json";
    public const string KeltharFile = "kelthar-late-game.json";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Rooms", "Fixtures");

    public static string Text(string file) => File.ReadAllText(Path.Combine(Folder, file));

    public static A.GameState Tovrane() => A.TovraneRecords.Room.FromJson(Text(TovraneFile))!;

    public static B.GameState Kelthar() => B.KeltharRecords.Room.FromJson(Text(KeltharFile))!;
}

/// <summary>A headless engine current on the test's thread, so that what the code logs can be read.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-log-").FullName;
    private readonly GameEngine engine;
    private readonly GameEngine.Scope scope;
    public readonly List<string> Lines = new();

    public LogCapture()
    {
        engine = new GameEngine(new EngineOptions { DataFolder = dir, LogToConsole = false });
        engine.Logger.MessageLogged += (_, m) => { lock (Lines) Lines.Add(m); };
        scope = engine.Enter();
    }

    public bool Has(string text) { lock (Lines) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    public void Dispose()
    {
        scope.Dispose();
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
