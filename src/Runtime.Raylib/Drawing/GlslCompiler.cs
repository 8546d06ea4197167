using System.Runtime.InteropServices;
using System.Text;

namespace Runtime.Raylib.Drawing;

/// <summary>
/// Compiles and links a vertex and fragment stage straight through GL to read the compiler's own message, which
/// the native drawing library only prints. Needs a current GL context; without the GL entry points every
/// program passes this check and the library's own load decides.
/// </summary>
internal static unsafe class GlslCompiler
{
    private const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;

    private static bool _looked;
    private static delegate* unmanaged<uint, uint> _createShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    private static delegate* unmanaged<uint, void> _compileShader;
    private static delegate* unmanaged<uint, uint, int*, void> _getShaderiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    private static delegate* unmanaged<uint, void> _deleteShader;
    private static delegate* unmanaged<uint> _createProgram;
    private static delegate* unmanaged<uint, uint, void> _attachShader;
    private static delegate* unmanaged<uint, void> _linkProgram;
    private static delegate* unmanaged<uint, uint, int*, void> _getProgramiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> _getProgramInfoLog;
    private static delegate* unmanaged<uint, void> _deleteProgram;

    /// <summary>Null when both stages compile and link; else the first message, on one line.</summary>
    public static string? Check(string vertex, string fragment)
    {
        if (!Load()) return null;
        uint vs = Compile(VertexShader, vertex, out string? vsError);
        if (vsError != null) return "vertex: " + vsError;
        uint fs = Compile(FragmentShader, fragment, out string? fsError);
        if (fsError != null) { _deleteShader(vs); return "fragment: " + fsError; }
        uint program = _createProgram();
        _attachShader(program, vs);
        _attachShader(program, fs);
        _linkProgram(program);
        int ok;
        _getProgramiv(program, LinkStatus, &ok);
        string? error = null;
        if (ok == 0)
        {
            int length;
            _getProgramiv(program, InfoLogLength, &length);
            error = "link: " + ReadLog(length, (n, got, buf) => _getProgramInfoLog(program, n, got, buf));
        }
        _deleteProgram(program);
        _deleteShader(vs);
        _deleteShader(fs);
        return error;
    }

    private static uint Compile(uint stage, string source, out string? error)
    {
        uint id = _createShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            byte* src = p;
            _shaderSource(id, 1, &src, null);
        }
        _compileShader(id);
        int ok;
        _getShaderiv(id, CompileStatus, &ok);
        error = null;
        if (ok != 0) return id;
        int length;
        _getShaderiv(id, InfoLogLength, &length);
        error = ReadLog(length, (n, got, buf) => _getShaderInfoLog(id, n, got, buf));
        _deleteShader(id);
        return 0;
    }

    private delegate void LogReader(int size, int* got, byte* buffer);

    private static string ReadLog(int length, LogReader read)
    {
        if (length <= 1) return "no message";
        var buffer = new byte[length];
        int got;
        fixed (byte* b = buffer) read(length, &got, b);
        string text = Encoding.UTF8.GetString(buffer, 0, Math.Clamp(got, 0, length));
        // One log line: the compiler's lines joined.
        return string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static bool Load()
    {
        if (_looked) return _createShader != null;
        _looked = true;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return false;
        nint F(string name) => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
        nint[] all =
        [
            F("glCreateShader"), F("glShaderSource"), F("glCompileShader"), F("glGetShaderiv"), F("glGetShaderInfoLog"), F("glDeleteShader"),
            F("glCreateProgram"), F("glAttachShader"), F("glLinkProgram"), F("glGetProgramiv"), F("glGetProgramInfoLog"), F("glDeleteProgram"),
        ];
        if (all.Any(f => f == 0)) return false;
        _createShader = (delegate* unmanaged<uint, uint>)all[0];
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)all[1];
        _compileShader = (delegate* unmanaged<uint, void>)all[2];
        _getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)all[3];
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)all[4];
        _deleteShader = (delegate* unmanaged<uint, void>)all[5];
        _createProgram = (delegate* unmanaged<uint>)all[6];
        _attachShader = (delegate* unmanaged<uint, uint, void>)all[7];
        _linkProgram = (delegate* unmanaged<uint, void>)all[8];
        _getProgramiv = (delegate* unmanaged<uint, uint, int*, void>)all[9];
        _getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)all[10];
        _deleteProgram = (delegate* unmanaged<uint, void>)all[11];
        return true;
    }
}
