/*
 * Gives a test its own uniquely named directory under the system temp path, created on
 * construction and removed with its contents on Dispose, so a test should hold it in a using
 * declaration.
 */
namespace Corvel.Harness.Tests;

/// <summary>A scratch folder deleted with the test.</summary>
sealed class TempFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvel-harness-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        string file = File(name);
        System.IO.File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // A file still held open can make the delete throw; swallowing IOException keeps that from
        // failing a test whose checks passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
