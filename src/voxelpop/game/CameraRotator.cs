/*
 * Turns drags into an orbit of the camera around the model and sizes the view to it. Initialize
 * must run first, since it records the orbit distance. Tick adds the touch movement to
 * _swipeDirection, and LateTick eases the rotation towards those angles and places the camera.
 * LateTick also calls SetCameraPosition each frame until the model has colliders to fit; after
 * that, centre and size stay fixed.
 */
using System.Numerics;
using Platform;
using Platform.Di;
using Platform.Physics;

namespace App.CameraRotation
{
    /// <summary>
    /// Orbits the level camera around the model while a finger drags, and fits the orthographic size to the
    /// model once its colliders are known.
    /// </summary>
    public sealed class CameraRotator : IInitializable, ITickable, ILateTickable
    {
        private readonly Transform _target;
        private readonly float _touchRotateSpeed = 10f;
        /// <summary>
        /// Share of the remaining turn covered per LateTick, so the easing depends on the number of
        /// frames and not on elapsed time.
        /// </summary>
        private readonly float _slerpValue = 0.25f;
        /// <summary>
        /// X is the accumulated yaw and has no limit; Y is the pitch, which Tick keeps between -80
        /// and 80.
        /// </summary>
        private Vector2 _swipeDirection = Vector2.Zero;
        // All four components zero until the first interpolation, which normalises it.
        private Quaternion _cameraRot = new(0, 0, 0, 0);
#pragma warning disable CS0414 // kept as the last frame's touch for inspection
        private Touch _touch;
#pragma warning restore CS0414
        private float _distanceBetweenCameraAndTarget;
        private readonly float _minXRotAngle = -80f;
        private readonly float _maxXRotAngle = 80f;
        private readonly Camera _camera;
        private readonly SignalBus _signalBus;
        private Ray _cameraRay;
        private RaycastHit _raycastHit;
        private float _fov;
        private Vector3 _targetCenter = Vector3.Zero;
        private bool _isFitted;
        private float _initDistanceBeetwenCameraAndTarget;

        public CameraRotator(Camera camera, Transform target, SignalBus signalBus)
        {
            _camera = camera;
            _target = target;
            _signalBus = signalBus;
        }

        public bool IsFitted => _isFitted;
        public Vector3 TargetCenter => _targetCenter;
        public Vector2 SwipeDirection => _swipeDirection;

        public void Initialize()
        {
            var distance = Vector3.Distance(_camera.Transform.Position, _target.Position);
            _distanceBetweenCameraAndTarget = distance;
            _initDistanceBeetwenCameraAndTarget = distance;
            _fov = _camera.FieldOfView;
        }

        public void Tick()
        {
            if (Input.TouchCount > 0)
            {
                _touch = Input.GetTouch(0);
                // A touch whose ray hits a cube does not turn the camera. The early return may
                // skip the clamp below, because the angles have not changed since they were last
                // clamped.
                _cameraRay = _camera.ScreenPointToRay(new Vector3(_touch.Position.X, _touch.Position.Y, 0));
                // The layer looked up here is "Cube"; without such a layer the look-up gives -1 and matches nothing.
                if (PhysicsQueries.Raycast(_cameraRay, out _raycastHit)
                    && _raycastHit.Collider.GameObject.Layer == LayerMask.NameToLayer("Cube"))
                    return;

                if (_touch.Phase == TouchPhase.Moved)
                {
                    // Moving 30 pixels in a frame of 1/60 s adds 30 / 60 * 10 = 5 to the angle.
                    _swipeDirection.X += _touch.DeltaPosition.X * Time.DeltaTime * _touchRotateSpeed;
                    _swipeDirection.Y += _touch.DeltaPosition.Y * Time.DeltaTime * _touchRotateSpeed;
                }
            }

            // Stops the orbit short of the poles, where the view would tip over.
            if (_swipeDirection.Y < _minXRotAngle) _swipeDirection.Y = _minXRotAngle;
            else if (_swipeDirection.Y > _maxXRotAngle) _swipeDirection.Y = _maxXRotAngle;
        }

        public void LateTick()
        {
            var goal = MathUtil.Euler(-_swipeDirection.Y, _swipeDirection.X, 0);
            _cameraRot = MathUtil.Slerp(_cameraRot, goal, _slerpValue);
            // Uses the centre found by an earlier call, as the fit comes last; a newly found
            // centre takes effect in the next frame.
            _camera.Transform.Position = _targetCenter + Vector3.Transform(new Vector3(0, 0.5f, -_distanceBetweenCameraAndTarget), _cameraRot);
            _camera.Transform.LookAt(_targetCenter);
            if (!_isFitted) SetCameraPosition();
        }

        private void SetCameraPosition()
        {
            // Starts as a point at the world origin, so the box takes in the origin as well as the
            // colliders.
            var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
            var colliders = _target.GameObject.GetComponentsInChildren<Collider>();
            foreach (var collider in colliders) bounds = bounds.Encapsulate(collider.WorldBounds);
            _targetCenter = bounds.Center;

            var size = bounds.Size;
            // Without colliders or children the fit is left for the next frame, and the centre
            // stays at the origin meanwhile.
            if (size == Vector3.Zero || _target.ChildCount == 0 || colliders.Count == 0) return;
            // The cast matters: as integers, 1080 / 1920 would be 0.
            var screenAspect = (float)Screen.Width / Screen.Height;
            var boxAspect = size.X / size.Y;
            // The size is half the visible height. A 10x10 front on a 1920x1080 screen is limited
            // by height: 1.5 + 5 = 6.5. On 1080x1920 the width limits it: 0.5 + 1 / 0.5625 * 10 *
            // 0.5, about 9.4.
            _camera.OrthographicSize = screenAspect >= boxAspect
                ? 1.5f + size.Y * 0.5f
                : 0.5f + boxAspect / screenAspect * size.Y * 0.5f;
            // From here on, cubes that vanish no longer shift the centre or the zoom.
            _isFitted = true;
        }
    }
}
