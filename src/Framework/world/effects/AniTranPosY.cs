using Runtime;

/// <summary>Bobs an effect prop up and down around its starting height by a slightly random distance.</summary>
public class AniTranPosY : Component
{
    public float Distance = 0.5f;
    public float RandValue = 0.1f;
    public float Freq = 1.0f;
    public float rotationSpeedX;
    public float rotationSpeedY;
    public float rotationSpeedZ;
    internal System.Numerics.Vector3 chuShiPos;
    internal float zuiDaPosY;
    internal float zuiXiaoPosY;
    internal bool IsUp;

    protected override void OnStart()
    {
        Distance += Random.Shared.NextSingle() * RandValue;
        IsUp = Random.Shared.NextSingle() < 0.5f;
        chuShiPos = Owner.LocalPosition;
        zuiDaPosY = chuShiPos.Y + Distance;
        zuiXiaoPosY = chuShiPos.Y - Distance;
    }

    protected override void OnUpdate()
    {
        var p = Owner.LocalPosition;
        float step = Freq * World.Time.DeltaTime;
        // The flag's name is the prop authors': while it is set the prop moves down.
        if (IsUp)
        {
            p.Y -= step;
            if (p.Y <= zuiXiaoPosY) IsUp = false;
        }
        else
        {
            p.Y += step;
            if (p.Y >= zuiDaPosY) IsUp = true;
        }
        Owner.LocalPosition = p;
    }
}
