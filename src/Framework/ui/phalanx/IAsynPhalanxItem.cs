/// <summary>An item component of a grid built by <see cref="AsynPhalanx"/>: it receives its data element.</summary>
public interface IAsynPhalanxItem<TData>
{
    TData data { get; set; }
}
