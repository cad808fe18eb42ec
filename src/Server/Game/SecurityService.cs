using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Empire.Server.Data;
using Empire.Server.Hosting;
using Empire.Server.Http;
using Empire.Server.Mail;

namespace Empire.Server.Game;

/// <summary>Securing an account with an e-mail address and recovering a secured account elsewhere.</summary>
internal sealed partial class SecurityService(IMailSender mail, Microsoft.AspNetCore.Http.IHttpContextAccessor http)
{
    private const string Secure = "secure";
    private const string Recover = "recover";

    [GeneratedRegex(@"^[\w\-\.]+@([\w-]+\.)+[\w-]{2,5}\z")]
    private static partial Regex EmailPattern();

    private sealed record CodeRow(string Email, byte[] Hash, long ExpiresAt, long WindowEndsAt, long Failures, long Sends,
        long LockRound, long LockedUntil, long DayEndsAt, long DayFailures);

    private static string? Email(RequestContext ctx)
    {
        var email = ctx.Form.Text("email", 254).Trim();
        return EmailPattern().IsMatch(email) ? email : null;
    }

    private static CodeRow? Code(Db db, string purpose, long userId) =>
        db.Row("""
            SELECT email, code_hash, code_expires_at, window_ends_at, failures, sends, lock_round, locked_until, day_ends_at, day_failures
            FROM codes WHERE purpose = $p AND user_id = $u
            """,
            r => new CodeRow(r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9)),
            ("$p", purpose), ("$u", userId));

    /// <summary>
    /// The network the request comes from (its address; an IPv6 /64), which the per-network budgets count; empty for a
    /// request over the embedded server's owner-only socket, which only its own game can reach: there is no network to
    /// budget there (the account's own limits still hold).
    /// </summary>
    private string Network =>
        http.HttpContext?.Connection is { RemoteIpAddress: null, LocalIpAddress: null }   // a Unix domain socket: no IP at either end
            ? ""
            : Secrets.NetworkOf(http.HttpContext?.Connection.RemoteIpAddress);

    /// <summary>
    /// Takes one unit of a network's budget of <paramref name="kind"/>: <paramref name="perDay"/> a day with a
    /// burst of <paramref name="burst"/> (a virtual clock that each unit moves on by a day / perDay, and that may run
    /// at most burst units ahead of now). False, and nothing taken, when the budget is spent.
    /// </summary>
    private static bool TakeFromNetwork(RequestContext ctx, string network, string kind, int perDay, int burst)
    {
        if (network.Length == 0) return true;
        var step = 86400L / perDay;
        ctx.Db.Exec("INSERT INTO network_limits(network, kind, tat) VALUES($n, $k, 0) ON CONFLICT DO NOTHING", ("$n", network), ("$k", kind));
        return ctx.Db.ScalarLong("""
            UPDATE network_limits SET tat = (CASE WHEN tat < $now THEN $now ELSE tat END) + $step
            WHERE network = $n AND kind = $k AND (CASE WHEN tat < $now THEN $now ELSE tat END) + $step - $now <= $ahead
            RETURNING tat
            """, ("$n", network), ("$k", kind), ("$now", ctx.Now), ("$step", step), ("$ahead", step * burst)) is not null;
    }

    /// <summary>Gives back the unit <see cref="TakeFromNetwork"/> took (a right code costs a network nothing).</summary>
    private static void ReturnToNetwork(RequestContext ctx, string network, string kind, int perDay)
    {
        if (network.Length == 0) return;
        ctx.Db.Exec("UPDATE network_limits SET tat = tat - $step WHERE network = $n AND kind = $k",
            ("$n", network), ("$k", kind), ("$step", 86400L / perDay));
    }

    /// <summary>
    /// Issues a new code for (purpose, requesting account), mailed to <paramref name="email"/>. Each code, its
    /// failures and its locks belong to the account that asked: a stranger asking for codes to someone's address
    /// gets codes of its own and locks only itself. Failures and sends are counted over a window of one code
    /// lifetime from the first request, so asking for new codes does not lift the attempt limit, and a lock
    /// (after too many wrong codes, or the day's cap) outlasts any new code. Null when blocked, or when the
    /// requesting network has had its verification mails.
    /// </summary>
    private static string? IssueCode(RequestContext ctx, string network, string purpose, long accountId, string email)
    {
        var v = ctx.Rules.Verification;
        var existing = Code(ctx.Db, purpose, accountId);
        long windowEnds = ctx.Now + v.CodeLifetime, failures = 0, sends = 0;
        if (existing is not null && existing.WindowEndsAt > ctx.Now)
        {
            windowEnds = existing.WindowEndsAt;
            failures = existing.Failures;
            sends = existing.Sends;
        }
        if (existing is not null && existing.LockedUntil > ctx.Now) return null;
        if (failures >= v.MaxFailures || sends >= v.MaxSends) return null;
        if (!TakeFromNetwork(ctx, network, "mails", v.NetworkMailsPerDay, v.NetworkMailsBurst)) return null;
        var code = Secrets.NewCode();
        ctx.Db.Exec("""
            INSERT INTO codes(purpose, user_id, email, code_hash, code_expires_at, window_ends_at, failures, sends)
            VALUES($p, $u, $e, $h, $x, $w, $f, $s)
            ON CONFLICT(purpose, user_id) DO UPDATE SET email=excluded.email, code_hash=excluded.code_hash,
              code_expires_at=excluded.code_expires_at, window_ends_at=excluded.window_ends_at,
              failures=excluded.failures, sends=excluded.sends
            """,
            ("$p", purpose), ("$u", accountId), ("$e", email), ("$h", Secrets.HashCode(code, purpose, accountId)),
            ("$x", ctx.Now + v.CodeLifetime), ("$w", windowEnds), ("$f", failures), ("$s", sends + 1));
        return code;
    }

    private enum Check { Ok, Invalid, TooMany }

    /// <summary>
    /// Checks a typed code; a wrong one counts against the attempt limit. Every <c>max_failures</c> wrong codes
    /// lock the account's codes of this purpose, each lock longer than the one before (a code lifetime, then
    /// <c>lock_growth</c> times as long, up to <c>max_lock</c>); <c>max_failures_per_day</c> wrong codes lock it
    /// for the rest of the day. Nothing is compared while a lock lasts, so guessing gains nothing from it.
    /// Every comparison also takes one from the requesting network's budget of codes before comparing (and gives
    /// it back for a right code), so that any number of accounts from one network have only that budget of wrong
    /// guesses, and a network's own right codes never use it up.
    /// </summary>
    private static Check CheckCode(RequestContext ctx, string network, string purpose, long accountId, string email, string code)
    {
        var v = ctx.Rules.Verification;
        var row = Code(ctx.Db, purpose, accountId);
        if (row is not null && row.LockedUntil > ctx.Now) return Check.TooMany;
        // Without a live code nothing can be guessed: such an attempt is refused without counting.
        if (row is null || row.ExpiresAt <= ctx.Now) return Check.Invalid;
        // The counting window may close before the newest code expires (a code sent late in it): that code stays
        // good for its whole lifetime, and failures start counting afresh in a new window.
        var windowOpen = row.WindowEndsAt > ctx.Now;
        var priorFailures = windowOpen ? row.Failures : 0;
        if (priorFailures >= v.MaxFailures) return Check.TooMany;
        // A code for another address is no code at all for this one: answered as a wrong code, not counted.
        if (!string.Equals(row.Email, email, StringComparison.OrdinalIgnoreCase)) return Check.Invalid;
        if (!TakeFromNetwork(ctx, network, "codes", v.NetworkCodesPerDay, v.NetworkCodesBurst)) return Check.TooMany;
        var valid = Secrets.NormalizeCode(code) is { } typed && Secrets.SameHash(row.Hash, Secrets.HashCode(typed, purpose, accountId));
        if (valid)
        {
            ReturnToNetwork(ctx, network, "codes", v.NetworkCodesPerDay);
            return Check.Ok;
        }

        var failures = priorFailures + 1;
        var windowEnds = windowOpen ? row.WindowEndsAt : ctx.Now + v.CodeLifetime;
        var dayOpen = row.DayEndsAt > ctx.Now;
        var dayEnds = dayOpen ? row.DayEndsAt : ctx.Now + 86400;
        var dayFailures = (dayOpen ? row.DayFailures : 0) + 1;
        var round = row.LockRound;
        var lockedUntil = row.LockedUntil;
        if (failures >= v.MaxFailures)
        {
            round++;
            lockedUntil = ctx.Now + v.LockFor(round);
            failures = 0;   // the next round counts afresh once the lock has passed
            windowEnds = lockedUntil;
        }
        if (dayFailures >= v.MaxFailuresPerDay) lockedUntil = Math.Max(lockedUntil, dayEnds);
        ctx.Db.Exec("""
            UPDATE codes SET failures = $f, window_ends_at = $w, lock_round = $r, locked_until = $l, day_ends_at = $d, day_failures = $df
            WHERE purpose = $p AND user_id = $u
            """,
            ("$f", failures), ("$w", windowEnds), ("$r", round), ("$l", lockedUntil), ("$d", dayEnds), ("$df", dayFailures),
            ("$p", purpose), ("$u", accountId));
        return lockedUntil > ctx.Now ? Check.TooMany : Check.Invalid;
    }

    private void SendCode(RequestContext ctx, string email, string purpose, string code)
    {
        var subject = purpose == Secure ? "Your Empire verification code" : "Your Empire recovery code";
        var body = purpose == Secure
            ? $"Use this code to secure your Empire account: {code}\nIt is valid for one hour."
            : $"Use this code to recover your Empire account on a new device: {code}\nIt is valid for one hour.";
        ctx.AfterCommit.Add(() => mail.Send(new MailMessageData(email, subject, body, purpose, code)));
    }

    private static UserRow? AccountByEmail(Db db, string email) =>
        db.Row($"SELECT {UserRow.Columns} FROM users WHERE email = $e", UserRow.Read, ("$e", email));

    private static JsonObject InUse(UserRow owner)
    {
        var answer = Refusals.SecureEmailInUse.Answer();
        answer["username"] = owner.Username;
        return answer;
    }

    /// <summary>
    /// The typed code. An empty one is a wrong code like any other (the code dialogue answers it), but it is
    /// not counted against the attempt limit: nothing was guessed.
    /// </summary>
    private static string TypedCode(RequestContext ctx) => ctx.Form.OptText("code", 16) ?? "";

    /// <summary>
    /// The account a recovery works on, locked until the commit where several processes share the database: its
    /// codes and token change, and the requester's own lock does not cover it.
    /// </summary>
    private static UserRow? AccountToRecover(Db db, string email) =>
        db.Row(db.Dialect.LocksRows ? $"SELECT {UserRow.Columns} FROM users WHERE email = $e FOR UPDATE" : $"SELECT {UserRow.Columns} FROM users WHERE email = $e",
            UserRow.Read, ("$e", email));

    public JsonNode AccountSecure(RequestContext ctx)
    {
        var email = Email(ctx);
        if (email is null) return Refusals.SecureEmailInvalid.Answer();
        var owner = AccountByEmail(ctx.Db, email);
        if (owner is not null && owner.Id != ctx.UserId)
            return InUse(owner);
        var code = IssueCode(ctx, Network, Secure, ctx.UserId, email);
        if (code is null) return Refusals.SecureTooManyFailures.Answer();
        SendCode(ctx, email, Secure, code);
        return new JsonObject { ["secure_ok"] = "verification_sent" };
    }

    public JsonNode AccountSecureVerify(RequestContext ctx)
    {
        var email = Email(ctx);
        var code = TypedCode(ctx);
        if (email is null) return Refusals.SecureEmailInvalid.Answer();
        if (code.Length == 0) return Refusals.SecureInvalidCode.Answer();
        switch (CheckCode(ctx, Network, Secure, ctx.UserId, email, code))
        {
            case Check.TooMany: return Refusals.SecureTooManyFailures.Answer();
            case Check.Invalid: return Refusals.SecureInvalidCode.Answer();
        }
        var owner = AccountByEmail(ctx.Db, email);
        if (owner is not null && owner.Id != ctx.UserId)
            return InUse(owner);
        ctx.Db.Exec("UPDATE users SET email = $e WHERE id = $id", ("$e", email), ("$id", ctx.UserId));
        ctx.Db.Exec("DELETE FROM codes WHERE purpose = $p AND user_id = $u", ("$p", Secure), ("$u", ctx.UserId));
        return new JsonObject { ["secure_ok"] = "secured" };
    }

    public JsonNode AccountRecover(RequestContext ctx)
    {
        var email = Email(ctx);
        if (email is null) return Refusals.RecoverEmailInvalid.Answer();
        var account = AccountToRecover(ctx.Db, email);
        if (account is null) return Refusals.RecoverEmailNotFound.Answer();
        var code = IssueCode(ctx, Network, Recover, ctx.UserId, email);
        if (code is null) return Refusals.RecoverTooManyFailures.Answer();
        SendCode(ctx, email, Recover, code);
        return new JsonObject { ["recover_ok"] = "verification_sent" };
    }

    /// <summary>
    /// Checks the requester's own recovery code for the address. Without one (no request, another address, or an
    /// address no account holds) the answer is a wrong code's: it tells nothing that "account_recover" (which
    /// mails, and is limited) would not.
    /// </summary>
    public JsonNode AccountRecoverVerify(RequestContext ctx)
    {
        var email = Email(ctx);
        var code = TypedCode(ctx);
        var confirm = ctx.Form.OptInt("confirm", 1, 1) == 1;
        if (email is null) return Refusals.RecoverEmailInvalid.Answer();
        if (code.Length == 0) return Refusals.RecoverInvalidCode.Answer();
        switch (CheckCode(ctx, Network, Recover, ctx.UserId, email, code))
        {
            case Check.TooMany: return Refusals.RecoverTooManyFailures.Answer();
            case Check.Invalid: return Refusals.RecoverInvalidCode.Answer();
        }
        // The address may have been released since the code was sent: then there is nothing to recover.
        var account = AccountToRecover(ctx.Db, email);
        if (account is null) return Refusals.RecoverInvalidCode.Answer();
        if (!confirm) return new JsonObject { ["recover_ok"] = "please_confirm", ["username"] = account.Username };

        // Hand the account over: a fresh token for this device; the old token now answers "account_invalidated".
        var token = Secrets.NewToken();
        ctx.Db.Exec("INSERT INTO retired_tokens(token_hash, user_id, retired_at) VALUES($h, $u, $now) ON CONFLICT DO NOTHING",
            ("$h", account.TokenHash), ("$u", account.Id), ("$now", ctx.Now));
        ctx.Db.Exec("UPDATE users SET token_hash = $h WHERE id = $id", ("$h", Secrets.HashToken(token)), ("$id", account.Id));
        ctx.Db.Exec("DELETE FROM codes WHERE purpose = $p AND user_id = $u", ("$p", Recover), ("$u", ctx.UserId));
        return new JsonObject
        {
            ["recover_ok"] = "recovered",
            ["user_id"] = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["access_token"] = token,
            ["username"] = account.Username,
        };
    }
}
