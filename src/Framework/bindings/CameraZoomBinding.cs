using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="CameraZoom"/> as <c>CameraZoom</c>: gestures, reset and the limits.</summary>
    internal sealed class CameraZoomBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<CameraZoom>("CameraZoom")
                .StaticProperty("instance", () => CameraZoom.instance)
                .Static("Enable", (bool v) => CameraZoom.Enable(v))
                .Static("CameraResetDefault", () => CameraZoom.CameraResetDefault())
                .Method("ResetDefault", (CameraZoom z) => z.ResetDefault())
                .Method("UpdateZoom", (CameraZoom z, float mag) => z.UpdateZoom(mag))
                .Method("UpdateRotation", (CameraZoom z, float x) => z.UpdateRotation(x))
                .Method("InitZoom", (CameraZoom z) => z.InitZoom())
                .Method("Clear", (CameraZoom z) => z.Clear())
                .Property("gameConfig", z => z.gameConfig, (z, v) => z.gameConfig = v)
                .Property("distanceRate", z => z.distanceRate, (z, v) => z.distanceRate = v)
                .Property("rotationRate", z => z.rotationRate, (z, v) => z.rotationRate = v)
                .Property("maxDistance", z => z.maxDistance, (z, v) => z.maxDistance = v)
                .Property("minDistance", z => z.minDistance, (z, v) => z.minDistance = v)
                .Property("maxAngle", z => z.maxAngle, (z, v) => z.maxAngle = v)
                .Property("minAngle", z => z.minAngle, (z, v) => z.minAngle = v)
                .Const("CAMERQ_ZOOM_ANGLE", CameraZoom.CAMERQ_ZOOM_ANGLE)
                .Const("CAMERQ_ZOOM_DISTANCE", CameraZoom.CAMERQ_ZOOM_DISTANCE)
                .Const("CAMERQ_ZOOM_ANGLE_Y", CameraZoom.CAMERQ_ZOOM_ANGLE_Y);
        }
    }
}
