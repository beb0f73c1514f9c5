using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class RockThrowerTests
{
    private const float Step = GameTime.PhysicsStep;

    /// <summary>
    /// A thrower from the level template at the origin, one physics step a frame, noting each throw (a rock
    /// standing at the sling at the end of a frame) and each taking back (a rock gone inactive).
    /// </summary>
    private sealed class Range
    {
        public readonly SceneRuntime Rt = new() { RethrowComponentErrors = true };
        public Rock_IA Thrower = null!;
        public readonly List<(float Time, int Rock)> Throws = new(), TakenBack = new();
        private bool[] _out = Array.Empty<bool>();

        public Range(int rocks, float rate, float time)
        {
            Rt.Build(() =>
            {
                var e = Rt.Instantiate(RockThrowerTemplates.ThrowerTemplate, Vector3.Zero);
                e.GetComponent<RockPool>()!.rockCount = rocks;
                Thrower = e.GetComponentInChildren<Rock_IA>()!;
                Thrower.rate = rate;
                Thrower.time = time;
                Thrower.initialForce = new Vector2(-100f, 300f);
            });
            _out = new bool[rocks];
        }

        private Vector2 Sling => new(Thrower.Transform.Position.X, Thrower.Transform.Position.Y);

        public void RunUntil(float seconds)
        {
            while (Rt.Time.GameSeconds < seconds - 1e-4f)
            {
                Rt.RunFrame(Step);
                float now = Rt.Time.GameSeconds;
                for (int i = 0; i < Thrower.rock.Count; i++)
                {
                    var r = Thrower.rock[i];
                    bool active = r.Entity.ActiveSelf;
                    // The first throw comes before the first step; later ones after a frame's steps.
                    bool thrown = now <= Step + 1e-4f ? active && !_out[i] : active && Vector2.Distance(r.Position, Sling) < 1e-4f;
                    if (thrown) Throws.Add((now - (now <= Step + 1e-4f ? Step : 0f), i));
                    if (!active && _out[i]) TakenBack.Add((now, i));
                    _out[i] = active;
                }
            }
        }
    }

    private static void Same(IEnumerable<(float, int)> expected, List<(float Time, int Rock)> actual)
    {
        var e = expected.ToList();
        Assert.True(e.Count == actual.Count, $"expected {string.Join(" ", e)} but got {string.Join(" ", actual)}");
        for (int i = 0; i < e.Count; i++)
        {
            Assert.Equal(e[i].Item2, actual[i].Rock);
            Assert.InRange(actual[i].Time, e[i].Item1 - 1e-3f, e[i].Item1 + Step + 1e-3f);
        }
    }

    public static TheoryData<string, int, float, float, (float, int)[], (float, int)[]> Cycles => new()
    {
        {
            "three rocks, each back before its next turn", 3, 1f, 2.5f,
            [(0, 0), (1, 1), (2, 2), (3, 0), (4, 1), (5, 2)],
            [(2.5f, 0), (3.5f, 1), (4.5f, 2)]
        },
        {
            // Rock 0 is thrown again at 2 while still out; the countdown of its first throw takes it back at 2.5,
            // and it stays in hand until its turn at 4, which the countdown from 2 cuts short at 4.5.
            "a rock thrown again while still out", 2, 1f, 2.5f,
            [(0, 0), (1, 1), (2, 0), (3, 1), (4, 0), (5, 1)],
            [(2.5f, 0), (3.5f, 1), (4.5f, 0)]
        },
        {
            "a single rock", 1, 1f, 0.5f,
            [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0)],
            [(0.5f, 0), (1.5f, 0), (2.5f, 0), (3.5f, 0), (4.5f, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Rocks_are_thrown_in_turn_at_the_rate_and_taken_back_after_their_time(
        string what, int rocks, float rate, float time, (float, int)[] throws, (float, int)[] takenBack)
    {
        var range = new Range(rocks, rate, time);
        range.RunUntil(5.05f);
        Assert.True(range.Throws.Count > 0, what);
        Same(throws, range.Throws);
        Same(takenBack, range.TakenBack);
    }

    [Fact]
    public void A_throw_is_a_force_over_one_step_and_a_rock_starts_each_throw_from_rest()
    {
        var range = new Range(1, 1f, 0.5f);
        range.RunUntil(Step);
        var rock = range.Thrower.rock[0];
        // initialForce × step ÷ mass, plus one step of gravity.
        Assert.Equal(-100f * Step, rock.Velocity.X, 3);
        Assert.Equal(300f * Step - 9.81f * Step, rock.Velocity.Y, 3);
        range.RunUntil(1f + 3 * Step);
        Assert.Equal(-100f * Step, rock.Velocity.X, 3);
    }
}
