namespace Velomi.Navigation.Utils;

/// <summary>Keeps one control in step with one piece of data.</summary>
public interface IDataBinder
{
    void UpdateBindingData();
}
