using Ostrevan.Engine.Navigation;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>
/// The portal search's open list keeps keys in place in blocks of eight: against a plain list scanned for its
/// lowest (first place on ties), over random adds, lowerings and takes across many blocks, with the moved entry's
/// new place reported, and emptied between uses.
/// </summary>
public class PortalOpenListTests
{
    [Theory]
    [InlineData(1, 5)]      // one block
    [InlineData(2, 37)]     // a few blocks, the last part-full
    [InlineData(3, 300)]    // more blocks than one vector of block keys
    [InlineData(4, 1000)]
    public void Takes_the_lowest_key_like_a_scan_of_every_entry(int seed, int capacity)
    {
        var rng = new Random(seed);
        var list = new PortalOpenList();
        list.Grow(capacity);
        for (int use = 0; use < 3; use++)
        {
            // The reference: entries by place, as the list is meant to keep them.
            var refKeys = new List<float>();
            var refIds = new List<int>();
            int nextId = 0;
            for (int step = 0; step < capacity * 4; step++)
            {
                int op = rng.Next(10);
                if (op < 5 && refKeys.Count < capacity)
                {
                    // Few distinct keys: ties are common.
                    float key = rng.Next(40) * 0.5f;
                    int at = list.Add(nextId, key);
                    Assert.Equal(refKeys.Count, at);
                    refKeys.Add(key);
                    refIds.Add(nextId++);
                }
                else if (op < 7 && refKeys.Count > 0)
                {
                    int at = rng.Next(refKeys.Count);
                    float key = refKeys[at] - rng.Next(1, 6) * 0.5f;
                    list.Lower(at, key);
                    refKeys[at] = key;
                }
                else if (refKeys.Count > 0)
                {
                    int best = 0;
                    for (int i = 1; i < refKeys.Count; i++) if (refKeys[i] < refKeys[best]) best = i;
                    int id = list.Take(out float key, out int moved, out int movedAt);
                    Assert.Equal(refIds[best], id);
                    Assert.Equal(refKeys[best], key);
                    int last = refKeys.Count - 1;
                    if (best != last)
                    {
                        Assert.Equal(refIds[last], moved);
                        Assert.Equal(best, movedAt);
                        refKeys[best] = refKeys[last];
                        refIds[best] = refIds[last];
                    }
                    else Assert.Equal(-1, moved);
                    refKeys.RemoveAt(last);
                    refIds.RemoveAt(last);
                }
                Assert.Equal(refKeys.Count, list.Count);
            }
            list.Clear();
            Assert.Equal(0, list.Count);
        }
    }

    [Fact]
    public void A_higher_key_leaves_the_entry_as_it_was_and_bad_uses_are_refused()
    {
        var list = new PortalOpenList();
        list.Grow(4);
        list.Add(7, 3f);
        list.Add(8, 5f);
        list.Lower(0, 9f);
        Assert.Equal(7, list.Take(out float key, out _, out _));
        Assert.Equal(3f, key);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Lower(3, 1f));
        list.Add(1, 1f); list.Add(2, 1f); list.Add(3, 1f);
        Assert.Throws<InvalidOperationException>(() => list.Add(4, 1f));
        list.Clear();
        Assert.Throws<InvalidOperationException>(() => list.Take(out _, out _, out _));
        // Growing again keeps working from empty.
        list.Grow(64);
        for (int i = 0; i < 64; i++) list.Add(i, 64 - i);
        Assert.Equal(63, list.Take(out key, out _, out _));
        Assert.Equal(1f, key);
    }
}
