/*
 * Teaches a ComponentRegistry to fill UI components from scene files. Register pairs type names
 * with reader methods, and Add leaves out the pairs the registry already covers. The readers pass
 * a component's present value as the fallback, so a key missing from the file keeps the default;
 * the input field's text, which falls back to empty, is the exception. Links to other objects
 * arrive through GetObjectReference callbacks, written so that they work whether they run at once
 * or after the reader has returned.
 */
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Desktop.Scenes;

/// <summary>
/// Scene-file forms of the UI controls, so a scene file can hold a canvas with its controls.
/// A type that already has a form (registered by the UI itself) keeps it.
/// Property names follow the controls' own, in camel case; references to other objects are
/// slash paths from the scene object's root.
/// </summary>
public static class UiSceneFormats
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Add<RectTransform>(registry, "RectTransform", ReadRectTransform);
        Add<Canvas>(registry, "Canvas", (c, r) => c.SortingOrder = r.GetInt("sortingOrder", c.SortingOrder));
        Add<CanvasScaler>(registry, "CanvasScaler", ReadCanvasScaler);
        // With no reader, the component is registered by name alone and takes no properties from
        // the file.
        Add<GraphicRaycaster>(registry, "GraphicRaycaster", null);
        Add<EventSystem>(registry, "EventSystem", (e, r) => e.PixelDragThreshold = r.GetInt("pixelDragThreshold", e.PixelDragThreshold));
        Add<Image>(registry, "Image", ReadImage);
        Add<Text>(registry, "Text", ReadText);
        // Button has no properties of its own here, so the reader for its base type serves; a
        // method taking Selectable converts to an Action of Button.
        Add<Button>(registry, "Button", ReadSelectable);
        Add<Slider>(registry, "Slider", ReadSlider);
        Add<Toggle>(registry, "Toggle", ReadToggle);
        Add<InputField>(registry, "InputField", ReadInputField);
    }

    /// <summary>
    /// Registers T unless its name or its type is already taken, so calling Register twice changes
    /// nothing the second time. T reaches the registry through the declared type of read, which is
    /// why a null read still registers the right type.
    /// </summary>
    private static void Add<T>(ComponentRegistry registry, string name, Action<T, PropertyReader>? read)
        where T : Component, new()
    {
        if (!registry.IsRegistered(name) && registry.Find(typeof(T)) is null)
        {
            registry.Register(name, read, null);
        }
    }

    /// <summary>
    /// The general transform properties come first, so where they touch the same state as the
    /// rectangle's own properties, the latter have the last word. A file that gives only "pivot"
    /// changes the pivot and writes the other four values back as they were.
    /// </summary>
    private static void ReadRectTransform(RectTransform rect, PropertyReader reader)
    {
        ComponentRegistry.ReadTransform(rect, reader);
        rect.AnchorMin = reader.GetVector2("anchorMin", rect.AnchorMin);
        rect.AnchorMax = reader.GetVector2("anchorMax", rect.AnchorMax);
        rect.Pivot = reader.GetVector2("pivot", rect.Pivot);
        rect.SizeDelta = reader.GetVector2("sizeDelta", rect.SizeDelta);
        rect.AnchoredPosition = reader.GetVector2("anchoredPosition", rect.AnchoredPosition);
    }

    private static void ReadCanvasScaler(CanvasScaler scaler, PropertyReader reader)
    {
        scaler.UiScaleMode = reader.GetEnum("uiScaleMode", scaler.UiScaleMode);
        scaler.ScaleFactor = reader.GetFloat("scaleFactor", scaler.ScaleFactor);
        scaler.ReferenceResolution = reader.GetVector2("referenceResolution", scaler.ReferenceResolution);
        scaler.MatchWidthOrHeight = reader.GetFloat("matchWidthOrHeight", scaler.MatchWidthOrHeight);
    }

    private static void ReadGraphic(Graphic graphic, PropertyReader reader)
    {
        graphic.Color = reader.GetColor("color", graphic.Color);
        graphic.RaycastTarget = reader.GetBool("raycastTarget", graphic.RaycastTarget);
    }

    private static void ReadImage(Image image, PropertyReader reader)
    {
        ReadGraphic(image, reader);
        // GetAsset takes no fallback, so the key is tested first: without it the image keeps its
        // sprite, while a key that is present replaces the sprite with whatever the lookup gives.
        if (reader.Has("sprite"))
        {
            image.Sprite = reader.GetAsset<Engine.Assets.Sprite>("sprite");
        }

        image.PreserveAspect = reader.GetBool("preserveAspect", image.PreserveAspect);
    }

    private static void ReadText(Text text, PropertyReader reader)
    {
        ReadGraphic(text, reader);
        // The fallback covers a missing key; the empty string covers a null result, so Content is
        // never set to null here. FontName below is passed on even when null.
        text.Content = reader.GetString("text", text.Content) ?? string.Empty;
        text.FontSize = reader.GetFloat("fontSize", text.FontSize);
        text.FontName = reader.GetString("font", text.FontName);
        text.Alignment = reader.GetEnum("alignment", text.Alignment);
        text.HorizontalOverflow = reader.GetEnum("horizontalOverflow", text.HorizontalOverflow);
        text.VerticalOverflow = reader.GetEnum("verticalOverflow", text.VerticalOverflow);
    }

    private static void ReadSelectable(Selectable selectable, PropertyReader reader)
    {
        selectable.Interactable = reader.GetBool("interactable", selectable.Interactable);
        // Any kind of Graphic will do, such as an Image or a Text; a null object clears the
        // target.
        reader.GetObjectReference("targetGraphic", o => selectable.TargetGraphic = o?.GetComponent<Graphic>());
    }

    private static void ReadSlider(Slider slider, PropertyReader reader)
    {
        ReadSelectable(slider, reader);
        slider.Direction = reader.GetEnum("direction", slider.Direction);
        // The range and whole-number setting go in before the value is read and applied, so the
        // value meets the file's limits and not the defaults.
        slider.MinValue = reader.GetFloat("minValue", slider.MinValue);
        slider.MaxValue = reader.GetFloat("maxValue", slider.MaxValue);
        slider.WholeNumbers = reader.GetBool("wholeNumbers", slider.WholeNumbers);
        var value = reader.GetFloat("value", slider.Value);
        // The cast gives null, not an exception, when the object has a plain transform.
        reader.GetObjectReference("fillRect", o => slider.FillRect = o?.Transform as RectTransform);
        // The value is applied again once the handle is linked, because the call at the end of the
        // method may run before the link exists.
        reader.GetObjectReference("handleRect", o =>
        {
            slider.HandleRect = o?.Transform as RectTransform;
            slider.SetValueWithoutNotify(value);
        });
        // Applied here too, so the value does not depend on the file naming a handle; the variant
        // without notification keeps loading from looking like user input.
        slider.SetValueWithoutNotify(value);
    }

    private static void ReadToggle(Toggle toggle, PropertyReader reader)
    {
        ReadSelectable(toggle, reader);
        var isOn = reader.GetBool("isOn", toggle.IsOn);
        toggle.SetIsOnWithoutNotify(isOn);
        // The check mark's visibility is taken from the toggle when the link is made, not from the
        // value read above, so it matches the state at that moment.
        reader.GetObjectReference("graphic", o =>
        {
            toggle.Graphic = o?.GetComponent<Graphic>();
            if (toggle.Graphic is { } graphic)
            {
                graphic.Enabled = toggle.IsOn;
            }
        });
    }

    private static void ReadInputField(InputField field, PropertyReader reader)
    {
        ReadSelectable(field, reader);
        // The limit and the content and line types are set before the callback applies the text,
        // so the text is entered under the file's rules.
        field.CharacterLimit = reader.GetInt("characterLimit", field.CharacterLimit);
        field.ContentType = reader.GetEnum("contentType", field.ContentType);
        field.LineType = reader.GetEnum("lineType", field.LineType);
        var text = reader.GetString("text", string.Empty) ?? string.Empty;
        // The text is held in a local and applied after the text component is assigned, so the
        // field already has somewhere to show it.
        reader.GetObjectReference("textComponent", o =>
        {
            field.TextComponent = o?.GetComponent<Text>();
            field.SetTextWithoutNotify(text);
        });
        reader.GetObjectReference("placeholder", o => field.Placeholder = o?.GetComponent<Graphic>());
    }
}
