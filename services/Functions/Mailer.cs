/*
 * Checks invitation addresses and delivers prepared messages by one of two routes, chosen on each
 * call by whether an SMTP host is set. Over SMTP one connection carries the whole batch: connect,
 * log in if a user is set, send message by message, disconnect. Without a host, each message
 * becomes its own file in the outbox. SMTP errors and outbox I/O errors are logged and counted
 * instead of thrown, while cancellation reaches the caller as an exception.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Zorvan.Services.Host;

namespace Zorvan.Services.Functions;

/// <summary>Sends invitations through SMTP when a server is set, else writes them as .eml files into the outbox.</summary>
public sealed class Mailer(HostSettings settings, ILogger<Mailer> log)
{
    public bool UsesSmtp => settings.SmtpHost is not null;

    public static bool IsValidAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 254 || address.Any(char.IsControl) || address.Contains(' ')) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        if (!address[(at + 1)..].Contains('.')) return false;
        return MailboxAddress.TryParse(address, out var parsed) && parsed.Address == address;
    }

    /// <summary>Sends each message; returns how many could not be sent.</summary>
    public async Task<int> SendAsync(IReadOnlyList<MimeMessage> messages, CancellationToken cancel = default)
    {
        int failed = 0;
        if (UsesSmtp)
        {
            using var client = new SmtpClient();
            try
            {
                await client.ConnectAsync(settings.SmtpHost!, settings.SmtpPort, SecureSocketOptions.Auto, cancel);
                if (settings.SmtpUser is not null) await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword ?? "", cancel);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("The mail server could not be reached: {Error}", e.GetType().Name);
                // Without a connection or login nothing was sent, so the whole batch counts as
                // failed.
                return messages.Count;
            }
            foreach (var m in messages)
            {
                try { await client.SendAsync(m, cancel); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    failed++;
                    log.LogWarning("An invitation could not be sent: {Error}", e.GetType().Name);
                }
            }
            await client.DisconnectAsync(true, cancel);
            return failed;
        }
        foreach (var m in messages)
        {
            // The UTC time makes names sort by creation, and the GUID keeps messages written in
            // the same millisecond apart.
            string name = $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{Guid.NewGuid():N}.eml";
            string temp = Path.Combine(settings.OutboxFolder, name + ".tmp");
            try
            {
                Directory.CreateDirectory(settings.OutboxFolder);
                // The inner using closes the file before the move below, so the .eml name appears
                // only once the message is completely written.
                await using (var fs = File.Create(temp)) await m.WriteToAsync(fs, cancel);
                File.Move(temp, Path.Combine(settings.OutboxFolder, name));
            }
            catch (IOException e)
            {
                // The reservation stands; the caller is told how many invitations did not go out.
                failed++;
                log.LogWarning("An invitation could not be written to the outbox: {Error}", e.Message);
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
        return failed;
    }
}
