namespace Widgets.Tweening;

/// <summary>Something with a volume that a fade can drive (an audio source).</summary>
public interface IVolumeControl
{
    float Volume { get; set; }
}
