/*
 * Checks that the rectangles renderers report stay current, and that a component hears when its
 * entity's renderer first comes into the camera's view. The first test gives a child entity a mesh
 * and a sprite renderer, reads both bounds, makes one change to the parent, the mesh or the
 * sprite, and compares both again. The second runs whole frames, moving the camera between them,
 * while the watchers write their entity names into one shared list. Both build their own
 * SceneRuntime, so nothing carries over.
 */
using System.Numerics;

namespace Hopwick.Runtime.Tests;

/// <summary>A renderer's bounds keep up with every change that moves or reshapes what it draws.</summary>
public class RendererBoundsTests
{
    public static TheoryData<string> Changes => new() { "parent moved", "parent scaled", "vertices edited", "vertices replaced", "mesh replaced", "sprite replaced" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Bounds_follow_the_transform_the_mesh_and_the_sprite(string change)
    {
        var rt = new SceneRuntime();
        var parent = rt.CreateEntity("Parent");
        var child = rt.CreateEntity("Child");
        child.Transform.SetParent(parent.Transform);
        var mesh = new Mesh { Vertices = [new Vector3(0, 0, 0), new Vector3(2, 1, 0)] };
        var meshes = child.AddComponent<MeshRenderer>();
        meshes.Mesh = mesh;
        var sprites = child.AddComponent<SpriteRenderer>();
        sprites.Sprite = new Sprite("a", "t", 0, 0, 16, 16, Vector2.Zero);
        // Reading both bounds before the change matters: a renderer that keeps them now holds the
        // old rectangles and must drop them later. A 16 by 16 sprite measures 1 by 1 here, so the
        // 32 by 16 one below measures 2 by 1.
        Assert.Equal(new Rect(0, 0, 2, 1), meshes.Bounds);
        Assert.Equal(new Rect(0, 0, 1, 1), sprites.Bounds);

        (Rect Mesh, Rect Sprite) expected;
        switch (change)
        {
            case "parent moved":
                parent.Transform.Position = new Vector3(5, 0, 0);
                expected = (new Rect(5, 0, 2, 1), new Rect(5, 0, 1, 1));
                break;
            case "parent scaled":
                parent.Transform.LocalScale = new Vector3(2, 3, 1);
                expected = (new Rect(0, 0, 4, 3), new Rect(0, 0, 2, 3));
                break;
            case "vertices edited":
                mesh.Vertices[1] = new Vector3(4, 1, 0);
                // Writing one element does not pass through the Vertices setter, so the mesh has
                // to be told.
                mesh.MarkChanged();
                expected = (new Rect(0, 0, 4, 1), new Rect(0, 0, 1, 1));
                break;
            case "vertices replaced":
                // The rectangle starts at the lowest corner, so points (-1, -1) and (1, 1) give
                // position (-1, -1) and size 2 by 2.
                mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(1, 1, 0)];
                expected = (new Rect(-1, -1, 2, 2), new Rect(0, 0, 1, 1));
                break;
            case "mesh replaced":
                meshes.Mesh = new Mesh { Vertices = [new Vector3(0, 0, 0), new Vector3(0, 6, 0)] };
                expected = (new Rect(0, 0, 0, 6), new Rect(0, 0, 1, 1));
                break;
            // Takes "sprite replaced"; a name added to Changes without a case of its own would
            // land here too.
            default:
                sprites.Sprite = new Sprite("b", "t", 0, 0, 32, 16, Vector2.Zero);
                expected = (new Rect(0, 0, 2, 1), new Rect(0, 0, 2, 1));
                break;
        }
        Assert.Equal(expected, (meshes.Bounds, sprites.Bounds));
    }

    private sealed class Watcher : Component
    {
        public List<string>? Seen;
        protected internal override void BecameVisible() => Seen!.Add(Entity.Name);
    }

    [Fact]
    public void Each_renderer_is_reported_once_the_first_frame_it_meets_the_view_in_the_renderers_order()
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        var seen = new List<string>();
        var camera = rt.CreateEntity("Camera");
        camera.AddComponent<Camera>();
        Entity Thing(string name, float x)
        {
            var e = rt.CreateEntity(name);
            e.Transform.Position = new Vector3(x, 0, 0);
            e.AddComponent<SpriteRenderer>().Sprite = new Sprite(name, "t", 0, 0, 16, 16, Vector2.Zero);
            e.AddComponent<Watcher>().Seen = seen;
            return e;
        }
        void Frame(float cameraX) { camera.Transform.Position = new Vector3(cameraX, 0, 0); rt.RunFrame(1 / 60f); }

        Thing("near", 0);
        Thing("second", 50); // registered before "first", both at the same place
        Thing("first", 50);
        var hidden = Thing("hidden", 50);
        // Switched off before the first frame, so it stands in view at 50 without being reported
        // until it is enabled.
        hidden.GetComponent<SpriteRenderer>()!.Enabled = false;
        var walker = Thing("walker", 100);
        Frame(0);
        Assert.Equal(["near"], seen);

        Frame(50);
        // Both stand at 50, so place cannot decide their order, only registration can.
        Assert.Equal(["near", "second", "first"], seen);
        hidden.GetComponent<SpriteRenderer>()!.Enabled = true;
        Thing("late", 50);
        Frame(50);
        Assert.Equal(["near", "second", "first", "hidden", "late"], seen);

        // Seen once is seen for good, even out of view and back.
        Frame(0);
        Frame(50);
        walker.Transform.Position = new Vector3(52, 0, 0);
        Frame(50);
        Assert.Equal(["near", "second", "first", "hidden", "late", "walker"], seen);
    }
}

