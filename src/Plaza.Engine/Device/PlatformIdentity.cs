using Microsoft.Extensions.Configuration;

namespace Plaza.Engine.Device;

/// <summary>The platform a host runs as: desktop, unless "Platform:Pose" asks to pose as Android (for tests of those branches).</summary>
public static class PlatformIdentity
{
    public static RuntimePlatform FromSettings(IConfiguration config) =>
        Enum.TryParse(config["Platform:Pose"], ignoreCase: true, out RuntimePlatform p) ? p : RuntimePlatform.Desktop;
}
