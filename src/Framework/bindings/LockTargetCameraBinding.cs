using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="LockTargetCamera"/> as <c>LockTargetCamera</c>: target, mode, angles and distance.</summary>
    internal sealed class LockTargetCameraBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LockTargetCamera>("LockTargetCamera")
                .Property("LookMode", c => c.LookMode, (c, v) => c.LookMode = v)
                .Property("target", c => c.target, (c, v) => c.target = v)
                .Property("cameraLensRotation", c => c.cameraLensRotation, (c, v) => c.cameraLensRotation = v)
                .Property("cameraAngle", c => c.cameraAngle, (c, v) => c.cameraAngle = v)
                .Property("cameraOffsetY", c => c.cameraOffsetY, (c, v) => c.cameraOffsetY = v)
                .Property("cameraDistance", c => c.cameraDistance, (c, v) => c.cameraDistance = v)
                .Property("cameraAngleAdd", c => c.cameraAngleAdd, (c, v) => c.cameraAngleAdd = v)
                .Property("cameraLensRotationAdd", c => c.cameraLensRotationAdd, (c, v) => c.cameraLensRotationAdd = v)
                .Property("cameraDistanceAdd", c => c.cameraDistanceAdd, (c, v) => c.cameraDistanceAdd = v);
        }
    }
}
