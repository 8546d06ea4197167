using Runtime;

/// <summary>
/// Snapshots of what its object's camera sees: each <see cref="GetTexture"/> renders one frame into a new
/// screen-sized texture that the caller owns (and must destroy). Snapshots nobody destroys pile up, so a
/// warning is logged once more than <see cref="AliveWarnCount"/> of them are alive.
/// </summary>
public class CaptrueCamera : Component
{
    public const int AliveWarnCount = 8;

    private static readonly List<RenderTexture> Made = new();
    private static bool _warned;

    /// <summary>A new texture of the screen's size (16-bit depth, RGB565) holding one frame of the camera; null without a camera.</summary>
    public RenderTexture? GetTexture()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Logger.LogError("CaptrueCamera.GetTexture: no camera on '" + Name + "'");
            return null;
        }
        var texture = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 16, "CaptrueCamera") { Format = RenderTextureFormat.RGB565 };
        var before = camera.TargetTexture;
        camera.TargetTexture = texture;
        try { camera.Render(); }
        // The camera goes back to where it drew before (the screen, for the cameras this is put on).
        finally { camera.TargetTexture = before; }
        NoteMade(texture);
        return texture;
    }

    private static void NoteMade(RenderTexture texture)
    {
        Made.RemoveAll(t => !t.IsAlive);
        Made.Add(texture);
        if (Made.Count <= AliveWarnCount) { _warned = false; return; }
        if (_warned) return;
        _warned = true;
        Logger.LogWarning($"CaptrueCamera.GetTexture: {Made.Count} snapshots are alive; the caller owns each one and should destroy it");
    }

    /// <summary>Snapshots made and not yet destroyed.</summary>
    internal static int AliveCount
    {
        get { Made.RemoveAll(t => !t.IsAlive); return Made.Count; }
    }

    internal static void ResetForTests()
    {
        Made.Clear();
        _warned = false;
    }
}
