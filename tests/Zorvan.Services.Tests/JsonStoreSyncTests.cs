/*
 * Runs many writers and readers against one JsonStore at the same time, then closes and reopens
 * its file, to show that an awaited write can be read at once and is still there afterwards.
 */
using System.Text;
using Zorvan.Services.Database;

namespace Zorvan.Services.Tests;

public sealed class JsonStoreSyncTests
{
    [Fact]
    public async Task AnAcknowledgedWriteIsReadBackAtOnceAndKeptOverAReopen()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorvan-storesync-" + Guid.NewGuid().ToString("N")[..8]);
        string file = Path.Combine(dir, "database.sqlite");
        try
        {
            var store = new JsonStore(file);
            // Writers share commits while readers of the file run between them; each writer, once answered,
            // must read its own value (no hot rows here: every read goes to the file).
            var writers = Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
            {
                // Writer i has a path of its own, so no other writer can change what it reads
                // back. Writer 9, for example, writes 90 to 94 to Games/g1/n9, while a reader
                // keeps reading the parent g1.
                var path = DbPath.FromRelative($"Games/g{i % 8}/n{i}")!;
                for (int v = 0; v < 5; v++)
                {
                    var value = Encoding.UTF8.GetBytes((i * 10 + v).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    await store.WriteAsync(t => { t.Set(path, value); return 0; });
                    Assert.Equal(value, store.Read(path));
                }
            }));
            var readers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            {
                for (int n = 0; n < 200; n++) store.Read(DbPath.FromRelative($"Games/g{i}")!);
            }));
            await Task.WhenAll(writers.Concat(readers));
            await store.DisposeAsync();

            // The first store is disposed before the file is opened again. Each path must then
            // hold its writer's fifth value, i * 10 + 4, such as 634 for writer 63.
            store = new JsonStore(file);
            for (int i = 0; i < 64; i++)
                Assert.Equal((i * 10 + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8.GetString(store.Read(DbPath.FromRelative($"Games/g{i % 8}/n{i}")!)));
            await store.DisposeAsync();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
