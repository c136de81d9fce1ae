namespace Services.Offers.Features;

/// <summary>Grants one feature of an offer.</summary>
public interface IFeatureApplier
{
    void SetValue(object? value);
    Task Apply();
}
