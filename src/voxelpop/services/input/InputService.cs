/*
 * Passes pointer events from one provider to listeners held in three multicast delegates, one per
 * kind of event. The constructor registers a private handler for each kind, and that handler
 * invokes the matching delegate directly, so listeners run inside the provider's own call.
 */
using Services.Input.Data;
using Services.Input.EventsProviders;

namespace Services.Input;

/// <summary>The provider's single receiver: fans each kind of event out to its listeners, in the order they were added.</summary>
public sealed class InputService : IInputService
{
    private Action<InputPointer>? _onPointerDown;
    private Action<InputPointer>? _onPointerMove;
    private Action<InputPointer>? _onPointerUp;

    public InputService(IInputEventsProvider eventsProvider)
    {
        // The provider keeps one handler per kind, so a second service built on the same provider
        // would take the events away from this one.
        eventsProvider.SetPointerDownEventHandler(HandlePointerDownEvent);
        eventsProvider.SetPointerMoveEventHandler(HandlePointerMoveEvent);
        eventsProvider.SetPointerUpEventHandler(HandlePointerUpEvent);
    }

    /// <summary>
    /// Delegates are immutable: a listener added or removed during an event changes only later
    /// events, not the call in progress.
    /// </summary>
    public void AddPointerDownListener(Action<InputPointer> listener) => _onPointerDown += listener;
    public void RemovePointerDownListener(Action<InputPointer> listener) => _onPointerDown -= listener;
    public void AddPointerMoveListener(Action<InputPointer> listener) => _onPointerMove += listener;
    public void RemovePointerMoveListener(Action<InputPointer> listener) => _onPointerMove -= listener;
    public void AddPointerUpListener(Action<InputPointer> listener) => _onPointerUp += listener;
    public void RemovePointerUpListener(Action<InputPointer> listener) => _onPointerUp -= listener;

    private void HandlePointerDownEvent(InputPointer pointer) => _onPointerDown?.Invoke(pointer);
    private void HandlePointerMoveEvent(InputPointer pointer) => _onPointerMove?.Invoke(pointer);
    private void HandlePointerUpEvent(InputPointer pointer) => _onPointerUp?.Invoke(pointer);
}
