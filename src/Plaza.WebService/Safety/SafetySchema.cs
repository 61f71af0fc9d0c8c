/*
 * Holds the statements that create the player-safety tables and indexes, as one list for SQLite
 * and one for PostgreSQL. Both lists give the tables the same names and columns, which lets
 * ReportStore and Sanctions use one statement text on either database, so a change to one list
 * belongs in the other too. The accounts table that they reference is not created here. IF NOT
 * EXISTS lets a list run again over an existing database, but it also means that a column added to
 * a CREATE TABLE does not reach a table that already exists.
 */
namespace Plaza.WebService.Safety;

/// <summary>
/// Blocks, reports with the context taken when they were sent, bans and chat mutes, and hidden chat lines.
/// Times are Unix milliseconds (UTC); "until" values past every real date mean for good.
/// </summary>
public static class SafetySchema
{
    /// <summary>
    /// INTEGER PRIMARY KEY makes SQLite assign the report's id when the insert leaves it out, and
    /// INTEGER holds 64 bits, enough for the times. The reports_pair index serves the search for a
    /// recent report to join, and report_sends_reporter the hourly count. In report_chat the line's
    /// text is copied and line_id references no table, so the context does not depend on the chat
    /// line staying stored. The closing columns of reports may be null, as a new report has none of
    /// them.
    /// </summary>
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE IF NOT EXISTS blocks (
            blocker INTEGER NOT NULL REFERENCES accounts (id),
            blocked INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL,
            PRIMARY KEY (blocker, blocked))
        """,
        "CREATE INDEX IF NOT EXISTS blocks_blocked ON blocks (blocked)",
        "CREATE INDEX IF NOT EXISTS blocks_at ON blocks (at)",
        """
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY,
            reporter INTEGER NOT NULL REFERENCES accounts (id),
            reported INTEGER NOT NULL REFERENCES accounts (id),
            category TEXT NOT NULL,
            text TEXT NOT NULL,
            server TEXT NOT NULL,
            reporter_pos TEXT NOT NULL,
            reported_pos TEXT NOT NULL,
            positions_from TEXT NOT NULL,
            joined INTEGER NOT NULL,
            at INTEGER NOT NULL,
            last_at INTEGER NOT NULL,
            closed_at INTEGER,
            closed_by TEXT,
            outcome TEXT)
        """,
        "CREATE INDEX IF NOT EXISTS reports_pair ON reports (reporter, reported, at)",
        "CREATE INDEX IF NOT EXISTS reports_reported ON reports (reported)",
        """
        CREATE TABLE IF NOT EXISTS report_chat (
            report_id INTEGER NOT NULL REFERENCES reports (id),
            line_id INTEGER NOT NULL,
            account_id INTEGER NOT NULL,
            line TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (report_id, line_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS report_sends (
            reporter INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS report_sends_reporter ON report_sends (reporter, at)",
        """
        CREATE TABLE IF NOT EXISTS account_limits (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
            banned_until INTEGER NOT NULL,
            ban_reason TEXT NOT NULL,
            muted_until INTEGER NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS chat_hidden (
            line_id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL)
        """,
    ];

    /// <summary>
    /// The order matters: PostgreSQL refuses a reference to a table that does not exist yet, so
    /// reports comes before report_chat, and accounts must be there before the list runs. Times are
    /// bigint because Unix milliseconds are far past the 2147483647 that integer holds, while
    /// account ids are integer to match the int used in the code. GENERATED ALWAYS refuses an
    /// ordinary insert that names its own id. The primary key of account_limits is what the ON
    /// CONFLICT (account_id) in Sanctions relies on.
    /// </summary>
    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE IF NOT EXISTS blocks (
            blocker integer NOT NULL REFERENCES accounts (id),
            blocked integer NOT NULL REFERENCES accounts (id),
            at bigint NOT NULL,
            PRIMARY KEY (blocker, blocked))
        """,
        "CREATE INDEX IF NOT EXISTS blocks_blocked ON blocks (blocked)",
        "CREATE INDEX IF NOT EXISTS blocks_at ON blocks (at)",
        """
        CREATE TABLE IF NOT EXISTS reports (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            reporter integer NOT NULL REFERENCES accounts (id),
            reported integer NOT NULL REFERENCES accounts (id),
            category text NOT NULL,
            text text NOT NULL,
            server text NOT NULL,
            reporter_pos text NOT NULL,
            reported_pos text NOT NULL,
            positions_from text NOT NULL,
            joined integer NOT NULL,
            at bigint NOT NULL,
            last_at bigint NOT NULL,
            closed_at bigint,
            closed_by text,
            outcome text)
        """,
        "CREATE INDEX IF NOT EXISTS reports_pair ON reports (reporter, reported, at)",
        "CREATE INDEX IF NOT EXISTS reports_reported ON reports (reported)",
        """
        CREATE TABLE IF NOT EXISTS report_chat (
            report_id bigint NOT NULL REFERENCES reports (id),
            line_id bigint NOT NULL,
            account_id integer NOT NULL,
            line text NOT NULL,
            at bigint NOT NULL,
            PRIMARY KEY (report_id, line_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS report_sends (
            reporter integer NOT NULL REFERENCES accounts (id),
            at bigint NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS report_sends_reporter ON report_sends (reporter, at)",
        """
        CREATE TABLE IF NOT EXISTS account_limits (
            account_id integer PRIMARY KEY REFERENCES accounts (id),
            banned_until bigint NOT NULL,
            ban_reason text NOT NULL,
            muted_until bigint NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS chat_hidden (
            line_id bigint PRIMARY KEY,
            at bigint NOT NULL)
        """,
    ];
}
