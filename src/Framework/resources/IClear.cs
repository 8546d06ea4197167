namespace Core
{
    /// <summary>A record that can be pooled: <see cref="Clear"/> resets every field to its empty value.</summary>
    public interface IClear
    {
        void Clear();
    }
}
