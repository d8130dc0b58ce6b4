/*
 * Runs the host against a small SMTP server inside the test process and checks that scheduling a
 * game mails the invitations. FakeSmtp listens on a loopback port and serves connections on a
 * background task, collecting recipients and message texts in two lists. The test passes that port
 * to the host as a setting, sends one schedule request, and inspects the lists after the reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Tests.Support;
using Zorvan.Wire;

namespace Zorvan.Services.Tests;

public sealed class SmtpTests
{
    /// <summary>Just enough of an SMTP server to take messages: it answers every command and keeps what DATA carried.</summary>
    private sealed class FakeSmtp : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so parallel tests do not collide. Port gives
        /// the real number once the constructor has started the listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public readonly List<string> Messages = [];
        public readonly List<string> Recipients = [];
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public FakeSmtp()
        {
            listener.Start();
            // Not awaited: the loop runs beside the test until Dispose stops the listener.
            _ = Task.Run(ServeAsync);
        }

        private async Task ServeAsync()
        {
            // Serves one connection at a time; another client waits in the listener's queue until
            // the current one quits or closes.
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the pending accept throw, which is the normal way
                // out of this loop.
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                    // In SMTP the server speaks first, so a client would wait for this greeting
                    // before sending a command.
                    await writer.WriteLineAsync("220 fake ready");
                    string? line;
                    while ((line = await reader.ReadLineAsync()) is not null)
                    {
                        string cmd = line.Split(' ')[0].ToUpperInvariant();
                        // "250-" announces that more lines follow and "250 " marks the last one.
                        // With a hyphen on both, the client would keep waiting.
                        if (cmd is "EHLO" or "HELO") { await writer.WriteLineAsync("250-fake"); await writer.WriteLineAsync("250 8BITMIME"); }
                        else if (cmd == "RCPT") { lock (Recipients) Recipients.Add(line); await writer.WriteLineAsync("250 OK"); }
                        else if (cmd == "DATA")
                        {
                            await writer.WriteLineAsync("354 go on");
                            // The message text runs until a line holding just a dot, or until the
                            // connection closes.
                            var sb = new StringBuilder();
                            while ((line = await reader.ReadLineAsync()) is not null && line != ".") sb.AppendLine(line);
                            // Stored before the 250 goes out, so a client that has its
                            // confirmation can rely on the message being in the list.
                            lock (Messages) Messages.Add(sb.ToString());
                            await writer.WriteLineAsync("250 queued");
                        }
                        else if (cmd == "QUIT") { await writer.WriteLineAsync("221 bye"); break; }
                        else await writer.WriteLineAsync("250 OK");
                    }
                }
            }
        }

        public void Dispose() => listener.Stop();
    }

    [Fact]
    public async Task InvitationsGoThroughSmtpWhenAServerIsSet()
    {
        // Declared before the host, because its port is needed for the settings and because
        // disposal runs in reverse: the host shuts down while the mail server is still there.
        using var smtp = new FakeSmtp();
        await using var host = await TestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Smtp:Host"] = "127.0.0.1", ["Smtp:Port"] = smtp.Port.ToString(), ["Smtp:From"] = "games@example.com",
        });
        var u = await host.SignUpAsync();
        long date = TestHost.Now() + 3_600_000;
        // The hash is made from the same id, date and token that the body carries.
        var body = new ScheduleRequest
        {
            Uid = u.Id, GameId = "012", Date = date, HostEmail = "host@example.com", HostNickname = "", Emails = """["one@example.com","two@example.com"]""",
            Token = u.Token, HashedString = RequestHash.ForRequest(u.Id, date, u.Token, host.Settings.FunctionsSharedWord), HostDate = "soon",
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, "reserveEscapeGame") { Content = new StringContent(JsonSerializer.Serialize(body)) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + u.Token);
        using var reply = await host.Http.SendAsync(request);
        var result = JsonSerializer.Deserialize<ScheduleResponse>(await reply.Content.ReadAsStringAsync())!;
        Assert.True(result.IsSuccess, result.StatusText);
        // Two invited addresses give exactly two messages. They are counted right after the HTTP
        // reply, so the host has to send them before it answers.
        Assert.Equal(2, smtp.Messages.Count);
        Assert.Contains(smtp.Recipients, r => r.Contains("one@example.com"));
        Assert.Contains(smtp.Recipients, r => r.Contains("two@example.com"));
        // The code is searched for in the raw message, so it must appear there unbroken.
        Assert.All(smtp.Messages, m => Assert.Contains(result.Body!.RoomCode!, m));
        // With a server set, mail must not also be written to the outbox folder.
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, "outbox")));
    }
}
