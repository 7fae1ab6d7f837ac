using System.Globalization;
using Brasshold.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Brasshold.Engine.Preferences;

/// <summary>
/// Preferences in one SQLite file (WAL, synchronous NORMAL). Every set is committed before it
/// returns, and several processes may share the file. A damaged file is moved aside, never deleted,
/// and a fresh one starts; if the file cannot be used at all the store keeps values in memory for
/// the run. No call throws for a disk or database failure: it is logged and the value is kept in
/// memory, then written once the database accepts writes again.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const int BusyTimeoutMs = 3000;
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID";
    private const string SelectSql = "SELECT type, value FROM preferences WHERE key = $key";
    private const string UpsertSql =
        "INSERT INTO preferences (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
    private const string DeleteSql = "DELETE FROM preferences WHERE key = $key";
    private const string DeleteAllSql = "DELETE FROM preferences";

    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _clock;
    private readonly Action<string, string> _moveFile;
    private readonly Lock _gate = new();

    private SqliteConnection? _connection;
    private SqliteCommand? _select;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private SqliteCommand? _begin;
    private SqliteCommand? _commit;
    private SqliteCommand? _rollback;
    private SqliteParameter? _selectKey;
    private SqliteParameter? _upsertKey;
    private SqliteParameter? _upsertType;
    private SqliteParameter? _upsertValue;
    private SqliteParameter? _deleteKey;

    // False while the file cannot be written: values are read from it where it can be read (or
    // from nothing) and every change is held in _pending; the file is tried again now and then.
    private bool _writable;
    private bool _damagedBeyondUse;
    private DateTime _lastAttempt;
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(2);

    // Changes the database refused (full disk, I/O error); they shadow the file until written.
    private readonly Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);
    private readonly PreferenceBatch _batch = new();
    private bool _pendingDeleteAll;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;

    public SqlitePreferenceStore(string path, ILog log)
        : this(path, log, clock: null, moveFile: null)
    {
    }

    internal SqlitePreferenceStore(string path, ILog log, Func<DateTime>? clock, Action<string, string>? moveFile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(path);
        _log = log;
        _clock = clock ?? (() => DateTime.Now);
        _moveFile = moveFile ?? ((from, to) => File.Move(from, to, overwrite: false));
        Open();
    }

    /// <summary>
    /// Loads SQLite and runs a first statement on an in-memory database, writing nothing, so a store
    /// opened next (on any thread) does not wait for the library's start. A failure here is left to
    /// that store to meet and report.
    /// </summary>
    public static void Warm()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = CreateSql;
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (IsDatabaseFailure(e) || e is DllNotFoundException or TypeInitializationException)
        {
        }
    }

    /// <summary>The full path of the preferences file.</summary>
    public string FilePath => _path;

    /// <summary>False while the file cannot be written and changes live in memory (tried again now and then).</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _writable; }
    }

    /// <summary>The open connection, for tests that need to provoke database failures.</summary>
    internal SqliteConnection? Connection => _connection;

    public int GetInt(string key, int defaultValue = 0) => Read(key).AsInt(defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Read(key).AsFloat(defaultValue);
    public string GetString(string key, string defaultValue = "") => Read(key).AsString(defaultValue);

    public void SetInt(string key, int value) => Write(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Write(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key) => Read(key).Exists;

    public void DeleteKey(string key) => Write(key, PreferenceValue.None);

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batch.Open)
            {
                _batch.Clear();
                return;
            }

            _pending.Clear();
            _pendingDeleteAll = true;
            TryFlush();
        }
    }

    public IPreferenceTransaction BeginTransaction()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _batch.Begin();
        }
        return new PreferenceTransaction(EndTransaction);
    }

    private void EndTransaction(bool committed)
    {
        lock (_gate)
        {
            if (_batch.End(committed) && !_disposed)
            {
                if (_batch.DeleteAll)
                {
                    _pending.Clear();
                    _pendingDeleteAll = true;
                }
                foreach (var (key, value) in _batch.Values) _pending[key] = value;
                TryFlush();
            }
            if (!_batch.Open) _batch.Reset();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (HasPending)
            {
                _lastAttempt = DateTime.MinValue;
                TryFlush();
            }
            CloseConnection();
        }
    }

    /// <summary>True while changes the database refused are held in memory only.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return HasPending; }
    }

    /// <summary>Tries now to write the changes held in memory; true when none is left unsaved.</summary>
    public bool TrySave()
    {
        lock (_gate)
        {
            if (_disposed || !HasPending) return !HasPending;
            _lastAttempt = DateTime.MinValue;
            return TryFlush();
        }
    }

    private bool HasPending => _pendingDeleteAll || _pending.Count > 0;

    private PreferenceValue Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batch.Open && _batch.TryGet(key, out var batched)) return batched;
            if (_pending.TryGetValue(key, out var pending)) return pending;
            if (_pendingDeleteAll || _select == null) return PreferenceValue.None;

            try
            {
                _selectKey!.Value = key;
                using var reader = _select!.ExecuteReader();
                return reader.Read() ? Decode(reader) : PreferenceValue.None;
            }
            catch (Exception e) when (IsDatabaseFailure(e))
            {
                Report("read", e, $"Could not read preference '{key}' from {_path} ({OneLine(e.Message)}); using the default.");
                return PreferenceValue.None;
            }
        }
    }

    private void Write(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batch.Open)
            {
                _batch.Set(key, value);
                return;
            }

            // Older refused changes go with this one, in one commit, so none lands out of order.
            _pending[key] = value;
            TryFlush();
        }
    }

    /// <summary>
    /// Writes every held change in one commit; on failure nothing of it lands and all of it stays
    /// held for the next attempt (the next change, or closing).
    /// </summary>
    private bool TryFlush()
    {
        if (!HasPending) return true;
        if (!_writable && !TryReopen()) return false;
        var together = _pendingDeleteAll || _pending.Count > 1;
        var began = false;
        try
        {
            if (together)
            {
                _begin!.ExecuteNonQuery();
                began = true;
                Written();
            }
            if (_pendingDeleteAll)
            {
                _deleteAll!.ExecuteNonQuery();
                Written();
            }
            foreach (var (key, value) in _pending)
            {
                Store(key, value);
                Written();
            }
            if (began)
            {
                _commit!.ExecuteNonQuery();
                began = false;
                Written();
            }

            _pending.Clear();
            _pendingDeleteAll = false;
            return true;
        }
        catch (Exception e) when (IsDatabaseFailure(e))
        {
            if (began) RollBack();
            var keys = _pending.Count == 1 ? $"preference '{_pending.Keys.First()}'" : $"{_pending.Count} preferences";
            if (_pendingDeleteAll) keys = "the deletion of all preferences" + (_pending.Count > 0 ? " and " + keys : "");
            Report(_pendingDeleteAll ? "delete-all" : "save", e,
                $"Could not save {keys} in {_path} ({OneLine(e.Message)}); keeping the changes in memory and trying again with the next change. Further failures of this kind are not logged.");
            return false;
        }
    }

    private void RollBack()
    {
        try
        {
            _rollback!.ExecuteNonQuery();
        }
        catch (Exception e) when (IsDatabaseFailure(e))
        {
            // SQLite rolls a failed transaction back itself on most errors.
        }
    }

    /// <summary>Called after each statement that changes the file; the crash tests stop the process here.</summary>
    internal Action? AfterWrite { get; set; }

    private void Written() => AfterWrite?.Invoke();

    private void Store(string key, PreferenceValue value)
    {
        if (!value.Exists)
        {
            _deleteKey!.Value = key;
            _delete!.ExecuteNonQuery();
            return;
        }

        _upsertKey!.Value = key;
        _upsertType!.Value = (int)value.Kind;
        _upsertValue!.Value = value.Kind switch
        {
            PreferenceKind.Int => value.Int,
            // REAL holds a double, and float -> double -> float is exact. SQLite cannot hold NaN,
            // so a float NULL stands for it.
            PreferenceKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.String!,
        };
        _upsert!.ExecuteNonQuery();
    }

    private static PreferenceValue Decode(SqliteDataReader reader)
    {
        if (reader.IsDBNull(0)) return PreferenceValue.None;
        var kind = reader.GetInt64(0);
        var isNull = reader.IsDBNull(1);
        var storage = isNull ? null : reader.GetFieldType(1);
        switch (kind)
        {
            case (long)PreferenceKind.Int when storage == typeof(long):
                var i = reader.GetInt64(1);
                return i is >= int.MinValue and <= int.MaxValue ? PreferenceValue.Of((int)i) : PreferenceValue.None;
            case (long)PreferenceKind.Float when isNull:
                return PreferenceValue.Of(float.NaN);
            case (long)PreferenceKind.Float when storage == typeof(double) || storage == typeof(long):
                return PreferenceValue.Of((float)reader.GetDouble(1));
            case (long)PreferenceKind.String when storage == typeof(string):
                return PreferenceValue.Of(reader.GetString(1));
            default:
                return PreferenceValue.None;
        }
    }

    private void Report(string operation, Exception e, string message)
    {
        var kind = e is SqliteException s
            ? $"{operation}:{s.SqliteErrorCode}:{s.SqliteExtendedErrorCode}"
            : $"{operation}:{e.GetType().FullName}";
        if (_reported.Add(kind)) _log.Error(message);
    }

    private static bool IsDatabaseFailure(Exception e) =>
        e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException;

    // ---- opening ---------------------------------------------------------------------------------

    private enum OpenOutcome { Ready, Damaged, Failed }

    private void Open()
    {
        _lastAttempt = _clock();
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            UseMemory($"Could not create the folder of preferences file {_path} ({OneLine(e.Message)}); preferences are kept in memory for this run.");
            return;
        }

        var outcome = TryOpen(out var reason);
        if (outcome == OpenOutcome.Ready)
        {
            _writable = true;
            return;
        }
        if (outcome == OpenOutcome.Failed)
        {
            // A read-only folder or a full disk: what is stored still counts.
            UseMemory(OpenReadOnly()
                ? $"Preferences file {_path} cannot be written ({reason}); the stored preferences are read, and changes are kept in memory until it can be written."
                : $"Could not open preferences file {_path} ({reason}); preferences are kept in memory for this run.");
            return;
        }

        if (!TryMoveAside(out var movedTo, out var moveError))
        {
            _damagedBeyondUse = true;
            UseMemory($"Preferences file {_path} is damaged ({reason}) and could not be moved aside ({moveError}); preferences are kept in memory for this run.");
            return;
        }

        if (TryOpen(out var freshReason) != OpenOutcome.Ready)
        {
            UseMemory($"Preferences file {_path} is damaged ({reason}); moved it to {movedTo}, but a fresh file could not be started ({freshReason}); preferences are kept in memory for this run.");
            return;
        }

        _writable = true;
        _log.Error($"Preferences file {_path} is damaged ({reason}); moved it to {movedTo} and started a fresh one.");
    }

    private void UseMemory(string message)
    {
        _writable = false;
        _log.Error(message);
    }

    /// <summary>A read-only connection on a sound file, for reading while it cannot be written.</summary>
    private bool OpenReadOnly()
    {
        CloseConnection();
        try
        {
            if (!File.Exists(_path) || !HasSqliteHeader()) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (var uri in (ReadOnlySpan<bool>)[false, true])
        {
            try
            {
                // A WAL file in a folder that cannot be written opens only as immutable.
                Connect(SqliteOpenMode.ReadOnly, immutable: uri);
                if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'preferences'"), CultureInfo.InvariantCulture) == 0)
                {
                    CloseConnection();
                    return false;
                }
                PrepareCommands();
                return true;
            }
            catch (Exception e) when (IsDatabaseFailure(e))
            {
                CloseConnection();
            }
        }
        return false;
    }

    /// <summary>While the file cannot be written: tries again, at most every couple of seconds.</summary>
    private bool TryReopen()
    {
        if (_damagedBeyondUse) return false;
        var now = _clock();
        if (_lastAttempt != DateTime.MinValue && now - _lastAttempt < RetryEvery) return false;
        _lastAttempt = now;
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }

        var hadReader = _select != null;
        CloseConnection();
        if (TryOpen(out _) == OpenOutcome.Ready)
        {
            _writable = true;
            _log.Info($"Preferences file {_path} can be written again; saving the changes held in memory.");
            return true;
        }
        if (hadReader) OpenReadOnly();
        return false;
    }

    private OpenOutcome TryOpen(out string reason)
    {
        var outcome = Examine(out reason);
        return outcome == OpenOutcome.Ready ? OpenForWriting(out reason) : outcome;
    }

    /// <summary>
    /// Judges an existing file without writing to it, so a damaged one is moved aside exactly as it
    /// was found. Only the derived -shm index may be rebuilt by SQLite here.
    /// </summary>
    private OpenOutcome Examine(out string reason)
    {
        reason = "";
        var file = new FileInfo(_path);
        if (!file.Exists || file.Length == 0) return OpenOutcome.Ready;

        var stage = "checking";
        try
        {
            // Not even a read-only connection touches a file that is no database: SQLite would still
            // tidy up its companions on close.
            if (!HasSqliteHeader())
            {
                reason = "not a SQLite database";
                return OpenOutcome.Damaged;
            }

            _connection = Connect(SqliteOpenMode.ReadOnly);
            var check = IntegrityCheck();
            if (check != null)
            {
                reason = "integrity check: " + check;
                return OpenOutcome.Damaged;
            }

            if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'preferences'"), CultureInfo.InvariantCulture) > 0)
            {
                stage = "schema";
                PrepareCommands();
            }

            return OpenOutcome.Ready;
        }
        catch (SqliteException e) when (IsDamage(e, stage))
        {
            reason = Describe(e, stage);
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (IsDatabaseFailure(e))
        {
            reason = OneLine(e.Message);
            return OpenOutcome.Failed;
        }
        finally
        {
            CloseConnection();
        }
    }

    private OpenOutcome OpenForWriting(out string reason)
    {
        reason = "";
        var stage = "opening";
        try
        {
            _connection = Connect(SqliteOpenMode.ReadWriteCreate);
            var mode = Convert.ToString(Scalar("PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _log.Warning($"Preferences file {_path} runs in journal mode '{mode}' instead of WAL.");
            Execute("PRAGMA synchronous = NORMAL");
            Execute(CreateSql);
            // SQLite opens a file it may not write read-only without a word; find out now.
            if (SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
            {
                reason = "the file or its folder is read-only";
                CloseConnection();
                return OpenOutcome.Failed;
            }
            Execute("BEGIN IMMEDIATE");
            Execute("ROLLBACK");

            stage = "schema";
            PrepareCommands();
            return OpenOutcome.Ready;
        }
        catch (SqliteException e) when (IsDamage(e, stage))
        {
            reason = Describe(e, stage);
            CloseConnection();
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (IsDatabaseFailure(e))
        {
            reason = OneLine(e.Message);
            CloseConnection();
            return OpenOutcome.Failed;
        }
    }

    // Corruption anywhere, or a table of the wrong shape; other failures (locked, read-only, missing
    // folder) say nothing about the file and never get it moved.
    private static bool IsDamage(SqliteException e, string stage) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || (stage == "schema" && e.SqliteErrorCode == SqliteError);

    private static string Describe(SqliteException e, string stage) =>
        stage == "schema" ? "unusable preferences table: " + OneLine(e.Message) : OneLine(e.Message);

    private SqliteConnection Connect(SqliteOpenMode mode, bool immutable = false)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(_path).AbsoluteUri + "?immutable=1" : _path,
            Mode = mode,
            // Pooling would keep the file open after Dispose; one store owns one connection anyway.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        Execute($"PRAGMA busy_timeout = {BusyTimeoutMs}");
        return _connection;
    }

    private bool HasSqliteHeader()
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(magic);
    }

    /// <summary>Null when the file is sound, otherwise the first problems SQLite found.</summary>
    private string? IntegrityCheck()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(3)";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read()) problems.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        if (problems.Count == 1 && problems[0] == "ok") return null;
        return problems.Count == 0 ? "no result" : OneLine(string.Join("; ", problems));
    }

    private void PrepareCommands()
    {
        // Prepare compiles the statements now, so a table of the wrong shape is found while opening.
        _select = Prepare(SelectSql);
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);
        _upsert = Prepare(UpsertSql);
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.AddWithValue("$value", DBNull.Value);
        _delete = Prepare(DeleteSql);
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Prepare(DeleteAllSql);
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void CloseConnection()
    {
        _select?.Dispose();
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _select = _upsert = _delete = _deleteAll = _begin = _commit = _rollback = null;
        _selectKey = _upsertKey = _upsertType = _upsertValue = _deleteKey = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Renames the file and its -wal/-shm companions to a free "name.corrupt-stamp[-n]".</summary>
    private bool TryMoveAside(out string movedTo, out string error)
    {
        movedTo = "";
        error = "";
        var stem = _path + ".corrupt-" + _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? target = null;
        for (var n = 0; n < 1000 && target == null; n++)
        {
            var candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate) && !File.Exists(candidate + "-wal") && !File.Exists(candidate + "-shm"))
                target = candidate;
        }

        if (target == null)
        {
            error = "no free name beside it";
            return false;
        }

        var current = _path;
        try
        {
            _moveFile(_path, target);
            movedTo = target;
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
            {
                current = _path + suffix;
                // A stale companion beside a fresh file would be read as part of it.
                if (File.Exists(current)) _moveFile(current, target + suffix);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = current == _path
                ? OneLine(e.Message)
                : $"moved it to {target}, but not {current}: {OneLine(e.Message)}";
            return false;
        }
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 300 ? line : line[..300] + "…";
    }
}
