/*
 * Checks how the game's settings are read from JSON, by AppSettings.Load from a path and by
 * AppSettings.Parse from text. Neither throws on bad input: trouble goes to the RuntimeLog passed
 * in, and the caller still gets usable settings. A file that fails as a whole gives the shared
 * Defaults object itself, which is why those tests compare by reference. A single bad field takes
 * its default alone and the rest of the file is kept.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Counts warnings and errors alike and leaves out Info, so Assert.Single on the result means
    /// one complaint in total.
    /// </summary>
    private static IReadOnlyList<LogEntry> Warnings(RuntimeLog log) => log.Entries.Where(e => e.Level != LogLevel.Info).ToList();

    [Fact]
    public void The_shipped_file_reads_cleanly_and_gives_the_store_page()
    {
        var log = new RuntimeLog();
        var s = AppSettings.Load(AssetPaths.Combine(AppSettings.FileName), log);

        Assert.Empty(Warnings(log));
        Assert.Equal("com.hopwick.game", s.ApplicationId);
        Assert.Equal("https://play.example.com/store/apps/details?id=com.hopwick.game", s.StorePageUrl(s.ApplicationId));
        Assert.False(string.IsNullOrEmpty(s.AdApplicationId + s.InterstitialUnitId + s.RewardedUnitId));
        Assert.InRange(s.AdFailureRate, 0f, 1f);
        Assert.True(s.InterstitialCloseDelay > 0 && s.RewardedVideoLength > 0);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_one_line()
    {
        var log = new RuntimeLog();
        // The folder does not exist either, so a missing directory has to be handled like a
        // missing file.
        string path = Path.Combine(Path.GetTempPath(), "hopwick-no-such-" + Guid.NewGuid().ToString("N"), "settings.json");
        Assert.Same(AppSettings.Defaults, AppSettings.Load(path, log));
        Assert.Contains(path, Assert.Single(Warnings(log)).Message);
    }

    [Fact]
    public void An_oversized_or_endless_file_gives_the_defaults_with_one_line_without_being_read_whole()
    {
        string dir = Directory.CreateTempSubdirectory("hopwick-settings-").FullName;
        try
        {
            string huge = Path.Combine(dir, "settings.json");
            // SetLength gives the file 2 MB without writing content, and the using block closes it
            // before Load opens it.
            using (var f = File.Create(huge)) f.SetLength(2L * 1024 * 1024);
            var paths = new List<string> { huge };
            // This device reports no length and never ends, so checking the file size is not
            // enough: the read itself has to stop at the limit.
            if (OperatingSystem.IsLinux()) paths.Add("/dev/zero");
            foreach (var path in paths)
            {
                // A new log for each path keeps the single-line check to this load.
                var log = new RuntimeLog();
                Assert.Same(AppSettings.Defaults, AppSettings.Load(path, log));
                var line = Assert.Single(Warnings(log)).Message;
                Assert.Contains(path, line);
                Assert.Contains("is over 1 MB", line);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{\n  \"adLoadDelay\": 1,\n  oops\n}", ":3:")]
    [InlineData("", ":1:")]
    [InlineData("[1, 2]", ":1:")]
    [InlineData("{ \"storeAddress\": \"https://a.example\" ", ":1:")]
    public void A_malformed_file_gives_the_defaults_with_one_line_naming_file_and_line(string text, string line)
    {
        var log = new RuntimeLog();
        Assert.Same(AppSettings.Defaults, AppSettings.Parse(text, "settings.json", log));
        Assert.Contains("settings.json" + line, Assert.Single(Warnings(log)).Message);
    }

    [Fact]
    public void A_bad_field_falls_back_alone_and_is_named_with_its_line()
    {
        const string text = """
            {
              "adApplicationId": "app-7",
              "adFailureRate": 2,
              "storeAddress": "file:///etc/passwd",
              "interstitialUnitId": "",
              "rewardedVideoLength": 8
            }
            """;
        var log = new RuntimeLog();
        var s = AppSettings.Parse(text, "settings.json", log);

        Assert.Equal(("app-7", 8f), (s.AdApplicationId, s.RewardedVideoLength));
        var d = AppSettings.Defaults;
        Assert.Equal((d.AdFailureRate, d.StoreAddress, d.InterstitialUnitId), (s.AdFailureRate, s.StoreAddress, s.InterstitialUnitId));
        // Each message is cut before " should", leaving file, line and field. Sorting makes the
        // check independent of the order of logging.
        Assert.Equal(new[] { "settings.json:3: \"adFailureRate\"", "settings.json:4: \"storeAddress\"", "settings.json:5: \"interstitialUnitId\"" },
            Warnings(log).Select(e => e.Message[..e.Message.IndexOf(" should", StringComparison.Ordinal)]).Order());
    }

    /// <summary>
    /// With or without a closing slash on the address, the joined page has exactly one slash there.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com", "https://play.example.com/store/apps/details?id=com.x")]
    [InlineData("https://play.example.com/", "https://play.example.com/store/apps/details?id=com.x")]
    public void The_store_page_joins_address_path_and_identifier(string address, string url) =>
        Assert.Equal(url, (AppSettings.Defaults with { StoreAddress = address }).StorePageUrl("com.x"));
}
