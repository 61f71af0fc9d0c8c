/*
 * Holds the table and index statements for the friends feature twice, once in each database's
 * dialect, as plain arrays with no code to run them. Within each array a table comes before its
 * index, so the statements have to run in order, and on PostgreSQL the accounts table has to exist
 * first because of the foreign keys. IF NOT EXISTS makes a repeated run harmless, but it also
 * means that an edited column does not reach a table that already exists. Both arrays define the
 * same tables, columns and keys, so a change to one belongs in the other too.
 */
namespace Plaza.WebService.Friends;

/// <summary>
/// Friend requests, friendships (one row each way), declines (a decline holds the asker off for a day), the asks
/// counted for the hourly limit, each player's join rule, and where each player is online. Times are Unix
/// milliseconds (UTC). Presence rows name the ids that relays list, which need not be accounts, so they refer to none.
/// </summary>
public static class FriendSchema
{
    /// <summary>
    /// The primary key on (asker, asked) finds requests by asker, and friend_requests_asked finds
    /// them by the player who was asked. Friendships need no second index, since each side has its
    /// own row. friend_asks has no key because one asker adds many rows. INTEGER takes up to 64
    /// bits in SQLite, enough for millisecond times.
    /// </summary>
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE IF NOT EXISTS friend_requests (
            asker INTEGER NOT NULL REFERENCES accounts (id),
            asked INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL,
            PRIMARY KEY (asker, asked))
        """,
        "CREATE INDEX IF NOT EXISTS friend_requests_asked ON friend_requests (asked)",
        """
        CREATE TABLE IF NOT EXISTS friendships (
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            friend_id INTEGER NOT NULL REFERENCES accounts (id),
            since INTEGER NOT NULL,
            PRIMARY KEY (account_id, friend_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS friend_declines (
            asker INTEGER NOT NULL REFERENCES accounts (id),
            asked INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL,
            PRIMARY KEY (asker, asked))
        """,
        """
        CREATE TABLE IF NOT EXISTS friend_asks (
            asker INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS friend_asks_asker ON friend_asks (asker, at)",
        """
        CREATE TABLE IF NOT EXISTS friend_settings (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
            join_rule TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS presence (
            account_id INTEGER PRIMARY KEY,
            host TEXT NOT NULL,
            since INTEGER NOT NULL,
            left_at INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS presence_host ON presence (host, left_at)",
    ];

    /// <summary>
    /// Times are bigint here because Unix milliseconds overflow a 32-bit integer: 1,700,000,000,000
    /// against a limit of 2,147,483,647. Account ids stay integer. A left_at of 0 stands for a
    /// player who has not left, which is how FriendStore reads it.
    /// </summary>
    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE IF NOT EXISTS friend_requests (
            asker integer NOT NULL REFERENCES accounts (id),
            asked integer NOT NULL REFERENCES accounts (id),
            at bigint NOT NULL,
            PRIMARY KEY (asker, asked))
        """,
        "CREATE INDEX IF NOT EXISTS friend_requests_asked ON friend_requests (asked)",
        """
        CREATE TABLE IF NOT EXISTS friendships (
            account_id integer NOT NULL REFERENCES accounts (id),
            friend_id integer NOT NULL REFERENCES accounts (id),
            since bigint NOT NULL,
            PRIMARY KEY (account_id, friend_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS friend_declines (
            asker integer NOT NULL REFERENCES accounts (id),
            asked integer NOT NULL REFERENCES accounts (id),
            at bigint NOT NULL,
            PRIMARY KEY (asker, asked))
        """,
        """
        CREATE TABLE IF NOT EXISTS friend_asks (
            asker integer NOT NULL REFERENCES accounts (id),
            at bigint NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS friend_asks_asker ON friend_asks (asker, at)",
        """
        CREATE TABLE IF NOT EXISTS friend_settings (
            account_id integer PRIMARY KEY REFERENCES accounts (id),
            join_rule text NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS presence (
            account_id integer PRIMARY KEY,
            host text NOT NULL,
            since bigint NOT NULL,
            left_at bigint NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS presence_host ON presence (host, left_at)",
    ];
}
