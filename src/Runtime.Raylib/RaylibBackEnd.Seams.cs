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
        _measurer = new RaylibTextMeasurer(Text);
        TextMetrics.Measurer = _measurer;
    }

    partial void RemoveSeams()
    {
        if (Runtime.Input.Source == _input) Runtime.Input.Source = null;
        if (TextMetrics.Measurer == _measurer) TextMetrics.Measurer = new HeadlessTextMeasurer();
    }
}
