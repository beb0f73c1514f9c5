using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>
/// The scene list: 0 the main menu, 1 the world map, then the levels (level n is scene n + 1).
/// </summary>
public static class GameScenes
{
    public const int MainMenu = SceneNumbers.MainMenu;
    public const int WorldMap = SceneNumbers.WorldMap;
    public const int LevelCount = SceneNumbers.LevelCount;
    public const int Count = SceneNumbers.Count;

    /// <summary>
    /// Brings a stored "Level" back within the levels there are: 1 up to one past the last, which completing
    /// the last level writes. Anything else is damage or a hand edit, and would lock level 1 or overflow.
    /// A missing key stays missing, so a fresh install still reads 0.
    /// </summary>
    public static void KeepStoredLevelInRange(SceneRuntime runtime)
    {
        if (!SaveKeys.Level.Exists(runtime)) return;
        int stored = SaveKeys.Level.Get(runtime);
        int kept = Math.Clamp(stored, 1, Math.Max(1, runtime.Scenes.Count - 1));
        if (kept == stored) return;
        runtime.Log.Warning($"The stored level {stored} is outside the game's levels; it is taken as {kept}.");
        SaveKeys.Level.Set(runtime, kept);
    }

    /// <summary>A short message the map shows once when it next opens (a level that failed to load), kept by the current runtime.</summary>
    public static string? PendingNotice
    {
        get => GameServices.Find()?.PendingNotice;
        set => GameServices.Current.PendingNotice = value;
    }

    public static int SceneOfLevel(int level) => level + 1;
    /// <summary>The level a scene plays, or 0 for the menu scenes.</summary>
    public static int LevelOfScene(int scene) => scene >= 2 && scene < Count ? scene - 1 : 0;

    /// <param name="levelFailed">Hears a level whose map could not be used; the message is logged either way.</param>
    /// <param name="mapOf">Where level n's map is (tests point a level at a map of their own).</param>
    public static void Register(SceneRuntime runtime, Action<LevelFormatException>? levelFailed = null, Func<int, string>? mapOf = null)
    {
        runtime.Scenes.Add("MainMenu", MainMenuScene.Build);
        runtime.Scenes.Add("WorldMap", BuildWorldMap);
        // A level pack lists fewer levels than the game; the scenes follow the list.
        int levels = Content.GameContent.Of(runtime).Levels.Levels.Count;
        for (int level = 1; level <= levels; level++)
        {
            int n = level;
            runtime.Scenes.Add($"Level{n:00}", scene =>
            {
                // A broken map is the content's fault, not the code's: its message says all, without a stack.
                try { LevelScene.Build(scene.Runtime, n, (mapOf ?? LevelScene.MapPath)(n)); }
                catch (LevelFormatException ex)
                {
                    runtime.Log.Error(ex.Message);
                    levelFailed?.Invoke(ex);
                    BackToMap(runtime, n);
                }
            });
        }
    }

    /// <summary>Back to the map, which tells the player in a line that level n could not be loaded; the details are in the log.</summary>
    internal static void BackToMap(SceneRuntime runtime, int level)
    {
        GameServices.Of(runtime).PendingNotice = GameTexts.Of(runtime).Format("map.levelNotLoaded", level.ToString(CultureInfo.InvariantCulture));
        runtime.Scenes.Load(WorldMap);
    }

    // ---- the menus ----

    private static void BuildWorldMap(Scene scene)
    {
        var runtime = scene.Runtime;
        MenuCamera(runtime, "music_map");
        var canvas = MenuCanvas(runtime, "World Map");
        var services = GameServices.Of(runtime);
        string? notice = services.PendingNotice;
        services.PendingNotice = null;
        WorldMapUi.Build(canvas, notice);
        // A run started on the map has passed no main menu: its switches start here, before the map's first
        // visit ends the first run, so that run still stores them on.
        SoundChecker.Ensure(runtime);
    }

    internal static AudioSource MenuCamera(SceneRuntime runtime, string music)
    {
        var e = runtime.CreateEntity("Main Camera");
        e.Tag = "MainCamera";
        e.Transform.Position = new Vector3(0, 0, -10);
        e.AddComponent<Camera>().IsMain = true;
        var audio = e.AddComponent<AudioSource>();
        audio.Loop = true;
        audio.Clip = runtime.Audio.Clips.Find(music);
        audio.PlayWhenCreated = audio.Clip != null;
        return audio;
    }

    internal static Entity MenuCanvas(SceneRuntime runtime, string name)
    {
        var e = runtime.CreateEntity(name);
        e.AddComponent<Canvas>();
        var rect = e.AddComponent<UIRect>();
        rect.Fill(Vector2.Zero, Vector2.One);
        return e;
    }
}
