/*
 * Holds the statements that create the console's own tables and indexes, once for each supported
 * database. The two lists define the same tables with the same columns in the same order, so a
 * change to one needs its match in the other. Every statement uses IF NOT EXISTS and can be run
 * again, but for that reason an edited column does not reach a table that already exists. Run them
 * in order, since each index needs its table.
 */
namespace Plaza.WebService.OperatorConsole;

/// <summary>Operators, the audit log of every console change, notes on accounts, and the console's cookie keys.</summary>
public static class ConsoleSchema
{
    /// <summary>
    /// SQLite fills in an INTEGER PRIMARY KEY itself when an insert leaves it out, so the ids need
    /// no further clause.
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
    ];

    /// <summary>
    /// Times are bigint because Unix milliseconds do not fit a 32-bit integer. The accounts table
    /// must exist beforehand, as PostgreSQL checks the reference from account_notes when creating
    /// it.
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
    ];
}
