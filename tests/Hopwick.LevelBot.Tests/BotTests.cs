/*
 * Checks how a level's map turns into an ordered route of waypoints and how a runner plays replay
 * events through a game host. The route tests look at the built route and at hand-made waypoints
 * and probes, without playing a level. The runner tests play level 1 along different paths,
 * continued against fresh and runner against replay reader, and demand equal results. They
 * therefore rely on the same seed and input giving the same run.
 */
using Hopwick.Game;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.LevelBot.Tests;

public class RouteTests
{
    [Fact]
    public void The_first_level_route_comes_from_its_map_in_order()
    {
        var route = Route.Of(1);
        var w = route.Waypoints;
        Assert.Equal(Goal.Star1, w[0].Goal);
        // Comparing the whole filtered list also proves that each star and the finish occur
        // exactly once, with only Reach waypoints between them.
        Assert.Equal(new[] { Goal.Star1, Goal.Star2, Goal.Star3, Goal.Finish }, w.Where(p => p.Goal != Goal.Reach).Select(p => p.Goal));
        Assert.Equal(Goal.Finish, w[^1].Goal);
        // The ledge above the clouds is reached through the pipe: the bot heads for the pipe's top and may wait there.
        var ledge = w.Single(p => p.Toward != null);
        // Target is where the bot steers while Area is where it must arrive, so the two differ in
        // height here: 2.5 against at least 8.
        Assert.Equal((57.5f, 2.5f, 20), (ledge.Target.X, ledge.Target.Y, ledge.Waits));
        Assert.True(ledge.Area.Y >= 8f);
        // The lowest ground is the surface at y = 0: lower than that is a fall.
        Assert.Equal(-0.4f, route.LostBelow, 3);
    }

    /// <summary>
    /// Each row gives goal, grounded, radius, probe and the expected answer. The probe's fourth
    /// value is whether it stands on ground, the fifth the star code and the sixth whether the
    /// level is finished. At x 13.5 the probe is 2.5 from the area's centre and 1.5 from its edge,
    /// so radius 3 accepts it and radius 1 does not. The star and finish rows stand at 0, 0,
    /// outside the area, which shows that position does not count for those goals.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // area x 10..12, y 0..1; feet just under the cell's bottom still stand in it
        new object[] { Goal.Reach, false, null!, new Probe(11f, -0.1f, true, true, 0, false, 0), true },
        new object[] { Goal.Reach, false, null!, new Probe(11f, -0.5f, true, true, 0, false, 0), false },
        new object[] { Goal.Reach, false, null!, new Probe(12.5f, 0f, true, true, 0, false, 0), false },
        new object[] { Goal.Reach, true, null!, new Probe(11f, 0.5f, true, false, 0, false, 0), false },
        new object[] { Goal.Reach, true, null!, new Probe(11f, 0.5f, true, true, 0, false, 0), true },
        new object[] { Goal.Reach, false, 3f, new Probe(13.5f, 0.5f, true, false, 0, false, 0), true },
        new object[] { Goal.Reach, false, 1f, new Probe(13.5f, 0.5f, true, false, 0, false, 0), false },
        // stars by their code: 4 holds star 2 alone, 3 holds all three
        new object[] { Goal.Star2, false, null!, new Probe(0f, 0f, true, false, 4, false, 0), true },
        new object[] { Goal.Star1, false, null!, new Probe(0f, 0f, true, false, 4, false, 0), false },
        new object[] { Goal.Star3, false, null!, new Probe(0f, 0f, true, false, 3, false, 0), true },
        new object[] { Goal.Finish, false, null!, new Probe(0f, 0f, true, false, 0, true, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_waypoint_is_reached_by_its_goal(Goal goal, bool grounded, float? radius, Probe p, bool done)
    {
        var wp = new Waypoint("w", new Rect(10, 0, 2, 1), goal, grounded, radius, 0);
        Assert.Equal(done, wp.Done(p));
    }
}

public class RunnerTests
{
    private static List<ReplayEvent> Level1Events() =>
        Replay.Load(Path.Combine(AssetPaths.Root, "levels", "level01.replay")).Events.ToList();

    [Fact]
    public void Going_on_from_a_standing_host_ends_where_a_fresh_run_does()
    {
        var route = Route.Of(1);
        var events = Level1Events();
        // Holds exactly the full list's events before frame 300, so the host standing there has
        // seen the same input and can go on.
        var early = events.Where(e => e.Frame < 300).ToList();

        using var warm = new Runner(route, seed: 1);
        var first = warm.Run(new Request(early, 300, 0));
        // The goal count reached so far is handed on, since this run starts midway; the fresh run
        // below starts from 0.
        var second = warm.Run(new Request(events, 700, first.GoalAfter));
        // Without this count the comparison below would also pass if the runner had quietly
        // started over.
        Assert.Equal(1, warm.FreshStarts);

        using var fresh = new Runner(route, seed: 1);
        var once = fresh.Run(new Request(events, 700, 0));
        Assert.Equal(once, second);
        Assert.True(once.Alive && once.GoalAfter >= 1, $"the committed run should have the first star by frame 700: {once}");

        // Input that differs before the frame the host stands at cannot go on from there.
        var other = new List<ReplayEvent>(early) { ReplayEvent.Button(100, 2) };
        // The extra press was appended last, so sorting moves it to its place at frame 100.
        other.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        warm.Run(new Request(other, 320, 0));
        Assert.Equal(2, warm.FreshStarts);
    }

    [Fact]
    public void A_host_without_a_data_folder_plays_as_the_replay_reader_does_from_an_empty_one()
    {
        using var runner = new Runner(Route.Of(1), seed: 1);
        var outcome = runner.Run(new Request(Level1Events(), 900, 0));

        string data = Directory.CreateTempSubdirectory("hopwick-bot-test-").FullName;
        try
        {
            // This host reads the replay file itself, while the runner was handed the events;
            // level, seed and length are the same.
            using var host = new GameHost(new GameOptions
            {
                StartScene = GameScenes.SceneOfLevel(1), Headless = true, Seed = 1, DataDirectory = data,
                ReplayPath = Path.Combine(AssetPaths.Root, "levels", "level01.replay"),
            });
            while (host.Frame < 900) host.RunFrame(1f / 60f);
            var p = Probe.Of(host, 1, -0.4f);
            // Positions are compared exactly, with no tolerance, so any drift between the two ways
            // of playing fails.
            Assert.Equal((p.X, p.Y, p.Stars), (outcome.State.X, outcome.State.Y, outcome.State.Stars));
        }
        finally { Directory.Delete(data, true); }
    }
}
