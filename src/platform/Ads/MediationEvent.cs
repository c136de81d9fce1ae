namespace Platform.Ads;

/// <summary>One line of the stand-in's recent activity, as its debugger shows it.</summary>
public sealed record MediationEvent(double Time, string Unit, string What)
{
    public override string ToString() => $"{Time,7:F1}s  {Unit}  {What}";
}
