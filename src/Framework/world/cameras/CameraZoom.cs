using Runtime;

/// <summary>
/// Zoom and orbit settings of the main camera, driven by pinch and drag gestures: they change the
/// configuration's camera distance, angle and lens rotation within limits, tell the scripts
/// ("UpdateCameraConfig") and keep the values in the settings store. One instance: a second one is an error.
/// </summary>
public class CameraZoom : Component
{
    public const string CAMERQ_ZOOM_ANGLE = "CAMERQ_ZOOM_ANGLE";
    public const string CAMERQ_ZOOM_DISTANCE = "CAMERQ_ZOOM_DISTANCE";
    public const string CAMERQ_ZOOM_ANGLE_Y = "CAMERQ_ZOOM_ANGLE_Y";

    private static CameraZoom? _instance;

    public static CameraZoom? instance => Alive.OrNull(_instance);

    public GameConfig? gameConfig;
    public float distanceRate = 0.13f;
    public float rotationRate = 0.2f;
    public int maxDistance = 17;
    public int minDistance = 11;
    public int maxAngle = 38;
    public int minAngle = 32;

    public float ameraLensRotationDefault;
    public float cameraAngleDefault;
    public float cameraDistanceDefault;

    // Gesture state: kept for the gesture code that reads touches; cleared by Clear and InitZoom.
    public bool cleared;
    public bool overUI;
    public System.Numerics.Vector3 point1, point2;
    public System.Numerics.Vector3 zoomPos;
    private float _lastMag;
    private float _rotationPosX = float.MinValue;
    public bool rotateTouch1, rotateTouch2;

    public float lastMag => _lastMag;
    public float rotationPosX => _rotationPosX;

    protected override void OnWake()
    {
        if (instance != null && instance != this)
            throw new InvalidOperationException($"CameraZoom: there is one already (on '{instance.Owner.Name}'); '{Owner.Name}' must not carry a second");
        _instance = this;
        AppState.MultiTouchEnabled = true;
    }

    protected override void OnStart() => InitZoom();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void Enable(bool val)
    {
        if (instance is { } z) z.Enabled = val;
    }

    public static void CameraResetDefault()
    {
        if (instance is { } z) z.ResetDefault();
        else Logger.LogWarning("CameraZoom.CameraResetDefault: there is no camera zoom");
    }

    private GameConfig? Config => gameConfig = Alive.OrNull(gameConfig) ?? GameConfig.instance;

    public void InitZoom()
    {
        if (Config is { } c)
        {
            ameraLensRotationDefault = c.cameraLensRotation;
            cameraAngleDefault = c.cameraAngle;
            cameraDistanceDefault = c.cameraDistance;
        }
        Clear();
    }

    public void Clear()
    {
        zoomPos = System.Numerics.Vector3.Zero;
        _lastMag = 0;
        _rotationPosX = float.MinValue;
        rotateTouch1 = false;
        rotateTouch2 = false;
        cleared = true;
        overUI = false;
    }

    public void ResetDefault()
    {
        if (Config is not { } c) return;
        c.cameraLensRotation = ameraLensRotationDefault;
        c.cameraAngle = cameraAngleDefault;
        c.cameraDistance = cameraDistanceDefault;
        Settings.SetFloat(CAMERQ_ZOOM_ANGLE, c.cameraAngle);
        Settings.SetFloat(CAMERQ_ZOOM_DISTANCE, c.cameraDistance);
        Settings.SetFloat(CAMERQ_ZOOM_ANGLE_Y, c.cameraLensRotation);
    }

    /// <summary>A pinch of magnitude <paramref name="mag"/>: closer and flatter as it grows, within the limits.</summary>
    public void UpdateZoom(float mag)
    {
        if (Config is not { } c) return;
        float diff = mag - _lastMag;
        // Equal distance limits give no slope (not 0/0).
        float k = maxDistance == minDistance ? 0f : (float)(maxAngle - minAngle) / (maxDistance - minDistance);
        float step = diff * distanceRate * k;
        float distance = c.cameraDistance - distanceRate * diff;
        float angle = c.cameraAngle - step;
        if (diff > 0)
        {
            if (distance < minDistance) distance = minDistance;
            if (angle < minAngle) angle = minAngle;
        }
        else
        {
            if (distance > maxDistance) distance = maxDistance;
            if (angle > maxAngle) angle = maxAngle;
        }
        c.cameraDistance = distance;
        c.cameraAngle = angle;
        _lastMag = mag;
        LuaClientQRV.CallLuaFunction("UpdateCameraConfig");
        Settings.SetFloat(CAMERQ_ZOOM_ANGLE, angle);
        Settings.SetFloat(CAMERQ_ZOOM_DISTANCE, distance);
    }

    /// <summary>A drag to x <paramref name="newX"/>: the lens turns by the way moved since the last one.</summary>
    public void UpdateRotation(float newX)
    {
        if (Config is not { } c) return;
        // The first drag after a clear has no previous position (the lowest float): it only sets one,
        // instead of turning the lens by about 1e38 degrees.
        if (_rotationPosX != float.MinValue) c.cameraLensRotation += (newX - _rotationPosX) * rotationRate;
        _rotationPosX = newX;
        LuaClientQRV.CallLuaFunction("UpdateCameraConfig");
        Settings.SetFloat(CAMERQ_ZOOM_ANGLE_Y, c.cameraLensRotation);
    }

    internal static void ResetForTests() => _instance = null;
}
