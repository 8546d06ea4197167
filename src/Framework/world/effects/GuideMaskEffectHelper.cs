using Core.Utilities;
using Runtime;
using Widgets;

namespace CAMERA_EFFECT
{
    /// <summary>
    /// The worker of the UI mask: a second camera ("GuideMaskEffect", beside the UI camera) that draws only the
    /// focused widgets, held at world z = -11 inside its clip range of -28..-8, and that alone takes touches
    /// while the UI camera takes none; and the half-transparent black veil drawn over the UI under them.
    /// </summary>
    public class GuideMaskEffectHelper
    {
        public const float FocusZ = -11f;
        public const float MaskNear = -28f;
        public const float MaskFar = -8f;
        public const float MaskDepth = -100f;
        public const string VeilShaderName = "Hidden/uiGrayMask";

        public Camera? uiCamera;
        public EventCamera? uiUICamera;
        public Camera? maskCamera;
        public EventCamera? maskUICamera;
        public int uiUICameraLayerMask;
        public Material? maskMat;
        public SceneObject? effectRoot;
        public SceneObject?[]? guideTargetObjArr;
        public bool useGreyMask = true;

        /// <summary>Makes the mask cameras beside the UI camera and the veil material.</summary>
        public void OnAwake()
        {
            var uiObject = UIUtil.GetMainUICamera()?.Owner;
            effectRoot = new SceneObject("GuideMaskEffect");
            uiUICamera = uiObject?.GetComponent<EventCamera>();
            uiCamera = uiObject?.GetComponent<Camera>();
            if (uiObject != null)
            {
                effectRoot.SetParent(uiObject.Parent, keepWorldTransform: false);
                effectRoot.Layer = uiObject.Layer;
                CopyLocalTransform(uiObject);
            }
            effectRoot.SetActive(false);
            maskCamera = effectRoot.AddComponent<Camera>();
            maskCamera.Depth = MaskDepth;
            maskCamera.Enabled = false; // rendered only when the veil has been drawn
            maskCamera.Clear = ClearMode.Nothing;
            if (uiCamera != null) maskCamera.CullingMask = uiCamera.CullingMask;
            maskUICamera = effectRoot.AddComponent<EventCamera>();
            if (uiUICamera != null)
            {
                maskUICamera.EventType = uiUICamera.EventType;
                maskUICamera.AllowMultiTouch = uiUICamera.AllowMultiTouch;
            }
            maskUICamera.PickWithinClipPlanes = true; // only the focused widgets, which lie in its clip range
            effectRoot.SetActive(true);
            maskMat ??= VeilMaterial();
        }

        /// <summary>The UI camera takes no touches; the mask's camera takes the ones it had.</summary>
        public void OnEnable()
        {
            if (uiUICamera == null || maskUICamera == null) return;
            uiUICameraLayerMask = uiUICamera.EventReceiverMask;
            uiUICamera.EventReceiverMask = 0;
            maskUICamera.EventReceiverMask = uiUICameraLayerMask;
        }

        /// <summary>Keeps the mask camera on the UI camera, with its own clip range, depth and no clearing.</summary>
        public void OnUpdate()
        {
            if (!Alive.Is(effectRoot) || !Alive.Is(uiCamera) || !Alive.Is(maskCamera)) return;
            CopyLocalTransform(uiCamera!.Owner);
            maskCamera!.CopyFrom(uiCamera);
            maskCamera.Depth = MaskDepth;
            maskCamera.NearClip = MaskNear;
            maskCamera.FarClip = MaskFar;
            maskCamera.Clear = ClearMode.Nothing;
        }

        public void InitEffect(SceneObject?[] targets, bool grey)
        {
            useGreyMask = grey;
            if (guideTargetObjArr != null) UndoFocus();
            guideTargetObjArr = targets;
            foreach (var o in targets)
                if (Alive.Is(o) && o!.GetComponent<FocusUIObject>() == null) o.AddComponent<FocusUIObject>();
        }

        /// <summary>The veil over the whole UI (when asked for), then the focused widgets again above it.</summary>
        public void DoPostRender()
        {
            if (useGreyMask && maskMat != null) ImmediateMode.DrawViewportQuad(maskMat);
            if (Alive.Is(maskCamera)) maskCamera!.Render();
        }

        public void OnDisable()
        {
            if (uiUICamera != null && uiUICamera.IsAlive) uiUICamera.EventReceiverMask = uiUICameraLayerMask;
            UndoFocus();
            if (effectRoot != null) EngineObject.Destroy(effectRoot);
            if (maskMat != null) EngineObject.DestroyNow(maskMat);
            effectRoot = null;
            maskMat = null;
            maskCamera = null;
            maskUICamera = null;
        }

        public void UndoFocus()
        {
            if (guideTargetObjArr == null) return;
            foreach (var o in guideTargetObjArr)
                if (Alive.Is(o) && o!.GetComponent<FocusUIObject>() is { } f) EngineObject.DestroyNow(f);
        }

        private void CopyLocalTransform(SceneObject from)
        {
            if (effectRoot == null) return;
            effectRoot.SetLocalTransform(from.LocalPosition, from.LocalRotation, from.LocalScale);
        }

        /// <summary>One pass: no depth test or write, no culling, alpha blending, a constant half-transparent black.</summary>
        public const string VeilShaderSource = """
            Shader "Hidden/uiGrayMask"
            Queue Overlay
            Tags RenderType=Overlay
            Pass "Veil"
              ZTest Always
              Cull Off
              ZWrite Off
              Blend SrcAlpha OneMinusSrcAlpha
              Fragment
                #version 330
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, 0.0, 0.0, 0.5); }
              EndFragment
            EndPass
            """;

        private static Material VeilMaterial() => new(Shader.FromSource(VeilShaderSource, VeilShaderName), VeilShaderName);
    }
}
