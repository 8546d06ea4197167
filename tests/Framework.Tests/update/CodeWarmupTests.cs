using System.Runtime.InteropServices;
using Core;

namespace Framework.Tests.Update;

/// <summary>Compiling a type's code ahead: every kind of member is prepared or passed over, none stops the rest.</summary>
public sealed class CodeWarmupTests
{
    private static class Sample
    {
        public static int Plain(int x) => x + 1;
        public static T Generic<T>(T x) => x;
        public static async Task<int> Async() { await Task.Yield(); return 1; }
        public static Func<int> Lambda(int x) => () => x;

        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int External();

        public abstract class Base { public abstract void Do(); protected Base() { } }
        public sealed class Open<T> { public T? Value { get; set; } }
    }

    [Fact]
    public async Task PassesOverGenericExternalAndAbstractMembersAndStillRunsTheCode()
    {
        CodeWarmup.Prepare(typeof(Sample));
        CodeWarmup.Prepare(typeof(Sample.Open<>));
        Assert.Equal((2, "a", 3), (Sample.Plain(1), Sample.Generic("a"), Sample.Lambda(3)()));
        Assert.Equal(1, await Sample.Async());
    }
}
