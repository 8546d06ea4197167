namespace Core.Utilities
{
    public partial class Resourcer
    {
        /// <summary>A scheduled recycle: seconds of frame time left and whether the instance goes to its pool.</summary>
        public sealed class DelayDestroyInfo : IClear
        {
            public float delay;
            public bool canPool;

            public DelayDestroyInfo Init(float delay, bool canPool)
            {
                this.delay = delay;
                this.canPool = canPool;
                return this;
            }

            public void Clear() { }
        }
    }
}
