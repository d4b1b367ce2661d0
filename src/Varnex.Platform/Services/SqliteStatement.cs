using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Varnex.Platform;

/// <summary>
/// One statement prepared once on the raw SQLite layer under Microsoft.Data.Sqlite, for the writes of play: the
/// wrapper's ExecuteNonQuery makes a reader, a binder and an enumerator on every call, and boxes the bound value;
/// this binds and steps with no allocation. A failure throws the wrapper's <see cref="SqliteException"/>, as before.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    // Keys are short; a longer one takes a buffer of its own.
    private const int KeyBytes = 256;

    private readonly sqlite3 _db;
    private readonly byte[] _text = new byte[KeyBytes];
    private sqlite3_stmt? _statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        int rc = raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
        _statement = statement;
    }

    public void BindText(int index, string value)
    {
        sqlite3_stmt s = Statement();
        int n = Encoding.UTF8.GetMaxByteCount(value.Length) <= _text.Length ? Encoding.UTF8.GetBytes(value, _text) : -1;
        int rc = n >= 0 ? raw.sqlite3_bind_text(s, index, _text.AsSpan(0, n)) : raw.sqlite3_bind_text(s, index, value);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    public void BindInt(int index, long value)
    {
        int rc = raw.sqlite3_bind_int64(Statement(), index, value);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Runs the statement to its end and resets it for the next run.</summary>
    public void Run()
    {
        sqlite3_stmt s = Statement();
        int rc;
        do rc = raw.sqlite3_step(s);
        while (rc == raw.SQLITE_ROW);
        raw.sqlite3_reset(s);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Runs it, ignoring a failure (rolling back what SQLite already ended, a pragma on a failing disk).</summary>
    public void TryRun()
    {
        try
        {
            Run();
        }
        catch (SqliteException)
        {
        }
    }

    public void Dispose()
    {
        _statement?.Dispose();
        _statement = null;
    }

    private sqlite3_stmt Statement() => _statement ?? throw new ObjectDisposedException(nameof(SqliteStatement));
}
