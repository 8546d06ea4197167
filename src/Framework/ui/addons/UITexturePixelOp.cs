using System.Collections;
using System.Globalization;
using System.Numerics;
using Core.Common;
using Runtime;
using Widgets;
using Widgets.Input;

/// <summary>
/// A scratch card on a textured widget: the player rubs the picture away with the pointer. The widget shows an
/// editable copy of its texture; the first press arms the card one second later; each pointer move erases
/// circles along a curve through the last positions; on release the card is finished once enough of it is
/// clear. Scripts hear "OnOpBegan" at the first erased pixel and "OnOpFinished" once the card is finished.
/// </summary>
public class UITexturePixelOp : LuaBehaviour, IWidgetEventHandler
{
    public int Radius = 25;
    public float EndAlphaPerc = 0.9f;
    public float Distance = 0.5f;
    public Color Color = new(0, 0, 0, 0);

    private bool m_bPressed;
    private bool m_bFirstPress = true;
    private bool m_bEnableOp;
    private bool m_bBeganOp;
    private Vector2 m_lastPos;
    private Vector2 m_penultPos;
    private TextureWidget? m_uiTexture;
    private Texture? m_newTexture2D;
    private HitBox? _c;
    private bool _wasHeld;

    public bool isColliderEnabled => Collider is { Enabled: true };
    private HitBox? Collider => _c ??= GetComponent<HitBox>();

    /// <summary>The card's own editable texture (null when the widget had no readable texture).</summary>
    public Texture? EditableTexture => m_newTexture2D;
    public bool IsScratching => m_bEnableOp;
    public Vector2 LastPosition => m_lastPos;

    protected override void OnStart()
    {
        m_uiTexture = GetComponent<TextureWidget>();
        var source = m_uiTexture?.Texture?.Engine;
        if (source == null) return;
        if (!source.IsReadable)
        {
            // Without its pixels there is nothing to copy: the card stays as it is and never finishes.
            Logger.LogError((object)(Name + ": UITexturePixelOp needs a readable texture, '" + source.Name + "' is not"));
            return;
        }
        var copy = new Texture(source.Width, source.Height, source.Name + "_scratch");
        Array.Copy(source.Pixels, copy.Pixels, source.Pixels.Length);
        copy.Apply();
        m_newTexture2D = copy;
        m_uiTexture!.Texture = new UiTexture(copy);
    }

    void IWidgetEventHandler.OnPress(bool isPressed)
    {
        if (!isPressed || !isColliderEnabled || !m_bFirstPress) return;
        m_bFirstPress = false;
        DelayToInvokeDo(() => m_bEnableOp = true, 1f);
    }

    public void SetEnableOp(bool bNewEnable) => m_bEnableOp = bNewEnable;

    public Routine DelayToInvokeDo(Action action, float delaySeconds) => StartRoutine(Delayed(action, delaySeconds));

    private static IEnumerator Delayed(Action action, float delaySeconds)
    {
        yield return new WaitSeconds(delaySeconds);
        action();
    }

    protected override void OnUpdate()
    {
        var input = UiInput.Source;
        bool held = input.PointerHeld;
        bool down = held && !_wasHeld, up = !held && _wasHeld;
        _wasHeld = held;
        if (!m_bEnableOp) return;
        var pos = input.PointerPosition;
        if (down)
        {
            m_bPressed = true;
            m_lastPos = m_penultPos = pos;
        }
        else if (held && m_bPressed) Move(pos);
        else if (up)
        {
            if (AlphaPercent(m_newTexture2D, 0.1f) >= EndAlphaPerc) OnOpFinished();
            m_bPressed = false;
            m_lastPos = Vector2.Zero;
        }
    }

    /// <summary>Erases circles along the curve from the last position to <paramref name="cur"/>, bent towards the one before.</summary>
    public void Move(Vector2 cur)
    {
        float d = Vector2.Distance(m_lastPos, cur);
        if (d <= Distance) return;
        int segments = Math.Max(1, (int)(d / Radius));
        var points = Beizier(m_penultPos, m_lastPos, cur, segments);
        foreach (var p in points)
        {
            var pix = WorldPos2Pix(VectorTransfer(p));
            ChangePixelColorByCircle((int)pix.X, (int)pix.Y, Radius, Color);
        }
        m_lastPos = cur;
        m_penultPos = points[^2];
    }

    /// <summary>
    /// The points of the quadratic curve from <paramref name="mid"/> to <paramref name="end"/> bent towards
    /// <paramref name="start"/>: the mid point, the inner points B(i / segments), then the end.
    /// </summary>
    public List<Vector2> Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        var list = new List<Vector2>(segments + 1) { mid };
        for (int i = 1; i < segments; i++)
        {
            float t = i / (float)segments;
            list.Add((1 - t) * (1 - t) * mid + 2 * t * (1 - t) * start + t * t * end);
        }
        list.Add(end);
        return list;
    }

    /// <summary>A screen point (depth 0) in world space through the UI event camera.</summary>
    public Vector3 VectorTransfer(Vector2 point)
    {
        var cam = EventCamera.FindMain(World);
        return cam == null ? new Vector3(point, 0) : cam.ScreenToWorldPoint(point);
    }

    /// <summary>A world point in texture pixels (x right, y up from the bottom row), the widget taken as centred on its object.</summary>
    public Vector2 WorldPos2Pix(Vector3 worldPos)
    {
        if (m_uiTexture == null || m_newTexture2D == null) return Vector2.Zero;
        var p = Owner.InverseTransformPoint(worldPos);
        int w = m_uiTexture.Width, h = m_uiTexture.Height;
        int W = m_newTexture2D.Width, H = m_newTexture2D.Height;
        return new Vector2((int)((p.X + w / 2) / (w / (float)W)), (int)((p.Y + h / 2) / (h / (float)H)));
    }

    /// <summary>Writes <paramref name="col"/> over the circle at pixel (x, y) (y from the bottom), clipped to the texture; one upload.</summary>
    public void ChangePixelColorByCircle(int x, int y, int radius, Color col)
    {
        var tex = m_newTexture2D;
        if (tex == null) return;
        var c = col.ToColor32();
        int r2 = radius * radius; // sqrt(i² + j²) <= radius, in integers
        for (int i = -radius; i < radius; i++)
        {
            int py = y + i;
            if (py < 0 || py >= tex.Height) continue;
            for (int j = -radius; j < radius; j++)
            {
                int px = x + j;
                if (px < 0 || px >= tex.Width) continue;
                if (i * i + j * j > r2) continue;
                tex.SetPixel(px, tex.Height - 1 - py, c);
                OnOpBegan();
            }
        }
        tex.Apply();
    }

    /// <summary>The share of pixels whose alpha is at most <paramref name="alpha"/> (0 and a warning without a texture).</summary>
    public float AlphaPercent(Texture? inTexture, float alpha)
    {
        if (inTexture == null)
        {
            Logger.LogWarning((object)">> Warning > GetAlphaPercent, inTarget is null.");
            return 0f;
        }
        var px = inTexture.Pixels;
        int total = inTexture.Width * inTexture.Height, count = 0;
        int limit = (int)MathF.Floor(alpha * 255f);
        for (int i = 3; i < px.Length; i += 4) if (px[i] <= limit) count++;
        float share = total == 0 ? 0f : count / (float)total;
        Logger.Log(string.Concat(">> GetAlphaPercent > , inTarget[width-height] CurCount-totalCount-Percent.",
            "-", inTexture.Width.ToString(CultureInfo.InvariantCulture), "-", inTexture.Height.ToString(CultureInfo.InvariantCulture),
            "-", count.ToString(CultureInfo.InvariantCulture), "-", total.ToString(CultureInfo.InvariantCulture),
            "-", share.ToString(CultureInfo.InvariantCulture)));
        return share;
    }

    private void OnOpBegan()
    {
        if (m_bBeganOp) return;
        m_bBeganOp = true;
        Raise("OnOpBegan");
    }

    private void OnOpFinished()
    {
        if (!m_bEnableOp) return;
        m_bEnableOp = false;
        Raise("OnOpFinished");
    }

    /// <summary>Calls the script handler with the card's object.</summary>
    protected virtual void Raise(string name) => _CallDelegate(name, Owner, null);
}
