namespace Qixi.Engine.Tests;

/// <summary>
/// The engine's ordered set, with members' places in a dictionary or in the members themselves,
/// against a plain list doing the same: random adds, removals (many, so holes are closed up), clears,
/// and walks that remove items as they go.
/// </summary>
public class OrderedSetTests
{
    sealed class Member(int id)
    {
        public readonly int Id = id;
        public int Slot;
        public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void Behaves_like_a_list_without_repeats(bool slotted, int seed)
    {
        var rng = new Random(seed);
        var pool = Enumerable.Range(0, 200).Select(i => new Member(i)).ToArray();
        var set = slotted ? new OrderedSet<Member>(static m => ref m.Slot) : new OrderedSet<Member>();
        var model = new List<Member>();

        for (int op = 0; op < 20_000; op++)
        {
            var m = pool[rng.Next(pool.Length)];
            switch (rng.Next(100))
            {
                case < 50:
                    Assert.Equal(!model.Contains(m), set.Add(m));
                    if (!model.Contains(m)) model.Add(m);
                    break;
                case < 90:
                    Assert.Equal(model.Remove(m), set.Remove(m));
                    break;
                case < 99:
                    // a walk sees what was there when it began, less what it removes on the way
                    var seen = new List<Member>();
                    var before = model.ToList();
                    foreach (var x in set)
                    {
                        seen.Add(x);
                        if (rng.Next(3) == 0)
                        {
                            var gone = before[rng.Next(before.Count)];
                            set.Remove(gone);
                            model.Remove(gone);
                        }
                        if (rng.Next(4) == 0)
                        {
                            var added = pool[rng.Next(pool.Length)];
                            if (set.Add(added)) model.Add(added);
                        }
                    }
                    Assert.All(seen, x => Assert.Contains(x, before));
                    Assert.Equal(before.Where(seen.Contains), seen);
                    break;
                default:
                    set.Clear();
                    model.Clear();
                    break;
            }
            if (op % 97 == 0)
            {
                Assert.Equal(model, set.ToList());
                Assert.Equal(model.AsEnumerable().Reverse(), set.Reversed().ToList());
            }
            Assert.Equal(model.Count, set.Count);
            Assert.Equal(model.Contains(m), set.Contains(m));
        }
    }

    [Fact]
    public void A_member_copied_with_its_slot_is_not_taken_for_a_member()
    {
        // a template's copy can carry its original's number; the set checks the place holds the member itself
        var set = new OrderedSet<Member>(static m => ref m.Slot);
        var a = new Member(1);
        set.Add(a);
        var copy = new Member(2) { Slot = a.Slot };
        Assert.False(set.Contains(copy));
        Assert.False(set.Remove(copy));
        Assert.True(set.Add(copy));
        Assert.Equal([a, copy], set.ToList());
    }
}
