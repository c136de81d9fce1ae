namespace Platform.Ads;

/// <summary>What a rewarded ad grants.</summary>
public sealed record AdReward(string Label, int Amount)
{
    public override string ToString() => $"{Amount} {Label}";
}
