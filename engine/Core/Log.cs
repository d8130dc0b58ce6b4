namespace Zorvan.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain log lines to standard output and a file; screens that show the log subscribe.</summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    private const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? MessageLogged;

    public bool WriteToConsole { get; set; } = true;

    public string? FilePath { get; private set; }

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // One older file is kept, so the log cannot fill the disk.
            try
            {
                if (new FileInfo(path) is { Exists: true, Length: > MaxFileBytes })
                    File.Move(path, Path.ChangeExtension(path, ".old.log"), overwrite: true);
            }
            catch (IOException) { }
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "Warning: " + message,
            LogLevel.Error => "Error: " + message,
            _ => message,
        };
        lock (gate)
        {
            if (WriteToConsole) Console.Out.WriteLine(line);
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        try { MessageLogged?.Invoke(level, message); }
        catch (Exception e) { Console.Error.WriteLine("Log subscriber failed: " + e.Message); }
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}

/// <summary>The current engine's log, or a process-wide one outside any engine.</summary>
public static class Log
{
    public static readonly Logger Process = new();

    private static Logger Current => GameEngine.TryCurrent?.Logger ?? Process;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null)
        => Current.Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");
}

/// <summary>
/// Ends a step for a reason the game expects and handles (the network is down, say). Whoever logs it
/// writes its message alone, without a stack trace, since there is no fault to find.
/// </summary>
public sealed class ExpectedConditionException(string message) : Exception(message);
