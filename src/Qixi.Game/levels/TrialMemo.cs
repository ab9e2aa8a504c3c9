using System.Collections.Concurrent;

namespace Qixi.Game;

/// <summary>
/// A trial pool that remembers what each plan of a level ended with. A trial is a pure function of
/// the level and the plan (fixed steps, seeded swing), so a plan asked again is answered without a
/// play: the solver's search over every row repeats the lowest-row search's plans, and a hint asked
/// after following a hint repeats the trials of the search before. Errors are not kept.
/// </summary>
public sealed class TrialMemo(ITrialPool inner, int capacity = TrialMemo.DefaultCapacity, bool ownsInner = true) : ITrialPool
{
    /// <summary>About 100 bytes a result: a few megabytes at most.</summary>
    public const int DefaultCapacity = 50_000;

    readonly ConcurrentDictionary<(string Level, string Plan), TrialResult> _known = new();
    int _hits, _size;

    public int Size => inner.Size;

    public int InFlight => inner.InFlight;

    /// <summary>Trials answered from memory so far.</summary>
    public int Hits => Volatile.Read(ref _hits);

    public int Count => _known.Count;

    public async Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
    {
        if (_known.TryGetValue((level, plan), out var known))
        {
            Interlocked.Increment(ref _hits);
            return known;
        }
        var r = await inner.Run(level, plan, cancel).ConfigureAwait(false);
        if (r.Error == null)
        {
            // past the bound the oldest answers are no more likely to come again than the others: start afresh
            // (a count kept aside: the dictionary's own takes every one of its locks, a tenth of the solver's time)
            if (Volatile.Read(ref _size) >= capacity)
            {
                _known.Clear();
                Volatile.Write(ref _size, 0);
            }
            if (_known.TryAdd((level, plan), r)) Interlocked.Increment(ref _size);
        }
        return r;
    }

    /// <summary>Forgets every answer (the level files may have changed).</summary>
    public void Forget()
    {
        _known.Clear();
        Volatile.Write(ref _size, 0);
    }

    public void Dispose()
    {
        if (ownsInner) inner.Dispose();
    }
}
