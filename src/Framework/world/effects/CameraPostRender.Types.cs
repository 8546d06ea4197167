using Runtime;

public partial class CameraPostRender
{
    /// <summary>Draw order of post-render effects: lower values draw first.</summary>
    public enum PostRenderPriority
    {
        GrabPass = 0,
        ScreenFlip = 1,
        GuideSceneMaskEffect = 2,
        GuideMaskEffect = 3,
        ScreenColorEffectWithObj = 4,
        ScreenColorEffect0 = 5,
        ScreenColorEffect1 = 6,
        ScreenColorEffect2 = 7,
        ScreenColorEffect3 = 8,
        ScreenSummonEffect = 9,
        CloseUpEffect = 10,
    }

    /// <summary>One registration; it only refers to the camera and the effect and owns neither.</summary>
    public sealed class PostRenderHandler(Camera? camera, PostRenderPriority priority, PostRenderEffectBase? effect)
    {
        public Camera? postRenderCamera = camera;
        public PostRenderPriority postRenderPriority = priority;
        public PostRenderEffectBase? postRenderEffect = effect;

        internal bool IsDead => !Alive.Is(postRenderCamera) || !Alive.Is(postRenderEffect);
    }
}
