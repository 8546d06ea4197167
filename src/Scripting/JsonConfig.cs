namespace Scripting;

/// <summary>Settings of one JSON module instance, changed by scripts through the module's option functions.</summary>
internal sealed class JsonConfig
{
    public const int InvalidNumbersOff = 0, InvalidNumbersOn = 1, InvalidNumbersNull = 2;

    public bool EmptyTableAsObject = true;
    public bool DecodeArrayWithArrayMt;
    public bool SparseConvert;
    public int SparseRatio = 2;
    public int SparseSafe = 10;
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    public int NumberPrecision = 14;
    /// <summary>Off (an error), on (NaN, Infinity, -Infinity) or written as null.</summary>
    public int EncodeInvalidNumbers = InvalidNumbersOff;
    public bool DecodeInvalidNumbers = true;
    public bool EscapeForwardSlash = true;
    /// <summary>When off, the encoder lets go of its output buffer after each call instead of reusing it.</summary>
    public bool KeepBuffer = true;
    /// <summary>Registry reference of the table that marks arrays.</summary>
    public int ArrayMtRef;
}
