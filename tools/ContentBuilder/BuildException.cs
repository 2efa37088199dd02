namespace Selvaro.ContentBuilder;

/// <summary>A build that cannot go on; the message names the file and what is wrong with it.</summary>
public sealed class BuildException(string message) : Exception(message);
