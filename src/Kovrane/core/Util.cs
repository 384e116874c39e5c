using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>Shared constants and the run clock.</summary>
public static class Util
{
    public static readonly Vector3 ZeroVector = Vector3.Zero;
    public static readonly Vector3 OneVector = Vector3.One;
    public static readonly Quaternion QuaternionIdentity = Quaternion.Identity;
    public static readonly Color WhiteColor = Color.White;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, the fraction cut off.</summary>
    public static int GetUTCNow() => GetUTCNow(DateTimeOffset.UtcNow);

    public static int GetUTCNow(DateTimeOffset now) =>
        unchecked((int)((now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerSecond));
}
