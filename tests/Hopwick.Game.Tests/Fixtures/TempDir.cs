/*
 * Creates a uniquely named folder under the system's temporary directory on construction and
 * deletes it on Dispose, swallowing an IOException.
 */
namespace Hopwick.Game.Tests.Fixtures;

/// <summary>A fresh data folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("hopwick-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
