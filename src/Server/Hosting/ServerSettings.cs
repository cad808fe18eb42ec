/*
 * Turns the configuration into one settings object at start, and parses application version texts.
 * From checks the minimum version, the signing suffix and the store key in that order, then
 * derives the paths; a bad value in those three throws InvalidOperationException, which the
 * standalone start prints before it returns 1. The host copies its "db", "pg" and "pg-file" flags
 * into the "Server:" keys first, so From must run after that. AppVersion.TryParse keeps its last
 * result in a static field that all callers share.
 */
using Microsoft.Extensions.Configuration;

namespace Empire.Server.Hosting;

/// <summary>Deployment settings, read from appsettings.json, the environment and the command line.</summary>
public sealed class ServerSettings
{
    public required Version MinimumAppVersion { get; init; }
    public required string RulesFile { get; init; }
    public required string LanguageDirectory { get; init; }
    /// <summary>
    /// Filled in even when PostgreSql is set.
    /// </summary>
    public required string DatabasePath { get; init; }
    /// <summary>A PostgreSQL connection string: the shared database of several server processes (SQLite's file when null).</summary>
    public string? PostgreSql { get; init; }
    public required string DataDirectory { get; init; }
    public required string SigningSuffix { get; init; }
    /// <summary>The store's public key, which signs the receipts of purchases; null when none is set (nothing can be credited).</summary>
    public System.Security.Cryptography.ECDsa? StoreKey { get; init; }
    public required string MailOutboxDirectory { get; init; }
    public required string MailFrom { get; init; }
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 25;
    public bool SmtpEnableSsl { get; init; }
    public string? SmtpUser { get; init; }
    public string? SmtpPassword { get; init; }

    /// <summary>The default data folder: $XDG_DATA_HOME/empire, else ~/.local/share/empire.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, so the folder does not depend on where the process
        // was started.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "empire");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "empire");
    }

    public static ServerSettings From(IConfiguration config, string contentRoot)
    {
        // Relative rules and language paths start at the content root; the database, data and
        // outbox paths below use Path.GetFullPath alone, so they start at the current directory.
        string Resolve(string path) => Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(contentRoot, path));

        var versionText = config["Server:MinimumAppVersion"] ?? "0.0.0";
        if (!AppVersion.TryParse(versionText, out var minimum))
            throw new InvalidOperationException($"Server:MinimumAppVersion \"{versionText}\" is not a version (digits and dots)");

        var suffix = config["Purchases:SigningSuffix"] ?? "";
        // A missing setting fails here too, so the server does not start without a suffix.
        if (suffix.Length != 15 || !suffix.All(c => c is >= 'a' and <= 'z'))
            throw new InvalidOperationException("Purchases:SigningSuffix must be 15 lowercase letters");

        System.Security.Cryptography.ECDsa? storeKey = null;
        if (config["Purchases:StorePublicKey"] is { Length: > 0 } keyText)
        {
            // A key that cannot be read becomes the exception type that RunStandaloneAsync
            // catches, so it ends in a message and not a crash.
            try
            {
                storeKey = Empire.Rules.StoreReceipt.ReadPublicKey(keyText);
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                throw new InvalidOperationException("Purchases:StorePublicKey must be a P-256 public key (base64 DER SubjectPublicKeyInfo or PEM): " + e.Message);
            }
        }

        var dbSetting = config["Server:Database"];
        var dataDirSetting = config["Server:DataDirectory"];
        string dataDir, dbPath;
        // An explicit database path also decides the data folder unless that is set:
        // /srv/a/game.db alone gives /srv/a, and so the outbox /srv/a/outbox.
        if (!string.IsNullOrWhiteSpace(dbSetting))
        {
            dbPath = Path.GetFullPath(dbSetting);
            dataDir = string.IsNullOrWhiteSpace(dataDirSetting) ? Path.GetDirectoryName(dbPath)! : Path.GetFullPath(dataDirSetting);
        }
        else
        {
            dataDir = string.IsNullOrWhiteSpace(dataDirSetting) ? DefaultDataDirectory() : Path.GetFullPath(dataDirSetting);
            dbPath = Path.Combine(dataDir, "empire.db");
        }

        var outbox = config["Mail:OutboxDirectory"];
        // Unlike the checks above, an SMTP port or SSL flag that does not parse falls back
        // silently to 25 or false.
        return new ServerSettings
        {
            MinimumAppVersion = minimum,
            RulesFile = Resolve(config["Server:RulesFile"] ?? "rules.json"),
            LanguageDirectory = Resolve(config["Server:LanguageDirectory"] ?? "Lang"),
            DatabasePath = dbPath,
            PostgreSql = config["Server:PostgreSql"] is { Length: > 0 } pg ? pg : null,
            DataDirectory = dataDir,
            SigningSuffix = suffix,
            StoreKey = storeKey,
            MailOutboxDirectory = string.IsNullOrWhiteSpace(outbox) ? Path.Combine(dataDir, "outbox") : Path.GetFullPath(outbox),
            MailFrom = config["Mail:From"] is { Length: > 0 } from ? from : "empire@localhost",
            SmtpHost = config["Mail:Smtp:Host"] is { Length: > 0 } host ? host : null,
            SmtpPort = int.TryParse(config["Mail:Smtp:Port"], out var port) ? port : 25,
            SmtpEnableSsl = bool.TryParse(config["Mail:Smtp:EnableSsl"], out var ssl) && ssl,
            SmtpUser = config["Mail:Smtp:User"] is { Length: > 0 } user ? user : null,
            SmtpPassword = config["Mail:Smtp:Password"] is { Length: > 0 } pw ? pw : null,
        };
    }
}

/// <summary>Application versions: one to four dot-separated numbers ("1.4", "0.1.0").</summary>
public static class AppVersion
{
    private static readonly Version s_none = new(0, 0);

    /// <summary>The last text parsed and its version: a client sends the same one with every request.</summary>
    private sealed record Parsed(string Text, Version Version);
    /// <summary>
    /// Text and version sit in one immutable record, so a thread reads a matching pair without a
    /// lock; a lost race only costs another parse. Failed texts are not kept.
    /// </summary>
    private static Parsed? s_last;

    /// <summary>One to four groups of at most nine digits, separated by dots ("1.0.3").</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = s_none;
        // The cap counts dots too: four groups of nine digits make 39 characters and are refused.
        if (string.IsNullOrEmpty(text) || text.Length > 32) return false;
        if (s_last is { } last && last.Text == text)
        {
            version = last.Version;
            return true;
        }
        // Groups the text leaves out must stay 0 here.
        Span<int> numbers = stackalloc int[4];
        var rest = text.AsSpan();
        for (var i = 0; ; i++)
        {
            // Reached only when a dot follows the fourth group, as in "1.2.3.4.5".
            if (i == 4) return false;
            var dot = rest.IndexOf('.');
            var part = dot < 0 ? rest : rest[..dot];
            // An empty part refuses "1..2" and "1."; nine digits give at most 999,999,999, so
            // int.Parse cannot overflow.
            if (part.Length is 0 or > 9 || part.ContainsAnyExceptInRange('0', '9')) return false;
            numbers[i] = int.Parse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            if (dot < 0) break;
            rest = rest[(dot + 1)..];
        }
        version = new Version(numbers[0], numbers[1], numbers[2], numbers[3]);
        s_last = new Parsed(text, version);
        return true;
    }
}
