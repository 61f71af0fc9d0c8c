/*
 * Holds the console's table and index definitions twice, as one list of statements for SQLite and
 * one for PostgreSQL, with the same tables, columns and indexes in the same order. Within a list
 * the order matters, because an index can only be created after its table. The statements also
 * refer to accounts, reports, chat_lines and ledger, which neither list creates, so those tables
 * must exist before the indexes on them are made. IF NOT EXISTS lets a list run again on a
 * database that has the objects, but it leaves an existing table as it is: a column added here
 * does not reach it.
 */
namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Operators, their sessions, the audit log of every console change, notes on accounts, the history of each report's
/// closes and reopens, and the console's cookie keys. The operators' "failures" and "locked_until" columns are
/// no longer read; they stay so that files and databases of older builds keep working.
/// </summary>
public static class ConsoleSchema
{
    /// <summary>
    /// An INTEGER PRIMARY KEY is SQLite's row id, so an insert that leaves out id gets one
    /// assigned. SQLite checks the REFERENCES clauses only on connections that have foreign keys
    /// turned on. The indexes that end in id let a query for one account or report read its rows in
    /// id order without a sort. In console_audit, account_id may be null and has no reference, so
    /// an entry need not concern an account.
    /// </summary>
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE IF NOT EXISTS operators (
            name TEXT PRIMARY KEY,
            role TEXT NOT NULL,
            hash TEXT NOT NULL,
            failures INTEGER NOT NULL,
            locked_until INTEGER NOT NULL,
            created INTEGER NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS console_audit (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            account_id INTEGER,
            detail TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS console_audit_account ON console_audit (account_id, id)",
        """
        CREATE TABLE IF NOT EXISTS account_notes (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            operator TEXT NOT NULL,
            text TEXT NOT NULL,
            at INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS account_notes_account ON account_notes (account_id, id)",
        """
        CREATE TABLE IF NOT EXISTS console_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS console_sessions (
            id TEXT PRIMARY KEY,
            operator TEXT NOT NULL,
            created INTEGER NOT NULL,
            address TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS console_sessions_operator ON console_sessions (operator)",
        """
        CREATE TABLE IF NOT EXISTS report_events (
            id INTEGER PRIMARY KEY,
            report_id INTEGER NOT NULL REFERENCES reports (id),
            at INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            outcome TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS report_events_report ON report_events (report_id, id)",
        "CREATE INDEX IF NOT EXISTS reports_open ON reports (closed_at, id)",
        "CREATE INDEX IF NOT EXISTS chat_lines_account ON chat_lines (account_id, id)",
        "CREATE INDEX IF NOT EXISTS ledger_account ON ledger (account_id, id)",
    ];

    /// <summary>
    /// Keep this list in step with the SQLite one when a table changes. GENERATED ALWAYS makes
    /// PostgreSQL refuse an insert that names its own id, unless it says OVERRIDING SYSTEM VALUE.
    /// An integer here has 32 bits and ends at 2147483647, so times need bigint: 1700000000000, a
    /// time in Unix milliseconds, would not fit.
    /// </summary>
    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE IF NOT EXISTS operators (
            name text PRIMARY KEY,
            role text NOT NULL,
            hash text NOT NULL,
            failures integer NOT NULL,
            locked_until bigint NOT NULL,
            created bigint NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS console_audit (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at bigint NOT NULL,
            operator text NOT NULL,
            action text NOT NULL,
            account_id integer,
            detail text NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS console_audit_account ON console_audit (account_id, id)",
        """
        CREATE TABLE IF NOT EXISTS account_notes (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id integer NOT NULL REFERENCES accounts (id),
            operator text NOT NULL,
            text text NOT NULL,
            at bigint NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS account_notes_account ON account_notes (account_id, id)",
        """
        CREATE TABLE IF NOT EXISTS console_keys (
            name text PRIMARY KEY,
            xml text NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS console_sessions (
            id text PRIMARY KEY,
            operator text NOT NULL,
            created bigint NOT NULL,
            address text NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS console_sessions_operator ON console_sessions (operator)",
        """
        CREATE TABLE IF NOT EXISTS report_events (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            report_id bigint NOT NULL REFERENCES reports (id),
            at bigint NOT NULL,
            operator text NOT NULL,
            action text NOT NULL,
            outcome text NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS report_events_report ON report_events (report_id, id)",
        "CREATE INDEX IF NOT EXISTS reports_open ON reports (closed_at, id)",
        "CREATE INDEX IF NOT EXISTS chat_lines_account ON chat_lines (account_id, id)",
        "CREATE INDEX IF NOT EXISTS ledger_account ON ledger (account_id, id)",
    ];
}
