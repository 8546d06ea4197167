using Core;

namespace Core.Utilities
{
    /// <summary>The pictures root of <see cref="PhotoUtil"/>, from the client setting "photos.picturesRoot" (the phone's camera folder by default).</summary>
    public static class PhotoSettings
    {
        public const string DefaultPicturesRoot = "/mnt/sdcard/DCIM";

        public static string PicturesRoot => ClientSettings.Get("photos.picturesRoot", DefaultPicturesRoot);
    }
}
