using System.Globalization;

namespace Plaza.Bench.Render;

/// <summary>
/// The world variant of the render bench: "--world R [--remote N]" becomes the desktop host's settings for the
/// world scene with its full interface in region R's city, at quality level 3, with N remote avatars walking the
/// square. Goals: 60 fps or more alone, 30 fps or more with 60 remote avatars, no gen0 collection in the measured stretch.
/// </summary>
internal static class WorldArguments
{
    public static string[] Translate(string[] args)
    {
        int location = -1, remote = 0;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--world" && i + 1 < args.Length) location = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--remote" && i + 1 < args.Length) remote = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else rest.Add(args[i]);
        }
        if (location < 0) return args;
        return
        [
            "--Bench:Scene=world-crowd", "--Graphics:Quality=3", "--World:Location=" + location.ToString(CultureInfo.InvariantCulture),
            "--World:Crowd=" + remote.ToString(CultureInfo.InvariantCulture), .. rest,
        ];
    }
}
