using Scripting;

namespace Scripting.Tests.Samples;

public enum Mood { Calm = 0, Happy = 3, Angry = 7 }

public delegate void NoticeHandler(string text, int level);

public class Shape
{
    public string Name = "shape";
    public virtual double Area() => 0;
}

public sealed class Square : Shape
{
    public static int Made;
    public static Square? Last { get; private set; }
    public double Side { get; set; }
    public Mood Mood { get; set; }
    public bool Destroyed { get; set; }

    public event NoticeHandler? Notice;
    public static event Action<int>? Ticked;

    public Square() : this(1) { }

    public Square(double side)
    {
        Side = side;
        Made++;
        Last = this;
    }

    public override double Area() => Side * Side;

    public string Describe(string prefix) => prefix + Name;

    public int Raise(string text, int level)
    {
        Notice?.Invoke(text, level);
        return Notice?.GetInvocationList().Length ?? 0;
    }

    public static void Tick(int n) => Ticked?.Invoke(n);

    public static void ResetTicked() => Ticked = null;

    public static int TickedCount => Ticked?.GetInvocationList().Length ?? 0;

    public static double Round(double v, int digits) => Math.Round(v, digits, MidpointRounding.AwayFromZero);

    public static string Kind(int n) => "int:" + n;
    public static string Kind(string s) => "string:" + s;
    public static string Kind(bool b) => "bool:" + b;
    public static string Kind(Square s) => "square:" + s.Side;
    public static string Kind(int a, int b) => "two:" + (a + b);

    public static void Split(double v, out int whole, out double rest)
    {
        whole = (int)Math.Truncate(v);
        rest = v - whole;
    }

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();
    public static int[] Doubled(int[] xs) => xs.Select(x => x * 2).ToArray();
    public static List<string> Upper(List<string> xs) => xs.Select(x => x.ToUpperInvariant()).ToList();
    public static string Join(string[] xs) => string.Join("+", xs);
    public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Happy : Mood.Angry;
    public static long Big(long v) => v + 1;
    public static float Half(float v) => v / 2;
    public static string? Echo(string? s) => s;
    public static object? Identity(object? o) => o;
    public static void Fail(string why) => throw new InvalidOperationException(why);

    public static Action? Stored;
    public static Func<int, int>? StoredFunc;
}

/// <summary>The registration unit of the sample classes, written as a framework binding file would be.</summary>
public sealed class SquareBinding : IScriptBinding
{
    public void Register(ScriptBinder b)
    {
        b.Enum<Mood>("Test.Mood");
        b.Delegate<NoticeHandler>("Test.NoticeHandler");
        b.Class<Shape>("Test.Shape")
            .Property("Name", o => o.Name, (o, v) => o.Name = v)
            .Method("Area", (Shape o) => o.Area());
        b.Class<Square>("Test.Square")
            .Ctor(() => new Square())
            .Ctor((double side) => new Square(side))
            .Property("Side", o => o.Side, (o, v) => o.Side = v)
            .Property("Mood", o => o.Mood, (o, v) => o.Mood = v)
            .Property("Double", o => o.Side * 2)
            .StaticProperty("Made", () => Square.Made, v => Square.Made = v)
            .StaticProperty("Last", () => Square.Last)
            .StaticProperty("TickedCount", () => Square.TickedCount)
            .Event<NoticeHandler>("Notice", (o, h) => o.Notice += h, (o, h) => o.Notice -= h)
            .StaticEvent<Action<int>>("Ticked", h => Square.Ticked += h, h => Square.Ticked -= h)
            .Method("Describe", (Square o, string p) => o.Describe(p))
            .Method("Raise", (Square o, string t, int l) => o.Raise(t, l))
            .Static("Tick", (int n) => Square.Tick(n))
            .Static("Round", (double v, int d) => Square.Round(v, d))
            .Static("Kind", (int n) => Square.Kind(n))
            .Static("Kind", (string s) => Square.Kind(s))
            .Static("Kind", (bool v) => Square.Kind(v))
            .Static("Kind", (Square s) => Square.Kind(s))
            .Static("Kind", (int x, int y) => Square.Kind(x, y))
            .Static("Pick", (int x) => "int")
            .Static("Pick", (double x) => "double")
            .Static("Split", (double v) => { Square.Split(v, out int w, out double r); return (w, r); })
            .Static("Reverse", (byte[] d) => Square.Reverse(d))
            .Static("Doubled", (int[] xs) => Square.Doubled(xs))
            .Static("Upper", (List<string> xs) => Square.Upper(xs))
            .Static("Join", (string[] xs) => Square.Join(xs))
            .Static("Next", (Mood m) => Square.Next(m))
            .Static("Big", (long v) => Square.Big(v))
            .Static("Half", (float v) => Square.Half(v))
            .Static("Echo", (string? s) => Square.Echo(s))
            .Static("Identity", (object? o) => Square.Identity(o))
            .Static("Fail", (string why) => Square.Fail(why))
            .Static("Store", (Action a) => Square.Stored = a)
            .Static("StoreFunc", (Func<int, int> f) => Square.StoredFunc = f)
            .Method("Destroy", (Square o) => o.Destroyed = true)
            .Static("Counted", () => 7);
    }
}
