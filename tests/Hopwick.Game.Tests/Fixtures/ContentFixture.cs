using Hopwick.Game.Content;

namespace Hopwick.Game.Tests;

/// <summary>A folder of test content stacked over the shipped assets, so a test adds files without writing into them.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture() => Root = Directory.CreateTempSubdirectory("hopwick-content-").FullName;

    public string Root { get; }

    /// <summary>The shipped assets with this folder in front.</summary>
    public GameContent Content => GameContent.WithPack(Root);

    /// <summary>Writes a file by its path inside the content; returns its full path.</summary>
    public string Write(string path, string text)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
