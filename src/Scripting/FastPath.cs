using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The native side of the binder's fast path. Scripts reach a bound member through a C entry that LuaJIT's
/// FFI calls: the shared one, with the member's id and up to four doubles (numbers, booleans as 0/1, object
/// handles), or for a member of an object with at most one more argument, or one without arguments, an entry
/// of its own (<see cref="FastEntries"/>), with the object's handle and that argument. The
/// entry never touches the Lua state and never lets an exception out: a failure sets <see cref="Flag"/> to 1
/// (the message waits in <see cref="ScriptState.PendingError"/>, and the script-side wrapper raises it) and
/// arguments the fast path cannot read set it to 2, so that the wrapper makes the same call on the classic
/// path, which reads them as it always has and reports what does not fit.
/// </summary>
internal static unsafe class FastPath
{
    /// <summary>Kinds of a fast-path value, as the script-side wrapper checks and converts them.</summary>
    public const char Number = 'n', Boolean = 'b', Object = 'o', Text = 's', None = 'v';

    /// <summary>Result code of an object the script has no handle for yet: the wrapper fetches it.</summary>
    public const double FetchResult = -1;

    private static int* _flag;
    private static float* _in, _out;
    private static int _depth;

    /// <summary>0 after a good call, 1 after a failure, 2 when the classic path should make the call. Main thread only.</summary>
    public static int* Flag => _flag != null ? _flag : _flag = (int*)NativeMemory.AllocZeroed(sizeof(int) * 2);

    /// <summary>
    /// Where struct arguments wait (the wrapper writes their floats at the byte offset it passes as the
    /// argument) and where a struct result is left for the wrapper to build. Main thread only.
    /// </summary>
    public static float* In => _in != null ? _in : _in = (float*)NativeMemory.AllocZeroed(64);

    public static float* Out => _out != null ? _out : _out = (float*)NativeMemory.AllocZeroed(64);

    public static delegate* unmanaged<int, double, double, double, double, byte*, int, double> Entry => &Call;


    // The one string argument of a call (the VM's own bytes, valid during the call) and the texts made from them.
    private static byte* _text;
    private static int _textLength;
    private static readonly (IntPtr Ptr, byte[] Bytes, string Text)[] Texts = new (IntPtr, byte[], string)[256];

    /// <summary>How many calls came through the entry (tests look at it to see the path taken).</summary>
    internal static long Calls;

    /// <summary>True while a fast call runs: scripts must not be entered then (the VM is inside a native call).</summary>
    public static bool Active => _depth > 0;

    [UnmanagedCallersOnly]
    private static double Call(int id, double a1, double a2, double a3, double a4, byte* text, int textLength)
    {
        _text = text;
        _textLength = textLength;
        FastCall? call = FastCall.Find(id);
        if (call == null) return Fallback();
        Enter();
        try { return Leave(call.Invoke(a1, a2, a3, a4)); }
        catch (Exception e) { return Failed(call, e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Enter()
    {
        Calls++;
        _depth++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Leave(double result)
    {
        _depth--;
        return result;
    }

    /// <summary>A fast call that threw: its message waits for the wrapper, which raises it.</summary>
    internal static double Failed(FastCall call, Exception e)
    {
        _depth--;
        call.State.PendingError = e is ScriptArgumentException ? e.Message : e.GetType().Name + ": " + e.Message;
        *Flag = 1;
        return 0;
    }

    public static double Fallback()
    {
        *Flag = 2;
        return 0;
    }

    /// <summary>The kind a C# type travels as on the fast path, or <see cref="None"/> when it stays on the classic path.</summary>
    public static char KindOf(Type t, bool result)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long)) return Number;
        if (t == typeof(bool)) return Boolean;
        if (ValueStruct.Of(t) is { } v) return v.Letter;
        if (t == typeof(string) && !result) return Text;
        if (t.IsValueType || t == typeof(string) || ScriptConverters.Custom.ContainsKey(t)) return None;
        // A result of any class goes by handle (or is fetched); an argument must be an object the script holds.
        if (result) return Object;
        if (t == typeof(object) || t.IsArray || typeof(Delegate).IsAssignableFrom(t) || typeof(ScriptRef).IsAssignableFrom(t)
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return None;
        return Object;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Arg<T>(object?[] slots, double d, ref SeenType seen, out T v)
    {
        if (typeof(T) == typeof(double)) { v = Unsafe.As<double, T>(ref d); return true; }
        if (typeof(T) == typeof(float)) { float f = (float)d; v = Unsafe.As<float, T>(ref f); return true; }
        if (typeof(T) == typeof(int)) { int n = (int)Truncate(d); v = Unsafe.As<int, T>(ref n); return true; }
        if (typeof(T) == typeof(long)) { long n = Truncate(d); v = Unsafe.As<long, T>(ref n); return true; }
        if (typeof(T) == typeof(bool)) { bool b = d != 0; v = Unsafe.As<bool, T>(ref b); return true; }
        if (IsStruct<T>()) { v = Unsafe.ReadUnaligned<T>((byte*)In + (int)d); return true; }
        if (typeof(T).IsValueType) { v = default!; return false; }
        // The wrapper passes the one string argument beside the numbers (and 0 in its place).
        if (seen.Text)
        {
            string text = TextArgument();
            v = Unsafe.As<string, T>(ref text);
            return true;
        }
        // An object handle: anything but a live object of the parameter's type goes the classic way.
        return Self(slots, (int)d, ref seen, out v);
    }

    /// <summary>A live object of the parameter's type by its handle; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Self<T>(object?[] slots, int h, ref SeenType seen, out T v)
    {
        if (!typeof(T).IsValueType && (uint)h < (uint)slots.Length && slots[h] is { } o
            && (SeenType.Of(o) == seen.Type || seen.Learn(o))
            && (seen.Engine ? Unsafe.As<Runtime.EngineObject>(o).IsAlive : ObjectLiveness.IsDestroyed is not { } dead || !dead(o)))
        {
            v = Unsafe.As<object, T>(ref o);
            return true;
        }
        v = default!;
        return false;
    }

    /// <summary>
    /// The string argument of the running call. Scripts pass the same short strings again and again, and the
    /// VM keeps one copy of each, so the text made last time from the same bytes at the same place is reused
    /// (the bytes are compared: a place can hold another string later).
    /// </summary>
    private static string TextArgument()
    {
        var bytes = new ReadOnlySpan<byte>(_text, _textLength);
        if (_textLength > 64) return System.Text.Encoding.UTF8.GetString(bytes);
        ref var slot = ref Texts[(int)(((nuint)_text >> 4) & 255)];
        if (slot.Ptr == (IntPtr)_text && bytes.SequenceEqual(slot.Bytes)) return slot.Text;
        slot = ((IntPtr)_text, bytes.ToArray(), System.Text.Encoding.UTF8.GetString(bytes));
        return slot.Text;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsStruct<T>() =>
        typeof(T) == typeof(System.Numerics.Vector2) || typeof(T) == typeof(System.Numerics.Vector3) || typeof(T) == typeof(System.Numerics.Vector4)
        || typeof(T) == typeof(System.Numerics.Quaternion) || typeof(T) == typeof(Runtime.Color);

    /// <summary>Towards zero, as a C cast does, saturating; NaN reads as 0 (the classic path's reading).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Truncate(double d) =>
        double.IsNaN(d) ? 0 : d >= 9.2233720368547758E18 ? long.MaxValue : d <= -9.2233720368547758E18 ? long.MinValue : (long)d;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Result<R>(ScriptState s, R r)
    {
        if (typeof(R) == typeof(double)) return Unsafe.As<R, double>(ref r);
        if (typeof(R) == typeof(float)) return Unsafe.As<R, float>(ref r);
        if (typeof(R) == typeof(int)) return Unsafe.As<R, int>(ref r);
        if (typeof(R) == typeof(long)) return Unsafe.As<R, long>(ref r);
        if (typeof(R) == typeof(bool)) return Unsafe.As<R, bool>(ref r) ? 1 : 0;
        if (IsStruct<R>())
        {
            Unsafe.WriteUnaligned(Out, r);
            return 0;
        }
        object? o = r;
        if (o == null || ObjectLiveness.IsDead(o)) return 0;
        int h = s.Objects.HandleOf(o);
        if (h > 0) return h;
        // No userdata yet (or a value that is not an object): the wrapper fetches it through the classic path.
        s.PendingResult = o;
        return FetchResult;
    }
}
