using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// Scrolls the content of the clipping panel on the same object: the pointer drags it along
/// <see cref="Movement"/>, a release leaves momentum that dies away (e^(-9·dt) per second), and content pulled
/// past its bounds springs back inside them. The handler slots are single: assigning replaces.
/// <see cref="onStoppedMoving"/> fires once when all motion (drag, momentum, spring) has ended.
/// </summary>
public sealed class ScrollView : Component, IWidgetEventHandler
{
    private Vector3 _momentum;
    private bool _pressed;
    private bool _moving;
    private float _scrollImpulse;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;
    public Vector2 CustomMovement { get; set; } = new(1, 0);
    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;
    public bool RestrictWithinPanel { get; set; } = true;
    public bool DisableDragIfFits { get; set; }
    /// <summary>Share of the drag velocity kept as momentum on release.</summary>
    public float MomentumAmount { get; set; } = 1f;
    /// <summary>Rate at which momentum dies away (per second, exponential).</summary>
    public float Dampen { get; set; } = 9f;
    /// <summary>Units the wheel moves per step.</summary>
    public float ScrollWheelFactor { get; set; } = 40f;
    public Pivot ContentPivot { get; set; } = Pivot.TopLeft;
    public float SpringStrength { get; set; } = 13f;

    public Action? onDragStarted;
    public Action? onDragFinished;
    public Action? onMomentumMove;
    public Action? onStoppedMoving;

    public bool isDragging { get; private set; }
    public Vector3 CurrentMomentum { get => _momentum; set => _momentum = value; }

    public ClipPanel? Panel => GetComponent<ClipPanel>();

    private Vector2 Axes => Movement switch
    {
        ScrollMovement.Horizontal => new(1, 0),
        ScrollMovement.Vertical => new(0, 1),
        ScrollMovement.Custom => CustomMovement,
        _ => new(1, 1),
    };

    /// <summary>Bounds of the active widgets under the panel, in the panel's space: (min, max); empty gives min > max.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var panel = Panel;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            if (panel == null || !Matrix4x4.Invert(Owner.WorldMatrix, out var inv)) return (min, max);
            foreach (var w in panel.Widgets)
            {
                if (!w.IsActiveAndEnabled) continue;
                var m = w.Owner.WorldMatrix * inv;
                foreach (var c in w.LocalCorners)
                {
                    var p = Vector3.Transform(c, m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
            }
            return (min, max);
        }
    }

    /// <summary>How far the content must move to sit inside the clip region (0 when it does).</summary>
    public Vector3 ConstrainOffset(bool alignAsIfSmaller = false)
    {
        var panel = Panel;
        if (panel == null) return Vector3.Zero;
        var (min, max) = Bounds;
        if (min.X > max.X) return Vector3.Zero;
        var r = panel.FinalClipRegion;
        var soft = panel.Clipping == PanelClipping.SoftClip ? panel.ClipSoftness : Vector2.Zero;
        var rmin = new Vector2(r.X - r.Z / 2 + soft.X, r.Y - r.W / 2 + soft.Y);
        var rmax = new Vector2(r.X + r.Z / 2 - soft.X, r.Y + r.W / 2 - soft.Y);
        var pv = PivotMath.Offset(ContentPivot);
        float Axis(float cmin, float cmax, float regMin, float regMax, float pivot)
        {
            float csize = cmax - cmin, rsize = regMax - regMin;
            if (alignAsIfSmaller || csize < rsize) return regMin + pivot * rsize - (cmin + pivot * csize);
            if (cmin > regMin) return regMin - cmin;
            if (cmax < regMax) return regMax - cmax;
            return 0;
        }
        var axes = Axes;
        float dx = axes.X != 0 ? Axis(min.X, max.X, rmin.X, rmax.X, pv.X) : 0;
        float dy = axes.Y != 0 ? Axis(min.Y, max.Y, rmin.Y, rmax.Y, pv.Y) : 0;
        return new Vector3(dx, dy, 0);
    }

    /// <summary>Moves the content by <paramref name="delta"/> (panel space).</summary>
    public void MoveRelative(Vector3 delta)
    {
        var panel = Panel;
        if (panel != null) panel.MoveRelative(delta);
        else Owner.LocalPosition += delta;
    }

    /// <summary>Brings the content back inside the clip region: at once, or with the spring. False when it was inside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 0.0001f) return false;
        if (instant) { MoveRelative(off); _momentum = Vector3.Zero; return true; }
        var sp = PanelSpring.Begin(Owner, Owner.LocalPosition + off, SpringStrength);
        sp.onFinished = NoteMotionEnded;
        return true;
    }

    /// <summary>Puts the content's pivot edge on the clip region's inner edge (the start of the list); nothing with no content.</summary>
    public void ResetPosition()
    {
        var (min, max) = Bounds;
        if (min.X > max.X) return;
        StopMotion();
        MoveRelative(ConstrainOffset(alignAsIfSmaller: true));
    }

    /// <summary>Stops momentum and any spring without notifications.</summary>
    public void StopMotion()
    {
        _momentum = Vector3.Zero;
        var sp = GetComponent<PanelSpring>();
        if (sp != null) sp.Enabled = false;
    }

    private bool ShouldMove
    {
        get
        {
            if (!DisableDragIfFits) return true;
            var panel = Panel;
            var (min, max) = Bounds;
            if (panel == null || min.X > max.X) return false;
            var v = panel.GetViewSize();
            return (Axes.X != 0 && max.X - min.X > v.X) || (Axes.Y != 0 && max.Y - min.Y > v.Y);
        }
    }

    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            StopMotion();
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (isDragging)
        {
            isDragging = false;
            onDragFinished?.Invoke();
            if (DragEffect == DragEffect.None) _momentum = Vector3.Zero;
            if (RestrictWithinPanel && Panel is { HasClipping: true } && ConstrainOffset().LengthSquared() > 0.0001f)
            {
                _momentum = Vector3.Zero;
                if (DragEffect == DragEffect.MomentumAndSpring) RestrictWithinBounds(false);
                else RestrictWithinBounds(true);
            }
            if (_momentum == Vector3.Zero && !SpringActive) NoteMotionEnded();
        }
    }

    /// <summary>Drags by a pointer movement in screen pixels.</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!_pressed || !ShouldMove) return;
        var delta = ScreenToPanel(screenDelta);
        if (delta == Vector3.Zero) return;
        if (!isDragging)
        {
            isDragging = true;
            _moving = true;
            onDragStarted?.Invoke();
        }
        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring)
        {
            var off = ConstrainOffset();
            // Beyond the bounds the content follows at half speed, so pulling too far feels elastic.
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(delta.X)) delta.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(delta.Y)) delta.Y *= 0.5f;
        }
        MoveRelative(delta);
        float dt = Math.Max(World.Time.DeltaTime, 1e-4f);
        if (DragEffect != DragEffect.None) _momentum = Vector3.Lerp(_momentum, delta / dt * MomentumAmount, 0.5f);
        if (RestrictWithinPanel && DragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    public void Scroll(float amount)
    {
        if (!ShouldMove || amount == 0) return;
        _scrollImpulse += amount;
    }

    private bool SpringActive => GetComponent<PanelSpring>() is { IsActiveAndEnabled: true };

    private Vector3 ScreenToPanel(Vector2 d)
    {
        var proj = Rendering.UiDrawList.ProjectionFor(World);
        float s = Owner.LossyScale.X * proj.PixelsPerUnit;
        if (s == 0) return Vector3.Zero;
        var axes = Axes;
        return new Vector3(d.X / s * axes.X, -d.Y / s * axes.Y, 0);
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (_scrollImpulse != 0)
        {
            var axes = Axes;
            var step = (axes.Y != 0 ? new Vector3(0, -_scrollImpulse, 0) : new Vector3(_scrollImpulse, 0, 0)) * ScrollWheelFactor;
            _scrollImpulse = 0;
            _moving = true;
            MoveRelative(step);
            if (RestrictWithinPanel) RestrictWithinBounds(false);
            if (!SpringActive) NoteMotionEnded();
        }
        if (_pressed || _momentum == Vector3.Zero) return;
        var move = _momentum * dt;
        MoveRelative(move);
        _momentum *= MathF.Exp(-Dampen * dt);
        onMomentumMove?.Invoke();
        bool outside = RestrictWithinPanel && Panel is { HasClipping: true } && ConstrainOffset().LengthSquared() > 0.0001f;
        if (move.Length() < 0.01f || outside)
        {
            _momentum = Vector3.Zero;
            if (outside && RestrictWithinBounds(DragEffect != DragEffect.MomentumAndSpring) && SpringActive) return;
            NoteMotionEnded();
        }
    }

    private void NoteMotionEnded()
    {
        if (!_moving) return;
        _moving = false;
        onStoppedMoving?.Invoke();
    }

    void IWidgetEventHandler.OnPress(bool pressed) => Press(pressed);
    void IWidgetEventHandler.OnDrag(Vector2 delta) => Drag(delta);
    void IWidgetEventHandler.OnScroll(float delta) => Scroll(delta);
}
