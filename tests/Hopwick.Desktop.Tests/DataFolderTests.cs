/*
 * Checks which folder the game saves in when none is named on the command line. A table of cases
 * hands the resolver a system name, an environment lookup, a home folder and a test for existing
 * folders, so the rules of Linux, macOS and Windows are checked on whichever machine runs the
 * tests. One more test starts the real program and looks for the file it wrote, which proves that
 * the resolved folder is really the one in use.
 */
namespace Hopwick.Desktop.Tests;

public class DataFolderTests
{
    private const string Home = "/home/ana";

    public static TheoryData<string, string?, string[], string> Cases => new()
    {
        // system, environment ("NAME=value;..."), folders that exist, the folder used
        { "linux", null, [], "/home/ana/.local/share/Hopwick" },
        { "linux", "XDG_DATA_HOME=/data/ana", [], "/data/ana/Hopwick" },
        { "linux", "XDG_DATA_HOME=relative/place", [], "/home/ana/.local/share/Hopwick" },
        { "linux", "XDG_DATA_HOME=", [], "/home/ana/.local/share/Hopwick" },
        { "macos", "XDG_DATA_HOME=/data/ana", [], "/home/ana/Library/Application Support/Hopwick" },
        { "windows", "APPDATA=/u/Roaming;LOCALAPPDATA=/u/Local", [], "/u/Roaming/Hopwick" },
        { "windows", null, [], "/home/ana/AppData/Roaming/Hopwick" },
        // An earlier build's saves under LOCALAPPDATA are kept in use until the new place exists.
        { "windows", "APPDATA=/u/Roaming;LOCALAPPDATA=/u/Local", ["/u/Local/Hopwick"], "/u/Local/Hopwick" },
        { "windows", "APPDATA=/u/Roaming;LOCALAPPDATA=/u/Local", ["/u/Local/Hopwick", "/u/Roaming/Hopwick"], "/u/Roaming/Hopwick" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_data_folder_follows_each_systems_custom(string system, string? environment, string[] existing, string expected)
    {
        // Splitting at the first '=' only keeps a later one inside the value. "XDG_DATA_HOME="
        // gives the name with an empty value, while null gives no entry at all, so a variable set
        // to nothing and one not set are separate cases.
        var env = (environment ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2)).ToDictionary(e => e[0], e => e[1]);
        string folder = DataFolder.Resolve(system, name => env.GetValueOrDefault(name), Home, existing.Contains);
        Assert.Equal(expected, folder.Replace('\\', '/')); // the separators of the system the tests run on
    }

    [Fact]
    public void Without_data_dir_the_game_saves_under_xdg_data_home()
    {
        using var dir = new TempFolder();
        var run = AppProcess.Run(["--headless", "--frames", "5"], TimeSpan.FromSeconds(90),
            environment: new() { ["XDG_DATA_HOME"] = dir.Path });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Path, "Hopwick", "prefs.json")), run.ToString());
    }
}
