using System.Numerics;
using Runtime;

/// <summary>Steps the renderer's own material through the cells of a sprite sheet at a fixed rate of the game clock.</summary>
public class AnimationSpriteSheetNew : Component
{
    public int uvX = 4;
    public int uvY = 4;
    public float fps = 26.0f;

    protected override void OnUpdate()
    {
        int cells = uvX * uvY;
        // A sheet without cells has nothing to show (and would divide by zero).
        if (cells <= 0) return;
        var material = GetComponent<Renderer>()?.InstanceMaterial;
        if (material == null) return;
        long frame = (long)Math.Round(World.Time.SinceStart * fps, MidpointRounding.ToEven);
        int index = (int)(((frame % cells) + cells) % cells);
        int column = index % uvX, row = index / uvX;
        material.SetTextureOffset(Material.MainTextureName, new Vector2((float)column / uvX, 1f - 1f / uvY - (float)row / uvY));
        material.SetTextureScale(Material.MainTextureName, new Vector2(1f / uvX, 1f / uvY));
    }
}
