/*
 * Assembles UI objects from small steps. CreateRect makes the object and parents it,
 * CreateStretched, CreateImage and CreateText build on it, and the control methods combine those
 * into a child tree, add the control component and then assign its references. Setting the
 * references before the control's value or state matters, because that last assignment is what
 * brings the visuals into line. The builder holds only the world, so each call makes new objects
 * and the caller keeps whatever is returned.
 */
using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// Builds ready-made UI objects in code: an event system, a canvas, and controls with their
/// usual child objects. Positions are anchored positions (from the parent's centre unless the
/// control's anchors say otherwise), sizes are size deltas, both in canvas units.
/// </summary>
public sealed class UiBuilder(World world)
{
    private readonly World _world = world ?? throw new ArgumentNullException(nameof(world));

    public EventSystem CreateEventSystem() => _world.CreateObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A root canvas; with a reference resolution it scales to the screen.</summary>
    public Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0f)
    {
        var created = new GameObject(_world, name, new RectTransform());
        var scaler = created.AddComponent<CanvasScaler>();
        // Without a reference resolution the scaler keeps its own defaults and matchWidthOrHeight
        // is ignored.
        if (referenceResolution is { } reference)
        {
            scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }

        created.AddComponent<GraphicRaycaster>();
        var canvas = created.AddComponent<Canvas>();
        // The scaler is configured before this first layout, which uses the world's screen size at
        // the time of the call.
        canvas.UpdateRootLayout(_world.ScreenWidth, _world.ScreenHeight);
        return canvas;
    }

    /// <summary>An empty UI object.</summary>
    public RectTransform CreateRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        // A null parent is rejected before the GameObject is made, so a failed call leaves no
        // stray object.
        ArgumentNullException.ThrowIfNull(parent);
        var rect = new RectTransform();
        _ = new GameObject(_world, name, rect);
        // The parent comes first, because the anchored position set below is relative to it.
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An empty UI object that fills its parent.</summary>
    public RectTransform CreateStretched(string name, Transform parent)
    {
        var rect = CreateRect(name, parent, Vector2.Zero, Vector2.Zero);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors on opposite corners, the size delta is the difference from the parent's
        // size, so zero means an exact fill. Both values are set again here because they were
        // first given under the old anchors.
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    public Image CreateImage(string name, Transform parent, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var image = CreateRect(name, parent, position, size).GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        return image;
    }

    public Text CreateText(string name, Transform parent, string content, Vector2 position, Vector2 size, float fontSize = 14f)
    {
        var text = CreateRect(name, parent, position, size).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>A button: an image to press and a centred label child named "Text".</summary>
    public Button CreateButton(string name, Transform parent, string label, Vector2 position, Vector2 size)
    {
        var image = CreateImage(name, parent, position, size);
        var button = image.GameObject.AddComponent<Button>();
        var text = AddLabel(image.Transform, label);
        // The label covers the whole image, so it is kept out of raycasts to let presses reach the
        // object that holds the button.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A horizontal slider with "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public Slider CreateSlider(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var root = CreateRect(name, parent, position, size);
        var background = CreateStretchedImage("Background", root, new Color(0.8f, 0.8f, 0.8f));
        _ = background;
        var fillArea = CreateStretched("Fill Area", root);
        var fill = CreateStretchedImage("Fill", fillArea, new Color(0.3f, 0.6f, 1f));
        var handleArea = CreateStretched("Handle Slide Area", root);
        // The handle is as wide as the slider is high: a size of (160, 20) gives it a size delta
        // of (20, 0).
        var handle = CreateImage("Handle", handleArea, Vector2.Zero, new Vector2(size.Y, 0f));
        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Must follow the rect assignments. SetValue in TrackControl runs UpdateVisuals even when
        // the value does not change, so this places the fill and the handle.
        slider.Value = 0f;
        return slider;
    }

    /// <summary>A toggle: a "Background" box (its target graphic) with a "Checkmark" child, and a "Label".</summary>
    public Toggle CreateToggle(string name, Transform parent, string label, Vector2 position, Vector2 size, bool isOn = false)
    {
        var root = CreateRect(name, parent, position, size);
        // Puts a square box against the left edge. For a size of (160, 20) its centre is at -80 +
        // 10 = -70, so it spans -80 to -60, and the checkmark inside is 12 by 12.
        var box = CreateImage("Background", root, new Vector2((-size.X * 0.5f) + (size.Y * 0.5f), 0f), new Vector2(size.Y, size.Y));
        var check = CreateImage("Checkmark", box.Transform, Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Color(0.2f, 0.2f, 0.2f));
        check.RaycastTarget = false;
        // Fills the rest of the row. For (160, 20) the centre is 12 and the width 136, so the
        // label spans -56 to 80: a gap of 4 after the box, then up to the right edge. The width is
        // only positive when size.X exceeds 1.2 times size.Y.
        var text = CreateText("Label", root, label, new Vector2(size.Y * 0.6f, 0f), new Vector2(size.X - (size.Y * 1.2f), size.Y));
        text.RaycastTarget = false;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Sets the starting state without raising a change event; the checkmark is then switched
        // directly so that it agrees with isOn.
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return toggle;
    }

    /// <summary>An input field: a box with "Text" and "Placeholder" children.</summary>
    public InputField CreateInputField(string name, Transform parent, Vector2 position, Vector2 size, string placeholder = "")
    {
        var box = CreateImage(name, parent, position, size);
        var field = box.GameObject.AddComponent<InputField>();
        var hint = AddLabel(box.Transform, placeholder, "Placeholder");
        hint.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        // AddLabel centres its text, so both labels are moved to the left, where typing starts.
        // Neither takes raycasts, which leaves clicks to the box that holds the field.
        hint.Alignment = TextAlignment.MiddleLeft;
        hint.RaycastTarget = false;
        var text = AddLabel(box.Transform, string.Empty, "Text");
        text.Alignment = TextAlignment.MiddleLeft;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = hint;
        // Comes after both references are assigned, so the field starts empty with its text and
        // placeholder already known.
        field.SetTextWithoutNotify(string.Empty);
        return field;
    }

    /// <summary>
    /// A scroll view: a box whose "Viewport" child clips a "Content" child of
    /// <paramref name="contentSize"/>, anchored to the viewport's top-left corner.
    /// </summary>
    public ScrollRect CreateScrollView(string name, Transform parent, Vector2 position, Vector2 size, Vector2 contentSize)
    {
        var box = CreateImage(name, parent, position, size, new Color(1f, 1f, 1f, 0.4f));
        var viewport = CreateStretched("Viewport", box.Transform);
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport, Vector2.Zero, contentSize);
        // Both anchors and the pivot sit at the top-left corner. As the anchors coincide, the size
        // delta is the content's real size, and the zero position below lines its corner up with
        // the viewport's.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A scrollbar: a track image with a "Sliding Area/Handle" child.</summary>
    public Scrollbar CreateScrollbar(string name, Transform parent, Vector2 position, Vector2 size, SliderDirection direction = SliderDirection.BottomToTop)
    {
        var track = CreateImage(name, parent, position, size, new Color(0.85f, 0.85f, 0.85f));
        var area = CreateStretched("Sliding Area", track.Transform);
        var handle = CreateStretchedImage("Handle", area, new Color(0.5f, 0.5f, 0.5f));
        var bar = track.GameObject.AddComponent<Scrollbar>();
        // The default here is BottomToTop, whereas ReadScrollbar falls back to LeftToRight when a
        // template gives no direction.
        bar.Direction = direction;
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        // Set after the direction and the handle, so the handle is already known when the size is
        // applied.
        bar.Size = 0.2f;
        return bar;
    }

    /// <summary>
    /// The rect takes its size from the parent, so only a colour is needed.
    /// </summary>
    private Image CreateStretchedImage(string name, Transform parent, Color color)
    {
        var image = CreateStretched(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The default name is what gives a button's label its documented "Text" name; the input field
    /// passes its own names.
    /// </summary>
    private Text AddLabel(Transform parent, string content, string name = "Text")
    {
        var text = CreateStretched(name, parent).GameObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }
}
