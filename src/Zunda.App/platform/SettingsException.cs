namespace Zunda.App.Platform;

/// <summary>A setting could not be read: the message names the setting, where it came from and what was wrong.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
