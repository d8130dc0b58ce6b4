using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>
/// One room of the game table: its enum member, game id, prefix, title, content label and catalogue,
/// scene and card art. Everything that names a room reads it from <see cref="All"/>.
/// </summary>
/// <param name="CataloguePath">The content catalogue under the platform folder, "{0}" the environment; null for a room without content.</param>
/// <param name="Scene">The room scene its content loads; null for a room without code.</param>
/// <param name="CardColor">The phone background behind the room's card.</param>
public sealed record RoomDefinition(
    RoomSystemManager.Game Game, string GameId, string Prefix, string TitleKey, string TitleFallback,
    string ContentLabel, string? CataloguePath, string? Scene, string CoverArt, (byte r, byte g, byte b) CardColor)
{
    public static readonly IReadOnlyList<RoomDefinition> All =
    [
        new(RoomSystemManager.Game.Tovrane, GameIds.Tovrane, "TVX", "CARD_TVX_TITLE", "Tovrane",
            "TVX", "/TVX/{0}/catalog_TVX.json", "Tovrane", "cover_magic", (74, 42, 138)),
        new(RoomSystemManager.Game.Kelthar, GameIds.Kelthar, "KX", "CARD_KELTHAR_TITLE", "Kelthar",
            "Kelthar", "/Kelthar/{0}/catalog_Kelthar.json", "Kelthar", "cover_temple", (31, 142, 125)),
        new(RoomSystemManager.Game.Drussel, GameIds.Drussel, "DQ", "CARD_DRUSSEL_TITLE", "Drussel",
            "", null, null, "cover_locked", (90, 96, 136)),
    ];

    /// <summary>The room's key in the content catalogues and the analytics value "game_name".</summary>
    public string Key => Game.ToString();

    /// <summary>Whether the room has downloadable content (and so a card that downloads and plays).</summary>
    public bool HasContent => ContentLabel.Length > 0;

    /// <summary>The room's title in the current language.</summary>
    public string Title => Translate.Text(TitleKey, TitleFallback);

    public static RoomDefinition? Of(RoomSystemManager.Game game)
    {
        foreach (var r in All) if (r.Game == game) return r;
        return null;
    }

    public static RoomDefinition? ById(string? gameId)
    {
        foreach (var r in All) if (r.GameId == gameId) return r;
        return null;
    }

    /// <summary>The rooms that have a scene of their own, for the scene list.</summary>
    public static IEnumerable<string> Scenes => All.Where(r => r.Scene is not null).Select(r => r.Scene!);
}
