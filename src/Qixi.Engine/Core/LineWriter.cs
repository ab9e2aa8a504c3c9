using System.Text;

namespace Qixi.Engine;

/// <summary>
/// Lines to a stream from a thread of its own, so a reader that stops reading never stops the caller.
/// Callers write through lanes: each lane holds at most its capacity of lines waiting, and a full lane
/// drops what comes (one lane filling up never costs another its room). Lines leave in the order they
/// were queued, across lanes, each in one write, so lines of two lanes never cut into each other.
/// Once a write fails the writer stops for good and every lane reports it.
/// </summary>
public sealed class LineWriter : IDisposable
{
    public enum Outcome { Queued, Dropped, Failed }

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly Stream _output;
    readonly object _gate = new();
    readonly Queue<(Lane Lane, byte[] Bytes)> _queue = new();
    readonly Thread _thread;
    bool _writing, _closed;
    string? _failure;

    public LineWriter(Stream output, string name)
    {
        _output = output;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Why writing stopped, once a write failed; else null.</summary>
    public string? Failure { get { lock (_gate) return _failure; } }

    public Lane OpenLane(int capacity) => new(this, capacity);

    /// <summary>A caller's share of the writer: at most <see cref="Capacity"/> of its lines wait at a time.</summary>
    public sealed class Lane
    {
        readonly LineWriter _writer;
        internal int Waiting;

        internal Lane(LineWriter writer, int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
            _writer = writer;
            Capacity = capacity;
        }

        public int Capacity { get; }

        /// <summary>Lines this lane dropped because it was full.</summary>
        public int Dropped { get; internal set; }

        public LineWriter Writer => _writer;

        /// <summary>Queues text and a line end; never waits for the stream.</summary>
        public Outcome TryWrite(string line) => _writer.Enqueue(this, line);
    }

    Outcome Enqueue(Lane lane, string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_failure != null || _closed) return Outcome.Failed;
            if (lane.Waiting >= lane.Capacity)
            {
                lane.Dropped++;
                return Outcome.Dropped;
            }
            lane.Waiting++;
            _queue.Enqueue((lane, bytes));
            Monitor.PulseAll(_gate);
            return Outcome.Queued;
        }
    }

    void Run()
    {
        while (true)
        {
            (Lane Lane, byte[] Bytes) next;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closed) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                next = _queue.Peek();
                _writing = true;
            }
            string? failure = null;
            try
            {
                _output.Write(next.Bytes);
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                failure = e.Message;
            }
            lock (_gate)
            {
                _writing = false;
                if (failure != null)
                {
                    _failure = failure;
                    foreach (var (l, _) in _queue) l.Waiting = 0;
                    _queue.Clear();
                }
                else
                {
                    _queue.Dequeue();
                    next.Lane.Waiting--;
                }
                Monitor.PulseAll(_gate);
                if (failure != null) return;
            }
        }
    }

    /// <summary>Waits until every line queued so far is written (or writing failed), at most <paramref name="timeout"/>; true when none is left.</summary>
    public bool Drain(TimeSpan timeout)
    {
        bool forever = timeout == Timeout.InfiniteTimeSpan;
        var until = forever ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, forever ? Timeout.InfiniteTimeSpan : left);
            }
            return true;
        }
    }

    /// <summary>Takes no more lines and gives those waiting a short time to leave; the stream stays open (it is the caller's).</summary>
    public void Dispose()
    {
        Drain(TimeSpan.FromSeconds(1));
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
