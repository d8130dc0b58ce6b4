using Zorvan.Engine;

namespace Zorvan.Game;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>A running content operation that routines poll once per frame.</summary>
public class ContentOperation
{
    protected Task task = Task.CompletedTask;
    private long downloaded;
    private long total;

    public bool IsDone => task.IsCompleted;
    public OperationStatus Status => !task.IsCompleted ? OperationStatus.None : task.IsCompletedSuccessfully ? OperationStatus.Succeeded : OperationStatus.Failed;
    public Exception? OperationException => task.Exception?.InnerException ?? (task.IsCanceled ? new OperationCanceledException() : null);
    public long DownloadedBytes => Interlocked.Read(ref downloaded);
    public long TotalBytes => Interlocked.Read(ref total);
    public virtual float PercentComplete => TotalBytes > 0 ? (float)DownloadedBytes / TotalBytes : IsDone ? 1f : 0f;

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref total, bytes);
    internal void AddDownloaded(long bytes) => Interlocked.Add(ref downloaded, bytes);
    internal void Run(Task t) => task = t;
    public Task AsTask() => task;
}

public sealed class ContentOperation<T> : ContentOperation
{
    internal void Run(Task<T> t) => task = t;
    public T Result => ((Task<T>)task).Result;
}

/// <summary>A room scene loaded from content without activation: activate it, or unload it.</summary>
public sealed class ContentSceneHandle : ContentOperation
{
    internal SceneLoadOperation? sceneOp;
    private float decodeProgress;

    public string Label { get; init; } = "";
    public string SceneName { get; internal set; } = "";
    /// <summary>The label's files by pack entry name, but for its pictures, which the room pack holds decoded.</summary>
    public IReadOnlyDictionary<string, byte[]> Assets { get; internal set; } = new Dictionary<string, byte[]>();
    public override float PercentComplete => IsDone && Status == OperationStatus.Succeeded ? 1f
        : 0.5f * Volatile.Read(ref decodeProgress) + 0.5f * Math.Min(1f, (sceneOp?.Progress ?? 0f) / 0.9f);
    internal void SetDecode(float f) => Volatile.Write(ref decodeProgress, f);
    public SceneLoadOperation? Scene => sceneOp;

    /// <summary>Swaps the room scene in; it replaces the current one.</summary>
    public void Activate() => sceneOp?.Activate();

    /// <summary>Drops a loaded or half-loaded scene.</summary>
    public ContentOperation Unload()
    {
        var op = new ContentOperation();
        try
        {
            sceneOp?.Unload();
            Assets = new Dictionary<string, byte[]>();
            op.Run(Task.CompletedTask);
        }
        catch (Exception e) { op.Run(Task.FromException(e)); }
        return op;
    }
}
