using System.Numerics;
using Runtime;

namespace Core.Utilities
{
    public partial class Resourcer
    {
        /// <summary>A pending paced instantiation: the template to copy, where to put the copy and whom to tell.</summary>
        public sealed class LoadInfo : IClear
        {
            /// <summary>Pool key (lower-cased path).</summary>
            public string? path;
            public Action<SceneObject?>? onComplete;
            public Template? prefab;
            public SceneObject? parent;
            public Vector3 localPosition;
            public Quaternion localRotation = Quaternion.Identity;
            public Vector3 localScale = Vector3.One;
            public int uid;

            public void Clear()
            {
                path = null;
                onComplete = null;
                prefab = null;
                parent = null;
            }
        }
    }
}
