using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.Kelthar;

/// <summary>The temple's own screens in the player's language.</summary>
public sealed class LanguageTests
{
    private static string Caption(TestClient c, string button) => c.Run(() => c.Find(button + "/Caption/Label").GetComponent<Text>()!.Value);

    [Fact]
    public async Task A_player_in_spanish_reads_the_room_buttons_in_spanish_and_one_in_english_in_english()
    {
        await using var game = await KeltharGame.EnterAsync(2, settings: s =>
        {
            if (s.GetString(SettingsKeys.DisplayName) == "Bob") s.SetString(SettingsKeys.Language, "es");
        });
        var (ann, bob) = (game[0], game[1]);

        game.World.Until(() => Caption(bob, "LeaveButton") == "Salir" && Caption(bob, "StartButton") == "Empezar la partida", "Bob's buttons in Spanish");
        Assert.Equal("Leave", Caption(ann, "LeaveButton"));
        // The room's screens looked their texts up in the room's own tables as they were built, not in the launcher's.
        foreach (var c in new[] { ann, bob })
            Assert.False(c.Logged(" MISSING"), $"{c.Name} looked up texts that are not there:\n" + string.Join("\n", c.LogLines.Where(l => l.Contains(" MISSING"))));
    }
}
