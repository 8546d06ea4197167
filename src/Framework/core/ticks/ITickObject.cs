namespace Core.Interface
{
    /// <summary>An object that registers with the engine's tick-object list.</summary>
    public interface ITickObject
    {
        void Update();
    }
}
