using Runtime.Raylib.Devices;
using Runtime.Raylib.Text;
using Widgets.Input;
using Widgets.Text;

namespace Runtime.Raylib;

public sealed partial class RaylibBackEnd
{
    private RaylibInput? _input;
    private IUiInputSource? _previousUiInput;
    private RaylibUiInput? _uiInput;
    private RaylibTextMeasurer? _measurer;
    private IFontMetrics? _previousUiFallback;
    private RaylibFontMetrics? _uiMetrics;

    partial void InstallSeams()
    {
        _input = new RaylibInput();
        Runtime.Input.Source = _input;
        _previousUiInput = UiInput.Source;
        _uiInput = new RaylibUiInput(_input);
        UiInput.Source = _uiInput;

        _measurer = new RaylibTextMeasurer(Fonts);
        TextMetrics.Measurer = _measurer;
        // Every font name is drawn with the shipped pair, so every name measures with it too.
        _uiMetrics = new RaylibFontMetrics(Text);
        _previousUiFallback = FontRegistry.Fallback;
        FontRegistry.Fallback = _uiMetrics;
        FontRegistry.Register(FontRegistry.BundledFontName, _uiMetrics);
    }

    partial void RemoveSeams()
    {
        if (Runtime.Input.Source == _input) Runtime.Input.Source = null;
        if (UiInput.Source == _uiInput && _previousUiInput != null) UiInput.Source = _previousUiInput;
        if (TextMetrics.Measurer == _measurer) TextMetrics.Measurer = new HeadlessTextMeasurer();
        if (FontRegistry.Fallback == _uiMetrics && _previousUiFallback != null) FontRegistry.Fallback = _previousUiFallback;
    }
}
