using System.Globalization;
using System.Net;
using System.Net.Mail;
using System.Text;
using Empire.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Empire.Server.Mail;

public sealed record MailMessageData(string To, string Subject, string Body, string Purpose, string Code);

public interface IMailSender
{
    void Send(MailMessageData message);
}

/// <summary>
/// The development mail outbox: every message becomes a file in the outbox folder (and, when an SMTP host is
/// configured, is also sent). The log line names the file, never the code.
/// </summary>
internal sealed class OutboxMailSender(ServerSettings settings, ILogger<OutboxMailSender> logger) : IMailSender
{
    private static long s_sequence;

    public const string CodeHeader = "X-Empire-Code";

    public void Send(MailMessageData message)
    {
        try
        {
            OwnerOnly.CreateDirectory(settings.MailOutboxDirectory);
            var seq = Interlocked.Increment(ref s_sequence);
            var name = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Environment.ProcessId}-{seq:D6}-{message.Purpose}.eml");
            var path = Path.Combine(settings.MailOutboxDirectory, name);
            var text = new StringBuilder()
                .Append("From: ").Append(settings.MailFrom).Append('\n')
                .Append("To: ").Append(message.To).Append('\n')
                .Append("Subject: ").Append(message.Subject).Append('\n')
                .Append(CodeHeader).Append(": ").Append(message.Code).Append('\n')
                .Append('\n').Append(message.Body).Append('\n')
                .ToString();
            using (var stream = OwnerOnly.Open(path, FileMode.CreateNew))
                stream.Write(new UTF8Encoding(false).GetBytes(text));
            logger.LogInformation("[Mail] \"{Subject}\" for {Recipient} written to the outbox: {File}",
                message.Subject, Secrets.MaskEmail(message.To), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("[Mail] could not write to the outbox {Folder}: {Reason}", settings.MailOutboxDirectory, e.Message);
        }
        if (settings.SmtpHost is not null) _ = Task.Run(() => SendSmtp(message));
    }

    private void SendSmtp(MailMessageData message)
    {
        try
        {
            using var client = new SmtpClient(settings.SmtpHost!, settings.SmtpPort) { EnableSsl = settings.SmtpEnableSsl };
            if (settings.SmtpUser is not null)
                client.Credentials = new NetworkCredential(settings.SmtpUser, settings.SmtpPassword);
            using var mail = new MailMessage(settings.MailFrom, message.To, message.Subject, message.Body);
            client.Send(mail);
            logger.LogInformation("[Mail] \"{Subject}\" for {Recipient} sent through {Host}",
                message.Subject, Secrets.MaskEmail(message.To), settings.SmtpHost);
        }
        catch (Exception e)
        {
            logger.LogError("[Mail] sending through {Host} failed: {Reason}", settings.SmtpHost, e.GetType().Name);
        }
    }

    /// <summary>The code of the newest outbox message for an address, or null.</summary>
    public static string? LatestCode(string outboxDirectory, string email)
    {
        if (!Directory.Exists(outboxDirectory)) return null;
        foreach (var file in Directory.GetFiles(outboxDirectory, "*.eml").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            string? to = null, code = null;
            foreach (var line in File.ReadLines(file))
            {
                if (line.Length == 0) break;
                if (line.StartsWith("To: ", StringComparison.Ordinal)) to = line[4..];
                else if (line.StartsWith(CodeHeader + ": ", StringComparison.Ordinal)) code = line[(CodeHeader.Length + 2)..];
            }
            if (code is not null && string.Equals(to, email, StringComparison.OrdinalIgnoreCase)) return code;
        }
        return null;
    }
}
