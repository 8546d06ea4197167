namespace Common.Scene
{
    /// <summary>One search record as the path finder's callers may name it: costs, cell and the record it came from.</summary>
    public sealed class AStarNode
    {
        public float g;
        public float f;
        public GridNode? node;
        public AStarNode? parent;
    }
}
