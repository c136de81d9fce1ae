/*
 * Keeps one handler per kind of pointer event and builds the InputPointer each receives.
 * Subclasses read the device in their own tick and call the protected methods, which invoke the
 * handler at once.
 */
using System.Numerics;
using Services.Input.Data;

namespace Services.Input.EventsProviders;

/// <summary>Holds the receivers and turns a subclass's readings into pointer events for them.</summary>
public abstract class BaseInputEventsProvider : IInputEventsProvider
{
    /// <summary>
    /// Null until set, and events raised meanwhile are dropped, not queued.
    /// </summary>
    private Action<InputPointer>? _pointerDownEventHandler;
    private Action<InputPointer>? _pointerMoveEventHandler;
    private Action<InputPointer>? _pointerUpEventHandler;

    public void SetPointerDownEventHandler(Action<InputPointer>? handler) => _pointerDownEventHandler = handler;
    public void SetPointerMoveEventHandler(Action<InputPointer>? handler) => _pointerMoveEventHandler = handler;
    public void SetPointerUpEventHandler(Action<InputPointer>? handler) => _pointerUpEventHandler = handler;

    protected void HandlePointerDown(Vector3 position, int id) =>
        _pointerDownEventHandler?.Invoke(new InputPointer(position, Vector3.Zero, id));

    /// <summary>
    /// The subclass supplies the delta, as no earlier position is kept here: a mouse going from x
    /// 10 to 13 passes 3.
    /// </summary>
    protected void HandlePointerMove(Vector3 position, Vector3 delta, int id) =>
        _pointerMoveEventHandler?.Invoke(new InputPointer(position, delta, id));

    protected void HandlePointerUp(Vector3 position, int id) =>
        _pointerUpEventHandler?.Invoke(new InputPointer(position, Vector3.Zero, id));
}
