using System.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Requests.Content;

/// <summary>The operator's version record and update package ("Update" settings section).</summary>
public sealed class UpdateSettings
{
    public const string Section = "Update";

    public string? AndroidAppLink { get; set; }
    public string? IOSAppLink { get; set; }
    public float UpdatedAndroidAppVersion { get; set; }
    public float UpdatedIOSAppVersion { get; set; }
    public bool IsForcefulUpdate { get; set; }

    /// <summary>The package file on this machine; served at <see cref="UpdatePackage.Path"/> when set.</summary>
    public string? PackageFile { get; set; }
}

/// <summary>
/// The update package the backend serves, with its SHA-256. The hash is worked out once per version of the
/// file (its size and time of last change), so replacing the file is picked up without a restart.
/// </summary>
public sealed class UpdatePackage(IOptionsMonitor<UpdateSettings> settings)
{
    public const string Path = "/download/update";

    private readonly Lock _gate = new();
    private (string File, long Length, DateTime Written, string Sha256)? _known;

    /// <summary>The package file, its size and hash; null when none is configured or the file is missing.</summary>
    public (string File, long Length, string Sha256)? Describe()
    {
        var file = settings.CurrentValue.PackageFile;
        if (string.IsNullOrWhiteSpace(file)) return null;
        var info = new FileInfo(file);
        if (!info.Exists) return null;
        lock (_gate)
        {
            if (_known is { } k && k.File == info.FullName && k.Length == info.Length && k.Written == info.LastWriteTimeUtc)
                return (k.File, k.Length, k.Sha256);
            using var stream = info.OpenRead();
            var sha = Convert.ToHexStringLower(SHA256.HashData(stream));
            _known = (info.FullName, info.Length, info.LastWriteTimeUtc, sha);
            return (info.FullName, info.Length, sha);
        }
    }
}
