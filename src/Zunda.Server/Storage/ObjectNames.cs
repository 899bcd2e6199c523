namespace Zunda.Server.Storage;

/// <summary>Which object names are accepted. A name is only ever a key: the bytes are stored under generated ids.</summary>
public static class ObjectNames
{
    public const int MaxBytes = 1024;

    /// <summary>Null when the name is acceptable, else the reason.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "The object name is missing.";
        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxBytes) return $"The object name is longer than {MaxBytes} bytes.";
        if (name[0] == '/') return "The object name must not start with '/'.";
        foreach (var c in name)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return "The object name must not contain control characters.";
        if (name.Contains('\\')) return "The object name must not contain '\\'.";
        foreach (var part in name.Split('/'))
        {
            if (part is "." or "..") return "The object name must not contain '.' or '..' segments.";
            if (part.Length == 0) return "The object name must not contain empty segments.";
        }
        return null;
    }
}
