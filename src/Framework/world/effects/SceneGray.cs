using Runtime;

namespace Core
{
    /// <summary>Greyscale camera picture: "_grayScale" = <see cref="grayScaleAmount"/> (0..1) on the given material; without one the picture passes unchanged.</summary>
    public class SceneGray : Component, IImageEffect
    {
        public const string AmountName = "_grayScale";

        public Material? material;
        public float grayScaleAmount = 1.0f;

        protected override void OnUpdate() => grayScaleAmount = Math.Clamp(grayScaleAmount, 0f, 1f);

        public void ProcessImage(RenderTexture source, RenderTexture? destination)
        {
            if (!Alive.Is(material))
            {
                Graphics.Blit(source, destination);
                return;
            }
            material!.SetFloat(AmountName, grayScaleAmount);
            Graphics.Blit(source, destination, material);
        }
    }
}
