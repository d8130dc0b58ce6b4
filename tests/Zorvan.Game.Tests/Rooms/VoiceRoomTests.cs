/*
 * Exercises the voice parts of the rooms in a headless engine: the listener for audio devices, the
 * hearing rules between sub-rooms, and the Kelthar voice manager. Each test gets its own host and
 * temporary data folder from the constructor. Components are created and called inside host.Run,
 * time passes only through host.Step, and results are read from the components or from the log
 * list that the constructor fills from the engine's logger.
 */
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.fun.Rooms.Media;
using KeltharVoice = Zorvan.fun.Kelthar.Managers.VoiceManager;

namespace Zorvan.Game.Tests.Rooms;

public sealed class VoiceRoomTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-voice-room-").FullName;
    private readonly HeadlessHost host;
    private readonly List<string> log = new();

    public VoiceRoomTests()
    {
        host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });
        host.Engine.Logger.MessageLogged += (_, m) => log.Add(m);
    }

    /// <summary>
    /// The host goes first, so that the engine has shut down before its data folder is deleted.
    /// </summary>
    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    [Fact]
    public void The_device_listener_logs_each_change_of_the_audio_devices_and_stops_when_removed()
    {
        var devices = new List<string> { "Built-in" };
        var listener = host.Run(() =>
        {
            var l = new GameObject("DeviceAudioListener").AddComponent<DeviceAudioListener>();
            // Replaces the source of device names with a delegate over the test's list, so adding
            // or removing an entry acts as plugging a device in or out. ToArray hands out a
            // snapshot, which lets the listener compare an earlier list with a later one.
            l.Devices = () => devices.ToArray();
            return l;
        });
        host.Step(10);
        // The devices present at the start must not be reported as a change.
        Assert.DoesNotContain(log, l => l.Contains("-----"));

        devices.Add("USB Headset");
        host.Step(150); // the list is looked at every 2 s
        Assert.Contains(log, l => l.Contains("-----Audio devices changed: added USB Headset-----"));
        Assert.Contains(log, l => l.Contains("[Device]: [Name]USB Headset [ID]"));
        Assert.Contains(log, l => l.Contains("[Device]: [Name]Built-in [ID]"));

        host.Run(() => EngineObject.Destroy(listener.GameObject));
        host.Step();
        // The count is taken after the destroyed object has had a step to go away. The same 150
        // steps that revealed the headset earlier must now add no line at all.
        int lines = log.Count;
        devices.Remove("USB Headset");
        host.Step(150);
        Assert.Equal(lines, log.Count);
    }

    [Fact]
    public void An_unreadable_device_report_raises_an_error()
    {
        var listener = host.Run(() => new GameObject("l").AddComponent<DeviceAudioListener>());
        // ThrowsAny accepts subclasses too, which matters because System.Text.Json reports
        // malformed text with a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => host.Run(() => listener.OnAudioDevicesChanged("not json")));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 2, true)]
    [InlineData(6, 7, true)]
    [InlineData(1, 2, false)]
    [InlineData(0, 8, false)]
    [InlineData(-1, 0, false)]
    public void Room_Bs_rules_hear_the_same_sub_room_and_the_linked_pairs(int mine, int theirs, bool heard)
    {
        var matrix = new int[8][];
        for (int a = 0; a < 8; a++)
        {
            matrix[a] = new int[8];
            // A cell of 0 (same sub-room) or 1 (linked pair) must be heard and 3 must not. So (2,
            // 3) reads 1 and is heard, while (1, 2) reads 3 and is not. The cases (0, 8) and (-1,
            // 0) lie outside the 8 by 8 matrix and must answer false instead of throwing.
            for (int b = 0; b < 8; b++) matrix[a][b] = a == b ? 0 : (a, b) is (2, 3) or (3, 2) or (6, 7) or (7, 6) ? 1 : 3;
        }
        Assert.Equal(heard, HearingRules.FromMatrix(matrix).CanHear(mine, theirs));
    }

    [Fact]
    public void The_first_voice_object_of_a_player_keeps_its_place_and_the_amplifier_is_limited()
    {
        var (manager, first, second) = host.Run(() =>
        {
            var m = new GameObject("VoiceManager").AddComponent<KeltharVoice>();
            var h1 = new GameObject("v1").AddComponent<PlayerVoiceHandler>();
            var h2 = new GameObject("v2").AddComponent<PlayerVoiceHandler>();
            return (m, h1, h2);
        });
        host.Step();
        host.Run(() =>
        {
            manager.AddPlayerHandler("user", first);
            manager.AddPlayerHandler("user", second);
            manager.SetAmplifier(12);
        });
        // The second handler added under the same id must not replace the first.
        Assert.Same(first, manager.playerDictionary["user"]);
        // The requested 12 is cut to the upper limit of 10.
        Assert.Equal(10f, manager.micAmplifier!.AmplificationFactor);
        Assert.Contains(log, l => l.Contains("Add playerId(user) to the VoiceManager"));
        // Outside a voice channel, mute and deafen change nothing.
        host.Run(() => { manager.Mute("user", true); manager.Deafen(true); });
        Assert.False(manager.IsMuted());
        Assert.False(manager.IsDeafen());
    }
}
