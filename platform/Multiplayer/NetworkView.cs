using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvan.Engine;
using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Multiplayer;

public enum OwnershipOption
{
    /// <summary>Ownership never changes hands on request (the owner may still hand it on).</summary>
    Fixed,
    /// <summary>Requests reach the controlling client, which decides.</summary>
    Request,
}

/// <summary>What a stream callback knows of the write or read.</summary>
public readonly record struct NetworkMessageInfo(Player? Sender, NetworkView View);

/// <summary>A component whose state the owner streams to the others, values in a fixed order.</summary>
public interface INetworkObservable
{
    void OnSerializeView(ViewStream stream, NetworkMessageInfo info);
}

/// <summary>Called on a networked object's components once it is set up (view id and owner known).</summary>
public interface INetworkInstantiateCallback
{
    void OnNetworkInstantiate(NetworkMessageInfo info);
}

/// <summary>One stream write or read: the owner calls SendNext in order, the others ReceiveNext in the same order.</summary>
public sealed class ViewStream
{
    // Writing fills the list; reading walks the received array. The client keeps one of each and
    // starts it again for every view, so streaming allocates nothing of its own.
    private readonly List<object?> values = new();
    // Boxes of the numbers written, reused by the next write: a written stream is encoded at once and its
    // values are not kept, so a view that streams numbers ten times a second allocates nothing.
    private readonly List<object> boxes = new();
    private int boxesUsed;
    private object?[] read = [];
    private int readIndex;

    internal ViewStream(bool writing) => IsWriting = writing;

    internal ViewStream(bool writing, object?[]? incoming) : this(writing)
    {
        if (incoming is not null)
        {
            if (writing) values.AddRange(incoming);
            else read = incoming;
        }
    }

    internal void StartWriting()
    {
        values.Clear();
        boxesUsed = 0;
    }

    internal void StartReading(object?[] incoming)
    {
        read = incoming;
        readIndex = 0;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? values.Count : read.Length;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read.");
        values.Add(value);
    }

    /// <summary>Writes a number (or other value type) in a box this stream reuses.</summary>
    public void SendNext<T>(T value) where T : struct
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read.");
        object box;
        if (boxesUsed < boxes.Count && boxes[boxesUsed] is T)
        {
            box = boxes[boxesUsed];
            Unsafe.Unbox<T>(box) = value;
        }
        else
        {
            box = value;
            if (boxesUsed < boxes.Count) boxes[boxesUsed] = box;
            else boxes.Add(box);
        }
        boxesUsed++;
        values.Add(box);
    }

    /// <summary>The next value; null when the writer wrote fewer values than are read.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("The stream is being written.");
        return readIndex < read.Length ? read[readIndex++] : null;
    }

    public object? PeekNext() => !IsWriting && readIndex < read.Length ? read[readIndex] : null;

    /// <summary>Reads or writes one value in place: write when writing, otherwise read into <paramref name="value"/>.</summary>
    public void Serialize<T>(ref T value)
    {
        if (IsWriting) SendNext(value);
        else if (ReceiveNext() is T t) value = t;
    }

    // A copy of each boxed number: the stream's own boxes change with its next write.
    internal object?[] ToArray() => IsWriting ? values.ConvertAll(RuntimeHelpers.GetObjectValue).ToArray() : (object?[])read.Clone();

    /// <summary>The values written so far, valid until the next write.</summary>
    internal ReadOnlySpan<object?> Written => CollectionsMarshal.AsSpan(values);
}

/// <summary>
/// The network identity of an object: a view id, an owner and the observed components. Objects made by
/// <see cref="RoomClient.Instantiate"/> get one set up; a view placed in a scene sets <see cref="ViewID"/>
/// (1 to 999) itself and is controlled by the master client until handed on.
/// </summary>
public class NetworkView : Behaviour
{
    /// <summary>Set in the scene for scene views; assigned by the client for instantiated objects.</summary>
    public int ViewID;
    public OwnershipOption OwnershipTransfer = OwnershipOption.Request;
    /// <summary>Components whose stream callback runs, in this order; empty means every <see cref="INetworkObservable"/> on the object.</summary>
    public List<Component> ObservedComponents = new();

    [NoCopy] internal RoomClient? client;
    [NoCopy] internal int ownerActor;
    [NoCopy] internal int creatorActor;
    [NoCopy] internal bool instantiated;
    // The encoded stream last sent (its first lastSentLength bytes), so an unchanged one is not sent again.
    [NoCopy] internal byte[]? lastSent;
    [NoCopy] internal int lastSentLength;

    public string? TemplateName { get; internal set; }
    public object?[]? InstantiationData { get; internal set; }
    public int OwnerActorNr => ownerActor;
    public int CreatorActorNr => creatorActor;
    public bool IsSceneView => !instantiated;
    /// <summary>Owned by the room (scene views, room objects): the master client controls it.</summary>
    public bool IsRoomView => ownerActor == 0;
    /// <summary>This client writes the stream: it owns the view, or the view belongs to the room (or to a dropped player) and this client is master.</summary>
    public bool IsMine => client is not null && client.Controls(this);
    public Player? Owner => ownerActor == 0 ? null : client?.CurrentRoom?.GetPlayer(ownerActor);
    /// <summary>The player who writes the stream now.</summary>
    public Player? Controller => client?.ControllerOf(this);

    public void TransferOwnership(Player newOwner) => TransferOwnership(newOwner.ActorNumber);
    public void TransferOwnership(int newOwnerActorNumber) => client?.TransferOwnership(this, newOwnerActorNumber);
    public void RequestOwnership() => client?.RequestOwnership(this);

    /// <summary>The view with this id in the current engine's room client.</summary>
    public static NetworkView? Find(int viewId) => RoomNetwork.Client.FindView(viewId);

    protected override void Awake()
    {
        if (!instantiated && ViewID > 0) RoomNetwork.For(GameEngine.Current).RegisterSceneView(this);
    }

    protected override void OnDestroy() => client?.Forget(this);

    /// <summary>The components whose stream callback runs, added to <paramref name="into"/>.</summary>
    internal void CollectObserved(List<INetworkObservable> into)
    {
        if (ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c is INetworkObservable o && c) into.Add(o);
            return;
        }
        GameObject.GetComponents(into);
    }
}

/// <summary>Streams the object's local position (and optionally rotation); others glide towards it.</summary>
public sealed class NetworkTransformView : Behaviour, INetworkObservable
{
    public bool SyncRotation;
    /// <summary>How fast remote copies close the gap, per second; 0 jumps at once.</summary>
    public float Smoothing = 15f;

    [NoCopy] private Vector3 target;
    [NoCopy] private Quaternion targetRotation = Quaternion.Identity;
    [NoCopy] private bool hasTarget;
    [NoCopy] private NetworkView? view;

    protected override void Awake() => view = GetComponent<NetworkView>();

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var p = Transform.LocalPosition;
            stream.SendNext(p.X); stream.SendNext(p.Y); stream.SendNext(p.Z);
            if (SyncRotation)
            {
                var q = Transform.LocalRotation;
                stream.SendNext(q.X); stream.SendNext(q.Y); stream.SendNext(q.Z); stream.SendNext(q.W);
            }
            return;
        }
        target = new Vector3(F(stream.ReceiveNext()), F(stream.ReceiveNext()), F(stream.ReceiveNext()));
        if (SyncRotation) targetRotation = new Quaternion(F(stream.ReceiveNext()), F(stream.ReceiveNext()), F(stream.ReceiveNext()), F(stream.ReceiveNext()));
        if (!hasTarget || Smoothing <= 0) Snap();
        hasTarget = true;
    }

    private void Snap()
    {
        Transform.LocalPosition = target;
        if (SyncRotation) Transform.LocalRotation = targetRotation;
    }

    protected override void Update()
    {
        if (!hasTarget || view is null || view.IsMine) return;
        float k = Smoothing <= 0 ? 1f : 1f - MathF.Exp(-Smoothing * Time.UnscaledDeltaTime);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, k);
        if (SyncRotation) Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, targetRotation, k);
    }

    private static float F(object? v) => v switch { float f => f, double d => (float)d, int i => i, _ => 0f };
}
