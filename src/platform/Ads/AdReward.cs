namespace Platform.Ads;

/// <summary>What a rewarded ad grants, as its unit is set up: a label that says what it is, and how many.</summary>
public sealed record AdReward(string Label, int Amount)
{
    public override string ToString() => Amount == 1 ? Label : $"{Amount} {Label}";
}
