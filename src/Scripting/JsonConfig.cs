namespace Scripting;

/// <summary>Settings of one JSON module instance, changed by scripts through the module's option functions.</summary>
internal sealed class JsonConfig
{
    public bool EmptyTableAsObject = true;
    public bool DecodeArrayWithArrayMt;
    public bool SparseConvert;
    public int SparseRatio = 2;
    public int SparseSafe = 10;
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    public int NumberPrecision = 14;
    /// <summary>0 off (error), 1 on ("nan"/"inf" texts), 2 as null.</summary>
    public int EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers = true;
    public bool EscapeForwardSlash = true;
    /// <summary>Registry reference of the table that marks arrays.</summary>
    public int ArrayMtRef;
}
