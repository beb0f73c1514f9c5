using System.Reflection;

namespace Hopwick.Game.Frame;

/// <summary>The release this build is and the commit it was built from, as the build stamped them.</summary>
public static class GameVersion
{
    private static readonly string Stamp =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The release number, e.g. "1.0.0".</summary>
    public static string Number { get; } = Stamp.Split('+')[0];

    /// <summary>The source commit, or "unknown" for a build made outside a git checkout.</summary>
    public static string Commit { get; } = Stamp.Split('+') is [_, var commit, ..] && commit.Length > 0 ? commit : "unknown";

    /// <summary>What --version prints.</summary>
    public static string Line => $"Hopwick {Number} (commit {Commit})";
}
