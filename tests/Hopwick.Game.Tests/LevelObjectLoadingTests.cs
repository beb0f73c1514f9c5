/*
 * Checks how LevelLoader turns a single map object into water, platform and rock-thrower
 * components, and that it refuses property values that cannot work. Each test builds its map as
 * JSON text, then parses and builds it into a SceneRuntime of its own, so tests share no scene
 * state and write no map file. Expected positions follow from one fixed frame: the object has id 7
 * and sits at pixel (80, 96) on 16-pixel tiles.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Enemies;
using Hopwick.Game.Objects;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Moving platforms, rock throwers and water placed from map objects.</summary>
public class LevelObjectLoadingTests
{


    /// <summary>A 20×10 map without tiles holding one object, as the editor writes it.</summary>
    private static string Map(string type, string shape, params (string Name, string Type, object Value)[] props)
    {
        // Values go through the serializer, so a string comes out quoted and a number bare: 7
        // gives "value":7, "fast" gives "value":"fast". Names and types are inserted as they are
        // and must need no escaping.
        var list = string.Join(",", props.Select(p => $"{{\"name\":\"{p.Name}\",\"type\":\"{p.Type}\",\"value\":{JsonSerializer.Serialize(p.Value)}}}"));
        // With two dollar signs only doubled braces are filled in; single ones are JSON. The shape
        // is pasted between two commas, so it must be one or more complete members without a comma
        // at either end.
        return $$"""
            {"width":20,"height":10,"tilewidth":16,"tileheight":16,"tilesets":[],"layers":[
             {"type":"objectgroup","name":"objects","objects":[
              {"id":7,"name":"thing","type":"{{type}}","x":80,"y":96,{{shape}},"properties":[{{list}}]}]}]}
            """;
    }

    private const string Point = "\"point\":true,\"width\":0,\"height\":0";

    private static (SceneRuntime, LoadedLevel) Load(string json)
    {
        // The name given to Parse is the one the refusal test looks for in the message, so the two
        // must change together.
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        return (rt, LevelLoader.Build(rt, TiledMap.Parse(json, "objects.tmj", Path.GetTempPath())));
    }

    /// <summary>
    /// Each row holds a description for the failure text, the map, and the property the message
    /// must name. The polyline row has three nodes but only two waits.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a water body with an odd vertex count", Map("Water", "\"width\":96,\"height\":48", ("VertexCount", "int", 7)), "VertexCount" },
        { "a water body with too few vertices", Map("Water", "\"width\":96,\"height\":48", ("VertexCount", "int", 0)), "VertexCount" },
        { "a path with fewer waits than nodes", Map("MovingPlatform", "\"width\":0,\"height\":0,\"polyline\":[{\"x\":0,\"y\":0},{\"x\":64,\"y\":0},{\"x\":64,\"y\":-48}]", ("waitTimes", "string", "0.5;0.5")), "waitTimes" },
        { "a platform with a zero range", Map("Platforms", Point, ("movement", "string", "2,0"), ("max", "string", "0,0,0"), ("min", "string", "0,0,0")), "max" },
        { "a rock thrower with no rocks", Map("Rock_IA", Point, ("rockCount", "int", 0)), "rockCount" },
        { "a vector that is not one", Map("Platforms", Point, ("movement", "string", "fast")), "movement" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_map_with_an_object_that_cannot_work_is_refused_naming_map_object_and_property(string what, string json, string property)
    {
        // Parsing and building both run inside the lambda, so a refusal from either step counts,
        // but only with exactly this exception type.
        var ex = Assert.Throws<LevelFormatException>(() => Load(json));
        Assert.True(ex.Message.Contains("objects.tmj") && ex.Message.Contains("object 7") && ex.Message.Contains(property), $"{what}: {ex.Message}");
    }

    [Fact]
    public void A_water_rectangle_gives_the_surface_bottom_and_one_spring_per_tile_along_its_top()
    {
        // 6 tiles wide, 3 high, top edge at map pixel 96: world y = (160 - 96) / 16 - 6 = -2.
        var (rt, _) = Load(Map("Water", "\"width\":96,\"height\":48"));
        var w = rt.FindAll<Water>().Single();
        // Six tiles at one spring each need 7 columns, and each column has a top and a bottom
        // vertex: 2 × 7 = 14.
        Assert.Equal(14, w.VertexCount);
        Assert.Equal(-2f, w.springTargetY);
        Assert.Equal(-5f, w.YBottom);
        Assert.Equal((new Vector2(5, -5), new Vector2(11, -2)), w.SwimRegion());

        // Half a unit between springs gives 6 / 0.5 + 1 = 13 columns, so 26 vertices.
        var (rt2, _) = Load(Map("Water", "\"width\":96,\"height\":48", ("VertexSpacing", "float", 0.5)));
        Assert.Equal(26, rt2.FindAll<Water>().Single().VertexCount);
    }

    [Fact]
    public void A_path_platform_takes_its_polyline_as_nodes_and_its_waits_and_vectors_from_text()
    {
        var (rt, _) = Load(Map("MovingPlatform", "\"width\":0,\"height\":0,\"polyline\":[{\"x\":0,\"y\":0},{\"x\":64,\"y\":0},{\"x\":64,\"y\":-48}]",
            ("waitTimes", "string", "0.5; 1;0"), ("platformType", "string", "LOOP"), ("width", "int", 4)));
        var p = rt.FindAll<MovingPlatform>().Single();
        // Nodes are relative to the object, in tiles with y up: 64 pixels become 4, and -48 on the
        // map becomes +3.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 3, 0) }, p.localNodes);
        Assert.Equal(new[] { 0.5f, 1f, 0f }, p.waitTimes);
        Assert.Equal(MovingPlatformType.LOOP, p.platformType);
        Assert.Equal(new Vector2(4, 0.5f), p.Entity.GetComponent<BoxCollider>()!.Size);

        var (rt2, _) = Load(Map("Rock_IA", Point, ("rockCount", "int", 2), ("initialForce", "string", "-120, 400")));
        var thrower = rt2.FindAll<Rock_IA>().Single();
        Assert.Equal(2, thrower.rock.Count);
        Assert.Equal(new Vector2(-120, 400), thrower.initialForce);
    }
}
