using Runtime.Raylib.Devices;
using Runtime.Raylib.Text;

namespace Runtime.Raylib;

public sealed partial class RaylibBackEnd
{
    private RaylibInput? _input;
    private RaylibTextMeasurer? _measurer;

    partial void InstallSeams()
    {
        _input = new RaylibInput();
        Runtime.Input.Source = _input;
        // Every font name is drawn with the shipped pair unless it names a content font, and measures the same way.
        _measurer = new RaylibTextMeasurer(Fonts);
        TextMetrics.Measurer = _measurer;
    }

    partial void RemoveSeams()
    {
        if (Runtime.Input.Source == _input) Runtime.Input.Source = null;
        if (TextMetrics.Measurer == _measurer) TextMetrics.Measurer = new HeadlessTextMeasurer();
    }
}
