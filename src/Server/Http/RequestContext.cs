using Empire.Server.Data;
using Empire.Server.Hosting;
using Empire.Server.Rules;

namespace Empire.Server.Http;

/// <summary>Everything one request works with: its fields, its transaction, the rules and "now".</summary>
internal sealed class RequestContext
{
    private List<BuildingRow>? _buildings;
    private List<WeaponRow>? _weapons;

    public required string Endpoint { get; init; }
    public required FormFields Form { get; init; }
    public required Db Db { get; init; }
    public required GameRules Rules { get; init; }
    public required ServerSettings Settings { get; init; }
    /// <summary>
    /// Now, read once the request holds the player (after the in-process lock, or after the database's row lock), so
    /// a request that waited behind another judges with a time after that one's.
    /// </summary>
    public DateTimeOffset NowUtc { get; set; }

    /// <summary>Now in Unix seconds; all stored timestamps use this unit.</summary>
    public long Now => NowUtc.ToUnixTimeSeconds();

    public long UserId { get; set; }
    public UserRow User { get; set; } = null!;

    /// <summary>The request authenticated with a token that a recovery elsewhere replaced.</summary>
    public bool UsingRetiredToken { get; set; }

    public List<BuildingRow> Buildings => _buildings ??= Store.Buildings(Db, UserId);
    public List<WeaponRow> Weapons => _weapons ??= Store.Weapons(Db, UserId);

    public void ForgetWeapons() => _weapons = null;

    /// <summary>Work that must only happen once the transaction has committed (mail).</summary>
    public List<Action> AfterCommit => _afterCommit ??= [];

    /// <summary>The work queued for after the commit, or null where there is none.</summary>
    public List<Action>? AfterCommitIfAny => _afterCommit;

    private List<Action>? _afterCommit;
}
