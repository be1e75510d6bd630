using SQLitePCL;
using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// The store's own worker, so that no frame waits for the disk. A commit made by the game is written to the
/// write-ahead journal and, from there, held by the system at once: a kill of the game cannot take it back. This
/// worker then puts it on the disk itself (one sync of the journal for all the commits asked for since the last one),
/// so that a power cut cannot take it back either, and now and then, at a quiet moment, folds the journal into the
/// file and starts it again, which is the other step that waits for the disk.
/// </summary>
internal sealed class StoreFlusher : IDisposable
{
    private readonly string _path;
    private readonly Action<StoreException> _failed;
    private readonly object _lock = new();
    private readonly Thread _thread;
    // Syncs asked for and done, counted: a caller waiting for its commit to be on the disk waits for its number.
    private long _asked, _synced;
    private bool _stopping;
    private FileStream? _journal;
    private SqliteFile? _folding;

    public StoreFlusher(string path, Action<StoreException> failed)
    {
        _path = path;
        _failed = failed;
        _thread = new Thread(Run) { IsBackground = true, Name = "store flusher" };
        _thread.Start();
    }

    /// <summary>Commits of the game's since the journal was last folded; the fold waits for enough of them.</summary>
    private long _commits;
    private long _lastCommit = HostClock.Now;

    /// <summary>
    /// How many commits the journal takes before it is folded (each adds a page or two to it), and how long the game
    /// must have made none for: the fold's restart of the journal holds the file's write lock while it syncs, and a
    /// commit of the game's meeting that lock would wait for it. Past four times as many it is folded regardless.
    /// </summary>
    internal int FoldAfter { get; set; } = 1000;
    internal double QuietMs { get; set; } = 1000;

    /// <summary>Set from just before a fold until the journal has started again: a commit of the game's made then may wait for a sync.</summary>
    public volatile bool Folding;

    /// <summary>Syncs and folds done so far.</summary>
    internal int Syncs => Volatile.Read(ref _syncs);
    internal int Folds => Volatile.Read(ref _folds);
    private int _syncs, _folds;

    /// <summary>Told by the database of each commit on its connection.</summary>
    public void Committed()
    {
        Interlocked.Increment(ref _commits);
        Volatile.Write(ref _lastCommit, HostClock.Now);
    }

    /// <summary>Asks for what was committed so far to be put on the disk; returns at once.</summary>
    public void Ask()
    {
        lock (_lock)
        {
            _asked++;
            Monitor.Pulse(_lock);
        }
    }

    /// <summary>Waits until everything asked for before the call is on the disk (or the worker has stopped).</summary>
    public void WaitForDisk()
    {
        lock (_lock)
        {
            long target = _asked;
            while (_synced < target && _thread.IsAlive) Monitor.Wait(_lock, 100);
        }
    }

    private bool _foldFailed;

    private bool FoldDue()
    {
        if (_foldFailed) return false;
        long commits = Volatile.Read(ref _commits);
        if (commits < FoldAfter) return false;
        return commits >= 4L * FoldAfter || HostClock.MsBetween(Volatile.Read(ref _lastCommit), HostClock.Now) >= QuietMs;
    }

    private void Run()
    {
        try
        {
            Work();
        }
        catch (Exception e)
        {
            // A worker that stops loses none of the game's commits, which are in the journal already; the host hears
            // of it and ends the run, since nothing would go to the disk before the game closes.
            _failed(new StoreException($"The store {_path} stopped putting the saves on the disk: {e.Message}", e));
        }
        finally
        {
            lock (_lock) Monitor.PulseAll(_lock);
        }
    }

    private void Work()
    {
        while (true)
        {
            long target;
            lock (_lock)
            {
                while (!_stopping && _asked == _synced && !FoldDue())
                    Monitor.Wait(_lock, Volatile.Read(ref _commits) >= FoldAfter ? (int)Math.Max(1, QuietMs / 4) : Timeout.Infinite);
                target = _asked;
                if (_stopping && target == _synced) break;
            }
            if (target != _synced)
            {
                Sync();
                lock (_lock)
                {
                    _synced = target;
                    Monitor.PulseAll(_lock);
                }
            }
            if (!_stopping && FoldDue()) Fold();
        }
    }

    /// <summary>One sync of the journal: the system's copy of every commit written to it so far goes to the disk.</summary>
    private void Sync()
    {
        try
        {
            // No lock of the database library's is on the journal file itself, so a handle of our own, kept open,
            // takes nothing from the connection that writes it.
            _journal ??= new FileStream(_path + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            _journal.Flush(flushToDisk: true);
            Interlocked.Increment(ref _syncs);
        }
        catch (FileNotFoundException)
        {
            // No journal: whatever was committed is in the file already, synced when it was folded.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed(new StoreException($"The store {_path} could not put the saves on the disk: {e.Message} {DataFolder.Remedy}", e));
        }
    }

    /// <summary>
    /// Folds the journal into the file on a connection of the worker's own, and, when all of it went in, starts it
    /// again with a write of the worker's: the one write of a journal's start waits for a sync, and it is made here.
    /// </summary>
    private void Fold()
    {
        Folding = true;
        try
        {
            _folding ??= OpenFolding();
            int rc = raw.sqlite3_wal_checkpoint_v2(_folding.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int frames, out int folded);
            if (rc == raw.SQLITE_OK && frames > 0 && folded == frames) StoreDatabase.StartJournal(_folding);
            Interlocked.Exchange(ref _commits, 0);
            Interlocked.Increment(ref _folds);
        }
        catch (SqliteError e) when (e.Code is SqliteError.Busy or SqliteError.Locked)
        {
            // another copy holds the file a while: the next quiet moment tries again
        }
        catch (SqliteError e)
        {
            // The game's commits go on into the journal, which closing folds in; the host hears of it and stops.
            _failed(new StoreException($"The store {_path} could not fold its journal into the file: {e.Message}", e));
            _foldFailed = true;
        }
        finally
        {
            Folding = false;
        }
    }

    private SqliteFile OpenFolding()
    {
        var connection = SqliteFile.Open(_path);
        try
        {
            connection.BusyTimeout(5000);
            StoreDatabase.Tune(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Puts what was asked for on the disk and stops the worker.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        _thread.Join();
        _journal?.Dispose();
        _folding?.Dispose();
    }
}
