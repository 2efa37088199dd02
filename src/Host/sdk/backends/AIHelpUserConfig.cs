namespace Game.SDK.Backends;

/// <summary>Who the support SDK talks to.</summary>
public sealed record AIHelpUserConfig(string UserId, string UserName, string UserTags, string ServerId);
