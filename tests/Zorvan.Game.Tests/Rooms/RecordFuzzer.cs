/*
 * Feeds randomly damaged copies of valid streams to their decoders and counts how each one ends.
 * Run draws a seed and has Mutate edit a copy of its bytes, then calls the seed's own decoder.
 * Every random choice comes from one generator, so the same seed list, case count and seed number
 * repeat the same cases, and adding or reordering a draw changes those that follow. CurrentCase is
 * the only state visible outside a run.
 */
using Zorvan.fun.Rooms.Encoding;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>
/// Decodes mutated copies of valid streams. Every case must end in a value or the declared decode
/// error; the first case that ends otherwise is reported with its bytes so it can be replayed.
/// </summary>
public static class RecordFuzzer
{
    public sealed record Seed(string Name, byte[] Bytes, Func<byte[], object> Decode);

    public sealed record Outcome(int Cases, int Values, IReadOnlyDictionary<RecordDecodeError, int> Errors, string? Failure);

    /// <summary>The case being decoded, for a watchdog to name when a case does not finish.</summary>
    public static volatile int CurrentCase;

    /// <summary>
    /// Needs at least one seed. On a failure it stops at once and counts the failing case in Cases,
    /// so values plus errors is then one less than Cases.
    /// </summary>
    public static Outcome Run(IReadOnlyList<Seed> seeds, int cases, int seed)
    {
        var rng = new Random(seed);
        var errors = new Dictionary<RecordDecodeError, int>();
        int values = 0;
        for (int i = 0; i < cases; i++)
        {
            // Set before decoding, so that a decoder that hangs leaves its own case number here
            // for the waiting thread.
            CurrentCase = i;
            var s = seeds[rng.Next(seeds.Count)];
            var bytes = Mutate(s.Bytes, rng);
            try
            {
                s.Decode(bytes);
                values++;
            }
            catch (RecordDecodeException e)
            {
                errors[e.Error] = errors.GetValueOrDefault(e.Error) + 1;
            }
            catch (Exception e)
            {
                return new Outcome(i + 1, values, errors,
                    $"case {i} of seed {seed} ({s.Name}) ended in {e.GetType().Name}: {e.Message}\nbytes: {Convert.ToBase64String(bytes)}\n{e.StackTrace}");
            }
        }
        return new Outcome(cases, values, errors, null);
    }

    private static readonly int[] InterestingInts = [0, 1, -1, 2, 255, 256, 0x7FFF, 0x10000, int.MaxValue, int.MinValue, 1 << 30];
    private static readonly byte[] InterestingBytes = [0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF, 9, 10, 13, 14, 17];

    /// <summary>
    /// Works on a copy, since the seeds are reused by later cases. One to three edits are applied,
    /// and the loop ends early if an edit empties the list, because no position could then be
    /// drawn.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = new List<byte>(source);
        int steps = 1 + rng.Next(3);
        for (int s = 0; s < steps && b.Count > 0; s++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b[at] = InterestingBytes[rng.Next(InterestingBytes.Length)]; break;
                case 3:
                    int v = InterestingInts[rng.Next(InterestingInts.Length)];
                    // Writes the integer low byte first and stops at the end of the list: 256
                    // becomes 0, 1, 0, 0.
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;
                case 6:
                    var extra = new byte[1 + rng.Next(16)];
                    rng.NextBytes(extra);
                    b.InsertRange(at, extra);
                    break;
                case 7:
                    int from = rng.Next(b.Count), len = Math.Min(b.Count - from, 1 + rng.Next(64));
                    // GetRange returns a separate list, so inserting a run of 1 to 64 bytes into
                    // its own source repeats it unchanged.
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
            }
        }
        return b.ToArray();
    }
}
