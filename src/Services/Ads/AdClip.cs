namespace Services.Ads;

/// <summary>The clip to present: its length in seconds and the ad it stands for.</summary>
public sealed record AdClip(AdInfo Info, float LengthSeconds, bool Rewarded);
