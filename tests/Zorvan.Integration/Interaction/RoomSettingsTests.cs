using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Media;
using Zorvan.Translation;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>The in-room settings in the fixture's game, as a player uses them.</summary>
public sealed class RoomSettingsTests
{
    [Fact]
    public async Task The_language_picked_in_the_room_s_settings_is_kept_and_the_room_s_texts_follow_it()
    {
        await using var game = await FixtureGame.StartAsync();
        var ann = game.Ann;
        ann.Click("SettingsButton");
        // A slider dragged first must not turn the list's taps into drags.
        ann.Swipe("BackgroundSlider/Handle Slide Area/Handle", new(40, 0));
        ann.Click("LanguageDropdown");
        ann.Click("Dropdown List/Content/Item 1: Español");
        ann.Until(() => TranslationManager.Instance!.GetCurrentLanguageIndex() == 1, "Spanish chosen");
        Assert.False(ann.Has("Dropdown List"));
        ann.Until(() => ann.Find("SettingsPanel").GetComponentsInChildren<Text>().Any(t => t.Value == "Idioma"), "the panel in Spanish");
        ann.Until(() => ann.Find("PlayerSlot0/Name").GetComponent<Text>()!.Value == "Tú", "the own portrait named in Spanish");
    }
}
