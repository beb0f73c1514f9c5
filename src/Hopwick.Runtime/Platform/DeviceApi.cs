// Placeholder surface; the platform layer replaces this file.
namespace Hopwick.Runtime;
public interface IDeviceServices { }
public sealed class DesktopDeviceServices : IDeviceServices { }
