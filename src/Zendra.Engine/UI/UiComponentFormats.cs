/*
 * Maps UI components to and from template properties. Register gives a ComponentRegistry a type
 * name and a read and write delegate for each component. A reader and its writer must agree on the
 * property keys, and shared properties go through helpers such as ReadSelectable and ReadGraphic,
 * which the specific readers call first. Readers supply fallbacks for many missing properties.
 * References to other objects arrive through callbacks, so work that needs the referenced object
 * sits inside the callback, and code after the GetObjectReference call must not count on it being
 * set.
 */
using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>Template formats of the UI components: their type names and properties.</summary>
public static class UiComponentFormats
{
    /// <summary>
    /// The type names and property keys are the stored format: renaming one here means that
    /// templates written with the old name no longer match.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<RectTransform>("RectTransform", ReadRectTransform, WriteRectTransform);
        registry.Register<Canvas>("Canvas", (c, r) => c.SortingOrder = r.GetInt("sortingOrder"), (c, w) => w.Write("sortingOrder", c.SortingOrder));
        registry.Register<CanvasScaler>("CanvasScaler", ReadScaler, WriteScaler);
        // Null delegates mark components that have no properties of their own to store; the type
        // name alone is enough.
        registry.Register<GraphicRaycaster>("GraphicRaycaster", null, null);
        registry.Register<RectMask>("RectMask", null, null);
        registry.Register<Mask>("Mask", (c, r) => c.ShowMaskGraphic = r.GetBool("showMaskGraphic", true), (c, w) => w.Write("showMaskGraphic", c.ShowMaskGraphic));
        registry.Register<EventSystem>("EventSystem", (c, r) => c.PixelDragThreshold = r.GetInt("pixelDragThreshold", 10), (c, w) => w.Write("pixelDragThreshold", c.PixelDragThreshold));
        registry.Register<Image>("Image", ReadImage, WriteImage);
        registry.Register<Text>("Text", ReadText, WriteText);
        registry.Register<Button>("Button", ReadButton, WriteButton);
        registry.Register<Slider>("Slider", ReadSlider, WriteSlider);
        registry.Register<Toggle>("Toggle", ReadToggle, WriteToggle);
        registry.Register<ToggleGroup>("ToggleGroup", (c, r) => c.AllowSwitchOff = r.GetBool("allowSwitchOff"), (c, w) => w.Write("allowSwitchOff", c.AllowSwitchOff));
        registry.Register<InputField>("InputField", ReadInputField, WriteInputField);
        registry.Register<ScrollRect>("ScrollRect", ReadScrollRect, WriteScrollRect);
        registry.Register<Scrollbar>("Scrollbar", ReadScrollbar, WriteScrollbar);
        registry.Register<CanvasGroup>("CanvasGroup", ReadGroup, WriteGroup);
        registry.Register<Shadow>("Shadow", ReadShadow, WriteShadow);
        // Outline can share the Shadow delegates because it derives from Shadow. Its type name
        // keeps the two apart in a template.
        registry.Register<Outline>("Outline", ReadShadow, WriteShadow);
        // Both directions store the same properties through LinearLayoutGroup; only the registered
        // type tells horizontal from vertical.
        registry.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup", ReadLinear, WriteLinear);
        registry.Register<VerticalLayoutGroup>("VerticalLayoutGroup", ReadLinear, WriteLinear);
        registry.Register<GridLayoutGroup>("GridLayoutGroup", ReadGrid, WriteGrid);
        registry.Register<ContentSizeFitter>("ContentSizeFitter", ReadFitter, WriteFitter);
    }

    /// <summary>
    /// Reads what linear and grid layouts have in common. ReadLinear and ReadGrid call it before
    /// their own properties, so a property added here reaches all three layout groups and needs its
    /// counterpart in WriteLayout.
    /// </summary>
    private static void ReadLayout(LayoutGroup group, PropertyReader reader)
    {
        group.Padding = reader.GetVector4("padding");
        group.ChildAlignment = reader.GetEnum("childAlignment", TextAlignment.UpperLeft);
    }

    private static void WriteLayout(LayoutGroup group, PropertyWriter writer)
    {
        writer.Write("padding", group.Padding);
        writer.WriteEnum("childAlignment", group.ChildAlignment);
    }

    private static void ReadLinear(LinearLayoutGroup group, PropertyReader reader)
    {
        ReadLayout(group, reader);
        group.Spacing = reader.GetFloat("spacing");
    }

    private static void WriteLinear(LinearLayoutGroup group, PropertyWriter writer)
    {
        WriteLayout(group, writer);
        writer.Write("spacing", group.Spacing);
    }

    private static void ReadGrid(GridLayoutGroup grid, PropertyReader reader)
    {
        ReadLayout(grid, reader);
        // The single-argument constructor fills both components, so a missing cell size means 100
        // by 100.
        grid.CellSize = reader.GetVector2("cellSize", new Vector2(100f));
        // Spacing is a vector here but a single float in ReadLinear, under the same key, so the
        // two forms are not interchangeable.
        grid.Spacing = reader.GetVector2("spacing");
        grid.ColumnCount = reader.GetInt("columnCount");
    }

    private static void WriteGrid(GridLayoutGroup grid, PropertyWriter writer)
    {
        WriteLayout(grid, writer);
        writer.Write("cellSize", grid.CellSize);
        writer.Write("spacing", grid.Spacing);
        writer.Write("columnCount", grid.ColumnCount);
    }

    private static void ReadFitter(ContentSizeFitter fitter, PropertyReader reader)
    {
        // Each axis falls back on its own: a template that names only verticalFit leaves the
        // horizontal axis unconstrained.
        fitter.HorizontalFit = reader.GetEnum("horizontalFit", FitMode.Unconstrained);
        fitter.VerticalFit = reader.GetEnum("verticalFit", FitMode.Unconstrained);
    }

    private static void WriteFitter(ContentSizeFitter fitter, PropertyWriter writer)
    {
        writer.WriteEnum("horizontalFit", fitter.HorizontalFit);
        writer.WriteEnum("verticalFit", fitter.VerticalFit);
    }

    private static void ReadScrollbar(Scrollbar bar, PropertyReader reader)
    {
        ReadSelectable(bar, reader);
        bar.Direction = reader.GetEnum("direction", SliderDirection.LeftToRight);
        bar.NumberOfSteps = reader.GetInt("numberOfSteps");
        bar.Size = reader.GetFloat("size", 0.2f);
        // Set after the step count, because TrackControl passes each value through Constrain,
        // which may snap it. Loading also raises no change event.
        bar.SetValueWithoutNotify(reader.GetFloat("value"));
        reader.GetObjectReference("handleRect", go =>
        {
            // Gives null when there is no target object or when its transform is not a
            // RectTransform.
            bar.HandleRect = go?.Transform as RectTransform;
            // Assigning the size to itself looks idle but runs the setter again now that the
            // handle is known. HandleRect is a plain property and moves nothing when set.
            bar.Size = bar.Size;
        });
    }

    private static void WriteScrollbar(Scrollbar bar, PropertyWriter writer)
    {
        WriteSelectable(bar, writer);
        writer.WriteEnum("direction", bar.Direction);
        writer.Write("numberOfSteps", bar.NumberOfSteps);
        writer.Write("size", bar.Size);
        writer.Write("value", bar.Value);
        // References are stored as GameObjects, not components, so the reader has to take the
        // transform from the object again.
        writer.WriteObjectReference("handleRect", bar.HandleRect?.GameObject);
    }

    private static void ReadGroup(CanvasGroup group, PropertyReader reader)
    {
        // The fallbacks describe a neutral group: fully opaque, interactable and blocking
        // raycasts.
        group.Alpha = reader.GetFloat("alpha", 1f);
        group.Interactable = reader.GetBool("interactable", true);
        group.BlocksRaycasts = reader.GetBool("blocksRaycasts", true);
        group.IgnoreParentGroups = reader.GetBool("ignoreParentGroups");
    }

    private static void WriteGroup(CanvasGroup group, PropertyWriter writer)
    {
        writer.Write("alpha", group.Alpha);
        writer.Write("interactable", group.Interactable);
        writer.Write("blocksRaycasts", group.BlocksRaycasts);
        writer.Write("ignoreParentGroups", group.IgnoreParentGroups);
    }

    private static void ReadShadow(Shadow shadow, PropertyReader reader)
    {
        // The fallback is half-transparent black, offset by one unit on each axis. It applies to
        // Outline as well, since both types use this reader.
        shadow.EffectColor = reader.GetColor("effectColor", new Color(0f, 0f, 0f, 0.5f));
        shadow.EffectDistance = reader.GetVector2("effectDistance", new Vector2(1f, -1f));
    }

    private static void WriteShadow(Shadow shadow, PropertyWriter writer)
    {
        writer.Write("effectColor", shadow.EffectColor);
        writer.Write("effectDistance", shadow.EffectDistance);
    }

    private static void ReadRectTransform(RectTransform rect, PropertyReader reader)
    {
        // The properties shared with plain transforms are read first, then the ones that only a
        // rect has.
        ComponentRegistry.ReadTransform(rect, reader);
        // Missing anchors and pivot mean the centre, (0.5, 0.5), and a missing size means 100 by
        // 100.
        rect.AnchorMin = reader.GetVector2("anchorMin", new Vector2(0.5f));
        rect.AnchorMax = reader.GetVector2("anchorMax", new Vector2(0.5f));
        rect.Pivot = reader.GetVector2("pivot", new Vector2(0.5f));
        rect.SizeDelta = reader.GetVector2("sizeDelta", new Vector2(100f));
        // Read last, because an anchored position only has meaning once the anchors and pivot are
        // in place. When the key is missing, nothing is assigned, so the position left by the
        // steps above stands instead of being overwritten by a fallback.
        if (reader.Has("anchoredPosition"))
        {
            rect.AnchoredPosition = reader.GetVector2("anchoredPosition");
        }
    }

    private static void WriteRectTransform(RectTransform rect, PropertyWriter writer)
    {
        ComponentRegistry.WriteTransform(rect, writer);
        writer.Write("anchorMin", rect.AnchorMin);
        writer.Write("anchorMax", rect.AnchorMax);
        writer.Write("pivot", rect.Pivot);
        writer.Write("sizeDelta", rect.SizeDelta);
        // Always passed to the writer, so a rect saved here takes the explicit branch in
        // ReadRectTransform when it is loaded.
        writer.Write("anchoredPosition", rect.AnchoredPosition);
    }

    private static void ReadScaler(CanvasScaler scaler, PropertyReader reader)
    {
        // A template without a mode gets constant pixel size. The 800 by 600 reference is still
        // filled in, so it is there if the mode is switched to scaling later.
        scaler.UiScaleMode = reader.GetEnum("uiScaleMode", UiScaleMode.ConstantPixelSize);
        scaler.ScaleFactor = reader.GetFloat("scaleFactor", 1f);
        scaler.ReferenceResolution = reader.GetVector2("referenceResolution", new Vector2(800f, 600f));
        scaler.MatchWidthOrHeight = reader.GetFloat("matchWidthOrHeight");
    }

    /// <summary>
    /// Writes the properties of every mode, whichever is active, so settings that are not in use
    /// survive a save and load.
    /// </summary>
    private static void WriteScaler(CanvasScaler scaler, PropertyWriter writer)
    {
        writer.WriteEnum("uiScaleMode", scaler.UiScaleMode);
        writer.Write("scaleFactor", scaler.ScaleFactor);
        writer.Write("referenceResolution", scaler.ReferenceResolution);
        writer.Write("matchWidthOrHeight", scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The fallback colour is a parameter because images and texts differ: ReadImage passes white
    /// and ReadText a dark grey.
    /// </summary>
    private static void ReadGraphic(Graphic graphic, PropertyReader reader, Color fallbackColor)
    {
        graphic.Color = reader.GetColor("color", fallbackColor);
        graphic.RaycastTarget = reader.GetBool("raycastTarget", true);
    }

    private static void WriteGraphic(Graphic graphic, PropertyWriter writer)
    {
        writer.Write("color", graphic.Color);
        writer.Write("raycastTarget", graphic.RaycastTarget);
    }

    private static void ReadImage(Image image, PropertyReader reader)
    {
        ReadGraphic(image, reader, Color.White);
        image.Sprite = reader.GetAsset<Sprite>("sprite");
        image.PreserveAspect = reader.GetBool("preserveAspect");
        image.Type = reader.GetEnum("type", ImageType.Simple);
        image.FillMethod = reader.GetEnum("fillMethod", FillMethod.Horizontal);
        image.FillOrigin = reader.GetInt("fillOrigin");
        // A missing amount means completely filled, so a template only needs this key for a
        // partial fill.
        image.FillAmount = reader.GetFloat("fillAmount", 1f);
        image.FillCenter = reader.GetBool("fillCenter", true);
    }

    private static void WriteImage(Image image, PropertyWriter writer)
    {
        WriteGraphic(image, writer);
        writer.WriteAsset("sprite", image.Sprite);
        writer.Write("preserveAspect", image.PreserveAspect);
        writer.WriteEnum("type", image.Type);
        writer.WriteEnum("fillMethod", image.FillMethod);
        writer.Write("fillOrigin", image.FillOrigin);
        writer.Write("fillAmount", image.FillAmount);
        writer.Write("fillCenter", image.FillCenter);
    }

    private static void ReadText(Text text, PropertyReader reader)
    {
        // Equal bytes of 50 give a dark grey, about 0.2 per channel (50 / 255).
        ReadGraphic(text, reader, Color.FromBytes(50, 50, 50));
        // GetString can return null, so the second fallback makes sure that Content receives a
        // string.
        text.Content = reader.GetString("text", string.Empty) ?? string.Empty;
        text.FontSize = reader.GetFloat("fontSize", 14f);
        // Has no fallback, unlike the other text properties, so FontName may be null, and
        // WriteText passes it on as it is.
        text.FontName = reader.GetString("font");
        text.Alignment = reader.GetEnum("alignment", TextAlignment.UpperLeft);
        // By default, text wraps at the sides but may run past the bottom of its rect.
        text.HorizontalOverflow = reader.GetEnum("horizontalOverflow", HorizontalWrapMode.Wrap);
        text.VerticalOverflow = reader.GetEnum("verticalOverflow", VerticalWrapMode.Overflow);
        text.SupportRichText = reader.GetBool("richText", true);
    }

    private static void WriteText(Text text, PropertyWriter writer)
    {
        WriteGraphic(text, writer);
        writer.Write("text", text.Content);
        writer.Write("fontSize", text.FontSize);
        writer.Write("font", text.FontName);
        writer.WriteEnum("alignment", text.Alignment);
        writer.WriteEnum("horizontalOverflow", text.HorizontalOverflow);
        writer.WriteEnum("verticalOverflow", text.VerticalOverflow);
        writer.Write("richText", text.SupportRichText);
    }

    /// <summary>
    /// Reads the state shared by the pressable controls. The button, slider, scrollbar, toggle and
    /// input field readers call it before their own properties, and WriteSelectable must mirror its
    /// keys.
    /// </summary>
    private static void ReadSelectable(Selectable selectable, PropertyReader reader)
    {
        selectable.Interactable = reader.GetBool("interactable", true);
        // The template names the object, and the graphic is then looked up on it. A missing
        // object, or one without a graphic, leaves the target null.
        reader.GetObjectReference("targetGraphic", go => selectable.TargetGraphic = go?.GetComponent<Graphic>());
        // Each colour falls back separately: a template that sets only pressedColor keeps the
        // other four from ColorBlock.Default. The constructor takes them by position, so their
        // order matters.
        var colors = ColorBlock.Default;
        selectable.Colors = new ColorBlock(
            reader.GetColor("normalColor", colors.Normal),
            reader.GetColor("highlightedColor", colors.Highlighted),
            reader.GetColor("pressedColor", colors.Pressed),
            reader.GetColor("selectedColor", colors.Selected),
            reader.GetColor("disabledColor", colors.Disabled));
    }

    private static void WriteSelectable(Selectable selectable, PropertyWriter writer)
    {
        writer.Write("interactable", selectable.Interactable);
        writer.WriteObjectReference("targetGraphic", selectable.TargetGraphic?.GameObject);
        // The colours are passed to the writer even when they equal the defaults, so the block is
        // saved as it stands and not as a set of differences.
        writer.Write("normalColor", selectable.Colors.Normal);
        writer.Write("highlightedColor", selectable.Colors.Highlighted);
        writer.Write("pressedColor", selectable.Colors.Pressed);
        writer.Write("selectedColor", selectable.Colors.Selected);
        writer.Write("disabledColor", selectable.Colors.Disabled);
    }

    private static void ReadButton(Button button, PropertyReader reader)
    {
        ReadSelectable(button, reader);
        // The click call is optional. Without an onClick object, PersistentClick is not touched.
        if (reader.GetObject("onClick") is { } call)
        {
            var method = call.GetString("method");
            // A call without a method name cannot be carried out, so loading stops with an error
            // that points at the "method" property. The component name may be missing.
            if (string.IsNullOrEmpty(method))
            {
                throw call.Fail("method", "expected the name of the method to call");
            }

            var componentType = call.GetString("component");
            // The call is built in the callback because it needs the target object; the method and
            // component names read above are captured for it.
            call.GetObjectReference("target", go => button.PersistentClick = new PersistentCall(go, method, componentType));
        }
    }

    private static void WriteButton(Button button, PropertyWriter writer)
    {
        WriteSelectable(button, writer);
        if (button.PersistentClick is { } call)
        {
            var nested = writer.WriteObject("onClick");
            nested.WriteObjectReference("target", call.Target);
            nested.Write("method", call.MethodName);
            // Left out when null, which the reader accepts as a call without a component name.
            if (call.ComponentType is not null)
            {
                nested.Write("component", call.ComponentType);
            }
        }
    }

    private static void ReadSlider(Slider slider, PropertyReader reader)
    {
        ReadSelectable(slider, reader);
        slider.Direction = reader.GetEnum("direction", SliderDirection.LeftToRight);
        // The range and the whole-number setting must come before the value, because Constrain
        // clamps and snaps against them. If a saved value of 5 in a range of 0 to 10 were set
        // while the range was still 0 to 1, it would be cut to 1.
        slider.MinValue = reader.GetFloat("minValue");
        slider.MaxValue = reader.GetFloat("maxValue", 1f);
        slider.WholeNumbers = reader.GetBool("wholeNumbers");
        slider.SetValueWithoutNotify(reader.GetFloat("value"));
        reader.GetObjectReference("fillRect", go =>
        {
            slider.FillRect = go?.Transform as RectTransform;
            // Setting the same value again takes the unchanged branch of SetValue, which still
            // runs UpdateVisuals and so moves the rect just assigned. The handle callback does the
            // same, so either reference may arrive first.
            slider.SetValueWithoutNotify(slider.Value);
        });
        reader.GetObjectReference("handleRect", go =>
        {
            slider.HandleRect = go?.Transform as RectTransform;
            slider.SetValueWithoutNotify(slider.Value);
        });
    }

    private static void WriteSlider(Slider slider, PropertyWriter writer)
    {
        WriteSelectable(slider, writer);
        writer.WriteEnum("direction", slider.Direction);
        writer.Write("minValue", slider.MinValue);
        writer.Write("maxValue", slider.MaxValue);
        writer.Write("wholeNumbers", slider.WholeNumbers);
        writer.Write("value", slider.Value);
        writer.WriteObjectReference("fillRect", slider.FillRect?.GameObject);
        writer.WriteObjectReference("handleRect", slider.HandleRect?.GameObject);
    }

    private static void ReadToggle(Toggle toggle, PropertyReader reader)
    {
        ReadSelectable(toggle, reader);
        // The state is applied without an event and before the group is assigned.
        toggle.SetIsOnWithoutNotify(reader.GetBool("isOn"));
        reader.GetObjectReference("graphic", go =>
        {
            toggle.Graphic = go?.GetComponent<Graphic>();
            // The checkmark may arrive after the state was set, so its visibility is matched here.
            // IsOn is read when the callback runs, not captured earlier, so a later change of
            // state is respected.
            if (toggle.Graphic is { } check)
            {
                check.Enabled = toggle.IsOn;
            }
        });
        // The group is stored as its GameObject; an object without a ToggleGroup leaves the toggle
        // ungrouped.
        reader.GetObjectReference("group", go => toggle.Group = go?.GetComponent<ToggleGroup>());
    }

    private static void WriteToggle(Toggle toggle, PropertyWriter writer)
    {
        WriteSelectable(toggle, writer);
        writer.Write("isOn", toggle.IsOn);
        writer.WriteObjectReference("graphic", toggle.Graphic?.GameObject);
        writer.WriteObjectReference("group", toggle.Group?.GameObject);
    }

    private static void ReadInputField(InputField field, PropertyReader reader)
    {
        ReadSelectable(field, reader);
        // The limit, content type and line type are set before the text, so they are already in
        // force when it goes in.
        field.CharacterLimit = reader.GetInt("characterLimit");
        field.ContentType = reader.GetEnum("contentType", InputContentType.Standard);
        field.LineType = reader.GetEnum("lineType", InputLineType.SingleLine);
        field.ReadOnly = reader.GetBool("readOnly");
        // Kept in a local because the textComponent callback needs the template's text again.
        var text = reader.GetString("text", string.Empty) ?? string.Empty;
        field.SetTextWithoutNotify(text);
        reader.GetObjectReference("textComponent", go =>
        {
            field.TextComponent = go?.GetComponent<Text>();
            // Clearing first makes the next call a real change for any text that is not empty, so
            // it is shown in the newly assigned component instead of being taken for the text
            // already there.
            field.SetTextWithoutNotify(string.Empty);
            field.SetTextWithoutNotify(text);
        });
        // A placeholder can be any graphic, such as an image, whereas the text component has to be
        // a Text.
        reader.GetObjectReference("placeholder", go => field.Placeholder = go?.GetComponent<Graphic>());
    }

    private static void WriteInputField(InputField field, PropertyWriter writer)
    {
        WriteSelectable(field, writer);
        writer.Write("text", field.Text);
        writer.Write("characterLimit", field.CharacterLimit);
        writer.WriteEnum("contentType", field.ContentType);
        writer.WriteEnum("lineType", field.LineType);
        writer.Write("readOnly", field.ReadOnly);
        writer.WriteObjectReference("textComponent", field.TextComponent?.GameObject);
        writer.WriteObjectReference("placeholder", field.Placeholder?.GameObject);
    }

    private static void ReadScrollRect(ScrollRect scroll, PropertyReader reader)
    {
        // With no properties given, the view scrolls on both axes, with elastic edges and inertia.
        scroll.Horizontal = reader.GetBool("horizontal", true);
        scroll.Vertical = reader.GetBool("vertical", true);
        scroll.MovementType = reader.GetEnum("movementType", ScrollMovementType.Elastic);
        scroll.Elasticity = reader.GetFloat("elasticity", 0.1f);
        scroll.Inertia = reader.GetBool("inertia", true);
        scroll.DecelerationRate = reader.GetFloat("decelerationRate", 0.135f);
        scroll.ScrollSensitivity = reader.GetFloat("scrollSensitivity", 1f);
        // The four references are independent and each may be missing. Content and viewport are
        // taken as rects from the object's transform, while the scrollbars are looked up as
        // components.
        reader.GetObjectReference("content", go => scroll.Content = go?.Transform as RectTransform);
        reader.GetObjectReference("viewport", go => scroll.Viewport = go?.Transform as RectTransform);
        reader.GetObjectReference("horizontalScrollbar", go => scroll.HorizontalScrollbar = go?.GetComponent<Scrollbar>());
        reader.GetObjectReference("verticalScrollbar", go => scroll.VerticalScrollbar = go?.GetComponent<Scrollbar>());
    }

    private static void WriteScrollRect(ScrollRect scroll, PropertyWriter writer)
    {
        writer.Write("horizontal", scroll.Horizontal);
        writer.Write("vertical", scroll.Vertical);
        writer.WriteEnum("movementType", scroll.MovementType);
        writer.Write("elasticity", scroll.Elasticity);
        writer.Write("inertia", scroll.Inertia);
        writer.Write("decelerationRate", scroll.DecelerationRate);
        writer.Write("scrollSensitivity", scroll.ScrollSensitivity);
        // An unset reference is passed on as null, not skipped, so the writer decides how a
        // missing target is stored.
        writer.WriteObjectReference("content", scroll.Content?.GameObject);
        writer.WriteObjectReference("viewport", scroll.Viewport?.GameObject);
        writer.WriteObjectReference("horizontalScrollbar", scroll.HorizontalScrollbar?.GameObject);
        writer.WriteObjectReference("verticalScrollbar", scroll.VerticalScrollbar?.GameObject);
    }
}
