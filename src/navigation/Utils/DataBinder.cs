namespace Velomi.Navigation.Utils;

/// <summary>
/// Reads a value each time it is asked and hands it to the setter when the comparator says the change is to be
/// shown. The setter also runs once at creation, so the control shows the data from the start.
/// </summary>
public sealed class DataBinder<T> : IDataBinder
{
    private T _prevValue;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, bool> _comparator;

    /// <param name="comparator">Called with the previous and the new value; true means the new value is applied.</param>
    public DataBinder(Func<T> getter, Action<T> setter, Func<T, T, bool> comparator)
    {
        _getter = getter;
        _setter = setter;
        _comparator = comparator;
        _prevValue = _getter();
        _setter(_prevValue);
    }

    public void UpdateBindingData()
    {
        var value = _getter();
        if (_comparator(_prevValue, value)) _setter(value);
        _prevValue = value;
    }
}
