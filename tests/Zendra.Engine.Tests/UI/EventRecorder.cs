/*
 * Gives the UI tests a component whose callbacks each append a fixed name to one list, so a test
 * can compare both the order and the number of events an object got. Because it implements the
 * handler interfaces itself, adding it also makes its object a receiver that events can stop at,
 * so it affects routing as well as observing it.
 */
using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.Tests.UI;

/// <summary>Writes down every pointer and selection event its object receives, by name.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Kept in order of arrival and not cleared here, so totals run on across gestures in one test.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// Matches the whole name, case included, so a misspelt name gives 0 instead of failing.
    /// </summary>
    public int Count(string name) => Events.Count(e => e == name);

    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

    public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

    public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("init-drag");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin-drag");

    public void OnDrag(PointerEventData eventData) => Events.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Events.Add("end-drag");

    public void OnScroll(PointerEventData eventData) => Events.Add("scroll");

    public void OnSelect(BaseEventData eventData) => Events.Add("select");

    public void OnDeselect(BaseEventData eventData) => Events.Add("deselect");
}
