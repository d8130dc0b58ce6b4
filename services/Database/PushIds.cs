using System.Security.Cryptography;

namespace Zorvan.Services.Database;

/// <summary>
/// Keys for POST: 8 characters of milliseconds then 12 random ones, from an alphabet whose order is the
/// byte order, so keys sort by creation time; keys made in the same millisecond count up.
/// </summary>
public sealed class PushIds
{
    private const string Chars = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly object gate = new();
    private readonly TimeProvider clock;
    private long lastTime = -1;
    private readonly int[] lastRandom = new int[12];

    public PushIds(TimeProvider clock) => this.clock = clock;

    /// <summary>Has the key the form of one this class makes (20 characters of its alphabet)?</summary>
    public static bool IsGenerated(string key) => key.Length == 20 && key.AsSpan().IndexOfAnyExcept(Alphabet) < 0;

    private static readonly System.Buffers.SearchValues<char> Alphabet = System.Buffers.SearchValues.Create(Chars);

    public string Next()
    {
        lock (gate)
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (now <= lastTime)
            {
                now = lastTime;
                int i = 11;
                while (i >= 0 && lastRandom[i] == 63) { lastRandom[i] = 0; i--; }
                if (i < 0) { now = ++lastTime; for (int j = 0; j < 12; j++) lastRandom[j] = RandomNumberGenerator.GetInt32(64); }
                else lastRandom[i]++;
            }
            else
            {
                for (int j = 0; j < 12; j++) lastRandom[j] = RandomNumberGenerator.GetInt32(64);
            }
            lastTime = now;
            var id = new char[20];
            long t = now;
            for (int i = 7; i >= 0; i--) { id[i] = Chars[(int)(t % 64)]; t /= 64; }
            for (int i = 0; i < 12; i++) id[8 + i] = Chars[lastRandom[i]];
            return new string(id);
        }
    }
}
