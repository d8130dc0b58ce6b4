namespace Zorvan.Game.Tests.Rooms;

public class RecordFuzzTests
{
    [Fact]
    public async Task Mutated_streams_end_in_a_value_or_the_declared_error()
    {
        var seeds = RecordFuzzSeeds.All();
        var run = Task.Run(() => RecordFuzzer.Run(seeds, cases: 20_000, seed: 20240305));
        // A case that never finishes is a fault of its own; the bound is far above the run's own time.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(finished == run, $"Case {RecordFuzzer.CurrentCase} did not finish.");
        var outcome = await run;
        Assert.True(outcome.Failure is null, outcome.Failure);
        // Both layers were reached: some mutants still decode, some get past the stream format to the type checks.
        Assert.True(outcome.Values > 0 && outcome.Errors.ContainsKey(Zorvan.fun.Rooms.Encoding.RecordDecodeError.UnexpectedType),
            $"{outcome.Values} values; " + string.Join(", ", outcome.Errors.Select(e => $"{e.Key} {e.Value}")));
    }
}
