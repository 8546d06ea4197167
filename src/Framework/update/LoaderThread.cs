namespace Core
{
    /// <summary>
    /// Steps a ranged downloader on a thread of its own until it is cleared, like <see cref="WebLoader.ThreadRun"/>,
    /// without keeping a core busy: a paused, failed or finished job waits for a wake-up or a short time-out
    /// instead of being stepped in a tight loop, and a step that found nothing new yields for a millisecond.
    /// </summary>
    internal static class LoaderThread
    {
        public static void StepUntilCleared(WebLoader loader, Func<bool> keepGoing, WaitHandle? wake, int idleWaitMs)
        {
            while (loader.uri != null && keepGoing())
            {
                long before = loader.currentLength;
                bool active;
                lock (loader.lockObj)
                {
                    loader.Step();
                    active = loader.loading;
                }
                if (!active)
                {
                    if (wake != null) wake.WaitOne(idleWaitMs);
                    else Thread.Sleep(idleWaitMs);
                    continue;
                }
                if (loader.readSleep > 0) Thread.Sleep(loader.readSleep);
                else if (loader.currentLength == before) Thread.Sleep(1); // nothing had arrived yet
            }
        }
    }
}
