/*
 * Checks how a scroll view moves its content by dragging or by normalized position, and how it
 * clips what lies outside. Setup gives a view with 400 pixels of vertical scroll range, and tests
 * then drag through the fixture's pointer helpers or set the position in code. The content's
 * anchored y is the scrolled distance: 0 at the top, 400 at the end. The normalized position runs
 * the other way, from 1 at the top to 0 at the end.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class ScrollRectTests
{
    private static (UiFixture Ui, ScrollRect Scroll) Setup(ScrollMovementType movement)
    {
        var ui = new UiFixture();

        // A 200 x 200 view (screen 300..500 x 200..400) over 200 x 600 content, top-aligned.
        var scroll = ui.Build.CreateScrollView("List", ui.Root, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 600));
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        // Without inertia the content stays where the drag left it, so exact positions can be
        // compared.
        scroll.Inertia = false;
        ui.Step();
        return (ui, scroll);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_on_enabled_axes_only()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        ui.Drag(new Vector2(400, 300), new Vector2(430, 420));

        // The pointer also moved 30 sideways, which is ignored because horizontal scrolling is
        // off.
        Assert.Equal(new Vector2(0, 120), scroll.Content!.AnchoredPosition);
        Assert.Equal(1f - (120f / 400f), scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_the_end_and_elastic_content_springs_back()
    {
        var (clampedUi, clamped) = Setup(ScrollMovementType.Clamped);
        // One drag covers 180 pixels inside the view, so three ask for 540 and must stop at 400.
        clampedUi.Drag(new Vector2(400, 210), new Vector2(400, 390));
        clampedUi.Drag(new Vector2(400, 210), new Vector2(400, 390));
        clampedUi.Drag(new Vector2(400, 210), new Vector2(400, 390));
        Assert.Equal(400f, clamped.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, clamped.VerticalNormalizedPosition, 3);

        var (elasticUi, elastic) = Setup(ScrollMovementType.Elastic);
        elasticUi.Press(new Vector2(400, 300));
        elasticUi.MoveTo(new Vector2(400, 250));
        elasticUi.MoveTo(new Vector2(400, 200));
        var pulled = elastic.Content!.AnchoredPosition.Y;
        // Pulling down at the top takes the content past its start, so y is negative, but by no
        // more than the 100 pixels the pointer moved.
        Assert.InRange(pulled, -100f, -1f);
        elasticUi.Release();
        // The spring moves the content over many frames, so time has to pass before it is back at
        // 0.
        elasticUi.Step(120);
        Assert.Equal(0f, elastic.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Normalized_position_moves_the_content_and_reports_the_change()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        var reported = new List<Vector2>();
        // Added after the step in Setup, so only the change made below is counted.
        scroll.OnValueChanged.AddListener(reported.Add);

        scroll.VerticalNormalizedPosition = 0f;
        ui.Step();

        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, Assert.Single(reported).Y, 3);
    }

    [Fact]
    public void Content_is_clipped_to_the_viewport_for_drawing_and_hits()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        var row = ui.Build.CreateImage("Row", scroll.Content!, new Vector2(100, -200), new Vector2(200, 100), new Zendra.Engine.Scene.Color(0.1f, 0.2f, 0.3f));
        row.RectTransform!.AnchorMin = new Vector2(0, 1);
        row.RectTransform.AnchorMax = new Vector2(0, 1);
        ui.Step();

        // The row spans screen y 150..250; the viewport only 200..400.
        Assert.Contains(ui.EventSystem.RaycastAll(new Vector2(400, 225)), h => h.GameObject == row.GameObject);
        // Inside the row but below the viewport's bottom edge at 200, so the clipped part must not
        // be hit.
        Assert.DoesNotContain(ui.EventSystem.RaycastAll(new Vector2(400, 175)), h => h.GameObject == row.GameObject);
        var quad = Assert.Single(ui.Renderer.LastFrame, c => c.Quad.Color == row.Color).Quad;
        var (topLeft, _, bottomRight, _) = quad.Corners();
        // Quad corners count y downward: the visible strip, screen y 200..250, becomes 600 - 250 =
        // 350 to 400.
        Assert.Equal(new Vector2(300, 350), topLeft);
        Assert.Equal(new Vector2(500, 400), bottomRight);
        // The lower half of the row is cut off, and the texture range is cut with it, ending at
        // 0.5 instead of 1.
        Assert.Equal(0.5f, quad.Uv.W, 3);
    }
}
