/*
 * Tests the multiplayer room client, its template pool and its view stream without a room service.
 * Tests that need an engine get a headless one from NewHost, which keeps it in a list so that
 * Dispose can shut it down and delete its data folder after the test. Code that depends on the
 * current engine runs inside the host's Run, and the connection test steps frames until its
 * callback arrives.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Tests.Multiplayer;

public sealed class RoomClientTests : IDisposable
{
    private readonly List<HeadlessHost> hosts = new();

    private HeadlessHost NewHost()
    {
        // The GUID gives each host its own data folder, so two engines in one test do not share
        // files.
        var h = new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorvan-mp-" + Guid.NewGuid().ToString("N")), LogToConsole = false });
        hosts.Add(h);
        return h;
    }

    public void Dispose()
    {
        foreach (var h in hosts)
        {
            // The path is read while the engine still exists, and the folder is deleted only after
            // the host has let go of it. A folder that cannot be deleted does not fail the test.
            var folder = h.Engine.Data.Root;
            h.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Each_engine_has_its_own_client_serviced_by_its_frames()
    {
        var a = NewHost();
        var b = NewHost();
        // Client resolves through the engine that is current inside Run, so it must be the same
        // object that For returns for that engine.
        var ca = a.Run(() => RoomNetwork.Client);
        Assert.Same(ca, RoomNetwork.For(a.Engine));
        Assert.NotSame(ca, RoomNetwork.For(b.Engine));
        Assert.Same(a.Engine, ca.Engine);
        Assert.NotNull(a.Engine.GetSystem<RoomClientSystem>());
    }

    /// <summary>
    /// Keeps the cause and the engine that was current during the callback, which shows whether it
    /// ran in an engine's context.
    /// </summary>
    private sealed class Recorder : IConnectionCallbacks
    {
        public DisconnectCause? Cause;
        public GameEngine? SeenOn;
        public void OnDisconnected(DisconnectCause cause) { Cause = cause; SeenOn = GameEngine.TryCurrent; }
    }

    [Fact]
    public async Task A_service_that_cannot_be_reached_reports_connection_failed_on_the_main_thread()
    {
        var h = NewHost();
        var client = RoomNetwork.For(h.Engine);
        var rec = new Recorder();
        client.AddCallbackTarget(rec);
        // Nothing listens on the discard port.
        client.Settings = new RoomClientSettings { ServerAddress = "ws://127.0.0.1:9/rooms/ws", ConnectTimeout = TimeSpan.FromSeconds(5) };
        Assert.True(h.Run(() => client.ConnectUsingSettings()));
        // IsConnected is already true while the attempt is under way, and so a second connect is
        // refused.
        Assert.True(client.IsConnected);
        Assert.False(client.ConnectUsingSettings());
        // The callback is delivered as frames are stepped; the ten seconds leave room for the
        // connect timeout of five.
        await h.StepUntilAsync(() => rec.Cause is not null, TimeSpan.FromSeconds(10));
        Assert.Equal(DisconnectCause.ConnectionFailed, rec.Cause);
        Assert.Same(h.Engine, rec.SeenOn);
        Assert.False(client.IsConnected);

        // An http address is refused at once, and without a connection joining and raising events
        // return false instead of throwing.
        client.Settings = new RoomClientSettings { ServerAddress = "http://not-a-websocket" };
        Assert.False(client.ConnectUsingSettings());
        Assert.False(client.JoinOrCreateRoom("X"));
        Assert.False(client.RaiseEvent(1, null));
    }

    public sealed class Marker : Behaviour
    {
        public bool AwokeInactiveTemplate;
        protected override void Awake() => AwokeInactiveTemplate = true;
    }

    [Fact]
    public void The_default_pool_builds_registered_templates_inactive_and_refuses_unknown_names()
    {
        var h = NewHost();
        var pool = new TemplatePool();
        h.Run(() =>
        {
            pool.Register("Built", go => go.AddComponent<Marker>());
            var built = pool.Instantiate("Built", new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.False(built.ActiveSelf);
            // Awake must not have run yet, because the pool hands the object over inactive.
            Assert.False(built.GetComponent<Marker>()!.AwokeInactiveTemplate);
            Assert.Equal(new Vector3(1, 2, 3), built.Transform.LocalPosition);

            var template = new GameObject("Tmpl");
            template.AddComponent<Marker>();
            pool.Register("Copied", template);
            var copy = pool.Instantiate("Copied", Vector3.Zero, Quaternion.Identity);
            Assert.NotSame(template, copy);
            Assert.False(copy.ActiveSelf);
            Assert.True(template.ActiveSelf);
            // The copy takes the registered name, not the template's own "Tmpl", and the template
            // itself stays active.
            Assert.Equal("Copied", copy.Name);

            var e = Assert.Throws<KeyNotFoundException>(() => pool.Instantiate("Missing", Vector3.Zero, Quaternion.Identity));
            Assert.Contains("Missing", e.Message);
        });
    }

    [Fact]
    public void A_stream_reads_values_in_the_order_they_were_written()
    {
        var w = new ViewStream(writing: true);
        float r = 0.25f; int holding = 3; bool inView = true;
        // Serialize works both ways: here it writes the variables, and on the reading stream below
        // it fills them in the same order.
        w.Serialize(ref r); w.Serialize(ref holding); w.Serialize(ref inView);
        Assert.Throws<InvalidOperationException>(() => w.ReceiveNext());

        var read = new ViewStream(writing: false, w.ToArray());
        float r2 = 0; int h2 = 0; bool b2 = false;
        read.Serialize(ref r2); read.Serialize(ref h2); read.Serialize(ref b2);
        Assert.Equal((0.25f, 3, true), (r2, h2, b2));
        // Reading past the last value gives null, whereas using a stream in the wrong direction
        // throws.
        Assert.Null(read.ReceiveNext());
        Assert.Throws<InvalidOperationException>(() => read.SendNext(1));
    }
}
