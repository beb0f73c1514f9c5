// Placeholder surface; the UI layer replaces this file.
namespace Hopwick.Runtime;
public sealed class UiSystem
{
    private readonly SceneRuntime _runtime;
    internal UiSystem(SceneRuntime runtime) { _runtime = runtime; }
    internal void RoutePointer() { }
}
