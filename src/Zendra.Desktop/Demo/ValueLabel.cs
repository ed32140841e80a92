using System.Globalization;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Demo;

/// <summary>Shows the value of a slider, toggle or input field (on the source object) in the text on this object.</summary>
public sealed class ValueLabel : Behaviour
{
    private Slider? _slider;
    private Toggle? _toggle;
    private InputField? _input;

    public GameObject? Source { get; set; }

    /// <summary>Composite format of the shown text; {0} is the value.</summary>
    public string Format { get; set; } = "{0}";

    public static void Read(ValueLabel label, PropertyReader reader)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(reader);
        label.Format = reader.GetString("format", label.Format) ?? label.Format;
        reader.GetObjectReference("source", o => label.Source = o);
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        base.CopyTo(copy, map);
        var other = (ValueLabel)copy;
        other.Format = Format;
        other.Source = Source is null ? null : map.Map(Source);
    }

    protected override void Start()
    {
        _slider = Source?.GetComponent<Slider>();
        _toggle = Source?.GetComponent<Toggle>();
        _input = Source?.GetComponent<InputField>();
        _slider?.OnValueChanged.AddListener(Show);
        _toggle?.OnValueChanged.AddListener(Show);
        _input?.OnValueChanged.AddListener(Show);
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
