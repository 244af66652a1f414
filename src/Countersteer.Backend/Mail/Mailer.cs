/*
 * Delivers mail messages through one of two IMailer implementations that each take the shared
 * BackendOptions. One writes the message as a file that appears under its final name when
 * complete; the other opens an SMTP session per message. Neither keeps state between calls.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Countersteer.Backend.Mail;

public interface IMailer
{
    Task SendAsync(MimeMessage message, CancellationToken ct = default);
}

/// <summary>No SMTP server configured: each message becomes an .eml file in the outbox folder.</summary>
public sealed class OutboxMailer(BackendOptions options) : IMailer
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        Directory.CreateDirectory(options.OutboxDir);
        // The UTC time, to the millisecond, makes names sort by age; the GUID separates messages
        // of the same millisecond.
        string name = $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Guid.NewGuid():N}.eml";
        string tmp = Path.Combine(options.OutboxDir, name + ".tmp");
        // The stream must be closed before the rename below, so a reader looking for *.eml meets
        // no half-written message.
        await using (var f = File.Create(tmp)) await message.WriteToAsync(f, ct);
        File.Move(tmp, Path.Combine(options.OutboxDir, name));
    }
}

public sealed class SmtpMailer(BackendOptions options) : IMailer
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        var s = options.Smtp;
        using var client = new SmtpClient();
        // UseTls means STARTTLS: connect in plain text, then upgrade, failing if the server does
        // not offer it.
        await client.ConnectAsync(s.Host, s.Port, s.UseTls ? SecureSocketOptions.StartTls : SecureSocketOptions.None, ct);
        // An empty user skips the login, for servers that accept mail without one.
        if (!string.IsNullOrEmpty(s.User)) await client.AuthenticateAsync(s.User, s.Password, ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
