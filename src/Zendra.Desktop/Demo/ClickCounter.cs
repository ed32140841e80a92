using System.Globalization;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Demo;

/// <summary>Counts clicks of the button on its object and writes the count into a text.</summary>
[ComponentType("ClickCounter")]
public sealed partial class ClickCounter : Behaviour
{
    private Button? _button;

    /// <summary>The object whose text shows the count.</summary>
    [Persist("label")]
    public GameObject? Label { get; set; }

    /// <summary>Composite format of the shown text; {0} is the count.</summary>
    [Persist("format")]
    public string Format { get; set; } = "{0}";

    public int Clicks { get; private set; }

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Clicked);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Clicked);

    private void Clicked()
    {
        Clicks++;
        if (Label?.GetComponent<Text>() is { } text)
        {
            text.Content = string.Format(CultureInfo.InvariantCulture, Format, Clicks);
        }
    }
}
