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
                mesh.MarkChanged();
                expected = (new Rect(0, 0, 4, 1), new Rect(0, 0, 1, 1));
                break;
            case "vertices replaced":
                mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(1, 1, 0)];
                expected = (new Rect(-1, -1, 2, 2), new Rect(0, 0, 1, 1));
                break;
            case "mesh replaced":
                meshes.Mesh = new Mesh { Vertices = [new Vector3(0, 0, 0), new Vector3(0, 6, 0)] };
                expected = (new Rect(0, 0, 0, 6), new Rect(0, 0, 1, 1));
                break;
            default:
                sprites.Sprite = new Sprite("b", "t", 0, 0, 32, 16, Vector2.Zero);
                expected = (new Rect(0, 0, 2, 1), new Rect(0, 0, 2, 1));
                break;
        }
        Assert.Equal(expected, (meshes.Bounds, sprites.Bounds));
    }
}
