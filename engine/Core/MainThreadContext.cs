using System.Collections.Concurrent;

namespace Zorvan.Engine;

/// <summary>
/// Synchronisation context of one engine: work posted from any thread runs on the engine's
/// thread when the frame pumps it, so an awaited HTTP call or timer continues in game code.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly GameEngine engine;
    internal int ownerThread;

    internal MainThreadContext(GameEngine engine)
    {
        this.engine = engine;
        ownerThread = Environment.CurrentManagedThreadId;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ownerThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Error($"Main-thread continuation failed: {e}"); }
        }
    }
}
