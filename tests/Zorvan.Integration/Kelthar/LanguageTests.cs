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

        // The buttons are built with the room's screens, before the room's texts are loaded; they follow them once they are.
        game.World.Until(() => Caption(bob, "LeaveButton") == "Salir" && Caption(bob, "StartButton") == "Empezar la partida", "Bob's buttons in Spanish");
        Assert.Equal("Leave", Caption(ann, "LeaveButton"));
    }
}
