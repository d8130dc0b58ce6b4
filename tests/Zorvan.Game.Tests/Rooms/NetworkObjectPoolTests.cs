/*
 * Takes cursors and voices from a NetworkObjectPool built over registered templates, hands them
 * back and checks which objects survive. The work runs inside the engine's Run, and the log is
 * read afterwards. The order of calls matters, as what is reused depends on what is out at that
 * moment.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;

namespace Zorvan.Game.Tests.Rooms;

public sealed class NetworkObjectPoolTests
{
    [Fact]
    public void The_temple_pool_keeps_each_object_for_its_next_use_but_makes_every_voice_anew_and_destroys_only_voices()
    {
        using var e = new TestEngine();
        e.Run(() =>
        {
            var templates = new TemplatePool();
            templates.Register("PlayerCursor0", _ => { });
            templates.Register("PlayerVoice_Kelthar", _ => { });
            var pool = new NetworkObjectPool(templates, "PlayerVoice_Kelthar");

            var cursor = pool.Instantiate("PlayerCursor0", new Vector3(1, 2, 3), Quaternion.Identity);
            // While the first is out, a second request gets an object of its own, which goes when handed back.
            var second = pool.Instantiate("PlayerCursor0", new Vector3(9, 9, 9), Quaternion.Identity);
            Assert.NotSame(cursor, second);
            pool.Destroy(second);
            Assert.True(second.IsDestroyed);
            var voice = pool.Instantiate("PlayerVoice_Kelthar", Vector3.Zero, Quaternion.Identity);
            Assert.NotSame(voice, pool.Instantiate("PlayerVoice_Kelthar", Vector3.Zero, Quaternion.Identity));

            pool.Destroy(cursor);
            Assert.False(cursor.IsDestroyed);
            // The kept cursor comes back as it was left: zero was asked for, yet its position is
            // still the (1, 2, 3) of its creation.
            Assert.Same(cursor, pool.Instantiate("PlayerCursor0", Vector3.Zero, Quaternion.Identity));
            Assert.Equal(new Vector3(1, 2, 3), cursor.Transform.LocalPosition);
            // The voice is renamed first, so its destruction cannot depend on it still bearing the
            // template's name.
            voice.Name = "Voice-u1";
            pool.Destroy(voice);
            Assert.True(voice.IsDestroyed);
        });
        Assert.True(e.Logged("SPAWN VOICE OBJECT"));
    }
}
