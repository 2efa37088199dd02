namespace Game.Plat;

/// <summary>One scheduled notification: what it says, when it fires (local clock) and on which channel.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime FireTime, string ChannelId);
