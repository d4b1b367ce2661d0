using System.Reflection;

namespace Varnex.Desktop;

/// <summary>The version set in the build files and the commit the build was made from, as the build stamped them.</summary>
internal static class BuildInfo
{
    private static readonly string _informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"1.2.3" of "1.2.3+commit".</summary>
    public static string Version => _informational.Split('+')[0];

    /// <summary>The commit's short hash, or "unknown" for a build made outside a git checkout.</summary>
    public static string Commit
    {
        get
        {
            int plus = _informational.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0 || plus + 1 >= _informational.Length) return "unknown";
            string hash = _informational[(plus + 1)..];
            return hash.Length > 12 ? hash[..12] : hash;
        }
    }
}
