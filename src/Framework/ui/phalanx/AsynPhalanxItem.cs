using Runtime;

/// <summary>The plain grid item: holds whatever data element it was given.</summary>
public sealed class AsynPhalanxItem : Component, IAsynPhalanxItem<object?>
{
    public object? data { get; set; }
}
