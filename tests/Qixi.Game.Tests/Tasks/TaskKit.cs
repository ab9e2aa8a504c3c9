using System.Collections;
using System.Runtime.CompilerServices;
using Qixi.Engine;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

/// <summary>An ordered record of what happened, compared as one line of text.</summary>
sealed class Trace
{
    readonly List<string> items_ = new();

    public void Add(string s) => items_.Add(s);

    public Action Mark(string s) => () => items_.Add(s);

    public override string ToString() => string.Join(" ", items_);

    public int Count(string s) => items_.Count(x => x == s);
}

/// <summary>Wraps a routine and counts how often it is advanced.</summary>
sealed class CountingRoutine(IEnumerator inner) : IEnumerator
{
    public int Moves { get; private set; }

    public bool MoveNext()
    {
        Moves++;
        return inner.MoveNext();
    }

    public object? Current => inner.Current;

    public void Reset() => throw new NotSupportedException();
}

static class Gc
{
    /// <summary>Forces full collections until finalizers have run.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
    }
}

static class Routines
{
    /// <summary>Waits for one call of <paramref name="signal"/>, marking before and after.</summary>
    public static IEnumerator OnSignal(OneTimeSignal signal, Trace trace, string name)
    {
        trace.Add("start " + name);
        yield return Continuation.WaitForSignal(signal);
        trace.Add("end " + name);
    }

    public static IEnumerator Now(Trace trace, string name)
    {
        trace.Add("start " + name);
        trace.Add("end " + name);
        yield break;
    }

    /// <summary>Waits on the signal forever, one call at a time, counting resumes.</summary>
    public static IEnumerator Forever(OneTimeSignal signal, Action? onResume = null)
    {
        while (true)
        {
            yield return Continuation.WaitForSignal(signal);
            onResume?.Invoke();
        }
    }
}
