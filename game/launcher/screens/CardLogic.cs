using System.Globalization;

namespace Zorvan.Game.Launcher;

/// <summary>Texts and numbers a room card shows.</summary>
public static class CardText
{
    private const string Units = "KMGTPE";

    /// <summary>"1023 B", "1.00 KB", "1.50 MB": powers of 1024, two decimals from a kilobyte on.</summary>
    public static string FormatFileSize(long bytes)
    {
        if (bytes < 1024) return string.Format(CultureInfo.InvariantCulture, "{0} B", bytes);
        int e = (int)(Math.Log(bytes) / Math.Log(1024));
        e = Math.Clamp(e, 1, Units.Length);
        // Rounding in the logarithm can land one below near an exact power.
        while (e < Units.Length && bytes >= Math.Pow(1024, e + 1)) e++;
        while (e > 1 && bytes < Math.Pow(1024, e)) e--;
        double value = bytes / Math.Pow(1024, e);
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}B", value, Units[e - 1]);
    }

    /// <summary>Percent of a download; a total of 0 (nothing known yet) is 0 %, never a division by zero.</summary>
    public static float Percent(long progress, long total)
    {
        if (total <= 0) return 0f;
        return Math.Clamp((float)progress / total * 100f, 0f, 100f);
    }

    /// <summary>"42% Complete".</summary>
    public static string ProgressText(float percent)
        => ((int)Math.Round(percent, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture)
           + LauncherText.Text("DETAILS_COMPLETE", "% Complete");

    /// <summary>Play time: "1 Hour", "1.5 Hours"; null below one hour (the text is left as it was).</summary>
    public static string? GameTime(float hours)
    {
        if (hours == 1f) return Number(hours) + " " + LauncherText.Text("DETAILS_HOUR", "Hour");
        if (hours > 1f) return Number(hours) + " " + LauncherText.Text("DETAILS_HOURS", "Hours");
        return null;
    }

    /// <summary>Play time for the game pop-up: the singular for one hour or less, else the plural.</summary>
    public static string PopUpGameTime(float hours)
        => Number(hours) + " " + (hours > 1f ? LauncherText.Text("DETAILS_HOURS", "Hours") : LauncherText.Text("DETAILS_HOUR", "Hour"));

    public static string Difficulty(string? difficulty)
        => difficulty == "Easy" ? LauncherText.Text("DETAILS_EASY", "Easy") : LauncherText.Text("DETAILS_DIFFICULT", "Difficult");

    public static string Players(string? range) => LauncherText.Text("DETAILS_PLAYERS", "Players") + " " + (range ?? "");

    public static string Season(int season) => LauncherText.Text("CARD_SEASON", "Season") + " " + season.ToString(CultureInfo.InvariantCulture);

    public static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Numbers the content checks a card starts, so that an answer to an older check than the card's
/// latest state change is recognised and dropped.
/// </summary>
public sealed class ContentCheckGate
{
    private int generation;

    /// <summary>Call on every state change; checks started before it are stale.</summary>
    public int Next() => ++generation;

    public int Current => generation;

    public bool IsCurrent(int ticket) => ticket == generation;
}
