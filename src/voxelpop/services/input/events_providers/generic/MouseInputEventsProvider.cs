using System.Numerics;
using Platform.Di;

namespace Services.Input.EventsProviders.Generic;

/// <summary>
/// Reports the primary mouse button every frame: down on the first frame it is held, a move (possibly of zero)
/// on each later frame, up on the first frame it is not. A press and release between two polls is never seen.
/// </summary>
public sealed class MouseInputEventsProvider : BaseInputEventsProvider, ITickable
{
    public const int POINTER_ID = -1;

    private bool _isMouseButtonDown;
    private Vector3 _prevPosition;

    public void Tick()
    {
        if (Platform.Input.GetMouseButton(0))
        {
            var position = MousePosition();
            if (!_isMouseButtonDown)
            {
                _isMouseButtonDown = true;
                _prevPosition = position;
                HandlePointerDown(position, POINTER_ID);
            }
            else HandlePointerMove(position, position - _prevPosition, POINTER_ID);
            _prevPosition = position;
        }
        else if (_isMouseButtonDown)
        {
            HandlePointerUp(MousePosition(), POINTER_ID);
            _isMouseButtonDown = false;
        }
    }

    private static Vector3 MousePosition() => new(Platform.Input.MousePosition, 0);
}
