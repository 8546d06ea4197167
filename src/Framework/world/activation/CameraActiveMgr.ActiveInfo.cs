using Runtime;

namespace Core
{
    public partial class CameraActiveMgr
    {
        /// <summary>One registered object; records come from and go back to the record pool.</summary>
        public sealed class ActiveInfo : IClear
        {
            public Bounds bounds;
            public bool enable;
            public int type;
            public bool canMove;
            public SceneObject? go;
            /// <summary>The transform followed when <see cref="canMove"/> is set.</summary>
            public SceneObject? trf;

            public void Clear()
            {
                go = null;
                trf = null;
            }
        }
    }
}
