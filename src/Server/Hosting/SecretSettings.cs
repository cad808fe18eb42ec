using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.Json;

namespace Empire.Server.Hosting;

/// <summary>
/// The settings that are secrets (the purchase signing suffix, the SMTP password, a PostgreSQL password) and where
/// they may come from: an operator's settings file, a file of their own, the environment. A secret read from a file
/// that other users can read, or given on the command line (which every local user sees in ps), is named in a
/// warning at start; the value itself never is.
/// </summary>
internal static class SecretSettings
{
    /// <summary>The keys whose values are secrets, in the settings' spelling.</summary>
    private static readonly string[] Keys = ["Purchases:SigningSuffix", "Mail:Smtp:Password", "Server:PostgreSql"];

    /// <summary>Adds an operator's settings file after the shipped ones (the environment and the command line still win).</summary>
    public static void AddSettingsFile(ConfigurationManager config, string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new InvalidOperationException($"the settings file {full} does not exist");
        var sources = config.Sources;
        var after = -1;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i] is JsonConfigurationSource) after = i;
        var source = new JsonConfigurationSource { Path = full, Optional = false };
        source.ResolveFileProvider();
        sources.Insert(after + 1, source);
    }

    /// <summary>
    /// Reads "Server:PostgreSqlFile" (a file that holds the connection string) into "Server:PostgreSql", and returns
    /// the warnings about secrets that others can read.
    /// </summary>
    public static List<string> Check(IConfigurationRoot config)
    {
        var warnings = new List<string>();
        if (config["Server:PostgreSqlFile"] is { Length: > 0 } pgFile)
        {
            var full = Path.GetFullPath(pgFile);
            string text;
            try
            {
                text = File.ReadAllText(full).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"Server:PostgreSqlFile {full} cannot be read: {e.Message}");
            }
            if (text.Length == 0) throw new InvalidOperationException($"Server:PostgreSqlFile {full} is empty");
            config["Server:PostgreSql"] = text;
            if (ReadableByOthers(full))
                warnings.Add($"{full} holds the PostgreSQL connection string and other users can read it: make it owner-only (chmod 600)");
        }
        foreach (var key in Keys)
        {
            // "--pg" is copied into "Server:PostgreSql" (into every provider): it is the flag that tells the source.
            var provider = key == "Server:PostgreSql" && config["pg"] is { Length: > 0 } ? Effective(config, "pg", out var value) : Effective(config, key, out value);
            if (provider is null || string.IsNullOrEmpty(value) || !IsSecret(key, value)) continue;
            if (provider is CommandLineConfigurationProvider)
                warnings.Add($"{key} is given on the command line, where every local user can read it (ps): put it in an owner-only settings file (--settings), " +
                             (key == "Server:PostgreSql" ? "a file of its own (--pg-file), PostgreSQL's passfile (Passfile=…) or PGPASSWORD" : "or the environment"));
            else if (provider is JsonConfigurationProvider json && PathOf(json.Source) is { } file && ReadableByOthers(file))
                warnings.Add($"{file} holds {key} and other users can read it: make it owner-only (chmod 600), or move the value to an owner-only settings file (--settings) or the environment");
        }
        return warnings;
    }

    /// <summary>A connection string is a secret only when it carries a password (one read from a passfile is not).</summary>
    private static bool IsSecret(string key, string value)
    {
        if (key != "Server:PostgreSql") return true;
        try
        {
            return !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(value).Password);
        }
        catch (ArgumentException)
        {
            return false;   // not a connection string at all: the database's start says so
        }
    }

    /// <summary>The provider whose value of <paramref name="key"/> is the one in effect (the last that has it).</summary>
    private static IConfigurationProvider? Effective(IConfigurationRoot config, string key, out string? value)
    {
        foreach (var provider in config.Providers.Reverse())
            if (provider.TryGet(key, out value)) return provider;
        value = null;
        return null;
    }

    private static string? PathOf(FileConfigurationSource source) =>
        source.Path is null ? null : source.FileProvider?.GetFileInfo(source.Path).PhysicalPath ?? source.Path;

    internal static bool ReadableByOthers(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        return (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
    }
}
