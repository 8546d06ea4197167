using System.Collections;
using Runtime;

namespace Core
{
    /// <summary>
    /// Colour fades over the finished frame, started by scripts: fade in to the colour, a middle callback,
    /// hold, fade out, a completion callback. Each fade is one routine of the single fade component; several
    /// may run at once, each drawing its own quad at the end of every frame. Timed on the engine's frame time.
    /// </summary>
    public class ScreenEffect : Component
    {
        public const string ObjectName = "ScreenEffect";
        public const string ShaderName = "Plane/No zTest";

        private static ScreenEffect? _instance;
        internal static Material? _material;

        /// <summary>The fade component; made on an object "ScreenEffect" kept across scene loads when none is alive.</summary>
        public static ScreenEffect instance
        {
            get
            {
                if (!Alive.Is(_instance))
                {
                    var go = new SceneObject(ObjectName);
                    go.KeepAcrossLoads();
                    _instance = go.AddComponent<ScreenEffect>();
                }
                return _instance!;
            }
        }

        /// <summary>
        /// Starts a fade to <paramref name="from"/> (its alpha the strongest reached) and back. A time of 0 or
        /// less skips its phase; with all three at 0 both callbacks run at once.
        /// </summary>
        public void Fade(Action? onCompleted, Action? onMiddled, Color from, float fadeInTime, float fadeOutTime, float waitTime) =>
            StartRoutine(FadeSteps(onCompleted, onMiddled, from, fadeInTime, fadeOutTime, waitTime));

        private IEnumerator FadeSteps(Action? onCompleted, Action? middleCallback, Color from, float fadeInTime, float fadeOutTime, float waitTime)
        {
            _material ??= new Material(Shader.Find(ShaderName), ShaderName);
            var color = from;
            float ca = from.A;
            float t = 0;
            if (fadeInTime > 0)
            {
                do
                {
                    t = Math.Clamp(t + World.Time.DeltaTime / fadeInTime, 0f, 1f);
                    color = color with { A = ca * t };
                    DrawQuad(color);
                    yield return WaitEndOfFrame.Instance;
                } while (t < 1);
            }
            Call(middleCallback, "middle");
            if (waitTime > 0)
            {
                float held = 0;
                while (held < waitTime)
                {
                    DrawQuad(color);
                    held += World.Time.DeltaTime;
                    yield return WaitEndOfFrame.Instance;
                }
            }
            if (fadeOutTime > 0)
            {
                t = 1;
                do
                {
                    t = Math.Clamp(t - World.Time.DeltaTime / fadeOutTime, 0f, 1f);
                    color = color with { A = ca * t };
                    DrawQuad(color);
                    yield return WaitEndOfFrame.Instance;
                } while (t > 0);
            }
            Call(onCompleted, "completion");
        }

        // A callback that throws must not strand the fade half way: it is logged and the fade goes on.
        private static void Call(Action? callback, string which)
        {
            if (callback == null) return;
            try { callback(); }
            catch (Exception ex) { Logger.LogError($"ScreenEffect.Fade: {which} callback failed: {ex.Message}"); }
        }

        /// <summary>One quad over the whole screen in the fade colour (drawn when the end-of-frame pass collects it).</summary>
        private static void DrawQuad(Color color)
        {
            ImmediateMode.SetPass(_material, 0);
            ImmediateMode.PushMatrix();
            ImmediateMode.LoadOrtho();
            ImmediateMode.BeginQuads();
            ImmediateMode.Color(color);
            ImmediateMode.Vertex(0, 0, -1);
            ImmediateMode.Vertex(0, 1, -1);
            ImmediateMode.Vertex(1, 1, -1);
            ImmediateMode.Vertex(1, 0, -1);
            ImmediateMode.End();
            ImmediateMode.PopMatrix();
        }

        protected override void OnDestroy()
        {
            if (_instance == this) _instance = null;
        }

        internal static void ResetForTests()
        {
            _instance = null;
            _material = null;
        }
    }
}
