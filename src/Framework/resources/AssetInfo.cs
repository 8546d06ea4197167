using Runtime;

namespace Core
{
    public sealed partial class AssetMgr
    {
        /// <summary>One cached asset path: its open bundle (none for a built-in asset), the loaded object and the reference count.</summary>
        public sealed class AssetInfo : IClear
        {
            public int cite;
            public AssetPackage? ab;
            public EngineObject? obj;
            public AssetType type;
            public int createStep;

            public void Clear()
            {
                cite = 0;
                ab = null;
                obj = null;
                type = AssetType.def;
                createStep = 0;
            }

            public override string ToString() =>
                "[AssetInfo:ab=" + (ab?.Name ?? "null") + ",obj=" + (obj?.ToString() ?? "null") + ",type=" + type + ",cite=" + cite + "]";
        }
    }
}
