/*
 * Checks the translation test screen by comparing its rows and language dropdown with the tables
 * held by TranslationManager. Open loads the scene and waits until both the rows and the languages
 * are ready. The test without a table loads the scene itself and waits on the manager instead. The
 * stored language has to be set before the scene loads, since the screen comes up in it.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;
using Zorvan.Game.Devtools;
using Zorvan.Testing;
using Zorvan.Translation;

namespace Zorvan.Integration.Devtools;

/// <summary>The translation test screen against the host's language list and the launcher's tables.</summary>
public sealed class TranslationScreenTests : ClientTest
{
    /// <summary>
    /// Keys come in the order the rows are found under content, so comparing them with TableKeys
    /// checks order as well as presence.
    /// </summary>
    private string[] RowKeys() => game.Run(() => TranslationTestManager.Instance!.content.GetComponentsInChildren<TranslationRow>().Select(r => r.transKey).ToArray());

    private string[] TableKeys(string language) => game.Run(() => TranslationManager.Instance!.Translations[language].Keys.ToArray());

    private Dropdown Languages => game.Run(() => game.Find("LanguageDropdown").GetComponent<Dropdown>()!);

    private void Choose(string languageName)
    {
        game.Click("LanguageDropdown");
        // Matches names of the form "Item 1: Español". Single throws when no item fits or more
        // than one does, so a list left open twice would fail here.
        var item = game.Run(() => EngineObject.FindObjectsByType<Transform>().Single(t => t.GameObject.Name.StartsWith("Item ", StringComparison.Ordinal) && t.GameObject.Name.EndsWith(": " + languageName, StringComparison.Ordinal)).GameObject.Name);
        game.Click(item);
    }

    private void Open()
    {
        game.Run(() => game.Engine.Scenes.LoadScene(TranslationTestScene.SceneName));
        game.Until(() => TranslationTestManager.Instance is { translationsReady: true, languagesReady: true }, "the rows and the language list");
    }

    [Fact]
    public void Every_key_of_both_tables_is_listed_in_order_and_a_change_of_language_rebuilds_the_list_under_one_reaction()
    {
        game.Run(() => Prefs.SetString(SettingsKeys.Language, "en"));
        Open();
        var english = TableKeys("en");
        // Two empty lists would be equal too, so the table must first be shown to hold something.
        Assert.True(english.Length > 20, "the launcher's table is there");
        Assert.Equal(english, RowKeys());
        Assert.Equal(["English", "Español"], game.Run(() => Languages.Options.Select(o => o.Text)));

        // The language already shown changes nothing: the very same rows stay.
        var before = game.Run(() => TranslationTestManager.Instance!.content.GetComponentsInChildren<TranslationRow>().First());
        Choose("English");
        // Same compares references: rows rebuilt with equal keys would fail.
        Assert.Same(before, game.Run(() => TranslationTestManager.Instance!.content.GetComponentsInChildren<TranslationRow>().First()));

        Choose("Español");
        game.Until(() => TranslationManager.Instance!.CurrentLanguage == "es", "Spanish chosen");
        Assert.Equal(TableKeys("es"), RowKeys());
        Assert.Equal(1, game.Run(() => Languages.Value));
        Choose("English");
        Assert.Equal(english, RowKeys());
        // After three choices, a listener added on each rebuild would have raised the count above
        // one.
        Assert.Equal(1, game.Run(() => Languages.OnValueChanged.ListenerCount));
    }

    [Fact]
    public void A_long_text_is_cut_to_sixty_characters_in_its_row_and_shown_whole_in_the_panel()
    {
        Open();
        // A hundred digits with a four-character tag after the tenth, 104 characters in all.
        string text = string.Concat(Enumerable.Repeat("0123456789", 10)).Insert(10, "<br>");
        game.Run(() =>
        {
            var m = TranslationTestManager.Instance!;
            m.DestroyRows();
            var row = EngineObject.Instantiate(m.rowTemplate, m.content);
            row.Name = "Long row";
            row.SetActive(true);
            row.GetComponent<TranslationRow>()!.SetRow("LONG_TEXT", text);
        });
        game.Step();
        string shown = DevWorld.TextOf(game, "Long row/Value");
        Assert.Equal(60, shown.Length);
        // The tag becomes a space before the cut: ten digits, a space and 49 more digits make 60.
        // Cutting first would leave 57.
        Assert.Equal(text.Replace("<br>", " ")[..60], shown);
        game.Click("Long row");
        Assert.Equal(text, DevWorld.TextOf(game, "TextDisplay/Card/DisplayText"));
        game.Click("CloseButton");
        Assert.False(game.Has("TextDisplay"));
    }

    [Fact]
    public void Without_a_table_for_the_language_the_screen_lists_nothing_and_offers_no_languages()
    {
        game.Run(() => Prefs.SetString(SettingsKeys.Language, "xx"));
        game.Run(() => game.Engine.Scenes.LoadScene(TranslationTestScene.SceneName));
        // Waiting for the host's list makes the empty dropdown below a decision of the screen and
        // not a matter of timing.
        game.Until(() => TranslationManager.Instance is { } tm && tm.Pending.IsCompleted && tm.GetAvailableTranslationStringList().Count > 0, "the host's language list");
        game.Step(3);
        Assert.Empty(RowKeys());
        Assert.Empty(game.Run(() => Languages.Options));
    }
}
