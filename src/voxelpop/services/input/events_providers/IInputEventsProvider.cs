using Services.Input.Data;

namespace Services.Input.EventsProviders;

/// <summary>A source of pointer events with exactly one receiver per kind; setting one replaces the last.</summary>
public interface IInputEventsProvider
{
    void SetPointerDownEventHandler(Action<InputPointer>? handler);
    void SetPointerMoveEventHandler(Action<InputPointer>? handler);
    void SetPointerUpEventHandler(Action<InputPointer>? handler);
}
