using System.Numerics;
using Platform;
using Platform.Di;

namespace Services.Input.EventsProviders.Generic;

/// <summary>
/// Reports the engine's touches after every frame's updates, one event per touch in touch order. On the desktop
/// the engine makes touch 0 from the mouse, and a press that starts on the UI gives no touch at all, so events
/// here never come from a click on a button.
/// </summary>
public sealed class TouchInputEventsProvider : BaseInputEventsProvider, ILateTickable
{
    public void LateTick()
    {
        // The count is read again at each step, as a receiver may change what the engine reports.
        for (var i = 0; i < Platform.Input.TouchCount; i++)
        {
            var touch = Platform.Input.GetTouch(i);
            var position = new Vector3(touch.Position, 0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    HandlePointerDown(position, touch.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    HandlePointerMove(position, new Vector3(touch.DeltaPosition, 0), touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    HandlePointerUp(position, touch.FingerId);
                    break;
            }
        }
    }
}
