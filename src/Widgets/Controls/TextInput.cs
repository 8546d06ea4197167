using Runtime;
using Widgets.Input;

namespace Widgets;

/// <summary>
/// A one-line text field over a label: a click focuses it, typed text is appended, backspace deletes, return
/// submits. While empty and unfocused the label shows <see cref="DefaultText"/>.
/// </summary>
public sealed class TextInput : Component, IWidgetEventHandler
{
    private string _value = "";
    private Label? _label;

    /// <summary>The focused text input, if any.</summary>
    public static TextInput? selection { get; private set; }

    public Label? Label
    {
        get => _label ??= Owner.GetComponentInChildren<Label>();
        set { _label = value; Refresh(); }
    }

    public string DefaultText { get; set; } = "";
    public int CharacterLimit { get; set; }

    public List<Action> onChange { get; } = new();
    public List<Action> onSubmit { get; } = new();

    public bool IsSelected => selection == this;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_value == value) return;
            _value = value;
            Refresh();
            Run(onChange);
        }
    }

    protected override void OnStart()
    {
        if (DefaultText.Length == 0 && Label != null && _value.Length == 0) DefaultText = Label.Text;
        Refresh();
    }

    protected override void OnDisable() { if (selection == this) selection = null; }

    private void Refresh()
    {
        var l = Label;
        if (l == null) return;
        l.Text = _value.Length == 0 && !IsSelected ? DefaultText : _value;
    }

    void IWidgetEventHandler.OnSelect(bool selected)
    {
        if (selected) selection = this;
        else if (selection == this) selection = null;
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (!IsSelected) return;
        var input = UiInput.Source;
        foreach (var k in input.KeysPressed)
        {
            if (k == UiKey.Backspace && _value.Length > 0) Value = _value[..^1];
            else if (k == UiKey.Return) Run(onSubmit);
        }
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var sb = new System.Text.StringBuilder(_value);
            foreach (char c in typed) if (!char.IsControl(c)) sb.Append(c);
            Value = sb.ToString();
        }
    }

    private static void Run(List<Action> list)
    {
        foreach (var a in list.ToArray())
        {
            try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
