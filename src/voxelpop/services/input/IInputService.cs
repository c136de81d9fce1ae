using Services.Input.Data;

namespace Services.Input;

/// <summary>
/// Pointer events for any number of listeners. Adding a listener twice makes it called twice; removing one
/// that is not there does nothing.
/// </summary>
public interface IInputService
{
    void AddPointerDownListener(Action<InputPointer> listener);
    void RemovePointerDownListener(Action<InputPointer> listener);
    void AddPointerMoveListener(Action<InputPointer> listener);
    void RemovePointerMoveListener(Action<InputPointer> listener);
    void AddPointerUpListener(Action<InputPointer> listener);
    void RemovePointerUpListener(Action<InputPointer> listener);
}
