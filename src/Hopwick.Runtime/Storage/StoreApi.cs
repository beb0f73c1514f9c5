// Placeholder surface; the storage layer replaces this file.
namespace Hopwick.Runtime;
public sealed class PreferenceStore
{
    public PreferenceStore(string? directory, RuntimeLog log) { }
}
