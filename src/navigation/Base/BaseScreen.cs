using Platform;
using Velomi.Navigation.Utils;

namespace Velomi.Navigation.Base;

/// <summary>
/// A screen shown by a navigator: appear and disappear steps (at once here; subclasses animate), activation for
/// data binding, and the binders that run after every frame while the screen is active for binding.
/// </summary>
public abstract class BaseScreen : Component, IScreen
{
    private bool _isPoolable;
    private bool _isDataBindersEnabled = true;
    protected readonly List<IDataBinder> dataBinders = new();

    /// <summary>Whether a closed screen stays in the pool for reuse.</summary>
    public bool IsPoolable => _isPoolable;

    /// <summary>Sets the template's poolable flag, as the screen's editor data.</summary>
    public void SetPoolable(bool poolable) => _isPoolable = poolable;

    public virtual void OnAppear(Action? onComplete) => onComplete?.Invoke();

    public virtual void OnDisappear(Action? onComplete) => onComplete?.Invoke();

    public virtual void OnBecameActive() => _isDataBindersEnabled = true;

    public virtual void OnBecameInactive() => _isDataBindersEnabled = false;

    public virtual void BindData<T>(Func<T> getter, Action<T> setter, Func<T, T, bool> comparator) =>
        dataBinders.Add(new DataBinder<T>(getter, setter, comparator));

    /// <summary>A throwing binder ends this frame's pass; the engine logs the error.</summary>
    protected override void LateUpdate()
    {
        if (!_isDataBindersEnabled) return;
        foreach (var binder in dataBinders) binder.UpdateBindingData();
    }
}
