using System.Globalization;
using System.Text;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The month grid's days: six weeks from the Sunday on or before the month's first day, each day
/// marked as inside the shown month or not, and today marked by its full date.
/// </summary>
public sealed class CalendarPrefabManager
{
    public DateTime date_time;
    public int lastMonth, lastYear;
    public readonly List<string> activeDays = new();

    public CalendarPrefabManager(DateTime today) => date_time = new DateTime(today.Year, today.Month, 1);

    public void AddMonth(int val)
    {
        date_time = date_time.AddMonths(val);
        date_time = new DateTime(date_time.Year, date_time.Month, 1);
    }

    public string MonthTitle(CultureInfo culture) => date_time.ToString("MMMM", culture) + " " + date_time.Year.ToString(CultureInfo.InvariantCulture);

    public readonly record struct Day(DateTime Date, bool InMonth, bool IsToday, bool Active);

    /// <summary>The 42 cells of the shown month, week by week.</summary>
    public Day[] BuildCalendar(DateTime today)
    {
        lastMonth = date_time.Month;
        lastYear = date_time.Year;
        var cursor = date_time;
        while (cursor.DayOfWeek != DayOfWeek.Sunday) cursor = cursor.AddDays(-1);
        var days = new Day[42];
        for (int i = 0; i < 42; i++, cursor = cursor.AddDays(1))
        {
            // The marker goes on today's date, the year included: the same day of another year is not today.
            days[i] = new Day(cursor, cursor.Month == lastMonth && cursor.Year == lastYear, cursor.Date == today.Date,
                activeDays.Contains(cursor.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        }
        date_time = new DateTime(lastYear, lastMonth, 1);
        return days;
    }
}

/// <summary>One address-book contact: a name and the addresses it lists.</summary>
public sealed record Contact(string FirstName, string LastName, IReadOnlyList<string> Emails)
{
    public string Name => (FirstName + " " + LastName).Trim();
}

/// <summary>Reads contacts from a vCard (.vcf) file: names from N or FN, addresses from EMAIL.</summary>
public static class VCard
{
    public const int MaxContacts = 2000;

    public static List<Contact> Read(string text)
    {
        var result = new List<Contact>();
        // Folded lines continue with a space or tab.
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if ((raw.StartsWith(' ') || raw.StartsWith('\t')) && lines.Count > 0) lines[^1] += raw[1..];
            else lines.Add(raw);
        }
        string first = "", last = "", full = "";
        List<string>? emails = null;
        foreach (var line in lines)
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var name = line[..colon].Split(';')[0].Trim().ToUpperInvariant();
            int dot = name.IndexOf('.');
            if (dot >= 0) name = name[(dot + 1)..];
            var value = Unescape(line[(colon + 1)..].Trim());
            switch (name)
            {
                case "BEGIN" when value.Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    first = last = full = ""; emails = new List<string>(); break;
                case "N" when emails is not null:
                    var parts = line[(colon + 1)..].Split(';');
                    last = Unescape(parts.ElementAtOrDefault(0) ?? "").Trim();
                    first = Unescape(parts.ElementAtOrDefault(1) ?? "").Trim();
                    break;
                case "FN" when emails is not null: full = value; break;
                case "EMAIL" when emails is not null && value.Length > 0 && value.Length <= 254: emails.Add(value); break;
                case "END" when emails is not null && value.Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    if (first.Length == 0 && last.Length == 0 && full.Length > 0)
                    {
                        int sp = full.IndexOf(' ');
                        (first, last) = sp < 0 ? (full, "") : (full[..sp], full[(sp + 1)..]);
                    }
                    result.Add(new Contact(first, last, emails));
                    emails = null;
                    if (result.Count >= MaxContacts) return result;
                    break;
            }
        }
        return result;
    }

    private static string Unescape(string s) => s.Replace("\\,", ",").Replace("\\;", ";").Replace("\\n", " ").Replace("\\N", " ").Replace("\\\\", "\\");
}

/// <summary>The invitation list: the host's address first (locked), then up to five invitees, in the order added.</summary>
public sealed class InvitationList
{
    public const int MaxEntries = 6;
    private readonly List<(string email, bool locked)> entries = new();

    public IReadOnlyList<(string email, bool locked)> Entries => entries;
    public int Count => entries.Count;
    public bool Contains(string email) => entries.Any(e => e.email == email);
    public void Clear() => entries.Clear();
    public IEnumerable<string> Invitees => entries.Skip(1).Select(e => e.email);
    public string Host => entries.Count > 0 ? entries[0].email : "";

    /// <summary>Adds an address unless it is there already or the list is full; false when full.</summary>
    public bool Add(string email, bool locked)
    {
        email = email.Trim();
        if (Contains(email)) return true;
        if (entries.Count >= MaxEntries) return false;
        entries.Add((email, locked));
        return true;
    }

    public void Remove(string email) => entries.RemoveAll(e => e.email == email && !e.locked);
}
