using System.Numerics;
using Runtime;

/// <summary>Lays the children out in rows of <see cref="row"/>, <see cref="distance"/> apart (effect preview racks).</summary>
public class sortChild : Component
{
    public float distance = 2.0f;
    public int row = 10;

    protected override void OnUpdate()
    {
        float x = 0, z = 0;
        for (int k = 0; k < Owner.ChildCount; k++)
        {
            // A row length of 0 or less keeps everything in one row.
            if (row > 0 ? k % row == 0 : k == 0)
            {
                z += distance;
                x = 0;
            }
            x += distance;
            Owner.GetChild(k).LocalPosition = new Vector3(x, 0, z);
        }
    }
}
