namespace Services;

/// <summary>Where the client services find the backend.</summary>
public sealed record ServiceEndpoints(Uri BaseUrl);
