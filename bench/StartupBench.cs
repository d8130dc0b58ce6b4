namespace Zorvan.Bench;

public static class StartupBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return Task.FromResult(1);
    }
}
