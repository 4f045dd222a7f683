/*
 * Forwards five pointer events to plain delegates, dropping the event data, so a subscriber learns
 * that something happened but not where or with which button. A callback left null is skipped.
 */
using Vireo.Scene;
using Vireo.UI;

namespace Kelp.Game;

/// <summary>Turns pointer events on an object with a collider into five callbacks for the Lua logic; drags are taken and ignored.</summary>
public sealed class ColliderEventListener : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Action? onDown { get; set; }

    public Action? onUp { get; set; }

    public Action? onClick { get; set; }

    public Action? onEnter { get; set; }

    public Action? onExit { get; set; }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke();

    /// <summary>
    /// The drag methods exist because the class implements the drag interfaces; their empty bodies
    /// raise none of the five callbacks.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke();
}
