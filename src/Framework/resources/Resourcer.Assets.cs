using System.Collections;
using Runtime;

namespace Core.Utilities
{
    public partial class Resourcer
    {
        /// <summary>Shader name to shader; null until the warm-up has finished.</summary>
        public static Dictionary<string, Shader?>? shaderDict;

        /// <summary>Texture path (as given) to texture, and its use count.</summary>
        public static Dictionary<string, Texture> _textureCache = new(StringComparer.Ordinal);
        public static Dictionary<string, int> _textureRefere = new(StringComparer.Ordinal);

        public const string ShaderBundlePath = "shader/shader";

        // ---- texts and blobs ----

        public static string? GetText(string type, string name)
        {
            string path = GetPathFormat(type, name);
            var asset = GetAsset<TextAsset>(path);
            if (asset == null) return null;
            string text = asset.Text;
            Assets.UnLoadAsset(path, true, 1);
            return text;
        }

        public static byte[]? GetBytes(string type, string name)
        {
            string path = GetPathFormat(type, name);
            var asset = GetAsset<TextAsset>(path);
            if (asset == null) return null;
            byte[] bytes = asset.Bytes;
            Assets.UnLoadAsset(path, true, 1);
            return bytes;
        }

        public static object? GetResByAssetsPath(string path)
        {
            Logger.Log("GetResByAssetsPath " + path);
            return null;
        }

        // ---- textures ----

        /// <summary>The texture of a path from the store's cache (loaded through the gate on first use); every call adds one use.</summary>
        public static Texture? GetTextureByPath(string path)
        {
            if (path == null) return null;
            if (!_textureCache.TryGetValue(path, out var tex) || !Alive.Is(tex))
            {
                tex = GetAsset<Texture>(path);
                Assets.UnLoadAsset(path, false, 1);
                // A missing texture is not cached, so a later call (after an update) tries again.
                if (tex != null) _textureCache[path] = tex;
                else _textureCache.Remove(path);
            }
            _textureRefere[path] = (_textureRefere.TryGetValue(path, out int n) ? n : 0) + 1;
            return Alive.OrNull(tex);
        }

        public static Texture? GetTexture(string type, string name) => GetTextureByPath(type + "/" + name);

        public static Texture? GetTexture_OS(string type, string name)
        {
            string path = "ResourceOS/Texture_" + GameConfig.languageKEY + "/" + name;
            Logger.Log("GetTexture_OS " + path);
            return GetTextureByPath(path);
        }

        /// <summary>Lowers the use count; at 0 the texture is destroyed, leaves the cache, and its manager record is released.</summary>
        public static void ReleaseTexture(string type, string name, int num)
        {
            string path = type + "/" + name;
            int count = (_textureRefere.TryGetValue(path, out int n) ? n : 0) - num;
            if (count > 0)
            {
                _textureRefere[path] = count;
                return;
            }
            if (_textureCache.TryGetValue(path, out var tex) && Alive.Is(tex))
            {
                EngineObject.DestroyNow(tex);
                // The record would otherwise keep a dead object and a count that nothing gives back.
                Assets.UnLoadAsset(path, true, 1);
            }
            _textureCache.Remove(path);
            _textureRefere.Remove(path);
        }

        public static Texture? GetTextureEx(string type, string name)
        {
            string path = GetPathFormat(type, name);
            var tex = GetAsset<Texture>(path);
            Assets.UnLoadAsset(path, false, 1);
            return tex;
        }

        public static void PrintTexture() { }

        // ---- shaders ----

        /// <summary>Starts the shader warm-up on the engine's object and returns at once.</summary>
        public static void WarmupShader()
        {
            var engine = Engine.instance;
            if (engine == null)
            {
                Logger.LogWarning("WarmupShader: no engine");
                return;
            }
            // The engine component is disabled until the game starts; its routines run on its companion.
            engine.Owner.GetOrAddComponent<EngineRoutines>().StartRoutine(_WarmupShader());
        }

        private static IEnumerator _WarmupShader()
        {
            List<Shader> shaders;
            var bundle = Assets.GetAssetsAB(ShaderBundlePath);
            if (bundle != null && !bundle.IsUnloaded)
            {
                var op = bundle.LoadAllAssetsAsync<Shader>();
                yield return op;
                Logger.Log("----shader loadAllAsync");
                shaders = op.Assets.OfType<Shader>().ToList();
            }
            else if (!Assets.UseUpdate)
            {
                // Outside update mode the shaders are built in; without this the table would never exist there.
                Logger.Log("----shader loadAllAsync");
                shaders = BuiltInResources.LoadAll<Shader>("Shader");
            }
            else yield break;
            var dict = new Dictionary<string, Shader?>(StringComparer.Ordinal);
            foreach (var s in shaders) dict[s.Name] = s;
            shaderDict = dict;
            Logger.Log("----shader loadAllComplete");
        }

        public static Shader? GetShader(string shaderFileName)
        {
            if (shaderDict == null || shaderFileName == null) return null;
            if (shaderDict.TryGetValue(shaderFileName, out var s) && Alive.Is(s)) return s;
            var bundle = Assets.GetAssetsAB(ShaderBundlePath);
            var loaded = bundle?.LoadAsset<Shader>(shaderFileName.Replace('/', '-'));
            // A miss is not kept: the name may still come with a later bundle.
            if (loaded != null) shaderDict[shaderFileName] = loaded;
            return loaded;
        }

        // ---- other assets ----

        public static Material? GetMaterial(string path)
        {
            var m = GetAsset<Material>(path);
            Assets.UnLoadAsset(path, false, 1);
            return m;
        }

        public static AnimationData? GetController(string name)
        {
            var c = GetAsset<AnimationData>(name);
            Assets.UnLoadAsset(name, false, 1);
            return c;
        }

        public static AudioClip? GetAudioClip(string path)
        {
            UIUtil.RecordResource(null, path);
            var clip = GetAsset<AudioClip>(path);
            Assets.UnLoadAsset(path, false, 1);
            clip?.LoadAudioData();
            return clip;
        }

        public static AnimationData? GetAnim(string type, string name, string animDir)
        {
            string path = string.Format(pathFormatAim, "", type, name);
            if (!(UpdateSeams.AppSplitLoaded() || VersionMgr.instance.InAppSource(path))) return null;
            return Assets.GetAssetWithoutCache<AnimationData>(path);
        }
    }
}
