using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Varnex.Platform;

/// <summary>How hard SQLite works to keep a committed set across a power cut.</summary>
public enum PreferenceDurability
{
    /// <summary>WAL with synchronous NORMAL: a set survives a crash of the game; durable events and checkpoints reach the disk.</summary>
    Normal,

    /// <summary>WAL with synchronous FULL: every commit waits for the disk.</summary>
    Full,
}

/// <summary>
/// Preferences in one SQLite table of text keys and integer values. All values are kept in memory, so a get
/// never touches the disk. A set outside a game event is committed at once; the sets of an event are committed
/// together when it ends. A commit copies the changed keys and their values into a batch for one writer thread,
/// which owns the database connection and writes the batches in order, one transaction each, so the game's
/// thread never waits for the disk in play and the file is always as some commit of the session left it. A
/// commit the disk refuses (full, read-only, locked) keeps its keys pending, with those of every batch after it:
/// the store says why it is not saving, retries on the engine clock and writes them all once the disk takes them.
/// </summary>
public sealed class SqlitePreferenceStore : PendingPreferenceStore, IServiceUpkeep, IDisposable
{
    /// <summary>Engine seconds between attempts to save again after a failure.</summary>
    public const double RetrySeconds = 5;

    /// <summary>Engine seconds between background checkpoints, which move the journal into the database file and sync both.</summary>
    public const double CheckpointSeconds = 20;

    /// <summary>How long closing (or a flush) waits at most for the writer to write what it was handed.</summary>
    public const int DrainSeconds = 5;

    private const string Table = "prefs";
    private const int SchemaVersion = 1;
    // A second instance's commit takes milliseconds; a longer wait at start only delays the window.
    private const int StartBusyMilliseconds = 1000;
    private const int PlayBusyMilliseconds = 100;
    // Batches waiting for the writer: in play, one or two; the late benchmark, at hundreds of times real speed,
    // queues about a hundred behind a sync of a few milliseconds. Made at start, so that a commit allocates nothing.
    private const int BatchesAtStart = 256;

    private readonly Log _log;
    private SqliteConnection? _connection;
    private SqliteStatement? _upsert;
    private SqliteStatement? _delete;
    private SqliteStatement? _deleteAll;
    private SqliteStatement? _begin;
    private SqliteStatement? _commit;
    private SqliteStatement? _rollback;
    private SqliteStatement? _syncFull;
    private SqliteStatement? _syncNormal;
    private SqliteStatement? _checkpoint;
    private string? _problem;
    private bool _storedValuesRead;
    private bool _frozen;
    private double _now;
    private double _nextRetry;
    private double _nextCheckpoint = CheckpointSeconds;
    private Task<bool>? _probe;
    private bool _lastFailureWasLock;
    private bool _retryInFlight;
    private volatile string? _checkpointError;
    private volatile bool _checkpointQueued;
    private int _checkpointsDone;
    private bool _disposed;

    // The writer. The queue, the pool and the writer's state are guarded by _gate, which is held only to put in or
    // take out a batch, never while the disk is written; the main thread waits for the writer only at start, in
    // Flush and in Dispose.
    private readonly object _gate = new();
    private Thread? _writer;
    private Batch?[] _queue = new Batch?[BatchesAtStart];
    private int _head;
    private int _queued;
    private Batch[] _pool = new Batch[BatchesAtStart];
    private int _pooled;
    // Write batches handed over and not yet on the disk.
    private int _unwritten;
    private int _mostQueued;
    private bool _writing;
    // Set when the batch at the head of the queue failed: the writer writes nothing more until the main thread
    // takes the queue back, so no later batch reaches the file before it.
    private bool _halted;
    private Exception? _failure;
    private bool _savedAgain;
    private bool _stopping;
    private bool _writerDone;
    // Set by the writer when it has something to report (a refused batch, a retry written); read without the lock at every commit.
    private volatile bool _reports;

    // Writing the same value again would cost a commit for nothing.
    private SqlitePreferenceStore(string path, Log log, PreferenceDurability durability) : base(skipUnchanged: true)
    {
        Path = path;
        Durability = durability;
        _log = log;
        for (; _pooled < BatchesAtStart; _pooled++) _pool[_pooled] = new Batch();
    }

    public string Path { get; }

    public PreferenceDurability Durability { get; }

    /// <summary>True while some change of this session is not yet in the file.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            if (HasPending) return true;
            lock (_gate) return _unwritten > 0;
        }
    }

    public override string? NotSavingReason => _problem;

    /// <summary>Where the file as it was is kept when it could not all be read at start ("prefs.db.broken-1"), or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>Transactions handed to the writer since the store opened.</summary>
    internal long Commits { get; private set; }

    /// <summary>The most batches (checkpoints included) that have waited for the writer at once (the benchmark shows it).</summary>
    internal int MostQueued
    {
        get
        {
            lock (_gate) return _mostQueued;
        }
    }

    /// <summary>Number of background checkpoints that have completed.</summary>
    public int CheckpointsDone => Volatile.Read(ref _checkpointsDone);

    /// <summary>The write connection, once the writer has written what it was handed (tests): hand it nothing while using this.</summary>
    internal SqliteConnection Connection
    {
        get
        {
            Flush();
            return _connection ?? throw new InvalidOperationException("The store has no open database.");
        }
    }

    private bool HasPending => _dirty.Count > 0 || _clearPending;

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A file that is not a readable preference database is moved
    /// aside (never deleted), what can be read of it is carried over, and a fresh one made. A file that can be
    /// read but not written (locked, read-only) is read and retried later. Either way the problem is logged and
    /// the game goes on. What the start has to write (values carried over or clamped) is written before this returns.
    /// </summary>
    public static IPreferenceStore Open(string path, Log log, PreferenceDurability durability = PreferenceDurability.Normal)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"Preferences at {path} cannot be opened ({ex.Message.TrimEnd('.')}); they will not be kept this session.");
            return new MemoryPreferenceStore("the data folder cannot be made");
        }
        var store = new SqlitePreferenceStore(path, log, durability);
        store.ConnectAtStart();
        return store;
    }

    /// <summary>Takes in what the writer reports, retries a refused save and starts background checkpoints, on the engine's clock.</summary>
    public void Upkeep(double seconds)
    {
        _now = seconds;
        if (_checkpointError is { } failed)
        {
            _checkpointError = null;
            _log.Warning($"A checkpoint of the preferences at {Path} failed ({failed}); it is tried again later.");
        }
        if (_reports) TakeInReports();
        if (_disposed || _depth > 0) return;
        if (_problem is not null)
        {
            if (_frozen || _retryInFlight) return;
            if (_probe is not null)
            {
                if (!_probe.IsCompleted) return;
                bool free = _probe.Result;
                _probe = null;
                if (free)
                {
                    Retry();
                    return;
                }
            }
            if (seconds < _nextRetry) return;
            _nextRetry = seconds + RetrySeconds;
            // SQLite's client waits up to a second on a lock: with no connection yet that wait happens on a worker
            // thread, and the game connects once the file is free. A connected store's retry waits on the writer.
            if (_lastFailureWasLock && _connection is null) _probe = Task.Run(ProbeWritable);
            else Retry();
            return;
        }
        // Sets made while a retry was on its way waited for it; they may hold a purchase.
        if (HasPending && _writer is not null) HandOver(durable: true, BatchKind.Write);
        if (seconds >= _nextCheckpoint)
        {
            _nextCheckpoint = seconds + CheckpointSeconds;
            StartCheckpoint();
        }
    }

    /// <summary>Waits for a lock probe and for the writer to finish what it was handed, checkpoints included (tests and the benchmark).</summary>
    public void WaitForBackground()
    {
        _probe?.Wait();
        Flush();
    }

    /// <summary>
    /// Waits until the writer has written every batch handed to it (or stopped at one the disk refused), then takes
    /// in what it reported, so that the file, <see cref="NotSavingReason"/> and the log are as after a synchronous write.
    /// </summary>
    internal void Flush()
    {
        if (!WaitForWriter(DrainSeconds * 1000)) throw new TimeoutException($"The preferences at {Path} were not written within {DrainSeconds} s.");
        TakeInReports();
    }

    private bool ProbeWritable()
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWrite));
            c.Open();
            Execute(c, "BEGIN IMMEDIATE;");
            Execute(c, "ROLLBACK;");
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// Waits for the writer to write what it was handed, gives pending changes one last try, and closes; each of
    /// these waits at most <see cref="DrainSeconds"/>, and what could not be written in that time is said in the log.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _probe?.Wait();
        bool drained = WaitForWriter(DrainSeconds * 1000);
        if (drained)
        {
            TakeInReports();
            // Pending changes get one last try (not against a lock: that would hold up the exit); an event left
            // open at this point is abandoned, as a crash would.
            if (_depth == 0 && !_frozen)
            {
                if (_problem is not null && !_lastFailureWasLock) Retry();
                else if (_problem is null && HasPending && _writer is not null) HandOver(durable: true, BatchKind.Write);
            }
            drained = WaitForWriter(DrainSeconds * 1000);
            if (drained) TakeInReports();
        }
        _disposed = true;
        if (!StopWriter(drained ? DrainSeconds * 1000 : 0) || !drained)
            _log.Error($"The preferences at {Path} could not all be written within {DrainSeconds} s of closing; the changes still waiting may be lost.");
        if (_writer is null) CloseConnection();
    }

    // ---- writing ----

    private protected override void CommitIfOutside()
    {
        if (_depth > 0) return;
        bool durable = _durable;
        _durable = false;
        if (_reports) TakeInReports();
        if (_disposed || _problem is not null || _writer is null || !HasPending) return;
        HandOver(durable, BatchKind.Write);
    }

    /// <summary>Copies every pending key, with its value as it is now, into one batch for the writer.</summary>
    private void HandOver(bool durable, BatchKind kind)
    {
        Batch batch = Rent();
        batch.Kind = kind;
        batch.Durable = durable;
        batch.Clear = _clearPending;
        foreach (string key in _dirty)
        {
            bool kept = _values.TryGetValue(key, out int v);
            batch.Add(key, v, deleted: !kept);
        }
        _dirty.Clear();
        _clearPending = false;
        Commits++;
        if (kind == BatchKind.Retry) _retryInFlight = true;
        Enqueue(batch);
    }

    private void StartCheckpoint()
    {
        // One at a time: a checkpoint still waiting behind batches will take their frames too.
        if (_writer is null || _checkpointQueued) return;
        _checkpointQueued = true;
        Batch batch = Rent();
        batch.Kind = BatchKind.Checkpoint;
        Enqueue(batch);
    }

    /// <summary>What the writer reported: a retry that went through, or a batch the disk refused (whose keys, and
    /// those of every batch after it, become pending again, to be written with their values of the moment).</summary>
    private void TakeInReports()
    {
        bool savedAgain;
        Exception? failure = null;
        bool retryFailed = false;
        lock (_gate)
        {
            _reports = false;
            savedAgain = _savedAgain;
            _savedAgain = false;
            if (_halted)
            {
                failure = _failure;
                retryFailed = _queue[_head]!.Kind == BatchKind.Retry;
                while (_queued > 0)
                {
                    Batch batch = Dequeue();
                    TakeBack(batch);
                    Recycle(batch);
                }
                _halted = false;
                _failure = null;
            }
        }
        if (savedAgain)
        {
            _retryInFlight = false;
            _problem = null;
            _log.Info($"Preferences at {Path} are being saved again.");
        }
        if (failure is null) return;
        // A retry that fails again is quiet: the reason stands and the next attempt is due on the clock.
        if (retryFailed) _retryInFlight = false;
        else Failed(failure);
    }

    private void TakeBack(Batch batch)
    {
        if (batch.Kind == BatchKind.Checkpoint)
        {
            _checkpointQueued = false;
            return;
        }
        _unwritten--;
        if (batch.Clear) _clearPending = true;
        for (int i = 0; i < batch.Count; i++) _dirty.Add(batch.Entries[i].Key);
    }

    private void Failed(Exception ex)
    {
        _lastFailureWasLock = IsLock(ex);
        _problem = ReasonOf(ex);
        _nextRetry = _now + RetrySeconds;
        _log.Error($"Saving the preferences failed at {Path}: {Describe(ex)}; the values are kept in memory and saving is retried every {RetrySeconds:0} s.");
    }

    private void Retry()
    {
        if (_connection is null && !TryConnect(0, out string? reason, out Exception? error))
        {
            // A damaged file that could not be moved aside at start may be movable now (quietly: this runs every few seconds).
            if (error is null || !IsDamage(error) || MoveAside(Path, null) is not { } movedTo)
            {
                _problem = reason;
                return;
            }
            _log.Info($"The damaged preferences at {Path} were moved to {movedTo}.");
            if (!TryConnect(0, out reason, out _))
            {
                _problem = reason;
                return;
            }
        }
        // Written with full sync: a purchase made while the disk refused may be among them. Taken in once written.
        if (HasPending)
        {
            HandOver(durable: true, BatchKind.Retry);
            return;
        }
        _problem = null;
        _log.Info($"Preferences at {Path} are being saved again.");
    }

    /// <summary>At start: hands over what is pending and waits for it, so that the store opens as it will play.</summary>
    private void WriteNow(bool durable)
    {
        if (!HasPending || _writer is null) return;
        HandOver(durable, BatchKind.Write);
        if (WaitForWriter(DrainSeconds * 1000)) TakeInReports();
    }

    // ---- the writer thread ----

    private enum BatchKind
    {
        Write,
        // The pending keys of a store that was not saving: its success says so.
        Retry,
        Checkpoint,
    }

    private readonly record struct Entry(string Key, int Value, bool Deleted);

    /// <summary>The keys of one commit with their values at that commit; reused once written.</summary>
    private sealed class Batch
    {
        // The commits of play hold one to seven keys; a larger one grows its batch once.
        private const int EntriesAtStart = 8;

        public Entry[] Entries { get; private set; } = new Entry[EntriesAtStart];

        public int Count { get; private set; }

        public bool Clear { get; set; }

        public bool Durable { get; set; }

        public BatchKind Kind { get; set; }

        public void Add(string key, int value, bool deleted)
        {
            if (Count == Entries.Length)
            {
                Entry[] larger = new Entry[Count * 2];
                Entries.CopyTo(larger, 0);
                Entries = larger;
            }
            Entries[Count++] = new Entry(key, value, deleted);
        }

        public void Reset()
        {
            // The keys are let go, so a pooled batch keeps no string alive.
            Array.Clear(Entries, 0, Count);
            Count = 0;
            Clear = false;
            Durable = false;
            Kind = BatchKind.Write;
        }
    }

    private void StartWriter()
    {
        if (_writer is not null) return;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();
    }

    private Batch Rent()
    {
        lock (_gate)
        {
            if (_pooled > 0) return _pool[--_pooled];
        }
        return new Batch();
    }

    // Under _gate.
    private void Recycle(Batch batch)
    {
        batch.Reset();
        if (_pooled == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        _pool[_pooled++] = batch;
    }

    private void Enqueue(Batch batch)
    {
        lock (_gate)
        {
            if (_queued == _queue.Length)
            {
                var larger = new Batch?[_queue.Length * 2];
                for (int i = 0; i < _queued; i++) larger[i] = _queue[(_head + i) % _queue.Length];
                _queue = larger;
                _head = 0;
            }
            _queue[(_head + _queued) % _queue.Length] = batch;
            _queued++;
            if (_queued > _mostQueued) _mostQueued = _queued;
            if (batch.Kind != BatchKind.Checkpoint) _unwritten++;
            Monitor.Pulse(_gate);
        }
    }

    // Under _gate.
    private Batch Dequeue()
    {
        Batch batch = _queue[_head]!;
        _queue[_head] = null;
        _head = (_head + 1) % _queue.Length;
        _queued--;
        return batch;
    }

    /// <summary>True once the writer is idle: nothing queued, or stopped at a refused batch; false after <paramref name="milliseconds"/>.</summary>
    private bool WaitForWriter(int milliseconds)
    {
        lock (_gate)
        {
            while (_writing || (_queued > 0 && !_halted))
            {
                if (!Monitor.Wait(_gate, milliseconds)) return false;
            }
        }
        return true;
    }

    /// <summary>Asks the writer to end once it has written its queue; true when it has within <paramref name="milliseconds"/>.</summary>
    private bool StopWriter(int milliseconds)
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            if (_writer is null) return true;
            while (!_writerDone)
            {
                if (!Monitor.Wait(_gate, milliseconds)) return false;
            }
        }
        return true;
    }

    private void WriteLoop()
    {
        while (true)
        {
            Batch batch;
            lock (_gate)
            {
                while (_queued == 0 || _halted)
                {
                    if (_stopping) break;
                    Monitor.Wait(_gate);
                }
                if (_queued == 0 || _halted) break;
                // Left at the head while it is written: a refused batch stays first for the main thread to take back.
                batch = _queue[_head]!;
                _writing = true;
            }
            bool written = Write(batch, out Exception? error);
            lock (_gate)
            {
                _writing = false;
                if (written)
                {
                    Dequeue();
                    if (batch.Kind != BatchKind.Checkpoint) _unwritten--;
                    if (batch.Kind == BatchKind.Retry)
                    {
                        _savedAgain = true;
                        _reports = true;
                    }
                    Recycle(batch);
                }
                else
                {
                    _halted = true;
                    _failure = error;
                    _reports = true;
                }
                if (_queued == 0 || _halted) Monitor.PulseAll(_gate);
            }
        }
        // The connection is this thread's until it ends, so it closes it too.
        CloseConnection();
        lock (_gate)
        {
            _writerDone = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes one batch in one transaction (on the writer thread); false, with nothing written, when the disk refuses.</summary>
    private bool Write(Batch batch, out Exception? error)
    {
        error = null;
        if (batch.Kind == BatchKind.Checkpoint)
        {
            Checkpoint();
            return true;
        }
        bool single = batch.Count == 1 && !batch.Clear && !batch.Durable;
        bool syncFull = batch.Durable && Durability == PreferenceDurability.Normal;
        bool open = false;
        try
        {
            if (syncFull) _syncFull!.Run();
            if (!single)
            {
                _begin!.Run();
                open = true;
            }
            if (batch.Clear) _deleteAll!.Run();
            for (int i = 0; i < batch.Count; i++)
            {
                Entry entry = batch.Entries[i];
                if (entry.Deleted)
                {
                    _delete!.BindText(1, entry.Key);
                    _delete.Run();
                }
                else
                {
                    _upsert!.BindText(1, entry.Key);
                    _upsert.BindInt(2, entry.Value);
                    _upsert.Run();
                }
            }
            if (open) _commit!.Run();
            open = false;
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            error = ex;
            if (open) _rollback?.TryRun();
            return false;
        }
        finally
        {
            if (syncFull) _syncNormal?.TryRun();
        }
    }

    /// <summary>A background checkpoint, between two batches on the writer's own connection.</summary>
    private void Checkpoint()
    {
        try
        {
            _checkpoint!.Run();
            Interlocked.Increment(ref _checkpointsDone);
        }
        catch (SqliteException ex)
        {
            _checkpointError = Describe(ex);
        }
        finally
        {
            _checkpointQueued = false;
        }
    }

    /// <summary>Runs one checkpoint now, on the calling thread, once the writer is idle (the benchmark measures it).</summary>
    public void CheckpointNow()
    {
        WaitForBackground();
        if (_connection is not null) Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE);");
    }

    // ---- opening ----

    private void ConnectAtStart()
    {
        if (TryConnect(StartBusyMilliseconds, out string? reason, out Exception? error))
        {
            WriteNow(durable: false);
            return;
        }
        if (error is not null && IsDamage(error) && (File.Exists(Path) || Directory.Exists(Path)))
        {
            RecoverFromDamage(error);
            return;
        }
        // Locked, read-only, no such folder: the file may be fine, so it stays where it is and is read if it can be.
        _problem = reason;
        _nextRetry = RetrySeconds;
        if (File.Exists(Path) && !TryReadOnly())
        {
            // Values never read must not be overwritten by a session that started without them.
            _frozen = true;
            _problem = reason + "; the saved progress cannot be read either";
            _log.Error($"Preferences at {Path} cannot be opened or read ({Describe(error!)}); they are left as they are and this session is not saved.");
            return;
        }
        _log.Error($"Preferences at {Path} cannot be opened for writing ({Describe(error!)}); {(File.Exists(Path) ? "the stored values were read, and " : "")}saving is retried every {RetrySeconds:0} s.");
    }

    private void RecoverFromDamage(Exception error)
    {
        string reason = Describe(error);
        Dictionary<string, int> recovered = Directory.Exists(Path) ? [] : Salvage();
        string? movedTo = MoveAside(Path, _log);
        foreach ((string key, int value) in recovered)
        {
            _values[key] = value;
            _dirty.Add(key);
        }
        // Whatever was readable is in memory now; the rest stays in the file kept aside.
        _storedValuesRead = true;
        string carried = recovered.Count > 0 ? $" {recovered.Count} value(s) were recovered from it." : "";
        if (movedTo is null)
        {
            _problem = "the preference file is damaged and cannot be moved aside";
            _nextRetry = RetrySeconds;
            _log.Error($"Preferences at {Path} cannot be read ({reason}) and the file cannot be moved aside; saving is retried every {RetrySeconds:0} s.{carried}");
            return;
        }
        KeptAside = movedTo;
        _log.Error($"Preferences at {Path} cannot be read ({reason}); the file was moved to {movedTo} and a fresh store started.{carried}");
        if (!TryConnect(StartBusyMilliseconds, out string? again, out Exception? freshError))
        {
            _problem = again;
            _nextRetry = RetrySeconds;
            _log.Error($"A fresh preference store at {Path} cannot be made ({Describe(freshError!)}); saving is retried every {RetrySeconds:0} s.");
            return;
        }
        WriteNow(durable: true);
    }

    /// <summary>Opens the database for writing, checked; loads the stored values the first time.</summary>
    private bool TryConnect(int startBusy, out string? reason, out Exception? error)
    {
        reason = null;
        error = null;
        SqliteConnection? c = null;
        try
        {
            if (Directory.Exists(Path)) throw new InvalidDataException("a folder stands where the file should be");
            if (File.Exists(Path) && new FileInfo(Path).Length == 0 && !HasJournalContent(Path))
                throw new InvalidDataException("the file is empty");
            CheckJournal(Path);
            c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
            c.Open();
            Execute(c, $"PRAGMA busy_timeout={startBusy};");
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, Durability == PreferenceDurability.Full ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            CheckSchema(c);
            // Taking the write lock proves the file can be written, before the session relies on it.
            Execute(c, "BEGIN IMMEDIATE;");
            Execute(c, $"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            Execute(c, $"PRAGMA user_version={SchemaVersion};");
            Execute(c, "COMMIT;");
            CheckIntegrity(c);
            if (!_storedValuesRead)
            {
                LoadAll(c);
                _storedValuesRead = true;
            }
            Execute(c, $"PRAGMA busy_timeout={PlayBusyMilliseconds};");
            Prepare(c);
            _connection = c;
            // From here on the connection is the writer's.
            StartWriter();
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            CloseConnection();
            c?.Dispose();
            _lastFailureWasLock = IsLock(ex);
            error = ex;
            reason = ReasonOf(ex);
            return false;
        }
    }

    private void Prepare(SqliteConnection c)
    {
        // On the raw layer: these run on every commit of play.
        _upsert = new SqliteStatement(c, $"INSERT INTO {Table} (key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        _delete = new SqliteStatement(c, $"DELETE FROM {Table} WHERE key = ?1;");
        _deleteAll = new SqliteStatement(c, $"DELETE FROM {Table};");
        _begin = new SqliteStatement(c, "BEGIN IMMEDIATE;");
        _commit = new SqliteStatement(c, "COMMIT;");
        _rollback = new SqliteStatement(c, "ROLLBACK;");
        _syncFull = new SqliteStatement(c, "PRAGMA synchronous=FULL;");
        _syncNormal = new SqliteStatement(c, "PRAGMA synchronous=NORMAL;");
        _checkpoint = new SqliteStatement(c, "PRAGMA wal_checkpoint(PASSIVE);");
    }

    private void CloseConnection()
    {
        // Finalized before the connection closes, which would otherwise stay open behind them.
        foreach (SqliteStatement? statement in (ReadOnlySpan<SqliteStatement?>)[_upsert, _delete, _deleteAll, _begin, _commit, _rollback, _syncFull, _syncNormal, _checkpoint])
            statement?.Dispose();
        _upsert = _delete = _deleteAll = _begin = _commit = _rollback = _syncFull = _syncNormal = _checkpoint = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Reads the stored values through a read-only connection; false when they cannot be read.</summary>
    private bool TryReadOnly()
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
            c.Open();
            CheckSchema(c);
            if (HasTable(c)) LoadAll(c);
            _storedValuesRead = true;
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            _values.Clear();
            _dirty.Clear();
        }
        // In a folder that cannot be written SQLite cannot make the journal's index; with no journal left
        // beside the file, the file alone holds every committed value and can be read as unchanging.
        if (HasJournalContent(Path)) return false;
        try
        {
            using var c = new SqliteConnection($"Data Source=file:{Uri.EscapeDataString(Path).Replace("%2F", "/", StringComparison.Ordinal)}?immutable=1;Mode=ReadOnly;Pooling=False;Default Timeout=1");
            c.Open();
            CheckSchema(c);
            if (HasTable(c)) LoadAll(c);
            _storedValuesRead = true;
            return true;
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            _values.Clear();
            _dirty.Clear();
            return false;
        }
    }

    /// <summary>The rows of a damaged database that can still be read, before it is moved aside.</summary>
    private Dictionary<string, int> Salvage()
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
            c.Open();
            using SqliteCommand select = Command(c, $"SELECT key, value FROM {Table} WHERE typeof(key) = 'text' AND typeof(value) = 'integer';");
            using SqliteDataReader r = select.ExecuteReader();
            while (r.Read()) found[r.GetString(0)] = Clamp(r.GetInt64(1));
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            // Rows read before the damage are kept; the rest is in the file kept aside.
        }
        return found;
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = Path,
        Mode = mode,
        // No pooling: a closed store must release the file, so that a broken one can be moved aside.
        Pooling = false,
        // The client's own wait on a lock (its shortest); PRAGMA busy_timeout alone does not bound it.
        DefaultTimeout = 1,
    }.ToString();


    // ---- checks ----

    private static bool HasTable(SqliteConnection c)
    {
        using SqliteCommand cmd = Command(c, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{Table}';");
        return cmd.ExecuteScalar() is long n && n > 0;
    }

    private static void CheckSchema(SqliteConnection c)
    {
        using SqliteCommand tables = Command(c, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';");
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

        using SqliteCommand info = Command(c, $"PRAGMA table_info({Table});");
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

    private static void CheckIntegrity(SqliteConnection c)
    {
        using SqliteCommand check = Command(c, "PRAGMA quick_check;");
        object? result = check.ExecuteScalar();
        if (result is not string s || s != "ok") throw new InvalidDataException($"integrity check failed: {result}");
    }

    /// <summary>
    /// Loads every row. A row that is not a 32-bit integer is logged and left out (or clamped), and a copy of the
    /// file is kept aside first, since the next set of that key replaces the odd value.
    /// </summary>
    private void LoadAll(SqliteConnection c)
    {
        List<string>? odd = null;
        using (SqliteCommand select = Command(c, $"SELECT key, value, typeof(value) FROM {Table};"))
        using (SqliteDataReader r = select.ExecuteReader())
        {
            while (r.Read())
            {
                string key = r.GetString(0);
                string type = r.GetString(2);
                if (type != "integer")
                {
                    (odd ??= []).Add($"Preference '{key}' at {Path} holds a {type}, not an integer; it is ignored");
                    continue;
                }
                long v = r.GetInt64(1);
                int clamped = Clamp(v);
                if (clamped != v)
                {
                    (odd ??= []).Add($"Preference '{key}' at {Path} holds {v.ToString(CultureInfo.InvariantCulture)}, beyond a 32-bit integer; {clamped.ToString(CultureInfo.InvariantCulture)} is used");
                    // Written back clamped, so the next start reads what this one plays with.
                    _dirty.Add(key);
                }
                _values[key] = clamped;
            }
        }
        if (odd is null) return;
        // The copy is made once the rows are read: SQLite copies no database while a statement runs on it.
        string copy = KeepCopy(c);
        if (copy.Length > 0) KeptAside = copy;
        foreach (string line in odd) _log.Warning(line + CopyNote(copy) + ".");
    }

    private static string CopyNote(string copy) => copy.Length > 0 ? $" (the file as it was is kept at {copy})" : "";

    /// <summary>A consistent copy of the database beside it; empty when none can be made.</summary>
    private string KeepCopy(SqliteConnection c)
    {
        string target = FreeAsideName(Path);
        try
        {
            using SqliteCommand vacuum = Command(c, "VACUUM INTO $target;");
            vacuum.Parameters.AddWithValue("$target", target);
            vacuum.ExecuteNonQuery();
            return target;
        }
        catch (SqliteException ex)
        {
            _log.Warning($"A copy of {Path} cannot be kept at {target}: {Describe(ex)}.");
            return "";
        }
    }

    private static bool HasJournalContent(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    /// <summary>
    /// SQLite silently ignores a write-ahead journal whose header is broken, and every frame after a broken one,
    /// so commits would vanish without a word. Such a journal counts as damage: it is kept aside with its database.
    /// </summary>
    private static void CheckJournal(string path)
    {
        var info = new FileInfo(path + "-wal");
        if (!info.Exists || info.Length == 0) return;
        byte[] wal;
        try
        {
            wal = File.ReadAllBytes(info.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (WalDamage(wal) is { } problem) throw new InvalidDataException($"its journal {info.Name} {problem}");
    }

    /// <summary>What is wrong with a write-ahead journal, or null when SQLite will read all of it.</summary>
    internal static string? WalDamage(ReadOnlySpan<byte> wal)
    {
        const int HeaderSize = 32, FrameHeaderSize = 24;
        if (wal.Length < HeaderSize) return null; // cut short while being created: nothing was committed in it
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        if (magic is not (0x377f0682 or 0x377f0683)) return "does not start with a journal header";
        bool bigEndian = (magic & 1) == 1;
        (uint s0, uint s1) = WalChecksum(wal[..24], 0, 0, bigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal[28..]))
            return "has a broken header";
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal[8..]);
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return "has a broken header";
        ReadOnlySpan<byte> salts = wal.Slice(16, 8);
        int frameSize = FrameHeaderSize + pageSize;
        int pos = HeaderSize;
        bool broken = false;
        while (pos + frameSize <= wal.Length)
        {
            ReadOnlySpan<byte> frame = wal.Slice(pos, frameSize);
            pos += frameSize;
            // Frames of an earlier generation of the journal carry other salts: the current log ends there.
            if (!frame.Slice(8, 8).SequenceEqual(salts))
            {
                if (broken) continue;
                return null;
            }
            if (broken) return "has a broken frame followed by later ones";
            (uint f0, uint f1) = WalChecksum(frame[..8], s0, s1, bigEndian);
            (f0, f1) = WalChecksum(frame[FrameHeaderSize..], f0, f1, bigEndian);
            if (f0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || f1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
            {
                // A last frame cut short by a crash is normal; a broken one with more after it is not.
                broken = true;
                continue;
            }
            (s0, s1) = (f0, f1);
        }
        return null;
    }

    private static (uint, uint) WalChecksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool bigEndian)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }

    // ---- helpers ----

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    private static SqliteCommand Command(SqliteConnection c, string sql)
    {
        SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand command = Command(c, sql);
        command.ExecuteNonQuery();
    }

    private static bool IsLock(Exception ex) => ex is SqliteException { SqliteErrorCode: 5 or 6 };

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

    /// <summary>A short reason the player can read.</summary>
    private string ReasonOf(Exception ex)
    {
        string file = System.IO.Path.GetFileName(Path);
        return ex switch
        {
            SqliteException { SqliteErrorCode: 5 or 6 } => $"{file} is locked by another program",
            SqliteException { SqliteErrorCode: 8 } => $"{file} is read-only",
            SqliteException { SqliteErrorCode: 13 } => "the disk is full",
            SqliteException { SqliteErrorCode: 14 or 23 } => $"{file} cannot be opened",
            SqliteException { SqliteErrorCode: 10 } => "the disk refused a write",
            _ when IsDamage(ex) => $"{file} is damaged",
            _ => $"{file} cannot be written",
        };
    }

    /// <summary>"SQLite error 5, database is locked": the library's own message already starts with its code.</summary>
    private static string Describe(Exception ex)
    {
        if (ex is not SqliteException se) return ex.Message.TrimEnd('.');
        string message = se.Message;
        string prefix = $"SQLite Error {se.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)}: ";
        if (message.StartsWith(prefix, StringComparison.Ordinal)) message = message[prefix.Length..];
        message = message.TrimEnd('.').Trim('\'');
        return $"SQLite error {se.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)}, {message}";
    }

    private static string FreeAsideName(string path)
    {
        string target = path;
        for (int n = 1; n < 1000; n++)
        {
            target = $"{path}.broken-{n}";
            if (!File.Exists(target) && !Directory.Exists(target) && !File.Exists(target + "-wal") && !File.Exists(target + "-shm")) break;
        }
        return target;
    }

    /// <summary>Renames the file (or folder) and its journal files to the first free "name.broken-N"; returns the new name, or null.</summary>
    private static string? MoveAside(string path, Log? log)
    {
        string target = FreeAsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else if (File.Exists(path)) File.Move(path, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Cannot move {path} to {target}: {ex.Message}");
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
                log?.Error($"Cannot move {path + suffix} to {target + suffix}: {ex.Message}");
                return null;
            }
        }
        return target;
    }
}
