/*
 * Damages one shipped content file in a private copy of the program and checks that a headless run
 * of that copy refuses to start. A case swaps the first occurrence of one text for a bad one and
 * leaves the rest of the copy intact. The run must then exit with 1, print nothing to stdout and
 * name the file and field on stderr. The copy lives in a temporary folder, so the built program's
 * own assets are not touched.
 */
namespace Hopwick.Desktop.Tests;

/// <summary>Shipped content that is broken stops the game at its start, with one line that names file and field.</summary>
public class BrokenContentTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("levels/levels.json", "\"time\": 400", "\"time\": \"400\"", "levels.json: level 1: \"time\" is text \"400\"")]
    [InlineData("levels/levels.json", "\"number\": 2, \"world\"", "\"number\": null, \"world\"", "levels.json: levels[1]: \"number\" is missing")]
    [InlineData("levels/levels.json", "\"world\": 1,", "\"world\": \"x\",", "levels.json: level 1: \"world\" is text \"x\", not a whole number")]
    [InlineData("levels/levels.json", "\"map\": \"level01.tmj\"", "\"map\": \"../../level01.tmj\"", "levels.json: level 1: \"map\" is \"../../level01.tmj\"")]
    [InlineData("levels/levels.json", "\"music\": \"music_world1\"", "\"music\": \"/dev/zero\"", "levels.json: worlds[0]: \"music\" is \"/dev/zero\"")]
    [InlineData("levels/level01.tmj", "../tiles/meadow.tsj", "../../../meadow.tsj", "level01.tmj: a tileset: source '../../../meadow.tsj' leads outside the content folder")]
    public void The_game_stops_at_start_naming_the_file_and_field(string file, string good, string bad, string expected)
    {
        using var dir = new TempFolder();
        string dll = AppProcess.CopyProgram(dir.File("game"));
        string path = Path.Combine(dir.File("game"), "assets", file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(good, StringComparison.Ordinal);
        // Without this check, a reworded asset would make the slicing below fail with an index
        // error that says nothing about which text is gone.
        Assert.True(at >= 0, $"{file} no longer holds {good}");
        File.WriteAllText(path, text[..at] + bad + text[(at + good.Length)..]);

        var r = AppProcess.Run(["--headless", "--level", "1", "--frames", "5", "--data-dir", dir.File("data")], Timeout, dll: dll);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Empty(r.OutLines);
        // The list is read before anything else; a map's fault is also in the log the scene keeps.
        if (file.EndsWith(".json", StringComparison.Ordinal)) Assert.Single(r.ErrLines);
        Assert.StartsWith("Hopwick: ", r.ErrLines[^1]);
        Assert.All(r.ErrLines, line => Assert.Contains(expected, line));
    }
}
