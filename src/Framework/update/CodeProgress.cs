namespace Core
{
    /// <summary>Progress object handed to the LZMA coder.</summary>
    public class CodeProgress
    {
        public delegate void ProgressDelegate(long fileSize, long processSize);

        public ProgressDelegate? m_ProgressDelegate;

        public CodeProgress(ProgressDelegate? del)
        {
            m_ProgressDelegate = del;
        }

        /// <summary>The coder's hook with processed input and output byte counts; deliberately quiet.</summary>
        public void SetProgress(long inSize, long outSize)
        {
        }

        public void SetProgressPercent(long fileSize, long processSize)
        {
            m_ProgressDelegate?.Invoke(fileSize, processSize);
        }
    }
}
