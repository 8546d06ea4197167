using Runtime;

/// <summary>Marks the hero's light, which stays lit across scene loads.</summary>
public class HeroLight : Component
{
    protected override void OnStart() => Owner.KeepAcrossLoads();
}
