using Microsoft.Data.Sqlite;

namespace Velkar.Board;

/// <summary>One row of the board.</summary>
public sealed record BoardEntry(string Name, int Score);

/// <summary>
/// The board in a SQLite file: one row per name holding its best score. Every statement is parameterised; a
/// connection is opened per call (the provider pools them), so calls from several requests may overlap.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    public const string FileName = "board.db";

    private readonly string connectionString;

    public ScoreStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 10,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS scores (
                name    TEXT    NOT NULL PRIMARY KEY,
                score   INTEGER NOT NULL CHECK (score >= 0),
                updated TEXT    NOT NULL
            );
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, updated ASC);
            """);
    }

    /// <summary>Keeps <paramref name="score"/> if it beats the name's best (or the name is new); returns the best now held.</summary>
    public int Submit(string name, int score)
    {
        using var connection = Open();
        using var upsert = connection.CreateCommand();
        upsert.CommandText = """
            INSERT INTO scores (name, score, updated) VALUES ($name, $score, $updated)
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, updated = excluded.updated
            WHERE excluded.score > scores.score;
            SELECT score FROM scores WHERE name = $name;
            """;
        upsert.Parameters.AddWithValue("$name", name);
        upsert.Parameters.AddWithValue("$score", score);
        upsert.Parameters.AddWithValue("$updated", DateTime.UtcNow.ToString("O"));
        return Convert.ToInt32(upsert.ExecuteScalar());
    }

    /// <summary>The best <paramref name="count"/> entries, highest first; a tie goes to whoever reached it first.</summary>
    public IReadOnlyList<BoardEntry> Top(int count)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, updated ASC, name ASC LIMIT $count;";
        query.Parameters.AddWithValue("$count", count);
        using var reader = query.ExecuteReader();
        var entries = new List<BoardEntry>();
        while (reader.Read()) entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt32(1)));
        return entries;
    }

    /// <summary>Closes the pooled connections, so the file is let go when the server stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
