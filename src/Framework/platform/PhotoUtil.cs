using Core.Platform;
using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Saves image bytes into the device's picture folder and calls picture methods of the host activity.
    /// The folder and file name come from scripts, so both must stay inside the pictures root: a parent with
    /// ".." (or a name with a separator) is refused with the usual failure text.
    /// </summary>
    public static class PhotoUtil
    {
        /// <summary>Failure texts carry this after the path (or the name): the scripts look for it.</summary>
        public const string FailMark = "fail  ";

        /// <summary>
        /// Writes <paramref name="bytes"/> to root + <paramref name="parent"/> + "/" + <paramref name="name"/> and answers
        /// that path; on failure the path (or only the name, when the folder could not be made) + "fail  " + the reason.
        /// </summary>
        public static string SaveToPictures(string? parent, string? name, byte[]? bytes)
        {
            string root = PhotoSettings.PicturesRoot;
            parent ??= "";
            name ??= "";
            // The parent starts with "/" ("/shots"); one without it still names a folder under the root, never
            // the root's sibling that plain joining would give ("DCIMshots").
            string folder = parent.Length == 0 || parent[0] is '/' or '\\' ? root + parent : root + "/" + parent;
            if (!SafePath.TryJoin(root, parent.TrimStart('/', '\\'), out string folderFull, out string why))
                return Refused(name, "folder " + why);
            if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
                return Refused(name, "bad file name");
            try
            {
                Directory.CreateDirectory(folderFull);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return name + FailMark + e.Message;
            }
            string path = folder + "/" + name;
            try
            {
                File.WriteAllBytes(Path.Combine(folderFull, name), bytes ?? []);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return path + FailMark + e.Message;
            }
        }

        private static string Refused(string name, string why)
        {
            Logger.LogWarning("PhotoUtil.SaveToPictures: refused {0}: {1}", name, why);
            return name + FailMark + "refused: " + why;
        }

        /// <summary>Asks the host to show the picture in the gallery. <paramref name="classpath"/> is not used. Host errors reach the caller.</summary>
        public static bool NotifyAndroidPicture(string path, string? classpath)
        {
            var host = Host("notifyPicturePath");
            if (host == null) return false;
            host.Invoke("notifyPicturePath", path ?? "");
            return true;
        }

        /// <summary>Calls a host method by name with one text; the host answers only the methods it knows. Host errors reach the caller.</summary>
        public static bool CallActivityMethod(string method, string? args)
        {
            var host = Host(method);
            if (host == null) return false;
            host.Invoke(method, args ?? "");
            return true;
        }

        /// <summary>The current host activity, fetched at each call; none is logged.</summary>
        private static IHostActivity? Host(string method)
        {
            var host = HostPlayer.currentActivity;
            if (host == null) Logger.LogError("PhotoUtil: no host activity for {0}", method);
            return host;
        }
    }
}
