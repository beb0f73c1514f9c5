/*
 * Checks the on-screen line that tells the player when progress cannot be saved or when another
 * copy uses the same data folder. Failure is provoked by real file system means: a folder put
 * where the progress file belongs, or a second host opened on the same directory. The tests then
 * run a few frames and read the text from host.Notices, in the language given in the options. The
 * longest test also follows the log, the recovery of writing and the hiding of the line.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class SavingNoticeTests
{
    [Fact]
    public void Progress_that_cannot_be_saved_is_shown_on_screen_once_and_writes_go_on_being_tried()
    {
        using var dir = new TempDir();
        // A folder where the progress file goes: every progress write fails from the first.
        Directory.CreateDirectory(Path.Combine(dir.Path, PreferenceStore.ProtectedFileName));
        var log = new RuntimeLog();
        var shown = new List<LogEntry>();
        log.Sink = shown.Add;
        using var host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(1), DataDirectory = dir.Path, Headless = true, Log = log });
        // The text is looked at only after a couple of frames, with no save requested by the test
        // itself up to here.
        host.RunFrames(2);

        string? text = host.Notices.Text;
        Assert.NotNull(text);
        Assert.StartsWith("Progress cannot be saved: ", text);
        Assert.True(host.Runtime.FindByName(NoticeLine.EntityName)!.FindChild("Text")!.ActiveInHierarchy);
        // Heard through the log attached before the game started, and only once however often it fails.
        for (int i = 0; i < 5; i++) SaveKeys.Money.Set(host.Runtime, 10 + i);
        // The predicate narrows the check to errors with this opening, so other log entries do not
        // disturb it. The five failed writes above must add no second one.
        Assert.Single(shown, e => e.Level == LogLevel.Error && e.Message.StartsWith("Progress cannot be saved", StringComparison.Ordinal));

        // Once the folder is gone, the next write lands.
        Directory.Delete(Path.Combine(dir.Path, PreferenceStore.ProtectedFileName));
        SaveKeys.Money.Set(host.Runtime, 99);
        // File.Exists is false for a folder, so this proves that a real file has taken the place
        // of the one just deleted.
        Assert.True(File.Exists(Path.Combine(dir.Path, PreferenceStore.ProtectedFileName)));

        // The line stays across a scene change, then hides by itself.
        host.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        // ShowSeconds × 60 is the display time in frames at 60 a second, and the 5 extra frames
        // keep rounding from deciding the result.
        host.RunFrames((int)(NoticeLine.ShowSeconds * 60) + 5);
        Assert.Null(host.Notices.Text);
        // The notice entity must still be found after the scene change; only its Text child is
        // switched off.
        Assert.False(host.Runtime.FindByName(NoticeLine.EntityName)!.FindChild("Text")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("es", "Otra copia del juego está usando esta carpeta de datos")]
    [InlineData("pt", "Outra cópia do jogo está usando esta pasta de dados")]
    public void The_notice_of_a_second_copy_speaks_the_language_of_the_run(string language, string start)
    {
        using var dir = new TempDir();
        // The first host has to stay alive while the second starts, as it is what occupies the
        // folder. Both are disposed when the test ends, the second before the first.
        using var first = new GameHost(new GameOptions { StartScene = GameScenes.MainMenu, DataDirectory = dir.Path, Headless = true });
        using var second = new GameHost(new GameOptions { StartScene = GameScenes.MainMenu, DataDirectory = dir.Path, Headless = true, Language = language });
        second.RunFrames(2);
        Assert.StartsWith(start, second.Notices.Text);
    }

    [Theory]
    [InlineData("es", "No se puede guardar el progreso: ")]
    [InlineData("fr", "La progression ne peut pas être enregistrée : ")]
    public void The_saving_notice_speaks_the_language_of_the_run(string language, string start)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, PreferenceStore.ProtectedFileName));
        using var host = new GameHost(new GameOptions { StartScene = GameScenes.MainMenu, DataDirectory = dir.Path, Headless = true, Language = language });
        host.RunFrames(2);
        // Only the opening is translated. French puts a space before the colon, so the punctuation
        // belongs to the translated text too.
        Assert.StartsWith(start, host.Notices.Text);
        // The reason stays the system's own words, as the log has them.
        Assert.EndsWith(host.Runtime.Preferences.FailureDetail!, host.Notices.Text);
    }
}
