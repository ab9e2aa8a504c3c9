/*
 * Checks the one-time signals, whose handlers are disconnected by the call that runs them, and the
 * manual-reset event built on such a signal. `Form` wraps the signal types with zero to four
 * arguments in a common `Probe`, so that one table of operation strings can run against each form.
 * The tests after it use the form without arguments for what happens during a call, for combined
 * delegates and for a comparison with a plain list under random operations. Results are mostly
 * read from a `Trace` of handler names.
 */
using CsCheck;
using Qixi.Engine;
using ZTSK;
using ManualResetEvent = ZTSK.ManualResetEvent;

namespace Qixi.Game.Tests.Tasks;

public class SignalTests
{
    /// <summary>One signal form behind a common face: handlers are made from a name and record the values they get.</summary>
    sealed class Probe
    {
        /// <summary>
        /// Builds a handler of the form's own delegate type from the action to run and a sink for
        /// the received values. The sink is called first, so the values are recorded even when the
        /// action throws.
        /// </summary>
        public required Func<Action, Action<string>, Delegate> Make;
        public required Action<Delegate?> Connect;
        public required Action<Delegate> Remove;
        public required Action Call;
        public required Func<bool> IsEmpty;
        public required Action Clear;
        /// <summary>
        /// The text a handler must record on each call of this form: the call's fixed arguments
        /// joined together.
        /// </summary>
        public required string Values;
    }

    /// <summary>
    /// `n` is the number of arguments the signal carries, with 4 handled by the default case. The
    /// casts in `Connect` and `Remove` mean that a probe accepts only delegates made by its own
    /// `Make`, or null for `Connect`.
    /// </summary>
    static Probe Form(int n)
    {
        switch (n)
        {
            case 0:
            {
                var s = new OneTimeSignal();
                return new Probe
                {
                    Make = (run, got) => new Action(() => { got(""); run(); }),
                    Connect = d => s.Connect((Action?)d), Remove = d => s.Remove((Action)d),
                    Call = s.Call, IsEmpty = () => s.IsEmpty, Clear = s.Clear, Values = "",
                };
            }
            case 1:
            {
                var s = new OneTimeSignal<int>();
                return new Probe
                {
                    Make = (run, got) => new Action<int>(a => { got($"{a}"); run(); }),
                    Connect = d => s.Connect((Action<int>?)d), Remove = d => s.Remove((Action<int>)d),
                    Call = () => s.Call(1), IsEmpty = () => s.IsEmpty, Clear = s.Clear, Values = "1",
                };
            }
            case 2:
            {
                var s = new OneTimeSignal<int, string>();
                return new Probe
                {
                    Make = (run, got) => new Action<int, string>((a, b) => { got($"{a}{b}"); run(); }),
                    Connect = d => s.Connect((Action<int, string>?)d), Remove = d => s.Remove((Action<int, string>)d),
                    Call = () => s.Call(1, "b"), IsEmpty = () => s.IsEmpty, Clear = s.Clear, Values = "1b",
                };
            }
            case 3:
            {
                var s = new OneTimeSignal<int, string, char>();
                return new Probe
                {
                    Make = (run, got) => new Action<int, string, char>((a, b, c) => { got($"{a}{b}{c}"); run(); }),
                    Connect = d => s.Connect((Action<int, string, char>?)d), Remove = d => s.Remove((Action<int, string, char>)d),
                    Call = () => s.Call(1, "b", 'c'), IsEmpty = () => s.IsEmpty, Clear = s.Clear, Values = "1bc",
                };
            }
            default:
            {
                // A bool is formatted as "True", which is why the expected text ends that way.
                var s = new OneTimeSignal<int, string, char, bool>();
                return new Probe
                {
                    Make = (run, got) => new Action<int, string, char, bool>((a, b, c, d) => { got($"{a}{b}{c}{d}"); run(); }),
                    Connect = d => s.Connect((Action<int, string, char, bool>?)d), Remove = d => s.Remove((Action<int, string, char, bool>)d),
                    Call = () => s.Call(1, "b", 'c', true), IsEmpty = () => s.IsEmpty, Clear = s.Clear, Values = "1bcTrue",
                };
            }
        }
    }

    // A, B, C plain handlers; R connects itself again while called; F fails; 0 is an empty handler.
    // The trace shows "|" per call, the handlers run, "!" when a call failed, and E/N for empty at the end.
    public static TheoryData<int, string, string> Scenarios()
    {
        (string ops, string expected)[] cases =
        [
            ("call", "| E"),
            ("+A +B call call", "| A B | E"),
            ("+A +A +B -A call", "| A B E"),
            ("+A +B +A -A call", "| A B E"),
            ("+A +B -C call", "| A B E"),
            ("+0", "E"),
            ("+A +B clear call", "| E"),
            ("+R call call call", "| R | R | R N"),
            ("+F +A +F +B call call", "| F A F B ! | E"),
        ];
        // Five forms times nine cases give 45 rows.
        var data = new TheoryData<int, string, string>();
        for (int form = 0; form <= 4; form++)
            foreach (var (ops, expected) in cases) data.Add(form, ops, expected);
        return data;
    }

    /// <summary>
    /// Runs an operation string step by step. In "+A +B +A -A call" the result "A B" shows that
    /// removal takes the latest matching connection; taking the first would give "B A". Removing C,
    /// which was not connected, and connecting null must change nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void EveryFormCallsItsHandlersOnceInOrderAndDisconnectsThem(int form, string ops, string expected)
    {
        var p = Form(form);
        var trace = new Trace();
        var values = new List<string>();
        var handlers = new Dictionary<string, Delegate>();
        Delegate? self = null;
        foreach (var name in new[] { "A", "B", "C" }) handlers[name] = p.Make(trace.Mark(name), values.Add);
        handlers["F"] = p.Make(() => { trace.Add("F"); throw new InvalidOperationException("F"); }, values.Add);
        // The lambda captures `self`, which is assigned in this same statement, so it is set
        // before any call can run the handler. Connecting again during a call counts for the next
        // one, so three calls give one R each and the signal ends non-empty.
        handlers["R"] = self = p.Make(() => { trace.Add("R"); p.Connect(self); }, values.Add);
        using var log = new LogCapture();

        foreach (var op in ops.Split(' '))
        {
            if (op == "call")
            {
                trace.Add("|");
                // A failing handler must not stop the ones after it: for "+F +A +F +B" the trace
                // shows "F A F B" and only then "!", so the exception leaves the call after the
                // last handler has run.
                try { p.Call(); }
                catch (InvalidOperationException) { trace.Add("!"); }
            }
            else if (op == "clear") p.Clear();
            else if (op == "+0") p.Connect(null);
            else if (op[0] == '+') p.Connect(handlers[op[1..]]);
            else p.Remove(handlers[op[1..]]);
        }
        trace.Add(p.IsEmpty() ? "E" : "N");

        Assert.Equal(expected, trace.ToString());
        // Checks that the arguments arrive complete and in order in each handler that ran.
        Assert.All(values, v => Assert.Equal(p.Values, v));
        // the first failure reaches the caller, a second one of the same call goes to the log
        Assert.Equal(ops.Split(' ').Count(o => o == "+F") > 1 ? 1 : 0, log.All(LogType.Exception).Count);
    }

    /// <summary>
    /// The first call has already taken A and B, so removing B has no effect on it, and C waits for
    /// the second call. A and B are not called again, as the first call disconnected them.
    /// </summary>
    [Fact]
    public void ConnectAndRemoveDuringACallAffectOnlyTheNextCall()
    {
        var trace = new Trace();
        var s = new OneTimeSignal();
        Action c = trace.Mark("C");
        Action b = trace.Mark("B");
        Action a = () =>
        {
            trace.Add("A");
            s.Remove(b);  // already taken by this call: still runs
            s.Connect(c); // lands in the fresh list
        };
        s.Connect(a);
        s.Connect(b);

        s.Call();
        trace.Add("|");
        s.Call();

        Assert.Equal("A B | C", trace.ToString());
    }

    [Fact]
    public void ManyWaitersReparkingOnOneSignalEachHearEveryCallOnce()
    {
        // the handler storage of a call is reused for later connections: it must never be
        // written while a call is still working through it
        var s = new OneTimeSignal();
        var heard = new int[37];
        for (int i = 0; i < heard.Length; i++)
        {
            // A `for` loop has one variable shared by its closures, so without this copy the
            // handlers would index with the final value of `i`.
            int k = i;
            Continuation.Start(Routines.Forever(s, () => heard[k]++));
        }

        for (int call = 1; call <= 5; call++)
        {
            s.Call();
            // Each routine parks again while the call is still running. A count above `call` would
            // mean that it heard the same call twice, a lower one that its new connection was
            // lost.
            Assert.All(heard, h => Assert.Equal(call, h));
        }
    }

    /// <summary>
    /// The outer call has taken A and B before A runs, so the inner call finds only C. B follows
    /// after A has finished, and it is neither run by the inner call nor skipped by the outer one.
    /// </summary>
    [Fact]
    public void NestedCallOfTheSameSignalRunsOnlyHandlersConnectedSince()
    {
        var trace = new Trace();
        var s = new OneTimeSignal();
        s.Connect(() =>
        {
            trace.Add("A");
            s.Connect(trace.Mark("C"));
            s.Call();
            trace.Add("A done");
        });
        s.Connect(trace.Mark("B"));

        s.Call();

        Assert.Equal("A C A done B", trace.ToString());
        Assert.True(s.IsEmpty);
    }

    /// <summary>
    /// The connections amount to A B C A C B. Removing `a + b` looks for A directly followed by B,
    /// which occurs only at the start, so C A C B is left. A combined delegate is thus treated as
    /// its single handlers in a row.
    /// </summary>
    [Fact]
    public void CombinedHandlersConnectAsARunAndTheLastRunIsRemoved()
    {
        var trace = new Trace();
        var s = new OneTimeSignal();
        Action a = trace.Mark("A"), b = trace.Mark("B"), c = trace.Mark("C");
        s.Connect(a + b);
        s.Connect(c);
        s.Connect(a);
        s.Connect(c);
        s.Connect(b);
        s.Remove(a + b); // the later A and B are not adjacent: the first run goes

        s.Call();

        Assert.Equal("C A C B", trace.ToString());
    }

    /// <summary>
    /// The model is a list of handler numbers in connection order, and the signal must agree with
    /// it after each operation. Sequences hold 0 to 40 operations, so the empty one is included.
    /// </summary>
    [Fact]
    public void MatchesAListModelUnderRandomOperations()
    {
        // ops: 0-2 connect handler i, 3-5 remove handler i-3, 6 connect the run (0,1), 7 remove it, 8 clear, 9 call
        Gen.Int[0, 9].Array[0, 40].Sample(ops =>
        {
            var calls = new List<int>();
            var hs = Enumerable.Range(0, 3).Select(i => new Action(() => calls.Add(i))).ToArray();
            var run = hs[0] + hs[1];
            var s = new OneTimeSignal();
            var model = new List<int>();
            foreach (var op in ops)
            {
                switch (op)
                {
                    case <= 2: s.Connect(hs[op]); model.Add(op); break;
                    case <= 5:
                        s.Remove(hs[op - 3]);
                        // Mirrors removal of the latest connection; -1 means that the handler is
                        // not connected and nothing changes.
                        int at = model.LastIndexOf(op - 3);
                        if (at >= 0) model.RemoveAt(at);
                        break;
                    case 6: s.Connect(run); model.AddRange([0, 1]); break;
                    case 7:
                        s.Remove(run);
                        // Searches from the end for a 0 directly followed by a 1 and removes that
                        // pair alone: 0 1 2 0 1 becomes 0 1 2. With fewer than two entries the
                        // start index is negative and the loop does not run.
                        for (int k = model.Count - 2; k >= 0; k--)
                        {
                            if (model[k] != 0 || model[k + 1] != 1) continue;
                            model.RemoveRange(k, 2);
                            break;
                        }
                        break;
                    case 8: s.Clear(); model.Clear(); break;
                    default:
                        calls.Clear();
                        s.Call();
                        Assert.Equal(model, calls);
                        // A call disconnects its handlers, so the model is emptied too, but only
                        // after the comparison.
                        model.Clear();
                        break;
                }
                Assert.Equal(model.Count == 0, s.IsEmpty);
            }
            // A last call checks the order of whatever is still connected, which matters for
            // sequences that do not end in a call.
            calls.Clear();
            s.Call();
            Assert.Equal(model, calls);
        });
    }

    // ---- manual-reset event ----

    [Theory]
    [InlineData(true, "", "set")]
    [InlineData(true, "+A T +B T", "A | B | set")]
    [InlineData(false, "+A F F", "clear")]
    [InlineData(false, "+A F T T", "A | | set")]
    [InlineData(true, "+A F", "clear")]
    public void ManualResetEventCallsItsSignalEachTimeItIsSetTrue(bool initial, string ops, string expected)
    {
        var trace = new Trace();
        var eve = new ManualResetEvent(initial);
        // Removing empty entries turns "" into no operations at all, so that case checks only the
        // initial state.
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op[0] == '+') eve.Signal.Connect(trace.Mark(op[1..]));
            else
            {
                // Setting true calls the signal even if the event is already set: in "+A T +B T"
                // the event starts set and both handlers still run. The bar is added afterwards,
                // so a handler's mark stands before the bar of the set that ran it. In "+A F T T"
                // the second bar has none, because A was disconnected by the first.
                eve.IsSet = op == "T";
                if (op == "T") trace.Add("|");
            }
        }
        trace.Add(eve.IsSet ? "set" : "clear");

        Assert.Equal(expected, trace.ToString());
    }
}
