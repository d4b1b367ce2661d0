using Microsoft.Data.Sqlite;

namespace Varnex.Platform;

/// <summary>How hard SQLite works to keep a committed set across a power cut.</summary>
public enum PreferenceDurability
{
    /// <summary>WAL with synchronous NORMAL: a set survives a crash of the game; a power cut may lose the last few.</summary>
    Normal,

    /// <summary>WAL with synchronous FULL: every commit waits for the disk.</summary>
    Full,
}

/// <summary>
/// Preferences in one SQLite table of text keys and integer values. Every set is committed at once through
/// prepared commands; all values are kept in memory too, so a get never touches the disk and a write that
/// fails (disk full, read-only medium) loses nothing for the rest of the session.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string Table = "prefs";
    private const int SchemaVersion = 1;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private bool _failing;
    private bool _unsaved;
    private bool _disposed;

    private SqlitePreferenceStore(string path, Log log, PreferenceDurability durability)
    {
        Path = path;
        Durability = durability;
        _log = log;
        // No pooling: a closed store must release the file, so that a broken one can be moved aside.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Another instance holding a lock should not freeze the game for the default 30 s.
            DefaultTimeout = 2,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute(durability == PreferenceDurability.Full ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            CheckSchema();
            Execute($"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            Execute($"PRAGMA user_version={SchemaVersion};");
            CheckIntegrity();
            LoadAll();

            _upsert = Prepare($"INSERT INTO {Table} (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
            _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
            _upsertKey.Value = string.Empty;
            _upsertValue.Value = 0;
            _upsert.Prepare();
            _delete = Prepare($"DELETE FROM {Table} WHERE key = $key;");
            _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
            _deleteKey.Value = string.Empty;
            _delete.Prepare();
            _deleteAll = Prepare($"DELETE FROM {Table};");
            _deleteAll.Prepare();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string Path { get; }

    public PreferenceDurability Durability { get; }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>True while some change of this session is only in memory because the disk refused it.</summary>
    public bool HasUnsavedChanges => _unsaved;

    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A file that is not a readable preference database is moved
    /// aside (never deleted) and a fresh one made; if no database can be made at all, the preferences live in
    /// memory for this session. Either way the problem is logged and the game goes on.
    /// </summary>
    public static IPreferenceStore Open(string path, Log log, PreferenceDurability durability = PreferenceDurability.Normal)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new SqlitePreferenceStore(path, log, durability);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            string reason = Describe(ex);
            if (!IsDamage(ex) || !File.Exists(path))
            {
                // Locked, read-only, no such folder: the file may be fine, so it stays where it is.
                log.Error($"Preferences at {path} cannot be opened ({reason}); they will not be kept this session.");
                return new MemoryPreferenceStore();
            }
            string? movedTo = MoveAside(path, log);
            if (movedTo is null)
            {
                log.Error($"Preferences at {path} cannot be read ({reason}) and the file cannot be moved aside; they will not be kept this session.");
                return new MemoryPreferenceStore();
            }
            log.Error($"Preferences at {path} cannot be read ({reason}); the file was moved to {movedTo} and a fresh store started.");
        }

        try
        {
            return new SqlitePreferenceStore(path, log, durability);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            log.Error($"A fresh preference store at {path} cannot be made ({Describe(ex)}); preferences will not be kept this session.");
            return new MemoryPreferenceStore();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the same value again costs a commit for nothing, unless an earlier write never reached the disk.
        if (!_unsaved && _values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        if (_disposed) return;
        _upsertKey.Value = key;
        _upsertValue.Value = value;
        Write(_upsert, key);
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key) || _disposed) return;
        _deleteKey.Value = key;
        Write(_delete, key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_disposed) return;
        Write(_deleteAll, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Write(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (_failing)
            {
                _failing = false;
                _log.Info($"Preferences at {Path} are being saved again.");
            }
        }
        catch (SqliteException ex)
        {
            _unsaved = true;
            // One message per run of failures: a full disk would otherwise flood the log on every set.
            if (_failing) return;
            _failing = true;
            string what = key is null ? "Clearing the preferences" : $"Saving preference '{key}'";
            _log.Error($"{what} failed at {Path}: {Describe(ex)}; the values are kept in memory for this session.");
        }
    }

    private void CheckSchema()
    {
        using SqliteCommand tables = Prepare("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';");
        bool hasOurs = false;
        int others = 0;
        using (SqliteDataReader r = tables.ExecuteReader())
        {
            while (r.Read())
            {
                if (r.GetString(0) == Table) hasOurs = true;
                else others++;
            }
        }
        if (!hasOurs)
        {
            if (others > 0) throw new InvalidDataException($"the database has {others} other table(s) and no '{Table}' table");
            return;
        }

        using SqliteCommand info = Prepare($"PRAGMA table_info({Table});");
        bool key = false, value = false;
        int columns = 0;
        using (SqliteDataReader r = info.ExecuteReader())
        {
            while (r.Read())
            {
                columns++;
                string name = r.GetString(1);
                string type = r.GetString(2);
                if (name == "key" && type.Equals("TEXT", StringComparison.OrdinalIgnoreCase)) key = true;
                if (name == "value" && type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase)) value = true;
            }
        }
        if (!key || !value || columns != 2) throw new InvalidDataException($"the '{Table}' table does not have the columns key TEXT and value INTEGER");
    }

    private void CheckIntegrity()
    {
        using SqliteCommand check = Prepare("PRAGMA quick_check;");
        object? result = check.ExecuteScalar();
        if (result is not string s || s != "ok") throw new InvalidDataException($"integrity check failed: {result}");
    }

    private void LoadAll()
    {
        using SqliteCommand select = Prepare($"SELECT key, value, typeof(value) FROM {Table};");
        using SqliteDataReader r = select.ExecuteReader();
        while (r.Read())
        {
            if (r.GetString(2) != "integer")
            {
                // One odd row should not cost the player every other preference; the next set overwrites it.
                _log.Warning($"Preference '{r.GetString(0)}' at {Path} holds a {r.GetString(2)}, not an integer; it is ignored.");
                continue;
            }
            long v = r.GetInt64(1);
            _values[r.GetString(0)] = v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = Prepare(sql);
        command.ExecuteNonQuery();
    }

    private static bool IsStoreFailure(Exception ex) =>
        ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException;

    /// <summary>The file itself is bad (not a database, corrupt, not our table), as opposed to the place it is in.</summary>
    private static bool IsDamage(Exception ex) => ex switch
    {
        InvalidDataException => true,
        // SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB
        SqliteException se => se.SqliteErrorCode is 11 or 24 or 26,
        _ => false,
    };

    private static string Describe(Exception ex) => ex is SqliteException se ? $"SQLite error {se.SqliteErrorCode}: {se.Message}" : ex.Message;

    /// <summary>Renames the file and its journal files to the first free "name.broken-N"; returns the new name, or null.</summary>
    private static string? MoveAside(string path, Log log)
    {
        string target = path;
        for (int n = 1; n < 1000; n++)
        {
            target = $"{path}.broken-{n}";
            if (!File.Exists(target) && !File.Exists(target + "-wal") && !File.Exists(target + "-shm")) break;
        }
        try
        {
            File.Move(path, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot move {path} to {target}: {ex.Message}");
            return null;
        }
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (!File.Exists(path + suffix)) continue;
            try
            {
                File.Move(path + suffix, target + suffix);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A journal left beside the fresh store would be replayed into it; memory only is the safer choice.
                log.Error($"Cannot move {path + suffix} to {target + suffix}: {ex.Message}");
                return null;
            }
        }
        return target;
    }
}
