/*
 * Starts a complete services host on empty temporary folders and takes two players through it,
 * from sign-up to a shared room. The accounts come from the host's own HTTP endpoint, and their ID
 * tokens go to room clients that connect over the web socket address derived from the same host. A
 * third client then tries a damaged token. Clients are disposed before the host stops, and the
 * folders go last.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zorvan.Platform.Multiplayer;
using Zorvan.Services.Host;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>Clients meet through the whole services host, with ID tokens from its own sign-in.</summary>
public sealed class RealHostTests
{
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zorvan-rooms-host-" + Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public async Task Two_signed_in_players_meet_in_a_room_by_name_and_a_forged_token_is_refused()
    {
        string data = NewFolder(), seed = NewFolder();
        await using var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = data, SeedFolder = seed });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        async Task<(string id, string token)> SignUp()
        {
            using var reply = await http.PostAsJsonAsync("v1/accounts:signUp", new { returnSecureToken = true });
            reply.EnsureSuccessStatusCode();
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return (doc.RootElement.GetProperty("localId").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
        }
        var (idA, tokenA) = await SignUp();
        var (idB, tokenB) = await SignUp();
        var address = RoomClientSettings.AddressForHost(host.BaseAddress);
        Assert.StartsWith("ws://127.0.0.1:", address);

        TestClient Make(string id, string nick, string token)
        {
            var c = new TestClient(new Uri(address), id, nick, token);
            return c;
        }
        var a = Make(idA, "Ann", tokenA);
        var b = Make(idB, "Ben", tokenB);
        // Ann's id with her token, changed only in its last four characters, so a refusal can only
        // come from checking the token itself.
        var forged = Make(idA, "Eve", tokenA[..^4] + "AAAA");
        var all = new[] { a, b, forged };
        try
        {
            await Net.JoinAll("K7Q2XZ", all, a, b);
            // Ann joined first, so Ben's list shows her id before his own, and both are the ids
            // that sign-up returned.
            Assert.Equal([idA, idB], b.Client.PlayerList.Select(p => p.UserId));
            Assert.True(a.Client.IsMasterClient);
            a.Run(() => a.Client.RaiseEvent(9, [new byte[] { 1 }], new RaiseEventOptions { Receivers = ReceiverGroup.All }));
            // Sender 1 is Ann's actor number as the first to join.
            await Net.Until(() => b.Events.Any(e => e.Code == 9 && e.Sender == 1), "event through the host", all);

            forged.Run(() => forged.Client.ConnectUsingSettings());
            await Net.Until(() => forged.Disconnected is not null, "forged token refused", all);
            Assert.Equal(DisconnectCause.InvalidAuthentication, forged.Disconnected);
        }
        finally
        {
            foreach (var x in all) x.Dispose();
            await host.StopAsync();
            // A file still held open must not turn a passed test into a failed one, so a folder
            // that cannot be deleted is left behind.
            foreach (var d in new[] { data, seed }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
