namespace Runtime;

/// <summary>
/// A component on a camera's object that processes the camera's finished image: the back end draws the camera
/// into <paramref name="source"/> and the effect writes <paramref name="destination"/> (null: the screen).
/// </summary>
public interface IImageEffect
{
    void ProcessImage(RenderTexture source, RenderTexture? destination);
}
