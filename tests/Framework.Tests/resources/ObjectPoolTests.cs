using Core;
using Framework.Tests.Update;

namespace Framework.Tests.Resources;

public class ObjectPoolTests : IDisposable
{
    private sealed class Rec : IClear
    {
        public int Value;
        public int Clears;
        public void Clear() { Value = 0; Clears++; }
    }

    private sealed class Other : IClear
    {
        public void Clear() { }
    }

    public ObjectPoolTests() => ObjectPool.Clear();
    public void Dispose() => ObjectPool.Clear();

    [Fact]
    public void EmptyPoolMakesNewRecordAndReturnedRecordComesBackReset()
    {
        var a = ObjectPool.GetInstance<Rec>();
        var b = ObjectPool.GetInstance<Rec>();
        Assert.NotSame(a, b);
        a.Value = 7;
        ObjectPool.ReturnInstance(a);
        var c = ObjectPool.GetInstance<Rec>();
        Assert.Same(a, c);
        Assert.Equal(0, c.Value);
        Assert.Equal(1, c.Clears);
    }

    [Fact]
    public void StackIsLastInFirstOut()
    {
        var a = new Rec();
        var b = new Rec();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(b);
        Assert.Same(b, ObjectPool.GetInstance<Rec>());
        Assert.Same(a, ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void DoubleReturnIsResetTwiceLoggedOnceAndPooledOnce()
    {
        using var log = new LogCapture();
        var a = new Rec { Value = 3 };
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(a);
        Assert.Equal(2, a.Clears);
        Assert.Equal(1, ObjectPool.Count(typeof(Rec)));
        Assert.Equal(1, log.Count("ReturnInstance Exists:type=Rec"));
        Assert.Same(a, ObjectPool.GetInstance<Rec>());
        Assert.NotSame(a, ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void ListGrowsToMaxPlusOneThenDropsAfterReset()
    {
        for (int i = 0; i < 8197; i++) ObjectPool.ReturnInstance(new Rec());
        Assert.Equal(8197, ObjectPool.Count(typeof(Rec)));
        var extra = new Rec { Value = 5 };
        ObjectPool.ReturnInstance(extra);
        Assert.Equal(8197, ObjectPool.Count(typeof(Rec)));
        Assert.Equal(1, extra.Clears);
        Assert.Equal(0, extra.Value);
    }

    [Fact]
    public void ClearEmptiesEveryTypeAndTypeArgumentOverridesT()
    {
        var a = new Rec();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance<IClear>(new Other(), typeof(Other));
        Assert.Equal(1, ObjectPool.Count(typeof(Other)));
        Assert.IsType<Other>(ObjectPool.GetInstance<IClear>(typeof(Other)));
        ObjectPool.ReturnInstance<IClear>(new Other(), typeof(Other));
        ObjectPool.Clear(typeof(Other));
        Assert.Equal(0, ObjectPool.Count(typeof(Other)));
        Assert.Equal(1, ObjectPool.Count(typeof(Rec)));
        ObjectPool.Clear();
        Assert.NotSame(a, ObjectPool.GetInstance<Rec>());
    }

    [Fact]
    public void NullReturnDoesNothing()
    {
        ObjectPool.ReturnInstance<Rec>(null!);
        Assert.Equal(0, ObjectPool.Count(typeof(Rec)));
    }

    [Fact]
    public void ConcurrentTakeAndReturnNeverHandsOneRecordToTwoTakers()
    {
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<Rec, int>(ReferenceEqualityComparer.Instance);
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var r = ObjectPool.GetInstance<Rec>();
                Assert.True(seen.TryAdd(r, 0));
                Assert.True(seen.TryRemove(r, out int _));
                ObjectPool.ReturnInstance(r);
            }
        });
    }
}
