/*
 * Lays out a throwaway directory holding a lock file, a socket file, both or neither for display
 * 7, and checks which combinations XvfbDisplay.IsTaken reports as taken.
 */
using Zorvan.Engine.Backend;

namespace Zorvan.Engine.Tests.Window;

/// <summary>Which virtual display numbers are free, with the leftovers of servers that died lying about.</summary>
public sealed class XvfbDisplayTests
{
    /// <summary>
    /// The two cases with both a lock and a socket differ only in the process id: a running process
    /// means taken, while an id with no live process outweighs the socket left behind.
    /// </summary>
    [Theory]
    [InlineData("nothing", null, false, false)]
    [InlineData("a socket without a lock", null, true, true)]
    [InlineData("a live server's lock", "self", true, true)]
    [InlineData("a dead server's lock and socket", "999999999", true, false)]
    [InlineData("a lock being written", "", false, true)]
    public void A_display_is_taken_only_by_a_live_server(string what, string? lockPid, bool socket, bool taken)
    {
        var root = Directory.CreateTempSubdirectory("zorvan-x-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, ".X11-unix"));
            if (lockPid is not null) File.WriteAllText(Path.Combine(root, ".X7-lock"), (lockPid == "self" ? Environment.ProcessId.ToString() : lockPid).PadLeft(10) + "\n");
            if (socket) File.WriteAllText(Path.Combine(root, ".X11-unix", "X7"), "");
            Assert.True(taken == XvfbDisplay.IsTaken(7, root), what);
        }
        finally { Directory.Delete(root, true); }
    }
}
