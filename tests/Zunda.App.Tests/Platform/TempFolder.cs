/*
 * Gives a test its own temporary directory and tries to delete it on Dispose, swallowing an
 * IOException from the deletion.
 */
namespace Zunda.App.Tests.Platform;

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zunda-test-").FullName;
    public string Sub(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
