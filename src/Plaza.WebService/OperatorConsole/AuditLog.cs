using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>The audit log: one row for every change made from the console, written in the change's own transaction.</summary>
public static class AuditLog
{
    private const string Insert =
        "INSERT INTO console_audit (at, operator, action, account_id, detail) VALUES (@at, @operator, @action, @account, @detail) RETURNING id";

    public static async ValueTask<long> AddAsync(SqlSession session, long at, string op, string action, int? account, string detail) =>
        await session.Command(Insert)
            .With("@at", at)
            .With("@operator", op)
            .With("@action", action)
            .With("@account", account is { } id ? id : DBNull.Value)
            .With("@detail", detail)
            .ScalarInt64Async().ConfigureAwait(false) ?? throw new InvalidOperationException("audit row not stored");
}
