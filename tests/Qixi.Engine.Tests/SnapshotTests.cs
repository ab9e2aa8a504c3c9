/*
 * Tests copying of object graphs with GraphCopy, and of a whole engine run with Snapshot. A graph
 * copy takes a root through Map and is completed by Finish; a recorder also keeps a recording that
 * later copies can replay on the same graph. Snapshot.Take captures a StaticState together with
 * any root objects, and Restore puts the statics back and returns copies of the roots in the order
 * given. The graph tests judge by reference identity, the run test by comparing positions and
 * angles after the same number of steps.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Qixi.Engine.Tests;

public sealed class GraphCopyTests
{
    /// <summary>
    /// Its fields cover the shapes a copier has to handle: a read-only field, a reference that can
    /// form a cycle, a list, a struct holding a reference, and a counter that shows which object
    /// was called.
    /// </summary>
    sealed class Node(string name)
    {
        public readonly string Name = name;
        public Node? Next;
        public readonly List<Node> Links = new();
        public (Node? A, int N) Pair;
        public int Calls;
        public void Hit() => Calls++;
    }

    /// <summary>
    /// Finish comes after Map and before the copy is looked at, an order the other tests keep too.
    /// </summary>
    static T Copy<T>(T o) where T : class
    {
        var g = new GraphCopy();
        var c = (T)g.Map(o)!;
        g.Finish();
        return c;
    }

    [Fact]
    public void A_copy_keeps_the_shape_cycles_and_read_only_fields_and_shares_what_cannot_change()
    {
        var a = new Node("a");
        var b = new Node("b") { Next = a };
        a.Next = b;
        a.Links.AddRange([b, b, a]);
        a.Pair = (b, 7);
        var box = (object)(a, 3);
        // One array serves as the root, so its elements go through a single Map and references
        // between them can be compared in the copy.
        var graph = new object[] { a, b, typeof(Node), box, new object() };

        var c = Copy(graph);
        var (ca, cb) = ((Node)c[0], (Node)c[1]);
        Assert.NotSame(a, ca);
        // The cycle has to close inside the copy: a's copy leads to b's copy and back, not to the
        // originals.
        Assert.Same(ca.Next, cb);
        Assert.Same(cb.Next, ca);
        Assert.Equal([cb, cb, ca], ca.Links);
        Assert.NotSame(a.Links, ca.Links);
        Assert.Same(cb, ca.Pair.A);
        Assert.Equal(7, ca.Pair.N);
        Assert.Same(a.Name, ca.Name); // a string is kept
        Assert.Same(typeof(Node), c[2]);
        Assert.Same(ca, (((Node, int))c[3]).Item1); // a boxed struct points into the copy
        Assert.Same(graph[4], c[4]); // nothing in it to copy
    }

    [Fact]
    public void A_graph_larger_than_the_map_keeps_every_shared_reference_and_the_map_serves_the_next_copy()
    {
        // a chain of 20,000 nodes, each also linked to the one 7,000 before and to the first: the map grows
        // several times while references back into what was copied still have to be found
        var nodes = new Node[20_000];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node("n");
            if (i > 0) nodes[i - 1].Next = nodes[i];
            nodes[i].Links.Add(nodes[0]);
            if (i >= 7_000) nodes[i].Links.Add(nodes[i - 7_000]);
        }
        // Runs the copy twice with a new GraphCopy, so anything the first round left behind would
        // show as a wrong count or reference in the second.
        for (int round = 0; round < 2; round++)
        {
            var g = new GraphCopy();
            var first = (Node)g.Map(nodes[0])!;
            g.Finish();
            // 3 * 20000 = 60000; the name strings are shared, so they do not count.
            Assert.Equal(3 * nodes.Length, g.Copied); // every node, its list and the list's array
            var copies = new List<Node>();
            for (var n = first; n != null; n = n.Next) copies.Add(n);
            Assert.Equal(nodes.Length, copies.Count);
            // Counts distinct objects by reference, which shows that no node appears twice in the
            // chain.
            Assert.Equal(nodes.Length, copies.Distinct(ReferenceEqualityComparer.Instance).Count());
            for (int i = 0; i < copies.Count; i++)
            {
                Assert.NotSame(nodes[i], copies[i]);
                Assert.Same(first, copies[i].Links[0]);
                if (i >= 7_000) Assert.Same(copies[i - 7_000], copies[i].Links[1]);
            }
        }
    }

    [Fact]
    public void A_replayed_copy_has_the_recorded_copys_shape_and_refuses_a_graph_that_changed()
    {
        var a = new Node("a");
        var b = new Node("b") { Next = a };
        a.Next = b;
        a.Links.AddRange([b, b, a]);
        var graph = new object[] { a, b, "text", typeof(Node) };
        // Copies like an ordinary GraphCopy and notes what it did; the recording is fetched after
        // Finish.
        var recorder = GraphCopy.Recorder();
        var first = (object[])recorder.Map(graph)!;
        recorder.Finish();
        var recording = recorder.Recorded!;
        for (int round = 0; round < 2; round++)
        {
            var g = GraphCopy.Replaying(recording);
            var c = (object[])g.Map(graph)!;
            g.Finish();
            Assert.Equal(recorder.Copied, g.Copied);
            var (ca, cb) = ((Node)c[0], (Node)c[1]);
            Assert.NotSame(first[0], ca); // a new copy each time
            Assert.Same(cb, ca.Next);
            Assert.Same(ca, cb.Next);
            Assert.Equal([cb, cb, ca], ca.Links);
            Assert.Same(graph[2], c[2]);
            Assert.Same(graph[3], c[3]);
        }
        // The list goes from b, b, a to b, a, a. Its length is the same, so a replay that compared
        // sizes alone would miss the change.
        a.Links[1] = a; // the same number of references, to another object
        var again = GraphCopy.Replaying(recording);
        // Both calls are inside the check, so the refusal may come from Map or from Finish.
        Assert.Throws<InvalidOperationException>(() => { again.Map(graph); again.Finish(); });
    }

    [Fact]
    public void Delegates_call_the_copies_of_their_targets()
    {
        var a = new Node("a");
        var count = 0;
        // The first target is the node itself. The second is a closure that holds count and a, so
        // it has to be copied for its call to reach the new node.
        Action act = a.Hit;
        act += () => { count++; a.Hit(); };
        var graph = new object[] { a, act };

        var c = Copy(graph);
        ((Action)c[1])();
        // One call comes straight from the delegate and one through the copied closure; the
        // original node gets neither.
        Assert.Equal(2, ((Node)c[0]).Calls);
        Assert.Equal(0, a.Calls);
        Assert.Equal(0, count); // the closure was copied as well
    }

    [Fact]
    public void A_hashed_collection_of_objects_keeps_its_slots_so_later_changes_go_the_same_way()
    {
        // Node defines no equality of its own, so both collections find it by identity. A copied
        // node is a different object, yet lookups with it must succeed in the copied collections.
        var keys = Enumerable.Range(0, 12).Select(i => new Node($"k{i}")).ToList();
        var dict = new Dictionary<Node, int>();
        var set = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        // Count is read before the key is added, so k0 gets 0 and k11 gets 11.
        foreach (var k in keys) { dict[k] = dict.Count; set.Add(k); }
        // holes on the free list: the next additions fill them, not the end
        foreach (var i in new[] { 3, 7, 1 }) { dict.Remove(keys[i]); set.Remove(keys[i]); }
        var graph = new object[] { dict, set, keys };

        var c = Copy(graph);
        var (cd, cs, ck) = ((Dictionary<Node, int>)c[0], (HashSet<Node>)c[1], (List<Node>)c[2]);
        // Applies the same additions and removals to the originals and the copies, each with its
        // own k5.
        foreach (var (d, s, k) in new[] { (dict, set, keys), (cd, cs, ck) })
        {
            d.Add(new Node("x"), 100);
            d.Remove(k[5]);
            d.Add(new Node("y"), 101);
            s.Add(new Node("x"));
            s.Remove(k[5]);
            Assert.True(d.ContainsKey(k[0]) && s.Contains(k[11]) && !d.ContainsKey(k[3]) && !s.Contains(k[7]));
        }
        // Enumeration follows the slots, so equal sequences show that the additions filled the
        // same holes in both.
        Assert.Equal(dict.Select(e => (e.Key.Name, e.Value)), cd.Select(e => (e.Key.Name, e.Value)));
        Assert.Equal(set.Select(n => n.Name), cs.Select(n => n.Name));
        // Keys still in the copied dictionary must be the very objects in the copied list; x and y
        // were added later and are left out by their names.
        Assert.All(cd.Keys.Where(k => k.Name.StartsWith('k')), k => Assert.Contains(k, ck));
    }

    [Fact]
    public void What_cannot_be_copied_exactly_is_refused()
    {
        // The object to be refused sits inside an array, so the refusal has to come from walking
        // the graph and not just from checking the root.
        Assert.Throws<SnapshotRefusedException>(() => Copy(new object[] { new ConcurrentDictionary<int, int>() }));
        Assert.Throws<SnapshotRefusedException>(() => Copy(new object[] { new Thread(() => { }) }));
        Assert.Throws<SnapshotRefusedException>(() => Copy(new object[] { new MemoryStream() }));
        Assert.Throws<SnapshotRefusedException>(() => Copy(new object[] { new int[2, 2] }));
    }
}

/// <summary>A whole engine run taken and put back: the boxes fall and settle exactly as they did the first time.</summary>
public sealed class SnapshotTests : PhysicsWorld
{
    /// <summary>
    /// These two statics are the subject of the last test: one can be assigned again, while the
    /// other is read-only and can change only in its contents.
    /// </summary>
    static int _counter;
    static readonly List<int> Tally = new();

    static StaticState Statics() =>
        StaticState.Of([typeof(Runtime).Assembly], new HashSet<string>(StaticState.EngineKept));

    [Fact]
    public void A_run_put_back_goes_on_bit_for_bit_as_it_went_on_the_first_time()
    {
        Ground();
        var boxes = new List<BoxCollider2D>();
        // Stacks the boxes with a small sideways shift and growing mass so that they collide
        // unevenly. For i = 4, x is 0.3 * 1 - 0.3 = 0, y is 1 + 4.4 = 5.4 and the mass is 5.
        for (int i = 0; i < 6; i++)
            boxes.Add(Box($"b{i}", new Vector2(0.3f * (i % 3) - 0.3f, 1 + 1.1f * i), new Vector2(1, 1), mass: 1 + i));
        Steps(40); // falling and in contact: warm starts, sleep timers and broad-phase pairs all in play

        // Host and boxes are passed as roots so that Restore can hand back their copies as
        // roots[0] and roots[1].
        var state = Snapshot.Take(Statics(), Host, boxes);
        var frame = Time.FrameCount;
        // The R format writes a float so that it reads back as the same value, so comparing the
        // texts allows no rounding difference.
        string Run(List<BoxCollider2D> bs, Hosting.HeadlessHost host)
        {
            host.Step(150);
            return string.Join(' ', bs.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.EulerAngles.Z:R}"));
        }
        // The original run moves on after the snapshot was taken, which must not alter what the
        // snapshot holds.
        var first = Run(boxes, Host);
        Assert.Equal(frame + 150, Time.FrameCount);

        // Restores twice from one snapshot, so a restored run that wrote into the stored state
        // would spoil the second pass. Each restored host is disposed before the next restore.
        for (int again = 0; again < 2; again++)
        {
            var roots = state.Restore();
            var host = (Hosting.HeadlessHost)roots[0]!;
            try
            {
                Assert.Equal(frame, Time.FrameCount);
                // The static Runtime.Current has to point into the restored graph, not at the
                // runtime of the original host.
                Assert.Same(host.Runtime, Runtime.Current);
                Assert.NotSame(Host, host);
                Assert.Equal(first, Run((List<BoxCollider2D>)roots[1]!, host));
            }
            finally { host.Dispose(); }
        }
    }

    [Fact]
    public void Statics_are_put_back_and_a_read_only_one_keeps_its_object()
    {
        // Covers the statics of this class alone, with an empty set of exceptions.
        var statics = StaticState.Of([typeof(SnapshotTests)], new HashSet<string>());
        _counter = 5;
        Tally.Clear();
        Tally.AddRange([1, 2]);
        var state = Snapshot.Take(statics);
        // Keeps the reference so that the test can tell a refilled list from a replaced one.
        var tally = Tally;
        _counter = 9;
        Tally.Add(3);

        state.Restore();
        Assert.Equal(5, _counter);
        // A read-only field keeps its list object, so Restore has to put the contents back into
        // it: the added 3 is gone and 1, 2 remain.
        Assert.Same(tally, Tally);
        Assert.Equal([1, 2], Tally);
    }
}
