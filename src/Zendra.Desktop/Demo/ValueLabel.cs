/*
 * Keeps a Text in step with a control on another object. Start looks up the controls on Source,
 * subscribes the Show overload that fits each one's event and shows the current value at once;
 * later changes also end in the string overload, which applies Format. OnDestroy unsubscribes
 * through the fields Start filled.
 */
using System.Globalization;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Demo;

/// <summary>Shows the value of a slider, toggle or input field (on the source object) in the text on this object.</summary>
[ComponentType("ValueLabel")]
public sealed partial class ValueLabel : Behaviour
{
    private Slider? _slider;
    private Toggle? _toggle;
    private InputField? _input;

    [Persist("source")]
    public GameObject? Source { get; set; }

    /// <summary>Composite format of the shown text; {0} is the value.</summary>
    [Persist("format")]
    public string Format { get; set; } = "{0}";

    protected override void Start()
    {
        _slider = Source?.GetComponent<Slider>();
        _toggle = Source?.GetComponent<Toggle>();
        _input = Source?.GetComponent<InputField>();
        _slider?.OnValueChanged.AddListener(Show);
        _toggle?.OnValueChanged.AddListener(Show);
        _input?.OnValueChanged.AddListener(Show);
        // Without this the text would wait for the first change. With several controls on Source,
        // the slider wins over the toggle and the toggle over the input field.
        if (_slider is not null)
        {
            Show(_slider.Value);
        }
        else if (_toggle is not null)
        {
            Show(_toggle.IsOn);
        }
        else if (_input is not null)
        {
            Show(_input.Text);
        }
    }

    protected override void OnDestroy()
    {
        _slider?.OnValueChanged.RemoveListener(Show);
        _toggle?.OnValueChanged.RemoveListener(Show);
        _input?.OnValueChanged.RemoveListener(Show);
    }

    /// <summary>
    /// 0.5 becomes "0.50". Format then receives a string, so a numeric specifier in it, such as
    /// {0:0.0}, has no effect.
    /// </summary>
    private void Show(float value) => Show(value.ToString("0.00", CultureInfo.InvariantCulture));

    private void Show(bool value) => Show(value ? "开 on" : "关 off");

    private void Show(string value)
    {
        if (GetComponent<Text>() is { } text)
        {
            text.Content = string.Format(CultureInfo.InvariantCulture, Format, value);
        }
    }
}
