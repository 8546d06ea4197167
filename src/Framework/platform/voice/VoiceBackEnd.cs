namespace Core.Platform
{
    /// <summary>Where <see cref="VoiceInterface.Login"/> gets its voice service: the desktop service by default; null means none.</summary>
    public static class VoiceBackEnd
    {
        public static Func<IVoiceEngine?> Create = Desktop;

        public static IVoiceEngine? Desktop() => new DesktopVoiceEngine();
    }
}
