/*
 * Gives the multiplayer tests a client whose room notifications turn into state they can wait on
 * and compare. The constructor registers the object as callback target, so every callback below
 * writes to Log, Events, Failures or the status properties. A test acts through Run, waits until
 * one of these changes, then asserts on it. Rooms.JoinAll builds on this to bring players into a
 * room in a known order.
 */
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>A client of the world with its room client's notifications written down in order.</summary>
internal sealed class RoomPlayer : IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IOwnershipCallbacks, IOperationFailedCallback
{
    /// <summary>
    /// Registering comes before connecting in both Join and WithToken, so the log starts with the
    /// connection's first notification.
    /// </summary>
    public RoomPlayer(TestClient client, string userId)
    {
        Client = client;
        UserId = userId;
        client.Room.AddCallbackTarget(this);
    }

    /// <summary>Signs a new client in and connects its room client as a room scene would, under a nickname.</summary>
    public static RoomPlayer Join(TestWorld world, string nick, string version = "1.0", string region = "BEST")
    {
        var c = world.AddClient(nick);
        var uid = c.SignIn();
        var p = new RoomPlayer(c, uid);
        c.ConnectRoom(nick, version, region);
        return p;
    }

    public TestClient Client { get; }
    public RoomClient Room => Client.Room;
    public string UserId { get; }
    public List<string> Log { get; } = new();
    public List<EventData> Events { get; } = new();
    /// <summary>
    /// Keeps the last cause, and a later connection does not clear it, so a test that waits for a
    /// second drop needs another sign as well.
    /// </summary>
    public DisconnectCause? Disconnected { get; private set; }
    public bool Joined { get; private set; }
    /// <summary>
    /// Holds refused joins and refused creations alike. A later success leaves it in place, so call
    /// ResetJoinFailed before waiting for the next refusal.
    /// </summary>
    public (short code, string message)? JoinFailed { get; private set; }
    public List<(RoomOperation op, short code)> Failures { get; } = new();
    /// <summary>
    /// Zero as long as there is no local player.
    /// </summary>
    public int Actor => Room.LocalPlayer?.ActorNumber ?? 0;
    public bool Ready => Room.IsConnectedAndReady;
    /// <summary>Whether to hand a view on when another player asks for it (yes when unset).</summary>
    public Func<NetworkView, Zorvan.Platform.Multiplayer.Player, bool>? GrantOwnership { get; set; }

    /// <summary>A client of the world that connects with the given token (another user's, a forged one) instead of its own.</summary>
    public static RoomPlayer WithToken(TestWorld world, string nick, string userId, string token, bool connect = true)
    {
        var c = world.AddClient(nick);
        var p = new RoomPlayer(c, userId);
        var client = c.Run(() => Zorvan.Game.RoomConnection.For(c.Engine, new Zorvan.Game.RoomHandOver("", Zorvan.Game.RoomSystemManager.Game.None, false, false, "BEST", "", "1.0", "", nick)));
        // Has to be set before connecting, since the token is presented then.
        client.AuthValues = new AuthenticationValues(userId, token);
        // Only the given token: no renewal with the client's own account.
        client.Settings.TokenSource = null;
        // Without connecting, the caller can start the connection itself and watch it being
        // refused.
        if (connect)
        {
            c.Run(() => client.ConnectUsingSettings());
            // A refusal ends the wait too, so the caller gets the player back and can look at the
            // cause.
            world.Until(() => p.Ready || p.Disconnected is not null, $"{nick} connected");
        }
        return p;
    }

    public void Run(Action a) => Client.Run(a);
    public T Run<T>(Func<T> f) => Client.Run(f);
    public void ResetJoinFailed() => JoinFailed = null;

    public void OnConnectedToMaster() => Log.Add("connected");
    /// <summary>
    /// Clearing Joined here lets a test wait for the rejoin after a drop.
    /// </summary>
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Joined = false; Log.Add("disconnected " + cause); }
    public void OnJoinedRoom() { Joined = true; Log.Add("joined"); }
    public void OnJoinRoomFailed(short returnCode, string message) { JoinFailed = (returnCode, message); Log.Add("joinfailed " + returnCode); }
    public void OnCreateRoomFailed(short returnCode, string message) { JoinFailed = (returnCode, message); Log.Add("createfailed " + returnCode); }
    public void OnLeftRoom() { Joined = false; Log.Add("left"); }
    public void OnPlayerEnteredRoom(Zorvan.Platform.Multiplayer.Player p) => Log.Add("entered " + p.ActorNumber);
    /// <summary>
    /// An inactive player may still come back and is logged as "dropped"; one gone for good is
    /// logged as "leftroom".
    /// </summary>
    public void OnPlayerLeftRoom(Zorvan.Platform.Multiplayer.Player p) => Log.Add((p.IsInactive ? "dropped " : "leftroom ") + p.ActorNumber);
    public void OnMasterClientSwitched(Zorvan.Platform.Multiplayer.Player p) => Log.Add("master " + p.ActorNumber);
    /// <summary>
    /// Keys are sorted, so a change of phase and gameState reads "roomprops gameState,phase"
    /// whatever the table's order.
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Log.Add("roomprops " + string.Join(",", changed.Keys.Order()));
    public void OnPlayerPropertiesUpdate(Zorvan.Platform.Multiplayer.Player p, PropertyTable changed) => Log.Add($"playerprops {p.ActorNumber} " + string.Join(",", changed.Keys.Order()));
    public void OnEvent(EventData e) => Events.Add(e);
    public void OnOwnershipRequest(NetworkView view, Zorvan.Platform.Multiplayer.Player requester)
    {
        Log.Add($"ownershiprequest {view.ViewID} {requester.ActorNumber}");
        // Leaving GrantOwnership unset hands the view over; only a function that returns false
        // keeps it.
        if (GrantOwnership?.Invoke(view, requester) ?? true) view.TransferOwnership(requester);
    }
    /// <summary>
    /// Logs the view's owner after the change, not the previous one.
    /// </summary>
    public void OnOwnershipTransfered(NetworkView view, Zorvan.Platform.Multiplayer.Player? previous) => Log.Add($"owner {view.ViewID} {view.OwnerActorNr}");
    public void OnOperationFailed(RoomOperation op, short code, string message) => Failures.Add((op, code));

    public override string ToString() => Client.Name;
}

internal static class Rooms
{
    public static readonly RoomOptions GameOptions = new() { IsVisible = false, IsOpen = true, MaxPlayers = 6, PublishUserId = true };

    /// <summary>Joins the players one after another, so actor numbers follow their order.</summary>
    public static void JoinAll(TestWorld world, string room, params RoomPlayer[] players)
    {
        foreach (var p in players)
        {
            // True means the client accepted the request; the room's answer comes later through
            // Joined. That flag must be false beforehand, or the wait ends at once.
            p.Run(() => Assert.True(p.Room.JoinOrCreateRoom(room, GameOptions)));
            world.Until(() => p.Joined, $"{p} joined {room}");
        }
    }
}
