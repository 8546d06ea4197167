namespace Common.Utils
{
    /// <summary>Puts a word filter's tick back into the scheduler when a request arrives after its polling stopped.</summary>
    internal static class WordFilterPolling
    {
        public static void Ensure(Tick filter)
        {
            filter.isValid = true;
            if (!TickManager.GetIns().IsRegister(filter)) filter.Register();
        }
    }
}
