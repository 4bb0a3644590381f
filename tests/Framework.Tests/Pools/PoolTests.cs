/*
 * Exercises the plain and the keyed object pool with items that write their enter and exit
 * callbacks into a shared journal, so that tests can compare which callbacks ran and in what
 * order. The two pools differ when they are empty: the plain one returns what its factory makes,
 * while the keyed one calls onMissing, which must itself store an object under the key. Both are
 * static and keep their contents between tests, so the constructor empties them first.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Pools;

namespace RopeRescue.Framework.Tests.Pools;

public sealed class PoolTests
{
    private sealed class Item(string name, List<string> journal) : IPoolObject
    {
        public string Name { get; } = name;
        public void OnEnterPool() => journal.Add(Name + ".enter");
        public void OnExitPool() => journal.Add(Name + ".exit");
    }

    private sealed class Key(string name)
    {
        public string Name { get; } = name;
        public override bool Equals(object? obj) => obj is Key k && k.Name == Name; // equal contents, still two keys
        public override int GetHashCode() => Name.GetHashCode();
        public override string ToString() => Name;
    }

    private readonly List<string> _journal = new();

    public PoolTests()
    {
        World.Reset();
        Pool<Item>.ForceClearAll();
        PoolWithSO<Key, Item>.ForceClearAll();
    }

    private Item Make(string name) => new(name, _journal);

    [Fact]
    public void Objects_come_out_first_in_first_out_and_each_is_held_once()
    {
        var (a, b, c) = (Make("a"), Make("b"), Make("c"));
        Pool<Item>.SetInPool(a);
        Pool<Item>.SetInPool(b);
        Pool<Item>.SetInPool(a); // already stored: entered again, not stored twice
        Pool<Item>.SetInPool(c);
        Assert.Equal(new[] { "a.enter", "b.enter", "a.enter", "c.enter" }, _journal);
        Assert.Equal(3, Pool<Item>.Count);
        _journal.Clear();

        // Throws if it is called, which proves that each object comes from the pool and not from
        // the factory.
        Item Never() => throw new InvalidOperationException("the pool is not empty");
        // The second entry of a did not move it back in the queue: it keeps its first place, ahead
        // of b.
        Assert.Same(a, Pool<Item>.GetFromPool(Never));
        Assert.Same(b, Pool<Item>.GetFromPool(Never));
        Assert.Same(c, Pool<Item>.GetFromPool(Never));
        Assert.Equal(new[] { "a.exit", "b.exit", "c.exit" }, _journal);
    }

    [Fact]
    public void An_empty_pool_returns_the_factory_object_untouched_also_after_ForceClearAll()
    {
        var old = Make("old");
        Pool<Item>.SetInPool(old);
        Pool<Item>.ForceClearAll();
        // Removes the "old.enter" entry, so that the empty journal at the end speaks for the
        // clearing and the request alone.
        _journal.Clear();

        var made = Make("new");
        Assert.Same(made, Pool<Item>.GetFromPool(() => made));
        Assert.Empty(_journal); // no OnExitPool for a fresh object, no callbacks at clearing
    }

    [Fact]
    public void Keys_are_told_apart_by_identity()
    {
        // The two keys are equal by Equals and hash code, so a lookup that used those would put
        // both items into one pool.
        var (k1, k2) = (new Key("bots"), new Key("bots"));
        var (a, b) = (Make("a"), Make("b"));
        PoolWithSO<Key, Item>.SetInPool(k1, a);
        PoolWithSO<Key, Item>.SetInPool(k2, b);
        PoolWithSO<Key, Item>.SetInPool(k1, a);
        // Storing a under k1 again adds neither a key nor a second entry.
        Assert.Equal(2, PoolWithSO<Key, Item>.KeyCount);

        Assert.Same(b, PoolWithSO<Key, Item>.GetFromPool(k2, () => throw new InvalidOperationException("not missing")));
        Assert.Same(a, PoolWithSO<Key, Item>.GetFromPool(k1, () => throw new InvalidOperationException("not missing")));
    }

    [Fact]
    public void A_keyed_pool_asks_onMissing_to_store_an_object_which_then_enters_and_exits()
    {
        var key = new Key("rockets");
        var made = Make("made");
        // The new object is stored first and then taken out like any other, so both callbacks run.
        // A fresh object from the plain pool gets neither.
        var got = PoolWithSO<Key, Item>.GetFromPool(key, () => PoolWithSO<Key, Item>.SetInPool(key, made));
        Assert.Same(made, got);
        Assert.Equal(new[] { "made.enter", "made.exit" }, _journal);

        // The key's pool exists and is empty now: onMissing is asked again.
        var second = Make("second");
        Assert.Same(second, PoolWithSO<Key, Item>.GetFromPool(key, () => PoolWithSO<Key, Item>.SetInPool(key, second)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyed_request_whose_onMissing_stores_nothing_under_the_key_fails_and_removes_nothing(bool keyExists)
    {
        var key = new Key("walls");
        var other = new Key("walls");
        var kept = Make("kept");
        PoolWithSO<Key, Item>.SetInPool(other, kept);
        // Covers both ways a key can have nothing: without this step the key has never been used,
        // and with it the key's pool exists but has been emptied again.
        if (keyExists)
        {
            PoolWithSO<Key, Item>.SetInPool(key, Make("taken"));
            PoolWithSO<Key, Item>.GetFromPool(key, () => { });
        }
        var made = Make("made");

        // Here onMissing stores its object under the other key, which is equal in content but not
        // the same instance. The request must fail instead of handing out an object from the wrong
        // pool.
        var error = Assert.Throws<InvalidOperationException>(() =>
            PoolWithSO<Key, Item>.GetFromPool(key, () => PoolWithSO<Key, Item>.SetInPool(other, made)));
        Assert.Contains("onMissing", error.Message);
        // Both objects are still under the other key, in the order they were stored. Had the
        // failed request taken one, the empty onMissing would make one of these calls throw.
        Assert.Same(kept, PoolWithSO<Key, Item>.GetFromPool(other, () => { }));
        Assert.Same(made, PoolWithSO<Key, Item>.GetFromPool(other, () => { }));
    }
}
