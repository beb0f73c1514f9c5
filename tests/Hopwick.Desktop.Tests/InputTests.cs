using System.Numerics;
using Hopwick.Desktop.Audio;
using Hopwick.Runtime;

namespace Hopwick.Desktop.Tests;

public class InputTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]            // inside the zone
    [InlineData(0.15f, 0.15f, 0f, 0f)]        // inside radially, though each axis alone is small
    [InlineData(0.2f, 0.2f, 0.031f, 0.031f)]  // just outside radially: small, same direction
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.625f, 0f, 0.5f, 0f)]        // halfway between the zone's edge and full tilt
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]    // corners of a square stick are held to length 1
    public void The_stick_has_a_radial_deadzone(float x, float y, float ex, float ey)
    {
        var v = DesktopInput.ApplyDeadzone(new Vector2(x, y), 0.25f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Touches_get_phases_from_their_ids_across_frames()
    {
        var tracker = new TouchTracker();
        var input = new InputSnapshot();
        (int Id, float X, TouchPhase Phase)[] Frame(params (int id, float x)[] touches)
        {
            input.Clear();
            var ids = touches.Select(t => t.id).ToArray();
            var pos = touches.Select(t => new Vector2(t.x, 10)).ToArray();
            tracker.Update(ids, pos, input);
            return input.Touches.Select(t => (t.Id, t.Position.X, t.Phase)).OrderBy(t => t.Id).ToArray();
        }

        Assert.Equal([(7, 100f, TouchPhase.Began)], Frame((7, 100)));
        Assert.Equal([(7, 100f, TouchPhase.Stationary), (9, 300f, TouchPhase.Began)], Frame((7, 100), (9, 300)));
        Assert.Equal([(7, 140f, TouchPhase.Moved), (9, 300f, TouchPhase.Ended)], Frame((7, 140)));
        Assert.Equal([(7, 140f, TouchPhase.Ended)], Frame());
        Assert.Empty(Frame());
        // An id coming back after it ended is a new touch.
        Assert.Equal([(7, 50f, TouchPhase.Began)], Frame((7, 50)));
    }

    [Theory]
    [InlineData(5, 0, 12, 2)]    // wraps twice within one buffer
    [InlineData(5, 3, 4, 2)]     // from the middle, across the end
    [InlineData(5, 0, 5, 0)]     // exactly one loop lands back on the start
    [InlineData(1, 0, 3, 0)]
    public void A_looping_stream_continues_from_the_last_sample_to_the_first(int length, int cursor, int chunk, int nextCursor)
    {
        var pcm = Enumerable.Range(0, length).Select(i => (short)(i + 1)).ToArray();
        var into = new short[chunk];
        int next = LoopingStream.FillLooping(pcm, cursor, into);
        Assert.Equal(nextCursor, next);
        for (int i = 0; i < chunk; i++) Assert.Equal(pcm[(cursor + i) % length], into[i]);
    }

    [Fact]
    public void Every_key_a_binding_can_name_is_read_from_its_own_device_key()
    {
        var mapped = DesktopInput.Keys.Select(k => k.Key).ToList();
        Assert.Equal(Enumerable.Range(1, (int)Key.Count - 1).Select(k => (Key)k), mapped);
        Assert.Equal(mapped.Count, DesktopInput.Keys.Select(k => k.Device).Distinct().Count());
        Assert.Contains((Key.Digit7, Raylib_cs.KeyboardKey.Seven), DesktopInput.Keys);
        Assert.Contains((Key.Keypad2, Raylib_cs.KeyboardKey.Kp2), DesktopInput.Keys);
    }

    [Theory]
    [InlineData(true, 1f, 1f, false, 0.5f)]     // music at full volume sits under the effects
    [InlineData(true, 0.4f, 1f, false, 0.2f)]   // the player's music volume scales it
    [InlineData(false, 0.5f, 1f, false, 0.45f)]
    [InlineData(false, 0.5f, 0.5f, false, 0.225f)] // times the source's own volume
    [InlineData(false, 1f, 1f, true, 0f)]       // a muted source is silent
    [InlineData(true, 2f, 1f, false, 0.5f)]     // out of range is held to 0..1
    public void A_sound_plays_at_the_mix_level_times_the_players_volume(bool music, float player, float source, bool mute, float expected)
    {
        Assert.Equal(expected, AudioPlayer.Gain(music, player, source, mute), 4);
    }
}
