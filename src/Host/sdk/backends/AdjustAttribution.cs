namespace Game.SDK.Backends;

/// <summary>Where the install came from, as the attribution SDK reports it.</summary>
public sealed record AdjustAttribution(string TrackerToken, string TrackerName, string Network, string Campaign, string Adgroup, string Creative, string Adid);
