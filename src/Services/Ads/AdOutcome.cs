namespace Services.Ads;

/// <summary>How a full-window clip ended: watched to the end, or closed early.</summary>
public enum AdOutcome { Completed, Interrupted, FailedToDisplay }
