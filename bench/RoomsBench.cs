namespace Zorvan.Bench;

public static class RoomsBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return Task.FromResult(1);
    }
}
