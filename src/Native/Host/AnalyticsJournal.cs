namespace Native.Host;

/// <summary>
/// Hands journal lines to a writer thread. The game's thread only copies each line into a
/// buffer sized once, so an event costs the frame neither file work nor an allocation; the
/// writer swaps buffers and appends whole batches. Lines keep their order; a full buffer makes
/// the poster wait for the writer rather than drop anything.
/// </summary>
internal sealed class AnalyticsJournal
{
    public const int BufferBytes = 256 * 1024;

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Action<string, ReadOnlyMemory<byte>> _write;
    private byte[] _front = new byte[BufferBytes];
    private byte[] _back = new byte[BufferBytes];
    private int _frontLength;
    private string? _frontDir;
    private long _queued, _written;
    private Thread? _thread;

    /// <param name="write">Appends whole lines to the journal of a user data folder; called on one thread at a time.</param>
    public AnalyticsJournal(Action<string, ReadOnlyMemory<byte>> write)
    {
        _write = write;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(5));
    }

    /// <summary>Queues <paramref name="line"/> (no line break in it) for the journal of <paramref name="dir"/>.</summary>
    public void Append(string dir, ReadOnlySpan<byte> line)
    {
        var need = line.Length + 1;
        if (need > BufferBytes)
        {
            // Too big for the buffer: written here, after everything queued before it.
            Flush(Timeout.InfiniteTimeSpan);
            var copy = new byte[need];
            line.CopyTo(copy);
            copy[^1] = (byte)'\n';
            lock (_fileGate) _write(dir, copy);
            return;
        }
        lock (_gate)
        {
            // A batch belongs to one folder; a line for another one waits until it is written.
            while (_frontLength > 0 && (_frontLength + need > BufferBytes || !ReferenceEquals(dir, _frontDir)))
                Monitor.Wait(_gate);
            _frontDir = dir;
            line.CopyTo(_front.AsSpan(_frontLength));
            _frontLength += line.Length;
            _front[_frontLength++] = (byte)'\n';
            _queued++;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Analytics journal" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every line queued so far is written; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        lock (_gate)
        {
            var target = _queued;
            while (_written < target)
            {
                var left = deadline == DateTime.MaxValue ? Timeout.InfiniteTimeSpan : deadline - DateTime.UtcNow;
                if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            string dir;
            int length;
            long upTo;
            byte[] batch;
            lock (_gate)
            {
                while (_frontLength == 0) Monitor.Wait(_gate);
                (batch, _front, _back) = (_front, _back, _front);
                length = _frontLength;
                dir = _frontDir!;
                upTo = _queued;
                _frontLength = 0;
                _frontDir = null;
                Monitor.PulseAll(_gate);
            }
            try
            {
                lock (_fileGate) _write(dir, batch.AsMemory(0, length));
            }
            catch (Exception ex)
            {
                Engine.Diagnostics.Log.Exception(ex);
            }
            lock (_gate)
            {
                _written = upTo;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
